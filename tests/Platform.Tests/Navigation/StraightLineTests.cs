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
}
