/*
 * Plays matches on in-process game copies and checks what the match manager gives each peer: spawn
 * points, team counts, the room's limits, the round clock and the way back to the lobby. Apart
 * from the test without a room, the tests build a MatchFixture from a mode and a number of peers,
 * index it for a TestGame and spawn through it. State is read inside that game's Do, because
 * statics such as Net and the instance fields answer for the game being run. A change made on one
 * peer can need some frames to reach another, so steps or a RunUntil stand between an action and a
 * check elsewhere.
 */
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;
using Transform = Platform.Transform;

namespace Game.Tests;

public class RoomMatchManagerTests
{
    /// <summary>The player stands on one of the points (it settles a little onto the ground).</summary>
    private static bool OnPoint(TestGame g, GameObject player, List<Transform> points) => g.Do(() =>
        points.Any(p => System.Numerics.Vector3.Distance(p.position, player.transform.position) < 0.1f));

    /// <summary>
    /// Two peers on opposite teams let one match show both sides of a spawn: the owner's object,
    /// named after its nickname and tagged Player, and the copy on the other peer, found by that
    /// nickname and tagged as remote.
    /// </summary>
    [Fact]
    public void EachPeerSpawnsOnItsTeamsPointsAndSeesTheOthersCopies()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var a = f[0];
        var b = f[1];
        var pa = f.Spawn(a, TeamNames.Team1);
        var pb = f.Spawn(b, TeamNames.Team2);

        var ma = MatchFixture.Match(a);
        Assert.Same(pa, a.Do(() => ma.Player));
        Assert.True(OnPoint(a, pa, ma.team_1.spawnPoints));
        var mb = MatchFixture.Match(b);
        Assert.True(OnPoint(b, pb, mb.team_2.spawnPoints));
        Assert.Equal(MatchFixture.Nick(a), a.Do(() => pa.name));
        Assert.Equal("Player", a.Do(() => pa.tag));

