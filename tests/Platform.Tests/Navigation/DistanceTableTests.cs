using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>The coarse distance table of a large mesh: its distances bound the true ones from below and closely, and the paths it plans are as short as the landmarks' own.</summary>
public class DistanceTableTests
{
    private static NavGrid Holed(int width, int depth, int seed, bool table) => CoarseBoundTests.Holed(width, depth, seed, table);

    [Fact]
    public void EachDistanceIsAtMostTheShortestWayAndShortOfItByLessThanAUnitALink()
    {
        var grid = Holed(160, 96, 7, table: true);
        var table = grid.ClusterDistance!;
        int count = grid.ClusterCount;
        var dist = new float[count];
        var hops = new int[count];
        var done = new bool[count];
        for (int to = 0; to < count; to++)
        {
            // The way from every cluster to this one, over the links as they are (from k to m where k links to m).
            Array.Fill(dist, float.PositiveInfinity);
            Array.Clear(done);
            dist[to] = 0f; hops[to] = 0;
            while (true)
            {
                int m = -1;
                for (int k = 0; k < count; k++)
                    if (!done[k] && float.IsFinite(dist[k]) && (m < 0 || dist[k] < dist[m])) m = k;
                if (m < 0) break;
                done[m] = true;
                for (int k = 0; k < count; k++)
                    for (int i = grid.ClusterLinkStart[k]; i < grid.ClusterLinkStart[k + 1]; i++)
                        if (grid.ClusterLinks[i] == m && dist[m] + grid.ClusterLinkCost[i] < dist[k])
                        {
                            dist[k] = dist[m] + grid.ClusterLinkCost[i];
                            hops[k] = hops[m] + 1;
                        }
            }
            for (int k = 0; k < count; k++)
            {
                ushort d = table[to * count + k];
                if (!float.IsFinite(dist[k])) { Assert.Equal(NavGrid.NoWay, d); continue; }
                Assert.InRange(d * NavGrid.LandmarkUnit, dist[k] - hops[k] * NavGrid.LandmarkUnit - 1e-3f, dist[k] + 1e-3f);
            }
        }
    }

    [Fact]
    public void PathsPlannedWithTheTableAreAsShortAsThoseOfTheLandmarks()
    {
        var withTable = Holed(160, 96, 5, table: true);
        var without = Holed(160, 96, 5, table: false);
        Assert.Null(without.ClusterDistance);
        var planner = new NavSearch(withTable);
        var reference = new NavSearch(without);
        var rng = new Random(3);
        var corners = new List<Vector3>();
        var expected = new List<Vector3>();
        var ratios = new List<float>();
        static float Length(List<Vector3> cs) { float sum = 0f; for (int i = 1; i < cs.Count; i++) sum += Vector3.Distance(cs[i - 1], cs[i]); return sum; }
        for (int i = 0; i < 300; i++)
        {
            int start = rng.Next(withTable.NodeCount), goal = rng.Next(withTable.NodeCount);
            var status = planner.Find(start, goal, withTable.Position(start), withTable.Position(goal), corners);
            Assert.Equal(reference.Find(start, goal, without.Position(start), without.Position(goal), expected), status);
            if (status != NavMeshPathStatus.PathComplete || Length(expected) < 10f) continue;
            ratios.Add(Length(corners) / Length(expected));
        }
        ratios.Sort();
        Assert.True(ratios.Count > 150, $"{ratios.Count} paths compared");
        Assert.InRange(ratios[ratios.Count / 2], 0.97f, 1.01f);
        // Mostly the same way; where the coarse ways differ (ties of the landmarks' search, the table's rounding),
        // the straightened one may come out a little longer or shorter, the same on the whole.
        Assert.InRange(ratios.Average(), 0.99f, 1.01f);
        Assert.InRange(ratios[^1], 0f, 1.15f);
    }

    [Fact]
    public void AMeshOfFewClustersPlansWithItsLandmarksAlone()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor(60f);
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            Assert.InRange(nav.Grid.ClusterCount, 1, NavGrid.DistanceTableAbove);
            Assert.Null(nav.Grid.ClusterDistance);
        });
    }
}
