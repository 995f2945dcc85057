using System.CommandLine;
using System.CommandLine.Parsing;
using Content;
using Game;
using Platform;
using Platform.Networking;
using static App.PlayText;

namespace App;

/// <summary>
/// Runs the game headless on the embedded networking service: starts in the lobby, presses quick play
/// as a player would, follows the road into the room's map, runs there for the given seconds, and prints
/// what the components logged and where the run got to.
/// </summary>
public static class PlayCommand
{
    /// <summary>Game seconds the lobby gets to start before the player acts.</summary>
    private const float LobbySeconds = 0.5f;
    /// <summary>Game seconds the road from the button into the map may take.</summary>
    private const float RoadSeconds = 15f;

    /// <param name="signals">what stops a run before its end (the program's Ctrl+C and SIGTERM); null: nothing</param>
    public static Command Define(TextWriter output, StopSignals? signals = null)
    {
        var seconds = new Option<float>("--seconds") { Description = "game seconds to play once in the online map (offline matches play to their end)", DefaultValueFactory = _ => 3f, HelpName = "S" }
            .Require(s => s > 0 && float.IsFinite(s), "a positive number of seconds");
        var seed = new Option<int>("--seed") { Description = "seed of the run: the same seed plays the same story", DefaultValueFactory = _ => 1, HelpName = "N" };
        var clients = new Option<int>("--clients") { Description = "headless players on the embedded service, in one room", DefaultValueFactory = _ => 1, HelpName = "N" }
            .Require(n => n is >= 1 and <= 12, "between 1 and 12");
        var mode = new Option<string?>("--mode") { Description = "game mode: " + string.Join(", ", PlayOptions.OnlineModes) + " online; with --offline " + string.Join(", ", PlayOffline.Modes) + " (default SpWave)", HelpName = "M" };
        var offline = new Option<bool>("--offline") { Description = "play an offline match against computer enemies, without networking" };
        var campaign = new Option<bool>("--campaign") { Description = "open the campaign menu and play its first open mission (each run goes on from the stored progress)" };
        var screens = new Option<bool>("--screens") { Description = "print each screen as a player would see it on the way" };
        var profile = new Option<string?>("--profile") { Description = "folder of what a run keeps for the next: the campaign's progress (default: the game's folder in the user's data folder), online the first player's options (default: none kept)", HelpName = "DIR" };
        var engineLog = new Option<bool>("--engine-log") { Description = "with --offline or --campaign, also print the engine's log (its debug lines included)" };
        var command = new Command("play", "play the game headless on the embedded defaults (the default command)")
        {
            seconds, seed, clients, mode, offline, campaign, screens, profile, engineLog,
        };
        command.Validators.Add(result =>
        {
            // an option given without its value is reported by the parser itself
            if (result.Children.Any(c => c is OptionResult { Implicit: false, Tokens.Count: 0 } o && o.Option.Arity.MinimumNumberOfValues > 0)) return;
            var m = result.GetValue(mode);
            if (m is not null && !result.GetValue(offline) && !result.GetValue(campaign)
                && !PlayOptions.OnlineModes.Contains(m, StringComparer.Ordinal))
                result.AddError($"--mode must be one of {string.Join(", ", PlayOptions.OnlineModes)} online (got \"{m}\")");
            if (m is not null && result.GetValue(offline) && !result.GetValue(campaign) && !PlayOffline.Modes.Contains(m, StringComparer.Ordinal))
                result.AddError($"--mode must be one of {string.Join(", ", PlayOffline.Modes)} offline (got \"{m}\")");
            // what a run cannot do is refused rather than left out in silence
            bool alone = result.GetValue(offline) || result.GetValue(campaign);
            string road = result.GetValue(campaign) ? "--campaign" : "--offline";
            if (alone && result.GetValue(clients) > 1)
                result.AddError($"{road} plays one player without networking: --clients cannot be more than 1");
            if (alone && Given(result, seconds))
                result.AddError($"{road} plays the match to its end: --seconds is for the online match");
            if (result.GetValue(campaign) && m is not null)
                result.AddError("--campaign plays its mission's own mode: --mode cannot be given with it");
            if (!alone && result.GetValue(engineLog))
                result.AddError("--engine-log is for --offline and --campaign: the online run prints the first copy's log as it is");
            if (result.GetValue(offline) && !result.GetValue(campaign) && result.GetValue(profile) is not null)
                result.AddError("--offline plays on a profile in memory with every mode and map open: --profile is for --campaign and the online run");
        });
        command.SetAction(parse =>
        {
            using var listening = signals?.Listen();
            return Run(new PlayOptions
            {
                Seconds = parse.GetValue(seconds),
                Seed = parse.GetValue(seed),
                Clients = parse.GetValue(clients),
                Mode = parse.GetValue(mode),
                Offline = parse.GetValue(offline),
                Campaign = parse.GetValue(campaign),
                Screens = parse.GetValue(screens),
                Profile = parse.GetValue(profile),
                EngineLog = parse.GetValue(engineLog),
                Stop = signals,
            }, output);
        });
        return command;
    }

