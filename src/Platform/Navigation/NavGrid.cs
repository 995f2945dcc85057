using System.Numerics;

namespace Platform;

/// <summary>
/// The baked navigation mesh: a grid of columns over the map; each column holds the walkable surfaces
/// found in it (several on bridges and floors above each other), and each surface links to the
/// surfaces of its eight neighbours that are within a climb of it. Paths are A* over these links,
/// then pulled straight where the walkable surface allows.
/// </summary>
internal sealed class NavGrid
{
    public readonly float Cell;
    public readonly float Climb;
    public readonly Vector2 Origin;        // x, z of the first column's corner
    public readonly int Width, Depth;
    private readonly int[] columnStart;    // nodes of column c: columnStart[c] .. columnStart[c + 1]
    public readonly float[] Height;        // surface height per node
    public readonly int[] ColumnOf;
    public readonly int[] Links;           // 8 per node, -1 none
    /// <summary>
    /// How far the standing agent's core at each node is from the nearest static obstacle (capped a little
    /// above the agent's radius): what tells whether a straightened line keeps the agent clear.
    /// </summary>
    public readonly float[] Clearance;
    /// <summary>Connected region per node: a search between two regions is known to fail before it starts.</summary>
    public readonly int[] Region;
    public readonly float AgentRadius;
    public int NodeCount => Height.Length;

    private static readonly (int dx, int dz)[] Dirs = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    private NavGrid(float cell, float climb, Vector2 origin, int width, int depth, int[] columnStart, float[] height, int[] columnOf,
        float[]? clearance = null, float agentRadius = 0f)
    {
        Cell = cell; Climb = climb; Origin = origin; Width = width; Depth = depth;
        this.columnStart = columnStart; Height = height; ColumnOf = columnOf;
        AgentRadius = agentRadius;
        if (clearance is null) { clearance = new float[height.Length]; Array.Fill(clearance, float.PositiveInfinity); }
        Clearance = clearance;
        Links = new int[height.Length * 8];
        Array.Fill(Links, -1);
        for (int n = 0; n < height.Length; n++)
        {
            int c = columnOf[n], x = c % width, z = c / width;
            for (int d = 0; d < 8; d++)
            {
                var (dx, dz) = Dirs[d];
                int m = NodeNear(x + dx, z + dz, height[n], climb);
                if (m < 0) continue;
                if (d >= 4 && (NodeNear(x + dx, z, height[n], climb) < 0 || NodeNear(x, z + dz, height[n], climb) < 0)) continue; // no corner cutting
                Links[n * 8 + d] = m;
            }
        }
        Region = Regions();
    }

    /// <summary>Labels the connected parts of the link graph (links taken both ways).</summary>
    private int[] Regions()
    {
        var root = new int[NodeCount];
        for (int n = 0; n < root.Length; n++) root[n] = n;
        int Find(int n) { while (root[n] != n) { root[n] = root[root[n]]; n = root[n]; } return n; }
        for (int n = 0; n < root.Length; n++)
            for (int d = 0; d < 8; d++)
            {
                int m = Links[n * 8 + d];
                if (m < 0) continue;
                int a = Find(n), b = Find(m);
                if (a != b) root[Math.Max(a, b)] = Math.Min(a, b);
            }
        for (int n = 0; n < root.Length; n++) root[n] = Find(n);
        return root;
    }

