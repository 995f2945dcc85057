using System.Collections;
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The in-room match manager of a map scene (single <see cref="instance"/>), on the match object whose
/// one network view it shares with the kill feed and the wave director. It resumes the network messages
/// held since the map load, reads the room's choices, publishes the local player as a spectator, and
/// spawns the local player into a team. Offline it switches itself off at once.
/// </summary>
public partial class RoomMultiplayerMenu : NetworkBehaviour
{
    /// <summary>Seconds of the start during which the match loop holds its first checks back.</summary>
    public const float StartDelaySeconds = 0.3f;

    /// <summary>A team's name and its spawn points.</summary>
    public class AllTeams
    {
        public string teamName = "";
        public List<Transform> spawnPoints = new();
    }

    public int currentGun;
    public List<int> gunGameWeapons = new() { 1 };
    public int limitAiInYouVsBots = 5;
    public List<Template> aiPool = new();
    public List<Template> gunGameAiPool = new();
    public List<Transform> aiSpawnPoints = new();
    /// <summary>The ammunition and health shop panel.</summary>
    public GameObject? buyMenu;
    /// <summary>The in-match gun shop panel.</summary>
    public GameObject? buyGunMenu;

    public static RoomMultiplayerMenu? instance
    {
        get => WorldStatics.Get<RoomMultiplayerMenu>(typeof(RoomMultiplayerMenu));
        set => WorldStatics.Set(typeof(RoomMultiplayerMenu), value);
    }

    /// <summary>The level-up banner.</summary>
    public GameObject? rankUpText;
    public Text? expText;
    public Texture? blackScreen;
    /// <summary>The room's overview camera, active while no local player exists.</summary>
    public GameObject? roomCamera;
    public Text? ammoText;
    public Text? healthText;
    public int team1Count, team2Count;
    /// <summary>Per-player records by nickname; nothing adds to it (the wave director reads its count).</summary>
    public Dictionary<string, PlayerData> playerData = new();
    public GameObject? weaponsAvailableGrid;
    public AllTeams team_1 = new(), team_2 = new();
    public Color team_1_Color = Color.yellow, team_2_Color = Color.red;
    /// <summary>True while a menu or panel holds the local player.</summary>
    public bool isPaused;
    public GameObject? enableHelper;
    public bool playerList;
    public Resolution[] resolutions = [];
    public string[] QualityNames = [];
    public int resolutionIndex = 3;
    public Vector2 scroll, scroll2, scroll3;
    private GameObject? _Player;
    public int fadeDir;
    public float fadeValue;
    public float updateRate = 5, nextUpdateTime;
    public List<Player> allPlayers = new();
    public List<Transform> allSpawnPoints = new();
    /// <summary>Minutes, from "RoundDuration".</summary>
    public int roundDuration;
    /// <summary>Network time of the round's start ("RefTime").</summary>
    public float referenceTime;
    public float currentRoundTime;
    /// <summary>The room's mode, from "GameMode".</summary>
    public string? gameMode;
    public bool roundEnded;
    public int team1Score, team2Score;
    public static int teamnumb1
    {
        get => WorldStatics.Get(typeof(RoomMultiplayerMenu), () => 0);
        set => WorldStatics.Set(typeof(RoomMultiplayerMenu), value);
    }
    public static int teamnumb2
    {
        get => WorldStatics.Get(typeof(RoomMultiplayerMenu), () => 0);
        set => WorldStatics.Set(typeof(RoomMultiplayerMenu), value);
    }
    public string finalText = "......";
    public string? leadingPlayer;
    public bool delayAction = true;
    public string sensfix = "";
    public static float sens
    {
        get => WorldStatics.Get(typeof(RoomMultiplayerMenu), () => 2.8f);
        set => WorldStatics.Set(typeof(RoomMultiplayerMenu), value);
    }
    public Text? objectsRemainingText;
    public int numberOfCollectibleObjectsToSpawn;
    public int collectibleObjectsPickedup;
    public int lastSpawnPoint = -1;
    public Template[] collectibleObjects = [];
    public List<GameObject> activeCollectibleObjects = new();
    public Transform[] collectibleObjectsSpawnPoints = [];
    public bool isSpawningObject;
    public int timeBetweenAiSpawns = 5;
    public int aiSpawned;
    /// <summary>The player spawn points of "Survival".</summary>
    public List<Transform> WaveSoldierSpawn = new();
    public bool gameOver;

    /// <summary>The local player's network object; setting it also tidies the local death views.</summary>
    public GameObject? Player
    {
        get => _Player == null ? null : _Player;
        set
        {
            _Player = value;
            if (!Net.InRoom) return;
            foreach (var ragdoll in FindObjectsOfType<RagdollController>())
            {
                if (!ragdoll.isMe) continue;
                var listener = ragdoll.GetComponent<AudioListener>();
                if (listener != null) Destroy(listener);
            }
            var hud = IngameInterface.instance;
            if (hud != null && hud.deathUIText != null) hud.deathUIText.gameObject.SetActive(false);
        }
    }

