using System.Numerics;

namespace Platform;

/// <summary>A* over a <see cref="NavGrid"/> with reusable buffers, and the pulling of the found path straight.</summary>
internal sealed class NavSearch
{
    private readonly NavGrid grid;
    /// <summary>What a search keeps per node, side by side: a step to a neighbour reads one place, not seven arrays.</summary>
    private struct NodeState
    {
        public float G;
        public int Parent, Seen, Closed;
        public int X, Z, Cluster;
    }
    private readonly NodeState[] state;
    private int stamp;
    private readonly MinHeap heap = new();
    private readonly List<int> nodes = new();
    private readonly List<Vector3> points = new();
    // The coarse search over clusters, and the corridor of clusters the grid search may enter.
    private readonly float[] clusterG;
    private readonly int[] clusterParent, clusterSeen, clusterClosed, corridor;
    // Within the corridor the grid search heads for the centre of the next cluster of the coarse path and
    // counts the coarse path's length from there on: it follows the corridor's bends instead of pressing
    // against them toward the goal.
    private readonly int[] towards;
    private readonly float[] remain;
    private int clusterStamp;
    private readonly MinHeap clusterHeap = new();

    public NavSearch(NavGrid grid)
    {
        this.grid = grid;
        state = new NodeState[grid.NodeCount];
        clusterG = new float[grid.ClusterCount];
        clusterParent = new int[grid.ClusterCount];
        clusterSeen = new int[grid.ClusterCount];
        clusterClosed = new int[grid.ClusterCount];
        corridor = new int[grid.ClusterCount];
        towards = new int[grid.ClusterCount];
        remain = new float[grid.ClusterCount];
        goalFrom = new float[grid.LandmarkCount];
        goalTo = new float[grid.LandmarkCount];
        for (int n = 0; n < grid.NodeCount; n++)
        {
            state[n].X = grid.ColumnOf[n] % grid.Width;
            state[n].Z = grid.ColumnOf[n] / grid.Width;
            state[n].Cluster = grid.ClusterOf[n];
        }
    }

    /// <summary>
    /// Octile distance, weighted a little above the true distance: the search heads for the goal instead of
    /// widening through every tie of the grid. The path may be a little longer than the shortest, which the
    /// pulling straight takes out again; it is never more than the weight times the shortest.
    /// </summary>
    public float Weight { get; set; } = 1.5f;

    private void NextStamp()
    {
        if (++stamp < int.MaxValue) return;
        for (int n = 0; n < state.Length; n++) state[n].Seen = state[n].Closed = 0;
        stamp = 1;
    }

    private float Guide(int n, int goal, int corridorStamp)
    {
        if (corridorStamp == 0) return Heuristic(n, goal);
        int k = state[n].Cluster;
        return Heuristic(n, towards[k]) + remain[k];
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(state[a].X - state[b].X), dz = Math.Abs(state[a].Z - state[b].Z);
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
            Route(start, near, from);
            points.Add(grid.Position(near));
            Straighten(corners);
            return NavMeshPathStatus.PathPartial;
        }
        int end = Route(start, goal, from);
        points.Add(end == goal ? to : grid.Position(end));
        Straighten(corners);
        return end == goal ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// Most nodes one search expands: links one way only (a drop) can leave a goal in the start's region
    /// unreachable all the same, and that must not cost a whole-map search either.
    /// </summary>
    public int MaxExpansions { get; set; } = 50_000;

    /// <summary>Nodes the last search expanded: what a path costs, for tests and benchmarks.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// The way from start toward goal as points from <paramref name="from"/>, each joined to the next by a checked
    /// straight line or a step of the grid: over the clusters first, then leg by leg between the centres of the
    /// clusters on the way, straight where the line is walkable and on the grid within the corridor where not.
    /// When a leg cannot be found so (links one way only), the grid search covers the whole corridor, then the
    /// whole grid. Returns the way's end (the goal, or the reached node nearest it), not yet in the points.
    /// </summary>
    private int Route(int start, int goal, Vector3 from)
    {
        points.Clear();
        points.Add(from);
        int expanded = 0;
        if (Corridor(grid.ClusterOf[start], grid.ClusterOf[goal], goal))
        {
            if (Legs(start, goal, ref expanded)) { LastExpanded = expanded; return goal; }
            points.RemoveRange(1, points.Count - 1);
            int end = Search(start, goal, clusterStamp, guided: true, ref expanded);
            if (end == goal || expanded >= MaxExpansions) { TurnPoints(includeFirst: true); return end; }
        }
        int reached = Search(start, goal, 0, guided: false, ref expanded);
        TurnPoints(includeFirst: true);
        return reached;
    }

