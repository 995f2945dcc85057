using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The behaviour of one first-person weapon object: its kind, taking it in hand and putting it away,
/// the per-frame step (aim, sway, kind step, input) and the aim point at the centre of the screen.
/// Firing per kind is in WeaponScriptFiring.cs, aim motion and recoil in WeaponScriptMotion.cs.
/// It runs on the owner's client only; copies of the player show third-person weapons instead.
/// </summary>
public partial class WeaponScript : Behaviour
{
    public enum gunType { MACHINE_GUN = 0, GRENADE_LAUNCHER = 1, SHOTGUN = 2, KNIFE = 3 }

    /// <summary>The name that marks the hand grenade among the launchers.</summary>
    public const string GrenadeName = "Grenade";
    public const float DefaultFieldOfView = 65;
    /// <summary>How far the aim point looks for something to rest on.</summary>
    public const float AimRayLength = 300;
    /// <summary>Where the aim point lies when the view meets nothing.</summary>
    public const float AimPointInTheOpen = 100;

    public bool reset;
    public bool initalized;
    public bool hasBeingDisabled;
    public bool aimed;
    /// <summary>Continuous fire requested; written by the input step, read by the next frame's kind step.</summary>
    public bool fire;
    public bool canAim;
    public bool isReload;
    /// <summary>The magazine ran empty while reserve is left; an automatic reload is pending.</summary>
    public bool noBullets;
    public bool Recoil;
    public bool canFire;
    public bool singleFire;
    public FPScontroller? motor;
    public GameObject? player;
    public CharacterController? controller;
    public FPSMouseLook? mouseLook;
    public WalkSway? walkSway;
    public float defaultBobbingAmount;
    public GameObject? managerObject;
    public gunType GunType = gunType.MACHINE_GUN;
    public bool FlashLight;
    public string weaponName = "";
    public AimVariables Aim = new();
    public float defaultFov = DefaultFieldOfView;
    public Vector3 defaultPosition;
    public float currentFov;
    public Vector3 currentPosition;
    public Transform? firePoint;
    public shotGun ShotGun = new();
    public GrenadeLauncher grenadeLauncher = new();
    public float lastShot = -10;
    public MachineGun machineGun = new();
    public float errorAngle;
    public float nextFireTime;
    public Knife knife = new();
    public RotationReal RotRealism = new();
    public float currentAnglex, currentAngley;
    public SmoothMov SmoothMovement = new();
    public Vector3 DefaultPos;
    public cameraRecoil CameraRecoil = new();
    public Quaternion camDefaultRotation = Quaternion.Identity;
    public Quaternion camPos = Quaternion.Identity;
    public WeaponAnimation? weaponAnimation;
    public SniperAnimation? sniperAnimation;
    public Transform? mainCameraT;
    public WeaponSync_Catcher? wsc;
    public int grenadeLauncherDefaultAmmo;
    public int defaultShotgunBulletsPerClip;
    public int defaultShotgunClips;
    public bool isStabbingOrThrowingNade;
    public bool firedNadeOnce;
    public bool fireNade;
    /// <summary>The centre of the view rests on a shootable target.</summary>
    public bool inSight;

    private bool setUp;
    private Camera? viewCamera;

    /// <summary>
    /// The player's own camera. When a player spawns, the map's overview camera can still be the main one
    /// as the first weapon comes into hand, so the camera above the weapon is preferred.
    /// </summary>
    private Camera? ViewCamera => viewCamera != null ? viewCamera : Camera.main;
    private Transform? ViewTransform
    {
        get
        {
            if (mainCameraT != null) return mainCameraT;
            var cam = ViewCamera;
            return cam != null ? cam.transform : null;
        }
    }
    private bool kickedOnce;

    /// <summary>The stored look sensitivity; it is the settings panel's to change.</summary>
    public float startSens
    {
        get => m_PrefsHandler.GetFloat(PrefKeys.Sensitivity, -1000);
        set => Log.Error("startSens cannot be set automatically");
    }

    public bool autoFire
    {
        get => GameResources.instance != null && GameResources.instance.autofire;
        set { if (GameResources.instance != null) GameResources.instance.autofire = value; }
    }

    private static WeaponManager? Manager => WeaponManager.instance;
    private bool IsHandGrenade => GunType == gunType.GRENADE_LAUNCHER && weaponName == GrenadeName;

