namespace App.Tests;

public class PlayCommandTests
{
    [Fact]
    public void PlayPressesQuickPlayInTheLobbyAndEndsInTheRoomsMap()
    {
        var output = new StringWriter();
        int rc = PlayCommand.Run(["--seconds", "1.5", "--seed", "3"], output);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Contains("player: presses \"Quick Play\" in \"Main\"", text);
        Assert.Contains("Failed to join room, creating...", text); // logged by the quick play button
        Assert.Contains("player: in \"Outpost\"", text);
        Assert.Matches("room \"Room [0-9]+: GunGame\": map Outpost, mode GunGame, 1/8 players: Survivor [0-9]+ \\(master\\)", text);
        Assert.Contains("loadout: Knife, Grenade, Pistol", text); // GunGame starts on the first step of its weapons
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRun()
    {
        string Run(int seed)
        {
            var output = new StringWriter();
            PlayCommand.Run(["--seconds", "0.5", "--seed", seed.ToString()], output);
            return output.ToString();
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }
}
