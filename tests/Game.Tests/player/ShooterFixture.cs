using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// One world with a first-person player at the origin looking along +Z: a camera, a motor, and one
/// weapon of the chosen kind with a muzzle and a bullet template; a wall to shoot at 20 units ahead.
/// </summary>
internal sealed class ShooterFixture
{
    public const string BulletPath = "Bullets/Round";
    public const string ShellPath = "Projectiles/Shell";
    public readonly TestGame Game = new();
    public GameObject Player = null!;
    public Camera Cam = null!;
    public FPScontroller Motor = null!;
    public WeaponScript Gun = null!;
    public BoxCollider Wall = null!;

    public ShooterFixture(WeaponScript.gunType kind = WeaponScript.gunType.MACHINE_GUN, float fps = 60, Action<WeaponScript>? tune = null)
    {
        Game.World.DefaultFrameSeconds = 1f / fps;
        Game.Template(BulletPath, go => go.AddComponent(new Bullet()));
        Game.Do(() =>
        {
            var settings = new GameObject("Settings").AddComponent(new Settings());
            Player = new GameObject("Player");
            // the weapon only reads the motor's flags; the motor's own step needs a whole match
            Motor = Player.AddComponent(new FPScontroller());
            Motor.enabled = false;
            var camObject = new GameObject("Camera", Player.transform);
            camObject.tag = Camera.MainCameraTag;
            Cam = camObject.AddComponent(new Camera { fieldOfView = 65 });
            var holder = new GameObject("WeaponHolder", camObject.transform);
            var weapon = new GameObject("Weapon", holder.transform);
            weapon.AddComponent(new AudioSource { playOnAwake = false });
            var muzzle = new GameObject("Muzzle", weapon.transform);
            muzzle.transform.localPosition = new Vector3(0, 0, 1);
            var bullet = Assets.Load<Template>(BulletPath);
            Gun = new WeaponScript { GunType = kind, weaponName = kind.ToString(), firePoint = muzzle.transform };
            Gun.machineGun.bullet = bullet;
            Gun.ShotGun.bullet = bullet;
            Gun.knife.bullet = bullet;
            tune?.Invoke(Gun);
            weapon.AddComponent(Gun);
            Wall = new GameObject("Wall").AddComponent(new BoxCollider { size = new Vector3(40, 40, 1) });
            Wall.transform.position = new Vector3(0, 0, 20);
        });
        Game.Step();
    }

    public int BulletsInFlight => Game.Do(() => EngineObject.FindObjectsOfType<Bullet>().Count);

    public void Hold(bool trigger) => Game.Input.SetMouseButton(WeaponKeys.FireButton, trigger);

    public void Seconds(float s) => Game.RunSeconds(s);
}