    /// <summary>Adds the legs start → centre → … → centre → goal along the coarse path; false when one cannot be found.</summary>
    private bool Legs(int start, int goal, ref int expanded)
    {
        waypoints.Clear();
        waypoints.Add(goal);
        for (int k = clusterParent[grid.ClusterOf[goal]]; k >= 0 && clusterParent[k] >= 0; k = clusterParent[k]) waypoints.Add(grid.ClusterNode[k]);
        waypoints.Add(start);
        points.Add(grid.Position(start));
        for (int i = waypoints.Count - 1; i > 0; i--)
        {
            int u = waypoints[i], v = waypoints[i - 1];
            if (Walkable(grid.Position(u), grid.Position(v))) { points.Add(grid.Position(v)); continue; }
            if (Search(u, v, clusterStamp, guided: false, ref expanded) != v) return false;
            TurnPoints(includeFirst: false);
        }
        return true;
    }

    private readonly List<int> waypoints = new();

    /// <summary>Adds the nodes where the found grid path turns, and its last node (and its first).</summary>
    private void TurnPoints(bool includeFirst)
    {
        for (int i = includeFirst ? 0 : 1; i < nodes.Count; i++)
        {
            bool turn = i == 0 || i + 1 == nodes.Count;
            if (!turn)
            {
                int a = grid.ColumnOf[nodes[i - 1]], b = grid.ColumnOf[nodes[i]], c = grid.ColumnOf[nodes[i + 1]];
                turn = b - a != c - b;
            }
            if (turn) points.Add(grid.Position(nodes[i]));
        }
    }

    /// <summary>The coarse search's weight on the straight distance: 1, so the clusters chosen are the shortest way round (a greedier one picks the far side of a building).</summary>
    private const float CoarseWeight = 1.0f;

    /// <summary>A* over the clusters; marks the clusters of the coarse path and their neighbours. False when it finds no way.</summary>
    private bool Corridor(int from, int to, int goal)
    {
        if (++clusterStamp == int.MaxValue) { Array.Clear(clusterSeen); Array.Clear(clusterClosed); Array.Clear(corridor); clusterStamp = 1; }
        var centre = grid.ClusterCentre;
        int landmarks = grid.LandmarkCount;
        for (int l = 0; l < landmarks; l++)
        {
            goalFrom[l] = grid.LandmarkFrom[to * landmarks + l];
            goalTo[l] = grid.LandmarkTo[to * landmarks + l];
        }
        clusterHeap.Clear();
        clusterG[from] = 0f; clusterParent[from] = -1; clusterSeen[from] = clusterStamp;
        clusterHeap.Push(from, CoarseHeuristic(from, to));
        bool reached = false;
        while (clusterHeap.Count > 0)
        {
            int k = clusterHeap.Pop();
            if (clusterClosed[k] == clusterStamp) continue;
            clusterClosed[k] = clusterStamp;
            if (k == to) { reached = true; break; }
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
            {
                int m = grid.ClusterLinks[i];
                if (clusterClosed[m] == clusterStamp) continue;
                float cost = clusterG[k] + grid.ClusterLinkCost[i];
                if (clusterSeen[m] == clusterStamp && cost >= clusterG[m]) continue;
                clusterSeen[m] = clusterStamp; clusterG[m] = cost; clusterParent[m] = k;
                clusterHeap.Push(m, cost + CoarseHeuristic(m, to));
            }
        }
        if (!reached) return false;
        // From the goal back: each cluster of the path heads for the next one's centre (the last for the goal),
        // and so do its neighbours that no nearer part of the path took already.
        int next = goal;
        float left = 0f;
        for (int k = to; k >= 0; k = clusterParent[k])
        {
            Mark(k, next, left);
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
                if (corridor[grid.ClusterLinks[i]] != clusterStamp) Mark(grid.ClusterLinks[i], next, left);
            if (clusterParent[k] >= 0) left += Vector3.Distance(grid.Position(next), centre[k]) / grid.Cell * Weight;
            next = grid.ClusterNode[k];
        }
        return true;
    }

