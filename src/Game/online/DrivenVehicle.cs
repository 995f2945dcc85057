using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// What the car and the helicopter share: the client that owns the vehicle's network view simulates it
/// and streams it, every other client freezes its body and follows the stream; a player gets in through
/// the interaction ray once the view is theirs and out again with E; weapon sets are picked with the
/// number keys and fire at the aimed point.
/// Ownership moves by request, and the owner hands a vehicle over only while nobody drives it, so a
/// second player can never take a car from under its driver. A driver who loses the view all the same
/// (the master client reassigns it) is put out on foot at once.
/// </summary>
public abstract class DrivenVehicle : NetworkBehaviour, INetworkObserved, INetworkRefused
{
    /// <summary>The room refused the vehicle the master made: its spawn point makes it again after its usual wait.</summary>
    public void OnInstantiateRefused(string reason)
    {
        if (origin != null) origin.NotifyVehicleDestroyed();
    }

    /// <summary>Seconds after entering before E lets the driver out, so the press that got in does not get out.</summary>
    public const float ExitDelay = 0.5f;
    /// <summary>How fast copies close on the streamed pose (share per second).</summary>
    public const float FollowRate = 5f;
    /// <summary>Where a leaving driver is put: up and to the vehicle's left (else its right, else on its top).</summary>
    public const float ExitUp = 2f, ExitLeft = 5f;
    /// <summary>How far below a place to get out the ground may lie: further down is off the map.</summary>
    public const float ExitGroundReach = 20f;
    /// <summary>The gap left between the top of the vehicle and the feet of a driver put out on top of it.</summary>
    public const float ExitAboveGap = 0.1f;
    /// <summary>The volume of locally made shots.</summary>
    public const float ShotVolume = 0.5f;

    public Rigidbody? r;
    /// <summary>The spawner that made the vehicle; set only on the instance of the client that made it.</summary>
    public VehicleSpawn? origin;
    public bool IsBeingDriven;
    /// <summary>Seconds since the last shot, counted only while firing.</summary>
    public float timer;
    public float EnterTimer;
    public List<VehicleWeaponSet> Weapons = new();
    public VehicleWeaponSet? CurWeapon;
    /// <summary>The driver's player object, on the driver's client only.</summary>
    public GameObject? PlayerInside;
    public bool IsShooting;
    public int CurrentWeapon;
    public Vector3 remotePos, remoteVel;
    public Quaternion remoteRot = Quaternion.Identity;

    /// <summary>The detector's camera mode this vehicle puts the driver in.</summary>
    protected abstract VehicleDetector.CameraMode ChaseMode { get; }

    protected override void OnCreated()
    {
        r = GetComponent<Rigidbody>();
        remotePos = transform.position;
        remoteRot = transform.rotation;
    }

    protected override void OnStarted()
    {
        if (Weapons.Count == 0)
        {
            Log.Error($"{gameObject.name} has no weapon sets and cannot start");
            enabled = false;
            return;
        }
        CurWeapon = Weapons[0];
    }

    /// <summary>The driver's client runs the vehicle; everyone else mirrors it.</summary>
    protected bool Simulates => !Net.InRoom || IsMine;

    // ------------------------------------------------------------------ getting in and out

    /// <summary>Puts the local player in the driver's seat (the interaction ray checked the ownership).</summary>
    public void EnterVehicle()
    {
        if (VehicleDetector.instance.OrNull() is { } detector)
        {
            detector.CurrentVehicle = transform;
            detector.mode = ChaseMode;
        }
        IsBeingDriven = true;
        SetCursorLocked(false);
        if (AmmoDisplay.instance.OrNull() is { } hud)
        {
            hud.CurrentVehicle = gameObject;
            hud.mode = AmmoDisplay.AmmoDisplayMode.Vehicle;
        }
        EnterTimer = 0;
        if (Settings.instance.OrNull() is { } settings) settings.Sensitivity = 0;
        OnEntered();
    }

    protected virtual void OnEntered() { }

    /// <summary>Lets the driver out beside the vehicle; only the client that owns the vehicle does anything.</summary>
    public void ExitVehicle()
    {
        if (Net.InRoom && !IsMine) return;
        // nowhere on the map to stand (parked in a corner under a roof): the driver stays in
        if (!PutDriverOut(mayStayIn: true)) return;
        IsBeingDriven = false;
    }

    /// <summary>
    /// Where a leaving driver is put: beside the vehicle to its left, else to its right, else on top of it.
    /// A place counts where the driver's capsule fits, nothing stands between it and the vehicle (the wall
    /// at the map's edge) and there is ground below it. None of them: null.
    /// </summary>
    private Vector3? ExitSpot(CharacterController? driver)
    {
        var at = transform.position;
        var side = transform.right * ExitLeft;
        var up = MathX.Up * ExitUp;
        var onTop = new Vector3(at.X, MathF.Max(at.Y + ExitUp, VehicleBounds().max.Y + ExitAboveGap), at.Z);
        foreach (var spot in (ReadOnlySpan<Vector3>)[at + up - side, at + up + side, onTop])
            if (FitsThere(spot, driver)) return spot;
        return null;
    }

