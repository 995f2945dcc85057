using System.Globalization;
using Game;
using Platform;

namespace Content;

/// <summary>Registers every scene and template of the game with a world, and starts the game in the lobby.</summary>
public static class GameContent
{
    /// <summary>The scene the program starts in.</summary>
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
        world.Scenes.Register(LobbyScene.Name, LobbyScene.Build, 0);
        world.Scenes.Register(OutpostMap.Name, OutpostMap.Build);
        OfflineMaps.Register(world);
        OfflineMenus.Register(world);
    }

    /// <summary>
    /// Loads the lobby with the persistent objects and makes the guest record, as the welcome window of
    /// the login scene does before the lobby opens.
    /// </summary>
    public static void Start(World world)
    {
        world.Scenes.LoadNow(StartScene);
        using var _ = world.Enter();
        AccountUtility.GenerateGuest();
    }
}
