using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Bench;

/// <summary>
/// `paths [count] [seed]`: paths between random open points of a 200 m × 200 m map with 300 crates at the
/// default cell size, each planned by the planner before the coarse layer and by today's, one after the
/// other (the machine's noise hits both alike). Prints for each the time per path (median, 95th and 99th
/// percentile, worst), the length against the octile distance of the ends, and the nearest any path comes
/// to a crate (the agent's radius is 0.5 m). Two maps: crates of 1–4 m and of 1–8 m a side.
/// </summary>
public static class LargeMapPathsRun
{
    private readonly record struct Crate(Vector2 Centre, float Cos, float Sin, Vector2 Half);

    private sealed class Figures(string name)
    {
        public readonly List<double> Times = [], Ratios = [];
        public float Nearest = float.PositiveInfinity;
        public string NearestAt = "";
        public int Complete;
        public long Allocated;

        public void Print(int count)
        {
            Times.Sort();
            Ratios.Sort();
            static double P(List<double> xs, double q) => xs.Count == 0 ? double.NaN : xs[Math.Min(xs.Count - 1, (int)(q * xs.Count))];
            Console.WriteLine($"  {name}: median {P(Times, 0.5):0.000} ms, p95 {P(Times, 0.95):0.000} ms, p99 {P(Times, 0.99):0.000} ms, worst {Times[^1]:0.000} ms; {Allocated / Math.Max(1, Tries * count)} B per path; {Complete} complete");
            Console.WriteLine($"  {name}: length / octile median {P(Ratios, 0.5):0.000}, p95 {P(Ratios, 0.95):0.000}, worst {(Ratios.Count > 0 ? Ratios[^1] : double.NaN):0.000}; nearest to a crate {Nearest:0.000} m ({NearestAt})");
        }

        public double P99() => P(0.99);

        public double P(double q) { Times.Sort(); return Times[Math.Min(Times.Count - 1, (int)(q * Times.Count))]; }
    }

