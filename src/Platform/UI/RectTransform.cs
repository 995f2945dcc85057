using System.Numerics;

namespace Platform;

/// <summary>
/// The rectangle of a UI object: a position from its parent rectangle's top-left corner (y down) and a
/// size, in pixels. Objects without a parent rectangle are placed from the screen's top-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 pos, sz = new(100, 30);

    public Vector2 anchoredPosition { get => pos; set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) pos = value; } }
    public Vector2 sizeDelta { get => sz; set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) sz = Vector2.Max(value, Vector2.Zero); } }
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
}
