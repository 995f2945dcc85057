using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>Runs the real program as a process and sends it SIGTERM once it has printed a given line.</summary>
internal static class SignalledRuns
{
    /// <summary>
    /// Starts `fps args...`, waits for a line holding <paramref name="ready"/>, sends SIGTERM and waits
    /// (generously) for the end; hands back the exit code and everything it printed ("\n" line ends).
    /// </summary>
    public static async Task<(int exitCode, string text)> TerminatedAfter(string ready, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(PlayCommand).Assembly.Location, .. args])
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var fps = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        try
        {
            for (string? line; (line = await fps.StandardOutput.ReadLineAsync()) != null;)
            {
                output.AppendLine(line);
                if (line.Contains(ready, StringComparison.Ordinal)) break;
            }
            using (var kill = Process.Start("kill", ["-TERM", fps.Id.ToString(CultureInfo.InvariantCulture)])!) await kill.WaitForExitAsync();
            var rest = fps.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await fps.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { Assert.Fail($"fps {args[0]} did not stop on SIGTERM:\n{output}"); }
            output.Append(await rest);
            return (fps.ExitCode, output.ToString().Replace("\r", ""));
        }
        finally
        {
            if (!fps.HasExited) fps.Kill();
        }
    }
}
