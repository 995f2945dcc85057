using Platform;

namespace Game;

/// <summary>
/// The local player's ammunition read-out and the HUD row of carried-gun tiles (the knife and the grenade
/// have none). Its <see cref="mode"/> is where the rest of the game learns whether the player is driving:
/// while in a vehicle the text, the tiles and the selection stay as they were.
/// </summary>
public class AmmoDisplay : Behaviour
{
    public enum AmmoDisplayMode { Player = 0, Vehicle = 1 }

    /// <summary>Every tile's own picture is tinted so whenever the selection is marked; the frame shows which is in hand.</summary>
    public static Color TileColor => new(17 / 255f, 17 / 255f, 17 / 255f, 101 / 255f);
    /// <summary>Tiles stand for slots 2 to 7.</summary>
    private const int FirstTiledSlot = 2, TileCount = 6;

    public GameObject? weaponsAvailableGrid;
    public Template? weaponSlotPrefab;
    public Text? ammoText;

    public static AmmoDisplay? instance { get => WorldStatics.Get<AmmoDisplay>(typeof(AmmoDisplay)); set => WorldStatics.Set(typeof(AmmoDisplay), value); }

    public AmmoDisplayMode mode = AmmoDisplayMode.Player;
    public GameObject? CurrentVehicle;
    public WeaponScript? weaponscript;
    public WeaponManager? weaponManager;
    public Sprite? weaponSelectedSprite;
    public Sprite? weaponNotSelectedSprite;

    // Declared by the designers' version of this component; nothing reads them.
    public GuiSkin? guiStyle;
    public bool display = true;
    public int bulletsLeft;
    public float clips;
    public WeaponScript? currentWeapon;
    public float color;
    public bool once;

    private bool OnFoot => mode == AmmoDisplayMode.Player;

    protected override void OnCreated()
    {
        // The character template carries the display; on a copy of another player it is not this player's HUD.
        var view = Platform.Networking.NetworkView.Get(transform.root.gameObject);
        if (OnlineState.InRoom && view != null && !view.IsMine)
        {
            enabled = false;
            return;
        }
        instance = this;
        weaponManager = transform.root.GetComponentInChildren<WeaponManager>(true);
    }

    protected override void OnStarted()
    {
        TakeHudWidgets(RoomMultiplayerMenu.instance.OrThrow("no match manager in the scene"));
        SetGuns();
    }

    private void TakeHudWidgets(RoomMultiplayerMenu match)
    {
        weaponsAvailableGrid = match.weaponsAvailableGrid;
        ammoText = match.ammoText;
    }

    /// <summary>
    /// The tile row, taken from the match manager now when the weapon first taken in hand asks for it
    /// before this component has started.
    /// </summary>
    private GameObject Grid()
    {
        var match = RoomMultiplayerMenu.instance;
        if (weaponsAvailableGrid == null && match != null) TakeHudWidgets(match);
        return weaponsAvailableGrid.OrThrow("the ammunition display has no tile row");
    }

    protected override void OnFrame()
    {
        if (!OnFoot) return;
        var manager = weaponManager.OrThrow("the ammunition display has no inventory");
        if (weaponscript == null || !weaponscript.gameObject.activeInHierarchy) weaponscript = manager.allWeapons[manager.index];
        var text = ammoText.OrThrow("the ammunition display has no text");
        text.text = AmmoText(weaponscript);
    }

    /// <summary>What the HUD shows for a weapon: magazine " | " reserve, the launcher's rounds alone, or "∞" for the knife.</summary>
    public string AmmoText(WeaponScript weapon) => weapon.GunType switch
    {
        WeaponScript.gunType.MACHINE_GUN => ammoLine.Of("", weapon.machineGun.bulletsLeft, " | ", weapon.machineGun.clips),
        WeaponScript.gunType.GRENADE_LAUNCHER => RoundsText(weapon.grenadeLauncher.ammoCount),
        WeaponScript.gunType.SHOTGUN => ammoLine.Of("", weapon.ShotGun.bulletsLeft, " | ", weapon.ShotGun.clips),
        _ => "∞",
    };

