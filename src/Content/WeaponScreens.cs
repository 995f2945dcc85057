using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// What the player sees and buys around the weapons: the HUD's carried-weapon tile "UI/WeaponTile", the
/// weapon items "Items/&lt;weapon&gt;" that a player throws down, the local player's ammunition display,
/// pick-ups and crosshair, the two shop panels of every map, and the lobby's loadout tiles.
/// </summary>
public static class WeaponScreens
{
    public const string TileTemplate = "UI/WeaponTile";
    public const string ItemFolder = "Items/";
    public const string BuyHpLabel = "Buy full health", BuyAmmoLabel = "Buy full ammo", BuyNadesLabel = "Buy grenades";
    public const int HpPrice = 250, AmmoPrice = 200, NadePrice = 150, GunPrice = 600;

    public static void Register(World w)
    {
        w.Assets.RegisterTemplate(TileTemplate, tile =>
        {
            tile.AddComponent(new RectTransform { sizeDelta = new Vector2(96, 48) });
            tile.AddComponent(new Image { color = AmmoDisplay.TileColor });
            UiParts.Rect(w, "Icon", tile.transform, 4, 4, 88, 40).AddComponent(new Image());
            UiParts.Rect(w, "Frame", tile.transform, 0, 0, 96, 48).AddComponent(new Image());
            // a tap on the tile takes that weapon in hand; the frame, not the colour, shows the one in hand
            tile.AddComponent(new MenuButton { action = ButtonAction.SwapWeaponUiButton, SelectedColor = AmmoDisplay.TileColor });
        });
        foreach (var name in WeaponCatalogue.Names) w.Assets.RegisterTemplate(ItemFolder + name, item => Item(item));
    }

    /// <summary>A weapon lying in the world: a trigger the player walks into, and a body to be thrown with.</summary>
    public static void Item(GameObject item)
    {
        item.AddComponent(new SphereCollider { radius = 1, isTrigger = true });
        item.AddComponent(new Rigidbody { useGravity = false, isKinematic = true });
        item.AddComponent(new WeaponItem());
    }

    /// <summary>The variants every gun model carries: a sight or a silencer, one shown at a time (key E cycles them).</summary>
    public static readonly string[] Attachments = ["Iron sights", "Red dot", "Silencer"];
    public static readonly string[] Camouflages = ["Factory", "Desert", "Woodland"];

    /// <summary>
    /// A gun model's attachments (kept per weapon under its name), its camouflage textures (key Q) and,
    /// on a scoped rifle, the scope picture that hides the model's sight while aimed.
    /// </summary>
    public static void DressWeapon(GameObject weapon, GameObject model, WeaponScript.gunType kind, bool scoped)
    {
        if (kind is WeaponScript.gunType.KNIFE or WeaponScript.gunType.GRENADE_LAUNCHER) return;
        var w = weapon.World;
        var parts = w.CreateObject("Attachments", model.transform);
        foreach (var name in Attachments) w.CreateObject(name, parts.transform).SetActive(false);
        weapon.AddComponent(new r_AttachmentManager { m_WeaponParent = weapon.transform, m_AttachmentsParent = parts.transform });
        // the camouflage set: a decal per attachment name, shown with the attachment of that name
        var decals = w.CreateObject("CamoDecals", model.transform);
        var variants = Attachments.Select(n => new r_CamoGun(w.CreateObject(n, decals.transform).transform)).ToList();
        weapon.AddComponent(new r_CamoGunManager
        {
            m_WeaponParent = weapon.transform, gunMeshes = [model.GetComponent<MeshRenderer>()!],
            _textures = Camouflages.Select(c => (Texture)new Texture2D("camo " + c, 256, 256)).ToArray(),
            m_AttachmentsCamo = variants,
        });
        if (!scoped) return;
        var sight = w.CreateObject("Sight", model.transform);
        weapon.AddComponent(new SniperScope { scopeTexture = new Texture2D("scope", 1024, 512), objectsToDeactivate = [sight] });
    }

    /// <summary>The local player's ammunition display and pick-ups on the root, the crosshair on the inventory; a copy of another player drops them.</summary>
    public static void EquipPlayer(GameObject root, WeaponManager weapons, PlayerNetworkController network)
    {
        var w = root.World;
        var ammo = root.AddComponent(new AmmoDisplay
        {
            weaponSlotPrefab = w.Assets.Load<Template>(TileTemplate),
            weaponSelectedSprite = new Sprite("tile selected"), weaponNotSelectedSprite = new Sprite("tile"),
        });
        var throwPoint = w.CreateObject("ThrowPoint", weapons.transform);
        throwPoint.transform.localPosition = new Vector3(0, 0, 1);
        var pickUp = root.AddComponent(new WeaponPickUp
        {
            weapManager = weapons, spawnObject = throwPoint.transform,
            weapons = WeaponCatalogue.Names.Select(n => w.Assets.Load<Template>(ItemFolder + n)!).ToList(),
        });
        var crosshair = weapons.gameObject.AddComponent(new WeaponCrosshair { crosshairTexture = new Texture2D("crosshair bar", 4, 4) });
        network.remoteScriptsToDeactivate.AddRange([ammo, pickUp, crosshair]);
    }

