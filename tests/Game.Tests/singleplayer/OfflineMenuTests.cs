/*
 * Checks the offline setup screen, its map tiles and number pickers, the remembered scroll
 * position and the level grid, each run inside a TestGame world. Tests that need the connection
 * object get a started world from Menus. They then put preferences or ConnectMenu fields in place
 * and only afterwards build the screen with SetupMenu, because the screen reads them while it is
 * being created. game.Step runs the start-up work that follows creation, so an assertion before it
 * sees the created state and one after it the started state. Results are read from the ConnectMenu
 * fields, the preference store and the entries' ticks, padlocks and buttons.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class OfflineMenuTests
{
    /// <summary>A world with the connection object and the popup, started.</summary>
    private static (TestGame game, ConnectMenu menu) Menus()
    {
        var game = new TestGame();
        var menu = game.Do(() =>
        {
            var popupPanel = new GameObject("Popup");
            // One panel is both the popup object and the carrier of its text, and Popup reads that
            // text back through Feedback.instance.
            new GameObject("Feedback").AddComponent(new Feedback { FeedbackObj = popupPanel, FeedbackText = popupPanel.AddComponent(new Text()) });
            return new GameObject("Connect").AddComponent(new ConnectMenu());
        });
        game.Step();
        // Cleared after the step, so nothing that start-up put there remains; a test that wants a
        // mode carried into the screen sets it itself before SetupMenu.
        menu.gameMode = null;
        return (game, menu);
    }

    /// <summary>
    /// Works only in a world made by Menus, since without a Feedback component there is no instance
    /// to read from.
    /// </summary>
    private static string Popup(TestGame game) => game.Do(() => Feedback.instance!.FeedbackText!.text);

    /// <summary>
    /// Serves modes and enemy types alike, because the screen takes both lists in this one entry
    /// type. It creates game objects, so SetupMenu calls it inside game.Do.
    /// </summary>
    private static SingleplayerCreateMenu.SingleplayerGameMode Entry(string name) => new()
    {
        name = name,
        button = Build(name, go => go.AddComponent(new MenuButton())),
        check = new GameObject(name + " tick"),
        padlock = new GameObject(name + " padlock"),
    };

    /// <summary>
    /// Returns the object and not the added component, so the result fits straight into the
    /// GameObject fields of an object initializer.
    /// </summary>
    private static GameObject Build(string name, Action<GameObject> more) { var go = new GameObject(name); more(go); return go; }

    /// <summary>
    /// The value is kept as text because the screen parses its numbers from Text components; a test
    /// can therefore replace it with something that is not a number.
    /// </summary>
    private static GameObject Number(string value) => Build("n", go => go.AddComponent(new Text { text = value }));

    /// <summary>The setup screen; <paramref name="scene"/> sets the entries' ticks, padlocks and buttons as a scene may leave them.</summary>
    private static SingleplayerCreateMenu SetupMenu(TestGame game, string preselected = "SpEmpire", bool enemyFlags = false,
        Action<SetupMenuEntry>? scene = null) => game.Do(() =>
    {
        var tiles = new GameObject("Tiles");
        tiles.SetActive(false); // the map screen is shown after the menu is made
        // SpEmpire is created before Outpost, and tests that take tiles by index rely on that
        // order. At most one tile carries the start flag; a preselected name that matches neither
        // map flags none.
        foreach (var map in new[] { "SpEmpire", "Outpost" })
            new GameObject(map, tiles.transform).AddComponent(new SingleplayerMapSlot { mapName = map, setSelectedOnStart = map == preselected });
        // The order of OfflineProgress.Modes gives the indexes used below and in the assertions: 0
        // find object, 1 kills, 2 time, 3 wave. The enemy types likewise run Zombies, Humans,
        // ImZombie.
        var modes = OfflineProgress.Modes.Select(Entry).ToArray();
        var enemies = OfflineProgress.EnemyTypes.Select(Entry).ToArray();
        // All the enemy buttons start with the same flag, so a button that differs afterwards was
        // changed by the screen.
        foreach (var enemy in enemies) enemy.button!.GetComponent<MenuButton>()!.SetSelectedOnStart = enemyFlags;
        // Has to run before the screen component is added: creation sets ticks, padlocks and
        // buttons, and a later call would overwrite the very results under test.
        if (scene != null) foreach (var entry in modes.Concat(enemies)) scene(entry);
        var setup = new GameObject("Setup").AddComponent(new SingleplayerCreateMenu
        {
            mapTiles = tiles.transform,
            singleplayerGameModes = modes,
            singlePlayerEnemys = enemies,
            spObjectButton = modes[0].Button, spKillsButton = modes[1].Button, spTimeButton = modes[2].Button, spWaveButton = modes[3].Button,
            FindObjectModText = new GameObject("d0"), GetNumberOfKillsModText = new GameObject("d1"), TimeModText = new GameObject("d2"), WaveModText = new GameObject("d3"),
            objectsToFindText = Number("5"), zombiesToKillText = Number("25"), matchTimeText = Number("3"), maxAiPerPlayerText = Number("8"),
            Main = new GameObject("MainScreen"), Maps = new GameObject("MapsScreen"),
        });
        // By now the screen exists, so the tiles can work out their locks and hand over the chosen
        // map as they appear. Tests read selectedMap and isLocked straight after this method,
        // without a step.
        tiles.SetActive(true);
        return setup;
    });

    /// <summary>
    /// The null default makes an absent key come back as null, so it cannot be mistaken for a
    /// stored text.
    /// </summary>
    private static string Get(TestGame game, string key) => game.Do(() => m_PrefsHandler.GetString(key, null));

    [Fact]
    public void FirstVisitSeedsTheStoreAndTheChoicesGoToTheMatch()
    {
        var (game, connect) = Menus();
        // Stands for ids left behind by a campaign visit; without them the null check on
        // m_curMissionID further down would prove nothing.
        game.Do(() => { MissionHandler.m_curMissionID = "2"; MissionHandler.m_nextMissionID = "3"; });
        var setup = SetupMenu(game);
        game.Step();
        Assert.Equal("Zombies", connect.enemyType);
        Assert.Equal("Zombies", Get(game, "LastSpEnemy"));
        Assert.Equal("SpFind Object", Get(game, "LastSpMode"));
        // Unlocked modes are kept per enemy type, so the key is the type followed by
        // UnlockedGameModes, and names in the list are divided by semicolons.
        Assert.Equal("SpFind Object;", Get(game, "ZombiesUnlockedGameModes"));
        Assert.Equal("Zombies;", Get(game, "UnlockedEnemys"));
        // Map lists have a key per enemy type and mode: Humans + SpWave + UnlockedMaps. Seeding
        // covers this pair too, although Zombies and the find mode are the current choices.
        Assert.Equal("SpEmpire", Get(game, "HumansSpWaveUnlockedMaps"));
        Assert.True(setup.spObjectButton!.SetSelectedOnStart);
        Assert.True(setup.singlePlayerEnemys[0].Button!.SetSelectedOnStart);
        Assert.All(setup.singleplayerGameModes.Skip(1), e => Assert.True(e.padlock!.activeSelf));
        Assert.True(setup.singlePlayerEnemys[2].padlock!.activeSelf);
        Assert.Null(game.Do(() => MissionHandler.m_curMissionID)); // free play is no campaign mission
        // These are the texts 5, 25 and 3 that SetupMenu put on the screen, parsed and handed over
        // at start-up.
        Assert.Equal((5, 25, 3), (connect.objectsToFind, connect.zombiesToKill, connect.MatchTime));

        Assert.Equal(("SpFind Object", "SpFind Object"), (setup.gameMode, connect.gameMode)); // the lobby's mode is not carried
        game.Do(() => { setup.gameMode = null; setup.SetMatchValues(); });
        // The text says 8, so maxAi would be 8 had it been handed over, whether by the start-up in
        // find mode or by this call with no mode.
        Assert.NotEqual(8, connect.maxAi); // no mode: nothing read
        game.Do(() => setup.SetGameMode("SpTime")); // locked: only the tick
        Assert.True(setup.singleplayerGameModes[2].check!.activeSelf);
        // The refused choice leaves both sides as they were: the connection object keeps its
        // earlier mode, and the screen keeps the null set two steps before.
        Assert.Equal(("SpFind Object", null), (connect.gameMode, setup.gameMode));
        game.Do(() => { setup.SetGameMode("SpFind Object"); setup.SetEnemy("Humans"); });
        Assert.Equal(("SpFind Object", "Humans"), (connect.gameMode, connect.enemyType));
        Assert.True(setup.FindObjectModText!.activeSelf);
        Assert.False(setup.WaveModText!.activeSelf);

        game.Do(() => setup.maxAiPerPlayerText!.GetComponent<Text>()!.text = "x7");
        // Adding the name to the screen's own list is enough for SetGameMode to let the wave mode
        // through, with no change to the store. The wave mode is used because it reads the max AI
        // text.
        game.Do(() => { setup.unlockedGameModes.Add("SpWave"); setup.SetGameMode("SpWave"); setup.SetMatchValues(); });
        Assert.Equal(0, connect.maxAi); // not a whole number: reported, the choice stays
        Assert.Contains(game.Log.Entries, e => e.Message.Contains("not a whole number"));
        // Screen 1 hides the main part and shows the maps; number 2, tried next, changes neither,
        // so the maps stay up.
        game.Do(() => setup.SetScreen(1));
        Assert.Equal((false, true), (setup.Main!.activeSelf, setup.Maps!.activeSelf));
        game.Do(() => setup.SetScreen(2));
        Assert.Equal((false, true), (setup.Main!.activeSelf, setup.Maps!.activeSelf));
        game.Do(() => setup.SetScreen(SingleplayerCreateMenu.SingleplayerCreateMenuScreens.Main));
        Assert.Equal((true, false), (setup.Main!.activeSelf, setup.Maps!.activeSelf));
    }

    /// <summary>
    /// Padlocks, ticks and buttons of the mode and enemy entries, from a scene that shows the other ticks, hides every
    /// padlock and switches every button off: what the store has unlocked, and the last choices, decide them.
    /// </summary>
    [Theory]
    [InlineData("Zombies")]
    [InlineData("Humans")]
    public void TheEntriesShowWhatIsUnlockedAndTheLastChoice(string enemyType)
    {
        var (game, connect) = Menus();
        connect.gameMode = "TDM"; // the lobby's online mode is still in the carrier
        game.Do(() =>
        {
            m_PrefsHandler.SetString("UnlockedEnemys", "Zombies;Humans;");
            // The theory's type is also the key prefix, so each case unlocks the two modes just
            // for the type that is stored as the last one.
            m_PrefsHandler.SetString(enemyType + "UnlockedGameModes", "SpFind Object;SpKill a number of zombies;");
            m_PrefsHandler.SetString("LastSpMode", "SpKill a number of zombies");
            m_PrefsHandler.SetString("LastSpEnemy", enemyType);
        });
        // ticks shown but on the two last choices, which the screen must show itself
        var setup = SetupMenu(game, scene: e =>
        {
            // For the Humans case the enemy ticks start as on, off, on and must end as off, on,
            // off. For Zombies they start as off, on, on and must end as on, on, off: the open
            // Humans entry keeps its scene tick, while the locked third entry loses its own.
            e.check!.SetActive(e.name != "SpKill a number of zombies" && e.name != enemyType);
            e.padlock!.SetActive(false);
            e.Button!.enabled = false;
        });
        // The three helpers read the entries afresh on each call, so they can be used again after
        // the step and after SetEnemy.
        bool[] Ticks(SetupMenuEntry[] entries) => entries.Select(e => e.check!.activeSelf).ToArray();
        bool[] Padlocks(SetupMenuEntry[] entries) => entries.Select(e => e.padlock!.activeSelf).ToArray();
        bool[] Buttons(SetupMenuEntry[] entries) => entries.Select(e => e.Button!.enabled).ToArray();
        // modes: find and kill open (kill the last chosen); time and wave locked, their buttons left as the scene has them
        Assert.Equal([true, true, false, false], Ticks(setup.singleplayerGameModes)); // an open entry keeps its scene tick
        Assert.Equal([false, false, true, true], Padlocks(setup.singleplayerGameModes));
        Assert.Equal([true, true, false, false], Buttons(setup.singleplayerGameModes));
        // enemies: zombies and humans open; the zombies' tick goes when another type is the screen's
        Assert.Equal([enemyType == "Zombies", true, false], Ticks(setup.singlePlayerEnemys));
        Assert.Equal([false, false, true], Padlocks(setup.singlePlayerEnemys));

        // Creation left this tick on from the scene. Putting it out by hand lets the check after
        // the step show that start-up ticks the last mode and does not bring this one back.
        game.Do(() => setup.singleplayerGameModes[0].check!.SetActive(false));
        game.Step(); // the screen starts with the last mode, not the lobby's
        Assert.Equal(("SpKill a number of zombies", "SpKill a number of zombies"), (connect.gameMode, setup.gameMode));
        Assert.Equal([false, true, false, false], Ticks(setup.singleplayerGameModes));
        Assert.True(setup.GetNumberOfKillsModText!.activeSelf);
        // An explicit choice leaves exactly one tick, whereas creation lets an open entry keep the
        // tick it had in the scene.
        game.Do(() => setup.SetEnemy("Zombies"));
        Assert.Equal([true, false, false], Ticks(setup.singlePlayerEnemys));
    }

    /// <summary>Every enemy button comes with <paramref name="sceneFlag"/> from the scene; null is no stored last type.</summary>
    [Theory]
    [InlineData(null, true, false, false)]
    [InlineData(null, true, false, true)]
    [InlineData("Zombies", true, false, false)]
    [InlineData("Zombies", true, false, true)]
    [InlineData("Humans", false, true, true)]
    [InlineData("ImZombie", false, false, false)] // nothing flagged: the scene's own flag decides
    [InlineData("ImZombie", false, false, true)]
    [InlineData("Martians", false, false, false)] // no enemy type: every button keeps its scene flag
    [InlineData("Martians", true, true, true)]
    public void TheLastEnemyTypeFlagsTheFirstTwoButtonsAndTheThirdKeepsItsSceneFlag(string? last, bool zombies, bool humans, bool sceneFlag)
    {
        var (game, connect) = Menus();
        // With null the key is not written at all, which is the first-visit case and differs from
        // storing an unknown name.
        if (last is not null) game.Do(() => m_PrefsHandler.SetString("LastSpEnemy", last));
        var setup = SetupMenu(game, enemyFlags: sceneFlag);
        Assert.Equal(last is "Humans" or "ImZombie" ? last : "Zombies", connect.enemyType); // the screen's type: the last one, if it is one
        Assert.Equal((zombies, humans, sceneFlag), (setup.singlePlayerEnemys[0].Button!.SetSelectedOnStart,
            setup.singlePlayerEnemys[1].Button!.SetSelectedOnStart, setup.singlePlayerEnemys[2].Button!.SetSelectedOnStart));
        // Only an absent value is filled in. With Martians stored, the connection object gets
        // Zombies, yet the store still says Martians.
        Assert.Equal(last ?? "Zombies", Get(game, "LastSpEnemy"));
    }

    /// <summary>The campaign's twin, when it stands in the setup scene, flags all three enemy buttons by the last type.</summary>
    [Theory]
    [InlineData(null, false, true, false, false)]
    [InlineData(null, true, true, false, true)]        // absent: the third keeps its scene flag
    [InlineData("Zombies", true, true, false, false)]
    [InlineData("Humans", true, false, true, false)]
    [InlineData("ImZombie", false, false, false, true)]
    [InlineData("Martians", true, true, true, true)]   // no enemy type: all three keep their scene flags
    public void TheTwinInTheSetupSceneFlagsAllThreeEnemyButtons(string? last, bool sceneFlag, bool zombies, bool humans, bool imZombie)
    {
        var (game, _) = Menus();
        if (last is not null) game.Do(() => m_PrefsHandler.SetString("LastSpEnemy", last));
        // This only registers how the scene is built; the builder runs at Scenes.Load below, after
        // the last enemy type has been stored.
        game.Scene(ConnectMenu.SingleplayerMenuScene, _ =>
        {
            // The twin has its own nested entry type, so Entry cannot be reused; here the scene
            // flag is set while the button is built, before the twin is added.
            SingleplayerCreateMenuSP.SingleplayerGameMode TwinEntry(string name) => new()
            {
                name = name,
                button = Build(name, go => go.AddComponent(new MenuButton { SetSelectedOnStart = sceneFlag })),
                check = new GameObject(name + " tick"),
                padlock = new GameObject(name + " padlock"),
            };
            var modes = OfflineProgress.Modes.Select(TwinEntry).ToArray();
            new GameObject("Twin").AddComponent(new SingleplayerCreateMenuSP
            {
                singleplayerGameModes = modes,
                singlePlayerEnemys = OfflineProgress.EnemyTypes.Select(TwinEntry).ToArray(),
                spObjectButton = modes[0].Button, spKillsButton = modes[1].Button, spTimeButton = modes[2].Button, spWaveButton = modes[3].Button,
            });
        });
        game.Do(() => Scenes.Load(ConnectMenu.SingleplayerMenuScene));
        game.Step();
        // The builder keeps no reference to the component, so it is reached through the static
        // Instance once the scene is loaded and stepped.
        var flags = game.Do(() => SingleplayerCreateMenuSP.Instance!.singlePlayerEnemys.Select(e => e.Button!.SetSelectedOnStart).ToArray());
        Assert.Equal([zombies, humans, imZombie], flags);
    }

    [Fact]
    public void StoredListsAreSplitIntoWholePieces()
    {
        var (game, connect) = Menus();
        connect.enemyType = "Humans";
        // Splitting keeps duplicates and the empty piece after the last semicolon, so this text
        // yields four pieces, not two.
        game.Do(() => m_PrefsHandler.SetString("UnlockedEnemys", "Zombies;Humans;Humans;"));
        var setup = SetupMenu(game);
        Assert.Equal(["Zombies", "Humans", "Humans", ""], setup.unlockedEnemys);
        // No mode list was stored here, so the screen holds the single seeded mode, without an
        // empty piece at the end.
        Assert.Equal(["SpFind Object"], setup.unlockedGameModes);
        Assert.False(setup.singlePlayerEnemys[1].padlock!.activeSelf);
        Assert.True(setup.singlePlayerEnemys[2].padlock!.activeSelf);
        // Pieces are compared whole: SpEmpireX does not count as SpEmpire. An empty name is never
        // contained, even where the list, like the one in the next check, splits into nothing but
        // empty pieces.
        Assert.False(OfflineProgress.Contains("SpEmpireX;", "SpEmpire"));
        Assert.False(OfflineProgress.Contains(";;", ""));
    }

    [Fact]
    public void OfflineLoadoutKeepsThePlayersOwnAndSkipsWeaponsOutsideTheCatalogue()
    {
        var (game, connect) = Menus();
        var catalogue = Enumerable.Range(0, 6).Select(i => new Weapon { Name = "W" + i }).ToList();
        game.Do(() => new GameObject("Registry").AddComponent(new GameResources { GameWeapons = catalogue }));
        var setup = SetupMenu(game);
        // Gone is not in the catalogue, so the kept loadout closes up to W4, W5, W3, W1. The match
        // loadout then takes W0, W1, W2 from the front of the catalogue and the fourth kept
        // weapon, W1, even though that repeats one.
        connect.Loadout = [catalogue[4], new Weapon { Name = "Gone" }, catalogue[5], catalogue[3], catalogue[1]];
        game.Do(() => setup.SetWeapons());
        Assert.Equal(["W4", "W5", "W3", "W1"], connect.oldLoadout!.Select(w => w.Name));
        Assert.Equal(["W0", "W1", "W2", "W1"], connect.Loadout.Select(w => w.Name));
        connect.Loadout = [catalogue[0], catalogue[1], catalogue[5], catalogue[4]]; // the catalogue's first weapon is kept too
        game.Do(() => setup.SetWeapons());
        Assert.Equal(["W0", "W1", "W5", "W4"], connect.oldLoadout!.Select(w => w.Name));
        Assert.Equal(["W0", "W1", "W2", "W4"], connect.Loadout.Select(w => w.Name));
    }

    [Theory]
    [InlineData("SpEmpire", "SpEmpire", "Outpost")]
    [InlineData("SpEmpire;Outpost;", "SpEmpire,Outpost", "")]
    [InlineData(";Outpost;", "Outpost", "SpEmpire")]
    [InlineData("SpEmpireX", "", "SpEmpire,Outpost")]
    public void MapTilesAreOpenOnlyForWholeNamesInTheList(string stored, string open, string locked)
    {
        var (game, connect) = Menus();
        connect.enemyType = "Zombies";
        connect.gameMode = "SpWave";
        // The tiles look under the enemy type and mode set just above, so those two fields and
        // this key have to agree.
        game.Do(() => m_PrefsHandler.SetString("ZombiesSpWaveUnlockedMaps", stored));
        // SpEmpire is preselected in each case. With ;Outpost; stored it is locked, so Outpost is
        // chosen; with SpEmpireX no tile is open and selectedMap stays null.
        var setup = SetupMenu(game);
        var tiles = game.Do(() => EngineObject.FindObjectsOfType<SingleplayerMapSlot>());
        // Removing empty entries makes an empty column mean no maps; otherwise Single would look
        // for a tile with an empty name and throw.
        foreach (var map in open.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.False(tiles.Single(t => t.mapName == map).isLocked);
        foreach (var map in locked.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(tiles.Single(t => t.mapName == map).isLocked);
        // the preselected tile is chosen only when open; otherwise the first open tile; a locked map is never chosen
        Assert.Equal(open.Split(',')[0] is { Length: > 0 } first ? first : null, setup.selectedMap);
    }

    [Fact]
    public void ClickingTilesMovesTheTickAndALockedTileRefuses()
    {
        var (game, connect) = Menus();
        connect.gameMode = "SpFind Object";
        var setup = SetupMenu(game);
        // Relies on the tiles being found in creation order, SpEmpire first, which the next check
        // of selectedMap does not verify for these two variables.
        var (empire, outpost) = game.Do(() => (EngineObject.FindObjectsOfType<SingleplayerMapSlot>()[0], EngineObject.FindObjectsOfType<SingleplayerMapSlot>()[1]));
        game.Do(() => { empire.tickIcon = new GameObject("t1"); outpost.tickIcon = new GameObject("t2"); });
        Assert.Equal("SpEmpire", setup.selectedMap);
        // The click is given no event data, so the handler must not read its argument.
        game.Do(() => outpost.OnPointerClick(null!));
        Assert.Equal("You need to unlock the maps before this one for this game mode before you can play this one!", Popup(game));
        Assert.Equal("SpEmpire", setup.selectedMap);
        // Switching the tile off and on makes it work out its lock again from the new list; the
        // click comes last so that it meets an open tile.
        game.Do(() => { m_PrefsHandler.SetString("ZombiesSpFind ObjectUnlockedMaps", "SpEmpire;Outpost;"); outpost.gameObject.SetActive(false); outpost.gameObject.SetActive(true); outpost.OnPointerClick(null!); });
        Assert.Equal("Outpost", setup.selectedMap);
        Assert.True(outpost.tickIcon!.activeSelf);
        Assert.False(empire.tickIcon!.activeSelf);
    }

    [Fact]
    public void ScrollPositionIsKeptAcrossVisits()
    {
        var game = new TestGame();
        ScrollRect View() => game.Do(() => new GameObject("List").AddComponent(new ScrollRect()));
        var first = View();
        var memory = game.Spawn("Memory", new scrollpos { myScrollRect = first });
        game.Step();
        // With nothing saved yet, start-up sets the view to 2.1 vertically and 0 horizontally.
        Assert.Equal((2.1f, 0f), (first.verticalNormalizedPosition, first.horizontalNormalizedPosition));
        first.verticalNormalizedPosition = 0.25f;
        first.horizontalNormalizedPosition = 0.5f;
        // Saving is an explicit call. The second visit uses a new component and a new view, so the
        // position has to outlive the object that saved it.
        game.Do(() => memory.SaveScroll());
        var second = View();
        game.Spawn("Memory2", new scrollpos { myScrollRect = second });
        game.Step();
        Assert.Equal((0.25f, 0.5f), (second.verticalNormalizedPosition, second.horizontalNormalizedPosition));
    }

    [Theory]
    [InlineData(-1, null, 5, 5)]
    [InlineData(2, null, 15, 15)]
    [InlineData(-1, 1, 10, 15)]  // the stored position of the remembering picker
    [InlineData(-1, 7, 15, 15)]  // a stored position past the end of a shortened list: the last value
    public void PickersStepWithinTheirListAndRememberTheirPlace(int startIndex, int? stored, int shownMaxAi, int shownTime)
    {
        var (game, connect) = Menus();
        if (stored is { } s) game.Do(() => m_PrefsHandler.SetInt("MaxAI", s));
        var text = game.Do(() => new GameObject("t").AddComponent(new Text()));
        var maxAi = game.Spawn("MaxAi", new ListHandlerMaxAiSP { text = text, numbers = [5, 10, 15], startIndex = startIndex });
        // This picker does not remember its place. Where a MaxAI position is stored it starts at
        // index 2 and must show 15, which proves that the other picker's key does not reach it.
        var time = game.Spawn("Time", new ListHandlerTime { text = game.Do(() => new GameObject("t2").AddComponent(new Text())), numbers = [5, 10, 15], startIndex = stored is null ? startIndex : 2 });
        Assert.Equal((shownMaxAi.ToString(), shownMaxAi), (text.text, connect.maxAi));
        // Two similar keys are in play: MaxAI holds the position in the list and MaxAII the value.
        // A stored position of 7 in a list of three becomes index 2, so 15 is shown and written
        // here.
        Assert.Equal(shownMaxAi, game.Do(() => m_PrefsHandler.GetInt("MaxAII", m_PrefsHandler.NoDefault)));
        Assert.Equal(shownTime, connect.MatchTime);

        // Three steps back are one more than the list allows: from index 2 the values go 15, 10, 5
        // and then stay at 5.
        game.Do(() => { time.Previous(); time.Previous(); time.Previous(); });
        Assert.Equal(5, connect.MatchTime); // no wrap-around
        game.Do(() => { maxAi.Next(); maxAi.Next(); maxAi.Next(); });
        Assert.Equal((15, 2), (connect.maxAi, game.Do(() => m_PrefsHandler.GetInt("MaxAI", m_PrefsHandler.NoDefault))));

        // No numbers are given, so the old text x must be cleared, and Next must do nothing and
        // log no error.
        var empty = game.Spawn("Empty", new ListHandlerAiToKill { text = game.Do(() => new GameObject("t3").AddComponent(new Text { text = "x" })) });
        Assert.Equal("", empty.text!.text);
        game.Do(() => empty.Next());
        game.AssertNoErrors();
    }

    /// <summary>Each picker hands its value to its own choice in the connection object, at its set-up and on every step.</summary>
    [Theory]
    [InlineData(typeof(ListHandlerAiToKill), nameof(ConnectMenu.zombiesToKill))]
    [InlineData(typeof(ListHandlerFindObjects), nameof(ConnectMenu.objectsToFind))]
    [InlineData(typeof(ListHandlerMaxAi), nameof(ConnectMenu.maxAi))]
    [InlineData(typeof(ListHandlerMaxKills), nameof(ConnectMenu.maxKills))]
    [InlineData(typeof(ListHandlerMaxObject), nameof(ConnectMenu.objectsToSpawn))]
    [InlineData(typeof(ListHandlerTime), nameof(ConnectMenu.MatchTime))]
    public void EachPickerHandsItsValueToItsOwnChoice(Type kind, string choice)
    {
        var (game, connect) = Menus();
        // GetField finds public fields only, so each choice named in the theory must stay a public
        // int field; turned into a property it would give null and the test would throw.
        int Chosen() => (int)typeof(ConnectMenu).GetField(choice)!.GetValue(connect)!;
        var picker = (NumberPicker)Activator.CreateInstance(kind)!;
        picker.text = game.Do(() => new GameObject("Value").AddComponent(new Text()));
        picker.numbers = [7, 11, 13];
        // The list, the text and the index must be set before the picker is spawned, since set-up
        // already hands over a value. Starting at 11, the middle entry, shows that startIndex is
        // used and leaves room for one step to 13.
        picker.startIndex = 1;
        game.Spawn("Picker", picker);
        game.Step();
        Assert.Equal(("11", 11), (picker.text.text, Chosen()));
        game.Do(() => picker.Next());
        Assert.Equal(("13", 13), (picker.text.text, Chosen()));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(80, 80)]
    [InlineData(81, 1)]
    public void LevelGridOpensTheStoredNumberOfLevels(int? stored, int open)
    {
        var game = new TestGame();
        if (stored is { } n) game.World.Prefs.SetInt("LevelPassed", n); // a raw key, without the prefix
        var grid = game.Do(() =>
        {
            var g = new GameObject("Grid").AddComponent(new LevelManagerLock());
            // Levels are numbered from 1, so level 80 is the last button and a stored 80 opens the
            // whole grid.
            for (int level = 1; level <= 80; level++) g.SetLevelButton(level, new GameObject("L" + level).AddComponent(new Button()));
            return g;
        });
        game.Step();
        // The count together with the next check proves that exactly the first levels are open: 7
        // opens levels 1 to 7. Absent, zero and negative numbers open level 1 alone, and so does
        // 81, which is past the grid and is not cut down to 80.
        Assert.Equal(open, grid.Levels.Count(b => b!.interactable));
        Assert.True(grid.Levels.Take(open).All(b => b!.interactable));
    }
}
