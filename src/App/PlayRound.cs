using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// A whole round in the room: every copy's player follows a simple policy (walk toward the nearest
/// opponent, or in "FindObject" the nearest collectible, face it, fire) until the mode's rule ends the
/// round. It prints the kill feed as it happens and, at the end, the scoreboard, each peer's result, the
/// winner and each player's account counters, and waits for the next round to begin. True when the round
/// ended on every peer with the same result and started again.
/// </summary>
public sealed class PlayRound
{
    /// <summary>The kill limit and collectibles goal the first player picks for the room.</summary>
    public const int KillLimit = 3, ObjectsToFind = 2, BotsPerPlayer = 2;
    /// <summary>Game seconds a round may take before the run gives up on it.</summary>
    public const float MaxRoundSeconds = 240;
    /// <summary>Seconds apart within which every peer must have ended the round.</summary>
    public const float EndSpread = 2;
    /// <summary>Opponents nearer than this are fired at; the walk stops nearer than the stand-off.</summary>
    public const float FireRange = 22, StandOff = 7, PickUpReach = 1.4f;

    private readonly PlayMatch _match;
    private string _mode = "";
    private readonly TextWriter _output;
    private readonly HashSet<GameObject> _printedRows = [];
    private readonly Dictionary<World, Bot> _bots = [];

    /// <summary>What the policy remembers of one copy between frames.</summary>
    private sealed class Bot
    {
        public Vector3 LastPosition;
        public int StillFrames, DodgeFrames, DodgeHeld, Frame;
        public int DodgeSide = 1;
    }

    /// <summary>What one peer saw when its round ended.</summary>
    private sealed record Ending(float At, string Winner, string WinText, int Team1, int Team2, bool Won);

    public PlayRound(PlayMatch match, TextWriter output)
    {
        _match = match;
        _output = output;
    }

    /// <summary>A round needs opponents: it is played with two players or more.</summary>
    public static bool Plays(PlayOptions options) => options.Clients > 1;


    /// <summary>The room's mode: the one asked for; for a round of several players with none asked for, "TDM".</summary>
    public static string? ModeFor(PlayOptions options) => options.Mode ?? (Plays(options) ? GameModes.TDM : null);

    /// <summary>The room's limits, picked by the first player before it makes the room, as the create menu would.</summary>
    public static void ChooseLimits(World first, string? mode)
    {
        using var _ = first.Enter();
        if (ConnectMenu.instance.OrNull() is not { } connect) return;
        connect.maxKills = KillLimit;
        connect.objectsToSpawn = ObjectsToFind;
        // the networked enemies are the opponents of "YouVsBots" and "Survival"; the other modes play without them
        if (mode is GameModes.YouVsBots or GameModes.Survival) connect.maxAi = BotsPerPlayer;
    }

    private static RoomMultiplayerMenu? Manager(World w) => Do(w, () => RoomMultiplayerMenu.instance);

    private static bool Over(World w) => Do(w, () => RoomMultiplayerMenu.instance.OrNull() is { } m && (m.roundEnded || m.gameOver));

    /// <summary>The objects this copy's player has picked up in "FindObject" this round.</summary>
    private static int Found(World w) => Do(w, () => RoomMultiplayerMenu.instance.OrNull() is { } m ? m.collectibleObjectsPickedup : 0);

    private static Account? AccountOf(World w) => Do(w, () => Authentication.instance.OrNull() is { MyAccount: { } a } ? a : null);

