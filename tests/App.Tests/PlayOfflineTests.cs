namespace App.Tests;

public class PlayOfflineTests
{
    [Theory]
    [InlineData("SpFindObject", "picked up object 3/3")]
    [InlineData("SpKillANumberOfZombies", "kill 10;")]
    [InlineData("SpTime", "; the clock in brackets counts down the time to survive")]
    [InlineData("SpWave", "wave 1 cleared")]
    public void EachOfflineModeIsPlayedToItsEnd(string mode, string shows)
    {
        var text = PlayRuns.Succeeds("--offline", "--mode", mode, "--seed", "2");
        Assert.Contains(shows, text);
        // the road a player takes into free play, and the game's story only
        Assert.Contains("player: presses \"Single Player\" in \"Main\"", text);
        Assert.Contains("player: presses \"Map Outpost\" in \"Singleplayer menu\"", text);
        Assert.Contains("offline match: \"", text);
        Assert.DoesNotContain("Debug:", text);
        Assert.Matches("result: (won|lost); kills [0-9]+; money \\$[0-9]+; time [0-9.]+ s", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void TheEngineLogIsPrintedOnlyOnRequest()
    {
        var text = PlayRuns.Succeeds("--offline", "--engine-log", "--mode", "SpKillANumberOfZombies", "--seed", "2");
        Assert.Contains("Debug: ", text);
        var (rc, refused) = PlayRuns.Play("--engine-log");
        Assert.Equal(2, rc);
        Assert.Contains("--engine-log is for --offline and --campaign", refused);
    }

    [Fact]
    public void AnOnlineModeNameIsRefusedOffline()
    {
        var (rc, text) = PlayRuns.Play("--offline", "--mode", "TDM");
        Assert.NotEqual(0, rc);
        Assert.Contains("SpWave", text);
    }

    [Fact]
    public void WithScreensTheMatchShowsItsHudAtTheStartAndItsEndScreenAtTheEnd()
    {
        var screens = PlayRuns.Succeeds("--offline", "--screens", "--mode", "SpKillANumberOfZombies", "--seed", "2").Split("---- screen: \"Outpost\"");
        Assert.Equal(3, screens.Length);
        Assert.Contains("Kills: 0", screens[1]);
        Assert.Contains("Restart", screens[2]);
    }

    [Fact]
    public async Task TheSameSeedPlaysTheSameMatch()
    {
        string Run() => PlayRuns.Play("--offline", "--mode", "SpKillANumberOfZombies", "--seed", "4").text;
        // two runs at once: nothing one does may reach the other
        var runs = await Task.WhenAll(Task.Run(Run), Task.Run(Run));
        Assert.Equal(runs[0], runs[1]);
    }
}
