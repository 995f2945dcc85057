using System.Numerics;

namespace Platform;

/// <summary>
/// A contact that began in the last physics step, as seen by one of the two objects:
/// <see cref="collider"/> is the other one, <see cref="thisCollider"/> the receiver's own.
/// </summary>
public sealed partial class Contact
{
    public required Collider collider { get; init; }
    public required Collider thisCollider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; init; }
    /// <summary>Points from the other collider toward the receiver's.</summary>
    public Vector3 normal { get; init; }
    /// <summary>The receiver's velocity minus the other's.</summary>
    public Vector3 relativeVelocity { get; init; }
}

/// <summary>A collider hit by a character controller during a move.</summary>
public sealed partial class ControllerHit
{
    public required Collider collider { get; init; }
    public required CharacterController controller { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    /// <summary>
    /// The normal of the surface touched: the hit normal, except on the rim of a top the controller can
    /// stand on (a step's edge), where it is the top's own normal rather than the slant of the rim.
    /// </summary>
    public Vector3 surfaceNormal { get; init; }
    public Vector3 moveDirection { get; init; }
    public float moveLength { get; init; }
}
