using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>A* over a <see cref="NavGrid"/> with reusable buffers, and the pulling of the found path straight.</summary>
// The search and the pulling straight run from an agent's first path on, and every step while it chases: they are
// compiled fully at once instead of passing through the counting tiers, which hold back methods for as long as a
// game keeps running code it has not run before (seconds, while a match gets under way).
internal sealed class NavSearch
{
    private readonly NavGrid grid;
    /// <summary>What a search keeps per node, side by side: a step to a neighbour reads one place, not seven arrays.</summary>
    private struct NodeState
    {
        public float G;
        public int Parent;
        /// <summary>The search's stamp once reached, less it once expanded.</summary>
        public int Visit;
        public int X, Z, Cluster;
    }
    private readonly NodeState[] state;
    private int stamp;
    private readonly MinHeap heap = new();
    private readonly List<int> nodes = new();
    private readonly List<Vector3> points = new();
    // The coarse search over clusters, and the corridor of clusters the grid search may enter.
    /// <summary>What the coarse search keeps per cluster, side by side with the cluster's centre: one read a cluster.</summary>
    private struct ClusterState
    {
        public float G, H;
        public int Parent, HSeen;
        /// <summary>The search's stamp once reached, less it once expanded.</summary>
        public int Visit;
        public Vector3 Centre;
    }
    private readonly ClusterState[] cluster;
    // Within the corridor the grid search heads for the centre of the next cluster of the coarse path and
    // counts the coarse path's length from there on: it follows the corridor's bends instead of pressing
    // against them toward the goal. Side by side per cluster: a node's step reads one place.
    private struct CorridorMark
    {
        /// <summary>The coarse search's stamp while the cluster is in the corridor.</summary>
        public int Stamp;
        public int Towards;
        public float Remain;
    }
    private readonly CorridorMark[] corridor;
    private int clusterStamp;
    private readonly MinHeap clusterHeap = new();

    /// <param name="legsAhead">
    /// Finds the legs between every two linked cluster centres now, while the mesh is new, instead of when a path
    /// first needs them: a path's first call then pays for its coarse search and straightening only. (Off for
    /// tests that compare with legs found along the way.)
    /// </param>
    public NavSearch(NavGrid grid, bool legsAhead = true)
    {
        this.grid = grid;
        state = new NodeState[grid.NodeCount];
        cluster = new ClusterState[grid.ClusterCount];
        for (int k = 0; k < cluster.Length; k++) cluster[k].Centre = grid.ClusterCentre[k];
        corridor = new CorridorMark[grid.ClusterCount];
        int sightBits = Math.Clamp(BitOperations.Log2((uint)Math.Max(1, grid.ClusterLinks.Length)) + 2, 8, 16);
        sights = new SeenLine[1 << sightBits];
        sightShift = 64 - sightBits;
        Array.Fill(sights, new SeenLine { Pair = -1 });
        legs = new Leg[grid.ClusterLinks.Length];
        for (int i = 0; i < routes.Length; i++) routes[i].From = -1;
        legArea = new int[grid.ClusterCount];
        goalLandmark = new int[grid.LandmarkCount * 2];
        for (int n = 0; n < grid.NodeCount; n++)
        {
            state[n].X = grid.ColumnOf[n] % grid.Width;
            state[n].Z = grid.ColumnOf[n] / grid.Width;
            state[n].Cluster = grid.ClusterOf[n];
        }
        this.legsAhead = legsAhead;
        if (legsAhead) FindAllLegs();
    }

    private readonly bool legsAhead;

    /// <summary>
    /// Finds and keeps every leg between linked cluster centres as a path would: what a path finds along the way
    /// depends on nothing but the two centres (see <see cref="FindLeg"/>), so it is the same found now.
    /// </summary>
    private void FindAllLegs()
    {
        for (int k = 0; k < grid.ClusterCount; k++)
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
            {
                int m = grid.ClusterLinks[i];
                int u = grid.ClusterNode[k], v = grid.ClusterNode[m];
                if (Walkable(grid.Position(u), grid.Position(v))) { legs[i].Kind = LegStraight; continue; }
                // A search that looks beyond the two clusters' neighbours would not be kept: it stops there, and
                // a path searches that leg within its own corridor.
                int expanded = 0;
                if (Search(u, v, 0, guided: false, ref expanded, MarkLegArea(k, m), out bool strayed, stopAtStray: true) != v || strayed)
                {
                    legs[i].Kind = LegSearched;
                    continue;
                }
                int first = legTurns.Count;
                for (int n = 1; n + 1 < nodes.Count; n++)
                    if (Turns(n)) legTurns.Add((nodes[n], grid.Position(nodes[n])));
                legs[i] = new Leg { Kind = LegKept, First = first, Count = legTurns.Count - first, Expanded = expanded };
            }
    }

