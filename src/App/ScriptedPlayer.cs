using System.Numerics;
using Game;
using Platform;

namespace App;

/// <summary>
/// The scripted player of one game copy: what a person at that copy's keyboard, mouse and screen does.
/// Its intents (walk, walk to, face, fire, press a key, press a button) only write the copy's input
/// layer and press widgets through the UI driver: the game's motor walks the body, the mouse look turns
/// it, the weapons fire it. It reads the world as the screen shows it: where its own body and eyes are,
/// where the others stand, what a widget says. Every stage of a run plays through the copy's one player.
/// </summary>
public sealed class ScriptedPlayer(World world)
{
    /// <summary>Planar distance within which a walk to a point counts as there.</summary>
    public const float Arrived = 0.3f;
    /// <summary>Frames between two plans of the path to a point: a point the mesh cannot reach makes the search cover the map.</summary>
    private const int ReplanFrames = 10;

    private readonly NavMeshPath _path = new();
    // the path's first leg, and the corner it leads to
    private Vector3 _leg, _legGoal, _legCorner;
    private long _legFrame = -100;

    public World World => world;

    // ---- what the screen shows ----

    /// <summary>The copy's own body in the map; null while it has none (dead, in the lobby). Call inside the copy.</summary>
    public static GameObject? Body()
    {
        // in a room the tagged players include the others' copies: the room's manager knows which is ours
        var match = RoomMultiplayerMenu.instance;
        if (OnlineState.InRoom) return match != null && match.Player != null ? match.Player : null;
        var offline = GameObject.FindWithTag("Player");
        return offline != null ? offline : null;
    }

    /// <summary>Where the copy's eyes are: its camera, else a player's eye height over its feet. Call inside the copy.</summary>
    public static Vector3 Eye(GameObject body) =>
        Camera.main != null ? Camera.main.transform.position : body.transform.position + new Vector3(0, Content.PlayerTemplates.EyeHeight, 0);