    private Bounds VehicleBounds()
    {
        var box = new Bounds(transform.position, Vector3.Zero);
        foreach (var c in GetComponentsInChildren<Collider>())
            if (c.enabled && !c.isTrigger) box.Encapsulate(c.bounds);
        return box;
    }

    private bool FitsThere(Vector3 feet, CharacterController? driver)
    {
        float height = driver != null ? driver.height : 2f, radius = driver != null ? driver.radius : 0.5f;
        var centre = feet + (driver != null ? driver.center : MathX.Up * (height / 2));
        var half = MathX.Up * MathF.Max(0, height / 2 - radius);
        var driverRoot = driver != null ? driver.transform.root : null;
        bool Other(Collider c) => !c.isTrigger && (driverRoot == null || !c.transform.IsChildOf(driverRoot));
        if (Physics.OverlapCapsule(centre - half, centre + half, radius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore).Any(Other))
            return false;
        var from = VehicleBounds().center;
        var way = centre - from;
        if (Physics.RaycastAll(from, way, way.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            .Any(h => Other(h.collider) && !h.collider.transform.IsChildOf(transform)))
            return false;
        return Physics.RaycastAll(centre, -MathX.Up, ExitGroundReach + height, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            .Any(h => Other(h.collider));
    }

    /// <summary>
    /// The local player's side of leaving: on foot again beside the vehicle, seen there by every peer.
    /// Also used when the view was taken away or the vehicle goes, where the vehicle itself is no longer
    /// ours to change and the driver must get out: with no place that fits, above the vehicle. False when
    /// the driver may stay in and nowhere fits (nothing changed).
    /// </summary>
    private bool PutDriverOut(bool mayStayIn = false)
    {
        var detector = VehicleDetector.instance;
        var driver = detector != null ? detector.controller : null;
        var spot = ExitSpot(driver);
        if (spot is null && mayStayIn)
        {
            Log.Debug($"no room to get out of {gameObject.name} here");
            return false;
        }
        var position = spot ?? transform.position + MathX.Up * ExitUp;
        if (detector != null)
        {
            detector.mode = VehicleDetector.CameraMode.FPS;
            detector.transform.localPosition = detector.OriginalPos;
            if (detector.controller.OrNull() is { } controller)
            {
                controller.enabled = true;
                controller.transform.position = position;
                detector.transform.rotation = controller.transform.rotation;
            }
            if (detector.GetComponentInParent<PlayerNetworkController>(includeInactive: true).OrNull() is { } player && player.networkView.OrNull() is { } view && Net.InRoom)
                view.RPC("TeleportPosition", RpcTarget.AllBufferedLatestViaServer, position);
        }
        SetCursorLocked(true);
        PlayerInside = null;
        if (AmmoDisplay.instance.OrNull() is { } hud)
        {
            hud.CurrentVehicle = null;
            hud.mode = AmmoDisplay.AmmoDisplayMode.Player;
        }
        OnExited();
        if (Settings.instance.OrNull() is { } settings) settings.Sensitivity = settings.OriginalSensitivity;
        return true;
    }

    protected virtual void OnExited() { }

    /// <summary>The driver died: the seat is free again (on the driver's client, which owns the vehicle).</summary>
    public void DriverDied()
    {
        PlayerInside = null;
        if (!Net.InRoom || IsMine) IsBeingDriven = false;
    }

    public override void OnOwnershipRequest(NetworkViewState view, Player requester)
    {
        if (networkView.OrNull() is not { } mine || view.ViewId != mine.ViewId || !mine.IsMine) return;
        if (IsBeingDriven)
        {
            Log.Debug($"{requester.NickName} asked for {gameObject.name}, which is being driven: refused");
            return;
        }
        mine.TransferOwnership(requester);
    }

    public override void OnOwnershipTransferred(NetworkViewState view, Player? previousOwner)
    {
        if (networkView.OrNull() is not { } mine || view.ViewId != mine.ViewId) return;
        bool wasOurs = previousOwner != null && previousOwner.ActorNumber == Net.LocalPlayer.ActorNumber;
        if (wasOurs && !mine.IsMine && PlayerInside != null)
        {
            Log.Warning($"{gameObject.name} was taken away while we drove it: getting out");
            PutDriverOut();
        }
        // A vehicle handed to us while nobody of ours sits in it is parked, whatever its last stream said.
        if (mine.IsMine && PlayerInside == null) IsBeingDriven = false;
    }

    /// <summary>
    /// The vehicle goes while the local player still sits in it: a wreck whose driver the spawn shield
    /// kept alive, or any other end of the object. The driver is put out where it stood rather than
    /// left in a seat that no longer exists, with no way out but death.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (PlayerInside == null) return;
        if (VehicleDetector.instance.OrNull() is not { } detector || !detector.isActiveAndEnabled) return;
        if (detector.mode == VehicleDetector.CameraMode.FPS || detector.CurrentVehicle != transform) return;
        Log.Debug($"{gameObject.name} went while we sat in it: getting out");
        PutDriverOut();
    }

    // ------------------------------------------------------------------ the owner's step

    /// <summary>E lets the driver out once the delay since entering has passed.</summary>
    protected void ExitOnKey()
    {
        if (GameInput.GetKeyDown("e") && EnterTimer >= ExitDelay) ExitVehicle();
    }

    /// <summary>Keys "1", "2", ... pick the weapon set of that number.</summary>
    protected void WeaponKeysStep()
    {
        for (int i = 0; i < Weapons.Count; i++)
        {
            if (!GameInput.GetKeyDown(Keys.Alpha(i + 1)) || i == CurrentWeapon || Weapons[i] == null) continue;
            CurWeapon = Weapons[i];
            CurrentWeapon = i;
        }
    }

    /// <summary>A ray from the main camera through the pointer, without length limit.</summary>
    protected static bool AimRay(out RaycastHit hit)
    {
        hit = default;
        return Camera.main.OrNull() is { } camera && Physics.Raycast(camera.ScreenPointToRay(GameInput.MousePosition), out hit);
    }

    /// <summary>
    /// The trigger is held: counts toward the set's cooldown and, when it is reached, fires one projectile per
    /// muzzle at <paramref name="target"/>. Returns whether a volley left.
    /// </summary>
    protected bool FireStep(Vector3 target, bool aimLocalShotsAtTarget)
    {
        var set = CurWeapon;
        if (set == null) return false;
        timer += Clock.DeltaTime;
        if (timer < set.Cooldown) return false;
        foreach (var muzzle in set.ShootPos)
        {
            if (muzzle == null || set.Projectile == null) continue;
            var aimed = MathX.LookRotation(target - muzzle.position);
            GameObject? shot;
            if (set.InstantiateOverNetwork)
            {
                IsShooting = false;
                shot = Net.InRoom
                    ? Net.Instantiate(set.Projectile.Name, muzzle.position, aimed, 0)
                    : Instantiate(set.Projectile, muzzle.position, aimed);
            }
            else
            {
                IsShooting = true;
                shot = Instantiate(set.Projectile, muzzle.position, aimLocalShotsAtTarget ? aimed : muzzle.rotation);
                if (set.clip != null && Audio.instance.OrNull() is { } audio) audio.PlaySound(set.clip, ShotVolume, muzzle.position);
            }
            // Only the shooter's own projectiles deal damage; copies made elsewhere are for show.
            if (shot != null && shot.GetComponent<Bullet>().OrNull() is { } bullet) bullet.doDamage = true;
        }
        timer = 0;
        return true;
    }

    // ------------------------------------------------------------------ copies

    /// <summary>Takes the streamed weapon set; false (and the step ends) when the index is not one of ours.</summary>
    protected bool CopyWeaponFromStream()
    {
        if (CurrentWeapon < 0 || CurrentWeapon >= Weapons.Count)
        {
            Log.Warning($"{gameObject.name}: streamed weapon set {CurrentWeapon} of {Weapons.Count}; ignored");
            return false;
        }
        CurWeapon = Weapons[CurrentWeapon];
        return true;
    }

    protected static float FollowShare => Math.Clamp(Clock.DeltaTime * FollowRate, 0f, 1f);

    protected void FollowStreamedPosition() => transform.position = MathX.Lerp(transform.position, remotePos, FollowShare);

    /// <summary>Copies replay the driver's local shots for show, at the set's cadence; they never deal damage.</summary>
    /// <summary>Which way a mirrored shot leaves a muzzle: as the muzzle points, unless a vehicle aims elsewhere.</summary>
    protected virtual Quaternion MirroredShotAim(Transform muzzle) => muzzle.rotation;

    protected void MirrorShotsStep()
    {
        var set = CurWeapon;
        if (!IsShooting || set == null || set.InstantiateOverNetwork) return;
        timer += Clock.DeltaTime;
        if (timer < set.Cooldown) return;
        foreach (var muzzle in set.ShootPos)
        {
            if (muzzle == null || set.Projectile == null) continue;
            Instantiate(set.Projectile, muzzle.position, MirroredShotAim(muzzle));
            if (set.clip != null && Audio.instance.OrNull() is { } audio) audio.PlaySound(set.clip, ShotVolume, muzzle.position);
        }
        timer = 0;
    }

    protected void Freeze(bool frozen)
    {
        if (r != null) r.constraints = frozen ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
    }

    private static void SetCursorLocked(bool locked)
    {
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = locked;
    }

    public abstract void OnSerializeView(ViewStream stream, RpcInfo info);

    /// <summary>The head of every vehicle's stream: driven, position, velocity, rotation.</summary>
    protected void SerializeBody(ViewStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(IsBeingDriven);
            stream.SendNext(transform.position);
            stream.SendNext(r != null ? r.velocity : Vector3.Zero);
            stream.SendNext(transform.rotation);
        }
        else
        {
            IsBeingDriven = stream.ReceiveNext<bool>();
            remotePos = stream.ReceiveNext<Vector3>();
            remoteVel = stream.ReceiveNext<Vector3>();
            remoteRot = stream.ReceiveNext<Quaternion>();
        }
    }
}
