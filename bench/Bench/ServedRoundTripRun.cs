using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// What a player meets through `fps serve`: the round trip of a remote call sent "all via server" to the
/// served program in its own process, next to a bare LiteNetLib echo server in its own process, in one run;
/// and the old polled loop (1 ms sleep between polls) for comparison. Not a BenchmarkDotNet job: it measures
/// other processes.
///   dotnet run -c Release --project bench/Bench -- served-rtt [--calls 2000]
/// </summary>
public static class ServedRoundTripRun
{
    /// <summary>A bare LiteNetLib echo server, answering on arrival like the served program does.</summary>
    public static int EchoChild()
    {
        var listener = new EventBasedNetListener();
        var server = new NetManager(listener) { AutoRecycle = true, UnsyncedEvents = true, ChannelsCount = 1 };
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.NetworkReceiveEvent += (peer, reader, _, _) => { peer.Send(reader.GetRemainingBytes(), 0, DeliveryMethod.ReliableOrdered); server.TriggerUpdate(); };
        server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        return ChildService.ServeUntilClosed(server.LocalPort, () => { });
    }

    /// <summary>The service as `fps serve` ran it before: polled, with a 1 ms sleep between polls.</summary>
    public static int PolledServeChild()
    {
        var host = new UdpServiceHost(Unthrottled);
        host.Start(IPAddress.Loopback, 0);
        return ChildService.ServeUntilClosed(host.Port, () => { host.Poll(); Thread.Sleep(1); });
    }

    /// <summary>The service as `fps serve` runs it: served on arrival, the loop only steps.</summary>
    public static int ServedChild()
    {
        var host = new UdpServiceHost(Unthrottled);
        host.Serve(IPAddress.Loopback, 0);
        return ChildService.ServeUntilClosed(host.Port, () => { host.Step(); Thread.Sleep(UdpServiceHost.StepMilliseconds); });
    }

    // A measuring client sends one call at a time, well under the throttle; lifted all the same so it measures the relay.
    internal static ServiceOptions Unthrottled => new() { MessagesPerSecond = 1e6, MessageBurst = 1e6, BytesPerSecond = 1e9, ByteBurst = 1e9 };

    public static int Run(string[] args)
    {
        int calls = 2000;
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var echo = Measure("echo-child", calls, service: false);
        var served = Measure("served-child", calls, service: true);
        var polled = Measure("polled-serve-child", calls, service: true);
        Console.WriteLine($"round trip over loopback UDP, {calls} calls one at a time (median / 90th percentile, ms):");
        Console.WriteLine($"  bare LiteNetLib echo server      {echo.Median,7:0.000} / {echo.P90,7:0.000}");
        Console.WriteLine($"  served program (fps serve)       {served.Median,7:0.000} / {served.P90,7:0.000}   ratio {served.Median / echo.Median:0.00}");
        Console.WriteLine($"  polled loop with 1 ms sleep      {polled.Median,7:0.000} / {polled.P90,7:0.000}   ratio {polled.Median / echo.Median:0.00}");
        return 0;
    }

    private static (double Median, double P90) Measure(string child, int calls, bool service) =>
        ChildService.Drive(child, (port, _) => Drive(port, calls, service));

    private static (double, double) Drive(int port, int calls, bool service)
    {
        var listener = new EventBasedNetListener();
        var client = new NetManager(listener) { AutoRecycle = true, UnsyncedEvents = true, ChannelsCount = 1 };
        var arrived = new SemaphoreSlim(0);
        NetMessage? last = null;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytes();
            if (service && MessageCodec.TryDecode(bytes, out var m, out _)) last = m;
            arrived.Release();
        };
        client.Start();
        var hello = new LiteNetLib.Utils.NetDataWriter();
        hello.Put(MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "bench", "rtt", "")));
        var peer = client.Connect("127.0.0.1", port, hello)!;
        try
        {
            // At least one arrival, then more until the wanted message is the last one in.
            void Await(Func<bool> done) { do if (!arrived.Wait(5000)) throw new TimeoutException("no answer"); while (!done()); }
            if (service)
            {
                Await(() => last is JoinedLobbyMessage or RoomListMessage && peer.ConnectionState == ConnectionState.Connected);
                peer.Send(MessageCodec.Encode(new CreateRoomMessage("rtt", new RoomOptionsData(1, false, true, new(), []))), DeliveryMethod.ReliableOrdered);
                Await(() => last is JoinedRoomMessage);
            }
            else while (peer.ConnectionState != ConnectionState.Connected) Thread.Sleep(1);
            while (arrived.CurrentCount > 0) arrived.Wait(0);
            var payload = MessageCodec.Encode(new RemoteCallMessage(5, RpcTarget.AllViaServer, "Echo", [1, 2.5f, "payload"]));
            var times = new double[calls];
            var sw = new Stopwatch();
            for (int i = -100; i < calls; i++)     // the first hundred warm up
            {
                sw.Restart();
                peer.Send(payload, 0, DeliveryMethod.ReliableOrdered);
                client.TriggerUpdate();
                Await(() => !service || last is RemoteCallEventMessage);
                if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
                last = null;
            }
            Array.Sort(times);
            return (times[calls / 2], times[calls * 9 / 10]);
        }
        finally { client.Stop(); }
    }
}
