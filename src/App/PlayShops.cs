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

        // the item lies between the spawns and the shops: a walk to a shop may take it on the way, so every frame
        // from here on is watched for the item's going
        var lying = new LyingItem(w, ItemWeapon);
        Action watched = () => lying.Step(step, output);
        Action<float> watchedFor = seconds =>
        {
            for (int frame = World.FramesIn(seconds, w.DefaultFrameSeconds); frame > 0; frame--) watched();
        };
        bool ammo = BuyAmmo(me, watched, watchedFor, output);
        bool gunSells;
        using (w.Enter()) gunSells = WeaponSlot.ShopContext;
        bool gun = BuyGun(me, watched, watchedFor, output);
        bool? picked = lying.Gone ? lying.Taken : PickUp(me, lying, watched, watchedFor, output);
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
        if (!me.WalkTo(at + side * 2.5f, step, maxSeconds: 40))
        {
            // E is pressed at the shop: elsewhere the interaction ray meets whatever stands in front
            using (w.Enter())
                output.WriteLine($"{PlayText.Who(w)}: did not reach the {what} shop (the player stands at {(ScriptedPlayer.Body().OrNull() is { } body ? Format(body.transform.position) : "nowhere")}); does not press E");
            return false;
        }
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

    private static bool? PickUp(ScriptedPlayer me, LyingItem lying, Action step, Action<float> runFor, TextWriter output)
    {
        var w = me.World;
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
        if (!lying.Lies)
        {
            output.WriteLine($"{PlayText.Who(w)}: no {lying.Name} item lies at {Format(lying.At)}");
            return false;
        }
        output.WriteLine($"{PlayText.Who(w)}: walks to the {lying.Name} item at {Format(lying.At)} carrying {Grenades(w)} grenades");
        lying.OnTheWay = false;
        me.WalkTo(lying.At, step, done: () => lying.Gone, within: 0.05f);
        if (lying.Gone) return lying.Taken;
        using (w.Enter())
        {
            var player = ScriptedPlayer.Body();
            output.WriteLine($"{PlayText.Who(w)}: the {lying.Name} item was not taken (the player stands at {(player != null ? Format(player.transform.position) : "nowhere")})");
        }
        return false;
    }

    /// <summary>The item the stage picks up: the grenades lying by the south spawns.</summary>
    private const string ItemWeapon = "Grenade";

    /// <summary>What the player's screen and inventory show of its pick-ups at a moment.</summary>
    public readonly record struct PickUps(IReadOnlyList<string> Log, int Grenades);

    /// <summary>
    /// Whether the player took the item in the frame it went, by what the player shows: its pick-up log gained a
    /// line for the item's weapon, or it carries more grenades. An item that only vanished gave nothing.
    /// </summary>
    public static bool ShowsTaken(PickUps before, PickUps after, string weapon)
    {
        static int Lines(IReadOnlyList<string> log, string weapon) => log.Count(l => l.EndsWith("| " + weapon, StringComparison.Ordinal));
        return after.Grenades > before.Grenades || Lines(after.Log, weapon) > Lines(before.Log, weapon);
    }

    /// <summary>
    /// The item lying in the copy's map, watched frame by frame: the items are each copy's own and only its
    /// player takes them (the copies of the others drop the pick-up), so when it goes the player walked over
    /// it, and the frame it went in tells, by the player's pick-up log and grenades, whether it took it.
    /// </summary>
    private sealed class LyingItem
    {
        private readonly World _world;
        private readonly GameObject? _item;

        public LyingItem(World w, string weapon)
        {
            _world = w;
            Name = weapon;
            At = OutpostShops.Items.First(i => i.Weapon == weapon).At;
            using var _ = w.Enter();
            _item = w.FindObjectsOfType<WeaponItem>().Select(i => i.gameObject).FirstOrDefault(g => g.name == weapon && Vector3.Distance(g.transform.position, At) < 0.1f);
            Lies = _item != null;
        }

        public string Name { get; }
        public Vector3 At { get; }
        /// <summary>Whether the item lay there when the stage began.</summary>
        public bool Lies { get; }
        /// <summary>Whether the item has gone from where it lay.</summary>
        public bool Gone { get; private set; }
        /// <summary>Whether the player showed it took the item when it went.</summary>
        public bool Taken { get; private set; }
        /// <summary>Whether the walks are going elsewhere (to a shop): the item is taken on the way.</summary>
        public bool OnTheWay { get; set; } = true;

        /// <summary>One frame of the copies (<paramref name="step"/>); tells the moment the item goes, once, and what it gave.</summary>
        public void Step(Action step, TextWriter output)
        {
            if (Gone || !Lies)
            {
                step();
                return;
            }
            var before = Shown();
            step();
            using var _ = _world.Enter();
            if (_item != null && _item.activeInHierarchy) return;
            Gone = true;
            var after = Shown();
            Taken = ShowsTaken(before, after, Name);
            string shows = $"pick-up log: \"{(after.Log.Count > 0 ? after.Log[^1] : "")}\"; {after.Grenades} grenades";
            output.WriteLine(Taken
                ? OnTheWay ? $"{PlayText.Who(_world)}: walks over the {Name} item at {Format(At)} on its way; {shows}" : shows
                : $"{PlayText.Who(_world)}: the {Name} item at {Format(At)} went and gave nothing ({shows}, {before.Grenades} before)");
        }

        private PickUps Shown()
        {
            using var _ = _world.Enter();
            var log = RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull()?.GetComponent<WeaponPickUp>().OrNull()?.actionsList;
            return new PickUps(log is null ? [] : [.. log], AmmoDisplay.instance != null ? Grenades() : 0);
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
