using System.Numerics;

namespace Platform;

/// <summary>An image asset: a name and a size in pixels (no pixels are kept).</summary>
public class Texture
{
    public Texture(string name, int width = 64, int height = 64)
    {
        this.name = name ?? "";
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    public override string ToString() => $"texture {name} {width}x{height}";
}

/// <summary>A two-dimensional texture, the usual kind.</summary>
public class Texture2D : Texture
{
    public Texture2D(string name, int width = 64, int height = 64) : base(name, width, height) { }
}

/// <summary>A picture for UI images: a rectangle of a texture with a pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture? texture = null, Rect? rect = null, Vector2? pivot = null)
    {
        this.name = name ?? "";
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture?.width ?? 0, texture?.height ?? 0);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite over a texture's rectangle with a pivot in 0..1 of its size.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot) => new(texture?.name ?? "", texture, rect, pivot);

    public string name { get; set; }
    public Texture? texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }

    public override string ToString() => $"sprite {name}";
}
