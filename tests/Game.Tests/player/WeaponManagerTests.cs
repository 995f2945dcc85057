/*
 * Checks which weapons WeaponManager builds from the loadout and how it moves between them by key,
 * wheel, HUD tile, quick use and rebuild. A test makes a WeaponFixture, enters a room if the mode
 * matters, spawns the player and then compares m.index with the active objects. During a switch
 * the two differ: the index changes at once, the object only after the switch time, which is why
 * tests wait about 0.6 s before they look. Slot 0 is the knife, 1 the grenade, 2 the secondary,
 * and the guns go on from there.
 */
using Game;
using Platform;

namespace Game.Tests;

public class WeaponManagerTests
{
    /// <summary>
    /// The loadout offers six weapons. Outside a room it is cut to four, and the list on the
    /// connection object is cut along with the objects built from it.
    /// </summary>
    [Fact]
    public void OfflineInventoryIsTheFirstFourCatalogueWeaponsWithNoGrenadesAndTheSecondaryInHand()
    {
        var f = new WeaponFixture(loadoutCount: 6);
        var m = f.SpawnPlayer();

        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle"], m.allWeapons.Select(w => w.weaponName));
        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle"], f.Connect.Loadout.Select(w => w.Name));
        // The catalogue's grenade comes with 3, so the zero is the inventory's doing.
        Assert.Equal(0, m.allWeapons[1].grenadeLauncher.ammoCount);
        Assert.Equal(2, m.index);
        Assert.Equal([2], f.ActiveSlots());
        Assert.True(m.allWeapons[2].canFire);
        Assert.True(m.Initialized && m.canSwitch);
        Assert.Same(m, f.Game.Do(() => WeaponManager.instance));
        // the template's old child is gone and was never offered to pick-ups
        Assert.DoesNotContain(m.availableWeapons, w => w.weaponName == "Old");
        Assert.Equal(4, m.availableWeapons.Length);
        f.Game.AssertNoErrors();
    }

    [Fact]
    public void TheWheelAndKeysCycleTheGunSlotsOnlyAndTheSwitchTakesSwitchTime()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();

        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(3, m.index);
        Assert.False(m.canSwitch);
        Assert.Equal([2], f.ActiveSlots()); // still putting the secondary away
        f.Seconds(0.5f);
        Assert.Equal([3], f.ActiveSlots());
        Assert.True(m.canSwitch);

        f.Game.Input.SetAxis("Mouse ScrollWheel", 1);
        f.Game.Step();
        // The axis keeps its value until it is set again; left at 1 it would ask for another
        // switch in later steps.
        f.Game.Input.SetAxis("Mouse ScrollWheel", 0);
        Assert.Equal(2, m.index); // past the last slot back to the secondary, never the knife or grenade
        f.Seconds(0.6f);

