/*
 * Sends damaged, excessive and refused input to the service and the message codec, and checks that
 * honest peers lose nothing by it. The service tests share one pattern: a ServiceFixture sets up
 * peers, their sends are followed by Step, which runs the service, and the assertions then read
 * what the peers received. Seeds supplies encoded messages that Fuzz.Mutate damages, both against
 * a running service and against the decoder alone. The random generators have fixed seeds, so a
 * failing run can be repeated.
 */
using System.Numerics;
using NetProtocol;
using TestSupport;

namespace NetService.Tests;

public class RobustnessTests
{
    /// <summary>Valid messages of every kind, as seeds for mutation.</summary>
    internal static byte[][] Seeds(int actor)
    {
        // The ids follow the actor, so that the messages can pass as the sender's own: actor 3
        // instantiates view 3005. The list ends with messages that go from the service to clients,
        // which the decoder test needs.
        NetMessage[] m =
        [
            new HelloMessage(1, "eu", "1.0", "n", ""), new SetNicknameMessage("x"),
            new CreateRoomMessage("Z", new RoomOptionsData(4, true, true, new PropertyTable { ["a"] = 1 }, ["a"])),
            new JoinRoomMessage("R"), new JoinRandomRoomMessage(new PropertyTable { ["Password"] = "" }, 0), new LeaveRoomMessage(false),
            new SetPropertiesMessage(0, new PropertyTable { ["k"] = new object?[] { 1, "s", new[] { 1f } } }),
            new SetPropertiesMessage(actor, new PropertyTable { ["Kills"] = 1 }), new SetRoomFlagsMessage(7, true, true, 3),
            new InstantiateMessage([actor * 1000 + 5], "P", Vector3.One, Quaternion.Identity, 0, [1, "d"]), new DestroyMessage(actor * 1000 + 5),
            new RemoteCallMessage(5, RpcTarget.AllBufferedViaServer, "M", [1, 2.0, new ActorRef(1), Vector3.One]),
            new StreamMessage([new StreamEntry(5, [Vector3.One, Quaternion.Identity, "n", true])]),
            new RequestOwnershipMessage(5), new TransferOwnershipMessage(5, actor), new PingMessage(1),
            new JoinedRoomMessage(false, "R", 1, true, true, new(), [], [new ActorData(1, "", "", false, new())], 1, 1, 0),
            new RemoteCallEventMessage(1, true, 5, "M", [1], 0), new StreamEventMessage(0, [new StreamUpdate(1, [new StreamEntry(5, [1])])]),
        ];
        return m.Select(MessageCodec.Encode).ToArray();
    }

