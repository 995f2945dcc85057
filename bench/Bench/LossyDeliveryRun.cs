using System.Diagnostics;
using System.Globalization;
using System.Net;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// Delivery time of reliable ordered remote calls over real UDP through the impairing proxy (20 % loss and
/// up to 200 ms jitter each way): one client sends at a game's rate through the proxy, another receives
/// directly, or with --lossy-receiver through a proxy of its own, so that what the service resends to it, on
/// its own round-trip estimate, counts too; each call carries its send time. Reports the median and 90th
/// percentile against the link's mean round trip, and what was lost. Not a BenchmarkDotNet job: it runs for
/// wall-clock seconds.
///   dotnet run -c Release --project bench/Bench -- lossy-delivery [--rate 25] [--seconds 10] [--loss 0.2] [--jitter 0.2] [--lossy-receiver]
/// </summary>
public static class LossyDeliveryRun
{
    public static int Run(string[] args)
    {
        double rate = 25, seconds = 10, loss = 0.2, jitter = 0.2;
        bool lossyReceiver = args.Contains("--lossy-receiver");
        args = args.Where(a => a != "--lossy-receiver").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i]) { case "--rate": rate = v; break; case "--seconds": seconds = v; break; case "--loss": loss = v; break; case "--jitter": jitter = v; break; }
        }
        using var host = new UdpServiceHost();
        host.Serve(IPAddress.Loopback, 0);
        var impairment = new LinkImpairment { Loss = loss, Jitter = jitter };
        using var proxy = new UdpImpairProxy(new IPEndPoint(IPAddress.Loopback, host.Port), impairment, seed: 11);
        using var receiverProxy = lossyReceiver ? new UdpImpairProxy(new IPEndPoint(IPAddress.Loopback, host.Port), impairment, seed: 12) : null;
        var receiver = new Peer(receiverProxy?.Port ?? host.Port, "receiver");
        var sender = new Peer(proxy.Port, "sender");
        var clock = Stopwatch.StartNew();
        bool Until(Func<bool> done, double limit)
        {
            var end = clock.Elapsed.TotalSeconds + limit;
            while (!done() && clock.Elapsed.TotalSeconds < end) { receiver.Poll(clock); sender.Poll(clock); Thread.Sleep(1); }
            return done();
        }
        if (!Until(() => receiver.InLobby && sender.InLobby, 20)) { Console.WriteLine("could not connect"); return 1; }
        receiver.Send(new CreateRoomMessage("lossy", new RoomOptionsData(2, false, true, new(), [])));
        if (!Until(() => receiver.InRoom, 20)) { Console.WriteLine("no room"); return 1; }
        sender.Send(new JoinRoomMessage("lossy"));
        if (!Until(() => sender.InRoom, 20)) { Console.WriteLine("could not join"); return 1; }

        int sent = 0;
        var start = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - start < seconds)
        {
            double t = clock.Elapsed.TotalSeconds;
            while (sent < (t - start) * rate) sender.Send(new RemoteCallMessage(7, RpcTarget.Others, "Timed", [sent++, t]));
            receiver.Poll(clock); sender.Poll(clock);
            Thread.Sleep(1);
        }
        Until(() => receiver.Delays.Count >= sent, 30);
        var delays = receiver.Delays.Order().ToArray();
        double Pct(double p) => delays.Length == 0 ? double.NaN : delays[Math.Min(delays.Length - 1, (int)(delays.Length * p))] * 1000;
        double meanRoundTrip = 2 * (impairment.Latency + impairment.Jitter / 2) * 1000;
        Console.WriteLine($"{rate} calls/s for {seconds} s through {loss:P0} loss and up to {jitter * 1000:0} ms jitter each way " +
            $"(link round trip {meanRoundTrip:0} ms on average; transport round trip {sender.RoundTripMs} ms):");
        Console.WriteLine($"  delivered {delays.Length} of {sent}, out of order {receiver.OutOfOrder}; delivery time median {Pct(0.5):0} ms, " +
            $"90th percentile {Pct(0.9):0} ms, worst {Pct(1):0} ms ({Pct(0.5) / meanRoundTrip:0.0} round trips at the median)");
        receiver.Close(); sender.Close();
        return 0;
    }

    private sealed class Peer(int port, string nick)
    {
        private readonly UdpClientLink _link = new("127.0.0.1", port, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "lossy", nick, "")));
        private readonly List<LinkEvent> _events = [];
        private int _next;
        public bool InLobby, InRoom;
        public readonly List<double> Delays = [];
        public int OutOfOrder;
        public int RoundTripMs => _link.TransportRoundTripMs;

        public void Send(NetMessage m) => _link.Send(MessageCodec.Encode(m), m.Delivery);
        public void Close() => _link.Close();

        public void Poll(Stopwatch clock)
        {
            _events.Clear();
            _link.Poll(_events);
            foreach (var e in _events)
            {
                if (e.Kind != LinkEventKind.Message || !MessageCodec.TryDecode(e.Payload!, out var m, out _)) continue;
                switch (m)
                {
                    case JoinedLobbyMessage: InLobby = true; break;
                    case JoinedRoomMessage: InRoom = true; break;
                    case RemoteCallEventMessage { Method: "Timed" } call:
                        if ((int)call.Args[0]! != _next) OutOfOrder++;
                        _next = (int)call.Args[0]! + 1;
                        Delays.Add(clock.Elapsed.TotalSeconds - (double)call.Args[1]!);
                        break;
                }
            }
        }
    }
}
