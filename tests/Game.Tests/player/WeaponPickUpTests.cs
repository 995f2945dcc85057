/*
 * Checks what happens when the player reaches a weapon item: a carried weapon gains ammunition by
 * itself, while another known weapon is offered and waits for the f key. Most tests start from
 * Armed, which loads a scene and spawns a player with four weapons; slot 1 holds grenades, slot 2
 * the pistol and slot 3 the rifle. DropItem places an item, two steps let the contact be noticed,
 * and the inventory, the item and the message list are then read. One test uses a MatchFixture
 * instead, to walk a full match character onto an item.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class WeaponPickUpTests
{
    private static ShopFixture Armed(WeaponPickUp.PickUpStyle style = WeaponPickUp.PickUpStyle.Replace) =>
        new ShopFixture().Load("Outpost").SpawnArmed(style);

    /// <summary>A weapon under the holder that the player does not carry (one thrown down before).</summary>
    private static WeaponScript Spare(ShopFixture s, string name) => s.G.Do(() =>
    {
        var w = new GameObject(name, s.Manager.transform).AddComponent(new WeaponScript { weaponName = name });
        w.gameObject.SetActive(false);
        // The weapon joins playerWeapons but not allWeapons: an item of the same name can then
        // find it, yet it does not count as carried.
        s.PickUp.playerWeapons.Add(w);
        return w;
    });

    /// <summary>
    /// Finds an item lying in the scene by its exact name. Null means that nothing of that name was
    /// thrown, and some tests expect just that.
    /// </summary>
    private static GameObject? ThrownItem(ShopFixture s, string name) =>
        s.G.Do(() => EngineObject.FindObjectsOfType<WeaponItem>().Select(i => i.gameObject).FirstOrDefault(g => g.name == name));

    [Theory]
    [InlineData(WeaponScript.gunType.MACHINE_GUN)]
    [InlineData(WeaponScript.gunType.SHOTGUN)]
    public void ACarriedGunTakesAMagazineIntoTheReserveUntilTheLimit(WeaponScript.gunType kind)
    {
        var s = Armed();
        bool shotgun = kind == WeaponScript.gunType.SHOTGUN;
        // The field clips counts rounds here, not magazines: one item adds bulletsPerClip, so 60 +
        // 30 = 90.
        int Reserve() => shotgun ? s.Weapon(3).ShotGun.clips : s.Weapon(3).machineGun.clips;
        s.G.Do(() =>
        {
            var w = s.Weapon(3);
            w.GunType = kind;
            if (shotgun) (w.ShotGun.bulletsPerClip, w.ShotGun.clips) = (30, 60);
            else (w.machineGun.bulletsPerClip, w.machineGun.clips) = (30, 60);
        });
        var item = s.DropItem("Rifle");
        s.G.Step(2);
        Assert.Equal(90, Reserve());
        // The variable is not reassigned, so comparing equal to null means that the object was
        // destroyed. Assert.Null would look at the reference itself, which is still there.
        Assert.True(item == null);
        Assert.Equal(["Picked ammo for | Rifle"], s.PickUp.actionsList);

        // The second item lies 5 units off and the player is moved to it, so this is a new contact
        // and not the end of the first.
        var second = s.DropItem("Rifle", new Vector3(0, 0, 5));
        s.G.Do(() => s.Player.GetComponent<CharacterController>()!.Move(new Vector3(0, 0, 5)));
        s.G.Step(2);
        Assert.Equal(90, Reserve());
        Assert.True(second != null); // at the limit the item is left lying
        Assert.Single(s.PickUp.actionsList);
    }

    [Fact]
    public void TheMatchCharacterWithAllItsCollidersTakesAnItemOnce()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var player = f.Spawn(f[0], TeamNames.Team1);
        f.Step(5);
        var (inventory, item, at) = f[0].Do(() =>
        {
            var w = player.GetComponentInChildren<WeaponManager>()!;
            // An empty slot leaves room for several grenades, so a character whose colliders each
            // took the item would end above 1 and log more than one line.
            w.allWeapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount = 0;
            var i = EngineObject.FindObjectsOfType<WeaponItem>().First(x => x.name == "Grenade");
            return (w, i.gameObject, i.transform.position);
        });
        // Walks at most 0.1 units per frame and stops as soon as the item is gone. The 600 frames
        // bound the loop if it is never taken.
        for (int frame = 0; frame < 600 && f[0].Do(() => item != null); frame++)
        {
            f[0].Do(() =>
            {
                // The target takes the player's own height, so the walk stays level. Within 0.05
                // units no move is made, which also keeps a zero vector out of Normalize.
                var to = new Vector3(at.X, player.transform.position.Y, at.Z) - player.transform.position;
                if (to.Length() > 0.05f) player.GetComponent<CharacterController>()!.Move(Vector3.Normalize(to) * MathF.Min(0.1f, to.Length()));
            });
            f.Step();
        }
        Assert.True(f[0].Do(() => item == null), "the grenades were not taken");
        Assert.Equal(1, f[0].Do(() => inventory.allWeapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount));
        Assert.Single(f[0].Do(() => player.GetComponent<WeaponPickUp>()!.actionsList));
    }

    /// <summary>
    /// The limit is 3: with 2 carried the item adds one and vanishes, with 3 it stays on the
    /// ground.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void GrenadesTopUpByOneBelowTheLimit(int carried, int after, bool taken)
    {
        var s = Armed();
        s.G.Do(() => s.Weapon(1).grenadeLauncher.ammoCount = carried);
        var item = s.DropItem("Grenade");
        s.G.Step(2);
        Assert.Equal(after, s.Weapon(1).grenadeLauncher.ammoCount);
        Assert.Equal(taken, item == null);
    }

    [Fact]
    public void ReplaceThrowsTheWeaponInHandAndPutsTheNewOneInItsSlot()
    {
        var s = Armed();
        var spare = Spare(s, "Shotgun");
        var item = s.DropItem("Shotgun");
        s.G.Step(2);
        // A weapon that is not carried is only offered on contact; the item stays until the key is
        // pressed.
        Assert.True(item != null);
        Assert.Same(item, s.PickUp.WeaponToPick);
        Assert.Contains(s.G.Do(() => ImmediateGui.For(s.G.World).LastPass!).Draws, d => d.Text == "Press `Action` to pick  |  Shotgun");

        s.G.Input.TapKey("f");
        s.G.Step();
        Assert.Same(spare, s.Manager.allWeapons[2]);
        var thrown = ThrownItem(s, "Pistol");
        Assert.NotNull(thrown);
        s.G.Step(3);
        Assert.True(thrown!.GetComponent<Rigidbody>()!.velocity.Y < -5, thrown.GetComponent<Rigidbody>()!.velocity.ToString()); // pushed hard along the throw point's down direction, not just falling
        Assert.Equal("Picked | Shotgun", s.PickUp.actionsList[^1]);
        // The slot changes in the frame of the key press, but the new weapon's appearance and the
        // item's removal are checked a second later, once the switch has had time to finish.
        s.G.RunSeconds(1);
        Assert.True(spare.gameObject.activeSelf);
        Assert.True(item == null);
    }

    [Fact]
    public void AddAppendsTheWeaponAndSelectsIt()
    {
        var s = Armed(WeaponPickUp.PickUpStyle.Add);
        var spare = Spare(s, "Sniper");
        s.DropItem("Sniper");
        s.G.Step(2);
        s.G.Input.TapKey("f");
        s.G.Step();
        // Four weapons were carried, so the new one lands at index 4, which also becomes the
        // selected index.
        Assert.Equal(5, s.Manager.allWeapons.Count);
        Assert.Same(spare, s.Manager.allWeapons[4]);
        Assert.Equal(4, s.Manager.index);
    }

    [Fact]
    public void AnUnknownItemAfterAKnownOneTopsUpNothingAndCannotBeTaken()
    {
        var s = Armed();
        // The reserve starts at 30, so after the rifle item it holds 60, still below the limit of
        // 90. If the unknown item reused the rifle's match, the reserve would rise to 90 and the
        // test would notice.
        s.G.Do(() => { var r = s.Weapon(3).machineGun; r.bulletsPerClip = 30; r.clips = 30; });
        s.DropItem("Rifle");
        s.G.Step(2);
        Assert.Equal(60, s.Weapon(3).machineGun.clips);
        var unknown = s.DropItem("Crossbow");
        s.G.Step(2);
        Assert.Equal(60, s.Weapon(3).machineGun.clips);
        Assert.Null(s.PickUp.newWeapon);
        s.G.Input.TapKey("f");
        s.G.Step();
        Assert.True(unknown != null);
        Assert.Equal(4, s.Manager.allWeapons.Count);
        Assert.Null(ThrownItem(s, "Pistol"));
    }

    [Fact]
    public void ReplaceThrowsTheWeaponInTheSlotEvenWhenTheHandChangedSinceEnteringAndNothingWithoutAnItem()
    {
        var s = Armed();
        var spare = Spare(s, "Shotgun");
        s.DropItem("Shotgun");
        s.G.Step(2);
        // The pistol is noted as the weapon to throw when the player touches the item. The switch
        // to slot 3 comes after that, so a take that relied on this note would throw the pistol,
        // which the checks below rule out.
        Assert.Equal("Pistol", s.PickUp.weaponToThrow!.Name);
        s.G.Do(() => s.Manager.TouchSwitchWeapon(3));
        s.G.RunSeconds(1);
        // the rifle has no item: the take is refused and the player keeps it
        s.G.Do(() => s.PickUp.weapons.RemoveAll(t => t.Name == "Rifle"));
        s.G.Input.TapKey("f");
        s.G.Step();
        Assert.Null(ThrownItem(s, "Pistol"));
        Assert.Equal("Rifle", s.Manager.allWeapons[3].weaponName);
        Assert.NotSame(spare, s.Manager.allWeapons[2]);
    }

    [Fact]
    public void AfterTheInventoryIsRebuiltItemsStillFindTheNewWeaponObjects()
    {
        var s = Armed();
        s.G.Do(() => s.Manager.ReInit()); // a purchase makes the weapon objects anew
        s.G.Step();
        // The weapon is looked up again after the rebuild. A pick-up that still held the earlier
        // objects would fill one of those, and this count would stay at 0.
        s.G.Do(() => s.Weapon(1).grenadeLauncher.ammoCount = 0);
        var item = s.DropItem("Grenade");
        s.G.Step(2);
        Assert.Equal(1, s.Weapon(1).grenadeLauncher.ammoCount);
        Assert.True(item == null);
    }

    [Fact]
    public void LogLinesExpireAndBeyondFiveTheOldestGoesOnePerFrame()
    {
        var s = Armed();
        // actionsList and timer run in parallel, one time for each line, so both get an entry.
        // Seven lines shrink to 6 and then 5 in two frames and stay there, with line0 and line1
        // gone.
        s.G.Do(() => { for (int i = 0; i < 7; i++) { s.PickUp.actionsList.Add("line" + i); s.PickUp.timer.Add(5); } });
        s.G.Step();
        Assert.Equal(6, s.PickUp.actionsList.Count);
        s.G.Step();
        Assert.Equal(5, s.PickUp.actionsList.Count);
        Assert.Equal("line2", s.PickUp.actionsList[0]);
        s.G.Step();
        Assert.Equal(5, s.PickUp.actionsList.Count);
        // Six seconds outlast the 5 given to each line, and both lists must empty together.
        s.G.RunSeconds(6);
        Assert.Empty(s.PickUp.actionsList);
        Assert.Empty(s.PickUp.timer);
    }
}
