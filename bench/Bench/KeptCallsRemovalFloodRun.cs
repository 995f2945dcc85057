using System.Globalization;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// An honest room's round trip through the served program (`fps serve`, in its own process) beside a modified
/// member of another room: it keeps as many states as its share holds on its own player, each of its own method, then
/// asks, in bursts as big and as often as the service's flood allowance takes (600 every 2 s by default), for all
/// its player's kept calls to be taken out, which leaves its states where they are. The honest room is the game's
/// client sending a call "all via server" every few milliseconds, timed first with the states kept and nobody asking,
/// then beside the asks. The served program's rates are lifted, so the states are kept in seconds rather than
/// minutes; the member keeps to the allowance itself. Not a BenchmarkDotNet job: it measures another process.
///   dotnet run -c Release --project bench/Bench -- removal-flood [--states 120000] [--calls 2500] [--interval-ms 4] [--service OTHER/Bench.dll]
/// (--service drives another checkout's build of the served program.)
/// </summary>
public static class KeptCallsRemovalFloodRun
{
    public static int Run(string[] args)
    {
        int states = 120_000, calls = 2500;
        double interval = 4;
        string? otherBuild = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--states") states = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--interval-ms") interval = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--service") otherBuild = args[i + 1];
        }
        var allowance = new ServiceOptions();
        int burst = (int)allowance.MessageBurst;
        double every = allowance.MessageBurst / allowance.MessagesPerSecond;
        return ChildService.Drive("served-child", (port, _) =>
        {
            using var member = new Member(port);
            int kept = member.KeepStates(states);
            using var honest = new PacedCallRun.SessionClient(port);
            var quiet = PacedCallRun.Paced(honest, calls, interval, warmUp: 50);
            using var stop = new CancellationTokenSource();
            long asks = 0;
            var flood = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    member.AskToRemoveAllCalls(burst);
                    asks += burst;
                    stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(every));
                }
            }) { IsBackground = true };
            flood.Start();
            var flooded = PacedCallRun.Paced(honest, calls, interval, warmUp: 5);
            stop.Cancel();
            flood.Join();
            double? behind = member.Settled(TimeSpan.FromSeconds(60));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"a member keeps {kept} states ({states - kept} refused) on its player and asks {asks} times, {burst} every {every:0.#} s, to take out all its player's kept calls; its last ask served {(behind is { } ms ? $"{ms:0.0} ms after it was sent" : "not within 60 s")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"an honest room's round trip over loopback UDP, {calls} calls one every {interval:0.#} ms each (median / 90th / 99th percentile, ms):"));
            Console.WriteLine($"  nobody asking                {Line(quiet)}");
            Console.WriteLine($"  beside the member's asks     {Line(flooded)}");
            return 0;
        }, otherBuild);
    }

    /// <summary>Median / 90th / 99th percentile of round trips, in ms.</summary>
    internal static string Line(List<double> times)
    {
        times.Sort();
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        return string.Create(CultureInfo.InvariantCulture, $"{At(0.5),7:0.000} / {At(0.9),7:0.000} / {At(0.99),8:0.000}");
    }

    /// <summary>The modified member: a bare client alone in a room of its own, with one player.</summary>
    private sealed class Member : IDisposable
    {
        private readonly BareServiceClient _client;
        private readonly int _player;

        public Member(int port)
        {
            _client = new BareServiceClient(port, "member");
            int actor = _client.Enter("flood", 1, create: true);
            _player = actor * WireLimits.ViewIdsPerActor + 1;
            _client.Send(new InstantiateMessage([_player], "Characters/Team1/Soldier", default, System.Numerics.Quaternion.Identity, 0, []));
        }

        /// <summary>Keeps the states, a thousand at a time; returns how many the service kept.</summary>
        public int KeepStates(int states)
        {
            for (int i = 0; i < states; i++)
            {
                _client.Send(new RemoteCallMessage(_player, RpcTarget.AllBufferedLatestViaServer, "s" + i.ToString(CultureInfo.InvariantCulture), []));
                if (i % 1000 == 999) Settled(TimeSpan.FromSeconds(60));
            }
            if (Settled(TimeSpan.FromSeconds(60)) is null) throw new TimeoutException("the service did not keep the states");
            return states - _client.Refused;
        }

        public void AskToRemoveAllCalls(int times) => _client.Send(MessageCodec.Encode(new RemoveKeptCallsMessage(_player, [])), times);

        /// <summary>Waits for a call sent now to come back, so that all sent before were served; returns how long it took (ms), null for longer than the wait.</summary>
        public double? Settled(TimeSpan wait) => _client.Settled(_player, wait);

        public void Dispose() => _client.Dispose();
    }
}
