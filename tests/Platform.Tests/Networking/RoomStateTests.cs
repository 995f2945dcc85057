/*
 * Covers the state that clients of a room share: players, custom properties, counters raised by
 * the service, the message queue and the network clock. A change is made as one client inside Do,
 * the network is stepped, and every client concerned is then asked for its own view of the result.
 * Assertions placed before a step pin down what the caller sees locally at once, and those after
 * it pin down what all agree on.
 */
using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class RoomStateTests
{
    [Fact]
    public void APlayerNamedOffTheNetworkIsKeptOnlyWhenItWasInTheRoom()
    {
        var net = new NetworkedGames();
        var (a, b, c) = (net.Add("a"), net.Add("b"), net.Add("c"));
        net.Room("R", a, b);
        b.Do(() => Net.LeaveRoom());
        net.Step(3);
        net.Room("R", a, c); // c is actor 3: actor 2 left before it came
        var session = ((NetworkModule)c.World.Network!).Session;
        // Actor 2 left before c entered, so c has never had a player object for it. It gets an
        // inactive one, and asking again must return that same object.
        var gone = c.Do(() => session.ResolvePlayer(2));
        Assert.True(gone.IsInactive);
        Assert.Same(gone, c.Do(() => session.ResolvePlayer(2)));
        // Numbers from 4 up were never given out in this room, c having got 3. The 500 of them,
        // and the negative one below, still resolve to an inactive player but are not stored, so
        // the count stays at the single handle for actor 2 however many are asked for.
        for (int actor = 4; actor < 504; actor++) Assert.True(c.Do(() => session.ResolvePlayer(actor)).IsInactive);
        c.Do(() => session.ResolvePlayer(-7));
        Assert.Equal(1, session.DepartedHandles);
        Assert.Same(c.Do(() => Net.PlayerList.Single(p => p.ActorNumber == 1)), c.Do(() => session.ResolvePlayer(1)));
    }

    [Fact]
    public void PropertySetsShowLocallyAtOnceAndConvergeEverywhere()
    {
        var (net, a, b) = NetTestScenes.Pair();
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 1, ["GameMode"] = "TDM" }));
        // No step has run yet, so this value comes from a's own table.
        Assert.Equal(1, a.Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
        // Two read-then-publish writers in the same frame: both see their own value at once; the later arrival wins everywhere.
        b.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 5 }));
        a.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { ["Kills"] = 3 }));
        Assert.Equal(3, a.Do(() => Net.LocalPlayer.CustomProperties["Kills"]));
        net.Step(3);
        foreach (var g in new[] { a, b })
        {
            // Both writes were sent in the same frame, a's 1 before b's 5, so a must also end with
            // 5 in place of the value it showed itself.
            Assert.Equal(5, g.Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
            Assert.Equal("TDM", g.Do(() => Net.CurrentRoom!.CustomProperties["GameMode"]));
            Assert.Equal(3, g.Do(() => Net.PlayerList[0].CustomProperties["Kills"]));
        }
        Assert.Contains("player props a Kills", b.MatchProbe().Journal);
        Assert.Contains("room props Team1Score,GameMode", b.MatchProbe().Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaisesByPlayersInTheSameFrameAllCountAndEachRaiserHearsTheValueItMade(bool impaired)
    {
        // With the impairment on, messages are delayed unevenly, lost, reordered and duplicated,
        // yet each raise must still count exactly once.
        var net = new NetworkedGames(impaired ? new NetService.LinkImpairment { Latency = 0.04, Jitter = 0.03, Loss = 0.1, Reordering = 0.1, Duplication = 0.1 } : null);
        var games = Enumerable.Range(0, 4).Select(i => net.Add("p" + i)).ToList();
        foreach (var g in games) NetTestScenes.Register(g);
        net.Room("R", games.ToArray());
        games[0].Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Team1Score"] = 0, ["GameMode"] = "TDM" }));
        // Lets the starting 0 reach all four clients before anyone raises it.
        net.Step(20);
        var heard = games.Select(_ => new List<int>()).ToList();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < games.Count; i++)
            {
                var mine = heard[i];
                Assert.True(games[i].Do(() => Net.CurrentRoom!.RaiseCustomProperty("Team1Score", 1, mine.Add)));
            }
        // the local table waits for the service's value: nobody shows a raise of its own that others have not seen
        Assert.Equal(0, games[0].Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
        // a raise the service cannot do is refused without taking another raise's answer
        var refused = new List<int>();
        var told = new List<string>();
        games[1].Do(() => Net.CurrentRoom!.RaiseCustomProperty("GameMode", 1, refused.Add, told.Add));
        // Sent straight after the refused raise by the same client. Its answer must reach heard[1]
        // and the refusal must reach told, so answers cannot simply be paired with the oldest
        // waiting callback.
        games[1].Do(() => Net.CurrentRoom!.RaiseCustomProperty("Team1Score", 1, heard[1].Add));
        net.Step(60);
        // Three rounds of four raises make 12, and the extra one by the second client makes 13;
        // the refused raise adds nothing.
        foreach (var g in games) Assert.Equal(13, g.Do(() => Net.CurrentRoom!.CustomProperties["Team1Score"]));
        // Put together and sorted, the answers are 1 to 13 with no gap and no repeat, so no two
        // raisers were told the same value.
        Assert.Equal(Enumerable.Range(1, 13), heard.SelectMany(h => h).OrderBy(v => v));
        Assert.All(heard, h => Assert.Equal(h.OrderBy(v => v), h)); // each raiser's values come back in its own order
        Assert.Empty(refused);
        Assert.Contains("GameMode", Assert.Single(told));
        Assert.Equal("TDM", games[0].Do(() => Net.CurrentRoom!.CustomProperties["GameMode"]));
        Assert.Contains(games[1].World.Log.Entries, e => e.Message.Contains("refused RaiseProperty"));
    }

    [Fact]
    public void AnOfflineRoomRaisesItsOwnCounter()
    {
        var game = new TestGame();
        NetTestScenes.Register(game);
        game.Do(() => { Net.OfflineMode = true; Net.CreateRoom("solo"); });
        game.Step();
        var heard = new List<int>();
        var refused = new List<string>();
        game.Do(() =>
        {
            var room = Net.CurrentRoom!;
            // The property has not been set before, so the raise counts from zero and reports 2.
            room.RaiseCustomProperty("Team2Score", 2, heard.Add, refused.Add);
            // alone it is still a raise: it only adds, and never wraps round
            room.RaiseCustomProperty("Team2Score", -5, heard.Add, refused.Add);
            room.RaiseCustomProperty("Team2Score", int.MaxValue, heard.Add, refused.Add);
            room.RaiseCustomProperty("Team2Score", 1, heard.Add, refused.Add);
        });
        game.Step();
        // From 2, the raise by -5 is refused as negative and the one by int.MaxValue because the
        // sum would overflow. Neither changes the counter, so the last raise gives 3.
        Assert.Equal([2, 3], heard);
        Assert.Equal(2, refused.Count);
        Assert.Equal(3, game.Do(() => Net.CurrentRoom!.CustomProperties["Team2Score"]));
        Assert.Contains("room props Team2Score", game.MatchProbe().Journal);
    }

    [Fact]
    public void AClientCannotSetAnotherPlayersProperties()
    {
        var (net, a, b) = NetTestScenes.Pair();
        // Refused on the spot with false and an error in b's own log. The later look at a's table
        // shows that nothing was sent either.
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
        // b is in no room yet, so there is nobody to tell; the value has to stay with the local
        // player until b enters.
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
        // Drops what was noted while joining, so that the final comparison holds only what
        // happened after the pause.
        probe.Journal.Clear();
        var matchA = a.MatchProbe();
        a.Do(() => matchA.networkView!.RPC("Hit", RpcTarget.Others, 1));
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["RefTime"] = 2f }));
        a.Do(() => matchA.networkView!.RPC("Hit", RpcTarget.Others, 2));
        var c = net.Add("c");
        net.Room("R", a, c);
        net.Step(5);
        Assert.Empty(probe.Journal);
        // Data is held back along with callbacks: if the property were already visible here, state
        // would run ahead of the calls queued before it.
        Assert.False(b.Do(() => Net.CurrentRoom!.CustomProperties.ContainsKey("RefTime")));
        b.Do(() => Net.IsMessageQueueRunning = true);
        net.Step();
        // Calls, property changes and arrivals share one queue, so they come out in the order
        // sent, with the property change still between the two hits.
        Assert.Equal(["Hit 1", "room props RefTime", "Hit 2", "entered c"], probe.Journal);
    }

    [Fact]
    public void NetworkTimeIsZeroUntilInARoomThenSharedAndPingIsMeasured()
    {
        var net = new NetworkedGames(new NetService.LinkImpairment { Latency = 0.05 });
        var a = net.Add("a");
        var b = net.Add("b");
        net.Connect(a, "a");
        // Being connected is not enough, as the clock reads zero until a room is entered.
        Assert.Equal(0, a.Do(() => Net.Time));
        net.Room("R", a, b);
        net.Step(150);
        var (ta, tb) = (a.Do(() => Net.Time), b.Do(() => Net.Time));
        Assert.InRange(ta, net.Now - 0.05, net.Now + 0.05);
        Assert.InRange(tb - ta, -0.05, 0.05);
        // The band lies around 100 ms, which is twice the latency of 0.05 s.
        Assert.InRange(a.Do(() => Net.Ping), 80, 140);
        Assert.True((float)ta == (float)Math.Round(ta, 2) || Math.Abs((float)ta - ta) < 0.001, "the clock stays small enough for a float");
    }
}
