/*
 * Runs TransportPump against real UDP sockets on the loopback address, with a LiteNetLib manager
 * in manual mode behind it. PumpedTransport starts the manager, finds the sockets that start
 * opened and hands both to a pump, whose failures land in a locked list. The tests then look at
 * how often an idle pump wakes, what reaches a client through Relay and Flush, and what a second
 * Dispose does to descriptors. They return at once on systems other than Linux.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace NetService.Tests;

public class TransportPumpTests
{
    /// <summary>A transport in manual mode on a loopback port, run by a pump whose failures are collected.</summary>
    private sealed class PumpedTransport : IDisposable
    {
        public readonly EventBasedNetListener Listener = new();
        public readonly NetManager Manager;
        public readonly TransportPump Pump;
        public readonly List<Exception> Failures = [];

        public PumpedTransport()
        {
            Manager = new NetManager(Listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 10 };
            Listener.ConnectionRequestEvent += r => r.Accept();
            // Taken before the start: afterwards the transport's own sockets would count as
            // already open and be left out.
            var before = SocketBuffers.OpenSockets();
            Assert.True(Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
            Pump = new TransportPump(Manager, SocketBuffers.OpenedSince(before, Manager.LocalPort, IPAddress.Loopback, IPAddress.IPv6None), 10, e => { lock (Failures) Failures.Add(e); });
            Pump.Start();
        }

        public void Dispose()
        {
            // The pump goes first, so it is no longer at work on the manager when that stops and
            // closes its sockets.
            Pump.Dispose();
            Manager.Stop();
        }
    }

    /// <summary>
    /// Waits until the condition holds or time runs out, and returns one last check of it, so a
    /// change during the final poll or sleep still counts.
    /// </summary>
    private static bool Until(Func<bool> condition, Action? poll = null, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < end) { poll?.Invoke(); Thread.Sleep(1); }
        return condition();
    }

    [Fact]
    public void AnIdlePumpSleepsUntilItsPeriodicPass()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var served = new PumpedTransport();
        Thread.Sleep(100);
        long before = served.Pump.Wakes;
        Thread.Sleep(500);
        long wakes = served.Pump.Wakes - before;
        // A pass every 10 ms is 50 wakes; a wait cut to whole milliseconds spun through the last one of each
        // period, hundreds of wakes a period.
        Assert.InRange(wakes, 1, 150);
    }

    [Fact]
    public void RelaysHandedToThePumpLeaveInOrderAndOnesForAPeerGoneAreDropped()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var served = new PumpedTransport();
        NetPeer? servedPeer = null;
        served.Listener.PeerConnectedEvent += p => servedPeer = p;
        served.Listener.PeerDisconnectedEvent += (p, _) => servedPeer = null;

        var clientListener = new EventBasedNetListener();
        var relayed = new List<byte>();
        // Runs inside client.PollEvents, on the test's own thread, so the list needs no lock.
        clientListener.NetworkReceiveEvent += (_, reader, _, _) => relayed.Add(reader.GetByte());
        var client = new NetManager(clientListener) { AutoRecycle = true };
        try
        {
            Assert.True(client.Start());
            var toService = client.Connect("127.0.0.1", served.Manager.LocalPort, "");
            Assert.True(Until(() => servedPeer is not null && toService.ConnectionState == ConnectionState.Connected, client.PollEvents));
            // Kept apart because the disconnect handler sets servedPeer to null, and the relay to
            // a departed peer still needs the object.
            var peer = servedPeer!;

            // Relays are copied when handed over: the caller's buffer is written over at once.
            byte[] batch = [7];
            served.Pump.Relay(peer, batch);
            batch[0] = 8;
            served.Pump.Relay(peer, batch);
            served.Pump.Flush();
            Assert.True(Until(() => relayed.Count == 2, client.PollEvents));
            // A buffer shared with the caller would have brought 8 twice.
            Assert.Equal([7, 8], relayed);

            client.DisconnectPeer(toService);
            Assert.True(Until(() => servedPeer is null, client.PollEvents));
            served.Pump.Relay(peer, [9]);
            served.Pump.Flush();
            // Leaves time for about five of the pump's 10 ms periods, in which a failure could
            // show up.
            Thread.Sleep(50);
            lock (served.Failures) Assert.Empty(served.Failures);
        }
        finally { client.Stop(); }
    }

    [Fact]
    public void APumpDisposedTwiceLeavesTheDescriptorsOpenedSinceAlone()
    {
        if (!OperatingSystem.IsLinux()) return;
        var served = new PumpedTransport();
        served.Pump.Dispose();
        // The first call stops it: it wakes no more.
        long wakes = served.Pump.Wakes;
        Thread.Sleep(50);
        Assert.Equal(wakes, served.Pump.Wakes);
        // The numbers the pump freed go to whatever opens next, these sockets among it.
        var sockets = Enumerable.Range(0, 64).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        try
        {
            // Disposes the pump a second time; closing its old descriptor numbers again would hit
            // the sockets opened above.
            served.Dispose();
            foreach (var s in sockets)
            {
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // Asks the system about the socket, which fails if its descriptor was closed;
                // nothing was sent to it, so 0 bytes wait.
                Assert.Equal(0, s.Available);
            }
        }
        finally { foreach (var s in sockets) s.Dispose(); }
    }
}