        f.Game.Input.TapKey(WeaponKeys.PreviousWeaponAlt);
        f.Game.Step();
        Assert.Equal(3, m.index); // before the secondary comes the last slot
        f.Seconds(0.6f);
        Assert.Equal([3], f.ActiveSlots());
        f.Game.AssertNoErrors();
    }

    [Fact]
    public void KeysWaitWhileReloadingButAHudTileStillSwitches()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        // Set by hand with no reload running, so nothing clears it and it holds for the whole
        // test.
        m.allWeapons[2].isReload = true;

        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(2, m.index);

        // A tile does not look at the reload, so the same switch that the key was refused goes
        // through.
        f.Game.Do(() => m.TouchSwitchWeapon(3));
        f.Seconds(0.6f);
        Assert.Equal(3, m.index);
        Assert.Equal([3], f.ActiveSlots());
    }

    [Fact]
    public void KeysWaitWhileDrivingAndWhileTheGunShopIsOpenButNotInTheHelicopter()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        var (detector, shop) = f.Game.Do(() =>
        {
            var d = new GameObject("Detector").AddComponent(new VehicleDetector { mode = VehicleDetector.CameraMode.VehicleChase });
            var menu = new GameObject("Match").AddComponent(new RoomMultiplayerMenu { buyGunMenu = new GameObject("GunShop") });
            // Closed for now, so the first key press is refused because of the vehicle camera
            // alone.
            menu.buyGunMenu!.SetActive(false);
            return (d, menu.buyGunMenu!);
        });
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(2, m.index);

        // The helicopter camera lets the keys through, which leaves the open shop as the only
        // reason for the second refusal. The last press, with the shop closed and the camera
        // unchanged, proves it.
        detector.mode = VehicleDetector.CameraMode.HelicopterChase;
        f.Game.Do(() => shop.SetActive(true));
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(2, m.index);

        f.Game.Do(() => shop.SetActive(false));
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(3, m.index);
    }

    [Fact]
    public void PausedGameIgnoresWeaponKeys()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        f.Game.Time.TimeScale = 0;
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(2, m.index);
    }

    [Fact]
    public void AutofireKeyFlipsTheStoredSettingEvenWhilePaused()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        f.Game.Time.TimeScale = 0;
        // The setting is a stored one, so the test compares with what it finds instead of counting
        // on a certain start value.
        bool before = f.Game.Do(() => m.autoFire);
        f.Game.Input.TapKey(WeaponKeys.Autofire);
        f.Game.Step();
        Assert.Equal(!before, f.Game.Do(() => m.autoFire));
    }

    [Fact]
    public void ARefusedTileSwitchLeavesTheSlotInHandAsItIs()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        f.Game.Do(() => f.Connect.Loadout.RemoveAt(3)); // the loadout lost its primary, the objects stay

        f.Game.Do(() => m.TouchSwitchWeapon(3));
        // As long as a real switch would take, so one that was begun by mistake would show here.
        f.Seconds(0.6f);
        Assert.Equal(2, m.index);
        Assert.Equal([2], f.ActiveSlots());

        // the next key switch starts from the weapon really in hand: never two weapons out at once
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        f.Seconds(0.6f);
        Assert.Single(f.ActiveSlots());
    }

    [Fact]
    public void ATileBeyondTheInventoryIsLoggedAndChangesNothing()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        // The loadout has four weapons, so slot 9 does not exist. The call has to return without
        // throwing and name the slot in the log.
        f.Game.Do(() => m.TouchSwitchWeapon(9));
        Assert.Equal(2, m.index);
        Assert.Contains(f.Game.Errors, e => e.Contains("slot 9"));
    }

    [Theory]
    [InlineData(0, 0.5f, 1.0f)] // knife: in hand at 0.5 s and stabs, back at 1.0 s
    [InlineData(1, 0.5f, 1.4f)] // grenade: in hand at 0.5 s, thrown, return starts 0.4 s later
    public void QuickUseRunsItsTimeline(int slot, float inHandAt, float backAt)
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        f.Game.Do(() => m.QuickUse(slot));
        Assert.True(m.UsingKnifeOrNade);
        Assert.False(m.allWeapons[2].canFire); // told to go away at once

        // The extra 0.02 s puts each look just past the mark and not on it.
        f.Seconds(inHandAt + 0.02f);
        Assert.Equal([slot], f.ActiveSlots()); // the knife stabs and at once asks to go back
        // For the knife this goes from 0.52 s to 1.04 s, just past its return at 1.0 s; for the
        // grenade from 0.52 s to 1.44 s.
        f.Seconds(backAt - inHandAt + 0.02f);
        Assert.Equal([2], f.ActiveSlots());
        Assert.Equal(2, m.index);
        // The flag outlasts the return of the gun: it is cleared only 1.5 s after the start, for
        // both slots.
        Assert.True(m.UsingKnifeOrNade);
        f.Seconds(1.5f - backAt + 0.02f);
        Assert.False(m.UsingKnifeOrNade);
        f.Game.AssertNoErrors();
    }

    [Fact]
    public void AFullRebuildTakesThePrimaryAndKeepsTheGrenadeCount()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        // Neither the 3 of the catalogue nor the 0 of a fresh offline inventory, so a 2 after the
        // rebuild must have been carried over.
        m.allWeapons[1].grenadeLauncher.ammoCount = 2;
        var oldSecondary = m.allWeapons[2];

        f.Game.Do(() => m.ReInit());
        f.Game.Step();
        // The secondary was in hand before, so the rebuild itself chose the primary.
        Assert.Equal(3, m.index);
        Assert.Equal(2, m.allWeapons[1].grenadeLauncher.ammoCount);
        Assert.Equal([3], f.ActiveSlots());
        // The variable still holds a reference, so this is true only through the engine's own
        // equality, which takes a destroyed object for null. Assert.Null looks at the reference
        // and would fail.
        Assert.True(oldSecondary == null);
        Assert.All(m.availableWeapons, w => Assert.True(w != null));
    }
}

/// <summary>
/// The same manager inside a room, where the mode decides how much of the loadout is kept. Each
/// test enters the room before it spawns the player, because the inventory is built during the
/// spawn.
/// </summary>
public class WeaponManagerInRoomTests
{
    [Fact]
    public void InAVersusRoomTheLoadoutIsKeptAndTheWheelCyclesItsGuns()
    {
        var f = new WeaponFixture(loadoutCount: 6);
        f.EnterRoom(GameModes.TDM);
        var m = f.SpawnPlayer();
        // All six stay, where an inventory outside a room is cut to four.
        Assert.Equal(6, m.allWeapons.Count);
        Assert.Equal(3, m.allWeapons[1].grenadeLauncher.ammoCount); // grenades are kept in a room
        Assert.Equal(2, m.index);

        f.Game.Input.TapKey(WeaponKeys.PreviousWeapon);
        f.Game.Step();
        // The step back from the secondary wraps to the last of the six slots instead of reaching
        // the grenade in slot 1.
        Assert.Equal(5, m.index);
        f.Seconds(0.6f);
        f.Game.Input.TapKey(WeaponKeys.NextWeapon);
        f.Game.Step();
        Assert.Equal(2, m.index);
    }

