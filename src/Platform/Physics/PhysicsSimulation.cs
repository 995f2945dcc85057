/*
 * Advances wheels, rigid bodies and trigger volumes by one step, and queues what began or ended
 * touching for delivery later. Simulate steps wheels, then kinematic bodies, then dynamic ones,
 * and looks for triggers once all have moved. A dynamic body's step integrates velocity, sweeps
 * and rotates the body, then lets Contacts find neighbours, which Separate pushes apart and
 * Respond slows. Pairs found in this step are compared by key with those of the step before, so a
 * lasting touch is queued once. The queues wait until RaiseEvents is called, which hands each pair
 * to the behaviours on both sides.
 */
using System.Numerics;

namespace Platform;

// The fixed-step simulation: bodies, contacts, triggers and their events.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> bodies = new();
    internal readonly List<CharacterController> Controllers = new();
    internal readonly List<WheelCollider> Wheels = new();
    // Each wheel's body, index for index, looked up once a step: nothing re-parents while the wheels step.
    private readonly List<Rigidbody?> wheelBodies = new();
    private int nextColliderId;

    /// <summary>
    /// For contacts, A belongs to the body whose step found the pair first, and RelativeVelocity is
    /// A's velocity minus B's. Trigger pairs fill in only the two colliders.
    /// </summary>
    private struct Pair
    {
        public Collider A, B;   // A is the trigger for trigger pairs
        public Vector3 Point, Normal; // normal from B toward A
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// The first table of each couple holds the last finished step and the second is filled by the
    /// running one. They are swapped at the end, so both dictionaries are reused.
    /// </summary>
    private Dictionary<long, Pair> touching = new(), touchingNext = new();
    private Dictionary<long, Pair> inTrigger = new(), inTriggerNext = new();
    private readonly List<Pair> contactBegins = new(), triggerEnters = new(), triggerExits = new();
    // What a step or an event pass works through, kept between frames; a pass started from within one (a hook
    // that simulates) takes lists of its own.
    private readonly List<Rigidbody> steppingBodies = new();
    private readonly List<Pair> raisingBegins = new(), raisingEnters = new(), raisingExits = new();
    /// <summary>
    /// Each flag says that the shared lists above are in use, which tells a nested call to allocate
    /// its own.
    /// </summary>
    private bool simulating, raising;

    /// <summary>Speeds of approach below this do not bounce.</summary>
    public float bounceThreshold { get; set; } = 1f;
    /// <summary>Colliders closer than this count as touching for contact events.</summary>
    public float contactOffset { get; set; } = 0.01f;

    /// <summary>Counts the rigid bodies attached to and removed from objects: with the re-parentings, what the body up an object's parents changes by.</summary>
    internal long BodyChanges;

    internal void AddBody(Rigidbody b) { b.Owner = this; bodies.Add(b); }
    internal void RemoveBody(Rigidbody b) { bodies.Remove(b); b.Owner = null; }

    /// <summary>
    /// Gives one key for a pair whichever way round it is passed, by putting the smaller id in the
    /// upper 32 bits. Ids 7 and 3 give (3 &lt;&lt; 32) | 7 = 12884901895 in both orders. The uint
    /// cast keeps a sign from spreading into the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    internal int NewColliderId() => ++nextColliderId;

    public void Simulate(float step)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps; the steps below divide by this value.
        if (!(step > 0f)) return;
        Sync();
        if (Wheels.Count > 0) StepWheels(step);
        touchingNext.Clear();
        // Kinematic bodies move first, so the dynamic ones resolve against where they are now.
        bool outer = !simulating;
        var stepping = outer ? steppingBodies : new List<Rigidbody>();
        simulating = true;
        try
        {
            // The loops walk a copy, so adding or removing a body meanwhile does not break the
            // enumeration. That is why each body is checked again for being destroyed, detached or
            // inactive just before its step.
            stepping.AddRange(bodies);
            foreach (var b in stepping)
                if (b.isKinematic && !b.IsDestroyed && b.IsAttached && b.gameObject.activeInHierarchy) StepKinematic(b, step);
            foreach (var b in stepping)
                if (!b.isKinematic && !b.IsDestroyed && b.IsAttached && b.gameObject.activeInHierarchy) StepDynamic(b, step);
        }
        finally
        {
            stepping.Clear();
            // Only the outermost call lowers the flag, since a nested one would otherwise release
            // the shared list while it is still being walked.
            if (outer) simulating = false;
        }
        // Runs after every body has moved, so enters and exits are judged on the poses the step
        // ends with.
        DetectTriggers();
        (touching, touchingNext) = (touchingNext, touching);
    }

    private void StepWheels(float step)
    {
        wheelBodies.Clear();
        // The whole list is filled before the first wheel steps, because WheelsOn reads it for all
        // wheels at once.
        for (int i = 0; i < Wheels.Count; i++) wheelBodies.Add(Wheels[i].BodyAsOf(world.HierarchyChanges, BodyChanges));
        try
        {
            for (int i = 0; i < Wheels.Count; i++) Wheels[i].StepSuspension(step, wheelBodies[i]);
        }
        finally { wheelBodies.Clear(); }
    }

    /// <summary>How many enabled wheels the body has, while the wheels step.</summary>
    internal int WheelsOn(Rigidbody body)
    {
        // Call this only while StepWheels runs: wheelBodies is empty at other times, and indexing
        // it for an enabled wheel would throw.
        int n = 0;
        for (int i = 0; i < Wheels.Count; i++) if (Wheels[i].enabled && ReferenceEquals(wheelBodies[i], body)) n++;
        return n;
    }

    /// <summary>
    /// Delivers what has been queued since the last call, which may span several steps: contact
    /// begins first, then trigger exits, then trigger enters.
    /// </summary>
    public void RaiseEvents()
    {
        if (contactBegins.Count == 0 && triggerEnters.Count == 0 && triggerExits.Count == 0) return;
        bool outer = !raising;
        var begins = outer ? raisingBegins : new List<Pair>();
        var enters = outer ? raisingEnters : new List<Pair>();
        var exits = outer ? raisingExits : new List<Pair>();
        raising = true;
        try
        {
            // The queues are emptied before any hook runs. Events queued by a hook therefore wait
            // for the next call, and a nested call cannot deliver the same pair twice.
            begins.AddRange(contactBegins); contactBegins.Clear();
            enters.AddRange(triggerEnters); triggerEnters.Clear();
            exits.AddRange(triggerExits); triggerExits.Clear();
            foreach (var p in begins)
            {
                DeliverContact(p.A, p.B, p.Point, p.Normal, p.RelativeVelocity);
                // The other side gets the mirrored view: the normal and relative velocity are
                // negated, so that for each receiver the normal points toward its own collider.
                DeliverContact(p.B, p.A, p.Point, -p.Normal, -p.RelativeVelocity);
            }
            // Exits go before enters, so an object that passes from one volume to another in a
            // step hears that it left the first before it hears of the second.
            foreach (var p in exits) { DeliverTrigger(p.A, p.B, entered: false); DeliverTrigger(p.B, p.A, entered: false); }
            foreach (var p in enters) { DeliverTrigger(p.A, p.B, entered: true); DeliverTrigger(p.B, p.A, entered: true); }
        }
        finally
        {
            begins.Clear(); enters.Clear(); exits.Clear();
            if (outer) raising = false;
        }
    }

    // ---- bodies ----

    private void StepKinematic(Rigidbody b, float dt)
    {
        var t = b.transform;
        if (b.PendingPosition is { } pp || b.PendingRotation is not null)
        {
            // Read before the transform is written, so AfterPhysicsMove is told how things stood
            // before this move and not after it. The other moves here keep the same order.
            var inSync = InSync;
            if (b.PendingPosition is { } p) t.position = p;
            if (b.PendingRotation is { } r) t.rotation = r;
            b.PendingPosition = null; b.PendingRotation = null;
            AfterPhysicsMove(t, inSync);
        }
        var pos = t.position;
        // Velocity comes from the distance covered since the last step, so a move written straight
        // to the transform counts too. Moving 0.1 in a step of 0.02 gives 5. Contacts reads it as
        // this body's speed.
        b.KinematicVelocity = (pos - b.LastPosition) / dt;
        b.LastPosition = pos;
        // Forces do not act on a kinematic body; dropping them here keeps them from piling up and
        // acting all at once if it turns dynamic.
        b.ForceAccum = b.TorqueAccum = b.ImpulseAccum = b.AngularImpulseAccum = Vector3.Zero;
        // Contacts are recorded for events, but the body is not pushed; dynamic bodies resolve the
        // overlap in their own step.
        if (b.detectCollisions) Contacts(b, resolve: false);
    }

    private void StepDynamic(Rigidbody b, float dt)
    {
        var t = b.transform;
        // A pending position is taken as a jump: it is written directly, without the sweep that
        // the velocity's displacement goes through below.
        if (b.PendingPosition is { } pp) { var s = InSync; t.position = pp; b.PendingPosition = null; AfterPhysicsMove(t, s); }
        if (b.PendingRotation is { } pr) { var s = InSync; t.rotation = pr; b.PendingRotation = null; AfterPhysicsMove(t, s); }

        var v = b.velocity;
        var w = b.angularVelocity;
        if (!MathX.IsFinite(v) || !MathX.IsFinite(w)) { b.ReportNaN("velocity"); v = w = Vector3.Zero; }
        float invMass = 1f / b.mass;
        if (b.useGravity) v += gravity * dt;
        // Forces act over the step, impulses at once. With mass 2 and a step of 0.02, a force of
        // 10 adds 0.1 to the speed and an impulse of 10 adds 5.
        v += b.ForceAccum * (invMass * dt) + b.ImpulseAccum * invMass;
        w += b.InverseInertiaWorld(b.TorqueAccum * dt + b.AngularImpulseAccum);
        b.ForceAccum = b.TorqueAccum = b.ImpulseAccum = b.AngularImpulseAccum = Vector3.Zero;
        // Dividing, rather than subtracting a share, means that strong drag slows the body but
        // cannot reverse it: drag 100 over 0.02 leaves a third of the speed.
        if (b.drag > 0f) v /= 1f + b.drag * dt;
        if (b.angularDrag > 0f) w /= 1f + b.angularDrag * dt;
        if (w.Length() > b.maxAngularVelocity) w = Vector3.Normalize(w) * b.maxAngularVelocity;
        v = Freeze(v, b.constraints, position: true);
        w = Freeze(w, b.constraints, position: false);
        // Checked a second time because the accumulated forces and torques may have brought in a
        // value that is not finite.
        if (!MathX.IsFinite(v) || !MathX.IsFinite(w)) { b.ReportNaN("velocity"); v = w = Vector3.Zero; }
        b.SetVelocityRaw(v);
        b.SetAngularRaw(w);
        // Kept before the sweep and contacts change the velocity, so contact events report the
        // speed of approach and not what is left after the response.
        b.ImpactVelocity = v;

        var pos = t.position;
        var rot = t.rotation;
        var disp = v * dt;
        var newPos = pos + disp;
        // The sweep may shorten the move and also change the body's velocity through Respond; disp
        // itself is not recomputed.
        if (b.detectCollisions) newPos = SweepBody(b, pos, disp);
        if (w.LengthSquared() > 1e-12f)
        {
            // The body turns about its centre of mass, first carried along by the move just made.
            // The transform's position then swings around that point, which matters when the two
            // do not coincide.
            var com = b.worldCenterOfMass + (newPos - pos);
            var dq = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * dt);
            rot = Quaternion.Normalize(dq * rot);
            newPos = com + Vector3.Transform(newPos - com, dq);
        }
        // A change too small to matter (about 1e-7 in distance) is not written, so a body at rest
        // does not count as having moved.
        if (Vector3.DistanceSquared(newPos, pos) > 1e-14f || Quaternion.Dot(rot, t.rotation) < 0.9999999f)
        {
            var inSync = InSync;
            t.SetPositionAndRotation(newPos, rot);
            AfterPhysicsMove(t, inSync);
        }
        if (b.detectCollisions) Contacts(b, resolve: true);
        // Kept up to date for dynamic bodies too, so one that turns kinematic measures its first
        // velocity from here.
        b.LastPosition = t.position;
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, bool position)
    {
        if (c == RigidbodyConstraints.None) return v;
        var fx = position ? RigidbodyConstraints.FreezePositionX : RigidbodyConstraints.FreezeRotationX;
        var fy = position ? RigidbodyConstraints.FreezePositionY : RigidbodyConstraints.FreezeRotationY;
        var fz = position ? RigidbodyConstraints.FreezePositionZ : RigidbodyConstraints.FreezeRotationZ;
        if ((c & fx) != 0) v.X = 0;
        if ((c & fy) != 0) v.Y = 0;
        if ((c & fz) != 0) v.Z = 0;
        return v;
    }

    /// <summary>
    /// Stops a fast body at the first solid thing in the path of any of its colliders, so neither its centre
    /// nor a tip or a wheel of it passes through a thin wall.
    /// </summary>
    private Vector3 SweepBody(Rigidbody b, Vector3 pos, Vector3 disp)
    {
        float len = disp.Length();
        // Guards the division below, which needs a length above zero.
        if (len < 1e-6f) return pos + disp;
        var dir = disp / len;
        bool found = false;
        RaycastHit first = default;
        Collider? firstOwn = null;
        foreach (var own in b.Colliders)
        {
            if (!own.IsLive || own.isTrigger) continue;
            InscribedCore(own.Shape, out var a, out var e, out float r);
            // A collider moving less than half its core radius is not swept, as it cannot jump
            // clear of a surface in one step; Contacts handles what it runs into. With radius 0.5
            // that means moves under 0.25.
            if (r <= 0f || len < r * 0.5f) continue;
            var v = new NearestSweep { A = a, B = e, R = r, D = dir, F = new QueryFilter { Mask = ~0, World = this, ExcludeBody = b, Self = own } };
            // Once something is hit, later colliders are swept only as far as that hit, since a
            // farther one could not win.
            Tree.Ray((a + e) * 0.5f, dir, found ? first.distance : len, Vector3.Abs(e - a) * 0.5f + new Vector3(r), ref v);
            if (v.Found && (!found || v.Hit.distance < first.distance)) { first = v.Hit; firstOwn = own; found = true; }
        }
        if (!found) return pos + disp;
        // The approaching speed is taken away here, at the moment of impact, because the body
        // stops short of the surface and may show no overlap for Contacts to resolve.
        Respond(b, first.collider, first.normal, first.point, firstOwn!);
        // Stops 0.005 before the surface but never behind the start: a hit at 0.003 gives no
        // movement. The rest of the displacement is dropped for this step.
        return pos + dir * MathF.Max(0f, first.distance - 0.005f);
    }

    /// <summary>The round core of a shape: itself when round, the capsule inscribed along a box's longest side.</summary>
    private static void InscribedCore(in WorldShape s, out Vector3 a, out Vector3 e, out float r)
    {
        if (s.IsRound) { a = s.P0; e = s.P1; r = s.Radius; return; }
        var h = s.Half;
        Vector3 axis; float longest;
        // Picks the longest half side as the axis and the smaller of the other two as the radius,
        // with ties going to X, then Y. Halves of 0.5, 0.3 and 2 give radius 0.3 and a reach of
        // 1.7 along Z, so the caps end at the faces. A cube gives a sphere.
        if (h.X >= h.Y && h.X >= h.Z) { axis = s.AxisX; longest = h.X; r = MathF.Min(h.Y, h.Z); }
        else if (h.Y >= h.Z) { axis = s.AxisY; longest = h.Y; r = MathF.Min(h.X, h.Z); }
        else { axis = s.AxisZ; longest = h.Z; r = MathF.Min(h.X, h.Y); }
        var reach = axis * MathF.Max(0f, longest - r);
        a = s.Center - reach;
        e = s.Center + reach;
    }

    /// <summary>Finds what the body's colliders touch; resolves overlaps for a dynamic body; records contact pairs.</summary>
    private void Contacts(Rigidbody b, bool resolve)
    {
        // Pushing out of one collider can press the body into another, so a resolving call looks a
        // second time, unless the first pass pushed nothing.
        for (int iteration = 0; iteration < (resolve ? 2 : 1); iteration++)
        {
            bool moved = false;
            foreach (var own in b.Colliders)
            {
                if (!own.IsLive || own.isTrigger) continue;
                var v = new Gather { F = new QueryFilter { Mask = ~0, World = this, ExcludeBody = b, Self = own }, List = gatherScratch };
                gatherScratch.Clear();
                // The bounds are widened by the contact offset, because Touch also accepts pairs
                // with a gap up to that size.
                Tree.Query(own.Shape.Bounds.Inflate(new Vector3(contactOffset)), ref v);
                foreach (var other in gatherScratch)
                {
                    if (!Touch(own, other, out var normal, out float depth, out var point)) continue;
                    var key = Key(own, other);
                    var otherBody = other.attachedRigidbody;
                    var rel = (b.isKinematic ? b.KinematicVelocity : b.ImpactVelocity) - BodyVelocity(otherBody);
                    // The first finding of a pair in a step wins, whether a later one comes from
                    // the second pass or from the other body's own step. It becomes a begin event
                    // only if the previous step did not have it.
                    if (!touchingNext.ContainsKey(key))
                    {
                        var pair = new Pair { A = own, B = other, Point = point, Normal = normal, RelativeVelocity = rel };
                        touchingNext[key] = pair;
                        if (!touching.ContainsKey(key)) contactBegins.Add(pair);
                    }
                    // A depth of zero or less means close enough for an event but not overlapping,
                    // so there is nothing to push apart.
                    if (!resolve || depth <= 0f) continue;
                    Separate(b, own, other, otherBody, normal, depth);
                    Respond(b, other, normal, point, own);
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    private readonly List<Collider> gatherScratch = new();

    private struct Gather : ITreeVisitor
    {
        public QueryFilter F;
        public List<Collider> List;
        /// <summary>Only trigger colliders are wanted (what a solid mover can be in), so the others skip the filter.</summary>
        public bool TriggersOnly;
        /// <summary>
        /// Returns true in either case, so the tree goes on to the next collider.
        /// </summary>
        public bool Visit(Collider c) { if ((!TriggersOnly || c.isTrigger) && F.Accept(c)) List.Add(c); return true; }
    }

    private static Vector3 BodyVelocity(Rigidbody? b) => b is null ? Vector3.Zero : b.isKinematic ? b.KinematicVelocity : b.velocity;

    /// <summary>Whether two colliders touch (within the contact offset); the normal points from other toward own.</summary>
    internal bool Touch(Collider own, Collider other, out Vector3 normal, out float depth, out Vector3 point)
    {
        ref readonly var a = ref own.Shape;
        ref readonly var o = ref other.Shape;
        bool hit;
        // The offset is added to one shape only, and taken off the depth again at the end. With an
        // offset of 0.01 and a gap of 0.004, the grown shapes overlap by 0.006 and the reported
        // depth is -0.004: negative depth is a gap.
        if (a.IsRound) hit = RoundOverlap(in o, a.P0, a.P1, a.Radius + contactOffset, out normal, out depth, out point);
        else if (o.IsRound)
        {
            hit = RoundOverlap(in a, o.P0, o.P1, o.Radius + contactOffset, out normal, out depth, out point);
            // Here the roles were swapped to test the round shape against the box, so the normal
            // has to be turned back.
            normal = -normal;
        }
        else
        {
            var grown = a; grown.Half += new Vector3(contactOffset);
            hit = grown.BoxPenetration(in o, out normal, out depth, out point);
        }
        depth -= contactOffset;
        return hit;
    }

    private static bool RoundOverlap(in WorldShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point) =>
        s.Penetration(a, b, r, out normal, out depth, out point);

    private void Separate(Rigidbody b, Collider own, Collider other, Rigidbody? otherBody, Vector3 normal, float depth)
    {
        // The overlap is shared by inverse mass, so the lighter body moves more: masses 1 and 3
        // give it three quarters and the heavier one a quarter. If neither can move, the sum is
        // zero and the method leaves before dividing by it.
        float ia = Movable(b), ib = Movable(otherBody);
        if (ia + ib <= 0f) return;
        var t = b.transform;
        var inSync = InSync;
        t.position += Freeze(normal * (depth * ia / (ia + ib)), b.constraints, position: true);
        AfterPhysicsMove(t, inSync);
        if (ib > 0f && otherBody is not null)
        {
            var ot = otherBody.transform;
            // Read afresh, because the first move may have changed it.
            inSync = InSync;
            ot.position -= Freeze(normal * (depth * ib / (ia + ib)), otherBody.constraints, position: true);
            AfterPhysicsMove(ot, inSync);
        }
        _ = own; _ = other;
    }

    /// <summary>
    /// Inverse mass as the solver uses it, with 0 standing for something that cannot be moved. A
    /// body frozen on only some axes still counts as movable; Freeze then strips those axes from
    /// the result.
    /// </summary>
    private static float Movable(Rigidbody? b)
    {
        if (b is null || b.isKinematic || !b.IsAttached || !b.gameObject.activeInHierarchy) return 0f;
        if ((b.constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition) return 0f;
        return 1f / b.mass;
    }

    /// <summary>Removes the approaching velocity along the normal (with bounce) and applies friction.</summary>
    private void Respond(Rigidbody b, Collider other, Vector3 normal, Vector3 point, Collider own)
    {
        var otherBody = other.attachedRigidbody;
        float ia = Movable(b), ib = Movable(otherBody);
        if (ia + ib <= 0f) return;
        var rel = b.velocity - BodyVelocity(otherBody);
        float vn = Vector3.Dot(rel, normal);
        // Bodies already parting or level are left alone, so calling this again for the same
        // contact, after the sweep or in a second pass, does not add speed.
        if (vn >= 0f) return;
        float e = -vn > bounceThreshold ? MathF.Max(own.bounciness, other.bounciness) : 0f;
        // The impulse that cancels the approach and returns a share e of it. A body of mass 1
        // meeting a fixed wall at vn = -4 with e = 0.5 gets j = 6 and leaves at 2.
        float j = -(1f + e) * vn / (ia + ib);
        var impulse = normal * j;
        var tangent = rel - normal * vn;
        float vt = tangent.Length();
        if (vt > 1e-6f)
        {
            float mu = (own.friction + other.friction) * 0.5f;
            // Friction takes at most the impulse that would stop the sliding, so it cannot reverse
            // it, and is limited by the average friction times the normal impulse.
            float jt = MathF.Min(vt / (ia + ib), mu * j);
            impulse -= tangent / vt * jt;
        }
        b.SetVelocityRaw(Freeze(b.velocity + impulse * ia, b.constraints, position: true));
        if (ib > 0f && otherBody is not null) otherBody.SetVelocityRaw(Freeze(otherBody.velocity - impulse * ib, otherBody.constraints, position: true));
        _ = point;
    }

    // ---- triggers ----

    private void DetectTriggers()
    {
        inTriggerNext.Clear();
        foreach (var b in bodies)
        {
            if (b.IsDestroyed || !b.IsAttached || !b.gameObject.activeInHierarchy || !b.detectCollisions) continue;
            foreach (var c in b.Colliders) TriggersOf(c, b);
        }
        foreach (var cc in Controllers) if (cc.IsLive) TriggersOf(cc, null);
        // A pair of the last step that was not found again is an exit, also when its body has
        // merely become inactive or stopped detecting collisions.
        foreach (var (key, p) in inTrigger)
            if (!inTriggerNext.ContainsKey(key)) triggerExits.Add(p);
        (inTrigger, inTriggerNext) = (inTriggerNext, inTrigger);
    }

    private void TriggersOf(Collider mover, Rigidbody? body)
    {
        if (!mover.IsLive) return;
        // A solid mover can only form pairs with triggers, so the query is narrowed to them; a
        // trigger mover must look at solid colliders as well.
        var v = new Gather { F = new QueryFilter { Mask = ~0, World = this, HitTriggers = true, ExcludeBody = body, Self = mover }, List = gatherScratch, TriggersOnly = !mover.isTrigger };
        gatherScratch.Clear();
        Tree.Query(mover.Shape.Bounds, ref v, triggersOnly: v.TriggersOnly);
        foreach (var other in gatherScratch)
        {
            if (!mover.isTrigger && !other.isTrigger) continue;
            // Without a body the mover is a character controller, and controllers do not form
            // trigger pairs with each other.
            if (body is null && other is CharacterController) continue;
            // Triggers use half the contact offset: with 0.01, a gap of up to 0.005 still counts
            // as inside.
            if (!Touch(mover, other, out _, out float depth, out _) || depth < -contactOffset * 0.5f) continue;
            var key = Key(mover, other);
            if (inTriggerNext.ContainsKey(key)) continue;
            // When both are triggers, the mover takes the trigger's place in the pair.
            var trigger = mover.isTrigger ? mover : other;
            var pair = new Pair { A = trigger, B = ReferenceEquals(trigger, mover) ? other : mover };
            inTriggerNext[key] = pair;
            if (!inTrigger.ContainsKey(key)) triggerEnters.Add(pair);
        }
    }

    /// <summary>A removed collider leaves its trigger volumes (the other side hears the exit) and its contacts.</summary>
    private void ForgetPairs(Collider c)
    {
        // Walks a copy because entries are removed on the way. Leaving inTrigger here also keeps
        // DetectTriggers from queuing the same exit again.
        foreach (var (key, p) in inTrigger.ToArray())
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) { inTrigger.Remove(key); triggerExits.Add(p); }
        // Contacts have no end event, so these go silently; if the collider touches the same thing
        // later, that counts as a new begin.
        foreach (var (key, p) in touching.ToArray())
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) touching.Remove(key);
    }

    // ---- delivery ----

    private void DeliverContact(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        // Events are delivered some time after they were queued, so the collider may have been
        // removed since, even by a hook that ran just before.
        if (!own.IsAttached || own.gameObject.IsDestroyed) return;
        var contact = new Contact
        {
            collider = other, thisCollider = own, point = point, normal = normal, relativeVelocity = relative,
        };
        Deliver(own.gameObject, contact, static (b, c) => b.RunContactBegin(c), "contact hook");
        var body = BodyReceiver(own);
        if (body != null) Deliver(body, contact, static (b, c) => b.RunContactBegin(c), "contact hook");
    }

    private void DeliverTrigger(Collider own, Collider other, bool entered)
    {
        // An inactive collider object ends the delivery here, for its body's object as well.
        if (!own.IsAttached || own.gameObject.IsDestroyed || !own.gameObject.activeInHierarchy) return;
        DeliverTriggerTo(own.gameObject, other, entered);
        var body = BodyReceiver(own);
        if (body != null) DeliverTriggerTo(body, other, entered);
    }

    private static void DeliverTriggerTo(GameObject target, Collider other, bool entered)
    {
        if (entered) Deliver(target, other, static (b, o) => b.RunTriggerEntered(o), "trigger enter hook");
        else Deliver(target, other, static (b, o) => b.RunTriggerExited(o), "trigger exit hook");
    }

    // Besides the collider's own object, its body's object hears it when that is another one (asked after the
    // own object's hooks ran, as they may change it).
    private static GameObject? BodyReceiver(Collider c)
    {
        var body = c.attachedRigidbody;
        return body is not null && !ReferenceEquals(body.gameObject, c.gameObject) ? body.gameObject : null;
    }

    /// <summary>Runs a physics hook on every behaviour of an active object (those there when it starts), each guarded on its own.</summary>
    internal static void Deliver<T>(GameObject target, T argument, Action<Behaviour, T> hook, string what)
    {
        if (target.IsDestroyed || !target.activeInHierarchy) return;
        // Hooks may add or remove components, so the loop runs over a snapshot and newcomers do
        // not hear this event.
        using var snapshot = new ListSnapshot<Component>(target.ComponentList);
        for (int i = 0; i < snapshot.Count; i++)
        {
            // Checked right before each call, since an earlier hook in this loop may have
            // destroyed the behaviour.
            if (snapshot[i] is not Behaviour b || b.IsDestroyed || !b.Awoken) continue;
            // A hook that throws is logged and the next behaviour still gets its turn, so one
            // failure does not cut off the remaining events.
            try { hook(b, argument); }
            catch (Exception e) { target.World.Log.HookFailed(b, what, e); }
        }
    }
}
