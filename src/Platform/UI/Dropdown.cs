namespace Platform;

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
