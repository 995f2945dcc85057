using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

public class NearestPointTests
{
    /// <summary>
    /// Every surface within the square of columns the distance spans, in the grid's order, the last of equally
    /// near ones kept: what the nearest mesh point is, however the search gets there.
    /// </summary>
    private static int Reference(NavGrid g, Vector3 p, float maxDistance, out Vector3 point)
    {
        point = default;
        if (!MathX.IsFinite(p) || !(maxDistance >= 0f)) return -1;
        double reach = Math.Ceiling((double)maxDistance / g.Cell) + 1;
        g.ColumnAt(p.X, p.Z, out int cx, out int cz);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int n = 0; n < g.NodeCount; n++)
        {
            int x = g.ColumnOf[n] % g.Width, z = g.ColumnOf[n] / g.Width;
            if (Math.Abs((double)x - cx) > reach || Math.Abs((double)z - cz) > reach) continue;
            float x0 = g.Origin.X + x * g.Cell, z0 = g.Origin.Y + z * g.Cell;
            var q = new Vector3(Math.Clamp(p.X, x0, x0 + g.Cell), g.Height[n], Math.Clamp(p.Z, z0, z0 + g.Cell));
            float d = Vector3.DistanceSquared(p, q);
            if (d <= bestD) { bestD = d; best = n; point = q; }
        }
        return best;
    }

    [Fact]
    public void TheNearestMeshPointIsTheOneTheWholeSquareHoldsTiesAndFloorsAboveEachOtherIncluded()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor(12f);
            Box("Deck", new Vector3(1, 2.5f, 0), new Vector3(4, 0.2f, 4));   // a surface above the floor
            Box("Pillar", new Vector3(-3, 1, 2), new Vector3(1, 2, 1));       // a hole in the floor, a top above
            var g = NavigationWorld.Of(World.Current).Grid;
            var random = new Random(7);
            float[] distances = [0f, 0.1f, 0.6f, 2f, 4f, 30f, 1e6f, float.PositiveInfinity];
            for (int i = 0; i < 3000; i++)
            {
                // Half of the points on cell corners and edges, where neighbouring surfaces are equally near.
                float Coordinate(float extent) => i % 2 == 0
                    ? MathF.Round((float)(random.NextDouble() * 2 - 1) * extent * 8) / 8
                    : (float)(random.NextDouble() * 2 - 1) * extent;
                var p = new Vector3(Coordinate(9f), Coordinate(4f), Coordinate(9f));
                float max = distances[i % distances.Length];
                int expected = Reference(g, p, max, out var expectedPoint);
                int found = g.Nearest(p, max, out var point);
                Assert.True(expected == found, $"at {p} within {max}: {found} instead of {expected}");
                if (found >= 0) Assert.Equal(expectedPoint, point);
            }
            // Far outside the grid: only what the distance reaches.
            Assert.Equal(-1, g.Nearest(new Vector3(1e9f, 0, 0), 4f, out _));
            Assert.True(g.Nearest(new Vector3(1e9f, 0, 0), float.PositiveInfinity, out var edge) >= 0 && edge.X < 7f);
        });
    }
}
