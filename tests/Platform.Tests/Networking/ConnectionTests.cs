/*
 * Tests the client's connection life cycle, from connecting and joining rooms to disconnecting,
 * online and offline, along with who hears its callbacks. The first class drives whole games
 * through the static Net calls: a request is made inside Do, the network is stepped until the
 * answer arrives, and the probe's journal shows which callbacks came and in what order. The
 * callback test broadcasts straight from one world's module. The last class runs a bare session
 * against an in-process network on a hand-moved clock, so each state change and wait can be
 * observed without a world.
 */
using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class ConnectionTests
{
    [Fact]
    public void CreateJoinLeaveFireTheirCallbacksInOrderEvenOnDisabledComponents()
    {
        var (net, a, b) = NetTestScenes.Pair(inRoom: false);
        var probeA = a.MatchProbe();
        // Disabled before connecting, so every journal line below was heard by a disabled
        // component.
        a.Do(() => probeA.enabled = false);
        net.Connect(a, "alice");
        a.Do(() => Net.CreateRoom("R", new RoomOptions { MaxPlayers = 4 }));
        net.RunUntil(() => a.Do(() => Net.InRoom));
        net.Room("R", a, b);
        // Room list lines are left out of the order check; the one that matters is checked by its
        // place below.
        Assert.Equal(["connected", "lobby", "created", "joined", "entered b"], probeA.Journal.Where(j => !j.StartsWith("rooms")).Take(5));
        // Third in the journal, after "connected" and "lobby": the first list arrives before the
        // room is made, so it counts 0.
        Assert.Equal("rooms 0", probeA.Journal[2]);

        a.Do(() => Net.LeaveRoom());
        // Checked without a step in between: the client counts as out of the room from the call
        // itself, while the callback comes later.
        Assert.False(a.Do(() => Net.InRoom));
        net.RunUntil(() => a.Do(() => Net.InLobby));
        net.Step(2);
        // Everything up to "entered b" belongs to joining; what follows is the leaving alone,
        // which ends back in the lobby.
        var afterLeave = probeA.Journal.SkipWhile(j => j != "entered b").Skip(1).Where(j => !j.StartsWith("rooms")).ToList();
        Assert.Equal(["left", "lobby"], afterLeave);
        Assert.Contains("left alice", b.MatchProbe().Journal);
    }

    [Fact]
    public void FailuresComeBackAsCallbacks()
    {
        var (net, a, b) = NetTestScenes.Pair(inRoom: false);
        // Game a holds the room "R", which is what makes b's attempt to create the same name fail
        // below.
        net.Room("R", a);
        net.Connect(b, "bob");
        var probe = b.MatchProbe();
        b.Do(() => Net.JoinRoom("nowhere"));
        net.Step(3);
        b.Do(() => Net.CreateRoom("R"));
        net.Step(3);
        b.Do(() => Net.JoinRandomRoom(new PropertyTable { ["Password"] = "x" }));
        net.Step(3);
        Assert.Equal(["join failed RoomNotFound", "create failed RoomNameTaken", "random failed NoMatchingRoom"], probe.Journal.Where(j => j.Contains("failed")));
        // A refused request costs only itself: after three failures b is still connected and can
        // ask again.
        Assert.True(b.Do(() => Net.IsConnectedAndReady));
    }

    [Fact]
    public void MasterSwitchReachesEveryPeerWithTheFlagAlreadyUpdated()
    {
        var net = new NetworkedGames();
        var games = new[] { net.Add("a"), net.Add("b"), net.Add("c") };
        foreach (var g in games) NetTestScenes.Register(g);
        net.Room("R", games);
        Assert.True(games[0].Do(() => Net.IsMasterClient));
        // The master leaves, and b, next in joining order, takes over. The same callback must then
        // read True on b and False on c.
        games[0].Do(() => Net.LeaveRoom());
        net.Step(3);
        Assert.Contains("master b True", games[1].MatchProbe().Journal);
        Assert.Contains("master b False", games[2].MatchProbe().Journal);
        Assert.Equal("b", games[2].Do(() => Net.MasterClient!.NickName));
    }

    [Fact]
    public void PlayersHaveUniqueUserIdsStableOrderAndHandleText()
    {
        var (net, a, b) = NetTestScenes.Pair(inRoom: false);
        net.Room("R", a, b);
        var (idA, idB) = (a.Do(() => Net.LocalPlayer.UserId), b.Do(() => Net.LocalPlayer.UserId));
        Assert.NotEqual(idA, idB);
        Assert.Equal(["a", "b"], b.Do(() => Net.PlayerList.Select(p => p.NickName).ToArray()));
        Assert.Equal(["a"], b.Do(() => Net.PlayerListOthers.Select(p => p.NickName).ToArray()));
        Assert.Equal("'a' (master)", b.Do(() => Net.PlayerList[0].ToString()));
        // The text ends in a space: the part after the name is empty for an active player who is
        // not master.
        Assert.Equal("'b' ", b.Do(() => Net.LocalPlayer.ToString()));
        b.Do(() => Net.NickName = "bee");
        net.Step(3);
        Assert.Equal("bee", a.Do(() => Net.PlayerList[1].NickName));
        // Held across the departure, to show that a Player object taken earlier is itself marked
        // inactive rather than left stale.
        var left = b.Do(() => Net.PlayerList[0]);
        a.Do(() => Net.LeaveRoom());
        net.Step(3);
        Assert.True(left.IsInactive);
        Assert.Equal("'a' (inactive)", left.ToString());
        // the lists are kept between changes, and made again when the players change
        Assert.Equal(["bee"], b.Do(() => Net.PlayerList.Select(p => p.NickName).ToArray()));
        Assert.Empty(b.Do(() => Net.PlayerListOthers));
        // Leaving takes a while to settle, and a has to be ready again before it can ask to join.
        net.RunUntil(() => a.Do(() => Net.IsConnectedAndReady));
        a.Do(() => Net.JoinRoom("R"));
        net.RunUntil(() => b.Do(() => Net.CurrentRoom!.PlayerCount) == 2);
        // A returning player goes to the end of the list: a was first before leaving and is now
        // behind bee.
        Assert.Equal(["bee", "a"], b.Do(() => Net.PlayerList.Select(p => p.NickName).ToArray()));
        Assert.Equal(["a"], b.Do(() => Net.PlayerListOthers.Select(p => p.NickName).ToArray()));
    }

    [Fact]
    public void TheRoomListKeepsItsEntriesUpToDateInPlace()
    {
        var (net, a, b) = NetTestScenes.Pair(inRoom: false);
        net.Connect(b, "watcher");
        a.Do(() => { Net.NickName = "a"; Net.ConnectToRegion("eu", "1.0"); });
        net.RunUntil(() => a.Do(() => Net.InLobby));
        // Only MapName is named for the lobby, so the watcher must see it and must not see
        // Password.
        a.Do(() => Net.CreateRoom("R: TDM", new RoomOptions
        {
            MaxPlayers = 8, CustomRoomProperties = new PropertyTable { ["MapName"] = "Dock", ["Password"] = "" }, CustomRoomPropertiesForLobby = ["MapName"],
        }));
        net.Step(4);
        // This entry is kept and read again after c joins: its count goes from 1 to 2 in the same
        // object, which a menu may be holding.
        var entry = Assert.Single(b.Do(() => Net.RoomList));
        Assert.Equal((1, 8, "Dock"), (entry.PlayerCount, entry.MaxPlayers, entry.CustomProperties["MapName"]));
        Assert.False(entry.CustomProperties.ContainsKey("Password"));
        var c = net.Add("c");
        net.Room("R: TDM", a, c);
        net.Step(2);
        Assert.Equal(2, entry.PlayerCount);
        Assert.Same(entry, b.Do(() => Net.RoomList[0]));
        // Three players are connected (the watcher, a and c), two of them in the one room.
        Assert.Equal((3, 2, 1), b.Do(() => (Net.CountOfPlayers, Net.CountOfPlayersInRooms, Net.CountOfRooms)));
    }

    [Fact]
    public void DisconnectFiresDisconnectedAndAConnectRightAfterIsAccepted()
    {
        var (net, a, _) = NetTestScenes.Pair(inRoom: false);
        net.Room("R", a);
        var probe = a.MatchProbe();
        // Both calls run before any step, so the new connection starts while the end of the old
        // one has yet to be reported.
        a.Do(() => { Net.Disconnect(); Net.ConnectToRegion("eu", "1.0"); });
        Assert.False(a.Do(() => Net.InRoom));
        net.RunUntil(() => a.Do(() => Net.InLobby));
        // The journal is read from "disconnected" on, because joining R left its own "connected"
        // and "lobby" lines before it.
        Assert.Equal(["disconnected", "connected", "lobby"], probe.Journal.SkipWhile(j => j != "disconnected").Where(j => !j.StartsWith("rooms")));
        Assert.True(a.Do(() => Net.IsConnectedAndReady), "the new connection survives the old one's notice");
        a.Do(() => Net.CreateRoom("again"));
        Assert.True(net.RunUntil(() => a.Do(() => Net.InRoom)));
    }

    [Fact]
    public void RegionsAreMappedToAddressesAndGameVersionsSeeOnlyTheirOwnRooms()
    {
        var (net, a, b) = NetTestScenes.Pair(inRoom: false);
        net.Room("R", a);
        // Same region, different game version: b reaches the lobby, but the room made by a is not
        // listed there.
        b.Do(() => Net.ConnectToRegion("eu", "2.0"));
        net.RunUntil(() => b.Do(() => Net.InLobby));
        net.Step(2);
        Assert.Empty(b.Do(() => Net.RoomList));
        Assert.True(NetworkSettings.TryParseAddress("127.0.0.1:5055", out var host, out var port));
        Assert.Equal(("127.0.0.1", 5055), (host, port));
        // Text without a port is refused by the return value, not by an exception.
        Assert.False(NetworkSettings.TryParseAddress("nohost", out _, out _));
    }

    [Fact]
    public void OfflineModeCountsAsConnectedAndMakesLocalRooms()
    {
        // A single game with no network behind it: the room, calls and callbacks below are all
        // served locally.
        var game = new TestGame();
        NetTestScenes.Register(game);
        var probe = game.MatchProbe();
        game.Do(() => Net.OfflineMode = true);
        Assert.True(game.Do(() => Net.IsConnected));
        Assert.False(game.Do(() => Net.InRoom));
        Assert.False(game.Do(() => Net.LeaveRoom()));
        // The room is not entered within the call; the step after it completes the creation and
        // fires the callbacks.
        game.Do(() => Net.CreateRoom("solo"));
        game.Step();
        Assert.True(game.Do(() => Net.InRoom && Net.IsMasterClient));
        Assert.Equal(["created", "joined"], probe.Journal);

        game.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { ["Kills"] = 2 }));
        Assert.Equal(2, game.Do(() => Net.LocalPlayer.CustomProperties["Kills"]));
        var player = game.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, default, System.Numerics.Quaternion.Identity))!;
        var pp = game.Do(() => player.GetComponent<NetProbe>()!);
        Assert.True(pp.MineAtCreation);
        // Alone in the room, All runs at once, Others reaches nobody, and AllViaServer waits for
        // the next step as if it had made the round trip. So "Hit 3" stands alone first, "Hit 5"
        // follows after a step, and "Hit 4" does not appear.
        game.Do(() => pp.networkView!.RPC("Hit", RpcTarget.All, 3));
        game.Do(() => pp.networkView!.RPC("Hit", RpcTarget.Others, 4));
        game.Do(() => pp.networkView!.RPC("Hit", RpcTarget.AllViaServer, 5));
        Assert.Equal(["Hit 3"], pp.Calls);
        game.Step();
        Assert.Equal(["Hit 3", "Hit 5"], pp.Calls);
        game.Do(() => Net.Destroy(player));
        game.Step();
        // A destroyed engine object converts to false, although the variable still holds a
        // reference.
        Assert.False(player);
        game.Do(() => Net.LeaveRoom());
        game.Step();
        Assert.Equal("left", probe.Journal.Last(j => !j.StartsWith("player props")));
        game.AssertNoErrors();
    }
}

