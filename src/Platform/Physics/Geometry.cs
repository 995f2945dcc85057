using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>An axis-aligned box used by the broad phase.</summary>
internal struct Aabb
{
    public Vector3 Min, Max;
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    /// <summary>Whether <paramref name="o"/> lies inside (a NaN anywhere: it does not), in vector lanes: every move of a collider asks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in Aabb o)
    {
        var a = Vector128.LessThanOrEqual(Min.AsVector128(), o.Min.AsVector128());
        var b = Vector128.GreaterThanOrEqual(Max.AsVector128(), o.Max.AsVector128());
        return ((a & b).ExtractMostSignificantBits() & 7u) == 7u;
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o)
    {
        var a = Vector128.LessThanOrEqual(Min.AsVector128(), o.Max.AsVector128());
        var b = Vector128.GreaterThanOrEqual(Max.AsVector128(), o.Min.AsVector128());
        return ((a & b).ExtractMostSignificantBits() & 7u) == 7u;
    }
    public readonly float Area
    {
        get { var d = Max - Min; return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X); }
    }
    public readonly Aabb Inflate(Vector3 by) => new(Min - by, Max + by);
    public static Aabb Around(Vector3 c, Vector3 half) => new(c - half, c + half);

    /// <summary>Slab test of the ray o + t·d against the box for t in [0, maxT]: the hot loop of every query, in vector lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Ray(Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        // The fourth lane is 0 on both sides, so it clamps the entry at 0; for the exit it becomes maxT.
        var t1 = ((Min - o) * inv).AsVector128();
        var t2 = ((Max - o) * inv).AsVector128();
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        tEnter = lo.ToScalar();
        return tEnter <= hi.ToScalar();
    }
}

/// <summary>The distance from a segment to a shape and the nearest points on both.</summary>
internal struct SegmentGap
{
    public float Distance;
    public Vector3 OnSegment, OnShape;
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core point or segment with a radius;
/// boxes are oriented. All queries and contacts are built on the few operations here.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 P0, P1;          // capsule segment; sphere: both the centre
    public float Radius;
    public Quaternion Rotation, Inverse;
    public Vector3 Half;            // box half extents
    public Vector3 AxisX, AxisY, AxisZ; // box axes in world space
    public Aabb Bounds;

    public const float Epsilon = 1e-5f;

