using System.Collections;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The end of a round and the start of the next in the same room on the same map. Each way a round ends
/// has its own remote call on the match object's view; every peer decides its own result and counters and
/// runs its own restart, and the master alone resets the clock and the team scores. A call that ends a
/// round is obeyed only from the master or from the player the mode's rule names, and a kept one that
/// belongs to a round already over is ignored.
/// </summary>
public partial class RoomMultiplayerMenu
{
    /// <summary>Seconds after which a kept GunGame or FindObject end no longer counts.</summary>
    public const double KeptEndSeconds = 10;
    /// <summary>Seconds after which a kept all-lose end no longer counts.</summary>
    public const double KeptAllLoseSeconds = 5;
    public const int RestartSeconds = 5;

    private static Account? MyAccount => Authentication.instance != null ? Authentication.instance.MyAccount : null;

    private void SendEnd(string call, params object?[] args)
    {
        if (networkView.OrNull() is { } view) view.RPC(call, RpcTarget.AllBufferedViaServer, args);
    }

    /// <summary>Every player lost (the wave spectators saw the last one die).</summary>
    public void GameOver() => SendEnd("GameOverRMM", Net.Time);

    /// <summary>The local player passed the last GunGame step.</summary>
    public void GameOverGunGame() => SendEnd("GameOverGunGameRPC", Net.Time, Net.LocalPlayer.UserId);

    /// <summary>The local player picked up the goal of a "FindObject" round.</summary>
    public void GameOverFindObject() => SendEnd("GameOverFindObjectRPC", Net.Time, Net.LocalPlayer.UserId, Net.NickName);

    /// <summary>A kept end sent before the current round began belongs to a round that is over already.</summary>
    private bool FromAnEarlierRound(double time) => time < referenceTime;

    /// <summary>A GunGame or FindObject end sent at <paramref name="time"/> that no longer counts here.</summary>
    private bool StaleWinnerEnd(double time) => gameOver || Net.Time - time >= KeptEndSeconds || FromAnEarlierRound(time);

    /// <summary>Seconds a winner's claim waits for the counters that bear it out (its owner raises them just after sending it).</summary>
    public const double ClaimWaitSeconds = 1;

    [RemoteCallable]
    public void GameOverGunGameRPC(double time, string winnerId, RpcInfo info)
    {
        if (!RemoteCallSender.IsNamedOrMaster(info, p => p.UserId == winnerId, "GameOverGunGameRPC")) return;
        // Passing the last gun takes a kill for every step of the list, and each one is on the winner's "Kills".
        JudgeInTurn(JudgeWinnerEnd("GameOverGunGameRPC", GameModes.GunGame, time, Net.Time, winnerId, info,
            winner => RoomProperties.ReadInt(winner.CustomProperties, PlayerProperties.Kills) >= gunGameWeapons.Count,
            (name, counts) =>
            {
                ShowEndOfPromotion(winnerId, name + " won!", counts);
                currentGun = 0;
                if (gameMode == GameModes.GunGame) SetGunGameLoadout(0);
                StartRoutine(Restart(RestartSeconds));
            }));
    }

    [RemoteCallable]
    public void GameOverFindObjectRPC(double time, string winnerId, string winnerName, RpcInfo info)
    {
        if (!RemoteCallSender.IsNamedOrMaster(info, p => p.UserId == winnerId && p.NickName == winnerName, "GameOverFindObjectRPC")) return;
        // The objects are each player's own: the room can only tell that the winner plays the round.
        JudgeInTurn(JudgeWinnerEnd("GameOverFindObjectRPC", GameModes.FindObject, time, Net.Time, winnerId, info,
            winner => RoomProperties.ReadString(winner.CustomProperties, PlayerProperties.TeamName) is { Length: > 0 } team && team != TeamNames.Spectators,
            (_, counts) =>
            {
                ShowEndOfPromotion(winnerId, winnerName + " won!", counts);
                StartRoutine(Restart(RestartSeconds));
            }));
    }

    /// <summary>The winners' claims not judged yet, in the order they came; the first is the one being judged.</summary>
    private readonly Queue<IEnumerator> winnerClaims = new();
    /// <summary>The one routine that judges the waiting claims, one after another.</summary>
    private Routine? judgingClaims;

