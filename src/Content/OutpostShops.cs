using System.Numerics;
using Game;
using Platform;
using Utils;

namespace Content;

/// <summary>
/// The shops and dressing of "Outpost": an ammunition-and-health shop point and a gun shop point behind the south
/// spawns, weapon items lying about, the objective course of an offline match (its menu and its goal on
/// the bunker's roof; off in a room and in the time mode, since its menu pauses the whole game until its
/// player presses "Start Game"), and the dressing: a turning radar, a flag, a radio, crate variants, props and a news ticker.
/// </summary>
public static class OutpostShops
{
    public const string PropFolder = "Props/Outpost";
    public const string NewsLine = "UI/NewsLine";
    public const string ShopTag = "BuyHealthAndAmmoObject", GunShopTag = "BuyGunObject";
    public static readonly Vector3 AmmoShopAt = new(-8, 1, -28), GunShopAt = new(8, 1, -28);
    public static readonly Vector3 ObjectiveGoal = OutpostPlayArea.LadderFoot + new Vector3(-3.5f, 3.5f, 0);
    /// <summary>Where the goal sends the player: back by the south spawns, among the spare guns.</summary>
    public static readonly Vector3 ObjectiveTeleport = new(0, 0, -24);
    public const string ObjectiveText = "Climb the bunker and take the spare guns";
    /// <summary>
    /// The spare weapons the goal hands out, a few steps ahead of where it sends the player: grenades, which
    /// the offline player's fixed inventory starts without (its guns start with full reserves).
    /// </summary>
    public static readonly (string Weapon, Vector3 Offset)[] SpareGuns = [("Grenade", new(-1.5f, 0.5f, 3)), ("Grenade", new(1.5f, 0.5f, 3))];

    /// <summary>Where the items lie: a rifle and grenades near the south spawns, a shotgun in the middle of the yard.</summary>
    public static readonly (string Weapon, Vector3 At)[] Items =
    [
        ("ACR", new Vector3(-3, 0.5f, -18)), ("Grenade", new Vector3(3, 0.5f, -18)), ("Shotgun", new Vector3(0, 0.5f, 4)),
    ];