    public bool Run()
    {
        var worlds = _match.Worlds;
        _mode = RoomMode(worlds[0]) ?? "";
        // a round that ended during the earlier stages restarts first
        if (worlds.Any(Over))
        {
            _output.WriteLine("round: waiting for the round in progress to restart");
            _match.RunUntil(() => !worlds.Any(Over), 15f);
        }
        // two players facing each other round a crate step aside the same way in the map, not into each other's path
        foreach (var w in worlds) _bots[w] = new Bot { DodgeSide = _bots.Count % 2 == 0 ? 1 : -1 };
        var before = worlds.ToDictionary(w => w, w => AccountOf(w) is { } a ? (a.gameWin, a.gameLost, a.gamesWon, a.gamesLost) : default);
        _output.WriteLine(_mode == GameModes.FindObject
            ? $"round: {_mode} in \"{Do(worlds[0], () => Scenes.ActiveName)}\", {Do(worlds[0], () => RoomMultiplayerMenu.instance!.numberOfCollectibleObjectsToSpawn)} objects to find; every player walks to the nearest object and presses E"
            : $"round: {_mode} in \"{Do(worlds[0], () => Scenes.ActiveName)}\", kill limit {Do(worlds[0], () => ConnectMenu.instance!.maxKills)}; every player walks toward the nearest opponent and fires");
        var found = worlds.ToDictionary(w => w, Found);
        var gunSteps = worlds.ToDictionary(w => w, GunStep);
        // a step taken before the round (the duel's kill) shows in the hand the round starts with
        bool armed = _mode != GameModes.GunGame || worlds.Select(w => HoldsTheStepsGun(w, gunSteps[w], "is at")).ToList().All(held => held);
        var guns = _match.Guns.Mark();
        var endings = new Dictionary<World, Ending>();
        string scoreboard = "";
        // each peer's own game clock from the round's start: a copy's slow motion earlier in the run left its clock behind the others'
        var start = worlds.ToDictionary(w => w, w => Do(w, () => Clock.Time));
        int frames = (int)MathF.Ceiling(MaxRoundSeconds / worlds[0].DefaultFrameSeconds);
        for (int frame = 0; frame < frames && endings.Count < worlds.Count; frame++)
        {
            foreach (var w in worlds) if (!endings.ContainsKey(w)) Drive(w);
            _match.Step();
            PrintFeed(worlds[0]);
            foreach (var w in worlds)
            {
                if (_mode == GameModes.GunGame && GunStep(w) is var step && step != gunSteps[w])
                {
                    // a kill takes the killer to the next gun at once; a step back takes effect when it comes back
                    if (step > gunSteps[w] && !HoldsTheStepsGun(w, step, "steps up to")) armed = false;
                    gunSteps[w] = step;
                }
                if (Found(w) > found[w])
                {
                    found[w] = Found(w);
                    _output.WriteLine($"{Who(w)}: picks up an object ({found[w]}/{Do(w, () => RoomMultiplayerMenu.instance!.numberOfCollectibleObjectsToSpawn)})");
                }
                if (endings.ContainsKey(w) || !Over(w)) continue;
                if (endings.Count == 0) scoreboard = Scoreboard(w);
                Release(w);
                // the result screen decides a moment after the end call: the counters tell the result
                endings[w] = Do(w, () => EndingOn(w, Clock.Time - start[w]));
            }
        }
        foreach (var w in worlds) Release(w);
        // every peer's result screen and counters settle within the end call's second
        _match.RunFor(1.5f);
        foreach (var w in endings.Keys.ToList()) endings[w] = endings[w] with { Won = Won(w, before[w]), WinText = Do(w, () => IngameInterface.instance.OrNull()?.WinText.OrNull()?.text ?? "") };
        PrintFeed(worlds[0]);

        if (endings.Count < worlds.Count)
        {
            foreach (var w in worlds.Where(w => !endings.ContainsKey(w)))
            {
                var where = Do(w, () => (RoomMultiplayerMenu.instance.OrNull()?.Player).OrNull() is { } p ? Format(p.transform.position) : "dead");
                _output.WriteLine($"{Who(w)}: the round did not end within {Format(MaxRoundSeconds)} s (player at {where})");
            }
            _output.Write(Scoreboard(worlds[0]));
            _match.Guns.Judge(guns, "round", _output);
            return false;
        }
        _output.WriteLine("scoreboard at the end of the round:");
        _output.Write(scoreboard);
        foreach (var w in worlds)
        {
            var e = endings[w];
            _output.WriteLine($"{Who(w)}: round over at {Format(e.At)} s; winner {e.Winner}; {(e.Won ? "won" : "lost")} (\"{e.WinText}\")");
        }
        var winners = endings.Values.Select(e => e.Winner).Distinct().ToList();
        bool same = winners.Count == 1;
        float spread = endings.Values.Max(e => e.At) - endings.Values.Min(e => e.At);
        bool together = spread <= EndSpread;
        bool fair = ResultsFollowTheWinner(endings, winners[0]);
        _output.WriteLine(same
            ? $"round: the winner is {winners[0]} on every peer (ended within {Format(spread)} s of each other)"
            : "round: the peers disagree on the winner: " + string.Join(", ", winners));
        if (same && !together) _output.WriteLine($"round: the peers ended the round more than {Format(EndSpread)} s apart");
        if (!fair) _output.WriteLine("round: a peer's own result does not follow the winner");
        var twice = worlds.Where(w => !CountedOnce(w, before[w])).ToList();
        foreach (var w in twice) _output.WriteLine($"{Who(w)}: the round's result was not counted once");

        bool restarted = _match.RunUntil(() => worlds.All(w => !Over(w) && Do(w, () => RoomMultiplayerMenu.instance!.Player != null)), 12f);
        _output.WriteLine(restarted ? "round: the next round started on every peer, every player back in its team" : "round: the next round did not start on every peer");
        foreach (var w in worlds)
        {
            var a = AccountOf(w);
            _output.WriteLine(a is null
                ? $"{Who(w)}'s account: none"
                : $"{Who(w)}'s account: kills {a.kills}, deaths {a.deaths}, wins {a.gameWin}, losses {a.gameLost}, games won {a.gamesWon}, games lost {a.gamesLost}, games played {a.gamesPlayed}");
        }
        // "FindObject" ends when a player has found them all, and the room cannot tell whether the player who
        // claims it did (the objects are each player's own): the run saw who picked up what
        int goal = Do(worlds[0], () => RoomMultiplayerMenu.instance!.numberOfCollectibleObjectsToSpawn);
        var finder = worlds.FirstOrDefault(w => Do(w, () => Net.NickName) == winners[0]);
        bool foundAll = _mode != GameModes.FindObject || (finder is not null && found[finder] >= goal);
        if (!foundAll) _output.WriteLine($"round: the winner {winners[0]} did not find all {goal} objects");
        if (!armed) _output.WriteLine("round: a player did not hold the gun of its step");
        // a round won by grenades and the knife alone would hide guns that hurt nobody
        bool registers = _match.Guns.Judge(guns, "round", _output);
        return same && together && fair && restarted && twice.Count == 0 && foundAll && registers && armed;
    }

