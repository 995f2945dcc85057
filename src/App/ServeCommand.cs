using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Content;
using NetService;

namespace App;

/// <summary>Serves the networking service over UDP: a log line per room event and a stats line every so often.</summary>
public static class ServeCommand
{
    public const int DefaultPort = 5055;

    /// <summary>Most transports `--transports` opens: each costs two threads.</summary>
    public const int MaxTransports = 16;

    /// <param name="signals">the program's Ctrl+C and SIGTERM, which stop the service in order; null: only <paramref name="cancel"/> does</param>
    public static Command Define(TextWriter output, CancellationToken cancel, StopSignals? signals = null)
    {
        var port = new Option<int>("--port") { Description = "UDP port to serve on (0 picks a free one)", DefaultValueFactory = _ => DefaultPort, HelpName = "N" }
            .Require(p => p is >= 0 and <= 65535, "a port number from 0 to 65535");
        var bind = new Option<IPAddress>("--bind")
        {
            Description = "address to bind (0.0.0.0 is reachable from other machines)", HelpName = "ADDR",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = r => IPAddress.TryParse(r.Tokens.Single().Value, out var a) ? a : Fail<IPAddress>(r, "--bind must be an IP address"),
        };
        var seconds = new Option<double>("--seconds") { Description = "stop after S seconds (default: until Ctrl+C)", HelpName = "S" }
            .Require(s => s > 0 && double.IsFinite(s), "a positive number of seconds");
        var stats = new Option<double>("--stats") { Description = "seconds between stats lines", DefaultValueFactory = _ => 10, HelpName = "S" }
            .Require(s => s > 0 && double.IsFinite(s), "a positive number of seconds");
        var transports = new Option<int>("--transports")
        {
            Description = $"sockets sharing the port on Linux, each with a receiving and a sending thread (default {UdpServiceHost.DefaultTransports}; fewer cost less CPU on a machine that serves nothing else, but lose updates once other work takes the cores)",
            HelpName = "N",
        }.Require(n => n is >= 1 and <= MaxTransports, $"a number of transports from 1 to {MaxTransports}");
        var command = new Command("serve", "serve the networking service over UDP") { port, bind, seconds, stats, transports };
        command.SetAction(parse => Serve(parse.GetValue(port), parse.GetValue(bind)!, parse.GetValue(seconds), parse.GetValue(stats), parse.GetValue(transports), output, cancel, signals));
        return command;
    }

    /// <summary>Parses `fps serve` arguments and serves (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken cancel = default) => FpsCommandLine.Run("serve", args, output, cancel);

    internal static T Fail<T>(ArgumentResult result, string message) { result.AddError(message); return default!; }

    private static int Serve(int port, IPAddress bind, double seconds, double statsEvery, int transports, TextWriter output, CancellationToken cancel, StopSignals? signals)
    {
        var clock = Stopwatch.StartNew();
        // The service logs from the transport's threads as well as from this loop.
        void Line(string text) { lock (output) output.WriteLine($"[{clock.Elapsed.TotalSeconds,8:0.0}s] {text}"); }
        using var host = new UdpServiceHost(GameServiceRules.Apply(new ServiceOptions { Log = l => Line("service: " + l), RoomEvents = Line }));
        try { host.Serve(bind, port, transports); }
        catch (Exception e) { output.WriteLine($"cannot serve on {bind}:{port}: {e.Message}"); return 1; }
        // A service manager (or timeout) stops with SIGTERM: taken like Ctrl+C, so the last stats line is
        // printed and the process ends with 0 instead of being killed. Taken before the line that says it serves.
        using var listening = signals?.Listen();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, signals?.Token ?? CancellationToken.None);
        Line($"serving the networking service on udp {bind}:{host.Port} ({host.TransportCount} {(host.TransportCount == 1 ? "transport" : "transports")}){(seconds > 0 ? $" for {seconds} s" : "; Ctrl+C or SIGTERM stops")}");
        double nextStats = statsEvery;
        while (!stop.IsCancellationRequested && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
        {
            // Calls are answered on arrival by the transport's threads; this loop only runs the periodic work.
            host.Step();
            if (clock.Elapsed.TotalSeconds >= nextStats)
            {
                nextStats += statsEvery;
                Line("stats: " + host.StatsLine());
            }
            stop.Token.WaitHandle.WaitOne(UdpServiceHost.StepMilliseconds);
        }
        Line("stopped; " + host.StatsLine());
        return 0;
    }
}