    /// <summary>
    /// The node of <paramref name="region"/> nearest to p, searched in rings of columns around p; -1 when the
    /// region has none. What a search ends at when its goal lies in another region.
    /// </summary>
    public int NearestInRegion(int region, Vector3 p)
    {
        ColumnAt(p.X, p.Z, out int cx, out int cz);
        cx = Math.Clamp(cx, 0, Width - 1); cz = Math.Clamp(cz, 0, Depth - 1);
        int best = -1;
        float bestD = float.PositiveInfinity;
        int rings = Math.Max(Width, Depth);
        for (int k = 0; k <= rings; k++)
        {
            // Every column of ring k is at least (k - 1) cells away across the ground.
            float near = (k - 1) * Cell;
            if (best >= 0 && near * near > bestD) break;
            for (int z = cz - k; z <= cz + k; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - k || z == cz + k;
                for (int x = cx - k; x <= cx + k; x += edgeRow ? 1 : 2 * k)
                {
                    if (x >= 0 && x < Width)
                    {
                        int c = z * Width + x;
                        for (int n = columnStart[c]; n < columnStart[c + 1]; n++)
                        {
                            if (Region[n] != region) continue;
                            float d = Vector3.DistanceSquared(Position(n), p);
                            if (d < bestD) { bestD = d; best = n; }
                        }
                    }
                    if (k == 0) break;
                }
            }
        }
        return best;
    }

    public static float StepCost(int d) => d < 4 ? 1f : 1.41421356f;

    public Vector3 Position(int node)
    {
        int c = ColumnOf[node];
        return new Vector3(Origin.X + (c % Width + 0.5f) * Cell, Height[node], Origin.Y + (c / Width + 0.5f) * Cell);
    }

