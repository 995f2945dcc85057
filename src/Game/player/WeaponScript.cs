using System.Collections;
using Platform;

namespace Game;

/// <summary>A first-person weapon object: its kind, ammunition and its answer to being taken in hand.</summary>
public class WeaponScript : Behaviour
{
    public enum gunType { MACHINE_GUN = 0, GRENADE_LAUNCHER = 1, SHOTGUN = 2, KNIFE = 3 }

    public class MachineGun
    {
        public int machineGunDefaultClips;
        public int bulletsPerClip = 40;
        public int clips = 15;
        public int bulletsLeft;
    }

    public class shotGun
    {
        public int bulletsPerClip = 40;
        public int bulletsLeft;
        public int clips = 15;
    }

    public class GrenadeLauncher
    {
        public int ammoCount = 1;
    }

    public gunType GunType = gunType.MACHINE_GUN;
    public shotGun ShotGun = new();
    public GrenadeLauncher grenadeLauncher = new();
    public MachineGun machineGun = new();
    public int grenadeLauncherDefaultAmmo;
    public int defaultShotgunClips;
    public bool firedNadeOnce;
    public string weaponName = "";
    public bool isReload;
    public bool singleFire, inSight;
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
        if (GunType == gunType.KNIFE) manager.TouchSwitchWeapon(manager.index);
        else if (GunType == gunType.GRENADE_LAUNCHER) StartRoutine(ReturnAfterThrow(manager));
    }

    public void deselectWeapon() => selected = false;

    private IEnumerator ReturnAfterThrow(WeaponManager manager)
    {
        yield return Wait.Seconds(0.4f);
        if (manager != null) manager.TouchSwitchWeapon(manager.index);
    }

    /// <summary>Gives the weapon its full ammunition back (the ammunition shop).</summary>
    public void RefillAmmo()
    {
        if (weaponName == "Grenade") return;
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                machineGun.clips = machineGun.machineGunDefaultClips;
                machineGun.bulletsLeft = machineGun.bulletsPerClip;
                break;
            case gunType.SHOTGUN:
                ShotGun.clips = defaultShotgunClips;
                ShotGun.bulletsLeft = ShotGun.bulletsPerClip;
                break;
            case gunType.GRENADE_LAUNCHER:
                grenadeLauncher.ammoCount = grenadeLauncherDefaultAmmo;
                break;
        }
    }
}
