using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The weapon catalogue: the first-person weapon templates under "Weapons/" with their models, muzzles
/// and tuning, their bullets, projectiles, explosions and impact effects, their pictures under
/// "GunImage/", the third-person weapons the copies of a player show, and the registry's entries in
/// slot order (knife, hand grenade, default secondary, default primary, then the guns a rank unlocks).
/// </summary>
public static class WeaponCatalogue
{
    public const string TemplateFolder = "Weapons/";
    public const string PictureFolder = "GunImage/";
    public const string BulletFolder = "Bullets/";
    public const string ExplosionFolder = "Explosions/";
    public const string ImpactFolder = "Impacts/";
    /// <summary>The hand grenade is network-instantiated by the name of its template, so it sits at the top.</summary>
    public const string HandGrenadePath = "HandGrenade";
    public const string LauncherShellPath = "Projectiles/LauncherShell";
    /// <summary>
    /// The aim motion's time constant of every weapon. Walking forward pushes the weapon back a little each
    /// frame and the aim motion pulls it home: at the constructor's 5 s the pull is so slow that a few
    /// seconds of walking leave the gun metres behind the player, its muzzle inside the player's own body.
    /// </summary>
    public const float AimSmoothTime = 0.1f;
    /// <summary>Surface tags that have an impact effect of the same name.</summary>
    public static IReadOnlyList<string> Surfaces => ["Wood", "Metal", "Concrete"];

    private static readonly string[] ModelClips = ["Idle", "Fire", "Reload", "TakeIn", "TakeOut", "Run"];
    private static readonly string[] SniperClips = ["Idle", "Fire", "Reload_1_3", "Reload_2_3", "Reload_3_3", "TakeIn", "TakeOut", "Run"];

    /// <summary>A bullet's numbers: damage to players, to enemies' bodies and heads, speed and life.</summary>
    private sealed record Round(int Damage, int AiDamage, int AiHeadshotDamage, int Speed = 500, float Life = 3);

    private sealed record Entry(string Name, WeaponScript.gunType Kind, int LevelRequired, bool AddOnStart, Vector3 Offset,
        Round? Round, Action<WeaponScript> Tune, bool Sniper = false);

    private static readonly Entry[] Entries =
    [
        new("Knife", WeaponScript.gunType.KNIFE, 0, true, new Vector3(0.25f, -0.35f, 0.45f),
            // a short-range hit: two metres of travel and it is gone
            new Round(50, 50, 100, Speed: 120, Life: 0.02f),
            g => { g.knife.fireRate = 0.5f; g.knife.delayTime = 0.1f; }),
        new("Grenade", WeaponScript.gunType.GRENADE_LAUNCHER, 0, true, new Vector3(0.2f, -0.3f, 0.4f), null, g =>
        {
            g.grenadeLauncher.initialSpeed = 15;
            g.grenadeLauncher.ammoCount = 3;
            g.grenadeLauncherDefaultAmmo = 3;
        }),
        new("Pistol", WeaponScript.gunType.MACHINE_GUN, 0, true, new Vector3(0.15f, -0.25f, 0.4f), new Round(20, 25, 60), g =>
        {
            g.singleFire = true;
            g.Recoil = true;
            var mg = g.machineGun;
            (mg.fireRate, mg.bulletsPerClip, mg.clips, mg.reloadTime, mg.NoAimErrorAngle, mg.AimErrorAngle) = (0.15f, 12, 60, 1.2f, 2, 0.5f);
            g.Aim.aimPosition = new Vector3(0, -0.18f, 0.3f);
            g.Aim.toFov = 50;
        }),
        new("ACR", WeaponScript.gunType.MACHINE_GUN, 0, true, new Vector3(0.185813f, -0.3198575f, 0.4686956f), new Round(25, 30, 70), g =>
        {
            g.Recoil = true;
            var mg = g.machineGun;
            (mg.fireRate, mg.bulletsPerClip, mg.clips, mg.reloadTime, mg.NoAimErrorAngle, mg.AimErrorAngle) = (0.1f, 30, 120, 2, 3, 0.8f);
            g.Aim.aimPosition = new Vector3(0, -0.2f, 0.3f);
        }),
        new("Shotgun", WeaponScript.gunType.SHOTGUN, 3, false, new Vector3(0.2f, -0.3f, 0.45f), new Round(12, 15, 30), g =>
        {
            g.Recoil = true;
            var sg = g.ShotGun;
            (sg.fractions, sg.errorAngle, sg.fireRate, sg.bulletsPerClip, sg.clips, sg.reloadTime) = (8, 4, 0.9f, 6, 24, 2.5f);
            g.defaultShotgunClips = 24;
            g.defaultShotgunBulletsPerClip = 6;
            g.CameraRecoil.shakeAmount = 4;
        }),
        new("MPA1", WeaponScript.gunType.MACHINE_GUN, 5, false, new Vector3(0.1858127f, -0.3198575f, 0.430793f), new Round(18, 22, 50), g =>
        {
            g.Recoil = true;
            var mg = g.machineGun;
            (mg.fireRate, mg.bulletsPerClip, mg.clips, mg.reloadTime, mg.NoAimErrorAngle, mg.AimErrorAngle) = (0.07f, 32, 160, 1.8f, 3.5f, 1.2f);
        }),
        new("Sniper", WeaponScript.gunType.MACHINE_GUN, 10, false, new Vector3(0.2f, -0.3f, 0.5f), new Round(90, 100, 300, Speed: 900), g =>
        {
            g.singleFire = true;
            g.Recoil = true;
            var mg = g.machineGun;
            (mg.fireRate, mg.bulletsPerClip, mg.clips, mg.reloadTime, mg.NoAimErrorAngle, mg.AimErrorAngle) = (1.2f, 5, 25, 3, 6, 0);
            g.Aim.toFov = 20;
            g.CameraRecoil.shakeAmount = 8;
        }, Sniper: true),
        new("Launcher", WeaponScript.gunType.GRENADE_LAUNCHER, 15, false, new Vector3(0.2f, -0.3f, 0.5f), null, g =>
        {
            g.Recoil = true;
            g.grenadeLauncher.initialSpeed = 40;
            g.grenadeLauncher.ammoCount = 6;
            g.grenadeLauncherDefaultAmmo = 6;
        }),
    ];

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    public static void Register(World w)
    {
        foreach (var surface in Surfaces)
            w.Assets.RegisterTemplate(ImpactFolder + surface, go =>
            {
                go.AddComponent(new ParticleSystem { duration = 0.3f });
                go.AddComponent(new DestroyAfter { destroyAfter = 1 });
            });
        var impacts = Surfaces.Select(s => w.Assets.Load<Template>(ImpactFolder + s)!).ToList();
        var hitSound = new AudioClip("BulletHitBody", 0.2f);
        foreach (var e in Entries)
            if (e.Round is { } r)
                w.Assets.RegisterTemplate(BulletFolder + e.Name, go => go.AddComponent(new Bullet
                {
                    damage = r.Damage, aiDamage = r.AiDamage, aiHeadshotDamage = r.AiHeadshotDamage, speed = r.Speed, life = r.Life,
                    impactObjects = [.. impacts], HitSound = hitSound,
                }));
        RegisterExplosives(w);
        foreach (var e in Entries)
        {
            w.Assets.RegisterTemplate(TemplateFolder + e.Name, go => BuildFirstPerson(go, e));
            w.Assets.Register(PictureFolder + e.Name, new Sprite(e.Name, new Texture2D(e.Name, 128, 64)));
        }
    }

