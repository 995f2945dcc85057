using BenchmarkDotNet.Attributes;
using Content;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// One frame of an offline match on "Outpost" with every enemy of the field chasing the player, who
/// keeps moving: their state machines, paths, agents and sight tests, the director and the match manager.
/// </summary>
[MemoryDiagnoser]
public class OfflineMatchBenchmarks
{
    private World world = null!;
    private Transform player = null!;
    private System.Numerics.Vector3 centre;
    private float angle;

    [Params(50, 200)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 5 });
        GameContent.Register(world);
        OfflineMatch.Start(world, m =>
        {
            m.gameMode = AiSpawner.TimeMode;
            m.enemyType = "Zombies";
            m.aiFolders = OfflineMatch.FreeModeFolders;
            m.maxAi = Enemies;
            m.MatchTime = 600;
        });
        world.Step();
        using (world.Enter())
        {
            // The player stands its ground for as long as the benchmark runs.
            var found = GameObject.FindWithTag("Player")!;
            found.GetComponent<SinglePlayerDamage>()!.hp = int.MaxValue / 2;
            player = found.transform;
            centre = player.position;
        }
        for (int i = 0; i < 20_000 && Placed() < Enemies; i++) world.Step();
        if (Placed() < Enemies) throw new InvalidOperationException($"only {Placed()} of {Enemies} enemies placed");
        world.RunFor(3f); // under way: every enemy has noticed the player and gives chase
    }

    private int Placed()
    {
        using var _ = world.Enter();
        var director = AiSpawner.Instance!;
        return director.aiAlive.Count(e => e != null && e.activeInHierarchy);
    }

    /// <summary>A frame with the player on the move (a circle of 3 m), so every chaser plans its path again.</summary>
    [Benchmark]
    public void Frame()
    {
        angle += 0.02f;
        player.position = centre + new System.Numerics.Vector3(MathF.Cos(angle) * 3, 0, MathF.Sin(angle) * 3);
        world.Step();
    }

    /// <summary>
    /// A quick look without BenchmarkDotNet: `offline [enemies...]` prints time and allocation per frame
    /// after each of three runs of 600 frames (OFFLINE_ROUNDS sets how many; ALLOCATIONS also prints the
    /// types that were allocated most).
    /// </summary>
    public static int Quick(string[] args)
    {
        foreach (var n in args.Length > 0 ? args.Select(int.Parse) : [50, 200])
        {
            var b = new OfflineMatchBenchmarks { Enemies = n };
            b.Setup();
            for (int round = 1; round <= (Environment.GetEnvironmentVariable("OFFLINE_ROUNDS") is { } r ? int.Parse(r) : 3); round++)
            {
                var (elapsed, allocated) = AllocationTally.Measure(() => { for (int i = 0; i < 600; i++) b.Frame(); });
                Console.WriteLine($"{n} enemies offline, round {round}: {elapsed.TotalMilliseconds * 1000 / 600.0:0.0} us and {allocated / 600.0:0} B per frame");
            }
        }
        return 0;
    }
}
