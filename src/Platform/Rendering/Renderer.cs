namespace Platform;

/// <summary>
/// Draws its object (nothing is drawn; the state is kept). <see cref="material"/> is this renderer's own
/// instance, copied from <see cref="sharedMaterial"/> on first use, so changing it touches no other renderer.
/// </summary>
public class Renderer : Behaviour
{
    private Material? shared;
    private Material? instance;

    public Material? sharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    public Material material
    {
        get => instance ??= shared is null ? new Material() : new Material(shared) { name = shared.name + " (Instance)" };
        set => instance = value;
    }

    public bool HasOwnMaterial => instance is not null;

    public bool isVisible => isActiveAndEnabled;

    /// <summary>Size of the drawn mesh in the object's own space (a unit cube unless set).</summary>
    public System.Numerics.Vector3 localSize { get; set; } = System.Numerics.Vector3.One;

    /// <summary>The world-space box around the drawn mesh (axis-aligned; rotation is not taken into account).</summary>
    public Bounds bounds => new(transform.position, System.Numerics.Vector3.Abs(localSize * transform.lossyScale));

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        if (instance is not null) instance = new Material(instance);
    }
}
