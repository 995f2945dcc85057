using System.Numerics;

namespace Platform;

/// <summary>Spring and damper of a wheel's suspension.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    /// <summary>Rest point of the suspension as a fraction of its travel (kept as data).</summary>
    public float targetPosition;
}

/// <summary>The ground under a wheel.</summary>
public struct WheelHit
{
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 forwardDir { get; internal set; }
    public Vector3 sidewaysDir { get; internal set; }
    /// <summary>Suspension force on the body, in newtons.</summary>
    public float force { get; internal set; }
    public float forwardSlip { get; internal set; }
    public float sidewaysSlip { get; internal set; }
}

/// <summary>
/// A wheel of a body above it: a ray down the body's up axis finds the ground; a spring and damper hold
/// the body up; motor torque drives and brake torque stops the wheel along its rolling direction
/// (turned by <see cref="steerAngle"/>); grip cancels sliding sideways. Forces beyond
/// <see cref="friction"/> times the load slip. Tyre forces act at the height of the body's centre of
/// mass, so they turn the body but never roll it over.
/// </summary>
public sealed class WheelCollider : Component
{
    private float radiusValue = 0.5f, suspensionValue = 0.3f;
    private float compression, lastCompression;
    private float spinDegrees;
    private WheelHit ground;
    // The body up the parents as last looked up, and the counts of re-parentings and of bodies attached or removed
    // then: it is the same body until one of them moves on.
    private Rigidbody? body;
    private long bodyAtParents = -1, bodyAtBodies = -1;

    public bool enabled { get; set; } = true;
    /// <summary>Suspension anchor in the object's local space; the wheel hangs below it.</summary>
    public Vector3 center { get; set; }
    public float radius { get => radiusValue; set { if (float.IsFinite(value)) radiusValue = MathF.Max(0.01f, value); } }
    public float suspensionDistance { get => suspensionValue; set { if (float.IsFinite(value)) suspensionValue = MathF.Max(0f, value); } }
    public JointSpring suspensionSpring { get; set; } = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    public float mass { get; set; } = 20f;
    /// <summary>Grip: the largest tyre force as a multiple of the load on the wheel.</summary>
    public float friction { get; set; } = 1f;
    /// <summary>Drive torque in newton-metres; negative drives backwards.</summary>
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle { get; set; }
    public bool isGrounded { get; private set; }
    public float rpm { get; private set; }

    public Rigidbody? attachedRigidbody => IsAttached ? gameObject.GetComponentInParent<Rigidbody>(includeInactive: true) : null;

    /// <summary><see cref="attachedRigidbody"/>, looked up again only when the world's counts of re-parentings and of bodies moved on.</summary>
    internal Rigidbody? BodyAsOf(long parents, long bodies)
    {
        if (parents != bodyAtParents || bodies != bodyAtBodies || !IsAttached)
        {
            body = attachedRigidbody;
            (bodyAtParents, bodyAtBodies) = (parents, bodies);
        }
        return body;
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = ground;
        return isGrounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steering and rolling).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        var anchor = t.TransformPoint(center);
        float hang = isGrounded ? suspensionValue - compression : suspensionValue;
        pos = anchor - up * hang;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathX.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinDegrees * MathX.Deg2Rad);
        quat = Quaternion.Normalize(t.rotation * steer * spin);
    }

    internal override void OnAttached() => PhysicsWorld.Of(world).Wheels.Add(this);
    internal override void OnRemoved() => PhysicsWorld.Of(world).Wheels.Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        compression = lastCompression = spinDegrees = 0f;
        isGrounded = false; rpm = 0f; ground = default;
        body = null; bodyAtParents = bodyAtBodies = -1;
    }

    /// <summary>One step of the suspension and the tyre, for the wheel's body as it is now (<see cref="attachedRigidbody"/>).</summary>
    internal void StepSuspension(float dt, Rigidbody? body)
    {
        isGrounded = false;
        if (!enabled || IsDestroyed || !gameObject.activeInHierarchy || body is null || body.isKinematic
            || !body.gameObject.activeInHierarchy || !float.IsFinite(motorTorque) || !float.IsFinite(brakeTorque) || !float.IsFinite(steerAngle))
        {
            Spin(dt, 0f, grounded: false);
            return;
        }
        var physics = PhysicsWorld.Of(world);
        var t = transform;
        var up = t.up;
        var anchor = t.TransformPoint(center);
        float reach = suspensionValue + radiusValue;
        var filter = new QueryFilter { Mask = physics.CollisionMaskOf(gameObject.layer), World = physics, ExcludeBody = body };
        if (!physics.Raycast(anchor, -up, out var hit, reach, filter))
        {
            compression = lastCompression = 0f;
            Spin(dt, 0f, grounded: false);
            return;
        }
        isGrounded = true;
        compression = Math.Clamp(reach - hit.distance, 0f, suspensionValue);
        float rate = (compression - lastCompression) / dt;
        lastCompression = compression;

        // Share of the body carried by this wheel, for the grip and braking that act within one step.
        int wheelsOnBody = physics.WheelsOn(body);
        float share = body.mass / Math.Max(1, wheelsOnBody);

        var spring = suspensionSpring;
        float load = spring.spring * compression + spring.damper * rate;
        float most = share * (compression / (dt * dt) + 3f * physics.gravity.Length());
        load = Math.Clamp(load, 0f, most);

        var n = hit.normal;
        var steer = Quaternion.CreateFromAxisAngle(up, steerAngle * MathX.Deg2Rad);
        var forward = Vector3.Transform(t.forward, steer);
        forward = MathX.SafeNormalize(forward - n * Vector3.Dot(forward, n));
        var side = Vector3.Cross(n, forward);
        var pv = body.GetPointVelocity(hit.point);
        float vf = Vector3.Dot(pv, forward), vs = Vector3.Dot(pv, side);

        float longForce = motorTorque / radiusValue;
        if (brakeTorque > 0f)
        {
            float stop = MathF.Abs(vf) * share / dt;
            longForce -= MathF.Sign(vf) * MathF.Min(brakeTorque / radiusValue, stop);
        }
        float latForce = -vs * share / dt;
        float grip = MathF.Max(0f, friction) * load;
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        float slip = 0f;
        if (total > grip && total > 0f) { slip = 1f - grip / total; longForce *= grip / total; latForce *= grip / total; }

        var com = body.worldCenterOfMass;
        var tyrePoint = hit.point + up * Vector3.Dot(com - hit.point, up);
        body.AddForceAtPosition(up * load, hit.point);
        body.AddForceAtPosition(forward * longForce + side * latForce, tyrePoint);

        ground = new WheelHit
        {
            collider = hit.collider, point = hit.point, normal = n, forwardDir = forward, sidewaysDir = side, force = load,
            forwardSlip = MathF.Abs(vf) > 1e-3f ? slip * MathF.Sign(vf) : 0f, sidewaysSlip = vs / MathF.Max(1f, MathF.Abs(vf)),
        };
        Spin(dt, vf, grounded: true);
    }

    private void Spin(float dt, float groundSpeed, bool grounded)
    {
        float omega = grounded ? groundSpeed / radiusValue : rpm / 60f * 2f * MathF.PI * MathF.Max(0f, 1f - dt);
        if (!grounded && motorTorque != 0f && mass > 0f) omega += motorTorque / (mass * radiusValue * radiusValue) * dt;
        rpm = omega * 60f / (2f * MathF.PI);
        spinDegrees = MathX.Wrap360(spinDegrees + omega * MathX.Rad2Deg * dt);
    }
}
