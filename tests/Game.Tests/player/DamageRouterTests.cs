/*
 * Fires bullets in the copies of one room and checks that health, deaths and scores agree on every
 * peer. DuelFixture stands the players ten units apart along z, and shots fly along +Z, by default
 * from z 5 at the second player. A player's bullet hurts only through the copy made with doDamage,
 * while a bot's bullet is replayed on each peer without it and still has to count once. Settle
 * must run before results are read, so that the bullet lands and the messages arrive.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class DamageRouterTests
{
    public enum Shot { OtherPlayersBody, OtherPlayersHead, TeamMate, ReplayedBullet, OwnBody }

    /// <summary>
    /// A bullet takes 20, and a head hit 30 more, which leaves 50. Survival and YouVsBots leave
    /// other players at 100, as do a team mate, a replay and the shooter's own body.
    /// </summary>
    [Theory]
    [InlineData(GameModes.DM, Shot.OtherPlayersBody, 80f)]
    [InlineData(GameModes.DM, Shot.OtherPlayersHead, 100f - 20f - DuelFixture.HeadExtra)]
    [InlineData(GameModes.TDM, Shot.OtherPlayersBody, 80f)]
    [InlineData(GameModes.TDM, Shot.TeamMate, 100f)]
    [InlineData(GameModes.Survival, Shot.OtherPlayersBody, 100f)]
    [InlineData(GameModes.YouVsBots, Shot.OtherPlayersBody, 100f)]
    [InlineData(GameModes.DM, Shot.ReplayedBullet, 100f)]
    [InlineData(GameModes.DM, Shot.OwnBody, 100f)]
    public void ABulletIsJudgedOnceByTheShootersCopyAndEveryPeerAgrees(string mode, Shot shot, float healthAfter)
    {
        string[] teams = shot == Shot.TeamMate ? [TeamNames.Team1, TeamNames.Team1] : [TeamNames.Team1, TeamNames.Team2];
        var f = new DuelFixture(mode, 2, teams);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        // Set only on the shooter's copy of the team mate, since that copy is where the hit is
        // judged.
        if (shot == Shot.TeamMate) a.Do(() => f.PlayerOf(b, a).GetComponent<PlayerDamage>()!.disableDamage = true);
        var victim = shot == Shot.OwnBody ? a : b;
        // The body box spans heights 0.3 to 1.7 and the head box 1.7 to 2.1, so 1 and 1.9 hit
        // their middles. The shooter stands at z 0, so the shot at its own body starts behind it.
        var from = shot switch
        {
            Shot.OwnBody => new Vector3(0, 1, -2),
            Shot.OtherPlayersHead => new Vector3(0, 1.9f, 5),
            _ => new Vector3(0, 1, 5),
        };
        f.Shoot(a, from, doDamage: shot != Shot.ReplayedBullet);
        if (shot == Shot.ReplayedBullet) f.Shoot(b, from, doDamage: false); // the same shot replayed on the victim's client
        f.Settle();
        Assert.Equal(healthAfter, f.HealthOf(victim, a));
        Assert.Equal(healthAfter, f.HealthOf(victim, b));
        Assert.Empty(a.Game.Errors);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void ABulletThatHitsAnotherPlayerSoundsWhereItHits()
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var a = f.Peers[0];
        var audio = a.Do(() => new GameObject("Sounds").AddComponent(new Audio()));
        var bullet = f.Shoot(a, new Vector3(0, 1, 5));
        // The sound can still be set after Shoot returns, because the bullet does not fly until
        // the game steps.
        a.Do(() => bullet.HitSound = new AudioClip("Flesh", 0.2f));
        f.Settle(3);
        // Single also proves that the hit sounded once.
        var sound = a.Do(() => audio.transform.Children.Select(t => (t.gameObject.name, t.position)).Single());
        Assert.Equal("SOUND_Flesh", sound.name);
        // on the victim's body
        var body = a.Do(() => f.PlayerOf(f.Peers[1], a).transform.position);
        // Height is left out: the shot flies at 1 while the player's origin is at its feet. The
        // body's front is 0.4 before its centre, within the 0.6 allowed.
        Assert.True(Vector2.Distance(new Vector2(sound.position.X, sound.position.Z), new Vector2(body.X, body.Z)) < 0.6f, $"the hit sounds at {sound.position}, the body stands at {body}");
    }

    [Fact]
    public void ABotsBulletReplayedOnEveryPeerHurtsThePlayerOnceThroughThePlayersOwnClient()
    {
        var f = new DuelFixture(GameModes.YouVsBots, 3);
        var victim = f.Peers[1];
        // every peer replays the bot's shot at the second player
        foreach (var peer in f.Peers) f.Shoot(peer, new Vector3(0, 1, 5), doDamage: false, firedByAi: true);
        f.Settle();
        // The bot's bullet takes 10 here; if all three replays counted, health would be 70.
        foreach (var peer in f.Peers) Assert.Equal(90f, f.HealthOf(victim, peer));
    }

    [Fact]
    public void AKillingBotBulletRaisesTheBotsScoreOnceInYouVsBots()
    {
        var f = new DuelFixture(GameModes.YouVsBots, 2);
        var victim = f.Peers[1];
        victim.Do(() => f.PlayerOf(victim, victim).GetComponent<PlayerDamage>()!.SetHealth(10)); // the owner's change reaches every copy
        f.Settle();
        Assert.Equal(10f, f.HealthOf(victim, f.Peers[0]));
        foreach (var peer in f.Peers) f.Shoot(peer, new Vector3(0, 1, 5), doDamage: false, firedByAi: true);
        f.Settle();
        Assert.True(f.DeadOn(victim, f.Peers[0]) && f.DeadOn(victim, victim));
        // Two peers replayed the shot that took health from 10 to 0, yet the bots score 1 and the
        // first peer's player, set as shooter of its own replay, gets no kill.
        Assert.Equal(1, f.Peers[0].Do(() => Net.CurrentRoom!.CustomProperties[RoomProperties.Team2Score]));
        Assert.Equal(1, f.Counter(victim, f.Peers[0], PlayerProperties.Deaths));
        Assert.Equal(0, f.Counter(f.Peers[0], f.Peers[0], PlayerProperties.Kills));
    }

    /// <summary>
    /// The bots' score follows the death a bot's bullet causes: from 10 the bullet kills and scores, and on a
    /// player a fall left at exactly 0 it takes health below 0 without a death and scores nothing.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(95f, true)]
    [InlineData(100f, false)]
    public void ABotBulletScoresForTheBotsExactlyWhenItKills(float fall, bool kills)
    {
        var f = new DuelFixture(GameModes.YouVsBots, 2);
        var victim = f.Peers[1];
        victim.Do(() => f.PlayerOf(victim, victim).GetComponent<PlayerDamage>()!.ApplyFallDamage(fall));
        f.Settle();
        // The fall alone must not have killed, even at 100, or the bullet would not be what
        // decides the result.
        Assert.False(f.DeadOn(victim, f.Peers[0]));
        foreach (var peer in f.Peers) f.Shoot(peer, new Vector3(0, 1, 5), doDamage: false, firedByAi: true);
        f.Settle();
        foreach (var peer in f.Peers)
        {
            Assert.Equal(kills, f.DeadOn(victim, peer));
            Assert.Equal(kills ? 1 : 0, peer.Do(() => Net.CurrentRoom!.CustomProperties[RoomProperties.Team2Score]));
        }
        if (!kills) Assert.Equal(-10f, f.HealthOf(victim, f.Peers[0]));
    }
}
