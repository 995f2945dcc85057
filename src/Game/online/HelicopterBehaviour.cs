using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The networked helicopter: an armed platform players board, aim and fire from. It has no flight model:
/// while driven its body is free (gravity and collisions move it); parked, it freezes once it rests on
/// the ground. The owner of its view runs it and streams it; the others follow.
/// </summary>
public class HelicopterBehaviour : DrivenVehicle
{
    /// <summary>The ground test: a ray this far above the body's origin, this long, straight down.</summary>
    public const float GroundProbeLift = 0.25f, GroundProbeLength = 0.5f;

    /// <summary>Kept for the designers; the weapon sets' cooldowns apply.</summary>
    public float ShootingCooldown = 1;
    public Transform[] ShootingPoints = [];
    public Template? Projectile;
    public float CreationTime;
    public Vector3 lastMousePos;
    public AudioSource? rotor;

    protected override VehicleDetector.CameraMode ChaseMode => VehicleDetector.CameraMode.HelicopterChase;

    protected override void OnCreated()
    {
        base.OnCreated();
        rotor = GetComponent<AudioSource>();
    }

    public bool IsOnGround()
    {
        var from = transform.position + transform.up * GroundProbeLift;
        return Physics.Raycast(from, MathX.Down, out _, GroundProbeLength);
    }

    protected override void OnFrame()
    {
        CreationTime += Clock.DeltaTime;
        if (Simulates) OwnerStep();
        else CopyStep();
    }

    private void OwnerStep()
    {
        Freeze(false);
        if (!IsBeingDriven)
        {
            SetRotor(false);
            Freeze(IsOnGround());
            return;
        }
        SetRotor(true);
        EnterTimer += Clock.DeltaTime;
        ExitOnKey(); // the rest of the step still runs this frame
        WeaponKeysStep();
        if (!GameInput.GetMouseButton(0))
        {
            IsShooting = false;
            return;
        }
        IsShooting = true;
        // Aiming at the sky keeps the last point that was hit.
        if (AimRay(out var hit)) lastMousePos = hit.point;
        FireStep(lastMousePos, aimLocalShotsAtTarget: true);
    }

    private void CopyStep()
    {
        Freeze(true);
        if (!CopyWeaponFromStream()) return;
        SetRotor(IsBeingDriven);
        if (!IsBeingDriven && r != null) r.velocity = remoteVel;
        FollowStreamedPosition();
        transform.rotation = Quaternion.Slerp(transform.rotation, remoteRot, FollowShare);
        MirrorShotsStep();
    }

    // a copy's shots head for the point its driver last aimed at
    protected override Quaternion MirroredShotAim(Transform muzzle) => MathX.LookRotation(lastMousePos - muzzle.position);

    private void SetRotor(bool on)
    {
        if (rotor == null) return;
        if (on && !rotor.isPlaying) rotor.Play();
        else if (!on && rotor.isPlaying) rotor.Stop();
    }

    public override void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        SerializeBody(stream);
        if (stream.IsWriting)
        {
            stream.SendNext(IsShooting);
            stream.SendNext(CurrentWeapon);
            stream.SendNext(lastMousePos);
        }
        else
        {
            IsShooting = stream.ReceiveNext<bool>();
            CurrentWeapon = stream.ReceiveNext<int>();
            lastMousePos = stream.ReceiveNext<Vector3>();
        }
    }
}