    /// <summary>
    /// Judges a winner's claim once every claim that came before it has been judged. A claim waits for the
    /// kills that bear it out, and a claimant's client holds its own kills at once: judged side by side, its
    /// own later claim would overtake an earlier one still waiting there, and the peers would name two winners.
    /// Each claim's wait runs from its arrival, not from its turn, so however many claims that nothing bears out
    /// came before (a modified client's, from one seat or from many visits), the honest one is judged in time.
    /// A claim only joins the end of the line: what it costs does not grow with the claims before it.
    /// </summary>
    private void JudgeInTurn(IEnumerator judge)
    {
        winnerClaims.Enqueue(judge);
        if (judgingClaims is not { IsRunning: true }) judgingClaims = StartRoutine(JudgeClaimsInTurn());
    }

    /// <summary>
    /// Runs the first claim's judgement to its end, then the next one's, in the same step when nothing holds it;
    /// a judgement that fails ends only that claim.
    /// </summary>
    private IEnumerator JudgeClaimsInTurn()
    {
        while (winnerClaims.TryPeek(out var judge))
        {
            bool more;
            try { more = judge.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception("judging a winner's claim", e);
                more = false;
            }
            if (more) yield return judge.Current;
            else winnerClaims.Dequeue();
        }
    }

    /// <summary>
    /// A winner's end is obeyed only in a round of its mode that is still running, once the room bears the
    /// claim out; a late joiner judges it once its network clock runs. The end names the winner it carries,
    /// and one sent before this client entered the room ends a round it never played: it counts no result.
    /// </summary>
    /// <param name="arrived">the network time the claim came at; 0 while a late joiner's clock does not run yet</param>
    private IEnumerator JudgeWinnerEnd(string call, string mode, double time, double arrived, string winnerId, RpcInfo info,
        Func<Player, bool> bearsOut, Action<string, bool> end)
    {
        if (Net.Time == 0) yield return Wait.Until(() => Net.Time != 0 || !Net.InRoom);
        if (!Net.InRoom) yield break;
        Player? Winner() => Net.PlayerList.FirstOrDefault(p => p.UserId == winnerId);
        double until = (arrived > 0 ? arrived : Net.Time) + ClaimWaitSeconds;
        while (Net.InRoom && !(Winner() is { } w && bearsOut(w)) && Net.Time < until) yield return null;
        if (!Net.InRoom || StaleWinnerEnd(time)) yield break;
        if (RoomProperties.ReadString(RoomTable, RoomProperties.GameMode) != mode || roundEnded || !(Winner() is { } winner && bearsOut(winner)))
        {
            Log.Warning($"\"{call}\" refused: the room's mode and round do not bear out player {info.Sender?.ActorNumber}'s claim that {winnerId} won");
            yield break;
        }
        end(winner.NickName, time >= Net.CurrentRoom!.EnteredAt);
    }

    /// <summary>
    /// The shared end of the GunGame and FindObject rounds: the winner's panel or the loser's, and the
    /// result counted; a round this client never played shows only who won.
    /// </summary>
    private void ShowEndOfPromotion(string winnerId, string winText, bool counts)
    {
        gameOver = true;
        Log.Info("round over: " + winText);
        if (Player != null) Net.Destroy(Player);
        var hud = IngameInterface.instance;
        if (hud == null) return;
        hud.Scores.OrNull()?.SetActive(false);
        hud.ScoresDM.OrNull()?.SetActive(false);
        hud.TimeAndScoresTDM.OrNull()?.SetActive(false);
        hud.TimeAndScoresDM.OrNull()?.SetActive(false);
        bool won = winnerId == Net.LocalPlayer.UserId;
        if (counts) (won ? hud.WinMatch : hud.LoseMatch).OrNull()?.SetActive(true);
        if (hud.WinText != null) hud.WinText.text = winText;
        hud.WinScreen.OrNull()?.SetActive(true);
        hud.TimeAndScoresDM.OrNull()?.SetActive(true);
        if (!counts) return;
        PlaySound(won ? hud.WinSound : hud.LoseSound);
        if (MyAccount is { } account)
        {
            if (won)
            {
                account.gamesWon++;
                account.gameWin++;
            }
            else
            {
                account.gamesLost++;
                account.gameLost++;
            }
        }
    }

