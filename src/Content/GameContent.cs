using System.Globalization;
using Game;
using Platform;

namespace Content;

/// <summary>Registers every scene and template of the game with a world, and starts the game in the lobby.</summary>
public static class GameContent
{
    /// <summary>The scene the game starts in: the privacy screen, then the splash and the login scene.</summary>
    public const string FirstScene = StartupScenes.PrivacyName;
    /// <summary>The lobby, where <see cref="Start"/> puts a game directly.</summary>
    public const string StartScene = LobbyScene.Name;

    /// <summary>The online maps in lobby order: scene names and the rooms' "MapName".</summary>
    public static IReadOnlyList<string> Maps { get; } = [OutpostMap.Name];

    public static void Register(World world)
    {
        WeaponCatalogue.Register(world);
        OfflineMatch.Register(world);
        PlayerTemplates.Register(world);
        WeaponScreens.Register(world);
        OutpostShops.Register(world);
        OutpostVehicles.Register(world);
        OutpostWaves.Register(world);
        for (int level = 1; level <= GameResources.MaxLevel; level++)
        {
            var n = level.ToString(CultureInfo.InvariantCulture);
            world.Assets.Register("icons/" + n, new Sprite("rank " + n, new Texture2D("rank " + n, 64, 64)));
        }
        StartupScenes.Register(world);
        LoginScene.Register(world);
        LobbyPanels.RegisterTemplates(world);
        world.Scenes.Register(LobbyScene.Name, LobbyScene.Build, 3);
        world.Scenes.Register(OutpostMap.Name, OutpostMap.Build);
        OfflineMaps.Register(world);
        OfflineMenus.Register(world);
    }

    /// <summary>Starts the game where a player's game starts: the privacy screen.</summary>
    public static void Launch(World world) => world.Scenes.LoadNow(FirstScene);

    /// <summary>In a room, with the room's map loaded and its match manager taking the messages.</summary>
    public static bool InRoomMap(World world)
    {
        using var _ = world.Enter();
        return Platform.Networking.Net.CurrentRoom is { } room
            && RoomProperties.ReadString(room.CustomProperties, RoomProperties.MapName) is { } map
            && string.Equals(Scenes.ActiveName, map, StringComparison.OrdinalIgnoreCase)
            && Platform.Networking.Net.IsMessageQueueRunning && RoomMultiplayerMenu.instance != null;
    }

    /// <summary>
    /// Puts a game straight into the lobby with the persistent objects and a guest record, as the road
    /// through the start-up and login scenes leaves it (for tests and bots that need no front end).
    /// </summary>
    public static void Start(World world)
    {
        world.Scenes.LoadNow(StartScene);
        using var _ = world.Enter();
        AccountUtility.GenerateGuest();
    }
}
