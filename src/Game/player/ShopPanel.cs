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

    /// <summary>Closes the panel; the weapon in hand may fire again when there is one (not after a death).</summary>
    public static void Hide(GameObject? panel)
    {
        var hud = AmmoDisplay.instance;
        if (hud != null && hud.weaponManager != null && hud.weaponManager.SelectedWeapon != null)
            hud.weaponManager.SelectedWeapon.canFire = true;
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
