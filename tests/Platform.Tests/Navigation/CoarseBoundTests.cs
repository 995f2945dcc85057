using System.Numerics;

namespace Platform.Tests.Navigation;

/// <summary>The coarse search's landmark bound, taken several landmarks at a time, against the bound taken one by one.</summary>
public class CoarseBoundTests
{
    /// <summary>Scattered holes split blocks into several clusters; a walled-off island holds clusters nothing else reaches.</summary>
    internal static NavGrid Holed(int width, int depth, int seed, bool? distanceTable = null)
    {
        var rng = new Random(seed);
        var heights = new float[width, depth];
        for (int x = 0; x < width; x++)
            for (int z = 0; z < depth; z++)
            {
                bool wall = x == width - 9 || (x > width - 9 && z == 8);
                if (wall || rng.NextDouble() < 0.12) heights[x, z] = float.NaN;
            }
        return NavGrid.FromHeights(heights, 1f, 0.4f, Vector2.Zero, distanceTable);
    }

    // Sizes whose landmark counts leave none, some or all of the landmarks to the one-by-one rest.
    [Theory]
    [InlineData(32, 16, 3)]
    [InlineData(80, 48, 5)]
    [InlineData(160, 96, 7)]
    public void TheBoundOfEveryPairIsTheBestLandmarkBoundOrTheStraightLine(int width, int depth, int seed)
    {
        // A walled-off island holds clusters that no landmark reaches, so its rows are unknown ways both to and from the goal.
        var grid = Holed(width, depth, seed);
        var search = new NavSearch(grid);
        int landmarks = grid.LandmarkCount;
        Assert.InRange(landmarks, 1, 24);

        for (int to = 0; to < grid.ClusterCount; to++)
            for (int k = 0; k < grid.ClusterCount; k++)
            {
                int via = 0;
                for (int l = 0; l < landmarks; l++)
                {
                    int awayK = grid.Landmark[(k * landmarks + l) * 2], backK = grid.Landmark[(k * landmarks + l) * 2 + 1];
                    int awayGoal = grid.Landmark[(to * landmarks + l) * 2], backGoal = grid.Landmark[(to * landmarks + l) * 2 + 1];
                    if (awayGoal != NavGrid.NoWay) via = Math.Max(via, awayGoal - awayK);
                    if (backGoal != NavGrid.NoWay) via = Math.Max(via, backK - backGoal);
                }
                float expected = MathF.Max(Vector3.Distance(grid.ClusterCentre[k], grid.ClusterCentre[to]), via * NavGrid.LandmarkUnit) * 1.001f;
                Assert.Equal(expected, search.CoarseBound(k, to));
            }
    }
}