    // The goal's landmark distances, for the coarse search under way.
    private readonly float[] goalFrom, goalTo;

    /// <summary>
    /// A lower bound of the coarse distance from cluster k to the goal's: the straight line, or by way of a
    /// landmark (the goal is no nearer to a landmark than k's distance to it less k's distance to the goal, and
    /// the other way round), whichever is more.
    /// </summary>
    private float CoarseHeuristic(int k, int to)
    {
        float h = Vector3.Distance(grid.ClusterCentre[k], grid.ClusterCentre[to]) * CoarseWeight;
        int landmarks = grid.LandmarkCount, at = k * landmarks;
        for (int l = 0; l < landmarks; l++)
        {
            // An unknown way from a landmark to the goal bounds nothing; no way from k to a landmark the goal
            // leads to means no way from k to the goal.
            float viaFrom = goalFrom[l] - grid.LandmarkFrom[at + l], viaTo = grid.LandmarkTo[at + l] - goalTo[l];
            if (float.IsFinite(goalFrom[l]) && viaFrom > h) h = viaFrom;
            if (float.IsFinite(goalTo[l]) && viaTo > h) h = viaTo;
        }
        return h;
    }

    private void Mark(int cluster, int headFor, float leftFromThere)
    {
        corridor[cluster] = clusterStamp;
        towards[cluster] = headFor;
        remain[cluster] = leftFromThere;
    }

