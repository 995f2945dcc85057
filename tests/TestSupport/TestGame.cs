using NetService;
using Platform;
using Platform.Networking;

namespace TestSupport;

/// <summary>
/// One world for a test: inline scenes and templates, frame stepping, time, scripted input and the log.
/// Most tests read as: build, step, assert.
/// </summary>
public sealed class TestGame
{
    public World World { get; }

    public TestGame(int seed = 1, string label = "world", IPreferenceStore? prefs = null, Func<DateTime>? wallClock = null)
    {
        World = WithEmbeddedService(new World(new WorldOptions { Seed = seed, Label = label, Prefs = prefs, WallClock = wallClock }));
    }

    /// <summary>A world with its own options (injected clocks, for one).</summary>
    public TestGame(WorldOptions options) => World = WithEmbeddedService(new World(options));

    /// <summary>A game alone connects to a service of its own, in process, as the program's does.</summary>
    private static World WithEmbeddedService(World world)
    {
        NetworkModule.Install(world, new NetworkSettings { LinkFactory = InProcessNetwork.Embedded(() => world.Time.RealClock) });
        return world;
    }

    public InputState Input => World.Input;
    public GameLog Log => World.Log;
    public GameTime Time => World.Time;

    public TestGame Scene(string name, Action<World> build, int buildIndex = -1)
    {
        World.Scenes.Register(name, build, buildIndex);
        return this;
    }

    public TestGame Template(string path, Action<GameObject> build)
    {
        World.Assets.RegisterTemplate(path, build);
        return this;
    }

    /// <summary>Loads a scene at once (outside a frame), running its creation hooks.</summary>
    public TestGame Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        return this;
    }

    /// <summary>Runs code with this world current (object creation, facades).</summary>
    public T Do<T>(Func<T> action) { using var _ = World.Enter(); return action(); }
    public void Do(Action action) { using var _ = World.Enter(); action(); }

    /// <summary>Creates an object with one component, in this world, outside a frame.</summary>
    public T Spawn<T>(string name, T component, Action<GameObject>? more = null) where T : Component =>
        Do(() =>
        {
            var go = World.CreateObject(name);
            more?.Invoke(go);
            return go.AddComponent(component);
        });

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Do(condition)) return true;
            World.Step();
        }
        return Do(condition);
    }

    /// <summary>Steps frames until this much real (and, at time scale 1, game) time has passed.</summary>
    public void RunSeconds(float seconds) => World.RunFor(seconds);

    /// <summary>How many routines the world holds waiting.</summary>
    public int WaitingRoutines => World.Routines.Count;

    public IEnumerable<string> Errors => World.Log.Errors.Select(e => e.Message);

    public void AssertNoErrors()
    {
        var errors = World.Log.Errors.ToList();
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("unexpected errors in the log:\n" + string.Join("\n", errors));
    }

    public void AssertLogged(string text)
    {
        if (!World.Log.Contains(text))
            throw new Xunit.Sdk.XunitException($"expected a log line containing \"{text}\"; log:\n" + string.Join("\n", World.Log.Entries));
    }
}