    public static WorldShape Sphere(Vector3 c, float r) => Capsule(c, c, r);

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float r)
    {
        var s = new WorldShape();
        SetCapsule(ref s, p0, p1, r);
        return s;
    }

    /// <summary>
    /// Makes <paramref name="s"/> the capsule (a sphere when p0 is p1), every field as a fresh shape would have it:
    /// a collider's shape is rewritten in place on every move instead of copied over from a new one.
    /// </summary>
    public static void SetCapsule(ref WorldShape s, Vector3 p0, Vector3 p1, float r)
    {
        r = MathF.Max(r, 0f);
        s.Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule;
        s.P0 = p0; s.P1 = p1; s.Center = (p0 + p1) * 0.5f; s.Radius = r;
        s.Rotation = Quaternion.Identity; s.Inverse = Quaternion.Identity;
        s.Half = default; s.AxisX = default; s.AxisY = default; s.AxisZ = default;
        var rr = new Vector3(r);
        s.Bounds = new Aabb(Vector3.Min(p0, p1) - rr, Vector3.Max(p0, p1) + rr);
    }

    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        var s = new WorldShape();
        SetBox(ref s, c, rot, half);
        return s;
    }

    /// <summary>Makes <paramref name="s"/> the oriented box, every field as a fresh shape would have it (see <see cref="SetCapsule"/>).</summary>
    public static void SetBox(ref WorldShape s, Vector3 c, Quaternion rot, Vector3 half)
    {
        half = Vector3.Abs(half);
        s.Kind = ShapeKind.Box; s.Center = c; s.P0 = c; s.P1 = c; s.Radius = 0f;
        s.Rotation = rot; s.Inverse = Quaternion.Conjugate(rot); s.Half = half;
        var m = Matrix4x4.CreateFromQuaternion(rot);
        s.AxisX = new Vector3(m.M11, m.M12, m.M13);
        s.AxisY = new Vector3(m.M21, m.M22, m.M23);
        s.AxisZ = new Vector3(m.M31, m.M32, m.M33);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        s.Bounds = new Aabb(c - e, c + e);
    }

    public readonly bool IsRound => Kind != ShapeKind.Box;
    private readonly Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Inverse);
    private readonly Vector3 ToWorld(Vector3 p) => Center + Vector3.Transform(p, Rotation);
    private readonly Vector3 DirToWorld(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>Whether the point lies inside the shape (on the surface counts as outside).</summary>
    public readonly bool Contains(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            var l = ToLocal(p);
            return MathF.Abs(l.X) < Half.X - Epsilon && MathF.Abs(l.Y) < Half.Y - Epsilon && MathF.Abs(l.Z) < Half.Z - Epsilon;
        }
        var q = ClosestOnSegment(P0, P1, p);
        return Vector3.DistanceSquared(p, q) < (Radius - Epsilon) * (Radius - Epsilon) && Radius > Epsilon;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box) return ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));
        var q = ClosestOnSegment(P0, P1, p);
        var d = p - q;
        float l = d.Length();
        return l <= Radius ? p : q + d * (Radius / l);
    }

    /// <summary>First entry of the ray (unit <paramref name="d"/>) into the shape within maxT; -1 when none or when it starts inside.</summary>
    public readonly float Raycast(Vector3 o, Vector3 d, float maxT, out Vector3 normal)
    {
        normal = default;
        if (Kind == ShapeKind.Box) return RayBox(o, d, maxT, out normal);
        return RayCapsule(o, d, P0, P1, Radius, maxT, out normal);
    }

    private readonly float RayBox(Vector3 o, Vector3 d, float maxT, out Vector3 normal)
    {
        normal = default;
        var rel = o - Center;
        var lo = new Vector3(Vector3.Dot(rel, AxisX), Vector3.Dot(rel, AxisY), Vector3.Dot(rel, AxisZ));
        var ld = new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
        var inv = new Vector3(SafeInverse(ld.X), SafeInverse(ld.Y), SafeInverse(ld.Z));
        var t1 = (-Half - lo) * inv;
        var t2 = (Half - lo) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        float exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        // Behind, missed, or starting inside (entry behind the origin while the exit is ahead).
        if (enter > exit || enter < 0f || enter > maxT) return -1f;
        if (enter == near.X) normal = ld.X > 0f ? -AxisX : AxisX;
        else if (enter == near.Y) normal = ld.Y > 0f ? -AxisY : AxisY;
        else normal = ld.Z > 0f ? -AxisZ : AxisZ;
        return enter;
    }

    private static float SafeInverse(float v) => 1f / (MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v);

    /// <summary>Ray against a capsule (a sphere when p0 == p1); -1 when it misses or starts inside.</summary>
    public static float RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out Vector3 normal)
    {
        normal = default;
        if (r <= 0f) return -1f;
        var q = ClosestOnSegment(p0, p1, o);
        if (Vector3.DistanceSquared(o, q) < r * r) return -1f;
        // Far away the quadratics below lose the distance to cancellation (millimetres at 100 m): solve from
        // the ray's point just short of the shape's bounding sphere, which the ray cannot have entered yet.
        var ba = p1 - p0;
        float baba = Vector3.Dot(ba, ba);
        bool hasSide = baba > 1e-12f;
        float len = hasSide ? MathF.Sqrt(baba) : 0f;
        float reach = 0.5f * len + r;
        float shift = Vector3.Dot((p0 + p1) * 0.5f - o, d) - reach;
        if (shift > 4f * reach) o += d * shift; else shift = 0f;
        float best = float.PositiveInfinity;
        if (hasSide)
        {
            // The side, in the plane across the axis, from the ray's point nearest the axis (well conditioned
            // where the textbook quadratic cancels).
            var u = ba / len;
            var oa = o - p0;
            var dp = d - u * Vector3.Dot(d, u);
            var op = oa - u * Vector3.Dot(oa, u);
            float a = Vector3.Dot(dp, dp);
            if (a > 1e-12f)
            {
                float tc = -Vector3.Dot(op, dp) / a;
                var perp = op + dp * tc;
                float h = r * r - Vector3.Dot(perp, perp);
                if (h >= 0f)
                {
                    float t = tc - MathF.Sqrt(h / a);
                    var at = oa + d * t;
                    float y = Vector3.Dot(at, u);
                    if (t >= 0f && y > 0f && y < len) { best = t; normal = (at - u * y) / r; }
                }
            }
        }
        SphereEntry(o, d, p0, r, ref best, ref normal);
        if (hasSide) SphereEntry(o, d, p1, r, ref best, ref normal);
        // Nothing entered: with an unlimited range "best" is still infinity and must not pass for a hit.
        if (float.IsPositiveInfinity(best) || best + shift > maxT) return -1f;
        normal = MathX.SafeNormalize(normal);
        return best + shift;
    }

    private static void SphereEntry(Vector3 o, Vector3 d, Vector3 c, float r, ref float best, ref Vector3 normal)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        var perp = oc - d * b;
        float h = r * r - Vector3.Dot(perp, perp);
        if (h < 0f) return;
        float t = -b - MathF.Sqrt(h);
        if (t >= 0f && t < best) { best = t; normal = (oc + d * t) / r; }
    }

    /// <summary>
    /// Distance from the segment ab to the shape's surface (0 when the segment enters the shape),
    /// with the nearest points on both.
    /// </summary>
    public readonly float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSeg, out Vector3 onShape)
    {
        if (Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a, b, P0, P1, out onSeg, out var core);
            var diff = onSeg - core;
            float len = diff.Length();
            if (len <= Radius) { onShape = onSeg; return 0f; }
            onShape = core + diff * (Radius / len);
            return len - Radius;
        }
        var la = ToLocal(a);
        var lb = ToLocal(b);
        var dd = lb - la;
        if (SegmentEntersBox(la, dd, Half, out float tIn))
        {
            onSeg = onShape = ToWorld(la + dd * tIn);
            return 0f;
        }
        float dist = SegmentBoxDistance(la, dd, Half, out var p, out var qb);
        onSeg = ToWorld(p);
        onShape = ToWorld(qb);
        return dist;
    }

    /// <summary>
    /// Exact distance from the local segment o + t·d (t in [0, 1]) to the box of half extents h. The squared
    /// distance is a convex quadratic between the points where the segment crosses a face plane, so the
    /// minimum of each piece is found in closed form.
    /// </summary>
    [SkipLocalsInit] // the cut points are written before they are read
    private static float SegmentBoxDistance(Vector3 o, Vector3 d, Vector3 h, out Vector3 onSeg, out Vector3 onBox)
    {
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = Get(d, i);
            if (MathF.Abs(di) < 1e-12f) continue;
            float oi = Get(o, i), hi = Get(h, i);
            float ta = (-hi - oi) / di, tb = (hi - oi) / di;
            if (ta > 0f && ta < 1f) cuts[n++] = ta;
            if (tb > 0f && tb < 1f) cuts[n++] = tb;
        }
        cuts[n++] = 1f;
        for (int i = 2; i < n; i++)
            for (int j = i; j > 1 && cuts[j] < cuts[j - 1]; j--) (cuts[j], cuts[j - 1]) = (cuts[j - 1], cuts[j]);
        float best = float.PositiveInfinity;
        onSeg = onBox = o;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = cuts[k], t1 = cuts[k + 1], tm = (t0 + t1) * 0.5f;
            var pm = o + d * tm;
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float v = Get(pm, i), hi = Get(h, i), di = Get(d, i);
                float face = v > hi ? hi : v < -hi ? -hi : float.NaN;
                if (float.IsNaN(face)) continue;
                num += di * (Get(o, i) - face);
                den += di * di;
            }
            float t = den > 1e-20f ? Math.Clamp(-num / den, t0, t1) : tm;
            var p = o + d * t;
            var q = Vector3.Clamp(p, -h, h);
            float d2 = Vector3.DistanceSquared(p, q);
            if (d2 < best) { best = d2; onSeg = p; onBox = q; }
        }
        return MathF.Sqrt(best);
    }

    private static bool SegmentEntersBox(Vector3 o, Vector3 d, Vector3 h, out float tIn)
    {
        float t0 = 0f, t1 = 1f;
        tIn = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), hi = Get(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi <= -hi || oi >= hi) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (-hi - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 >= t1) return false;
        }
        tIn = (t0 + t1) * 0.5f;
        return true;
    }

    /// <summary>
    /// Overlap of a round body (core segment ab, radius r) with this shape: the normal points from
    /// this shape toward the body, depth is how far the body must move along it to separate.
    /// </summary>
    public readonly bool Penetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var gap = Gap(a, b);
        return Penetration(a, b, r, in gap, out normal, out depth, out point);
    }

    /// <summary><see cref="SegmentDistance"/> with its nearest points, kept together.</summary>
    public readonly SegmentGap Gap(Vector3 a, Vector3 b)
    {
        float dist = SegmentDistance(a, b, out var onSeg, out var onShape);
        return new SegmentGap { Distance = dist, OnSegment = onSeg, OnShape = onShape };
    }

    /// <summary>The overlap of the round body, from the gap between its core ab and this shape found before.</summary>
    public readonly bool Penetration(Vector3 a, Vector3 b, float r, in SegmentGap gap, out Vector3 normal, out float depth, out Vector3 point)
    {
        float dist = gap.Distance;
        var onSeg = gap.OnSegment;
        var onShape = gap.OnShape;
        if (dist > 0f)
        {
            normal = (onSeg - onShape) / dist;
            depth = r - dist;
            point = onShape;
            return depth > 0f;
        }
        // The core reaches inside: push out through the nearest face (box) or away from the core (round).
        if (Kind == ShapeKind.Box)
        {
            var l = ToLocal(onSeg);
            int axis = 0; float best = float.PositiveInfinity, sign = 1f;
            for (int i = 0; i < 3; i++)
            {
                float v = Get(l, i), room = Get(Half, i) - MathF.Abs(v);
                if (room < best) { best = room; axis = i; sign = v >= 0 ? 1f : -1f; }
            }
            var n = Vector3.Zero; Set(ref n, axis, sign);
            normal = DirToWorld(n);
            depth = best + r;
            var lp = l; Set(ref lp, axis, sign * Get(Half, axis));
            point = ToWorld(lp);
            return true;
        }
        ClosestSegmentSegment(a, b, P0, P1, out var s, out var c);
        var dir = s - c;
        float len = dir.Length();
        normal = len > 1e-6f ? dir / len : Vector3.UnitY;
        depth = Radius + r - len;
        point = c + normal * Radius;
        return depth > 0f;
    }

    /// <summary>Separating-axis overlap of two boxes; the normal points from <paramref name="other"/> toward this box.</summary>
    [SkipLocalsInit] // the axes are written before they are read
    public readonly bool BoxPenetration(in WorldShape other, out Vector3 normal, out float depth, out Vector3 point)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        Vector3 a0 = Vector3.Transform(Vector3.UnitX, Rotation), a1 = Vector3.Transform(Vector3.UnitY, Rotation), a2 = Vector3.Transform(Vector3.UnitZ, Rotation);
        Vector3 b0 = Vector3.Transform(Vector3.UnitX, other.Rotation), b1 = Vector3.Transform(Vector3.UnitY, other.Rotation), b2 = Vector3.Transform(Vector3.UnitZ, other.Rotation);
        axes[0] = a0; axes[1] = a1; axes[2] = a2; axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[] { a0, a1, a2 };
        Span<Vector3> bb = stackalloc Vector3[] { b0, b1, b2 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], bb[j]);
                if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
            }
        var delta = Center - other.Center;
        depth = float.PositiveInfinity; normal = Vector3.UnitY;
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            float pa = Half.X * MathF.Abs(Vector3.Dot(a0, ax)) + Half.Y * MathF.Abs(Vector3.Dot(a1, ax)) + Half.Z * MathF.Abs(Vector3.Dot(a2, ax));
            float pb = other.Half.X * MathF.Abs(Vector3.Dot(b0, ax)) + other.Half.Y * MathF.Abs(Vector3.Dot(b1, ax)) + other.Half.Z * MathF.Abs(Vector3.Dot(b2, ax));
            float dist = Vector3.Dot(delta, ax);
            float overlap = pa + pb - MathF.Abs(dist);
            if (overlap <= 0f) { point = default; return false; }
            if (overlap < depth - 1e-5f) { depth = overlap; normal = dist >= 0 ? ax : -ax; }
        }
        // Contact point: this box's deepest corner along -normal, moved halfway out.
        var local = Vector3.Transform(-normal, Inverse);
        var corner = new Vector3(local.X >= 0 ? Half.X : -Half.X, local.Y >= 0 ? Half.Y : -Half.Y, local.Z >= 0 ? Half.Z : -Half.Z);
        point = ToWorld(corner) + normal * (depth * 0.5f);
        return true;
    }

    /// <summary>
    /// Sweeps a round body (core ab, radius r) along unit <paramref name="dir"/> up to maxT against this shape.
    /// Returns the travel to first touch, or -1 when there is none or the body overlaps the shape at the start.
    /// </summary>
    public readonly float Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxT, out Vector3 normal, out Vector3 point)
        => Sweep(a, b, r, dir, maxT, null, out normal, out point);

    /// <summary><see cref="Sweep(Vector3, Vector3, float, Vector3, float, out Vector3, out Vector3)"/> from the gap at the start when it is known.</summary>
    public readonly float Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxT, in SegmentGap? start, out Vector3 normal, out Vector3 point)
    {
        normal = default; point = default;
        if (r <= 0f && a == b) { float t0 = Raycast(a, dir, maxT, out normal); if (t0 >= 0f) point = a + dir * t0; return t0; }
        if (Kind != ShapeKind.Box && a == b)
        {
            // A sphere against a sphere or capsule: a ray against the shape grown by the radius.
            float t = RayCapsule(a, dir, P0, P1, Radius + r, maxT, out normal);
            if (t >= 0f) point = a + dir * t - normal * r;
            return t;
        }
        if (Kind == ShapeKind.Sphere)
        {
            // A capsule against a sphere: the sphere's centre cast back against the grown capsule.
            float t = RayCapsule(Center, -dir, a, b, Radius + r, maxT, out var n2);
            if (t >= 0f) { normal = -n2; point = Center + normal * Radius; }
            return t;
        }
        // The gap between two convex shapes is a convex function of the travel, so a Newton step on it
        // never passes the first touch, and once the gap stops shrinking it never will.
        float travel = 0f;
        var startGap = start ?? Gap(a, b);
        float gap = startGap.Distance - r;
        var s = startGap.OnSegment;
        var q = startGap.OnShape;
        if (gap <= 0f) return -1f;
        for (int i = 0; i < 64; i++)
        {
            var n = MathX.SafeNormalize(s - q);
            if (gap < 1e-5f)
            {
                normal = n == Vector3.Zero ? -dir : n;
                point = q;
                return travel;
            }
            float rate = -Vector3.Dot(dir, n);
            if (rate <= 1e-6f) return -1f;
            float next = travel + gap / rate;
            if (next > maxT) return -1f;
            var o = dir * next;
            float g = SegmentDistance(a + o, b + o, out var s2, out var q2) - r;
            if (g < 0f && g > -1e-5f)
            {
                // Rounding, not a step past the surface: the step's end is the touch.
                normal = n == Vector3.Zero ? -dir : n;
                point = q2;
                return next;
            }
            if (g < 0f)
            {
                // The step went in (rounding on a long step): bisect back to the surface.
                float lo = travel, hi = next;
                for (int k = 0; k < 32 && hi - lo > 1e-6f; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    var om = dir * mid;
                    float gm = SegmentDistance(a + om, b + om, out s2, out q2) - r;
                    if (gm < 0f) hi = mid; else { lo = mid; g = gm; s = s2; q = q2; }
                }
                var ol = dir * lo;
                g = SegmentDistance(a + ol, b + ol, out s2, out q2) - r;
                normal = MathX.SafeNormalize(s2 - q2);
                if (normal == Vector3.Zero) normal = -dir;
                point = q2;
                return lo;
            }
            travel = next; gap = g; s = s2; q = q2;
        }
        // A grazing approach closes the gap slowly; what is left is a touch all the same.
        if (gap < 1e-3f) { normal = MathX.SafeNormalize(s - q); if (normal == Vector3.Zero) normal = -dir; point = q; return travel; }
        return -1f;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>Nearest points of segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(ref Vector3 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x; }
}
