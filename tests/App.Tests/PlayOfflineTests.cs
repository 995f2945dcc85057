/*
 * Plays offline matches through the play command inside the test process and checks the story it
 * prints. Arguments go through PlayRuns, which hands back the text with carriage returns removed:
 * Succeeds fails the test with the whole text unless the exit code is 0, while Play returns the
 * code for runs that are meant to be refused. The assertions match exact wording, so a change to a
 * printed line has to be made here too.
 */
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
        // The seed is fixed so that a row plays the same match each time; the result pattern below
        // accepts a win or a loss.
        var text = PlayRuns.Succeeds("--offline", "--mode", mode, "--seed", "2");
        Assert.Contains(shows, text);
        // the road a player takes into free play, and the game's story only
        Assert.Contains("player: presses \"Single Player\" in \"Main\"", text);
        Assert.Contains("player: presses \"Map Outpost\" in \"Singleplayer menu\"", text);
        Assert.Contains("offline match: \"", text);
        Assert.DoesNotContain("Debug:", text);
        Assert.Matches("result: (won|lost); kills [0-9]+; money \\$[0-9]+; time [0-9.]+ s", text);
        Assert.Contains(" 0 errors", text);
        if (mode == "SpTime") Assert.DoesNotContain("objective menu", text); // the time mode's map has no course
        else ShowsTheObjectiveCourse(text);
    }

    /// <summary>The map's objective course, walked before the match is played out: paused start, the goal, the final time.</summary>
    private static void ShowsTheObjectiveCourse(string text)
    {
        Assert.Contains("objective menu: \"Main Menu\" is up over \"Outpost\" with \"Start Game\"; time scale 0.0001 (paused), the weapon put away; objective \"Climb the bunker and take the spare guns\"; stopwatch 0:00", text);
        // The newline inside the string requires the menu's closing to be printed directly after
        // the press, with nothing between.
        Assert.Contains("player: presses \"Start Game\" in the objective menu\nobjective menu: closed; time scale 1; in hand: Pistol", text);
        Assert.Contains("the screen reads \"Press ´F´ for MORE GUNS!        \"", text);
        Assert.Contains("player: presses F: the prompt is gone; lands at (0.0, 0.0, -24.0); the spare guns lie ahead; fog off", text);
        Assert.Contains("player: walks over a spare Grenade: pick-up log \"Picked ammo for | Grenade\"", text);
        // The time is captured rather than fixed: if the screen reads 0:42, the menu line below
        // must read "0:42 min" as well.
        var final = System.Text.RegularExpressions.Regex.Match(text, "objective: the top of the screen reads \"Your Time \\| ([0-9]+:[0-9]{2})\", and a second later still");
        Assert.True(final.Success, text);
        Assert.Contains($"player: presses Tab: the objective menu reads \"Objective: Completed with time: {final.Groups[1].Value} min\"; the game paused; the offline Tab menu stays shut", text);
        Assert.Contains("player: presses Tab again: the menu closes and the match goes on", text);
    }

    [Fact]
    public void TheEngineLogIsPrintedOnlyOnRequest()
    {
        var text = PlayRuns.Succeeds("--offline", "--engine-log", "--mode", "SpKillANumberOfZombies", "--seed", "2");
        Assert.Contains("Debug: ", text);
        // Play is used because exit code 2 is expected here, which Succeeds would turn into a
        // failure.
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
        // Three pieces mean exactly two "Outpost" screens: piece 0 is what came before the first
        // header, piece 1 starts with the opening screen and piece 2 with the closing one.
        var screens = PlayRuns.Succeeds("--offline", "--screens", "--mode", "SpKillANumberOfZombies", "--seed", "2").Split("---- screen: \"Outpost\"");
        Assert.Equal(3, screens.Length);
        Assert.Contains("Kills: 0", screens[1]);
        Assert.Contains("Restart", screens[2]);
    }

    [Fact]
    public async Task TheSameSeedPlaysTheSameMatch()
    {
        // Shared would not do here: it would hand back one stored run twice, and the text would be
        // compared with itself.
        string Run() => PlayRuns.Play("--offline", "--mode", "SpKillANumberOfZombies", "--seed", "4").text;
        // two runs at once: nothing one does may reach the other
        var runs = await Task.WhenAll(Task.Run(Run), Task.Run(Run));
        Assert.Equal(runs[0], runs[1]);
    }
}
