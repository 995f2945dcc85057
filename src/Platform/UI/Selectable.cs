namespace Platform;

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
