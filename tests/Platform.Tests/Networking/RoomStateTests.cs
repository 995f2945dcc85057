using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class RoomStateTests
{
    [Fact]
    public void PropertySetsShowLocallyAtOnceAndConvergeEverywhere()
    {
        var (net, a, b) = NetTestScenes.Pair();
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 1, ["GameMode"] = "TDM" }));
        Assert.Equal(1, a.Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
        // Two read-then-publish writers in the same frame: both see their own value at once; the later arrival wins everywhere.
        b.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 5 }));
        a.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { ["Kills"] = 3 }));
        Assert.Equal(3, a.Do(() => Net.LocalPlayer.CustomProperties["Kills"]));
        net.Step(3);
        foreach (var g in new[] { a, b })
        {
            Assert.Equal(5, g.Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
            Assert.Equal("TDM", g.Do(() => Net.CurrentRoom!.CustomProperties["GameMode"]));
            Assert.Equal(3, g.Do(() => Net.PlayerList[0].CustomProperties["Kills"]));
        }
        Assert.Contains("player props a Kills", b.MatchProbe().Journal);
        Assert.Contains("room props Team1Score,GameMode", b.MatchProbe().Journal);
    }

    [Fact]
    public void AClientCannotSetAnotherPlayersProperties()
    {
        var (net, a, b) = NetTestScenes.Pair();
        Assert.False(b.Do(() => Net.PlayerList[0].SetCustomProperties(new PropertyTable { ["Kills"] = 99 })));
        net.Step(3);
        Assert.False(a.Do(() => Net.LocalPlayer.CustomProperties.ContainsKey("Kills")));
        Assert.Contains(b.Errors, e => e.Contains("only its own"));
    }

    [Fact]
    public void PropertiesSetOutsideARoomArePublishedOnEntering()
    {
        var net = new NetworkedGames();
        var a = net.Add("a");
        var b = net.Add("b");
        net.Room("R", a);
        b.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { ["level"] = 7 }));
        net.Room("R", a, b);
        net.Step(3);
        Assert.Equal(7, a.Do(() => Net.PlayerList[1].CustomProperties["level"]));
    }

    [Fact]
    public void TheMessageQueuePauseHoldsEverythingInOrderUntilResumed()
    {
        var (net, a, b) = NetTestScenes.Pair();
        var probe = b.MatchProbe();
        b.Do(() => Net.IsMessageQueueRunning = false);
        probe.Journal.Clear();
        var matchA = a.MatchProbe();
        a.Do(() => matchA.networkView!.RPC("Hit", RpcTarget.Others, 1));
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["RefTime"] = 2f }));
        a.Do(() => matchA.networkView!.RPC("Hit", RpcTarget.Others, 2));
        var c = net.Add("c");
        net.Room("R", a, c);
        net.Step(5);
        Assert.Empty(probe.Journal);
        Assert.False(b.Do(() => Net.CurrentRoom!.CustomProperties.ContainsKey("RefTime")));
        b.Do(() => Net.IsMessageQueueRunning = true);
        net.Step();
        Assert.Equal(["Hit 1", "room props RefTime", "Hit 2", "entered c"], probe.Journal);
    }

    [Fact]
    public void NetworkTimeIsZeroUntilInARoomThenSharedAndPingIsMeasured()
    {
        var net = new NetworkedGames(new NetService.LinkImpairment { Latency = 0.05 });
        var a = net.Add("a");
        var b = net.Add("b");
        net.Connect(a, "a");
        Assert.Equal(0, a.Do(() => Net.Time));
        net.Room("R", a, b);
        net.Step(150);
        var (ta, tb) = (a.Do(() => Net.Time), b.Do(() => Net.Time));
        Assert.InRange(ta, net.Now - 0.05, net.Now + 0.05);
        Assert.InRange(tb - ta, -0.05, 0.05);
        Assert.InRange(a.Do(() => Net.Ping), 80, 140);
        Assert.True((float)ta == (float)Math.Round(ta, 2) || Math.Abs((float)ta - ta) < 0.001, "the clock stays small enough for a float");
    }
}