    private const int Tries = 3;

    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 400;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 11;
        foreach (float largest in new[] { 4f, 8f }) Map(count, seed, largest);
        return 0;
    }

    private static void Map(int count, int seed, float largest)
    {
        var world = new World();
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var crates = new List<Crate>();
        NavigationWorld nav;
        var bake = Stopwatch.StartNew();
        using (world.Enter())
        {
            world.CreateObject("Floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
            for (int i = 0; i < 300; i++)
            {
                var c = new Vector3(R(-95, 95), 1, R(-95, 95));
                float yaw = R(0, 90);
                var size = new Vector3(R(1, largest), 2, R(1, largest));
                var go = world.CreateObject("Crate" + i, c);
                go.transform.rotation = MathX.Euler(0, yaw, 0);
                go.AddComponent(new BoxCollider { size = size });
                // Seen from above, a turn by yaw about y takes local (x, z) to (x cos + z sin, -x sin + z cos).
                float a = yaw * MathF.PI / 180f;
                crates.Add(new Crate(new Vector2(c.X, c.Z), MathF.Cos(a), MathF.Sin(a), new Vector2(size.X / 2, size.Z / 2)));
            }
            nav = NavigationWorld.Of(world);
            nav.Bake(new NavMeshBuildSettings());
        }
        bake.Stop();

        Vector3 OpenPoint()
        {
            while (true)
            {
                var p = new Vector2(R(-98, 98), R(-98, 98));
                if (crates.All(k => Distance(k, p, p) > 0.75f)) return new Vector3(p.X, 0, p.Y);
            }
        }
        var pairs = new (Vector3 a, Vector3 b)[count];
        for (int i = 0; i < count; i++) pairs[i] = (OpenPoint(), OpenPoint());

        var path = new NavMeshPath();
        var grid = nav.Grid;
        var baseline = new BaselinePathSearch(grid);
        var corners = new List<Vector3>();
        var before = new Figures("before");
        var after = new Figures("after");
        // Both planners plan every path once before the timing, and for at least a second: the runtime compiles a
        // method's fully optimised code only after it has run a while, and the first paths timed would otherwise
        // measure the compiler's first attempt.
        var warm = Stopwatch.StartNew();
        using (world.Enter())
            for (int i = 0; i < count || warm.Elapsed.TotalSeconds < 1.0; i++)
            {
                var (a, b) = pairs[i % count];
                nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path);
                Baseline(a, b);
            }
        using (world.Enter())
            foreach (var (a, b) in pairs)
            {
                // Each planner plans each path three times, in turn; the fastest time counts: a stall of the
                // shared machine then hits neither figure.
                double beforeMs = double.MaxValue, afterMs = double.MaxValue;
                var status = NavMeshPathStatus.PathInvalid;
                for (int tries = 0; tries < Tries; tries++)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    status = Baseline(a, b);
                    beforeMs = Math.Min(beforeMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    before.Allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;

                    bytes = GC.GetAllocatedBytesForCurrentThread();
                    t0 = Stopwatch.GetTimestamp();
                    nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path);
                    afterMs = Math.Min(afterMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    after.Allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                }
                before.Times.Add(beforeMs);
                after.Times.Add(afterMs);
                Judge(before, a, b, status, corners);
                Judge(after, a, b, path.status, path.CornerList);
            }
        Console.WriteLine($"paths: {count} on 200 m x 200 m, 300 crates of 1-{largest:0} m, {nav.NodeCount} surfaces (bake {bake.Elapsed.TotalSeconds:0.0} s)");
        before.Print(count);
        after.Print(count);
        Console.WriteLine($"  p99 after / before: {after.P99() / before.P99():0.00}");

        // The planner keeps what it found between cluster centres, which the three tries of a path above find
        // again. New pairs, each planned once by each planner, show what a path costs whose legs are new to it
        // but for those it shares with the paths before it.
        var beforeNew = new Figures("before, new pairs");
        var afterNew = new Figures("after, new pairs");
        using (world.Enter())
            for (int i = 0; i < count; i++)
            {
                var (a, b) = (OpenPoint(), OpenPoint());
                long t0 = Stopwatch.GetTimestamp();
                var status = Baseline(a, b);
                beforeNew.Times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path);
                afterNew.Times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        Console.WriteLine($"  new pairs, one try each: before median {beforeNew.P(0.5):0.000} ms, p99 {beforeNew.P99():0.000} ms; after median {afterNew.P(0.5):0.000} ms, p99 {afterNew.P99():0.000} ms; p99 after / before: {afterNew.P99() / beforeNew.P99():0.00}");

        NavMeshPathStatus Baseline(Vector3 a, Vector3 b)
        {
            int start = grid.Nearest(a, nav.Settings.agentHeight, out var from);
            int goal = grid.Nearest(b, nav.Settings.destinationSnap, out var to);
            return baseline.Find(start, goal, from, to, corners);
        }

        void Judge(Figures f, Vector3 a, Vector3 b, NavMeshPathStatus status, List<Vector3> cs)
        {
            if (status != NavMeshPathStatus.PathComplete) return;
            f.Complete++;
            float length = 0f;
            for (int k = 1; k < cs.Count; k++) length += Vector3.Distance(cs[k - 1], cs[k]);
            float dx = MathF.Abs(a.X - b.X), dz = MathF.Abs(a.Z - b.Z);
            float octile = MathF.Max(dx, dz) + (MathF.Sqrt(2) - 1) * MathF.Min(dx, dz);
            if (octile > 1f) f.Ratios.Add(length / octile);
            for (int k = 0; k + 1 < cs.Count; k++)
            {
                var p = new Vector2(cs[k].X, cs[k].Z);
                var q = new Vector2(cs[k + 1].X, cs[k + 1].Z);
                foreach (var crate in crates)
                {
                    float d = Distance(crate, p, q);
                    if (d < f.Nearest) { f.Nearest = d; f.NearestAt = $"{cs[k]} to {cs[k + 1]}"; }
                }
            }
        }
    }

    /// <summary>Distance on the ground between the segment p–q and a crate's footprint (0 when they cross).</summary>
    private static float Distance(Crate k, Vector2 p, Vector2 q)
    {
        Vector2 Local(Vector2 w)
        {
            var d = w - k.Centre;
            // The inverse turn: local x = d.x cos - d.z sin, local z = d.x sin + d.z cos.
            return new Vector2(d.X * k.Cos - d.Y * k.Sin, d.X * k.Sin + d.Y * k.Cos);
        }
        Vector2 a = Local(p), b = Local(q), h = k.Half;
        // Clip the segment against the rectangle: a crossing means distance 0.
        float t0 = 0, t1 = 1;
        var dir = b - a;
        bool crosses = true;
        for (int axis = 0; axis < 2 && crosses; axis++)
        {
            float s = axis == 0 ? a.X : a.Y, ds = axis == 0 ? dir.X : dir.Y, lim = axis == 0 ? h.X : h.Y;
            if (MathF.Abs(ds) < 1e-9f) { if (MathF.Abs(s) > lim) crosses = false; continue; }
            float u0 = (-lim - s) / ds, u1 = (lim - s) / ds;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0); t1 = MathF.Min(t1, u1);
            if (t0 > t1) crosses = false;
        }
        if (crosses) return 0f;
        float PointToRect(Vector2 v) => new Vector2(MathF.Max(MathF.Abs(v.X) - h.X, 0), MathF.Max(MathF.Abs(v.Y) - h.Y, 0)).Length();
        float best = MathF.Min(PointToRect(a), PointToRect(b));
        Span<Vector2> corners = [new(h.X, h.Y), new(-h.X, h.Y), new(h.X, -h.Y), new(-h.X, -h.Y)];
        float len2 = dir.LengthSquared();
        foreach (var c in corners)
        {
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(c - a, dir) / len2, 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(a + dir * t, c));
        }
        return best;
    }
}
