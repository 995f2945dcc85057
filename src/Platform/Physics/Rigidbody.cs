using System.Numerics;

namespace Platform;

/// <summary>
/// A body moved by the simulation: gravity, forces, drag and collisions with restitution and friction.
/// A kinematic body is moved only by its transform (or <see cref="MovePosition"/>) and pushes others.
/// The colliders on its object and below belong to it. Contacts push along the line through the
/// centre of mass; turning comes from forces applied at points (wheels, <see cref="AddForceAtPosition"/>)
/// and torques.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1f;
    private Vector3 velocityValue, angularValue;
    internal Vector3 ForceAccum, TorqueAccum, ImpulseAccum, AngularImpulseAccum;
    internal List<Collider> Colliders = new();
    internal PhysicsWorld? Owner;
    internal int Index = -1;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal Vector3 LastPosition;
    internal Vector3 KinematicVelocity;
    internal Vector3 ImpactVelocity;   // velocity this step before collisions changed it

    public float mass { get => massValue; set { if (float.IsFinite(value) && value > 0f) massValue = MathF.Max(value, 1e-7f); } }
    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag·dt) each step.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public bool detectCollisions { get; set; } = true;
    public RigidbodyConstraints constraints { get; set; }
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 centerOfMass { get; set; }
    /// <summary>Diagonal inertia in local space; zero means: from the colliders' bounds.</summary>
    public Vector3 inertiaTensor { get; set; }
    public float maxAngularVelocity { get; set; } = 7f;

    public Vector3 velocity
    {
        get => velocityValue;
        set { if (MathX.IsFinite(value)) velocityValue = value; else ReportNaN("velocity"); }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angularValue;
        set { if (MathX.IsFinite(value)) angularValue = value; else ReportNaN("angular velocity"); }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force)) { ReportNaN("force"); return; }
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * massValue; break;
            case ForceMode.Impulse: ImpulseAccum += force; break;
            case ForceMode.VelocityChange: ImpulseAccum += force * massValue; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(torque)) { ReportNaN("torque"); return; }
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: TorqueAccum += InertiaWorld(torque); break;
            case ForceMode.Impulse: AngularImpulseAccum += torque; break;
            case ForceMode.VelocityChange: AngularImpulseAccum += InertiaWorld(torque); break;
        }
    }

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || !MathX.IsFinite(point)) { ReportNaN("force"); return; }
        AddForce(force, mode);
        var torque = Vector3.Cross(point - worldCenterOfMass, force);
        AddTorque(torque, mode == ForceMode.Acceleration ? ForceMode.Force : mode == ForceMode.VelocityChange ? ForceMode.Impulse : mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that falls off linearly to zero at the radius
    /// (radius 0: no falloff). The upward modifier moves the push's origin that far below the centre,
    /// so the body is also lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !MathX.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier)) return;
        var centre = worldCenterOfMass;
        var nearest = NearestPointTo(explosionPosition);
        float distance = Vector3.Distance(nearest, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var origin = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = MathX.SafeNormalize(centre - origin);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocityValue + Vector3.Cross(angularValue, worldPoint - worldCenterOfMass);

    /// <summary>Moves a kinematic body in the next physics step (a dynamic body is placed there).</summary>
    public void MovePosition(Vector3 p) { if (MathX.IsFinite(p)) PendingPosition = p; }
    public void MoveRotation(Quaternion r) { if (float.IsFinite(r.Length()) && r.Length() > 1e-6f) PendingRotation = Quaternion.Normalize(r); }

    internal Vector3 NearestPointTo(Vector3 p)
    {
        Vector3 best = worldCenterOfMass;
        float bestD = float.PositiveInfinity;
        foreach (var c in Colliders)
        {
            if (!c.IsLive) continue;
            var q = c.ClosestPoint(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    internal float InverseMass => isKinematic ? 0f : 1f / massValue;

    /// <summary>Applies the inertia (world space) to an angular acceleration.</summary>
    internal Vector3 InertiaWorld(Vector3 w)
    {
        var r = transform.rotation;
        var local = Vector3.Transform(w, Quaternion.Conjugate(r)) * LocalInertia();
        return Vector3.Transform(local, r);
    }

    internal Vector3 InverseInertiaWorld(Vector3 torque)
    {
        var r = transform.rotation;
        var i = LocalInertia();
        var local = Vector3.Transform(torque, Quaternion.Conjugate(r));
        local = new Vector3(local.X / i.X, local.Y / i.Y, local.Z / i.Z);
        return Vector3.Transform(local, r);
    }

    internal Vector3 LocalInertia()
    {
        if (inertiaTensor.X > 0f && inertiaTensor.Y > 0f && inertiaTensor.Z > 0f) return inertiaTensor;
        // A solid box the size of the colliders' bounds (at least a 0.1 unit cube).
        var size = new Vector3(0.1f);
        bool any = false;
        Bounds b = default;
        foreach (var c in Colliders)
        {
            if (!c.IsLive || c.isTrigger) continue;
            if (!any) { b = c.bounds; any = true; } else b.Encapsulate(c.bounds);
        }
        if (any) size = Vector3.Max(size, b.size);
        float m = massValue / 12f;
        return new Vector3(m * (size.Y * size.Y + size.Z * size.Z), m * (size.X * size.X + size.Z * size.Z), m * (size.X * size.X + size.Y * size.Y));
    }

    internal void SetVelocityRaw(Vector3 v) => velocityValue = v;
    internal void SetAngularRaw(Vector3 w) => angularValue = w;

    internal void ReportNaN(string what)
    {
        velocityValue = angularValue = Vector3.Zero;
        ForceAccum = TorqueAccum = ImpulseAccum = AngularImpulseAccum = Vector3.Zero;
        if (IsAttached) world.Log.Warning($"rigid body on {gameObject.Name}: non-finite {what} ignored; motion reset");
    }

    internal void AttachCollider(Collider c) { if (!Colliders.Contains(c)) Colliders.Add(c); }
    internal void DetachCollider(Collider c) => Colliders.Remove(c);

    internal override void OnAttached()
    {
        var physics = PhysicsWorld.Of(world);
        physics.BodyChanges++;
        physics.AddBody(this);
        LastPosition = transform.position;
        foreach (var c in gameObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.ResolveBody();
    }

    internal override void OnRemoved()
    {
        PhysicsWorld.Of(world).BodyChanges++;
        Owner?.RemoveBody(this);
        foreach (var c in Colliders.ToArray()) { c.Body = null; c.BodyResolved = false; c.Owner?.BodyRemoved(c); }
        Colliders.Clear();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Owner = null; Index = -1;
        Colliders = new List<Collider>(); // the list belongs to the original; the copy's colliders attach themselves
        ForceAccum = TorqueAccum = ImpulseAccum = AngularImpulseAccum = Vector3.Zero;
        PendingPosition = null; PendingRotation = null;
    }
}
