/*
 * Sets up a world for shop and tile tests on top of the weapon fixture. The constructor makes the
 * popup and the account at once and registers templates and two scenes; the objects of the map
 * come into being when "Outpost" is loaded. The usual order is Load, then SpawnArmed, which hands
 * the new player to the match if there is one. Tile, Tap and DropItem then act on that world, and
 * the remaining helpers read back the popup, the loadout and the stored preferences.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The weapon fixture plus what the shops and tiles talk to: the popup, the account, the sound player,
/// and a map scene ("Outpost") or the lobby ("Main") with the match manager, its panels and the HUD.
/// </summary>
internal sealed class ShopFixture
{
    public readonly WeaponFixture W;
    public Feedback Popup = null!;
    public Account Account = null!;
    /// <summary>
    /// This field and the offline manager, HUD, panels, grid and texts below are filled by the
    /// builder of the "Outpost" scene, so they stay null in a test that never loads it.
    /// </summary>
    public RoomMultiplayerMenu Match = null!;
    public SinglePlayerGameManager Offline = null!;
    public IngameInterface Hud = null!;
    public GameObject GunPanel = null!, AmmoPanel = null!, Grid = null!;
    public Text AmmoText = null!, NadeCount = null!;
    public AmmoDisplay Display = null!;
    public WeaponPickUp PickUp = null!;
    public PlayerDamage Health = null!;
    public GameObject Player = null!;
    /// <summary>
    /// One instance of each is handed to the ammunition display, so a test can tell a selected tile
    /// by comparing the sprite.
    /// </summary>
    public readonly Sprite Framed = new("framed"), Unframed = new("unframed");
    public TestGame G => W.Game;
    /// <summary>
    /// Reads through to the weapon fixture each time, so after another spawn it gives the newest
    /// inventory.
    /// </summary>
    public WeaponManager Manager => W.Manager;

    public ShopFixture(int loadoutCount = 4)
    {
        W = new WeaponFixture(loadoutCount);
        G.Do(() =>
        {
            var popup = new GameObject("Popup");
            var panel = new GameObject("Panel", popup.transform);
            Popup = popup.AddComponent(new Feedback { FeedbackObj = panel, FeedbackText = panel.AddComponent(new Text()) });
            // The field and the signed-in account are the same object, so a change made through
            // the field is what the game code sees.
            Account = new Account();
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
        });
        // The lobby is left empty; registering it is enough for the name to be loadable.
        G.Scene(ConnectMenu.LobbyScene, _ => { });
        G.Template("UI/WeaponTile", go =>
        {
            go.AddComponent(new Image());
            new GameObject("Icon", go.transform).AddComponent(new Image());
            new GameObject("Frame", go.transform).AddComponent(new Image());
        });
        // The paths are built from the catalogue names, and SpawnArmed loads the same paths for
        // the pick-up list, so both must keep the prefix.
        foreach (var name in WeaponFixture.CatalogueNames)
            G.Template("Items/" + name, go => { go.AddComponent(new Rigidbody()); go.AddComponent(new WeaponItem()); });
        G.Scene("Outpost", _ =>
        {
            new GameObject("Audio").AddComponent(new Audio());
            var match = new GameObject("Match");
            GunPanel = new GameObject("BuyGunMenu");
            // Both panels start closed, as a shop has to open them itself.
            GunPanel.SetActive(false);
            AmmoPanel = new GameObject("BuyMenu");
            AmmoPanel.SetActive(false);
            // the price labels sit at fixed places: child 0, 0, then 0 (health) or 1 (ammunition), then 1
            var prices = new GameObject("Prices", new GameObject("Body", AmmoPanel.transform).transform);
            // Creation order sets the child index: health becomes row 0 and ammunition row 1.
            // Swapping the names would swap the price labels.
            foreach (var row in new[] { "HealthRow", "AmmoRow" })
            {
                var r = new GameObject(row, prices.transform);
                // The button has to come before the price, which makes the price child 1 of its
                // row.
                new GameObject("Button", r.transform);
                new GameObject("Price", r.transform).AddComponent(new Text());
            }
            Grid = new GameObject("WeaponsGrid");
            AmmoText = new GameObject("AmmoText").AddComponent(new Text());
            NadeCount = new GameObject("Nades").AddComponent(new Text());
            Match = match.AddComponent(new RoomMultiplayerMenu { buyGunMenu = GunPanel, buyMenu = AmmoPanel, weaponsAvailableGrid = Grid, ammoText = AmmoText });
            // The offline manager and the HUD both exist on the map, whether or not a room was
            // entered; which of them holds the money depends on being in a room.
            Offline = new GameObject("Offline").AddComponent(new SinglePlayerGameManager());
            Hud = new GameObject("Hud").AddComponent(new IngameInterface { nadeCount = NadeCount });
        });
    }

    public string PopupText => Popup.FeedbackText!.text;

    /// <summary>The local player of the map: inventory, ammunition HUD, pick-ups and health on a root tagged "Player".</summary>
    public ShopFixture SpawnArmed(WeaponPickUp.PickUpStyle style = WeaponPickUp.PickUpStyle.Replace)
    {
        // This makes a new inventory the current one, so every use of Manager below means the
        // player just spawned.
        W.SpawnPlayer();
        G.Do(() =>
        {
            Player = Manager.transform.root.gameObject;
            Player.tag = "Player";
            Player.AddComponent(new CharacterController());
            Health = Player.AddComponent(new PlayerDamage());
            Display = Player.AddComponent(new AmmoDisplay
            {
                weaponSlotPrefab = Assets.Load<Template>("UI/WeaponTile"), weaponSelectedSprite = Framed, weaponNotSelectedSprite = Unframed,
            });
            var throwPoint = new GameObject("ThrowPoint", Player.transform);
            throwPoint.transform.localPosition = new System.Numerics.Vector3(0, 1, 1);
            PickUp = Player.AddComponent(new WeaponPickUp
            {
                weapManager = Manager, spawnObject = throwPoint.transform, pickUpStyle = style,
                weapons = WeaponFixture.CatalogueNames.Select(n => Assets.Load<Template>("Items/" + n)!).ToList(),
            });
            // Without a loaded map there is no match to tell, and the player still works by
            // itself.
            if (Match != null) Match.Player = Player;
        });
        // Gives the components just added a frame before the test touches them.
        G.Step();
        return this;
    }

    public WeaponScript Weapon(int slot) => Manager.allWeapons[slot];

    /// <summary>Lays an item named <paramref name="name"/> at the player's feet (its trigger reaches the player next physics step).</summary>
    public GameObject DropItem(string name, System.Numerics.Vector3? at = null) => G.Do(() =>
    {
        var item = new GameObject(name);
        // Without a position the item lies inside the player's reach; passing one further off than
        // the trigger's radius of 1 keeps them apart.
        item.transform.position = at ?? Player.transform.position;
        item.AddComponent(new SphereCollider { radius = 1, isTrigger = true });
        item.AddComponent(new WeaponItem());
        return item;
    });

    public ShopFixture Load(string scene)
    {
        // The frame after loading lets the new scene's components start before the call returns.
        G.Load(scene);
        G.Step();
        return this;
    }

    /// <summary>A tile for catalogue entry <paramref name="id"/> needing <paramref name="level"/>, started.</summary>
    public WeaponSlot Tile(int id, int level = 1, int price = 500)
    {
        var tile = G.Do(() =>
        {
            // The tile hangs under the gun panel when the map is loaded and stands alone
            // otherwise, so it can be tested in both scenes.
            var go = new GameObject("Tile" + id, GunPanel != null ? GunPanel.transform : null);
            go.AddComponent(new Image());
            go.AddComponent(new LevelRequirement { Level = level });
            return go.AddComponent(new WeaponSlot
            {
                WeaponId = id, price = price,
                selected = new Sprite("selected"), unselected = new Sprite("unselected"), locked = new Sprite("locked"),
                Lock = new GameObject("Lock", go.transform),
                priceText = new GameObject("Price", go.transform).AddComponent(new Text()),
                Ico = new GameObject("Icon", go.transform).AddComponent(new Image()),
            });
        });
        // A tile under a closed panel is inactive and would not start. The panel is therefore
        // opened for one frame and closed again only if it was closed before, so the caller finds
        // it as it was.
        bool panelWasActive = G.Do(() => GunPanel != null && GunPanel.activeSelf);
        if (G.Do(() => GunPanel != null)) G.Do(() => GunPanel.SetActive(true));
        G.Step();
        if (G.Do(() => GunPanel != null) && !panelWasActive) G.Do(() => GunPanel.SetActive(false));
        return tile;
    }

    /// <summary>
    /// The frame after the tap lets its effects show before the test reads them.
    /// </summary>
    public void Tap(WeaponSlot tile) { G.Do(() => tile.Tap()); G.Step(); }

    public string[] LoadoutNames => W.Connect.Loadout.Select(w => w.Name).ToArray();
    public string Pref(string key) => G.Do(() => m_PrefsHandler.GetString(key, ""));
    /// <summary>
    /// The fallback of -99 tells a key that was never stored from one stored as 0. The key goes
    /// through m_PrefsHandler.Key first, so callers pass the short name.
    /// </summary>
    public int PrefInt(string key) => G.Do(() => Prefs.GetInt(m_PrefsHandler.Key(key), -99));
}
