using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Several game copies on one in-process networking service, each booted into a first scene that
/// holds the persistent services, with the lobby "Main" and two map scenes. Each map holds the
/// match object with the in-room match manager, which resumes the messages and, on the master, shows the room.
/// </summary>
internal sealed class OnlineFixture
{
    public const string Map = "Arena", OtherMap = "Docks";
    public const string PlayerTemplate = "Characters/Team1/Soldier";
    public static readonly string[] CatalogueNames = ["Knife", "Grenade", "Pistol", "Rifle", "Shotgun", "ACR", "Sniper"];

    public readonly NetworkedGames Net = new();

    public sealed class Client
    {
        public required TestGame Game;
        public ConnectMenu Connect = null!;
        public Account Account = null!;
        public Feedback Popup = null!;
        public T Do<T>(Func<T> f) => Game.Do(f);
        public void Do(Action a) => Game.Do(a);
        public string Scene => Game.Do(() => Scenes.ActiveName);
        public LobbyInterface Lobby => Game.Do(() => LobbyInterface.instance)!;
        public bool PopupShown => Popup.FeedbackObj!.activeSelf;
        public string PopupText => Popup.FeedbackText!.text;
    }

    public Client Add(string name, bool guest = false)
    {
        var game = Net.Add(name);
        var client = new Client { Game = game };
        game.Template(PlayerTemplate, go => go.AddComponent(new NetworkView()));
        foreach (var weapon in CatalogueNames)
            game.Template("Weapons/" + weapon, go => go.AddComponent(new WeaponScript { weaponName = weapon }));
        game.Scene("Boot", w =>
        {
            var registry = w.CreateObject("Registry").AddComponent(new GameResources());
            for (int i = 0; i < CatalogueNames.Length; i++)
                registry.GameWeapons.Add(new Weapon { Name = CatalogueNames[i], Prefab = w.Assets.Load<Template>("Weapons/" + CatalogueNames[i]), AddOnStart = i < 4 });
            var popup = w.CreateObject("Popup");
            var panel = w.CreateObject("PopupPanel", popup.transform);
            client.Popup = popup.AddComponent(new Feedback
            {
                FeedbackObj = panel,
                FeedbackText = panel.AddComponent(new Text()),
                m_loadingObject = w.CreateObject("Loading", popup.transform),
            });
            client.Account = new Account { username = name, IsGuest = guest };
            w.CreateObject("Auth").AddComponent(new Authentication()).MyAccount = client.Account;
            client.Connect = w.CreateObject("Connect").AddComponent(new ConnectMenu
            {
                allMaps = [new AllMaps { mapName = Map }, new AllMaps { mapName = OtherMap }],
            });
        });
        game.Scene(ConnectMenu.LobbyScene, w =>
        {
            var lobby = w.CreateObject("Lobby").AddComponent(new LobbyInterface());
            var notice = w.CreateObject("UpdateNotice");
            notice.SetActive(false);
            w.CreateObject("Version").AddComponent(new VersionChecker { popup = notice });
            w.CreateObject("QuickPlay").AddComponent(new QuickPlayButton());
            w.CreateObject("Buttons").AddComponent(new MenuButtonHandler());
        });
        game.Scene(Map, BuildMap);
        game.Scene(OtherMap, BuildMap);
        game.Load("Boot");
        game.Step();
        return client;
    }

    /// <summary>A map with its match object: the match manager on a scene view, and the object the player's controls follow.</summary>
    private static void BuildMap(World w)
    {
        var match = w.CreateObject("Match");
        match.AddComponent(new NetworkView { SceneViewId = 1 });
        match.AddComponent(new RoomMultiplayerMenu());
        w.CreateObject("EnableHelper").tag = EnableHelper.ReferenceTag;
    }

    public void Step(int frames = 1) => Net.Step(frames);
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Net.RunUntil(condition, maxFrames);

    /// <summary>Adds a game copy and takes it into the lobby.</summary>
    public Client AddInLobby(string name, bool guest = false)
    {
        var c = Add(name, guest);
        ConnectToLobby(c);
        return c;
    }

    /// <summary>Connects through a region and waits for the lobby scene with the lobby joined.</summary>
    public void ConnectToLobby(Client c, string region = "0")
    {
        c.Do(() => Platform.Networking.Net.ConnectToRegion(region, "1.0"));
        Assert.True(RunUntil(() => c.Scene == ConnectMenu.LobbyScene && c.Do(() => Platform.Networking.Net.InLobby)), "did not reach the lobby");
        Step();
    }

    public void WaitForMap(Client c, string map = Map) =>
        Assert.True(RunUntil(() => c.Scene == map && c.Do(() => Platform.Networking.Net.IsMessageQueueRunning)), $"{c.Game.World.Label} did not load {map}");
}