    /// <summary>The nearest of the things to the point, by the way there on the ground; null when there are none.</summary>
    public static T? Nearest<T>(IEnumerable<T> things, Func<T, Vector3> at, Vector3 from) where T : class
    {
        T? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in things)
        {
            float d = Vector3.DistanceSquared(at(t), from);
            if (d < bestDistance) { best = t; bestDistance = d; }
        }
        return best;
    }

    /// <summary>The distance between two points over the ground, heights left out.</summary>
    public static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The direction over the ground, of length one; zero for a straight up or down one.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>The yaw (degrees) that looks along the direction over the ground.</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;

    /// <summary>The rounds in the gun's magazine and in its reserve, whatever kind of gun it is.</summary>
    public static (int magazine, int reserve) Rounds(WeaponScript gun) => gun.GunType switch
    {
        WeaponScript.gunType.SHOTGUN => (gun.ShotGun.bulletsLeft, gun.ShotGun.clips),
        WeaponScript.gunType.GRENADE_LAUNCHER => (gun.grenadeLauncher.ammoCount, 0),
        _ => (gun.machineGun.bulletsLeft, gun.machineGun.clips),
    };

    /// <summary>The weapon in the copy's player's hand; null without one. Call inside the copy.</summary>
    public static WeaponScript? InHand()
    {
        var weapons = WeaponManager.instance;
        if (weapons == null || weapons.index < 0 || weapons.index >= weapons.allWeapons.Count) return null;
        var gun = weapons.allWeapons[weapons.index];
        return gun != null ? gun : null;
    }

    /// <summary>Where a shot of the weapon in hand leaves: its muzzle; null without a weapon in hand. Call inside the copy.</summary>
    public static Vector3? Muzzle() => InHand().OrNull() is { } gun && gun.firePoint != null ? gun.firePoint.position : null;

    /// <summary>
    /// Whether a shot fired at the aim point meets the target first. The view's centre picks the point the gun
    /// fires at (what the line from the eye meets), and the bullet flies to it from the muzzle, which sits below
    /// and ahead of the eye: over a crate's top the eye can see a target that every bullet would hit the crate
    /// short of. Call inside the copy.
    /// </summary>
    public static bool ShotReaches(Vector3 eye, Vector3 muzzle, Vector3 aim, GameObject target)
    {
        var point = aim;
        if (Physics.Linecast(eye, aim, out var seen))
        {
            if (seen.collider.transform.root.gameObject != target) return false;
            point = seen.point;
        }
        var way = point - muzzle;
        float length = way.Length();
        if (length < 1e-4f) return true;
        // a little past the point, so that the target's own surface there counts as met
        return !Physics.Raycast(muzzle, way / length, out var hit, length + 0.5f) || hit.collider.transform.root.gameObject == target;
    }

    /// <summary>What a player does with its weapons at a frame.</summary>
    public enum WeaponMove { Fire, Reload, TakeUp, Grenade, Knife }

    /// <summary>
    /// What a player does with the gun in hand and the others it carries: fires while the magazine holds
    /// rounds, reloads from the reserve, else takes up the next carried gun that has rounds left; with every
    /// gun dry it throws its grenades, and with none of those left it goes in with the knife.
    /// </summary>
    /// <param name="guns">each slot's rounds (magazine, reserve); null for the knife's and grenade's slots and empty ones</param>
    /// <param name="inHand">the slot of the gun in hand</param>
    /// <param name="grenades">the grenades carried</param>
    /// <returns>the move, and for <see cref="WeaponMove.TakeUp"/> the slot to take up</returns>
    public static (WeaponMove move, int slot) ChooseWeapon(IReadOnlyList<(int magazine, int reserve)?> guns, int inHand, int grenades)
    {
        var held = inHand >= 0 && inHand < guns.Count ? guns[inHand] : null;
        if (held is { magazine: > 0 }) return (WeaponMove.Fire, inHand);
        if (held is { reserve: > 0 }) return (WeaponMove.Reload, inHand);
        for (int slot = WeaponManager.SecondarySlot; slot < guns.Count; slot++)
            if (slot != inHand && guns[slot] is { } other && other.magazine + other.reserve > 0) return (WeaponMove.TakeUp, slot);
        return grenades > 0 ? (WeaponMove.Grenade, WeaponManager.GrenadeSlot) : (WeaponMove.Knife, WeaponManager.KnifeSlot);
    }

    /// <summary>The choice of <see cref="ChooseWeapon"/> for the copy's player as its inventory stands; null without one. Call inside the copy.</summary>
    /// <param name="grenadesThrowable">whether the mode lets the grenades be thrown (Gun Game does not)</param>
    public static (WeaponMove move, int slot)? ChooseWeapon(bool grenadesThrowable)
    {
        var weapons = WeaponManager.instance;
        if (weapons == null || InHand() == null) return null;
        var guns = new List<(int magazine, int reserve)?>();
        for (int slot = 0; slot < weapons.allWeapons.Count; slot++)
        {
            var gun = weapons.allWeapons[slot];
            guns.Add(slot < WeaponManager.SecondarySlot || gun == null ? null : Rounds(gun));
        }
        return ChooseWeapon(guns, weapons.index, grenadesThrowable ? weapons.GrenadesCarried : 0);
    }

    // ---- intents: the mouse ----

    /// <summary>
    /// Moves the mouse so the next frame's look turns the body to the yaw and the view to the pitch
    /// (degrees, up positive). Call inside the copy, once a frame while it keeps looking.
    /// </summary>
    public void Face(float yaw, float pitch)
    {
        var body = Body();
        if (body == null) return;
        float speed = Settings.instance != null && Settings.instance.Sensitivity > 0 ? Settings.instance.Sensitivity : 1;
        float turn = MathX.DeltaAngle(body.transform.eulerAngles.Y, yaw);
        float look = pitch - Pitch(body);
        world.Input.SetAxis(Axes.MouseX, turn / speed);
        world.Input.SetAxis(Axes.MouseY, look / speed);
    }

    /// <summary>Faces the point: the body turns to it over the ground, the view tilts to it from the eyes. Call inside the copy.</summary>
    public void FaceToward(Vector3 point)
    {
        var body = Body();
        if (body == null) return;
        var to = point - Eye(body);
        var flat = new Vector2(to.X, to.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        Face(YawOf(to), MathF.Atan2(to.Y, flat.Length()) * 180 / MathF.PI);
    }

    /// <summary>The view's pitch as the mouse look keeps it.</summary>
    private static float Pitch(GameObject body)
    {
        foreach (var look in body.GetComponentsInChildren<FPSMouseLook>(true))
            if (look.axes == FPSMouseLook.RotationAxes.MouseY) return look.rotationY;
        return 0;
    }

    /// <summary>Grenades are thrown, and the knife stabs, at targets within these distances over the ground.</summary>
    public const float ThrowRange = 10, KnifeReach = 2;

    /// <summary>
    /// One frame of the weapons as the choice says (<see cref="ChooseWeapon(bool)"/>): reloads, takes up the
    /// gun, and while the shot reaches a target within reach fires (a single-fire gun a press at a time),
    /// throws a grenade or stabs. Call inside the copy, every frame.
    /// </summary>
    /// <param name="reaches">whether a shot fired now meets the target</param>
    /// <param name="distance">the target's distance over the ground</param>
    /// <param name="fireRange">the farthest a gun is fired at</param>
    public void UseWeapons((WeaponMove move, int slot)? choice, bool reaches, float distance, float fireRange)
    {
        Fire(false);
        if (choice is not { } c || InHand().OrNull() is not { } gun) return;
        long frame = world.FrameCount;
        switch (c.move)
        {
            case WeaponMove.Reload:
                if (!gun.isReload) Press(WeaponKeys.Reload);
                break;
            case WeaponMove.TakeUp:
                TakeUp(c.slot);
                break;
            case WeaponMove.Fire when reaches && distance <= fireRange:
                if (!gun.singleFire) Fire(true);
                else if (frame % 15 == 0) FireOnce();
                break;
            case WeaponMove.Grenade when reaches && distance <= ThrowRange && frame % 30 == 0:
                Press(WeaponKeys.Grenade);
                break;
            case WeaponMove.Knife when reaches && distance <= KnifeReach && frame % 15 == 0:
                Press(WeaponKeys.Knife);
                break;
        }
    }

    /// <summary>Holds the fire button down, or lets it go.</summary>
    public void Fire(bool held) => world.Input.SetMouseButton(WeaponKeys.FireButton, held);

    /// <summary>Presses the fire button once (a single-fire gun shoots once a press).</summary>
    public void FireOnce() => world.Input.TapMouseButton(WeaponKeys.FireButton);

    // ---- intents: the keyboard ----

    /// <summary>Presses and lets go of a key within the next frame.</summary>
    public void Press(string key) => world.Input.TapKey(key);

    /// <summary>Holds a key down, or lets it go.</summary>
    public void Hold(string key, bool held) => world.Input.SetKey(key, held);

    /// <summary>Walks along the direction over the ground (zero stands still) at the fraction of full stick, whichever way the body faces. Call inside the copy.</summary>
    public void Walk(Vector3 direction, float amount = 1)
    {
        var body = Body();
        var flat = Flat(direction);
        if (body == null || flat == Vector3.Zero || amount <= 0)
        {
            Stop();
            return;
        }
        // the stick is read against the body: forward is where it faces
        var local = Vector3.Transform(flat, Quaternion.Inverse(body.transform.rotation)) * MathF.Min(1, amount);
        world.Input.SetAxis(Axes.Horizontal, local.X);
        world.Input.SetAxis(Axes.Vertical, local.Z);
    }

    /// <summary>Holds the stick (or the arrow keys' axes) at the values: sideways and forward, each from -1 to 1.</summary>
    public void Stick(float sideways, float forward)
    {
        world.Input.SetAxis(Axes.Horizontal, sideways);
        world.Input.SetAxis(Axes.Vertical, forward);
    }

    /// <summary>Lets go of the movement keys and the stick.</summary>
    public void Stop()
    {
        world.Input.SetAxis(Axes.Horizontal, 0);
        world.Input.SetAxis(Axes.Vertical, 0);
        foreach (var key in new[] { "w", "a", "s", "d" }) world.Input.SetKey(key, false);
    }

    /// <summary>Lets go of everything: keys, buttons, the stick.</summary>
    public void ReleaseAll() => world.Input.ReleaseAll();

    /// <summary>
    /// One frame of a walk to the point along the map's walkable ground, round the crates on the straight
    /// line; slows down as it comes near. True (and standing) once it is there. Call inside the copy.
    /// </summary>
    public bool StepToward(Vector3 point, float within = Arrived)
    {
        var body = Body();
        if (body == null) return false;
        var me = body.transform.position;
        float distance = Planar(me, point);
        if (distance <= within)
        {
            Stop();
            return true;
        }
        var leg = Leg(me, point);
        var way = WayPast(me, leg, distance, Planar(_legCorner, me) < distance ? _legCorner : point,
            OthersNear(body, me, CrowdWay.Reach + Clearance), OnGround, _crowd, ref _passSide);
        if (way is not { } go)
        {
            Stop();
            return false;
        }
        // the motor squares the stick's push: its root keeps the slowing down in proportion to the way left
        Walk(go, MathF.Sqrt(distance / 1.2f));
        return false;
    }

    /// <summary>
    /// The way a walk takes past the other players: its leg where that is clear, else the way round the bodies
    /// planned over the ground as a whole (turning past one body at a time, a walk wedged in a crowd turned one
    /// way and back again and stood still, or squeezed at a wall); null while every way is shut, and the walk
    /// waits.
    /// </summary>
    /// <param name="toward">the next point of the walk's route (the path's corner, or the point itself)</param>
    public static Vector3? WayPast(Vector3 me, Vector3 leg, float toGoal, Vector3 toward, IReadOnlyList<Vector3> others,
        Func<Vector3, bool> ground, CrowdWay crowd, ref int side)
    {
        var way = ClearWay(me, leg, toGoal, others, ref side);
        return way == Flat(leg) ? way : crowd.FirstStep(me, toward, others, Clearance, ground);
    }

    /// <summary>
    /// How far a walk keeps the middle of its body from another player's: its own half width and the half
    /// diagonal of the other's hit boxes (1 m square), with a little to spare; and how far ahead it looks.
    /// </summary>
    public const float Clearance = 1.25f, LookAhead = 2.5f;
    /// <summary>The turns from the way's direction a walk tries, a step at a time to either side, before it waits.</summary>
    private const float TurnStep = 10, MostTurn = 150;

    private int _passSide = 1;
    private readonly List<Vector3> _others = [];
    private readonly CrowdWay _crowd = new();

    /// <summary>Whether a player can stand at the point: the map's walkable ground lies under it.</summary>
    private static bool OnGround(Vector3 at) =>
        NavMesh.SamplePosition(at, out var hit, 1f) && Planar(hit.position, at) < CrowdWay.Cell * 0.8f;

    /// <summary>
    /// The direction nearest the leg's in which the walk meets no other player's body within the look-ahead
    /// (or before the point, when that is nearer): the leg itself when it is clear, else turned to pass the bodies
    /// on one side, the side it last passed on first when both are as near; null when every way is shut, and the
    /// walk waits.
    /// </summary>
    /// <param name="toGoal">the way left to the point over the ground: a body past it is in nobody's way</param>
    /// <param name="others">where the other players' bodies stand</param>
    /// <param name="side">the side last passed on (1 or -1); updated to the side taken</param>
    public static Vector3? ClearWay(Vector3 me, Vector3 leg, float toGoal, IReadOnlyList<Vector3> others, ref int side)
    {
        leg = Flat(leg);
        if (leg == Vector3.Zero || others.Count == 0) return leg;
        float reach = MathF.Min(LookAhead, toGoal);
        if (Clear(me, leg, reach, others)) return leg;
        for (float turn = TurnStep; turn <= MostTurn; turn += TurnStep)
            foreach (int s in new[] { side, -side })
            {
                var way = Vector3.Transform(leg, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * turn * MathF.PI / 180));
                if (!Clear(me, way, reach, others)) continue;
                side = s;
                return way;
            }
        return null;
    }

    /// <summary>Whether a walk along the direction for the distance keeps <see cref="Clearance"/> from every body it comes nearer to.</summary>
    private static bool Clear(Vector3 me, Vector3 way, float reach, IReadOnlyList<Vector3> others)
    {
        foreach (var other in others)
        {
            var r = other - me;
            r.Y = 0;
            float along = Vector3.Dot(r, way);
            // a body beside or behind is walked away from
            if (along <= 0) continue;
            float across = (r - way * along).Length();
            // one nearer than the clearance already shuts only the ways that come nearer still
            float keep = MathF.Min(Clearance, r.Length() * 0.999f);
            if (across >= keep) continue;
            if (along - MathF.Sqrt(keep * keep - across * across) < reach) return false;
        }
        return true;
    }

    /// <summary>Where the other players' bodies stand within the distance of the walker. Call inside the copy.</summary>
    private List<Vector3> OthersNear(GameObject body, Vector3 me, float within)
    {
        _others.Clear();
        foreach (var other in World.Current.FindObjectsOfType<PlayerNetworkController>())
        {
            if (other.gameObject == body || other.networkView.OrNull() is { IsMine: true }) continue;
            // a body in a vehicle is out of the way, a dead one about to go
            if (other.GetComponent<CharacterController>().OrNull() is not { enabled: true } || other.GetComponent<PlayerDamage>().OrNull() is { weKilled: true }) continue;
            var at = other.transform.position;
            // one on a roof above or a floor below is not in the way
            if (Planar(at, me) <= within && MathF.Abs(at.Y - me.Y) < Content.PlayerTemplates.Height) _others.Add(at);
        }
        return _others;
    }

    /// <summary>The direction of the path's first leg from here to the point, planned again a few times a second.</summary>
    public Vector3 Leg(Vector3 me, Vector3 at)
    {
        if (world.FrameCount - _legFrame < ReplanFrames && _leg != Vector3.Zero && Planar(_legGoal, at) < 0.5f) return _leg;
        _legFrame = world.FrameCount;
        _legGoal = at;
        _leg = Flat(at - me);
        _legCorner = at;
        if (NavMesh.CalculatePath(me, at, NavMeshAreas.AllAreas, _path))
        {
            var corners = _path.corners;
            for (int i = 1; i < corners.Length; i++)
            {
                var step = Flat(corners[i] - me);
                if (step != Vector3.Zero && Planar(corners[i], me) > 0.2f) { _leg = step; _legCorner = corners[i]; break; }
            }
        }
        return _leg;
    }

    /// <summary>
    /// Walks to the point frame by frame (the copies stepped by <paramref name="step"/>) until it stands
    /// there, <paramref name="done"/> holds, or the seconds are up; true when it got there or done holds.
    /// </summary>
    public bool WalkTo(Vector3 point, Action step, float maxSeconds = 15, Func<bool>? done = null, float within = Arrived)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / world.DefaultFrameSeconds);
        int still = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            bool there;
            using (world.Enter())
            {
                if (done != null && done()) { Stop(); return true; }
                there = StepToward(point, within);
                var body = Body();
                // the motor keeps some of the walk's speed: there is where it has come to rest
                var motor = body != null ? body.GetComponent<FPScontroller>() : null;
                bool resting = motor == null || motor.movement.velocity.LengthSquared() < 0.01f;
                still = there && resting ? still + 1 : 0;
            }
            if (still >= 3) return true;
            step();
        }
        using (world.Enter())
        {
            Stop();
            return done != null && done();
        }
    }

    /// <summary>
    /// Takes up the weapon of the slot: taps its tile where the HUD shows the row, else presses the next or
    /// previous weapon key (one step a frame: call again until it is in hand). Call inside the copy.
    /// </summary>
    public bool TakeUp(int slot)
    {
        var weapons = WeaponManager.instance;
        if (weapons == null || weapons.index == slot) return weapons != null;
        GameObject? grid = null;
        if (AmmoDisplay.instance != null) grid = AmmoDisplay.instance.weaponsAvailableGrid;
        if (grid == null && RoomMultiplayerMenu.instance != null) grid = RoomMultiplayerMenu.instance.weaponsAvailableGrid;
        // the tiles list the carried guns from the secondary slot on
        int tile = slot - WeaponManager.SecondarySlot;
        if (grid != null && grid.activeInHierarchy && tile >= 0 && tile < grid.transform.childCount
            && UiDriver.Click(grid.transform.GetChild(tile).gameObject) && weapons.index == slot) return true;
        Press(slot > weapons.index ? WeaponKeys.NextWeapon : WeaponKeys.PreviousWeapon);
        return true;
    }

    /// <summary>Presses the button with the label on the copy's screen; false when none answers.</summary>
    public bool PressButton(string label) => UiDriver.Press(world, label);

    /// <summary>Taps the widget on the copy's screen; false when it does not answer.</summary>
    public static bool Tap(GameObject widget) => UiDriver.Click(widget);

    /// <summary>What the copy's immediate-mode screen drew last: its boxes, labels, windows and buttons.</summary>
    public GuiPass? Screen => world.Gui is ImmediateGui gui ? gui.LastPass : null;

    /// <summary>The first text the screen last showed that begins with the words; null when none does.</summary>
    public string? Reads(string beginning) =>
        Screen is { } pass ? pass.Draws.Select(d => d.Text).FirstOrDefault(t => t.StartsWith(beginning, StringComparison.Ordinal)) : null;

    /// <summary>Clicks the immediate-mode button with the caption where the screen last showed it (acting in the next frame); false when it shows none.</summary>
    public bool Click(string caption)
    {
        if (Screen is not { } pass || !pass.Draws.Any(d => d.Kind == GuiDrawKind.Button && d.Text == caption)) return false;
        ImmediateGui.For(world).ClickButton(caption);
        return true;
    }

    // ---- the stages' stage directions ----

    /// <summary>
    /// Where the players who take no part in a stage wait: in rows by the west wall, away from the car,
    /// the shops, the range and the duel's line of fire, so none of them stands in the way of the one who acts.
    /// A row holds six: a longer one reached the helicopter's side, where it stood between the helicopter and
    /// the player walking up to board it.
    /// </summary>
    public static Vector3 Bench(int seat) => new(-24 + 2.5f * (seat / BenchRow), 0, -8 + 2.5f * (seat % BenchRow));

    private const int BenchRow = 6;

    /// <summary>One frame of walking to the point; true once it is there (standing). Call inside the copy.</summary>
    public bool StandAt(Vector3 at) => StepToward(at, 0.1f);

    /// <summary>Whether the body stands at rest at the point, turned to the yaw and looking level. Call inside the copy.</summary>
    public bool StandsAt(Vector3 at, float yaw)
    {
        var body = Body();
        if (body == null) return false;
        var motor = body.GetComponent<FPScontroller>();
        bool resting = motor == null || motor.movement.velocity.LengthSquared() < 0.01f;
        return Planar(body.transform.position, at) <= 0.1f && resting
            && MathF.Abs(MathX.DeltaAngle(body.transform.eulerAngles.Y, yaw)) < 0.5f && MathF.Abs(Pitch(body)) < 0.5f;
    }
}
