using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The root of every player object in a room. The owner's client runs the real player and streams it;
/// every other client holds a copy that this component drives from the stream: it follows the owner's
/// position and look, takes its name, plays its body clips, shows its third-person weapon, and decides
/// whether the local player may hurt it and whether its nameplate shows. It also counts down the
/// owner's spawn protection, lets the player through its own spawn barriers, hides the body during a
/// vehicle ride and relays the owner's shots to the other peers.
/// </summary>
public class PlayerNetworkController : NetworkBehaviour, INetworkObserved, INetworkRefused
{
    /// <summary>The room refused the local player's object: the match takes the player back to the team choice.</summary>
    public void OnInstantiateRefused(string reason)
    {
        if (RoomMultiplayerMenu.instance.OrNull() is { } match) match.PlayerRefused(gameObject, reason);
    }

    public const string SpawnProtectionLabel = "<size=32><color=yellow>SPAWN PROTECTION ACTIVE</color></size>";
    public const string RemoteTag = "Remote";
    /// <summary>The only shot replays "SyncWeaponsRPC" may name: its first argument comes off the network.</summary>
    public static bool IsSyncName(string name) => name is "syncMachineGun" or "syncShotGun" or "syncGrenadeLauncher" or "syncKnife";

    /// <summary>Speeds of the copy's movement clips.</summary>
    public class AnimationSpeed
    {
        public float walkSpeed = 1, runSpeed = 1, crouchSpeed = 1, proneSpeed = 1;
    }

    public string? playerName;
    public Transform? lookTarget;
    public CharacterController? cc;
    public RoomMultiplayerMenu? rmm;
    public GameObject? currentActiveWeapon;
    public Transform? thirdPersonWeapons;
    public Transform? shoulderR, shoulderL;
    public CharacterAnimation? characterAnimation;
    public AnimationSpeed animationSpeed = new();
    public List<string> mixedAnimations = new();
    public string? MovementAnimation;
    public string? currentBlendedAnimation;
    public string? currentWeaponName;
    public string currentAnimation = "";
    public string blendedAnimation = "";
    public string prevWeap = "";
    public DrawPlayerName? drawPlayerName;
    public PlayerDamage? playerDamage;
    public HeadLookController? headLookController;
    public List<GameObject> remoteObjectsToDeactivate = new();
    public List<Component> remoteScriptsToDeactivate = new();
    public List<GameObject> localObjectsToDeactivate = new();
    public List<Component> localScriptsToDeactivate = new();
    public List<GameObject> objectsToShiftOnEnterExitVehicle = new();
    public bool playerIsOurs;
    /// <summary>Seconds of protection after the spawn, on the owner's game clock.</summary>
    public const float SpawnProtectionSeconds = 5;

    /// <summary>
    /// Seconds of network time after the spawn at which every peer ends the protection whatever the owner sent.
    /// The owner counts its protection in game time, which its own slow motion stretches, so the deadline is
    /// the protection at the slowest time scale the player's slow motion sets. It comes from the template,
    /// which every peer (a late joiner too) has alike, never from the owner's live time scale, which no peer sees.
    /// </summary>
    public float ProtectionDeadlineSeconds { get; private set; } = SpawnProtectionSeconds;

    /// <summary>
    /// Spawn protection now, as this peer sees it: until the owner's "SpawnProtectionEnded" arrived, and no longer
    /// than <see cref="ProtectionDeadlineSeconds"/> of network time after the spawn. A hit is judged by
    /// <see cref="ProtectedAgainst"/> on its own service time, not by this.
    /// </summary>
    public bool IsSpawnProtected
    {
        get => !protectionEnded && !PastProtectionDeadline(Net.Time);
        set => protectionEnded = !value;
    }

    public float SpawnProtectionTimer = SpawnProtectionSeconds;

    /// <summary>The protection ended in the server's order of the calls: the owner's end, or a mode without it.</summary>
    private bool protectionEnded;
    public Vector3 correctPlayerPos = new(0, -100, 0);
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public string PlayerName = "";
    public Vector3 lookTargetPos;
    public Quaternion lookTargetRot = Quaternion.Identity;
    public string playerTeam = "";
    public string animType = "";
    public List<Collider> ProtectionColliders = new();
    public Renderer? ModelRenderer;

