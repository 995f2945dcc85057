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

    /// <summary>A run that has to end well; when it does not, what it printed is the failure's message.</summary>
    public static string Succeeds(params string[] args)
    {
        var (rc, text) = Play(args);
        Assert.True(rc == 0, text);
        return text;
    }
}
