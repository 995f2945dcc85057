using System.Numerics;
using Platform;

namespace Game;

// The tuning records of a weapon object; the defaults are the constructor values, each weapon's
// template overrides them.
public partial class WeaponScript
{
    /// <summary>Machine-gun tuning and ammunition: a magazine and a reserve counted in rounds.</summary>
    public class MachineGun
    {
        public Template? bullet;
        /// <summary>Reserve given back by a refill; set to <see cref="clips"/> when the weapon starts.</summary>
        public int machineGunDefaultClips;
        public GameObject? muzzleFlash;
        public AudioClip? fireSound;
        public AudioClip? reloadSound;
        public Light? pointLight;
        public float fireRate = 0.05f;
        public int bulletsPerClip = 40;
        public int clips = 15;
        public int bulletsLeft;
        public float reloadTime = 1;
        public float NoAimErrorAngle = 3;
        public float AimErrorAngle;
    }

    /// <summary>Shotgun tuning and ammunition: one unit of the magazine fires <see cref="fractions"/> pellets.</summary>
    public class shotGun
    {
        public Template? bullet;
        public int fractions = 5;
        public float errorAngle = 3;
        public float fireRate = 1;
        public float reloadTime = 2;
        public AudioClip? fireSound;
        public AudioClip? reloadSound;
        public int bulletsPerClip = 40;
        public int bulletsLeft;
        public int clips = 15;
        public ParticleSystem? smoke;
    }

    /// <summary>Launcher and hand-grenade tuning; the reload is a pause, not a transfer.</summary>
    public class GrenadeLauncher
    {
        public Template? projectile;
        public AudioClip? fireSound;
        public AudioClip? reloadSound;
        public int initialSpeed = 20;
        public float shotDelay;
        public float waitBeforeReload = 0.5f;
        public float reloadTime = 0.5f;
        public int ammoCount = 1;
    }

    /// <summary>Knife tuning: a short-range bullet per stab.</summary>
    public class Knife
    {
        public Template? bullet;
        public AudioClip? fireSound;
        public float fireRate = 0.5f;
        public float delayTime;
    }

    /// <summary>Aim pose and field of view.</summary>
    public class AimVariables
    {
        public Vector3 aimPosition;
        public float smoothTime = 5;
        public int toFov = 45;
        public float aimBobbingAmount;
        public bool playAnimation;
    }

    /// <summary>Look sway.</summary>
    public class RotationReal
    {
        public int RotationAmplitude = 2;
        public int smooth = 7;
    }

    /// <summary>Movement offset.</summary>
    public class SmoothMov
    {
        public float maxAmount = 0.5f;
        public int Smooth = 3;
    }

    /// <summary>Camera kick after a shot.</summary>
    public class cameraRecoil
    {
        public float recoilPower = 0.5f;
        public float shakeAmount = 6;
        public int smooth = 3;
    }
}
