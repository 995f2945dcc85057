using Platform;

namespace Game;

/// <summary>
/// One weapon tile. In the lobby "Main" (and in rooms of modes other than "Survival") it edits the
/// loadout for the next match and stores the choice; offline on a map and in "Survival" it sits in the
/// gun shop, where a tap buys the weapon with the match money and puts it in the running inventory.
/// </summary>
public class WeaponSlot : Behaviour, IPointerClickHandler
{
    public const string WeaponPresetKey = "weaponPreset";
    public const string LoadoutSlotKeyPrefix = "loadoutslot_";
    public const string DefaultPreset = "[WEP3]";
    /// <summary>The first loadout (knife, grenade, secondary, primary) is the least a player can carry.</summary>
    private const int LeastLoadout = 4;

    public Text? priceText;
    public int price;
    public Sprite? selected;
    public Sprite? unselected;
    public Sprite? locked;
    public Image? Ico;
    public GameObject? Lock;
    public bool IsSelected;
    public int WeaponId;
    public Weapon? weapon;

    private static ConnectMenu Connection => ConnectMenu.instance.OrThrow("no connection object");
    private static List<Weapon> Loadout => Connection.Loadout;
    private static bool InSurvivalRoom => OnlineState.InRoom && OnlineState.RoomMode == GameModes.Survival;
    private static bool InOtherRoom => OnlineState.InRoom && OnlineState.RoomMode != GameModes.Survival;
    private static bool InLobbyScene => string.Equals(Scenes.ActiveName, ConnectMenu.LobbyScene, StringComparison.OrdinalIgnoreCase);

    /// <summary>A tap buys (an offline map, or a "Survival" room) rather than edits the loadout.</summary>
    public static bool ShopContext => (!OnlineState.InRoom && !InLobbyScene) || InSurvivalRoom;

    private string Token => "[WEP" + WeaponId + "]";
    private int RequiredLevel => GetComponent<LevelRequirement>().OrNull() is { } requirement ? requirement.Level : 0;
    private bool Unlocked => weapon is not null && weapon.IsUnlocked;
    private bool InLoadout(Weapon w) => Loadout.Any(e => e.Name == w.Name);

    protected override void OnCreated()
    {
        if (!m_PrefsHandler.HasKey(WeaponPresetKey)) m_PrefsHandler.SetString(WeaponPresetKey, DefaultPreset);
        if (priceText == null) return;
        bool showPrice = !OnlineState.InRoom || OnlineState.RoomMode == GameModes.Survival;
        priceText.gameObject.SetActive(showPrice);
        if (showPrice) priceText.text = "$" + price;
    }

    protected override void OnStarted()
    {
        if (!InOtherRoom)
        {
            var catalogue = GameResources.instance != null ? GameResources.instance.GameWeapons : new List<Weapon>();
            weapon = WeaponId >= 0 && WeaponId < catalogue.Count ? catalogue[WeaponId] : null;
        }
        if (weapon is null)
        {
            gameObject.SetActive(false);
            return;
        }
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        weapon.IsUnlocked = account is not null && AccountUtility.IsEnoughLevel(account, RequiredLevel);
        if (Lock != null) Lock.SetActive(!weapon.IsUnlocked);
        if (Ico != null) Ico.sprite = weapon.Icon;
        IsSelected = InLoadout(weapon);
    }

    protected override void OnFrame()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.sprite = !Unlocked ? locked : IsSelected ? selected : unselected;
    }

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>Selects or deselects (or buys) the tile's weapon. Every refusal is a popup and changes nothing.</summary>
    public void Tap()
    {
        MakeRoom();
        if (weapon is null || !weapon.IsUnlocked)
        {
            Feedback.ShowPopup("Requirement:\nRank " + RequiredLevel, 1);
            Log.Debug("Weapon is null or is locked");
            return;
        }
        if (IsSelected) Deselect(weapon);
        else if (ShopContext) Buy(weapon);
        else Select(weapon);
    }

    /// <summary>In a room of another mode, a tap on a new weapon with a full loadout first drops the fourth entry's weapon.</summary>
    private void MakeRoom()
    {
        if (!InOtherRoom || weapon is null) return;
        if (Loadout.Count <= Connection.maxLoadout || !weapon.IsUnlocked || InLoadout(weapon)) return;
        bool lobby = InLobbyScene;
        foreach (var tile in FindObjectsOfType<WeaponSlot>())
        {
            if (!tile.IsSelected || tile.weapon is null) continue;
            if (lobby && !(Loadout.Count > 3 && Loadout[3].Name == tile.weapon.Name)) continue;
            tile.IsSelected = false;
            Loadout.RemoveAll(e => e.Name == tile.weapon.Name);
        }
    }

    private void Deselect(Weapon w)
    {
        if (Loadout.Count <= LeastLoadout)
        {
            Feedback.ShowPopup("You must have one weapon equipped at all times!", 1);
            return;
        }
        if (InOtherRoom)
        {
            Log.Debug("Switched to unselected");
            IsSelected = false;
            Loadout.RemoveAll(e => e.Name == w.Name);
            m_PrefsHandler.SetInt(LoadoutSlotKeyPrefix + WeaponId, -1);
            RemoveToken();
            return;
        }
        IsSelected = false;
        Loadout.RemoveAll(e => e.Name == w.Name);
        if (InLobbyScene) RemoveToken();
        else RebuildInventory();
    }

    /// <summary>
    /// A selection is refused once the loadout holds more than <c>maxLoadout</c> entries. The refusal's
    /// number is <c>maxLoadout</c> - 2 (2 with the default 4), not the count the loadout can reach.
    /// </summary>
    private bool LoadoutFull()
    {
        int max = Connection.maxLoadout;
        if (Loadout.Count <= max) return false;
        Feedback.ShowPopup("You cannot equip more than " + (max - 2) + " weapons", 1);
        return true;
    }

    private void Buy(Weapon w)
    {
        if (LoadoutFull()) return;
        var shop = MultiplayerBuyGunMenu.Instance;
        if (!MatchMoney.Covers(price))
        {
            Feedback.ShowPopup("You need $" + price + " to buy a " + w.Name, 2);
            if (shop != null) shop.HideMenu();
            return;
        }
        Log.Debug("Switched to selected");
        IsSelected = true;
        Loadout.Add(w);
        MatchMoney.Pay(price);
        RebuildInventory();
        Feedback.ShowPopup("You brought a " + w.Name + " for $" + price, 2);
        if (shop == null) return;
        shop.HideMenu();
        if (shop.m_buySound is not null && Audio.instance != null) Audio.instance.PlaySound(shop.m_buySound, 1, System.Numerics.Vector3.Zero);
    }

    private void Select(Weapon w)
    {
        if (LoadoutFull()) return;
        Log.Debug("Switched to selected");
        IsSelected = true;
        Loadout.Add(w);
        m_PrefsHandler.SetString(WeaponPresetKey, m_PrefsHandler.GetString(WeaponPresetKey, "") + Token);
        m_PrefsHandler.SetInt(LoadoutSlotKeyPrefix + WeaponId, WeaponId);
        if (!InLobbyScene) Feedback.ShowPopup("You brought a " + w.Name, 2);
    }

    private void RemoveToken() =>
        m_PrefsHandler.SetString(WeaponPresetKey, m_PrefsHandler.GetString(WeaponPresetKey, "").Replace(Token, ""));

    private static void RebuildInventory()
    {
        var inventory = WeaponManager.instance;
        if (inventory == null) return;
        inventory.ReInit();
        if (AmmoDisplay.instance != null) AmmoDisplay.instance.SetGuns();
    }
}
