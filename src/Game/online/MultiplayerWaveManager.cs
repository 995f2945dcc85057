using System.Collections;
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The online wave director on the match object. In "Survival" the master client counts down between
/// waves on the network clock, spawns each wave's enemies from "WaveAI/", notices a cleared wave, starts
/// the next, brings the dead back and ends the match; every peer mirrors the wave number, the countdown,
/// the enemies remaining and the wave's message and music. In every mode it keeps the master's living
/// enemies (<see cref="aiAlive"/>) and tells the peers of each one made ("AiSpawned").
/// </summary>
public class MultiplayerWaveManager : NetworkBehaviour, INetworkRefused
{
    /// <summary>How long the master waits before it asks again for what the room refused (an enemy, its wave clock).</summary>
    public const float RefusedRetrySeconds = 1;

    public const string WinText = "Your Team Won!";
    public const float WavePopupSeconds = 2;

    public List<Transform> waveSpawnPoints = new();
    public AudioClip? WaveMultiplayerWinSound;

    public static MultiplayerWaveManager? instance
    {
        get => WorldStatics.Get<MultiplayerWaveManager>(typeof(MultiplayerWaveManager));
        set => WorldStatics.Set(typeof(MultiplayerWaveManager), value);
    }

    public int timeBetweenWaves;
    public Text? timeBetweenWavesCountdownText;
    public Text? waveMessagePopupText;
    /// <summary>Enemies alive at once (the master recomputes it each step).</summary>
    public int maxAi = 1;
    public List<GameObject> aiAlive = new();
    /// <summary>The waves; on the master the current wave is always the first entry.</summary>
    public List<Wave> zombieWaves = new();
    public List<Wave> BackUpListZombie = new();
    public AudioClip? startWaveSound;
    public AudioClip? endWaveSound;
    public int aiSpawned;
    public int currentWave = 1;
    public double lastTimeWaveEnded;
    public int aiRemaining;
    public Text? currentWaveText, aiRemainingText, survivorsAliveText, spectatorsText, killsText;
    public bool firedOnce;
    public int maxAILimit = 25;
    public GameObject? popup;

    // "WaveStarted" is kept for late joiners: it goes once per wave, not on every step of the start second.
    private int startAnnouncedFor;
    /// <summary>The enemy count the master last sent; the room's (<see cref="aiRemaining"/>) changes when the call comes back.</summary>
    private int announcedRemaining;
    /// <summary>
    /// The master sent the wave clock ("init", "SetCurrentWave") and waits for it to come back through the server,
    /// where every peer takes it in one order: until then it runs no wave on the clock it had.
    /// </summary>
    private bool awaitingWaveClock;
    private Routine? popupHide;

    /// <summary>Network time in whole seconds, halves to the even neighbour.</summary>
    public static double Whole(double t) => Math.Round(t, MidpointRounding.ToEven);

    private static int PlayersInRoom => Net.CurrentRoom is { } room ? room.PlayerCount : 0;

    protected override void OnCreated()
    {
        instance = this;
        var connect = ConnectMenu.instance;
        if (Net.InRoom && Net.IsMasterClient && networkView != null)
            networkView.RPC("SetMaxAi", RpcTarget.AllBufferedViaServer, connect != null ? connect.maxAi : maxAi);
        if (!Net.InRoom || OnlineState.RoomMode != GameModes.Survival)
        {
            enabled = false;
            return;
        }
        foreach (var wave in zombieWaves)
            BackUpListZombie.Add(new Wave(wave.msg, wave.sound, new List<Transform>(wave.spawnPoints), wave.numberToSpawn, wave.folders));
        foreach (var wave in zombieWaves)
        {
            wave.spawnPoints.Clear();
            wave.spawnPoints.AddRange(waveSpawnPoints);
        }
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        while (Whole(Net.Time) == 0) yield return Wait.Seconds(1);
        if (OnlineState.RoomMode != GameModes.Survival)
        {
            enabled = false;
            yield break;
        }
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        if (Net.IsMasterClient) SendWaveClock("init", Whole(Net.Time));
    }

