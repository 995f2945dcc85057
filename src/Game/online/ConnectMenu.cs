using Platform;

namespace Game;

/// <summary>A map of the online map list: its scene name (the room's "MapName").</summary>
public class AllMaps
{
    public string mapName = "";
}

/// <summary>
/// The persistent connection object: it connects, lists, creates and joins rooms, and carries the
/// match choices from the menu scenes into the map scenes.
/// </summary>
public class ConnectMenu : Behaviour
{
    public static ConnectMenu? instance
    {
        get => WorldStatics.Get<ConnectMenu>(typeof(ConnectMenu));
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
    public int maxPlayers = 3;
    public int roundDuration;
    public int selectedMap;
    public string? gameMode;
    public string GameVersion = "1.0";
    public List<Weapon>? oldLoadout;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossScenes(gameObject);
    }
}
