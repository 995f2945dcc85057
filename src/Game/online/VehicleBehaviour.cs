using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The networked car: a rigid body on wheel colliders with a turret that follows the aim and weapon sets
/// that fire at the aimed point. The owner of its view drives it and streams it; the others follow.
/// </summary>
public class VehicleBehaviour : DrivenVehicle
{
    /// <summary>The turret turns toward the aim at this share per second.</summary>
    public const float TurretRate = 5f;

    public List<Wheel> Wheels = new();
    /// <summary>One rotation per wheel: the models' rotations at start, then the streamed ones.</summary>
    public List<Quaternion> WheelQuaternions = new();
    public float mAccelerationTorque = 25;
    /// <summary>Steer angle in degrees at full input.</summary>
    public float mSteerForce = 10;
    public float mBrakeForce = 500;
    public float mMaxSpeed = 10;
    /// <summary>Kept for the designers; the speed cap always applies.</summary>
    public bool RestrictSpeed = true;
    public Transform? turret;
    public Vector3 CenterOfMass;
    public bool CanShoot;
    public Vector3 lastHitPoint;
    public Quaternion turretRot = Quaternion.Identity;

    protected override VehicleDetector.CameraMode ChaseMode => VehicleDetector.CameraMode.VehicleChase;

    protected override void OnStarted()
    {
        WheelQuaternions.Clear();
        foreach (var wheel in Wheels) WheelQuaternions.Add(wheel.Model != null ? wheel.Model.transform.rotation : Quaternion.Identity);
        if (turret != null) turretRot = turret.rotation;
        base.OnStarted();
    }

    protected override void OnFrame()
    {
        if (Simulates) OwnerStep();
        else CopyStep();
    }

    private void OwnerStep()
    {
        if (r == null) return;
        r.constraints = RigidbodyConstraints.None;
        r.centerOfMass = CenterOfMass;
        // The cap holds for a parked car too: a push never sends it off faster.
        var velocity = r.velocity;
        if (velocity.Length() > mMaxSpeed) r.velocity = Vector3.Normalize(velocity) * mMaxSpeed;
        if (!IsBeingDriven) return;

        EnterTimer += Clock.DeltaTime;
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        float throttle = GameInput.GetAxisRaw(Axes.Vertical), steer = GameInput.GetAxisRaw(Axes.Horizontal);
        foreach (var wheel in Wheels)
        {
            if (wheel.collider == null) continue;
            if (wheel.HasTraction)
            {
                bool accelerating = throttle != 0;
                wheel.collider.motorTorque = accelerating ? throttle * mAccelerationTorque : 0;
                wheel.collider.brakeTorque = accelerating ? 0 : mBrakeForce;
            }
            else wheel.collider.steerAngle = steer * mSteerForce;
            if (wheel.Model != null)
            {
                wheel.collider.GetWorldPose(out var pos, out var rot);
                wheel.Model.transform.position = pos;
                wheel.Model.transform.rotation = rot;
            }
        }
        ExitOnKey(); // the rest of the step still runs this frame

        if (AimRay(out var hit))
        {
            if (turret != null)
            {
                var euler = MathX.ToEuler(MathX.LookRotation(hit.point - turret.position));
                var target = MathX.Euler(0, euler.Y, euler.Z);
                turret.rotation = Quaternion.Slerp(turret.rotation, target, Math.Clamp(Clock.DeltaTime * TurretRate, 0f, 1f));
            }
            lastHitPoint = hit.point;
            CanShoot = true;
        }
        else CanShoot = false;

        WeaponKeysStep();
        if (!CanShoot || !GameInput.GetMouseButton(0))
        {
            IsShooting = false;
            return;
        }
        FireStep(lastHitPoint, aimLocalShotsAtTarget: false);
    }

    private void CopyStep()
    {
        Freeze(true);
        if (!CopyWeaponFromStream()) return;
        FollowStreamedPosition();
        float share = FollowShare;
        if (IsBeingDriven)
        {
            transform.rotation = Quaternion.Slerp(transform.rotation, remoteRot, share);
            if (turret != null) turret.rotation = Quaternion.Slerp(turret.rotation, turretRot, share);
        }
        else
        {
            if (r != null) r.velocity = remoteVel;
            transform.rotation = Quaternion.Slerp(transform.rotation, remoteRot, share);
        }
        for (int i = 0; i < Wheels.Count && i < WheelQuaternions.Count; i++)
            if (Wheels[i].Model.OrNull() is { } model) model.transform.rotation = WheelQuaternions[i];
        MirrorShotsStep();
    }

    protected override void OnExited() => Log.Debug("Exitted Vehicle");

    public override void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        SerializeBody(stream);
        // One rotation per wheel of the car's template, the same count on every peer: the rotations kept
        // at start are not there yet on a copy whose first update comes before it has started.
        if (stream.IsWriting)
        {
            stream.SendNext(turret != null ? turret.rotation : Quaternion.Identity);
            for (int i = 0; i < Wheels.Count; i++)
                stream.SendNext(Wheels[i].Model.OrNull() is { } model ? model.transform.rotation
                    : i < WheelQuaternions.Count ? WheelQuaternions[i] : Quaternion.Identity);
            stream.SendNext(IsShooting);
            stream.SendNext(CurrentWeapon);
        }
        else
        {
            turretRot = stream.ReceiveNext<Quaternion>();
            for (int i = 0; i < Wheels.Count; i++)
            {
                var rotation = stream.ReceiveNext<Quaternion>();
                if (i < WheelQuaternions.Count) WheelQuaternions[i] = rotation;
                else WheelQuaternions.Add(rotation);
            }
            IsShooting = stream.ReceiveNext<bool>();
            CurrentWeapon = stream.ReceiveNext<int>();
        }
    }
}
