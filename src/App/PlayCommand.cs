using System.CommandLine;
using System.Globalization;
using Content;
using Game;
using Platform;
using Platform.Networking;

namespace App;

/// <summary>
/// Runs the game headless on the embedded networking service: starts at start-up and goes through the
/// front end into the lobby (<see cref="PlayFrontEnd"/>), presses quick play
/// as a player would, follows the road into the room's map, runs there for the given seconds, and prints
/// what the components logged and where the run got to.
/// </summary>
public static class PlayCommand
{
    /// <summary>Game seconds the lobby gets to start before the player acts.</summary>
    private const float LobbySeconds = 0.5f;
    /// <summary>Game seconds the road from the button into the map may take.</summary>
    private const float RoadSeconds = 15f;

    public static Command Define(TextWriter output)
    {
        var seconds = new Option<float>("--seconds") { Description = "game seconds to play once in the map", DefaultValueFactory = _ => 3f, HelpName = "S" }
            .Require(s => s > 0 && float.IsFinite(s), "a positive number of seconds");
        var seed = new Option<int>("--seed") { Description = "seed of the run: the same seed plays the same story", DefaultValueFactory = _ => 1, HelpName = "N" };
        var clients = new Option<int>("--clients") { Description = "headless players on the embedded service, in one room", DefaultValueFactory = _ => 1, HelpName = "N" }
            .Require(n => n is >= 1 and <= 12, "between 1 and 12");
        var mode = new Option<string?>("--mode") { Description = "game mode: " + string.Join(", ", PlayOptions.OnlineModes) + " online, or an offline mode with --offline", HelpName = "M" };
        var offline = new Option<bool>("--offline") { Description = "play an offline match against computer enemies, without networking" };
        var campaign = new Option<bool>("--campaign") { Description = "open the campaign menu and play its first mission" };
        var screens = new Option<bool>("--screens") { Description = "print each screen as a player would see it on the way" };
        var profile = new Option<string?>("--profile") { Description = "folder of the stored progress that --campaign keeps across runs (default: the user's application data)", HelpName = "DIR" };
        var command = new Command("play", "play the game headless on the embedded defaults (the default command)")
        {
            seconds, seed, clients, mode, offline, campaign, screens, profile,
        };
        command.Validators.Add(result =>
        {
            var m = result.GetValue(mode);
            if (m is not null && !result.GetValue(offline) && !result.GetValue(campaign)
                && !PlayOptions.OnlineModes.Contains(m, StringComparer.Ordinal))
                result.AddError($"--mode must be one of {string.Join(", ", PlayOptions.OnlineModes)} online (got \"{m}\")");
        });
        command.SetAction(parse => Run(new PlayOptions
        {
            Seconds = parse.GetValue(seconds),
            Seed = parse.GetValue(seed),
            Clients = parse.GetValue(clients),
            Mode = parse.GetValue(mode),
            Offline = parse.GetValue(offline),
            Campaign = parse.GetValue(campaign),
            Screens = parse.GetValue(screens),
            Profile = parse.GetValue(profile),
        }, output));
        return command;
    }

    /// <summary>Parses `fps play` arguments and runs it (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output) => FpsCommandLine.Run("play", args, output);

    public static int Run(PlayOptions options, TextWriter output)
    {
        float seconds = options.Seconds;
        int seed = options.Seed;
        if (options.Campaign) return PlayCampaign.Run(options, output);
        if (options.Offline)
        {
            output.WriteLine("--offline: that road is not built yet");
            return 1;
        }
        var world = new World(new WorldOptions { Seed = seed, EchoLog = output, Label = "world" });
        GameContent.Register(world);
        if (!PlayFrontEnd.Run(world, options, output))
        {
            world.Stop();
            return 1;
        }
        world.RunFor(LobbySeconds);

        output.WriteLine($"player: presses \"{LobbyScene.QuickPlayLabel}\" in \"{Scene(world)}\"");
        if (!UiDriver.Press(world, LobbyScene.QuickPlayLabel)) output.WriteLine("player: the button is not there or does not answer");
        float roadStart = Clock(world);
        bool reached = RunUntil(world, () => InRoomMap(world), RoadSeconds);
        if (reached)
        {
            output.WriteLine($"player: in \"{Scene(world)}\" after {Format(Clock(world) - roadStart)} s; playing {Format(seconds)} s");
            world.RunFor(seconds);
        }

        bool inMap = reached && InRoomMap(world);
        Summarise(world, inMap, output);
        world.Stop();
        output.WriteLine($"ran {world.FrameCount} frames, {Format(world.Time.GameClock)} s of game time, {world.Log.Errors.Count()} errors");
        return inMap ? 0 : 1;
    }

    private static void Summarise(World world, bool inMap, TextWriter output)
    {
        using var _ = world.Enter();
        var room = Net.CurrentRoom;
        if (!inMap || room is null)
        {
            output.WriteLine($"did not get into a room's map: scene \"{Scenes.ActiveName}\", {(Net.InRoom ? "in a room" : Net.IsConnected ? "connected, in no room" : "not connected")}");
            return;
        }
        var props = room.CustomProperties;
        var players = string.Join(", ", Net.PlayerList.Select(p => p.NickName + (p.IsMasterClient ? " (master)" : "")));
        output.WriteLine($"scene \"{Scenes.ActiveName}\"; room \"{room.Name}\": map {RoomProperties.ReadString(props, RoomProperties.MapName)}, " +
            $"mode {RoomProperties.ReadString(props, RoomProperties.GameMode)}, {room.PlayerCount}/{room.MaxPlayers} players: {players}");
        if (ConnectMenu.instance is { } menu) output.WriteLine("loadout: " + string.Join(", ", menu.Loadout.Select(w => w.Name)));
        if (!Net.IsMessageQueueRunning)
            output.WriteLine($"network message queue paused since the map load, {Net.Module.Session.QueuedCount} held (the map's match manager does not resume it yet)");
    }

    /// <summary>In a room, with the room's map loaded.</summary>
    private static bool InRoomMap(World world)
    {
        using var _ = world.Enter();
        return Net.CurrentRoom is { } room
            && RoomProperties.ReadString(room.CustomProperties, RoomProperties.MapName) is { } map
            && string.Equals(Scenes.ActiveName, map, StringComparison.OrdinalIgnoreCase);
    }

    private static bool RunUntil(World world, Func<bool> done, float maxSeconds)
    {
        float end = Clock(world) + maxSeconds;
        while (!done())
        {
            if (Clock(world) >= end || world.IsStopped) return false;
            world.Step();
        }
        return true;
    }

    private static string Scene(World world) => world.Scenes.ActiveSceneName;
    private static float Clock(World world) => (float)world.Time.RealClock;
    private static string Format(double s) => s.ToString("0.0#", CultureInfo.InvariantCulture);
}