    /// <summary>
    /// The master's wave clock goes through the server as the room's kept state: each takes the place of the last,
    /// so a late joiner gets the current one, and one the service refuses is applied nowhere, the master's copy included.
    /// </summary>
    private void SendWaveClock(string call, params object?[] args)
    {
        if (networkView == null) return;
        awaitingWaveClock = true;
        lastWaveClock = (call, args);
        networkView.RPC(call, RpcTarget.AllBufferedLatestViaServer, args);
    }

    private (string Call, object?[] Args) lastWaveClock;

    /// <summary>
    /// The room refused the master's wave clock (its share of what the room keeps is used up): it was applied nowhere,
    /// so the master, which waits for it before any wave step, sends it again a moment later instead of waiting for good.
    /// </summary>
    public void OnRemoteCallRefused(string method, string reason)
    {
        if (!awaitingWaveClock || method != lastWaveClock.Call) return;
        Log.Warning($"the room refused the wave clock \"{method}\" ({reason}): sending it again");
        StartRoutine(SendWaveClockAgain());
    }

    private IEnumerator SendWaveClockAgain()
    {
        yield return Wait.Seconds(RefusedRetrySeconds);
        if (awaitingWaveClock && Net.IsMasterClient && networkView != null)
            networkView.RPC(lastWaveClock.Call, RpcTarget.AllBufferedLatestViaServer, lastWaveClock.Args);
    }

    /// <summary>Spawns wait until then after the room refused an enemy, rather than asking again every step.</summary>
    private double spawnsHeldUntil;

    /// <summary>The room refused an enemy of the wave: it is the wave's to spawn again, a moment later.</summary>
    internal void EnemyRefused(GameObject enemy)
    {
        if (!aiAlive.Remove(enemy)) return;
        aiSpawned--;
        if (zombieWaves.Count > 0) zombieWaves[0].numberToSpawn++;
        spawnsHeldUntil = Clock.Time + RefusedRetrySeconds;
    }

    private void WaveClockCameBack(RpcInfo info)
    {
        if (info.Sender is { IsLocal: true }) awaitingWaveClock = false;
    }

    // ---- remote calls (the round-running ones are the master's) ----

