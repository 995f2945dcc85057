namespace Platform;

/// <summary>
/// Several game copies that share one networking service in one process, stepped together frame by
/// frame: each frame moves the shared clock on, steps the service (whatever the owner hands in), then
/// steps every world in the order it was added. A message sent in one frame is handled by its
/// receivers in the next. Deterministic: no threads, no wall clock. The program, the tests and the
/// benchmarks all drive their peers through this one group.
/// </summary>
public sealed class PeerGroup
{
    private readonly List<World> worlds = [];

    public PeerGroup(float frameSeconds = 1f / 60f) => FrameSeconds = frameSeconds;

    /// <summary>Real seconds one frame lasts, on every world of the group.</summary>
    public float FrameSeconds { get; }

    /// <summary>The shared clock, in seconds since the group began: the service's time.</summary>
    public double Now { get; private set; }

    /// <summary>Stepped once a frame before the worlds: the embedded service's delivery.</summary>
    public Action? StepService { get; set; }

    /// <summary>The worlds, in the order they are stepped.</summary>
    public IReadOnlyList<World> Worlds => worlds;

    /// <summary>Adds a world, which from now on steps with the others at the group's frame length.</summary>
    public World Add(World world)
    {
        world.DefaultFrameSeconds = FrameSeconds;
        worlds.Add(world);
        return world;
    }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            Now += FrameSeconds;
            StepService?.Invoke();
            for (int i = 0; i < worlds.Count; i++) worlds[i].Step();
        }
    }

    /// <summary>The frames that make up the seconds, at least one: as many as a world's own RunFor steps.</summary>
    public int Frames(float seconds) => World.FramesIn(seconds, FrameSeconds);

    public void RunFor(float seconds) => Step(Frames(seconds));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public bool RunUntil(Func<bool> done, float maxSeconds) => RunUntil(done, (int)MathF.Ceiling(maxSeconds / FrameSeconds));

    /// <summary>Runs code inside one world (its objects, facades and single instances).</summary>
    public static T Do<T>(World world, Func<T> action) { using var _ = world.Enter(); return action(); }
    public static void Do(World world, Action action) { using var _ = world.Enter(); action(); }
}
