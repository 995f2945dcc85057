/*
 * Checks how networked objects behave across games joined to one in-process service: creation and
 * refusal, view ids, calls kept for late joiners, ownership and streamed values. A test builds its
 * games, mostly with NetTestScenes, and acts inside a game's Do, where the static Net stands for
 * that game. Messages travel while net.Step runs, so where a Step stands, or is left out, is part
 * of the scenario. Copies of an object are matched across games by view id, and a GameObject used
 * as a condition is false once destroyed.
 */
using System.Numerics;
using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class ObjectTests
{
    /// <summary>
    /// Needs g to be in a room, since Net.Instantiate gives null outside one and the `!` merely
    /// quiets the compiler. The object exists as soon as this returns, before the service has
    /// answered.
    /// </summary>
    private static GameObject SpawnPlayer(TestGame g) => g.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, new Vector3(1, 2, 3), Quaternion.Identity))!;

    /// <summary>
    /// Finds g's own instance by view id. Null means g has no such view, which is how the tests
    /// check that an object is gone or was never shown.
    /// </summary>
    private static GameObject? CopyOf(TestGame g, int viewId) => g.Do(() => Net.GetView(viewId)?.gameObject);

    [Fact]
    public void InstantiatedObjectsKnowTheirViewAndOwnerInTheCreationHookAndCanCallFromThere()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var local = new List<NetProbe>();
        a.Do(() => a.World.Assets.RegisterTemplate("Probe", go =>
        {
            go.AddComponent(new NetworkView());
            // Sends a call from inside the creation hook, while Instantiate is still running. b's
            // template is registered without this callback, so a single Hit is sent and a second
            // entry on either side would be a duplicate.
            go.AddComponent(new NetProbe { Created = p => { local.Add(p); p.networkView!.RPC("Hit", RpcTarget.AllViaServer, 1); } });
        }));
        b.Do(() => b.World.Assets.RegisterTemplate("Probe", go => { go.AddComponent(new NetworkView()); go.AddComponent(new NetProbe()); }));
        var obj = a.Do(() => Net.Instantiate("Probe", Vector3.One, Quaternion.Identity))!;
        // Checked before a step has run: the hook ran once, within Instantiate, with the view id
        // and the owner already assigned.
        var probe = Assert.Single(local);
        Assert.True(probe.MineAtCreation);
        Assert.Equal(1001, probe.ViewIdAtCreation);
        net.Step(3);
        var copy = CopyOf(b, 1001)!;
        var copyProbe = b.Do(() => copy.GetComponent<NetProbe>()!);
        Assert.False(copyProbe.MineAtCreation);
        Assert.Equal(1001, copyProbe.ViewIdAtCreation);
        Assert.Equal(Vector3.One, b.Do(() => copy.transform.position));
        // AllViaServer brings the call back to its sender too, so both probes log it once. On b
        // this also shows that the object was there before the call made for it was delivered.
        Assert.Equal(["Hit 1"], copyProbe.Calls);
        Assert.Equal(["Hit 1"], probe.Calls);
        Assert.Equal("a", b.Do(() => copy.GetComponent<NetworkView>()!.Owner!.NickName));
        Assert.Equal("a", copyProbe.InstantiatedBy!.NickName);
        Assert.True(probe.InstantiatedBy!.IsLocal);
        _ = obj;
    }

    [Fact]
    public void AViewIdFreedByADestroyIsNotTakenAgainSoACallInFlightForTheOldObjectMissesTheNewOne()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var old = SpawnPlayer(a);
        int oldId = a.Do(() => old.GetComponent<NetworkView>()!.ViewId);
        net.Step(2);
        // b calls the old object while a destroys it and spawns another at once.
        b.Do(() => CopyOf(b, oldId)!.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.AllBuffered, 7));
        a.Do(() => Net.Destroy(old));
        // No step separates b's call, the destroy and this spawn, so the call is still on its way
        // when the new object gets its id. Were oldId handed out again, "Hit 7" would land in the
        // new probe's journal.
        var fresh = SpawnPlayer(a);
        net.Step(4);
        int freshId = a.Do(() => fresh.GetComponent<NetworkView>()!.ViewId);
        Assert.NotEqual(oldId, freshId);
        Assert.Empty(a.Do(() => fresh.GetComponent<NetProbe>()!.Calls.ToList()));
    }

    [Fact]
    public void IsMineIsFalseOutsideARoom()
    {
        var game = new TestGame();
        NetTestScenes.Register(game);
        Assert.False(game.Do(() => game.MatchProbe().IsMine));
        // Outside a room the result is null, not a local object or an exception.
        Assert.Null(game.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, default, Quaternion.Identity)));
    }

    [Fact]
    public void TheCreatorEveryCopyAndALateJoinerHoldTheServiceTimeOfTheInstantiationThatCallsAreStampedAgainst()
    {
        var (net, a, b) = NetTestScenes.Pair(impairment: new NetService.LinkImpairment { Latency = 0.05 });
        net.Step(30);
        var player = SpawnPlayer(a);
        // Read before a step has run, so this is the creator's own estimate of the service time.
        // The inequality checked further down depends on reading it this early.
        double asSent = a.Do(() => player.GetComponent<NetworkView>()!.InstantiatedAt);
        int id = a.Do(() => player.GetComponent<NetworkView>()!.ViewId);
        a.Do(() => player.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.AllBufferedViaServer, 1));
        Assert.True(net.RunUntil(() => a.Do(() => player.GetComponent<NetProbe>()!.Calls.Count()) == 1, 120));
        double stamped = b.Do(() => CopyOf(b, id)!.GetComponent<NetworkView>()!.InstantiatedAt);
        // the creator's own guess gives way to the service's stamp, which it has before its call comes back
        Assert.NotEqual(asSent, stamped);
        Assert.Equal(stamped, a.Do(() => player.GetComponent<NetworkView>()!.InstantiatedAt));
        // The 0.2 leaves room for the 0.05 latency and for the frames in which messages are picked
        // up. The lower bound says the service's stamp does not lie before the creator's estimate.
        Assert.InRange(stamped, asSent, asSent + 0.2);
        Assert.True(a.Do(() => player.GetComponent<NetProbe>()!.Infos.Single().Timestamp) >= stamped);
        var late = NetTestScenes.JoinLate(net, "late", "R", a, b);
        net.Step(10);
        // The late joiner must be given the stored stamp and not the time at which it joined.
        Assert.Equal(stamped, late.Do(() => CopyOf(late, id)!.GetComponent<NetworkView>()!.InstantiatedAt));
        Assert.Equal(0, a.Do(() => a.MatchProbe().networkView!.InstantiatedAt)); // a scene view was never instantiated
    }

    [Fact]
    public void ALateJoinerGetsObjectsAndKeptCallsInOrderAndNothingOfDestroyedOnes()
    {
        var net = new NetworkedGames();
        var a = net.Add("a");
        NetTestScenes.Register(a);
        net.Room("R", a);
        var matchView = a.Do(() => a.MatchProbe().networkView!);
        var p1 = SpawnPlayer(a);
        var p2 = SpawnPlayer(a);
        int id1 = a.Do(() => p1.GetComponent<NetworkView>()!.ViewId), id2 = a.Do(() => p2.GetComponent<NetworkView>()!.ViewId);
        a.Do(() => matchView.RPC("Hit", RpcTarget.AllBuffered, id1));
        // a is alone in the room, so OthersBuffered reaches nobody now. The call is kept all the
        // same and first runs on the late joiner.
        a.Do(() => p1.GetComponent<NetworkView>()!.RPC("Teleport", RpcTarget.OthersBuffered, new Vector3(9, 0, 0)));
        a.Do(() => p2.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.AllBuffered, 50));
        // Nobody else is present and this target keeps nothing, so 666 must not turn up in b's
        // journal.
        a.Do(() => matchView.RPC("Hit", RpcTarget.Others, 666));
        net.Step(2);
        a.Do(() => Net.Destroy(p2));
        // Repeats the destroy with no step in between; the error checks at the end require that
        // this raises nothing.
        a.Do(() => Net.Destroy(p2));
        net.Step(2);

        var b = NetTestScenes.JoinLate(net, "b", "R", a);
        // Of the four calls, the scene view's "Hit" with id1 as its amount and p1's "Teleport 9"
        // are replayed. "Hit 50" went with p2, and "Hit 666" was not kept.
        Assert.Equal(["Hit " + id1], b.MatchProbe().Calls);
        var copy = CopyOf(b, id1)!;
        Assert.Equal(["Teleport 9"], b.Do(() => copy.GetComponent<NetProbe>()!.Calls.ToList()));
        Assert.Null(CopyOf(b, id2));
        a.AssertNoErrors();
        b.AssertNoErrors();
    }

    [Fact]
    public void KeptCallsReachALateJoinerIntactWhateverTheClientSentAfterThem()
    {
        // a client's messages go out of its one kept writer, and the in-process link lends them arrays it takes back
        // once the service has read them, to lend again: what the service keeps for late joiners must be its own
        var net = new NetworkedGames();
        var a = net.Add("a");
        NetTestScenes.Register(a);
        net.Room("R", a);
        var matchView = a.Do(() => a.MatchProbe().networkView!);
        int id = a.Do(() => SpawnPlayer(a).GetComponent<NetworkView>()!.ViewId);
        for (int i = 0; i < 5; i++)
        {
            a.Do(() => matchView.RPC("Hit", RpcTarget.AllBuffered, 10 + i));
            // The values 40 to 44 cannot be mistaken for 10 to 14. If the service held on to a
            // lent array, b would replay something like "Hit 40" where "Hit 10" belongs.
            a.Do(() => matchView.RPC("Hit", RpcTarget.Others, 40 + i));   // as long as the kept one, so its array comes round again
            // Stepping in each round lets the service read what was sent, so the arrays go back
            // and are lent again in the next round.
            net.Step();
        }
        var b = NetTestScenes.JoinLate(net, "b", "R", a);
        Assert.Equal(["Hit 10", "Hit 11", "Hit 12", "Hit 13", "Hit 14"], b.MatchProbe().Calls);
        Assert.NotNull(CopyOf(b, id));
        b.AssertNoErrors();
    }

    [Fact]
    public void KeptCallsTakenOutByTheMasterOrTheOwnerAreNotReplayedToALateJoiner()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var matchView = a.Do(() => a.MatchProbe().networkView!);
        var p = SpawnPlayer(b);
        net.Step(3);
        var own = b.Do(() => p.GetComponent<NetworkView>()!);
        a.Do(() => matchView.RPC("Hit", RpcTarget.AllBuffered, 1));
        a.Do(() => matchView.RPC("Teleport", RpcTarget.AllBuffered, new Vector3(3, 0, 0)));
        b.Do(() => own.RPC("Hit", RpcTarget.AllBufferedViaServer, 2));
        b.Do(() => own.RPC("Teleport", RpcTarget.OthersBuffered, new Vector3(9, 0, 0)));
        net.Step(3);
        // The refusal happens on b itself, as its log is checked before a step has run. The
        // "Teleport 3" that c still receives later confirms that the scene view's calls were left
        // in place.
        b.Do(() => b.MatchProbe().networkView!.RemoveKeptCalls()); // neither the owner of the scene view nor the master
        Assert.Contains(b.World.Log.Entries, e => e.Message.Contains("neither its owner nor the master client"));
        // The four calls have reached the service by now, so the removals act on calls that are
        // really kept. Naming "Hit" leaves the Teleport calls: c gets "Teleport 3" from the scene
        // view and "Teleport 9" from b's object.
        a.Do(() => matchView.RemoveKeptCalls("Hit"));
        b.Do(() => own.RemoveKeptCalls("Hit"));
        net.Step(3);

        var c = NetTestScenes.JoinLate(net, "c", "R", a, b);
        Assert.Equal(["Teleport 3"], c.MatchProbe().Calls);
        var copy = CopyOf(c, b.Do(() => own.ViewId))!;
        Assert.Equal(["Teleport 9"], c.Do(() => copy.GetComponent<NetProbe>()!.Calls.ToList()));
    }

    [Fact]
    public void AKeptStateRunsWhenItComesBackAndALateJoinerGetsOnlyTheLatest()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(b);
        net.Step(3);
        var own = b.Do(() => p.GetComponent<NetworkView>()!);
        var probe = b.Do(() => p.GetComponent<NetProbe>()!);
        b.Do(() => own.RPC("Hit", RpcTarget.AllBufferedLatestViaServer, 1));
        Assert.Empty(b.Do(() => probe.Calls.ToList()));       // not at once: only as the service relays it
        b.Do(() => own.RPC("Hit", RpcTarget.AllBufferedLatestViaServer, 2));
        b.Do(() => own.RPC("Teleport", RpcTarget.AllBufferedViaServer, new Vector3(4, 0, 0)));
        b.Do(() => own.RPC("Hit", RpcTarget.AllBufferedLatestViaServer, 3));
        net.Step(3);
        // A player already present runs each state as it is relayed, including the ones a later
        // state replaces in the cache.
        Assert.Equal(["Hit 1", "Hit 2", "Teleport 4", "Hit 3"], b.Do(() => probe.Calls.ToList()));
        // the master may not clear a player's own object, nor may the owner remove its state
        a.Do(() => CopyOf(a, own.ViewId)!.GetComponent<NetworkView>()!.RemoveKeptCalls());
        Assert.Contains(a.World.Log.Entries, e => e.Message.Contains("neither its owner nor the master client"));
        b.Do(() => own.RemoveKeptCalls("Hit"));
        net.Step(3);

        var c = NetTestScenes.JoinLate(net, "c", "R", a, b);
        var copy = CopyOf(c, own.ViewId)!;
        // "Hit 3" displaced "Hit 1" and "Hit 2" and stands where it was sent, after "Teleport 4";
        // put into the first one's slot it would come before the teleport. The owner's
        // RemoveKeptCalls("Hit") did not take it out.
        Assert.Equal(["Teleport 4", "Hit 3"], c.Do(() => copy.GetComponent<NetProbe>()!.Calls.ToList()));
    }

    /// <summary>
    /// The creator makes its object before the service answers. One the service refuses (the sender's share of the
    /// cache used up, a kind only the master makes) is shown by nobody: the creator removes its own too and is told.
    /// </summary>
    [Theory]
    [InlineData("share")]
    [InlineData("master only")]
    public void AnObjectTheServiceRefusesIsShownByNobodyItsCreatorIncluded(string why)
    {
        // PlayerPath lies under "Characters", so the master a may spawn it and the member b may
        // not. The byte limits serve the "share" case, where the master itself runs out of cache.
        var (net, a, b) = NetTestScenes.Pair(options: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 12 * 2000, MinCachedBytesPerMember = 0, MasterOnlyFolders = ["Characters"] });
        GameObject? kept = null;
        if (why == "share")
        {
            kept = a.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, Vector3.Zero, Quaternion.Identity))!; // the master may make these
            // Calls the session directly for view 7, the scene view, whose probe is then told of
            // the refusals. The cache is filled after the kept spawn, so that spawn is accepted
            // and the next one is not.
            for (int i = 0; i < 200; i++) a.Do(() => Net.Module.Session.RemoteCall(7, "Hit", RpcTarget.AllBuffered, [1])); // a's share of 2000 is used up
            net.Step(5);
            Assert.Contains("call refused Hit", a.MatchProbe().Journal); // a call refused is told to its view's object
        }
        // In the "share" case this is the spawn that gets refused. In the "master only" case a is
        // still the master and the spawn is accepted; the block below then replaces both refused
        // and id with the member's attempt.
        var refused = a.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, Vector3.One, Quaternion.Identity))!;
        int id = a.Do(() => refused.GetComponent<NetworkView>()!.ViewId);
        if (why == "master only")
        {
            (a, b) = (b, a); // the same, made by a member
            // After the swap a names the member and b the master, so the assertions below can read
            // the same for both cases: a made the refused object, b is the onlooker.
            refused = a.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, Vector3.One, Quaternion.Identity))!;
            id = a.Do(() => refused.GetComponent<NetworkView>()!.ViewId);
        }
        Assert.True(refused); // made at once, before the answer
        // Fetched now because the object is gone after the steps. The probe's journal is an
        // ordinary list and can still be read then.
        var probe = a.Do(() => refused.GetComponent<NetProbe>()!);
        net.Step(5);
        Assert.False(refused);
        Assert.Null(CopyOf(a, id));
        Assert.Null(CopyOf(b, id));
        Assert.Contains($"refused {id}", probe.Journal); // told, on the object itself, before it went
        Assert.DoesNotContain(b.MatchProbe().Journal, j => j.StartsWith("refused"));
        if (kept is not null) Assert.True(kept); // what the service took stays
        var late = NetTestScenes.JoinLate(net, "c", "R", a, b);
        net.Step(5);
        Assert.Null(CopyOf(late, id));
    }

    [Fact]
    public void NetworkDestroyRemovesTheObjectEverywhereAndIsRefusedFromOthers()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(b);
        net.Step(3);
        int id = b.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        var copy = CopyOf(a, id)!;
        var c = NetTestScenes.JoinLate(net, "c", "R", a);
        // c's own client turns this down: the error is checked before a step has run. The steps
        // that follow give a wrongly sent destroy time to arrive, and a's copy must survive them.
        c.Do(() => Net.Destroy(CopyOf(c, id)!));   // neither owner, creator nor master
        Assert.Contains(c.Errors, e => e.Contains("refused"));
        net.Step(3);
        Assert.True(copy);
        a.Do(() => Net.Destroy(copy));            // the master may
        net.Step(3);
        Assert.False(copy);
        Assert.False(p);
        Assert.Null(CopyOf(c, id));
    }

    [Fact]
    public void ALeavingPlayersObjectsGoAndViewsItOnlyOwnedReturnToTheMaster()
    {
        var net = new NetworkedGames();
        var games = new[] { net.Add("a"), net.Add("b"), net.Add("c") };
        foreach (var g in games) NetTestScenes.Register(g);
        net.Room("R", games);
        var (a, b, c) = (games[0], games[1], games[2]);
        var bPlayer = SpawnPlayer(b);
        var cVehicle = SpawnPlayer(c);
        net.Step(3);
        int bId = b.Do(() => bPlayer.GetComponent<NetworkView>()!.ViewId), cId = c.Do(() => cVehicle.GetComponent<NetworkView>()!.ViewId);
        CopyOf(b, cId)!.GetComponent<NetworkView>()!.RequestOwnership();   // takeover: c hands it over
        net.Step(4);
        Assert.True(b.Do(() => Net.GetView(cId)!.IsMine));
        Assert.Equal("b", a.Do(() => Net.GetView(cId)!.Owner!.NickName));

        b.Do(() => Net.LeaveRoom());
        net.Step(4);
        // b's own object goes with it. The one it merely owned stays and falls to the master a,
        // not back to c, which created it.
        Assert.Null(CopyOf(a, bId));
        Assert.NotNull(CopyOf(a, cId));
        Assert.True(a.Do(() => Net.GetView(cId)!.IsMine), "returned to the master");
        Assert.False(c.Do(() => Net.GetView(cId)!.IsMine));
    }

    /// <summary>
    /// b asks for a's object and leaves at once: a hands it over as asked, the service refuses a hand-over to a player
    /// no longer there, and a's copy, which showed b the owner at once, is told the room's owner again.
    /// </summary>
    [Fact]
    public void AHandOverTheServiceRefusesLeavesTheGiversCopyWithTheRoomsOwner()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var obj = SpawnPlayer(a);
        net.Step(3);
        int id = a.Do(() => obj.GetComponent<NetworkView>()!.ViewId);
        b.Do(() =>
        {
            // Request and departure both happen before a step runs, so b is already leaving when a
            // gets to answer the request.
            Net.GetView(id)!.RequestOwnership();
            Net.LeaveRoom();
        });
        net.Step(6);
        Assert.True(a.Do(() => Net.GetView(id)!.IsMine));
        // c joins afterwards and has seen none of the exchange, so the owner it shows is the one
        // the service has on record.
        var c = net.Add("c");
        NetTestScenes.Register(c);
        net.Room("R", a, c);
        net.Step(3);
        Assert.Equal("a", c.Do(() => Net.GetView(id)!.Owner!.NickName));
    }

    /// <summary>Slips the test's own service messages in after what really arrived.</summary>
    private sealed class InjectingLink(IClientLink inner) : PassThroughLink(inner)
    {
        public readonly List<NetMessage> Pending = [];

        public override void Poll(List<LinkEvent> into)
        {
            // Genuine events come first, so an injected message is handled after the real traffic
            // of the same poll. Injected messages are encoded too, so the client has to decode
            // them as it does real ones.
            Inner.Poll(into);
            foreach (var m in Pending) into.Add(new LinkEvent(LinkEventKind.Message, MessageCodec.Encode(m)));
            // Cleared so that an injected message arrives once and not again with the next poll.
            Pending.Clear();
        }
    }

    [Fact]
    public void TheMasterHandsOnOnlyWhatTheRoomOwnsAndItsOwnCopyAgreesWithTheRoom()
    {
        // b's player may be taken over on request, yet the master may not hand it on by itself: the service
        // refuses, so the master's copy must not show itself the owner while every other copy shows b
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(b);
        net.Step(3);
        int id = b.Do(() => p.GetComponent<NetworkView>()!.ViewId), bActor = b.Do(() => Net.LocalPlayer.ActorNumber);
        a.Do(() => Net.GetView(id)!.TransferOwnership(Net.LocalPlayer));
        net.Step(4);
        foreach (var g in new[] { a, b }) Assert.Equal(bActor, g.Do(() => Net.GetView(id)!.OwnerActorNr));
        Assert.Contains(a.World.Log.Entries, e => e.Message.Contains($"transfer of view {id} refused"));
        // what the room owns (a scene view) the master does hand on
        a.Do(() => Net.GetView(7)!.TransferOwnership(bActor));
        net.Step(4);
        foreach (var g in new[] { a, b }) Assert.Equal(bActor, g.Do(() => Net.GetView(7)!.OwnerActorNr));
    }

    [Fact]
    public void APlayersOwnObjectKeepsItsOwnerWhateverTheMasterAsksOrTheServiceSays()
    {
        var net = new NetworkedGames();
        InjectingLink? inject = null;
        // inject stays null until c's link is made, so it can be used once the room has been
        // joined below. c's link alone is wrapped, so what the test injects reaches c and not a or
        // b.
        var games = new[] { net.Add("a"), net.Add("b"), net.Add("c", s => s.LinkFactory = (_, hello) => inject = new InjectingLink(net.Network.Connect(hello))) };
        foreach (var g in games)
        {
            NetTestScenes.Register(g);
            g.World.Assets.RegisterTemplate("Own", go => go.AddComponent(new NetworkView()));
        }
        net.Room("R", games);
        var (a, b, c) = (games[0], games[1], games[2]);
        var own = b.Do(() => Net.Instantiate("Own", default, Quaternion.Identity))!;
        net.Step(3);
        int id = b.Do(() => own.GetComponent<NetworkView>()!.ViewId), bActor = b.Do(() => Net.LocalPlayer.ActorNumber);

        a.Do(() => Net.GetView(id)!.TransferOwnership(Net.LocalPlayer));   // the master asks for it
        net.Step(3);
        // Names actor 1, reported as "#1" in c's log, as the new owner of b's object. The service
        // did not send this, so c has to reject it by its own knowledge that the owner is fixed.
        inject!.Pending.Add(new OwnershipChangedMessage(id, 1, bActor));    // a service that let such a transfer through
        net.Step(3);
        foreach (var g in games) Assert.Equal(bActor, g.Do(() => Net.GetView(id)!.OwnerActorNr));
        Assert.True(b.Do(() => Net.GetView(id)!.IsMine));
        Assert.Contains(a.World.Log.Entries, e => e.Message.Contains($"transfer of view {id} refused: its owner is fixed"));
        Assert.Contains(c.World.Log.Entries, e => e.Message.Contains($"ownership change of view {id} to #1 ignored"));
    }

    /// <summary>Grants every ownership request it hears, as a game's handler for "ask the owner" views would.</summary>
    private sealed class Granter : Behaviour, INetworkCallbacks
    {
        public int Asked;
        public void OnOwnershipRequest(NetworkViewState view, Player requester) { Asked++; Net.Module.Session.TransferOwnership(view.ViewId, requester.ActorNumber); }
    }

    [Fact]
    public void AViewTakenOverIsStreamedByItsNewOwnerFromThenOn()
    {
        // the tick knows the views' owners without asking each view: a change of hands must reach it
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(a);
        var mover = a.Do(() => p.GetComponent<StreamedMover>()!);
        mover.Label = "a's";
        net.Step(6);
        int id = a.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        var copy = b.Do(() => CopyOf(b, id)!.GetComponent<StreamedMover>()!);
        Assert.Equal("a's", copy.Label);
        b.Do(() => Net.GetView(id)!.RequestOwnership());
        net.Step(4);
        Assert.True(b.Do(() => Net.GetView(id)!.IsMine));
        copy.Label = "b's now";
        // a writes to its copy after giving up the view. b's stream must overwrite that text; if
        // a's tick still took the view for its own, "a's still" would survive on a or travel to b.
        mover.Label = "a's still";
        net.Step(6);
        Assert.Equal(("b's now", "b's now"), (mover.Label, copy.Label));
    }

    [Fact]
    public void OwnershipByRequestIsDecidedByTheOwnersCallbacksAndFixedViewsStayPut()
    {
        var (net, a, b) = NetTestScenes.Pair();
        foreach (var g in new[] { a, b })
            g.Do(() =>
            {
                g.World.Assets.RegisterTemplate("Asked", go => go.AddComponent(new NetworkView { Ownership = OwnershipOption.Request }));
                g.World.Assets.RegisterTemplate("Fixed", go => go.AddComponent(new NetworkView()));
            });
        // The handler sits in a's game because a owns both views, and a request is put to the
        // owner.
        var granter = a.Spawn("granter", new Granter());
        var asked = a.Do(() => Net.Instantiate("Asked", default, Quaternion.Identity))!;
        var fixedOne = a.Do(() => Net.Instantiate("Fixed", default, Quaternion.Identity))!;
        net.Step(3);
        int askedId = a.Do(() => asked.GetComponent<NetworkView>()!.ViewId), fixedId = a.Do(() => fixedOne.GetComponent<NetworkView>()!.ViewId);
        b.Do(() => { Net.GetView(askedId)!.RequestOwnership(); Net.GetView(fixedId)!.RequestOwnership(); });
        net.Step(4);
        // Two requests were sent but one reached the handler. The fixed view's request is turned
        // away before it, which matters because this handler would have granted it.
        Assert.Equal(1, granter.Asked);
        Assert.True(b.Do(() => Net.GetView(askedId)!.IsMine));
        Assert.False(b.Do(() => Net.GetView(fixedId)!.IsMine));
        Assert.True(a.Do(() => Net.GetView(fixedId)!.IsMine));
    }

    [Fact]
    public void StreamsCarryTheOwnersValuesInOrderToEveryCopy()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(a);
        var mover = a.Do(() => p.GetComponent<StreamedMover>()!);
        mover.Position = new Vector3(5, 0, 1);
        mover.Label = "Soldier";
        mover.Flag = true;
        net.Step(12);
        int id = a.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        var copy = b.Do(() => CopyOf(b, id)!.GetComponent<StreamedMover>()!);
        Assert.Equal((new Vector3(5, 0, 1), "Soldier", true), (copy.Position, copy.Label, copy.Flag));
        // 12 steps make 0.2 s, so a step is 1/60 s, and 20 updates a second give about 4. The
        // range allows for time lost while the object is created and for one tick more.
        Assert.InRange(copy.Reads, 2, 5);   // 20 ticks/s over 0.2 s
        Assert.Equal(0, mover.Reads);
    }

    [Fact]
    public void ManyViewsInSeveralBatchesHeldWhilePausedEachKeepTheirOwnValues()
    {
        // the tick's entries are encoded through kept writers and batches, and a paused copy holds the batches
        // as they came: nothing of one view, one batch or one tick may end up in another
        var (net, a, b) = NetTestScenes.Pair();
        var movers = Enumerable.Range(0, 30).Select(_ => a.Do(() => SpawnPlayer(a).GetComponent<StreamedMover>()!)).ToList();
        net.Step(4);
        b.Do(() => Net.IsMessageQueueRunning = false);
        for (int tick = 0; tick < 4; tick++)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                movers[i].Position = new Vector3(i, tick, 0);
                // The label grows by i characters, so entries differ in length and bytes left over
                // from a neighbour or an earlier tick would show in the text.
                movers[i].Label = $"mover {i} at {tick} " + new string('x', i);
                movers[i].Flag = (i + tick) % 2 == 0;
            }
            // Three steps of 1/60 s make one stream tick at 20 a second, so each round's values
            // get sent while b holds the batches back.
            net.Step(3);
        }
        b.Do(() => Net.IsMessageQueueRunning = true);
        net.Step(3);
        for (int i = 0; i < movers.Count; i++)
        {
            int id = a.Do(() => movers[i].GetComponent<NetworkView>()!.ViewId);
            var copy = b.Do(() => CopyOf(b, id)!.GetComponent<StreamedMover>()!);
            // The last round must win once b has worked through what it held. For i = 2 that is
            // position (2, 3, 0), label "mover 2 at 3 xx" and Flag false, since (2 + 3) % 2 is 1.
            Assert.Equal((new Vector3(i, 3, 0), $"mover {i} at 3 " + new string('x', i), (i + 3) % 2 == 0), (copy.Position, copy.Label, copy.Flag));
        }
    }

    [Fact]
    public void StreamsGoThroughTheObserversAnObjectHasNowAsTheyComeAndGo()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(a);
        var first = a.Do(() => p.GetComponent<StreamedMover>()!);
        first.Label = "first";
        net.Step(6);
        int id = a.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        var copy = CopyOf(b, id)!;
        var copyFirst = b.Do(() => copy.GetComponent<StreamedMover>()!);
        Assert.Equal("first", copyFirst.Label);
        // a second observer on both ends: the owner writes its values after the first's, the copy reads them into its own
        var second = a.Do(() => p.AddComponent(new StreamedMover { Label = "second" }));
        // Added before the next step, so that writer and reader have the same observers in the
        // same order when updates flow again.
        var copySecond = b.Do(() => copy.AddComponent(new StreamedMover()));
        net.Step(6);
        Assert.Equal(("first", "second"), (copyFirst.Label, copySecond.Label));
        // the first goes on both ends: the stream is the second's alone, and the copy's first reads no more
        a.Do(() => EngineObject.DestroyImmediate(first));
        // DestroyImmediate takes effect before the next step, so the first mover is off both ends
        // when the next update is written. copyFirst remains readable as an ordinary object, which
        // the Reads comparison uses.
        b.Do(() => EngineObject.DestroyImmediate(copyFirst));
        int readsBefore = copyFirst.Reads;
        second.Label = "second alone";
        net.Step(6);
        Assert.Equal(("second alone", readsBefore), (copySecond.Label, copyFirst.Reads));
        // a plain copy of a streamed object observes with its own components, not the original's
        int otherId = a.Do(() => SpawnPlayer(a).GetComponent<NetworkView>()!.ViewId);
        net.Step(6);
        var other = CopyOf(b, otherId)!;
        Assert.True(b.Do(() => other.GetComponent<StreamedMover>()!.Reads) > 0);
        // This is a local copy made with EngineObject.Instantiate, not a networked spawn. If the
        // observer list were carried over from the source object, it would hold that object's
        // mover and differ from the twin's own.
        var twin = b.Do(() => EngineObject.Instantiate(other));
        var observers = b.Do(() => twin.GetComponent<NetworkView>()!.Observers().ToArray());
        Assert.Equal(b.Do(() => twin.GetComponents<StreamedMover>().Cast<INetworkObserved>().ToArray()), observers);
        b.AssertNoErrors();
    }

    [Fact]
    public void AWrongTypeEndsThatUpdatesReadingAndIsLogged()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(a);
        var mover = a.Do(() => p.GetComponent<StreamedMover>()!);
        mover.Label = "first";
        net.Step(6);
        int id = a.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        var copy = b.Do(() => CopyOf(b, id)!.GetComponent<StreamedMover>()!);
        Assert.Equal("first", copy.Label);
        mover.WriteWrongType = true;
        mover.Label = "second";
        net.Step(6);
        // Position is read first and fails on the text sent in its place, so the read of Label
        // behind it is not reached and the old value stays.
        Assert.Equal("first", copy.Label);
        Assert.Contains(b.World.Log.Entries, e => e.Message.Contains("stream update") && e.Message.Contains("not Vector3"));
        // A failed update must not shut the stream down: once the types match again, the copy
        // catches up with the label it missed.
        mover.WriteWrongType = false;
        net.Step(6);
        Assert.Equal("second", copy.Label);
    }

    [Fact]
    public void OnlyTheOwnersStreamIsApplied()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var p = SpawnPlayer(a);
        net.Step(3);
        int id = a.Do(() => p.GetComponent<NetworkView>()!.ViewId);
        // b forges a stream for a's view straight through its session.
        b.Do(() => Net.Module.Session.SendStreams([new StreamEntry(id, [Vector3.UnitY * 100, "forged", true])]));
        // Set after b's entry was sent and before it can arrive, so an accepted entry would
        // replace "real" with "forged". That entry holds a vector, a text and a flag in the order
        // the mover reads them, so its layout would not stop it.
        a.Do(() => p.GetComponent<StreamedMover>()!.Label = "real");
        net.Step(6);
        Assert.Equal("real", a.Do(() => p.GetComponent<StreamedMover>()!.Label));
        Assert.Contains(net.ServiceLog, l => l.Contains("not its owner"));
    }

    [Fact]
    public void ImpairedLinksStillDeliverCallsInOrderAndStreamsConverge()
    {
        var (net, a, b) = NetTestScenes.Pair(true, new NetService.LinkImpairment { Latency = 0.03, Jitter = 0.02, Loss = 0.1, Duplication = 0.1, Reordering = 0.1 });
        var p = SpawnPlayer(a);
        var view = a.Do(() => p.GetComponent<NetworkView>()!);
        // The first call goes out before a step has followed the spawn, so "Hit 0" must not
        // overtake the object it is meant for.
        for (int i = 0; i < 30; i++) { a.Do(() => view.RPC("Hit", RpcTarget.Others, i)); net.Step(); }
        a.Do(() => p.GetComponent<StreamedMover>()!.Label = "final");
        // 120 steps are 2 s, long against the 0.03 latency, which leaves time for lost messages to
        // be made good.
        net.Step(120);
        var copy = b.Do(() => CopyOf(b, view.ViewId)!);
        // Comparing the whole list catches each kind of impairment: a lost call leaves a gap, a
        // duplicated one repeats a number and a reordered one stands out of place.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "Hit " + i), b.Do(() => copy.GetComponent<NetProbe>()!.Calls.ToList()));
        Assert.Equal("final", b.Do(() => copy.GetComponent<StreamedMover>()!.Label));
    }
}
