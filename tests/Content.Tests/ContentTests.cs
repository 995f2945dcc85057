/*
 * Checks that the game's registered scenes, weapons and menus work together in a running game.
 * Started gives a test its own TestGame with the lobby up; the test then loads a scene or presses
 * lobby widgets through UiDriver, and advances the game with Step, RunSeconds or RunUntil, because
 * connecting and loading take time to finish. Static instances such as ConnectMenu.instance are
 * read inside game.Do. Scene loads are followed by a check that the objects living for the whole
 * run still exist exactly once.
 */
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Content.Tests;

public class ContentTests
{
    /// <summary>A game started the way the program starts it: content registered, the lobby loaded, a guest record made.</summary>
    internal static TestGame Started()
    {
        var game = new TestGame();
        // Register fills the world's scene list, so it has to run before Start brings the lobby
        // up.
        GameContent.Register(game.World);
        GameContent.Start(game.World);
        game.Step(5);
        return game;
    }

    public static TheoryData<string> SceneNames()
    {
        // Registering is enough to learn the names, so no game is started here; a newly registered
        // scene gets its own test row without a change to this file.
        var world = new World();
        GameContent.Register(world);
        var data = new TheoryData<string>();
        // the start-up scenes come before the objects that live for the whole run (their road is tested on its own)
        foreach (var name in world.Scenes.Names)
            if (name is not (StartupScenes.PrivacyName or StartupScenes.SplashName)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Assert.Single fails on none as well as on two, and inactive objects are counted so that a
    /// hidden duplicate left by a scene load is caught too.
    /// </summary>
    private static void AssertOneOfEachPersistentObject(TestGame game)
    {
        var w = game.World;
        Assert.Single(w.FindObjectsOfType<GameResources>(includeInactive: true));
        Assert.Single(w.FindObjectsOfType<Feedback>(includeInactive: true));
        Assert.Single(w.FindObjectsOfType<Authentication>(includeInactive: true));
        Assert.Single(w.FindObjectsOfType<ConnectMenu>(includeInactive: true));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryRegisteredSceneLoadsAfterTheLobbyWithoutErrors(string scene)
    {
        var game = Started();
        game.Load(scene);
        game.RunSeconds(1);
        Assert.Equal(scene, game.World.Scenes.ActiveSceneName);
        game.AssertNoErrors();
        AssertOneOfEachPersistentObject(game);
        // the connection object re-applied the settings to this scene's widgets
        var quality = game.Do(() => LobbyInterface.instance != null ? LobbyInterface.instance.QualityLevel
            : IngameInterface.instance != null ? IngameInterface.instance.QualityLevel : null);
        // menu scenes without a quality label have nothing to re-apply
        if (quality != null) Assert.Equal(game.Do(() => QualitySettings.names[QualitySettings.GetQualityLevel()]), quality.text);
    }

    [Fact]
    public void TheRegistryHoldsTheFourSlotWeaponsWithWorkingTemplatesAndEveryRankHasItsIcon()
    {
        var game = Started();
        var registry = game.Do(() => GameResources.instance!);
        Assert.Equal(GameResources.MaxLevel, registry.Ranks.Count);
        Assert.All(registry.Ranks, r => Assert.NotNull(r.rankIco));
        // The first four weapons stand in slot order, so a slot number such as KnifeSlot also
        // indexes this list and the kinds taken from it below.
        Assert.Equal(["Knife", "Grenade", "Pistol", "ACR"], registry.GameWeapons.Take(4).Select(w => w.Name));
        // ToList makes the lazy Select run inside Do; without it the templates would be
        // instantiated only when the list is first read, outside the call.
        var kinds = game.Do(() => registry.GameWeapons.Select(w =>
        {
            var script = game.World.Instantiate(w.Prefab!).GetComponent<WeaponScript>()!;
            Assert.Equal(w.Name, script.weaponName);
            return script.GunType;
        }).ToList());
        Assert.Equal(WeaponScript.gunType.KNIFE, kinds[WeaponManager.KnifeSlot]);
        Assert.Equal(WeaponScript.gunType.GRENADE_LAUNCHER, kinds[WeaponManager.GrenadeSlot]);
        // the connection object's first loadout is the four slot weapons; the rest a rank unlocks
        Assert.Equal(registry.GameWeapons.Take(4), game.Do(() => ConnectMenu.instance!.Loadout));
        // A weapon past the first four must need a rank above 0 and must not be handed out at the
        // start.
        Assert.All(registry.GameWeapons.Skip(4), w => Assert.True(w.LevelRequired > 0 && !w.AddOnStart));
    }

    [Fact]
    public void QuickPlayInTheLobbyCreatesARoomAndLoadsItsMap()
    {
        var game = Started();
        // The account is taken before the press so that the nickname used in the room can be
        // compared with it afterwards.
        var guest = game.Do(() => Authentication.instance!.MyAccount!);
        Assert.True(guest.IsGuest);

        Assert.True(UiDriver.Press(game.World, LobbyScene.QuickPlayLabel));
        // Joining the room and loading the map are awaited separately, so that the moment between
        // them, in the room but still in the lobby scene, can be checked.
        Assert.True(game.RunUntil(() => Net.InRoom, 600));
        Assert.Equal(LobbyScene.Name, game.World.Scenes.ActiveSceneName); // the map follows a second later
        Assert.True(game.RunUntil(() => Scenes.ActiveName == OutpostMap.Name, 600));

        var room = game.Do(() => Net.CurrentRoom!);
        Assert.Matches("^Room [0-9]{3,4}: GunGame$", room.Name);
        Assert.Equal(OutpostMap.Name, room.CustomProperties[RoomProperties.MapName]);
        Assert.Equal(8, room.MaxPlayers);
        Assert.Equal(guest.username, game.Do(() => Net.NickName));
        Assert.False(game.Do(() => Feedback.instance!.FeedbackObj!.activeSelf)); // the load closed "LOADING"
        Assert.NotNull(game.Do(() => RoomMultiplayerMenu.instance));
        Assert.True(game.Do(() => Settings.instance!.IsInGame));
        // the map's match manager takes the messages held since the load
        Assert.True(game.Do(() => Net.IsMessageQueueRunning));
        // Two more seconds of play let errors show that are raised only once the map is running.
        game.RunSeconds(2);
        game.AssertNoErrors();
        AssertOneOfEachPersistentObject(game);
    }

    [Fact]
    public void TheLobbysRegionButtonsConnectWithTheVersionOfQuickPlayAndTheMenus()
    {
        var game = Started();
        // The two objects hold their version separately, so changing one without the other fails
        // here; the region object is found even while inactive.
        var (regions, menu) = game.Do(() => (EngineObject.FindObjectOfType<ServerChose>(includeInactive: true)!.GameVersion, ConnectMenu.instance!.GameVersion));
        Assert.Equal(menu, regions);
    }

    [Fact]
    public void ARoomMadeOnTheCreateScreenTakesTheModeSizeAndPasswordChosenThere()
    {
        var game = Started();
        Assert.True(UiDriver.Press(game.World, "EU"));
        // connecting loads the lobby again; the persistent objects stay single
        Assert.True(game.RunUntil(() => Net.InLobby && game.World.Scenes.LoadCount == 2, 600));
        game.Step();
        AssertOneOfEachPersistentObject(game);

        // The create screen is opened before its widgets are used, and the mode, map, size and
        // password are all set before the room is created from them.
        Assert.True(UiDriver.Press(game.World, "ShowCreate"));
        Assert.True(UiDriver.Press(game.World, "Deathmatch"));
        Assert.True(UiDriver.Press(game.World, "Map" + OutpostMap.Name));
        Assert.True(UiDriver.Press(game.World, "MaxPlayersNext"));
        Assert.True(UiDriver.Type(game.Do(() => LobbyInterface.instance!.MatchPassword!), "secret"));
        Assert.True(UiDriver.Press(game.World, LobbyScene.CreateRoomLabel));
        Assert.True(game.RunUntil(() => Scenes.ActiveName == OutpostMap.Name, 600));

        var room = game.Do(() => Net.CurrentRoom!);
        // The "Deathmatch" button shows up in the room's name as the short mode name DM.
        Assert.EndsWith(": DM", room.Name);
        // One press of MaxPlayersNext gives 10 places, where the quick play room has 8.
        Assert.Equal(10, room.MaxPlayers);
        // The room's property carries only the marker that it is locked, not the typed "secret".
        Assert.Equal(RoomPassword.LockedMarker, room.CustomProperties[RoomProperties.Password]);
        game.AssertNoErrors();
    }
}