    private static void RegisterExplosives(World w)
    {
        w.Assets.RegisterTemplate(ExplosionFolder + "Grenade", go =>
        {
            go.AddComponent(new ExplosionDamage { explosionRadius = 6, explosionPower = 400, explosionDamage = 120, explosionTimeout = 1 });
            go.AddComponent(new ParticleSystem { duration = 0.5f });
            go.AddComponent(new AudioSource { clip = new AudioClip("Explosion", 1.5f) });
        });
        w.Assets.RegisterTemplate(ExplosionFolder + "Shell", go =>
        {
            go.AddComponent(new ExplosionDamage { explosionRadius = 4, explosionPower = 300, explosionDamage = 100, explosionTimeout = 1 });
            go.AddComponent(new ParticleSystem { duration = 0.5f });
        });
        // the hand grenade bounces about on a fuse and reaches the other peers as a networked object
        w.Assets.RegisterTemplate(HandGrenadePath, go =>
        {
            go.AddComponent(new SphereCollider { radius = 0.08f, bounciness = 0.4f });
            go.AddComponent(new Rigidbody { mass = 0.4f, drag = 0.1f });
            go.AddComponent(new Platform.Networking.NetworkView());
            go.AddComponent(new Platform.Networking.RigidbodyView());
            go.AddComponent(new Projectile { destroyDelay = 2.5f, explosion = w.Assets.Load<Template>(ExplosionFolder + "Grenade") });
        });
        // a launcher shell bursts on its first contact
        w.Assets.RegisterTemplate(LauncherShellPath, go =>
        {
            go.AddComponent(new SphereCollider { radius = 0.05f });
            go.AddComponent(new Rigidbody { mass = 0.2f });
            go.AddComponent(new Projectile { timeOut = 4, explosion = w.Assets.Load<Template>(ExplosionFolder + "Shell") });
            new GameObject("Trail", go.transform).AddComponent(new ParticleSystem { loop = true });
        });
        w.Assets.RegisterTemplate("Shells/Case", go =>
        {
            go.AddComponent(new BoxCollider { size = new Vector3(0.01f, 0.01f, 0.03f) });
            go.AddComponent(new Rigidbody { mass = 0.01f });
            go.AddComponent(new DestroyAfter { destroyAfter = 3 });
        });
    }

