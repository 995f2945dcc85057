/*
 * Plays through the offline menus from the lobby into the setup or campaign scene and, in some
 * tests, on into a running match. Each test begins with `ContentTests.Started()`, writes any
 * special preferences before the menu scene opens so that its start-up meets them, and then
 * presses labelled buttons. Scene changes are awaited by name or load count before the new scene's
 * singletons are read. `PlayFreeMatch` holds the route into the preselected map that two of the
 * theories share.
 */
using Game;
using Platform;
using TestSupport;

namespace Content.Tests;

public class OfflineMenuContentTests
{
    private static TestGame Started() => ContentTests.Started();

    /// <summary>
    /// Names the label when the button is missing, and steps once so that the click has taken
    /// effect before the caller reads anything.
    /// </summary>
    private static void Press(TestGame game, string label)
    {
        Assert.True(UiDriver.Press(game.World, label), $"no button \"{label}\"");
        game.Step();
    }

    [Fact]
    public void SetupMenuFromTheLobbyPlaysTheChosenMapWithTheChosenNumbers()
    {
        var game = Started();
        Press(game, OfflineMenus.SingleplayerLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == ConnectMenu.SingleplayerMenuScene, 30));
        game.Step(2);
        var menu = game.Do(() => ConnectMenu.instance!);
        // These are the menu's own starting values, since the test stored none; the 3 objects to
        // find turn up again in the match below.
        Assert.Equal(("Zombies", 3, 10, 3), (menu.enemyType, menu.objectsToFind, menu.zombiesToKill, menu.MatchTime));
        Press(game, "Kill Zombies"); // locked for a new player
        Assert.Equal("You must complete every map for the find object game mode before you unlock this game mode.", game.Do(() => Feedback.instance!.FeedbackText!.text));

