/*
 * Checks the ammunition text and the row of gun tiles that AmmoDisplay shows. Each test starts
 * from an armed player, changes the manager, a weapon or the display inside the game, and compares
 * the text or DescribeTiles, where square brackets mark the framed tile. Manager slots 2 and 3
 * belong to the first and second tile. Match.enabled decides who frames a tile: the physics step
 * when it is off, the weapons when it is on.
 */
using Game;
using Platform;

namespace Game.Tests;

public class AmmoDisplayTests
{
    private static ShopFixture Armed() => new ShopFixture().Load("Outpost").SpawnArmed();

    [Theory]
    [InlineData(WeaponScript.gunType.MACHINE_GUN, "30 | 90")]
    [InlineData(WeaponScript.gunType.SHOTGUN, "6 | 24")]
    [InlineData(WeaponScript.gunType.GRENADE_LAUNCHER, "2")]
    [InlineData(WeaponScript.gunType.KNIFE, "∞")]
    public void AmmunitionTextByKind(WeaponScript.gunType kind, string shown)
    {
        var s = Armed();
        s.G.Do(() =>
        {
            // All three ammunition stores are filled whatever the kind, so the text shows which
            // one was read: a shotgun must give 6 | 24 although the machine gun store holds 30 |
            // 90.
            var w = s.Manager.allWeapons[s.Manager.index];
            w.GunType = kind;
            w.machineGun.bulletsLeft = 30; w.machineGun.clips = 90;
            w.ShotGun.bulletsLeft = 6; w.ShotGun.clips = 24;
            w.grenadeLauncher.ammoCount = 2;
        });
        s.G.Step();
        Assert.Equal(shown, s.AmmoText.text);
    }

    [Fact]
    public void TextFollowsTheWeaponInHandAndFreezesWhileDriving()
    {
        var s = Armed();
        s.G.Do(() => { s.Weapon(2).machineGun.bulletsLeft = 12; s.Weapon(2).machineGun.clips = 36; s.Weapon(3).machineGun.bulletsLeft = 30; });
        s.G.Step();
        Assert.Equal("12 | 36", s.AmmoText.text);
        // In Vehicle mode neither the changed count nor the switch to slot 3 may reach the text,
        // which keeps its last value.
        s.G.Do(() => s.Display.mode = AmmoDisplay.AmmoDisplayMode.Vehicle);
        s.G.Do(() => s.Weapon(2).machineGun.bulletsLeft = 1);
        s.G.Do(() => s.Manager.TouchSwitchWeapon(3));
        s.G.RunSeconds(1);
        Assert.Equal("12 | 36", s.AmmoText.text);
        // Refilling the row while driving still leaves one tile for each of the two guns.
        s.G.Do(() => s.Display.SetGuns());
        s.G.Do(() => s.Display.SetGunColor(1));
        Assert.Equal(2, s.Grid.transform.childCount);
        // Slot 3 is now in hand, so going back to Player mode must show these numbers and not
        // those of slot 2.
        s.G.Do(() => { s.Weapon(3).machineGun.bulletsLeft = 30; s.Weapon(3).machineGun.clips = 15; });
        s.G.Do(() => s.Display.mode = AmmoDisplay.AmmoDisplayMode.Player);
        s.G.Step();
        Assert.Equal("30 | 15", s.AmmoText.text);
    }

    [Fact]
    public void TilesStandForTheCarriedGunsWithTheOneInHandFramed()
    {
        var s = Armed();
        s.G.Do(() =>
        {
            // SetGuns has to run after the icons are set, because the tiles take them over then.
            for (int i = 0; i < s.W.Registry.GameWeapons.Count; i++) s.W.Registry.GameWeapons[i].Icon = new Sprite("icon-" + s.W.Registry.GameWeapons[i].Name);
            s.Display.SetGuns();
        });
        Assert.Equal("[icon-Pistol] icon-Rifle", s.Display.DescribeTiles());

        s.G.Do(() => s.Display.SetGunColor(1));
        Assert.Equal("icon-Pistol [icon-Rifle]", s.Display.DescribeTiles());
        var tile = s.Grid.transform.GetChild(0).GetComponent<Image>()!;
        Assert.Equal(AmmoDisplay.TileColor, tile.color);

        // outside 0 to 5 nothing changes; a tile the row lacks leaves none framed
        s.G.Do(() => { s.Display.SetGunColor(6); s.Display.SetGunColor(-1); });
        Assert.Equal("icon-Pistol [icon-Rifle]", s.Display.DescribeTiles());
        // Index 3 is within 0 to 5 but the row has only two tiles, so the old frame goes and no
        // new one appears.
        s.G.Do(() => s.Display.SetGunColor(3));
        Assert.Equal("icon-Pistol icon-Rifle", s.Display.DescribeTiles());
    }

    [Fact]
    public void InAMatchTheGunTakenInHandFramesItsOwnTile()
    {
        var s = Armed();
        s.G.Do(() => s.Match.enabled = true); // the match's own step leaves the tiles to the weapons
        s.G.Do(() => s.Manager.TouchSwitchWeapon(3));
        s.G.RunSeconds(1);
        // No icons were set in this test, so each tile reads as a question mark and only the
        // brackets matter.
        Assert.Equal("? [?]", s.Display.DescribeTiles());
        s.G.Do(() => s.Manager.TouchSwitchWeapon(2));
        s.G.RunSeconds(1);
        Assert.Equal("[?] ?", s.Display.DescribeTiles());
    }

    [Fact]
    public void OfflineThePhysicsStepMarksTheSecondaryOrPrimaryTile()
    {
        var s = Armed();
        s.G.Do(() => s.Match.enabled = false);
        // The index is written directly, without a weapon switch, so only the physics step can
        // move the frame.
        s.G.Do(() => s.Manager.index = 3);
        s.G.Step();
        Assert.Equal("? [?]", s.Display.DescribeTiles());
        s.G.Do(() => s.Manager.index = 2);
        s.G.Step();
        Assert.Equal("[?] ?", s.Display.DescribeTiles());
        s.G.Do(() => s.Match.enabled = true);
        s.G.Do(() => s.Manager.index = 3);
        s.G.Step();
        Assert.Equal("[?] ?", s.Display.DescribeTiles()); // online the weapons frame their own tile
    }
}