    /// <summary>The tuning of a weapon, as its first-person template sets it (the third-person weapons replay by it).</summary>
    private static WeaponScript Tuned(World w, Entry e)
    {
        var g = new WeaponScript { weaponName = e.Name, GunType = e.Kind };
        var bullet = w.Assets.Load<Template>(BulletFolder + e.Name);
        g.machineGun.bullet = g.ShotGun.bullet = g.knife.bullet = bullet;
        g.machineGun.fireSound = g.ShotGun.fireSound = g.grenadeLauncher.fireSound = g.knife.fireSound = new AudioClip(e.Name + "Fire", 0.3f);
        g.machineGun.reloadSound = g.ShotGun.reloadSound = g.grenadeLauncher.reloadSound = new AudioClip(e.Name + "Reload", 1f);
        g.grenadeLauncher.projectile = w.Assets.Load<Template>(e.Name == WeaponScript.GrenadeName ? HandGrenadePath : LauncherShellPath);
        g.Aim.smoothTime = AimSmoothTime;
        e.Tune(g);
        return g;
    }

    private static void BuildFirstPerson(GameObject go, Entry e)
    {
        var w = go.World;
        var g = Tuned(w, e);
        go.AddComponent(new AudioSource { playOnAwake = false });
        var model = w.CreateObject("Model", go.transform);
        var clips = (e.Sniper ? SniperClips : ModelClips).Select(n => new AnimationClip(n, ClipLength(n))).ToList();
        model.AddComponent(new ClipAnimation { clips = clips, playAutomatically = false });
        model.AddComponent(new MeshRenderer());
        if (e.Sniper) model.AddComponent(new SniperAnimation());
        else model.AddComponent(new WeaponAnimation
        {
            m_isKnifeOrNade = e.Kind == WeaponScript.gunType.KNIFE || e.Name == WeaponScript.GrenadeName,
            canEject = e.Kind == WeaponScript.gunType.MACHINE_GUN,
            shellPrefab = w.Assets.Load<Template>("Shells/Case"),
        });
        var muzzle = w.CreateObject("Muzzle", model.transform);
        muzzle.transform.localPosition = new Vector3(0, 0.05f, 0.6f);
        g.firePoint = muzzle.transform;
        var port = w.CreateObject("EjectionPort", model.transform);
        port.transform.localPosition = new Vector3(0.05f, 0.08f, 0.2f);
        if (model.GetComponent<WeaponAnimation>().OrNull() is { } anim) anim.ejectionPort = port.transform;
        if (e.Kind == WeaponScript.gunType.MACHINE_GUN)
        {
            var flash = w.CreateObject("MuzzleFlash", muzzle.transform);
            flash.AddComponent(new MeshRenderer());
            g.machineGun.muzzleFlash = flash;
            g.machineGun.pointLight = muzzle.AddComponent(new Light { range = 4, enabled = false });
        }
        if (e.Kind == WeaponScript.gunType.SHOTGUN) g.ShotGun.smoke = muzzle.AddComponent(new ParticleSystem { playOnAwake = false, duration = 0.3f });
        go.AddComponent(g);
        go.AddComponent(new WeaponSync_Catcher());
        WeaponScreens.DressWeapon(go, model, e.Kind, e.Sniper);
        if (e.Kind == WeaponScript.gunType.GRENADE_LAUNCHER)
        {
            var loaded = w.CreateObject(e.Name == WeaponScript.GrenadeName ? "GrenadeInHand" : "ShellInBreech", model.transform);
            go.AddComponent(new AmmoDeactivator { objectsToDeactivate = [loaded] });
        }
    }

    /// <summary>A model's clip lengths: quick draws and shots, a reload the weapon stretches to its own time.</summary>
    private static float ClipLength(string clip) => clip switch
    {
        "Fire" => 0.1f,
        "TakeIn" or "TakeOut" => 0.2f,
        _ => 1f,
    };

    /// <summary>The third-person weapon a copy of a player shows, replaying the owner's shots by the weapon's tuning.</summary>
    public static GameObject ThirdPerson(World w, string name, Transform parent)
    {
        var e = Entries.First(x => x.Name == name);
        var go = w.CreateObject(name, parent);
        go.AddComponent(new AudioSource { playOnAwake = false });
        var muzzle = w.CreateObject("Muzzle", go.transform);
        muzzle.transform.localPosition = new Vector3(0, 0, 0.6f);
        var flash = muzzle.AddComponent(new MeshRenderer());
        go.AddComponent(new WeaponSync { firstPersonWeapon = Tuned(w, e), firePoint = muzzle.transform, muzzleFlash = flash });
        go.SetActive(false);
        return go;
    }

    /// <summary>The registry's catalogue; its order is the weapon id.</summary>
    public static List<Weapon> Build(World w) => Entries.Select(e => new Weapon
    {
        Name = e.Name,
        LevelRequired = e.LevelRequired,
        Icon = w.Assets.Load<Sprite>(PictureFolder + e.Name),
        Prefab = w.Assets.Load<Template>(TemplateFolder + e.Name),
        OffsetFromCamera = e.Offset,
        AddOnStart = e.AddOnStart,
    }).ToList();
}