    private static bool Given(System.CommandLine.Parsing.CommandResult result, Option option) =>
        result.GetResult(option) is { Implicit: false };

    /// <summary>Parses `fps play` arguments and runs it (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output) => FpsCommandLine.Run("play", args, output);

    /// <summary>What the stages of one online run share: the copies, the options, the room's mode and where to print.</summary>
    internal sealed record MatchRun(PlayMatch Match, PlayOptions Options, string? Mode, TextWriter Output);

    /// <summary>
    /// What the stages of an offline run share: the one game copy in its map, its scripted player, the options,
    /// where to print, and the step of a frame (which also tells the match's news as it happens).
    /// </summary>
    internal sealed record OfflineRun(World World, ScriptedPlayer Player, PlayOptions Options, TextWriter Output, Action Step);

    /// <summary>One stage of a run: which runs it belongs to (by option and mode), and what it shows online or offline.</summary>
    /// <param name="Show">what it shows once every copy is in the room's map (an online stage)</param>
    /// <param name="Prepare">what the first player picks in the lobby for it before making the room</param>
    /// <param name="ShowOffline">what it shows once the player is in the offline map, before the match is played out (an offline stage)</param>
    internal sealed record Stage(string Name, Func<PlayOptions, string?, bool> Applies, Func<MatchRun, bool>? Show = null, Action<World, string?>? Prepare = null,
        Func<OfflineRun, bool>? ShowOffline = null);

    /// <summary>The stage that, with several copies, brings a late joiner into the room.</summary>
    private const string CarStage = "the car";

    /// <summary>
    /// The stages of an online run, in the order they play once every copy is in the room's map. In
    /// "Survival" the waves take the place of the car, the range and the round; in "YouVsBots" the bots
    /// hunt the players from the start, so the round against them takes the place of the shops, the car
    /// and the range, which a player killed on the way could not finish; a round needs two players.
    /// </summary>
    internal static readonly Stage[] Stages =
    [
        new("the walk", (_, _) => true, r => Walk(r)),
        new("the chat and the nameplates", (options, _) => options.Clients > 1, r => new PlayChat(r.Match, r.Output).Run()),
        new("the shops", (_, mode) => mode != GameModes.YouVsBots, r => PlayShops.Run(r.Match.PlayerAt(r.Match.Worlds[0]), r.Match.Step, r.Match.RunFor, r.Output)),
        new("the summary", (_, _) => true, r =>
        {
            // the last steps reach the other peers before they are asked where the player is
            r.Match.RunFor(0.5f);
            r.Match.WalkAgainAfterDeaths();
            return r.Match.Summarise();
        }),
        new("the options panel", (_, _) => true, r => PlayOptionsPanel.Run(r.Match, r.Output)),
        new("the readouts and the mode's signs", (_, _) => true, r => PlayLookAround.Run(r.Match, r.Output)),
        new("the waves", (_, mode) => mode == GameModes.Survival, r => new PlayWaves(r.Match, r.Output).Run()),
        new(CarStage, (_, mode) => mode is not (GameModes.Survival or GameModes.YouVsBots), r =>
        {
            // the others wait by the wall while the first player drives, shoots the range and duels the second
            r.Match.StandAside(r.Match.Worlds.Take(2).ToArray());
            return PlayVehicles.Drive(r.Match, r.Output);
        }),
        new("the helicopter", (_, mode) => mode is not (GameModes.Survival or GameModes.YouVsBots), r => PlayVehicles.Board(r.Match, r.Output)),
        new("the ladder, the table and slow motion", (_, mode) => mode is not (GameModes.Survival or GameModes.YouVsBots), r => new PlayYard(r.Match, r.Output).Run()),
        new("the range and the duel", (_, mode) => mode is not (GameModes.Survival or GameModes.YouVsBots), r => new PlayWeapons(r.Match, r.Output).Run()),
        new("the round", (options, mode) => PlayRound.Plays(options) && mode != GameModes.Survival, r => new PlayRound(r.Match, r.Output).Run(),
            Prepare: PlayRound.ChooseLimits),
        new("the objective course", (options, mode) => options.Offline && !options.Campaign && mode != nameof(AiSpawner.AiSpawnerStates.SpTime),
            ShowOffline: r => new PlayCourse(r).Run()),
    ];

    /// <summary>The online stages of the run, in their order.</summary>
    internal static List<Stage> OnlineStages(PlayOptions options, string? mode) => Stages.Where(s => s.Show is not null && s.Applies(options, mode)).ToList();

