namespace App.Tests;

public class PlayBotsRoundTests
{
    [Fact]
    public void AgainstTheBotsTheRoundFollowsTheWalkAndEndsAlikeOnEveryPeer()
    {
        var text = PlayRuns.Succeeds("--clients", "2", "--mode", "YouVsBots", "--seed", "2");
        Assert.Matches("room \"Room [0-9]+: YouVsBots\"", text);
        // the bots hunt from the start: no shops, car or range before the round
        Assert.DoesNotContain("walks to the car", text);
        Assert.DoesNotContain("presses \"Buy full ammo\"", text);
        Assert.Contains("round: YouVsBots in \"Outpost\"", text);
        Assert.Matches("round: the winner is .+ on every peer", text);
        Assert.Contains("round: the next round started on every peer", text);
        // the guns' shots that reached a bot took its health off
        Assert.Matches("round: ([1-9][0-9]*) gun shots reached an opponent, \\1 of them registered", text);
    }
}
