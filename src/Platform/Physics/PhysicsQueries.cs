using System.Numerics;

namespace Platform;

/// <summary>Which colliders a query or a move may meet.</summary>
internal struct QueryFilter
{
    public int Mask;
    public bool HitTriggers;
    /// <summary>Colliders at or below this transform are passed over (a controller's own object).</summary>
    public Transform? Exclude;
    /// <summary>Colliders attached to this body are passed over.</summary>
    public Rigidbody? ExcludeBody;
    /// <summary>Pairs this collider ignores are passed over, and so are layers it does not collide with.</summary>
    public Collider? Self;
    public PhysicsWorld World;
    /// <summary>
    /// A sweep that starts overlapping a collider is stopped at once when it moves deeper into it (a mover
    /// must never pass through what it is wedged against); queries leave such colliders out instead.
    /// </summary>
    public bool BlockStartOverlaps;
    /// <summary>
    /// Gaps from one core segment to the colliders met, kept across the queries of one move made from the
    /// same place (its depenetration sweeps and slides meet the same neighbours again and again).
    /// </summary>
    public GapCache? Gaps;
    /// <summary>Colliders passed over besides (a controller stepping out of other characters sweeps past them).</summary>
    public List<Collider>? Passing;

    /// <summary>The gap from the segment ab to the collider: kept when the cache is for ab, found afresh otherwise.</summary>
    public readonly SegmentGap GapTo(Collider c, Vector3 a, Vector3 b) =>
        Gaps is { } g && g.IsFor(a, b) ? g.Get(c) : c.Shape.Gap(a, b);

    public readonly bool Accept(Collider c)
    {
        if (!c.IsLive) return false;
        if ((Mask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !HitTriggers) return false;
        if (ExcludeBody is not null && ReferenceEquals(c.Body, ExcludeBody)) return false;
        if (Exclude is not null && c.transform.IsChildOf(Exclude)) return false;
        if (Self is not null && (ReferenceEquals(c, Self) || !World.MayCollide(Self, c))) return false;
        if (Passing is { Count: > 0 } passing && passing.Contains(c)) return false;
        return true;
    }
}

public sealed partial class PhysicsWorld
{
    internal static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance) =>
        MathX.IsFinite(origin) && MathX.IsFinite(direction) && direction.LengthSquared() > 1e-12f && maxDistance > 0f && !float.IsNaN(maxDistance);

    /// <summary>Whether <see cref="Sweep"/> sweeps at all for these arguments (it reports nothing otherwise).</summary>
    internal static bool ValidSweep(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance) =>
        ValidRay(a, direction, maxDistance) && MathX.IsFinite(b) && radius > 0f && float.IsFinite(radius);

    /// <summary>Whether a mover's body (core ab, radius r) starts out overlapping the collider, as its sweeps judge it.</summary>
    private static bool StartsInside(Collider c, Vector3 a, Vector3 b, float r, in SegmentGap gap, out Vector3 normal, out Vector3 point) =>
        c.Shape.Penetration(a, b, r, in gap, out normal, out float depth, out point) || depth > -1e-5f;

    /// <summary>Whether moving along unit <paramref name="d"/> takes a body deeper into what it overlaps (surface normal <paramref name="normal"/>).</summary>
    private static bool GoesDeeper(Vector3 d, Vector3 normal) => Vector3.Dot(d, normal) < -1e-4f;

    /// <summary>
    /// The surface normals of those <paramref name="candidates"/> a mover's body (core ab, radius r) starts out
    /// inside, as its sweeps judge it, for <see cref="StoppedAtStart"/>.
    /// </summary>
    internal void StartNormals(Vector3 a, Vector3 b, float radius, List<Collider> candidates, in QueryFilter filter, List<Vector3> into)
    {
        into.Clear();
        foreach (var c in candidates)
        {
            if (!ReferenceEquals(c.Owner, this) || !filter.Accept(c)) continue;
            var gap = filter.GapTo(c, a, b);
            if (StartsInside(c, a, b, radius, in gap, out var normal, out _)) into.Add(normal);
        }
    }

