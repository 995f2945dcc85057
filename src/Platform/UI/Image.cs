namespace Platform;

/// <summary>A picture from a sprite (none is fine: it draws its colour).</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;
    public Sprite? sprite { get; set; }
    public float fillAmount { get => fill; set { if (float.IsFinite(value)) fill = Math.Clamp(value, 0f, 1f); } }
    public bool preserveAspect { get; set; }
}
