/*
 * Builds the two offline menu scenes in code and connects the lobby to them. Register binds each
 * scene name to a builder, and the lobby buttons go through Open, which asks the ConnectMenu
 * instance to load a scene by that same name. Both builders call MenuScene first, then create a
 * tree of UI objects, hand references to those objects to the game's menu components, and attach
 * the main ones once they are filled. The button handlers are closures over these objects, so they
 * act on the scene that was built with them.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The menu scenes of offline play: the setup screen "Singleplayer menu" (enemy types, modes, number
/// pickers, map tiles) and the campaign "CampaignMenu" (mission nodes, the options panel, reset and
/// the level grid), and the lobby's two buttons that open them.
/// </summary>
public static class OfflineMenus
{
    public const string SingleplayerLabel = "Single Player";
    public const string CampaignLabel = "Campaign";
    public const string PlayLabel = "Play";
    public const string MapsLabel = "Maps";
    public const string ResetLabel = "Reset Campaign";
    public const string LevelsLabel = "Levels";

    /// <summary>The campaign: (id, next id, map, mode, enemy type, enemies at once, kill target), first to last.</summary>
    public static readonly (string Id, string Next, string Map, Mission.PrincipleModNames Mode, Mission.EnemyTypes Enemy, int MaxAi, int Kills)[] Campaign =
    [
        ("1", "2", OfflineMaps.SpEmpire, Mission.PrincipleModNames.SpKill, Mission.EnemyTypes.Zombies, 3, 5),
        ("2", "3", OutpostMap.Name, Mission.PrincipleModNames.SpFind, Mission.EnemyTypes.Zombies, 4, 10),
        ("3", "", OfflineMaps.SpEmpire, Mission.PrincipleModNames.SpWave, Mission.EnemyTypes.Humans, 5, 10),
    ];

    /// <summary>
    /// Only the builder methods are handed over here; nothing is created until one of them is
    /// called with a world. The scene names must be the ones Open is given, or the lobby buttons
    /// would ask for a scene with no builder.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(ConnectMenu.SingleplayerMenuScene, BuildSetup);
        world.Scenes.Register(ConnectMenu.CampaignScene, BuildCampaign);
    }

    /// <summary>The lobby's buttons into offline play.</summary>
    public static void AddLobbyButtons(World w, Transform lobby)
    {
        UiParts.Button(w, "Singleplayer", lobby, SingleplayerLabel, () => Open(ConnectMenu.SingleplayerMenuScene), 20, 640, 200, 50);
        UiParts.Button(w, "Campaign", lobby, CampaignLabel, () => Open(ConnectMenu.CampaignScene), 240, 640, 200, 50);
    }

    private static void Open(string scene)
    {
        var menu = ConnectMenu.instance;
        // The check comes before the loading object is shown, so a missing connection leaves a log
        // line and an unchanged lobby, not a loading display with no load behind it.
        if (menu == null) { Log.Debug("no connection object to open " + scene); return; }
        // The loading display is optional: without a Feedback instance or its object the scene is
        // still loaded.
        if (Feedback.instance != null && Feedback.instance.m_loadingObject != null) Feedback.instance.m_loadingObject.SetActive(true);
        menu.LoadScene(scene);
    }

    /// <summary>
    /// The part common to both menus, called first by each builder: the persistent objects are
    /// ensured, then the audio, settings and button handler components each get an object of their
    /// own.
    /// </summary>
    private static void MenuScene(World w)
    {
        PersistentObjects.EnsureIn(w);
        w.CreateObject("Audio").AddComponent(new Audio());
        w.CreateObject("Settings").AddComponent(new Settings());
        w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());
    }

    // ------------------------------------------------------------------ "Singleplayer menu"

    private static readonly (string Mode, string Label, string Description)[] ModeEntries =
    [
        (OfflineProgress.FindObject, "Find Objects", "Find the objects hidden in the map."),
        (OfflineProgress.KillNumber, "Kill Zombies", "Kill a number of enemies."),
        (OfflineProgress.TimeMode, "Survive Time", "Stay alive until the time runs out."),
        (OfflineProgress.WaveMode, "Waves", "Survive wave after wave."),
    ];

    /// <summary>The label of a mode's button on the setup screen.</summary>
    public static string ModeLabel(string mode) => ModeEntries.First(e => e.Mode == mode).Label;

    /// <summary>The name of a map's tile on the setup screen's map list.</summary>
    public static string MapTileName(string map) => "Map " + map;

    /// <summary>
    /// The first value is the key stored in the menu entry and the second is the text on the
    /// button, so a label can change without touching the key.
    /// </summary>
    private static readonly (string Enemy, string Label)[] EnemyEntries =
        [(OfflineProgress.Zombies, "Zombies"), (OfflineProgress.Humans, "Soldiers"), (OfflineProgress.ImZombie, "I'm a Zombie")];

    // The menu buttons' actions of the entries, in the entries' order.
    private static readonly ButtonAction[] EnemyActions = [ButtonAction.FightAgainstZombies, ButtonAction.FightAgainstSoldiers, ButtonAction.ImZombie];
    /// <summary>
    /// Paired with ModeEntries by index, as EnemyActions is with EnemyEntries. A new mode needs an
    /// entry at the same position in both arrays: a shorter array here makes BuildSetup throw an
    /// index error, and a different order gives a button another mode's action.
    /// </summary>
    private static readonly ButtonAction[] ModeActions = [ButtonAction.FindObject, ButtonAction.KillANumberOfZombies, ButtonAction.TimeToSurvive, ButtonAction.WaveSystem];

    private static void BuildSetup(World w)
    {
        MenuScene(w);
        var canvas = UiParts.Rect(w, "SetupCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        var menuObject = UiParts.Rect(w, "SingleplayerCreateMenu", canvas.transform, 0, 0, 1280, 720);
        var main = UiParts.Rect(w, "Main", menuObject.transform, 0, 0, 1280, 720);
        var maps = UiParts.Rect(w, "Maps", menuObject.transform, 0, 0, 1280, 720);

        // Created before the widgets so that the handlers below can capture it, but attached to
        // its object only at the end of the method, when its fields are filled.
        var menu = new SingleplayerCreateMenu { Main = main, Maps = maps };
        var enemies = new List<SingleplayerCreateMenu.SingleplayerGameMode>();
        for (int i = 0; i < EnemyEntries.Length; i++)
        {
            var (enemy, label) = EnemyEntries[i];
            // Buttons are 200 wide and start 220 apart, so the three enemy types stand at x 20,
            // 240 and 460 with gaps of 20.
            enemies.Add(Entry<SingleplayerCreateMenu.SingleplayerGameMode>(w, main.transform, "Enemy" + i, label, enemy, 20 + 220 * i, 20, EnemyActions[i]));
        }
        var modes = new List<SingleplayerCreateMenu.SingleplayerGameMode>();
        var descriptions = new GameObject[ModeEntries.Length];
        for (int i = 0; i < ModeEntries.Length; i++)
        {
            var (mode, label, text) = ModeEntries[i];
            modes.Add(Entry<SingleplayerCreateMenu.SingleplayerGameMode>(w, main.transform, "Mode" + i, label, mode, 20 + 220 * i, 100, ModeActions[i]));
            // All descriptions share one position, so they would overlap if shown together. Each
            // starts hidden, and the menu receives them below to show the one that fits the mode.
            descriptions[i] = UiParts.Label(w, "Description" + i, main.transform, text, 20, 170, 800).gameObject;
            descriptions[i].SetActive(false);
        }
        menu.singlePlayerEnemys = enemies.ToArray();
        menu.singleplayerGameModes = modes.ToArray();
        // These fixed indices follow the order of ModeEntries: 0 find objects, 1 kills, 2 time, 3
        // waves. Reordering that array without changing these lines and the descriptions below
        // would tie the buttons to the wrong modes.
        menu.spObjectButton = modes[0].Button;
        menu.spKillsButton = modes[1].Button;
        menu.spTimeButton = modes[2].Button;
        menu.spWaveButton = modes[3].Button;
        (menu.FindObjectModText, menu.GetNumberOfKillsModText, menu.TimeModText, menu.WaveModText) = (descriptions[0], descriptions[1], descriptions[2], descriptions[3]);

        // Picker returns the object of the value's text, which is what the menu keeps.
        // SetMatchValues is bound to this menu instance, so it can be passed on although the menu
        // is not attached yet.
        menu.objectsToFindText = Picker(w, main.transform, "ObjectsToFind", "Objects", new ListHandlerFindObjects { numbers = [3, 5, 10] }, 220, menu.SetMatchValues);
        menu.zombiesToKillText = Picker(w, main.transform, "ZombiesToKill", "Kills", new ListHandlerAiToKill { numbers = [10, 25, 50, 100] }, 280, menu.SetMatchValues);
        menu.matchTimeText = Picker(w, main.transform, "MatchTime", "Minutes", new ListHandlerTime { numbers = [3, 5, 10, 15] }, 340, menu.SetMatchValues);
        menu.maxAiPerPlayerText = Picker(w, main.transform, "MaxAi", "Enemies at once", new ListHandlerMaxAiSP { numbers = [4, 6, 8, 10] }, 400, menu.SetMatchValues);
        UiParts.Button(w, "ToMaps", main.transform, MapsLabel, () => menu.SetScreen(SingleplayerCreateMenu.SingleplayerCreateMenuScreens.Maps), 20, 640);
        UiParts.Button(w, "Back", main.transform, "Back", () => Scenes.Load(ConnectMenu.LobbyScene), 200, 640);

        var view = UiParts.Rect(w, "MapList", maps.transform, 20, 20, 1240, 560);
        var content = UiParts.Rect(w, "Content", view.transform, 0, 0, 1240, 560);
        var scroll = view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), horizontal = false });
        // Sits on the same object as the ScrollRect, which lets the Back button of the map list
        // reach it through scroll.
        view.AddComponent(new scrollpos { myScrollRect = scroll });
        for (int i = 0; i < OfflineMaps.Ladder.Count; i++)
        {
            var map = OfflineMaps.Ladder[i];
            // The button gets no action here; the map it stands for is carried by the
            // SingleplayerMapSlot added to the same object. Tiles are 100 high and 120 apart, so
            // the first three start at y 20, 140 and 260.
            var tile = UiParts.Button(w, MapTileName(map), content.transform, map, null, 20, 20 + 120 * i, 400, 100).gameObject;
            var lockIcon = UiParts.Label(w, "Padlock", tile.transform, "locked", 300, 0, 100).gameObject;
            var tick = UiParts.Label(w, "Tick", tile.transform, "chosen", 300, 60, 100).gameObject;
            tick.SetActive(false);
            // Only the first map of the ladder is marked to be selected at the start. The padlock
            // is left visible and the tick hidden, and the slot holds both so that it can switch
            // them.
            tile.AddComponent(new SingleplayerMapSlot { mapName = map, setSelectedOnStart = i == 0, lockIcon = lockIcon, tickIcon = tick });
        }
        // The menu gets the direct parent of the tiles, not the scroll view around it, so the
        // children of this transform are exactly the map tiles.
        menu.mapTiles = content.transform;
        UiParts.MenuButton(w, "Play", maps.transform, PlayLabel, ButtonAction.LoadMapSp, 1080, 640);
        UiParts.Button(w, "BackToMain", maps.transform, "Back", () =>
        {
            // The scroll position is stored before the screen changes, while the map list is still
            // the one showing. The lookup cannot come back empty as long as scrollpos stays on the
            // ScrollRect's object.
            scroll.GetComponent<scrollpos>()!.SaveScroll();
            menu.SetScreen(SingleplayerCreateMenu.SingleplayerCreateMenuScreens.Main);
        }, 20, 640);
        // The setup opens on Main, so the map list is hidden before the menu component is
        // attached.
        maps.SetActive(false);
        menuObject.AddComponent(menu);
    }

    /// <summary>
    /// Builds one choice button with its tick and padlock, both hidden, and returns the entry that
    /// ties them to the key in value. The entry is a plain object that the caller collects into the
    /// menu's arrays.
    /// </summary>
    private static T Entry<T>(World w, Transform parent, string name, string label, string value, float x, float y, ButtonAction action) where T : SetupMenuEntry, new()
    {
        // The object's name decides the button's kind: "Enemy0" gives MenuButton.EnemyKind, while
        // "Mode2" gives "SpMode". Renaming the objects in BuildSetup would therefore change how
        // the buttons are grouped.
        bool enemy = name.StartsWith("Enemy", StringComparison.Ordinal);
        var button = UiParts.MenuButton(w, name, parent, label, action, x, y, 200, 50, enemy ? MenuButton.EnemyKind : "SpMode").gameObject;
        var check = UiParts.Label(w, "Tick", button.transform, "v", 170, 0, 30).gameObject;
        check.SetActive(false);
        var padlock = UiParts.Label(w, "Padlock", button.transform, "locked", 120, 25, 80).gameObject;
        padlock.SetActive(false);
        return new T { name = value, button = button, check = check, padlock = padlock };
    }

    /// <summary>A picker row: caption, the value's text (the object the setup menu reads), Previous and Next.</summary>
    private static GameObject Picker(World w, Transform parent, string name, string caption, NumberPicker picker, float y, Action changed)
    {
        var row = UiParts.Rect(w, name, parent, 20, y, 600, 50);
        UiParts.Label(w, "Caption", row.transform, caption, 0, 10, 200);
        var value = UiParts.Label(w, "Value", row.transform, "", 300, 10, 80);
        picker.text = value;
        // The picker steps first and the callback runs after it, so the menu reads the new number
        // and not the one before the click.
        UiParts.Button(w, "Previous", row.transform, "<", () => { picker.Previous(); changed(); }, 240, 5, 40);
        UiParts.Button(w, "Next", row.transform, ">", () => { picker.Next(); changed(); }, 390, 5, 40);
        row.AddComponent(picker);
        return value.gameObject;
    }

    // ------------------------------------------------------------------ "CampaignMenu"

    private static void BuildCampaign(World w)
    {
        MenuScene(w);
        var canvas = UiParts.Rect(w, "CampaignCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        // The three sprites are made once and shared by all mission nodes; each node differs only
        // in the state it starts with.
        var unlocked = new Sprite("mission open", new Texture2D("mission open", 64, 64));
        var locked = new Sprite("mission locked", new Texture2D("mission locked", 64, 64));
        var completed = new Sprite("mission completed", new Texture2D("mission completed", 64, 64));
        Mission? first = null;
        for (int i = 0; i < Campaign.Length; i++)
        {
            var m = Campaign[i];
            // Nodes are 200 wide and 250 apart, which puts the three missions at x 100, 350 and
            // 600.
            var node = UiParts.Rect(w, "Mission " + m.Id, canvas.transform, 100 + 250 * i, 200, 200, 200);
            var icon = node.AddComponent(new Image());
            UiParts.Label(w, "Label", node.transform, "Mission " + m.Id, 0, 170, 200);
            var ring = UiParts.Rect(w, "Ring", node.transform, 0, 0, 200, 200);
            var highlight = UiParts.Rect(w, "Highlight", node.transform, 0, 0, 200, 200);
            highlight.SetActive(false);
            // The missions form a chain through the next ids: "1" leads to "2", "2" to "3", and
            // the empty id ends it. Only the first starts unlocked and as the default. For mission
            // "1" this gives 3 enemies at once, a target of 5 kills and the folder name "Zombies".
            var mission = node.AddComponent(new Mission
            {
                m_id = m.Id, m_nextMissionID = m.Next, m_sceneToLoad = m.Map, PrinincipleMod = m.Mode, EnemyType = m.Enemy,
                TotalAiInMap = m.MaxAi, NumberAiToKill = m.Kills, AIAllowed = m.Enemy.ToString(), // the folder "WaveAI/" + the type
                m_state = i == 0 ? Mission.State.Unlocked : Mission.State.Locked, isDefault = i == 0,
                m_icon = icon, m_unlockedIcon = unlocked, m_lockedIcon = locked, m_completedIcon = completed,
                rotateCircle = ring, m_whiteCircle = highlight,
            });
            if (first == null) first = mission;
        }
        // The reset is an instance method, so it is called through the first node. That variable
        // is set because Campaign is not empty; with an empty table the click would fail on null.
        UiParts.Button(w, "Reset", canvas.transform, ResetLabel, () => first!.ResetAllMissions(), 20, 640, 200);
        UiParts.Button(w, "Back", canvas.transform, "Back", () => Scenes.Load(ConnectMenu.LobbyScene), 240, 640);
        OptionsPanel(w, canvas.transform);
        LevelGrid(w, canvas.transform);
    }

    /// <summary>The campaign's numbers (objects to find, kills, minutes, enemies at once), beneath the setup twin that feeds them.</summary>
    private static void OptionsPanel(World w, Transform parent)
    {
        var twinObject = UiParts.Rect(w, "CampaignOptions", parent, 900, 20, 360, 300);
        var twin = new SingleplayerCreateMenuSP();
        twin.objectsToFindText = CampaignPicker(w, twinObject.transform, "ObjectsToFind", [3, 5, 10], 0);
        twin.zombiesToKillText = CampaignPicker(w, twinObject.transform, "ZombiesToKill", [10, 25, 50], 60);
        twin.matchTimeText = CampaignPicker(w, twinObject.transform, "MatchTime", [3, 5, 10], 120);
        // This row has a value but no Previous and Next buttons, so the player cannot step it
        // here. Its text starts empty and is handed to the ListHandlerMaxAiSP, whereas the rows
        // above start with their first number.
        var maxAiRow = UiParts.Rect(w, "MaxAi", twinObject.transform, 0, 180, 360, 50);
        var maxAi = UiParts.Label(w, "Value", maxAiRow.transform, "", 200, 10, 80);
        maxAiRow.AddComponent(new ListHandlerMaxAiSP { text = maxAi, numbers = [4, 6, 8, 10] });
        twin.maxAiPerPlayerText = maxAi.gameObject;
        // Attached after its four text fields are set, so it has all its sources from the start.
        twinObject.AddComponent(twin);
    }

    /// <summary>
    /// Unlike Picker, this takes no change callback: the buttons only step the ListHandler, and the
    /// twin is given the text object to read from. The numbers must not be empty, because the first
    /// one is used as the starting text.
    /// </summary>
    private static GameObject CampaignPicker(World w, Transform parent, string name, int[] numbers, float y)
    {
        var row = UiParts.Rect(w, name, parent, 0, y, 360, 50);
        var value = UiParts.Label(w, "Value", row.transform, numbers[0].ToString(System.Globalization.CultureInfo.InvariantCulture), 200, 10, 80);
        var picker = row.AddComponent(new ListHandler { text = value, numbers = numbers });
        UiParts.Button(w, "Previous", row.transform, "<", picker.Previous, 140, 5, 40);
        UiParts.Button(w, "Next", row.transform, ">", picker.Next, 290, 5, 40);
        return value.gameObject;
    }

    /// <summary>The level grid: 80 numbered buttons in a panel that the "Levels" button shows.</summary>
    private static void LevelGrid(World w, Transform parent)
    {
        var panel = UiParts.Rect(w, "LevelGrid", parent, 140, 60, 1000, 560);
        var grid = new LevelManagerLock();
        for (int level = 1; level <= LevelManagerLock.LevelCount; level++)
        {
            // Levels count from 1, so one is subtracted before splitting into ten columns. Level
            // 10 is column 9 of row 0, level 11 is column 0 of row 1, and level 80 is column 9 of
            // row 7, at x 892 and y 472. It ends at y 532, just above the Close button at 540.
            int col = (level - 1) % 10, row = (level - 1) / 10;
            // The button has no action of its own; the grid component receives it under its level
            // number.
            grid.SetLevelButton(level, UiParts.Button(w, "L" + level, panel.transform, level.ToString(System.Globalization.CultureInfo.InvariantCulture), null, 10 + 98 * col, 10 + 66 * row, 90, 60));
        }
        UiParts.Button(w, "Close", panel.transform, "Close", () => panel.SetActive(false), 840, 540, 150, 20);
        // The grid is attached once all its buttons are set, and the panel is hidden only after
        // that.
        panel.AddComponent(grid);
        panel.SetActive(false);
        // Placed on the canvas and not in the panel, since a button inside the hidden panel could
        // not be used to open it.
        UiParts.Button(w, "Levels", parent, LevelsLabel, () => panel.SetActive(true), 460, 640);
    }
}
