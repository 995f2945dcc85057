namespace Platform;

/// <summary>Base of every collider. The physics module gives it shape, layers and queries.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
}