    private static string? LocalTeam => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);

    protected override void OnCreated()
    {
        // read before a copy destroys the player's slow motion with the rest of the owner's controls
        if (GetComponent<SlowMotionEffect>().OrNull() is { } slowMotion) ProtectionDeadlineSeconds = SpawnProtectionSeconds / slowMotion.SlowestTimeScale;
        var view = networkView;
        // players made in one another step apart each its own way, the same way on every peer
        if (GetComponent<CharacterController>().OrNull() is { } body && view != null && view.Owner is { } owner)
            body.separationHeading = MathX.SpreadHeading(owner.ActorNumber);
        if (view != null && view.IsMine)
        {
            foreach (var go in localObjectsToDeactivate) if (go != null) go.SetActive(false);
            foreach (var c in localScriptsToDeactivate) if (c != null) Destroy(c);
            if (headLookController != null) Destroy(headLookController);
            if (NoSpawnProtection) EndProtectionHere();
            view.RPC("ISpawned", RpcTarget.AllViaServer);
        }
        else
        {
            // the mode is the room's, the same on every peer: a copy knows at once there is no protection
            if (NoSpawnProtection) EndProtectionHere();
            var detector = GetComponentInChildren<VehicleDetector>(includeInactive: true);
            if (detector != null) detector.enabled = false;
            var weapons = GetComponentInChildren<WeaponManager>(includeInactive: true);
            if (weapons != null) foreach (var child in weapons.transform.Children.ToList()) child.gameObject.SetActive(false);
            if (playerDamage != null) foreach (var entry in playerDamage.hitBoxes) if (entry.box != null) objectsToShiftOnEnterExitVehicle.Add(entry.box.gameObject);
            foreach (var go in remoteObjectsToDeactivate) if (go != null) go.SetActive(false);
            foreach (var c in remoteScriptsToDeactivate) if (c != null) Destroy(c);
            gameObject.tag = RemoteTag;
            if (lookTarget != null && !lookTarget.gameObject.activeSelf) lookTarget.gameObject.SetActive(true);
        }
    }

    protected override void OnStarted()
    {
        rmm = RoomMultiplayerMenu.instance;
        if (!Net.InRoom) return;
        var mode = OnlineState.RoomMode;
        var ownerTeam = networkView.OrNull() is { Owner: { } owner } ? RoomProperties.ReadString(owner.CustomProperties, PlayerProperties.TeamName) : null;
        var own = GetComponent<CharacterController>();
        foreach (var barrier in FindObjectsOfType<SpawnProtection>())
        {
            bool collect = mode == GameModes.TDM ? barrier.Team == ownerTeam : mode == GameModes.DM;
            if (!collect) continue;
            var wall = barrier.GetComponent<Collider>();
            if (wall == null) continue;
            ProtectionColliders.Add(wall);
            if (own != null) Physics.IgnoreCollision(own, wall);
        }
    }

    protected override void OnFrame()
    {
        var view = networkView;
        playerIsOurs = view != null && view.IsMine;
        if (playerIsOurs)
        {
            CountDownProtection(view!);
            return;
        }
        FollowStream();
        TeamRules();
        Clips();
        ThirdPersonWeapon();
    }

    /// <summary>No spawn protection in "GunGame".</summary>
    private bool NoSpawnProtection
    {
        get
        {
            var match = RoomMultiplayerMenu.instance;
            return (match != null ? match.gameMode : OnlineState.RoomMode) == GameModes.GunGame;
        }
    }

    private void EndProtectionHere()
    {
        SpawnProtectionTimer = 0;
        protectionEnded = true;
        protectionEndPending = false;
    }

    /// <summary>
    /// Whether a hit the service stamped at <paramref name="hitTime"/> finds the player protected. The owner's
    /// end comes in the calls' order; the deadline is reckoned from the service's stamp of the spawn, which every
    /// peer (a late joiner too) holds, so an owner that never ends its protection is protected no longer than
    /// anyone else, and every peer tells the same hits apart.
    /// </summary>
    public bool ProtectedAgainst(double hitTime) => !protectionEnded && !PastProtectionDeadline(hitTime);

    /// <summary>Only a network-instantiated player has a spawn stamp; a network clock not yet running (0) is before any deadline.</summary>
    private bool PastProtectionDeadline(double time) =>
        networkView.OrNull() is { IsSceneView: false, InstantiatedAt: var spawned } && time >= spawned + ProtectionDeadlineSeconds;

    /// <summary>
    /// The owner's clock runs the protection down, but the flag that judges hits turns off on every peer,
    /// the owner's too, only when the owner's "SpawnProtectionEnded" arrives through the server: damage calls
    /// travel the same road, so every peer tells the same hits apart. The call is kept, so a late joiner
    /// learns it after the object; it is kept as the player's state, which nobody takes out of the room's cache
    /// while the player lives (the master may not, the owner's removal leaves it). An owner that never sends it
    /// is protected only until the deadline every peer reckons (<see cref="ProtectedAgainst"/>).
    /// </summary>
    private void CountDownProtection(NetworkView view)
    {
        if (!IsSpawnProtected || protectionEndPending) return;
        SpawnProtectionTimer -= Clock.DeltaTime;
        if (SpawnProtectionTimer > 0) return;
        SpawnProtectionTimer = 0;
        if (!Net.InRoom) { EndProtectionHere(); return; }
        protectionEndPending = true;
        view.RPC("SpawnProtectionEnded", RpcTarget.AllBufferedLatestViaServer);
    }

    /// <summary>The owner sent the end of its protection and waits for it to come back through the server.</summary>
    private bool protectionEndPending;

    /// <summary>The owner's pose came in its stream; the first one places the copy, the later ones it follows smoothly.</summary>
    private bool hasUpdate, placed;

    /// <summary>
    /// The copy eases toward the owner's streamed pose. Until the owner's first update it has none to go by
    /// (<see cref="correctPlayerPos"/> is still the default far below the map) and stays where it was made; the
    /// first update puts it in the owner's place at once, so it never travels through the players it was made among.
    /// </summary>
    private void FollowStream()
    {
        if (hasUpdate)
        {
            float t = placed ? MathX.Clamp01(Clock.DeltaTime * 8) : 1f;
            transform.position += (correctPlayerPos - transform.position) * t;
            transform.rotation = placed ? Quaternion.Lerp(transform.rotation, correctPlayerRot, MathX.Clamp01(8 * Clock.DeltaTime)) : correctPlayerRot;
            if (lookTarget != null)
            {
                lookTarget.position = MathX.Lerp(lookTarget.position, lookTargetPos, t);
                lookTarget.rotation = lookTargetRot;
            }
            placed = true;
        }
        if (gameObject.name != PlayerName) gameObject.name = PlayerName;
    }

    /// <summary>Whether the local player may hurt this copy, and whether its nameplate shows.</summary>
    private void TeamRules()
    {
        var mode = rmm != null ? rmm.gameMode : null;
        bool plate;
        if (mode == GameModes.Survival)
        {
            if (playerDamage != null) playerDamage.disableDamage = true;
            plate = true;
        }
        else if (mode is GameModes.TDM or GameModes.YouVsBots)
        {
            plate = playerTeam == LocalTeam;
            if (playerDamage != null) playerDamage.disableDamage = plate;
        }
        else plate = false;
        if (drawPlayerName != null) drawPlayerName.enabled = plate;
    }

    /// <summary>
    /// The first clip animation beside the head-look controller. Components are only ever added after the
    /// others, so the one found stays the first while it lives on that object: it is looked up again only then.
    /// </summary>
    private ClipAnimation? Body
    {
        get
        {
            if (headLookController == null) return null;
            var owner = headLookController.gameObject;
            if (bodyAnimation == null || !ReferenceEquals(bodyOwner, owner)) (bodyAnimation, bodyOwner) = (owner.GetComponent<ClipAnimation>(), owner);
            return bodyAnimation;
        }
    }

    private ClipAnimation? bodyAnimation;
    private GameObject? bodyOwner;

    private void Clips()
    {
        var body = Body;
        if (body == null) return;
        if (currentAnimation != MovementAnimation)
        {
            MovementAnimation = currentAnimation;
            var state = body[MovementAnimation];
            if (state != null)
            {
                state.speed = animType switch
                {
                    "Walking" => animationSpeed.walkSpeed,
                    "Running" => animationSpeed.runSpeed,
                    "Crouch" => animationSpeed.crouchSpeed,
                    "Prone" => animationSpeed.proneSpeed,
                    _ => state.speed,
                };
                state.layer = 1;
                state.wrapMode = WrapMode.Loop;
            }
        }
        if (MovementAnimation is { } movementClip) body.TryCrossFade(movementClip);

        if (blendedAnimation != currentBlendedAnimation)
        {
            currentBlendedAnimation = blendedAnimation;
            if (!mixedAnimations.Contains(currentBlendedAnimation) && currentBlendedAnimation != "Null" && body[currentBlendedAnimation] is { } hands)
            {
                hands.layer = 4;
                hands.wrapMode = WrapMode.Once;
                if (shoulderR != null) hands.AddMixingTransform(shoulderR);
                if (shoulderL != null) hands.AddMixingTransform(shoulderL);
                mixedAnimations.Add(currentBlendedAnimation);
            }
        }
        if (currentBlendedAnimation is { } handsClip && handsClip != "Null") body.TryPlay(handsClip);
    }

    private void ThirdPersonWeapon()
    {
        if (currentWeaponName == prevWeap || thirdPersonWeapons == null) return;
        foreach (var child in thirdPersonWeapons.Children)
        {
            bool shown = child.gameObject.name == currentWeaponName;
            child.gameObject.SetActive(shown);
            if (shown) currentActiveWeapon = child.gameObject;
        }
        prevWeap = currentWeaponName ?? "";
    }

    public void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            stream.SendNext(gameObject.name);
            stream.SendNext(lookTarget != null ? lookTarget.position : Vector3.Zero);
            stream.SendNext(lookTarget != null ? lookTarget.rotation : Quaternion.Identity);
            stream.SendNext(LocalTeam ?? "");
            var anim = characterAnimation;
            stream.SendNext(anim != null ? anim.animationSyncHelper ?? "" : "");
            stream.SendNext(anim != null ? anim.animationForHands ?? "" : "");
            stream.SendNext(anim != null ? anim.activeWeapon ?? "" : "");
            stream.SendNext(anim != null ? anim.animationType ?? "" : "");
            stream.SendNext(IsSpawnProtected);
        }
        else
        {
            correctPlayerPos = stream.ReceiveNext<Vector3>();
            correctPlayerRot = stream.ReceiveNext<Quaternion>();
            PlayerName = stream.ReceiveNext() as string ?? "";
            lookTargetPos = stream.ReceiveNext<Vector3>();
            lookTargetRot = stream.ReceiveNext<Quaternion>();
            hasUpdate = true;
            playerTeam = stream.ReceiveNext() as string ?? "";
            currentAnimation = stream.ReceiveNext() as string ?? "";
            blendedAnimation = stream.ReceiveNext() as string ?? "";
            currentWeaponName = stream.ReceiveNext() as string ?? "";
            animType = stream.ReceiveNext() as string ?? "";
            // The owner streams its flag, but streams are not ordered with the damage calls: a copy takes
            // the end of protection only from "SpawnProtectionEnded".
            stream.ReceiveNext<bool>();
        }
    }

    protected override void OnGuiPass()
    {
        if (!playerIsOurs || !IsSpawnProtected) return;
        Gui.Label(new Rect(5, Screen.height - 38, Screen.width - 5, 50), SpawnProtectionLabel);
    }

    protected override void OnControllerHit(ControllerHit hit)
    {
        var body = hit.collider.attachedRigidbody;
        if (body != null && body.GetComponent<KillPlayerIfTouch>() != null && playerDamage != null) playerDamage.TotalDamage(100000);
    }

    // ------------------------------------------------------------------ remote calls

    /// <summary>The owner's object announced itself to everyone.</summary>
    [RemoteCallable]
    public void ISpawned(RpcInfo info)
    {
        if (!FromOwner(info, "ISpawned")) return;
        if (WaveHumanSpectatorManager.instance.OrNull() is { } spectators) spectators.PlayerSpawned(transform.root.gameObject);
    }

    /// <summary>The owner's spawn protection is over, in the server's order of the damage calls.</summary>
    [RemoteCallable]
    public void SpawnProtectionEnded(RpcInfo info)
    {
        if (!FromOwner(info, "SpawnProtectionEnded")) return;
        EndProtectionHere();
    }

    /// <summary>Replays the owner's shot on this copy's third-person weapon.</summary>
    [RemoteCallable]
    public void SyncWeaponsRPC(string functionName, float value, RpcInfo info)
    {
        if (!FromOwner(info, "SyncWeaponsRPC")) return;
        if (!IsSyncName(functionName))
        {
            Log.Warning($"SyncWeaponsRPC from {info.Sender}: \"{functionName}\" is not a shot replay; ignored");
            return;
        }
        if (currentActiveWeapon != null) currentActiveWeapon.SendMessage(functionName, value, requireReceiver: false);
    }

    /// <summary>
    /// The owner got into a vehicle: the body goes out of sight. With "TeleportPosition" it is the player's ride
    /// state, kept through the server, the latest of each in place of the earlier ones; the owner's own client did
    /// it all already and only the copies take it.
    /// </summary>
    [RemoteCallable]
    public void SetOnVehicle(RpcInfo info)
    {
        if (!FromOwner(info, "SetOnVehicle") || IsMine) return;
        var controller = GetComponent<CharacterController>();
        if (controller != null) controller.enabled = false;
        if (ModelRenderer != null) ModelRenderer.enabled = false;
        foreach (var go in objectsToShiftOnEnterExitVehicle) if (go != null) go.SetActive(false);
        var weapons = GetComponentInChildren<WeaponManager>(includeInactive: true);
        if (weapons != null) weapons.HideAllWeapons();
    }

    /// <summary>The owner left a vehicle: the body comes back beside it.</summary>
    [RemoteCallable]
    public void TeleportPosition(Vector3 position, RpcInfo info)
    {
        if (!FromOwner(info, "TeleportPosition") || IsMine) return;
        transform.position = position;
        var controller = GetComponent<CharacterController>();
        if (controller != null) controller.enabled = true;
        if (ModelRenderer != null) ModelRenderer.enabled = true;
        foreach (var go in objectsToShiftOnEnterExitVehicle) if (go != null) go.SetActive(true);
    }

    /// <summary>Calls about a player's object are obeyed only from the player who owns it.</summary>
    private bool FromOwner(RpcInfo info, string call)
    {
        if (info.CameFromOwnerOf(networkView)) return true;
        Log.Warning($"{call} on {gameObject.name} from {info.Sender}, who does not own it: refused");
        return false;
    }

    // ------------------------------------------------------------------ shot relay (owner)

    public void syncMachineGun(float errorAngle) => Relay("syncMachineGun", errorAngle);
    public void syncShotGun(int fractions) => Relay("syncShotGun", fractions);
    public void syncGrenadeLauncher(float initialSpeed) => Relay("syncGrenadeLauncher", initialSpeed);
    public void syncKnife() => Relay("syncKnife", 0f);

    private void Relay(string name, float value)
    {
        if (Net.InRoom && networkView.OrNull() is { } view) view.RPC("SyncWeaponsRPC", RpcTarget.Others, name, value);
    }

    /// <summary>Repeats the owner half of the creation step.</summary>
    public void ReDeactivatePlayerObjects()
    {
        if (networkView.OrNull() is not { IsMine: true }) return;
        foreach (var go in localObjectsToDeactivate) if (go != null) go.SetActive(false);
        foreach (var c in localScriptsToDeactivate) if (c != null) Destroy(c);
    }
}
