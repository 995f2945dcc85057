using Game;
using Platform;
using Xunit.Abstractions;
using TestSupport;

namespace Game.Tests;

/// <summary>Measures the whole process's heap, so nothing else may run beside it.</summary>
[CollectionDefinition(nameof(HeapMeasurements), DisableParallelization = true)]
public sealed class HeapMeasurements;

[Collection(nameof(HeapMeasurements))]
public class LongRoomMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// A 4-player team room played round after round, each round ended by its one kill: on every peer the
    /// players of the rounds gone are collected, no routine is left waiting from them, and the heap after
    /// a full collection stays where it was after the first rounds.
    /// </summary>
    [Fact]
    public void ARoomPlayedRoundAfterRoundHoldsNoPlayerOfARoundGoneAndItsHeapStaysFlat()
    {
        const int Rounds = 60, Settled = 5;
        var f = new MatchLoopFixture(GameModes.TDM, 4, maxKills: 1);
        var (a, b) = (f[0], f[1]); // a is team 1, b team 2
        f.Players.Clear(); // the test's own hold on the first round's players
        var players = new List<WeakReference>();
        (long Heap, int Alive, int Routines) settled = default;
        (int Events, long Bytes) keptSettled = default;
        for (int round = 1; round <= Rounds; round++)
        {
            foreach (var g in f.Games)
                g.Do(() => { foreach (var p in g.World.FindObjectsOfType<PlayerNetworkController>()) players.Add(new WeakReference(p)); });
            f.Kill(a, b);
            Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => MatchLoopFixture.Manager(g).roundEnded)), 200), $"round {round} did not end");
            Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => !MatchLoopFixture.Manager(g).roundEnded && MatchLoopFixture.Manager(g).Player != null)), 600), $"round {round + 1} did not begin");
            Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => g.World.FindObjectsOfType<PlayerNetworkController>().Count == 4)), 300), $"round {round + 1}'s players did not appear");
            f.Unprotect();
            if (round != Settled && round != Rounds) continue;
            long heap = CollectedHeap.Bytes();
            int alive = players.Count(w => w.IsAlive), routines = f.Games.Sum(g => g.WaitingRoutines);
            output.WriteLine($"round {round}: {alive} of the {players.Count} players of the rounds gone alive, {routines} routines waiting, heap {heap / 1024} KiB");
            if (round == Settled) { settled = (heap, alive, routines); keptSettled = f.Match.Kept(GameModes.TDM); continue; }
            // the worlds sweep their lists of destroyed components in batches: a few may wait for the next sweep
            Assert.InRange(alive, 0, settled.Alive + 4);
            Assert.InRange(routines, 0, settled.Routines + 4);
            Assert.InRange(heap, 0, settled.Heap + settled.Heap / 5);
        }
        // what the room keeps for late joiners is what it kept after the first rounds, and a joiner now is shown
        // this round's players alone, at the health every peer shows them
        Assert.InRange(f.Match.Kept(GameModes.TDM).Events, 0, keptSettled.Events + 4);
        f.Step(30);
        var late = f.Match.JoinLate(GameModes.TDM);
        f.Step(30);
        var health = a.Do(() => a.World.FindObjectsOfType<PlayerDamage>().ToDictionary(d => d.networkView!.ViewId, d => d.currentHp));
        var shown = late.Do(() => late.World.FindObjectsOfType<PlayerDamage>().ToDictionary(d => d.networkView!.ViewId, d => d.currentHp));
        Assert.Equal(health.OrderBy(p => p.Key), shown.OrderBy(p => p.Key));
    }
}
