using System.Numerics;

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
    // Nodes as parallel arrays: the ray loop reads only boxes and children.
    private Aabb[] boxes = new Aabb[64];
    private int[] parents = new int[64], child1s = new int[64], child2s = new int[64], heights = new int[64];
    private Collider?[] items = new Collider?[64];
    private int root = -1, freeList = -1, nodeCount;
    // Which branches hold a trigger collider, for queries that want only those: kept up along the path of each
    // insertion, removal and flag change, and worked out afresh on the first such query after a rebuild.
    private bool[] triggerBelow = new bool[64];
    private bool triggerFlagsStale = true;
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
            Array.Resize(ref boxes, size); Array.Resize(ref parents, size); Array.Resize(ref child1s, size);
            Array.Resize(ref child2s, size); Array.Resize(ref heights, size); Array.Resize(ref items, size);
            Array.Resize(ref triggerBelow, size);
            for (int i = old; i < size; i++) { parents[i] = i + 1 < size ? i + 1 : -1; heights[i] = -1; }
            freeList = old;
        }
        int id = freeList;
        freeList = parents[id];
        parents[id] = -1; child1s[id] = -1; child2s[id] = -1; heights[id] = 0; items[id] = null; boxes[id] = default;
        nodeCount++;
        return id;
    }

    private void Free(int id)
    {
        parents[id] = freeList; heights[id] = -1; child1s[id] = -1; child2s[id] = -1; items[id] = null;
        freeList = id;
        nodeCount--;
    }

    public int Insert(in Aabb box, Collider item)
    {
        int leaf = Allocate();
        boxes[leaf] = box.Inflate(new Vector3(Margin));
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
    public bool Move(int proxy, in Aabb box)
    {
        if (boxes[proxy].Contains(box)) return false;
        RemoveLeaf(proxy);
        boxes[proxy] = box.Inflate(new Vector3(Margin));
        InsertLeaf(proxy);
        return true;
    }

    private void InsertLeaf(int leaf)
    {
        triggerBelow[leaf] = items[leaf]!.isTrigger;
        if (root < 0) { root = leaf; parents[leaf] = -1; return; }
        var leafBox = boxes[leaf];
        int index = root;
        while (!(child1s[index] < 0))
        {
            int c1 = child1s[index], c2 = child2s[index];
            float area = boxes[index].Area;
            float combined = boxes[index].Union(leafBox).Area;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, leafBox) + inherit;
            float cost2 = ChildCost(c2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = parents[sibling];
        int newParent = Allocate();
        parents[newParent] = oldParent;
        boxes[newParent] = leafBox.Union(boxes[sibling]);
        heights[newParent] = heights[sibling] + 1;
        if (oldParent >= 0)
        {
            if (child1s[oldParent] == sibling) child1s[oldParent] = newParent; else child2s[oldParent] = newParent;
        }
        else root = newParent;
        child1s[newParent] = sibling; child2s[newParent] = leaf;
        parents[sibling] = newParent; parents[leaf] = newParent;
        Refit(parents[leaf]);
    }

    private float ChildCost(int child, in Aabb leafBox)
    {
        float u = boxes[child].Union(leafBox).Area;
        return (child1s[child] < 0) ? u : u - boxes[child].Area;
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            int c1 = child1s[index], c2 = child2s[index];
            heights[index] = 1 + Math.Max(heights[c1], heights[c2]);
            boxes[index] = boxes[c1].Union(boxes[c2]);
            triggerBelow[index] = triggerBelow[c1] || triggerBelow[c2];
            index = parents[index];
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = -1; return; }
        int parent = parents[leaf];
        int grand = parents[parent];
        int sibling = child1s[parent] == leaf ? child2s[parent] : child1s[parent];
        if (grand >= 0)
        {
            if (child1s[grand] == parent) child1s[grand] = sibling; else child2s[grand] = sibling;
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

    // Rotates a child up when one side is more than one level taller than the other.
    private int Balance(int a)
    {
        if ((child1s[a] < 0) || heights[a] < 2) return a;
        int b = child1s[a], c = child2s[a];
        int balance = heights[c] - heights[b];
        if (balance > 1) return RotateUp(a, c, b, isChild2: true);
        if (balance < -1) return RotateUp(a, b, c, isChild2: false);
        return a;
    }

    // Makes 'up' (a child of a) the parent of a; 'other' stays a's child.
    private int RotateUp(int a, int up, int other, bool isChild2)
    {
        int f = child1s[up], g = child2s[up];
        child1s[up] = a;
        parents[up] = parents[a];
        parents[a] = up;
        int p = parents[up];
        if (p >= 0) { if (child1s[p] == a) child1s[p] = up; else child2s[p] = up; }
        else root = up;
        int keep = heights[f] > heights[g] ? f : g;
        int give = keep == f ? g : f;
        child2s[up] = keep;
        if (isChild2) child2s[a] = give; else child1s[a] = give;
        parents[give] = a;
        boxes[a] = boxes[other].Union(boxes[give]);
        boxes[up] = boxes[a].Union(boxes[keep]);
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
    public void Query<T>(in Aabb box, ref T visitor, bool triggersOnly = false) where T : struct, ITreeVisitor
    {
        if (root < 0) return;
        if (triggersOnly && triggerFlagsStale) MarkTriggers();
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            if (!boxes[id].Overlaps(box) || (triggersOnly && !triggerBelow[id])) continue;
            if ((child1s[id] < 0)) { if (!visitor.Visit(items[id]!)) return; continue; }
            if (top + 2 > stack.Length) { QueryDeep(child1s[id], box, ref visitor, triggersOnly); QueryDeep(child2s[id], box, ref visitor, triggersOnly); continue; }
            stack[top++] = child1s[id];
            stack[top++] = child2s[id];
        }
    }

    private void QueryDeep<T>(int id, in Aabb box, ref T visitor, bool triggersOnly) where T : struct, ITreeVisitor
    {
        if (!boxes[id].Overlaps(box) || (triggersOnly && !triggerBelow[id])) return;
        if ((child1s[id] < 0)) { visitor.Visit(items[id]!); return; }
        QueryDeep(child1s[id], box, ref visitor, triggersOnly);
        QueryDeep(child2s[id], box, ref visitor, triggersOnly);
    }

    /// <summary>The trigger flag of the collider in this leaf changed (a leaf below 0: not in the tree yet).</summary>
    public void TriggerChanged(int leaf)
    {
        if (leaf < 0) return;
        triggerBelow[leaf] = items[leaf]!.isTrigger;
        for (int id = parents[leaf]; id >= 0; id = parents[id])
            triggerBelow[id] = triggerBelow[child1s[id]] || triggerBelow[child2s[id]];
    }

    private void MarkTriggers()
    {
        MarkTriggers(root);
        triggerFlagsStale = false;
    }

    private bool MarkTriggers(int id)
    {
        if (child1s[id] < 0) return triggerBelow[id] = items[id]!.isTrigger;
        bool first = MarkTriggers(child1s[id]);
        bool second = MarkTriggers(child2s[id]);
        return triggerBelow[id] = first || second;
    }

    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="grow"/>, the ray o + t·d (t in [0, maxT]) crosses,
    /// nearest branch first; the visitor shortens the ray as it finds hits.
    /// </summary>
    public void Ray<T>(Vector3 o, Vector3 d, float maxT, Vector3 grow, ref T visitor) where T : struct, IRayVisitor
    {
        if (root < 0) return;
        var inv = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
        Span<int> stack = stackalloc int[64];
        Span<float> enter = stackalloc float[64];
        int top = 0;
        bool round = grow != Vector3.Zero;
        if (!boxes[root].Inflate(grow).Ray(o, inv, maxT, out float t0)) return;
        stack[top] = root; enter[top++] = t0;
        while (top > 0)
        {
            --top;
            int id = stack[top];
            if (enter[top] > maxT) continue; // a nearer hit was found since this branch was queued
            if ((child1s[id] < 0)) { maxT = visitor.Visit(items[id]!, maxT); continue; }
            int c1 = child1s[id], c2 = child2s[id];
            bool h1, h2; float t1, t2;
            if (round) { h1 = boxes[c1].Inflate(grow).Ray(o, inv, maxT, out t1); h2 = boxes[c2].Inflate(grow).Ray(o, inv, maxT, out t2); }
            else { h1 = boxes[c1].Ray(o, inv, maxT, out t1); h2 = boxes[c2].Ray(o, inv, maxT, out t2); }
            if (h1 && h2)
            {
                // Nearest first; on a tie a leaf first, so a big collider the ray starts in (a floor) cuts the ray early.
                bool firstIs1 = t1 < t2 || (t1 == t2 && (child1s[c1] < 0));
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
        var all = boxes[root];
        FreeInternal(root);
        // Huge leaves (a floor under the whole map) sit at the top, so they don't widen every branch below.
        float huge = all.Area * 0.05f;
        var big = leaves.Where(l => boxes[l].Area > huge).ToArray();
        var small = leaves.Where(l => boxes[l].Area <= huge).ToArray();
        if (big.Length == 0 || small.Length == 0) root = Build(leaves.ToArray(), 0, leaves.Count, -1);
        else
        {
            int top = Allocate();
            int a = Build(big, 0, big.Length, top), b = Build(small, 0, small.Length, top);
            child1s[top] = a; child2s[top] = b;
            boxes[top] = boxes[a].Union(boxes[b]);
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
            if (child1s[id] >= 0) { pending.Push(child2s[id]); pending.Push(child1s[id]); }
        }
        var nb = new Aabb[size]; var np = new int[size]; var n1 = new int[size]; var n2 = new int[size]; var nh = new int[size];
        var ni = new Collider?[size];
        for (int i = 0; i < order.Count; i++)
        {
            int old = order[i];
            nb[i] = boxes[old];
            np[i] = parents[old] >= 0 ? map[parents[old]] : -1;
            n1[i] = child1s[old] >= 0 ? map[child1s[old]] : -1;
            n2[i] = child2s[old] >= 0 ? map[child2s[old]] : -1;
            nh[i] = heights[old];
            ni[i] = items[old];
            if (ni[i] is { } c) c.Proxy = i;
        }
        for (int i = order.Count; i < size; i++) { np[i] = i + 1 < size ? i + 1 : -1; nh[i] = -1; n1[i] = n2[i] = -1; }
        boxes = nb; parents = np; child1s = n1; child2s = n2; heights = nh; items = ni;
        root = 0;
        freeList = order.Count < size ? order.Count : -1;
    }

    /// <summary>Leaf insertions since the last rebuild.</summary>
    public int Inserts { get; private set; }

    private void CollectLeaves(int id, List<int> into)
    {
        if ((child1s[id] < 0)) { into.Add(id); return; }
        CollectLeaves(child1s[id], into);
        CollectLeaves(child2s[id], into);
    }

    private void FreeInternal(int id)
    {
        if ((child1s[id] < 0)) return;
        int a = child1s[id], b = child2s[id];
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
        var bounds = boxes[ids[from]];
        var cmin = Centre(ids[from]); var cmax = cmin;
        for (int i = from + 1; i < to; i++)
        {
            bounds = bounds.Union(boxes[ids[i]]);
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
        child1s[node] = left; child2s[node] = right;
        boxes[node] = boxes[left].Union(boxes[right]);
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
            var l = boxes[ids[from]];
            for (int i = from + 1; i < cut; i++) l = l.Union(boxes[ids[i]]);
            var r = boxes[ids[cut]];
            for (int i = cut + 1; i < to; i++) r = r.Union(boxes[ids[i]]);
            float cost = l.Area * (cut - from) + r.Area * (to - cut);
            if (cost < bestCost) { bestCost = cost; best = cut; }
        }
        return best;
    }

    private Vector3 Centre(int id) => (boxes[id].Min + boxes[id].Max) * 0.5f;

    private static float Inv(float v) => 1f / (MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v);
}
