namespace Platform;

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
