/*
 * Checks that a world's monotonic clock moves forward whatever its sources do. Both tests inject a
 * clock as a lambda over a local variable, so assigning that variable is what makes the time jump.
 */
using Platform;

namespace Platform.Tests;

public class MonotonicClockTests
{
    [Fact]
    public void TheSteadyClockFollowsRealTimeAndIgnoresWallClockJumps()
    {
        var wall = new DateTime(2026, 10, 25, 2, 59, 0, DateTimeKind.Local);
        var world = new World(new WorldOptions { WallClock = () => wall });
        world.RunFor(2f);
        double before = world.Time.Monotonic;
        Assert.InRange(before, 2.0, 2.05);
        // An hour back, as when summer time ends; the steady clock must still gain one second from
        // the run.
        wall = wall.AddHours(-1);
        world.RunFor(1f);
        Assert.InRange(world.Time.Monotonic - before, 1.0, 1.05);
        wall = wall.AddDays(3);
        world.Step();
        Assert.InRange(world.Time.Monotonic - before, 1.0, 1.1);
    }

    [Fact]
    public void AnInjectedSourceStartsAtZeroAndNeverGoesBack()
    {
        double source = 5000;
        var world = new World(new WorldOptions { MonotonicClock = () => source });
        Assert.Equal(0, world.Time.Monotonic);
        source += 3;
        Assert.Equal(3, world.Time.Monotonic);
        source -= 2; // a faulty source steps back: the clock holds
        Assert.Equal(3, world.Time.Monotonic);
        source = double.NaN;
        Assert.Equal(3, world.Time.Monotonic);
        source = 5004.5;
        // Counted from the first reading, 5004.5 - 5000 = 4.5; the held value of 3 gives way once
        // the source has passed it.
        Assert.Equal(4.5, world.Time.Monotonic);
        using (world.Enter()) Assert.Equal(4.5, Clock.Monotonic);
    }
}
