/*
 * Checks that a shot fired on one client appears on another as a copy that does no damage. Three
 * tests call the WeaponSync methods directly on a weapon built by ThirdPersonWeapon. The room test
 * drives the whole path instead, from a mouse tap on one peer's gun to the bullets counted in the
 * other peer's world. The last test covers the same first-person parts with no room around them.
 * Both weapon builders register their templates in the game first and only then load them by path.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class ShotReplicationTests
{
    /// <summary>
    /// Has to differ from the damage of the plain show bullet; if the two were equal, the shotgun
    /// test could not tell which of the templates had been used.
    /// </summary>
    private const int PelletDamage = 7;

    /// <summary>
    /// The WeaponScript made here is not added to any object. It only hands WeaponSync the kind,
    /// the name and the templates, so whatever shows up in the world comes from the sync call under
    /// test.
    /// </summary>
    private static WeaponSync ThirdPersonWeapon(TestGame game, WeaponScript.gunType kind, string name = "Gun", Transform? parent = null)
    {
        game.Template("Bullets/Show", go => go.AddComponent(new Bullet()));
        // the shotgun's pellet is told apart by its damage
        game.Template("Bullets/Pellet", go => go.AddComponent(new Bullet { damage = PelletDamage }));
        game.Template("Projectiles/Shell", go =>
        {
            go.AddComponent(new SphereCollider { radius = 0.05f });
            go.AddComponent(new Rigidbody { useGravity = false });
            go.AddComponent(new Projectile());
        });
        return game.Do(() =>
        {
            var weapon = new GameObject("ThirdPerson" + name, parent);
            weapon.AddComponent(new AudioSource { playOnAwake = false });
            var muzzle = new GameObject("Muzzle", weapon.transform);
            var model = new WeaponScript { GunType = kind, weaponName = name };
            model.machineGun.bullet = Assets.Load<Template>("Bullets/Show");
            model.ShotGun.bullet = Assets.Load<Template>("Bullets/Pellet");
            model.grenadeLauncher.projectile = Assets.Load<Template>("Projectiles/Shell");
            return weapon.AddComponent(new WeaponSync { firstPersonWeapon = model, firePoint = muzzle.transform });
        });
    }

    /// <summary>
    /// Finds the bullets of the whole world, whichever weapon fired them, so a test that counts
    /// them should let only one weapon shoot.
    /// </summary>
    private static List<Bullet> Bullets(TestGame game) => game.Do(() => EngineObject.FindObjectsOfType<Bullet>());

    /// <summary>
    /// The pellet count is sent as a float and its fraction is dropped: 7.9 gives 7, where rounding
    /// would give 8.
    /// </summary>
    [Theory]
    [InlineData(8f, 8)]
    [InlineData(7.9f, 7)]
    public void AShotgunReplaysTheWholeNumberOfPelletsForShowOnly(float sent, int pellets)
    {
        var game = new TestGame();
        var sync = ThirdPersonWeapon(game, WeaponScript.gunType.SHOTGUN);
        game.Step();
        game.Do(() => sync.syncShotGun(sent));
        var shown = Bullets(game);
        Assert.Equal(pellets, shown.Count);
        Assert.All(shown, b => Assert.False(b.doDamage || b.firedByAi));
        Assert.All(shown, b => Assert.Equal(PelletDamage, b.damage));
    }

    /// <summary>
    /// Both weapons are of the launcher kind and get the same call with the same argument. Only the
    /// name differs, so the name alone decides that the first call is ignored.
    /// </summary>
    [Fact]
    public void AHandGrenadesShotMessageIsIgnoredAndALaunchersReplaysAHarmlessShell()
    {
        var game = new TestGame();
        var grenade = ThirdPersonWeapon(game, WeaponScript.gunType.GRENADE_LAUNCHER, WeaponScript.GrenadeName);
        var launcher = ThirdPersonWeapon(game, WeaponScript.gunType.GRENADE_LAUNCHER, "Launcher");
        game.Step();
        // The grenade goes first, while the world holds no projectile; a shell already launched
        // would break the empty check.
        game.Do(() => grenade.syncGrenadeLauncher(20));
        Assert.Empty(game.Do(() => EngineObject.FindObjectsOfType<Projectile>()));
        game.Do(() => launcher.syncGrenadeLauncher(20));
        var shell = Assert.Single(game.Do(() => EngineObject.FindObjectsOfType<Projectile>()));
        Assert.True(shell.isRemote);
    }

    [Fact]
    public void ABotsShotFiresForShowWithItsFlag()
    {
        var game = new TestGame();
        var sync = ThirdPersonWeapon(game, WeaponScript.gunType.MACHINE_GUN);
        game.Step();
        game.Do(() => sync.Fire(firedByAi: true));
        var shown = Assert.Single(Bullets(game));
        Assert.True(shown.firedByAi);
        Assert.False(shown.doDamage);
    }

    private static WeaponScript FirstPersonGun(DuelFixture.Peer peer, WeaponScript.gunType kind)
    {
        peer.Game.Template("Bullets/Round", go => go.AddComponent(new Bullet()));
        return peer.Do(() =>
        {
            var weapon = new GameObject("FirstPersonGun", peer.Player.transform);
            weapon.transform.localPosition = new Vector3(0.3f, 1.5f, 0);
            weapon.transform.localRotation = MathX.Euler(0, 180, 0); // away from the other player
            var muzzle = new GameObject("Muzzle", weapon.transform);
            var gun = new WeaponScript { GunType = kind, weaponName = "Gun", firePoint = muzzle.transform, singleFire = true };
            // Both kinds share one template, so the same builder serves the machine gun and the
            // shotgun rows.
            gun.machineGun.bullet = gun.ShotGun.bullet = Assets.Load<Template>("Bullets/Round");
            weapon.AddComponent(gun);
            weapon.AddComponent(new WeaponSync_Catcher());
            return gun;
        });
    }

    /// <summary>
    /// The builder leaves the pellet count alone, so 5 is what a shotgun fires by default, against
    /// one bullet for the machine gun.
    /// </summary>
    [Theory]
    [InlineData(WeaponScript.gunType.MACHINE_GUN, 1)]
    [InlineData(WeaponScript.gunType.SHOTGUN, 5)]
    public void InARoomAShotIsReplayedOnTheOtherPeersCopyWithoutDamage(WeaponScript.gunType kind, int shownBullets)
    {
        var f = new DuelFixture(GameModes.DM, 2);
        var (a, b) = (f.Peers[0], f.Peers[1]);
        var gun = FirstPersonGun(a, kind);
        // The player of a as it exists in b's world, so it may only be touched through b.Do.
        var copy = f.PlayerOf(a, b);
        var shown = ThirdPersonWeapon(b.Game, kind, parent: b.Do(() => copy.transform));
        b.Do(() =>
        {
            copy.GetComponent<PlayerNetworkController>()!.currentActiveWeapon = shown.gameObject;
            shown.transform.rotation = MathX.Euler(0, 180, 0); // the shown shots fly off into the open
        });
        f.Settle(2);
        a.Game.Input.TapMouseButton(WeaponKeys.FireButton);
        f.Settle(3);
        // Counts only bullets without damage: a shot replayed with damage would be left out and
        // the number would fall short.
        Assert.Equal(shownBullets, b.Do(() => EngineObject.FindObjectsOfType<Bullet>().Count(x => !x.doDamage)));
        // Gives a stray bullet time to land before the health is read.
        f.Settle(30);
        Assert.Equal(100f, f.HealthOf(b, b));
        Assert.Empty(a.Game.Errors);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void OutsideARoomTheFirstPersonWeaponForwardsNothing()
    {
        var f = new ShooterFixture(WeaponScript.gunType.MACHINE_GUN, tune: g => g.singleFire = true);
        f.Game.Do(() =>
        {
            // The networking parts are all present and only the room is missing, so the room is
            // what the result depends on.
            f.Player.AddComponent(new NetworkView());
            f.Player.AddComponent(new PlayerNetworkController());
            f.Gun.gameObject.AddComponent(new WeaponSync_Catcher());
        });
        f.Game.Step();
        f.Game.Input.TapMouseButton(WeaponKeys.FireButton);
        f.Game.Step();
        // One round of 40 is gone, so the gun did fire and the clean log is not just the result of
        // nothing having happened.
        Assert.Equal(39, f.Gun.machineGun.bulletsLeft);
        f.Game.AssertNoErrors(); // a call on a view outside a room would be logged as an error
    }
}
