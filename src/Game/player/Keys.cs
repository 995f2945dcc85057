namespace Game;

/// <summary>Names of the keys the player's controls read through the touch-controls input layer.</summary>
public static class Keys
{
    public const string Autofire = "O";
    public const string NextWeapon = "2";
    public const string NextWeaponAlt = "M";
    public const string PreviousWeapon = "1";
    public const string PreviousWeaponAlt = "N";
    public const string Knife = "F";
    public const string Grenade = "G";
}
