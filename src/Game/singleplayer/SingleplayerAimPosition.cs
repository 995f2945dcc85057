using System.Numerics;
using Platform;

namespace Game;

/// <summary>The aiming position a weapon takes in offline play; online it keeps its template's.</summary>
public class SingleplayerAimPosition : Behaviour
{
    public Vector3 AimPosition;

    protected override void OnStarted()
    {
        if (OnlineState.InRoom) return;
        var weapon = GetComponent<WeaponScript>();
        if (weapon == null)
        {
            Log.Warning($"aim position on {Name}: no weapon");
            return;
        }
        weapon.Aim.aimPosition = AimPosition;
    }
}
