using System.Numerics;

namespace Game;

/// <summary>A weapon's aiming values.</summary>
public class AimVariables
{
    /// <summary>The weapon object's local position while aimed.</summary>
    public Vector3 aimPosition;
}
