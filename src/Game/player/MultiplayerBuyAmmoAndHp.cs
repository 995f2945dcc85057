using Platform;

namespace Game;

/// <summary>
/// An ammunition and health shop point: opens the scene's shop panel, whose buttons buy full health, a
/// full ammunition refill or a full set of hand grenades with the match money. Every attempt closes the
/// panel; a refused one costs nothing and changes nothing.
/// </summary>
public class MultiplayerBuyAmmoAndHp : Behaviour
{
    public static MultiplayerBuyAmmoAndHp? Instance
    {
        get => WorldStatics.Get<MultiplayerBuyAmmoAndHp>(typeof(MultiplayerBuyAmmoAndHp));
        set => WorldStatics.Set(typeof(MultiplayerBuyAmmoAndHp), value);
    }

    public GameObject? buyMenu;
    public GameObject? ammoPriceText;
    public GameObject? healthPriceText;
    public GameObject? nadePriceText;
    public int m_costOfHp;
    public int m_costOfAmmo;
    public int m_costOfNades;
    public AudioClip? m_buySound;
    public int maxNades = 6;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        var room = RoomMultiplayerMenu.instance.OrThrow("no match manager in the scene");
        buyMenu = room.buyMenu.OrThrow("the match manager has no shop panel");
        var prices = buyMenu.transform.GetChild(0).GetChild(0);
        ammoPriceText = prices.GetChild(1).GetChild(1).gameObject;
        healthPriceText = prices.GetChild(0).GetChild(1).gameObject;
        SetLabel(ammoPriceText, m_costOfAmmo);
        SetLabel(healthPriceText, m_costOfHp);
        SetLabel(nadePriceText, m_costOfNades);
    }

    private static void SetLabel(GameObject? label, int price)
    {
        var text = label != null ? label.GetComponent<Text>() : null;
        if (text != null) text.text = "$" + price;
    }

    protected override void OnFrame() => ShopPanel.OfflineClosingKey(HideMenu);

    private static WeaponManager Inventory => ShopPanel.LocalInventory.OrThrow("no local weapon inventory");

    public void ShowMenu() => ShopPanel.Show(buyMenu, Inventory.SelectedWeapon);

    public void HideMenu() => ShopPanel.Hide(buyMenu);

    private void PlayBuySound()
    {
        if (m_buySound is not null && Audio.instance != null) Audio.instance.PlaySound(m_buySound, 1, transform.position);
    }

    public void BuyHp()
    {
        try
        {
            if (!MatchMoney.Covers(m_costOfHp))
            {
                Feedback.ShowPopup("You need $" + m_costOfHp + " to buy full hp.", 3);
                return;
            }
            if (OnlineState.InRoom)
            {
                var damage = LocalPlayerHealth();
                // a dead player's health is not set again: nothing would be bought
                if (damage.IsDead) return;
                if (damage.currentHp == PlayerDamage.FullHealth)
                {
                    Feedback.ShowPopup("You already have full hp", 2);
                    return;
                }
                Feedback.ShowPopup("You have brought full hp for $" + m_costOfHp, 2);
                // Every peer decides deaths from its own copy, so the refill goes to all of them.
                damage.SetHealth(PlayerDamage.FullHealth);
            }
            else
            {
                var health = FindObjectOfType<SinglePlayerDamage>().OrThrow("no offline health in the scene");
                if (health.hp == PlayerDamage.FullHealth)
                {
                    Feedback.ShowPopup("You already have full hp", 2);
                    return;
                }
                Feedback.ShowPopup("You have brought full hp for $" + m_costOfHp, 2);
                health.hp = (int)PlayerDamage.FullHealth;
            }
            MatchMoney.Pay(m_costOfHp);
            PlayBuySound();
        }
        finally { HideMenu(); }
    }

    private static PlayerDamage LocalPlayerHealth()
    {
        var room = RoomMultiplayerMenu.instance;
        var player = room != null ? room.Player : null;
        return (player != null ? player.GetComponent<PlayerDamage>() : null).OrThrow("no local player to heal");
    }

    /// <summary>
    /// Full when every gun holds its start amounts (the hand grenade counts; other launchers and the knife
    /// do not), or when a refill would change nothing: the secondary refills to an endless reserve that no
    /// start amount matches, and the hand grenade is not refilled at all, so neither may sell a refill
    /// that leaves everything as it was.
    /// </summary>
    public static bool AmmoFull(IEnumerable<WeaponScript> weapons)
    {
        foreach (var w in weapons)
        {
            if (w == null) continue;
            bool full = w.GunType switch
            {
                WeaponScript.gunType.MACHINE_GUN => w.machineGun.clips == w.machineGun.machineGunDefaultClips && w.machineGun.bulletsLeft == w.machineGun.bulletsPerClip,
                WeaponScript.gunType.SHOTGUN => w.ShotGun.clips == w.defaultShotgunClips && w.ShotGun.bulletsLeft == w.ShotGun.bulletsPerClip,
                WeaponScript.gunType.GRENADE_LAUNCHER when w.gameObject.name == "Grenade" => w.grenadeLauncher.ammoCount == w.grenadeLauncherDefaultAmmo,
                _ => true,
            };
            if (!full && !w.RefillChangesNothing) return false;
        }
        return true;
    }

    public void BuyAmmo()
    {
        try
        {
            if (!MatchMoney.Covers(m_costOfAmmo))
            {
                Feedback.ShowPopup("You need $" + m_costOfAmmo + " to buy full ammo.", 3);
                return;
            }
            var inventory = Inventory;
            if (AmmoFull(inventory.allWeapons))
            {
                Feedback.ShowPopup("Ammo full!", 2);
                return;
            }
            PlayBuySound();
            Feedback.ShowPopup("You have brought full ammo for $" + m_costOfAmmo, 2);
            var weapons = OnlineState.InRoom ? inventory.GetComponentsInChildren<WeaponScript>(true) : inventory.allWeapons;
            foreach (var w in weapons) if (w != null) w.RefillAmmo();
            MatchMoney.Pay(m_costOfAmmo);
        }
        finally { HideMenu(); }
    }

    public void BuyNades()
    {
        try
        {
            var inventory = Inventory;
            var grenade = inventory.allWeapons[WeaponManager.GrenadeSlot];
            if (!MatchMoney.Covers(m_costOfNades))
                Feedback.ShowPopup("You need $" + m_costOfNades + " to buy " + maxNades + " nades.", 3);
            else if (grenade.grenadeLauncher.ammoCount == maxNades && grenade.firedNadeOnce)
                Feedback.ShowPopup("You already have " + maxNades + " nades!", 2);
            else
            {
                PlayBuySound();
                Feedback.ShowPopup("You brought " + maxNades + " nades for $" + m_costOfNades, 2);
                grenade.grenadeLauncher.ammoCount = maxNades;
                grenade.firedNadeOnce = true;
                MatchMoney.Pay(m_costOfNades);
            }
            var hud = IngameInterface.instance;
            if (hud != null && hud.nadeCount != null) hud.nadeCount.text = grenade.grenadeLauncher.ammoCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { HideMenu(); }
    }
}
