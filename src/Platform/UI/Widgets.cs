using System.Text.RegularExpressions;

namespace Platform;

/// <summary>A visible UI element with a colour; pointer hits by position land on it when <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
}

/// <summary>
/// A text label. The text is kept exactly as written, rich-text tags included; <see cref="PlainText"/> is what
/// a reader would see (recognised tags removed when <see cref="supportRichText"/>, unknown ones shown literally).
/// </summary>
public sealed partial class Text : Graphic
{
    private string value = "";

    public string text { get => value; set => this.value = value ?? ""; }
    public bool supportRichText { get; set; } = true;
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public string PlainText => supportRichText ? StripTags(value) : value;

    [GeneratedRegex(@"</?(b|i)>|</(color|size)>|<size=\d+>|<color=(#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?|[a-zA-Z]+)>")]
    private static partial Regex Tag();

    /// <summary>
    /// Removes the tags a rich-text label understands. A colour tag naming an unknown colour stays as text,
    /// and so does its closing tag.
    /// </summary>
    public static string StripTags(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var open = new Stack<bool>();   // colour and size tags: whether each open tag was understood
        return Tag().Replace(s, m =>
        {
            var tag = m.Value;
            if (tag.StartsWith("<color=", StringComparison.Ordinal))
            {
                bool known = Color.TryParse(tag[7..^1], out _);
                open.Push(known);
                return known ? "" : tag;
            }
            if (tag.StartsWith("<size=", StringComparison.Ordinal)) { open.Push(true); return ""; }
            if (tag is "</color>" or "</size>") return open.Count > 0 && open.Pop() ? "" : tag;
            return "";
        });
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A picture from a sprite (none is fine: it draws its colour).</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;
    public Sprite? sprite { get; set; }
    public float fillAmount { get => fill; set { if (float.IsFinite(value)) fill = Math.Clamp(value, 0f, 1f); } }
    public bool preserveAspect { get; set; }
}

/// <summary>A picture straight from a texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
}

/// <summary>A canvas: the root of a UI; higher sorting orders are drawn (and hit) above lower ones.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder { get; set; }
}

/// <summary>Fades and locks a UI subtree: alpha in 0..1, and whether its widgets take input.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;
    public float alpha { get => alphaValue; set { if (float.IsFinite(value)) alphaValue = Math.Clamp(value, 0f, 1f); } }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>A widget the player can operate. It takes input only when interactable, active and enabled, and not locked by a group.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g && !g.interactable) return false;
        return true;
    }
}

/// <summary>A push button: a click runs its listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();

    internal override void ResetForCopy() { base.ResetForCopy(); onClick = onClick.CopyListeners(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch. Setting <see cref="isOn"/> from code does not run the listeners; a click does.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool isOn { get; set; }
    public UiEvent<bool> onValueChanged { get; private set; } = new();

    internal override void ResetForCopy() { base.ResetForCopy(); onValueChanged = onValueChanged.CopyListeners(); }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
        onValueChanged.Invoke(isOn);
    }
}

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

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed record DropdownOption(string text, Sprite? image = null);

/// <summary>A list of options with the chosen index. Setting <see cref="value"/> from code does not run the listeners.</summary>
public sealed class Dropdown : Selectable
{
    private int index;

    public List<DropdownOption> options { get; private set; } = new();
    /// <summary>The label showing the chosen option, if any.</summary>
    public Text? captionText { get; set; }

    /// <summary>The chosen index, kept within the options (0 when there are none).</summary>
    public int value { get => index; set { index = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1); RefreshShownValue(); } }

    public UiEvent<int> onValueChanged { get; private set; } = new();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        options = new(options);
        onValueChanged = onValueChanged.CopyListeners();
    }

    public void AddOptions(IEnumerable<string> texts) { options.AddRange(texts.Select(t => new DropdownOption(t ?? ""))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<DropdownOption> list) { options.AddRange(list); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); index = 0; RefreshShownValue(); }
    public void SetValueWithoutNotify(int newValue) => value = newValue;

    public void RefreshShownValue()
    {
        if (captionText) captionText!.text = options.Count > 0 ? options[Math.Clamp(index, 0, options.Count - 1)].text : "";
    }

    internal void SetFromPlayer(int newValue)
    {
        int before = index;
        value = newValue;
        if (index != before) onValueChanged.Invoke(index);
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password, Pin }

/// <summary>
/// An editable text box. Setting <see cref="text"/> from code does not run the listeners; typing does
/// (<see cref="UiDriver.Type"/>), and ending the edit (Return, or a tap elsewhere) runs <see cref="onEndEdit"/>.
/// Password and PIN fields show masked text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";

    public string text { get => value; set => this.value = Limit(value ?? ""); }
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; }
    public char asteriskChar { get; set; } = '*';
    public bool isFocused { get; private set; }
    /// <summary>The label showing the text (masked for passwords), if any.</summary>
    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();

    // The world's UI system ends editing when Return is pressed.
    internal override void OnAttached() => UiSystem.For(world);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        isFocused = false;
        onValueChanged = onValueChanged.CopyListeners();
        onEndEdit = onEndEdit.CopyListeners();
    }

    public bool IsMasked => contentType is InputContentType.Password or InputContentType.Pin;
    public string DisplayText => IsMasked ? new string(asteriskChar, value.Length) : value;

    public void ActivateInputField() { if (IsInteractable()) isFocused = true; }
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();
    public void Select() => ActivateInputField();
    public void DeactivateInputField() => isFocused = false;
    public void SetTextWithoutNotify(string newText) => text = newText;

    protected override void OnDisabled() => isFocused = false;

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    /// <summary>Whether a typed character is accepted by the content type at this point of the text.</summary>
    internal bool Accepts(char c, string current) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        InputContentType.Pin => char.IsAsciiDigit(c),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    internal void TypeChar(char c)
    {
        if (c == '\b') { if (value.Length > 0) { value = value[..^1]; Changed(); } return; }
        if (!Accepts(c, value) || (characterLimit > 0 && value.Length >= characterLimit)) return;
        value += c;
        Changed();
    }

    private void Changed()
    {
        if (textComponent) textComponent!.text = DisplayText;
        onValueChanged.Invoke(value);
    }

    internal void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(value);
    }
}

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
