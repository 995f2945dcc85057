using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>
/// What a planner keeps from one path to the next (coarse paths, legs between cluster centres, the straight lines
/// it looked along between nodes), and the legs it
/// finds ahead when the mesh is new, never change a path: each is compared with a fresh planner that finds its
/// legs along the way.
/// </summary>
public class LegReuseTests
{
    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static void Crates(Random rng, int count, float spread)
    {
        for (int i = 0; i < count; i++)
        {
            var c = new Vector3(Rand(rng, -spread, spread), 1, Rand(rng, -spread, spread));
            var size = new Vector3(Rand(rng, 0.5f, 4f), 2, Rand(rng, 0.5f, 4f));
            Box("Crate", c, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(rng, 0, MathF.Tau)));
        }
    }

    [Fact]
    public void APlannerThatPlannedOtherPathsFindsWhatAFreshOneFinds()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rng = new Random(17);
            Floor(40f);
            Crates(rng, 40, 17f);
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            var grid = nav.Grid;
            // A few starts, each to many goals: more pairs than the planner keeps coarse paths for, many of them
            // sharing a start's cluster.
            Vector3 Anywhere() => new(Rand(rng, -19, 19), 0, Rand(rng, -19, 19));
            var starts = Enumerable.Range(0, 8).Select(_ => Anywhere()).ToList();
            var pairs = starts.SelectMany(a => Enumerable.Range(0, 16).Select(_ => (a, b: Anywhere()))).ToList();
            var kept = new NavSearch(grid);
            var warm = new List<Vector3>();
            var fresh = new List<Vector3>();
            int compared = 0;
            // Each path comes up again among the others, and after a change of the search's weight.
            foreach (float weight in new[] { 1.5f, 1.2f })
            {
                kept.Weight = weight;
                for (int round = 0; round < 2; round++)
                    foreach (var (a, b) in pairs.OrderBy(_ => rng.Next()).ToList())
                    {
                        int start = grid.Nearest(a, nav.Settings.agentHeight, out var from);
                        int goal = grid.Nearest(b, nav.Settings.destinationSnap, out var to);
                        if (start < 0 || goal < 0) continue;
                        var status = kept.Find(start, goal, from, to, warm);
                        int expanded = kept.LastExpanded;
                        var once = new NavSearch(grid, legsAhead: false) { Weight = weight };
                        Assert.Equal(once.Find(start, goal, from, to, fresh), status);
                        Assert.Equal(fresh, warm);
                        Assert.Equal(once.LastExpanded, expanded);
                        compared++;
                    }
            }
            Assert.True(compared > 400, $"{compared} paths");
        });
    }

    [Fact]
    public void AWayBetweenTwoCentresThatLookedBeyondTheirNeighboursIsFoundAgainInAWiderCorridor()
    {
        // Tunnels of 1 m cells, 16 to a block. Cluster A (the block at x 16-31, z 16-31: a room over a serpentine)
        // touches B (x 32-47) only at the serpentine's end. The other way between them goes up through the blocks
        // above, over the top row and down again: two blocks above A and B, out of the clusters around the two.
        // A path from A to B has a corridor without the top row and takes the serpentine; one from above A to
        // above B goes through A and B too (the top row's rooms put its clusters' centres far off), but its
        // corridor holds the top row, and the way from A's centre to B's goes over it.
        var h = new float[64, 64];
        for (int x = 0; x < 64; x++) for (int z = 0; z < 64; z++) h[x, z] = float.NaN;
        void Open(int x0, int z0, int x1, int z1) { for (int x = x0; x <= x1; x++) for (int z = z0; z <= z1; z++) h[x, z] = 0f; }
        Open(18, 25, 25, 31);
        for (int i = 0; i < 5; i++) Open(17, 24 - 2 * i, 30, 24 - 2 * i);
        Open(30, 23, 30, 23); Open(17, 21, 17, 21); Open(30, 19, 30, 19); Open(17, 17, 17, 17);
        Open(30, 16, 42, 16); Open(42, 17, 42, 25); Open(38, 26, 45, 31);
        Open(21, 32, 21, 49); Open(42, 32, 42, 49);
        Open(17, 50, 46, 50);
        Open(17, 51, 17, 55); Open(16, 56, 19, 63);
        Open(46, 51, 46, 55); Open(44, 56, 47, 63);
        var grid = NavGrid.FromHeights(h, 1f, 0.4f, Vector2.Zero);
        int Centre(int x, int z) => grid.ClusterNode[grid.ClusterOf[grid.NodeNear(x, z, 0f, 1f)]];
        var plans = new[] { (Centre(20, 28), Centre(40, 28)), (Centre(21, 40), Centre(42, 40)) };

        var kept = new NavSearch(grid);
        var warm = new List<Vector3>();
        var fresh = new List<Vector3>();
        var ways = new List<string>();
        foreach (var (start, goal) in plans.Concat(plans))
        {
            kept.Find(start, goal, grid.Position(start), grid.Position(goal), warm);
            new NavSearch(grid, legsAhead: false).Find(start, goal, grid.Position(start), grid.Position(goal), fresh);
            Assert.Equal(fresh, warm);
            ways.Add(string.Join(" ", warm));
        }
        // The first takes the serpentine (down to z 16.5), the second the top row (z 50.5).
        Assert.Contains(ways[0].Split(' '), c => c.Contains("16.5"));
        Assert.Contains("50.5", ways[1]);
    }

    [Fact]
    public void AMeshBakedAgainAroundANewWallKeepsNoLegOfTheOld()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor(40f);
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            var path = new NavMeshPath();
            var a = new Vector3(-15, 0, 0.3f);
            var b = new Vector3(15, 0, -0.2f);
            for (int i = 0; i < 3; i++) Assert.True(nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path));
            Assert.Equal(2, path.corners.Length);

            // A wall across the open ground between the two: the way now goes round one of its ends.
            Box("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 16), Quaternion.Identity);
            nav.Bake();
            Assert.True(nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var corners = path.corners;
            Assert.True(corners.Length > 2, "the path still runs straight through the wall");
            Assert.Contains(corners, c => MathF.Abs(c.Z) > 8f);
        });
    }
}
