using System.Collections;
using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

// Firing by kind: cadence, what one shot spawns and whom it tells, ammunition and reloads.
public partial class WeaponScript
{
    /// <summary>Seconds after the shot that emptied the magazine until the reload starts by itself.</summary>
    public const float AutoReloadDelay = 1;
    public const float MuzzleFlashSeconds = 0.04f;
    public const float SmokeSeconds = 0.3f;
    /// <summary>The shell a refill gives the secondary (slot 2) is as good as endless.</summary>
    public const int SecondaryRefillReserve = 999;

    private static float Now => Clock.Time;

    public void machineGunFixedUpdate()
    {
        if (fire && !isReload) machineGunFire();
        else
        {
            if (motor != null) motor.canRun = true;
            if (machineGun.muzzleFlash != null) machineGun.muzzleFlash.SetActive(false);
        }
        if (isReload) canAim = false;
    }

    public void shotGunFixedUpdate()
    {
        if (fire && !isReload) shotGunFire();
        else if (motor != null) motor.canRun = true;
        if (isReload) canAim = false;
    }

    public void grenadeLauncherFixedUpdate()
    {
        if (fire && !isReload) grenadeLauncherFIre();
        else if (motor != null) motor.canRun = true;
    }

    public void machineGunFire() =>
        FireAtCadence(machineGun.fireRate, () => machineGun.bulletsLeft, machineGunOneShot);

    public void shotGunFire() =>
        FireAtCadence(ShotGun.fireRate, () => ShotGun.bulletsLeft, shotGunOneShot);

    public void grenadeLauncherFIre()
    {
        if (!canFire) return;
        FireAtCadence(grenadeLauncher.reloadTime, () => grenadeLauncher.ammoCount - launchesPending, grenadeLauncherOneShot);
    }

    /// <summary>Throws under way whose round leaves only after the shot delay: those rounds are spoken for.</summary>
    private int launchesPending;

    /// <summary>Rounds due closer to now than this wait for the next frame: the float clock's rounding is not a round.</summary>
    private const float CadenceTolerance = 1e-4f;

    /// <summary>
    /// One round per interval of a held trigger, also when the interval is shorter than a frame: a fresh
    /// burst fires at once, and a long frame fires every round that fell due in it. A trigger held through
    /// the last frame keeps its own count, so a frame longer than the interval never fires a round twice.
    /// </summary>
    private void FireAtCadence(float interval, Func<int> ammunition, Func<IEnumerator> oneShot)
    {
        if (ammunition() <= 0) return;
        float now = Now;
        if (nextFireTime < now - interval) nextFireTime = MathF.Max(nextFireTime, now - Clock.DeltaTime);
        while (nextFireTime < now - CadenceTolerance && ammunition() > 0)
        {
            StartRoutine(oneShot());
            nextFireTime += interval;
            // A zero interval would never catch up with now.
            if (interval <= 0) break;
        }
    }

    private GameObject? PlayerRoot => transform.root.gameObject;

    private Bullet? SpawnBullet(Template? template, Quaternion rotation, bool withShooter)
    {
        if (template is null || firePoint == null) return null;
        var go = Instantiate(template, firePoint.position, rotation);
        var bullet = go.GetComponent<Bullet>();
        if (bullet == null) return null;
        bullet.doDamage = true;
        if (withShooter) bullet.shooter = PlayerRoot;
        return bullet;
    }

    private Quaternion FacingAimPoint()
    {
        if (firePoint == null) return transform.rotation;
        var dir = GetCenterOfScreen() - firePoint.position;
        return dir.LengthSquared() > 1e-8f ? MathX.LookRotation(Vector3.Normalize(dir)) : firePoint.rotation;
    }

    private void PlaySound(AudioClip? clip)
    {
        var source = GetComponent<AudioSource>();
        if (source == null || clip is null) return;
        source.clip = clip;
        source.Play();
    }

    private bool PlaysFireAnimation => !aimed || Aim.playAnimation;

    private void PlayFireAnimation(bool sniperToo)
    {
        if (!PlaysFireAnimation) return;
        if (weaponAnimation != null) weaponAnimation.Fire();
        if (sniperToo && sniperAnimation != null) sniperAnimation.Fire();
    }

