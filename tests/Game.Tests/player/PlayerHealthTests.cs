using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class PlayerHealthTests
{
    private static void Hit(DuelFixture f, DuelFixture.Peer hitter, DuelFixture.Peer victim, float damage) =>
        hitter.Do(() => f.PlayerOf(victim, hitter).GetComponent<PlayerDamage>()!.TotalDamage(damage));

    /// <summary>One hit of a script: "D" and its damage a player's hit by A, "A" an enemy's hit reported by B's own client.</summary>
    private static void Take(DuelFixture f, DuelFixture.Peer a, DuelFixture.Peer b, string hit)
    {
        float d = float.Parse(hit[1..], System.Globalization.CultureInfo.InvariantCulture);
        if (hit[0] == 'D') Hit(f, a, b, d);
        else b.Do(() => f.PlayerOf(b, b).GetComponent<PlayerDamage>()!.ICEDoDamage(d));
    }

    /// <summary>A script of hits (see <see cref="Take"/>), separated by spaces, each settled on every peer before the next.</summary>
    private static void Play(DuelFixture f, DuelFixture.Peer a, DuelFixture.Peer b, string script)
    {
        foreach (var hit in script.Split(' '))
        {
            Take(f, a, b, hit);
            f.Settle();
        }
    }

    [Theory]
    [InlineData(new[] { 100f }, false, 0f)]           // 100 at 100 hp: alive at exactly 0
    [InlineData(new[] { 60f, 40f }, false, 0f)]
    [InlineData(new[] { 100f, 1f }, true, 0f)]        // at 0, the next hit of any damage kills
    [InlineData(new[] { 99f }, false, 1f)]
    [InlineData(new[] { 60f, 60f }, true, 0f)]        // two hits in one frame: one death
    [InlineData(new[] { 100f, 100f, 5f }, true, 0f)]  // hits on the dead change nothing
    public void EveryPeerReachesTheSameHealthAndTheSameSingleDeath(float[] hitsInOneFrame, bool dies, float health)
    {
        var f = new DuelFixture(GameModes.TDM, 2, TeamNames.Team1, TeamNames.Team2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        foreach (var d in hitsInOneFrame) Hit(f, a, b, d);
        f.Settle();
        f.AssertOnEveryPeer(b, dies, health);
        f.AssertCounts(b, dies ? 1 : 0, a, dies ? 1 : 0);
        foreach (var peer in f.Peers)
            Assert.Equal(dies ? 1 : 0, peer.Do(() => (int)Net.CurrentRoom!.CustomProperties[RoomProperties.Team1Score]!));
        Assert.Equal(dies ? 1 : 0, a.Account.kills);
        Assert.Equal(dies ? 1 : 0, b.Account.deaths);
        Assert.Equal(0, a.Account.deaths);
        if (dies)
        {
            f.Settle(20);
            Assert.Empty(f.Copies(a)); // the owner removed the dead player from every peer
        }
    }

    /// <summary>A kill raises the score of the killer's own team on every peer, in "DM" as in a team mode.</summary>
    [Theory]
    [InlineData(GameModes.TDM, TeamNames.Team1, TeamNames.Team2, 1, 0)]
    [InlineData(GameModes.TDM, TeamNames.Team2, TeamNames.Team1, 0, 1)]
    [InlineData(GameModes.DM, TeamNames.Team2, TeamNames.Team2, 0, 1)]
    public void AKillRaisesTheScoreOfTheKillersTeam(string mode, string killerTeam, string victimTeam, int team1Score, int team2Score)
    {
        var f = new DuelFixture(mode, 2, killerTeam, victimTeam);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Hit(f, a, b, 101);
        f.Settle();
        f.AssertOnEveryPeer(b, dead: true);
        foreach (var peer in f.Peers)
            Assert.Equal((team1Score, team2Score), peer.Do(() => (
                RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score),
                RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team2Score))));
    }

    /// <summary>"D" is a player's hit by A, "A" an enemy's hit reported by B's own client, one at a time.</summary>
    [Theory]
    [InlineData("A90 A10", true, false, 0f)]          // an enemy's hit that takes 10 to 0 kills
    [InlineData("D100 A10", false, false, -10f)]      // at 0 an enemy's hit does not kill: health goes below 0
    [InlineData("D100 A10 A10", false, false, -20f)]  // and stays there
    [InlineData("D100 A10 D1", true, true, 0f)]       // until a player's hit kills
    public void AnEnemysHitNeverKillsAPlayerAlreadyAtZero(string hits, bool dies, bool killCredited, float health)
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Play(f, a, b, hits);
        f.AssertOnEveryPeer(b, dies, health);
        f.AssertCounts(b, dies ? 1 : 0, a, killCredited ? 1 : 0);
    }

    /// <summary>The owner's damage overlay after its last hit: a player's hit always shows it, an enemy's only from above 0.</summary>
    [Theory]
    [InlineData("D50", "A10", true)]
    [InlineData("D100", "A10", false)]
    [InlineData("D100 A10", "D1", true)]
    public void TheOwnersOverlayShowsAnEnemysHitOnlyWhileThePlayerStandsAboveZero(string before, string last, bool shown)
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Play(f, a, b, before);
        f.Settle(120); // the earlier hits' overlay has faded
        Take(f, a, b, last);
        f.Settle();
        Assert.Equal(shown, b.Do(() => b.Player.GetComponent<PlayerDamage>()!.fadeValueB) > 1);
    }

    [Fact]
    public void TwoShootersWhoseHitsTogetherKillAgreeOnOneKiller()
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (a, b, c) = (f.Peers[0], f.Peers[1], f.Peers[2]);
        Hit(f, a, c, 60);
        Hit(f, b, c, 60);
        f.Settle();
        int kills = f.Counter(a, a, PlayerProperties.Kills) + f.Counter(b, a, PlayerProperties.Kills);
        Assert.Equal(1, kills);
        foreach (var peer in f.Peers)
            Assert.Equal((f.Counter(a, a, PlayerProperties.Kills), f.Counter(b, a, PlayerProperties.Kills)),
                (f.Counter(a, peer, PlayerProperties.Kills), f.Counter(b, peer, PlayerProperties.Kills)));
        Assert.Equal(1, a.Account.kills + b.Account.kills);
    }

    [Fact]
    public void AnEnemysHitKillsByTheSameRuleAndCreditsNoOne()
    {
        var f = new DuelFixture(GameModes.YouVsBots, 3);
        var (master, b, c) = (f.Peers[0], f.Peers[1], f.Peers[2]);
        void Enemy(DuelFixture.Peer by, DuelFixture.Peer victim, float d) => by.Do(() => f.PlayerOf(victim, by).GetComponent<PlayerDamage>()!.ICEDoDamage(d));
        Enemy(b, b, 90);          // a bot's bullet, judged by the victim's own client
        Enemy(master, b, 10);     // an enemy's strike, decided by the master that runs the enemies
        Enemy(c, b, 5);           // another peer's copy of either: not its call
        Enemy(c, master, 5);
        f.Settle();
        f.AssertOnEveryPeer(b, dead: true);
        Assert.Equal(1, f.Counter(b, master, PlayerProperties.Deaths));
        Assert.Equal(100f, f.HealthOf(master, c));
        Assert.Equal(0, f.Counter(master, b, PlayerProperties.Kills) + f.Counter(c, b, PlayerProperties.Kills));
    }

    [Theory]
    [InlineData("forged hitter")]
    [InlineData("no damage")]
    [InlineData("negative damage")]
    [InlineData("absurd damage")]
    [InlineData("enemy hit from a copy")]
    [InlineData("team swap from a copy")]
    public void ForgedOrAbsurdDamageCallsAreRefusedByEveryPeer(string forgery)
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (a, b, c) = (f.Peers[0], f.Peers[1], f.Peers[2]);
        c.Do(() =>
        {
            var view = f.PlayerOf(b, c).GetComponent<NetworkView>()!;
            var someoneElse = Net.CurrentRoom!.GetPlayer(a.ActorNumber)!;
            switch (forgery)
            {
                case "forged hitter": view.RPC("DoDamage", RpcTarget.All, 50f, someoneElse); break;
                case "no damage": view.RPC("DoDamage", RpcTarget.All, 0f, Net.LocalPlayer); break;
                case "negative damage": view.RPC("DoDamage", RpcTarget.All, -50f, Net.LocalPlayer); break;
                case "absurd damage": view.RPC("DoDamage", RpcTarget.All, float.PositiveInfinity, Net.LocalPlayer); break;
                case "enemy hit from a copy": view.RPC("AiDoDamage", RpcTarget.All, 50f); break;
                case "team swap from a copy": view.RPC("DoSwapTeams", RpcTarget.All); break;
            }
        });
        f.Settle(20);
        f.AssertOnEveryPeer(b, dead: false, 100f);
        Assert.True(b.Do(() => f.PlayerOf(b, b) != null));
        Assert.Contains(b.Game.World.Log.Entries, e => e.Message.Contains("refused"));
    }

    [Fact]
    public void SpawnProtectionIgnoresEveryHit()
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        foreach (var peer in f.Peers) peer.Do(() => f.PlayerOf(b, peer).GetComponent<PlayerNetworkController>()!.IsSpawnProtected = true);
        Hit(f, a, b, 500);
        f.Settle();
        foreach (var peer in f.Peers) Assert.Equal(100f, f.HealthOf(b, peer));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    [InlineData(3, true)]
    public void HitsAcrossTheEndOfSpawnProtectionCountTheSameOnEveryPeer(int players, bool oneLethalHitAtTheEnd)
    {
        var f = new DuelFixture(GameModes.DM, players);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        PlayerNetworkController Pnc(DuelFixture.Peer on) => f.PlayerOf(b, on).GetComponent<PlayerNetworkController>()!;
        // b has just spawned: protected everywhere, a third of a second left on its own clock
        foreach (var peer in f.Peers) peer.Do(() => Pnc(peer).IsSpawnProtected = true);
        b.Do(() => Pnc(b).SpawnProtectionTimer = 0.35f);
        f.Settle(1);
        for (int frame = 0; frame < 50; frame++)
        {
            if (!oneLethalHitAtTheEnd) Hit(f, a, b, 1);
            else if (!b.Do(() => Pnc(b).IsSpawnProtected)) { Hit(f, a, b, 101); break; } // the frame the victim's own client calls it over
            f.Settle(1);
        }
        f.Settle(8);
        if (oneLethalHitAtTheEnd)
        {
            f.AssertCounts(b, 1, a, 1); // the kill is credited: the hitter's copy died too
            return;
        }
        float owners = f.HealthOf(b, b);
        Assert.InRange(owners, 51, 99);
        foreach (var peer in f.Peers) Assert.Equal(owners, f.HealthOf(b, peer));
    }

    /// <summary>
    /// A late joiner goes by the owner's kept state: a player at exactly 0 or below it is alive there as in the
    /// room, an enemy's hit still does not kill it and the next player's hit does, alike on every peer.
    /// </summary>
    [Theory]
    [InlineData("D100", 0f)]
    [InlineData("D100 A10", -10f)]
    public void ALateJoinerAgreesThatAPlayerAtOrBelowZeroIsAliveUntilAPlayersHit(string hits, float health)
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Play(f, a, b, hits);
        var late = f.JoinLate();
        Assert.Equal(health, f.HealthOf(b, late));
        Assert.False(f.DeadOn(b, late));
        Take(f, a, b, "A10");
        f.Settle();
        f.AssertOnEveryPeer(b, dead: false, health - 10);
        Hit(f, late, b, 1);
        f.Settle();
        f.AssertOnEveryPeer(b, dead: true);
        f.AssertCounts(b, 1, late, 1);
    }

    [Fact]
    public void ALateJoinerHoldsTheHealthAndProtectionTheOthersHoldAndItsKillIsCredited()
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Hit(f, a, b, 50);
        f.Settle();
        Hit(f, a, b, 30);
        f.Settle();
        var late = f.JoinLate();
        Assert.Equal(20f, f.HealthOf(b, late));
        Assert.False(late.Do(() => f.PlayerOf(b, late).GetComponent<PlayerNetworkController>()!.IsSpawnProtected));
        Assert.False(f.DeadOn(b, late));
        Hit(f, late, b, 80);
        f.Settle();
        f.AssertCounts(b, 1, late, 1);
        foreach (var peer in f.Peers) Assert.Equal(0, f.Counter(a, peer, PlayerProperties.Kills));
        Assert.Equal(1, late.Account.kills);
    }

    /// <summary>A room whose members may each keep only about 1,500 bytes for late joiners: a few dozen kept calls.</summary>
    private static NetService.ServiceOptions SmallShares => new() { MaxCachedBytesPerRoom = 12 * 1500, MinCachedBytesPerMember = 0 };

    private static int ViewOf(DuelFixture.Peer owner) => owner.Do(() => owner.Player.GetComponent<NetworkView>()!.ViewId);

    [Fact]
    public void HitsOnAPlayerWhoHealsHimselfFillNoShareAndTheHittersNextKillCountsEverywhere()
    {
        var f = new DuelFixture(SmallShares, GameModes.DM, 4);
        var (a, b, c, e) = (f.Peers[0], f.Peers[1], f.Peers[2], f.Peers[3]);
        Hit(f, b, a, 30);
        f.Settle();
        var keptBefore = f.Net.Network.Service.KeptFor(DuelFixture.RoomName);
        int eView = ViewOf(e);
        for (int frame = 0; frame < 40; frame++)
        {
            // e, a modified client, heals itself every frame and so never dies; c keeps hitting it
            e.Raw.Send(new RemoteCallMessage(eView, RpcTarget.AllViaServer, "SyncHealth", [100f]));
            for (int i = 0; i < 5; i++) Hit(f, c, e, 5);
            f.Settle(1);
        }
        f.Settle();
        var keptAfter = f.Net.Network.Service.KeptFor(DuelFixture.RoomName);
        Hit(f, c, b, 120);
        f.Settle(20);
        f.AssertCounts(b, 1, c, 1, on: f.Peers.Where(p => p != b));
        Assert.Equal(1, c.Account.kills);
        Assert.Equal(1, b.Account.deaths);
        // what the room keeps for late joiners did not grow with 200 hits: e's one health state at most
        Assert.InRange(keptAfter.Events, keptBefore.Events, keptBefore.Events + 1);

        var late = f.JoinLate();
        Assert.Equal(70f, f.HealthOf(a, late));
        Assert.Equal(f.HealthOf(e, a), f.HealthOf(e, late));
    }

    /// <summary>
    /// Two games of one modified client take turns in the master's seat: the master fills its share of what the room
    /// keeps, leaves and joins again, and the other has the seat. A player who joins after twenty turns (more than the
    /// room's whole cache, were what a master leaves not counted) is still made, and its health after a hit reaches a
    /// later joiner.
    /// </summary>
    [Fact]
    public void TakingTurnsInTheMastersSeatLeavesRoomForAJoinersPlayerAndItsHealth()
    {
        var f = new DuelFixture(SmallShares, GameModes.DM, 2);
        for (int turn = 0; turn < 20; turn++)
        {
            var master = f.Peers.Single(p => p.Do(() => Net.IsMasterClient));
            // big calls, then small ones to the last few bytes of its share
            foreach (int size in Enumerable.Repeat(300, 8).Concat(Enumerable.Repeat(1, 40)))
                master.Raw.Send(new RemoteCallMessage(1, RpcTarget.AllBufferedViaServer, "Padding", [new string('x', size)]));
            f.Settle();
            master.Do(() => Net.LeaveRoom());
            Assert.True(f.Net.RunUntil(() => master.Do(() => Net.InLobby)));
            master.Do(() => Net.JoinRoom(DuelFixture.RoomName));
            Assert.True(f.Net.RunUntil(() => master.Do(() => Net.InRoom)));
        }
        var honest = f.JoinLate();
        honest.Do(() =>
        {
            honest.Player = Net.Instantiate(DuelFixture.PlayerPath, new Vector3(0, 0, 30), Quaternion.Identity)!;
            honest.Match.Player = honest.Player;
        });
        f.Settle(90);
        Assert.True(honest.Do(() => (bool)honest.Player), "the joiner's player was refused");
        Hit(f, f.Peers[0], honest, 30);
        f.Settle(20);
        var late = f.JoinLate();
        Assert.Equal(70f, f.HealthOf(honest, late));
    }

    [Fact]
    public void NeitherTheMasterNorTheOwnerTakesAPlayersHealthOrProtectionFromALateJoiner()
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (master, b, c) = (f.Peers[0], f.Peers[1], f.Peers[2]);
        Hit(f, c, b, 30);
        f.Settle();
        // a modified master takes every kept call of b's player out of the room's cache; then b itself does
        int bView = ViewOf(b);
        master.Raw.Send(new RemoveKeptCallsMessage(bView, ["DoDamage", "SpawnProtectionEnded"]));
        master.Raw.Send(new RemoveKeptCallsMessage(bView, []));
        f.Settle();
        var late = f.JoinLate();
        Assert.Equal(70f, f.HealthOf(b, late));
        Assert.False(late.Do(() => f.PlayerOf(b, late).GetComponent<PlayerNetworkController>()!.IsSpawnProtected));
        b.Raw.Send(new RemoveKeptCallsMessage(bView, []));
        Hit(f, c, b, 20);
        f.Settle();
        var later = f.JoinLate();
        Assert.Equal(50f, f.HealthOf(b, later));
        Assert.False(later.Do(() => f.PlayerOf(b, later).GetComponent<PlayerNetworkController>()!.IsSpawnProtected));
        Hit(f, later, b, 60);
        f.Settle();
        foreach (var peer in f.Peers)
        {
            Assert.True(peer == b || f.DeadOn(b, peer) || f.Copies(peer).All(p => peer.Do(() => p.GetComponent<NetworkView>()!.OwnerActorNr) != b.ActorNumber));
            Assert.Equal(1, f.Counter(later, peer, PlayerProperties.Kills));
        }
    }

    [Fact]
    public void ALateJoinerWhoArrivesBetweenADeathAndTheBodysRemovalSeesThePlayerDead()
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        var late = f.ConnectLate();
        Hit(f, a, b, 101);
        f.JoinLate(late, settle: 0);
        // the owner removes its dead player 0.2 s after the death; until then the joiner holds it dead too
        Assert.True(f.DeadOn(b, late));
        Assert.Equal(0f, f.HealthOf(b, late));
        Assert.Equal(0, f.Counter(late, late, PlayerProperties.Kills));
        f.Settle(30);
        Assert.DoesNotContain(f.Copies(late), c => late.Do(() => c.GetComponent<NetworkView>()!.OwnerActorNr) == b.ActorNumber);
    }

    [Fact]
    public void FallDamageIsTheOwnersAndCountsAsNoKill()
    {
        var f = new DuelFixture(GameModes.TDM, 2, TeamNames.Team1, TeamNames.Team2);
        var b = f.Peers[1];
        b.Do(() => f.PlayerOf(b, b).GetComponent<PlayerDamage>()!.ApplyFallDamage(150));
        f.Settle();
        f.AssertOnEveryPeer(b, dead: true);
        Assert.Equal(1, f.Counter(b, b, PlayerProperties.Deaths));
        Assert.Equal(0, f.Counter(b, b, PlayerProperties.Kills));
        Assert.Equal(0, b.Do(() => (int)Net.CurrentRoom!.CustomProperties[RoomProperties.Team2Score]!));
    }

    [Fact]
    public void ACopyHasHitBoxesAndTheOwnersObjectNone()
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Assert.Empty(a.Do(() => a.Player.GetComponentsInChildren<HitBox>()));
        Assert.Empty(a.Do(() => a.Player.GetComponentsInChildren<BoxCollider>()));
        var boxes = b.Do(() => f.PlayerOf(a, b).GetComponentsInChildren<HitBox>());
        Assert.Equal([0f, DuelFixture.HeadExtra], boxes.Select(h => h.maxDamage));
    }
}