    /// <summary>
    /// Whether a mover's sweep from core ab along <paramref name="direction"/> is stopped where it starts by one of
    /// the colliders it overlaps there (<see cref="StartNormals"/>): one it would go deeper into. The sweep itself
    /// would then report a hit at distance 0 (it meets every collider the body overlaps, whatever else it meets).
    /// </summary>
    internal static bool StoppedAtStart(Vector3 a, Vector3 b, float radius, Vector3 direction, List<Vector3> startNormals, in QueryFilter filter)
    {
        if (!filter.BlockStartOverlaps || !ValidSweep(a, b, radius, direction, 1f)) return false;
        var d = Vector3.Normalize(direction);
        foreach (var normal in startNormals)
            if (GoesDeeper(d, normal)) return true;
        return false;
    }

    private QueryFilter Filter(int mask, QueryTriggerInteraction q) => new()
    {
        Mask = mask,
        HitTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers),
        World = this,
    };

    private struct NearestRay : IRayVisitor
    {
        public Vector3 O, D;
        public QueryFilter F;
        public RaycastHit Hit;
        public bool Found;

        public float Visit(Collider c, float maxT)
        {
            if (!F.Accept(c)) return maxT;
            float t = c.Shape.Raycast(O, D, maxT, out var n);
            if (t < 0f || t > maxT) return maxT;
            Hit = new RaycastHit { collider = c, distance = t, point = O + D * t, normal = n };
            Found = true;
            return t;
        }
    }

    private struct AllRay : IRayVisitor
    {
        public Vector3 O, D;
        public QueryFilter F;
        public List<RaycastHit> Hits;

        public float Visit(Collider c, float maxT)
        {
            if (!F.Accept(c)) return maxT;
            float t = c.Shape.Raycast(O, D, maxT, out var n);
            if (t >= 0f) Hits.Add(new RaycastHit { collider = c, distance = t, point = O + D * t, normal = n });
            return maxT;
        }
    }

    private struct NearestSweep : IRayVisitor
    {
        public Vector3 A, B, D;
        public float R;
        public QueryFilter F;
        public RaycastHit Hit;
        public bool Found;

        public float Visit(Collider c, float maxT)
        {
            float t = SweepAgainst(c, in F, A, B, R, D, maxT, out var n, out var p);
            if (t < 0f) return maxT;
            Hit = new RaycastHit { collider = c, distance = t, point = p, normal = n };
            Found = true;
            return t;
        }
    }

    /// <summary>
    /// Where a sweep of the body (core ab, radius r) along unit <paramref name="d"/> meets one collider: below 0 when
    /// it does not within maxT or passes over it, 0 when it is stopped where it starts (<see cref="QueryFilter.BlockStartOverlaps"/>).
    /// </summary>
    private static float SweepAgainst(Collider c, in QueryFilter f, Vector3 a, Vector3 b, float r, Vector3 d, float maxT, out Vector3 normal, out Vector3 point)
    {
        normal = point = default;
        if (!f.Accept(c)) return -1f;
        SegmentGap? start = null;
        if (f.BlockStartOverlaps)
        {
            var gap = f.GapTo(c, a, b);
            if (StartsInside(c, a, b, r, in gap, out var pn, out var pp))
            {
                if (!GoesDeeper(d, pn)) return -1f;
                normal = pn; point = pp;
                return 0f;
            }
            start = gap;
        }
        float t = c.Shape.Sweep(a, b, r, d, maxT, in start, out normal, out point);
        return t > maxT ? -1f : t;
    }

    /// <summary>
    /// Whether one of <paramref name="near"/> (colliders of this world the filter met) stops a mover's sweep from core ab
    /// along <paramref name="direction"/> within <paramref name="within"/>: <see cref="Sweep"/> with the same arguments
    /// would then report a hit no farther than that, whatever else it met. The sweep's result is its nearest hit, and
    /// a collider's own sweep distance does not depend on how far the whole sweep still reaches.
    /// </summary>
    internal static bool SweepStopsWithin(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, float within,
        List<Collider> near, in QueryFilter filter)
    {
        if (!ValidSweep(a, b, radius, direction, maxDistance)) return false;
        var d = Vector3.Normalize(direction);
        foreach (var c in near)
        {
            float t = SweepAgainst(c, in filter, a, b, radius, d, maxDistance, out _, out _);
            if (t >= 0f && t <= within) return true;
        }
        return false;
    }

    private struct Overlap : ITreeVisitor
    {
        public Vector3 A, B;
        public float R;
        public QueryFilter F;
        public List<Collider>? Into;
        public bool Any;

        public bool Visit(Collider c)
        {
            if (!F.Accept(c)) return true;
            if (F.GapTo(c, A, B).Distance > R) return true;
            Any = true;
            Into?.Add(c);
            return Into is not null;
        }
    }

    // ---- public queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out hit, maxDistance, Filter(layerMask, triggers));

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, QueryFilter filter)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance)) return false;
        Sync();
        var v = new NearestRay { O = origin, D = Vector3.Normalize(direction), F = filter };
        Tree.Ray(origin, v.D, maxDistance, Vector3.Zero, ref v);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidRay(origin, direction, maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        var v = new AllRay { O = origin, D = Vector3.Normalize(direction), F = Filter(layerMask, triggers), Hits = new List<RaycastHit>() };
        Tree.Ray(origin, v.D, maxDistance, Vector3.Zero, ref v);
        v.Hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return v.Hits.ToArray();
    }

    /// <summary>The first collider on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(origin, origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Sweeps the capsule whose cap centres are p1 and p2; colliders it overlaps at the start are not reported.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Sweep(point1, point2, radius, direction, out hit, maxDistance, Filter(layerMask, triggers));

    internal bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, QueryFilter filter)
    {
        hit = default;
        if (!ValidSweep(a, b, radius, direction, maxDistance)) return false;
        Sync();
        var d = Vector3.Normalize(direction);
        filter.Gaps?.Use(a, b);
        var v = new NearestSweep { A = a, B = b, R = radius, D = d, F = filter };
        var mid = (a + b) * 0.5f;
        var grow = Vector3.Abs(b - a) * 0.5f + new Vector3(radius);
        Tree.Ray(mid, d, maxDistance, grow, ref v);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Every collider touching the sphere, once each, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsule(position, position, radius, list, Filter(layerMask, triggers));
        return list.ToArray();
    }

    /// <summary>Every collider touching the capsule whose cap centres are p0 and p1, once each, in no particular order.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsule(point0, point1, radius, list, Filter(layerMask, triggers));
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsule(position, position, radius, null, Filter(layerMask, triggers));

    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsule(start, end, radius, null, Filter(layerMask, triggers));

    internal bool OverlapCapsule(Vector3 a, Vector3 b, float radius, List<Collider>? into, QueryFilter filter)
    {
        if (!MathX.IsFinite(a) || !MathX.IsFinite(b) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        Sync();
        filter.Gaps?.Use(a, b);
        var v = new Overlap { A = a, B = b, R = radius, F = filter, Into = into };
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
        Tree.Query(box, ref v);
        return v.Any;
    }
}

