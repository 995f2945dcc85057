using System.Numerics;

namespace Platform;

/// <summary>A contact that began in the last physics step, as seen from one of the two objects.</summary>
public sealed partial class Contact
{
    public required Collider collider { get; init; }
    public required Collider otherCollider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    public Vector3 relativeVelocity { get; init; }
}

/// <summary>A collider hit by a character controller during a move.</summary>
public sealed partial class ControllerHit
{
    public required Collider collider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    public Vector3 moveDirection { get; init; }
    public float moveLength { get; init; }
}
