namespace Game;

/// <summary>The keys of the weapon inventory and of the weapon in hand, as the touch-controls input layer names them.</summary>
public static class WeaponKeys
{
    public const string Autofire = "o";
    public const string NextWeapon = "2";
    public const string NextWeaponAlt = "m";
    public const string PreviousWeapon = "1";
    public const string PreviousWeaponAlt = "n";
    public const string Knife = "f";
    public const string Grenade = "g";
    public const string Reload = "r";
    /// <summary>Mouse buttons: fire (held or pressed) and the aim toggle.</summary>
    public const int FireButton = 0, AimButton = 1;
}
