namespace Platform;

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