        Press(game, OfflineMenus.MapsLabel);
        var setup = game.Do(() => SingleplayerCreateMenu.Instance!);
        Assert.Equal(OfflineMaps.SpEmpire, setup.selectedMap);
        var tiles = game.Do(() => EngineObject.FindObjectsOfType<SingleplayerMapSlot>());
        // A new player has only the first map of the mode; this same tile is checked again after
        // the win.
        Assert.True(tiles.Single(t => t.mapName == OutpostMap.Name).isLocked);
        Press(game, OfflineMenus.PlayLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == OfflineMaps.SpEmpire, 30));
        var manager = game.Do(() => SinglePlayerGameManager.Instance!);
        Assert.Equal(OutpostMap.Name, manager.nextMap);
        game.Step(2);
        var director = game.Do(() => AiSpawner.Instance!); // the choices reached the match
        // The find-object state also shows that the refused press on "Kill Zombies" left the mode
        // unchanged.
        Assert.Equal((AiSpawner.AiSpawnerStates.SpFindObject, "Zombies", 3), (director.state, director.enemyType, manager.numberOfCollectibleObjectsToSpawn));
        Assert.Equal(1, game.Do(() => Authentication.instance!.MyAccount!.gamesPlayedsP));
        game.AssertNoErrors();

        // the win opens the next map of the mode; the end screen's leave goes back to the setup menu
        game.Do(() => manager.EndGame(true));
        game.Step(2);
        // The key is built from enemy type, mode and a suffix: "Zombies" + "SpFind Object" +
        // "UnlockedMaps". Each map in the value is closed by a semicolon, so the win has appended
        // "Outpost;".
        Assert.Equal("SpEmpire;Outpost;", game.Do(() => m_PrefsHandler.GetString("ZombiesSpFind ObjectUnlockedMaps", null)));
        Press(game, "Exit");
        game.RunSeconds(1.5f);
        Assert.Equal(ConnectMenu.SingleplayerMenuScene, game.World.Scenes.ActiveSceneName);
        game.Step(2);
        Press(game, OfflineMenus.MapsLabel);
        // The tiles are looked up afresh because the setup scene was loaded again, and its new
        // tiles take their locks from the updated store.
        Assert.False(game.Do(() => EngineObject.FindObjectsOfType<SingleplayerMapSlot>()).Single(t => t.mapName == OutpostMap.Name).isLocked);
        game.AssertNoErrors();
    }

    /// <summary>Single Player, Maps, Play: the road of free play into the preselected map; the match once it runs.</summary>
    private static (SinglePlayerGameManager, AiSpawner) PlayFreeMatch(TestGame game)
    {
        Press(game, OfflineMenus.SingleplayerLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == ConnectMenu.SingleplayerMenuScene, 30));
        game.Step(2);
        Press(game, OfflineMenus.MapsLabel);
        Press(game, OfflineMenus.PlayLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == OfflineMaps.SpEmpire, 30), "the preselected map did not load");
        game.Step(2);
        // Both singletons belong to the match, so they are read only after the map is active and
        // has had two steps to start.
        return game.Do(() => (SinglePlayerGameManager.Instance!, AiSpawner.Instance!));
    }

    /// <summary>
    /// Each row spoils one key: an unknown enemy type, a list holding just a separator, an empty
    /// list, a mode name cut short ("SpFind" for "SpFind Object"), and a map list of bare
    /// separators. The expected match is the same for all five.
    /// </summary>
    [Theory]
    [InlineData("LastSpEnemy", "Martians")]
    [InlineData("UnlockedEnemys", ";")]
    [InlineData("ZombiesUnlockedGameModes", "")]
    [InlineData("ZombiesUnlockedGameModes", "SpFind;")]
    [InlineData("ZombiesSpFind ObjectUnlockedMaps", ";;;")]
    public void AnUnreadableSetupKeyFallsBackToWhatTheMenuSeeds(string key, string stored)
    {
        var game = Started();
        // Written while the lobby is still showing, so the setup menu finds the bad value when it
        // opens.
        game.Do(() => m_PrefsHandler.SetString(key, stored));
        var (manager, director) = PlayFreeMatch(game);
        Assert.Equal((AiSpawner.AiSpawnerStates.SpFindObject, "Zombies", 3), (director.state, director.enemyType, manager.numberOfCollectibleObjectsToSpawn));
        // an unreadable last enemy type plays "Zombies" and stays in the store as it was
        string lastEnemy = key == PrefKeys.LastSpEnemy ? stored : "Zombies";
        // The two unlock lists end up with one valid entry each, whichever key was spoiled: a
        // stored ";" for the enemies, for example, has become "Zombies;".
        Assert.Equal((lastEnemy, "Zombies;", "SpFind Object;"), game.Do(() =>
            (m_PrefsHandler.GetString(PrefKeys.LastSpEnemy, null), m_PrefsHandler.GetString(PrefKeys.UnlockedEnemys, null), m_PrefsHandler.GetString("ZombiesUnlockedGameModes", null))));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData(OfflineProgress.FindObject)]
    [InlineData(OfflineProgress.KillNumber)]
    [InlineData(OfflineProgress.TimeMode)]
    [InlineData(OfflineProgress.WaveMode)]
    public void FreePlayFromTheSetupMenuBringsEnemiesInEveryMode(string mode)
    {
        var game = Started();
        game.Do(() =>
        {
            // Unlocks every mode by joining the names with a closing semicolon each; otherwise a
            // stored last mode that is still locked could not be entered.
            m_PrefsHandler.SetString("ZombiesUnlockedGameModes", string.Concat(OfflineProgress.Modes.Select(m => m + ";")));
            m_PrefsHandler.SetString(PrefKeys.LastSpMode, mode); // the setup screen clicks the last mode once it opens
        });
        var (_, director) = PlayFreeMatch(game);
        // Guards the theory itself: had the menu fallen back to find-object, all four rows would
        // be testing the same mode.
        Assert.Equal(mode, game.Do(() => ConnectMenu.instance!.gameMode));
        // An entry counts only if it is neither null nor inactive, so a list filled with enemies
        // not yet switched on does not pass.
        Assert.True(game.RunUntil(() => director.aiAlive.Any(e => e != null && e.activeInHierarchy), game.World.FramesIn(12)), "no enemy came");
        game.AssertNoErrors();
    }

    [Fact]
    public void ANewEnemyTypeReopensTheSetupScreenOnTheFindObjectModeAndNotOnOneLockedForIt()
    {
        var game = Started();
        game.Do(() =>
        {
            // Both enemy types are unlocked, but only the zombies get the full list of modes. Time
            // mode is therefore valid on opening and becomes invalid on switching to the humans.
            m_PrefsHandler.SetString(PrefKeys.UnlockedEnemys, OfflineProgress.Zombies + ";" + OfflineProgress.Humans + ";");
            m_PrefsHandler.SetString(PrefKeys.UnlockedGameModes(OfflineProgress.Zombies), string.Concat(OfflineProgress.Modes.Select(m => m + ";")));
            m_PrefsHandler.SetString(PrefKeys.LastSpMode, OfflineProgress.TimeMode);
        });
        Press(game, OfflineMenus.SingleplayerLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == ConnectMenu.SingleplayerMenuScene, 30));
        game.Step(2);
        var menu = game.Do(() => ConnectMenu.instance!);
        Assert.Equal((OfflineProgress.Zombies, OfflineProgress.TimeMode), (menu.enemyType, menu.gameMode));

        // the soldiers have only the find-object mode unlocked; the click reloads the screen
        int loads = game.World.Scenes.LoadCount;
        Press(game, "Soldiers");
        Assert.True(game.RunUntil(() => game.World.Scenes.LoadCount > loads, 30), "the setup screen was not reloaded");
        game.Step(2);
        // `menu` was fetched before the reload and is still read here, so its values must carry
        // across. The stored last mode has moved from time mode to find-object as well, which
        // keeps the next visit off the locked mode.
        Assert.Equal((OfflineProgress.Humans, OfflineProgress.FindObject, OfflineProgress.FindObject),
            (menu.enemyType, menu.gameMode, game.Do(() => m_PrefsHandler.GetString(PrefKeys.LastSpMode, null))));
        game.AssertNoErrors();
    }

    [Fact]
    public void CampaignMenuPreparesItsPickersHidesTheTwinAndOpensTheLevelGrid()
    {
        var game = Started();
        // This is the picker's position, not an amount: position 2 gives the 10 objects asserted
        // below, and the amount itself is kept under the key ending in "I".
        game.Do(() => m_PrefsHandler.SetInt(PrefKeys.CampaignObjects, 2));
        Press(game, OfflineMenus.CampaignLabel);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == ConnectMenu.CampaignScene, 30));
        game.Step(2);
        var twin = game.Do(() => SingleplayerCreateMenuSP.Instance!);
        Assert.False(twin.gameObject.activeSelf);
        Assert.False(game.Do(() => m_PrefsHandler.HasKey(PrefKeys.UnlockedEnemys))); // the twin seeds nothing here
        var menu = game.Do(() => ConnectMenu.instance!);
        Assert.Equal((10, 10), (menu.objectsToFind, game.Do(() => m_PrefsHandler.GetInt(PrefKeys.CampaignObjectsI, m_PrefsHandler.NoDefault))));
        // A picker nobody has moved stores no position, yet its amount, 3, is already written for
        // the match to use.
        Assert.False(game.Do(() => m_PrefsHandler.HasKey(PrefKeys.CampaignTime)));
        Assert.Equal(3, game.Do(() => m_PrefsHandler.GetInt(PrefKeys.CampaignTimeI, m_PrefsHandler.NoDefault)));

        Press(game, OfflineMenus.LevelsLabel);
        game.Step();
        var grid = game.Do(() => EngineObject.FindObjectOfType<LevelManagerLock>()!);
        Assert.Equal(1, grid.Levels.Count(b => b!.interactable));
        Assert.Equal(3, game.Do(() => EngineObject.FindObjectsOfType<Mission>()).Count);

        // a step of the kills picker reaches the match and is remembered for the next visit
        var kills = game.Do(() => twin.zombiesToKillText!.transform.parent!.GetComponent<ListHandler>()!);
        game.Do(() => kills.Next());
        // One step stores position 1 under the plain key and the amount 25 under the "I" key, and
        // hands 25 to the menu at once.
        Assert.Equal((25, 1, 25), (menu.zombiesToKill, game.Do(() => m_PrefsHandler.GetInt(PrefKeys.CampaignZTK, m_PrefsHandler.NoDefault)),
            game.Do(() => m_PrefsHandler.GetInt(PrefKeys.CampaignZTK + "I", m_PrefsHandler.NoDefault))));
        game.Load(ConnectMenu.CampaignScene);
        game.Step(2);
        // The instance is fetched again because loading the scene builds a new twin; its text can
        // show 25 only by way of the stored position or amount.
        Assert.Equal("25", game.Do(() => SingleplayerCreateMenuSP.Instance!.zombiesToKillText!.GetComponent<Text>()!.text));
        game.AssertNoErrors();
    }
}
