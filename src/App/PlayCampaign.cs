/*
 * Drives the campaign in three nested layers that share one world. Run opens the profile store and
 * builds the world with it as Prefs, Play takes that world through the front end and prints
 * progress on both sides of the mission, and Road does the clicking and waiting. Waits for a scene
 * go through RunUntil, which advances the world with the step delegate made in Play. Engine
 * objects are mostly read inside Do or world.Enter.
 */
using Content;
using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// `fps play --campaign`: from the lobby into the campaign menu, the first mission started by a click
/// on its node, played to its end by the offline match's scripted player, and the progress stored in
/// the profile before and after (mission states, the mode's best time, offline wins), so a second run
/// shows it kept.
/// </summary>
public static class PlayCampaign
{
    /// <summary>
    /// Limit for each wait in Road separately, measured on the world's RealClock: opening the menu
    /// and loading the map get 15 s each.
    /// </summary>
    private const float StepSeconds = 15f;
    /// <summary>Game seconds the scripted player gets to end the mission.</summary>
    private const float MaxMissionSeconds = 900f;

    public static int Run(PlayOptions options, TextWriter output)
    {
        if (PlayProfile.Open(options.Profile ?? AccountsCommand.DataFolder, PlayProfile.Campaign, output) is not { } store) return 1;
        var world = EmbeddedService.Install(new World(new WorldOptions { Seed = options.Seed, EchoLog = options.EngineLog ? output : null, Label = "world", Prefs = store }));
        GameContent.Register(world);
        // Play's own world.Stop calls are skipped when a cancellation unwinds it, so the handler
        // stops the world itself. The filter requires options.Stop to be set and stopped; any
        // other cancellation passes through to the caller.
        try { return Play(world, options, output); }
        catch (OperationCanceledException) when (options.Stop is { Stopped: true } stop)
        {
            world.Stop();
            return PlayCommand.Stopped(stop, world, output);
        }
    }

    private static int Play(World world, PlayOptions options, TextWriter output)
    {
        var step = PlayOffline.Stepping(world, options.Stop);
        if (!PlayFrontEnd.Run(world, step, options, output))
        {
            world.Stop();
            return PlayCommand.Failed(output, ["the road through the front end to the lobby"]);
        }
        world.RunFor(0.5f);
        PrintProgress(world, "before", output);

        // The result is held rather than returned at once, so the "after" progress is printed for
        // a failed mission too. Exit code 0 means the mission ended, and a loss counts as ended.
        bool played = Road(world, step, options, output);
        PrintProgress(world, "after", output);
        world.Stop();
        output.WriteLine($"ran {world.FrameCount} frames, {Format(world.Time.GameClock)} s of game time, {world.Log.Errors.Count()} errors");
        return played ? 0 : PlayCommand.Failed(output, ["the mission"]);
    }

