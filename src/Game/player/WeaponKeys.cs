namespace Game;

/// <summary>The keys of the weapon inventory, as the touch-controls input layer names them.</summary>
public static class WeaponKeys
{
    public const string Autofire = "o";
    public const string NextWeapon = "2";
    public const string NextWeaponAlt = "m";
    public const string PreviousWeapon = "1";
    public const string PreviousWeaponAlt = "n";
}