    /// <summary>
    /// A* from start toward goal, within the corridor marked with <paramref name="corridorStamp"/> (0: anywhere);
    /// fills the node path and returns its end (the goal, or the reached node nearest it).
    /// </summary>
    private int Search(int start, int goal, int corridorStamp, bool guided, ref int expanded)
    {
        NextStamp();
        heap.Clear();
        state[start].G = 0f; state[start].Parent = -1; state[start].Seen = stamp;
        int guide = guided ? corridorStamp : 0;
        heap.Push(start, Guide(start, goal, guide));
        int best = start;
        float bestH = Heuristic(start, goal);
        bool reached = false;
        while (heap.Count > 0 && expanded < MaxExpansions)
        {
            int n = heap.Pop();
            if (state[n].Closed == stamp) continue;
            state[n].Closed = stamp;
            expanded++;
            if (n == goal) { reached = true; break; }
            float h = Heuristic(n, goal);
            if (h < bestH) { bestH = h; best = n; }
            int baseLink = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = grid.Links[baseLink + d];
                if (m < 0 || state[m].Closed == stamp) continue;
                if (corridorStamp != 0 && corridor[state[m].Cluster] != corridorStamp) continue;
                float cost = state[n].G + NavGrid.StepCost(d);
                if (state[m].Seen == stamp && cost >= state[m].G) continue;
                state[m].Seen = stamp; state[m].G = cost; state[m].Parent = n;
                heap.Push(m, cost + Guide(m, goal, guide));
            }
        }
        LastExpanded = expanded;
        int end = reached ? goal : best;
        nodes.Clear();
        for (int n = end; n >= 0; n = state[n].Parent) nodes.Add(n);
        nodes.Reverse();
        return end;
    }

    /// <summary>
    /// Pulls the way's points straight: from each corner straight to the farthest point the straight line
    /// reaches. Every segment is then a checked straight line or a step along the grid between neighbouring
    /// points (the first and last node are among the points, since the ends lie anywhere in their cells).
    /// </summary>
    private void Straighten(List<Vector3> corners)
    {
        corners.Add(points[0]);
        int last = points.Count - 1, anchor = 0;
        while (anchor < last)
        {
            // The next point is always reachable; look farther in doubling steps, then halve back to the farthest.
            int ok = anchor + 1, bad = -1;
            for (int step = 2; ok < last; step *= 2)
            {
                int j = Math.Min(anchor + step, last);
                if (Walkable(points[anchor], points[j])) ok = j;
                else { bad = j; break; }
            }
            while (bad > ok + 1)
            {
                int mid = (ok + bad) / 2;
                if (Walkable(points[anchor], points[mid])) ok = mid; else bad = mid;
            }
            if (Vector3.DistanceSquared(corners[^1], points[ok]) > 1e-8f) corners.Add(points[ok]);
            anchor = ok;
        }
        if (corners.Count == 1) corners.Add(points[last]);
        // A way through the start cell's centre would send an agent that plans again each frame back to that
        // centre each time: it goes on from the nearest point of the next segment instead (the rest of that
        // segment is as clear as the whole).
        if (corners.Count >= 3 && points.Count > 1 && corners[1] == points[1])
        {
            Vector3 a = corners[1], b = corners[2], p = corners[0];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / len2, 0f, 1f) : 0f;
            if (t >= 1f) corners.RemoveAt(1);
            else corners[1] = Vector3.Lerp(a, b, t);
        }
    }

    /// <summary>
    /// Whether the straight line between two mesh points stays on walkable surfaces within a climb and keeps
    /// the agent's radius clear of obstacles. The line is followed column by column: a plain column (one linked
    /// surface, clear from every point of the cell) is crossed as it is, open ground is crossed in one step as
    /// far as it is known to go, and in any other column the line is sampled, each sample's clearance bound
    /// clearing the line as far as the next: the whole line is known clear, not only the samples.
    /// </summary>
    public bool Walkable(Vector3 a, Vector3 b)
    {
        float cell = grid.Cell, dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float ux = len > 0f ? dx / len : 0f, uz = len > 0f ? dz / len : 0f;
        float maxStep = cell * 0.5f, minStep = cell / 16f, r = grid.AgentRadius, margin = 1.5f * cell;
        int sx = Math.Sign(ux), sz = Math.Sign(uz);
        float y = a.Y;
        int plainAt = -1; // the plain column last crossed, whose surface y has not been read from yet
        for (float along = 0f; ; )
        {
            float t0 = len > 0f ? along / len : 1f;
            float x0 = a.X + dx * t0, z0 = a.Z + dz * t0;
            if (!grid.ColumnAt(x0, z0, out int cx, out int cz)) return false;
            // How far along the line crosses the next column border in x and in z, and from one to the next.
            float nextX = sx == 0 ? float.PositiveInfinity : along + (grid.Origin.X + (cx + (sx > 0 ? 1 : 0)) * cell - x0) / ux;
            float nextZ = sz == 0 ? float.PositiveInfinity : along + (grid.Origin.Y + (cz + (sz > 0 ? 1 : 0)) * cell - z0) / uz;
            float everyX = sx == 0 ? float.PositiveInfinity : cell / MathF.Abs(ux), everyZ = sz == 0 ? float.PositiveInfinity : cell / MathF.Abs(uz);
            float enter = along;
            while (true)
            {
                int c = cz * grid.Width + cx;
                float exit = MathF.Min(MathF.Min(nextX, nextZ), len);
                float reach = grid.PlainReach[c];
                if (reach >= 0f)
                {
                    // Plain columns link to all their neighbours: only one entered from elsewhere needs the climb checked.
                    if (plainAt < 0 && MathF.Abs(grid.Height[grid.FirstNode(c)] - y) > grid.Climb) return false;
                    plainAt = c;
                    // Every column within the reach (less the cells' extent at both ends) is open ground.
                    float across = enter + reach - margin;
                    if (exit < len && across > MathF.Max(exit, enter))
                    {
                        if (across < len) { along = across; break; }
                        // The rest of the line is plain. (Going on from the end itself would start there again
                        // whenever rounding puts the end a hair short of its column's border.)
                        if (!grid.ColumnAt(b.X, b.Z, out int ex, out int ez)) return false;
                        int e = grid.NodeNear(ex, ez, grid.Height[grid.FirstNode(c)], float.MaxValue);
                        return e >= 0 && MathF.Abs(grid.Height[e] - b.Y) <= grid.Climb;
                    }
                }
                else
                {
                    if (plainAt >= 0) { y = grid.Height[grid.FirstNode(plainAt)]; plainAt = -1; }
                    int n = grid.NodeNear(cx, cz, y, grid.Climb);
                    if (n < 0) return false;
                    y = grid.Height[n];
                    for (float s = enter; s < exit || s == enter; )
                    {
                        float t = len > 0f ? s / len : 1f;
                        float room = ClearanceAt(n, cx, cz, a.X + dx * t, a.Z + dz * t, r + maxStep) - r;
                        if (room < minStep && !float.IsPositiveInfinity(room)) return false;
                        s += MathF.Min(maxStep, room);
                    }
                }
                if (exit >= len)
                {
                    if (plainAt >= 0) y = grid.Height[grid.FirstNode(plainAt)];
                    return MathF.Abs(y - b.Y) <= grid.Climb;
                }
                if (nextX < nextZ) { cx += sx; enter = nextX; nextX += everyX; }
                else if (nextZ < nextX) { cz += sz; enter = nextZ; nextZ += everyZ; }
                else { cx += sx; cz += sz; enter = nextX; nextX += everyX; nextZ += everyZ; }
                if (cx < 0 || cz < 0 || cx >= grid.Width || cz >= grid.Depth) return false;
            }
        }
    }

    /// <summary>
    /// A lower bound of the obstacle clearance at (x, z) on node n's surface: each nearby node's clearance less
    /// the distance to it, the best of the node's column and the three columns on the point's side.
    /// </summary>
    private float ClearanceAt(int n, int cx, int cz, float x, float z, float enough)
    {
        float best = Bound(n, cx, cz, x, z);
        if (best >= enough) return best;
        float fx = (x - grid.Origin.X) / grid.Cell - cx - 0.5f, fz = (z - grid.Origin.Y) / grid.Cell - cz - 0.5f;
        int sx = fx >= 0f ? 1 : -1, sz = fz >= 0f ? 1 : -1;
        float h = grid.Height[n];
        int m = grid.NodeNear(cx + sx, cz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, cx + sx, cz, x, z));
        m = grid.NodeNear(cx, cz + sz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, cx, cz + sz, x, z));
        m = grid.NodeNear(cx + sx, cz + sz, h, grid.Climb);
        if (m >= 0) best = MathF.Max(best, Bound(m, cx + sx, cz + sz, x, z));
        return best;
    }

    /// <summary>Node's clearance less the distance from its column's centre (column cx, cz) to (x, z).</summary>
    private float Bound(int node, int cx, int cz, float x, float z)
    {
        float dx = grid.Origin.X + (cx + 0.5f) * grid.Cell - x, dz = grid.Origin.Y + (cz + 0.5f) * grid.Cell - z;
        return grid.Clearance[node] - MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Every node reachable from start within a path length, for picking random reachable points.</summary>
    public void Reachable(int start, float maxCost, List<int> into)
    {
        into.Clear();
        if (start < 0) return;
        NextStamp();
        heap.Clear();
        state[start].G = 0f; state[start].Seen = stamp;
        heap.Push(start, 0f);
        while (heap.Count > 0)
        {
            int n = heap.Pop();
            if (state[n].Closed == stamp) continue;
            state[n].Closed = stamp;
            into.Add(n);
            for (int d = 0; d < 8; d++)
            {
                int m = grid.Links[n * 8 + d];
                if (m < 0 || state[m].Closed == stamp) continue;
                float cost = state[n].G + NavGrid.StepCost(d);
                if (cost > maxCost || (state[m].Seen == stamp && cost >= state[m].G)) continue;
                state[m].Seen = stamp; state[m].G = cost;
                heap.Push(m, cost);
            }
        }
    }
}

/// <summary>A binary heap of (item, key) with the least key on top; its arrays grow and are kept.</summary>
internal sealed class MinHeap
{
    private int[] item = new int[256];
    private float[] key = new float[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int value, float k)
    {
        if (Count == item.Length) { Array.Resize(ref item, Count * 2); Array.Resize(ref key, Count * 2); }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (key[p] <= k) break;
            item[i] = item[p]; key[i] = key[p];
            i = p;
        }
        item[i] = value; key[i] = k;
    }

    public int Pop()
    {
        int top = item[0];
        int lastItem = item[--Count];
        float lastKey = key[Count];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= Count) break;
            if (c + 1 < Count && key[c + 1] < key[c]) c++;
            if (key[c] >= lastKey) break;
            item[i] = item[c]; key[i] = key[c];
            i = c;
        }
        if (Count > 0) { item[i] = lastItem; key[i] = lastKey; }
        return top;
    }
}
