using System.Numerics;

namespace Platform;

/// <summary>A world's retained UI: layout groups rebuilt at the start of a frame, and the widget under the pointer.</summary>
public sealed class UiSystem : IFrameModule
{
    private readonly World world;
    private readonly List<LayoutGroup> groups = new();

    private UiSystem(World world)
    {
        this.world = world;
    }

    public static UiSystem For(World world) =>
        PlatformService.Of(world, w => new UiSystem(w));

    /// <summary>The object the pointer is over (for enter and exit), if any.</summary>
    public GameObject? Hovered { get; internal set; }

    internal void Add(LayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal void Remove(LayoutGroup g) => groups.Remove(g);

    public void BeforeFrameHooks()
    {
        // Return ends editing of the focused field, as on a phone keyboard's done key.
        if (world.Input.GetKeyDown(Keys.Return))
            foreach (var f in world.FindObjectsOfType<InputField>()) if (f.isFocused) f.EndEdit();
        // Innermost groups last in creation order are usually children; rebuilding deepest first keeps
        // a fitted child's size current before its parent places it.
        var order = rebuildOrder;
        order.Clear();
        for (int i = 0; i < groups.Count; i++)
            if (groups[i] is var g && g && g.isActiveAndEnabled) order.Add((DepthOf(g), i, g));
        order.Sort(DeepestFirst);
        // A pass that changed nothing leaves the rectangles as the next one would place them: until something a
        // layout reads changes, or other groups are up, the passes are skipped.
        if (settledAt == world.LayoutChanges && SameGroups(order))
        {
            order.Clear();
            return;
        }
        long before = world.LayoutChanges;
        bool failed = false;
        foreach (var (_, _, g) in order)
        {
            try { g.Rebuild(); }
            catch (Exception e) { failed = true; world.Log.HookFailed(g, "layout", e); }
        }
        // a failing layout fails (and is logged) in every pass
        settledAt = !failed && world.LayoutChanges == before ? before : -1;
        lastGroups.Clear();
        foreach (var (_, _, g) in order) lastGroups.Add(g);
        order.Clear();
    }

    // the change count at the end of the last pass when that pass changed nothing, else -1; and the groups it rebuilt, in order
    private long settledAt = -1;
    private readonly List<LayoutGroup> lastGroups = new();

    private bool SameGroups(List<(int Depth, int Index, LayoutGroup Group)> order)
    {
        if (order.Count != lastGroups.Count) return false;
        for (int i = 0; i < order.Count; i++) if (!ReferenceEquals(order[i].Group, lastGroups[i])) return false;
        return true;
    }

    private readonly List<(int Depth, int Index, LayoutGroup Group)> rebuildOrder = new();
    // deeper first, equal depths in the order the groups came
    private static readonly Comparison<(int Depth, int Index, LayoutGroup Group)> DeepestFirst =
        (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index);

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p is not null; p = p.parent) d++; return d; }

    // A group's depth changes only with a re-parenting in its world: it is kept until the next one, instead of
    // walking up every group's parents every frame.
    private int DepthOf(LayoutGroup g)
    {
        if (g.DepthAt != world.HierarchyChanges) (g.Depth, g.DepthAt) = (Depth(g.transform), world.HierarchyChanges);
        return g.Depth;
    }

    /// <summary>
    /// The topmost pointer target at a screen point (pixels from the top-left): the last hit graphic in
    /// hierarchy order under the canvas with the highest sorting order. Hidden, disabled and
    /// non-target graphics and subtrees of groups that don't block are skipped.
    /// </summary>
    public Graphic? HitTest(Vector2 point)
    {
        Graphic? best = null;
        int bestOrder = int.MinValue;
        foreach (var root in world.RootObjects.ToList())
        {
            if (!root.activeInHierarchy) continue;
            Walk(root.transform, 0, point, ref best, ref bestOrder);
        }
        return best;
    }

    private static void Walk(Transform t, int order, Vector2 point, ref Graphic? best, ref int bestOrder)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
        if (go.GetComponent<Canvas>() is { } canvas && canvas.enabled) order = canvas.sortingOrder;
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.isActiveAndEnabled || !g.raycastTarget || go.GetComponent<RectTransform>() is not { } r) continue;
            if (r.ScreenRect.Contains(point) && order >= bestOrder) { best = g; bestOrder = order; }
        }
        foreach (var c in t.Children.ToList()) Walk(c, order, point, ref best, ref bestOrder);
    }
}
