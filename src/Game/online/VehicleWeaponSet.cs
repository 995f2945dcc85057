using Platform;

namespace Game;

/// <summary>One selectable weapon of a vehicle: its muzzles, what it fires and how often.</summary>
public class VehicleWeaponSet
{
    public string Name = "";
    /// <summary>One projectile leaves each muzzle per shot.</summary>
    public Transform[] ShootPos = [];
    /// <summary>What is fired; its object name is also its resource path for network instantiation.</summary>
    public Template? Projectile;
    public float Cooldown = 0.5f;
    /// <summary>True: the owner network-instantiates each projectile; false: every peer makes its own for show.</summary>
    public bool InstantiateOverNetwork;
    public AudioClip? clip;
    public Sprite? image;
}
