/*
 * Checks the ammunition, health and grenade shop and the gun shop: prices, refusals, receipts, and
 * what opening and closing does to firing and the cursor. Shop builds a map, offline or in a room,
 * with an armed player and a shop point; SetMoney, Open and a buy call then drive a purchase.
 * Money lives on the HUD in a room and on the offline manager otherwise, and the helpers hide that
 * choice. One test runs on a full offline map instead, to see real starting ammunition against the
 * rule that a useless refill is refused.
 */
using Game;
using Platform;

namespace Game.Tests;

public class ShopTests
{
    /// <summary>
    /// The three prices differ, so a label or a charge taken from the wrong item shows up.
    /// </summary>
    private const int HpPrice = 300, AmmoPrice = 200, NadePrice = 150;
    private static readonly AudioClip BuySound = new("Kaching", 0.5f);
    /// <summary>
    /// Away from the origin, so a sound played at the shop can be told from one left at the default
    /// position.
    /// </summary>
    private static readonly System.Numerics.Vector3 ShopPoint = new(3, 0, 4);

    /// <summary>
    /// The room is entered before the map loads and the player spawns, so both come up in the
    /// chosen mode. A null mode keeps the game offline, and only then is the separate offline
    /// health object added.
    /// </summary>
    private static (ShopFixture s, MultiplayerBuyAmmoAndHp shop) Shop(string? roomMode = null)
    {
        var s = new ShopFixture();
        if (roomMode is not null) s.W.EnterRoom(roomMode);
        s.Load("Outpost").SpawnArmed();
        var shop = s.G.Do(() =>
        {
            var point = new GameObject("AmmoShop");
            point.transform.position = ShopPoint;
            return point.AddComponent(new MultiplayerBuyAmmoAndHp
            {
                m_costOfHp = HpPrice, m_costOfAmmo = AmmoPrice, m_costOfNades = NadePrice, m_buySound = BuySound,
                nadePriceText = new GameObject("NadePrice").AddComponent(new Text()).gameObject,
            });
        });
        s.G.Do(() =>
        {
            // guns as a refill leaves them
            foreach (var w in s.Manager.allWeapons) { w.machineGun.machineGunDefaultClips = 60; w.machineGun.clips = 60; w.machineGun.bulletsLeft = w.machineGun.bulletsPerClip; }
            if (roomMode is null) new GameObject("OfflineHealth").AddComponent(new SinglePlayerDamage());
        });
        s.G.Step();
        return (s, shop);
    }

    private static int Money(ShopFixture s) => s.G.Do(() => MatchMoneyOf(s));
    /// <summary>
    /// Reads world state directly, so it has to be called inside G.Do, as Money does.
    /// </summary>
    private static int MatchMoneyOf(ShopFixture s) => Platform.Networking.Net.InRoom ? s.Hud.upgradePoints : s.Offline.upgradePoints;
    /// <summary>
    /// Must choose the holder by the same test as MatchMoneyOf, or a test would set one purse and
    /// read the other.
    /// </summary>
    private static void SetMoney(ShopFixture s, int v) => s.G.Do(() => { if (Platform.Networking.Net.InRoom) s.Hud.upgradePoints = v; else s.Offline.upgradePoints = v; });

    private static void Open(ShopFixture s, MultiplayerBuyAmmoAndHp shop) => s.G.Do(() => shop.ShowMenu());

