using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The mission director of an offline match: given the mode once by the match manager, it keeps the
/// kills line and the match clock, tests the mode's win condition, and keeps the field filled with
/// enemies or runs the waves. A lost match is the player's death, not its business.
/// </summary>
public class AiSpawner : Singleton<AiSpawner>
{
    public enum AiSpawnerStates { SpFindObject = 0, SpKillANumberOfZombies = 1, SpTime = 2, SpWave = 3 }

    public const string FindObjectMode = OfflineProgress.FindObject;
    public const string KillMode = OfflineProgress.KillNumber;
    public const string TimeMode = OfflineProgress.TimeMode;
    public const string WaveMode = OfflineProgress.WaveMode;

    /// <summary>The mode string of each state, the values of <c>ConnectMenu.gameMode</c>.</summary>
    public static string ModeName(AiSpawnerStates s) => s switch
    {
        AiSpawnerStates.SpFindObject => FindObjectMode,
        AiSpawnerStates.SpKillANumberOfZombies => KillMode,
        AiSpawnerStates.SpTime => TimeMode,
        _ => WaveMode,
    };

    /// <summary>
    /// Seconds on the match clock. It is the platform's steady clock, so paused time counts but a
    /// change of the device's clock or of daylight saving neither wins a time match at once nor
    /// makes it an hour longer. Every match duration (clocks, best times, streaks, regeneration) reads it.
    /// </summary>
    public static double MatchClock => Clock.Monotonic;

    private List<Transform> spawnPoints = new();
    private AiSpawnerStates _state = AiSpawnerStates.SpFindObject;
    public int kills;
    public Text? killsText;
    public GameObject? findObjectModeUI;
    public Text? objectsRemainingText;
    public GameObject? timeModeUI;
    public GameObject? killNumberOfAiUI;
    public Text? killsToFinishText;
    public GameObject? waveUI;
    public Text? currentWaveText;
    public Text? aiRemainingText;
    public Text? waveMessagePopupText;
    public Text? timeBetweenWavesCountdownText;
    public AudioClip? startWaveSound;
    public int timeBetweenWaves;
    public int matchTimeInSeconds = 120;
    public int secondsInBetweenAiSpawn;
    public int maxAi;
    public string enemyType = "";
    public int aiToKill;
    /// <summary>Start of the match on <see cref="MatchClock"/>.</summary>
    public double refTime;
    /// <summary>Enemies spawned and not yet dead, hidden ones waiting for their place included.</summary>
    public List<GameObject> aiAlive = new();
    public int currentWave = 1;
    public List<Wave> zombieWaves = new(), humanWaves = new();
    /// <summary>Enemies spawned in this match, counted when made.</summary>
    public int aiSpawned;
    private double lastTimeWaveEnded;
    private bool firedOnce;
    public List<Transform> waveSpawnPoints = new();
    private bool initalized;
    // Free-mode spawn routines still looking for a place; with them the field never asks for more than it lacks.
    private int pendingSpawns;

    public AiSpawnerStates state => _state;

