using System.Numerics;
using TestSupport;

namespace Platform.Tests.Physics;

/// <summary>The broad phase's shortcuts (carried costs on insertion, refits that stop once nothing changes) against the long way.</summary>
public class AabbTreeTests
{
    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Aabb RandomBox(Random rng)
    {
        var c = new Vector3(Rand(rng, -40, 40), Rand(rng, -3, 3), Rand(rng, -40, 40));
        // Now and then a huge one (a floor), which a rebuild puts at the top and which makes uneven branches.
        var half = rng.Next(40) == 0 ? new Vector3(60, 0.5f, 60) : new Vector3(Rand(rng, 0.1f, 2), Rand(rng, 0.1f, 2), Rand(rng, 0.1f, 2));
        return Aabb.Around(c, half);
    }

    private struct Order : ITreeVisitor
    {
        public List<Collider> Met;
        public bool Visit(Collider c) { Met.Add(c); return true; }
    }

    /// <summary>
    /// Seeded inserts, removes, small and large moves, trigger flips, trigger-only queries and rebuilds (which
    /// leave branches whose sides differ by more than a level, so a refit that stops must still find them to rotate).
    /// With <paramref name="unordered"/> a box with a NaN (an overflowing shape) joins halfway, after which the
    /// shortcuts must stop trusting the plain vector minimum and maximum.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ShortcutsBuildTheSameTreeNodeForNodeAsTheLongWay(int seed, bool unordered)
    {
        var game = new TestGame(seed);
        var rng = new Random(seed);
        game.Do(() =>
        {
            var fast = new AabbTree();
            var full = new AabbTree { FullPaths = true };
            var pool = new List<Collider>();
            // Colliders of no world: the trees here are the only ones that number them.
            for (int i = 0; i < 300; i++) pool.Add(new SphereCollider());
            var live = new List<(Collider c, int proxy, Aabb box)>();
            void Check(string when)
            {
                Assert.Null(fast.DifferenceFrom(full) is { } d ? $"{when}: {d}" : null);
                var box = RandomBox(rng);
                var a = new Order { Met = new() }; var b = new Order { Met = new() };
                bool triggers = rng.Next(2) == 0;
                fast.Query(box, ref a, triggers); full.Query(box, ref b, triggers);
                Assert.Equal(b.Met, a.Met);
            }
            for (int step = 0; step < 3000; step++)
            {
                int op = live.Count < 40 ? 0 : rng.Next(10);
                if (op == 0 && pool.Count > 0)
                {
                    var c = pool[^1]; pool.RemoveAt(pool.Count - 1);
                    c.isTrigger = rng.Next(6) == 0;
                    var box = RandomBox(rng);
                    if (unordered && step >= 1500 && step < 1600) box.Min.X = float.NaN;
                    int p = fast.Insert(box, c);
                    Assert.Equal(p, full.Insert(box, c));
                    live.Add((c, p, box));
                }
                else if (op == 1)
                {
                    int k = rng.Next(live.Count);
                    fast.Remove(live[k].proxy); full.Remove(live[k].proxy);
                    pool.Add(live[k].c);
                    live[k] = live[^1]; live.RemoveAt(live.Count - 1);
                }
                else if (op == 2)
                {
                    var (c, p, _) = live[rng.Next(live.Count)];
                    c.isTrigger = !c.isTrigger;
                    fast.TriggerChanged(p); full.TriggerChanged(p);
                }
                else if (op == 3 && rng.Next(20) == 0)
                {
                    fast.Rebuild(); full.Rebuild();
                    // Leaves are renumbered depth first: both trees must hand out the same new ids.
                    for (int k = 0; k < live.Count; k++) live[k] = (live[k].c, live[k].c.Proxy, live[k].box);
                }
                else
                {
                    int k = rng.Next(live.Count);
                    var (c, p, box) = live[k];
                    var by = rng.Next(3) == 0 ? new Vector3(Rand(rng, -0.04f, 0.04f), 0, Rand(rng, -0.04f, 0.04f)) : new Vector3(Rand(rng, -4, 4), Rand(rng, -0.5f, 0.5f), Rand(rng, -4, 4));
                    var moved = new Aabb(box.Min + by, box.Max + by);
                    Assert.Equal(full.Move(p, moved), fast.Move(p, moved));
                    live[k] = (c, p, moved);
                }
                Check($"step {step} (op {op})");
            }
        });
    }
}
