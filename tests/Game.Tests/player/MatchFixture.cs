using Content;
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Game copies started as the program starts them (real content: the lobby, "Outpost", the character
/// templates) on one in-process service, all in one room of the given mode in "Outpost".
/// </summary>
internal sealed class MatchFixture
{
    public const string RoomName = "Yard";
    public readonly NetworkedGames Net;
    public readonly List<TestGame> Games = [];

    /// <param name="configure">Runs on each copy's world once it is started, before it connects (as <see cref="Add"/>'s hook).</param>
    /// <param name="lobbySeconds">How long the started copies wait before the first connects: the service's clock, which
    /// the room's network time follows, stands that much further on when the room begins.</param>
    public MatchFixture(string mode, int players, Action<World>? configure = null, NetService.ServiceOptions? service = null, float lobbySeconds = 0)
    {
        // the service as the program makes it for the game's rooms
        Net = new NetworkedGames(options: GameServiceRules.Apply(service ?? new NetService.ServiceOptions()) with { Log = l => Net!.ServiceLog.Add(l) });
        for (int i = 0; i < players; i++) Add("p" + (i + 1), configure is null ? null : g => configure(g.World));
        if (lobbySeconds > 0) Net.Step(World.FramesIn(lobbySeconds, Net.Peers.FrameSeconds));
        for (int i = 0; i < players; i++) Enter(Games[i], mode, create: i == 0);
    }

    public TestGame this[int i] => Games[i];

    /// <summary>
    /// A copy started as the program starts it, in the lobby and not yet connected; <paramref name="before"/> runs
    /// once it is started (the lobby has set its nickname by then), before it connects.
    /// </summary>
    public TestGame Add(string label, Action<TestGame>? before = null)
    {
        var g = Net.Add(label);
        GameContent.Register(g.World);
        GameContent.Start(g.World);
        before?.Invoke(g);
        Games.Add(g);
        return g;
    }

    /// <summary>A copy that joins the running room now, after everything the others did.</summary>
    public TestGame JoinLate(string mode, string label = "late", Action<TestGame>? before = null)
    {
        var g = Add(label, before);
        Enter(g, mode, create: false);
        return g;
    }

    /// <summary>Connects one copy, creates (or joins) the room and waits until its match manager runs.</summary>
    public void Enter(TestGame g, string mode, bool create)
    {
        g.Do(() => Platform.Networking.Net.ConnectToRegion("0", "1.0"));
        Assert.True(Net.RunUntil(() => g.Do(() => Platform.Networking.Net.InLobby && Scenes.ActiveName == ConnectMenu.LobbyScene)), $"{g.World.Label} did not reach the lobby");
        Net.Step(2);
        g.Do(() =>
        {
            var connect = ConnectMenu.instance!;
            if (create)
            {
                connect.gameMode = mode;
                connect.newRoomName = RoomName;
                // a room for every copy, picked on the create menu's limits as a player would
                if (connect.maxPlayersOptions[connect.maxPlayers] < Games.Count) connect.maxPlayers = connect.maxPlayersOptions.FindIndex(n => n >= Games.Count);
                connect.CreateRoom();
            }
            else Platform.Networking.Net.JoinRoom(RoomName + ": " + mode);
        });
        Assert.True(Net.RunUntil(() => InMap(g), 900), $"{g.World.Label} did not get into the map; log:\n" + string.Join("\n", g.World.Log.Entries.TakeLast(20)));
        Net.Step(3);
    }

    /// <summary>What the service keeps for late joiners of the room in this mode.</summary>
    public (int Events, long Bytes) Kept(string mode) => Net.Network.Service.KeptFor(RoomName + ": " + mode);

    /// <summary>What a client logs when the service refuses to keep its call for late joiners.</summary>
    public const string NotKept = "not kept for late joiners";

    /// <summary>
    /// Fills <paramref name="g"/>'s share of what the room keeps for late joiners with kept calls of its own, as a
    /// modified client may, until the service refuses one. One call at a time, each answered before the next, so the
    /// refusal is this call's own and the share is full to the size of this call.
    /// </summary>
    public void FillShare(TestGame g, int view, string method, object?[] args)
    {
        int Refusals() => g.Do(() => g.World.Log.Entries.Count(e => e.Message.Contains(NotKept)));
        for (int refusals = Refusals(), sent = 0; Refusals() == refusals; sent++)
        {
            Assert.True(sent < 400, $"{g.World.Label}'s share never filled");
            g.Do(() => Platform.Networking.Net.Module.Session.RemoteCall(view, method, NetProtocol.RpcTarget.AllBufferedViaServer, args));
            Step(4);
        }
    }

    public static bool InMap(TestGame g) => GameContent.InRoomMap(g.World) && g.Do(() => Scenes.ActiveName == OutpostMap.Name);

    public static RoomMultiplayerMenu Match(TestGame g) => g.Do(() => RoomMultiplayerMenu.instance!);

    /// <summary>Spawns a copy's player into a team and steps until every copy sees it.</summary>
    public GameObject Spawn(TestGame g, string team)
    {
        g.Do(() => Match(g).SpawnPlayer(team));
        var player = g.Do(() => Match(g).Player)!;
        Assert.NotNull(player);
        var nick = g.Do(() => Platform.Networking.Net.NickName);
        Assert.True(Net.RunUntil(() => Games.All(o => o == g || CopyOf(o, nick) != null), 300), "a copy did not appear");
        return player;
    }

    /// <summary>The copy of the named player in another game (the object takes its owner's nickname from the stream).</summary>
    public static PlayerNetworkController? CopyOf(TestGame g, string nick) => g.Do(() =>
        g.World.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(p => p.networkView is { IsMine: false, Owner: { } o } && o.NickName == nick));

    /// <summary>The killer's client judges a lethal hit on its copy of the victim.</summary>
    public static void LethalHit(TestGame killer, TestGame victim)
    {
        var copy = CopyOf(killer, Nick(victim)) ?? throw new Xunit.Sdk.XunitException("no copy of the victim");
        killer.Do(() => copy.GetComponent<PlayerDamage>()!.TotalDamage(150));
    }

    /// <summary>A counter of <paramref name="of"/>'s player (kills, deaths) as <paramref name="on"/>'s room holds it; 0 when unset.</summary>
    public static int Counter(TestGame on, TestGame of, string key) => on.Do(() =>
    {
        var actor = of.Do(() => Platform.Networking.Net.LocalPlayer.ActorNumber);
        return RoomProperties.ReadInt(Platform.Networking.Net.CurrentRoom!.GetPlayer(actor)!.CustomProperties, key);
    });

    public static string Nick(TestGame g) => g.Do(() => Platform.Networking.Net.NickName);

    public void Step(int frames = 1) => Net.Step(frames);
    public bool RunUntil(Func<bool> c, int max = 600) => Net.RunUntil(c, max);
}
