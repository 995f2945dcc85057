/*
 * Covers the quick-use actions of the weapon inventory: throwing a grenade by key or on-screen
 * button, stabbing by key, and the grenade count on the HUD. Armed builds a weapon fixture with a
 * HUD counter, optionally inside a room, and sets the number of grenades. The tests then press a
 * key or call the button, let time pass, and read the ammunition, the active slots and the
 * UsingKnifeOrNade flag. The last two tests leave the HUD out and check refills and the direction
 * of weapons made under a turned player.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>Keys F and G, the on-screen grenade button and the hand grenade's count, on the weapon inventory.</summary>
public class QuickUseKeysTests
{
    /// <summary>
    /// Order matters here: the room is entered and the HUD and match objects exist before the
    /// player spawns. A null mode means no room and no match object.
    /// </summary>
    private static (WeaponFixture f, WeaponManager m, Text counter) Armed(int grenades, string? mode = null)
    {
        var f = new WeaponFixture();
        if (mode is not null) f.EnterRoom(mode);
        var counter = f.Game.Do(() =>
        {
            var hud = new GameObject("Hud").AddComponent(new IngameInterface());
            hud.nadeCount = new GameObject("NadeCount").AddComponent(new Text());
            if (mode is not null) new GameObject("Match").AddComponent(new RoomMultiplayerMenu { gameMode = mode });
            return hud.nadeCount;
        });
        var m = f.SpawnPlayer();
        // The count is written after the spawn, as the weapons exist only then; the 0.2 seconds
        // that follow let the counter take it up.
        f.Game.Do(() => m.allWeapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount = grenades);
        f.Seconds(0.2f);
        return (f, m, counter);
    }

    /// <summary>
    /// The 3 is the number Armed wrote after the spawn, here in a team match, and no key is pressed
    /// before the counter is read.
    /// </summary>
    [Fact]
    public void OnSpawnTheCounterShowsTheGrenadesTheTemplateCarries()
    {
        var (_, _, counter) = Armed(grenades: 3, mode: GameModes.TDM);
        Assert.Equal("3", counter.text);
    }

    [Fact]
    public void TheLastGrenadeIsThrownOnceAndTheCounterShowsNoneLeft()
    {
        var (f, m, counter) = Armed(grenades: 1);
        f.Game.Input.TapKey(WeaponKeys.Grenade);
        // Two seconds cover the whole throw, including the return to the secondary, which must
        // then be the only active slot.
        f.Seconds(2f);
        var grenade = m.allWeapons[WeaponManager.GrenadeSlot];
        Assert.Equal(0, grenade.grenadeLauncher.ammoCount);
        Assert.Equal("0", counter.text);
        Assert.False(grenade.isReload);
        Assert.Equal([WeaponManager.SecondarySlot], f.ActiveSlots());
        f.Game.Input.TapKey(WeaponKeys.Grenade); // none left: nothing happens
        f.Game.Step();
        Assert.False(m.UsingKnifeOrNade);
    }

    [Fact]
    public void TheGrenadeButtonPressedTwiceThrowsOnceAndWithNoGrenadesNotAtAll()
    {
        var (f, m, _) = Armed(grenades: 3);
        var button = f.Game.Do(() => new GameObject("NadeButton").AddComponent(new CrossPlatformNadeButton()));
        // Both presses fall in one call with no frame between them, so the second meets a throw
        // already under way. The count goes from 3 to 2, not to 1.
        f.Game.Do(() => { button.Throw(); button.Throw(); });
        f.Seconds(2f);
        Assert.Equal(2, m.allWeapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount);

        var (empty, em, _) = Armed(grenades: 0);
        var none = empty.Game.Do(() => new GameObject("NadeButton").AddComponent(new CrossPlatformNadeButton()));
        empty.Game.Do(() => none.Throw());
        Assert.False(em.UsingKnifeOrNade);
    }

    [Fact]
    public void TheGrenadeButtonWaitsWhileTheWeaponInHandCannotFire()
    {
        var (f, m, _) = Armed(grenades: 2);
        var button = f.Game.Do(() => new GameObject("NadeButton").AddComponent(new CrossPlatformNadeButton()));
        // canFire is cleared in the same call as the press, so no frame can set it again before
        // the button reads it.
        f.Game.Do(() => { m.allWeapons[m.index].canFire = false; button.Throw(); });
        Assert.False(m.UsingKnifeOrNade);
    }

    /// <summary>
    /// Gun game turns off only the grenade key; the knife key and the on-screen button go on
    /// working.
    /// </summary>
    [Fact]
    public void InGunGameKeyGDoesNothingButKeyFStabsAndTheButtonStillThrows()
    {
        var (f, m, _) = Armed(grenades: 2, GameModes.GunGame);
        f.Game.Input.TapKey(WeaponKeys.Grenade);
        f.Game.Step();
        Assert.False(m.UsingKnifeOrNade);
        f.Game.Input.TapKey(WeaponKeys.Knife);
        f.Game.Step();
        Assert.True(m.UsingKnifeOrNade);
        // The stab gets two seconds to finish before the button is pressed, so that the flag read
        // afterwards speaks for the throw.
        f.Seconds(2f);
        Assert.True(m.allWeapons[WeaponManager.KnifeSlot].lastShot > 0, "the knife stabbed");
        var button = f.Game.Do(() => new GameObject("NadeButton").AddComponent(new CrossPlatformNadeButton()));
        f.Game.Do(() => button.Throw());
        Assert.True(m.UsingKnifeOrNade);
        f.Seconds(0.55f);
        Assert.Equal([WeaponManager.GrenadeSlot], f.ActiveSlots()); // the grenade is in hand for its throw
    }

    [Fact]
    public void ARefillGivesTheSecondaryInSlotTwoAnEndlessReserveAndAGunInSlotThreeItsStartReserve()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        var secondary = m.allWeapons[WeaponManager.SecondarySlot];
        var primary = m.allWeapons[WeaponManager.PrimarySlot];
        // never in hand yet, the primary already knows the reserve a refill gives back
        Assert.Equal(primary.machineGun.clips, primary.machineGun.machineGunDefaultClips);
        // The primary is drained to 3 rounds and no reserve, so both numbers have to come from the
        // refill.
        f.Game.Do(() =>
        {
            primary.machineGun.clips = 0;
            primary.machineGun.bulletsLeft = 3;
            secondary.RefillAmmo();
            primary.RefillAmmo();
        });
        Assert.Equal(WeaponScript.SecondaryRefillReserve, secondary.machineGun.clips);
        // The magazine goes from 3 to 40 and the reserve from 0 to 15, the start value the gun
        // remembered without ever being drawn.
        Assert.Equal((40, 15), (primary.machineGun.bulletsLeft, primary.machineGun.clips));
    }

    /// <summary>
    /// The player is turned before the weapon holder is created, so the weapons are made under a
    /// parent that already faces back.
    /// </summary>
    [Fact]
    public void APlayerSpawnedFacingBackHoldsItsWeaponsPointingWhereItLooks()
    {
        var f = new WeaponFixture();
        f.Game.Do(() =>
        {
            var player = new GameObject("Player");
            player.transform.rotation = MathX.Euler(0, 180, 0);
            f.Manager = new GameObject("WeaponHolder", player.transform).AddComponent(new WeaponManager());
        });
        f.Game.Step();
        // A half turn about Y takes +Z to -Z. A dot product above 0.999 allows under three degrees
        // of error.
        Assert.All(f.Manager.allWeapons, w => Assert.True(f.Game.Do(() => Vector3.Dot(w.transform.forward, -Vector3.UnitZ)) > 0.999f));
    }
}