/// <summary>Notes its name when the room is left, to show who heard a callback and in which order.</summary>
public class HearsCallbacks : NetworkBehaviour
{
    /// <summary>
    /// The list shared by all receivers of a test, so its order is the order of the callbacks. It
    /// must be set before a broadcast, as OnLeftRoom uses it without a null check.
    /// </summary>
    public List<string>? Heard;
    public string Label = "";
    public override void OnLeftRoom() => Heard!.Add(Label);
}

public class CallbackReceiversTests
{
    [Fact]
    public void CallbacksGoToTheLiveReceiversInTheOrderOfTheirObjectsThenOnTheObjectWhateverCameAndWent()
    {
        var game = new TestGame();
        var heard = new List<string>();
        var module = game.Do(() => NetworkModule.For(game.World));
        // Empties the shared list, calls every receiver once and returns a copy, so a later
        // broadcast can't alter an earlier result.
        List<string> Broadcast()
        {
            heard.Clear();
            module.Broadcast(c => c.OnLeftRoom());
            return [.. heard];
        }
        // x is made before y, and that age decides the order of their receivers below.
        var (x, y) = game.Do(() => (game.World.CreateObject("x"), game.World.CreateObject("y")));
        game.Do(() =>
        {
            x.AddComponent(new HearsCallbacks { Heard = heard, Label = "x1" });
            y.AddComponent(new HearsCallbacks { Heard = heard, Label = "y1" });
        });
        Assert.Equal(["x1", "y1"], Broadcast());
        // one joins the older object later: it is heard with its object, not last
        var x2 = game.Do(() => x.AddComponent(new HearsCallbacks { Heard = heard, Label = "x2" }));
        Assert.Equal(["x1", "x2", "y1"], Broadcast());
        // Gone from the very next broadcast, with no step in between.
        game.Do(() => EngineObject.DestroyImmediate(x2));
        Assert.Equal(["x1", "y1"], Broadcast());
        // many come and go (the world clears out the destroyed ones), and as many new ones stand in their place
        var many = game.Do(() => Enumerable.Range(0, 300).Select(i => game.World.CreateObject("m" + i).AddComponent(new HearsCallbacks { Heard = heard, Label = "m" + i })).ToList());
        // 300 new receivers plus x1 and y1.
        Assert.Equal(302, Broadcast().Count);
        game.Do(() => { foreach (var m in many) EngineObject.Destroy(m.gameObject); });
        // Steps let the world finish the destruction before new receivers take the places.
        game.Step(2);
        // 301 are added, so with x1 and y1 the broadcast reaches 303, and the last label is n300.
        game.Do(() => { for (int i = 0; i < 301; i++) game.World.CreateObject("n" + i).AddComponent(new HearsCallbacks { Heard = heard, Label = "n" + i }); });
        var after = Broadcast();
        Assert.Equal(303, after.Count);
        Assert.Equal(["x1", "y1", "n0"], after.Take(3));
        Assert.Equal("n300", after[^1]);
    }
}

