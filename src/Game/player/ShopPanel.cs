using Platform;

namespace Game;

/// <summary>What the two kinds of shop do alike: open and close their panel, and the offline closing keys.</summary>
internal static class ShopPanel
{
    /// <summary>Opens the panel: the weapon in hand stops firing and the cursor is freed.</summary>
    public static void Show(GameObject? panel, WeaponScript? inHand)
    {
        if (panel == null) throw new InvalidOperationException("the shop has no panel");
        panel.SetActive(true);
        if (inHand == null) throw new InvalidOperationException("no weapon in hand");
        inHand.canFire = false;
        CursorLocked = false;
    }

    /// <summary>
    /// The local player's inventory, the one the HUD shows: in a room every remote player's copy has an
    /// inventory too, so the first one found may be someone else's.
    /// </summary>
    public static WeaponManager? LocalInventory
    {
        get
        {
            var hud = AmmoDisplay.instance;
            return hud != null && hud.weaponManager != null ? hud.weaponManager : null;
        }
    }

    /// <summary>Closes the panel; the weapon in hand may fire again when there is one (not after a death).</summary>
    public static void Hide(GameObject? panel)
    {
        var inventory = LocalInventory;
        if (inventory != null && inventory.SelectedWeapon != null) inventory.SelectedWeapon.canFire = true;
        if (panel == null) throw new InvalidOperationException("the shop has no panel");
        panel.SetActive(false);
        CursorLocked = true;
    }

    /// <summary>Offline, Tab or E closes the shop (whether or not it is open) until the match is over.</summary>
    public static void OfflineClosingKey(Action hide)
    {
        if (OnlineState.InRoom) return;
        if (!GameInput.GetKeyDown(Keys.Tab) && !GameInput.GetKeyDown("e")) return;
        var match = SinglePlayerGameManager.Instance;
        if (match == null || match.gameOver) return;
        hide();
    }

    private static bool CursorLocked
    {
        set { if (GameResources.instance != null) GameResources.instance.CursorLocked = value; }
    }
}