    /// <summary>
    /// Octile distance, weighted a little above the true distance: the search heads for the goal instead of
    /// widening through every tie of the grid. The path may be a little longer than the shortest, which the
    /// pulling straight takes out again; it is never more than the weight times the shortest.
    /// </summary>
    public float Weight
    {
        get => weight;
        set
        {
            // The kept legs were found with the old weight.
            weight = value;
            Array.Clear(legs);
            legTurns.Clear();
            if (legsAhead) FindAllLegs();
        }
    }
    private float weight = 1.5f;

    private void NextStamp()
    {
        if (++stamp < int.MaxValue) return;
        for (int n = 0; n < state.Length; n++) state[n].Visit = 0;
        stamp = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Guide(int n, int goal, int corridorStamp)
    {
        if (corridorStamp == 0) return Heuristic(n, goal);
        int k = state[n].Cluster;
        ref var mark = ref corridor[k];
        return Heuristic(n, mark.Towards) + mark.Remain;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NavMeshPathStatus Find(int start, int goal, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (start < 0 || goal < 0) return NavMeshPathStatus.PathInvalid;
        // Known unreachable (a roof, a vehicle): search to the reachable point nearest the goal instead of
        // exploring the whole region to find that out.
        bool elsewhere = grid.Region[start] != grid.Region[goal];
        int target = elsewhere ? grid.NearestInRegion(grid.Region[start], to) : goal;
        Vector3 end = elsewhere ? grid.Position(target) : to;
        int expanded = 0, reached = target;
        corridorFound = Corridor(grid.ClusterOf[start], grid.ClusterOf[target], target);
        if (corridorFound) Waypoints(start, target, from, end);
        if (!corridorFound || !Straighten(corners, ref expanded))
        {
            corners.Clear();
            reached = Route(start, target, from, ref expanded);
            Point(reached == target ? end : grid.Position(reached), -1, known: true);
            Straighten(corners, ref expanded);
        }
        LastExpanded = expanded;
        return !elsewhere && reached == goal ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// Most nodes one search expands: links one way only (a drop) can leave a goal in the start's region
    /// unreachable all the same, and that must not cost a whole-map search either.
    /// </summary>
    public int MaxExpansions { get; set; } = 50_000;

    /// <summary>Nodes the last path's searches expanded: what a path costs, for tests and benchmarks.</summary>
    public int LastExpanded { get; private set; }

    // The way as points: each point's node (-1 for the two ends off the grid) and whether the way from the point
    // before is known: a checked straight line or steps of the grid. Legs between the centres of the coarse path
    // are left unknown until the pulling straight needs them.
    private readonly List<int> pointNode = new();
    private readonly List<bool> pointKnown = new();

    private void Point(Vector3 at, int node, bool known)
    {
        points.Add(at);
        pointNode.Add(node);
        pointKnown.Add(known);
    }

    private void ClearPoints(Vector3 from)
    {
        points.Clear(); pointNode.Clear(); pointKnown.Clear();
        Point(from, -1, known: true);
    }

    /// <summary>The way from → start → the centres of the clusters of the coarse path → target → end, its legs unknown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Waypoints(int start, int target, Vector3 from, Vector3 end)
    {
        ClearPoints(from);
        Point(grid.Position(start), start, known: true);
        waypoints.Clear();
        for (int k = cluster[grid.ClusterOf[target]].Parent; k >= 0 && cluster[k].Parent >= 0; k = cluster[k].Parent) waypoints.Add(k);
        for (int i = waypoints.Count - 1; i >= 0; i--) Point(grid.ClusterCentre[waypoints[i]], grid.ClusterNode[waypoints[i]], known: false);
        Point(grid.Position(target), target, known: false);
        Point(end, -1, known: true);
    }

    private readonly List<int> waypoints = new();   // the clusters of the coarse path between the ends' own
    private bool corridorFound;

    /// <summary>
    /// The way from start toward goal on the grid, as points from <paramref name="from"/>, when the legs along the
    /// coarse path cannot all be found (links one way only): the grid search covers the whole corridor, then the
    /// whole grid. Returns the way's end (the goal, or the reached node nearest it), not yet in the points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Route(int start, int goal, Vector3 from, ref int expanded)
    {
        ClearPoints(from);
        if (corridorFound)
        {
            int end = Search(start, goal, clusterStamp, guided: true, ref expanded);
            if (end == goal || expanded >= MaxExpansions) { TurnPoints(first: 0); return end; }
        }
        int reached = Search(start, goal, 0, guided: false, ref expanded);
        TurnPoints(first: 0);
        return reached;
    }

    /// <summary>Makes the way from point i to the next known: a straight line where walkable, else the grid within the corridor. False when neither is found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Resolve(int i, ref int expanded)
    {
        if (pointKnown[i + 1]) return true;
        pointKnown[i + 1] = true;
        int u = pointNode[i], v = pointNode[i + 1];
        int link = LegLink(u, v);
        if (link < 0) return FindLeg(i, u, v, ref expanded, -1, straight: true);
        ref var leg = ref legs[link];
        if (leg.Kind == LegStraight) return true;
        // A kept way is the search's own answer as long as the search would not run out of expansions on the way.
        if (leg.Kind == LegKept && expanded + leg.Expanded <= MaxExpansions)
        {
            expanded += leg.Expanded;
            for (int t = 0; t < leg.Count; t++)
            {
                var (node, at) = legTurns[leg.First + t];
                InsertTurn(i + 1 + t, node, at);
            }
            return true;
        }
        return leg.Kind == LegUnknown ? FindLeg(i, u, v, ref expanded, link, straight: true) : FindLeg(i, u, v, ref expanded, -1, straight: false);
    }

    /// <summary>
    /// The way from point i to the next: a straight line where walkable (unless known not to be), else the grid
    /// within the corridor; with <paramref name="link"/>, kept for that cluster link when it depends on nothing
    /// but the two clusters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FindLeg(int i, int u, int v, ref int expanded, int link, bool straight)
    {
        if (straight && Sight(i, i + 1))
        {
            if (link >= 0) legs[link].Kind = LegStraight;
            return true;
        }
        int within = link < 0 ? 0 : MarkLegArea(grid.ClusterOf[u], grid.ClusterOf[v]);
        int before = expanded;
        if (Search(u, v, clusterStamp, guided: false, ref expanded, within, out bool strayed) != v)
        {
            if (link >= 0) legs[link].Kind = LegSearched;
            return false;
        }
        // The grid path's turns go in between; its ends are the two points already.
        bool keep = link >= 0 && !strayed;
        int first = legTurns.Count, at = i + 1;
        for (int n = 1; n + 1 < nodes.Count; n++)
            if (Turns(n))
            {
                var position = grid.Position(nodes[n]);
                InsertTurn(at++, nodes[n], position);
                if (keep) legTurns.Add((nodes[n], position));
            }
        if (link >= 0) legs[link] = keep ? new Leg { Kind = LegKept, First = first, Count = at - (i + 1), Expanded = expanded - before } : new Leg { Kind = LegSearched };
        return true;
    }

    private void InsertTurn(int at, int node, Vector3 position)
    {
        points.Insert(at, position);
        pointNode.Insert(at, node);
        pointKnown.Insert(at, true);
    }

    /// <summary>The cluster link from u's cluster to v's when both are their clusters' centres, else -1.</summary>
    private int LegLink(int u, int v)
    {
        if (u < 0 || v < 0) return -1;
        int k = grid.ClusterOf[u], m = grid.ClusterOf[v];
        if (grid.ClusterNode[k] != u || grid.ClusterNode[m] != v) return -1;
        for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
            if (grid.ClusterLinks[i] == m) return i;
        return -1;
    }

    /// <summary>
    /// Marks two clusters and their neighbours: a corridor holds them whenever the two follow each other on its
    /// coarse path, so a search between their centres that looks at nothing else finds the same way in any
    /// corridor that leg is part of.
    /// </summary>
    private int MarkLegArea(int k, int m)
    {
        if (++legStamp == int.MaxValue) { Array.Clear(legArea); legStamp = 1; }
        MarkAround(k);
        MarkAround(m);
        return legStamp;
    }

    private void MarkAround(int k)
    {
        legArea[k] = legStamp;
        for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++) legArea[grid.ClusterLinks[i]] = legStamp;
    }

    // What is known of the leg between the centres of two linked clusters, per cluster link: nothing yet, that
    // the straight line is walkable, the grid way's turns (a range of legTurns, and the expansions it took), or
    // only that the straight line is not walkable (the grid way looked beyond the two clusters' neighbours, or
    // found none). The mesh never changes under a search (a new mesh gets a new one), so what is kept stays true.
    private const byte LegUnknown = 0, LegStraight = 1, LegKept = 2, LegSearched = 3;
    private struct Leg
    {
        public byte Kind;
        public int First, Count, Expanded;
    }
    private readonly Leg[] legs;
    // Each turn's node and position: a path inserting a kept leg's turns reads them here, not from the mesh's nodes
    // all over the map.
    private readonly List<(int Node, Vector3 At)> legTurns = new();
    private readonly int[] legArea;
    private int legStamp;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Turns(int i)
    {
        if (i == 0 || i + 1 == nodes.Count) return true;
        int a = grid.ColumnOf[nodes[i - 1]], b = grid.ColumnOf[nodes[i]], c = grid.ColumnOf[nodes[i + 1]];
        return b - a != c - b;
    }

    /// <summary>Adds the nodes where the found grid path turns, and its ends, from node <paramref name="first"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TurnPoints(int first)
    {
        for (int i = first; i < nodes.Count; i++)
            if (Turns(i)) Point(grid.Position(nodes[i]), nodes[i], known: true);
    }

    /// <summary>
    /// The coarse search's weight on its bound: a hair over 1, which only breaks ties toward the goal, so the
    /// clusters chosen are the shortest way round. (A greedier search picked the far side of a building; one
    /// 5 % greedy changed a mission's enemies' ways enough that its scripted run no longer came to an end.)
    /// </summary>
    private const float CoarseWeight = 1.001f;

    /// <summary>A* over the clusters; marks the clusters of the coarse path and their neighbours. False when it finds no way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Corridor(int from, int to, int goal)
    {
        NextClusterStamp();
        var centre = grid.ClusterCentre;
        ref var kept = ref routes[((from * 0x9E3779B1u) ^ (uint)to) % (uint)routes.Length];
        if (kept.From == from && kept.To == to)
        {
            if (!kept.Reached) return false;
            // The clusters of the kept path, each the parent of the one before it.
            var path = kept.Path!;
            for (int i = 0; i < path.Count; i++) cluster[path[i]].Parent = i + 1 < path.Count ? path[i + 1] : -1;
        }
        else if (!CoarseSearch(from, to, ref kept)) return false;
        // From the goal back: each cluster of the path heads for the next one's centre (the last for the goal),
        // and so do its neighbours that no nearer part of the path took already.
        int next = goal;
        Vector3 nextAt = grid.Position(goal);   // a centre's position is its node's
        float left = 0f;
        for (int k = to; k >= 0; k = cluster[k].Parent)
        {
            Mark(k, next, left);
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
                if (corridor[grid.ClusterLinks[i]].Stamp != clusterStamp) Mark(grid.ClusterLinks[i], next, left);
            if (cluster[k].Parent >= 0) left += Vector3.Distance(nextAt, centre[k]) / grid.Cell * Weight;
            next = grid.ClusterNode[k];
            nextAt = centre[k];
        }
        return true;
    }

    /// <summary>
    /// The coarse paths found last, a few kept by their two clusters: an agent that plans again as it or its
    /// target moves mostly plans between the same two clusters, and the coarse path between them depends on
    /// nothing else (the goal node only decides where the last cluster heads for).
    /// </summary>
    private struct KeptRoute
    {
        public int From, To;
        public bool Reached;
        /// <summary>The path's clusters from the goal's back to the start's.</summary>
        public List<int>? Path;
    }
    private readonly KeptRoute[] routes = new KeptRoute[64];

    /// <summary>The A* over the clusters, its path kept in <paramref name="kept"/>; false when it finds no way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CoarseSearch(int from, int to, ref KeptRoute kept)
    {
        AimAt(to);
        kept.Path ??= new List<int>();
        if (goalDistances >= 0 && Descend(from, to, kept.Path))
        {
            kept.From = from; kept.To = to; kept.Reached = true;
            return true;
        }
        clusterHeap.Clear();
        bool reached = false;
        cluster[from].G = 0f; cluster[from].Parent = -1; cluster[from].Visit = clusterStamp;
        clusterHeap.Push(from, CoarseHeuristic(from, to));
        while (clusterHeap.Count > 0)
        {
            int k = clusterHeap.Pop();
            if (cluster[k].Visit == -clusterStamp) continue;
            cluster[k].Visit = -clusterStamp;
            if (k == to) { reached = true; break; }
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
            {
                int m = grid.ClusterLinks[i];
                ref var c = ref cluster[m];
                if (c.Visit == -clusterStamp) continue;
                float cost = cluster[k].G + grid.ClusterLinkCost[i];
                if (c.Visit == clusterStamp && cost >= c.G) continue;
                c.Visit = clusterStamp; c.G = cost; c.Parent = k;
                clusterHeap.Push(m, cost + CoarseHeuristic(m, to));
            }
        }
        kept.From = from; kept.To = to; kept.Reached = reached;
        kept.Path ??= new List<int>();
        kept.Path.Clear();
        if (reached)
            for (int k = to; k >= 0; k = cluster[k].Parent) kept.Path.Add(k);
        return reached;
    }

    /// <summary>
    /// With the mesh's distance table: from the start's cluster, each step to the linked cluster whose link and
    /// distance on to the goal add up least, a shortest way but for the rounding of the distances, found without
    /// a search. Fills the path from the goal's cluster back to the start's, each cluster the parent of the one
    /// before it. False (the path left empty) when the goal cannot be reached or a step would come no nearer to it
    /// (links shorter than a unit), for the search to decide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Descend(int from, int to, List<int> path)
    {
        var table = grid.ClusterDistance!;
        // The goal's row is asked for from end to end first: the loads stream in together, and the steps after
        // find their distances at hand instead of waiting on each in turn.
        CacheHints.Prefetch(new ReadOnlySpan<ushort>(table, goalDistances, grid.ClusterCount));
        path.Clear();
        int k = from, left = table[goalDistances + from];
        if (left == NavGrid.NoWay) return false;
        path.Add(from);
        while (k != to)
        {
            int best = -1;
            float bestWay = float.PositiveInfinity;
            for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
            {
                int m = grid.ClusterLinks[i], d = table[goalDistances + m];
                if (d == NavGrid.NoWay) continue;
                float way = grid.ClusterLinkCost[i] + d * NavGrid.LandmarkUnit;
                if (way < bestWay) { bestWay = way; best = m; }
            }
            if (best < 0 || table[goalDistances + best] >= left) { path.Clear(); return false; }
            k = best;
            left = table[goalDistances + k];
            path.Add(k);
        }
        path.Reverse();
        for (int i = 0; i < path.Count; i++) cluster[path[i]].Parent = i + 1 < path.Count ? path[i + 1] : -1;
        return true;
    }

    private void NextClusterStamp()
    {
        if (++clusterStamp < int.MaxValue) return;
        for (int k = 0; k < cluster.Length; k++) cluster[k].Visit = cluster[k].HSeen = 0;
        Array.Clear(corridor);
        clusterStamp = 1;
    }

    /// <summary>Readies the coarse bound for the goal cluster <paramref name="to"/>: its landmark distances and centre.</summary>
    private void AimAt(int to)
    {
        int landmarks = grid.LandmarkCount;
        // An unknown way from a landmark to the goal bounds nothing, and neither does one from the goal to a
        // landmark: both bounds come out below zero, never the larger. The way back is kept negated, so that
        // both bounds of a landmark are the same sum (see CoarseHeuristic).
        for (int l = 0; l < landmarks; l++)
        {
            int away = grid.Landmark[(to * landmarks + l) * 2], back = grid.Landmark[(to * landmarks + l) * 2 + 1];
            goalLandmark[l * 2] = away == NavGrid.NoWay ? -NavGrid.NoWay : away;
            goalLandmark[l * 2 + 1] = -(back == NavGrid.NoWay ? 2 * NavGrid.NoWay : back);
        }
        goalCentre = grid.ClusterCentre[to];
        goalDistances = grid.ClusterDistance is null ? -1 : to * grid.ClusterCount;
    }

    /// <summary>The coarse search's bound from cluster k to cluster <paramref name="to"/>, on its own (for tests).</summary>
    internal float CoarseBound(int k, int to)
    {
        NextClusterStamp();
        AimAt(to);
        return CoarseHeuristic(k, to);
    }

    // The goal's landmark distances, for the coarse search under way.
    private readonly int[] goalLandmark;
    private Vector3 goalCentre;
    // Where the goal's row of the mesh's distance table starts, when it has one (-1 otherwise).
    private int goalDistances = -1;

    /// <summary>
    /// A lower bound of the coarse distance from cluster k to the goal's: the straight line, or by way of a
    /// landmark (the goal is no nearer to a landmark than k's distance to it less k's distance to the goal, and
    /// the other way round), whichever is more.
    /// </summary>
    private static readonly Vector128<int> AwayNegated = Vector128.Create(-1, 0, -1, 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float CoarseHeuristic(int k, int to)
    {
        if (goalDistances >= 0)
        {
            // The distance itself, or a little under (its links' lengths rounded down to whole units).
            ushort d = grid.ClusterDistance![goalDistances + k];
            return d == NavGrid.NoWay ? float.PositiveInfinity : d * NavGrid.LandmarkUnit * CoarseWeight;
        }
        ref var c = ref cluster[k];
        if (c.HSeen == clusterStamp) return c.H;
        int count = grid.LandmarkCount * 2;
        var row = new ReadOnlySpan<ushort>(grid.Landmark, k * count, count);
        var goalRow = new ReadOnlySpan<int>(goalLandmark, 0, count);
        // The goal is no nearer a landmark than k is less k's way to the goal, and the same way back. (No way
        // from k to a landmark the goal reaches means no way from k to the goal: a bound past any path.) Away
        // and back alternate, so each bound is the goal's (the way back negated) plus k's, negated on the way
        // away: eight at a time in whole integers, the same as one by one.
        var best = Vector128<int>.Zero;
        ref ushort rowAt = ref MemoryMarshal.GetReference(row);
        ref int goalAt = ref MemoryMarshal.GetReference(goalRow);
        int l = 0;
        for (; l + 8 <= count; l += 8)
        {
            var (lo, hi) = Vector128.Widen(Vector128.LoadUnsafe(ref rowAt, (nuint)l));
            best = Vector128.Max(best, Vector128.LoadUnsafe(ref goalAt, (nuint)l) + ((lo.AsInt32() ^ AwayNegated) - AwayNegated));
            best = Vector128.Max(best, Vector128.LoadUnsafe(ref goalAt, (nuint)(l + 4)) + ((hi.AsInt32() ^ AwayNegated) - AwayNegated));
        }
        int via = Math.Max(Math.Max(best[0], best[1]), Math.Max(best[2], best[3]));
        for (; l < count; l += 2) via = Math.Max(via, Math.Max(goalRow[l] - row[l], goalRow[l + 1] + row[l + 1]));
        // Each distance is rounded to the nearest unit: the bound may be a unit over, well within the tie-break.
        float h = MathF.Max(Vector3.Distance(c.Centre, goalCentre), via * NavGrid.LandmarkUnit);
        c.HSeen = clusterStamp;
        return c.H = h * CoarseWeight;
    }

    private void Mark(int k, int headFor, float leftFromThere)
    {
        corridor[k] = new CorridorMark { Stamp = clusterStamp, Towards = headFor, Remain = leftFromThere };
    }

    /// <summary>
    /// A* from start toward goal, within the corridor marked with <paramref name="corridorStamp"/> (0: anywhere);
    /// fills the node path and returns its end (the goal, or the reached node nearest it).
    /// </summary>
    private int Search(int start, int goal, int corridorStamp, bool guided, ref int expanded) => Search(start, goal, corridorStamp, guided, ref expanded, 0, out _);

    /// <summary>
    /// The search as above; with <paramref name="within"/>, also tells whether it looked at a node of a cluster
    /// not marked with that stamp in <see cref="legArea"/>: one that did not depends on no other cluster's place
    /// in the corridor. With <paramref name="stopAtStray"/> it gives up (-1) as soon as it strays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int start, int goal, int corridorStamp, bool guided, ref int expanded, int within, out bool strayed, bool stopAtStray = false)
    {
        strayed = false;
        NextStamp();
        heap.Clear();
        state[start].G = 0f; state[start].Parent = -1; state[start].Visit = stamp;
        int guide = guided ? corridorStamp : 0;
        heap.Push(start, Guide(start, goal, guide));
        int best = start;
        float bestH = Heuristic(start, goal);
        bool reached = false;
        while (heap.Count > 0 && expanded < MaxExpansions)
        {
            int n = heap.Pop();
            if (state[n].Visit == -stamp) continue;
            state[n].Visit = -stamp;
            expanded++;
            if (n == goal) { reached = true; break; }
            float h = Heuristic(n, goal);
            if (h < bestH) { bestH = h; best = n; }
            int baseLink = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = grid.Links[baseLink + d];
                if (m < 0 || state[m].Visit == -stamp) continue;
                if (within != 0 && legArea[state[m].Cluster] != within)
                {
                    strayed = true;
                    if (stopAtStray) { nodes.Clear(); return -1; }
                }
                if (corridorStamp != 0 && corridor[state[m].Cluster].Stamp != corridorStamp) continue;
                float cost = state[n].G + NavGrid.StepCost(d);
                if (state[m].Visit == stamp && cost >= state[m].G) continue;
                state[m].Visit = stamp; state[m].G = cost; state[m].Parent = n;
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
    /// points (the first and last node are among the points, since the ends lie anywhere in their cells). A leg
    /// still unknown is found when a corner needs it: the way on from the corner, or from the farthest point in
    /// sight, whose grid turns may be in sight too. False when a leg cannot be found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Straighten(List<Vector3> corners, ref int expanded)
    {
        corners.Add(points[0]);
        int anchor = 0;
        while (anchor < points.Count - 1)
        {
            // The next point is reachable; look farther in doubling steps, then halve back to the farthest.
            if (!Resolve(anchor, ref expanded)) return false;
            int last = points.Count - 1, ok = anchor + 1, bad = -1;
            for (int step = 2; ok < last; step *= 2)
            {
                int j = Math.Min(anchor + step, last);
                if (Sight(anchor, j)) ok = j;
                else { bad = j; break; }
            }
            while (true)
            {
                while (bad > ok + 1)
                {
                    int mid = (ok + bad) / 2;
                    if (Sight(anchor, mid)) ok = mid; else bad = mid;
                }
                if (bad < 0 || pointKnown[ok + 1]) break;
                int count = points.Count;
                if (!Resolve(ok, ref expanded)) return false;
                if (points.Count == count) break;
                bad += points.Count - count;
            }
            if (Vector3.DistanceSquared(corners[^1], points[ok]) > 1e-8f) corners.Add(points[ok]);
            anchor = ok;
        }
        if (corners.Count == 1) corners.Add(points[^1]);
        // A way through the start cell's centre would send an agent that plans again each frame back to that
        // centre each time: it goes on from the nearest point of the next segment instead (the rest of that
        // segment is as clear as the whole).
        if (corners.Count >= 3 && points.Count > 1 && corners[1] == points[1])
        {
            Vector3 a = corners[1], b = corners[2], p = corners[0];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / len2, 0f, 1f) : 0f;
            var on = Vector3.Lerp(a, b, t);
            // From a start on the segment itself (an agent walking it) the way on is the rest of it.
            float offX = on.X - p.X, offZ = on.Z - p.Z;
            if (t >= 1f || offX * offX + offZ * offZ <= 1e-10f) corners.RemoveAt(1);
            else corners[1] = on;
        }
        return true;
    }

    /// <summary>
    /// Whether the straight line from point i of the way to point j is walkable. Between two nodes' centres the
    /// answer is kept, by the two nodes: paths through the same parts of the map look from the same corners to the
    /// same centres again (a quarter of a new path's looks, on a large map), and a line between two given points
    /// is walkable or not for as long as the mesh lasts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Sight(int i, int j)
    {
        int u = pointNode[i], v = pointNode[j];
        if (u < 0 || v < 0) return Walkable(points[i], points[j]);
        long pair = (long)u << 32 | (uint)v;
        ref var seen = ref sights[(int)((ulong)(pair * -7046029254386353131L) >> sightShift)];
        if (seen.Pair == pair) return seen.Walkable;
        bool walkable = Walkable(points[i], points[j]);
        seen = new SeenLine { Pair = pair, Walkable = walkable };
        return walkable;
    }

    private struct SeenLine
    {
        /// <summary>The two nodes (the first in the high half), -1 for none yet.</summary>
        public long Pair;
        public bool Walkable;
    }
    // A place per pair of nodes by a hash of the two, the newer line taking the place of the older: a few lines
    // per cluster link, up to 64 Ki of them.
    private readonly SeenLine[] sights;
    private readonly int sightShift;

    /// <summary>
    /// Where an agent's step of <paramref name="by"/> across the floor from <paramref name="from"/> lands (on the surface
    /// within a climb of its feet), where that straight line is <see cref="Walkable"/>: the one test of a step an agent
    /// takes aside from its path, steering round another or stepping out of one.
    /// </summary>
    public bool StepAcross(Vector3 from, Vector2 by, out Vector3 to)
    {
        to = new Vector3(from.X + by.X, from.Y, from.Z + by.Y);
        if (!grid.SurfaceUnder(to, from.Y, out float ground)) return false;
        to.Y = ground;
        return Walkable(from, to);
    }

    /// <summary>
    /// Whether the straight line between two mesh points stays on walkable surfaces within a climb and keeps
    /// the agent's radius clear of obstacles. The line is followed column by column: a plain column (one linked
    /// surface, clear from every point of the cell) is crossed as it is, open ground is crossed in one step as
    /// far as it is known to go, and in any other column the line is sampled, each sample's clearance bound
    /// clearing the line as far as the next: the whole line is known clear, not only the samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Walkable(Vector3 a, Vector3 b)
    {
        var g = grid;
        float cell = g.Cell, dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float ux = len > 0f ? dx / len : 0f, uz = len > 0f ? dz / len : 0f;
        float minStep = cell / 16f, r = g.AgentRadius, margin = 1.5f * cell, climb = g.Climb;
        int sx = Math.Sign(ux), sz = Math.Sign(uz), width = g.Width, depth = g.Depth;
        // How far along the line one column border in x (in z) is from the next.
        float overX = sx == 0 ? 0f : 1f / ux, overZ = sz == 0 ? 0f : 1f / uz;
        float everyX = sx == 0 ? float.PositiveInfinity : cell * MathF.Abs(overX), everyZ = sz == 0 ? float.PositiveInfinity : cell * MathF.Abs(overZ);
        byte[] plainReach = g.PlainReach;
        float[] height = g.Height;
        float y = a.Y;
        int plainAt = -1; // the plain column last crossed, whose surface y has not been read from yet
        for (float along = 0f; ; )
        {
            float t0 = len > 0f ? along / len : 1f;
            float x0 = a.X + dx * t0, z0 = a.Z + dz * t0;
            if (!g.ColumnAt(x0, z0, out int cx, out int cz)) return false;
            // How far along the line crosses the next column border in x and in z.
            float nextX = sx == 0 ? float.PositiveInfinity : along + (g.Origin.X + (cx + (sx > 0 ? 1 : 0)) * cell - x0) * overX;
            float nextZ = sz == 0 ? float.PositiveInfinity : along + (g.Origin.Y + (cz + (sz > 0 ? 1 : 0)) * cell - z0) * overZ;
            float enter = along;
            while (true)
            {
                int c = cz * width + cx;
                float exit = MathF.Min(MathF.Min(nextX, nextZ), len);
                int code = plainReach[g.PlainAt(cx, cz)];
                if (code != 0)
                {
                    // Plain columns link to all their neighbours: only one entered from elsewhere needs the climb checked.
                    if (plainAt < 0 && MathF.Abs(height[g.FirstNode(c)] - y) > climb) return false;
                    plainAt = c;
                    // Every column the line meets within the reach (less the cells' extent at both ends) is plain too.
                    float across = enter + (code - 1) * cell - margin;
                    if (exit < len && across > MathF.Max(exit, enter))
                    {
                        if (across < len) { along = across; break; }
                        // The rest of the line is plain. (Going on from the end itself would start there again
                        // whenever rounding puts the end a hair short of its column's border.)
                        if (!g.ColumnAt(b.X, b.Z, out int ex, out int ez)) return false;
                        int e = g.NodeNear(ex, ez, height[g.FirstNode(c)], float.MaxValue);
                        return e >= 0 && MathF.Abs(height[e] - b.Y) <= climb;
                    }
                }
                else
                {
                    if (plainAt >= 0) { y = height[g.FirstNode(plainAt)]; plainAt = -1; }
                    int n = g.NodeNear(cx, cz, y, climb);
                    if (n < 0) return false;
                    y = height[n];
                    // Samples from where the line enters the column, each as far on as its clearance clears.
                    for (float s = enter; ; )
                    {
                        float t = len > 0f ? s / len : 1f;
                        float room = ClearanceAt(n, cx, cz, a.X + dx * t, a.Z + dz * t, r + (exit - s)) - r;
                        if (room < minStep && !float.IsPositiveInfinity(room)) return false;
                        s += room;
                        if (!(s < exit)) break;
                    }
                }
                if (exit >= len)
                {
                    if (plainAt >= 0) y = height[g.FirstNode(plainAt)];
                    return MathF.Abs(y - b.Y) <= climb;
                }
                if (nextX < nextZ) { cx += sx; enter = nextX; nextX += everyX; }
                else if (nextZ < nextX) { cz += sz; enter = nextZ; nextZ += everyZ; }
                else { cx += sx; cz += sz; enter = nextX; nextX += everyX; nextZ += everyZ; }
                if (cx < 0 || cz < 0 || cx >= width || cz >= depth) return false;
            }
        }
    }

    /// <summary>
    /// A lower bound of the obstacle clearance at (x, z) on node n's surface: each nearby node's clearance less
    /// the distance to it, the best of the node's column and the three columns on the point's side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float ClearanceAt(int n, int cx, int cz, float x, float z, float enough)
    {
        float best = Bound(n, cx, cz, x, z);
        if (best >= enough) return best;
        float fx = grid.InCells(x - grid.Origin.X) - cx - 0.5f, fz = grid.InCells(z - grid.Origin.Y) - cz - 0.5f;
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
        state[start].G = 0f; state[start].Visit = stamp;
        heap.Push(start, 0f);
        while (heap.Count > 0)
        {
            int n = heap.Pop();
            if (state[n].Visit == -stamp) continue;
            state[n].Visit = -stamp;
            into.Add(n);
            for (int d = 0; d < 8; d++)
            {
                int m = grid.Links[n * 8 + d];
                if (m < 0 || state[m].Visit == -stamp) continue;
                float cost = state[n].G + NavGrid.StepCost(d);
                if (cost > maxCost || (state[m].Visit == stamp && cost >= state[m].G)) continue;
                state[m].Visit = stamp; state[m].G = cost;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
