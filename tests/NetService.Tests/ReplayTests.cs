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
}
