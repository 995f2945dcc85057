namespace Platform;

/// <summary>A scene: a name, a build index and the builder that creates its objects.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public int BuildIndex { get; init; } = -1;
    public required Action<World> Build { get; init; }
}

/// <summary>A background scene load; a routine can yield it.</summary>
public sealed class SceneLoadOperation : IPendingRequest
{
    internal int FramesLeft;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public int Priority { get; set; }
    /// <summary>While false the load stops at 0.9 progress and waits.</summary>
    public bool AllowActivation { get; set; } = true;
    internal SceneLoadOperation(string name, int frames) { SceneName = name; FramesLeft = frames; }
}

/// <summary>
/// Registered scenes and loading. A load replaces every object not kept across scenes; it takes
/// effect at the end of the frame. After the new scene's creation hooks, <see cref="Loaded"/> fires.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly SortedDictionary<int, SceneDefinition> byIndex = new();
    private SceneDefinition? pending;
    private SceneLoadOperation? background;

    /// <summary>Frames a background load takes before it can activate.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    public int LoadCount { get; private set; }

    /// <summary>Fires after each load, once the new scene's creation hooks ran, with the scene's name.</summary>
    public event Action<string>? Loaded;

    internal SceneManager(World world) => this.world = world;

    public void Register(string name, Action<World> build, int buildIndex = -1)
    {
        var def = new SceneDefinition { Name = name, Build = build, BuildIndex = buildIndex };
        byName[name] = def;
        if (buildIndex >= 0) byIndex[buildIndex] = def;
    }

    public bool Exists(string name) => byName.ContainsKey(name);
    public IEnumerable<string> Names => byName.Values.Select(d => d.Name);
    public int SceneCountInBuild => byIndex.Count;

    public void Load(string name)
    {
        if (!byName.TryGetValue(name, out var def)) { world.Log.Error($"scene \"{name}\" is not registered"); return; }
        pending = def;
        background = null;
        activating = null;
    }

    public void Load(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var def)) { world.Log.Error($"no scene has build index {buildIndex}"); return; }
        pending = def;
        background = null;
    }

    public SceneLoadOperation? LoadInBackground(string name)
    {
        if (!byName.TryGetValue(name, out var def)) { world.Log.Error($"scene \"{name}\" is not registered"); return null; }
        var op = new SceneLoadOperation(def.Name, BackgroundLoadFrames);
        background = op;
        pending = null;
        backgroundDef = def;
        return op;
    }

    private SceneDefinition? backgroundDef;
    private SceneLoadOperation? activating;

    /// <summary>Loads a scene at once, outside the frame (tests and the program's start).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        using var scope = world.Enter();
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (background is not null && backgroundDef is not null && pending is null)
        {
            var op = background;
            if (op.FramesLeft > 0) { op.FramesLeft--; op.Progress = Math.Min(0.9f, 0.9f * (1f - op.FramesLeft / (float)Math.Max(1, BackgroundLoadFrames))); }
            if (op.FramesLeft <= 0 && op.AllowActivation) { pending = backgroundDef; background = null; activating = op; }
            else return;
        }
        if (pending is null) return;
        var def = pending;
        pending = null;
        world.DestroySceneObjects();
        ActiveSceneName = def.Name;
        ActiveSceneIndex = def.BuildIndex;
        LoadCount++;
        using (world.BeginCreation())
        {
            try { def.Build(world); }
            catch (Exception e) { world.Log.Exception($"building scene \"{def.Name}\"", e); }
        }
        var done = activating;
        activating = null;
        try { Loaded?.Invoke(def.Name); }
        catch (Exception e) { world.Log.Exception("scene-loaded notice", e); }
        if (done is not null) { done.Progress = 1f; done.IsDone = true; }
    }
}
