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
    public static bool Run(ScriptedPlayer me, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
        Func<bool> hasPlayer = () => { using var _ = w.Enter(); return RoomMultiplayerMenu.instance.OrNull()?.Player != null && AmmoDisplay.instance != null; };
        if (!hasPlayer())
        {
            output.WriteLine("weapons: no local player in the map");
            return false;
        }
        runFor(0.2f);
        Screen(w, "on spawning", output);

        output.WriteLine($"{PlayText.Who(w)}: fires for half a second");
        me.Fire(true);
        runFor(0.5f);
        me.Fire(false);
        runFor(0.5f);
        Screen(w, "after firing", output);

        // the item lies between the spawns and the shops: a walk to a shop may take it on the way
        var lying = new LyingItem(w, ItemWeapon);
        Action watched = () =>
        {
            step();
            lying.Watch(output);
        };
        bool ammo = BuyAmmo(me, watched, runFor, output);
        bool gunSells;
        using (w.Enter()) gunSells = WeaponSlot.ShopContext;
        bool gun = BuyGun(me, watched, runFor, output);
        bool? picked = lying.TakenOnTheWay ? true : PickUp(me, step, runFor, output);
        Screen(w, "at the end", output);
        string item = picked switch { true => "picked up", false => "not picked up", null => "none to pick up" };
        output.WriteLine($"weapons: ammunition {(ammo ? "bought" : "not bought")}, {BoughtWeapon} {(gun ? "bought" : "not bought")}, item {item}");
        return ammo && (gun || !gunSells) && picked != false;
    }

    private static bool BuyAmmo(ScriptedPlayer me, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
        int before;
        using (w.Enter()) before = IngameInterface.instance!.upgradePoints;
        if (!OpenShop(me, OutpostShops.ShopTag, "ammunition", step, runFor, output)) return false;
        output.WriteLine($"{PlayText.Who(w)}: presses \"{WeaponScreens.BuyAmmoLabel}\" with ${before}");
        if (!me.PressButton(WeaponScreens.BuyAmmoLabel)) output.WriteLine($"{PlayText.Who(w)}: the button is not there or does not answer");
        runFor(0.1f);
        using (w.Enter())
        {
            int after = IngameInterface.instance!.upgradePoints;
            output.WriteLine($"popup: \"{Popup()}\"; money ${after}");
            return after == before - WeaponScreens.AmmoPrice;
        }
    }

    /// <summary>Walks up to the shop point with the tag, facing it, and presses E; true when its panel opened.</summary>
    private static bool OpenShop(ScriptedPlayer me, string tag, string what, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
        Vector3 at, side;
        using (w.Enter())
        {
            var point = GameObject.FindWithTag(tag);
            if (point == null) { output.WriteLine($"{PlayText.Who(w)}: no {what} shop in the map"); return false; }
            at = point.transform.position;
            // stands 2.5 m off the shop on the side it comes from, and turns to face it
            side = ScriptedPlayer.Flat(ScriptedPlayer.Body()!.transform.position - at);
        }
        output.WriteLine($"{PlayText.Who(w)}: walks up to the {what} shop at {Format(at)} and presses E");
        // from wherever the walk ended: a spawn point at the far end of the yard is some 50 m away
        me.WalkTo(at + side * 2.5f, step, maxSeconds: 40);
        using (w.Enter()) me.Face(ScriptedPlayer.YawOf(-side), 0);
        runFor(0.1f);
        me.Press("e");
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

    private static bool BuyGun(ScriptedPlayer me, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
        GameObject? tile;
        if (!OpenShop(me, OutpostShops.GunShopTag, "gun", step, runFor, output)) return false;
        using (w.Enter()) tile = GameObject.Find("Tile " + BoughtWeapon);
        if (tile == null || !tile.activeInHierarchy)
        {
            output.WriteLine($"{PlayText.Who(w)}: the gun panel shows no {BoughtWeapon} (the gun shop sells offline and in \"Survival\"); presses Tab");
            // the panel has no close button: the HUD's Tab closes an open shop
            me.Press(Keys.Tab);
            runFor(0.1f);
            using (w.Enter())
            {
                var panel = RoomMultiplayerMenu.instance!.buyGunMenu;
                if (panel != null && panel.activeInHierarchy) output.WriteLine($"{PlayText.Who(w)}: the gun panel is still open");
            }
            return false;
        }
        output.WriteLine($"{PlayText.Who(w)}: taps the {BoughtWeapon} tile");
        ScriptedPlayer.Tap(tile);
        runFor(0.6f);
        using (w.Enter())
        {
            var loadout = ConnectMenu.instance!.Loadout.Select(x => x.Name).ToList();
            output.WriteLine($"popup: \"{Popup()}\"; money ${IngameInterface.instance!.upgradePoints}; loadout {string.Join(", ", loadout)}");
            return loadout.Contains(BoughtWeapon);
        }
    }

    private static bool? PickUp(ScriptedPlayer me, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
        var (item, at) = OutpostShops.Items.First(i => i.Weapon == ItemWeapon);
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
            me.Press(WeaponKeys.Grenade);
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
        me.WalkTo(at, step, done: () => pickUp.actionsList.Count > lines, within: 0.05f);
        using (w.Enter())
        {
            bool picked = pickUp.actionsList.Count > lines;
            output.WriteLine(picked
                ? $"pick-up log: \"{pickUp.actionsList[^1]}\"; {Grenades()} grenades"
                : $"{PlayText.Who(w)}: the {item} item was not taken (the player stands at {(player != null ? Format(player.transform.position) : "nowhere")})");
            return picked;
        }
    }

    /// <summary>The item the stage picks up: the grenades lying by the south spawns.</summary>
    private const string ItemWeapon = "Grenade";

    /// <summary>
    /// The item lying in the copy's map, watched frame by frame: the items are each copy's own and only its
    /// player takes them (the copies of the others drop the pick-up), so when it goes the player walked over
    /// it, and the pick-up log tells what it took.
    /// </summary>
    private sealed class LyingItem
    {
        private readonly World _world;
        private readonly GameObject? _item;
        private readonly Vector3 _at;
        private readonly string _name;
        private readonly bool _lies;

        public LyingItem(World w, string weapon)
        {
            _world = w;
            _name = weapon;
            _at = OutpostShops.Items.First(i => i.Weapon == weapon).At;
            using var _ = w.Enter();
            _item = w.FindObjectsOfType<WeaponItem>().Select(i => i.gameObject).FirstOrDefault(g => g.name == weapon && Vector3.Distance(g.transform.position, _at) < 0.1f);
            _lies = _item != null;
        }

        public bool TakenOnTheWay { get; private set; }

        /// <summary>Tells the moment the item goes, once.</summary>
        public void Watch(TextWriter output)
        {
            if (TakenOnTheWay || !_lies) return;
            using var _ = _world.Enter();
            if (_item != null && _item.activeInHierarchy) return;
            TakenOnTheWay = true;
            var log = RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull()?.GetComponent<WeaponPickUp>().OrNull()?.actionsList;
            output.WriteLine($"{PlayText.Who(_world)}: walks over the {_name} item at {Format(_at)} on its way; pick-up log: \"{(log is { Count: > 0 } ? log[^1] : "")}\"; {Grenades()} grenades");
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
