using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class GameOverTests
{
    /// <summary>The killer kills the victim once per gun of the list, so passing the last one ends the round everywhere.</summary>
    private static void PassEveryGun(MatchLoopFixture f, TestSupport.TestGame killer, TestSupport.TestGame victim)
    {
        var steps = killer.Do(() => MatchLoopFixture.Manager(killer).gunGameWeapons.Count);
        for (int k = 0; k < steps; k++)
        {
            Assert.True(f.Respawned(victim));
            f.Kill(killer, victim);
            f.Step(20);
        }
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).gameOver)), 120));
    }

    /// <summary>The clips of the result sounds the copy has played.</summary>
    private static List<string> Played(TestSupport.TestGame g) => g.Do(() => AudioSystem.For(g.World).Played.Select(p => p.Clip).Where(c => c is "Win" or "Lose" or "Draw").ToList());

    private static bool Over(TestSupport.TestGame g) => g.Do(() => MatchLoopFixture.Manager(g).roundEnded || MatchLoopFixture.Manager(g).gameOver);

    [Fact]
    public void TheKillThatReachesTheTeamLimitEndsTheRoundOnEveryPeerWithOneResultAndTheRoundStartsAgain()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3, maxKills: 2);
        var (a, b, c) = (f[0], f[1], f[2]); // a and c are team 1, b team 2
        f.Kill(a, b);
        f.Step(20);
        Assert.DoesNotContain(f.Games, Over);
        Assert.True(f.Respawned(b));
        f.Kill(c, b);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 200));
        foreach (var g in f.Games) Assert.Equal(4, g.Do(() => IngameInterface.instance!.curScreen));
        Assert.Equal((1, 0), (MatchLoopFixture.Account(a).gameWin, MatchLoopFixture.Account(a).gameLost));
        Assert.Equal((1, 0), (MatchLoopFixture.Account(c).gameWin, MatchLoopFixture.Account(c).gameLost));
        Assert.Equal((0, 1), (MatchLoopFixture.Account(b).gameWin, MatchLoopFixture.Account(b).gameLost));
        Assert.True(a.Do(() => IngameInterface.instance!.WinMatch!.activeSelf));
        Assert.True(b.Do(() => IngameInterface.instance!.LoseMatch!.activeSelf));
        Assert.Equal(["Win"], Played(a));
        Assert.Equal(["Lose"], Played(b));

        // 5 s later: scores and counters at 0, everyone back in their team, the bodies gone
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 400));
        f.Step(10);
        foreach (var g in f.Games)
        {
            Assert.Equal(0, f.RoomCounter(g, RoomProperties.Team1Score));
            Assert.Equal(0, f.Counter(g, a, PlayerProperties.Kills));
            Assert.Equal(0, f.Counter(g, b, PlayerProperties.Deaths));
            Assert.NotNull(g.Do(() => MatchLoopFixture.Manager(g).Player));
            Assert.Empty(g.Do(() => g.World.FindObjectsOfType<RagdollController>()));
        }
        Assert.Equal(1, MatchLoopFixture.Account(a).gamesPlayed);
        Assert.Equal(1, MatchLoopFixture.Account(a).gameWin); // counted once
    }

    [Fact]
    public void TwoTeamMatesKillingInOneFrameBothCountOnEveryPeerAndTheRaisedScoreReachesTheLimit()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 4, maxKills: 2);
        var (a, b, c, d) = (f[0], f[1], f[2], f[3]); // a and c are team 1, b and d team 2
        f.Kill(a, b);
        f.Kill(c, d);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 200), "the second kill reached the limit");
        foreach (var g in f.Games)
        {
            Assert.Equal(2, f.RoomCounter(g, RoomProperties.Team1Score));
            Assert.Equal(0, f.RoomCounter(g, RoomProperties.Team2Score));
        }
        Assert.Equal(1, MatchLoopFixture.Account(a).gameWin);
        Assert.Equal(1, MatchLoopFixture.Account(d).gameLost);
    }

    /// <summary>What a modified member's client does in its room; the refusals it is told of go to <paramref name="told"/>.</summary>
    public delegate void Forgery(TestSupport.TestGame member, Room room, Action<string> told);

    public static TheoryData<string, Forgery> TeamScoreForgeries => new()
    {
        { "raise Team1Score by 1000", (_, room, told) => room.RaiseCustomProperty(RoomProperties.Team1Score, 1000, null, told) },
        { "raise Team1Score by -1000", (_, room, told) => room.RaiseCustomProperty(RoomProperties.Team1Score, -1000, null, told) },
        { "raise Team1Score by int.MinValue", (_, room, told) => room.RaiseCustomProperty(RoomProperties.Team1Score, int.MinValue, null, told) },
        { "set Team1Score to 9", (_, room, _) => room.SetCustomProperties(new PropertyTable { [RoomProperties.Team1Score] = 9 }) },
        {
            "raise Team2Score by 50 and claim the round", (member, room, told) =>
            {
                room.RaiseCustomProperty(RoomProperties.Team2Score, 50, null, told);
                MatchLoopFixture.Manager(member).networkView!.RPC("NewGameOver", RpcTarget.All);
            }
        },
    };

    [Theory]
    [MemberData(nameof(TeamScoreForgeries))]
    public void AMemberCannotForgeTheTeamScoresNorEndTheRoundOnAForgedScore(string forgery, Forgery forge)
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3, maxKills: 10);
        var (a, b) = (f[0], f[1]); // a (the master) and the third are team 1, b team 2
        var told = new List<string>();
        // b's client is modified: it changes the room's counters and sends calls as it likes
        b.Do(() => forge(b, Net.CurrentRoom!, told.Add));
        f.Seconds(1.5f);
        foreach (var g in f.Games)
        {
            Assert.Equal(0, f.RoomCounter(g, RoomProperties.Team1Score));
            Assert.Equal(0, f.RoomCounter(g, RoomProperties.Team2Score));
        }
        if (forgery.StartsWith("set")) Assert.Contains(b.World.Log.Entries, e => e.Message.Contains("refused SetProperties"));
        else Assert.Single(told);
        Assert.DoesNotContain(f.Games, Over);
        // the next honest kill counts one, and the round goes on
        f.Kill(a, b);
        f.Seconds(1.5f);
        foreach (var g in f.Games) Assert.Equal(1, f.RoomCounter(g, RoomProperties.Team1Score));
        Assert.DoesNotContain(f.Games, Over);
    }

    public static TheoryData<string, Forgery> RoundTableForgeries => new()
    {
        { "set GameMode to GunGame", (_, room, _) => room.SetCustomProperties(new PropertyTable { [RoomProperties.GameMode] = GameModes.GunGame }) },
        { "set MaxKills to 1", (_, room, _) => room.SetCustomProperties(new PropertyTable { [RoomProperties.MaxKills] = 1 }) },
        { "set RefTime to 0", (_, room, _) => room.SetCustomProperties(new PropertyTable { [RoomProperties.RefTime] = 0f }) },
        { "remove GameMode", (_, room, _) => room.SetCustomProperties(new PropertyTable { [RoomProperties.GameMode] = null }) },
        { "raise MaxKills by -9", (_, room, told) => room.RaiseCustomProperty(RoomProperties.MaxKills, -9, null, told) },
        { "add a key", (_, room, _) => room.SetCustomProperties(new PropertyTable { ["filler"] = new string('x', 1000) }) },
    };

    [Theory]
    [MemberData(nameof(RoundTableForgeries))]
    public void AMemberChangesNothingOfTheRoomsTableThatDecidesTheRound(string forgery, Forgery forge)
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3, maxKills: 10);
        var b = f[1];
        var before = f[0].Do(() => new Dictionary<string, object?>(Net.CurrentRoom!.CustomProperties));
        var told = new List<string>();
        b.Do(() => forge(b, Net.CurrentRoom!, told.Add));
        f.Seconds(1);
        // every peer, the sender too, holds the table the master made; a late joiner gets it and plays the same round
        var late = f.Match.JoinLate(GameModes.TDM, "p3");
        f.Step(30);
        foreach (var g in f.Games)
        {
            Assert.Equal(before.OrderBy(kv => kv.Key), g.Do(() => Net.CurrentRoom!.CustomProperties.OrderBy(kv => kv.Key)));
            Assert.Equal(GameModes.TDM, g.Do(() => OnlineState.RoomMode));
        }
        Assert.Equal(RoomProperties.ReadInt(before, RoomProperties.MaxKills), late.Do(() => ConnectMenu.instance!.maxKills));
        if (forgery.StartsWith("raise")) Assert.Single(told);
        else Assert.Contains(b.World.Log.Entries, e => e.Message.Contains("refused SetProperties"));
        Assert.DoesNotContain(f.Games, Over);
    }

    [Fact]
    public void InDMTheLeaderWinsAndEveryOtherPeerLoses()
    {
        var f = new MatchLoopFixture(GameModes.DM, 3, maxKills: 1);
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Kill(b, c);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 200));
        Assert.All(f.Games, g => Assert.Equal(MatchLoopFixture.Nick(b), g.Do(() => MatchLoopFixture.Manager(g).leadingPlayer)));
        Assert.Equal(1, MatchLoopFixture.Account(b).gameWin);
        Assert.Equal(1, MatchLoopFixture.Account(a).gameLost);
        Assert.Equal(1, MatchLoopFixture.Account(c).gameLost);
        Assert.Equal(MatchLoopFixture.Nick(b) + " won!", a.Do(() => IngameInterface.instance!.WinText!.text));
    }

    /// <summary>
    /// Two players reach the kill limit within the second the end waits: c's kill comes first, a's a few frames
    /// later, while the end of c's round is on its way. Each peer sees the later kill at its own moment, so a
    /// leader read when each peer's wait is over would differ from peer to peer; the first to the limit wins on all.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void TwoPlayersReachingTheLimitWithinTheEndsWaitLeaveOneWinnerOnEveryPeerTheFirstToReachIt(int framesBetween)
    {
        var f = new MatchLoopFixture(GameModes.DM, 3, maxKills: 1);
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Kill(c, b);
        f.Step(framesBetween);
        f.Kill(a, c);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 200));
        Assert.All(f.Games, g => Assert.Equal(MatchLoopFixture.Nick(c) + " won!", g.Do(() => IngameInterface.instance!.WinText!.text)));
        // until the next round the winner stays the round's leader, though a's kill came first in the room's order
        f.Step(30);
        Assert.All(f.Games, g => Assert.Equal(MatchLoopFixture.Nick(c), g.Do(() => MatchLoopFixture.Manager(g).leadingPlayer)));
        Assert.Equal(1, MatchLoopFixture.Account(c).gameWin);
        Assert.Equal(1, MatchLoopFixture.Account(a).gameLost);
        Assert.Equal(1, MatchLoopFixture.Account(b).gameLost);
    }

    [Fact]
    public void GunGameKillsPromoteTheKillerAndPassingTheLastGunWinsTheRound()
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 2);
        var (a, b) = (f[0], f[1]);
        var steps = a.Do(() => MatchLoopFixture.Manager(a).gunGameWeapons.Count);
        for (int k = 0; k < steps; k++)
        {
            Assert.True(f.Respawned(b));
            f.Kill(a, b);
            f.Step(20);
            if (k < steps - 1)
            {
                Assert.Equal(k + 1, a.Do(() => MatchLoopFixture.Manager(a).currentGun));
                var gun = a.Do(() => GameResources.instance!.GameWeapons[MatchLoopFixture.Manager(a).gunGameWeapons[k + 1]].Name);
                Assert.Equal(gun, a.Do(() => ConnectMenu.instance!.Loadout[2].Name));
            }
        }
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).gameOver)), 60));
        Assert.Equal((1, 0), (MatchLoopFixture.Account(a).gamesWon, MatchLoopFixture.Account(a).gamesLost));
        Assert.Equal((0, 1), (MatchLoopFixture.Account(b).gamesWon, MatchLoopFixture.Account(b).gamesLost));
        Assert.Equal(["Win"], Played(a));
        Assert.Equal(["Lose"], Played(b));
        Assert.Equal(0, a.Do(() => MatchLoopFixture.Manager(a).currentGun));
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 400));
        Assert.NotNull(a.Do(() => MatchLoopFixture.Manager(a).Player));
    }

    /// <summary>The weapons out in the hand of a copy's own player, by name.</summary>
    private static string[] GunsInHand(TestSupport.TestGame g) => g.Do(() =>
        MatchLoopFixture.Manager(g).Player!.GetComponentsInChildren<WeaponScript>().Select(w => w.weaponName).ToArray());

    /// <summary>The gun of the copy's current GunGame step, as the catalogue names it.</summary>
    private static string StepGun(TestSupport.TestGame g) => g.Do(() =>
    {
        var m = MatchLoopFixture.Manager(g);
        return GameResources.instance!.GameWeapons[m.gunGameWeapons[m.currentGun]].Name;
    });

    /// <summary>
    /// A GunGame kill, of a player or of an enemy, takes the killer to the next gun at once: the gun it
    /// held is gone from its hand and the step's gun is out in its place.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGunGameStepPutsTheStepsGunInTheKillersHand(bool killsAnEnemy)
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 2);
        var (a, b) = (f[0], f[1]);
        var killer = killsAnEnemy ? b : a;
        var firstGun = StepGun(killer);
        Assert.Equal([firstGun], GunsInHand(killer));
        if (killsAnEnemy)
        {
            int id = a.Do(() => NetworkView.Get(Net.Instantiate("WaveAI/Undead/Walker", new System.Numerics.Vector3(0, 0, 20), System.Numerics.Quaternion.Identity, 0)!)!.ViewId);
            Assert.True(f.RunUntil(() => killer.Do(() => Net.GetView(id) != null), 60));
            WaveFixture.Shoot(killer, id, killer.Do(() => Net.GetView(id)!.GetComponent<MultiplayerAi>()!.health));
        }
        else f.Kill(killer, b);
        f.Step(20);

        Assert.Equal(1, killer.Do(() => MatchLoopFixture.Manager(killer).currentGun));
        var stepGun = StepGun(killer);
        Assert.NotEqual(firstGun, stepGun);
        Assert.Equal([stepGun], GunsInHand(killer));
        Assert.False(killer.Do(() => MatchLoopFixture.Manager(killer).gameOver));
    }

    /// <summary>
    /// Two players pass the last gun a moment apart, each claim on its way while the other's waits for the
    /// kills that bear it out. The winner's own kills are in its own table at once, so its own claim would be
    /// borne out before the earlier one on its own client: the claims are judged in the order they came, and
    /// the first to pass the last gun wins on every peer, the second's own included.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TwoPlayersPassingTheLastGunAMomentApartLeaveOneWinnerOnEveryPeerTheFirst(int framesBetween)
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 4);
        var (a, b, c, d) = (f[0], f[1], f[2], f[3]);
        var steps = a.Do(() => MatchLoopFixture.Manager(a).gunGameWeapons.Count);
        for (int k = 0; k < steps - 1; k++)
        {
            Assert.True(f.Respawned(c) && f.Respawned(d));
            f.Kill(a, c);
            f.Kill(b, d);
            f.Step(20);
        }
        Assert.True(f.Respawned(c) && f.Respawned(d));
        f.Kill(a, c);
        f.Step(framesBetween);
        f.Kill(b, d);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).gameOver)), 200));
        Assert.All(f.Games, g => Assert.Equal(MatchLoopFixture.Nick(a) + " won!", g.Do(() => IngameInterface.instance!.WinText!.text)));
        Assert.Equal((1, 0), (MatchLoopFixture.Account(a).gamesWon, MatchLoopFixture.Account(a).gamesLost));
        Assert.Equal((0, 1), (MatchLoopFixture.Account(b).gamesWon, MatchLoopFixture.Account(b).gamesLost));
    }

    /// <summary>
    /// Modified clients claim the win over and over with nothing to bear it out, from more than one seat: each claim
    /// waits its second from its arrival, so the honest winner's end still comes within that second, on every peer,
    /// however many claims came before it.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(3000)]
    public void ClaimsSentOverAndOverDoNotHoldBackTheHonestWinnersEnd(int junk)
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        var steps = a.Do(() => MatchLoopFixture.Manager(a).gunGameWeapons.Count);
        for (int k = 0; k < steps - 1; k++)
        {
            Assert.True(f.Respawned(c));
            f.Kill(a, c);
            f.Step(20);
        }
        Assert.True(f.Respawned(c));
        foreach (var (forger, claims) in new[] { (b, junk), (c, 1) })
            forger.Do(() =>
            {
                var view = MatchLoopFixture.Manager(forger).networkView!;
                for (int i = 0; i < claims; i++) view.RPC("GameOverGunGameRPC", RpcTarget.AllViaServer, Net.Time, Net.LocalPlayer.UserId);
            });
        f.Step(2);
        f.Kill(a, c);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).gameOver)), 90));
        Assert.All(f.Games, g => Assert.Equal(MatchLoopFixture.Nick(a) + " won!", g.Do(() => IngameInterface.instance!.WinText!.text)));
    }

    /// <summary>
    /// A burst of claims nothing bears out, sent by two modified clients in one frame within the flood allowance,
    /// costs every peer in proportion to its size: twice the claims allocate about twice the bytes, where a peer that
    /// went over the claims before each one would allocate four times as much.
    /// </summary>
    [Fact]
    public void ABurstOfClaimsCostsEveryPeerInProportionToItsSize()
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        int Refused() => a.Do(() => a.World.Log.Entries.Count(e => e.Message.Contains("\"GameOverGunGameRPC\" refused")));
        // the bytes every peer allocates (they all step on this thread) from a burst to the last claim's refusal
        long Burst(int claimsPerSeat)
        {
            int refusedBefore = Refused();
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var forger in new[] { b, c })
                forger.Do(() =>
                {
                    var view = MatchLoopFixture.Manager(forger).networkView!;
                    for (int i = 0; i < claimsPerSeat; i++) view.RPC("GameOverGunGameRPC", RpcTarget.AllViaServer, Net.Time, Net.LocalPlayer.UserId);
                });
            f.Seconds(1.5f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(refusedBefore + 2 * claimsPerSeat, Refused());
            return bytes;
        }
        Burst(50); // the first calls of the road make what it keeps
        long idle = Burst(0), single = Burst(600) - idle, twice = Burst(1200) - idle;
        Assert.True(twice < 2.6 * single, $"{2 * 600} claims allocated {single:N0} bytes, {2 * 1200} claims {twice:N0}");
        Assert.DoesNotContain(f.Games, Over);
    }

    [Fact]
    public void ALateJoinerDoesNotReplayTheKeptEndOfAFinishedRound()
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 2);
        var a = f[0];
        PassEveryGun(f, a, f[1]);
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 400));
        f.Step(10);
        // within 10 s of the end, but after the new round began
        var late = f.Match.JoinLate(GameModes.GunGame, "p3");
        f.Step(30);
        Assert.False(late.Do(() => MatchLoopFixture.Manager(late).gameOver));
        Assert.NotEqual(4, late.Do(() => IngameInterface.instance!.curScreen));
        Assert.Equal(0, MatchLoopFixture.Account(late).gamesLost);
    }

    [Theory]
    [InlineData(GameModes.TDM, "GameOverGunGameRPC")]
    [InlineData(GameModes.TDM, "GameOverFindObjectRPC")]
    [InlineData(GameModes.DM, "GameOverGunGameRPC")]
    [InlineData(GameModes.GunGame, "GameOverGunGameRPC")]  // without the kills that passing every gun takes
    public void AWinnerEndTheRoomsModeAndRoundDoNotBearOutIsRefused(string mode, string call)
    {
        var f = new MatchLoopFixture(mode, 3);
        var (a, b) = (f[0], f[1]);
        b.Do(() =>
        {
            var view = MatchLoopFixture.Manager(b).networkView!;
            if (call == "GameOverGunGameRPC") view.RPC(call, RpcTarget.AllBufferedViaServer, Net.Time, Net.LocalPlayer.UserId);
            else view.RPC(call, RpcTarget.AllBufferedViaServer, Net.Time, Net.LocalPlayer.UserId, Net.NickName);
        });
        f.Seconds(2);
        Assert.DoesNotContain(f.Games, Over);
        Assert.All(f.Games, g => Assert.Equal(0, MatchLoopFixture.Account(g).gamesLost + MatchLoopFixture.Account(g).gamesWon));
        Assert.Contains(a.Log.Entries, e => e.Message.Contains($"\"{call}\" refused"));
    }

    [Fact]
    public void EveryPeerRanksThePlayersByKillsKeepingTheRoomsOrderForEqualOnes()
    {
        var f = new MatchLoopFixture(GameModes.DM, 4, maxKills: 50);
        int[] kills = [1, 3, 3, 0];
        for (int i = 0; i < 4; i++)
        {
            int k = kills[i];
            f[i].Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = k }));
        }
        f.Step(10);
        string[] expected = [.. new[] { 1, 2, 0, 3 }.Select(i => MatchLoopFixture.Nick(f[i]))];
        foreach (var g in f.Games)
            Assert.Equal(expected, g.Do(() => MatchLoopFixture.Manager(g).allPlayers.Select(p => p.NickName).ToArray()));
    }

    [Fact]
    public void TheGunGameWinTextNamesThePlayerWhoPassedTheLastGunNotTheKillLeader()
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 2);
        var (a, b) = (f[0], f[1]);
        var steps = a.Do(() => MatchLoopFixture.Manager(a).gunGameWeapons.Count);
        // b leads on kills (of bots) though enemies keep stepping it back down the list
        b.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = steps + 3 }));
        PassEveryGun(f, a, b);
        Assert.Equal(MatchLoopFixture.Nick(b), a.Do(() => MatchLoopFixture.Manager(a).leadingPlayer));
        foreach (var g in f.Games) Assert.Equal(MatchLoopFixture.Nick(a) + " won!", g.Do(() => IngameInterface.instance!.WinText!.text));
        Assert.Equal(1, MatchLoopFixture.Account(a).gamesWon);
        Assert.Equal(1, MatchLoopFixture.Account(b).gamesLost);
    }

    [Fact]
    public void APlayerWhoJoinsDuringAGunGameEndSeesTheWinnerNamedAndCountsNoLoss()
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 2);
        var (a, b) = (f[0], f[1]);
        PassEveryGun(f, a, b);
        var late = f.Match.JoinLate(GameModes.GunGame, "p3");
        f.Step(30);
        Assert.True(late.Do(() => MatchLoopFixture.Manager(late).gameOver));
        Assert.Equal(MatchLoopFixture.Nick(a) + " won!", late.Do(() => IngameInterface.instance!.WinText!.text));
        Assert.False(late.Do(() => IngameInterface.instance!.LoseMatch!.activeSelf));
        Assert.Equal((0, 0), (MatchLoopFixture.Account(late).gamesLost, MatchLoopFixture.Account(late).gameLost));
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 600));
    }

    [Fact]
    public void APlayerWhoJoinsDuringATeamRoundsEndTakesTheNewRoundsClockFromTheMaster()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var a = f[0];
        f.Seconds(3);
        a.Do(() => MatchLoopFixture.Manager(a).networkView!.RPC("NewGameOver", RpcTarget.All));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 120));
        var late = f.Match.JoinLate(GameModes.TDM, "p3");
        float old = late.Do(() => MatchLoopFixture.Manager(late).referenceTime);
        Assert.True(f.RunUntil(() => !Over(a), 600));
        f.Step(10);
        float start = a.Do(() => MatchLoopFixture.Manager(a).referenceTime);
        Assert.True(start > old);
        Assert.All(f.Games, g => Assert.Equal(start, g.Do(() => MatchLoopFixture.Manager(g).referenceTime)));
    }

    [Theory]
    [InlineData("NewGameOver")]
    [InlineData("GameOverGunGameRPC")]
    [InlineData("GameOverRMM")]
    public void AnEndSentByAPlayerTheRuleDoesNotNameIsRefused(string call)
    {
        var f = new MatchLoopFixture(call == "GameOverGunGameRPC" ? GameModes.GunGame : GameModes.DM, 3);
        var (a, b) = (f[0], f[1]);
        b.Do(() =>
        {
            var view = MatchLoopFixture.Manager(b).networkView!;
            switch (call)
            {
                case "NewGameOver": view.RPC(call, RpcTarget.All); break;
                case "GameOverGunGameRPC": view.RPC(call, RpcTarget.AllViaServer, Net.Time, a.Do(() => Net.LocalPlayer.UserId)); break;
                default: view.RPC(call, RpcTarget.AllViaServer, Net.Time); break;
            }
        });
        f.Seconds(2);
        Assert.DoesNotContain(f.Games, Over);
        Assert.Contains(a.Log.Entries, e => e.Message.Contains($"\"{call}\" refused"));
    }

    [Fact]
    public void TheRestartRemovesTheMastersEnemiesEverywhereAndKeepsSpectatorsSpectating()
    {
        var f = new MatchLoopFixture(GameModes.DM, 2, spawn: false);
        var (a, b) = (f[0], f[1]);
        f.Match.Spawn(a, TeamNames.Team1);
        var enemy = a.Do(() => Net.Instantiate(Content.PlayerTemplates.Team2.Select(n => "Characters/Team2/" + n).First(), new System.Numerics.Vector3(5, 0, 5), System.Numerics.Quaternion.Identity));
        a.Do(() => enemy!.AddComponent(new MultiplayerAi()));
        f.Step(10);
        foreach (var g in f.Games) g.Do(() => MatchLoopFixture.Manager(g).StartRoutine(MatchLoopFixture.Manager(g).Restart(1)));
        f.Seconds(1.5f);
        Assert.False(a.Do(() => (bool)enemy!));
        Assert.Empty(b.Do(() => b.World.FindObjectsOfType<MultiplayerAi>(true))); // gone from the room, not only from the master's view
        Assert.Null(b.Do(() => MatchLoopFixture.Manager(b).Player)); // b never picked a team
        Assert.NotNull(a.Do(() => MatchLoopFixture.Manager(a).Player));
    }

    [Fact]
    public void AFindObjectWinnerIsNamedOnEveryPeerAndTheRoundStartsAgainFromNoneFound()
    {
        var f = new MatchLoopFixture(GameModes.FindObject, 2);
        var (a, b) = (f[0], f[1]);
        b.Do(() => MatchLoopFixture.Manager(b).collectibleObjectsPickedup = 2);
        b.Do(() => MatchLoopFixture.Manager(b).GameOverFindObject());
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).gameOver)), 60));
        foreach (var g in f.Games) Assert.Equal(MatchLoopFixture.Nick(b) + " won!", g.Do(() => IngameInterface.instance!.WinText!.text));
        Assert.Equal(1, MatchLoopFixture.Account(b).gamesWon);
        Assert.Equal(1, MatchLoopFixture.Account(a).gamesLost);
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 400));
        Assert.Equal(0, b.Do(() => MatchLoopFixture.Manager(b).collectibleObjectsPickedup));
        // the end took every player out of the map, which the wave spectators read as everyone dead:
        // the round is still counted once
        Assert.Equal((1, 0), (MatchLoopFixture.Account(b).gameWin, MatchLoopFixture.Account(b).gameLost));
        Assert.Equal((0, 1), (MatchLoopFixture.Account(a).gameWin, MatchLoopFixture.Account(a).gameLost));
    }

    [Fact]
    public void EqualTeamScoresAtTheMastersEndAreADrawThatEveryPeerCountsAsALoss()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var a = f[0];
        a.Do(() => MatchLoopFixture.Manager(a).networkView!.RPC("NewGameOver", RpcTarget.All));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 120));
        foreach (var g in f.Games)
        {
            Assert.Equal((0, 1), (MatchLoopFixture.Account(g).gameWin, MatchLoopFixture.Account(g).gameLost));
            Assert.Contains(g.Do(() => AudioSystem.For(g.World).Played.ToList()), p => p.Clip == "Draw");
        }
    }

    [Fact]
    public void AnAllLoseEndArrivingThreeSecondsLateCountsDownFromSeven()
    {
        var f = new MatchLoopFixture(GameModes.Survival, 2);
        var (a, b) = (f[0], f[1]);
        f.Seconds(4); // the round began before the end was sent
        Assert.Matches("^Your kills: 0/[0-9]+$", a.Do(() => WhoKilledWho.instance!.otherModKills!.text)); // against the wave's goal
        a.Do(() => MatchLoopFixture.Manager(a).networkView!.RPC("GameOverRMM", RpcTarget.AllViaServer, Net.Time - 3));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 60));
        Assert.All(f.Games, g => Assert.Equal(7, g.Do(() => IngameInterface.instance!.restartTimer!.time)));
        Assert.Equal(1, MatchLoopFixture.Account(b).gameLost);
        f.Seconds(6);
        Assert.True(Over(b));
        Assert.True(f.RunUntil(() => f.Games.All(g => !Over(g)), 120));
    }

    [Fact]
    public void AKillLimitOfZeroEndsTheRoundAtItsFirstKillAndNotBefore()
    {
        var f = new MatchLoopFixture(GameModes.DM, 2, maxKills: 0);
        var (a, b) = (f[0], f[1]);
        b.Do(() => MatchLoopFixture.Manager(b).networkView!.RPC("NewGameOver", RpcTarget.All));
        f.Seconds(1.5f);
        Assert.DoesNotContain(f.Games, Over);
        f.Kill(b, a);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 120));
        Assert.Equal(1, MatchLoopFixture.Account(b).gameWin);
    }
}
