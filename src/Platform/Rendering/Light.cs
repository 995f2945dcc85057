namespace Platform;

/// <summary>A light in the scene: on or off, its kind, colour, intensity and range.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public LightShadows shadows { get; set; }
}

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }
