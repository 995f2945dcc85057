using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>Receives the leaves a tree query reaches.</summary>
internal interface ITreeVisitor
{
    /// <summary>Return false to stop the query.</summary>
    bool Visit(Collider item);
}

/// <summary>Receives the leaves a ray reaches; returns the new ray length (shorter once something was hit).</summary>
internal interface IRayVisitor
{
    float Visit(Collider item, float maxT);
}

/// <summary>
/// The broad phase: a balanced tree of loose boxes around the colliders, so a query visits only the
/// branches its ray or box touches. Leaves keep a margin so small moves need no tree update.
/// </summary>
internal sealed class AabbTree
{
    // A node's box and children side by side, what the query loops read; the rest in arrays of their own.
    private struct Node
    {
        public Aabb Box;
        public int Child1, Child2;
    }

    // The update paths run hundreds of times a frame from the first frame on: they are compiled fully at once,
    // not first in the slow counting tiers (their few calls are not virtual, so profile-guided tiers add nothing).
    private Node[] nodes = new Node[64];
    private int[] parents = new int[64], heights = new int[64];
    private Collider?[] items = new Collider?[64];
    private int root = -1, freeList = -1, nodeCount;
    // Which branches hold a trigger collider, for queries that want only those: kept up along the path of each
    // insertion, removal and flag change, and worked out afresh on the first such query after a rebuild.
    private bool[] triggerBelow = new bool[64];
    private bool triggerFlagsStale = true;
    /// <summary>Whether a leaf box with a NaN was ever put in the tree (from an overflowing shape), so branches may hold one.</summary>
    private bool anyUnordered;
    public float Margin { get; set; } = 0.05f;
    public int Count { get; private set; }

    public AabbTree()
    {
        for (int i = 0; i < parents.Length; i++) { parents[i] = i + 1 < parents.Length ? i + 1 : -1; heights[i] = -1; }
        freeList = 0;
    }

    private int Allocate()
    {
        if (freeList < 0)
        {
            int old = parents.Length, size = old * 2;
            Array.Resize(ref nodes, size); Array.Resize(ref parents, size);
            Array.Resize(ref heights, size); Array.Resize(ref items, size);
            Array.Resize(ref triggerBelow, size);
            for (int i = old; i < size; i++) { parents[i] = i + 1 < size ? i + 1 : -1; heights[i] = -1; }
            freeList = old;
        }
        int id = freeList;
        freeList = parents[id];
        parents[id] = -1; nodes[id].Child1 = -1; nodes[id].Child2 = -1; heights[id] = 0; items[id] = null; nodes[id].Box = default;
        nodeCount++;
        return id;
    }

    private void Free(int id)
    {
        parents[id] = freeList; heights[id] = -1; nodes[id].Child1 = -1; nodes[id].Child2 = -1; items[id] = null;
        freeList = id;
        nodeCount--;
    }

    public int Insert(in Aabb box, Collider item)
    {
        int leaf = Allocate();
        nodes[leaf].Box = box.Inflate(new Vector3(Margin));
        NoteUnordered(nodes[leaf].Box);
        items[leaf] = item;
        InsertLeaf(leaf);
        Count++;
        Inserts++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        Count--;
    }

    /// <summary>Updates a leaf for a moved collider; false when its loose box still holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Move(int proxy, in Aabb box)
    {
        if (nodes[proxy].Box.Contains(box)) return false;
        RemoveLeaf(proxy);
        nodes[proxy].Box = box.Inflate(new Vector3(Margin));
        NoteUnordered(nodes[proxy].Box);
        InsertLeaf(proxy);
        return true;
    }