    /// <summary>
    /// The next keys (2, M, the wheel up) and the previous keys (1, N, the wheel down) walk the gun slots
    /// one at a time and wrap round past the last gun and the secondary; the knife and grenade are never reached.
    /// </summary>
    [Theory]
    [InlineData(4, WeaponKeys.NextWeapon, new[] { 3, 2, 3 })]
    [InlineData(4, WeaponKeys.PreviousWeapon, new[] { 3, 2, 3 })]
    [InlineData(6, WeaponKeys.NextWeaponAlt, new[] { 3, 4, 5, 2, 3 })]
    [InlineData(6, WeaponKeys.PreviousWeaponAlt, new[] { 5, 4, 3, 2, 5 })]
    [InlineData(6, "wheel up", new[] { 3, 4, 5, 2 })]
    [InlineData(6, "wheel down", new[] { 5, 4, 3, 2 })]
    public void EachPressTakesTheNextOrPreviousGunInHandRoundTheLoadout(int loadoutCount, string key, int[] slotsInHand)
    {
        var f = new WeaponFixture(loadoutCount);
        f.EnterRoom(GameModes.TDM);
        var m = f.SpawnPlayer();
        foreach (int slot in slotsInHand)
        {
            // The two wheel rows carry labels that are no key names; they become an axis value,
            // and 0 means that the row names a real key.
            float wheel = key switch { "wheel up" => 1, "wheel down" => -1, _ => 0 };
            if (wheel != 0) f.Game.Input.SetAxis(Axes.MouseScrollWheel, wheel);
            else f.Game.Input.TapKey(key);
            f.Game.Step();
            f.Game.Input.SetAxis(Axes.MouseScrollWheel, 0);
            // The switch has to finish before the next press, since no other is taken while
            // canSwitch is false.
            f.Seconds(0.6f);
            Assert.Equal([slot], f.ActiveSlots());
            Assert.Equal(slot, m.index);
        }
    }

    /// <summary>
    /// The result is the same as outside a room: four of the six weapons, and no grenades.
    /// </summary>
    [Fact]
    public void ASurvivalRoomGetsTheFixedInventory()
    {
        var f = new WeaponFixture(loadoutCount: 6);
        f.EnterRoom(GameModes.Survival);
        var m = f.SpawnPlayer();
        Assert.Equal(4, m.allWeapons.Count);
        Assert.Equal(0, m.allWeapons[1].grenadeLauncher.ammoCount);
    }

    [Fact]
    public void AGunGamePromotionPutsTheNewGunInSlotTwoInHand()
    {
        var f = new WeaponFixture();
        f.EnterRoom(GameModes.GunGame);
        var m = f.SpawnPlayer();
        var oldPrimary = m.allWeapons[3];
        f.Game.Do(() =>
        {
            // Entry 4 of the catalogue is the shotgun. The new loadout has only three weapons, so
            // slot 3 disappears and the old primary with it.
            f.Connect.Loadout = [f.Registry.GameWeapons[0], f.Registry.GameWeapons[1], f.Registry.GameWeapons[4]];
            m.ReInit();
        });
        Assert.Equal(["Knife", "Grenade", "Shotgun"], m.allWeapons.Select(w => w.weaponName));
        Assert.True(oldPrimary == null);
        Assert.Equal(2, m.index);
        Assert.Equal([2], f.ActiveSlots());
    }

    /// <summary>The two primaries with a hand pose of their own each sit at their own depth.</summary>
    [Theory]
    [InlineData(5, 0.185813f, 0.4686956f)] // "ACR"
    [InlineData(7, 0.1858127f, 0.430793f)] // "MPA1"
    public void ABoughtPrimaryTakesItsHandPose(int catalogueEntry, float x, float z)
    {
        var f = new WeaponFixture(loadoutCount: 3);
        f.EnterRoom(GameModes.TDM);
        var m = f.SpawnPlayer();
        // Three weapons leave slot 3 empty, so the one added becomes the primary. The rebuild puts
        // it in hand within the same call, with no switch time to wait for.
        f.Game.Do(() => { f.Connect.Loadout.Add(f.Registry.GameWeapons[catalogueEntry]); m.ReInit(); });
        Assert.Equal(3, m.index);
        Assert.Equal([3], f.ActiveSlots());
        // Compared exactly, with no tolerance: the pose is expected as these very numbers. Both
        // weapons share the height and the scale and differ only in x and z.
        Assert.Equal(new System.Numerics.Vector3(x, -0.3198575f, z), m.allWeapons[3].transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(0.9244428f, 0.9244426f, 0.9244428f), m.allWeapons[3].transform.localScale);
    }

    [Fact]
    public void ARebuildOfALongLoadoutKeepsEverySlotInLoadoutOrder()
    {
        var f = new WeaponFixture(loadoutCount: 6);
        f.EnterRoom(GameModes.TDM);
        var m = f.SpawnPlayer();
        // The seventh weapon goes to the end and the secondary stays in hand, unlike a rebuild
        // with four weapons, which takes the primary.
        f.Game.Do(() => { f.Connect.Loadout.Add(f.Registry.GameWeapons[6]); m.ReInit(); });
        Assert.Equal(WeaponFixture.CatalogueNames.Take(7), m.allWeapons.Select(w => w.weaponName));
        Assert.Equal(2, m.index);
        Assert.Equal([2], f.ActiveSlots());
    }
}