    /// <summary>The offline stages of the run, in their order.</summary>
    internal static List<Stage> OfflineStages(PlayOptions options, string? mode) => Stages.Where(s => s.ShowOffline is not null && s.Applies(options, mode)).ToList();

    public static int Run(PlayOptions options, TextWriter output)
    {
        if (options.Campaign) return PlayCampaign.Run(options, output);
        if (options.Offline) return PlayOffline.Run(options, output);
        var prefs = options.Profile is { } folder ? PlayProfile.OnlineOptions(folder, output) : null;
        if (options.Profile is not null && prefs is null) return 1;
        using var accounts = PlayAccounts.Start(options.Seed, output);
        var match = new PlayMatch(options.Clients, options.Seed, output, throughFrontEnd: true, prefs, options.Stop);
        try { return PlayOnline(match, accounts, prefs, options, output); }
        catch (OperationCanceledException) when (options.Stop is { Stopped: true } stop)
        {
            match.Stop();
            return Stopped(stop, match.Worlds[0], output);
        }
    }

    private static int PlayOnline(PlayMatch match, PlayAccounts? accounts, IPreferenceStore? prefs, PlayOptions options, TextWriter output)
    {
        var failed = new List<string>();
        if (accounts is not null && !accounts.TryNames(output)) failed.Add("the account names");
        accounts?.Serve(match.Worlds, options.ServicesThrough);
        foreach (var w in match.Worlds)
        {
            // the first copy tells its road (and shows its screens); the others go the same way quietly, but
            // the second leaves the ads question unanswered and tells the ads it still meets
            bool watched = w == match.Worlds[0];
            var unanswered = match.Worlds.Count > 1 && w == match.Worlds[1] ? new PlayFrontEnd.UnansweredAds(output, failed) : null;
            if (PlayFrontEnd.Run(w, match.Step, options, watched ? output : TextWriter.Null, watched ? accounts : null, unanswered)) continue;
            match.Stop();
            return Failed(output, [.. failed, $"{Who(w)}'s road through the front end to the lobby"]);
        }
        match.RunFor(LobbySeconds);
        if (accounts is null || !accounts.Play(match.Worlds[0], match.Step, options, output)) failed.Add("the account steps");
        var mode = PlayRound.ModeFor(options);
        var stages = OnlineStages(options, mode);
        match.ChooseRoomSize(lateJoiners: options.Clients > 1 && stages.Any(s => s.Name == CarStage) ? 1 : 0);
        match.PrepareLateJoiner = w => accounts?.Serve([w], options.ServicesThrough);
        foreach (var stage in stages) stage.Prepare?.Invoke(match.Worlds[0], mode);
        bool reached = true;
        foreach (var w in match.Worlds)
        {
            // the later copies wait in the lobby until its room browser lists the first copy's room
            if (w != match.Worlds[0]) match.RunUntil(() => PlayMatch.ListsARoom(w), RoadSeconds);
            reached = match.QuickPlay(w, RoadSeconds, mode);
            if (reached) continue;
            failed.Add($"{Who(w)}'s road into the room's map");
            break;
        }
        if (reached)
        {
            var run = new MatchRun(match, options, mode, output);
            foreach (var stage in stages)
                if (!stage.Show!(run)) failed.Add(stage.Name);
        }
        else match.Summarise();
        if (!match.NobodyThrown) failed.Add("a thrown player");
        match.Stop();
        if (prefs is not null) output.WriteLine($"profile: {PlayProfile.DescribeOptions(prefs)} for the next run");
        var first = match.Worlds[0];
        output.WriteLine($"ran {first.FrameCount} frames, {Format(first.Time.GameClock)} s of game time, {match.Worlds.Sum(w => w.Log.Errors.Count())} errors");
        return failed.Count == 0 ? 0 : Failed(output, failed);
    }

    /// <summary>
    /// The last line of a run that failed: the steps that did not go as they should (each has said above
    /// what it saw), so that no failure goes without a line saying where it was.
    /// </summary>
    internal static int Failed(TextWriter output, IReadOnlyList<string> steps)
    {
        output.WriteLine("failed: " + string.Join("; ", steps));
        return 1;
    }

    /// <summary>The last line of a run a signal stopped, and the exit code the signal gives.</summary>
    internal static int Stopped(StopSignals stop, World first, TextWriter output)
    {
        output.WriteLine($"stopped by {stop.Received} after {first.FrameCount} frames, {Format(first.Time.GameClock)} s of game time: the run ends here");
        return stop.ExitCode;
    }

    /// <summary>Every copy's player spawns, walks its route for the run's seconds, and the copies catch up.</summary>
    private static bool Walk(MatchRun r)
    {
        r.Match.SpawnAndWalk();
        r.Match.NoteCopies();
        r.Output.WriteLine($"playing {Format(r.Options.Seconds)} s");
        r.Match.RunFor(r.Options.Seconds);
        r.Match.FinishRoutes();
        return true;
    }
}
