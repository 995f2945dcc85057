using System.Diagnostics;
using System.Globalization;
using System.Net;
using NetService;

namespace App;

/// <summary>Serves the networking service over UDP: a log line per room event and a stats line every so often.</summary>
public static class ServeCommand
{
    public const int DefaultPort = 5055;

    public static int Run(string[] args, TextWriter output, CancellationToken cancel = default)
    {
        int port = DefaultPort;
        var bind = IPAddress.Loopback;
        double seconds = 0, statsEvery = 10;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, out var p) && p is >= 0 and <= 65535: port = p; i++; break;
                case "--bind" when IPAddress.TryParse(value, out var a): bind = a; i++; break;
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--stats" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: statsEvery = s; i++; break;
                default:
                    output.WriteLine($"unknown or invalid option {args[i]}{(value is null ? "" : " " + value)}");
                    output.WriteLine("usage: fps serve [--port N] [--bind ADDRESS] [--seconds S] [--stats S]");
                    return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        void Line(string text) => output.WriteLine($"[{clock.Elapsed.TotalSeconds,8:0.0}s] {text}");
        using var host = new UdpServiceHost(new ServiceOptions { Log = l => Line("service: " + l), RoomEvents = Line });
        try { host.Start(bind, port); }
        catch (Exception e) { output.WriteLine($"cannot serve on {bind}:{port}: {e.Message}"); return 1; }
        Line($"serving the networking service on udp {bind}:{host.Port}{(seconds > 0 ? $" for {seconds} s" : "; Ctrl+C stops")}");

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            double nextStats = statsEvery;
            while (!stop.IsCancellationRequested && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
            {
                host.Poll();
                if (clock.Elapsed.TotalSeconds >= nextStats)
                {
                    nextStats += statsEvery;
                    Line("stats: " + host.Core.Stats);
                }
                Thread.Sleep(1);
            }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        Line("stopped; " + host.Core.Stats);
        return 0;
    }
}