    /// <summary>
    /// The local player's GunGame kill (of a player or of a bot): the next gun, or past the last one the
    /// round's win. True when the loadout changed and the caller re-arms the player.
    /// </summary>
    public bool PromoteGunGameKiller()
    {
        currentGun++;
        if (currentGun >= gunGameWeapons.Count)
        {
            GameOverGunGame();
            return false;
        }
        SetGunGameLoadout(currentGun);
        return true;
    }

    /// <summary>
    /// The carried loadout of GunGame step <paramref name="step"/>: catalogue entry 0 (the knife), entry
    /// <paramref name="secondEntry"/> (the grenade, entry 1, on the way up) and the step's gun. A catalogue
    /// without that second entry carries entry 1 in its place.
    /// </summary>
    public void SetGunGameLoadout(int step, int secondEntry = 1)
    {
        if (ConnectMenu.instance.OrNull() is not { } connect || GameResources.instance.OrNull() is not { } registry) return;
        var weapons = registry.GameWeapons;
        var second = secondEntry < weapons.Count ? weapons[secondEntry] : weapons[1];
        connect.Loadout = new List<Weapon> { weapons[0], second, weapons[gunGameWeapons[step]] };
    }

    private static void PlaySound(AudioClip? clip)
    {
        if (clip != null && Audio.instance.OrNull() is { } audio) audio.PlaySound(clip, 1, System.Numerics.Vector3.Zero);
    }

    [RemoteCallable]
    public void NewGameOver(RpcInfo info)
    {
        if (info.Sender is null) return;
        StartRoutine(_newGameOver(info.Sender, info.SenderWasMaster));
    }

    /// <summary>
    /// The kill-limit end. A player other than the master may end the round only with the kill that reached
    /// the limit, so the room's counters are checked once they have arrived (the caller sends the end just
    /// before it raises them).
    /// </summary>
    public IEnumerator _newGameOver(Player sender, bool fromMaster)
    {
        yield return Wait.Seconds(1f);
        bool reached = KillLimitReachedBy(sender);
        if (!fromMaster && !reached)
        {
            Log.Warning($"\"NewGameOver\" refused: player {sender.ActorNumber} is not the master client and no kill limit was reached");
            yield break;
        }
        currentRoundTime = 0;
        // a round already decided (by its kill limit, a GunGame or FindObject winner) is not decided again
        if (roundEnded || gameOver) yield break;
        gameOver = true;
        // Where the leader wins, the player whose kill reached the limit first is the leader: every peer takes
        // the ends in the service's one order, but a kill made while this end waited reaches each peer at its
        // own moment, and a leader read from the kills now could differ from peer to peer.
        if (reached && gameMode is GameModes.DM or GameModes.YouVsBots)
            leadingPlayer = (Net.CurrentRoom?.GetPlayer(sender.ActorNumber) ?? sender).NickName;
        var hud = IngameInterface.instance;
        if (hud != null) hud.SetScreen(4);
        var alive = AiAlive;
        foreach (var enemy in alive.ToList())
            if (enemy != null) Destroy(enemy);
        alive.Clear();
        DecideKillLimitResult(hud);
        if (weaponsAvailableGrid != null) weaponsAvailableGrid.SetActive(false);
        roundEnded = true;
        isPaused = false;
        StartRoutine(Restart(RestartSeconds));
    }

    private bool KillLimitReachedBy(Player sender)
    {
        // a limit of 0 ends the round at its first kill, never before it
        int limit = Math.Max(1, ConnectMenu.instance.OrNull() is { } c ? c.maxKills : RoomProperties.ReadInt(RoomTable, RoomProperties.MaxKills));
        var table = RoomTable;
        int t1 = RoomProperties.ReadInt(table, RoomProperties.Team1Score);
        int t2 = RoomProperties.ReadInt(table, RoomProperties.Team2Score);
        var current = Net.CurrentRoom!.GetPlayer(sender.ActorNumber) ?? sender;
        if (RoomProperties.ReadString(table, RoomProperties.GameMode) == GameModes.TDM)
        {
            // the sender's own team reached the limit
            var team = RoomProperties.ReadString(current.CustomProperties, PlayerProperties.TeamName);
            return (team == team_1.teamName ? t1 : team == team_2.teamName ? t2 : 0) >= limit;
        }
        return RoomProperties.ReadInt(current.CustomProperties, PlayerProperties.Kills) >= limit;
    }