    [Fact]
    public void PriceLabelsAndOpeningStopsFiringAndFreesTheCursor()
    {
        var (s, shop) = Shop();
        Assert.Equal("$" + AmmoPrice, s.AmmoPanel.transform.GetChild(0).GetChild(0).GetChild(1).GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal("$" + HpPrice, s.AmmoPanel.transform.GetChild(0).GetChild(0).GetChild(0).GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal("$" + NadePrice, shop.nadePriceText!.GetComponent<Text>()!.text);
        // Picks the weapon by hand, so it is known which one the shop must stop and later release.
        s.G.Do(() => s.Manager.SelectedWeapon = s.Weapon(2));
        Open(s, shop);
        Assert.True(s.AmmoPanel.activeSelf);
        Assert.False(s.Weapon(2).canFire);
        Assert.False(s.G.Do(() => GameInput.CursorLocked));
        // offline, Tab closes it (and does so even when it is not open)
        s.G.Input.TapKey(Keys.Tab);
        s.G.Step();
        Assert.False(s.AmmoPanel.activeSelf);
        Assert.True(s.Weapon(2).canFire);
        Assert.True(s.G.Do(() => GameInput.CursorLocked));
    }

    /// <summary>
    /// Each row gives the room mode or null for offline, the item, the money held and whether it
    /// sells. The amounts sit right at the limit: 300 buys health and leaves 0, while 299 is
    /// refused.
    /// </summary>
    public static TheoryData<string?, string, int, bool> Purchases => new()
    {
        { null, "hp", HpPrice, true }, { null, "hp", HpPrice - 1, false },
        { null, "ammo", AmmoPrice, true }, { null, "ammo", AmmoPrice - 1, false },
        { null, "nades", NadePrice, true }, { null, "nades", NadePrice - 1, false },
        { GameModes.TDM, "hp", HpPrice - 1, false },
        { GameModes.TDM, "ammo", AmmoPrice, true }, { GameModes.TDM, "nades", NadePrice - 1, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void EachPurchaseSellsAtMoneyEqualToThePriceAndNotOneShort(string? room, string what, int money, bool sold)
    {
        var (s, shop) = Shop(room);
        // Each stock starts below full, so a refusal can come only from the money. Health of 99.5
        // in the room is just short of 100, and the refused purchase must leave it there.
        s.G.Do(() =>
        {
            if (room is null) EngineObject.FindObjectOfType<SinglePlayerDamage>()!.hp = 40;
            else s.Health.currentHp = 99.5f;
            s.Weapon(3).machineGun.clips = 10;
            s.Weapon(1).grenadeLauncher.ammoCount = 1;
        });
        SetMoney(s, money);
        Open(s, shop);
        s.G.Do(() =>
        {
            if (what == "hp") shop.BuyHp();
            else if (what == "ammo") shop.BuyAmmo();
            else shop.BuyNades();
        });
        s.G.Step(3);
        int price = what == "hp" ? HpPrice : what == "ammo" ? AmmoPrice : NadePrice;
        // With 200 held, a sale of ammunition leaves 0; a refused 199 stays 199.
        Assert.Equal(sold ? money - price : money, Money(s));
        Assert.False(s.AmmoPanel.activeSelf); // every attempt closes the panel
        float health = room is null ? s.G.Do(() => EngineObject.FindObjectOfType<SinglePlayerDamage>()!.hp) : s.Health.currentHp;
        Assert.Equal(what == "hp" && sold ? 100f : room is null ? 40f : 99.5f, health);
        // The reserve returns to the default of 60 that Shop gave each gun, and changes only when
        // ammunition was the item sold.
        Assert.Equal(what == "ammo" && sold ? 60 : 10, s.Weapon(3).machineGun.clips);
        Assert.Equal(what == "nades" && sold ? 6 : 1, s.Weapon(1).grenadeLauncher.ammoCount);
        string refusal = what switch { "hp" => "You need $300 to buy full hp.", "ammo" => "You need $200 to buy full ammo.", _ => "You need $150 to buy 6 nades." };
        string receipt = what switch { "hp" => "You have brought full hp for $300", "ammo" => "You have brought full ammo for $200", _ => "You brought 6 nades for $150" };
        Assert.Equal(sold ? receipt : refusal, s.PopupText);
        // a sale sounds at the shop point
        var sounds = s.G.Do(() => Audio.instance!.transform.Children.Select(t => (t.gameObject.name, t.position)).ToList());
        Assert.Equal(sold ? [("SOUND_Kaching", ShopPoint)] : [], sounds);
        if (what == "nades") Assert.Equal(sold ? "6" : "1", s.NadeCount.text);
    }

    /// <summary>
    /// Money is ample at 5000, so every refusal here is about stock and must cost nothing.
    /// </summary>
    [Fact]
    public void FullStockIsRefusedForNothing()
    {
        var (s, shop) = Shop();
        SetMoney(s, 5000);
        s.G.Do(() => shop.BuyHp());
        Assert.Equal("You already have full hp", s.PopupText);
        s.G.Do(() => shop.BuyAmmo());
        Assert.Equal("Ammo full!", s.PopupText);
        Assert.Equal(5000, Money(s));

        // The first purchase fills the grenades to 6 and takes 150; the second finds them full and
        // leaves the 4850 alone.
        s.G.Do(() => shop.BuyNades());
        Assert.Equal(5000 - NadePrice, Money(s));
        s.G.Do(() => shop.BuyNades());
        Assert.Equal("You already have 6 nades!", s.PopupText);
        Assert.Equal(5000 - NadePrice, Money(s));

        // a shotgun one round short in reserve is not full
        s.G.Do(() => { var g = s.Weapon(3); g.GunType = WeaponScript.gunType.SHOTGUN; g.defaultShotgunClips = 16; g.ShotGun.clips = 15; g.ShotGun.bulletsLeft = g.ShotGun.bulletsPerClip; });
        s.G.Do(() => shop.BuyAmmo());
        Assert.Equal("You have brought full ammo for $" + AmmoPrice, s.PopupText);
        // One missing round in reserve is enough to sell, and the refill brings 15 back to 16.
        Assert.Equal(16, s.Weapon(3).ShotGun.clips);
    }

    [Fact]
    public void OnOutpostARefillThatWouldChangeNothingIsRefusedForNothing()
    {
        // No bots are allowed, so nothing but the test changes ammunition or money.
        var map = new OfflineMap(AiSpawner.FindObjectMode, m => m.maxAi = 0);
        var g = map.Game;
        g.Step(3);
        var shop = g.Do(() => EngineObject.FindObjectOfType<MultiplayerBuyAmmoAndHp>()!);
        var weapons = g.Do(() => AmmoDisplay.instance!.weaponManager!.allWeapons);
        var price = shop.m_costOfAmmo;
        var popup = g.Do(() => Feedback.instance!.FeedbackText!);
        g.Do(() => map.Manager.upgradePoints = 5000);
        void Buy(string shows, int money)
        {
            // The popup and the balance are checked together, so a refusal that still charged, or
            // a sale without a receipt, would fail. The money argument is the balance expected
            // afterwards.
            g.Do(() => shop.BuyAmmo());
            Assert.Equal(shows, popup.text);
            Assert.Equal(money, map.Manager.upgradePoints);
        }

        // as the match hands them out: the rifle's magazine is filled when it is first taken in hand
        Buy("Ammo full!", 5000);
        g.Do(() => AmmoDisplay.instance!.weaponManager!.TouchSwitchWeapon(3));
        // One second lets the switch finish, so that the rifle is really in hand when its magazine
        // is judged.
        g.RunSeconds(1);
        Assert.Equal(weapons[3], g.Do(() => AmmoDisplay.instance!.weaponManager!.SelectedWeapon));
        Assert.True(g.Do(() => weapons[3].gameObject.activeInHierarchy));
        Buy("Ammo full!", 5000);
        // A single missing round turns the refusal into a sale.
        g.Do(() => weapons[3].machineGun.bulletsLeft--);
        Buy("You have brought full ammo for $" + price, 5000 - price);
        Assert.Equal(WeaponScript.SecondaryRefillReserve, weapons[WeaponManager.SecondarySlot].machineGun.clips);
        // the secondary's endless reserve is what a refill gives: buying again would change nothing
        Buy("Ammo full!", 5000 - price);
        // nor does a refill fill the secondary's magazine or give back thrown hand grenades
        g.Do(() => { weapons[WeaponManager.SecondarySlot].machineGun.bulletsLeft = 1; weapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount = 0; });
        // These two changes would stay as they are after a refill, so they must not make the shop
        // sell.
        Buy("Ammo full!", 5000 - price);
        // An empty rifle reserve is something a refill mends, so this second sale goes through and
        // the total spent is twice the price.
        g.Do(() => weapons[3].machineGun.clips = 0);
        Buy("You have brought full ammo for $" + price, 5000 - 2 * price);
        g.AssertNoErrors();
    }

    /// <summary>
    /// The offline case is covered by the label test; in a room the same key must also unlock the
    /// weapon and lock the cursor again.
    /// </summary>
    [Fact]
    public void InARoomTabClosesTheAmmunitionShopThroughItsOwnClosing()
    {
        var (s, shop) = Shop(GameModes.TDM);
        Open(s, shop);
        s.G.Step(); // the HUD closes a shop that was already open the frame before
        s.G.Input.TapKey(Keys.Tab);
        s.G.Step();
        Assert.False(s.AmmoPanel.activeSelf);
        Assert.True(s.G.Do(() => GameInput.CursorLocked));
        Assert.True(s.G.Do(() => s.Manager.SelectedWeapon!.canFire));
    }

    [Fact]
    public void AfterARespawnTheFirstGrenadePurchaseSellsAgain()
    {
        var (s, shop) = Shop();
        SetMoney(s, 5000);
        s.G.Do(() => shop.BuyNades());
        s.G.Do(() => s.Manager.ReInit()); // a new grenade object
        // The new grenades are given a count of 6 on purpose. The same count on the object just
        // sold to is refused in the full-stock test, so here the sale shows that the refusal does
        // not rest on the count alone.
        s.G.Do(() => s.Weapon(1).grenadeLauncher.ammoCount = 6);
        s.G.Do(() => shop.BuyNades());
        Assert.Equal("You brought 6 nades for $" + NadePrice, s.PopupText);
        // Two sales at 150 leave 4700.
        Assert.Equal(5000 - 2 * NadePrice, Money(s));
    }

    /// <summary>
    /// Unlike the ammunition shop tests, which use Tab, this one closes the panel with E.
    /// </summary>
    [Fact]
    public void GunShopOpensTheGunPanel()
    {
        var (s, _) = Shop();
        var guns = s.G.Do(() => new GameObject("GunShop").AddComponent(new MultiplayerBuyGunMenu()));
        // The shop component gets a frame before its menu is opened.
        s.G.Step();
        s.G.Do(() => guns.ShowMenu());
        Assert.True(s.GunPanel.activeSelf);
        s.G.Input.TapKey("e");
        s.G.Step();
        Assert.False(s.GunPanel.activeSelf);
    }

    [Fact]
    public void GunShopStopsTheLocalWeaponWhenAnotherPlayersCopyWasMadeFirst()
    {
        var s = new ShopFixture().Load("Outpost");
        var other = s.W.SpawnPlayer(); // an active inventory made before the local player's comes first in the scene
        s.SpawnArmed();
        var guns = s.G.Do(() => new GameObject("GunShop").AddComponent(new MultiplayerBuyGunMenu()));
        s.G.Step();
        s.G.Do(() => guns.ShowMenu());
        // Guards the setup: had both spawns given the same inventory, the two checks below could
        // not tell local from other.
        Assert.NotSame(other, s.Manager);
        Assert.False(s.G.Do(() => s.Manager.SelectedWeapon!.canFire));
        // The other player's weapon must stay able to fire, so finding just the first inventory in
        // the scene would not do.
        Assert.True(s.G.Do(() => other.SelectedWeapon!.canFire));
    }
}