    private void KickLook()
    {
        if (mouseLook != null) mouseLook.Recoil(CameraRecoil.recoilPower);
    }

    public IEnumerator machineGunOneShot()
    {
        if (firePoint != null)
        {
            var before = firePoint.rotation;
            firePoint.rotation = FacingAimPoint();
            SpawnBullet(machineGun.bullet, firePoint.rotation, withShooter: true);
            firePoint.rotation = before;
        }
        lastShot = Now;
        machineGun.bulletsLeft--;
        PlaySound(machineGun.fireSound);
        StartRoutine(machineGunMuzzleFlash());
        PlayFireAnimation(sniperToo: true);
        if (Recoil)
        {
            KickLook();
            StartRoutine(machineGunCameraRecoil());
        }
        if (wsc != null) wsc.Fire();
        if (machineGun.clips > 0 && machineGun.bulletsLeft == 0)
        {
            noBullets = true;
            yield return Wait.Seconds(AutoReloadDelay);
            if (AutoReloadDue(machineGun.bulletsLeft)) StartRoutine(machineGunReload());
        }
    }

    public IEnumerator machineGunMuzzleFlash()
    {
        var flash = machineGun.muzzleFlash;
        if (flash == null) yield break;
        flash.transform.localRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, Rng.Range(0, 359) * MathX.Deg2Rad);
        flash.SetActive(true);
        if (machineGun.pointLight != null) machineGun.pointLight.enabled = true;
        yield return Wait.Seconds(MuzzleFlashSeconds);
        if (flash != null) flash.SetActive(false);
        if (machineGun.pointLight != null) machineGun.pointLight.enabled = false;
    }

    public IEnumerator shotGunOneShot()
    {
        if (firePoint != null)
        {
            var aimedRotation = FacingAimPoint();
            firePoint.rotation = aimedRotation;
            for (int i = 0; i < ShotGun.fractions; i++)
            {
                // The pellets fan out around the weapon's own forward direction.
                firePoint.rotation = MathX.Euler(Rng.InsideUnitSphere * ShotGun.errorAngle) * transform.rotation;
                SpawnBullet(ShotGun.bullet, firePoint.rotation, withShooter: true);
            }
            firePoint.rotation = aimedRotation;
        }
        lastShot = Now;
        PlaySound(ShotGun.fireSound);
        ShotGun.bulletsLeft--;
        PlayFireAnimation(sniperToo: false);
        if (wsc != null) wsc.Fire();
        StartRoutine(shotGunSmokeEffect());
        if (Recoil)
        {
            StartRoutine(shotGunCameraRecoil());
            KickLook();
        }
        if (ShotGun.clips > 0 && ShotGun.bulletsLeft == 0)
        {
            noBullets = true;
            yield return Wait.Seconds(AutoReloadDelay);
            if (AutoReloadDue(ShotGun.bulletsLeft)) StartRoutine(shotGunReload());
        }
    }

    public IEnumerator shotGunSmokeEffect()
    {
        var smoke = ShotGun.smoke;
        if (smoke == null) yield break;
        smoke.Play();
        yield return Wait.Seconds(SmokeSeconds);
        if (smoke != null) smoke.Stop();
    }

    private void LauncherKick()
    {
        PlayFireAnimation(sniperToo: false);
        if (Recoil)
        {
            KickLook();
            StartRoutine(grenadeLauncherCameraRecoil());
        }
    }

    public IEnumerator grenadeLauncherOneShot()
    {
        bool inRoom = OnlineState.InRoom;
        var manager = Manager;
        if (IsHandGrenade && inRoom)
        {
            SetHandsAnimation("ThrowNade");
            if (manager != null) manager.StartRoutine(WaitForHandsClip("ThrowNade"));
        }
        if (grenadeLauncher.shotDelay > 0)
        {
            LauncherKick();
            StartRoutine(grenadeLauncherReload());
            launchesPending++;
            yield return Wait.Seconds(grenadeLauncher.shotDelay);
            launchesPending = Math.Max(0, launchesPending - 1);
        }
        // whatever started the throw, a round that is not there does not leave
        if (grenadeLauncher.ammoCount <= 0) yield break;
        if (wsc != null) wsc.Fire();
        // a template without a muzzle throws from the weapon itself
        var muzzle = firePoint != null ? firePoint : transform;
        GameObject? shell;
        if (IsHandGrenade && inRoom)
        {
            // The hand grenade is a networked object of its own: only the thrower makes it.
            var view = NetworkView.Get(PlayerRoot!);
            if (view == null || !view.IsMine || grenadeLauncher.projectile is null) yield break;
            shell = Net.Instantiate(grenadeLauncher.projectile.Name, muzzle.position, muzzle.rotation, 0);
        }
        else shell = grenadeLauncher.projectile is null ? null : Instantiate(grenadeLauncher.projectile, muzzle.position, muzzle.rotation);
        if (shell != null)
        {
            var projectile = shell.GetComponent<Projectile>();
            if (projectile != null) projectile.isRemote = false;
            var body = shell.GetComponent<Rigidbody>();
            if (body != null) body.velocity = transform.forward * grenadeLauncher.initialSpeed;
            Projectile.IgnoreCollisionsWith(shell, PlayerRoot);
        }
        lastShot = Now;
        grenadeLauncher.ammoCount--;
        if (IsHandGrenade && IngameInterface.instance != null && IngameInterface.instance.nadeCount != null)
            IngameInterface.instance.nadeCount.text = grenadeLauncher.ammoCount.ToString();
        PlaySound(grenadeLauncher.fireSound);
        if (grenadeLauncher.shotDelay <= 0)
        {
            LauncherKick();
            if (grenadeLauncher.ammoCount > 0) StartRoutine(grenadeLauncherReload());
        }
    }

    public IEnumerator knifeOneShot()
    {
        var manager = Manager;
        if (OnlineState.InRoom)
        {
            SetHandsAnimation("KnifeHit");
            if (manager != null) manager.StartRoutine(WaitForHandsClip("KnifeHit"));
        }
        if (Now <= knife.fireRate + lastShot) yield break;
        Quaternion rotation = FacingAimPoint();
        if (firePoint != null) firePoint.rotation = rotation;
        PlaySound(knife.fireSound);
        PlayFireAnimation(sniperToo: false);
        if (wsc != null) wsc.Fire();
        // The stab is spaced from its start, so a second press inside the delay cannot double it.
        lastShot = Now;
        if (knife.delayTime > 0) yield return Wait.Seconds(knife.delayTime);
        if (firePoint != null && knife.bullet is not null) SpawnBullet(knife.bullet, firePoint.rotation, withShooter: false);
    }

    private CharacterAnimation? HandsAnimation
    {
        get
        {
            var root = PlayerRoot;
            if (root == null) return null;
            var pnc = root.GetComponent<PlayerNetworkController>();
            if (pnc != null && pnc.characterAnimation != null) return pnc.characterAnimation;
            return root.GetComponentInChildren<CharacterAnimation>(true);
        }
    }

    private void SetHandsAnimation(string clip)
    {
        var hands = HandsAnimation;
        if (hands != null) hands.animationForHands = clip;
    }

    /// <summary>The hands clip of a stab or throw shows on the copies until shortly before it ends.</summary>
    private IEnumerator WaitForHandsClip(string clipName)
    {
        var hands = HandsAnimation;
        var body = hands != null ? hands.GetComponentInChildren<ClipAnimation>(true) : null;
        var state = body != null ? body[clipName] : null;
        float wait = state != null && state.speed != 0 ? state.length / state.speed - 0.4f : 0;
        if (wait > 0) yield return Wait.Seconds(wait);
        if (hands != null) hands.animationForHands = "";
    }

    public IEnumerator WaitForKnifeFire() => WaitForHandsClip("KnifeHit");
    public IEnumerator WaitForNadeFire() => WaitForHandsClip("ThrowNade");

    /// <summary>Moves rounds from the reserve into the magazine: as many as it lacks, or what is left.</summary>
    public static (int magazine, int reserve) Reloaded(int bulletsLeft, int reserve, int bulletsPerClip)
    {
        if (reserve <= 0) return (bulletsLeft, reserve);
        int needed = Math.Max(0, bulletsPerClip - bulletsLeft);
        return reserve > needed ? (bulletsPerClip, reserve - needed) : (bulletsLeft + reserve, 0);
    }

    public IEnumerator machineGunReload()
    {
        aimed = false;
        canAim = false;
        isReload = true;
        if (weaponAnimation != null) weaponAnimation.Reloading(machineGun.reloadTime);
        if (sniperAnimation != null) sniperAnimation.Reloading(machineGun.reloadTime);
        PlaySound(machineGun.reloadSound);
        yield return Wait.Seconds(machineGun.reloadTime);
        (machineGun.bulletsLeft, machineGun.clips) = Reloaded(machineGun.bulletsLeft, machineGun.clips, machineGun.bulletsPerClip);
        // The flags come back whatever was left in reserve, or the weapon would stay "reloading" for good.
        EndReload(aimAgain: true);
    }

    public IEnumerator shotGunReload()
    {
        isReload = true;
        if (weaponAnimation != null) weaponAnimation.Reloading(ShotGun.reloadTime);
        PlaySound(ShotGun.reloadSound);
        yield return Wait.Seconds(ShotGun.reloadTime);
        (ShotGun.bulletsLeft, ShotGun.clips) = Reloaded(ShotGun.bulletsLeft, ShotGun.clips, ShotGun.bulletsPerClip);
        EndReload(aimAgain: true);
    }

    /// <summary>
    /// The automatic reload a second after the magazine ran dry, unless one is under way by then or one
    /// already filled the magazine within that second (key R).
    /// </summary>
    private bool AutoReloadDue(int magazine) => !isReload && noBullets && magazine == 0;

    private void EndReload(bool aimAgain)
    {
        noBullets = false;
        if (aimAgain) canAim = true;
        isReload = false;
        if (motor != null) motor.canRun = true;
    }

    public IEnumerator grenadeLauncherReload()
    {
        isReload = true;
        yield return Wait.Seconds(grenadeLauncher.waitBeforeReload);
        aimed = false;
        if (weaponAnimation != null) weaponAnimation.Reloading(grenadeLauncher.reloadTime);
        PlaySound(grenadeLauncher.reloadSound);
        yield return Wait.Seconds(grenadeLauncher.reloadTime);
        isReload = false;
    }

    /// <summary>Key R: a gun whose magazine is not full reloads from its own reserve.</summary>
    public void ManualReload()
    {
        if (isReload) return;
        if (GunType == gunType.MACHINE_GUN && machineGun.clips > 0 && machineGun.bulletsLeft < machineGun.bulletsPerClip)
            StartRoutine(machineGunReload());
        else if (GunType == gunType.SHOTGUN && ShotGun.clips > 0 && ShotGun.bulletsLeft < ShotGun.bulletsPerClip)
            StartRoutine(shotGunReload());
    }

    /// <summary>The ammunition shop's refill.</summary>
    public void RefillAmmo()
    {
        if (IsHandGrenade) return;
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                if (RefillsAsSecondary) machineGun.clips = SecondaryRefillReserve;
                else
                {
                    machineGun.clips = machineGun.machineGunDefaultClips;
                    machineGun.bulletsLeft = machineGun.bulletsPerClip;
                }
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

    /// <summary>
    /// True when <see cref="RefillAmmo"/> would leave this weapon as it is, as far as the player can tell: a
    /// weapon never taken in hand gets a full magazine when it first is, refill or not.
    /// </summary>
    public bool RefillChangesNothing => GunType switch
    {
        _ when IsHandGrenade => true,
        gunType.MACHINE_GUN when RefillsAsSecondary => machineGun.clips == SecondaryRefillReserve,
        gunType.MACHINE_GUN => machineGun.clips == machineGun.machineGunDefaultClips && (machineGun.bulletsLeft == machineGun.bulletsPerClip || !setUp),
        gunType.SHOTGUN => ShotGun.clips == defaultShotgunClips && (ShotGun.bulletsLeft == ShotGun.bulletsPerClip || !setUp),
        gunType.GRENADE_LAUNCHER => grenadeLauncher.ammoCount == grenadeLauncherDefaultAmmo,
        _ => true,
    };

    // The model in the secondary slot refills to an endless reserve and keeps its magazine.
    private bool RefillsAsSecondary
    {
        get
        {
            var manager = Manager;
            var secondary = manager != null && manager.allWeapons.Count > WeaponManager.SecondarySlot ? manager.allWeapons[WeaponManager.SecondarySlot] : null;
            return secondary != null && secondary.weaponName == weaponName;
        }
    }
}
