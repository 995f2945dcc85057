using NetProtocol;

namespace NetService.Tests;

public class LinkTests
{
    private static readonly LinkImpairment Rough = new() { Latency = 0.05, Jitter = 0.03, Loss = 0.2, Duplication = 0.2, Reordering = 0.2 };

    private static (List<int> reliable, List<int> sequenced) Run()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        b.Link.Impairment = Rough;
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        f.Step();
        for (int i = 0; i < 200; i++)
        {
            a.Send(new RemoteCallMessage(1001, RpcTarget.Others, "R", [i]));
            a.Send(new StreamMessage([new StreamEntry(1001, [i])]));
            f.Step();
        }
        f.Step(200);
        return (b.Of<RemoteCallEventMessage>().Select(m => (int)m.Args[0]!).ToList(),
                b.Of<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => (int)u.Entries[0].Values[0]!).ToList());
    }

    [Fact]
    public void ImpairedReliableTrafficArrivesCompleteAndInOrderWhileSequencedNeverGoesBack()
    {
        var (reliable, sequenced) = Run();
        Assert.Equal(Enumerable.Range(0, 200), reliable);
        Assert.InRange(sequenced.Count, 60, 190);            // some lost or overtaken
        Assert.Equal(sequenced.OrderBy(x => x).Distinct(), sequenced);  // strictly increasing: no repeats, no going back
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
