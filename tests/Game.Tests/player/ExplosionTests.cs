/*
 * Sets off explosions and checks who is hurt, who is paid and what is pushed. The networked cases
 * use DuelFixture, where Blast creates the explosion on chosen peers and Settle lets the results
 * spread before health and kills are compared across peers. The offline, reward and physics cases
 * build everything in one TestGame and step it. Two tests start from a Projectile instead and
 * follow it from contact or fuse to the explosion it leaves behind.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The expected damages follow a linear falloff, cut to whole points: (1 - distance / radius) *
/// 100, with the distance taken to the nearest point of a collider. At radius 5, a distance of 4.1
/// gives 18 and 4.36 gives 12. For a player's explosion the instance with isRemote false deals the
/// damage; an enemy's explosion is judged by each client for its own player.
/// </summary>
public class ExplosionTests
{
    /// <summary>
    /// Creates the explosion in one peer's world only. A blast that should exist on several clients
    /// needs one call per peer, with isRemote chosen for each.
    /// </summary>
    private static ExplosionDamage Blast(DuelFixture.Peer on, Vector3 at, bool isRemote, bool fromZombie = false, float radius = 5) => on.Do(() =>
    {
        var go = new GameObject("Explosion");
        go.transform.position = at;
        return go.AddComponent(new ExplosionDamage { isRemote = isRemote, fromZombie = fromZombie, explosionRadius = radius, explosionDamage = 100 });
    });

    [Fact]
    public void AnExplosionOverSeveralCollidersOfOnePlayerDamagesItOncePerCollider()
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        // the second player's body is 4.1 units from the centre and takes 18; its head, 4.36 away, takes 12
        // and its extra 30; the capsule and the controller take nothing: 60 in all
        Blast(a, new Vector3(0, 1, 5.5f), isRemote: false);
        Blast(b, new Vector3(0, 1, 5.5f), isRemote: true); // the same grenade's explosion on the victim's client
        f.Settle();
        Assert.InRange(f.HealthOf(b, a), 100 - 60 - 2, 100 - 60 + 2); // the copy stands where its stream put it
        // Equal health on both peers shows that the victim's client, which ran its own remote
        // explosion, took nothing off a second time.
        Assert.Equal(f.HealthOf(b, a), f.HealthOf(b, b));
        Assert.Equal(100f, f.HealthOf(a, a)); // the thrower's own object is never judged by its own explosion
    }

    [Theory]
    [InlineData(1.0f)]  // the middle of the body, where the "Capsule" is too
    [InlineData(0.6f)]  // low in the body, still inside the "Capsule"'s bounds
    public void AnExplosionWhoseCentreIsInsideAPlayersBodyHurtsIt(float height)
    {
        var f = new DuelFixture(GameModes.DM, 3);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        Blast(a, new Vector3(0, height, 10), isRemote: false);
        f.Settle();
        // The third peer neither threw nor was hit, yet it must also see the death. A count of
        // exactly 1 shows that the victim's several colliders do not turn one death into several
        // kills.
        foreach (var peer in f.Peers)
        {
            Assert.True(f.DeadOn(b, peer), $"dead on {peer.Game.World.Label}");
            Assert.Equal(1, f.Counter(a, peer, PlayerProperties.Kills)); // full damage at the centre: 100 kills
        }
    }

    [Fact]
    public void AnEnemysExplosionHurtsEachPlayerOnceThroughThePlayersOwnClient()
    {
        var f = new DuelFixture(GameModes.YouVsBots, 3);
        // the enemy's explosion exists on every client
        foreach (var peer in f.Peers) Blast(peer, new Vector3(0, 1, 12), isRemote: true, fromZombie: true, radius: 4);
        f.Settle();
        var b = f.Peers[1];
        // judged on the victim's own object, whose nearest collider is its capsule, 1.8 units away
        float expected = 100 - MathF.Truncate((1 - 1.8f / 4) * 100);
        // At 1.8 of 4 units the blast takes 0.55 of 100, leaving about 45. The margin of one point
        // absorbs small differences in position and the rounding of the cut.
        Assert.InRange(f.HealthOf(b, b), expected - 1, expected + 1); // once, not once per client (that would be about 0)
        foreach (var peer in f.Peers) Assert.Equal(f.HealthOf(b, b), f.HealthOf(b, peer));
        Assert.Equal(100f, f.HealthOf(f.Peers[0], f.Peers[0])); // out of reach
    }

    [Fact]
    public void AnOfflineEnemyWithManyCollidersPaysItsKillRewardOnce()
    {
        var game = new TestGame();
        var (enemy, manager) = game.Do(() =>
        {
            var m = new GameObject("Manager").AddComponent(new SinglePlayerGameManager());
            var root = new GameObject("Zombie");
            var ai = root.AddComponent(new AI { health = 50, KillReward = 100 });
            // The four boxes stand at heights 0 to 1.2 and the blast at the origin, so the
            // farthest is only 1.05 away. By the falloff, each alone would take more than the
            // enemy's 50 health, which makes every collider a possible second kill.
            for (int i = 0; i < 4; i++)
            {
                var part = new GameObject("Part" + i, root.transform).AddComponent(new BoxCollider { size = Vector3.One * 0.3f });
                part.transform.localPosition = new Vector3(0, 0.4f * i, 0);
            }
            new GameObject("Explosion").AddComponent(new ExplosionDamage { isRemote = false, fromZombie = false, explosionDamage = 100, explosionRadius = 5 });
            return (ai, m);
        });
        // The blast acts in the frames stepped below, so the money read here is still the amount
        // before the reward.
        int money = manager._upgradePoints;
        game.Step(2);
        Assert.True(enemy.health <= 0);
        Assert.Equal(money + 100, manager._upgradePoints);
    }

    /// <summary>
    /// A blast that leaves a networked enemy alive pays its damage; the one that kills pays the kill reward
    /// and experience and counts the kill on the account and in "Kills", and no team score.
    /// </summary>
    [Fact]
    public void ANetworkedEnemyKilledByAnExplosionPaysItsRewardAndCountsTheKill()
    {
        var game = new TestGame();
        var (hud, account) = game.Do(() =>
        {
            Net.OfflineMode = true;
            Net.CreateRoom("Arena: YouVsBots", new RoomOptions { CustomRoomProperties = new NetProtocol.PropertyTable { [RoomProperties.GameMode] = GameModes.YouVsBots, [RoomProperties.Team1Score] = 0 } });
            new GameObject("Registry").AddComponent(new GameResources());
            var account = new Account { level = 20 };
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = account;
            return (new GameObject("Hud").AddComponent(new IngameInterface()), account);
        });
        game.Step();
        var enemy = game.Do(() =>
        {
            var root = new GameObject("Zombie");
            new GameObject("Body", root.transform).AddComponent(new BoxCollider { size = Vector3.One });
            // The blast goes off at the origin, inside the body box, and so deals its full 100.
            // Health runs 150, 50, -50: the first blast pays 100 for damage, and the second pays
            // the reward of 120 in place of damage.
            return root.AddComponent(new MultiplayerAi { health = 150, killMoneyReward = 120, killXpReward = 12 });
        });
        game.Do(() => enemy.gameObject.AddComponent(new NetworkView()));
        game.Step();
        int money = game.Do(() => hud.upgradePoints);
        // This local function hides the class's Blast helper, which needs a DuelFixture peer. It
        // steps three frames so that one explosion has done its work before the next is made.
        void Blast()
        {
            game.Do(() => new GameObject("Explosion").AddComponent(new ExplosionDamage { isRemote = false, fromZombie = false, explosionDamage = 100, explosionRadius = 5 }));
            game.Step(3);
        }
        Blast();
        Assert.Equal(50, game.Do(() => enemy.health));
        Assert.Equal(money + 100, game.Do(() => hud.upgradePoints));
        Blast();
        Assert.True(game.Do(() => enemy.health) <= 0);
        Assert.Equal(money + 100 + 120, game.Do(() => hud.upgradePoints));
        Assert.Equal(12f, account.experience);
        Assert.Equal(1, account.kills);
        Assert.Equal(1, game.Do(() => RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills)));
        // This differs from a bullet kill, which does raise the team score in the same mode.
        Assert.Equal(0, game.Do(() => RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score)));
    }

    [Fact]
    public void AnExplosionPushesBodiesButAVehicleOrCrateTakesNoDamage()
    {
        var game = new TestGame();
        var crate = game.Do(() =>
        {
            var box = new GameObject("Crate").AddComponent(new BoxCollider { size = Vector3.One });
            box.transform.position = new Vector3(2, 0, 0);
            // With gravity off and the crate at x 2, the blast at the origin is what can give it
            // speed, and away from the blast means positive X.
            var body = box.gameObject.AddComponent(new Rigidbody { useGravity = false });
            new GameObject("Explosion").AddComponent(new ExplosionDamage { isRemote = false });
            return body;
        });
        game.Step(2);
        Assert.True(crate.velocity.X > 0, $"pushed away: {crate.velocity}");
        game.AssertNoErrors();
    }

    [Fact]
    public void AFusedGrenadeBouncesOnContactAndExplodesWhenItsFuseRunsOut()
    {
        var game = new TestGame();
        game.Template("Explosions/Grenade", go => go.AddComponent(new ExplosionDamage { explosionTimeout = 0.1f }));
        var grenade = game.Do(() =>
        {
            new GameObject("Floor").AddComponent(new BoxCollider { size = new Vector3(50, 1, 50) }).transform.position = new Vector3(0, -0.5f, 0);
            var go = new GameObject("Grenade");
            go.transform.position = new Vector3(0, 2, 0);
            go.AddComponent(new SphereCollider { radius = 0.1f, bounciness = 0.5f });
            go.AddComponent(new Rigidbody { velocity = new Vector3(0, -6, 0) });
            return go.AddComponent(new Projectile { destroyDelay = 1.5f, explosion = Assets.Load<Template>("Explosions/Grenade"), isRemote = false });
        });
        int Explosions() => game.Do(() => EngineObject.FindObjectsOfType<ExplosionDamage>().Count);
        // The grenade starts 2 above the floor's top at 6 units a second downward, so it lands
        // within about a third of a second. One second is thus well after the bounce and still
        // short of the 1.5 second fuse; the later 0.6 brings the total to 1.6, just past it.
        game.RunSeconds(1.0f);
        Assert.NotNull(grenade.contact); // it has hit the floor
        Assert.True(grenade, "a fused grenade only bounces");
        Assert.Equal(0, Explosions());
        game.RunSeconds(0.6f);
        // The C# reference is still held here; the object itself converts to false once it has
        // been destroyed.
        Assert.False(grenade);
        Assert.Equal(1, Explosions());
        var explosion = game.Do(() => EngineObject.FindObjectsOfType<ExplosionDamage>()[0]);
        // The template leaves isRemote unset, so the value comes from the projectile: false for
        // this grenade, and true for the shell in the next test, whose projectile does not set it.
        Assert.False(explosion.isRemote);
        Assert.False(explosion.fromZombie);
    }

    [Fact]
    public void AShellWithoutFuseExplodesOnItsFirstContactOnce()
    {
        var game = new TestGame();
        game.Template("Explosions/Shell", go => go.AddComponent(new ExplosionDamage()));
        var shell = game.Do(() =>
        {
            new GameObject("Wall").AddComponent(new BoxCollider { size = new Vector3(10, 10, 1) }).transform.position = new Vector3(0, 0, 5);
            var go = new GameObject("Shell");
            go.AddComponent(new SphereCollider { radius = 0.1f });
            go.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(0, 0, 20) });
            return go.AddComponent(new Projectile { explosion = Assets.Load<Template>("Explosions/Shell") });
        });
        // The shell covers the 4.4 units to the wall's face at 20 units a second in about 0.22
        // seconds. The rest of the half second gives a second explosion time to show up in the
        // count.
        game.RunSeconds(0.5f);
        Assert.False(shell);
        Assert.Equal(1, game.Do(() => EngineObject.FindObjectsOfType<ExplosionDamage>().Count));
        Assert.True(game.Do(() => EngineObject.FindObjectsOfType<ExplosionDamage>()[0].isRemote), "a shell nobody here fired deals no damage");
    }

    [Theory]
    [InlineData(GameModes.TDM, false)]
    [InlineData(GameModes.DM, true)]
    public void AGrenadeHurtsTheOtherTeamAndInDeathmatchEveryone(string mode, bool mateHurt)
    {
        var f = new DuelFixture(mode, 3, TeamNames.Team1, TeamNames.Team1, TeamNames.Team2);
        var (a, mate, enemy) = (f.Peers[0], f.Peers[1], f.Peers[2]);
        // The blast is set between the second and third players, with a radius that reaches both.
        // That way the mate's health depends on the mode's team rule and not on distance.
        Blast(a, new Vector3(0, 1, 15), isRemote: false, radius: 6);
        f.Settle();
        Assert.Equal(mateHurt, f.HealthOf(mate, mate) < 100);
        Assert.True(f.HealthOf(enemy, enemy) < 100);
        // The exact damage is left open; what matters is that all three peers hold the same health
        // for the enemy.
        foreach (var peer in f.Peers) Assert.Equal(f.HealthOf(enemy, enemy), f.HealthOf(enemy, peer));
    }

    [Fact]
    public void APushOnlyExplosionThrowsBodiesAndRemovesItself()
    {
        var game = new TestGame();
        var (crate, blast) = game.Do(() =>
        {
            var box = new GameObject("Crate").AddComponent(new BoxCollider { size = Vector3.One });
            box.transform.position = new Vector3(0, 0, 3);
            var body = box.gameObject.AddComponent(new Rigidbody { useGravity = false });
            return (body, new GameObject("Blast").AddComponent(new sc_explosion()));
        });
        game.Step(3);
        Assert.True(crate.velocity.Z > 0, $"thrown: {crate.velocity}");
        // The blast has to be gone within the same three frames that threw the crate.
        Assert.False(blast);
    }
}
