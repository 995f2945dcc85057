using System.Numerics;
using Platform;

namespace Game;

// Stand-ins for the presentation layer (UI widgets, rendering state) until the platform's own
// land; they hold only what the game's code uses today and record nothing beyond their state.
// Remove each one when the platform provides it.

/// <summary>A picture (icons, tiles).</summary>
public sealed class Sprite
{
    public string name = "";
}

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
}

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

/// <summary>The graphics quality levels, per world.</summary>
public static class QualitySettings
{
    private sealed class State { public int Level = 3; }
    private static State S => WorldStatics.Get(typeof(QualitySettings), () => new State());

    public static string[] names => ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    public static int GetQualityLevel() => S.Level;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => S.Level = Math.Clamp(level, 0, names.Length - 1);
    public static void IncreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(S.Level + 1, applyExpensiveChanges);
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(S.Level - 1, applyExpensiveChanges);
}
