namespace Platform;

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
