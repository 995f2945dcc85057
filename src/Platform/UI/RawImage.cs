namespace Platform;

/// <summary>A picture straight from a texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
}