    [Fact]
    public void FuzzedMessagesNeverBreakTheServiceAndHonestClientsKeepPlaying()
    {
        // The fuzzing peer sends 100 messages a step, 4,000 in all; rates this high keep the flood
        // limit from cutting it off before the fuzz has done its work.
        var f = new ServiceFixture(new ServiceOptions { MessagesPerSecond = 1e9, MessageBurst = 1e9 });
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var evil = f.Join("evil", "R");
        var rng = new Random(1234);
        var seeds = Seeds(evil.Actor);
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 100; i++)
            {
                // One message in four on average is 0 to 63 random bytes, which includes the empty
                // message; the rest are damaged seeds.
                byte[] bytes = rng.Next(4) == 0
                    ? Enumerable.Range(0, rng.Next(0, 64)).Select(_ => (byte)rng.Next(256)).ToArray()
                    : Fuzz.Mutate(seeds[rng.Next(seeds.Length)], rng);
                evil.Link.Send(bytes, rng.Next(2) == 0 ? Delivery.ReliableOrdered : Delivery.Sequenced);
            }
            // The round number makes the honest calls a sequence, so one lost, doubled or out of
            // order fails the comparison with 0 to 39 below.
            a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Honest", [round]));
            f.Step();
        }
        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>(), b.Of<RemoteCallEventMessage>().Where(m => m.Method == "Honest").Select(m => m.Args[0]));
        Assert.True(f.Network.Service.Stats.Malformed > 0);
        // Whatever the fuzz did, every message the service sent still decodes (peers assert this on poll).
        var late = f.Connect("late");
        late.Send(new JoinRoomMessage(a.Last<JoinedRoomMessage>().RoomName));
        f.Step();
        // A damaged message may still be a valid one that changes the room, so a refusal counts as
        // well as a join; silence would fail.
        Assert.True(late.Actor > 0 || late.Of<OperationFailedMessage>().Any());
    }

    /// <summary>
    /// A damaged message may be refused, but one that decodes must encode to bytes that decode
    /// again. An exception from either call fails the test too.
    /// </summary>
    [Fact]
    public void TheClientDecoderSurvivesMutatedServiceMessages()
    {
        var rng = new Random(99);
        var seeds = Seeds(2);
        for (int i = 0; i < 20000; i++)
        {
            var bytes = Fuzz.Mutate(seeds[rng.Next(seeds.Length)], rng);
            if (MessageCodec.TryDecode(bytes, out var m, out _))
                Assert.True(MessageCodec.TryDecode(MessageCodec.Encode(m!), out _, out _));
        }
    }

    [Fact]
    public void TheStreamCheckThatBuildsNoValuesAcceptsExactlyWhatTheDecoderAccepts()
    {
        var rng = new Random(17);
        object?[] every = [null, true, false, (byte)7, -5, 1L << 40, 1.5f, 2.5, "ü", new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(1, 2, 3),
            System.Numerics.Quaternion.Identity, new ActorRef(3), new ViewRef(4), new PropertyTable { ["k"] = new object?[] { 1, "x" } }, new object?[] { new object?[] { 2 } },
            new[] { true }, new byte[] { 1, 2 }, new[] { 1, -1 }, new[] { 3L }, new[] { 1f }, new[] { 2.0 }, new[] { "a", "é" },
            new[] { System.Numerics.Vector2.One }, new[] { System.Numerics.Vector3.One }, new[] { System.Numerics.Quaternion.Identity }];
        var seeds = new[]
        {
            MessageCodec.Encode(new StreamMessage([new StreamEntry(1001, every), new StreamEntry(2001, [1, "two"])])),
            MessageCodec.Encode(new StreamMessage([new StreamEntry(7, [])])),
        };
        // One list serves all passes, so entries left from an earlier pass would show up in the
        // view id comparison.
        var entries = new List<(int ViewId, int Start, int Length)>();
        for (int i = 0; i < 20000; i++)
        {
            // The first two passes use the seeds undamaged, so acceptance is tested for certain
            // and not left to the mutations.
            var bytes = i < seeds.Length ? seeds[i] : Fuzz.Mutate(seeds[rng.Next(seeds.Length)], rng);
            // Damage can turn the bytes into a valid message of another kind, which the stream
            // check must refuse; hence the type test.
            bool decoded = MessageCodec.TryDecode(bytes, out var m, out _) && m is StreamMessage;
            Assert.Equal(decoded, MessageCodec.TryReadStreamEntries(bytes, entries));
            if (decoded) Assert.Equal(((StreamMessage)m!).Entries.Select(e => e.ViewId), entries.Select(e => e.ViewId));
        }
    }

    [Fact]
    public void AFloodingClientIsToldAndDisconnectedNeverThinnedWhileOthersAreServed()
    {
        // The burst of 100 plus 4 seconds of grace at 50 a second allows about 300 calls: 280 fit,
        // while the 400 that follow bring the total to 680.
        var f = new ServiceFixture(new ServiceOptions { MessagesPerSecond = 50, MessageBurst = 100, FloodGraceSeconds = 4 });
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var flood = f.Join("flood", "R");
        // Nearly three times the burst at once is still a backlog the grace covers: every call is relayed.
        for (int i = 0; i < 280; i++) flood.Send(new RemoteCallMessage(5, RpcTarget.Others, "Spam", []));
        a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Honest", []));
        f.Step();
        Assert.Equal(280, b.Of<RemoteCallEventMessage>().Count(m => m.Method == "Spam"));
        Assert.Single(b.Of<RemoteCallEventMessage>(), m => m.Method == "Honest");
        Assert.Null(flood.DisconnectReason);

        for (int i = 0; i < 400; i++) flood.Send(new RemoteCallMessage(5, RpcTarget.Others, "Spam", []));
        f.Step();
        Assert.StartsWith("flooding", flood.DisconnectReason);
        Assert.Equal(flood.Actor, b.Last<PlayerLeftMessage>().ActorNumber);
        // The 280 calls relayed before still count, and relaying ends near the 300 allowed, with 2
        // spare for the allowance that refills as time passes.
        Assert.InRange(b.Of<RemoteCallEventMessage>().Count(m => m.Method == "Spam"), 280, 302);
    }

    [Fact]
    public void AnHonestClientsBacklogAfterAStallIsNeverDroppedAndTheDebtIsWorkedOff()
    {
        // The default rates; a client sending 200 calls a second whose link stalled for 8 s delivers 1,600 at once.
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        int sent = 0;
        for (int round = 0; round < 3; round++)
        {
            // A round is the 1,600 stalled calls, then 600 steps of 0.01 s with two calls each,
            // which is 200 a second: 2,800 in all, and 8,400 over the three rounds.
            for (int i = 0; i < 1600; i++) a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Tick", [sent++]));
            f.Step();
            // Then it keeps sending at its rate while the debt is worked off, for a minute of play.
            for (int s = 0; s < 600; s++) { for (int i = 0; i < 2; i++) a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Tick", [sent++])); f.Step(dt: 0.01); }
            f.Step(1, dt: 30);
        }
        var got = b.Of<RemoteCallEventMessage>().Where(m => m.Method == "Tick").Select(m => (int)m.Args[0]!).ToList();
        Assert.Equal(Enumerable.Range(0, sent), got);
        Assert.Null(a.DisconnectReason);
    }

    [Fact]
    public void TheLateJoinerCacheIsBoundedAndRefusedCallsAreNotRelayed()
    {
        // a room for three: a's part of the cache is a quarter of it, 2000 bytes
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 3);
        var b = f.Join("b", "R");
        // The text alone is 300 characters, so about six calls fit in 2,000 bytes and the rest of
        // the 20 are refused; the range of 5 to 7 leaves room for the overhead per call.
        for (int i = 0; i < 20; i++) a.Send(new RemoteCallMessage(5, RpcTarget.AllBuffered, "Big", [new string('x', 300)]));
        a.Send(new RemoteCallMessage(5, RpcTarget.Others, "NotKept", []));
        f.Step();
        int relayed = b.Of<RemoteCallEventMessage>().Count(m => m.Method == "Big");
        Assert.InRange(relayed, 5, 7);
        Assert.Contains(b.Received, m => m is RemoteCallEventMessage { Method: "NotKept" });
        Assert.Contains(f.Log, l => l.Contains("keeps no more calls or objects for late joiners"));
        var late = f.Join("c", "R");
        // Counts all the calls the late joiner got: as many as were relayed live, with NotKept not
        // among them.
        Assert.Equal(relayed, late.Of<RemoteCallEventMessage>().Count());
    }

    [Fact]
    public void ABadHelloIsRefused()
    {
        var f = new ServiceFixture();
        var link = f.Network.Connect([1, 2, 3]);
        var wrongProtocol = f.Network.Connect(MessageCodec.Encode(new HelloMessage(99, "eu", "1", "", "")));
        f.Step();
        var events = new List<LinkEvent>();
        link.Poll(events);
        wrongProtocol.Poll(events);
        Assert.Equal([LinkEventKind.Disconnected, LinkEventKind.Disconnected], events.Select(e => e.Kind).ToArray());
        Assert.Equal(0, f.Network.Service.ConnectionCount);
    }

    [Fact]
    public void ARefusedHelloIsLoggedOnceWithTheAddressItCameFrom()
    {
        var f = new ServiceFixture();
        f.Network.Connect(MessageCodec.Encode(new HelloMessage(99, "eu", "1", "", "")), address: "203.0.113.9");
        f.Step();
        // Compares the whole log, so a second line for the same refusal would fail.
        Assert.Equal(["refused connection 1 from 203.0.113.9: protocol 99 not supported"], f.Log);
    }
}