/// <summary>
/// The gaps from one core segment to colliders of one physics world, each found once. Valid while nothing
/// moves: a new segment or any transform change since the last use starts it afresh, and whoever keeps one
/// across code that may change shapes without moving anything calls <see cref="Clear"/>.
/// </summary>
internal sealed class GapCache
{
    private readonly World world;
    private Vector3 a, b;
    private long transformsAt = -1;
    private int mark;
    private int[] marks = new int[64];
    private Collider?[] owners = new Collider?[64];
    private SegmentGap[] gaps = new SegmentGap[64];

    public GapCache(World world) => this.world = world;

    /// <summary>Forgets every gap, so a shape changed in place is seen.</summary>
    public void Clear()
    {
        transformsAt = -1;
        Array.Clear(owners);
    }

    /// <summary>Makes the cache one for the segment ab as things stand now.</summary>
    public void Use(Vector3 a, Vector3 b)
    {
        if (IsFor(a, b)) return;
        this.a = a; this.b = b;
        transformsAt = world.TransformChanges;
        if (++mark == int.MaxValue) { Array.Clear(marks); mark = 1; }
    }

    public bool IsFor(Vector3 a, Vector3 b) => transformsAt == world.TransformChanges && this.a == a && this.b == b;

    public SegmentGap Get(Collider c)
    {
        int i = c.Index;
        if (i < 0) return c.Shape.Gap(a, b);
        if (i >= marks.Length)
        {
            int size = Math.Max(i + 1, marks.Length * 2);
            Array.Resize(ref marks, size); Array.Resize(ref owners, size); Array.Resize(ref gaps, size);
        }
        if (marks[i] != mark || !ReferenceEquals(owners[i], c))
        {
            gaps[i] = c.Shape.Gap(a, b);
            marks[i] = mark;
            owners[i] = c;
        }
        return gaps[i];
    }
}
