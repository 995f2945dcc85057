namespace App.Tests;

/// <summary>Runs `fps play` as the program does and hands back what it printed (line ends as on any machine: "\n").</summary>
internal static class PlayRuns
{
    public static (int rc, string text) Play(params string[] args)
    {
        var output = new StringWriter();
        int rc = PlayCommand.Run(args, output);
        return (rc, output.ToString().Replace("\r", ""));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string>> SharedRuns = new();

    /// <summary>
    /// <see cref="Succeeds"/>, played once for every test that reads the same run: a run with the same arguments tells
    /// the same story, so the tests that look at different parts of one need not play it again.
    /// </summary>
    public static string Shared(params string[] args) =>
        SharedRuns.GetOrAdd(string.Join('\u0001', args), _ => new Lazy<string>(() => Succeeds(args))).Value;

    /// <summary>A run that has to end well; when it does not, what it printed is the failure's message.</summary>
    public static string Succeeds(params string[] args)
    {
        var (rc, text) = Play(args);
        Assert.True(rc == 0, text);
        return text;
    }
}