    private static PropertyTable RoomTable => Net.CurrentRoom!.CustomProperties;

    protected override void OnCreated()
    {
        instance = this;
        if (!Net.InRoom)
        {
            enabled = false;
            return;
        }
        // Copies of other players are made from paths their owners chose: only known characters are built.
        Net.Settings.AcceptInstantiation = PlayerCharacters.AcceptInstantiation;

        // Before any room property is read: a room made by another program may lack one, and a client whose
        // messages stay held would hang in the map for good.
        Net.IsMessageQueueRunning = true;
        if (RoomProperties.ReadString(RoomTable, RoomProperties.GameMode) == GameModes.GunGame) aiPool = gunGameAiPool;
        numberOfCollectibleObjectsToSpawn = RoomProperties.ReadInt(RoomTable, RoomProperties.ObjectsToSpawn);

        isPaused = true;
        resolutions = Screen.resolutions;
        resolutionIndex = (resolutions.Length - 1) / 2;
        QualityNames = QualitySettings.names;
        playerList = true;
        enableHelper = GameObject.FindWithTag(EnableHelper.ReferenceTag);

        team_1.teamName = TeamNames.Team1;
        team_2.teamName = TeamNames.Team2;
        team_1_Color = Color.yellow;
        team_2_Color = Color.red;

        roundDuration = RoomProperties.ReadInt(RoomTable, RoomProperties.RoundDuration);
        gameMode = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode);

