using System.Numerics;

using Platform;

namespace Bench;

/// <summary>
/// The path planner as it was before the coarse layer (A* over the whole grid, pulled straight turn by turn),
/// kept only so the large-map benchmark can time both on the same paths in one run.
/// </summary>
internal sealed class BaselinePathSearch
{
    private readonly NavGrid grid;
    private readonly float[] g;
    private readonly int[] parent, seen, closed;
    private int stamp;
    private readonly MinHeap heap = new();
    private readonly List<int> nodes = new();
    private readonly List<Vector3> points = new();

    public BaselinePathSearch(NavGrid grid)
    {
        this.grid = grid;
        g = new float[grid.NodeCount];
        parent = new int[grid.NodeCount];
        seen = new int[grid.NodeCount];
        closed = new int[grid.NodeCount];
        xs = new int[grid.NodeCount];
        zs = new int[grid.NodeCount];
        for (int n = 0; n < grid.NodeCount; n++) { xs[n] = grid.ColumnOf[n] % grid.Width; zs[n] = grid.ColumnOf[n] / grid.Width; }
    }

    private readonly int[] xs, zs;

    /// <summary>
    /// Octile distance, weighted a little above the true distance: the search heads for the goal instead of
    /// widening through every tie of the grid. The path may be a little longer than the shortest, which the
    /// pulling straight takes out again; it is never more than the weight times the shortest.
    /// </summary>
    public float Weight { get; set; } = 1.5f;

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(xs[a] - xs[b]), dz = Math.Abs(zs[a] - zs[b]);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return ((hi - lo) + 1.41421356f * lo) * Weight;
    }

    /// <summary>
    /// Finds a path from start to goal; when the goal cannot be reached, the path ends at the reached
    /// node nearest to it (a partial path). Fills <paramref name="corners"/> from <paramref name="from"/> to the end.
    /// </summary>
    public NavMeshPathStatus Find(int start, int goal, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (start < 0 || goal < 0) return NavMeshPathStatus.PathInvalid;
        if (grid.Region[start] != grid.Region[goal])
        {
            // Known unreachable (a roof, a vehicle): search to the reachable point nearest the goal instead of
            // exploring the whole region to find that out.
            int near = grid.NearestInRegion(grid.Region[start], to);
            Search(start, near);
            Pull(from, grid.Position(near), corners);
            return NavMeshPathStatus.PathPartial;
        }
        int end = Search(start, goal);
        Pull(from, end == goal ? to : grid.Position(end), corners);
        return end == goal ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// Most nodes one search expands: links one way only (a drop) can leave a goal in the start's region
    /// unreachable all the same, and that must not cost a whole-map search either.
    /// </summary>
    public int MaxExpansions { get; set; } = 50_000;

    /// <summary>Nodes the last search expanded: what a path costs, for tests and benchmarks.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>A* from start toward goal; fills the node path and returns its end (the goal, or the reached node nearest it).</summary>
    private int Search(int start, int goal)
    {
        if (++stamp == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); stamp = 1; }
        heap.Clear();
        g[start] = 0f; parent[start] = -1; seen[start] = stamp;
        heap.Push(start, Heuristic(start, goal));
        int best = start;
        float bestH = Heuristic(start, goal);
        bool reached = false;
        int expanded = 0;
        while (heap.Count > 0 && expanded < MaxExpansions)
        {
            int n = heap.Pop();
            if (closed[n] == stamp) continue;
            closed[n] = stamp;
            expanded++;
            if (n == goal) { reached = true; break; }
            float h = Heuristic(n, goal);
            if (h < bestH) { bestH = h; best = n; }
            int baseLink = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = grid.Links[baseLink + d];
                if (m < 0 || closed[m] == stamp) continue;
                float cost = g[n] + NavGrid.StepCost(d);
                if (seen[m] == stamp && cost >= g[m]) continue;
                seen[m] = stamp; g[m] = cost; parent[m] = n;
                heap.Push(m, cost + Heuristic(m, goal));
            }
        }
        LastExpanded = expanded;
        int end = reached ? goal : best;
        nodes.Clear();
        for (int n = end; n >= 0; n = parent[n]) nodes.Add(n);
        nodes.Reverse();
        return end;
    }

    // Keeps the nodes where the grid path turns, then drops every turn the straight line can skip.
    private void Pull(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        points.Clear();
        points.Add(from);
        for (int i = 1; i + 1 < nodes.Count; i++)
        {
            int a = grid.ColumnOf[nodes[i - 1]], b = grid.ColumnOf[nodes[i]], c = grid.ColumnOf[nodes[i + 1]];
            if (b - a != c - b) points.Add(grid.Position(nodes[i]));
        }
        points.Add(to);
        corners.Add(from);
        var anchor = from;
        for (int i = 1; i + 1 < points.Count; i++)
        {
            if (Walkable(anchor, points[i + 1])) continue;
            corners.Add(points[i]);
            anchor = points[i];
        }
        if (Vector3.DistanceSquared(corners[^1], to) > 1e-8f || corners.Count == 1) corners.Add(to);
    }

    /// <summary>
    /// Whether the straight line between two mesh points stays on walkable surfaces within a climb and keeps
    /// the agent's radius clear of obstacles (to within a quarter cell between the samples).
    /// </summary>
    public bool Walkable(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (grid.Cell * 0.5f)));
        float y = a.Y;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            float x = a.X + d.X * t, z = a.Z + d.Y * t;
            if (!grid.ColumnAt(x, z, out int cx, out int cz)) return false;
            int n = grid.NodeNear(cx, cz, y, grid.Climb);
            if (n < 0) return false;
            if (ClearanceAt(n, cx, cz, x, z) < grid.AgentRadius - 1e-4f) return false;
            y = grid.Height[n];
        }
        return MathF.Abs(y - b.Y) <= grid.Climb;
    }

    /// <summary>
    /// A lower bound of the obstacle clearance at (x, z) on node n's surface: each nearby node's clearance less
    /// the distance to it, the best of the node's column and the three columns on the point's side.
    /// </summary>
    private float ClearanceAt(int n, int cx, int cz, float x, float z)
    {
        float best = Bound(n, x, z);
        if (best >= grid.AgentRadius) return best;
        float fx = (x - grid.Origin.X) / grid.Cell - cx - 0.5f, fz = (z - grid.Origin.Y) / grid.Cell - cz - 0.5f;
        int sx = fx >= 0f ? 1 : -1, sz = fz >= 0f ? 1 : -1;
        float h = grid.Height[n];
        int m = grid.NodeNear(cx + sx, cz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, x, z));
        m = grid.NodeNear(cx, cz + sz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, x, z));
        m = grid.NodeNear(cx + sx, cz + sz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, x, z));
        return best;
    }

    private float Bound(int node, float x, float z)
    {
        var p = grid.Position(node);
        float dx = p.X - x, dz = p.Z - z;
        return grid.Clearance[node] - MathF.Sqrt(dx * dx + dz * dz);
    }
}
