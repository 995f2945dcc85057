using System.Diagnostics;
using System.Globalization;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// An honest room's round trip through the served program (`fps serve`'s service, in its own process, with the
/// default options) beside a modified client joining and leaving another room over and over, as fast as the flood
/// allowance lets it go on (a join and a leave every 1/145 s: 290 messages a second, under the 300). That room keeps
/// about 174,000 of the smallest kept calls, the shares of nine members of a room made for twelve, filled side by side
/// at the sustained rate first (a minute or so). The honest room is the game's client sending a call "all via server"
/// every few milliseconds, timed first with nobody churning, then beside the churn. Not a BenchmarkDotNet job: it
/// measures another process.
///   dotnet run -c Release --project bench/Bench -- join-churn [--entries 174000] [--calls 2500] [--interval-ms 4] [--joins-per-second 145] [--service OTHER/Bench.dll]
/// (--service drives another checkout's build of the served program: its `serve-child`, the service with the default options.)
/// </summary>
public static class JoinChurnRun
{
    private const int Fillers = 9, RoomFor = 12;

    public static int Run(string[] args)
    {
        int entries = 174_000, calls = 2500;
        double interval = 4, joinsPerSecond = 145;
        string? otherBuild = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--entries") entries = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--interval-ms") interval = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--joins-per-second") joinsPerSecond = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--service") otherBuild = args[i + 1];
        }
        return ChildService.Drive("serve-child", (port, _) =>
        {
            var fill = Stopwatch.StartNew();
            var fillers = Enumerable.Range(0, Fillers).Select(i => new BareServiceClient(port, "filler" + i.ToString(CultureInfo.InvariantCulture))).ToList();
            for (int i = 0; i < Fillers; i++) fillers[i].Enter("big", RoomFor, create: i == 0);
            var keeping = fillers.Select(f => new Thread(() => KeepAtTheSustainedRate(f, entries / Fillers))).ToList();
            keeping.ForEach(t => t.Start());
            keeping.ForEach(t => t.Join());
            int refused = fillers.Sum(f => f.Refused);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"room 'big' made for {RoomFor}: {Fillers} members kept {entries / Fillers * Fillers - refused} of the smallest calls ({refused} refused) in {fill.Elapsed.TotalSeconds:0} s"));

            Console.Error.WriteLine("filled; timing the honest room alone");
            using var honest = new PacedCallRun.SessionClient(port);
            var lostAfter = TimeSpan.FromSeconds(5);
            var quiet = PacedCallRun.Paced(honest, calls, interval, warmUp: 50, lostAfter, endWhenLost: false);
            using var churner = new BareServiceClient(port, "churner");
            using var stop = new CancellationTokenSource();
            long joins = 0;
            var churn = new Thread(() =>
            {
                var join = MessageCodec.Encode(new JoinRoomMessage("big"));
                var leave = MessageCodec.Encode(new LeaveRoomMessage(false));
                long every = (long)(Stopwatch.Frequency / joinsPerSecond / 2), next = Stopwatch.GetTimestamp();
                while (!stop.IsCancellationRequested)
                {
                    churner.Send(joins % 2 == 0 ? join : leave);
                    joins++;
                    next += every;
                    long wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (wait > 0) Thread.Sleep((int)wait);
                }
            }) { IsBackground = true };
            Console.Error.WriteLine("timing it beside the churn");
            var churning = Stopwatch.StartNew();
            churn.Start();
            var churned = PacedCallRun.Paced(honest, calls, interval, warmUp: 5, lostAfter, endWhenLost: false);
            stop.Cancel();
            churn.Join();
            double seconds = churning.Elapsed.TotalSeconds;
            double? behind = fillers[0].Settled(5, TimeSpan.FromSeconds(90));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"a client joined and left it {joins / 2} times in {seconds:0.0} s ({joins / seconds:0} messages a second); a member's call sent then came back {(behind is { } ms ? $"{ms:0.0} ms later" : "not within 90 s")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"an honest room's round trip over loopback UDP, {calls} calls one every {interval:0.#} ms each (median / 90th / 99th percentile, ms; lost: not back within {lostAfter.TotalSeconds:0} s, timed at that):"));
            Console.WriteLine($"  nobody churning              {KeptCallsRemovalFloodRun.Line(quiet.Times)}   {Stalls(quiet)}");
            Console.WriteLine($"  beside the join churn        {KeptCallsRemovalFloodRun.Line(churned.Times)}   {Stalls(churned)}");
            fillers.ForEach(f => f.Dispose());
            return 0;
        }, otherBuild);
    }

    /// <summary>What the percentiles leave out: the slowest answers (a service that stalls now and then for seconds).</summary>
    private static string Stalls((List<double> Times, int Lost) run) => string.Create(CultureInfo.InvariantCulture,
        $"slowest {run.Times.Max():0.0} ms, {run.Times.Count(t => t > 100)} over 100 ms, lost {run.Lost}");

    /// <summary>Keeps the smallest calls on a scene view, just under the service's sustained message rate; waits until all were served.</summary>
    private static void KeepAtTheSustainedRate(BareServiceClient filler, int calls)
    {
        var call = MessageCodec.Encode(new RemoteCallMessage(5, RpcTarget.AllBuffered, "k", []));
        // a tenth of a second's worth at a time, a little under the rate
        int perTenth = (int)(new ServiceOptions().MessagesPerSecond * 0.95 / 10);
        long tenth = Stopwatch.Frequency / 10, next = Stopwatch.GetTimestamp();
        for (int sent = 0; sent < calls; sent += perTenth)
        {
            filler.Send(call, Math.Min(perTenth, calls - sent));
            next += tenth;
            long wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0) Thread.Sleep((int)wait);
        }
        if (filler.Settled(5, TimeSpan.FromSeconds(60)) is null) throw new TimeoutException("the service did not keep the calls");
    }
}
