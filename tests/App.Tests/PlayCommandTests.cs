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
        Assert.Matches("room \"Room [0-9]+: Survival\": map Outpost, mode Survival, 1/[0-9]+ players: Survivor [0-9]+ \\(master\\)", text);
        // the weapons stage: the survivor's fixed inventory, then a refill, a bought shotgun and a picked-up item
        Assert.Contains("player: presses \"Survival\" in \"Main\"", text);
        Assert.Matches("Ammo: Text \"[0-9]+ \\| [0-9]+\"", text);
        Assert.Contains("(tiles as read: [Pistol] ACR)", text);
        Assert.Contains("popup: \"You have brought full ammo for $200\"; money $800", text);
        Assert.Contains("popup: \"You brought a Shotgun for $600\"; money $200; loadout Knife, Grenade, Pistol, ACR, Shotgun", text);
        Assert.Contains("pick-up log: \"Picked ammo for | Grenade\"", text);
        Assert.Contains("(tiles as read: Pistol [ACR] Shotgun)", text);
        Assert.Contains("weapons: ammunition bought, Shotgun bought, item picked up", text);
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