    private void NoteUnordered(in Aabb box)
    {
        var min = box.Min.AsVector128(); var max = box.Max.AsVector128();
        if (!Vector128.EqualsAll(min, min) || !Vector128.EqualsAll(max, max)) anyUnordered = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InsertLeaf(int leaf)
    {
        triggerBelow[leaf] = items[leaf]!.isTrigger;
        if (root < 0) { root = leaf; parents[leaf] = -1; return; }
        var leafBox = nodes[leaf].Box;
        int index = FullPaths ? ChooseSiblingFully(leafBox) : ChooseSibling(leafBox);
        int sibling = index;
        int oldParent = parents[sibling];
        int newParent = Allocate();
        parents[newParent] = oldParent;
        nodes[newParent].Box = leafBox.Union(nodes[sibling].Box);
        heights[newParent] = heights[sibling] + 1;
        if (oldParent >= 0)
        {
            if (nodes[oldParent].Child1 == sibling) nodes[oldParent].Child1 = newParent; else nodes[oldParent].Child2 = newParent;
        }
        else root = newParent;
        nodes[newParent].Child1 = sibling; nodes[newParent].Child2 = leaf;
        parents[sibling] = newParent; parents[leaf] = newParent;
        // The new parent already holds its final height and box, so they say nothing of what its parent held.
        Refit(parents[leaf], mayStopAtFirst: false);
    }

    // The cheapest place for a new leaf, walking down from the root. A child's grown area, and for a branch its
    // own area, are what the next step down needs for the node it moves to, so they are carried instead of
    // worked out again: the same sums of the same boxes, so the same floats and the same choices. The four
    // areas a step compares are worked out side by side in vector lanes, each summed in the order Area sums it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ChooseSibling(in Aabb leafBox)
    {
        var all = nodes;
        int index = root;
        float area = all[index].Box.Area;
        float combined = all[index].Box.Union(leafBox).Area;
        var leafMin = leafBox.Min.AsVector128();
        var leafMax = leafBox.Max.AsVector128();
        bool unordered = anyUnordered;
        while (!(all[index].Child1 < 0))
        {
            int c1 = all[index].Child1, c2 = all[index].Child2;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            ref readonly var n1 = ref all[c1];
            ref readonly var n2 = ref all[c2];
            Vector128<float> min1 = n1.Box.Min.AsVector128(), max1 = n1.Box.Max.AsVector128();
            Vector128<float> min2 = n2.Box.Min.AsVector128(), max2 = n2.Box.Max.AsVector128();
            Vector128<float> grown1, grown2;
            if (unordered)
            {
                grown1 = Vector128.Max(max1, leafMax) - Vector128.Min(min1, leafMin);
                grown2 = Vector128.Max(max2, leafMax) - Vector128.Min(min2, leafMin);
            }
            else
            {
                // Without a NaN the plain instructions give the same extents but for the sign of a zero, and an
                // area's sign of zero changes no comparison below.
                grown1 = Vector128.MaxNative(max1, leafMax) - Vector128.MinNative(min1, leafMin);
                grown2 = Vector128.MaxNative(max2, leafMax) - Vector128.MinNative(min2, leafMin);
            }
            var areas = Areas(grown1, grown2, max1 - min1, max2 - min2);
            float u1 = areas.GetElement(0), u2 = areas.GetElement(1);
            bool leaf1 = n1.Child1 < 0, leaf2 = n2.Child1 < 0;
            float a1 = leaf1 ? 0f : areas.GetElement(2), a2 = leaf2 ? 0f : areas.GetElement(3);
            float cost1 = (leaf1 ? u1 : u1 - a1) + inherit;
            float cost2 = (leaf2 ? u2 : u2 - a2) + inherit;
            if (cost < cost1 && cost < cost2) break;
            // Which child is cheaper is a coin toss the branch predictor loses half the time: picked without a branch.
            bool first = cost1 < cost2;
            index = first ? c1 : c2;
            area = BitConverter.Int32BitsToSingle(first ? BitConverter.SingleToInt32Bits(a1) : BitConverter.SingleToInt32Bits(a2));
            combined = BitConverter.Int32BitsToSingle(first ? BitConverter.SingleToInt32Bits(u1) : BitConverter.SingleToInt32Bits(u2));
        }
        return index;
    }

    /// <summary>The surface areas (as <see cref="Aabb.Area"/> gives them) of four boxes of extents a, b, c and d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Areas(Vector128<float> a, Vector128<float> b, Vector128<float> c, Vector128<float> d)
    {
        Vector128<float> x, y, z;
        if (Sse.IsSupported)
        {
            var ab = Sse.UnpackLow(a, b);
            var cd = Sse.UnpackLow(c, d);
            x = Sse.MoveLowToHigh(ab, cd);
            y = Sse.MoveHighToLow(cd, ab);
            z = Sse.MoveLowToHigh(Sse.UnpackHigh(a, b), Sse.UnpackHigh(c, d));
        }
        else
        {
            x = Vector128.Create(a.GetElement(0), b.GetElement(0), c.GetElement(0), d.GetElement(0));
            y = Vector128.Create(a.GetElement(1), b.GetElement(1), c.GetElement(1), d.GetElement(1));
            z = Vector128.Create(a.GetElement(2), b.GetElement(2), c.GetElement(2), d.GetElement(2));
        }
        return Vector128.Create(2f) * (x * y + y * z + z * x);
    }

    /// <summary>
    /// Makes insertion and refitting take the long way (every cost worked out afresh, every refit up to the
    /// root), which the shortcuts must match node for node.
    /// </summary>
    internal bool FullPaths { get; set; }

    /// <summary>The first difference from another tree in nodes, boxes (bit for bit), heights, leaves and free list; null when none.</summary>
    internal string? DifferenceFrom(AabbTree o)
    {
        if (root != o.root || freeList != o.freeList || nodeCount != o.nodeCount || Count != o.Count) return $"root {root}/{o.root}, free {freeList}/{o.freeList}, nodes {nodeCount}/{o.nodeCount}";
        if (parents.Length != o.parents.Length) return "capacity";
        bool flags = !triggerFlagsStale && !o.triggerFlagsStale;
        for (int i = 0; i < parents.Length; i++)
        {
            if (parents[i] != o.parents[i] || heights[i] != o.heights[i] || !ReferenceEquals(items[i], o.items[i])) return $"node {i}: parent, height or leaf";
            if (heights[i] < 0) continue;
            if (nodes[i].Child1 != o.nodes[i].Child1 || nodes[i].Child2 != o.nodes[i].Child2 || !SameBits(nodes[i].Box, o.nodes[i].Box)) return $"node {i}: children or box";
            if (flags && triggerBelow[i] != o.triggerBelow[i]) return $"node {i}: trigger flag";
        }
        return null;
    }

    private int ChooseSiblingFully(in Aabb leafBox)
    {
        int index = root;
        while (!(nodes[index].Child1 < 0))
        {
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            float area = nodes[index].Box.Area;
            float combined = nodes[index].Box.Union(leafBox).Area;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, leafBox) + inherit;
            float cost2 = ChildCost(c2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        return index;
    }

    private float ChildCost(int child, in Aabb leafBox)
    {
        float u = nodes[child].Box.Union(leafBox).Area;
        return (nodes[child].Child1 < 0) ? u : u - nodes[child].Box.Area;
    }

    // A refit starts at a node whose children changed, holding what it held before (bar a new parent on
    // insertion, which says so). Every node's height and box are those its children give (its trigger flag too, unless the flags are
    // stale and get worked out afresh before any query reads them). So once a node comes out of its refit
    // unrotated with the height, box and flag it had, each ancestor still has the children it had, of the
    // same heights, boxes and flags: refitting it would give back what it holds, unless its children's
    // heights differ by more than one, when it would rotate. The walk on from there only looks for such an
    // ancestor, and refits in full again from the first one it finds.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refit(int index, bool mayStopAtFirst = true)
    {
        bool mayStop = mayStopAtFirst && !FullPaths;
        while (index >= 0)
        {
            int was = index;
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            int h1 = heights[c1], h2 = heights[c2];
            // Tested here on the heights the refit reads anyway: it rotates only now and then.
            if (heights[index] >= 2 && (h2 - h1 > 1 || h2 - h1 < -1))
            {
                index = RotateTaller(index, h2 - h1);
                c1 = nodes[index].Child1; c2 = nodes[index].Child2;
                h1 = heights[c1]; h2 = heights[c2];
            }
            int height = 1 + Math.Max(h1, h2);
            var box = Union(nodes[c1].Box, nodes[c2].Box);
            bool trigger = triggerBelow[c1] || triggerBelow[c2];
            if (index == was && height == heights[index] && trigger == triggerBelow[index]
                && SameBits(box, nodes[index].Box) && mayStop)
            {
                index = FirstToRotate(parents[index]);
                continue;
            }
            heights[index] = height;
            nodes[index].Box = box;
            triggerBelow[index] = trigger;
            index = parents[index];
            mayStop = !FullPaths;
        }
    }

    /// <summary>
    /// The box around two branches. Without a NaN in the tree the plain vector instructions give the same box as
    /// <see cref="Aabb.Union"/> but for the sign of a zero, which no test of a branch box (overlap, slab, area) tells apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Aabb Union(in Aabb a, in Aabb b)
    {
        if (anyUnordered) return a.Union(b);
        return new Aabb(Vector128.MinNative(a.Min.AsVector128(), b.Min.AsVector128()).AsVector3(),
            Vector128.MaxNative(a.Max.AsVector128(), b.Max.AsVector128()).AsVector3());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FirstToRotate(int index)
    {
        for (; index >= 0; index = parents[index])
        {
            if (heights[index] < 2) continue;
            int balance = heights[nodes[index].Child2] - heights[nodes[index].Child1];
            if (balance > 1 || balance < -1) return index;
        }
        return -1;
    }

    private static bool SameBits(in Aabb a, in Aabb b) => MathX.SameBits(a.Min, b.Min) && MathX.SameBits(a.Max, b.Max);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = -1; return; }
        int parent = parents[leaf];
        int grand = parents[parent];
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        if (grand >= 0)
        {
            if (nodes[grand].Child1 == parent) nodes[grand].Child1 = sibling; else nodes[grand].Child2 = sibling;
            parents[sibling] = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            parents[sibling] = -1;
            Free(parent);
        }
    }

    /// <summary>Rotates a's taller child up (<paramref name="balance"/>: the second child's height less the first's, more than one either way); the branch in a's place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int RotateTaller(int a, int balance)
    {
        int b = nodes[a].Child1, c = nodes[a].Child2;
        return balance > 1 ? RotateUp(a, c, b, isChild2: true) : RotateUp(a, b, c, isChild2: false);
    }

    // Makes 'up' (a child of a) the parent of a; 'other' stays a's child.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int RotateUp(int a, int up, int other, bool isChild2)
    {
        int f = nodes[up].Child1, g = nodes[up].Child2;
        nodes[up].Child1 = a;
        parents[up] = parents[a];
        parents[a] = up;
        int p = parents[up];
        if (p >= 0) { if (nodes[p].Child1 == a) nodes[p].Child1 = up; else nodes[p].Child2 = up; }
        else root = up;
        int keep = heights[f] > heights[g] ? f : g;
        int give = keep == f ? g : f;
        nodes[up].Child2 = keep;
        if (isChild2) nodes[a].Child2 = give; else nodes[a].Child1 = give;
        parents[give] = a;
        nodes[a].Box = Union(nodes[other].Box, nodes[give].Box);
        nodes[up].Box = Union(nodes[a].Box, nodes[keep].Box);
        triggerBelow[a] = triggerBelow[other] || triggerBelow[give];
        triggerBelow[up] = triggerBelow[a] || triggerBelow[keep];
        heights[a] = 1 + Math.Max(heights[other], heights[give]);
        heights[up] = 1 + Math.Max(heights[a], heights[keep]);
        return up;
    }

    /// <summary>
    /// Visits the leaves whose boxes overlap <paramref name="box"/>; with <paramref name="triggersOnly"/> it passes
    /// over branches without a trigger collider, and meets the trigger leaves in the same order as without.
    /// </summary>
    // the stack is written before it is read: clearing it first costs every query for nothing
    [SkipLocalsInit]
    public void Query<T>(in Aabb box, ref T visitor, bool triggersOnly = false) where T : struct, ITreeVisitor
    {
        if (root < 0) return;
        if (triggersOnly && triggerFlagsStale) MarkTriggers();
        if (!Reaches(root, box, triggersOnly)) return;
        // Children are tested before they are pushed, so branches the box misses never reach the stack, which then
        // holds at most a branch per level and one more. A tree as deep as the stack (never a balanced one) goes on
        // by recursion from there, in the order the stack would have taken: the second child's branch first.
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = root;
        var all = nodes;
        while (top > 0)
        {
            int id = stack[--top];
            ref readonly var n = ref all[id];
            if (n.Child1 < 0) { if (!visitor.Visit(items[id]!)) return; continue; }
            int c1 = n.Child1, c2 = n.Child2;
            if (top + 2 > stack.Length)
            {
                if (!QueryDeep(c2, box, ref visitor, triggersOnly) || !QueryDeep(c1, box, ref visitor, triggersOnly)) return;
                continue;
            }
            if (Reaches(c1, box, triggersOnly)) stack[top++] = c1;
            if (Reaches(c2, box, triggersOnly)) stack[top++] = c2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Reaches(int id, in Aabb box, bool triggersOnly) => nodes[id].Box.Overlaps(box) && (!triggersOnly || triggerBelow[id]);

    /// <summary>The walk of <see cref="Query"/> by recursion, in its order; false once the visitor has had enough.</summary>
    private bool QueryDeep<T>(int id, in Aabb box, ref T visitor, bool triggersOnly) where T : struct, ITreeVisitor
    {
        if (!Reaches(id, box, triggersOnly)) return true;
        if (nodes[id].Child1 < 0) return visitor.Visit(items[id]!);
        return QueryDeep(nodes[id].Child2, box, ref visitor, triggersOnly) && QueryDeep(nodes[id].Child1, box, ref visitor, triggersOnly);
    }

    /// <summary>The trigger flag of the collider in this leaf changed (a leaf below 0: not in the tree yet).</summary>
    public void TriggerChanged(int leaf)
    {
        if (leaf < 0) return;
        triggerBelow[leaf] = items[leaf]!.isTrigger;
        for (int id = parents[leaf]; id >= 0; id = parents[id])
            triggerBelow[id] = triggerBelow[nodes[id].Child1] || triggerBelow[nodes[id].Child2];
    }

    private void MarkTriggers()
    {
        MarkTriggers(root);
        triggerFlagsStale = false;
    }

    private bool MarkTriggers(int id)
    {
        if (nodes[id].Child1 < 0) return triggerBelow[id] = items[id]!.isTrigger;
        bool first = MarkTriggers(nodes[id].Child1);
        bool second = MarkTriggers(nodes[id].Child2);
        return triggerBelow[id] = first || second;
    }

    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="grow"/>, the ray o + t·d (t in [0, maxT]) crosses,
    /// nearest branch first; the visitor shortens the ray as it finds hits.
    /// </summary>
    [SkipLocalsInit]
    public void Ray<T>(Vector3 o, Vector3 d, float maxT, Vector3 grow, ref T visitor) where T : struct, IRayVisitor
    {
        if (root < 0) return;
        var inv = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
        Span<int> stack = stackalloc int[64];
        Span<float> enter = stackalloc float[64];
        int top = 0;
        bool round = grow != Vector3.Zero;
        if (!nodes[root].Box.Inflate(grow).Ray(o, inv, maxT, out float t0)) return;
        stack[top] = root; enter[top++] = t0;
        var all = nodes;
        while (top > 0)
        {
            --top;
            int id = stack[top];
            if (enter[top] > maxT) continue; // a nearer hit was found since this branch was queued
            ref readonly var n = ref all[id];
            if (n.Child1 < 0) { maxT = visitor.Visit(items[id]!, maxT); continue; }
            int c1 = n.Child1, c2 = n.Child2;
            ref readonly var n1 = ref all[c1];
            ref readonly var n2 = ref all[c2];
            bool h1, h2; float t1, t2;
            if (round) { h1 = n1.Box.Inflate(grow).Ray(o, inv, maxT, out t1); h2 = n2.Box.Inflate(grow).Ray(o, inv, maxT, out t2); }
            else { h1 = n1.Box.Ray(o, inv, maxT, out t1); h2 = n2.Box.Ray(o, inv, maxT, out t2); }
            if (h1 && h2)
            {
                // Nearest first; on a tie a leaf first, so a big collider the ray starts in (a floor) cuts the ray early.
                bool firstIs1 = t1 < t2 || (t1 == t2 && n1.Child1 < 0);
                if (firstIs1) { stack[top] = c2; enter[top++] = t2; stack[top] = c1; enter[top++] = t1; }
                else { stack[top] = c1; enter[top++] = t1; stack[top] = c2; enter[top++] = t2; }
            }
            else if (h1) { stack[top] = c1; enter[top++] = t1; }
            else if (h2) { stack[top] = c2; enter[top++] = t2; }
        }
    }

    /// <summary>
    /// Rebuilds the whole tree top down (splitting each group along its widest axis at the best of a few
    /// cut points by surface area), which gives far tighter branches than leaf-by-leaf insertion.
    /// Leaf ids stay valid.
    /// </summary>
    public void Rebuild()
    {
        if (root < 0) return;
        var leaves = new List<int>(Count);
        CollectLeaves(root, leaves);
        var all = nodes[root].Box;
        FreeInternal(root);
        // Huge leaves (a floor under the whole map) sit at the top, so they don't widen every branch below.
        float huge = all.Area * 0.05f;
        var big = leaves.Where(l => nodes[l].Box.Area > huge).ToArray();
        var small = leaves.Where(l => nodes[l].Box.Area <= huge).ToArray();
        if (big.Length == 0 || small.Length == 0) root = Build(leaves.ToArray(), 0, leaves.Count, -1);
        else
        {
            int top = Allocate();
            int a = Build(big, 0, big.Length, top), b = Build(small, 0, small.Length, top);
            nodes[top].Child1 = a; nodes[top].Child2 = b;
            nodes[top].Box = nodes[a].Box.Union(nodes[b].Box);
            heights[top] = 1 + Math.Max(heights[a], heights[b]);
            root = top;
        }
        Relayout();
        Inserts = 0;
        triggerFlagsStale = true;
    }

    /// <summary>
    /// Renumbers the nodes depth first, so a branch and its children lie side by side in memory;
    /// leaves tell their colliders their new ids.
    /// </summary>
    private void Relayout()
    {
        int size = parents.Length;
        var map = new int[size];
        Array.Fill(map, -1);
        var order = new List<int>(nodeCount);
        var pending = new Stack<int>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            int id = pending.Pop();
            map[id] = order.Count;
            order.Add(id);
            if (nodes[id].Child1 >= 0) { pending.Push(nodes[id].Child2); pending.Push(nodes[id].Child1); }
        }
        var nn = new Node[size]; var np = new int[size]; var nh = new int[size];
        var ni = new Collider?[size];
        for (int i = 0; i < order.Count; i++)
        {
            int old = order[i];
            nn[i].Box = nodes[old].Box;
            np[i] = parents[old] >= 0 ? map[parents[old]] : -1;
            nn[i].Child1 = nodes[old].Child1 >= 0 ? map[nodes[old].Child1] : -1;
            nn[i].Child2 = nodes[old].Child2 >= 0 ? map[nodes[old].Child2] : -1;
            nh[i] = heights[old];
            ni[i] = items[old];
            if (ni[i] is { } c) c.Proxy = i;
        }
        for (int i = order.Count; i < size; i++) { np[i] = i + 1 < size ? i + 1 : -1; nh[i] = -1; nn[i].Child1 = nn[i].Child2 = -1; }
        nodes = nn; parents = np; heights = nh; items = ni;
        root = 0;
        freeList = order.Count < size ? order.Count : -1;
    }

    /// <summary>Leaf insertions since the last rebuild.</summary>
    public int Inserts { get; private set; }

    private void CollectLeaves(int id, List<int> into)
    {
        if ((nodes[id].Child1 < 0)) { into.Add(id); return; }
        CollectLeaves(nodes[id].Child1, into);
        CollectLeaves(nodes[id].Child2, into);
    }

    private void FreeInternal(int id)
    {
        if ((nodes[id].Child1 < 0)) return;
        int a = nodes[id].Child1, b = nodes[id].Child2;
        FreeInternal(a); FreeInternal(b);
        Free(id);
    }

    private int Build(int[] ids, int from, int to, int parent)
    {
        if (to - from == 1)
        {
            int leaf = ids[from];
            parents[leaf] = parent;
            return leaf;
        }
        var bounds = nodes[ids[from]].Box;
        var cmin = Centre(ids[from]); var cmax = cmin;
        for (int i = from + 1; i < to; i++)
        {
            bounds = bounds.Union(nodes[ids[i]].Box);
            var c = Centre(ids[i]);
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float Key(int id) { var c = Centre(id); return axis == 0 ? c.X : axis == 1 ? c.Y : c.Z; }
        Array.Sort(ids, from, to - from, Comparer<int>.Create((a, b) => Key(a).CompareTo(Key(b))));
        int mid = BestSplit(ids, from, to);
        int node = Allocate();
        parents[node] = parent;
        int left = Build(ids, from, mid, node);
        int right = Build(ids, mid, to, node);
        nodes[node].Child1 = left; nodes[node].Child2 = right;
        nodes[node].Box = nodes[left].Box.Union(nodes[right].Box);
        heights[node] = 1 + Math.Max(heights[left], heights[right]);
        return node;
    }

    // Of the cuts at each eighth of the sorted run, the one with the least summed area times count.
    private int BestSplit(int[] ids, int from, int to)
    {
        int count = to - from;
        if (count <= 4) return from + count / 2;
        int best = from + count / 2;
        float bestCost = float.PositiveInfinity;
        for (int k = 1; k < 8; k++)
        {
            int cut = from + count * k / 8;
            if (cut <= from || cut >= to) continue;
            var l = nodes[ids[from]].Box;
            for (int i = from + 1; i < cut; i++) l = l.Union(nodes[ids[i]].Box);
            var r = nodes[ids[cut]].Box;
            for (int i = cut + 1; i < to; i++) r = r.Union(nodes[ids[i]].Box);
            float cost = l.Area * (cut - from) + r.Area * (to - cut);
            if (cost < bestCost) { bestCost = cost; best = cut; }
        }
        return best;
    }

    private Vector3 Centre(int id) => (nodes[id].Box.Min + nodes[id].Box.Max) * 0.5f;

    private static float Inv(float v) => 1f / (MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v);
}
