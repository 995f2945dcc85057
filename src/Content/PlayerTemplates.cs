using System.Numerics;
using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// The player characters "Characters/Team1/&lt;name&gt;" and "Characters/Team2/&lt;name&gt;": a capsule on its
/// feet with the motor, input, look, ladder climbing, footsteps and the network object on the root; the
/// camera holder (the first person: camera, bob, weapons) and the third-person body as children.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>The characters of each team; the first is the one an unset choice names.</summary>
    public static readonly IReadOnlyList<string> Team1 = [PlayerCharacters.Team1Key, "Scout"];
    public static readonly IReadOnlyList<string> Team2 = [PlayerCharacters.Team2Key, "Raider"];

    public const float Height = 2f, Radius = 0.4f, EyeHeight = 1.8f;

    public static void Register(World w)
    {
        foreach (var name in Team1) w.Assets.RegisterTemplate(PlayerCharacters.Team1Folder + name, Build);
        foreach (var name in Team2) w.Assets.RegisterTemplate(PlayerCharacters.Team2Folder + name, Build);
        PlayerRagdoll.Register(w);
    }

    private static readonly string[] BodyClips =
        ["Reload", "Fire", "KnifeHit", "ThrowNade", "Jump", "Idle", "CrouchIdle", "WalkFront", "WalkBack", "WalkLeft", "WalkRight",
         "RunFront", "CrouchFront", "CrouchLeft", "CrouchRight", "CrouchBack", "GunIdle", "Pistol_Idle"];

    /// <summary>The step effect of untagged ground, gone a second after it is made.</summary>
    private static readonly Template StepDust = new("Untagged", go => go.AddComponent(new DestroyAfter { destroyAfter = 1 }));

    public static void Build(GameObject root)
    {
        var w = root.World;
        root.tag = "Player";
        var controller = root.AddComponent(new CharacterController { height = Height, radius = Radius, center = new Vector3(0, Height / 2, 0), stepOffset = 0.4f, slopeLimit = 45 });
        var view = root.AddComponent(new NetworkView());
        var damage = root.AddComponent(new PlayerDamage { ragdoll = PlayerRagdoll.Template });
        var motor = root.AddComponent(new FPScontroller());
        var input = root.AddComponent(new FPSinput());
        var yaw = root.AddComponent(new FPSMouseLook { axes = FPSMouseLook.RotationAxes.MouseX });
        var ladder = root.AddComponent(new LadderPlayer());
        root.AddComponent(new AudioSource { playOnAwake = false });
        var slowMotion = root.AddComponent(new SlowMotionEffect());
        var steps = root.AddComponent(new FPSSoundController { walkSounds = [new AudioClip("Step1", 0.3f), new AudioClip("Step2", 0.3f)] });

        var look = w.CreateObject("LookObj", root.transform);
        look.transform.localPosition = new Vector3(0, EyeHeight, 0);
        motor.lookObj = look;
        var cameraObject = w.CreateObject("MainCamera", look.transform);
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.AddComponent(new Camera { fieldOfView = 65 });
        cameraObject.AddComponent(new AudioListener());
        var pitch = cameraObject.AddComponent(new FPSMouseLook { axes = FPSMouseLook.RotationAxes.MouseY });
        var bob = cameraObject.AddComponent(new CameraBob());
        var holder = w.CreateObject("WeaponHolder", cameraObject.transform);
        var sway = holder.AddComponent(new WalkSway());
        // a weapon taken in hand sounds on the holder's own source, as the flashlight's click does on the camera's
        holder.AddComponent(new AudioSource { playOnAwake = false });
        var weapons = holder.AddComponent(new WeaponManager { takeInAudio = new AudioClip("TakeIn", 0.3f) });
        // the flashlight clicks on a source of its own: the body's source plays the footsteps, and a click there would cut a step
        cameraObject.AddComponent(new AudioSource { playOnAwake = false });
        var flashlight = cameraObject.AddComponent(new Flashlight { flashLight = cameraObject.AddComponent(new Light { type = LightType.Spot, range = 25 }), OnOffAudio = new AudioClip("Click", 0.1f) });
        look.AddComponent(new VehicleDetector { ObjectsToDisableWhenUsingVehicle = [holder] });
        var helper = root.AddComponent(new EnableHelper { fpsController = motor, weaponManager = weapons, mouseLook1 = yaw, mouseLook2 = pitch });

        var body = w.CreateObject("Body", root.transform);
        var clips = BodyClips.Select(n => new AnimationClip(n, 1f)).ToList();
        body.AddComponent(new ClipAnimation { clips = clips, playAutomatically = false });
        var head = body.AddComponent(new HeadLookController());
        AnimationClip Clip(string n) => clips.First(c => c.name == n);
        var animation = body.AddComponent(new CharacterAnimation
        {
            weaponManager = weapons,
            Animations = new CharacterAnimation.animations
            {
                reload = Clip("Reload"), fireStill = Clip("Fire"), knifeHit = Clip("KnifeHit"), throwNade = Clip("ThrowNade"),
                jumpPose = Clip("Jump"), stayIdle = Clip("Idle"), crouchIdle = Clip("CrouchIdle"), walkFront = Clip("WalkFront"),
                walkBack = Clip("WalkBack"), walkLeft = Clip("WalkLeft"), walkRight = Clip("WalkRight"), runFront = Clip("RunFront"),
                crouchFront = Clip("CrouchFront"), crouchLeft = Clip("CrouchLeft"), crouchRight = Clip("CrouchRight"),
                crouchBack = Clip("CrouchBack"), gunIdle = Clip("GunIdle"),
            },
        });
        // dust under the feet of a walking or running body
        body.AddComponent(new StepAudio
        {
            walkClips = [Clip("WalkFront"), Clip("WalkBack"), Clip("WalkLeft"), Clip("WalkRight")], runClips = [Clip("RunFront")],
            walkTime = 0.5f, runTime = 0.35f, stepPrefabs = [StepDust],
        });
        var model = body.AddComponent(new MeshRenderer());
        var spine = w.CreateObject("Spine", body.transform);
        var shoulderR = w.CreateObject("ShoulderR", spine.transform).transform;
        var shoulderL = w.CreateObject("ShoulderL", spine.transform).transform;
        var thirdPerson = w.CreateObject("ThirdPersonWeapons", shoulderR);
        foreach (var name in WeaponCatalogue.Names) WeaponCatalogue.ThirdPerson(w, name, thirdPerson.transform);
        var lookTarget = w.CreateObject("LookTarget", root.transform);
        lookTarget.transform.localPosition = new Vector3(0, EyeHeight, 5);
        head.target = lookTarget.transform;
        PlayerHitBoxes.Add(root, damage, Height, Radius);
        var plate = root.AddComponent(new DrawPlayerName { enabled = false });

        var network = root.AddComponent(new PlayerNetworkController
        {
            lookTarget = lookTarget.transform,
            cc = controller,
            thirdPersonWeapons = thirdPerson.transform,
            shoulderR = shoulderR,
            shoulderL = shoulderL,
            characterAnimation = animation,
            drawPlayerName = plate,
            playerDamage = damage,
            headLookController = head,
            ModelRenderer = model,
            // the first person exists only on the owner's client; the copy follows the stream
            remoteObjectsToDeactivate = [look],
            remoteScriptsToDeactivate = [motor, input, yaw, ladder, slowMotion, steps, helper, animation, pitch, bob, sway, flashlight],
        });
        WeaponScreens.EquipPlayer(root, weapons, network);
        // lists the character on the lobby's character screen
        root.AddComponent(new m_CharacterData { Icon = CharacterIcons.For(w, root.Name) });
        _ = view;
    }
}
