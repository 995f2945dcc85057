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

    public readonly bool Accept(Collider c)
    {
        if (!c.IsLive) return false;
        if ((Mask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !HitTriggers) return false;
        if (ExcludeBody is not null && ReferenceEquals(c.Body, ExcludeBody)) return false;
        if (Exclude is not null && c.transform.IsChildOf(Exclude)) return false;
        if (Self is not null && (ReferenceEquals(c, Self) || !World.MayCollide(Self, c))) return false;
        return true;
    }
}

public sealed partial class PhysicsWorld
{
    internal static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance) =>
        MathX.IsFinite(origin) && MathX.IsFinite(direction) && direction.LengthSquared() > 1e-12f && maxDistance > 0f && !float.IsNaN(maxDistance);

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
            if (!F.Accept(c)) return maxT;
            if (F.BlockStartOverlaps && (c.Shape.Penetration(A, B, R, out var pn, out float depth, out var pp) || depth > -1e-5f))
            {
                if (Vector3.Dot(D, pn) >= -1e-4f) return maxT;
                Hit = new RaycastHit { collider = c, distance = 0f, point = pp, normal = pn };
                Found = true;
                return 0f;
            }
            float t = c.Shape.Sweep(A, B, R, D, maxT, out var n, out var p);
            if (t < 0f || t > maxT) return maxT;
            Hit = new RaycastHit { collider = c, distance = t, point = p, normal = n };
            Found = true;
            return t;
        }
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
            if (c.Shape.SegmentDistance(A, B, out _, out _) > R) return true;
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
        if (!ValidRay(a, direction, maxDistance) || !MathX.IsFinite(b) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        Sync();
        var d = Vector3.Normalize(direction);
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
        var v = new Overlap { A = a, B = b, R = radius, F = filter, Into = into };
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
        Tree.Query(box, ref v);
        return v.Any;
    }
}
