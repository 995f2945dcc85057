using System.Numerics;

namespace Platform;

/// <summary>
/// One running copy of the game: scenes, objects, clocks, input, preference store, resources,
/// the networking client and the GUI. Game code reaches it through <see cref="Current"/>,
/// which is set for the thread while a scope from <see cref="Enter"/> is open (and while the
/// world steps). Several worlds live side by side in one process and never see each other.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("no world is current on this thread; use world.Enter()");
    public static World? CurrentOrNull => current;

    public string Label { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public IPreferenceStore Prefs { get; set; }
    public AssetRegistry Assets { get; } = new();
    public RandomSource Random { get; }
    public GameLog Log { get; }
    public SceneManager Scenes { get; }
    public WorldStatics Statics { get; } = new();
    /// <summary>The platform's per-world services by type (see <c>PlatformService</c>).</summary>
    internal Dictionary<Type, object> Services { get; } = new();
    /// <summary>The rendering state, once made: the screen and camera doors ask for it many times a frame.</summary>
    internal RenderState? Rendering;
    internal RoutineScheduler Routines { get; }
    internal DelayedCallQueue DelayedCalls { get; }
    internal MessageDispatcher Messages { get; }

    public IPhysicsModule? Physics { get; set; }
    /// <summary>Counts the sets of watched transforms, whether or not they changed anything; a transform records the count at its last set.</summary>
    internal long TransformSets;
    /// <summary>The set count at the last set that really changed a watched transform (another local pose or parent).</summary>
    internal long TransformChanges;
    /// <summary>
    /// The watched transforms really changed since the physics last brought its colliders up to date, each
    /// once: it looks at the colliders at and below these, not at every collider.
    /// </summary>
    internal readonly List<Transform> ChangedWatched = new();
    /// <summary>Counts re-parentings: what a collider's body (the nearest one up its parents) can change with.</summary>
    internal long HierarchyChanges;
    /// <summary>
    /// Counts the changes to what the layout groups read (see <see cref="UiSystem"/>): their settings and rectangles,
    /// and the children, activity and rectangles of the objects right below them.
    /// </summary>
    internal long LayoutChanges;
    public INetworkModule? Network { get; set; }
    public IGuiModule? Gui { get; set; }
    public List<IFrameModule> FrameModules { get; } = new();

    /// <summary>Seconds of real time a frame lasts when <see cref="Step()"/> is called without one.</summary>
    public float DefaultFrameSeconds { get; set; } = 1f / 60f;
    /// <summary>Most physics steps run in one frame; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;

    public long FrameCount { get; private set; }
    public FramePhase Phase { get; private set; } = FramePhase.Idle;
    public bool IsStopped { get; private set; }
    public event Action? Stopped;

    private float physicsAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Label = options.Label;
        Time = new GameTime(options.RealClock, options.WallClock, options.MonotonicClock);
        Input = new InputState();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Random = new RandomSource(options.Seed);
        Log = new GameLog(this, options.EchoLog);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallQueue(this);
        Messages = new MessageDispatcher(this);
        Gui = new ImmediateGui(this);
    }

    /// <summary>Makes this world current on this thread until the scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }

    /// <summary>Runs one frame of the main loop, lasting <see cref="DefaultFrameSeconds"/> of real time.</summary>
    public void Step() => Step(DefaultFrameSeconds);

    /// <summary>Runs one frame of the main loop lasting <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        if (IsStopped) return;
        using var scope = Enter();
        FrameCount++;
        Time.BeginFrame(realSeconds);

        Phase = FramePhase.Input;
        Input.BeginFrame(Time.UnscaledDeltaTime);

        Phase = FramePhase.NetworkIn;
        if (Network is { } net) { try { net.DispatchIncoming(); } catch (Exception e) { Log.Exception("network dispatch failed", e); } }

        RunPendingStarts();

        Phase = FramePhase.Physics;
        RunPhysicsSteps();

        Phase = FramePhase.Frame;
        for (int i = 0; i < FrameModules.Count; i++) { try { FrameModules[i].BeforeFrameHooks(); } catch (Exception e) { Log.Exception("frame module failed", e); } }
        RunHooks(frameHooks, HookSet.Frame, frameRunnable);

        Phase = FramePhase.Routines;
        DelayedCalls.RunDue();
        Routines.ResumeFrameWaits();

        Phase = FramePhase.LateFrame;
        RunHooks(lateHooks, HookSet.LateFrame, lateRunnable);

        Phase = FramePhase.NetworkOut;
        if (Network is { } netOut) { try { netOut.SerialisationTick(); } catch (Exception e) { Log.Exception("network serialisation failed", e); } }

        Phase = FramePhase.Gui;
        RunGuiPass();

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();
        RunDeferredDestroys();
        Scenes.ApplyPendingLoad();
        CompactLists();
        Phase = FramePhase.Idle;
    }

    /// <summary>Runs frames until the world has advanced <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds)
    {
        int frames = FramesIn(seconds);
        for (int i = 0; i < frames && !IsStopped; i++) Step();
    }

    /// <summary>The frames of <see cref="DefaultFrameSeconds"/> that make up the seconds, at least one.</summary>
    public int FramesIn(float seconds) => FramesIn(seconds, DefaultFrameSeconds);

    public static int FramesIn(float seconds, float frameSeconds) => Math.Max(1, (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f));

    /// <summary>Stops the world: saves the preferences, shuts the network down; later steps do nothing.</summary>
    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        using var scope = Enter();
        Guard("network shutdown", () => Network?.Shutdown());
        Guard("preference save", () => Prefs.Save());
        Stopped?.Invoke();
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        if (Time.TimeScale <= 0f || step <= 0f) return;
        physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (physicsAccumulator >= step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                RunHooks(physicsHooks, HookSet.PhysicsStep, physicsRunnable);
                Routines.ResumePhysicsWaits();
                if (Physics is { } ph) { try { ph.Simulate(step); } catch (Exception e) { Log.Exception("physics simulation failed", e); } }
                Time.AdvancePhysicsClock(step);
                if (Physics is { } pe) { try { pe.RaiseEvents(); } catch (Exception e) { Log.Exception("physics events failed", e); } }
            }
            finally { Time.InPhysicsStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = MathF.Min(physicsAccumulator, step);
    }

    private void RunGuiPass()
    {
        // once the last GUI step is gone one more pass runs, so the list of the steps it ran lets them go
        if (guiHooks.Count == 0 && guiScratch.Count == 0) return;
        var gui = Gui;
        if (gui is not null) { try { gui.BeginPass(); } catch (Exception e) { Log.Exception("gui begin failed", e); } }
        var order = gui?.Order;
        if (order is not null) OrderGuiSteps(order);
        else
        {
            foreach (var b in guiScratch) b.GuiListed = false;
            guiScratch.Clear();
            foreach (var b in guiHooks) if (b.Started && b.isActiveAndEnabled) guiScratch.Add(b);
        }
        for (int i = 0; i < guiScratch.Count; i++)
        {
            var b = guiScratch[i];
            if (i + 1 < guiScratch.Count) CacheHints.Prefetch(guiScratch[i + 1]);
            if (!b.isActiveAndEnabled) continue;
            if (gui is not null) { try { gui.BeforeComponent(b); } catch (Exception e) { Log.Exception("gui reset failed", e); } }
            try { b.RunGuiPass(); }
            catch (Exception e) { Log.HookFailed(b, "GUI step", e); }
        }
        if (gui is not null) { try { gui.EndPass(); } catch (Exception e) { Log.Exception("gui end failed", e); } }
    }

    private readonly List<Behaviour> guiScratch = new();
    private IComparer<Behaviour>? guiOrder;
    private Comparison<Behaviour>? guiCompare;

    /// <summary>
    /// The GUI steps of this pass in the GUI's order. The order is total, so sorting any list of them gives
    /// the same; last pass's order is kept and what came since is added, so most passes only check it.
    /// The list is worked on in place and written only where a step moves: most passes write nothing.
    /// </summary>
    private void OrderGuiSteps(IComparer<Behaviour> order)
    {
        var next = guiScratch;
        int kept = 0;
        for (int i = 0; i < next.Count; i++)
        {
            var b = next[i];
            if (i + 2 < next.Count) CacheHints.Prefetch(next[i + 2]);
            b.GuiListed = b.Started && b.isActiveAndEnabled;
            if (!b.GuiListed) continue;
            if (kept != i) next[kept] = b;
            kept++;
        }
        if (kept < next.Count) next.RemoveRange(kept, next.Count - kept);
        int added = 0;
        for (int i = 0; i < guiHooks.Count; i++)
        {
            var b = guiHooks[i];
            if (i + 2 < guiHooks.Count) CacheHints.Prefetch(guiHooks[i + 2]);
            if (!b.GuiListed && b.Started && b.isActiveAndEnabled) { b.GuiListed = true; next.Add(b); added++; }
        }
        if (added > 8)
        {
            // sorting with the comparer itself would make a delegate of it every time
            if (!ReferenceEquals(guiOrder, order)) (guiOrder, guiCompare) = (order, order.Compare);
            next.Sort(guiCompare!);
            return;
        }
        for (int i = 1; i < next.Count; i++)
        {
            var b = next[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(next[j], b) > 0) { next[j + 1] = next[j]; j--; }
            if (j + 1 != i) next[j + 1] = b;
        }
    }

    internal void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception($"{what} failed", e); }
    }

    // ---- convenience creation ----
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public GameObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent);
        go.transform.position = position;
        return go;
    }
}

public enum FramePhase { Idle, Input, NetworkIn, Physics, Frame, Routines, LateFrame, NetworkOut, Gui, EndOfFrame, SceneLoad }

public sealed class WorldOptions
{
    public string Label { get; set; } = "world";
    public int Seed { get; set; } = 12345;
    public IPreferenceStore? Prefs { get; set; }
    /// <summary>Real clock in seconds; null: real time advances by each frame's length (deterministic).</summary>
    public Func<double>? RealClock { get; set; }
    /// <summary>Local wall clock; null: a fixed start date advanced by real time.</summary>
    public Func<DateTime>? WallClock { get; set; }
    /// <summary>A steady clock in seconds that never jumps (durations); null: the real clock.</summary>
    public Func<double>? MonotonicClock { get; set; }
    /// <summary>Write log lines to this writer as they happen (the program's console).</summary>
    public TextWriter? EchoLog { get; set; }
}
