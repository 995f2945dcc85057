using NetProtocol;

namespace NetService.Tests;

/// <summary>A late joiner's replay, sent from the room's cache as it goes, paced per client.</summary>
public class ReplayTests
{
    private static readonly System.Numerics.Quaternion Upright = System.Numerics.Quaternion.Identity;

    private static RemoteCallMessage Kept(int view, string method, int i) => new(view, RpcTarget.AllBuffered, method, [i, new string('x', 80)]);

    /// <summary>What a joiner was sent of the room's objects, one line each, after the message that seated it.</summary>
    private static List<string> Replayed(RawPeer joiner) => joiner.Received.SkipWhile(m => m is not JoinedRoomMessage).Skip(1).Select(m => m switch
    {
        InstantiatedMessage i => $"made {i.ViewIds[0]}",
        OwnershipChangedMessage o => $"owner {o.ViewId} {o.NewOwner}",
        DestroyedMessage d => $"destroyed {d.ViewId}",
        RemoteCallEventMessage c => $"{c.Method} {c.Args[0]}",
        _ => null,
    }).OfType<string>().ToList();

    /// <summary>
    /// While a joiner's replay is under way (the scene's view handed on told first), the room changes what it keeps: the calls the replay is among are taken
    /// out, a state it has not reached is replaced, an object it has not reached is destroyed, the owner of another it
    /// has not reached changes, and a new call is kept. The joiner is sent every entry still kept in send order, each
    /// once, none taken out before the replay reached it, the owners as they were when it joined (as a copy of the
    /// cache made at the join told them), and what came since, once, after it.
    /// </summary>
    [Fact]
    public void AReplayUnderWaySendsWhatTheCacheStillKeepsInOrderEachEntryOnce()
    {
        var f = new ServiceFixture(new ServiceOptions { ReplayBurstBytes = 1000, ReplayBytesPerSecond = 10_000 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4);
        var b = f.Join("b", "R");
        int x = a.Actor * WireLimits.ViewIdsPerActor + 1, y = x + 1, z = x + 2;
        a.Send(new InstantiateMessage([x], "P", default, Upright, 0, []));
        for (int i = 0; i < 40; i++) a.Send(Kept(5, "Call", i));
        a.Send(new InstantiateMessage([y], "P", default, Upright, 0, []));
        a.Send(new TransferOwnershipMessage(y, b.Actor));
        a.Send(new TransferOwnershipMessage(6, b.Actor)); // a scene view's owner, told before anything else
        f.Step();
        b.Send(new RemoteCallMessage(y, RpcTarget.AllBufferedLatestViaServer, "State", [1, new string('x', 80)]));
        f.Step();
        a.Send(new InstantiateMessage([z], "P", default, Upright, 0, []));
        for (int i = 0; i < 10; i++) a.Send(Kept(z, "Junk", i));
        for (int i = 0; i < 5; i++) a.Send(Kept(5, "Tail", i));
        f.Step();

        var c = f.Join("c", "R");
        int atJoin = Replayed(c).Count;
        b.Send(new RemoteCallMessage(y, RpcTarget.AllBufferedLatestViaServer, "State", [2, new string('x', 80)]));
        b.Send(new TransferOwnershipMessage(y, 0));
        f.Step();
        a.Send(new DestroyMessage(z));
        f.Step();
        a.Send(new RemoveKeptCallsMessage(5, ["Call"]));
        a.Send(Kept(5, "Late", 0));
        f.Step(400);

        var replayed = Replayed(c);
        int calls = replayed.Count(m => m.StartsWith("Call ", StringComparison.Ordinal));
        Assert.InRange(atJoin, 1, 20);
        List<string> expected =
        [
            $"owner 6 {b.Actor}", $"made {x}", .. Enumerable.Range(0, calls).Select(i => $"Call {i}"),
            $"made {y}", $"owner {y} {b.Actor}", .. Enumerable.Range(0, 5).Select(i => $"Tail {i}"),
            "State 2", $"owner {y} 0", $"destroyed {z}", "Late 0",
        ];
        Assert.Equal(expected, replayed);
        Assert.InRange(calls, 1, 39); // the removal came while the replay was among the calls
    }

    /// <summary>
    /// A client joins and leaves a room of the smallest kept calls over and over: each message of its replays counts
    /// what a kept entry counts at least, so the pace bounds the messages it costs the service as it bounds the bytes of
    /// calls of that size.
    /// </summary>
    [Fact]
    public void JoiningAndLeavingARoomOfTheSmallestCallsIsSentNoMoreMessagesThanThePaceAllows()
    {
        const int Burst = 8000, PerSecond = 32_000, Joins = 100;
        var f = new ServiceFixture(new ServiceOptions { ReplayBurstBytes = Burst, ReplayBytesPerSecond = PerSecond, MessagesPerSecond = 1e6, MessageBurst = 1e6 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4);
        for (int i = 0; i < 20_000; i++) a.Send(new RemoteCallMessage(5, RpcTarget.AllBuffered, "k", []));
        f.Step();
        Assert.Equal(20_000, f.Network.Service.KeptFor("R").Events);

        var churner = f.Connect("s");
        const double Every = 1.0 / 145;
        for (int i = 0; i < Joins; i++)
        {
            churner.Send(new JoinRoomMessage("R"));
            f.Step(1, dt: Every / 2);
            churner.Send(new LeaveRoomMessage(false));
            f.Step(1, dt: Every / 2);
        }
        int sent = churner.Of<RemoteCallEventMessage>().Count();
        double allowed = (Burst + PerSecond * Joins * Every) / CachedEvent.LeastCountedBytes;
        Assert.InRange(sent, allowed / 2, allowed + Joins);
    }

    /// <summary>
    /// Six members each send the others about 248 KiB a second of calls (under the per-connection limit) while a
    /// joiner's replay runs: more than the replay's pace. What waits for the joiner behind its replay never passes the
    /// bound. With a short replay the joiner catches up once its replay is out: it leaves the replay's pacing, gets the
    /// replay in send order, each entry once, then every call each member sent it, in order. With a replay long enough
    /// for the room's calls to pass the bound before it is out, the joiner is let go as a slow consumer.
    /// </summary>
    [Theory]
    [InlineData(170, false)] // some 1 MiB kept: its replay is out in under a second
    [InlineData(680, true)] // some 4 MiB kept: nearly four seconds of replay
    public void AJoinerOfARoomSendingFasterThanTheReplaysPaceCatchesUpOrIsLetGoAndWhatWaitsForItStaysBounded(int keptPerMember, bool letGo)
    {
        const int Members = 6, CallsPerFrame = 2, Frames = 1000, CallBytes = 1270; // 200 calls of 1270 bytes a second: 248 KiB
        const long Bound = 2 * 1024 * 1024;
        var f = new ServiceFixture(new ServiceOptions { MaxJoinerBacklogBytes = Bound });
        var members = new List<RawPeer> { f.CreateRoom("m0", "R", maxPlayers: 8) };
        for (int i = 1; i < Members; i++) members.Add(f.Join("m" + i, "R"));
        List<string> kept = [];
        foreach (var m in members)
        {
            int view = m.Actor * WireLimits.ViewIdsPerActor + 1;
            m.Send(new InstantiateMessage([view], "P", default, Upright, 0, []));
            kept.Add($"made {view}");
        }
        f.Step(1, dt: 0);
        for (int round = 0; round < keptPerMember; round += 100)
        {
            foreach (var m in members)
            {
                for (int i = round; i < Math.Min(round + 100, keptPerMember); i++)
                {
                    m.Send(new RemoteCallMessage(m.Actor * WireLimits.ViewIdsPerActor + 1, RpcTarget.AllBuffered, "Kept", [kept.Count, new string('x', 1000)]));
                    kept.Add($"Kept {kept.Count}");
                }
                f.Step(1, dt: 0); // one member's calls at a time, so the send order is the one written down
            }
            f.Step(1, dt: 1); // within each member's rates
        }
        Assert.Equal(kept.Count, f.Network.Service.KeptFor("R").Events);

        var pad = new string('x', CallBytes - MessageCodec.Encode(Live(Frames * CallsPerFrame, "")).Length - 1); // a byte more to tell the string's length
        Assert.InRange(MessageCodec.Encode(Live(2 * Frames * CallsPerFrame, pad)).Length, CallBytes - 4, CallBytes);
        var joiner = f.Join("late", "R");
        // one that caught up joins again (a player's next round): what waited for it the first time counts nothing now
        for (int visit = 0; visit < (letGo ? 1 : 2); visit++)
        {
            if (visit > 0)
            {
                joiner.Send(new LeaveRoomMessage(false));
                joiner.Send(new JoinRoomMessage("R"));
                joiner.Clear();
                f.Step();
            }
            long mostWaiting = 0;
            for (int frame = visit * Frames; frame < (visit + 1) * Frames; frame++)
            {
                foreach (var m in members)
                    for (int i = 0; i < CallsPerFrame; i++) m.Send(Live(frame * CallsPerFrame + i, pad));
                f.Step();
                foreach (var m in members) m.Clear();
                if (f.Network.Service.Client(joiner.Link.Connection)?.Backlog is { } waiting)
                    mostWaiting = Math.Max(mostWaiting, waiting.Sum(p => (long)CachedEvent.CountedFor(p.Length)));
            }

            Assert.InRange(mostWaiting, 1, Bound);
            Assert.All(members, m => Assert.Null(m.DisconnectReason));
            if (letGo)
            {
                Assert.StartsWith("slow consumer: ", joiner.DisconnectReason);
                Assert.Null(f.Network.Service.Client(joiner.Link.Connection));
                Assert.Equal(Members, f.Network.Service.RoomNamed("R")!.Actors.Count);
                return;
            }
            Assert.Null(joiner.DisconnectReason);
            Assert.Null(f.Network.Service.Client(joiner.Link.Connection)!.Backlog);
            var replayed = Replayed(joiner);
            Assert.Equal(kept, replayed.Take(kept.Count));
            var live = joiner.Of<RemoteCallEventMessage>().Where(c => c.Method == "Live").ToList();
            Assert.Equal(replayed.Count - kept.Count, live.Count);
            foreach (var m in members)
                Assert.Equal(Enumerable.Range(visit * Frames * CallsPerFrame, Frames * CallsPerFrame), live.Where(c => c.Sender == m.Actor).Select(c => (int)c.Args[0]!));
        }
    }

    private static RemoteCallMessage Live(int i, string pad) => new(5, RpcTarget.Others, "Live", [i, pad]);
}
