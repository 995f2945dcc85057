using Platform;

namespace Game;

/// <summary>One camouflage variant of a weapon model: a child object shown when its name is the chosen attachment's.</summary>
public class r_CamoGun
{
    public Transform m_CamoGunChild;

    public r_CamoGun(Transform child) => m_CamoGunChild = child;
}
