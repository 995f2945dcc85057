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
        Assert.Matches("player: spawned at \\([-0-9., ]+\\), now at \\([-0-9., ]+\\), moved [1-9][0-9.]* m; HUD up \\(play screen\\)", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void ThreeClientsJoinOneRoomAndEachSeesTheOthersWhereTheyAre()
    {
        var output = new StringWriter();
        int rc = PlayCommand.Run(["--clients", "3", "--seconds", "1"], output);
        var text = output.ToString();
        Assert.True(rc == 0, text);
        Assert.Matches("3/8 players", text);
        foreach (var p in new[] { "p1", "p2", "p3" })
        {
            Assert.Matches(p + ": spawned as \"Survivor [0-9]+\" on team Survival (Woman|Man) at", text);
            Assert.Matches(p + ": sees Survivor [0-9]+ at \\([-0-9., ]+\\); Survivor [0-9]+ at \\([-0-9., ]+\\)\n", text.Replace("\r", ""));
        }
        Assert.DoesNotContain("not where its owner is", text);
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