        var copyOfA = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.Equal(PlayerNetworkController.RemoteTag, b.Do(() => copyOfA.gameObject.tag));
        // The copy follows its owner over the network, so the distance is polled. The inner a.Do
        // reads the owner's position from a's world while the outer one runs in b's.
        Assert.True(f.RunUntil(() => b.Do(() => System.Numerics.Vector3.Distance(copyOfA.transform.position, a.Do(() => pa.transform.position)) < 0.1f)));
        Assert.Equal(1, a.Do(() => ma.Team1Count()));
        // Team two's only member is b, so a count of 1 on a shows that b's choice of team has
        // arrived there.
        Assert.Equal(1, a.Do(() => ma.Team2Count()));
        a.AssertNoErrors();
        b.AssertNoErrors();
    }

    [Fact]
    public void TeamHeadCountsFollowTheTeamNamesAndSwapTeamsChangesTheTeam()
    {
        var f = new MatchFixture(GameModes.TDM, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        var pa = f.Spawn(a, TeamNames.Team1);
        f.Spawn(b, TeamNames.Team2);
        f.Step(5);
        var ma = MatchFixture.Match(a);
        // c is still a spectator: counted in neither team
        Assert.Equal((1, 1), a.Do(() => (ma.Team1Count(), ma.Team2Count())));
        // One against one is level. The count is taken before the swap, which turns 1-1 into 0-2.
        Assert.False(ma.IsDisbalanced(TeamNames.Team1));

        a.Do(() => ma.SwapTeams(TeamNames.Team2));
        f.Step(5);
        // Read on c, which neither swapped nor belongs to a team, so the new counts must have come
        // through the room.
        Assert.Equal((0, 2), c.Do(() => (MatchFixture.Match(c).Team1Count(), MatchFixture.Match(c).Team2Count())));
        // the health component ends the object on every peer without a death; the ragdoll brings the respawn
        Assert.False(a.Do(() => pa != null));
        Assert.Null(MatchFixture.CopyOf(b, MatchFixture.Nick(a)));
        Assert.Equal(0, a.Do(() => RoomProperties.ReadInt(Platform.Networking.Net.LocalPlayer.CustomProperties, PlayerProperties.Deaths)));
        a.AssertNoErrors();
    }

    /// <summary>
    /// A player the room refuses (its client's share of what the room keeps for late joiners is used up) is shown by
    /// nobody, its own client included, which is back at the team choice as before the spawn.
    /// </summary>
    [Fact]
    public void APlayerTheRoomRefusesIsShownByNobodyAndItsClientIsBackAtTheTeamChoice()
    {
        // The room may keep 8 * 4000 = 32,000 bytes and the minimum per member is 0, so padding
        // calls can use up b's share. That has to happen before the spawn, or the room would
        // accept the player.
        var f = new MatchFixture(GameModes.TDM, 2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 8 * 4000, MinCachedBytesPerMember = 0 });
        var (a, b) = (f[0], f[1]);
        f.FillShare(b, b.Do(() => MatchFixture.Match(b).networkView!.ViewId), "Padding", [""]);
        b.Do(() => MatchFixture.Match(b).SpawnPlayer(TeamNames.Team2));
        // The object is held on to now because the manager's Player is null again ten frames
        // later, and the test still needs to ask whether this one is gone.
        var refused = MatchFixture.Match(b).Player!;
        Assert.True(b.Do(() => (bool)refused)); // made at once, before the service answers
        f.Step(10);
        // The bool conversion tells whether the engine object still exists. The C# reference
        // itself stays non-null after the object is destroyed, so a null check on the variable
        // would not do.
        Assert.False(b.Do(() => (bool)refused));
        Assert.Null(MatchFixture.Match(b).Player);
        Assert.Empty(b.Do(() => b.World.FindObjectsOfType<PlayerNetworkController>()));
        Assert.Null(MatchFixture.CopyOf(a, MatchFixture.Nick(b)));
        Assert.True(MatchFixture.Match(b).isPaused);
        Assert.Equal(0, b.Do(() => IngameInterface.instance!.curScreen));
        // in no team: no team counts a player with no body, and the next round spawns nobody unasked
        Assert.Equal(TeamNames.Spectators, b.Do(() => Net.LocalPlayer.CustomProperties[PlayerProperties.TeamName]));
        // The master learns of the return to the spectators through b's player properties, hence
        // up to 30 frames of waiting.
        Assert.True(f.RunUntil(() => a.Do(() => MatchFixture.Match(a).Team2Count()) == 0, 30));
    }

    /// <summary>
    /// The second spawn covers two rules at once: it replaces the living player, and a team name
    /// that is not known uses team two's points while the property keeps the name as it was given.
    /// </summary>
    [Fact]
    public void SpawningAgainReplacesThePlayerEverywhereAndAnUnknownTeamTakesTeamTwo()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var first = f.Spawn(a, TeamNames.Team1);
        var second = f.Spawn(a, "Nobody's");
        f.Step(3);
        Assert.False(a.Do(() => (bool)first));
        Assert.True(OnPoint(a, second, MatchFixture.Match(a).team_2.spawnPoints));
        Assert.Equal("Nobody's", a.Do(() => Net.LocalPlayer.CustomProperties[PlayerProperties.TeamName]));
        // No player was spawned for b, so the single one it holds is the copy of a's second. The
        // copy of the first must have gone.
        Assert.Single(b.Do(() => b.World.FindObjectsOfType<PlayerNetworkController>()));
    }

    [Theory]
    [InlineData(GameModes.DM)]
    [InlineData(GameModes.GunGame)]
    [InlineData(GameModes.FindObject)]
    public void OutsideTheTeamModesTeamOneSpawnsFromBothTeamsPoints(string mode)
    {
        var f = new MatchFixture(mode, 1);
        var g = f[0];
        var m = MatchFixture.Match(g);
        Assert.Equal(8, g.Do(() => m.allSpawnPoints.Count));
        var seen = new HashSet<Transform>();
        // The point is chosen anew at each spawn, so one spawn could not show that team two's
        // points are in the draw. The set gathers the distinct points over thirty spawns.
        for (int i = 0; i < 30; i++)
        {
            var p = f.Spawn(g, TeamNames.Team1);
            // First throws when no point lies within 0.1 of the player, so this also checks that
            // each spawn landed on a point.
            seen.Add(g.Do(() => m.allSpawnPoints.First(s => System.Numerics.Vector3.Distance(s.position, p.transform.position) < 0.1f)));
        }
        Assert.Contains(seen, s => g.Do(() => m.team_2.spawnPoints.Contains(s)));
        // the last point can be chosen too
        Assert.Contains(g.Do(() => m.allSpawnPoints[^1]), seen);
    }

    [Theory]
    [InlineData(GameModes.TDM, true)]
    [InlineData(GameModes.DM, true)]
    [InlineData(GameModes.GunGame, false)]
    [InlineData(GameModes.FindObject, false)]
    public void AJoinerTakesTheRoomsLimitsAndOnlyModesWithAClockShowIt(string mode, bool clockShown)
    {
        var f = new MatchFixture(mode, 1);
        // limits that no lobby picker gives, so only the room's table can have put them there
        f[0].Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.MaxKills] = 7, [RoomProperties.MaxAiPerPlayer] = 3 }));
        f.Step(3);
        // The joiner's own menu is given 99 for both limits, so 7 and 3 read afterwards can only
        // have replaced them from the room's table.
        var late = f.JoinLate(mode, "later", g => g.Do(() => { ConnectMenu.instance!.maxKills = 99; ConnectMenu.instance!.maxAi = 99; }));
        var (kills, ai, players, waveAi) = late.Do(() => (ConnectMenu.instance!.maxKills, ConnectMenu.instance!.maxAi, ConnectMenu.instance!.maxPlayers, MultiplayerWaveManager.instance!.maxAi));
        // The start menu holds maxPlayers as an index into its options, but after joining it must
        // equal the room's real MaxPlayers. The wave manager has to carry the same 3 as the menu.
        Assert.Equal((7, 3, late.Do(() => Net.CurrentRoom!.MaxPlayers), 3), (kills, ai, players, waveAi));
        Assert.Equal(clockShown, late.Do(() => IngameInterface.instance!.TimeDM!.gameObject.activeSelf));
    }

    [Fact]
    public void OutsideTheSixModesTheRoundClockCountsTheRoomsRoundLengthDown()
    {
        var f = new MatchFixture("Zombies", 1); // a room of a mode no lobby button makes: one minute
        var g = f[0];
        // At 60 frames a second this is two seconds. The range below leaves room for the frames
        // the fixture itself takes after the round's start.
        f.Step(120);
        var (left, elapsed) = g.Do(() => (MatchFixture.Match(g).currentRoundTime, Net.Time - MatchFixture.Match(g).referenceTime));
        Assert.InRange(elapsed, 1.9, 3);
        Assert.Equal(60 - elapsed, left, 0.05); // the seconds left of the minute since the round's start
        // With 1.9 to 3 seconds gone, 58.1 to 57 of the 60 remain, so the clock reads 00:58 or
        // 00:57.
        Assert.Matches("^00:5[78]$", g.Do(() => IngameInterface.instance!.Time!.text));
    }

    [Fact]
    public void TheMasterStartsTheRoundAndALaterPlayerReadsItWithoutZeroingTheScores()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var a = f[0];
        var room = a.Do(() => Net.CurrentRoom!);
        float refTime = a.Do(() => (float)room.CustomProperties[RoomProperties.RefTime]!);
        Assert.Equal(refTime, MatchFixture.Match(a).referenceTime);
        Assert.True(a.Do(() => room.IsVisible));
        // A score of 4 is the marker: a later player that started the round itself would set it
        // back to zero, and would also move the reference time.
        a.Do(() => room.SetCustomProperties(new PropertyTable { [RoomProperties.Team1Score] = 4 }));
        f.Step(3);

        var b = f.JoinLate(GameModes.TDM, "later");
        Assert.Equal(refTime, MatchFixture.Match(b).referenceTime);
        Assert.Equal(4, a.Do(() => Net.CurrentRoom!.CustomProperties[RoomProperties.Team1Score]));
        var me = b.Do(() => Net.LocalPlayer.CustomProperties);
        // The joiner's own properties do start afresh, as a spectator with no kills. What it must
        // leave alone is the room's table.
        Assert.Equal(TeamNames.Spectators, me[PlayerProperties.TeamName]);
        Assert.Equal(0, me[PlayerProperties.Kills]);
        Assert.True(MatchFixture.Match(b).isPaused);
    }

    /// <summary>
    /// A plain TestGame loads the real map without joining a room. The manager and the HUD still
    /// set their instance fields but disable themselves, and the empty property table shows that
    /// the usual spectator and score values were not written.
    /// </summary>
    [Fact]
    public void WithoutARoomTheMapsManagerAndHudSwitchThemselvesOff()
    {
        var g = new TestGame();
        Content.GameContent.Register(g.World);
        Content.GameContent.Start(g.World);
        g.Load(Content.OutpostMap.Name);
        g.Step(5);
        Assert.False(g.Do(() => RoomMultiplayerMenu.instance!.enabled));
        Assert.False(g.Do(() => IngameInterface.instance!.enabled));
        Assert.Null(g.Do(() => RoomMultiplayerMenu.instance!.Player));
        Assert.Empty(g.Do(() => Net.LocalPlayer.CustomProperties));
    }

    [Fact]
    public void LeavingTheRoomGoesBackToTheLobbyWithTheMessagesRunning()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var a = f[0];
        f.Spawn(a, TeamNames.Team1);
        a.Do(() => MatchFixture.Match(a).LeaveRoom());
        Assert.True(f.RunUntil(() => a.Do(() => Scenes.ActiveName) == ConnectMenu.LobbyScene, 300));
        f.Step(5);
        // Messages are held while scenes change, and without them running again the lobby's
        // callbacks and room list would not arrive.
        Assert.True(a.Do(() => Net.IsMessageQueueRunning));
        Assert.True(a.Do(() => Net.InLobby));
    }
}
