using System.Numerics;

namespace Platform;

/// <summary>
/// An upright capsule moved by code with move-and-slide: it climbs steps up to <see cref="stepOffset"/>,
/// walks slopes up to <see cref="slopeLimit"/> and slides down steeper ones, and reports where it touched
/// (<see cref="collisionFlags"/>). During a move every behaviour on its object hears each hit
/// (<c>OnControllerHit</c>). Other bodies and queries meet it as a capsule collider.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 centerValue;
    private float heightValue = 2f, radiusValue = 0.5f;
    private float fallSpeed;
    // The move's working state, kept between moves; a move made from a hit hook during another gets its own.
    private Mover? keptMover;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 center { get => centerValue; set { if (MathX.IsFinite(value)) { centerValue = value; ShapeChanged(); } } }
    public float height { get => heightValue; set { if (float.IsFinite(value)) { heightValue = MathF.Max(0f, value); ShapeChanged(); } } }
    public float radius { get => radiusValue; set { if (float.IsFinite(value)) { radiusValue = MathF.Max(0f, value); ShapeChanged(); } } }
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit { get; set; } = 45f;
    /// <summary>Highest step the controller climbs while moving sideways.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth { get; set; } = 0.01f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance { get; set; }

    /// <summary>
    /// The heading (degrees about world up, 0 along +Z) this controller leaves another character by when it stands
    /// exactly inside it, where the bodies themselves give no way out. Characters with different headings come
    /// apart each its own way: a game that runs one character per peer gives each the same heading on every peer.
    /// Until set, a heading of the controller's own, different for every controller of the world.
    /// </summary>
    public float separationHeading
    {
        get => headingSet ?? MathX.SpreadHeading(Id);
        set { if (float.IsFinite(value)) headingSet = value; }
    }

    private float? headingSet;

    /// <summary>The horizontal unit direction of <see cref="separationHeading"/>.</summary>
    internal Vector3 SeparationDirection
    {
        get
        {
            float a = separationHeading * MathX.Deg2Rad;
            return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    public CollisionFlags collisionFlags { get; private set; }
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;
    /// <summary>Displacement of the last move divided by the frame (or step) time.</summary>
    public Vector3 velocity { get; private set; }

    internal override void WriteShape(ref WorldShape shape, Transform t) => CapsuleCollider.CapsuleShape(ref shape, t, centerValue, radiusValue, heightValue, 1);

    internal override void OnAttached()
    {
        base.OnAttached();
        Owner?.Controllers.Add(this);
    }

    internal override void OnRemoved()
    {
        Owner?.Controllers.Remove(this);
        base.OnRemoved();
    }

    /// <summary>Moves by a speed in units per second with gravity; the vertical part of the speed is ignored.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!MathX.IsFinite(speed)) return isGrounded;
        var physics = PhysicsWorld.Of(world);
        float dt = world.Time.DeltaTime;
        fallSpeed = isGrounded ? 0f : fallSpeed + physics.gravity.Y * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, MathF.Min(fallSpeed, -0.5f) * dt, 0f));
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it meets; a disabled controller does not move.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsLive) return CollisionFlags.None;
        if (!MathX.IsFinite(motion))
        {
            world.Log.Warning($"character controller on {gameObject.Name}: non-finite move ignored");
            return collisionFlags;
        }
        var physics = PhysicsWorld.Of(world);
        physics.Sync();
        var t = transform;
        var start = t.position;
        float dt = world.Time.DeltaTime;
        if (motion.Length() < minMoveDistance) return collisionFlags;

        var mover = keptMover is { Busy: false } kept ? kept : new Mover();
        keptMover ??= mover;
        mover.Begin(this, physics);
        try { MoveWith(mover, physics, t, start, motion, dt); }
        finally { mover.End(); }
        return collisionFlags;
    }

    private void MoveWith(Mover mover, PhysicsWorld physics, Transform t, Vector3 start, Vector3 motion, float dt)
    {
        mover.Depenetrate(ref start);
        var pos = start;
        bool steppedBadly = !mover.Run(ref pos, motion, useStep: true);
        if (steppedBadly)
        {
            // Climbing with the step lift ended on ground too steep to stand on: move without it instead.
            pos = start;
            mover.ResetFlags();
            mover.Run(ref pos, motion, useStep: false);
        }
        collisionFlags = mover.Flags;
        if (pos != t.position)
        {
            var inSync = physics.InSync;
            t.position = pos;
            physics.AfterPhysicsMove(t, inSync);
        }
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        mover.DeliverHits();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        collisionFlags = CollisionFlags.None;
        velocity = Vector3.Zero;
        fallSpeed = 0f;
        keptMover = null; // the original's
    }

    /// <summary>One move: the step lift, the slide sideways and the descent.</summary>
    private sealed class Mover
    {
        private CharacterController cc = null!;
        private PhysicsWorld physics = null!;
        private QueryFilter filter;
        private float minWalkableY;
        private readonly List<ControllerHit> hits = new();
        private readonly List<Collider> overlapping = new();
        private readonly List<Vector3> startNormals = new();
        public CollisionFlags Flags;
        private float footY, landedAtY;
        public bool Busy;
        // The depenetration and the passes sweep from the same place again and again, past the same neighbours.
        private GapCache? gaps;

        public void Begin(CharacterController cc, PhysicsWorld physics)
        {
            Busy = true;
            this.cc = cc;
            this.physics = physics;
            Flags = CollisionFlags.None;
            hits.Clear();
            minWalkableY = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * MathX.Deg2Rad) - 1e-4f;
            gaps ??= new GapCache(cc.world);
            gaps.Clear();
            filter = new QueryFilter
            {
                Mask = physics.CollisionMaskOf(cc.gameObject.layer),
                World = physics,
                Exclude = cc.transform,
                Self = cc,
                BlockStartOverlaps = true,
                Gaps = gaps,
            };
        }

        /// <summary>Lets go of what the move met, so a kept mover holds nothing alive.</summary>
        public void End()
        {
            hits.Clear();
            overlapping.Clear();
            characterParts.Clear();
            characters.Clear();
            filter = default;
            gaps?.Clear();
            physics = null!;
            Busy = false;
        }

        public void ResetFlags() { Flags = CollisionFlags.None; hits.Clear(); }

        private WorldShape ShapeAt(Vector3 pos)
        {
            var s = cc.Shape;
            var d = pos - cc.transform.position;
            return WorldShape.Capsule(s.P0 + d, s.P1 + d, s.Radius);
        }

        /// <summary>
        /// Pushes the capsule out of anything it overlaps or nearly touches, to half the skin away, but never
        /// into something else: wedged in a gap narrower than the skin, it stays where it is. Out of another
        /// character it only ever steps sideways (<see cref="StepApart"/>): bodies made in one another come apart
        /// on the floor, and nobody is lifted onto another's head. A character it stands on (<see cref="RestsOn"/>)
        /// is a platform like any other: when it rises into the feet it lifts them, so its rider stays on it.
        /// </summary>
        public void Depenetrate(ref Vector3 pos)
        {
            var list = overlapping;
            float keep = cc.skinWidth * 0.5f;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                var s = ShapeAt(pos);
                list.Clear();
                physics.OverlapCapsule(s.P0, s.P1, s.Radius + keep, list, filter);
                FindCharactersInside(list, s, keep);
                if (characterParts.Count > 0 && StepApart(ref pos, keep)) continue;
                bool moved = false, normalsFound = false;
                foreach (var c in list)
                {
                    var gap = filter.GapTo(c, s.P0, s.P1);
                    if (!c.Shape.Penetration(s.P0, s.P1, s.Radius + keep, in gap, out var n, out float depth, out _) || depth <= 1e-6f) continue;
                    if (CharacterOf(c) is { } other)
                    {
                        // Another character is left sideways (above); one the capsule only stands on lifts it straight
                        // up, clear of what rose into its feet, as a platform carries its rider: never off the head.
                        if (characters.Contains(other) || !RestsOn(c, in s, n)) continue;
                        n = Vector3.UnitY;
                        depth = ExitAlong(c, in s, n, keep);
                    }
                    // Pushed straight into something else it overlaps: the sweep would stop at once, so no push.
                    if (keep >= 0f && PhysicsWorld.ValidSweep(s.P0, s.P1, s.Radius, n, depth + keep))
                    {
                        if (!normalsFound) { physics.StartNormals(s.P0, s.P1, s.Radius, list, filter, startNormals); normalsFound = true; }
                        if (PhysicsWorld.StoppedAtStart(s.P0, s.P1, s.Radius, n, startNormals, filter)) continue;
                    }
                    // Pushed into a neighbour it touches within the kept gap: the sweep would stop there and push nothing.
                    if (PhysicsWorld.SweepStopsWithin(s.P0, s.P1, s.Radius, n, depth + keep, keep, list, filter)) continue;
                    float push = depth;
                    if (physics.Sweep(s.P0, s.P1, s.Radius, n, out var blocker, depth + keep, filter))
                        push = MathF.Min(depth, MathF.Max(0f, blocker.distance - keep));
                    if (push <= 1e-6f) continue;
                    pos += n * push;
                    s = ShapeAt(pos);
                    moved = true;
                    normalsFound = false;
                }
                if (!moved) break;
            }
            characterParts.Clear();
            characters.Clear();
        }

        // The other characters the capsule is inside, and those of their colliders it overlaps.
        private readonly List<Collider> characterParts = new();
        private readonly List<Transform> characters = new();

        /// <summary>
        /// The root of the character a collider is part of: a controller's object, or an agent's, a body that walks the
        /// navigation mesh (an enemy made on a player's point is made around the player, who steps out of it as out of
        /// another player).
        /// </summary>
        private static Transform? CharacterOf(Collider c)
        {
            if (c is CharacterController own) return own.transform;
            var controller = c.gameObject.GetComponentInParent<CharacterController>();
            if (controller is not null) return controller.transform;
            var agent = c.gameObject.GetComponentInParent<NavMeshAgent>();
            return agent is not null ? agent.transform : null;
        }

        /// <summary>
        /// Whether the capsule stands on the collider rather than inside it: the way out is upward and the collider's
        /// top is no higher than the centre of the capsule's lower sphere, so only the underside of its feet is in it
        /// (something under the feet that rose into them by a frame's climb).
        /// </summary>
        private static bool RestsOn(Collider c, in WorldShape s, Vector3 outward) =>
            outward.Y > 0.01f && c.Shape.Bounds.Max.Y <= MathF.Min(s.P0.Y, s.P1.Y) + 1e-4f;

        /// <summary>
        /// The characters the capsule is inside, with their colliders it overlaps. One it only stands on, every collider
        /// of it it overlaps under its feet, is no character to step out of: it carries the capsule like any platform.
        /// </summary>
        private void FindCharactersInside(List<Collider> near, in WorldShape s, float keep)
        {
            characterParts.Clear();
            characters.Clear();
            foreach (var c in near)
            {
                if (CharacterOf(c) is not { } other || ReferenceEquals(other, cc.transform)) continue;
                var gap = filter.GapTo(c, s.P0, s.P1);
                if (!c.Shape.Penetration(s.P0, s.P1, s.Radius + keep, in gap, out var n, out float depth, out _) || depth <= 1e-6f) continue;
                characterParts.Add(c);
                if (!RestsOn(c, in s, n) && !characters.Contains(other)) characters.Add(other);
            }
            for (int i = characterParts.Count - 1; i >= 0; i--)
                if (!characters.Contains(CharacterOf(characterParts[i])!)) characterParts.RemoveAt(i);
        }

        // Tried in turn from the way out: straight, then ever further round, last straight back.
        private static ReadOnlySpan<float> Turns => [0f, 45f, -45f, 90f, -90f, 135f, -135f, 180f];

        /// <summary>
        /// Steps sideways out of the characters the capsule is inside: away from them, or where it stands exactly
        /// inside them, along its own <see cref="separationHeading"/>; when something else stands in that way, or the
        /// way would take it off the floor (over a roof's edge), the nearest way round that is free and keeps floor
        /// under it; only when none does, the nearest that is free. It goes just as far as it overlaps them along
        /// that way, never further; boxed in, it goes as far as it is free to. False when it cannot move at all.
        /// </summary>
        private bool StepApart(ref Vector3 pos, float keep)
        {
            var s = ShapeAt(pos);
            var away = Vector3.Zero;
            foreach (var other in characters)
            {
                var d = pos - other.position;
                d.Y = 0f;
                float len = d.Length();
                if (len > 1e-4f) away += d / len;
            }
            away.Y = 0f;
            var first = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : cc.SeparationDirection;
            var passing = filter;
            passing.Passing = characterParts;
            float bestFree = 0f;
            var bestDir = Vector3.Zero;
            Vector3? offTheFloor = null;
            foreach (float turn in Turns)
            {
                var dir = Vector3.Transform(first, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad));
                float exit = 0f;
                foreach (var c in characterParts) exit = MathF.Max(exit, ExitAlong(c, in s, dir, keep));
                if (exit <= 1e-6f) continue;
                float free = physics.Sweep(s.P0, s.P1, s.Radius, dir, out var blocker, exit + keep, passing)
                    ? MathF.Max(0f, blocker.distance - keep) : exit;
                if (free >= exit - 1e-5f)
                {
                    if (FloorUnder(in s, dir * exit, passing)) { pos += dir * exit; return true; }
                    offTheFloor ??= dir * exit;
                    continue;
                }
                if (free > bestFree) { bestFree = free; bestDir = dir; }
            }
            if (offTheFloor is { } step) { pos += step; return true; }
            if (bestFree <= 1e-4f) return false;
            pos += bestDir * bestFree;
            return true;
        }

        /// <summary>
        /// Whether ground it can stand on lies under the middle of its feet, within the step offset, once the capsule has
        /// moved by <paramref name="offset"/>.
        /// </summary>
        private bool FloorUnder(in WorldShape s, Vector3 offset, QueryFilter passing)
        {
            var feet = (s.P0.Y < s.P1.Y ? s.P0 : s.P1) + offset;
            return physics.Raycast(feet, -Vector3.UnitY, out var floor, s.Radius + MathF.Max(0f, cc.stepOffset) + cc.skinWidth, passing)
                && floor.normal.Y >= minWalkableY;
        }

        /// <summary>How far the capsule must move along unit <paramref name="dir"/> to be clear of the collider by half the skin.</summary>
        private static float ExitAlong(Collider c, in WorldShape s, Vector3 dir, float keep)
        {
            ref readonly var shape = ref c.Shape;
            float r = s.Radius + keep;
            float reach = (shape.Bounds.Max - shape.Bounds.Min).Length() + (s.P1 - s.P0).Length() + 2f * r + 0.1f;
            var back = dir * reach;
            float t = shape.Sweep(s.P0 + back, s.P1 + back, r, -dir, reach, out _, out _);
            return t < 0f ? 0f : reach - t;
        }

        /// <summary>Runs the three passes; false when the step lift took the capsule onto ground it cannot stand on.</summary>
        public bool Run(ref Vector3 pos, Vector3 motion, bool useStep)
        {
            var startShape = ShapeAt(pos);
            footY = MathF.Min(startShape.P0.Y, startShape.P1.Y) - startShape.Radius;
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            float vertical = motion.Y;
            float stepUp = useStep && horizontal.LengthSquared() > 1e-10f ? MathF.Max(0f, cc.stepOffset) : 0f;

            float upWanted = stepUp + MathF.Max(vertical, 0f);
            float upDone = upWanted > 0f ? Slide(ref pos, Vector3.UnitY * upWanted, Pass.Up, out _) : 0f;
            float stepLift = MathF.Min(stepUp, upDone);
            if (vertical > 0f && upDone < upWanted - 1e-4f) Flags |= CollisionFlags.Above;

            bool steepSide = false;
            if (horizontal.LengthSquared() > 1e-12f) Slide(ref pos, horizontal, Pass.Side, out steepSide);

            float down = stepLift + MathF.Max(-vertical, 0f);
            bool landedWalkable = false, landedSteep = false;
            landedAtY = float.NegativeInfinity;
            if (down > 0f)
            {
                Slide(ref pos, -Vector3.UnitY * down, Pass.Down, out landedSteep);
                landedWalkable = (Flags & CollisionFlags.Below) != 0 && !landedSteep;
            }
            if (stepLift <= 0f) return true;
            // The lift carried the capsule onto something higher than a step, or onto ground too steep.
            bool tooHigh = landedAtY > footY + cc.stepOffset + 1e-3f;
            return !(tooHigh || landedSteep || (steepSide && !landedWalkable));
        }

        private enum Pass { Up, Side, Down }

        /// <summary>Moves along <paramref name="move"/>, sliding on what it hits; returns the distance covered along it.</summary>
        private float Slide(ref Vector3 pos, Vector3 move, Pass pass, out bool metSteep)
        {
            metSteep = false;
            var startPos = pos;
            var wanted = move;
            var remaining = move;
            for (int i = 0; i < 4; i++)
            {
                float len = remaining.Length();
                if (len < 1e-6f) break;
                var dir = remaining / len;
                var s = ShapeAt(pos);
                if (!physics.Sweep(s.P0, s.P1, s.Radius, dir, out var hit, len + cc.skinWidth, filter))
                {
                    pos += remaining;
                    break;
                }
                float travel = MathF.Max(0f, hit.distance - cc.skinWidth);
                pos += dir * travel;
                var surface = hit.normal;
                bool standable = hit.normal.Y >= minWalkableY || OnWalkableEdge(hit, out surface);
                if (pass == Pass.Side && hit.point.Y > footY + MathF.Max(0f, cc.stepOffset) + 1e-3f) standable = false;
                Classify(hit.point, pos, pass == Pass.Down || standable);
                hits.Add(new ControllerHit { collider = hit.collider, controller = cc, point = hit.point, normal = hit.normal, surfaceNormal = surface, moveDirection = dir, moveLength = len });
                var leftover = remaining - dir * travel;
                var n = hit.normal;
                // Sideways, only what is within the step offset above the feet can be walked onto.
                bool walkable = standable;
                if (!walkable && n.Y > 0.01f) metSteep = true;
                switch (pass)
                {
                    case Pass.Up:
                        return Vector3.Dot(pos - startPos, Vector3.Normalize(wanted));
                    case Pass.Down when walkable:
                        landedAtY = hit.point.Y;
                        return Vector3.Dot(pos - startPos, Vector3.Normalize(wanted));
                    case Pass.Side when !walkable:
                    {
                        // A wall or a slope too steep: slide along it horizontally, never up it.
                        var nh = new Vector3(n.X, 0f, n.Z);
                        if (nh.LengthSquared() > 1e-8f) { nh = Vector3.Normalize(nh); leftover -= nh * Vector3.Dot(leftover, nh); }
                        leftover.Y = 0f;
                        break;
                    }
                    default:
                        leftover -= n * Vector3.Dot(leftover, n);
                        break;
                }
                remaining = leftover;
            }
            return Vector3.Dot(pos - startPos, Vector3.Normalize(wanted));
        }

        /// <summary>
        /// A touch on the rim of a flat top (a step's edge) has a slanted normal; the surface just past the
        /// rim tells whether it can be stood on.
        /// </summary>
        private bool OnWalkableEdge(RaycastHit hit, out Vector3 surface)
        {
            surface = hit.normal;
            if (hit.normal.Y <= 0.01f) return false;
            var inward = new Vector3(-hit.normal.X, 0f, -hit.normal.Z);
            if (inward.LengthSquared() < 1e-8f) return false;
            var origin = hit.point + Vector3.UnitY * 0.05f + Vector3.Normalize(inward) * 0.01f;
            if (!hit.collider.Raycast(new Ray(origin, -Vector3.UnitY), out var below, 0.1f) || below.normal.Y < minWalkableY) return false;
            surface = below.normal;
            return true;
        }

        // Top cap: above. Bottom cap: below when landing or on ground it can stand on. Anything else: sides.
        private void Classify(Vector3 point, Vector3 pos, bool ground)
        {
            var s = ShapeAt(pos);
            float bottom = MathF.Min(s.P0.Y, s.P1.Y), top = MathF.Max(s.P0.Y, s.P1.Y);
            if (point.Y > top - 1e-3f) Flags |= CollisionFlags.Above;
            else if (point.Y < bottom + 1e-3f && ground) Flags |= CollisionFlags.Below;
            else Flags |= CollisionFlags.Sides;
        }

        public void DeliverHits()
        {
            // By index: a hook may move this controller again, which takes another mover.
            for (int i = 0; i < hits.Count; i++)
                PhysicsWorld.Deliver(cc.gameObject, hits[i], static (b, hit) => b.RunControllerHit(hit), "controller hit hook");
        }
    }
}