    [RemoteCallable]
    public void SetMaxAi(int value, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "SetMaxAi") || value < 0) return;
        maxAi = value;
        if (ConnectMenu.instance.OrNull() is { } connect) connect.maxAi = value;
    }

    [RemoteCallable]
    public void init(double time, RpcInfo info)
    {
        // The wave clock's start is the master's too: a peer's would put the room back to wave 1.
        if (!RemoteCallSender.IsMaster(info, "init") || !double.IsFinite(time)) return;
        WaveClockCameBack(info);
        lastTimeWaveEnded = time;
        currentWave = 1;
    }

    [RemoteCallable]
    public void Respawn(RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "Respawn")) return;
        var match = RoomMultiplayerMenu.instance;
        if (match == null || match.Player != null || match.roundEnded) return;
        match.SpawnPlayer(match.team_1.teamName);
        match.gameObject.SendMessage("PlayerJoinedTeam", match.team_1.teamName, requireReceiver: false);
    }

    [RemoteCallable]
    public void WaveStarted(int wave, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "WaveStarted")) return;
        var current = CurrentWaveRow();
        var source = GetComponent<AudioSource>();
        if (current?.sound is null || source == null) return;
        source.clip = current.sound;
        source.Play();
    }

    [RemoteCallable]
    public void SetAiRemaining(int value, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "SetAiRemaining")) return;
        aiRemaining = value;
        aiRemainingText.OrNull()?.text = remainingLine.Of("Ai remaining: ", aiRemaining);
    }

    [RemoteCallable]
    public void SetCurrentWave(int wave, double time, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "SetCurrentWave") || wave < 1 || !double.IsFinite(time)) return;
        WaveClockCameBack(info);
        lastTimeWaveEnded = time;
        currentWave = wave;
        var source = GetComponent<AudioSource>();
        if (source != null) source.Stop();
    }

    /// <summary>
    /// The last wave is cleared. The call is kept for late joiners; one that arrives after the round it
    /// ended has restarted (the restart follows it by <see cref="RoomMultiplayerMenu.RestartSeconds"/>) is
    /// from a finished round and is ignored, or it would end a later round for the joiner.
    /// </summary>
    [RemoteCallable]
    public void GameOver(RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "GameOver")) return;
        // a late joiner gets the kept calls before its clock runs: it judges the call's age once it does
        StartRoutine(OnceTheClockRuns(() =>
        {
            if (Net.Time - info.Timestamp >= RoomMultiplayerMenu.RestartSeconds)
                Log.Debug("a kept \"GameOver\" of a finished round ignored");
            else EndMatch();
        }));
    }

    /// <summary>Runs the action at once when the network clock runs, else as soon as it does.</summary>
    public static IEnumerator OnceTheClockRuns(Action action)
    {
        if (Net.Time == 0) yield return Wait.Until(() => Net.Time != 0 || !Net.InRoom);
        if (Net.InRoom) action();
    }

    private void EndMatch()
    {
        var source = GetComponent<AudioSource>();
        if (source != null) source.Stop();
        var match = RoomMultiplayerMenu.instance;
        if (match != null) match.roundEnded = true;
        if (WaveMultiplayerWinSound is not null && Audio.instance != null) Audio.instance.PlaySound(WaveMultiplayerWinSound, 1, transform.position);
        if (IngameInterface.instance.OrNull() is { } hud)
        {
            if (hud.WinScreen != null) hud.WinScreen.SetActive(true);
            if (hud.WinText != null) hud.WinText.text = WinText;
            if (hud.WinMatch != null) hud.WinMatch.SetActive(true);
        }
        if (match != null) match.StartRoutine(match.Restart(RoomMultiplayerMenu.RestartSeconds));
        if (Authentication.instance.OrNull() is { MyAccount: { } account })
        {
            account.gamesWon++;
            account.gameWin++;
        }
    }

    [RemoteCallable]
    public void AiSpawned(int viewId, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "AiSpawned")) return;
        if (WaveZombieSpectatorManager.instance.OrNull() is { } zombies) zombies.ZombieSpawned(viewId);
    }

    // ---- the wave loop ----

    /// <summary>The wave being played: the master's first entry, the others' entry of the wave number.</summary>
    private Wave? CurrentWaveRow()
    {
        if (Net.IsMasterClient) return zombieWaves.Count > 0 ? zombieWaves[0] : null;
        int i = currentWave - 1;
        return i >= 0 && i < zombieWaves.Count ? zombieWaves[i] : null;
    }

    private static int LiveCount(List<GameObject> objects)
    {
        int n = 0;
        foreach (var o in objects) if (o != null) n++;
        return n;
    }

    private string WaveLine => waveLine.Of("Wave#: ", currentWave, "/", BackUpListZombie.Count);

    // the lines set every step, made again only when their figures change
    private readonly NumberedText waveLine = new(), survivorsLine = new(), spectatorsLine = new(), killsLine = new(),
        countdownLine = new(), remainingLine = new();

    protected override void OnPhysicsStep()
    {
        if (!Net.InRoom) return;
        var match = RoomMultiplayerMenu.instance;
        var spectators = WaveHumanSpectatorManager.instance;
        survivorsAliveText.OrNull()?.text = survivorsLine.Of("Survivors alive: ", spectators != null ? spectators.players.Count : 0);
        // those in the room who are not alive in it (the match manager's player table stays empty)
        spectatorsText.OrNull()?.text = spectatorsLine.Of("Spectators alive: ", Math.Max(0, PlayersInRoom - (spectators != null ? LiveCount(spectators.players) : 0)));
        killsText.OrNull()?.text = killsLine.Of("Kills: ", RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills));

        bool master = Net.IsMasterClient;
        if (master && awaitingWaveClock)
        {
            currentWaveText.OrNull()?.text = WaveLine;
            return;
        }
        double r = Whole(Net.Time - lastTimeWaveEnded);
        if (r < timeBetweenWaves)
        {
            if (timeBetweenWavesCountdownText != null)
            {
                timeBetweenWavesCountdownText.gameObject.SetActive(true);
                timeBetweenWavesCountdownText.text = countdownLine.Of("The next wave begins in ", (int)(timeBetweenWaves - r), " seconds.");
            }
            if (master)
            {
                currentWaveText.OrNull()?.text = WaveLine;
                return;
            }
        }
        else if (r == timeBetweenWaves) StartWave(master);
        else firedOnce = false;

        if (!master || (match != null && match.roundEnded))
        {
            aiRemainingText.OrNull()?.text = remainingLine.Of("Ai remaining: ", aiRemaining);
            currentWaveText.OrNull()?.text = WaveLine;
            return;
        }
        SpawnStep();
    }

    private void StartWave(bool master)
    {
        var view = networkView;
        if (master && currentWave == 1 && view != null) view.RPC("Respawn", RpcTarget.All);
        if (timeBetweenWavesCountdownText != null) timeBetweenWavesCountdownText.gameObject.SetActive(false);
        currentWaveText.OrNull()?.text = WaveLine;
        var row = CurrentWaveRow();
        if (waveMessagePopupText != null && row != null)
        {
            waveMessagePopupText.gameObject.SetActive(true);
            waveMessagePopupText.text = row.msg;
            StopRoutine(popupHide);
            popupHide = StartRoutine(WaitForSecondsRealtime(WavePopupSeconds, HideWavePopupMessage));
        }
        if (master && view != null && startAnnouncedFor != currentWave)
        {
            startAnnouncedFor = currentWave;
            view.RPC("WaveStarted", RpcTarget.AllBufferedViaServer, currentWave);
        }
        if (!firedOnce)
        {
            if (startWaveSound is not null && Audio.instance != null) Audio.instance.PlaySound(startWaveSound, 1, transform.position);
            firedOnce = true;
        }
    }

    private void SpawnStep()
    {
        var connect = ConnectMenu.instance;
        maxAi = Math.Min((connect != null ? connect.maxAi : maxAi) * PlayersInRoom, maxAILimit);
        aiAlive.RemoveAll(a => a == null);
        if (aiAlive.Count >= maxAi || zombieWaves.Count == 0) return;
        var wave = zombieWaves[0];
        var view = networkView;
        int remaining = wave.numberToSpawn + aiAlive.Count;
        if (remaining != announcedRemaining && view != null)
        {
            announcedRemaining = remaining;
            view.RPC("SetAiRemaining", RpcTarget.AllBufferedLatestViaServer, remaining);
        }
        if (remaining > 0 && wave.numberToSpawn == 0) return;
        if (remaining > 0)
        {
            if (Clock.Time >= spawnsHeldUntil) SpawnOne(wave);
            return;
        }
        zombieWaves.RemoveAt(0);
        if (view == null) return;
        if (zombieWaves.Count > 0)
        {
            SendWaveClock("SetCurrentWave", currentWave + 1, Whole(Net.Time));
            view.RPC("Respawn", RpcTarget.AllViaServer);
            if (startWaveSound is not null && Audio.instance != null) Audio.instance.PlaySound(startWaveSound, 1, transform.position);
        }
        else view.RPC("GameOver", RpcTarget.AllBufferedViaServer);
    }

    private void SpawnOne(Wave wave)
    {
        wave.spawnPoints.RemoveAll(p => p == null);
        if (wave.spawnPoints.Count == 0) wave.spawnPoints.AddRange(waveSpawnPoints);
        if (wave.spawnPoints.Count == 0) return;
        var folders = SplitAI();
        if (folders.Count == 0) return;
        string folder = folders[Rng.Range(0, folders.Count)].Folder;
        var templates = Assets.LoadAll<Template>("WaveAI/" + folder);
        if (templates.Count == 0)
        {
            Log.Warning($"no enemy templates under \"WaveAI/{folder}\"");
            return;
        }
        var template = templates[Rng.Range(0, templates.Count)];
        // The last point of the list is used only when it is the only one left, and a wave's point serves once.
        // Among the points drawn from, one nobody stands on comes first; a player's only when players stand on all.
        var point = SpawnPointChoice.ForEnemy(SpawnPointChoice.ButLast(wave.spawnPoints));
        if (point == null) return;
        var enemy = Net.Instantiate("WaveAI/" + folder + "/" + template.Name, point.position, Quaternion.Identity, 0);
        if (enemy == null) return;
        aiAlive.Add(enemy);
        aiSpawned++;
        wave.numberToSpawn--;
        wave.spawnPoints.Remove(point);
        var enemyView = NetworkView.Get(enemy);
        if (enemyView != null && networkView != null) networkView.RPC("AiSpawned", RpcTarget.AllBufferedViaServer, enemyView.ViewId);
    }

    /// <summary>The current wave's folders.</summary>
    public List<SplitAiFolders> SplitAI()
    {
        var list = new List<SplitAiFolders>();
        if (zombieWaves.Count == 0) return list;
        foreach (var piece in zombieWaves[0].folders.Split(','))
            if (piece.Length > 0) list.Add(new SplitAiFolders(piece));
        return list;
    }

    public void HideWavePopupMessage()
    {
        if (waveMessagePopupText != null) waveMessagePopupText.gameObject.SetActive(false);
    }

    /// <summary>Counts whole seconds of real time, then calls back.</summary>
    public IEnumerator WaitForSecondsRealtime(float seconds, Action callback)
    {
        for (int i = 0; i < seconds; i++) yield return Wait.RealSeconds(1);
        callback();
    }

    /// <summary>Restores the waves for the next round (every peer, at the restart).</summary>
    public void Reset()
    {
        zombieWaves.Clear();
        foreach (var wave in BackUpListZombie)
            zombieWaves.Add(new Wave(wave.msg, wave.sound, new List<Transform>(wave.spawnPoints), wave.numberToSpawn, wave.folders));
        aiSpawned = 0;
        startAnnouncedFor = 0;
        aiAlive.Clear();
        // every peer's new round is at wave 1 at once; the master's "init" then sets the room's clock for it
        currentWave = 1;
        // the wave clock is the master's: a peer's "init" would only be refused everywhere (and kept)
        if (Net.InRoom && Net.IsMasterClient) SendWaveClock("init", Whole(Net.Time));
    }

    /// <summary>
    /// The director's kept calls that belong to one round: a new round makes them stale. Its clock and enemy count
    /// ("init", "SetCurrentWave", "SetAiRemaining") are kept states, which no removal takes: the next round's replace them.
    /// </summary>
    public static string[] RoundCalls => ["WaveStarted", "GameOver", "AiSpawned"];

    public override void OnMasterClientSwitched(Player newMaster)
    {
        if (OnlineState.RoomMode != GameModes.Survival) return;
        if (popup != null) popup.SetActive(true);
        if (!Net.IsMasterClient) return;
        // this peer kept the whole list: the waves before the current one are done
        int done = Math.Min(currentWave - 1, zombieWaves.Count);
        if (done > 0) zombieWaves.RemoveRange(0, done);
        foreach (var wave in zombieWaves)
            if (wave.spawnPoints.Count == 0) wave.spawnPoints.AddRange(waveSpawnPoints);
        aiAlive.RemoveAll(a => a == null);
        startAnnouncedFor = 0;
        announcedRemaining = aiRemaining;
        SendWaveClock("SetCurrentWave", currentWave, Whole(Net.Time));
    }
}