public class SessionStateTests
{
    /// <summary>
    /// Ignores everything the session reports, so that a session can be tested without a world or
    /// objects.
    /// </summary>
    private sealed class QuietHost : ISessionHost
    {
        public void Broadcast(Action<INetworkCallbacks> callback) { }
        public void Instantiate(InstantiatedMessage message, Player creator) { }
        public void Destroy(int viewId) { }
        public void RemoteCall(int viewId, string method, object?[] args, RpcInfo info) { }
        public void StreamUpdate(int viewId, object?[] values, RpcInfo info) { }
    }

    /// <summary>Records how long the session asks its link to wait for something to arrive.</summary>
    private sealed class WaitRecordingLink(IClientLink inner) : PassThroughLink(inner), IClientLink
    {
        public readonly List<int> Waits = [];
        /// <summary>
        /// The base class already implements IClientLink; naming the interface again on this class
        /// makes calls through it land here. It returns false at once, so no real time passes and
        /// the session reports that nothing arrived.
        /// </summary>
        public bool WaitForArrival(int millisecondsTimeout) { Waits.Add(millisecondsTimeout); return false; }
    }

    // A loop that waits for its next moment asks for what is left of the time: under a millisecond, a wait cut
    // down to none returned at once, and the loop went round through its last millisecond.
    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(2.5, 3)]
    [InlineData(4.0, 4)]
    [InlineData(0.0, 0)]
    [InlineData(-1.0, 0)]
    public void WaitingForIncomingAsksTheLinkForTheTimeLeftRoundedUpToAWholeMillisecond(double milliseconds, int asked)
    {
        // One clock for both the network and the session, moved by hand in the loop below.
        double now = 0;
        var network = new NetService.InProcessNetwork(() => now);
        WaitRecordingLink? link = null;
        var session = new NetworkSession(new NetworkSettings { LinkFactory = (_, hello) => link = new WaitRecordingLink(network.Connect(hello)) }, () => now, new QuietHost());
        Assert.True(session.ConnectToRegion("eu", "1.0"));
        // Each round lets the service answer and then the session read the answer; the connection
        // must be up before the wait is tried.
        for (int i = 0; i < 3; i++) { now += 0.01; network.Step(); session.Dispatch(); }
        Assert.False(session.WaitForIncoming(TimeSpan.FromMilliseconds(milliseconds)));
        // Exactly one wait per call: 0.3 ms left asks for 1 and 2.5 asks for 3, while a whole 4
        // stays 4. Time that has run out asks for 0, not for a negative wait.
        Assert.Equal([asked], link!.Waits);
    }

    [Theory]
    [InlineData(null, "no address for it and no link factory")]
    [InlineData("nohost", "'nohost' is not host:port")]
    public void ASessionWithNoWayToTheServiceRefusesToConnectAndSaysWhy(string? address, string reason)
    {
        // No link factory is set, so the region's address is the only way left: null leaves the
        // region unmapped, and "nohost" is mapped but has no port.
        var settings = new NetworkSettings();
        if (address is not null) settings.RegionAddresses["eu"] = address;
        var log = new List<string>();
        var session = new NetworkSession(settings, () => 0, new QuietHost(), (_, line) => log.Add(line));
        // Refused within the call: the state stays Disconnected and the reason goes to the log
        // callback.
        Assert.False(session.ConnectToRegion("eu", "1.0"));
        Assert.Equal(SessionState.Disconnected, session.State);
        Assert.Contains(log, l => l.Contains("region 'eu'") && l.Contains(reason));
    }

    [Fact]
    public void TheSessionGoesThroughOneStateAtATimeOnlineAndOffline()
    {
        double now = 0;
        var network = new NetService.InProcessNetwork(() => now);
        var session = new NetworkSession(new NetworkSettings { LinkFactory = network.LinkFactory() }, () => now, new QuietHost());
        var seen = new List<SessionState> { session.State };
        // Looks at the state after each dispatch, not just after the last, so a state held for a
        // single frame is still recorded.
        void Step(int frames = 3)
        {
            for (int i = 0; i < frames; i++) { now += 0.01; network.Step(); session.Dispatch(); if (seen[^1] != session.State) seen.Add(session.State); }
        }
        // Catches a state entered by the call itself, before any frame runs, such as Connecting or
        // Joining.
        void Note() { if (seen[^1] != session.State) seen.Add(session.State); }

        Assert.True(session.ConnectToRegion("eu", "1.0")); Note();
        Step();
        Assert.True(session.JoinRoom("nowhere")); Note();
        Step();
        Assert.True(session.InLobby);
        Assert.True(session.CreateRoom("R")); Note();
        Step();
        Assert.True(session.LeaveRoom()); Note();
        Step();
        session.Disconnect(); Note();
        Step();
        // The first Joining falls back to Lobby because the room doesn't exist. Leaving R passes
        // through Connected before Lobby, since the lobby has to be entered again.
        Assert.Equal([SessionState.Disconnected, SessionState.Connecting, SessionState.Lobby, SessionState.Joining, SessionState.Lobby, SessionState.Joining,
            SessionState.InRoom, SessionState.Connected, SessionState.Lobby, SessionState.Disconnected], seen.Where((s, i) => i == 0 || s != seen[i - 1]));

        seen.Clear();
        session.OfflineMode = true;
        // The list was just cleared, and Note reads its last entry, so the starting state must go
        // in first.
        seen.Add(session.State);
        Assert.True(session.CreateRoom("alone")); Note();
        // Refused because the first creation is still pending in OfflineJoining until the next
        // dispatch.
        Assert.False(session.CreateRoom("again"));
        Step(1);
        Assert.True(session.OfflineMode && session.InRoom && session.IsMasterClient);
        // Offline, leaving takes effect in the call, so Note sees Offline with no step before it.
        session.LeaveRoom(); Note();
        Assert.Equal([SessionState.Offline, SessionState.OfflineJoining, SessionState.InRoom, SessionState.Offline], seen);
        Assert.True(session.IsConnected);
    }
}