    /// <summary>
    /// The refill's reserve is known from the start: a shop may refill a weapon that was never in hand,
    /// and it must not give that weapon an empty reserve.
    /// </summary>
    protected override void OnCreated() => machineGun.machineGunDefaultClips = machineGun.clips;

    protected override void OnStarted() => SetUp();

    /// <summary>
    /// The weapon's set-up, the first time it is in hand. It also runs from the first selection, which the
    /// inventory sends before the weapon's first start.
    /// </summary>
    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        controller = GetComponentInParent<CharacterController>(true);
        player = controller != null ? controller.gameObject : transform.root.gameObject;
        motor = player.GetComponent<FPScontroller>();
        if (motor == null) motor = transform.root.gameObject.GetComponentInChildren<FPScontroller>(true);
        var root = transform.root.gameObject;
        mouseLook = root.GetComponentsInChildren<FPSMouseLook>(true).FirstOrDefault(l => l.axes == FPSMouseLook.RotationAxes.MouseY);
        weaponAnimation = GetComponentInChildren<WeaponAnimation>(true);
        if (weaponAnimation == null) sniperAnimation = GetComponentInChildren<SniperAnimation>(true);
        wsc = GetComponent<WeaponSync_Catcher>();
        walkSway = root.GetComponentInChildren<WalkSway>(true);
        if (walkSway != null) defaultBobbingAmount = walkSway.bobbingAmount;
        viewCamera = GetComponentInParent<Camera>(true);
        var cam = ViewCamera;
        if (cam != null)
        {
            camDefaultRotation = cam.transform.localRotation;
            camPos = camDefaultRotation;
        }
        defaultFov = DefaultFieldOfView;
        defaultPosition = transform.localPosition;
        currentPosition = defaultPosition;
        currentFov = defaultFov;
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                machineGun.machineGunDefaultClips = machineGun.clips;
                machineGun.bulletsLeft = machineGun.bulletsPerClip;
                if (machineGun.muzzleFlash != null) machineGun.muzzleFlash.SetActive(false);
                canFire = canAim = true;
                break;
            case gunType.GRENADE_LAUNCHER:
                canFire = canAim = true;
                break;
            case gunType.SHOTGUN:
                ShotGun.bulletsLeft = ShotGun.bulletsPerClip;
                if (ShotGun.smoke != null) ShotGun.smoke.Play();
                canFire = canAim = true;
                break;
            case gunType.KNIFE:
                canFire = true;
                canAim = false;
                break;
        }
        mainCameraT = cam != null ? cam.transform : null;
    }

    /// <summary>Taken in hand. The knife stabs and the grenade is thrown at once, and each asks to go back.</summary>
    public void selectWeapon()
    {
        SetUp();
        // a throw that was waiting for its shot delay went with the put-away
        launchesPending = 0;
        canFire = true;
        canAim = GunType != gunType.KNIFE;
        aimed = false;
        if (weaponAnimation != null) weaponAnimation.takeIn();
        else if (sniperAnimation != null) sniperAnimation.takeIn();
        var manager = GetComponentInParent<WeaponManager>(true);
        if (manager == null) manager = Manager;
        if (manager != null)
        {
            int slot = manager.allWeapons.IndexOf(this);
            if (slot == WeaponManager.KnifeSlot)
            {
                StartRoutine(knifeOneShot());
                manager.TouchSwitchWeapon(manager.index);
            }
            else if (slot == WeaponManager.GrenadeSlot)
            {
                StartRoutine(grenadeLauncherOneShot());
                manager.StartRoutine(ReturnAfterThrow(manager));
            }
            else if (slot >= WeaponManager.SecondarySlot && AmmoDisplay.instance != null)
                AmmoDisplay.instance.SetGunColor(slot - WeaponManager.SecondarySlot);
        }
        if (weaponName.Length > 0 && IngameInterface.instance != null) IngameInterface.instance.SetWeaponSelection(weaponName);
    }

    /// <summary>The throw hands the weapon in hand back a moment after the grenade left.</summary>
    public const float ReturnAfterThrowSeconds = 0.4f;

    private static IEnumerator<Wait> ReturnAfterThrow(WeaponManager manager)
    {
        yield return Wait.Seconds(ReturnAfterThrowSeconds);
        if (manager != null) manager.TouchSwitchWeapon(manager.index);
    }

    /// <summary>
    /// Put away. The fire request is left as the last input step made it: only the input step changes it.
    /// </summary>
    public void deselectWeapon()
    {
        canFire = false;
        aimed = false;
        canAim = false;
        isReload = false;
        if (weaponAnimation != null) weaponAnimation.takeOut();
        else if (sniperAnimation != null) sniperAnimation.takeOut();
    }

    protected override void OnFrame()
    {
        RaycastForZombies();
        if (Clock.TimeScale < 0.01f) return;
        Aiming();
        RotationRealism();
        SmoothMove();
        if (Recoil) cameraRecoilDo();
        switch (GunType)
        {
            case gunType.MACHINE_GUN: machineGunFixedUpdate(); break;
            case gunType.GRENADE_LAUNCHER: grenadeLauncherFixedUpdate(); break;
            case gunType.SHOTGUN: shotGunFixedUpdate(); break;
        }
        if (motor != null && motor.Running) aimed = false;
        InputUpdate();
    }

    /// <summary>Refreshes <see cref="inSight"/>: whether the centre of the view rests on one of the motor's target tags.</summary>
    public void RaycastForZombies()
    {
        if (mainCameraT == null || motor == null) return;
        if (Physics.Raycast(mainCameraT.position, mainCameraT.forward, out var hit))
            inSight = motor.tagsToShoot.Contains(hit.collider.tag);
        else inSight = false;
    }

    /// <summary>The aim point: what the centre of the view rests on, or a point straight ahead in the open.</summary>
    public Vector3 GetCenterOfScreen()
    {
        var cam = ViewTransform;
        if (cam == null) return firePoint != null ? firePoint.position + firePoint.forward * AimPointInTheOpen : transform.position;
        if (Physics.Raycast(cam.position, cam.forward, out var hit, AimRayLength)) return hit.point;
        return cam.position + cam.forward * AimPointInTheOpen;
    }

    /// <summary>The input step: aim toggle, fire request, quick knife and grenade, reload.</summary>
    public void InputUpdate()
    {
        var room = RoomMultiplayerMenu.instance;
        bool shopOpen = room != null && ((room.buyMenu != null && room.buyMenu.activeInHierarchy) || (room.buyGunMenu != null && room.buyGunMenu.activeInHierarchy));
        var manager = Manager;
        // While a shop is open or a quick use runs the step is skipped whole: the fire request keeps the
        // value it had, so a trigger held as the shop opened keeps a continuous-fire weapon firing.
        if (shopOpen || (manager != null && manager.UsingKnifeOrNade)) return;
        bool running = motor != null && motor.Running;
        if (GameInput.GetMouseButtonDown(WeaponKeys.AimButton) && canAim && !running) aimed = !aimed;
        if (Settings.instance != null) Settings.instance.Sensitivity = aimed ? startSens * 0.5f : startSens;

        // Autofire answers to the target in view alone: it also fires while canFire is cleared (running,
        // being put away); only the finger is bound by canFire.
        fire = ((GameInput.GetMouseButton(WeaponKeys.FireButton) && canFire) || (autoFire && inSight)) && !singleFire;
        if (singleFire)
        {
            if (GameInput.GetMouseButtonDown(WeaponKeys.FireButton) && canFire && !isReload)
            {
                switch (GunType)
                {
                    case gunType.MACHINE_GUN: machineGunFire(); break;
                    case gunType.GRENADE_LAUNCHER: grenadeLauncherFIre(); break;
                    case gunType.SHOTGUN: shotGunFire(); break;
                }
            }
            else if (GunType == gunType.MACHINE_GUN && motor != null) motor.canRun = true;
        }
        if (manager != null && manager.SelectedWeapon != null && manager.SelectedWeapon.isReload) return;
        if (manager != null)
        {
            if (GameInput.GetKeyDown(WeaponKeys.Knife) && canFire && !manager.UsingKnifeOrNade)
                manager.QuickUse(WeaponManager.KnifeSlot);
            else if ((room == null || room.gameMode != GameModes.GunGame) && GameInput.GetKeyDown(WeaponKeys.Grenade) && canFire
                     && !manager.UsingKnifeOrNade && manager.GrenadesCarried != 0)
                manager.QuickUse(WeaponManager.GrenadeSlot);
        }
        if (GameInput.GetKeyDown(WeaponKeys.Reload) && !isReload) ManualReload();
    }
}
