using Platform;

namespace Game;

// Stand-ins for the platform's retained UI widgets until they land; they hold only what the game's
// code uses today. Remove each one when the platform provides it.

/// <summary>A text widget.</summary>
public sealed class Text : Component
{
    public string text = "";
    public Color color = Color.white;
}

/// <summary>A slider widget; the value is kept within min..max.</summary>
public sealed class Slider : Component
{
    private float v;
    public float minValue;
    public float maxValue = 1f;
    public float value
    {
        get => v;
        set => v = float.IsFinite(value) ? Math.Clamp(value, minValue, Math.Max(minValue, maxValue)) : v;
    }
}

/// <summary>A canvas: its sorting order draws it above lower ones.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}
