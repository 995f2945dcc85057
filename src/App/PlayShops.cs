using System.Globalization;
using System.Numerics;
using Content;
using Game;
using Platform;

namespace App;

/// <summary>
/// The shops and the weapon HUD part of a run, for the player in the map: reads the ammunition text and the carried-weapon
/// tiles off the screen, fires a burst, buys a full ammunition refill at the ammunition shop and a
/// shotgun at the gun shop (the gun shop sells in "Survival"), throws a grenade when it carries a full
/// set, walks onto the grenades lying by the south spawns, and reads the screen again. The shops are
/// opened as a player does: walking up to a shop point, facing it, and pressing E.
/// </summary>
public static class PlayShops
{
    public const string BoughtWeapon = "Shotgun";

    /// <summary>
    /// Runs the stage; true when the ammunition was bought, the weapon too where the gun shop sells, and
    /// the item was picked up where the player can use one (not a full set of grenades in Gun Game).
    /// </summary>
    public static bool Run(World w, Action<float> runFor, TextWriter output)
    {
        Func<bool> hasPlayer = () => { using var _ = w.Enter(); return RoomMultiplayerMenu.instance.OrNull()?.Player != null && AmmoDisplay.instance != null; };
        if (!hasPlayer())
        {
            output.WriteLine("weapons: no local player in the map");
            return false;
        }
        runFor(0.2f);
        Screen(w, "on spawning", output);

        output.WriteLine($"{PlayText.Who(w)}: fires for half a second");
        InputScript.Attach(w).MouseDown(0).Wait(30).MouseUp(0);
        runFor(1f);
        Screen(w, "after firing", output);

        bool ammo = BuyAmmo(w, runFor, output);
        bool gunSells;
        using (w.Enter()) gunSells = WeaponSlot.ShopContext;
        bool gun = BuyGun(w, runFor, output);
        bool? picked = PickUp(w, runFor, output);
        Screen(w, "at the end", output);
        string item = picked switch { true => "picked up", false => "not picked up", null => "none to pick up" };
        output.WriteLine($"weapons: ammunition {(ammo ? "bought" : "not bought")}, {BoughtWeapon} {(gun ? "bought" : "not bought")}, item {item}");
        return ammo && (gun || !gunSells) && picked != false;
    }

    private static bool BuyAmmo(World w, Action<float> runFor, TextWriter output)
    {
        int before;
        using (w.Enter()) before = IngameInterface.instance!.upgradePoints;
        if (!OpenShop(w, OutpostShops.ShopTag, "ammunition", runFor, output)) return false;
        output.WriteLine($"{PlayText.Who(w)}: presses \"{WeaponScreens.BuyAmmoLabel}\" with ${before}");
        if (!UiDriver.Press(w, WeaponScreens.BuyAmmoLabel)) output.WriteLine($"{PlayText.Who(w)}: the button is not there or does not answer");
        runFor(0.1f);
        using (w.Enter())
        {
            int after = IngameInterface.instance!.upgradePoints;
            output.WriteLine($"popup: \"{Popup()}\"; money ${after}");
            return after == before - WeaponScreens.AmmoPrice;
        }
    }

    /// <summary>Walks up to the shop point with the tag, facing it, and presses E; true when its panel opened.</summary>
    private static bool OpenShop(World w, string tag, string what, Action<float> runFor, TextWriter output)
    {
        Vector3 at;
        using (w.Enter())
        {
            var point = GameObject.FindWithTag(tag);
            if (point == null) { output.WriteLine($"{PlayText.Who(w)}: no {what} shop in the map"); return false; }
            at = point.transform.position;
        }
        output.WriteLine($"{PlayText.Who(w)}: walks up to the {what} shop at {Format(at)} and presses E");
        // stands 2.5 m off the shop on the side it comes from, and turns to face it
        Vector3 side;
        using (w.Enter()) side = Flat(Player(w).transform.position - at);
        var stand = at + side * 2.5f;
        // the motor keeps some of the walk's speed: walk again until the player stands still there
        for (int tries = 0; tries < 4 && Distance(w, stand) > 0.3f; tries++)
        {
            WalkTo(w, stand, runFor);
            runFor(0.5f);
        }
        using (w.Enter()) Player(w).transform.rotation = MathX.LookRotation(-side, Vector3.UnitY);
        runFor(0.1f);
        InputScript.Attach(w).Tap("e");
        runFor(0.1f);
        using (w.Enter())
        {
            var match = RoomMultiplayerMenu.instance!;
            var panel = tag == OutpostShops.ShopTag ? match.buyMenu : match.buyGunMenu;
            bool open = panel != null && panel.activeInHierarchy;
            if (!open) output.WriteLine($"{PlayText.Who(w)}: the {what} shop did not open");
            return open;
        }
    }

    private static GameObject Player(World w)
    {
        using var _ = w.Enter();
        return RoomMultiplayerMenu.instance!.Player!;
    }

    private static float Distance(World w, Vector3 point)
    {
        using var _ = w.Enter();
        var p = RoomMultiplayerMenu.instance!.Player!.transform.position;
        return new Vector2(p.X - point.X, p.Z - point.Z).Length();
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>
    /// Walks the player to the point (its height kept) at 6 m/s along the navigation mesh's path, as a bot
    /// heads for its target, so crates on the straight line are walked round; stops early when
    /// <paramref name="done"/> holds.
    /// </summary>
    private static void WalkTo(World w, Vector3 point, Action<float> runFor, Func<bool>? done = null)
    {
        Vector3[] corners;
        using (w.Enter())
        {
            var player = RoomMultiplayerMenu.instance!.Player;
            var path = new NavMeshPath();
            corners = player != null && NavMesh.CalculatePath(player.transform.position, point, NavMesh.AllAreas, path) && path.corners.Length > 1
                ? path.corners[1..] : [];
        }
        foreach (var corner in corners)
        {
            if (done != null && Done(w, done)) return;
            WalkStraightTo(w, corner, runFor, done);
        }
        WalkStraightTo(w, point, runFor, done);
    }

    private static bool Done(World w, Func<bool> done)
    {
        using var _ = w.Enter();
        return done();
    }

    private static void WalkStraightTo(World w, Vector3 point, Action<float> runFor, Func<bool>? done)
    {
        for (int frame = 0; frame < 900; frame++)
        {
            using (w.Enter())
            {
                var player = RoomMultiplayerMenu.instance!.Player;
                if (player == null || (done != null && done())) return;
                var to = new Vector3(point.X, player.transform.position.Y, point.Z) - player.transform.position;
                if (to.Length() < 0.05f) return;
                float step = 6 * w.DefaultFrameSeconds;
                player.GetComponent<CharacterController>()!.Move(to.Length() > step ? Vector3.Normalize(to) * step : to);
            }
            runFor(w.DefaultFrameSeconds);
        }
    }

    private static bool BuyGun(World w, Action<float> runFor, TextWriter output)
    {
        GameObject? tile;
        if (!OpenShop(w, OutpostShops.GunShopTag, "gun", runFor, output)) return false;
        using (w.Enter()) tile = GameObject.Find("Tile " + BoughtWeapon);
        if (tile == null || !tile.activeInHierarchy)
        {
            output.WriteLine($"{PlayText.Who(w)}: the gun panel shows no {BoughtWeapon} (the gun shop sells offline and in \"Survival\")");
            using (w.Enter()) MultiplayerBuyGunMenu.Instance!.HideMenu();
            return false;
        }
        output.WriteLine($"{PlayText.Who(w)}: taps the {BoughtWeapon} tile");
        UiDriver.Click(tile);
        runFor(0.6f);
        using (w.Enter())
        {
            var loadout = ConnectMenu.instance!.Loadout.Select(x => x.Name).ToList();
            output.WriteLine($"popup: \"{Popup()}\"; money ${IngameInterface.instance!.upgradePoints}; loadout {string.Join(", ", loadout)}");
            return loadout.Contains(BoughtWeapon);
        }
    }

    private static bool? PickUp(World w, Action<float> runFor, TextWriter output)
    {
        var (item, at) = OutpostShops.Items.First(i => i.Weapon == "Grenade");
        GameObject player;
        WeaponPickUp pickUp;
        int lines;
        using (w.Enter())
        {
            player = RoomMultiplayerMenu.instance!.Player!;
            pickUp = player.GetComponent<WeaponPickUp>()!;
            lines = pickUp.actionsList.Count;
        }
        if (Grenades(w) >= PickUpLimit(w) && GrenadesThrowable(w))
        {
            output.WriteLine($"{PlayText.Who(w)}: throws a grenade (G), carrying {Grenades(w)}");
            InputScript.Attach(w).Tap(WeaponKeys.Grenade);
            runFor(2.5f);
        }
        if (Grenades(w) >= PickUpLimit(w))
        {
            output.WriteLine($"{PlayText.Who(w)}: carries a full set of {Grenades(w)} grenades and cannot throw one here: no item to pick up");
            return null;
        }
        using (w.Enter())
        {
            output.WriteLine($"{PlayText.Who(w)}: walks to the {item} item at {Format(at)} carrying {Grenades()} grenades");
        }
        WalkTo(w, at, runFor, () => pickUp.actionsList.Count > lines);
        using (w.Enter())
        {
            bool picked = pickUp.actionsList.Count > lines;
            output.WriteLine(picked
                ? $"pick-up log: \"{pickUp.actionsList[^1]}\"; {Grenades()} grenades"
                : $"{PlayText.Who(w)}: the {item} item was not taken (the player stands at {(player != null ? Format(player.transform.position) : "nowhere")})");
            return picked;
        }
    }

    private static int Grenades(World w)
    {
        using var _ = w.Enter();
        return Grenades();
    }

    /// <summary>Gun Game hands out no grenades to throw.</summary>
    private static bool GrenadesThrowable(World w) => InWorld.RoomMode(w) != GameModes.GunGame;

    private static int PickUpLimit(World w)
    {
        using var _ = w.Enter();
        var pickUp = RoomMultiplayerMenu.instance!.Player!.GetComponent<WeaponPickUp>()!;
        return pickUp.reserveAmmoLimit;
    }

    private static int Grenades()
    {
        var inventory = AmmoDisplay.instance!.weaponManager!;
        return inventory.allWeapons[WeaponManager.GrenadeSlot].grenadeLauncher.ammoCount;
    }

    private static string Popup()
    {
        var popup = Feedback.instance;
        return popup != null && popup.FeedbackText != null ? popup.FeedbackText.text : "";
    }

    /// <summary>The HUD's ammunition line and tile row, as the screen dump shows them.</summary>
    private static void Screen(World w, string when, TextWriter output)
    {
        string dump;
        using (w.Enter()) dump = ScreenDump.Describe(w);
        string tiles;
        using (w.Enter()) tiles = AmmoDisplay.instance!.DescribeTiles();
        output.WriteLine($"screen {when}:");
        foreach (var line in Block(dump, "Ammo:")) output.WriteLine("  " + line);
        using (w.Enter())
        {
            var grid = RoomMultiplayerMenu.instance!.weaponsAvailableGrid;
            if (grid != null)
                foreach (var tile in grid.transform.Children)
                    foreach (var part in new[] { tile }.Concat(tile.Children))
                        if (UiDump.Describe(part.gameObject) is { } line) output.WriteLine((part == tile ? "  " : "    ") + line);
        }
        output.WriteLine($"  (tiles as read: {tiles})");
    }

    /// <summary>The dump's line for the named object and the lines indented under it.</summary>
    private static IEnumerable<string> Block(string dump, string start)
    {
        var lines = dump.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int i = lines.FindIndex(l => l.TrimStart().StartsWith(start, StringComparison.Ordinal));
        if (i < 0) yield break;
        int indent = lines[i].Length - lines[i].TrimStart().Length;
        yield return lines[i].Trim();
        for (int j = i + 1; j < lines.Count; j++)
        {
            int d = lines[j].Length - lines[j].TrimStart().Length;
            if (lines[j].Trim().Length == 0 || d <= indent) yield break;
            yield return lines[j].Trim();
        }
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})");
}
