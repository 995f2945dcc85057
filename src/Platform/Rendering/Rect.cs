using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>A screen rectangle in pixels. GUI rectangles count y from the top of the screen.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so neighbours don't both hold a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public Rect Offset(float dx, float dy) => this with { x = x + dx, y = y + dy };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:0.#}, {y:0.#}, {width:0.#}x{height:0.#})");
}
