using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Turns the movement axes and the jump, crouch and prone keys into the motor's input, decides running
/// (left Shift, or the forward key held long enough with auto-run on), keeps the weapon from firing
/// while running, and completes an aim press on the following frame.
/// </summary>
public class FPSinput : Behaviour
{
    /// <summary>Keys of the stances (the in-room help names them).</summary>
    public const string CrouchKey = "c", ProneKey = Keys.LeftControl;

    public FPScontroller? motor;
    public WeaponManager? wm;
    public float timeHoldWForRun = 1;
    public float timeWDown;
    public bool once = true;
    public bool aimNextFrame;
    public int framesPast;

    protected override void OnCreated()
    {
        motor = GetComponent<FPScontroller>();
        wm = GetComponentInChildren<WeaponManager>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        // a missing weapon or model ends this frame's run and aim step quietly
        try { RunAndAim(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentOutOfRangeException) { }
    }

    private void RunAndAim()
    {
        var m = motor!;
        var manager = wm!;
        var sw = manager.SelectedWeapon!;
        bool aimPressed = GameInput.GetMouseButtonDown(1);
        bool grenades = manager.GrenadesCarried != 0;
        if (sw.fire || GameInput.GetMouseButton(0)
            || !manager.canSwitch || manager.UsingKnifeOrNade
            || (aimPressed && !sw.aimed)
            || GameInput.GetKeyDown("f")
            || (GameInput.GetKeyDown("g") && grenades)
            || sw.isReload
            || (m.crouch && !(sw.aimed && aimPressed)))
        {
            if (aimPressed)
            {
                framesPast = 0;
                aimNextFrame = true;
            }
            timeWDown = 0;
        }

        if (GameInput.GetKeyDown("w") && !sw.aimed) { }
        else if (GameInput.GetKey("w") && !sw.aimed) timeWDown += Clock.DeltaTime;
        else if (GameInput.GetKeyUp("w")) timeWDown = 0;

        bool autorun = GameResources.instance != null && GameResources.instance.autorun;
        bool wished = (GameInput.GetKey(Keys.LeftShift) && !GameInput.GetMouseButton(0)) || (autorun && timeWDown > timeHoldWForRun);
        if (wished && !manager.UsingKnifeOrNade && manager.canSwitch && !sw.fire && !sw.isReload && !ModelPlaying(sw, "TakeOut", "TakeIn", "Fire"))
        {
            m.inputRun = true;
            sw.canFire = false;
            once = false;
            Model(sw, "Run");
        }
        else
        {
            m.inputRun = false;
            sw.canFire = true;
            if (!once)
            {
                if (sw.isReload) Model(sw, "SetIdlePos");
                else
                {
                    Model(sw, "PlayIdle");
                    once = true;
                }
            }
        }

        if (aimNextFrame && framesPast == 1 && !sw.aimed)
        {
            sw.aimed = true;
            aimNextFrame = false;
        }
        framesPast++;
    }

    /// <summary>Asks the weapon's model driver for a pose (a model without one ignores it).</summary>
    private static void Model(WeaponScript sw, string pose) => sw.BroadcastMessage(pose, null, requireReceiver: false);

    private static bool ModelPlaying(WeaponScript sw, params string[] clips)
    {
        var animation = sw.GetComponentInChildren<ClipAnimation>(includeInactive: true);
        return animation != null && clips.Any(animation.IsPlaying);
    }

    protected override void OnLateFrame()
    {
        var m = motor;
        if (m == null) return;
        var d = new Vector3(GameInput.GetAxis(Axes.Horizontal), 0, GameInput.GetAxis(Axes.Vertical));
        if (d != Vector3.Zero)
        {
            float length = d.Length();
            float scaled = MathF.Min(1, length);
            d = d / length * scaled * scaled;
        }
        m.inputMoveDirection = Vector3.Transform(d, transform.rotation);
        m.inputJump = GameInput.GetKeyDown(Keys.Space);
        // the stances are toggles for the frame of the press
        m.inputCrouch = GameInput.GetKeyDown(CrouchKey);
        m.inputProne = GameInput.GetKeyDown(ProneKey);
    }
}
