using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The runs that measure a service in a process of its own: the child prints "port N" and serves until
/// its standard input closes; the parent starts it, reads the port, drives it, and closes it again.
/// </summary>
internal static class ChildService
{
    /// <summary>The child's side: announces the port, then runs <paramref name="loop"/> until the parent closes stdin.</summary>
    public static int ServeUntilClosed(int port, Action loop)
    {
        Console.WriteLine($"port {port}");
        Console.Out.Flush();
        var stdin = new Thread(() => { Console.In.ReadToEnd(); Environment.Exit(0); }) { IsBackground = true };
        stdin.Start();
        while (true) loop();
    }

    /// <summary>
    /// The parent's side: starts this program with <paramref name="child"/> as its command and drives it on its port.
    /// With <paramref name="otherBuild"/> (a Bench.dll of another checkout), that build's child is driven instead,
    /// so two builds of the service meet the same load generator. <paramref name="childArgs"/> follow the command.
    /// </summary>
    public static T Drive<T>(string child, Func<int, Process, T> drive, string? otherBuild = null, params string[] childArgs)
    {
        // Started the way this process was: the app host, or "dotnet Bench.dll".
        var host = Environment.ProcessPath!;
        var start = otherBuild is not null ? new ProcessStartInfo("dotnet", [Path.GetFullPath(otherBuild), child, .. childArgs])
            : Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? new ProcessStartInfo(host, [typeof(ChildService).Assembly.Location, child, .. childArgs])
            : new ProcessStartInfo(host, [child, .. childArgs]);
        start.RedirectStandardOutput = start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        var process = Process.Start(start)!;
        try
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"{child} did not start");
            int port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
            return drive(port, process);
        }
        finally
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(3000)) process.Kill();
        }
    }
}
