namespace Platform;

/// <summary>
/// A scrolling view over a content rectangle. Normalised positions are kept exactly as set from code
/// (1 = top or left edge... 0 = bottom); scrolling by the player keeps them within 0..1.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private float h, vpos = 1f;

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public float horizontalNormalizedPosition { get => h; set { if (float.IsFinite(value)) h = value; } }
    public float verticalNormalizedPosition { get => vpos; set { if (float.IsFinite(value)) vpos = value; } }
    public System.Numerics.Vector2 normalizedPosition
    {
        get => new(h, vpos);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public UiEvent<System.Numerics.Vector2> onValueChanged { get; private set; } = new();

    internal override void ResetForCopy() { base.ResetForCopy(); onValueChanged = onValueChanged.CopyListeners(); }

    internal void ScrollByPlayer(float dx, float dy)
    {
        var before = normalizedPosition;
        if (horizontal && float.IsFinite(dx)) h = Math.Clamp(h + dx, 0f, 1f);
        if (vertical && float.IsFinite(dy)) vpos = Math.Clamp(vpos + dy, 0f, 1f);
        if (normalizedPosition != before) onValueChanged.Invoke(normalizedPosition);
    }
}
