namespace App.Tests;

public class PlayCommandTests
{
    [Fact]
    public void PlayPressesQuickPlayInTheLobbyAndEndsInTheRoomsMap()
    {
        var text = PlayRuns.Succeeds("--seconds", "1.5", "--seed", "3");
        Assert.Contains("player: presses \"Quick Play\" in \"Main\"", text);
        Assert.Contains("Failed to join room, creating...", text); // logged by the quick play button
        Assert.Contains("player: in \"Outpost\"", text);
        Assert.Contains("player: logged in as \"player3@players.dunmarrow\"", text);
        Assert.Matches("room \"Room [0-9]+: GunGame\": map Outpost, mode GunGame, 1/8 players: player3 \\(master\\)", text);
        Assert.Contains("loadout: Knife, Grenade, Pistol", text); // GunGame starts on the first step of its weapons
        Assert.Matches("player: spawned at \\([-0-9., ]+\\), now at \\([-0-9., ]+\\), moved [1-9][0-9.]* m; HUD up \\(play screen\\)", text);
        // the weapons stage in Gun Game: a burst and a refill; its gun shop does not sell and it has no grenades
        Assert.Contains("screen after firing:\n  Ammo: Text \"11 | 60\"", text.Replace("\r", ""));
        Assert.Contains("popup: \"You have brought full ammo for $200\"; money $800", text);
        Assert.Contains("the gun panel shows no Shotgun", text);
        Assert.Contains("weapons: ammunition bought, Shotgun not bought, item none to pick up", text);
        // the range: the carried gun at the boards, a reload, a stab and a grenade
        Assert.Matches("player: Pistol: [1-9][0-9]* shots, [1-9][0-9]* hits on the targets, 12/[0-9]+ rounds left, reloaded", text);
        Assert.Contains("player: Knife: 1 stab", text);
        Assert.Contains("player: Grenade: 1 thrown, exploded, 2 left", text);
        // the yard, through the keyboard: up the ladder, prone under the table and out, slow motion on Q
        Assert.Matches("player: climbed the ladder onto the bunker's roof: at \\([-0-9., ]+\\), 3\\.[0-9]+ m up", text);
        Assert.Matches("player: jumped down off the roof to \\([-0-9., ]+\\); health 100", text);
        Assert.Contains("player: presses Left Ctrl: lies prone", text);
        Assert.Contains("player: crawled under the table and out its far side", text);
        Assert.Contains("player: presses Left Ctrl again: stands up", text);
        Assert.Contains("player: presses Q: the HUD shows \"Slow Mo: True\"; a second of frames plays 0.5 s of game time", text);
        Assert.Contains("player: presses Q again: the HUD shows \"Slow Mo: False\"; a second of frames plays 1.0 s", text);
        Assert.Matches("player: reads the crosshair: standing 4 bars 40.0 px apart; walking 4 bars [4-9][0-9.]* px apart; aiming down the sights no crosshair", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void ThreeClientsJoinOneRoomAndEachSeesTheOthersWhereTheyAre()
    {
        var text = PlayRuns.Succeeds("--clients", "3", "--seconds", "1");
        Assert.Matches("3/8 players", text);
        // the first copy plays as the account the run registered (seed 1), the others as guests
        const string Name = "(player1|Survivor [0-9]+)";
        Assert.Contains("p1: spawned as \"player1\"", text);
        foreach (var p in new[] { "p1", "p2", "p3" })
        {
            Assert.Matches(p + ": spawned as \"" + Name + "\" on team Survival (Woman|Man) at", text);
            Assert.Matches(p + ": sees " + Name + " at \\([-0-9., ]+\\) \\(seen moving [1-9][0-9.]* m\\); " + Name + " at \\([-0-9., ]+\\) \\(seen moving [1-9][0-9.]* m\\)\n", text.Replace("\r", ""));
        }
        Assert.DoesNotContain("not where its owner is", text);
        // a chat line the first sends is printed by every peer; its screen shows its team mate's plate only
        foreach (var p in new[] { "p1", "p2", "p3" }) Assert.Contains(p + ": chat prints \"'player1' (master): hello from the yard\"", text);
        Assert.Matches("p1: looks at " + Name + " \\(opponent\\): nameplate not shown", text);
        Assert.Matches("p1: looks at " + Name + " \\(team mate\\): nameplate shown", text);
        // the first shoots the second to death: one kill and one death, counted alike on every peer
        Assert.Matches("p1: killed p2 with [1-9][0-9]* shots", text);
        foreach (var p in new[] { "p1", "p2", "p3" }) Assert.Contains(p + ": counts p1 1 kill, p2 1 death", text);
        Assert.Contains("p1's account: 1 kill; p2's account: 1 death", text);
    }

    [Fact]
    public void InSurvivalPlayBuysAmmunitionAndAGunAndReadsTheHudAsAPlayerWould()
    {
        var text = PlayRuns.Succeeds("--seconds", "0.5", "--seed", "3", "--mode", "Survival");
        Assert.Matches("room \"Room [0-9]+: Survival\"", text);
        // the survivor's fixed inventory: two gun tiles, the secondary in hand
        Assert.Contains("(tiles as read: [Pistol] ACR)", text);
        Assert.Matches("Ammo: Text \"12 \\| [0-9]+\"", text);
        Assert.Contains("popup: \"You have brought full ammo for $200\"; money $800", text);
        Assert.Contains("popup: \"You brought a Shotgun for $600\"; money $200; loadout Knife, Grenade, Pistol, ACR, Shotgun", text);
        Assert.Contains("(tiles as read: Pistol [ACR] Shotgun)", text);
        Assert.Contains("pick-up log: \"Picked ammo for | Grenade\"", text);
        Assert.Contains("weapons: ammunition bought, Shotgun bought, item picked up", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public async Task TheSameSeedPlaysTheSameRun()
    {
        string Run(int seed) => PlayRuns.Play("--seconds", "0.5", "--seed", seed.ToString()).text;
        // at once: the two runs of one seed share nothing (their account databases included), so they tell the same story
        var runs = await Task.WhenAll(new[] { 5, 5, 6 }.Select(seed => Task.Run(() => Run(seed))));
        Assert.Equal(runs[0], runs[1]);
        Assert.NotEqual(runs[0], runs[2]);
    }

    /// <summary>
    /// The run's services as fast as they can be, answering before the post returns (so before the frame that
    /// posted hands its replies over), or slow, answering well after the frame would have ended.
    /// </summary>
    private sealed class ServiceSpeed(HttpMessageHandler network, int delayMs) : DelegatingHandler(network)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (delayMs == 0)
            {
                var reply = base.SendAsync(request, cancellationToken).GetAwaiter().GetResult();
                reply.Content.LoadIntoBufferAsync(cancellationToken).GetAwaiter().GetResult();
                return reply;
            }
            await Task.Delay(delayMs, cancellationToken).ConfigureAwait(false);
            var late = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            await late.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(delayMs, cancellationToken).ConfigureAwait(false);
            return late;
        }
    }

    [Fact]
    public async Task TheSameSeedPlaysTheSameRunHoweverFastTheServicesAnswer()
    {
        // each web reply (the highscore board's fetch from its start among them) is handed over at the same frame
        string Run(int? delayMs)
        {
            var output = new StringWriter();
            var options = new PlayOptions { Seconds = 0.5f, Seed = 5, ServicesThrough = delayMs is { } ms ? network => new ServiceSpeed(network, ms) : null };
            Assert.Equal(0, PlayCommand.Run(options, output));
            return output.ToString();
        }
        var runs = await Task.WhenAll(new int?[] { null, 0, 40 }.Select(delay => Task.Run(() => Run(delay))));
        Assert.Contains("highscores: the list is fetched again", runs[0]);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
    }

    [Fact]
    public void InATeamRoomThePlayerDrivesTheCarAndTheOtherPeerSeesItMoveWithItsDriverHidden()
    {
        // the summary follows the shop walk, which stops the moment the item is taken: the copies have caught up
        var text = PlayRuns.Shared("--mode", "TDM", "--clients", "2", "--seconds", "0.5");
        Assert.DoesNotContain("not where its owner is", text);
        Assert.Contains("p1: in the car at", text);
        Assert.Matches("p2: sees the car at \\([-0-9., ]+\\) \\(0\\.[0-9]+ m from the driver's\\), its driver out of sight", text);
        Assert.Matches("p1: drove [0-9.]+ m and got out", text);
    }

    [Fact]
    public void ACarThatChangedHandsShowsTheRoomsHealthOnALateJoiner()
    {
        var text = PlayRuns.Shared("--mode", "DM", "--clients", "2", "--seconds", "0.5");
        // the shot goes through the server to every peer; the car then goes to the second and back to the first
        Assert.Matches("p1: shoots the parked car once: its health ([0-9.]+) on p1, \\1 on p2\n", text);
        Assert.Contains("p2: walks to the parked car and presses E: it is handed to p2", text);
        Assert.Contains("p1: presses E at the parked car: it is handed back to p1", text);
        Assert.Contains("p3: joins the running room late\np3: presses \"Quick Play\"", text);
        Assert.Matches("p3 \\(joined late\\): shows the car's health ([0-9.]+), as p1 and p2 do \\(\\1\\)\np3: quits the game\n", text);
        // the late joiner is gone again: the rest of the run is the two players'
        Assert.Matches("round: the winner is .+ on every peer", text);
        Assert.DoesNotContain("p3: round over", text);
    }

    [Fact]
    public void ARespawnedPlayerInSlowMotionStaysProtectedOnEveryPeerPastTheNormalProtection()
    {
        var text = PlayRuns.Shared("--mode", "TDM", "--clients", "2", "--seconds", "0.5");
        Assert.Contains("p2: comes back after the duel and presses Q: the HUD shows \"Slow Mo: True\"", text);
        // 5 s of protection on the owner's slowed clock end only after 10 s of network time everywhere
        Assert.Matches("p2: 7\\.[0-9]+ s after the spawn: protected on its own clock \\([0-9.]+ s left\\), on p1 protected\n", text);
        Assert.Contains("p2: presses Q again: the HUD shows \"Slow Mo: False\"", text);
    }

    [Fact]
    public void WithFourPlayersTheOthersWaitAsideWhileTheFirstDrivesShootsTheRangeAndDuelsTheSecond()
    {
        // seed 2 leaves the first player's team mate standing between it and the car
        var text = PlayRuns.Succeeds("--mode", "TDM", "--clients", "4", "--seed", "2");
        Assert.Contains("p1: in the car at", text);
        Assert.Matches("p1: Pistol: 6 shots, [1-6] hits on the targets", text);
        Assert.Matches("p1: killed p2 with [0-9]+ shots of the Pistol", text);
        // the helicopter boarded by the first: every other peer hears its rotor turn
        Assert.Contains("p1: in the helicopter at", text);
        foreach (var p in new[] { "p2", "p3", "p4" }) Assert.Contains(p + ": hears the helicopter's rotor turning", text);
        Assert.Contains("p1: got out of the helicopter", text);
    }

    [Fact]
    public void FourSurvivorsPlayTheWavesToTheEndAndEveryPeerAgrees()
    {
        var text = PlayRuns.Succeeds("--clients", "4", "--mode", "Survival", "--seconds", "1");
        Assert.Contains("the waves: 3 enemies per player at once", text);
        Assert.Matches("wave 1/3 on its way: \"Here they come\"", text);
        Assert.Matches("wave 1 cleared: 6 spawned, 6 killed; kills p1 [0-9]+, p2 [0-9]+, p3 [0-9]+, p4 [0-9]+; spectating ", text);
        // a wipe loses nothing (the dead come back), so the round ends with every wave cleared
        Assert.Contains("every wave cleared: \"Your Team Won!\"", text);
        Assert.Matches("spectating at the end: ", text);
        Assert.DoesNotContain("disagree", text);
        Assert.Contains(" 0 errors", text);
    }

    [Fact]
    public void TwoPlayersPlayADeathmatchRoundToItsEndAndAgreeOnTheWinner()
    {
        var text = PlayRuns.Shared("--mode", "DM", "--clients", "2", "--seconds", "0.5");
        Assert.Contains("round: DM in \"Outpost\", kill limit 3", text);
        Assert.Matches("feed: [^\n ][^\n]* killed [^ ]", text); // one space round the kill text, as a reader expects
        Assert.Matches("p1: round over at [0-9.]+ s; winner (player1|Survivor [0-9]+); (won|lost)", text);
        Assert.Matches("round: the winner is [^\n]+ on every peer", text);
        Assert.Contains("round: the next round started on every peer", text);
        Assert.Matches("p2's account: kills [0-9]+, deaths [0-9]+, wins [01], losses [01]", text);
    }
}

public class PlayRoomSizeTests
{
    [Theory]
    [InlineData(2, 8)]   // the lobby's own limit holds them
    [InlineData(9, 10)]  // the smallest choice that holds them all, so quick play keeps them in one room
    [InlineData(12, 12)]
    [InlineData(8, 10, 1)] // a copy that joins late has to fit in too
    public void TheFirstCopyPicksARoomEveryCopyFitsIn(int clients, int limit, int lateJoiners = 0)
    {
        var match = new PlayMatch(clients, 1, TextWriter.Null);
        match.RunFor(0.5f);
        match.ChooseRoomSize(lateJoiners);
        using (match.Worlds[0].Enter())
        {
            var connect = Game.ConnectMenu.instance!;
            Assert.Equal(limit, connect.maxPlayersOptions[connect.maxPlayers]);
        }
        match.Stop();
    }
}
