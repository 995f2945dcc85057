using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Nearest-hit raycasts against a field of static boxes (a map's level geometry).</summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    private const int Rays = 1024;
    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly Vector3[] origins = new Vector3[Rays], directions = new Vector3[Rays];

    [Params(1_000, 10_000)]
    public int Boxes;

    /// <summary>Whether every third collider is a sphere or a capsule (props, players) rather than a box.</summary>
    [Params(false, true)]
    public bool Round;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Density stays the same: the map grows with the number of boxes.
        float half = MathF.Sqrt(Boxes) * 2.5f;
        using (world.Enter())
        {
            var floor = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
            floor.AddComponent(new BoxCollider { size = new Vector3(half * 2, 1, half * 2) });
            for (int i = 0; i < Boxes; i++)
            {
                var go = world.CreateObject("Box" + i, new Vector3(R(-half, half), R(0, 4), R(-half, half)));
                go.transform.rotation = MathX.Euler(0, R(0, 90), 0);
                var size = new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3));
                if (Round && i % 3 == 1) go.AddComponent(new SphereCollider { radius = size.X * 0.5f });
                else if (Round && i % 3 == 2) go.AddComponent(new CapsuleCollider { radius = size.X * 0.3f, height = size.Y + size.X * 0.6f });
                else go.AddComponent(new BoxCollider { size = size });
            }
            physics = PhysicsWorld.Of(world);
            physics.SyncTransforms();
        }
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(R(-half, half), R(0.5f, 3), R(-half, half));
            directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.1f), R(-1, 1)));
        }
    }

    /// <summary>One nearest-hit ray of at most 100 units (the figure is per ray).</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(origins[i], directions[i], out _, 100f)) hits++;
        return hits;
    }

    /// <summary>One sphere overlap of radius 5 (an explosion), per query.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int OverlapSphere()
    {
        int n = 0;
        for (int i = 0; i < Rays; i++) n += physics.OverlapSphere(origins[i], 5f).Length;
        return n;
    }
}

/// <summary>One fixed step of a busy scene: 100 bodies falling and settling, 12 controllers walking.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private readonly List<CharacterController> walkers = new();
    private readonly List<Rigidbody> bodies = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var rng = new Random(3);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        using (world.Enter())
        {
            world.CreateObject("Floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
            for (int i = 0; i < 300; i++)
                world.CreateObject("Crate" + i, new Vector3(R(-90, 90), 1, R(-90, 90))).AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
            for (int i = 0; i < 100; i++)
            {
                var go = world.CreateObject("Body" + i, new Vector3(R(-20, 20), R(1, 10), R(-20, 20)));
                if (i % 2 == 0) go.AddComponent(new SphereCollider { radius = 0.3f, bounciness = 0.4f });
                else go.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
                bodies.Add(go.AddComponent(new Rigidbody { mass = 1f }));
            }
            for (int i = 0; i < 12; i++)
            {
                var go = world.CreateObject("Player" + i, new Vector3(-30 + i * 5, 0.05f, -30));
                walkers.Add(go.AddComponent(new CharacterController { center = new Vector3(0, 1, 0) }));
            }
            physics = PhysicsWorld.Of(world);
        }
        for (int i = 0; i < 5; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        frame++;
        // Bodies are thrown up again now and then so the scene never settles into sleep-like calm.
        if (frame % 50 == 0) foreach (var b in bodies) b.velocity += new Vector3(0, 4, 0);
        var dir = new Vector3(MathF.Sin(frame * 0.01f), 0, MathF.Cos(frame * 0.01f));
        foreach (var cc in walkers) cc.Move(dir * 0.12f + new Vector3(0, -0.3f, 0));
        physics.Simulate(0.02f);
        physics.RaiseEvents();
    }
}

/// <summary>A* across a 200 × 200 cell map baked from a floor and scattered crates.</summary>
[MemoryDiagnoser]
public class PhysicsNavigationBenchmarks
{
    private World world = null!;
    private NavigationWorld nav = null!;
    private readonly NavMeshPath path = new();
    private Vector3 roof;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        using (world.Enter())
        {
            world.CreateObject("Floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { size = new Vector3(100, 1, 100) });
            for (int i = 0; i < 400; i++)
            {
                var go = world.CreateObject("Crate" + i, new Vector3(R(-45, 45), 1, R(-45, 45)));
                go.transform.rotation = MathX.Euler(0, R(0, 90), 0);
                go.AddComponent(new BoxCollider { size = new Vector3(R(1, 4), 2, R(1, 4)) });
                // A crate's top is walkable but out of reach: where a chased player stands on a roof.
                if (i == 0) roof = go.transform.position + new Vector3(0, 1, 0);
            }
            nav = NavigationWorld.Of(world);
            nav.Bake(new NavMeshBuildSettings { cellSize = 0.5f });
        }
        if (!nav.CalculatePath(new Vector3(-49, 0, -49), new Vector3(49, 0, 49), NavMeshAreas.AllAreas, path))
            throw new InvalidOperationException("no path across the benchmark map");
    }

    /// <summary>Corner to corner: the longest path on the map, smoothed.</summary>
    [Benchmark]
    public int PathAcross() =>
        nav.CalculatePath(new Vector3(-49, 0, -49), new Vector3(49, 0, 49), NavMeshAreas.AllAreas, path) ? path.corners.Length : 0;

    /// <summary>Corner to a crate's top: unreachable, so the path ends at the nearest reachable point.</summary>
    [Benchmark]
    public int PathToUnreachable() =>
        nav.CalculatePath(new Vector3(-49, 0, -49), roof, NavMeshAreas.AllAreas, path) ? path.corners.Length : 0;

    [Benchmark]
    public void Bake() => nav.Bake();
}