    public static void Register(World w)
    {
        foreach (var prop in new[] { "Barrel", "Sandbags", "Tyres" })
            w.Assets.RegisterTemplate(PropFolder + "/" + prop, go => go.AddComponent(new MeshRenderer()));
        w.Assets.RegisterTemplate(NewsLine, go =>
        {
            go.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 24) });
            go.AddComponent(new Text());
        });
    }

    public static void Build(World w, RoomMultiplayerMenu match)
    {
        Shops(w, match);
        foreach (var (weapon, at) in Items) WeaponScreens.Item(w.CreateObject(weapon, at));
        Objective(w);
        Dressing(w);
    }

    private static void Shops(World w, RoomMultiplayerMenu match)
    {
        var ammo = w.CreateObject("AmmoShop", AmmoShopAt);
        ammo.tag = ShopTag;
        ammo.AddComponent(new BoxCollider { size = new Vector3(1, 2, 1) });
        var nadePrice = match.buyMenu != null ? match.buyMenu.transform.Find("NadePrice") : null;
        ammo.AddComponent(new MultiplayerBuyAmmoAndHp
        {
            m_costOfHp = WeaponScreens.HpPrice, m_costOfAmmo = WeaponScreens.AmmoPrice, m_costOfNades = WeaponScreens.NadePrice,
            nadePriceText = nadePrice != null ? nadePrice.gameObject : null, m_buySound = new AudioClip("Buy", 0.5f),
        });
        var guns = w.CreateObject("GunShop", GunShopAt);
        guns.tag = GunShopTag;
        guns.AddComponent(new BoxCollider { size = new Vector3(1, 2, 1) });
        guns.AddComponent(new MultiplayerBuyGunMenu { m_buySound = new AudioClip("Buy", 0.5f) });
    }

    private static void Objective(World w)
    {
        var course = w.CreateObject("ObjectiveCourse");
        var menu = course.AddComponent(new MainMenu { objective = ObjectiveText });
        course.AddComponent(new ExampleMode());
        var spare = w.CreateObject("SpareGuns", course.transform);
        foreach (var (weapon, offset) in SpareGuns) WeaponScreens.Item(w.CreateObject(weapon, ObjectiveTeleport + offset, spare.transform));
        spare.SetActive(false);
        var teleport = w.CreateObject("ObjectiveTeleport", ObjectiveTeleport, course.transform);
        var goal = w.CreateObject("ObjectiveGoal", ObjectiveGoal, course.transform);
        goal.AddComponent(new BoxCollider { size = new Vector3(2, 2, 2), isTrigger = true });
        goal.AddComponent(new TriggerActivate { weaps = spare, teleportPoint = teleport.transform, mm = menu });
        // Offline the course is the map's start: the match waits behind its menu. In a room it would stop
        // every copy behind a menu of its own (the room's match has its own pause menu). An offline match
        // clock counts paused time, so in the time mode its pause would let the time to survive run out
        // behind the menu: that match has no course.
        var choices = ConnectMenu.instance;
        bool timeMatch = choices != null && choices.gameMode == AiSpawner.TimeMode;
        course.SetActive(!OnlineState.InRoom && !timeMatch);
    }

    private static void Dressing(World w)
    {
        w.CreateObject("RadarDish", new Vector3(-15, 3.5f, -15)).AddComponent(new Rotate { speed = 45 });

        var flag = w.CreateObject("Flag", new Vector3(0, 6, 29));
        var cloth = flag.AddComponent(new MeshRenderer());
        flag.AddComponent(new MovingTextureOffset { material = cloth.material, moveSpeedX = 0.2f, moveSpeedY = 0.05f });

        var radio = w.CreateObject("Radio", new Vector3(-14, 3.2f, -14));
        radio.AddComponent(new AudioSource { playOnAwake = false });
        radio.AddComponent(new PlayRandomSound { audioClips = [new AudioClip("Static", 4), new AudioClip("March", 6), new AudioClip("Silence", 1)] });

        var crates = w.CreateObject("CrateVariants", new Vector3(8, 0, 14));
        foreach (var variant in new[] { "Stacked", "Tipped", "Empty" }) w.CreateObject(variant, crates.transform).SetActive(false);
        crates.AddComponent(new EnableRandomChild());

        var props = w.CreateObject("PropPoints");
        foreach (var at in new[] { new Vector3(-20, 0, 10), new Vector3(20, 0, 10), new Vector3(-20, 0, -5), new Vector3(20, 0, -5) })
            w.CreateObject("PropPoint", at, props.transform).AddComponent(new Spawner { m_folder = PropFolder });
        props.AddComponent(new SpawnManager { m_numberToSpawn = 2 });
        w.CreateObject("GateProp", new Vector3(0, 0, 27)).AddComponent(new SpawnerDirectObject { m_folder = PropFolder });
        var row = w.CreateObject("WallProps");
        for (int i = 0; i < 3; i++) w.CreateObject("At" + i, new Vector3(-27, 0, -6 + 6 * i), row.transform);
        row.AddComponent(new SpawnerObject { m_folder = PropFolder });

        var hud = w.Find("HUD");
        if (hud == null) return;
        var ticker = UiParts.Rect(w, "NewsTicker", hud.transform, 440, 690, 400, 24);
        ticker.AddComponent(new GridLayoutGroup { cellSize = new Vector2(400, 24), constraint = GridConstraint.FixedColumnCount, constraintCount = 1 });
        ticker.AddComponent(new BBCNewsReel
        {
            lifeTime = 6, lineTemplate = w.Assets.Load<Template>(NewsLine),
            news = ["Outpost supply drop at the south gate", "Radio tower back on the air", "Storm expected over the yard tonight"],
        });
        var press = ticker.AddComponent(new PressHandler1());
        var radioSource = radio.GetComponent<AudioSource>()!;
        press.OnPress.AddListener(() => radioSource.Play());
    }
}
