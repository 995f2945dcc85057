using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// One weapon of the catalogue (<c>GameResources.GameWeapons</c>, whose index is the weapon id) or of
/// a loadout. A fresh record is empty; catalogue entries get their values on the registry object.
/// </summary>
public class Weapon
{
    /// <summary>Equals <c>weaponName</c> of the weapon object made from <see cref="Prefab"/>.</summary>
    public string Name = "";
    /// <summary>Rank the weapon needs.</summary>
    public int LevelRequired;
    /// <summary>Set by the loadout tiles from the player's level.</summary>
    public bool IsUnlocked;
    public Sprite? Icon;
    /// <summary>The first-person weapon object's template.</summary>
    public Template? Prefab;
    /// <summary>World-space offset from the weapon holder at which the weapon object is made.</summary>
    public Vector3 OffsetFromCamera;
    /// <summary>Put into the first loadout by the connection object when it starts.</summary>
    public bool AddOnStart;
}
