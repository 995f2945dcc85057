/*
 * Builds the room's vehicles out of components. Register stores a builder under each projectile
 * and vehicle path; Build later loads the vehicle templates by those same paths and sets out one
 * spawn point for each, listed in a single handler. BuildCar and BuildHelicopter assemble a
 * vehicle on the root object they are given and load their projectiles by path while they run. So
 * Register has to come before Build, and a path changed in one place only would break the link
 * between them.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// The vehicles of a room: a four-wheeled car with a turret gun and a helicopter with a gun and rockets,
/// registered under their object names (the paths the spawners instantiate them by), and the spawn
/// points of "Outpost", where the master client makes one of each when the map starts.
/// </summary>
public static class OutpostVehicles
{
    public const string CarPath = "Car", HelicopterPath = "Helicopter";
    public const string CarShellPath = "CarShell", HeliGunPath = "HeliBullet", HeliRocketPath = "HeliRocket";
    /// <summary>
    /// The car's box reaches 0.3 m below its root, so at 0.6 its underside starts 0.3 m above
    /// ground level (y 0). The wheels, radius 0.4 with 0.3 of suspension travel, can reach 0.7 m
    /// below the root and so touch the ground from the start.
    /// </summary>
    public static readonly Vector3 CarSpawn = new(14, 0.6f, -18);
    /// <summary>
    /// The helicopter's box ends level with its root, so 0.05 leaves a 5 cm gap above y 0 instead
    /// of starting it inside the ground.
    /// </summary>
    public static readonly Vector3 HelicopterSpawn = new(-18, 0.05f, 18);
    /// <summary>Rank needed to fly the helicopter.</summary>
    public const int HelicopterLevel = 1;

    /// <summary>
    /// A heavier car sinks deeper into its four wheel springs (4000 each, set in BuildCar), which
    /// brings the box's underside closer to the ground.
    /// </summary>
    public const float CarMass = 50, WheelRadius = 0.4f;
    public static readonly Vector3 CarSize = new(2f, 1.6f, 4f);

    public static void Register(World w)
    {
        w.Assets.RegisterTemplate(CarShellPath, go => Shell(go, damage: 20, speed: 120));
        w.Assets.RegisterTemplate(HeliGunPath, go => Shell(go, damage: 10, speed: 200));
        w.Assets.RegisterTemplate(HeliRocketPath, go =>
        {
            // Only the rocket gets a network view, to match the "Rockets" set, the one weapon set
            // with InstantiateOverNetwork on. Change the two together.
            go.AddComponent(new NetworkView());
            Shell(go, damage: 40, speed: 60);
        });
        w.Assets.RegisterTemplate(CarPath, BuildCar);
        w.Assets.RegisterTemplate(HelicopterPath, BuildHelicopter);
    }

    /// <summary>
    /// The projectiles differ in damage and speed only; all three share a life of 3.
    /// </summary>
    private static void Shell(GameObject go, int damage, int speed) =>
        go.AddComponent(new Bullet { damage = damage, speed = speed, life = 3 });

    public static void BuildCar(GameObject root)
    {
        var w = root.World;
        root.AddComponent(new NetworkView { Ownership = OwnershipOption.Request });
        // Raised by 0.5, the 1.6 m high box spans -0.3 to 1.3 around the root, which leaves the
        // wheels, centred at height 0, sticking out below it.
        root.AddComponent(new BoxCollider { size = CarSize, center = new Vector3(0, 0.5f, 0) });
        root.AddComponent(new Rigidbody { mass = CarMass, drag = 0.05f, angularDrag = 2f });
        root.AddComponent(new VehicleDamage());
        // The muzzle is a child of the turret, so turning the turret also swings the point the
        // cannon fires from.
        var turret = w.CreateObject("Turret", root.transform);
        turret.transform.localPosition = new Vector3(0, 1f, 0);
        var muzzle = w.CreateObject("Muzzle", turret.transform);
        muzzle.transform.localPosition = new Vector3(0, 0, 1.5f);
        var wheels = new List<Wheel>();
        // Each entry is name, sideways offset, forward offset and traction. Only the two rear
        // wheels (z -1.4) have traction, so the car is rear-wheel driven.
        foreach (var (name, x, z, traction) in new[] { ("WheelFL", -1f, 1.4f, false), ("WheelFR", 1f, 1.4f, false), ("WheelRL", -1f, -1.4f, true), ("WheelRR", 1f, -1.4f, true) })
        {
            var wheelObject = w.CreateObject(name, root.transform);
            wheelObject.transform.localPosition = new Vector3(x, 0, z);
            var collider = wheelObject.AddComponent(new WheelCollider
            {
                radius = WheelRadius, suspensionDistance = 0.3f,
                suspensionSpring = new JointSpring { spring = 4000, damper = 400, targetPosition = 0.5f },
            });
            // The visible wheel is a sibling of the collider object, not its child: it starts at
            // the same place but does not follow the collider by parenting.
            var model = w.CreateObject(name + "Model", root.transform);
            model.transform.localPosition = wheelObject.transform.localPosition;
            wheels.Add(new Wheel { collider = collider, Model = model, HasTraction = traction });
        }
        root.AddComponent(new VehicleBehaviour
        {
            Wheels = wheels,
            turret = turret.transform,
            CenterOfMass = new Vector3(0, -0.3f, 0),
            Weapons =
            [
                new VehicleWeaponSet
                {
                    Name = "Cannon", ShootPos = [muzzle.transform], Cooldown = 0.6f, InstantiateOverNetwork = false,
                    Projectile = w.Assets.Load<Template>(CarShellPath), clip = new AudioClip("CannonShot", 0.8f),
                },
            ],
        });
    }

    public static void BuildHelicopter(GameObject root)
    {
        var w = root.World;
        root.AddComponent(new NetworkView { Ownership = OwnershipOption.Request });
        // Two metres high and centred 1 m up, so the box stands exactly on the root;
        // HelicopterSpawn's height relies on this.
        root.AddComponent(new BoxCollider { size = new Vector3(2.5f, 2f, 6f), center = new Vector3(0, 1f, 0) });
        root.AddComponent(new Rigidbody { mass = 200 });
        root.AddComponent(new VehicleDamage { Health = 100 });
        root.AddComponent(new LevelRequirement { Level = HelicopterLevel });
        root.AddComponent(new AudioSource { clip = new AudioClip("Rotor", 2f), loop = true, playOnAwake = false });
        // The gun points sit 1.5 m to either side, 0.25 m outside the box's half width of 1.25.
        // Both weapon sets share them.
        var left = w.CreateObject("GunLeft", root.transform);
        left.transform.localPosition = new Vector3(-1.5f, 0.5f, 2.5f);
        var right = w.CreateObject("GunRight", root.transform);
        right.transform.localPosition = new Vector3(1.5f, 0.5f, 2.5f);
        root.AddComponent(new HelicopterBehaviour
        {
            Weapons =
            [
                new VehicleWeaponSet
                {
                    Name = "Gun", ShootPos = [left.transform, right.transform], Cooldown = 0.15f, InstantiateOverNetwork = false,
                    Projectile = w.Assets.Load<Template>(HeliGunPath), clip = new AudioClip("HeliGunShot", 0.2f),
                },
                new VehicleWeaponSet
                {
                    Name = "Rockets", ShootPos = [left.transform, right.transform], Cooldown = 1.5f, InstantiateOverNetwork = true,
                    Projectile = w.Assets.Load<Template>(HeliRocketPath), clip = new AudioClip("RocketLaunch", 1f),
                },
            ],
        });
    }

    /// <summary>The spawn points of "Outpost" and the handler that fills them on the master client.</summary>
    public static void Build(World w)
    {
        var handler = w.CreateObject("VehicleHandler").AddComponent(new VehicleHandler());
        // Loading by path needs Register to have run. The handler's list follows this order: the
        // car's point first, then the helicopter's.
        foreach (var (name, path, at) in new[] { ("CarSpawn", CarPath, CarSpawn), ("HelicopterSpawn", HelicopterPath, HelicopterSpawn) })
        {
            var point = w.CreateObject(name, at);
            point.AddComponent(new VehicleSpawn { VehicleToSpawn = w.Assets.Load<Template>(path) });
            handler.SpawnPoints.Add(new VehicleSpawnPoint { point = point.transform });
        }
    }
}
