using Platform;

namespace Game;

/// <summary>
/// Switches the local player's motor, weapons and mouse look on and off each physics step by the
/// active state of the scene object tagged "EnableHelper", which the match manager keeps active
/// exactly while the match is not paused.
/// </summary>
public class EnableHelper : Behaviour
{
    public const string ReferenceTag = "EnableHelper";

    public FPScontroller? fpsController;
    public WeaponManager? weaponManager;
    public FPSMouseLook? mouseLook1, mouseLook2;
    public GameObject? enablerReferenceObject;

    protected override void OnStarted() => enablerReferenceObject = GameObject.FindWithTag(ReferenceTag);

    protected override void OnPhysicsStep()
    {
        if (fpsController == null || weaponManager == null || mouseLook1 == null || mouseLook2 == null)
            throw new InvalidOperationException("EnableHelper needs its motor, weapon manager and both mouse looks");
        var motor = fpsController!;
        var weapons = weaponManager!;
        var look1 = mouseLook1!;
        var look2 = mouseLook2!;
        var selected = weapons.SelectedWeapon;

        if (enablerReferenceObject != null && enablerReferenceObject.activeInHierarchy)
        {
            if (!motor.canControl) motor.canControl = true;
            if (!weapons.enabled && selected != null && !selected.enabled)
            {
                weapons.enabled = true;
                selected.enabled = true;
            }
            if (!look1.enabled && !look2.enabled) look1.enabled = look2.enabled = true;
        }
        else
        {
            if (motor.canControl) motor.canControl = false;
            if (weapons.enabled && selected != null && selected.enabled)
            {
                selected.enabled = false;
                weapons.enabled = false;
            }
            if (look1.enabled && look2.enabled) look1.enabled = look2.enabled = false;
        }

        if (enablerReferenceObject == null)
        {
            var found = GameObject.FindWithTag(ReferenceTag);
            if (found != null) enablerReferenceObject = found;
        }
    }
}
