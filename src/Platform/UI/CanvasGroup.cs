namespace Platform;

/// <summary>Fades and locks a UI subtree: alpha in 0..1, and whether its widgets take input.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;
    public float alpha { get => alphaValue; set { if (float.IsFinite(value)) alphaValue = Math.Clamp(value, 0f, 1f); } }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
