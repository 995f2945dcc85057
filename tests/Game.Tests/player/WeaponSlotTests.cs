/*
 * Tests the weapon tiles that select, buy and drop weapons, in the lobby, in the offline shop, in
 * a survival room and in a room of another mode. ShopFixture supplies the scene, the account, the
 * money and the stored preferences; Tile makes a tile for a catalogue index and Tap presses it.
 * The place decides the effect: lobby taps change the stored loadout, while shop taps cost money
 * and change the running inventory. A test therefore enters a room, sets a level or loads a scene
 * in a deliberate order around making its tiles.
 */
using Game;
using Platform;

namespace Game.Tests;

public class WeaponSlotTests
{
    [Fact]
    public void LobbyTilesGrowTheLoadoutToTheLimitRefuseBeyondAndKeepTheLeastLoadout()
    {
        var s = new ShopFixture().Load(ConnectMenu.LobbyScene);
        // The icon is put into the catalogue before the tile is made, so the tile can take it over
        // when it starts.
        s.G.Do(() => s.W.Registry.GameWeapons[4].Icon = new Sprite("icon-Shotgun"));
        var shotgun = s.Tile(4);
        var acr = s.Tile(5);
        var pistol = s.Tile(2);
        Assert.True(pistol.IsSelected);
        Assert.False(shotgun.IsSelected);
        Assert.Equal("[WEP3]", s.Pref(WeaponSlot.WeaponPresetKey));
        Assert.Equal("$500", shotgun.priceText!.text);
        Assert.True(shotgun.priceText.gameObject.activeSelf);
        Assert.Equal("icon-Shotgun", shotgun.Ico!.sprite!.name);

        s.Tap(shotgun);
        Assert.True(shotgun.IsSelected);
        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle", "Shotgun"], s.LoadoutNames);
        // Each stored token carries the catalogue index, so selecting entry 4 appends [WEP4] and
        // also writes 4 under the key that ends in 4.
        Assert.Equal("[WEP3][WEP4]", s.Pref(WeaponSlot.WeaponPresetKey));
        Assert.Equal(4, s.PrefInt("loadoutslot_4"));
        Assert.Equal("selected", shotgun.GetComponent<Image>()!.sprite!.name);

        // five entries: the next selection is refused, and the refusal names maxLoadout - 2
        s.Tap(acr);
        Assert.False(acr.IsSelected);
        Assert.Equal(5, s.LoadoutNames.Length);
        Assert.Equal("You cannot equip more than 2 weapons", s.PopupText);

        s.Tap(shotgun);
        Assert.False(shotgun.IsSelected);
        Assert.Equal("[WEP3]", s.Pref(WeaponSlot.WeaponPresetKey));
        // The loadout is back at four entries, which is the least allowed, so this tap is refused
        // and the pistol stays selected.
        s.Tap(pistol);
        Assert.True(pistol.IsSelected);
        Assert.Equal(4, s.LoadoutNames.Length);
        Assert.Equal("You must have one weapon equipped at all times!", s.PopupText);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    [InlineData(1, 1, true)]
    public void ATileUnlocksAtTheLevelItNeeds(int accountLevel, int tileLevel, bool unlocked)
    {
        var s = new ShopFixture();
        // The level is set before the scene loads and the tile is made, so the tile compares
        // against it from the start. The comparison includes equality: level 5 opens a tile that
        // needs 5, but not one that needs 6.
        s.G.Do(() => s.Account.level = accountLevel);
        s.Load(ConnectMenu.LobbyScene);
        var tile = s.Tile(6, tileLevel);
        Assert.Equal(unlocked, tile.weapon!.IsUnlocked);
        Assert.Equal(!unlocked, tile.Lock!.activeSelf);
        s.Tap(tile);
        Assert.Equal(unlocked, tile.IsSelected);
        if (!unlocked)
        {
            Assert.Equal("Requirement:\nRank " + tileLevel, s.PopupText);
            Assert.Equal("locked", tile.GetComponent<Image>()!.sprite!.name);
            s.G.AssertLogged("Weapon is null or is locked");
        }
    }

    [Fact]
    public void ATileForNoCatalogueEntrySwitchesItselfOff()
    {
        var s = new ShopFixture().Load(ConnectMenu.LobbyScene);
        // The catalogue has no entry 40. The tile must switch itself off without logging an error
        // that mentions it.
        var tile = s.Tile(40);
        Assert.False(tile.gameObject.activeSelf);
        Assert.DoesNotContain(s.G.Errors, e => e.Contains("Tile"));
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void OfflineGunShopBuysAtMoneyEqualToThePriceAndRefusesOneShort(int money, bool bought)
    {
        var s = new ShopFixture().Load("Outpost");
        s.W.SpawnPlayer();
        s.G.Do(() => s.Offline.upgradePoints = money);
        var tile = s.Tile(4, price: 500);
        s.Tap(tile);
        Assert.Equal(bought, tile.IsSelected);
        // A purchase takes the full price, 500 - 500 = 0, and a refused one leaves the 499
        // untouched. The gun panel ends up closed in both cases.
        Assert.Equal(bought ? 0 : 499, s.Offline.upgradePoints);
        Assert.Equal(bought ? ["Knife", "Grenade", "Pistol", "Rifle", "Shotgun"] : ["Knife", "Grenade", "Pistol", "Rifle"], s.LoadoutNames);
        Assert.Equal(bought ? 5 : 4, s.Manager.allWeapons.Count);
        Assert.Equal(bought ? "You brought a Shotgun for $500" : "You need $500 to buy a Shotgun", s.PopupText);
        Assert.False(s.GunPanel.activeSelf);
        Assert.Equal("[WEP3]", s.Pref(WeaponSlot.WeaponPresetKey)); // purchases store nothing
    }

    [Fact]
    public void DeselectingInSurvivalTakesTheWeaponOutOfTheRunningInventory()
    {
        var s = new ShopFixture();
        // The room is entered before the scene loads, so the tile starts out knowing the survival
        // mode and shows its price.
        s.W.EnterRoom(GameModes.Survival);
        s.Load("Outpost");
        s.W.SpawnPlayer();
        var tile = s.Tile(4, price: 100);
        Assert.Equal("$100", tile.priceText!.text);
        Assert.True(tile.priceText.gameObject.activeSelf);
        s.Tap(tile);
        Assert.Equal(900, s.Hud.upgradePoints);
        Assert.Equal(5, s.Manager.allWeapons.Count);
        // The second tap on the same tile deselects it and also removes the weapon from the
        // manager's list, not only from the loadout.
        s.Tap(tile);
        Assert.False(tile.IsSelected);
        Assert.Equal(4, s.Manager.allWeapons.Count);
        Assert.DoesNotContain(s.Manager.allWeapons, w => w.weaponName == "Shotgun");
        Assert.Equal(900, s.Hud.upgradePoints); // no money back, no preference written
        Assert.False(s.G.Do(() => m_PrefsHandler.HasKey("loadoutslot_4")));
    }

    [Fact]
    public void InARoomOfAnotherModeAFullLoadoutMakesRoomByDroppingWhatIsItsFourthEntryAtEachTile()
    {
        var s = new ShopFixture(loadoutCount: 5).Load(ConnectMenu.LobbyScene);
        var rifle = s.Tile(3);
        var shotgun = s.Tile(4);
        var acr = s.Tile(5);
        Assert.True(rifle.IsSelected && shotgun.IsSelected);
        s.W.EnterRoom(GameModes.TDM); // the tiles started in the lobby, before the room
        Assert.Equal(ConnectMenu.LobbyScene, s.G.Do(() => Scenes.ActiveName));
        // Index 3 is tested afresh at each tile. With Knife, Grenade, Pistol, Rifle, Shotgun the
        // rifle goes first, which moves the shotgun to index 3, so it goes as well and ACR joins
        // the three that remain. Looking at the shotgun's tile before the rifle's would give
        // another result.
        s.Tap(acr);
        // the rifle is the fourth entry when its tile is looked at; once it is gone the shotgun is, when its tile comes
        Assert.Equal(["Knife", "Grenade", "Pistol", "ACR"], s.LoadoutNames);
        Assert.False(rifle.IsSelected || shotgun.IsSelected);
        Assert.True(acr.IsSelected);
        Assert.Equal(5, s.PrefInt("loadoutslot_5"));
        Assert.Equal("[WEP3][WEP5]", s.Pref(WeaponSlot.WeaponPresetKey));

        // with five entries again, deselecting in the room stores the weapon's slot as none and takes out its token
        s.Tap(rifle);
        Assert.Equal(["Knife", "Grenade", "Pistol", "ACR", "Rifle"], s.LoadoutNames);
        s.Tap(acr);
        Assert.False(acr.IsSelected);
        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle"], s.LoadoutNames);
        Assert.Equal(-1, s.PrefInt("loadoutslot_5"));
        // Selecting the rifle again appended its token to the one already there, giving
        // [WEP3][WEP5][WEP3]. Taking out [WEP5] leaves the rifle's token twice, although the
        // loadout lists the rifle once.
        Assert.Equal("[WEP3][WEP3]", s.Pref(WeaponSlot.WeaponPresetKey));
    }

    [Fact]
    public void InARoomOfAnotherModeTheTilesSwitchThemselvesOff()
    {
        var s = new ShopFixture();
        // Here the room comes before the tile, unlike in the test above, so the tile meets the
        // mode when it starts and switches off.
        s.W.EnterRoom(GameModes.TDM);
        s.Load("Outpost");
        var tile = s.Tile(4);
        Assert.False(tile.gameObject.activeSelf);
        // Passes both for a tile that has no price label and for one whose label is hidden; only a
        // visible price fails.
        Assert.False(tile.priceText != null && tile.priceText.gameObject.activeSelf);
    }
}
