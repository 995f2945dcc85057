using Game;
using Platform;

namespace Content;

/// <summary>
/// The lobby scene "Main": the region buttons, quick play, the create-room screen (name and password
/// fields, mode buttons, map tiles, round-time and room-size steppers, the mode's option groups), the
/// room list, the settings panel and the update notice.
/// </summary>
public static class LobbyScene
{
    public const string Name = ConnectMenu.LobbyScene;
    public const string QuickPlayLabel = "Quick Play";
    public const string CreateRoomLabel = "Create Room";

    private static readonly (string Mode, string Label)[] ModeButtons =
    [
        (GameModes.TDM, "Team Deathmatch"), (GameModes.DM, "Deathmatch"), (GameModes.GunGame, "Gun Game"),
        (GameModes.Survival, "Survival"), (GameModes.YouVsBots, "You vs Bots"), (GameModes.FindObject, "Find Objects"),
    ];

    public static void Build(World w)
    {
        PersistentObjects.EnsureIn(w);
        w.CreateObject("Audio").AddComponent(new Audio());
        w.CreateObject("AudioManager").AddComponent(new AudioManager());
        var settings = w.CreateObject("Settings").AddComponent(new Settings());
        w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());

        var canvas = UiParts.Rect(w, "LobbyCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        var lobby = UiParts.Rect(w, "Lobby", canvas.transform, 0, 0, 1280, 720);
        Regions(w, canvas.transform, lobby);

        var quickPlay = UiParts.Button(w, "QuickPlay", lobby.transform, QuickPlayLabel, null, 20, 20, 200, 50);
        var quick = quickPlay.gameObject.AddComponent(new QuickPlayButton());
        quickPlay.onClick.AddListener(quick.QuickPlay);
        RoomList(w, lobby.transform);
        WeaponScreens.BuildLoadoutTiles(w, lobby.transform);
        OfflineMenus.AddLobbyButtons(w, lobby.transform);

        var create = CreateScreen(w, lobby.transform, out var name, out var password, out var roundTime, out var maxPlayers, out var groups);
        var (sensitivity, quality) = SettingsPanel(w, lobby.transform, settings);
        canvas.AddComponent(new LobbyInterface
        {
            MatchName = name,
            MatchPassword = password,
            RoundTime = roundTime,
            MaxPlayers = maxPlayers,
            MaxAiOption = groups[0], MaxAiOption2 = groups[1], MaxAiOption3 = groups[2], ObjectFind = groups[3],
            TdmKillNumber = groups[4], DmKilNumber = groups[5], BotKillNumber = groups[6],
            Sensitivity = sensitivity,
            QualityLevel = quality,
        });
        UiParts.Button(w, "CreateRoom", create, CreateRoomLabel, WithConnection(c => c.CreateRoom()), 20, 400, 200, 50);

        var notice = UiParts.Rect(w, "UpdateNotice", canvas.transform, 440, 260, 400, 200);
        UiParts.Label(w, "Text", notice.transform, "A newer version is needed to join this match. Please update the game.", 10, 10, 380, 180);
        notice.SetActive(false);
        w.CreateObject("VersionChecker").AddComponent(new VersionChecker { currentVersion = 1, popup = notice });
    }

    // The connection object comes from an earlier scene, so the buttons find it when pressed.
    private static Action WithConnection(Action<ConnectMenu> action) => () =>
    {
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
        var dialog = UiParts.Rect(w, "Regions", parent, 1060, 20, 200, 260);
        var chooser = dialog.AddComponent(new ServerChose { lob = lobby, GameVersion = PersistentObjects.GameVersion });
        chooser.serverdialog = dialog;
        UiParts.Button(w, "EU", dialog.transform, "Europe", chooser.eu, 0, 0);
        UiParts.Button(w, "US", dialog.transform, "America", chooser.us, 0, 50);
        UiParts.Button(w, "ASIA", dialog.transform, "Asia", chooser.asia, 0, 100);
        UiParts.Button(w, "JP", dialog.transform, "Japan", chooser.jp, 0, 150);
        UiParts.Button(w, "AU", dialog.transform, "Australia", chooser.au, 0, 200);
    }

