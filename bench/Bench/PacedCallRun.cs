using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using NetProtocol;
using NetService;
using Platform.Networking;

namespace Bench;

/// <summary>
/// A remote call at a game's pace (one every few milliseconds, never back to back) through the game's own
/// client, <see cref="NetworkSession"/>, over loopback UDP: to the served program in its own process and to a
/// host served inside this process, next to a bare LiteNetLib echo server paced the same way, in one run.
/// Each client waits for what arrives the way a game loop does between frames. Not a BenchmarkDotNet job: it
/// measures other processes.
///   dotnet run -c Release --project bench/Bench -- paced-call [--calls 500] [--interval-ms 4]
/// </summary>
public static class PacedCallRun
{
    public static int Run(string[] args)
    {
        int calls = 600, rounds = 6;
        double interval = 4;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--interval-ms") interval = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // The three run in turns, a share of the calls each, so a busy moment of the machine falls on all of them alike.
        var times = ChildService.Drive("echo-child", (echoPort, _) =>
            ChildService.Drive("served-child", (servedPort, _) =>
                InProcessHost(hostPort =>
                {
                    using var echo = new EchoClient(echoPort);
                    using var served = new SessionClient(servedPort);
                    using var inProcess = new SessionClient(hostPort);
                    var clients = new ICaller[] { echo, served, inProcess };
                    var all = clients.Select(_ => new List<double>()).ToArray();
                    for (int round = 0; round < rounds; round++)
                        for (int c = 0; c < clients.Length; c++)
                            all[c].AddRange(Paced(clients[c], Math.Max(1, calls / rounds), interval, warmUp: round == 0 ? 50 : 5));
                    return all.Select(Summary).ToArray();
                })));
        var (echoTimes, servedTimes, hostTimes) = (times[0], times[1], times[2]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"remote call round trip over loopback UDP, {calls} calls one every {interval:0.#} ms each (median / 90th percentile, ms):"));
        Console.WriteLine($"  bare LiteNetLib echo server              {echoTimes.Median,7:0.000} / {echoTimes.P90,7:0.000}");
        Console.WriteLine($"  NetworkSession, served program           {servedTimes.Median,7:0.000} / {servedTimes.P90,7:0.000}   ratio {servedTimes.Median / echoTimes.Median:0.00}");
        Console.WriteLine($"  NetworkSession, host in this process     {hostTimes.Median,7:0.000} / {hostTimes.P90,7:0.000}   ratio {hostTimes.Median / echoTimes.Median:0.00}");
        return 0;
    }

    private static (double Median, double P90) Summary(List<double> times)
    {
        times.Sort();
        return (times[times.Count / 2], times[times.Count * 9 / 10]);
    }

    /// <summary>The service served inside this process, stepped by its own thread as `fps serve` steps it.</summary>
    private static T InProcessHost<T>(Func<int, T> drive)
    {
        using var host = new UdpServiceHost(ServedRoundTripRun.Unthrottled);
        host.Serve(IPAddress.Loopback, 0);
        using var stop = new CancellationTokenSource();
        var stepper = new Thread(() => { while (!stop.IsCancellationRequested) { host.Step(); stop.Token.WaitHandle.WaitOne(UdpServiceHost.StepMilliseconds); } }) { IsBackground = true };
        stepper.Start();
        try { return drive(host.Port); }
        finally { stop.Cancel(); stepper.Join(); }
    }

    internal interface ICaller : IDisposable
    {
        void Send();
        /// <summary>Waits, until the deadline (a timestamp), for the answer to the call sent last.</summary>
        bool Await(long deadline);
    }

    /// <summary>A bare LiteNetLib client that sleeps until its transport's thread hands it the echo.</summary>
    private sealed class EchoClient : ICaller
    {
        private readonly NetManager _client;
        private readonly NetPeer _peer;
        private readonly SemaphoreSlim _arrived = new(0);
        private readonly byte[] _payload = MessageCodec.Encode(new RemoteCallMessage(5, RpcTarget.AllViaServer, "Echo", [1, 2.5f, "payload"]));

        public EchoClient(int port)
        {
            var listener = new EventBasedNetListener();
            _client = new NetManager(listener) { AutoRecycle = true, UnsyncedEvents = true, ChannelsCount = 1 };
            listener.NetworkReceiveEvent += (_, _, _, _) => _arrived.Release();
            _client.Start();
            _peer = _client.Connect("127.0.0.1", port, "")!;
            var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (_peer.ConnectionState != ConnectionState.Connected)
            {
                if (Stopwatch.GetTimestamp() > end) throw new TimeoutException("the echo server did not answer");
                Thread.Sleep(1);
            }
        }

        public void Send() { _peer.Send(_payload, 0, DeliveryMethod.ReliableOrdered); _client.TriggerUpdate(); }
        public bool Await(long deadline) => _arrived.Wait(Remaining(deadline));
        public void Dispose() => _client.Stop();
    }

    /// <summary>The game's client in a room of its own, sending a call "all via server" to a view of its own.</summary>
    internal sealed class SessionClient : ICaller
    {
        private readonly EchoHost _host = new();
        private readonly NetworkSession _session;
        /// <summary>The call's first argument numbers it, so an answer that came too late is not taken for the next call's.</summary>
        private readonly object?[] _args = [0, 2.5f, "payload"];
        private int _sent;

        public SessionClient(int port)
        {
            var settings = new NetworkSettings();
            settings.RegionAddresses["eu"] = $"127.0.0.1:{port}";
            _session = new NetworkSession(settings, null, _host);
            if (!_session.ConnectToRegion("eu", "bench")) throw new InvalidOperationException("connect failed");
            Until(() => _session.InLobby);
            _session.CreateRoom("paced", new RoomOptions { MaxPlayers = 1, IsVisible = false });
            Until(() => _session.InRoom);
            _session.RegisterView(5, 0);
        }

        public void Send()
        {
            _args[0] = _host.Expected = ++_sent;
            _session.RemoteCall(5, "Echo", RpcTarget.AllViaServer, _args);
        }

        public bool Await(long deadline)
        {
            while (true)
            {
                _session.Dispatch();
                if (_host.Arrived > 0) { _host.Arrived--; return true; }
                if (Remaining(deadline) == 0) return false;
                _session.WaitForIncoming(TimeSpan.FromMilliseconds(Remaining(deadline)));
            }
        }

        private void Until(Func<bool> done)
        {
            var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (!done())
            {
                if (Stopwatch.GetTimestamp() > end) throw new TimeoutException("the service did not answer");
                _session.Dispatch();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => _session.Shutdown();
    }

    private static int Remaining(long deadline) => (int)Math.Max(0, (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);

    /// <summary>Sends one call every interval and times each answer; the first few warm up.</summary>
    internal static List<double> Paced(ICaller caller, int calls, double interval, int warmUp) =>
        Paced(caller, calls, interval, warmUp, TimeSpan.FromSeconds(1), endWhenLost: true).Times;

    /// <summary>
    /// As the other, but a call not answered within <paramref name="lostAfter"/> either ends the run or, unless
    /// <paramref name="endWhenLost"/>, counts as lost and is timed at the wait (its answer, should it come later, is not
    /// taken for the next one's).
    /// </summary>
    internal static (List<double> Times, int Lost) Paced(ICaller caller, int calls, double interval, int warmUp, TimeSpan lostAfter, bool endWhenLost)
    {
        var times = new List<double>(calls);
        int lost = 0;
        long step = (long)(Stopwatch.Frequency * interval / 1000);
        long next = Stopwatch.GetTimestamp();
        for (int i = -warmUp; i < calls; i++)
        {
            // Sleeps to just short of the next send, then waits the last fraction out.
            while (Stopwatch.GetTimestamp() < next) Thread.Sleep(Math.Max(0, Remaining(next) - 1));
            long sent = Stopwatch.GetTimestamp();
            next = sent + step;
            caller.Send();
            if (!caller.Await(sent + (long)(Stopwatch.Frequency * lostAfter.TotalSeconds)))
            {
                if (endWhenLost) throw new TimeoutException($"no answer within {lostAfter.TotalSeconds:0.#} s");
                lost++;
            }
            if (i >= 0) times.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }
        return (times, lost);
    }

    /// <summary>Counts the echoed calls; the rest of the session's traffic is of no interest here.</summary>
    private sealed class EchoHost : ISessionHost
    {
        public int Arrived, Expected;
        public void Broadcast(Action<INetworkCallbacks> callback) { }
        public void Instantiate(InstantiatedMessage message, Player creator) { }
        public void Destroy(int viewId) { }
        public void RemoteCall(int viewId, string method, object?[] args, RpcInfo info)
        {
            if (args.Length > 0 && args[0] is int n && n == Expected) Arrived++;
        }
        public void StreamUpdate(int viewId, object?[] values, RpcInfo info) { }
    }
}
