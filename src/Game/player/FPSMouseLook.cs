using Platform;

namespace Game;

/// <summary>
/// Turns the look axes into rotation: on the root it turns the body left and right, on the camera it
/// pitches within limits; the weapons add their recoil to the pitch.
/// </summary>
public class FPSMouseLook : Behaviour
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivity = 4;
    public float aimSensitivity = 2;
    public float sensitivityX = 15;
    public float sensitivityY = 15;
    public float currentSensitivity;
    public float minimumY = -80;
    public float maximumY = 80;
    /// <summary>Pitch in degrees; positive looks up.</summary>
    public float rotationY;
    public float rotationX;
    public WeaponManager? weapManager;
    public WeaponScript? weapScript;

    protected override void OnCreated() => weapManager = transform.root.GetComponentInChildren<WeaponManager>(includeInactive: true);

    /// <summary>A shot's kick; the next look step brings it back within the limits.</summary>
    public void Recoil(float amount) => rotationY += amount;

    protected override void OnFrame()
    {
        if (Clock.TimeScale < 0.01f) return;
        var match = RoomMultiplayerMenu.instance;
        if (match != null && ((match.buyMenu != null && match.buyMenu.activeInHierarchy) || (match.buyGunMenu != null && match.buyGunMenu.activeInHierarchy))) return;
        var settings = Settings.instance.OrThrow("the look needs the settings");
        var manager = weapManager.OrThrow("the look needs the weapon manager");
        float speed = settings.Sensitivity;
        switch (axes)
        {
            case RotationAxes.MouseX:
                transform.Rotate(new System.Numerics.Vector3(0, GameInput.GetAxis(Axes.MouseX) * speed, 0));
                break;
            case RotationAxes.MouseXAndY:
                rotationX = transform.localEulerAngles.Y + GameInput.GetAxis(Axes.MouseX) * speed;
                rotationY = Math.Clamp(rotationY + GameInput.GetAxis(Axes.MouseY) * speed, minimumY, maximumY);
                transform.localEulerAngles = new System.Numerics.Vector3(-rotationY, rotationX, 0);
                break;
            case RotationAxes.MouseY:
                rotationY = Math.Clamp(rotationY + GameInput.GetAxis(Axes.MouseY) * speed, minimumY, maximumY);
                transform.localEulerAngles = new System.Numerics.Vector3(-rotationY, transform.localEulerAngles.Y, 0);
                break;
        }
        if (manager.SelectedWeapon == null) weapScript = null;
        else if (weapScript == null) weapScript = manager.SelectedWeapon;
    }
}
