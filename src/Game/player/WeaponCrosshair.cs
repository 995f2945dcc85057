using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The local player's four-bar crosshair: the bars spread while the player moves or fires and close in
/// when still, turn red while the aim ray rests on a target, and hide while aiming or in a vehicle's
/// chase camera.
/// </summary>
public class WeaponCrosshair : Behaviour
{
    public Texture? crosshairTexture;
    public float length = 15;
    public float width = 1;
    public bool dynamicCrosshair = true;
    public float crosshairResponce = 60;
    public float defaultDistance = 40;
    public float smooth = 0.3f;
    public bool crosshair = true;
    public GuiStyle? lineStyle;
    public float distance;
    public FPScontroller? motor;
    public WeaponManager? weaponManager;
    public WeaponScript? weaponScript;
    /// <summary>The last gap target; kept for the designers' inspection.</summary>
    public float currentDistance;

    protected override void OnCreated()
    {
        lineStyle = new GuiStyle("crosshair line");
        lineStyle.normal.background = crosshairTexture;
        motor = transform.root.GetComponent<FPScontroller>();
        weaponManager = transform.root.GetComponentInChildren<WeaponManager>(true);
    }

    protected override void OnFrame()
    {
        if (weaponManager != null && weaponManager.SelectedWeapon != null) weaponScript = weaponManager.SelectedWeapon;
        if (Clock.TimeScale < 0.01f) return;
        if (!dynamicCrosshair) distance = defaultDistance;
        else if (GapTarget() is { } target)
        {
            currentDistance = target;
            distance = Lerp(distance, target, Clock.DeltaTime / smooth);
        }
        if (weaponScript != null) crosshair = !weaponScript.aimed;
    }

    /// <summary>Where the gap heads this frame; null when a single shot widened it at once.</summary>
    private float? GapTarget()
    {
        bool press = GameInput.GetMouseButtonDown(0);
        var w = weaponScript;
        if (w != null && (press || w.fire))
        {
            if (w.singleFire)
            {
                if (press && w.canFire && !w.isReload && !w.noBullets)
                {
                    if (distance < 4 * crosshairResponce) distance += crosshairResponce;
                    return null;
                }
                return defaultDistance;
            }
            return w.fire && !w.noBullets ? 2 * crosshairResponce : defaultDistance;
        }
        if (motor != null && motor.Walking) return crosshairResponce + 2 * motor.movement.velocity.Length();
        return defaultDistance;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void OnGuiPass()
    {
        int w = Screen.width, h = Screen.height;
        if (VehicleDetector.instance != null && VehicleDetector.instance.mode != VehicleDetector.CameraMode.FPS) return;
        if (distance > h / 2 || !crosshair) return;
        if (weaponScript != null && weaponScript.inSight) Gui.color = Color.red;
        var style = lineStyle ?? Gui.skin.box;
        Gui.Box(new Rect((w - distance) / 2 - length, (h - width) / 2, length, width), "", style);
        Gui.Box(new Rect((w + distance) / 2, (h - width) / 2, length, width), "", style);
        Gui.Box(new Rect((w - width) / 2, (h - distance) / 2 - length, width, length), "", style);
        Gui.Box(new Rect((w - width) / 2, (h + distance) / 2, width, length), "", style);
    }
}