        var me = Net.LocalPlayer;
        me.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = TeamNames.Spectators });
        me.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = 0 });
        me.SetCustomProperties(new PropertyTable { [PlayerProperties.Deaths] = 0 });

        if (Net.IsMasterClient) StartRoundClock();
        else referenceTime = RoomProperties.ReadFloat(RoomTable, RoomProperties.RefTime);

        allSpawnPoints.Clear();
        allSpawnPoints.AddRange(team_1.spawnPoints);
        allSpawnPoints.AddRange(team_2.spawnPoints);
        StartRoutine(WaitBeforeCheck());
    }

    protected override void OnStarted()
    {
        if (m_PrefsHandler.HasKey("sens")) sens = m_PrefsHandler.GetFloat("sens", m_PrefsHandler.NoDefault);
        ConnectMenu.playerdgameonce = 1;

        var hud = IngameInterface.instance;
        var mode = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode);
        if (hud != null)
        {
            if (mode == GameModes.TDM) hud.Scores.OrNull()?.SetActive(true);
            else if (mode is GameModes.DM or GameModes.Survival or GameModes.YouVsBots) hud.ScoresDM.OrNull()?.SetActive(true);
            if (hud.ScoreBoard != null)
            {
                if (hud.ScoreBoard.TeamAName != null) hud.ScoreBoard.TeamAName.text = team_1.teamName;
                if (hud.ScoreBoard.TeamBName != null) hud.ScoreBoard.TeamBName.text = team_2.teamName;
            }
        }
        // rooms are made hidden so nobody joins before the master has set the round up
        if (Net.IsMasterClient) Net.CurrentRoom!.IsVisible = true;
        if ((gameMode is GameModes.GunGame or GameModes.FindObject) && hud != null && hud.TimeDM != null) hud.TimeDM.gameObject.SetActive(false);
        var connect = ConnectMenu.instance;
        if (gameMode == GameModes.GunGame && connect != null && GameResources.instance.OrNull() is { } registry)
        {
            var weapons = registry.GameWeapons;
            connect.Loadout = new List<Weapon> { weapons[0], weapons[1], weapons[gunGameWeapons[0]] };
        }
        int maxAi = RoomProperties.ReadInt(RoomTable, RoomProperties.MaxAiPerPlayer);
        if (connect != null) connect.maxAi = maxAi;
        if (MultiplayerWaveManager.instance.OrNull() is { } waves) waves.maxAi = maxAi;
        int maxKills = RoomProperties.ReadInt(RoomTable, RoomProperties.MaxKills);
        if (connect != null)
        {
            connect.maxKills = maxKills;
            connect.maxPlayers = Net.CurrentRoom!.MaxPlayers;
        }
    }

    /// <summary>Holds the match loop's first checks back for a moment after the map starts.</summary>
    public IEnumerator WaitBeforeCheck()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        delayAction = false;
    }

    /// <summary>(Re)spawns the local player into the named team.</summary>
    public void SpawnPlayer(string teamName)
    {
        if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(-1);
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = true;
        if (Player != null) Net.Destroy(Player);
        if (enableHelper != null) enableHelper.SetActive(true);
        int level = Authentication.instance.OrNull() is { MyAccount: { } account } ? account.level : 0;
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = teamName, [PlayerProperties.Level] = level });

        bool team1 = teamName == team_1.teamName;
        List<Transform> points = team1
            ? gameMode switch
            {
                GameModes.TDM or GameModes.YouVsBots => team_1.spawnPoints,
                GameModes.Survival => WaveSoldierSpawn,
                _ => allSpawnPoints,
            }
            : gameMode == GameModes.Survival ? WaveSoldierSpawn : team_2.spawnPoints;
        if (!Place(points, PlayerCharacters.ChosenPath(team1))) return;
        if (roomCamera != null) roomCamera.SetActive(false);
        isPaused = false;
    }

    /// <summary>A second spawn for scene controls: no HUD switch, no level, no unpause.</summary>
    public void SpawnPlayerTwo(string teamName)
    {
        if (Player != null) Net.Destroy(Player);
        if (enableHelper != null) enableHelper.SetActive(true);
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = teamName });
        bool team2 = teamName == team_2.teamName;
        var points = team2 ? (gameMode == GameModes.TDM ? team_2.spawnPoints : allSpawnPoints) : team_1.spawnPoints;
        if (!Place(points, PlayerCharacters.ChosenPath(team1: !team2))) return;
        if (roomCamera != null) roomCamera.SetActive(false);
    }

    /// <summary>Makes the local player at a random point of the list; false when the scene gave no points.</summary>
    private bool Place(List<Transform> points, string path)
    {
        var usable = points.Where(p => p != null).ToList();
        if (usable.Count == 0)
        {
            Log.Error($"no spawn points for {path} in mode {gameMode}: the player was not spawned");
            return false;
        }
        // the object this spawn replaces is on its way out: its point is no longer taken
        var point = SpawnPointChoice.ForPlayer(usable, leaving: Player);
        Player = Net.Instantiate(path, point.position, point.rotation, 0);
        if (Player != null) Player.name = Net.NickName;
        return true;
    }

    /// <summary>Changes the local player's team without respawning.</summary>
    public void SwapTeams(string teamName)
    {
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = teamName });
        if (Player == null) throw new InvalidOperationException("SwapTeams: there is no local player object to tell");
        Player.SendMessage("SwapTeams", null, requireReceiver: true);
        gameObject.SendMessage("PlayerJoinedTeam", teamName, requireReceiver: false);
        if (IngameInterface.instance.OrNull() is { } hud) hud.FeedScoreboard();
    }

    /// <summary>The team choice is never refused.</summary>
    public bool IsDisbalanced(string teamName) => false;

    public int Team1Count() => CountTeam(team_1.teamName);
    public int Team2Count() => CountTeam(team_2.teamName);

    private static int CountTeam(string name) =>
        Net.PlayerList.Count(p => RoomProperties.ReadString(p.CustomProperties, PlayerProperties.TeamName) == name);

    public void LeaveRoom()
    {
        if (Net.IsConnected) Net.LeaveRoom(becomeInactive: true);
    }

    public override void OnLeftRoom()
    {
        if (!enabled) return;
        isPaused = false;
        if (roomCamera != null) roomCamera.SetActive(true);
        StartRoutine(LoadMap(ConnectMenu.LobbyScene));
    }

    /// <summary>
    /// The service refused the local player's object (the room keeps no more for late joiners): no other peer has it
    /// and it goes here too, so the player is back at the team choice as before the spawn, in no team, and may try again.
    /// </summary>
    internal void PlayerRefused(GameObject player, string reason)
    {
        if (!enabled || Player == null || Player != player) return;
        Log.Warning($"the room refused our player ({reason}): back to the team choice");
        Player = null;
        // no body in a team: the scoreboards and team counts would show one, and the next round would spawn it unasked
        Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = TeamNames.Spectators });
        isPaused = true;
        if (roomCamera != null) roomCamera.SetActive(true);
        if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(0); // the pause menu with its team buttons, cursor free
    }

    public override void OnDisconnected(string reason)
    {
        if (!enabled) return;
        isPaused = false;
        StartRoutine(LoadMap(ConnectMenu.LobbyScene));
    }

    /// <summary>Fades out and loads a scene; the messages wait until the next scene takes them.</summary>
    public IEnumerator LoadMap(string sceneName)
    {
        Net.IsMessageQueueRunning = false;
        fadeDir = 1;
        yield return Wait.Seconds(1f);
        var load = Scenes.LoadInBackground(sceneName);
        if (load is not null) load.Priority = ConnectMenu.HighLoadingPriority;
        if (load is not null) yield return load;
    }
}