    private static bool Road(World world, Action step, PlayOptions options, TextWriter output)
    {
        output.WriteLine($"player: presses \"{OfflineMenus.CampaignLabel}\" in \"{world.Scenes.ActiveSceneName}\"");
        if (!UiDriver.Press(world, OfflineMenus.CampaignLabel)
            || !RunUntil(world, () => world.Scenes.ActiveSceneName == ConnectMenu.CampaignScene, StepSeconds, step))
        {
            output.WriteLine("player: the campaign menu did not open");
            return false;
        }
        PlayFrontEnd.Show(world, options, output);
        // as a player goes on: the first mission still open, or the first one again once all are completed
        var nodes = Do(world, () => OfflineMenus.Campaign
            .Select(c => Platform.EngineObject.FindObjectsOfType<Mission>().FirstOrDefault(m => m.m_id == c.Id)).ToList());
        // The list follows the order of OfflineMenus.Campaign, with null where the scene has no
        // matching mission. If the second and third are Unlocked, the second is taken; if none is,
        // the first entry is used, which may itself be null, hence the check below.
        var node = (nodes.FirstOrDefault(m => m.OrNull() is { m_state: Mission.State.Unlocked })).OrNull() ?? nodes[0];
        if (node == null) { output.WriteLine($"player: no mission {OfflineMenus.Campaign[0].Id} in the campaign menu"); return false; }
        // Copied before the click, because the wait afterwards compares against the map name while
        // the menu scene that held the node is being replaced.
        var (missionId, map) = (node.m_id, node.m_sceneToLoad);
        output.WriteLine($"player: clicks mission {missionId} ({node.m_state}: {node.m_principleModName}, {node.m_enemyType}, map \"{node.m_sceneToLoad}\")");
        UiDriver.Click(node.gameObject);
        // Both conditions matter: the scene name can match before the manager exists, and the
        // non-null assertion below relies on the second one.
        if (!RunUntil(world, () => world.Scenes.ActiveSceneName == map && Do(world, () => SinglePlayerGameManager.Instance != null), StepSeconds, step))
        {
            output.WriteLine($"player: the mission's map did not load (scene \"{world.Scenes.ActiveSceneName}\")");
            return false;
        }
        var manager = Do(world, () => SinglePlayerGameManager.Instance)!;
        output.WriteLine($"player: in \"{map}\"; plays the mission with the scripted policy (at most {Format(MaxMissionSeconds)} s)");
        PlayFrontEnd.Show(world, options, output);
        var policy = new PlayOffline.Policy(world, step, output);
        policy.PlayToEnd(MaxMissionSeconds);
        // a mission the scripted player could not end is not stored as won: the run says so and fails
        if (!manager.gameOver)
        {
            output.WriteLine($"match: no win or loss within {Format(MaxMissionSeconds)} s; the mission is left unfinished");
            return false;
        }
        PlayOffline.AwaitEndScreen(world, step);
        PlayFrontEnd.Show(world, options, output);
        var screen = Do(world, () => SingleplayerWinScreen.Instance);
        output.WriteLine($"match: over, {(manager.wonGame ? "won" : "lost")}; end screen {(screen != null && screen.gameObject.activeSelf ? "shown" : "not shown")}" +
            (screen != null && screen.killsText != null && Line(screen.killsText) is { Length: > 0 } kills ? $"; {kills}" : "") +
            (screen != null && screen.bestTimeText != null && screen.bestTimeText.activeSelf && Line(screen.bestTimeText) is { Length: > 0 } best ? $"; {best}" : ""));
        return manager.gameOver;
    }

    /// <summary>
    /// A missing Text gives an empty string, which the callers' Length test turns into no output at
    /// all.
    /// </summary>
    private static string Line(GameObject holder) => holder.GetComponent<Text>().OrNull() is { } t ? t.text : "";

    private static void PrintProgress(World world, string when, TextWriter output)
    {
        // Must stay open until the method ends: the queries below are lazy and read the
        // preferences only when string.Join enumerates them.
        using var _ = world.Enter();
        var states = OfflineMenus.Campaign.Select(m =>
            $"mission {m.Id} {(OfflineProgress.HasMissionState(m.Id) ? OfflineProgress.GetMissionState(m.Id).ToString() : "not seen")}");
        // Missions sharing a mode yield one entry, so three missions over two modes print two best
        // times.
        var bests = OfflineMenus.Campaign.Select(m => Mission.ModeString(m.Mode)!).Distinct().Select(mode =>
        {
            var bestKey = PrefKeys.BestTime(mode);
            return $"\"{mode}\" {(m_PrefsHandler.HasKey(bestKey) ? OfflineProgress.FormatBestTime(m_PrefsHandler.GetInt(bestKey, m_PrefsHandler.NoDefault)) : "none")}";
        });
        int wins = m_PrefsHandler.GetInt(PrefKeys.SpWin, m_PrefsHandler.NoDefault);
        output.WriteLine($"progress {when}: {string.Join(", ", states)}; best times: {string.Join(", ", bests)}; offline wins: {wins}");
    }

    private static bool RunUntil(World world, Func<bool> done, float maxSeconds, Action step)
    {
        // With the clock at 40 and a limit of 15, waiting ends at 55. The condition is tested
        // before the clock, so success on the last step still counts, and a condition already true
        // takes no step.
        double end = world.Time.RealClock + maxSeconds;
        while (!done())
        {
            if (world.Time.RealClock >= end || world.IsStopped) return false;
            step();
        }
        return true;
    }
}
