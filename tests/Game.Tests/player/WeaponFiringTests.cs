/*
 * Pins how WeaponScript turns the trigger and the reload key into shots, launches and reloads,
 * with the ammunition counts as the main evidence. A test tunes the gun of a ShooterFixture, holds
 * or taps an input, lets frames pass with Step or Seconds and then reads the counts and flags.
 * Within a frame the kind step acts on the fire flag before the input step refreshes it. A press
 * therefore shows its shot a frame late, and a flag that was left set can still fire after the
 * trigger is up.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class WeaponFiringTests
{
    /// <summary>
    /// A property is not a constant, so the InlineData rows still have to spell the enum value out.
    /// </summary>
    private static WeaponScript.gunType MG => WeaponScript.gunType.MACHINE_GUN;

    /// <summary>
    /// One second at 0.05 s a round makes 20 rounds, while a frame lasts about 0.033 s. A gun that
    /// counted its interval anew from the frame of each shot would fire only every second frame, 15
    /// rounds in all, and fall out of the range.
    /// </summary>
    [Fact]
    public void AHeldTriggerFiresEveryRoundThatFellDueAlsoBelowTheFireRate()
    {
        // 20 rounds a second at 30 frames a second: about two rounds a frame
        var f = new ShooterFixture(MG, fps: 30, tune: g => { g.machineGun.bulletsPerClip = 100; g.machineGun.fireRate = 0.05f; });
        f.Hold(true);
        f.Seconds(1f);
        int fired = 100 - f.Gun.machineGun.bulletsLeft;
        Assert.InRange(fired, 19, 21);
        f.Hold(false);
        f.Seconds(0.5f);
        // Compares with the count at release: once the trigger is up, no overdue round may follow.
        Assert.Equal(fired, 100 - f.Gun.machineGun.bulletsLeft);
        Assert.True(f.Motor.canRun);
    }

    /// <summary>
    /// Two seconds at 0.05 s a round make 40 rounds whatever the frame rate. At 5 frames a second
    /// each frame lasts 0.2 s and has to yield four rounds; at 240 a round falls due only every
    /// twelfth frame.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void AHeldMachineGunFiresOnceAnIntervalAtEveryFrameRate(int fps)
    {
        // A magazine of 200 is far more than the 40 rounds expected, so no reload can interrupt
        // the count.
        var f = new ShooterFixture(MG, fps, tune: g => { g.machineGun.bulletsPerClip = 200; g.machineGun.fireRate = 0.05f; });
        f.Seconds(1.3f); // the clock well past its start, where the rounding of its float shows
        f.Hold(true);
        f.Seconds(2f);
        f.Hold(false);
        f.Seconds(0.5f);
        Assert.Equal(40, 200 - f.Gun.machineGun.bulletsLeft);
    }

    /// <summary>A launcher whose shell leaves a while after the throw starts, with one round, held down.</summary>
    [Theory]
    [InlineData(1, 1.5f)]
    [InlineData(3, 1.5f)]
    [InlineData(3, 0.4f)]
    [InlineData(15, 1.5f)]
    [InlineData(60, 1.5f)]
    [InlineData(240, 0.4f)]
    public void ALauncherWithAShotDelayNeverLaunchesMoreThanItHas(int fps, float shotDelay)
    {
        var f = new ShooterFixture(WeaponScript.gunType.GRENADE_LAUNCHER, fps, tune: g => { g.grenadeLauncher.ammoCount = 1; g.grenadeLauncher.shotDelay = shotDelay; });
        // Launches are counted by the Rigidbody that each shell carries, so the template needs
        // one.
        f.Game.Template(ShooterFixture.ShellPath, go => go.AddComponent(new Rigidbody { useGravity = false }));
        f.Game.Do(() => f.Gun.grenadeLauncher.projectile = Assets.Load<Template>(ShooterFixture.ShellPath));
        // Keeps the lowest count seen in any frame; a count that fell to -1 and was put right
        // again would escape the check at the end.
        int lowest = 1;
        f.Hold(true);
        // four seconds of game time (a frame is cut to a third of a second)
        int frames = (int)MathF.Ceiling(4 / MathF.Min(1f / fps, 1f / 3));
        // At 1 and at 3 frames a second alike this makes 12 frames, since the time of a frame
        // comes to a third of a second in both. That is time enough for a second launch even with
        // the delay of 1.5 s.
        for (int i = 0; i < frames; i++)
        {
            f.Game.Step();
            lowest = Math.Min(lowest, f.Gun.grenadeLauncher.ammoCount);
        }
        f.Hold(false);
        Assert.Equal(1, f.Game.Do(() => EngineObject.FindObjectsOfType<Rigidbody>().Count));
        Assert.Equal(0, f.Gun.grenadeLauncher.ammoCount);
        Assert.Equal(0, lowest);
    }

    /// <summary>
    /// What moves is the smaller of the reserve and the room left in the magazine: 40 - 3 = 37
    /// rounds out of 100 leave 63. Magazine and reserve together hold the same number before and
    /// after in every row.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 40, 13, 0)]    // the whole reserve goes in
    [InlineData(3, 100, 40, 40, 63)]  // as much as the magazine lacks
    [InlineData(0, 40, 40, 40, 0)]    // exactly enough
    [InlineData(5, 0, 40, 5, 0)]      // nothing in reserve: nothing moves
    public void AReloadMovesRoundsFromTheReserve(int magazine, int reserve, int perClip, int magazineAfter, int reserveAfter) =>
        Assert.Equal((magazineAfter, reserveAfter), WeaponScript.Reloaded(magazine, reserve, perClip));

    /// <summary>
    /// The machine gun rows count on the default magazine of 40, the shotgun rows on the 7 set
    /// below: 2 rounds and a reserve of 5 just fill it.
    /// </summary>
    [Theory]
    [InlineData(WeaponScript.gunType.MACHINE_GUN, 3, 100, 40, 63)]
    [InlineData(WeaponScript.gunType.SHOTGUN, 2, 5, 7, 0)]
    [InlineData(WeaponScript.gunType.MACHINE_GUN, 40, 10, 40, 10)] // a full magazine ignores the key
    [InlineData(WeaponScript.gunType.SHOTGUN, 1, 0, 1, 0)]          // so does an empty reserve
    public void KeyRReloadsAGunFromItsOwnReserve(WeaponScript.gunType kind, int magazine, int reserve, int magazineAfter, int reserveAfter)
    {
        var f = new ShooterFixture(kind, tune: g => { g.ShotGun.bulletsPerClip = 7; });
        f.Game.Do(() =>
        {
            if (kind == MG) { f.Gun.machineGun.bulletsLeft = magazine; f.Gun.machineGun.clips = reserve; }
            else { f.Gun.ShotGun.bulletsLeft = magazine; f.Gun.ShotGun.clips = reserve; }
        });
        f.Game.Input.TapKey(WeaponKeys.Reload);
        f.Game.Step(2);
        // A reload is expected exactly where the row changes the magazine, so the rows need no
        // extra flag.
        bool reloads = magazine != magazineAfter;
        Assert.Equal(reloads, f.Gun.isReload);
        if (reloads) Assert.False(f.Gun.canAim);
        // Outlasts the default reload time, so the counts are read after the rounds have moved.
        f.Seconds(2.1f);
        Assert.False(f.Gun.isReload);
        var (m, r) = kind == MG ? (f.Gun.machineGun.bulletsLeft, f.Gun.machineGun.clips) : (f.Gun.ShotGun.bulletsLeft, f.Gun.ShotGun.clips);
        Assert.Equal((magazineAfter, reserveAfter), (m, r));
        Assert.True(f.Gun.canAim);
    }

    /// <summary>
    /// A launcher has no magazine to fill: isReload here marks the wait after a launch, and
    /// ammoCount drops by launches only.
    /// </summary>
    [Fact]
    public void ALauncherReloadIsAPauseThatSpacesItsShots()
    {
        var f = new ShooterFixture(WeaponScript.gunType.GRENADE_LAUNCHER, tune: g => g.grenadeLauncher.ammoCount = 3);
        f.Hold(true);
        f.Game.Step(2); // the kind step acts on the request of the frame before
        Assert.Equal(2, f.Gun.grenadeLauncher.ammoCount);
        Assert.True(f.Gun.isReload);
        // The trigger stays held throughout, so only the pause holds the next shell back: nothing
        // at 0.9 s, one more by 1.1 s.
        f.Seconds(0.9f);
        Assert.Equal(2, f.Gun.grenadeLauncher.ammoCount);
        f.Seconds(0.2f);
        Assert.Equal(1, f.Gun.grenadeLauncher.ammoCount); // at most one round a second with the defaults
        // Pressed during the pause after the second launch, the key must neither cut the wait
        // short nor change the count.
        f.Game.Input.TapKey(WeaponKeys.Reload);
        f.Seconds(0.1f);
        Assert.Equal(1, f.Gun.grenadeLauncher.ammoCount);
    }

    [Fact]
    public void TheShotThatEmptiesTheMagazineReloadsASecondLaterUnlessTheWeaponIsPutAway()
    {
        var f = new ShooterFixture(MG, tune: g => { g.machineGun.bulletsPerClip = 2; g.machineGun.clips = 4; g.machineGun.reloadTime = 0.5f; });
        f.Hold(true);
        f.Seconds(0.2f);
        f.Hold(false);
        Assert.Equal(0, f.Gun.machineGun.bulletsLeft);
        Assert.True(f.Gun.noBullets);
        // Covers the second of waiting and the 0.5 s of the reload itself. Two of the four rounds
        // in reserve move, which leaves 2 and 2.
        f.Seconds(1.6f);
        Assert.Equal((2, 2), (f.Gun.machineGun.bulletsLeft, f.Gun.machineGun.clips));
        Assert.False(f.Gun.noBullets);

        f.Hold(true);
        f.Seconds(0.2f);
        f.Hold(false);
        // Comes before the waiting second is over, so the reload is still pending when the weapon
        // goes away.
        f.Game.Do(() => { f.Gun.SendMessage("deselectWeapon"); f.Gun.gameObject.SetActive(false); });
        f.Seconds(2f);
        f.Game.Do(() => { f.Gun.gameObject.SetActive(true); f.Gun.SendMessage("selectWeapon"); });
        f.Game.Step();
        // Two seconds away would have been enough for the pending reload, yet nothing has moved:
        // it is dropped and not made up for on return.
        Assert.Equal((0, 2), (f.Gun.machineGun.bulletsLeft, f.Gun.machineGun.clips));
        Assert.False(f.Gun.isReload);
    }

    /// <summary>
    /// The key and the automatic reload compete for the same empty magazine, and just one of them
    /// may run.
    /// </summary>
    [Theory]
    [InlineData(WeaponScript.gunType.MACHINE_GUN)]
    [InlineData(WeaponScript.gunType.SHOTGUN)]
    public void KeyRInTheSecondBeforeTheAutomaticReloadReloadsOnce(WeaponScript.gunType kind)
    {
        var f = new ShooterFixture(kind, tune: g =>
        {
            (g.machineGun.bulletsPerClip, g.machineGun.clips, g.machineGun.reloadTime) = (2, 10, 0.3f);
            (g.ShotGun.bulletsPerClip, g.ShotGun.clips, g.ShotGun.reloadTime) = (1, 10, 0.3f);
        });
        var reloadSound = new AudioClip("Reload", 0.3f);
        f.Game.Do(() => { f.Gun.machineGun.reloadSound = reloadSound; f.Gun.ShotGun.reloadSound = reloadSound; });
        // The reserve alone can't reveal a second reload, since one that finds the magazine full
        // moves no rounds. Hence the sounds are counted as well.
        int Reloads() => f.Game.Do(() => AudioSystem.For(f.Game.World).PlayedClip(reloadSound.name).Count());
        f.Hold(true);
        f.Seconds(0.2f);
        f.Hold(false);
        Assert.True(f.Gun.noBullets);
        f.Game.Input.TapKey(WeaponKeys.Reload);
        f.Seconds(0.1f);
        Assert.True(f.Gun.isReload);
        // Runs past the 0.3 s of the reload and past the moment at which the automatic one would
        // have been due.
        f.Seconds(1.5f);
        Assert.Equal(1, Reloads());
        Assert.False(f.Gun.isReload);
        int reserve = kind == MG ? f.Gun.machineGun.clips : f.Gun.ShotGun.clips;
        // One full magazine has left the reserve of 10: two rounds for the machine gun, one for
        // the shotgun.
        Assert.Equal(kind == MG ? 8 : 9, reserve);
    }

    [Fact]
    public void AShotgunShotSpendsOneRoundForAllItsPelletsAndFansThemAroundTheWeapon()
    {
        var f = new ShooterFixture(WeaponScript.gunType.SHOTGUN, tune: g => { g.ShotGun.fractions = 5; g.ShotGun.errorAngle = 3; });
        f.Game.Do(() => f.Gun.transform.parent!.parent!.gameObject.transform.localRotation = Quaternion.Identity);
        // Far enough away that no pellet reaches the wall before the pellets are counted.
        f.Wall.transform.position = new Vector3(0, 0, 400);
        f.Hold(true);
        f.Game.Step(2);
        f.Hold(false);
        var pellets = f.Game.Do(() => EngineObject.FindObjectsOfType<Bullet>());
        Assert.Equal(5, pellets.Count);
        Assert.Equal(39, f.Gun.ShotGun.bulletsLeft);
        var forward = f.Game.Do(() => f.Gun.transform.forward);
        var angles = pellets.Select(p => f.Game.Do(() => MathX.Angle(p.transform.forward, forward))).ToList();
        // Allows an error of 3 degrees about each of three axes, which together turn a pellet by
        // at most 3 * sqrt(3), about 5.2 degrees. The 0.01 is room for float rounding.
        Assert.All(angles, a => Assert.InRange(a, 0f, 3f * MathF.Sqrt(3f) + 0.01f));
        Assert.True(angles.Distinct().Count() > 1, "the pellets spread");
        Assert.All(pellets, p => Assert.True(p.doDamage && p.shooter == f.Player));
        f.Seconds(0.5f);
        Assert.Equal(39, f.Gun.ShotGun.bulletsLeft); // one shot a second
    }

    [Fact]
    public void AStabInsideTheKnifesFireRateOfTheLastDoesNothing()
    {
        var f = new ShooterFixture(WeaponScript.gunType.KNIFE);
        // The bullet of the first stab must still be in flight 0.6 s later, or the last count
        // would be short.
        f.Wall.transform.position = new Vector3(0, 0, 400);
        // Returns all bullets in flight, not just the new ones, so the same number twice in a row
        // means that the second stab did nothing.
        int Stab() { f.Game.Do(() => f.Gun.StartRoutine(f.Gun.knifeOneShot())); return f.BulletsInFlight; }
        Assert.Equal(1, Stab());
        f.Seconds(0.3f);
        Assert.Equal(1, Stab());
        f.Seconds(0.3f);
        // Only 0.3 s have passed since the refused stab but 0.6 s since the one that counted: a
        // refused stab does not start the wait again.
        Assert.Equal(2, Stab());
        Assert.Equal(WeaponScript.gunType.KNIFE, f.Gun.GunType);
        Assert.False(f.Gun.canAim);
    }

    [Fact]
    public void TheAimPointIsWhatTheViewRestsOnOrAHundredUnitsIntoTheOpen()
    {
        var f = new ShooterFixture(MG);
        // The view meets the wall at a depth of 19.5; the 3 is the number of decimals compared.
        Assert.Equal(19.5f, f.Game.Do(() => f.Gun.GetCenterOfScreen()).Z, 3);
        // With the wall gone the view rests on nothing, and the fixed distance of 100 along it is
        // used.
        f.Game.Do(() => f.Wall.gameObject.SetActive(false));
        Assert.Equal(new Vector3(0, 0, 100), f.Game.Do(() => f.Gun.GetCenterOfScreen()));
    }

    [Fact]
    public void PutAwayAndTakeInLeaveTheFireRequestToTheInputStep()
    {
        var f = new ShooterFixture(MG);
        f.Hold(true);
        f.Seconds(0.2f);
        // put away and gone in one go, with the trigger held: the request stays as the input step made it
        f.Game.Do(() => { f.Gun.SendMessage("deselectWeapon"); f.Gun.gameObject.SetActive(false); });
        Assert.True(f.Gun.fire);
        // The weapon is inactive by now, so its input step does not run and can't see that the
        // trigger was released.
        f.Hold(false);
        f.Seconds(1f);
        int before = f.Gun.machineGun.bulletsLeft;
        f.Game.Do(() => { f.Gun.gameObject.SetActive(true); f.Gun.SendMessage("selectWeapon"); });
        Assert.True(f.Gun.fire);
        // back in hand, the kind step fires on that request until the input step runs again and clears it
        f.Game.Step();
        Assert.Equal(before - 1, f.Gun.machineGun.bulletsLeft);
        Assert.False(f.Gun.fire);
        // Time for several more rounds, had the old request been good for more than one.
        f.Seconds(0.3f);
        Assert.Equal(before - 1, f.Gun.machineGun.bulletsLeft);
    }

    [Fact]
    public void AShopOpenedWithTheTriggerHeldKeepsTheFireRequestUntilItClosesAndIgnoresTheKeys()
    {
        var f = new ShooterFixture(MG);
        var shop = f.Game.Do(() =>
        {
            var menu = new GameObject("Match").AddComponent(new RoomMultiplayerMenu());
            menu.buyMenu = new GameObject("BuyMenu");
            // Closed at first, so that the gun can take the trigger in the ordinary way before the
            // shop opens.
            menu.buyMenu.SetActive(false);
            return menu.buyMenu;
        });
        f.Hold(true);
        f.Seconds(0.1f);
        Assert.True(f.Gun.machineGun.bulletsLeft < 40);
        f.Game.Do(() => shop.SetActive(true));
        // the finger leaves the trigger and clicks aim: the skipped step takes none of it
        f.Hold(false);
        f.Game.Input.TapMouseButton(WeaponKeys.AimButton);
        // The button is already up, so only the request kept from before can empty the magazine.
        // The limit of 600 keeps a failing run from going on for ever.
        Assert.True(f.Game.RunUntil(() => f.Gun.machineGun.bulletsLeft == 0, 600), "the held request did not empty the magazine");
        Assert.True(f.Gun.fire);
        Assert.False(f.Gun.aimed);
        f.Game.Do(() => shop.SetActive(false));
        // One step with the shop closed is enough for the input step to see the released button.
        f.Game.Step();
        Assert.False(f.Gun.fire);
    }

    [Fact]
    public void AQuickUseLeavesTheFireRequestAsItWasWhenItBegan()
    {
        var f = new ShooterFixture(MG);
        f.Hold(true);
        f.Seconds(0.1f);
        // an inventory that never runs a step of its own: only its quick-use flag is read
        var manager = f.Game.Do(() =>
        {
            var holder = new GameObject("Inventory");
            holder.SetActive(false);
            var inventory = holder.AddComponent(new WeaponManager());
            // An inventory that runs makes itself the instance; this one stays inactive, so the
            // test has to set it.
            WeaponManager.instance = inventory;
            inventory.UsingKnifeOrNade = true;
            return inventory;
        });
        f.Hold(false);
        f.Seconds(0.2f);
        // The button has been up for 0.2 s, yet the request stands as long as the flag is set.
        Assert.True(f.Gun.fire);
        f.Game.Do(() => manager.UsingKnifeOrNade = false);
        f.Game.Step();
        Assert.False(f.Gun.fire);
    }

    [Fact]
    public void AutofireFiresAtATargetInViewAlsoWhileTheWeaponMayNotFireButTheFingerDoesNot()
    {
        var f = new ShooterFixture(MG);
        GameResources registry = null!;
        f.Game.Do(() =>
        {
            registry = new GameObject("Registry").AddComponent(new GameResources());
            registry.autofire = true;
            f.Wall.gameObject.tag = "Enemy";
            // Both halves are needed: the tag on the wall and the same tag in the motor's list of
            // targets.
            f.Motor.tagsToShoot.Add("Enemy");
        });
        // No button is touched here, so the rounds spent are the work of autofire alone.
        f.Seconds(0.2f);
        Assert.True(f.Gun.inSight);
        Assert.True(f.Gun.machineGun.bulletsLeft < 40);
        // being put away clears canFire, and autofire goes on regardless
        f.Game.Do(() => f.Gun.SendMessage("deselectWeapon"));
        Assert.False(f.Gun.canFire);
        int before = f.Gun.machineGun.bulletsLeft;
        f.Seconds(0.3f);
        Assert.True(f.Gun.machineGun.bulletsLeft < before);

        // a held button is still bound by canFire
        f.Game.Do(() => registry.autofire = false);
        f.Hold(true);
        // A shot that autofire asked for may still leave in the next frame, so the count is read
        // only after this wait.
        f.Seconds(0.1f);
        before = f.Gun.machineGun.bulletsLeft;
        f.Seconds(0.3f);
        Assert.Equal(before, f.Gun.machineGun.bulletsLeft);
        Assert.False(f.Gun.fire);
    }

    [Fact]
    public void ARefillGivesTheSecondaryAnEndlessReserveAndOtherKindsTheirStartValues()
    {
        var f = new ShooterFixture(MG, tune: g => { g.machineGun.clips = 30; });
        // Spoils both counts first, so the 40 and 30 read below can only come from the refill; 30
        // is the reserve the gun was built with.
        f.Game.Do(() => { f.Gun.machineGun.clips = 0; f.Gun.machineGun.bulletsLeft = 1; f.Gun.RefillAmmo(); });
        Assert.Equal((40, 30), (f.Gun.machineGun.bulletsLeft, f.Gun.machineGun.clips));

        var launcher = new ShooterFixture(WeaponScript.gunType.GRENADE_LAUNCHER, tune: g => { g.grenadeLauncherDefaultAmmo = 4; g.grenadeLauncher.ammoCount = 0; });
        launcher.Game.Do(() => launcher.Gun.RefillAmmo());
        Assert.Equal(4, launcher.Gun.grenadeLauncher.ammoCount);

        // The same kind and the same default of 4 as the launcher above. Only the name differs,
        // and it keeps the refill from adding anything.
        var grenade = new ShooterFixture(WeaponScript.gunType.GRENADE_LAUNCHER, tune: g => { g.weaponName = WeaponScript.GrenadeName; g.grenadeLauncherDefaultAmmo = 4; g.grenadeLauncher.ammoCount = 0; });
        grenade.Game.Do(() => grenade.Gun.RefillAmmo());
        Assert.Equal(0, grenade.Gun.grenadeLauncher.ammoCount);
    }
}
