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
                go.AddComponent(new BoxCollider { size = new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3)) });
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