    private void DecideKillLimitResult(IngameInterface? hud)
    {
        var mode = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode);
        bool won;
        switch (mode)
        {
            case GameModes.TDM:
                if (hud != null && hud.BestPlayerScore != null) hud.BestPlayerScore.text = leadingPlayer ?? "";
                if (team1Score == team2Score)
                {
                    Log.Info("round over by the kill limit: a draw");
                    if (hud != null) PlaySound(hud.DrawSound);
                    if (MyAccount is { } a) a.gameLost++;
                    return;
                }
                var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
                won = (team1Score > team2Score && team == team_1.teamName) || (team1Score < team2Score && team == team_2.teamName);
                break;
            case GameModes.DM or GameModes.YouVsBots or GameModes.GunGame or GameModes.FindObject:
                won = Net.NickName == leadingPlayer;
                break;
            case GameModes.Survival:
                won = WaveHumanSpectatorManager.instance.OrNull() is { players.Count: > 0 };
                break;
            default:
                return;
        }
        Log.Info("round over by the kill limit: " + (won ? "won" : "lost"));
        if (hud != null) PlaySound(won ? hud.WinSound : hud.LoseSound);
        if (MyAccount is not { } account) return;
        if (won)
        {
            account.gamesWon++;
            // In "Survival" the match-over screen has counted this win already.
            if (mode != GameModes.Survival) account.gameWin++;
        }
        else account.gameLost++;
    }

    /// <summary>Every player lost: the all-lose end of the wave modes.</summary>
    [RemoteCallable]
    public void GameOverRMM(double time, RpcInfo info)
    {
        if (!RemoteCallSender.IsMaster(info, "GameOverRMM")) return;
        StartRoutine(MultiplayerWaveManager.OnceTheClockRuns(() => AllLose(time)));
    }

    private void AllLose(double time)
    {
        if (Net.Time > time + KeptAllLoseSeconds || FromAnEarlierRound(time)) return;
        roomCamera.OrNull()?.SetActive(true);
        // A GunGame or FindObject end takes every player out of the map, which reads as everyone dead:
        // that round has its result already, and a second one would count it twice.
        if (roundEnded || gameOver) return;
        if (Net.IsMasterClient)
        {
            foreach (var enemy in FindObjectsOfType<MultiplayerAi>()) Net.Destroy(enemy.transform.root.gameObject);
            if (Player != null) Net.Destroy(Player);
        }
        if (WaveZombieSpectatorManager.instance.OrNull() is { } zombies)
        {
            if (Net.IsMasterClient)
                foreach (var zombie in zombies.players.ToList())
                    if (zombie != null) Net.Destroy(zombie);
            zombies.players.Clear();
        }
        foreach (var body in FindObjectsOfType<RagdollController>(includeInactive: true))
        {
            var root = body.transform.root.gameObject;
            if (root.GetComponent<NetworkView>() == null) Destroy(root);
            else if (Net.IsMasterClient) Net.Destroy(root);
        }
        if (Player != null) Net.Destroy(Player);
        if (GetComponent<AudioSource>().OrNull() is { } source) source.Stop();
        roundEnded = true;
        Log.Info("round over: every player lost");
        if (WaveHumanSpectatorManager.instance.OrNull() is { } humans)
        {
            humans.players.Clear();
            humans.happendAtleastOnce = false;
        }
        AiAlive.Clear();
        var hud = IngameInterface.instance;
        if (hud != null && hud.deathUIText != null) hud.deathUIText.gameObject.SetActive(false);
        int s = 10 - (int)(Net.Time - time);
        if (hud != null && hud.restartTimer != null) hud.restartTimer.time = s;
        StartRoutine(Restart(s));
        if (hud != null) PlaySound(hud.LoseSound);
        if (buyMenu != null) buyMenu.SetActive(false);
        if (MultiplayerBuyGunMenu.Instance.OrNull() is { } guns) guns.HideMenu();
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        if (hud != null) hud.SetScreen(4);
        if (MyAccount is { } account) account.gameLost++;
    }

    /// <summary>The master starts a round: its clock from now, both team scores at 0.</summary>
    private void StartRoundClock()
    {
        referenceTime = (float)Net.Time;
        var room = Net.CurrentRoom!;
        room.SetCustomProperties(new PropertyTable { [RoomProperties.RefTime] = referenceTime });
        room.SetCustomProperties(new PropertyTable { [RoomProperties.Team1Score] = 0 });
        room.SetCustomProperties(new PropertyTable { [RoomProperties.Team2Score] = 0 });
    }

    /// <summary>
    /// On the master at a restart: the kept calls of the round that is over (its end, its waves and enemy
    /// notices) leave the room's cache before the new round's are sent, so the cache does not grow round
    /// after round and a late joiner replays only the round it joins.
    /// </summary>
    private void ForgetTheLastRound()
    {
        var view = networkView;
        if (view != null) view.RemoveKeptCalls([.. EndCalls, .. MultiplayerWaveManager.RoundCalls]);
    }

    /// <summary>The kept calls that end a round.</summary>
    private static string[] EndCalls => ["GameOverRMM", "GameOverGunGameRPC", "GameOverFindObjectRPC"];

    /// <summary>Resets the round after <paramref name="seconds"/> and spawns the players who had a team.</summary>
    public IEnumerator Restart(int seconds)
    {
        if (gameMode is GameModes.TDM or GameModes.DM or GameModes.GunGame or GameModes.Survival or GameModes.FindObject or GameModes.YouVsBots or "Hiding")
        {
            if (Player != null) Net.Destroy(Player);
            // The enemies are the master's network objects: it removes them everywhere, with the service's
            // copies, instead of each peer dropping only its own view of them.
            if (Net.IsMasterClient)
                foreach (var enemy in FindObjectsOfType<MultiplayerAi>(includeInactive: true)) Net.Destroy(enemy.transform.root.gameObject);
        }
        AiAlive.Clear();
        if (WaveHumanSpectatorManager.instance.OrNull() is { } humans) humans.players.Clear();
        yield return Wait.Seconds(seconds);
        if (!Net.InRoom) yield break;
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = 0 });
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Deaths] = 0 });
        if (Net.IsMasterClient)
        {
            ForgetTheLastRound();
            StartRoundClock();
        }
        else StartRoutine(UpdateTime());
        foreach (var body in FindObjectsOfType<RagdollController>(includeInactive: true)) Destroy(body.gameObject);
        if (MultiplayerWaveManager.instance.OrNull() is { } waves) waves.Reset();
        // the new round's "Kills" start at 0, and so does its gun: passing the last one takes a kill a step
        if (gameMode == GameModes.GunGame && currentGun != 0)
        {
            currentGun = 0;
            SetGunGameLoadout(0);
        }
        var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        if (team != TeamNames.Spectators) SpawnPlayer(string.IsNullOrEmpty(team) ? team_1.teamName : team);
        gameOver = false;
        roundEnded = false;
        collectibleObjectsPickedup = 0;
        if (MyAccount is { } account) account.SetGamesPlayedUnstored(account.gamesPlayed + 1);
        var hud = IngameInterface.instance;
        if (hud != null)
        {
            hud.WinMatch.OrNull()?.SetActive(false);
            hud.LoseMatch.OrNull()?.SetActive(false);
        }
    }

    /// <summary>The result line of a timed round; nothing begins it and nothing shows the line.</summary>
    public IEnumerator RoundEnded()
    {
        gameMode = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode);
        if (gameMode == GameModes.TDM)
            finalText = team1Score == team2Score ? "TIMEOUT.. Restarting"
                : (team1Score > team2Score ? team_1.teamName : team_2.teamName) + " Won... Restarting";
        else finalText = leadingPlayer + " is Winner... Restarting";
        yield return Wait.Seconds(5f);
        StartRoutine(Restart(RestartSeconds));
    }
}
