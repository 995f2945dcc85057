using System.Numerics;
using System.Runtime.CompilerServices;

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
    /// <summary>The most a link rises or falls: the agent's climb, with a hair to spare, so that a step rising the climb
    /// exactly (a surface's height is a sum of floats, and comes out a hair over) is still climbed.</summary>
    public readonly float Climb;
    private const float ClimbSlack = 1e-3f;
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
    /// <summary>
    /// Per column, what a straight line needs to know there: 0 where the column is not plain (no surface or several,
    /// a surface missing a link, or one with an obstacle nearer than the agent's radius from some point of the
    /// cell); otherwise 1 + how many cells (a lower bound, between column centres) the column is from the nearest
    /// column that is not plain. A line crosses a plain column without a sample, and that many cells in one
    /// step. A byte a column, kept in tiles of 8 × 8 columns (see <see cref="PlainAt"/>), so that a long line reads
    /// little memory in any direction.
    /// </summary>
    public readonly byte[] PlainReach;
    private readonly int plainTilesWide;

    /// <summary>
    /// Where column (x, z) is in <see cref="PlainReach"/>: each tile of 8 × 8 columns is 64 bytes together, the size
    /// of a cache line, and a line across the map reads a few columns of each tile it crosses (in rows of the whole
    /// map, a line running along z would read a new cache line at every column).
    /// </summary>
    public int PlainAt(int x, int z) => ((z >> 3) * plainTilesWide + (x >> 3)) << 6 | (z & 7) << 3 | (x & 7);
    /// <summary>Connected region per node: a search between two regions is known to fail before it starts.</summary>
    public readonly int[] Region;
    public readonly float AgentRadius;
    public int NodeCount => Height.Length;

    /// <summary>Side of a block in columns: the coarse layer's unit.</summary>
    public const int BlockColumns = 16;
    /// <summary>
    /// The coarse layer: each block of columns splits into clusters, the parts of it connected within the block.
    /// A path is first found over the clusters, then on the grid inside the clusters it crossed, so a long
    /// path never floods the open ground around it.
    /// </summary>
    public readonly int[] ClusterOf;
    public int ClusterCount => ClusterNode.Length;
    /// <summary>The node of each cluster nearest the middle of its part: where a coarse step is measured from.</summary>
    public readonly int[] ClusterNode;
    public readonly Vector3[] ClusterCentre;
    /// <summary>Neighbouring clusters of cluster k: ClusterLinks[ClusterLinkStart[k] .. ClusterLinkStart[k + 1]].</summary>
    public readonly int[] ClusterLinkStart, ClusterLinks;
    public readonly float[] ClusterLinkCost;
    /// <summary>
    /// Landmarks of the coarse layer: clusters far apart, with the coarse distance from each landmark to every
    /// cluster and back, side by side per cluster (Landmark[(k * LandmarkCount + l) * 2]: landmark l to cluster k,
    /// the next one back), in <see cref="LandmarkUnit"/>s, <see cref="NoWay"/> where there is none. By the triangle
    /// rule they bound the coarse distance between any two clusters from below far closer than the straight line
    /// does, so the coarse search looks at little beside its path. Kept small so that a cluster's row is one read.
    /// </summary>
    public readonly ushort[] Landmark;
    public readonly int LandmarkCount;
    /// <summary>A sixteenth of a metre: a map 4 km across still fits (farther distances are kept as 4 km, which only weakens the bound).</summary>
    public const float LandmarkUnit = 1f / 16f;
    public const ushort NoWay = ushort.MaxValue;
    private const int Landmarks = 24;
    /// <summary>
    /// On a mesh of many clusters, the coarse distance from every cluster to every other, a row per cluster gone to:
    /// ClusterDistance[to * ClusterCount + k] from k to cluster to, in <see cref="LandmarkUnit"/>s, <see cref="NoWay"/>
    /// where there is none. With it a coarse way is walked down the goal's row, each step to the neighbour nearest the
    /// goal, with no search: on a large map a new path's coarse search looks at several times its path's clusters,
    /// each far from the last in memory, and that is most of what the search costs. Null where the
    /// clusters are few (the landmarks bound the search closely enough there, and the ways found stay as they have
    /// been) or too many for a table (<see cref="DistanceTableUpTo"/>² entries at most).
    /// </summary>
    public readonly ushort[]? ClusterDistance;
    public const int DistanceTableAbove = 1024, DistanceTableUpTo = 4096;

    private static readonly (int dx, int dz)[] Dirs = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    private NavGrid(float cell, float climb, Vector2 origin, int width, int depth, int[] columnStart, float[] height, int[] columnOf,
        float[]? clearance = null, float agentRadius = 0f, bool? distanceTable = null)
    {
        climb += ClimbSlack;
        Cell = cell; Climb = climb; Origin = origin; Width = width; Depth = depth;
        PerCell = ExactReciprocal(cell);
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
        Region = Components(null);
        plainTilesWide = (width + 7) >> 3;
        PlainReach = PlainGround();
        ClusterOf = Clusters(out ClusterNode, out ClusterCentre, out ClusterLinkStart, out ClusterLinks, out ClusterLinkCost);
        LandmarkCount = PlaceLandmarks(out Landmark);
        if (distanceTable ?? (ClusterCount > DistanceTableAbove && ClusterCount <= DistanceTableUpTo)) ClusterDistance = DistanceTable();
    }

    /// <summary>
    /// The rows of <see cref="ClusterDistance"/>: for each cluster, the distances to it over the links reversed. Each
    /// link counts its length in whole units rounded down, so every distance is at most the true one and the table
    /// bounds the coarse distance from below as the landmarks do. Whole units let a row be measured with a ring of
    /// buckets, a unit apart, instead of a heap: a row costs its links and its farthest distance.
    /// </summary>
    private ushort[] DistanceTable()
    {
        int count = ClusterCount;
        Reversed(out var backStart, out var backLinks, out var backCost);
        var units = new int[backCost.Length];
        int longest = 0;
        for (int i = 0; i < units.Length; i++) longest = Math.Max(longest, units[i] = (int)(backCost[i] / LandmarkUnit));
        var rows = new DistanceRows(backStart, backLinks, units, longest);
        var table = new ushort[count * count];
        for (int to = 0; to < count; to++) rows.Measure(to, new Span<ushort>(table, to * count, count));
        return table;
    }

    /// <summary>The distances to one cluster at a time, over links of whole units, with a ring of buckets a unit apart.</summary>
    private sealed class DistanceRows(int[] start, int[] links, int[] units, int longest)
    {
        private readonly int[] dist = new int[start.Length - 1];
        // Every distance waiting in the ring is within a link of the one taken: a ring longer than the longest link
        // holds them apart.
        private readonly int[] head = new int[(int)BitOperations.RoundUpToPowerOf2((uint)longest + 1)];
        // The buckets' entries, each a cluster and the entry after it in its bucket; a cluster reached again at a
        // shorter distance leaves its old entry behind, passed over when its bucket comes round.
        private int[] entry = new int[links.Length + 1], next = new int[links.Length + 1];

        // Run once a row for every cluster of a large mesh: compiled for speed at once rather than by the tiers.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Measure(int to, Span<ushort> row)
        {
            int wrap = head.Length - 1;
            Array.Fill(dist, int.MaxValue);
            Array.Fill(head, -1);
            dist[to] = 0;
            entry[0] = to; next[0] = -1; head[0] = 0;
            int used = 1, pending = 1;
            for (int d = 0; pending > 0; d++)
            {
                int b = d & wrap;
                while (head[b] >= 0)
                {
                    int e = head[b];
                    head[b] = next[e];
                    pending--;
                    int k = entry[e];
                    if (dist[k] != d) continue;
                    for (int i = start[k]; i < start[k + 1]; i++)
                    {
                        int m = links[i], dm = d + units[i];
                        if (dm >= dist[m]) continue;
                        dist[m] = dm;
                        if (used == entry.Length) { Array.Resize(ref entry, used * 2); Array.Resize(ref next, used * 2); }
                        int slot = dm & wrap;
                        entry[used] = m; next[used] = head[slot]; head[slot] = used++;
                        pending++;
                    }
                }
            }
            for (int k = 0; k < row.Length; k++) row[k] = dist[k] == int.MaxValue ? NoWay : (ushort)Math.Min(NoWay - 1, dist[k]);
        }
    }

    /// <summary>The cluster links turned round (backLinks[backStart[m] .. backStart[m + 1]]: the clusters linking to m), for distances to a cluster.</summary>
    private void Reversed(out int[] backStart, out int[] backLinks, out float[] backCost)
    {
        int count = ClusterCount;
        backStart = new int[count + 1];
        foreach (int m in ClusterLinks) backStart[m + 1]++;
        for (int k = 0; k < count; k++) backStart[k + 1] += backStart[k];
        backLinks = new int[ClusterLinks.Length];
        backCost = new float[ClusterLinks.Length];
        var fill = (int[])backStart.Clone();
        for (int k = 0; k < count; k++)
            for (int i = ClusterLinkStart[k]; i < ClusterLinkStart[k + 1]; i++)
            {
                int at = fill[ClusterLinks[i]]++;
                backLinks[at] = k; backCost[at] = ClusterLinkCost[i];
            }
    }

    /// <summary>
    /// Picks the landmarks in the largest region, each the cluster farthest from those already picked (the first the
    /// farthest from the region's first cluster), and measures the coarse distances from and to each.
    /// </summary>
    private int PlaceLandmarks(out ushort[] distance)
    {
        int count = ClusterCount;
        var size = new Dictionary<int, int>();
        int region = -1;
        for (int k = 0; k < count; k++)
        {
            int r = Region[ClusterNode[k]];
            size[r] = size.GetValueOrDefault(r) + 1;
            if (region < 0 || size[r] > size[region]) region = r;
        }
        int landmarks = region < 0 ? 0 : Math.Min(Landmarks, size[region]);
        distance = new ushort[count * landmarks * 2];
        if (landmarks == 0) return 0;
        // Reversed links, for the distances to a landmark.
        Reversed(out var backStart, out var backLinks, out var backCost);
        var heap = new MinHeap();
        var done = new bool[count];
        var dist = new float[count];
        var nearest = new float[count];   // to the landmarks picked so far
        Array.Fill(nearest, float.PositiveInfinity);
        int first = 0;
        while (Region[ClusterNode[first]] != region) first++;
        Dijkstra(first, ClusterLinkStart, ClusterLinks, ClusterLinkCost, dist, heap, done);
        int next = Farthest(dist, region);
        for (int l = 0; l < landmarks; l++)
        {
            Dijkstra(next, ClusterLinkStart, ClusterLinks, ClusterLinkCost, dist, heap, done);
            for (int k = 0; k < count; k++) { distance[(k * landmarks + l) * 2] = InUnits(dist[k]); nearest[k] = MathF.Min(nearest[k], dist[k]); }
            Dijkstra(next, backStart, backLinks, backCost, dist, heap, done);
            for (int k = 0; k < count; k++) distance[(k * landmarks + l) * 2 + 1] = InUnits(dist[k]);
            next = Farthest(nearest, region);
        }
        return landmarks;
    }

    private static ushort InUnits(float d) => float.IsFinite(d) ? (ushort)Math.Min(NoWay - 1, MathF.Round(d / LandmarkUnit)) : NoWay;

    private int Farthest(float[] dist, int region)
    {
        int best = -1;
        for (int k = 0; k < dist.Length; k++)
            if (Region[ClusterNode[k]] == region && float.IsFinite(dist[k]) && (best < 0 || dist[k] > dist[best])) best = k;
        return best;
    }

    private static void Dijkstra(int source, int[] start, int[] links, float[] cost, float[] dist, MinHeap heap, bool[] done)
    {
        Array.Fill(dist, float.PositiveInfinity);
        Array.Clear(done);
        heap.Clear();
        dist[source] = 0f;
        heap.Push(source, 0f);
        while (heap.Count > 0)
        {
            int k = heap.Pop();
            if (done[k]) continue;
            done[k] = true;
            for (int i = start[k]; i < start[k + 1]; i++)
            {
                int m = links[i];
                float d = dist[k] + cost[i];
                if (d < dist[m]) { dist[m] = d; heap.Push(m, d); }
            }
        }
    }

    /// <summary>
    /// Labels each node with the lowest node of its connected part, links taken both ways; with
    /// <paramref name="block"/>, only links within one block join: one region per connected part.
    /// </summary>
    private int[] Components(int[]? block)
    {
        var root = new int[NodeCount];
        for (int n = 0; n < root.Length; n++) root[n] = n;
        for (int n = 0; n < root.Length; n++)
            for (int d = 0; d < 8; d++)
            {
                int m = Links[n * 8 + d];
                if (m < 0 || (block is not null && block[m] != block[n])) continue;
                int a = Find(root, n), b = Find(root, m);
                if (a != b) root[Math.Max(a, b)] = Math.Min(a, b);
            }
        for (int n = 0; n < root.Length; n++) root[n] = Find(root, n);
        return root;
    }

    private static int Find(int[] root, int n)
    {
        while (root[n] != n) { root[n] = root[root[n]]; n = root[n]; }
        return n;
    }

    /// <summary>Marks the plain columns, and measures their reach by a chamfer distance transform from every column that is not plain.</summary>
    private byte[] PlainGround()
    {
        int columns = Width * Depth;
        var dist = new float[columns];
        // Every point of a cell lies within half its diagonal of the centre, where the clearance is measured.
        float cellClear = AgentRadius + Cell * 0.70711f + 1e-4f;
        for (int c = 0; c < columns; c++)
        {
            bool plain = columnStart[c + 1] - columnStart[c] == 1;
            if (plain)
            {
                int n = columnStart[c];
                for (int d = 0; d < 8 && plain; d++) plain = Links[n * 8 + d] >= 0;
                plain = plain && Clearance[n] >= cellClear;
            }
            dist[c] = plain ? float.PositiveInfinity : 0f;
        }
        float straight = 1f, diagonal = 1.41421356f;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                float v = dist[c];
                if (v == 0f) continue;
                if (x > 0) v = MathF.Min(v, dist[c - 1] + straight);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[c - Width] + straight);
                    if (x > 0) v = MathF.Min(v, dist[c - Width - 1] + diagonal);
                    if (x + 1 < Width) v = MathF.Min(v, dist[c - Width + 1] + diagonal);
                }
                dist[c] = v;
            }
        var reach = new byte[plainTilesWide * ((Depth + 7) >> 3) * 64];
        for (int z = Depth - 1; z >= 0; z--)
            for (int x = Width - 1; x >= 0; x--)
            {
                int c = z * Width + x;
                float v = dist[c];
                if (v == 0f) continue;
                if (x + 1 < Width) v = MathF.Min(v, dist[c + 1] + straight);
                if (z + 1 < Depth)
                {
                    v = MathF.Min(v, dist[c + Width] + straight);
                    if (x + 1 < Width) v = MathF.Min(v, dist[c + Width + 1] + diagonal);
                    if (x > 0) v = MathF.Min(v, dist[c + Width - 1] + diagonal);
                }
                dist[c] = v;
                // The chamfer's steps measure up to 8 % above the straight distance: the bound takes that off.
                reach[PlainAt(x, z)] = (byte)(1 + (int)MathF.Min(254f, v / 1.0824f));
            }
        return reach;
    }

    /// <summary>The first (for a plain column, the only) surface of a column.</summary>
    public int FirstNode(int column) => columnStart[column];

    private int Block(int node)
    {
        int c = ColumnOf[node];
        return (c / Width / BlockColumns) * ((Width + BlockColumns - 1) / BlockColumns) + c % Width / BlockColumns;
    }

    /// <summary>Splits every block into its connected parts and links the parts that grid links join.</summary>
    private int[] Clusters(out int[] node, out Vector3[] centre, out int[] linkStart, out int[] links, out float[] linkCost)
    {
        var block = new int[NodeCount];
        for (int n = 0; n < block.Length; n++) block[n] = Block(n);
        var root = Components(block);
        var cluster = new int[NodeCount];
        var id = new int[NodeCount];
        Array.Fill(id, -1);
        int count = 0;
        for (int n = 0; n < root.Length; n++)
        {
            if (id[root[n]] < 0) id[root[n]] = count++;
            cluster[n] = id[root[n]];
        }
        // The node nearest each part's mean position stands for it.
        var sum = new Vector3[count];
        var size = new int[count];
        for (int n = 0; n < root.Length; n++) { sum[cluster[n]] += Position(n); size[cluster[n]]++; }
        centre = new Vector3[count];
        node = new int[count];
        var bestD = new float[count];
        Array.Fill(bestD, float.PositiveInfinity);
        for (int n = 0; n < root.Length; n++)
        {
            int k = cluster[n];
            float d = Vector3.DistanceSquared(Position(n), sum[k] / size[k]);
            if (d < bestD[k]) { bestD[k] = d; centre[k] = Position(n); node[k] = n; }
        }
        var pairs = new List<long>();
        for (int n = 0; n < root.Length; n++)
            for (int d = 0; d < 8; d++)
            {
                int m = Links[n * 8 + d];
                if (m >= 0 && cluster[m] != cluster[n]) pairs.Add((long)cluster[n] << 32 | (uint)cluster[m]);
            }
        pairs.Sort();
        linkStart = new int[count + 1];
        var to = new List<int>();
        long last = -1;
        foreach (var pair in pairs)
        {
            if (pair == last) continue;
            last = pair;
            linkStart[(int)(pair >> 32) + 1]++;
            to.Add((int)pair);
        }
        for (int k = 0; k < count; k++) linkStart[k + 1] += linkStart[k];
        links = to.ToArray();
        linkCost = new float[links.Length];
        for (int k = 0; k < count; k++)
            for (int i = linkStart[k]; i < linkStart[k + 1]; i++) linkCost[i] = Vector3.Distance(centre[k], centre[links[i]]);
        return cluster;
    }

    /// <summary>
    /// The node of <paramref name="region"/> nearest to p; -1 when the region has none. What a search ends at
    /// when its goal lies in another region. Only the blocks that may hold a nearer node are looked through,
    /// so a far region costs its clusters, not the whole map.
    /// </summary>
    public int NearestInRegion(int region, Vector3 p)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int k = 0; k < ClusterCount; k++)
        {
            int n = ClusterNode[k];
            if (Region[n] != region) continue;
            float d = Vector3.DistanceSquared(Position(n), p);
            if (d < bestD) { bestD = d; best = n; }
        }
        if (best < 0) return -1;
        int blocksWide = (Width + BlockColumns - 1) / BlockColumns;
        float side = BlockColumns * Cell;
        for (int k = 0; k < ClusterCount; k++)
        {
            int c = ColumnOf[ClusterNode[k]];
            if (Region[ClusterNode[k]] != region) continue;
            int bx = c % Width / BlockColumns, bz = c / Width / BlockColumns;
            float x0 = Origin.X + bx * side, z0 = Origin.Y + bz * side;
            float gx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - (x0 + side))), gz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - (z0 + side)));
            if (gx * gx + gz * gz >= bestD) continue;
            for (int z = bz * BlockColumns; z < Math.Min(Depth, (bz + 1) * BlockColumns); z++)
                for (int x = bx * BlockColumns; x < Math.Min(Width, (bx + 1) * BlockColumns); x++)
                {
                    int col = z * Width + x;
                    for (int n = columnStart[col]; n < columnStart[col + 1]; n++)
                    {
                        if (ClusterOf[n] != k) continue;
                        float d = Vector3.DistanceSquared(Position(n), p);
                        if (d < bestD) { bestD = d; best = n; }
                    }
                }
        }
        return best;
    }

    /// <summary>
    /// 1 / <see cref="Cell"/> where that is exact (a cell of a power of two), else 0. A product by an exact
    /// reciprocal rounds the same real number as the quotient, so it is the quotient to the bit, and a straight
    /// line, which finds its column at every step, waits on no division for it.
    /// </summary>
    public readonly float PerCell;

    /// <summary>A distance in cells: d / <see cref="Cell"/>, to the bit.</summary>
    public float InCells(float d) => PerCell != 0f ? d * PerCell : d / Cell;

    private static float ExactReciprocal(float x)
    {
        // A power of two has no mantissa bits; its reciprocal is one as well, unless it falls out of the normal range.
        float inverse = 1f / x;
        bool power = (BitConverter.SingleToInt32Bits(x) & 0x7FFFFF) == 0 && float.IsNormal(x) && float.IsNormal(inverse);
        return power && inverse * x == 1f ? inverse : 0f;
    }

    public static float StepCost(int d) => d < 4 ? 1f : 1.41421356f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Position(int node)
    {
        int c = ColumnOf[node];
        return new Vector3(Origin.X + (c % Width + 0.5f) * Cell, Height[node], Origin.Y + (c / Width + 0.5f) * Cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ColumnAt(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor(InCells(x - Origin.X));
        cz = (int)MathF.Floor(InCells(z - Origin.Y));
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>The surface of column (x, z) nearest in height to y within <paramref name="within"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>The height of the surface in p's column nearest to <paramref name="y"/> within a climb; false where there is none.</summary>
    public bool SurfaceUnder(Vector3 p, float y, out float height)
    {
        height = y;
        if (!ColumnAt(p.X, p.Z, out int cx, out int cz)) return false;
        int n = NodeNear(cx, cz, y, Climb);
        if (n < 0) return false;
        height = Height[n];
        return true;
    }

    /// <summary>
    /// The mesh point nearest to p within maxDistance: each surface is a flat square the size of a cell. Of
    /// surfaces equally near, the one listed last wins. The columns are looked through in rings around p's
    /// column, nearest ring first, and the rings beyond the best distance found are left out: a point on the
    /// mesh costs its neighbourhood, not the whole square of the distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Nearest(Vector3 p, float maxDistance, out Vector3 point)
    {
        point = default;
        if (!MathX.IsFinite(p) || !(maxDistance >= 0f)) return -1;
        ColumnAt(p.X, p.Z, out int cx, out int cz);
        // Only the rings that meet the grid (the distance may be infinite, the grid is not).
        long nearestRing = Math.Max(Math.Max(0L, Math.Max(-(long)cx, (long)cx - (Width - 1))), Math.Max(-(long)cz, (long)cz - (Depth - 1)));
        long farthestRing = Math.Max(Math.Max((long)cx, (long)Width - 1 - cx), Math.Max((long)cz, (long)Depth - 1 - cz));
        long reach = (long)Math.Min((double)MathF.Ceiling(maxDistance / Cell) + 1, farthestRing);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (long r = nearestRing; r <= reach; r++)
        {
            // Every column of ring r is at least r - 1 cells across from p, which lies in the ring's centre column.
            float gap = (r - 1) * Cell;
            if (r >= 2 && gap * gap * 0.999f > bestD) break;
            long z0 = cz - r, z1 = cz + r, x0 = cx - r, x1 = cx + r;
            for (long z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            {
                if (z == z0 || z == z1)
                    for (long x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++) NearestIn((int)x, (int)z, p, ref best, ref bestD, ref point);
                else
                {
                    if (x0 >= 0 && x0 < Width) NearestIn((int)x0, (int)z, p, ref best, ref bestD, ref point);
                    if (x1 >= 0 && x1 < Width) NearestIn((int)x1, (int)z, p, ref best, ref bestD, ref point);
                }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NearestIn(int x, int z, Vector3 p, ref int best, ref float bestD, ref Vector3 point)
    {
        int c = z * Width + x;
        int first = columnStart[c], end = columnStart[c + 1];
        if (first == end) return;
        float x0 = Origin.X + x * Cell, z0 = Origin.Y + z * Cell;
        float qx = Math.Clamp(p.X, x0, x0 + Cell), qz = Math.Clamp(p.Z, z0, z0 + Cell);
        for (int n = first; n < end; n++)
        {
            var q = new Vector3(qx, Height[n], qz);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD || (d == bestD && n > best)) { bestD = d; best = n; point = q; }
        }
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
            if (clear > r && !Buried(p)) kept.Add((col, y, clear));
        }

        // A surface with something static on it lower than a climb (the floor under a low step or crate) is inside
        // that: the agent stands on the thing's own top, never below it. The body's room above the climb is the
        // clearance's to judge; the touching tops' allowance lets a mat or a plate lie on the floor.
        bool Buried(Vector3 p)
        {
            found.Clear();
            physics.OverlapCapsule(p + Vector3.UnitY * 0.05f, p + Vector3.UnitY * lift, 1e-3f, found, filter);
            foreach (var f in found)
                if (isStatic(f)) return true;
            return false;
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
    public static NavGrid FromHeights(float[,] heights, float cell, float climb, Vector2 origin, bool? distanceTable = null)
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
        return new NavGrid(cell, climb, origin, w, d, starts, hs.ToArray(), cols.ToArray(), distanceTable: distanceTable);
    }
}
