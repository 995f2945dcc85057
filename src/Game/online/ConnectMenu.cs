using System.Collections;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>A map of the online map list: its scene name (the room's "MapName") and the picture the lobby's map picker shows.</summary>
public class AllMaps
{
    public string mapName = "";
    public Texture? mapPreview;
}

/// <summary>
/// The persistent connection object. It answers the networking service's connection and room
/// events (the lobby scene once connected, the room's map scene once in a room), keeps the lobby's
/// room list, creates rooms, re-applies the settings after every scene load, and carries the match
/// choices from the menu scenes into the map scenes.
/// </summary>
public class ConnectMenu : Behaviour, INetworkCallbacks
{
    public const string LobbyScene = "Main";
    public const string LoginScene = "LOGIN";
    public const string SingleplayerMenuScene = "Singleplayer menu";
    public const string CampaignScene = "CampaignMenu";
    /// <summary>Background loading priority of a room's map scene.</summary>
    public const int HighLoadingPriority = 4;

    public static ConnectMenu? instance
    {
        get => WorldStatics.Get<ConnectMenu>(typeof(ConnectMenu));
        set => WorldStatics.Set(typeof(ConnectMenu), value);
    }

    /// <summary>Set to 1 by the in-room match manager's start.</summary>
    public static int playerdgameonce
    {
        get => WorldStatics.Get<int>(typeof(ConnectMenu));
        set => WorldStatics.Set(typeof(ConnectMenu), value);
    }

    public string? aiFolders;
    public string defaultGameMode = GameModes.GunGame;
    public int maxLoadout = 4;
    public bool isRoomRestarting;
    public Dictionary<string, string> lastSpMatchDetail = new();
    public int MatchTime;
    public int zombiesToKill;
    public int maxKills;
    public string? enemyType;
    public int objectsToFind;
    public int maxAi;
    public int objectsToSpawn;
    public List<Weapon> Loadout = new();
    public List<int> maxPlayersOptions = new();
    public List<int> timeOptions = new();
    public string? regionConnected;
    public List<AllMaps> allMaps = new();
    public int GamePlays;
    public string newRoomName = "";
    public string playerName = "";
    /// <summary>Index into <see cref="maxPlayersOptions"/>; while in a room the match manager puts the room's player limit itself here.</summary>
    public int maxPlayers = 3;
    public int roundDuration;
    public int selectedMap;
    public string? gameMode;
    public RoomInfo[] allRooms = [];
    public string GameVersion = "1.0";
    public List<Weapon>? oldLoadout;

    private bool inRoom;
    /// <summary>The player limit of the room the client is in (the count that <see cref="maxPlayers"/> holds once the match runs).</summary>
    private int roomPlayerLimit;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossScenes(gameObject);
        world.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroyed() => world.Scenes.Loaded -= OnSceneLoaded;

    protected override void OnStarted()
    {
        var catalogue = Catalogue;
        foreach (var w in catalogue) if (w.AddOnStart) Loadout.Add(w);

        if (playerdgameonce == 0) GamePlays = m_PrefsHandler.GetInt("GamePlays", -1000);
        m_PrefsHandler.SetInt("GamePlays", GamePlays + 1);
        GamePlays = m_PrefsHandler.GetInt("GamePlays", -1000);

        Net.IsMessageQueueRunning = true;
        allRooms = Net.RoomList.ToArray();
        newRoomName = "Room " + Rng.Range(111, 9999);

        maxPlayersOptions.Clear();
        maxPlayersOptions.AddRange([2, 4, 6, 8, 10, 12]);
        maxPlayers = 3;
        timeOptions.Clear();
        timeOptions.AddRange([1, 5, 10, 15, 20, 40, 60]);
        roundDuration = 0;
        selectedMap = 0;

        gameMode = defaultGameMode;
        m_PrefsHandler.SetString(SetGameModeButton.LastModeKey, gameMode);
        playerName = CurrentAccount?.username ?? "";
    }

    protected override void OnFrame()
    {
        if (Net.IsConnected && Net.RoomList.Count != allRooms.Length) allRooms = Net.RoomList.ToArray();
    }

    private static List<Weapon> Catalogue => GameResources.instance != null ? GameResources.instance.GameWeapons : new List<Weapon>();

    private static Account? CurrentAccount => Authentication.instance != null ? Authentication.instance.MyAccount : null;

    /// <summary>The catalogue entry that a loadout weapon stands for (loadouts may hold copies).</summary>
    private static Weapon CatalogueEntry(Weapon w) => Catalogue.FirstOrDefault(c => ReferenceEquals(c, w)) ?? Catalogue.FirstOrDefault(c => c.Name == w.Name) ?? w;

    /// <summary>Saves the player's own loadout so that it comes back in the lobby after the match.</summary>
    public void SaveLoadout() => oldLoadout = Loadout.Select(CatalogueEntry).ToList();

    /// <summary>The loadout of a "Survival" room: knife, grenade and the default secondary (and, when kept, one more).</summary>
    public void UseSurvivalLoadout(Weapon? kept = null)
    {
        Loadout = Catalogue.Take(3).ToList();
        if (kept is not null) Loadout.Add(kept);
    }

    private void RestoreLoadout()
    {
        if (oldLoadout is not { Count: > 0 }) return;
        Loadout = oldLoadout.Select(CatalogueEntry).ToList();
        oldLoadout = null;
    }

    // ------------------------------------------------------------------ menu actions

    /// <summary>Loads a menu scene in the background; the campaign plays in the networking client's offline mode.</summary>
    public void LoadScene(string s)
    {
        if (s == CampaignScene) Net.OfflineMode = true;
        Feedback.ShowPopup("Loading...", 100);
        Scenes.LoadInBackground(s);
    }

    /// <summary>False when a listed room already has the name that a room named <paramref name="s"/> would get.</summary>
    public bool CheckRoomName(string s)
    {
        var full = s + ": " + gameMode;
        foreach (var room in allRooms)
        {
            if (room.Name != full) continue;
            Feedback.ClosePopup();
            Feedback.ShowPopup("Room name in use please choose another :(", 4);
            return false;
        }
        return true;
    }

    /// <summary>Fixes the nickname and the room name before a room is created.</summary>
    public void CheckPlayerNameAndRoom()
    {
        var account = CurrentAccount;
        var name = account?.username ?? playerName;
        if (account is not null && !account.IsGuest)
        {
            int at = name.IndexOf('@');
            if (at >= 0) name = name[..at];
        }
        playerName = IsBlank(name) ? "Player" + Rng.Range(111, 999) : name;
        if (IsBlank(newRoomName)) newRoomName = "Room Name " + Rng.Range(111, 999);
        Net.NickName = playerName;
    }

    private static bool IsBlank(string? s) => string.IsNullOrEmpty(s) || s.All(char.IsWhiteSpace);

    public void CreateRoom()
    {
        if (Loadout.Count == 0)
        {
            Feedback.ShowPopup("Select at least one weapon on your loadout before creating a match!", 6);
            return;
        }
        if (!CheckRoomName(newRoomName)) return;
        CheckPlayerNameAndRoom();

        var roomName = newRoomName + ": " + gameMode;
        var lobby = LobbyInterface.instance;
        var typedPassword = lobby != null && lobby.MatchPassword != null ? lobby.MatchPassword.text : "";
        var properties = new PropertyTable
        {
            [RoomProperties.MapName] = allMaps[selectedMap].mapName,
            [RoomProperties.RoundDuration] = timeOptions[roundDuration],
            [RoomProperties.GameMode] = gameMode,
            [RoomProperties.Password] = RoomPassword.ListedValue(typedPassword),
            [RoomProperties.Version] = VersionChecker.instance != null ? VersionChecker.instance.currentVersion : 1,
            [RoomProperties.ObjectsToSpawn] = objectsToSpawn,
            [RoomProperties.MaxAiPerPlayer] = maxAi,
            [RoomProperties.MaxKills] = maxKills,
        };
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayersOptions[maxPlayers],
            IsVisible = false, // the master's match manager shows it once the map runs
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = RoomProperties.ListedInLobby,
            Password = typedPassword ?? "",
        };

        bool survival = gameMode == GameModes.Survival;
        StartRoomOperation(() => Net.CreateRoom(roomName, options), survival, keepFourth: true, "Could not create the room: ");
    }

    /// <summary>
    /// Starts a create or join and, only once the client has sent it, saves the loadout, swaps in the
    /// "Survival" one and puts "LOADING" up. One the client refuses on the spot (not connected, another one
    /// under way, a second press) touches neither: a second press would otherwise save the swapped loadout
    /// over the player's own, and nothing would ever take the notice down. False when refused.
    /// </summary>
    public bool StartRoomOperation(Func<bool> start, bool survival, bool keepFourth, string refusedNotice, bool showLoading = true, bool saveLoadout = true)
    {
        if (!start())
        {
            Log.Debug("Room operation refused by the client");
            if (Feedback.instance != null) { Feedback.ClosePopup(); Feedback.ShowPopup(refusedNotice + RefusedReason, 4); }
            return false;
        }
        if (saveLoadout || survival) SaveLoadout();
        if (survival) UseSurvivalLoadout(keepFourth && oldLoadout!.Count >= 4 ? oldLoadout[3] : null);
        if (showLoading) Feedback.ShowPopup("LOADING", 1000);
        return true;
    }

    private static string RefusedReason =>
        !Net.IsConnectedAndReady ? "not connected" : Net.InRoom ? "already in a room" : "another one is under way";

    /// <summary>Pauses the network messages, waits a second and loads the room's map scene; its match manager resumes them.</summary>
    public IEnumerator LoadMap(string sceneName)
    {
        Net.IsMessageQueueRunning = false;
        yield return Wait.Seconds(1f);
        var load = Scenes.LoadInBackground(sceneName);
        if (load is not null) load.Priority = HighLoadingPriority;
    }

    // ------------------------------------------------------------------ networking events

    public void OnConnectedToMaster()
    {
        if (Net.InRoom) Net.LeaveRoom();
        Scenes.Load(LobbyScene);
    }

    public void OnJoinedLobby()
    {
        Log.Debug("Joined master server");
        if (QuickPlayButton.quickPlay)
        {
            QuickPlayButton.quickPlay = false;
            if (QuickPlayButton.Instance != null) QuickPlayButton.Instance.JoinRoom();
            else QuickPlayButton.JoinRandomOpenRoom();
        }
    }

    public void OnJoinedRoom()
    {
        inRoom = true;
        roomPlayerLimit = Net.CurrentRoom is { } joined ? joined.MaxPlayers : maxPlayers;
        Feedback.ShowPopup("LOADING", 10);
        var map = Net.CurrentRoom is { } room ? RoomProperties.ReadString(room.CustomProperties, RoomProperties.MapName) : null;
        StartRoutine(LoadMap(map ?? ""));
    }

    public void OnLeftRoom()
    {
        Log.Debug("Left room");
        LeftRoom();
    }

    /// <summary>
    /// Outside a room <see cref="maxPlayers"/> is an index again: the index of the room's limit. The
    /// limit is taken from the room itself, as the room is left before its match manager has put the
    /// count into <see cref="maxPlayers"/> too (a quick exit during the map load). A limit not among
    /// the options keeps 8 players.
    /// </summary>
    private void LeftRoom()
    {
        if (!inRoom) return;
        inRoom = false;
        int i = maxPlayersOptions.IndexOf(roomPlayerLimit);
        maxPlayers = i >= 0 ? i : 3;
    }

    public void OnJoinRoomFailed(FailureCode code, string message)
    {
        Log.Debug("Failed on connecting to room");
        ReportFailedRoomOperation("Could not join the room: " + Describe(code));
    }

    public void OnCreateRoomFailed(FailureCode code, string message)
    {
        Log.Debug("Failed on creating room");
        ReportFailedRoomOperation("Could not create the room: " + Describe(code));
    }

    /// <summary>
    /// Takes the loading notice down (it would otherwise stay for its whole time) and says what failed.
    /// The player stays in the lobby, so the loadout saved for the attempt comes back at once: a
    /// "Survival" swap left in place would be saved over the player's own loadout by the next room.
    /// </summary>
    private void ReportFailedRoomOperation(string notice)
    {
        RestoreLoadout();
        if (Feedback.instance == null) return;
        Feedback.ClosePopup();
        Feedback.ShowPopup(notice, 4);
    }

    private static string Describe(FailureCode code) => code switch
    {
        FailureCode.RoomNameTaken => "the name is in use",
        FailureCode.RoomNotFound => "it no longer exists",
        FailureCode.RoomFull => "it is full",
        FailureCode.RoomClosed => "it is closed",
        FailureCode.WrongPassword => "the password is wrong",
        _ => "please try again",
    };

    public void OnPlayerEnteredRoom(Player player) => Log.Debug("Player connected");

    public void OnDisconnected(string reason)
    {
        if (!inRoom) return;
        var match = RoomMultiplayerMenu.instance;
        if (match != null && match.Player != null) Net.Destroy(match.Player);
        // no "left room" follows a lost connection: the room size goes back to an index here
        LeftRoom();
    }

    // ------------------------------------------------------------------ after each scene load

    private void OnSceneLoaded(string scene)
    {
        if (Feedback.instance != null) Feedback.ClosePopup();
        var active = Scenes.ActiveName;
        var settings = Settings.instance;
        if (IsScene(active, LoginScene) || IsScene(active, LobbyScene))
        {
            if (settings != null) settings.IsInGame = false;
            if (Feedback.instance != null) Feedback.ClosePopup();
            // a match pauses the messages on its way back here; the lobby needs them running
            Net.IsMessageQueueRunning = true;
            var lobby = LobbyInterface.instance;
            if (lobby != null)
            {
                lobby.Feed();
                lobby.SetScreen(1);
            }
            if (MenuButtonHandler.instance != null) MenuButtonHandler.instance.ActiveButtons.Clear();
            RestoreLoadout();
        }
        else if (IsScene(active, SingleplayerMenuScene)) RestoreLoadout();
        else if (settings != null) settings.IsInGame = true;
        if (settings == null) { Log.Error("no settings to re-apply after loading " + scene); return; }
        settings.ApplyFeedback();
        settings.OnStart();
    }

    private static bool IsScene(string active, string name) => string.Equals(active, name, StringComparison.OrdinalIgnoreCase);
}