    /// <summary>The room browser's scroll view; its rows are the room list's <see cref="MatchSpot"/>s.</summary>
    private static void RoomList(World w, Transform parent)
    {
        var view = UiParts.Rect(w, "RoomList", parent, 20, 90, 500, 500);
        var content = UiParts.Rect(w, "Content", view.transform, 0, 0, 500, 0);
        content.AddComponent(new VerticalLayoutGroup { spacing = 4, resizeToFit = true });
        view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), horizontal = false });
    }

    private static Transform CreateScreen(World w, Transform parent, out InputField name, out InputField password,
        out IntegerSettingController roundTime, out IntegerSettingController maxPlayers, out GameObject[] groups)
    {
        var screen = UiParts.Rect(w, "CreateRoomScreen", parent, 540, 20, 500, 680).transform;
        name = UiParts.Field(w, "MatchName", screen, "Room name", 20, 0);
        password = UiParts.Field(w, "MatchPassword", screen, "Password (optional)", 20, 40, InputContentType.Password);

        for (int i = 0; i < ModeButtons.Length; i++)
        {
            var (mode, label) = ModeButtons[i];
            var button = UiParts.Button(w, "Mode" + mode, screen, label, null, 20 + i % 3 * 160, 90 + i / 3 * 45, 150, 40);
            button.gameObject.AddComponent(new MenuButton { kind = "GameMode" });
            var setter = button.gameObject.AddComponent(new SetGameModeButton { ModeToSet = mode });
            button.onClick.AddListener(setter.OnClick);
        }

        for (int i = 0; i < GameContent.Maps.Count; i++)
        {
            var tile = UiParts.Button(w, "Map" + GameContent.Maps[i], screen, GameContent.Maps[i], null, 20 + i * 160, 190, 150, 60);
            var slot = tile.gameObject.AddComponent(new MapSlotButton { MapId = i });
            tile.onClick.AddListener(slot.OnClick);
        }

        roundTime = Stepper(w, screen, "RoundTime", "Round time (min)", SettingType.RoundTime, 260);
        maxPlayers = Stepper(w, screen, "MaxPlayers", "Players", SettingType.MaxPlayers, 300);

        string[] groupLabels = ["Enemies per player", "Enemies", "Bots", "Objects to find", "Team kill limit", "Kill limit", "Bot kill limit"];
        groups = new GameObject[groupLabels.Length];
        for (int i = 0; i < groupLabels.Length; i++)
        {
            groups[i] = UiParts.Rect(w, "Option" + i, screen, 20, 340, 460, 40);
            UiParts.Label(w, "Label", groups[i].transform, groupLabels[i], 0, 0);
        }
        return screen;
    }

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

    private static (Slider, Text) SettingsPanel(World w, Transform parent, Settings settings)
    {
        var panel = UiParts.Rect(w, "SettingsPanel", parent, 20, 610, 1000, 100).transform;
        var sensitivity = UiParts.Slider(w, "Sensitivity", panel, Settings.MinSensitivity, Settings.MaxSensitivity, 0, 0);
        sensitivity.onValueChanged.AddListener(settings.UpdateSensitivity);
        var quality = UiParts.Label(w, "QualityLevel", panel, "", 300, 0, 120);
        UiParts.Button(w, "QualityPrevious", panel, "Lower quality", settings.SetPreviousQualityLevel, 430, 0);
        UiParts.Button(w, "QualityNext", panel, "Higher quality", settings.SetNextQualityLevel, 600, 0);
        var volume = UiParts.Slider(w, "Volume", panel, 0, 1, 0, 50);
        volume.gameObject.AddComponent(new AudioSetting());
        return (sensitivity, quality);
    }
}