    /// <summary>This copy's own "GunGame" step: the index of its gun in the mode's list.</summary>
    private static int GunStep(World w) => Do(w, () => RoomMultiplayerMenu.instance.OrNull() is { } m ? m.currentGun : 0);

    /// <summary>
    /// Whether the gun in this copy's player's hand is the gun of its "GunGame" step, said in a line that
    /// begins with <paramref name="how"/> the player came to the step. Past the last gun (the round's end)
    /// and with the player dead (it comes back with the step's gun) there is nothing to hold: true.
    /// </summary>
    private bool HoldsTheStepsGun(World w, int step, string how)
    {
        var seen = Do(w, () =>
        {
            var m = RoomMultiplayerMenu.instance;
            if (m == null || step >= m.gunGameWeapons.Count || m.Player == null || GameResources.instance.OrNull() is not { } registry) return ((string, string, int)?)null;
            var held = ScriptedPlayer.InHand();
            return (registry.GameWeapons[m.gunGameWeapons[step]].Name, held != null ? held.weaponName : "nothing", m.gunGameWeapons.Count);
        });
        if (seen is not { } stepped) return true;
        var (gun, inHand, count) = stepped;
        bool holds = inHand == gun;
        _output.WriteLine(holds
            ? $"{Who(w)}: {how} gun {step + 1} of {count}, the {gun}, and holds it"
            : $"{Who(w)}: {how} gun {step + 1} of {count}, the {gun}, but holds the {inHand}");
        return holds;
    }

    /// <summary>
    /// The round's winner as this peer's game decided it. The kill limit ends "TDM", "DM" and "YouVsBots":
    /// the leading team, or the player leading by kills. "GunGame" and "FindObject" end with the winner's own
    /// end call (it passed the last gun, or picked up the last object), which names the winner whatever the
    /// kills say: the win screen shows that name. "Survival" is won or lost by the survivors together.
    /// </summary>
    private Ending EndingOn(World w, float at)
    {
        var m = RoomMultiplayerMenu.instance!;
        string winner = _mode switch
        {
            GameModes.TDM => m.team1Score == m.team2Score ? "nobody (a draw)" : m.team1Score > m.team2Score ? m.team_1.teamName : m.team_2.teamName,
            // the survivors win or lose together, against the waves
            GameModes.Survival => WaveHumanSpectatorManager.instance.OrNull() is { players.Count: > 0 } ? "the survivors" : "the enemies",
            // a kill limit's end (the master's) sets the round ended as well; the winner's own end does not
            GameModes.GunGame or GameModes.FindObject when !m.roundEnded => NamedWinner() ?? "nobody named",
            _ => m.leadingPlayer ?? "nobody",
        };
        return new Ending(at, winner, "", m.team1Score, m.team2Score, false);
    }