    /// <summary>The ammunition and health panel (price labels at the places the shop reads them) and the gun panel's tiles.</summary>
    public static void BuildShopPanels(World w, RoomMultiplayerMenu match)
    {
        var panel = match.buyMenu.OrThrow("the map has no shop panel");
        var body = UiParts.Rect(w, "Body", panel.transform, 0, 0, 800, 500);
        var prices = UiParts.Rect(w, "Prices", body.transform, 20, 40, 760, 200);
        Row(w, prices.transform, "Health", BuyHpLabel, 0, () => Shop(s => s.BuyHp()));
        Row(w, prices.transform, "Ammo", BuyAmmoLabel, 60, () => Shop(s => s.BuyAmmo()));
        UiParts.Button(w, "BuyNades", panel.transform, BuyNadesLabel, () => Shop(s => s.BuyNades()), 20, 260, 200);
        UiParts.Label(w, "NadePrice", panel.transform, "", 240, 265, 100);

        if (match.weaponsAvailableGrid != null && match.weaponsAvailableGrid.GetComponent<LayoutGroup>() == null)
            match.weaponsAvailableGrid.AddComponent(new HorizontalLayoutGroup { spacing = 8 });

        var guns = match.buyGunMenu.OrThrow("the map has no gun panel");
        var grid = UiParts.Rect(w, "Tiles", guns.transform, 10, 50, 780, 400);
        grid.AddComponent(new GridLayoutGroup { cellSize = new Vector2(120, 80), spacing = new Vector2(10, 10) });
        var catalogue = WeaponCatalogue.Names.ToList();
        // money, not rank, is what the match's shop asks for
        for (int id = WeaponManager.SecondarySlot; id < catalogue.Count; id++) Tile(w, grid.transform, id, GunPrice, level: 0, withPrice: true);
    }

    private static void Row(World w, Transform parent, string name, string label, float y, Action buy)
    {
        var row = UiParts.Rect(w, name, parent, 0, y, 760, 50);
        UiParts.Button(w, "Buy", row.transform, label, buy, 0, 0, 220);
        UiParts.Label(w, "Price", row.transform, "", 240, 5, 100);
    }

    private static void Shop(Action<MultiplayerBuyAmmoAndHp> buy)
    {
        var shop = MultiplayerBuyAmmoAndHp.Instance;
        if (shop != null) buy(shop);
    }

    /// <summary>One weapon tile for catalogue entry <paramref name="id"/>, locked below rank <paramref name="level"/>.</summary>
    public static WeaponSlot Tile(World w, Transform parent, int id, int price, int level, bool withPrice)
    {
        var name = WeaponCatalogue.Names.ElementAt(id);
        var tile = UiParts.Rect(w, "Tile " + name, parent, 0, 0, 120, 80);
        tile.AddComponent(new Image());
        var icon = UiParts.Rect(w, "Icon", tile.transform, 10, 10, 100, 40).AddComponent(new Image());
        var locked = UiParts.Label(w, "Lock", tile.transform, "locked", 10, 50, 100, 24).gameObject;
        var priceText = withPrice ? UiParts.Label(w, "Price", tile.transform, "", 10, 54, 100, 24) : null;
        tile.AddComponent(new LevelRequirement { Level = level });
        return tile.AddComponent(new WeaponSlot
        {
            WeaponId = id, price = price, priceText = priceText, Ico = icon, Lock = locked,
            selected = new Sprite("tile selected"), unselected = new Sprite("tile"), locked = new Sprite("tile locked"),
        });
    }

    /// <summary>The lobby's loadout editor: a tile per gun of the catalogue.</summary>
    public static void BuildLoadoutTiles(World w, Transform lobby)
    {
        var panel = UiParts.Rect(w, "Loadout", lobby, 700, 80, 560, 200);
        UiParts.Label(w, "Title", panel.transform, "Loadout", 10, 5);
        panel.AddComponent(new GridLayoutGroup { cellSize = new Vector2(120, 80), spacing = new Vector2(10, 10), padding = new RectOffset(top: 40) });
        // the scene is still being built: the registry's creation hook has not run yet
        var registry = GameResources.instance;
        if (registry == null) registry = w.FindObjectOfType<GameResources>(includeInactive: true);
        var catalogue = registry != null ? registry.GameWeapons : new List<Weapon>();
        for (int id = WeaponManager.SecondarySlot; id < catalogue.Count; id++) Tile(w, panel.transform, id, 0, catalogue[id].LevelRequired, withPrice: false);
    }
}
