using System.Numerics;

namespace Platform.Tests.Physics;

/// <summary>
/// Independent double-precision references for queries and sweeps: distances by direct formulas, and
/// first touches found by searching the convex gap function instead of solving it in closed form.
/// </summary>
internal static class BruteForce
{
    public readonly record struct V(double X, double Y, double Z)
    {
        public static V Of(Vector3 v) => new(v.X, v.Y, v.Z);
        public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static V operator *(V a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public double Dot(V o) => X * o.X + Y * o.Y + Z * o.Z;
        public double Length => Math.Sqrt(Dot(this));
        public V Unit => this * (1.0 / Length);
    }

    /// <summary>A collider described in doubles: a box (centre, axes, half extents) or a round core with a radius.</summary>
    public sealed record Solid(bool IsBox, V Center, V Ax, V Ay, V Az, V Half, V P0, V P1, double Radius)
    {
        public static Solid Box(Vector3 c, Quaternion rot, Vector3 half)
        {
            var q = new { W = (double)rot.W, X = (double)rot.X, Y = (double)rot.Y, Z = (double)rot.Z };
            double n = Math.Sqrt(q.W * q.W + q.X * q.X + q.Y * q.Y + q.Z * q.Z);
            double w = q.W / n, x = q.X / n, y = q.Y / n, z = q.Z / n;
            var ax = new V(1 - 2 * (y * y + z * z), 2 * (x * y + w * z), 2 * (x * z - w * y));
            var ay = new V(2 * (x * y - w * z), 1 - 2 * (x * x + z * z), 2 * (y * z + w * x));
            var az = new V(2 * (x * z + w * y), 2 * (y * z - w * x), 1 - 2 * (x * x + y * y));
            return new Solid(true, V.Of(c), ax, ay, az, V.Of(half), default, default, 0);
        }

        public static Solid Round(Vector3 p0, Vector3 p1, float r) => new(false, default, default, default, default, default, V.Of(p0), V.Of(p1), r);

        /// <summary>Signed distance from a point to the solid's surface (negative inside); convex, as the searches need.</summary>
        public double Distance(V p)
        {
            if (IsBox)
            {
                var l = p - Center;
                double qx = Math.Abs(l.Dot(Ax)) - Half.X, qy = Math.Abs(l.Dot(Ay)) - Half.Y, qz = Math.Abs(l.Dot(Az)) - Half.Z;
                double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0), oz = Math.Max(qz, 0);
                return Math.Sqrt(ox * ox + oy * oy + oz * oz) + Math.Min(Math.Max(qx, Math.Max(qy, qz)), 0);
            }
            return PointSegment(p, P0, P1) - Radius;
        }
    }

    public static double PointSegment(V p, V a, V b)
    {
        var ab = b - a;
        double l2 = ab.Dot(ab);
        double t = l2 < 1e-18 ? 0 : Math.Clamp((p - a).Dot(ab) / l2, 0, 1);
        return (p - (a + ab * t)).Length;
    }

    /// <summary>Minimum of a convex function on [lo, hi] by golden-section search: (where, value).</summary>
    public static (double At, double Value) ConvexMin(Func<double, double> f, double lo, double hi, int iterations = 90)
    {
        const double g = 0.6180339887498949;
        double a = lo, b = hi, c = b - g * (b - a), d = a + g * (b - a), fc = f(c), fd = f(d);
        for (int i = 0; i < iterations && b - a > 1e-12; i++)
        {
            if (fc < fd) { b = d; d = c; fd = fc; c = b - g * (b - a); fc = f(c); }
            else { a = c; c = d; fc = fd; d = a + g * (b - a); fd = f(d); }
        }
        double best = (a + b) / 2, fb = f(best), f0 = f(lo), f1 = f(hi);
        if (f0 <= fb && f0 <= f1) return (lo, f0);
        if (f1 < fb) return (hi, f1);
        return (best, fb);
    }

    /// <summary>Signed distance from the segment ab to the solid.</summary>
    public static double SegmentDistance(Solid s, V a, V b, int iterations = 90) =>
        ConvexMin(t => s.Distance(a + (b - a) * t), 0, 1, iterations).Value;

    /// <summary>
    /// First t in [0, max] where the convex gap reaches 0: null when it never does, or when it is closed already at 0.
    /// <paramref name="grazing"/> tells when the smallest gap is too near 0 for hit or miss to be judged.
    /// </summary>
    public static double? FirstTouch(Func<double, double> gap, double max, out bool grazing)
    {
        grazing = false;
        if (gap(0) <= 0) return null;
        var (at, min) = ConvexMin(gap, 0, max);
        grazing = Math.Abs(min) < 2e-4;
        if (min > 0) return null;
        double lo = 0, hi = at;
        for (int i = 0; i < 100 && hi - lo > 1e-12; i++)
        {
            double mid = (lo + hi) / 2;
            if (gap(mid) > 0) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    /// <summary>Entry distance of the ray into the solid within max, or null.</summary>
    public static double? Ray(Solid s, Vector3 origin, Vector3 dir, double max, out bool grazing)
    {
        var o = V.Of(origin);
        var d = V.Of(dir).Unit;
        return FirstTouch(t => s.Distance(o + d * t), max, out grazing);
    }

    /// <summary>Travel of the capsule (core ab, radius r) along dir to its first touch of the solid within max, or null.</summary>
    public static double? CapsuleCast(Solid s, Vector3 a, Vector3 b, float r, Vector3 dir, double max, out bool grazing)
    {
        V va = V.Of(a), vb = V.Of(b), d = V.Of(dir).Unit;
        return FirstTouch(t => SegmentDistance(s, va + d * t, vb + d * t, 60) - r, max, out grazing);
    }
}
