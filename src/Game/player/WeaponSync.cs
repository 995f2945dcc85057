/*
 * Plays a weapon's shot for onlookers: the bullet or shell, the sound, the muzzle flash and the
 * ejected casing. At start the kind of firstPersonWeapon decides which bullet, projectile and
 * sound replace the ones set on this object. Fire picks the shot by that kind, while each sync
 * method stands for one kind and takes its numbers from the caller; both ways end in the same
 * private routines. Show bullets have their damage switched off, and launcher shells are marked
 * remote.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// On a third-person weapon: replays the owner's shots on a copy, and lets bots and offline enemies
/// fire, with bullets and projectiles that only show.
/// </summary>
public class WeaponSync : Behaviour
{
    /// <summary>Spread of replayed shotgun pellets, in degrees.</summary>
    public const float PelletSpread = 3;
    /// <summary>A replayed launcher shell is pushed once with its speed times this.</summary>
    public const float LaunchForceFactor = 50;

    public WeaponScript? firstPersonWeapon;
    public Transform? firePoint;
    public Template? bullet;
    public Renderer? muzzleFlash;
    public Template? projectile;
    public AudioClip? fireAudio;
    public bool canEject;
    public Transform? ejectionPort;
    public Template? shellPrefab;
    public float horizontalForce = 50;
    public float verticalForce = 100;

    protected override void OnStarted()
    {
        if (muzzleFlash != null) muzzleFlash.enabled = false;
        var source = GetComponent<AudioSource>();
        if (source != null) source.playOnAwake = false;
        if (firstPersonWeapon == null) return;
        switch (firstPersonWeapon.GunType)
        {
            case WeaponScript.gunType.MACHINE_GUN:
                // A bullet or sound missing from the tuning leaves the one set on this object in
                // place; the shotgun case does the same.
                if (firstPersonWeapon.machineGun.bullet is { } mg) bullet = mg;
                if (firstPersonWeapon.machineGun.fireSound is { } mgSound) fireAudio = mgSound;
                break;
            case WeaponScript.gunType.SHOTGUN:
                if (firstPersonWeapon.ShotGun.bullet is { } pellet) bullet = pellet;
                if (firstPersonWeapon.ShotGun.fireSound is { } sgSound) fireAudio = sgSound;
                break;
            case WeaponScript.gunType.GRENADE_LAUNCHER:
                // Assigned without a null test, unlike the two cases above: a launcher with no
                // projectile clears this field, and syncGrenadeLauncher then does nothing.
                projectile = firstPersonWeapon.grenadeLauncher.projectile;
                fireAudio = firstPersonWeapon.grenadeLauncher.fireSound;
                break;
            case WeaponScript.gunType.KNIFE:
                fireAudio = firstPersonWeapon.knife.fireSound;
                break;
        }
    }

    /// <summary>Fires the weapon's kind of shot for show (bots and enemies).</summary>
    public void Fire(bool firedByAi)
    {
        if (firstPersonWeapon == null) return;
        switch (firstPersonWeapon.GunType)
        {
            case WeaponScript.gunType.MACHINE_GUN:
                // Cancels the previous shot's routine if it still waits on its flash. Otherwise
                // its late switch-off would cut the new flash short; the cancelled shot ejects no
                // casing.
                StopAllRoutines();
                StartRoutine(MachineGunShot(firstPersonWeapon.machineGun.AimErrorAngle, firedByAi));
                break;
            case WeaponScript.gunType.GRENADE_LAUNCHER:
                syncGrenadeLauncher(firstPersonWeapon.grenadeLauncher.initialSpeed);
                break;
            case WeaponScript.gunType.SHOTGUN:
                StopAllRoutines();
                StartRoutine(ShotGunShot(firstPersonWeapon.ShotGun.fractions, firedByAi));
                break;
            case WeaponScript.gunType.KNIFE:
                PlayFireAudio();
                break;
        }
    }

    public void syncMachineGun(float errorAngle)
    {
        StopAllRoutines();
        StartRoutine(MachineGunShot(errorAngle, false));
    }

    public void syncShotGun(float fractions)
    {
        StopAllRoutines();
        StartRoutine(ShotGunShot(fractions, false));
    }

    /// <summary>A hand grenade reaches the peers as a networked object of its own, so only launchers replay here.</summary>
    public void syncGrenadeLauncher(float initialSpeed)
    {
        if (firstPersonWeapon != null && firstPersonWeapon.weaponName == WeaponScript.GrenadeName) return;
        if (projectile is null || firePoint == null) return;
        var go = Instantiate(projectile, firePoint.position, firePoint.rotation);
        var shell = go.GetComponent<Projectile>();
        if (shell != null) shell.isRemote = true;
        var body = go.GetComponent<Rigidbody>();
        // With an initialSpeed of 20 the push is 20 * 50 = 1000 along the shell's forward axis.
        if (body != null) body.AddForce(go.transform.forward * initialSpeed * LaunchForceFactor);
        // The shell starts at the shooter's own muzzle, so it must not collide with the shooter's
        // object tree.
        Projectile.IgnoreCollisionsWith(go, transform.root.gameObject);
        PlayFireAudio();
        if (canEject) EjectShell();
    }

    public void syncKnife(float temp) => PlayFireAudio();

    private void PlayFireAudio()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || fireAudio is null) return;
        source.clip = fireAudio;
        source.Play();
    }

    /// <summary>A bullet for show, turned off the muzzle by a random spread; false when it could not be made.</summary>
    private bool SpawnShowBullet(float spread, bool firedByAi)
    {
        if (bullet is null || firePoint == null) return false;
        var before = firePoint.rotation;
        // Each axis turns by at most spread degrees, so 3 gives angles from -3 to 3. The fire
        // point itself is turned for the spawn and put back right after; otherwise the spread
        // would add up from pellet to pellet, and AI, which casts its aiming ray along this
        // transform, would aim askew.
        firePoint.rotation = MathX.Euler(Rng.InsideUnitSphere * spread) * before;
        var go = Instantiate(bullet, firePoint.position, firePoint.rotation);
        firePoint.rotation = before;
        var b = go.GetComponent<Bullet>();
        // A template without a Bullet still counts as fired, so the sound and flash follow.
        if (b != null)
        {
            b.doDamage = false;
            b.firedByAi = firedByAi;
        }
        return true;
    }

    private IEnumerator MachineGunShot(float spread, bool firedByAi)
    {
        // No bullet means no shot at all: sound, flash and casing are skipped too.
        if (!SpawnShowBullet(spread, firedByAi)) yield break;
        PlayFireAudio();
        foreach (var step in FlashAndEject()) yield return step;
    }

    private IEnumerator ShotGunShot(float fractions, bool firedByAi)
    {
        // The fraction is dropped, so 5.9 fires 5 pellets. Zero or less fires none, yet the sound,
        // flash and casing still play.
        int pellets = (int)MathF.Truncate(fractions);
        for (int i = 0; i < pellets; i++)
            if (!SpawnShowBullet(PelletSpread, firedByAi)) yield break;
        PlayFireAudio();
        foreach (var step in FlashAndEject()) yield return step;
    }

    /// <summary>
    /// Runs only as the calling routine steps through it, passing each wait on to the scheduler.
    /// Without a muzzle flash there is no wait, and the casing leaves at once.
    /// </summary>
    private IEnumerable<Wait> FlashAndEject()
    {
        if (muzzleFlash != null)
        {
            muzzleFlash.enabled = true;
            yield return Wait.Seconds(WeaponScript.MuzzleFlashSeconds);
            // Tested again because the renderer may have been destroyed during the wait.
            if (muzzleFlash != null) muzzleFlash.enabled = false;
        }
        if (canEject) EjectShell();
    }

    private void EjectShell() => WeaponAnimation.EjectShell(shellPrefab, ejectionPort, transform, horizontalForce, verticalForce);
}