    /// <summary>The winner a winner's end call named, as the win screen shows it ("Survivor 10 won!").</summary>
    private static string? NamedWinner() =>
        IngameInterface.instance.OrNull()?.WinText.OrNull()?.text is { } text && text.EndsWith(WonSuffix, StringComparison.Ordinal) && text.Length > WonSuffix.Length
            ? text[..^WonSuffix.Length]
            : null;

    private const string WonSuffix = " won!";

    private static bool Won(World w, (int gameWin, int gameLost, int gamesWon, int gamesLost) before) =>
        AccountOf(w) is { } a && (a.gameWin > before.gameWin || a.gamesWon > before.gamesWon);

    /// <summary>The round raised this peer's wins and losses by one between them.</summary>
    private static bool CountedOnce(World w, (int gameWin, int gameLost, int gamesWon, int gamesLost) before) =>
        AccountOf(w) is not { } a || a.gameWin + a.gameLost - before.gameWin - before.gameLost == 1;

    /// <summary>Exactly the winner's side raised a win: its team in "TDM", the winning player elsewhere.</summary>
    private bool ResultsFollowTheWinner(Dictionary<World, Ending> endings, string winner)
    {
        foreach (var (w, e) in endings)
        {
            bool should = _mode == GameModes.TDM
                ? Do(w, () => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName)) == winner
                : Do(w, () => Net.NickName) == winner;
            if (_mode is GameModes.Survival) continue; // the survivors win or lose together
            if (should != e.Won) return false;
        }
        return true;
    }

    private static string Scoreboard(World w) => Do(w, () =>
    {
        var text = new System.Text.StringBuilder();
        foreach (var p in Net.PlayerList.OrderByDescending(p => RoomProperties.ReadInt(p.CustomProperties, PlayerProperties.Kills)).ThenBy(p => p.ActorNumber))
        {
            var team = RoomProperties.ReadString(p.CustomProperties, PlayerProperties.TeamName) ?? "?";
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {p.NickName,-16} {team,-16} kills {RoomProperties.ReadInt(p.CustomProperties, PlayerProperties.Kills)}  deaths {RoomProperties.ReadInt(p.CustomProperties, PlayerProperties.Deaths)}"));
        }
        var m = RoomMultiplayerMenu.instance!;
        text.AppendLine($"  team scores: {m.team_1.teamName} {m.team1Score}, {m.team_2.teamName} {m.team2Score}");
        return text.ToString();
    });

    private void PrintFeed(World w)
    {
        using var _ = w.Enter();
        var content = WhoKilledWho.instance.OrNull()?.notificationsScrollRect.OrNull()?.content;
        if (content == null) return;
        foreach (var row in content.transform.Children)
        {
            if (!_printedRows.Add(row.gameObject)) continue;
            var text = row.GetComponent<Text>();
            // the row's parts are spaced for the screen (" killed " between two names): one space each here
            if (text != null) _output.WriteLine("feed: " + string.Join(' ', text.PlainText.Replace("\u200B", "", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    private void Release(World w)
    {
        var player = _match.PlayerAt(w);
        player.Stop();
        player.Fire(false);
    }

    /// <summary>One frame of the policy for one copy.</summary>
    private void Drive(World w)
    {
        using var _ = w.Enter();
        var bot = _bots[w];
        var me = _match.PlayerAt(w);
        bot.Frame++;
        var match = RoomMultiplayerMenu.instance;
        var player = match != null ? match.Player : null;
        if (match == null || player == null)
        {
            Release(w);
            return;
        }
        var at = player.transform.position;
        var (target, aimHeight, reach, body) = Target(match, at);
        if (target is not { } goal)
        {
            Release(w);
            return;
        }
        var flat = new Vector3(goal.X - at.X, 0, goal.Z - at.Z);
        float distance = flat.Length();
        var aim = new Vector3(goal.X, aimHeight, goal.Z);
        me.FaceToward(aim);
        // with every gun dry the grenades and then the knife are thrown and stabbed from nearer
        var choice = _mode == GameModes.FindObject ? null : ScriptedPlayer.ChooseWeapon(grenadesThrowable: _mode != GameModes.GunGame);
        float closeTo = choice?.move switch
        {
            ScriptedPlayer.WeaponMove.Grenade => MathF.Min(reach, ScriptedPlayer.ThrowRange),
            ScriptedPlayer.WeaponMove.Knife => MathF.Min(reach, ScriptedPlayer.KnifeReach),
            _ => reach,
        };

        // a target the shot would not reach (a crate's top between the muzzle and it) is walked round, not fired at
        var eye = ScriptedPlayer.Eye(player);
        bool clear = body == null || ScriptedPlayer.ShotReaches(eye, ScriptedPlayer.Muzzle() ?? eye, aim, body);
        bool walk = distance > closeTo || !clear;
        // a player held by a crate or a wall steps aside for a moment, again and again to the same side until
        // it is round: stepping to either side in turn leaves it in front of a crate wider than one step
        bool still = Vector3.Distance(bot.LastPosition, at) < 0.02f;
        if (walk && still) bot.StillFrames++;
        else bot.StillFrames = 0;
        bot.LastPosition = at;
        // a step aside that is held too (a wall on that side) goes the other way
        bot.DodgeHeld = bot.DodgeFrames > 0 && still ? bot.DodgeHeld + 1 : 0;
        if (bot.DodgeHeld > 20)
        {
            bot.DodgeSide = -bot.DodgeSide;
            bot.DodgeHeld = 0;
        }
        if (bot.StillFrames > 20 && bot.DodgeFrames == 0) bot.DodgeFrames = 50;
        // the walk follows the way round the crates on the ground; stepping aside is a strafe: pressed on into
        // the crate as well, it would barely slide along it
        me.Stop();
        if (bot.DodgeFrames > 0) me.Hold(bot.DodgeSide > 0 ? "d" : "a", true);
        else if (walk) me.Walk(me.Leg(at, goal));
        if (bot.DodgeFrames > 0) bot.DodgeFrames--;

        if (_mode == GameModes.FindObject)
        {
            if (distance <= reach && bot.Frame % 10 == 0) me.Press("e");
            return;
        }
        me.UseWeapons(choice, clear, distance, FireRange);
    }

    /// <summary>The nearest thing to go for: an opponent's copy, an enemy, or in "FindObject" a collectible.</summary>
    private (Vector3? at, float aimHeight, float reach, GameObject? body) Target(RoomMultiplayerMenu match, Vector3 from)
    {
        if (_mode == GameModes.FindObject)
        {
            var item = ScriptedPlayer.Nearest(match.activeCollectibleObjects.Where(o => o != null && o.activeInHierarchy), o => o.transform.position, from);
            return item == null ? (null, 0, 0, null) : (item.transform.position, item.transform.position.Y, PickUpReach, null);
        }
        var myTeam = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        var candidates = new List<GameObject>();
        foreach (var copy in World.Current.FindObjectsOfType<PlayerNetworkController>())
        {
            if (copy.networkView.OrNull() is not { IsMine: false, Owner: { } owner }) continue;
            if (copy.GetComponent<PlayerDamage>().OrNull() is { weKilled: true }) continue;
            bool mate = _mode is GameModes.TDM or GameModes.YouVsBots or GameModes.Survival
                && RoomProperties.ReadString(owner.CustomProperties, PlayerProperties.TeamName) == myTeam;
            if (!mate) candidates.Add(copy.gameObject);
        }
        foreach (var enemy in World.Current.FindObjectsOfType<MultiplayerAi>())
            if (enemy.health > 0) candidates.Add(enemy.transform.root.gameObject);
        if (candidates.Count == 0) return (null, 0, 0, null);
        var nearest = ScriptedPlayer.Nearest(candidates, c => c.transform.position, from)!;
        var p = nearest.transform.position;
        return (p, p.Y + Content.PlayerTemplates.EyeHeight - 0.4f, StandOff, nearest);
    }
}
