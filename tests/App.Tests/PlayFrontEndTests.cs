namespace App.Tests;

public class PlayFrontEndTests
{
    [Fact]
    public void PlayStartsAtTheStartUpAndGoesThroughTheMenusIntoTheMatch()
    {
        var text = PlayRuns.Succeeds("--seconds", "0.5", "--seed", "21");
        string[] road =
        [
            "player: presses \"I Agree\" in \"Privacy\"",
            "player: agreed to the privacy terms (stored: Agree = 1)",
            "player: presses \"Accept\" in \"LOGIN\"",
            "player: presses \"Play as Guest\" in \"LOGIN\"",
            "player: presses \"Europe\" in \"LOGIN\"",
            "player: presses \"Characters\" in \"Main\"",
            "characters: team 1 \"Scout\", team 2 \"Player2\"",
            "player: presses \"Quick Play\" in \"Main\"",
            "player: in \"Outpost\"",
        ];
        int at = 0;
        foreach (var step in road)
        {
            int found = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing, or out of order: {step}\n{text}");
            at = found;
        }
        Assert.DoesNotContain("---- screen:", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void ScreensPrintsEachScreenOnTheWay()
    {
        // what the match stages make of the run is theirs to test: here only the screens on the way count
        var (_, text) = PlayRuns.Play("--seconds", "0.2", "--screens", "--seed", "22");
        foreach (var scene in new[] { "Privacy", "Splash", "LOGIN", "Main" })
            Assert.Contains($"---- screen: \"{scene}\"", text);
        Assert.Contains("GameName: Text \"Dunmarrow\"", text);
        Assert.Contains("Label: Text \"Play as Guest\"", text);
        Assert.Contains("LobbyInfo: Text \"> Lobby -> Europe\"", text);
        Assert.Contains("Icon: Image sprite=Scout", text);
    }
}
