using Game;
using Platform;

namespace App;

/// <summary>What the stages' scripted players do with a player the way a person's mouse and eyes would.</summary>
internal static class ScriptedPlayer
{
    /// <summary>Turns the body to the yaw and the view's up-down look to the pitch (degrees), as the mouse look keeps them.</summary>
    public static void Face(GameObject player, float yaw, float pitch)
    {
        player.transform.rotation = MathX.Euler(0, yaw, 0);
        foreach (var look in player.GetComponentsInChildren<FPSMouseLook>(true))
            if (look.axes == FPSMouseLook.RotationAxes.MouseY) look.rotationY = pitch;
    }

    /// <summary>The rounds in the gun's magazine and in its reserve, whatever kind of gun it is.</summary>
    public static (int magazine, int reserve) Rounds(WeaponScript gun) => gun.GunType switch
    {
        WeaponScript.gunType.SHOTGUN => (gun.ShotGun.bulletsLeft, gun.ShotGun.clips),
        WeaponScript.gunType.GRENADE_LAUNCHER => (gun.grenadeLauncher.ammoCount, 0),
        _ => (gun.machineGun.bulletsLeft, gun.machineGun.clips),
    };
}