    public bool ColumnAt(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Origin.X) / Cell);
        cz = (int)MathF.Floor((z - Origin.Y) / Cell);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>The surface of column (x, z) nearest in height to y within <paramref name="within"/>, or -1.</summary>
    public int NodeNear(int x, int z, float y, float within)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Depth) return -1;
        int c = z * Width + x, best = -1;
        float bestD = within;
        for (int n = columnStart[c]; n < columnStart[c + 1]; n++)
        {
            float d = MathF.Abs(Height[n] - y);
            if (d <= bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>The mesh point nearest to p within maxDistance: each surface is a flat square the size of a cell.</summary>
    public int Nearest(Vector3 p, float maxDistance, out Vector3 point)
    {
        point = default;
        if (!MathX.IsFinite(p) || !(maxDistance >= 0f)) return -1;
        int reach = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        ColumnAt(p.X, p.Z, out int cx, out int cz);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(Depth - 1, cz + reach); z++)
            for (int x = Math.Max(0, cx - reach); x <= Math.Min(Width - 1, cx + reach); x++)
            {
                int c = z * Width + x;
                if (columnStart[c] == columnStart[c + 1]) continue;
                float x0 = Origin.X + x * Cell, z0 = Origin.Y + z * Cell;
                float qx = Math.Clamp(p.X, x0, x0 + Cell), qz = Math.Clamp(p.Z, z0, z0 + Cell);
                for (int n = columnStart[c]; n < columnStart[c + 1]; n++)
                {
                    var q = new Vector3(qx, Height[n], qz);
                    float d = Vector3.DistanceSquared(p, q);
                    if (d <= bestD) { bestD = d; best = n; point = q; }
                }
            }
        return best;
    }

    // ---- baking ----

    public static NavGrid Bake(PhysicsWorld physics, NavMeshBuildSettings s, Func<Collider, bool> isStatic)
    {
        physics.SyncTransforms();
        var statics = new List<Collider>();
        foreach (var c in physics.AllColliders)
            if (c.IsLive && !c.isTrigger && (s.layerMask & (1 << c.gameObject.layer)) != 0 && isStatic(c)) statics.Add(c);
        float cell = MathF.Max(0.05f, s.cellSize);
        if (statics.Count == 0) return Empty(cell, s.agentClimb);
        var bounds = statics[0].bounds;
        foreach (var c in statics) bounds.Encapsulate(c.bounds);
        var size = bounds.size;
        while ((long)Math.Ceiling(size.X / cell) * (long)Math.Ceiling(size.Z / cell) > Math.Max(1, s.maxColumns)) cell *= 1.5f;
        int width = Math.Max(1, (int)MathF.Ceiling(size.X / cell)), depth = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
        var origin = new Vector2(bounds.min.X, bounds.min.Z);

        // Every static collider offers its upward-facing surface in each column it covers.
        var surfaces = new List<(int column, float y)>();
        float minUp = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89f) * MathX.Deg2Rad) - 1e-4f;
        float top = bounds.max.Y + 1f;
        foreach (var c in statics)
        {
            var b = c.bounds;
            int x0 = Math.Max(0, (int)MathF.Floor((b.min.X - origin.X) / cell)), x1 = Math.Min(width - 1, (int)MathF.Floor((b.max.X - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((b.min.Z - origin.Y) / cell)), z1 = Math.Min(depth - 1, (int)MathF.Floor((b.max.Z - origin.Y) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var from = new Vector3(origin.X + (x + 0.5f) * cell, top, origin.Y + (z + 0.5f) * cell);
                    if (c.Raycast(new Ray(from, -Vector3.UnitY), out var hit, top - b.min.Y + 1f) && hit.normal.Y >= minUp)
                        surfaces.Add((z * width + x, hit.point.Y));
                }
        }
        surfaces.Sort((a, b) => a.column != b.column ? a.column.CompareTo(b.column) : a.y.CompareTo(b.y));

        // A surface is walkable when an agent standing on it fits: nothing static within its radius and height.
        float r = MathF.Max(0.01f, s.agentRadius);
        float lift = MathF.Max(s.agentClimb, r * MathF.Tan(Math.Clamp(s.agentSlope, 0f, 80f) * MathX.Deg2Rad)) + 0.02f;
        float height = MathF.Max(s.agentHeight, lift + 2f * r + 0.01f);
        // Clearance beyond this never changes an answer: it covers a straightened line anywhere in the cell.
        float reachOut = r + 2f * cell;
        var filter = new QueryFilter { Mask = s.layerMask, World = physics };
        var found = new List<Collider>();
        var kept = new List<(int column, float y, float clear)>();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var (col, y) = surfaces[i];
            if (kept.Count > 0 && kept[^1].column == col && MathF.Abs(kept[^1].y - y) < 0.05f) continue; // touching tops
            var p = new Vector3(origin.X + (col % width + 0.5f) * cell, y, origin.Y + (col / width + 0.5f) * cell);
            Vector3 lo = p + Vector3.UnitY * (lift + r), hi = p + Vector3.UnitY * (height - r);
            found.Clear();
            physics.OverlapCapsule(lo, hi, reachOut, found, filter);
            float clear = reachOut;
            foreach (var f in found)
                if (isStatic(f)) clear = MathF.Min(clear, f.Shape.SegmentDistance(lo, hi, out _, out _));
            if (clear > r) kept.Add((col, y, clear));
        }

        var starts = new int[width * depth + 1];
        var heights = new float[kept.Count];
        var columnOf = new int[kept.Count];
        var clearance = new float[kept.Count];
        for (int i = 0; i < kept.Count; i++) { starts[kept[i].column + 1]++; heights[i] = kept[i].y; columnOf[i] = kept[i].column; clearance[i] = kept[i].clear; }
        for (int c = 0; c < width * depth; c++) starts[c + 1] += starts[c];
        return new NavGrid(cell, s.agentClimb, origin, width, depth, starts, heights, columnOf, clearance, r);
    }

    private static NavGrid Empty(float cell, float climb) => new(cell, climb, Vector2.Zero, 1, 1, new int[2], Array.Empty<float>(), Array.Empty<int>());

    /// <summary>Builds a grid straight from surface heights (NaN: no surface), for tests and benchmarks.</summary>
    public static NavGrid FromHeights(float[,] heights, float cell, float climb, Vector2 origin)
    {
        int w = heights.GetLength(0), d = heights.GetLength(1);
        var starts = new int[w * d + 1];
        var hs = new List<float>(); var cols = new List<int>();
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                if (!float.IsNaN(heights[x, z])) { hs.Add(heights[x, z]); cols.Add(c); starts[c + 1]++; }
            }
        for (int c = 0; c < w * d; c++) starts[c + 1] += starts[c];
        return new NavGrid(cell, climb, origin, w, d, starts, hs.ToArray(), cols.ToArray());
    }
}
