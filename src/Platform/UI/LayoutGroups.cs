using System.Numerics;

namespace Platform;

/// <summary>Padding inside a layout group, in pixels.</summary>
public sealed record RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0);

/// <summary>
/// Places the active child rectangles of its object in a row, a column or a grid. Layouts are rebuilt at
/// the start of every frame in which something they read changed, and on <see cref="Rebuild"/>; with <see cref="resizeToFit"/> the group's own
/// rectangle grows or shrinks to hold its children (a scroll list's content).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectOffset pad = new();
    private bool fit;

    // Only the groups here: the layouts are skipped while nothing they read changes, and that is all they read.
    private protected LayoutGroup() { }

    public RectOffset padding { get => pad; set { pad = value; SettingChanged(); } }
    public bool resizeToFit { get => fit; set { fit = value; SettingChanged(); } }

    internal override void OnAttached()
    {
        transform.LayoutGroups++;
        world.LayoutChanges++;
        UiSystem.For(world).Add(this);
    }

    internal override void OnRemoved()
    {
        transform.LayoutGroups--;
        world.LayoutChanges++;
        UiSystem.For(world).Remove(this);
    }

    /// <summary>A setting that places the children changed: the next layout pass rebuilds.</summary>
    private protected void SettingChanged() { if (IsAttached) world.LayoutChanges++; }

    // Layouts are rebuilt again and again: the children are gathered into one kept list (a copy gets its own).
    private List<RectTransform>? children;
    // how many parents the group's object has, as of a count of its world's re-parentings (see UiSystem)
    internal int Depth;
    internal long DepthAt = -1;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        children = null;
        DepthAt = -1;
    }

    protected List<RectTransform> Children()
    {
        var list = children ??= new List<RectTransform>();
        list.Clear();
        foreach (var c in transform.ChildList)
            if (c.gameObject.activeSelf && !c.gameObject.IsDestroyed && c.gameObject.GetComponent<RectTransform>() is { } r) list.Add(r);
        return list;
    }

    /// <summary>Places the children now (and resizes the group when it fits its content).</summary>
    public void Rebuild()
    {
        var size = Arrange(Children());
        if (resizeToFit && gameObject.GetComponent<RectTransform>() is { } own) own.sizeDelta = size;
    }

    /// <summary>Places the children; returns the size they need with the padding.</summary>
    protected abstract Vector2 Arrange(List<RectTransform> children);
}

/// <summary>Children in one line with a gap between them: a row or a column.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float gap;

    private protected LinearLayoutGroup() { }

    public float spacing { get => gap; set { gap = value; SettingChanged(); } }
    protected abstract bool Vertical { get; }

    protected override Vector2 Arrange(List<RectTransform> children)
    {
        float along = Vertical ? padding.top : padding.left, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.anchoredPosition = Vertical ? new Vector2(padding.left, along) : new Vector2(along, padding.top);
            along += (Vertical ? c.height : c.width) + (i < children.Count - 1 ? spacing : 0);
            across = Math.Max(across, Vertical ? c.width : c.height);
        }
        return Vertical
            ? new Vector2(padding.left + across + padding.right, along + padding.bottom)
            : new Vector2(along + padding.right, padding.top + across + padding.bottom);
    }
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => false; }

/// <summary>Children stacked from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => true; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cell = new(100, 100), gap;
    private GridConstraint limit;
    private int limitCount = 2;

    public Vector2 cellSize { get => cell; set { cell = value; SettingChanged(); } }
    public Vector2 spacing { get => gap; set { gap = value; SettingChanged(); } }
    public GridConstraint constraint { get => limit; set { limit = value; SettingChanged(); } }
    public int constraintCount { get => limitCount; set { limitCount = value; SettingChanged(); } }

    /// <summary>How many columns the grid has for this many children.</summary>
    public int Columns(int childCount)
    {
        int n = Math.Max(1, childCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
        }
        float width = gameObject.GetComponent<RectTransform>()?.width ?? 0f;
        float inner = width - padding.left - padding.right;
        int fit = cellSize.X + spacing.X > 0 ? (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)) : 1;
        return Math.Clamp(fit, 1, n);
    }

    protected override Vector2 Arrange(List<RectTransform> children)
    {
        int cols = Columns(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            children[i].sizeDelta = cellSize;
            children[i].anchoredPosition = new Vector2(padding.left + col * (cellSize.X + spacing.X), padding.top + row * (cellSize.Y + spacing.Y));
        }
        int rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        return new Vector2(
            padding.left + padding.right + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X,
            padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }
}

/// <summary>Forces layouts to be rebuilt at once, after children were added or removed.</summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout groups at and below this rectangle, innermost first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null) return;
        var groups = rect.gameObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true);
        for (int i = groups.Count - 1; i >= 0; i--) groups[i].Rebuild();
    }
}
