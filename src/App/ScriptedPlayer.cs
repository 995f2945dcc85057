using System.Numerics;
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

    /// <summary>
    /// Where the players who take no part in a stage wait: in a row by the west wall, away from the car,
    /// the shops, the range and the duel's line of fire, so none of them stands in the way of the one who acts.
    /// </summary>
    public static Vector3 Bench(int seat) => new(-24, 0, -8 + 2.5f * seat);

    /// <summary>Puts the world's player somewhere, at rest, looking level along the yaw; false when it has no player.</summary>
    public static bool Place(World w, Vector3 at, float yaw)
    {
        using var _ = w.Enter();
        var match = RoomMultiplayerMenu.instance;
        var player = match != null ? match.Player : null;
        if (player == null) return false;
        player.transform.position = at;
        Face(player, yaw, 0);
        var motor = player.GetComponent<FPScontroller>();
        if (motor != null)
        {
            motor.movement.velocity = Vector3.Zero;
            motor.previousPositionY = at.Y;
        }
        w.Input.ReleaseAll();
        return true;
    }

    /// <summary>The rounds in the gun's magazine and in its reserve, whatever kind of gun it is.</summary>
    public static (int magazine, int reserve) Rounds(WeaponScript gun) => gun.GunType switch
    {
        WeaponScript.gunType.SHOTGUN => (gun.ShotGun.bulletsLeft, gun.ShotGun.clips),
        WeaponScript.gunType.GRENADE_LAUNCHER => (gun.grenadeLauncher.ammoCount, 0),
        _ => (gun.machineGun.bulletsLeft, gun.machineGun.clips),
    };
}
