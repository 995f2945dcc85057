using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Game;
using Platform;
using Platform.Networking;

namespace Bench;

/// <summary>
/// One frame of a 12-player "Survival" room on "Outpost" with the given number of networked enemies
/// walking and attacking: the master simulates them, every peer follows their streams. All 12 peers run
/// in this process on the in-process service; one operation is one frame of one peer (the service's
/// step and the twelve worlds' frames, divided by twelve).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SurvivalBenchmarks
{
    public const int Peers = 12;

    private OnlineRoom room = null!;
    private IReadOnlyList<World> worlds => room.Worlds;

    [Params(10, 50, 100)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        room = new OnlineRoom(GameModes.Survival, Peers);
        using (worlds[0].Enter())
        {
            // one long wave of exactly this many enemies, all alive at once
            var director = MultiplayerWaveManager.instance!;
            director.maxAILimit = Enemies;
            foreach (var list in new[] { director.zombieWaves, director.BackUpListZombie })
                foreach (var wave in list) wave.numberToSpawn = Enemies;
        }
        foreach (var w in worlds)
            using (w.Enter()) ConnectMenu.instance!.maxAi = Enemies;
        if (!RunUntil(() => Alive() >= Enemies, 20_000))
            throw new InvalidOperationException($"only {Alive()} of {Enemies} enemies in the room");
        // who joined after the first wave began waits for the next one: they come in as the team's buttons would
        foreach (var w in worlds)
            using (w.Enter())
                if (RoomMultiplayerMenu.instance is { Player: null } match) match.SpawnPlayer(match.team_1.teamName);
        if (!RunUntil(() => worlds.All(HasPlayer), 600)) throw new InvalidOperationException("a player did not spawn");
        foreach (var w in worlds)
            using (w.Enter())
            {
                // the survivors stand their ground for as long as the benchmark runs
                var health = RoomMultiplayerMenu.instance!.Player!.GetComponent<PlayerDamage>()!;
                health.hp = health.currentHp = float.MaxValue / 4;
            }
        Run(180); // under way: the enemies chase and strike
    }

    private int Alive()
    {
        using var _ = worlds[0].Enter();
        return MultiplayerWaveManager.instance!.aiAlive.Count(a => a != null);
    }

    private static bool HasPlayer(World w)
    {
        using var _ = w.Enter();
        return RoomMultiplayerMenu.instance is { Player: not null };
    }

    private void Run(int frames) => room.Run(frames);

    private bool RunUntil(Func<bool> done, int frames) => room.RunUntil(done, frames);

    /// <summary>
    /// A quick look without BenchmarkDotNet: `survival [enemies...]` prints time and allocation per
    /// peer-frame and the live heap after each of three runs of 600 frames (SURVIVAL_ROUNDS sets how
    /// many; SURVIVAL_LOG also prints the first peer's commonest log lines and the sounds recorded; ALLOCATIONS
    /// the types that were allocated most).
    /// </summary>
    public static int Quick(string[] args)
    {
        foreach (var n in args.Length > 0 ? args.Select(int.Parse) : [10, 50, 100])
        {
            var b = new SurvivalBenchmarks { Enemies = n };
            b.Setup();
            for (int round = 1; round <= (Environment.GetEnvironmentVariable("SURVIVAL_ROUNDS") is { } r ? int.Parse(r) : 3); round++)
            {
                var (elapsed, allocated) = AllocationTally.Measure(() => b.Run(600));
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (Environment.GetEnvironmentVariable("SURVIVAL_LOG") is not null)
                    foreach (var g in b.worlds[0].Log.Entries.GroupBy(e => e.Message.Length > 40 ? e.Message[..40] : e.Message).OrderByDescending(g => g.Count()).Take(5))
                        Console.WriteLine($"  log x{g.Count()}: {g.Key}");
                if (Environment.GetEnvironmentVariable("SURVIVAL_LOG") is not null)
                    Console.WriteLine($"  sounds recorded: {string.Join(", ", b.worlds.Select(w => AudioSystem.For(w).Played.Count))}");
                Console.WriteLine($"{n} enemies, round {round}: {elapsed.TotalMilliseconds * 1000 / (600.0 * Peers):0.0} us and {allocated / (600.0 * Peers):0} B per peer-frame; live heap {heap / 1e6:0.0} MB");
            }
        }
        return 0;
    }

    [Benchmark(OperationsPerInvoke = Peers)]
    public void Frame() => room.Run(1);
}
