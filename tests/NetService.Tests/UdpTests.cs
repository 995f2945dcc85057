using System.Net;
using System.Net.Sockets;
using NetProtocol;
using TestSupport;

namespace NetService.Tests;

public class UdpTests
{
    /// <summary>A client of the host that has reached the lobby.</summary>
    private static UdpPeer InLobby(UdpServiceHost host, string nick)
    {
        var peer = new UdpPeer(host.Port, nick);
        Assert.True(UdpPeer.Until(() => peer.Has<JoinedLobbyMessage>(), UdpPeer.Patience, peer));
        return peer;
    }

    [Fact]
    public void ReliableCallsSurviveAnImpairedRealPathInOrderAndStreamsNeverGoBack()
    {
        using var host = new UdpServiceHost();
        host.Start(IPAddress.Loopback, 0);
        using var proxy = new UdpImpairProxy(new IPEndPoint(IPAddress.Loopback, host.Port),
            new LinkImpairment { Latency = 0.01, Jitter = 0.01, Loss = 0.1, Duplication = 0.05, Reordering = 0.05 }, seed: 3);
        var a = new UdpPeer(host.Port, "a");
        var b = new UdpPeer(proxy.Port, "b");
        // This host serves only when polled, so the wait polls it with the peers.
        bool Until(Func<bool> condition) => UdpPeer.Until(() => { host.Poll(); return condition(); }, UdpPeer.Patience, a, b);

        Assert.True(Until(() => a.Has<JoinedLobbyMessage>() && b.Has<JoinedLobbyMessage>()));
        a.Send(new CreateRoomMessage("R", new RoomOptionsData(2, true, true, new(), [])));
        Assert.True(Until(() => a.Actor > 0));
        b.Send(new JoinRoomMessage("R"));
        Assert.True(Until(() => b.Actor > 0));
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        for (int i = 0; i < 100; i++)
        {
            a.Send(new RemoteCallMessage(1001, RpcTarget.Others, "Seq", [i]));
            a.Send(new StreamMessage([new StreamEntry(1001, [i])]));
            host.Poll(); a.Poll(); b.Poll();
            Thread.Sleep(1);
        }
        Assert.True(Until(() => b.Received.OfType<RemoteCallEventMessage>().Count() == 100), "every reliable call arrives");
        Assert.Equal(Enumerable.Range(0, 100), b.Received.OfType<RemoteCallEventMessage>().Select(m => (int)m.Args[0]!));
        var streamed = b.Received.OfType<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => (int)u.Entries[0].Values[0]!).ToList();
        Assert.NotEmpty(streamed);
        Assert.Equal(streamed.Distinct().Order(), streamed);
        Assert.True(proxy.Dropped > 0, "the proxy did impair the path");
        a.Link.Close();
        b.Link.Close();
    }

    [Fact]
    public void AnHonestClientsBacklogAfterAnOutageIsRelayedWholeThroughTheServedHost()
    {
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0);
        using var proxy = new UdpImpairProxy(new IPEndPoint(IPAddress.Loopback, host.Port),
            new LinkImpairment { Latency = 0.01, Jitter = 0.02, Loss = 0.05 }, seed: 5);
        var a = new UdpPeer(host.Port, "a");
        var b = new UdpPeer(proxy.Port, "b");
        Assert.True(UdpPeer.Until(() => a.Has<JoinedLobbyMessage>() && b.Has<JoinedLobbyMessage>(), UdpPeer.Patience, a, b));
        a.Send(new CreateRoomMessage("R", new RoomOptionsData(2, true, true, new(), [])));
        Assert.True(UdpPeer.Until(() => a.Actor > 0, UdpPeer.Patience, a, b));
        b.Send(new JoinRoomMessage("R"));
        Assert.True(UdpPeer.Until(() => b.Actor > 0, UdpPeer.Patience, a, b));

        // 250 calls a second, under the service's rate; the link goes dark for 3.2 s in the middle, so
        // reliable delivery brings 800 calls at once when it comes back: more than the throttle's burst.
        const double Rate = 250, Seconds = 4.2;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var normal = proxy.Impairment;
        int sent = 0;
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            double t = sw.Elapsed.TotalSeconds;
            proxy.Impairment = t is >= 0.5 and < 3.7 ? normal with { Loss = 1 } : normal;
            while (sent < t * Rate) b.Send(new RemoteCallMessage(7, RpcTarget.Others, "Seq", [sent++]));
            a.Poll(); b.Poll();
            Thread.Sleep(1);
        }
        proxy.Impairment = normal;
        Assert.True(UdpPeer.Until(() => a.Received.OfType<RemoteCallEventMessage>().Count() >= sent, UdpPeer.Patience, a, b),
            $"{a.Received.OfType<RemoteCallEventMessage>().Count()} of {sent} calls arrived; throttled {host.StatsLine()}");
        Assert.Equal(Enumerable.Range(0, sent), a.Received.OfType<RemoteCallEventMessage>().Select(m => (int)m.Args[0]!));
        a.Link.Close();
        b.Link.Close();
    }

    [Fact]
    public void GarbageFromAStrangerIsLoggedAFewLinesASecondAndSummarised()
    {
        var lines = new List<string>();
        // The service's clock stands still until the test moves it, so however slowly a busy machine hands the
        // garbage over, all of it falls into one window of the log.
        double now = 0;
        using var host = new UdpServiceHost(new ServiceOptions { Clock = () => Volatile.Read(ref now), Log = l => { lock (lines) lines.Add(l); } });
        host.Serve(IPAddress.Loopback, 0);
        using var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var rng = new Random(8);
        var to = new IPEndPoint(IPAddress.Loopback, host.Port);
        var buffer = new byte[64];
        for (int i = 0; i < 20_000; i++)
        {
            rng.NextBytes(buffer);
            stranger.SendTo(buffer.AsSpan(0, rng.Next(1, buffer.Length)), to);
        }
        // And connection requests whose hello is garbage, from one socket after another.
        for (int i = 0; i < 300; i++)
        {
            var link = new UdpClientLink("127.0.0.1", host.Port, [1, 2, 3, (byte)i]);
            link.Close();
        }
        // More bad hellos than one window writes must have been refused before the window ends.
        long Refused() => MalformedCount(host);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Refused() <= 5 && sw.Elapsed.TotalSeconds < UdpPeer.Patience) { host.Step(); Thread.Sleep(5); }
        Assert.True(Refused() > 5, $"only {Refused()} bad hellos arrived");
        Volatile.Write(ref now, 1.2);
        host.Step();
        List<string> logged;
        lock (lines) logged = [.. lines];
        // Five lines in the first window and its summary; a request that arrived only after the window ended
        // may start the next one, which writes at most five more.
        Assert.InRange(logged.Count, 6, 5 * 2 + 1);
        Assert.All(logged.Take(5), l => Assert.StartsWith("refused connection from 127.0.0.1:", l));
        Assert.Matches(@"^\.\.\. and [1-9][0-9]* more such lines in 1 s, not written$", logged[5]);
    }

    private static long MalformedCount(UdpServiceHost host) => long.Parse(System.Text.RegularExpressions.Regex.Match(host.StatsLine(), @"malformed (\d+)").Groups[1].Value);

    [Fact]
    public void TheServedHostAnswersOnArrivalWithoutBeingPolled()
    {
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0);
        var a = InLobby(host, "a");
        for (int i = 0; i < 20; i++) a.Send(new PingMessage(i));
        Assert.True(UdpPeer.Until(() => a.Received.OfType<PongMessage>().Count() == 20, UdpPeer.Patience, a));
        a.Link.Close();
    }

    [Fact]
    public void AWaitingClientWakesForAnAnswerItNeverPolledFor()
    {
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0);
        var a = new UdpPeer(host.Port, "a");
        // The lobby and its room list; then the service has nothing more to say until asked.
        Assert.True(UdpPeer.Until(() => a.Has<RoomListMessage>(), UdpPeer.Patience, a));
        Assert.False(a.Link.WaitForArrival(20), "nothing was asked, so nothing arrives");

        // The ping leaves without a poll, and the wait ends when the pong is in, not at its time-out.
        a.Send(new PingMessage(7));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!a.Has<PongMessage>() && sw.Elapsed.TotalSeconds < UdpPeer.Patience)
            if (a.Link.WaitForArrival((int)(UdpPeer.Patience * 1000))) a.Poll();
        Assert.Equal(7, Assert.Single(a.Received.OfType<PongMessage>()).ClientTime);
        a.Link.Close();
        Assert.False(a.Link.WaitForArrival(0));
    }

    [Fact]
    public void ClientsSpreadOverTransportsSharingAPortMeetInOneRoomAndGetEveryStream()
    {
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0, transports: 4);
        using var stepper = new HostStepper(host);
        var peers = InOneRoomWithAViewEach(host, 12);

        // Ten ticks of everyone's stream: each player gets each other player's every tick, once.
        for (int tick = 0; tick < 10; tick++)
        {
            foreach (var p in peers) StreamTick(p, tick);
            foreach (var p in peers) p.Poll();
            Thread.Sleep(20);
        }
        Assert.True(UdpPeer.Until(() => peers.All(p => Updates(p).Count() >= 110), UdpPeer.Patience, peers));
        foreach (var p in peers)
            Assert.Equal(peers.Where(o => o != p).SelectMany(o => Enumerable.Range(0, 10).Select(t => (o.Actor, t))).Order(), Updates(p).Order());
        // The stats line tells how the streams came in over the transports: all 120 of them, once each.
        var perTransport = host.StatsLine().Split("streams gathered per transport ")[1].Split('/').Select(long.Parse).ToList();
        Assert.Equal(4, perTransport.Count);
        Assert.Equal(120, perTransport.Sum());
        foreach (var p in peers) p.Link.Close();
    }

    /// <summary>Clients of a served host that have all reached one room, each streaming a view of its own that every other has seen made.</summary>
    private static UdpPeer[] InOneRoomWithAViewEach(UdpServiceHost host, int count)
    {
        var peers = Enumerable.Range(0, count).Select(i => new UdpPeer(host.Port, $"p{i}")).ToArray();
        Assert.True(UdpPeer.Until(() => peers.All(p => p.Has<JoinedLobbyMessage>()), UdpPeer.Patience, peers), "every client reaches the lobby");
        peers[0].Send(new CreateRoomMessage("R", new RoomOptionsData(count, true, true, new(), [])));
        Assert.True(UdpPeer.Until(() => peers[0].Actor > 0, UdpPeer.Patience, peers));
        foreach (var p in peers.Skip(1)) p.Send(new JoinRoomMessage("R"));
        Assert.True(UdpPeer.Until(() => peers.All(p => p.Actor > 0), UdpPeer.Patience, peers), "every client gets into the room");
        foreach (var p in peers) p.Send(new InstantiateMessage([ViewOf(p)], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        Assert.True(UdpPeer.Until(() => peers.All(p => p.Received.OfType<InstantiatedMessage>().Count() == count - 1), UdpPeer.Patience, peers),
            "every client sees every other's view made");
        return peers;
    }

    /// <summary>The first view id of the peer's actor, the one it makes in the room.</summary>
    private static int ViewOf(UdpPeer p) => p.Actor * WireLimits.ViewIdsPerActor + 1;

    private static void StreamTick(UdpPeer p, int tick) => p.Send(new StreamMessage([new StreamEntry(ViewOf(p), [tick])]));

    /// <summary>The stream updates the peer got, as (sender, tick) in the order they came.</summary>
    private static IEnumerable<(int Sender, int Tick)> Updates(UdpPeer p) =>
        p.Received.OfType<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => (u.Sender, (int)u.Entries[0].Values[0]!));

    [Fact]
    public void APlayerGoneMidStreamCostsTheOthersNoUpdateAndTheHostStopsWhileTheyStream()
    {
        var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0, transports: 2);
        using var stepper = new HostStepper(host);
        UdpPeer[] peers = [];
        try
        {
            peers = InOneRoomWithAViewEach(host, 4);

            // The last player drops out after its fifth tick, with relays for it and of it on their way.
            var live = peers[..3];
            for (int tick = 0; tick < 10; tick++)
            {
                foreach (var p in tick < 5 ? peers : live) StreamTick(p, tick);
                foreach (var p in tick < 5 ? peers : live) p.Poll();
                if (tick == 4) peers[3].Link.Close();
                Thread.Sleep(15);
            }
            Assert.True(UdpPeer.Until(() => live.All(p => Updates(p).Count(u => u.Sender != peers[3].Actor) >= 20), UdpPeer.Patience, live));
            foreach (var p in live)
            {
                Assert.Equal(live.Where(o => o != p).SelectMany(o => Enumerable.Range(0, 10).Select(t => (o.Actor, t))).Order(),
                    Updates(p).Where(u => u.Sender != peers[3].Actor).Order());
                // Of the one gone, what came came in order, and nothing after it left.
                var gone = Updates(p).Where(u => u.Sender == peers[3].Actor).Select(u => u.Tick).ToList();
                Assert.Equal(Enumerable.Range(0, gone.Count), gone);
                Assert.True(gone.Count <= 5);
            }

            // Stopping the host while the others still stream ends its threads instead of hanging.
            stepper.Dispose();
            using var streaming = new CancellationTokenSource();
            var streamer = new Thread(() =>
            {
                for (int tick = 10; !streaming.IsCancellationRequested; tick++)
                {
                    foreach (var p in live) { StreamTick(p, tick); p.Poll(); }
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            streamer.Start();
            Thread.Sleep(100);
            var disposing = new Thread(host.Dispose) { IsBackground = true };
            disposing.Start();
            Assert.True(disposing.Join(TimeSpan.FromSeconds(UdpPeer.Patience)), "the host stops");
            streaming.Cancel();
            streamer.Join();
        }
        finally
        {
            stepper.Dispose();
            foreach (var p in peers) p.Link.Close();
            host.Dispose();
        }
    }

    [Fact]
    public void AnUpdateSentJustBeforeItsSenderMovesIsNeverRelayedInTheRoomItMovedTo()
    {
        // The service's clock stands still between relay passes, which the test lets through one at a time: each
        // update is gathered, and each move served, before the pass that relays them. The mover makes every room it
        // goes to, so it owns the scene view there that it streamed in the room it left.
        double now = 0;
        using var host = new UdpServiceHost(new ServiceOptions { Clock = () => Volatile.Read(ref now) });
        host.Serve(IPAddress.Loopback, 0, transports: 2);
        using var stepper = new HostStepper(host);
        var mover = InLobby(host, "mover");
        var watcher = InLobby(host, "watcher");
        var peers = new[] { mover, watcher };
        long Gathered() => host.StatsLine().Split("streams gathered per transport ")[1].Split('/').Sum(long.Parse);
        int Visits(UdpPeer p) => p.Received.OfType<JoinedRoomMessage>().Count();
        IEnumerable<int> Values(UdpPeer p) => p.Received.OfType<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => (int)u.Entries[0].Values[0]!);
        // The values tell the visit they were sent in: the mover's n-th room is the watcher's n-th too.
        void StreamAndWait(int value)
        {
            long before = Gathered();
            mover.Send(new StreamMessage([new StreamEntry(1, [value])]));
            Assert.True(UdpPeer.Until(() => Gathered() > before, UdpPeer.Patience, peers), "the update reaches the service");
        }
        void BothIn(string room)
        {
            int visit = Visits(mover);
            if (visit > 0) mover.Send(new LeaveRoomMessage(false));
            mover.Send(new CreateRoomMessage(room, new RoomOptionsData(4, true, true, new(), [])));
            Assert.True(UdpPeer.Until(() => Visits(mover) == visit + 1, UdpPeer.Patience, peers), $"the mover makes {room}");
            if (visit > 0) watcher.Send(new LeaveRoomMessage(false));
            watcher.Send(new JoinRoomMessage(room));
            Assert.True(UdpPeer.Until(() => Visits(watcher) == visit + 1, UdpPeer.Patience, peers), $"the watcher joins {room}");
        }
        try
        {
            // A first relay, in the first room, starts the relay interval at the clock's standing time.
            BothIn("A");
            StreamAndWait(1002);
            Assert.True(UdpPeer.Until(() => Values(watcher).Contains(1002), UdpPeer.Patience, peers));
            const int Moves = 6;
            for (int visit = 2; visit <= Moves + 1; visit++)
            {
                StreamAndWait((visit - 1) * 1000 + 1);
                BothIn(visit % 2 == 0 ? "B" : "A");
                StreamAndWait(visit * 1000 + 2);
                Volatile.Write(ref now, visit * 0.1);
                Assert.True(UdpPeer.Until(() => Values(watcher).Contains(visit * 1000 + 2), UdpPeer.Patience, peers), $"the relay in visit {visit}");
            }

            // Every update the watcher got came in the visit it was sent in; the ones sent just before a move went nowhere.
            var misplaced = new List<string>();
            int watching = 0;
            foreach (var m in watcher.Received)
            {
                if (m is JoinedRoomMessage) watching++;
                if (m is StreamEventMessage e)
                    foreach (var u in e.Updates)
                        if ((int)u.Entries[0].Values[0]! / 1000 != watching) misplaced.Add($"{u.Entries[0].Values[0]} in visit {watching}");
            }
            Assert.Empty(misplaced);
            Assert.Equal(Enumerable.Range(1, Moves + 1).Select(v => v * 1000 + 2), Values(watcher));
        }
        finally
        {
            stepper.Dispose();
            foreach (var p in peers) p.Link.Close();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void EverySocketOfTheServedHostHasTheLargerKernelBuffers(int transports)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0, transports);
        // Another socket of the process with the port's number, on another address, is not the host's.
        using var neighbour = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        neighbour.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), host.Port));
        // The kernel grants at most its limit, and reports twice what it grants (its bookkeeping's share).
        long limit = long.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        long granted = 2 * Math.Min(UdpServiceHost.SocketBufferBytes, limit);
        var buffers = host.ReceiveBufferBytes;
        // A transport has a socket for each address family it listens on.
        Assert.InRange(buffers.Count, transports, 2 * transports);
        Assert.All(buffers, b => Assert.Equal(granted, b));
    }

    [Fact]
    public void ASocketOnThePortsNumberElsewhereIsNeitherEnlargedNorWatchedByTheHost()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (host, neighbour, own) = BesideANeighbour();
        using (host)
        {
            using (neighbour) Assert.Equal(own, neighbour.ReceiveBufferSize);
            // Closed, it takes nothing of the host's with it: the transport still hears who comes.
            var a = InLobby(host, "a");
            a.Link.Close();
        }
    }

    /// <summary>
    /// A served host on one transport, listening beside a socket of the process opened first with the same port
    /// number on another loopback address, and the receive buffer that socket had before the host started.
    /// </summary>
    private static (UdpServiceHost Host, Socket Neighbour, int NeighboursBuffer) BesideANeighbour()
    {
        for (int attempt = 1; ; attempt++)
        {
            var neighbour = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            neighbour.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            int buffer = neighbour.ReceiveBufferSize;
            var host = new UdpServiceHost();
            // Something else may take the number on the host's address first; then another number is tried.
            try
            {
                host.Serve(IPAddress.Loopback, ((IPEndPoint)neighbour.LocalEndPoint!).Port, transports: 1);
                return (host, neighbour, buffer);
            }
            catch (InvalidOperationException) when (attempt < 5) { neighbour.Dispose(); }
        }
    }

    [Theory]
    [InlineData(40, 85f)] // 25 + 1.5 round trips
    [InlineData(0, 25f)]
    [InlineData(100, 175f)]
    [InlineData(1004, 175f)] // never more than the estimate at ten pings a second on any slower link
    [InlineData(70000, 175f)] // clamped to two bytes on the wire, then to the cap
    public void AClientsRoundTripReportSetsTheServicesResendDelayNeverAboveTheFastPingsCap(int reportedMs, float delayMs)
    {
        Span<byte> report = stackalloc byte[UdpDelivery.RoundTripReportBytes];
        UdpDelivery.WriteRoundTripReport(report, reportedMs);
        Assert.True(UdpDelivery.TryReadRoundTripReport(report, out var read));
        Assert.Equal(delayMs, UdpDelivery.ResendDelayMs(25, read));
        // Nothing else reads as a report: a stream, or a report of the wrong length.
        Assert.False(UdpDelivery.TryReadRoundTripReport([(byte)MessageKind.Stream, 1, 0], out _));
        Assert.False(UdpDelivery.TryReadRoundTripReport(report[..2], out _));
    }

    [Fact]
    public void TheServiceResendsToAClientByTheRoundTripTheClientReports()
    {
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0);
        var a = InLobby(host, "a");
        var peer = Assert.Single(host.Peers);
        // Until the first report the service resends as the slowest link's estimate would allow; the client reports
        // once a second from a second after it connected.
        float capped = UdpDelivery.ResendDelayMs(host.ResendFixedMs, UdpDelivery.PingIntervalMs);
        float before = peer.ResendFixedDelay;
        if (a.Link.ReportedRoundTripMs < 0) Assert.Equal(capped, before);
        Assert.True(UdpPeer.Until(() => a.Link.ReportedRoundTripMs >= 0, UdpPeer.Patience, a));
        // A later report may be on its way while this reads: the delay follows whichever arrived last.
        Assert.True(UdpPeer.Until(() => peer.ResendFixedDelay == UdpDelivery.ResendDelayMs(host.ResendFixedMs, a.Link.ReportedRoundTripMs), UdpPeer.Patience, a));
        Assert.Equal(0, peer.ResendRttMultiplier);
        a.Link.Close();
    }
}