    /// <summary>Enemies killed: those spawned less those alive.</summary>
    public int Killed => aiSpawned - aiAlive.Count;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom) enabled = false;
    }

    protected override void OnStarted()
    {
        if (OnlineState.InRoom)
        {
            enabled = false;
            return;
        }
        foreach (var wave in zombieWaves) wave.spawnPoints.AddRange(waveSpawnPoints);
        foreach (var wave in humanWaves) wave.spawnPoints.AddRange(waveSpawnPoints);
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null && manager.timeText != null) manager.timeText.gameObject.SetActive(true);
    }

    private static double Rounded(double seconds) => Math.Round(seconds, MidpointRounding.ToEven);

    private static int Option(Dictionary<string, string> options, string key) =>
        options.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Sets the match up in one of the four modes; called once by the match manager.</summary>
    public void SetGameMode(string gameMode, Dictionary<string, string> options)
    {
        refTime = Rounded(MatchClock);
        var save = Save.Instance;
        if (save != null) refTime -= save.spanTime;
        var menu = ConnectMenu.instance;

        switch (gameMode)
        {
            case FindObjectMode:
                ReadCommon(options);
                _state = AiSpawnerStates.SpFindObject;
                break;
            case KillMode:
                ReadCommon(options);
                aiToKill = Option(options, "AiToKill");
                if (save != null)
                {
                    aiToKill = save.aiToKill;
                    aiSpawned = save.aiToKill - save.killRemain;
                }
                // Free play's kill picker gives "AiToKill"; a campaign mission sets its own target.
                else if (!string.IsNullOrEmpty(MissionHandler.m_curMissionID) && menu != null) aiToKill = menu.maxKills;
                if (killNumberOfAiUI != null) killNumberOfAiUI.SetActive(true);
                if (killsToFinishText != null) killsToFinishText.text = "Kill " + (aiToKill - aiSpawned) + " AI to finish this mission!";
                _state = AiSpawnerStates.SpKillANumberOfZombies;
                break;
            case TimeMode:
                ReadCommon(options);
                matchTimeInSeconds = Option(options, "Match time");
                int left = matchTimeInSeconds;
                if (save != null)
                {
                    matchTimeInSeconds = save.matchTimeInSeconds;
                    left = matchTimeInSeconds - (int)save.spanTime;
                }
                if (timeModeUI != null)
                {
                    timeModeUI.SetActive(true);
                    SetChildText(timeModeUI, 0, "Try to survive " + left / 60 + " minutes");
                }
                _state = AiSpawnerStates.SpTime;
                break;
            case WaveMode:
                ReadCommon(options);
                SetUpWaves(menu);
                _state = AiSpawnerStates.SpWave;
                break;
        }

        if (save != null)
        {
            enemyType = save.enemyType;
            maxAi = save.maxAi;
            kills = save.kills;
        }
        else if (menu != null) maxAi = menu.maxAi;
        if (menu != null)
        {
            menu.lastSpMatchDetail.Clear();
            menu.isRoomRestarting = false;
        }
        initalized = true;
    }

    private void ReadCommon(Dictionary<string, string> options)
    {
        maxAi = Option(options, "MaxAi");
        enemyType = options.TryGetValue("EnemyType", out var type) ? type : "";
    }

    private static void SetChildText(GameObject panel, int child, string text)
    {
        if (panel.transform.childCount <= child) return;
        var line = panel.transform.GetChild(child).GetComponent<Text>();
        if (line != null) line.text = text;
    }

    /// <summary>The wave table of the enemy type: humans for "Humans" and "ImZombie", zombies for "Zombies", none otherwise.</summary>
    private List<Wave>? Table => enemyType switch
    {
        OfflineProgress.Zombies => zombieWaves,
        OfflineProgress.Humans or OfflineProgress.ImZombie => humanWaves,
        _ => null,
    };

    private void SetUpWaves(ConnectMenu? menu)
    {
        lastTimeWaveEnded = refTime;
        if (menu != null && menu.isRoomRestarting)
        {
            int n = menu.lastSpMatchDetail.TryGetValue("CurrentWave", out var text)
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 1;
            currentWave = n;
            var table = Table;
            if (table is not null) table.RemoveRange(0, Math.Clamp(n - 1, 0, Math.Max(0, table.Count - 1)));
        }
        if (currentWaveText != null) currentWaveText.text = WaveLine(Table ?? zombieWaves);
        if (waveUI != null) waveUI.SetActive(true);
        var rows = Table;
        if (aiRemainingText != null) aiRemainingText.text = "Ai remaining: " + (rows is { Count: > 0 } ? rows[0].numberToSpawn : 0);
    }

    private string WaveLine(List<Wave> table) => "Wave#: " + currentWave + "/" + (currentWave + table.Count - 1);

    protected override void OnFrame()
    {
        if (!initalized) return;
        var manager = SinglePlayerGameManager.Instance;
        // A lost match keeps the director on through the end routine's wait; its win tests must not
        // turn the player's death into a win meanwhile.
        if (manager != null && manager.gameOver) return;
        if (manager == null) kills = Killed;
        if (kills < 0) kills = 0;
        if (killsText != null) killsText.text = killsLine.Of("Kills: ", kills);

        if (_state != AiSpawnerStates.SpTime) ShowClock(manager, Rounded(MatchClock) - refTime);

        switch (_state)
        {
            case AiSpawnerStates.SpFindObject:
                if (manager != null && manager.collectibleObjectSspnawed >= manager.numberOfCollectibleObjectsToSpawn)
                {
                    manager.EndGame(true);
                    return;
                }
                SpawnStep();
                break;
            case AiSpawnerStates.SpKillANumberOfZombies:
                if (Killed >= aiToKill)
                {
                    if (manager != null) manager.EndGame(true);
                    return;
                }
                if (killNumberOfAiUI != null) SetChildText(killNumberOfAiUI, 0, remainingLine.Of("Ai remaining: ", Killed, "/", aiToKill));
                SpawnStep();
                break;
            case AiSpawnerStates.SpTime:
                if (Clock.TimeScale != 0)
                {
                    double elapsed = Rounded(MatchClock - refTime);
                    if (elapsed >= matchTimeInSeconds)
                    {
                        if (manager != null && manager.timeText != null) manager.timeText.text = "00:00";
                        if (manager != null) manager.EndGame(true);
                    }
                    else ShowClock(manager, matchTimeInSeconds - elapsed);
                }
                SpawnStep();
                break;
            case AiSpawnerStates.SpWave:
                WaveStep(manager);
                break;
        }
    }

    // The lines written every frame, made again only when a figure in them changes.
    private readonly NumberedText killsLine = new(), remainingLine = new();
    private readonly ClockText clockLine = new();

    private void ShowClock(SinglePlayerGameManager? manager, double seconds)
    {
        if (manager == null || manager.timeText == null) return;
        int minutes = (int)(seconds / 60 % 60);
        int secs = (int)(seconds % 60);
        manager.timeText.text = clockLine.Of(minutes, secs);
    }

    /// <summary>Free modes: one more enemy is asked for each frame while the field is short.</summary>
    private void SpawnStep()
    {
        if (aiAlive.Count + pendingSpawns >= maxAi) return;
        spawnPoints = waveSpawnPoints;
        pendingSpawns++;
        if (enemyType == OfflineProgress.Zombies) StartRoutine(SpawnZombie());
        else if (enemyType is OfflineProgress.Humans or OfflineProgress.ImZombie) StartRoutine(SpawnHuman());
        else pendingSpawns--;
        if (_state == AiSpawnerStates.SpKillANumberOfZombies && killsToFinishText != null)
            killsToFinishText.text = "Kill " + (aiToKill - aiSpawned + maxAi) + " to finish this mission";
    }

    public IEnumerator SpawnZombie() => SpawnFreeEnemy();

    public IEnumerator SpawnHuman() => SpawnFreeEnemy();

    /// <summary>
    /// Makes one enemy from a random folder of the match's list, hidden below the map, and places it
    /// on a random spawn point after the spawn delay. A point a live enemy stands on is tried again
    /// at the next physics step with new draws.
    /// </summary>
    private IEnumerator SpawnFreeEnemy()
    {
        try
        {
            while (true)
            {
                if (aiAlive.Count >= maxAi) yield break;
                var menu = ConnectMenu.instance;
                var folders = (menu != null ? menu.aiFolders ?? "" : "").Split(',');
                var folder = folders[Rng.Range(0, folders.Length)];
                var template = DrawTemplate(folder);
                if (template is null || spawnPoints.Count == 0) yield break;
                var point = spawnPoints[RandomIndex.ButLast(spawnPoints.Count)];
                if (point == null) yield break;
                var at = point.position;
                if (Taken(at))
                {
                    yield return Wait.PhysicsStep;
                    continue;
                }
                var enemy = Instantiate(template, new Vector3(0, -1000, 0), Quaternion.Identity);
                enemy.SetActive(false);
                aiAlive.Add(enemy);
                aiSpawned++;
                StartRoutine(MoveAiAfterSpawnTime(enemy, at));
                yield break;
            }
        }
        finally { pendingSpawns--; }
    }

    private bool Taken(Vector3 at)
    {
        foreach (var enemy in aiAlive)
        {
            if (enemy == null || !enemy.activeInHierarchy) continue;
            var agent = enemy.GetComponentInChildren<NavMeshAgent>();
            float radius = agent != null ? agent.radius : 0f;
            if (Vector3.Distance(enemy.transform.position, at) < radius) return true;
        }
        return false;
    }

    /// <summary>A random enemy template of "WaveAI/" + folder; none when the folder holds none.</summary>
    private static Template? DrawTemplate(string folder)
    {
        if (folder.Length == 0) return null;
        var templates = Assets.LoadAll<Template>("WaveAI/" + folder);
        return templates.Count == 0 ? null : templates[Rng.Range(0, templates.Count)];
    }

    /// <summary>Places and shows a hidden enemy after the spawn delay, in game time.</summary>
    public IEnumerator MoveAiAfterSpawnTime(GameObject go, Vector3 spawnPoint)
    {
        yield return Wait.Seconds(secondsInBetweenAiSpawn);
        if (this == null || go == null) yield break;
        go.transform.position = spawnPoint;
        go.SetActive(true);
    }

    /// <summary>The current wave's folders, empty names dropped.</summary>
    public List<SplitAiFolders> SplitAI()
    {
        var rows = Table ?? zombieWaves;
        if (rows.Count == 0) return new();
        return rows[0].folders.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => new SplitAiFolders(f)).ToList();
    }

    public void HideWavePopupMessage()
    {
        if (waveMessagePopupText != null) waveMessagePopupText.gameObject.SetActive(false);
    }

    private void WaveStep(SinglePlayerGameManager? manager)
    {
        double since = Rounded(MatchClock - lastTimeWaveEnded);
        int T = timeBetweenWaves;
        if (since < T)
        {
            if (timeBetweenWavesCountdownText != null)
            {
                timeBetweenWavesCountdownText.gameObject.SetActive(true);
                timeBetweenWavesCountdownText.text = "The next wave begins in " + (T - since) + " seconds.";
            }
            return;
        }
        var table = Table;
        if (since == T) WaveIntro(table);
        else firedOnce = false;

        if (table is null || aiAlive.Count >= maxAi) return;
        if (table.Count == 0)
        {
            // An empty table has nothing left to clear.
            if (manager != null) manager.EndGame(true);
            return;
        }
        var row = table[0];
        if (aiRemainingText != null) aiRemainingText.text = "Ai remaining: " + (row.numberToSpawn + aiAlive.Count);
        if (row.numberToSpawn + aiAlive.Count == 0)
        {
            table.RemoveAt(0);
            if (table.Count == 0)
            {
                if (manager != null) manager.EndGame(true);
                return;
            }
            lastTimeWaveEnded = Rounded(MatchClock);
            currentWave++;
            if (ReferenceEquals(table, zombieWaves))
            {
                PlayStartSound();
                var music = MusicPlayer;
                if (music != null) music.Stop();
            }
            return;
        }
        if (row.numberToSpawn == 0) return;
        if (row.spawnPoints.Count == 0) row.spawnPoints.AddRange(waveSpawnPoints);
        var folders = SplitAI();
        if (folders.Count == 0 || row.spawnPoints.Count == 0) return;
        var template = DrawTemplate(folders[Rng.Range(0, folders.Count)].Folder);
        if (template is null) return;
        int index = RandomIndex.ButLast(row.spawnPoints.Count);
        var point = row.spawnPoints[index];
        if (point == null)
        {
            row.spawnPoints.RemoveAt(index);
            return;
        }
        var enemy = Instantiate(template, point.position, Quaternion.Identity);
        aiAlive.Add(enemy);
        aiSpawned++;
        row.numberToSpawn--;
        row.spawnPoints.RemoveAt(index);
    }

    // The second in which a wave begins: its line, popup, music and start sound.
    private void WaveIntro(List<Wave>? table)
    {
        if (timeBetweenWavesCountdownText != null) timeBetweenWavesCountdownText.gameObject.SetActive(false);
        if (table is { Count: > 0 })
        {
            var row = table[0];
            if (currentWaveText != null) currentWaveText.text = WaveLine(table);
            if (waveMessagePopupText != null)
            {
                waveMessagePopupText.gameObject.SetActive(true);
                waveMessagePopupText.text = row.msg;
            }
            StartRoutine(WaitForSecondsRealtime(2, HideWavePopupMessage));
            // Started once per wave: starting a playing source again would restart the music every frame of this second.
            var music = MusicPlayer;
            if (music != null && (!ReferenceEquals(music.clip, row.sound) || !music.isPlaying))
            {
                music.clip = row.sound;
                music.Play();
            }
        }
        if (!firedOnce)
        {
            PlayStartSound();
            firedOnce = true;
        }
    }

    private void PlayStartSound()
    {
        if (startWaveSound is not null && Audio.instance != null) Audio.instance.PlaySound(startWaveSound, 1, transform.position);
    }

    /// <summary>The wave music plays on the audio source of the online match object, switched off offline.</summary>
    private static AudioSource? MusicPlayer => RoomMultiplayerMenu.instance != null ? RoomMultiplayerMenu.instance.GetComponent<AudioSource>() : null;

    /// <summary>The same whole-second real-time wait as the match manager's.</summary>
    public static IEnumerator WaitForSecondsRealtime(float seconds, Action callback) =>
        SinglePlayerGameManager.WaitForSecondsRealtime(seconds, callback);
}
