using Platform;

namespace Game;

/// <summary>On a grenade launcher: model parts that show only while it has ammunition left.</summary>
public class AmmoDeactivator : Behaviour
{
    public List<GameObject> objectsToDeactivate = new();
    public WeaponScript? weapScript;

    protected override void OnCreated() => weapScript = GetComponent<WeaponScript>();

    protected override void OnPhysicsStep()
    {
        if (weapScript == null || weapScript.GunType != WeaponScript.gunType.GRENADE_LAUNCHER) return;
        bool loaded = weapScript.grenadeLauncher.ammoCount != 0;
        foreach (var part in objectsToDeactivate)
            if (part != null && part.activeSelf != loaded) part.SetActive(loaded);
    }
}
