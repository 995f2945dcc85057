/*
 * Turns a shot of the first-person weapon into the matching call on the PlayerNetworkController of
 * the root object, chosen by GunType. Bind looks both up at start. Fire binds again if the weapon
 * is missing, and logs an error and sends nothing when it still is. Outside a room, or without a
 * controller, the shot is silently not forwarded.
 */
using Platform;

namespace Game;

/// <summary>On the owner's first-person weapon: forwards each shot, in a room, to the player's network object.</summary>
public class WeaponSync_Catcher : Behaviour
{
    public const string MissingWeapon = "WeaponSync_Catcher needs the WeaponScript on the same object";

    public Transform? playerRoot;
    public WeaponScript? weapScript;
    public PlayerNetworkController? pnc;

    protected override void OnStarted() => Bind();

    private void Bind()
    {
        weapScript = GetComponent<WeaponScript>();
        playerRoot = transform.root;
        pnc = playerRoot.GetComponent<PlayerNetworkController>();
        if (weapScript == null) Log.Error(MissingWeapon);
    }

    public void Fire()
    {
        if (weapScript == null) Bind();
        if (weapScript == null) { Log.Error(MissingWeapon); return; }
        if (!OnlineState.InRoom || pnc == null) return;
        switch (weapScript.GunType)
        {
            // The angle is read at the moment of the shot.
            case WeaponScript.gunType.MACHINE_GUN: pnc.syncMachineGun(weapScript.errorAngle); break;
            case WeaponScript.gunType.SHOTGUN: pnc.syncShotGun(weapScript.ShotGun.fractions); break;
            case WeaponScript.gunType.GRENADE_LAUNCHER: pnc.syncGrenadeLauncher(weapScript.grenadeLauncher.initialSpeed); break;
            case WeaponScript.gunType.KNIFE: pnc.syncKnife(); break;
        }
    }
}
