/*
 * Builds the whole lobby from code when its scene loads; GameContent registers Build for that.
 * Build creates the service objects and the canvas, then fills one LobbyInterface with the
 * controls that its helper methods and LobbyPanels make, and adds it to the canvas once its fields
 * are set. Handlers that need the lobby or the connection look up a static instance when pressed,
 * because neither can be relied on while the scene is being built. The create screen is assembled
 * from CreateScreen, MapPicker and Stepper, whose results reach the lobby through out parameters
 * or directly.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The lobby scene "Main": the menu bar over the lobby's screens (rooms, create with its name and
/// password fields, mode buttons, map tiles and picker, steppers and option groups; loadout, players
/// and ranking, characters, settings, region, how to play, credits), the profile block, quick play,
/// the region buttons, the banner, the rating prompt and the update notice.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// The same constant that the connection code uses, so both sides name one scene.
    /// </summary>
    public const string Name = ConnectMenu.LobbyScene;
    public const string QuickPlayLabel = "Quick Play";
    public const string CreateRoomLabel = "Create Room";

    /// <summary>
    /// The order sets the place in the grid, three to a row. Mode is the value handed to
    /// SetGameModeButton and also part of the object's name; Label is what the player reads.
    /// </summary>
    private static readonly (string Mode, string Label)[] ModeButtons =
    [
        (GameModes.TDM, "Team Deathmatch"), (GameModes.DM, "Deathmatch"), (GameModes.GunGame, "Gun Game"),
        (GameModes.Survival, "Survival"), (GameModes.YouVsBots, "You vs Bots"), (GameModes.FindObject, "Find Objects"),
    ];

    public static void Build(World w)
    {
        // Comes first because the lobby can be loaded directly, as GameContent.Start does, without
        // the scenes that lead up to it.
        PersistentObjects.EnsureIn(w);
        w.CreateObject("Audio").AddComponent(new Audio());
        w.CreateObject("AudioManager").AddComponent(new AudioManager());
        // Kept in a variable because SettingsPanel connects its slider and quality buttons to this
        // object's methods.
        var settings = w.CreateObject("Settings").AddComponent(new Settings());
        w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());

        var canvas = UiParts.Rect(w, "LobbyCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        var lobby = UiParts.Rect(w, "Lobby", canvas.transform, 0, 0, 1280, 720);
        // The dialog is a child of the canvas and a sibling of the lobby. Under the lobby it would
        // be hidden along with it, just when the player needs it.
        Regions(w, canvas.transform, lobby);
        var screens = lobby.transform;
        LobbyPanels.MenuBar(w, screens);

        // Made without a handler, since the script that handles the click lives on the button's
        // own object and can be added only once that exists.
        var quickPlay = UiParts.Button(w, "QuickPlay", screens, QuickPlayLabel, null, 1060, 660, 200, 50);
        var quick = quickPlay.gameObject.AddComponent(new QuickPlayButton());
        quickPlay.onClick.AddListener(quick.QuickPlay);
        OfflineMenus.AddLobbyButtons(w, screens);

        // Created here but not yet attached to an object. The helpers below write into it, and it
        // joins the canvas when the references are complete, so its start-up code does not meet
        // empty fields.
        var panel = new LobbyInterface();
        var find = RoomList(w, screens, panel);
        var create = CreateScreen(w, screens, out var name, out var password, out var roundTime, out var maxPlayers, out var groups, panel);
        var (settingsPanel, sensitivity, quality) = SettingsPanel(w, screens, settings);
        // Covers the full canvas, unlike the other screens, and the weapon tiles are then placed
        // on it by WeaponScreens.
        panel.Loadout = UiParts.Rect(w, "LoadoutScreen", screens, 0, 0, 1280, 720);
        WeaponScreens.BuildLoadoutTiles(w, panel.Loadout.transform);
        panel.Create = create.gameObject;
        panel.Find = find;
        panel.Players = LobbyPanels.Players(w, screens, panel);
        panel.Settings = settingsPanel;
        panel.ChangeRegion = LobbyPanels.ChangeRegion(w, screens);
        panel.HowToPlay = LobbyPanels.Text(w, screens, "HowToPlay", "How to play",
            "Move with W A S D, look with the mouse, fire with the left button and aim with the right. Join a room or create one, pick a team and play.");
        panel.Credits = LobbyPanels.Text(w, screens, "Credits", "Credits", "Dunmarrow: made by the Dunmarrow team.");
        panel.Characters = LobbyPanels.Characters(w, screens);
        panel.MatchName = name;
        panel.MatchPassword = password;
        panel.RoundTime = roundTime;
        panel.MaxPlayers = maxPlayers;
        // The indexes follow the order of groupLabels in CreateScreen: 3 is "Objects to find", 4
        // the team kill limit. Inserting a label there shifts every later index here.
        panel.MaxAiOption = groups[0]; panel.MaxAiOption2 = groups[1]; panel.MaxAiOption3 = groups[2]; panel.ObjectFind = groups[3];
        panel.TdmKillNumber = groups[4]; panel.DmKilNumber = groups[5]; panel.BotKillNumber = groups[6];
        panel.Sensitivity = sensitivity;
        panel.QualityLevel = quality;
        LobbyPanels.Profile(w, screens, panel);
        // From here on the lobby is live. Assign new fields above this line.
        canvas.AddComponent(panel);
        // Added to the create screen, which is why CreateScreen returns its transform. It stands
        // at y = 470, below the option row that ends at 460.
        UiParts.Button(w, "CreateRoom", create, CreateRoomLabel, WithConnection(c => c.CreateRoom()), 20, 470, 200, 50);
        w.CreateObject("Banner").AddComponent(new bannerAdmob());
        LobbyPanels.Rating(w, canvas.transform);

        var notice = UiParts.Rect(w, "UpdateNotice", canvas.transform, 440, 260, 400, 200);
        UiParts.Label(w, "Text", notice.transform, "A newer version is needed to join this match. Please update the game.", 10, 10, 380, 180);
        notice.SetActive(false);
        // The checker has an object of its own, so it stays active while the notice it refers to
        // is hidden. The notice is centred: 440 + 400 + 440 = 1280 across and 260 + 200 + 260 =
        // 720 down.
        w.CreateObject("VersionChecker").AddComponent(new VersionChecker { currentVersion = 1, popup = notice });
    }

    // The connection object comes from an earlier scene, so the buttons find it when pressed.
    private static Action WithConnection(Action<ConnectMenu> action) => () =>
    {
        // Read at each press and not when the button is built. Without a connection object the
        // press does nothing.
        var c = ConnectMenu.instance;
        if (c != null) action(c);
    };

    /// <summary>
    /// The region buttons. They connect with the game version of the connection manager, as quick play and the
    /// menu buttons do: rooms are seen only within one version, so any other value would keep the players who
    /// chose a region from ever meeting those who pressed Quick Play.
    /// </summary>
    private static void Regions(World w, Transform parent, GameObject lobby)
    {
        // Six buttons at steps of 50 fill the 300 of height exactly, so a further region needs a
        // taller dialog.
        var dialog = UiParts.Rect(w, "Regions", parent, 1060, 20, 200, 300);
        var chooser = dialog.AddComponent(new ServerChose { lob = lobby, GameVersion = PersistentObjects.GameVersion });
        // The chooser sits on the dialog and is also given it as a reference, beside the lobby, so
        // it holds both objects that take turns on the screen.
        chooser.serverdialog = dialog;
        UiParts.Button(w, "EU", dialog.transform, "Europe", chooser.eu, 0, 0);
        UiParts.Button(w, "US", dialog.transform, "America", chooser.us, 0, 50);
        UiParts.Button(w, "ASIA", dialog.transform, "Asia", chooser.asia, 0, 100);
        UiParts.Button(w, "JP", dialog.transform, "Japan", chooser.jp, 0, 150);
        UiParts.Button(w, "AU", dialog.transform, "Australia", chooser.au, 0, 200);
        // the dialog stands alone once the connection is gone (the lobby behind it is hidden): logging out is here too
        UiParts.MenuButton(w, "LogOut", dialog.transform, "Log out", ButtonAction.LogOut, 0, 250);
    }

    /// <summary>The room browser's scroll view; its rows are the room list's <see cref="MatchSpot"/>s.</summary>
    private static GameObject RoomList(World w, Transform parent, LobbyInterface lobby)
    {
        // Fills three lobby fields on the way: the info label, the content to put rows in and the
        // template to make them from. The returned screen is what the menu bar's Rooms item shows.
        var screen = UiParts.Rect(w, "Find", parent, 20, 90, 1000, 560);
        lobby.LobbyInfo = UiParts.Label(w, "LobbyInfo", screen.transform, "", 0, 0, 400);
        UiParts.MenuButton(w, "RefreshServerList", screen.transform, "Refresh", ButtonAction.RefreshServerList, 520, 0);
        var view = UiParts.Rect(w, "RoomList", screen.transform, 0, 40, 500, 500);
        // As wide as the view and as a MatchSlot row, 500. The height starts at 0 and follows the
        // rows through the layout group.
        var content = UiParts.Rect(w, "Content", view.transform, 0, 0, 500, 0);
        content.AddComponent(new VerticalLayoutGroup { spacing = 4, resizeToFit = true });
        view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), horizontal = false });
        lobby.FindMatchScrollRectContent = content.transform;
        // Fails to find its template unless LobbyPanels.RegisterTemplates ran before the scene was
        // built.
        lobby.MatchSlot = w.Assets.Load<Template>(LobbyPanels.MatchSlotPath);
        return screen;
    }

    /// <summary>
    /// Hands the controls out and leaves it to Build to store them, except for the map picker,
    /// which writes into the lobby itself. That is the reason for the extra parameter.
    /// </summary>
    private static Transform CreateScreen(World w, Transform parent, out InputField name, out InputField password,
        out IntegerSettingController roundTime, out IntegerSettingController maxPlayers, out GameObject[] groups, LobbyInterface lobby)
    {
        var screen = UiParts.Rect(w, "CreateRoomScreen", parent, 20, 90, 500, 560).transform;
        name = UiParts.Field(w, "MatchName", screen, "Room name", 20, 0);
        // The typed text is not passed on; the listener merely tells the current lobby that
        // editing has ended.
        name.onEndEdit.AddListener(_ => { if (LobbyInterface.instance != null) LobbyInterface.instance.SetMapName(); });
        password = UiParts.Field(w, "MatchPassword", screen, "Password (optional)", 20, 40, InputContentType.Password);

        for (int i = 0; i < ModeButtons.Length; i++)
        {
            var (mode, label) = ModeButtons[i];
            // Remainder gives the column, whole-number division the row. For i = 4 that is column
            // 1 and row 1, so x = 20 + 160 = 180 and y = 90 + 45 = 135.
            var button = UiParts.Button(w, "Mode" + mode, screen, label, null, 20 + i % 3 * 160, 90 + i / 3 * 45, 150, 40);
            button.gameObject.AddComponent(new MenuButton { kind = "GameMode" });
            var setter = button.gameObject.AddComponent(new SetGameModeButton { ModeToSet = mode });
            button.onClick.AddListener(setter.OnClick);
        }

        for (int i = 0; i < GameContent.Maps.Count; i++)
        {
            // Tiles stand 160 apart, so the third ends at 20 + 320 + 150 = 490, still inside the
            // 500 of the screen; a fourth would start outside it.
            var tile = UiParts.Button(w, "Map" + GameContent.Maps[i], screen, GameContent.Maps[i], null, 20 + i * 160, 190, 150, 60);
            // MapId is the position in GameContent.Maps, so reordering that list changes which map
            // each number means.
            var slot = tile.gameObject.AddComponent(new MapSlotButton { MapId = i });
            tile.onClick.AddListener(slot.OnClick);
        }

        MapPicker(w, screen, lobby);
        roundTime = Stepper(w, screen, "RoundTime", "Round time (min)", SettingType.RoundTime, 340);
        maxPlayers = Stepper(w, screen, "MaxPlayers", "Players", SettingType.MaxPlayers, 380);

        // The position in this array is the index that Build uses to assign the groups, so keep
        // both in step.
        string[] groupLabels = ["Enemies per player", "Enemies", "Bots", "Objects to find", "Team kill limit", "Kill limit", "Bot kill limit"];
        groups = new GameObject[groupLabels.Length];
        for (int i = 0; i < groupLabels.Length; i++)
        {
            // All the option rows lie on the same spot. They are alternatives for the different
            // modes, and showing two together would draw their labels over each other.
            groups[i] = UiParts.Rect(w, "Option" + i, screen, 20, 420, 460, 40);
            UiParts.Label(w, "Label", groups[i].transform, groupLabels[i], 0, 0);
        }
        return screen;
    }

    /// <summary>
    /// One row with a caption, a value and two buttons around it: "&lt;" from 210 to 246, the value
    /// from 250 to 310, "&gt;" from 320. The value stays empty until the controller writes it, and
    /// type tells the controller which setting it steps.
    /// </summary>
    private static IntegerSettingController Stepper(World w, Transform parent, string name, string caption, SettingType type, float y)
    {
        var row = UiParts.Rect(w, name, parent, 20, y, 460, 36);
        UiParts.Label(w, "Caption", row.transform, caption, 0, 0);
        var value = UiParts.Label(w, "Value", row.transform, "", 250, 0, 60);
        var stepper = row.AddComponent(new IntegerSettingController { type = type, text = value });
        UiParts.Button(w, name + "Previous", row.transform, "<", stepper.Previous, 210, 0, 36, 36);
        UiParts.Button(w, name + "Next", row.transform, ">", stepper.Next, 320, 0, 36, 36);
        return stepper;
    }

    /// <summary>The map picker: the selected map's name and picture, and buttons to step through the maps.</summary>
    private static void MapPicker(World w, Transform screen, LobbyInterface lobby)
    {
        // Name and picture start blank and are stored in the lobby for it to fill. The buttons go
        // through the current instance and do nothing if there is none.
        lobby.MapName = UiParts.Label(w, "MapName", screen, "", 20, 260, 200);
        lobby.MapPreview = UiParts.Rect(w, "MapPreview", screen, 230, 255, 128, 72).AddComponent(new Image());
        UiParts.Button(w, "PreviousMap", screen, "<", () => { if (LobbyInterface.instance != null) LobbyInterface.instance.PreviousMap(); }, 370, 260, 36, 36);
        UiParts.Button(w, "NextMap", screen, ">", () => { if (LobbyInterface.instance != null) LobbyInterface.instance.NextMap(); }, 410, 260, 36, 36);
    }

    /// <summary>
    /// Returns the screen with the two controls that LobbyInterface keeps. The volume slider is not
    /// among them, as the AudioSetting on its own object looks after it.
    /// </summary>
    private static (GameObject, Slider, Text) SettingsPanel(World w, Transform parent, Settings settings)
    {
        var screen = UiParts.Rect(w, "SettingsPanel", parent, 20, 90, 1000, 500);
        var panel = screen.transform;
        // The limits come from Settings, so the slider cannot offer a value outside the range
        // defined there.
        var sensitivity = UiParts.Slider(w, "Sensitivity", panel, Settings.MinSensitivity, Settings.MaxSensitivity, 0, 0);
        sensitivity.onValueChanged.AddListener(settings.UpdateSensitivity);
        var quality = UiParts.Label(w, "QualityLevel", panel, "", 300, 0, 120);
        UiParts.Button(w, "QualityPrevious", panel, "Lower quality", settings.SetPreviousQualityLevel, 430, 0);
        UiParts.Button(w, "QualityNext", panel, "Higher quality", settings.SetNextQualityLevel, 600, 0);
        var volume = UiParts.Slider(w, "Volume", panel, 0, 1, 0, 50);
        volume.gameObject.AddComponent(new AudioSetting());
        return (screen, sensitivity, quality);
    }
}
