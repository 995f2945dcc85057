using System.Collections;
using Platform;

namespace Game;

/// <summary>A first-person weapon object: its kind, ammunition and its answer to being taken in hand.</summary>
public class WeaponScript : Behaviour
{
    public enum weaponType { KNIFE, GRENADE_LAUNCHER, MACHINE_GUN, SHOTGUN }

    public weaponType GunType = weaponType.MACHINE_GUN;
    public string weaponName = "";
    public bool isReload;
    public bool singleFire, inSight;
    public int ammoCount;
    public bool selected;
    /// <summary>Firing now.</summary>
    public bool fire;
    public bool aimed;
    /// <summary>False while the player runs.</summary>
    public bool canFire = true;
    public bool noBullets;
    public bool isStabbingOrThrowingNade;

    /// <summary>Taken in hand. The knife stabs and the grenade is thrown at once, and each asks to go back.</summary>
    public void selectWeapon()
    {
        selected = true;
        var manager = GetComponentInParent<WeaponManager>(true);
        if (manager == null || !manager.UsingKnifeOrNade) return;
        if (GunType == weaponType.KNIFE) manager.TouchSwitchWeapon(manager.index);
        else if (GunType == weaponType.GRENADE_LAUNCHER) StartRoutine(ReturnAfterThrow(manager));
    }

    public void deselectWeapon() => selected = false;

    private IEnumerator ReturnAfterThrow(WeaponManager manager)
    {
        yield return Wait.Seconds(0.4f);
        if (manager != null) manager.TouchSwitchWeapon(manager.index);
    }
}