    // The read-out is set every frame: its text is made again only when a figure changes.
    private readonly NumberedText ammoLine = new();
    private string? roundsText;
    private int shownRounds;

    private string RoundsText(int rounds)
    {
        if (roundsText is null || rounds != shownRounds)
            (roundsText, shownRounds) = (rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), rounds);
        return roundsText;
    }

    /// <summary>Rebuilds the tiles: one per carried gun in inventory order, the one in hand framed.</summary>
    public void SetGuns()
    {
        if (!OnFoot) return;
        var grid = Grid();
        var manager = weaponManager.OrThrow("the ammunition display has no inventory");
        // At once, not at the end of the frame: the new tiles' positions are the slots they stand for.
        foreach (var child in grid.transform.Children.ToArray()) DestroyImmediate(child.gameObject);
        var template = weaponSlotPrefab ?? throw new InvalidOperationException("the ammunition display has no tile template");
        var weapons = manager.allWeapons;
        var knife = weapons.Count > 0 ? weapons[0] : null;
        var grenade = weapons.Count > 1 ? weapons[1] : null;
        var inHand = manager.index >= 0 && manager.index < weapons.Count ? weapons[manager.index] : null;
        var catalogue = GameResources.instance != null ? GameResources.instance.GameWeapons : new List<Weapon>();
        foreach (var w in weapons)
        {
            if (w == knife || w == grenade) continue;
            var tile = Instantiate(template, grid.transform.position, grid.transform.rotation, grid.transform);
            foreach (var entry in catalogue)
            {
                if (entry.Name != w.weaponName) continue;
                if (w == inHand) SetChildSprite(tile.transform, 1, weaponSelectedSprite);
                SetChildSprite(tile.transform, 0, entry.Icon);
            }
        }
    }

    /// <summary>Frames tile <paramref name="i"/> (slot i + 2) as the weapon in hand; an index outside 0 to 5 changes nothing.</summary>
    public void SetGunColor(int i)
    {
        if (!OnFoot || i < 0 || i >= TileCount) return;
        var grid = Grid();
        foreach (var tile in grid.transform.Children) Mark(tile, false);
        if (grid.transform.childCount > i) Mark(grid.transform.GetChild(i), true);
    }

    protected override void OnPhysicsStep()
    {
        var match = RoomMultiplayerMenu.instance;
        if ((match != null && match.isActiveAndEnabled) || !OnFoot) return;
        var manager = weaponManager;
        var grid = weaponsAvailableGrid;
        if (manager == null || grid == null) return;
        var tiles = grid.transform;
        if (manager.index == WeaponManager.PrimarySlot)
        {
            if (tiles.childCount > 0) Mark(tiles.GetChild(0), false);
            if (tiles.childCount > 1) Mark(tiles.GetChild(1), true);
        }
        else if (manager.index == WeaponManager.SecondarySlot)
        {
            if (tiles.childCount > 0) Mark(tiles.GetChild(0), true);
            if (tiles.childCount > 1) Mark(tiles.GetChild(1), false);
        }
    }

    private void Mark(Transform tile, bool selected)
    {
        var image = tile.GetComponent<Image>();
        if (image != null) image.color = TileColor;
        SetChildSprite(tile, 1, selected ? weaponSelectedSprite : weaponNotSelectedSprite);
    }

    private static void SetChildSprite(Transform tile, int child, Sprite? sprite)
    {
        if (tile.childCount <= child) return;
        var image = tile.GetChild(child).GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }

    /// <summary>How a player reads the tile row: each tile's weapon picture, the one in hand in brackets.</summary>
    public string DescribeTiles()
    {
        if (weaponsAvailableGrid == null) return "";
        var parts = new List<string>();
        foreach (var tile in weaponsAvailableGrid.transform.Children)
        {
            string icon = tile.childCount > 0 && tile.GetChild(0).GetComponent<Image>().OrNull() is { sprite: { } s } ? s.name : "?";
            bool framed = tile.childCount > 1 && tile.GetChild(1).GetComponent<Image>().OrNull() is { } frame && frame.sprite == weaponSelectedSprite && weaponSelectedSprite is not null;
            parts.Add(framed ? "[" + icon + "]" : icon);
        }
        return string.Join(" ", parts);
    }
}
