using System.Numerics;

namespace Platform.Tests.Navigation;

/// <summary>The straight-line check on its own, on grids built from heights.</summary>
public class StraightLineTests
{
    [Fact]
    public async Task ALineAcrossOpenGroundEndingOnAColumnBorderIsAnswered()
    {
        // Flat open ground with an origin that is no round number: a line's end on a column border lands, after
        // rounding, a hair to either side of it. Such a line across open ground once went on from its end, and
        // from there again, for ever.
        const int side = 240;
        var heights = new float[side, side];
        var origin = new Vector2(-37.3f, -12.7f);
        const float cell = 0.25f;
        var search = new NavSearch(NavGrid.FromHeights(heights, cell, 0.4f, origin));
        var rng = new Random(5);
        var answered = Task.Run(() =>
        {
            int walkable = 0;
            for (int i = 0; i < 4000; i++)
            {
                var a = new Vector3(origin.X + cell * rng.Next(20, side - 20) + (float)rng.NextDouble() * cell, 0f, origin.Y + cell * rng.Next(20, side - 20));
                var b = new Vector3(origin.X + cell * rng.Next(20, side - 20), 0f, origin.Y + cell * rng.Next(20, side - 20) + (float)rng.NextDouble() * cell);
                if (search.Walkable(a, b) && search.Walkable(b, a)) walkable++;
            }
            return walkable;
        });
        // A check that never ends shows as the wait running out.
        Assert.Equal(4000, await answered.WaitAsync(TimeSpan.FromSeconds(20)));
    }
    [Fact]
    public void ALineClippingTheCornerOfAHoleIsNotWalkable()
    {
        // A 40 x 40 floor of 1 m cells with one cell missing; lines that pass just across a corner of the missing
        // cell cross it for less than a sample step: sampled every half cell, most of them passed.
        var heights = new float[40, 40];
        heights[20, 20] = float.NaN;
        var search = new NavSearch(NavGrid.FromHeights(heights, 1f, 0.4f, Vector2.Zero));
        int crossing = 0;
        for (int i = 0; i < 200; i++)
        {
            // Through the point just inside the hole's corner (20, 20), at different slopes.
            float angle = 0.2f + i * 0.006f, inside = 0.02f;
            var through = new Vector2(20f + inside, 20f + inside);
            var dir = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
            var a = through - dir * 12.3f;
            var b = through + dir * 9.7f;
            if (search.Walkable(new Vector3(a.X, 0f, a.Y), new Vector3(b.X, 0f, b.Y))) crossing++;
        }
        Assert.Equal(0, crossing);
    }
}
