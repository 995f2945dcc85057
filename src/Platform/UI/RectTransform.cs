using System.Numerics;

namespace Platform;

/// <summary>
/// The rectangle of a UI object: a position from its parent rectangle's top-left corner (y down) and a
/// size, in pixels. Objects without a parent rectangle are placed from the screen's top-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 pos, sz = new(100, 30);

    public Vector2 anchoredPosition { get => pos; set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) Set(ref pos, value); } }
    public Vector2 sizeDelta { get => sz; set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) Set(ref sz, Vector2.Max(value, Vector2.Zero)); } }
    public float width { get => sz.X; set => sizeDelta = new Vector2(value, sz.Y); }
    public float height { get => sz.Y; set => sizeDelta = new Vector2(sz.X, value); }

    /// <summary>The rectangle in its own space: (0, 0, width, height).</summary>
    public Rect rect => new(0, 0, sz.X, sz.Y);

    /// <summary>The rectangle in screen pixels from the top-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var p = pos;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<RectTransform>() is { } r) p += r.anchoredPosition;
            return new Rect(p.X, p.Y, sz.X, sz.Y);
        }
    }

    public void SetSize(float w, float h) => sizeDelta = new Vector2(w, h);

    // A layout places the rectangles below its group and may fit its own: a rectangle there that really
    // changes, comes or goes is a change the layouts have to see. A value set again bit for bit is none.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (MathX.SameBits(field, value)) return;
        field = value;
        LayoutInputChanged();
    }

    internal override void OnAttached() => LayoutInputChanged();
    internal override void OnRemoved() => LayoutInputChanged();

    private void LayoutInputChanged()
    {
        if (!IsAttached) return;
        var t = gameObject.transform;
        if (t.LayoutGroups > 0 || (t.parent is { } p && p.LayoutGroups > 0)) gameObject.World.LayoutChanges++;
    }
}
