using System.Globalization;
using Content;
using Game;
using Platform;
using Platform.Networking;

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

    public static int Run(string[] args, TextWriter output)
    {
        float seconds = 3f;
        int seed = 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds" when float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; break;
                case "--seed" when int.TryParse(args[i + 1], out var n): seed = n; break;
                default: output.WriteLine($"ignored option {args[i]} {args[i + 1]}"); break;
            }
        }

        var world = new World(new WorldOptions { Seed = seed, EchoLog = output, Label = "world" });
        GameContent.Register(world);
        GameContent.Start(world);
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
