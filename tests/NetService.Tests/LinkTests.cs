using NetProtocol;

namespace NetService.Tests;

public class LinkTests
{
    private static readonly LinkImpairment Rough = new() { Latency = 0.05, Jitter = 0.03, Loss = 0.2, Duplication = 0.2, Reordering = 0.2 };

    /// <param name="fromBuffer">Streams sent from a buffer the sender goes on writing into (the link lends the array and takes it back).</param>
    private static (List<int> reliable, List<int> sequenced) Run(bool fromBuffer = false)
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        b.Link.Impairment = Rough;
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        f.Step();
        var buffer = new NetWriter();
        for (int i = 0; i < 200; i++)
        {
            a.Send(new RemoteCallMessage(1001, RpcTarget.Others, "R", [i]));
            if (!fromBuffer) a.Send(new StreamMessage([new StreamEntry(1001, [i])]));
            else
            {
                // the same buffer written over for every message, as a client's kept writer is
                buffer.Reset();
                MessageCodec.Write(new StreamMessage([new StreamEntry(1001, [i, "tick " + i])]), buffer);
                a.Link.Send(buffer.Span, Delivery.Sequenced);
            }
            f.Step();
        }
        f.Step(200);
        var streamed = b.Of<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => u.Entries[0].Values).ToList();
        if (fromBuffer) Assert.All(streamed, v => Assert.Equal("tick " + v[0], v[1]));
        return (b.Of<RemoteCallEventMessage>().Select(m => (int)m.Args[0]!).ToList(), streamed.Select(v => (int)v[0]!).ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImpairedReliableTrafficArrivesCompleteAndInOrderWhileSequencedNeverGoesBack(bool fromBuffer)
    {
        var (reliable, sequenced) = Run(fromBuffer);
        Assert.Equal(Enumerable.Range(0, 200), reliable);
        Assert.InRange(sequenced.Count, 60, 190);            // some lost or overtaken
        Assert.Equal(sequenced.OrderBy(x => x).Distinct(), sequenced);  // strictly increasing: no repeats, no going back
    }

    [Fact]
    public void RelayedBatchesLentToAClientAreReusedOnlyOnceItGivesThemBackAndThenJustOnce()
    {
        // b keeps every batch it got without giving it back; c gives each back at once (twice, even): what b
        // holds must stay as it came, and c's arrays go round again without two batches sharing one
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        f.Step();
        var kept = new List<(byte[] Array, byte[] Copy)>();
        var cArrays = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var events = new List<LinkEvent>();
        int cBatches = 0;
        for (int i = 0; i < 100; i++)
        {
            a.Send(new StreamMessage([new StreamEntry(1001, [i, "tick " + (i % 3)])]));
            f.Network.Step();
            f.Clock.Advance(0.05);
            foreach (var (peer, giveBack) in new[] { (b, false), (c, true) })
            {
                events.Clear();
                peer.Link.Poll(events);
                foreach (var e in events)
                {
                    if (e.Kind != LinkEventKind.Message || !StreamEventReader.IsStreamEvent(e.Payload)) continue;
                    if (!giveBack) { kept.Add((e.Payload!, e.Payload!.ToArray())); continue; }
                    Assert.DoesNotContain(kept, k => ReferenceEquals(k.Array, e.Payload));
                    Assert.True(MessageCodec.TryDecode(e.Payload!, out var m, out _));
                    Assert.Equal(i, (int)((StreamEventMessage)m!).Updates[0].Entries[0].Values[0]!);
                    cArrays.Add(e.Payload!);
                    cBatches++;
                    peer.Link.Release(e.Payload!);
                    peer.Link.Release(e.Payload!);
                }
            }
        }
        Assert.Equal(100, kept.Count);
        Assert.All(kept, k => Assert.Equal(k.Copy, k.Array));
        Assert.Equal(100, cBatches);
        // what c gave back went round again (to b, next in the room's order), never while c still had it
        int arrays = cArrays.Union(kept.Select(k => k.Array), ReferenceEqualityComparer.Instance).Count();
        Assert.True(arrays < 120, $"{arrays} arrays for {kept.Count + cBatches} batches");
    }

    [Fact]
    public void AKeptCallGivenBackByEveryoneWhoGotItStillReachesALateJoinerIntact()
    {
        // the call's bytes are shared by its recipients and the room's cache: a client giving them back (as every
        // client does with what it has read) must not put them in the pool the stream batches are lent from
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        a.Send(new RemoteCallMessage(1001, RpcTarget.AllBuffered, "Kept", ["the kept call", 7]));
        var events = new List<LinkEvent>();
        for (int i = 0; i < 50; i++)
        {
            a.Send(new StreamMessage([new StreamEntry(1001, [i, new string('x', i % 40)])]));   // batches of every length round the call's
            f.Network.Step();
            f.Clock.Advance(0.05);
            events.Clear();
            b.Link.Poll(events);
            foreach (var e in events) if (e.Kind == LinkEventKind.Message) b.Link.Release(e.Payload!);
        }
        var c = f.Join("c", "R");
        f.Step(20);
        var kept = Assert.Single(c.Of<RemoteCallEventMessage>());
        Assert.Equal(("Kept", "the kept call", 7), (kept.Method, (string)kept.Args[0]!, (int)kept.Args[1]!));
    }

    [Fact]
    public void ImpairmentIsDeterministic()
    {
        Assert.Equal(Run().sequenced, Run().sequenced);
    }

    [Fact]
    public void LatencyDelaysDeliveryUntilTheClockGetsThere()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        b.Link.Impairment = new LinkImpairment { Latency = 0.1 };
        a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Late", []));
        f.Step(5);     // 50 ms
        Assert.Empty(b.Of<RemoteCallEventMessage>());
        f.Step(7);
        Assert.Single(b.Of<RemoteCallEventMessage>());
    }
}
