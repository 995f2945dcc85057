namespace Platform;

/// <summary>
/// A value between a minimum and a maximum. Values are clamped into the range (also when the range
/// changes); non-finite values are ignored with a warning. Setting the value from code does not run the
/// listeners; the player's drag (<see cref="UiDriver.Drag(Slider, float)"/>) does.
/// </summary>
public sealed class Slider : Selectable
{
    private float min, max = 1f, v;

    public float minValue { get => min; set { if (Finite(value, "minValue")) { min = value; v = Clamp(v); } } }
    public float maxValue { get => max; set { if (Finite(value, "maxValue")) { max = value; v = Clamp(v); } } }
    public bool wholeNumbers { get; set; }
    public float value { get => v; set { if (Finite(value, "value")) v = Clamp(value); } }

    public float normalizedValue
    {
        get => max > min ? (v - min) / (max - min) : 0f;
        set { if (Finite(value, "normalizedValue")) this.value = min + Math.Clamp(value, 0f, 1f) * (max - min); }
    }

    public UiEvent<float> onValueChanged { get; private set; } = new();

    internal override void ResetForCopy() { base.ResetForCopy(); onValueChanged = onValueChanged.CopyListeners(); }

    public void SetValueWithoutNotify(float newValue) => value = newValue;

    internal void SetFromPlayer(float newValue)
    {
        float before = v;
        value = newValue;
        if (v != before) onValueChanged.Invoke(v);
    }

    private float Clamp(float x)
    {
        float hi = Math.Max(min, max);
        x = Math.Clamp(x, Math.Min(min, max), hi);
        return wholeNumbers ? MathF.Round(x) : x;
    }

    private bool Finite(float x, string what)
    {
        if (float.IsFinite(x)) return true;
        if (IsAttached) world.Log.Warning($"slider {Name}: ignored non-finite {what}");
        return false;
    }
}
