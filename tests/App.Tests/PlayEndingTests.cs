using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

public class PlayEndingTests
{
    /// <summary>
    /// "FindObject" ends with the end call of the player who picked up the last object, whatever the kills
    /// say: on these seeds the finder is not the kill leader (the first player shoots the second on the range).
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(3, 2)]
    public void TheRunNamesTheFinderAsTheFindObjectWinnerOnEveryPeer(int clients, int seed)
    {
        var text = PlayRuns.Succeeds("--clients", clients.ToString(CultureInfo.InvariantCulture), "--mode", "FindObject", "--seed", seed.ToString(CultureInfo.InvariantCulture));
        var nicks = Regex.Matches(text, "^(p[0-9]+): spawned as \"([^\"]+)\"", RegexOptions.Multiline).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        var finder = Regex.Match(text, "^(p[0-9]+): picks up an object \\(2/2\\)$", RegexOptions.Multiline).Groups[1].Value;
        Assert.NotEqual("p1", finder);
        Assert.Contains($"round: the winner is {nicks[finder]} on every peer", text);
        Assert.Matches($"{finder}: round over at [0-9.]+ s; winner {Regex.Escape(nicks[finder])}; won \\(\"{Regex.Escape(nicks[finder])} won!\"\\)", text);
        Assert.Matches($"p1: round over at [0-9.]+ s; winner {Regex.Escape(nicks[finder])}; lost", text);
    }

    [Fact]
    public void ARunThatFailsEndsWithALineSayingWhere()
    {
        // the account services refuse every request: the run goes on without them and fails at the end
        var output = new StringWriter();
        var options = new PlayOptions { Seconds = 0.5f, Seed = 4, ServicesThrough = _ => new Refusing() };
        Assert.Equal(1, PlayCommand.Run(options, output));
        var lines = output.ToString().Replace("\r", "").TrimEnd('\n').Split('\n');
        Assert.StartsWith("failed: ", lines[^1]);
    }

    private sealed class Refusing : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable));
    }

    [Fact]
    public async Task PlayStopsOnSigtermWithWhatItPrintedAndALineSayingItWasStopped()
    {
        if (OperatingSystem.IsWindows()) return;
        // once the first player is in the room's map, well before the round
        var (exitCode, text) = await SignalledRuns.TerminatedAfter("p1: in \"Outpost\"", "play", "--clients", "6", "--mode", "TDM");
        Assert.Equal(143, exitCode);
        Assert.Contains("p1: presses \"Quick Play\"", text);
        Assert.Matches("\nstopped by SIGTERM after [0-9]+ frames, [0-9.]+ s of game time: the run ends here\n$", text);
        Assert.DoesNotContain("round: the winner is", text);
    }
}
