using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The navigation of one world: the baked mesh and the agents that walk it. The mesh is baked from
/// the static colliders (no rigid body, no controller, no agent on the object) on first use and on the
/// first use after each scene load, or at once with <see cref="Bake"/>; what is built later is not in it. Agents step once per frame, before the
/// frame hooks, steering round those in their way as they step (<see cref="AgentAvoidance"/>), and then step out of
/// one another (<see cref="AgentSeparation"/>); neither while the world is paused.
/// </summary>
public sealed class NavigationWorld : IFrameModule
{
    private readonly World world;
    private NavGrid? grid;
    private NavSearch? search;
    private int bakedForLoad = -1;   // the scene load the mesh was baked for
    internal readonly List<NavMeshAgent> Agents = new();
    // The agents a frame steps, taken before the first step: a step that turns an agent off or on changes only the next frame's.
    private readonly List<NavMeshAgent> stepping = new();
    private readonly List<int> reachable = new();
    // The last destination's mesh point: every enemy chasing the player plans to the same point in a frame.
    private NearestMemo goalMemo, startMemo;
    private readonly AgentAvoidance avoidance = new();
    private readonly AgentSeparation separation = new();
    private int serials;

    public NavMeshBuildSettings Settings { get; private set; } = new();

    private NavigationWorld(World world) => this.world = world;

    public static NavigationWorld Of(World world) => PlatformService.Of(world, w => new NavigationWorld(w));

    /// <summary>The next agent's place in the world's order of agents, from 1.</summary>
    internal int NextSerial() => ++serials;

    /// <summary>Bakes the mesh now from the current scene.</summary>
    public void Bake(NavMeshBuildSettings? settings = null)
    {
        if (settings is not null) Settings = settings;
        grid = NavGrid.Bake(PhysicsWorld.Of(world), Settings, IsStaticForBake);
        search = new NavSearch(grid);
        bakedForLoad = world.Scenes.LoadCount;
        foreach (var a in Agents) a.MeshChanged();
    }

    /// <summary>Uses a ready grid (tests and benchmarks build one from heights).</summary>
    internal void Use(NavGrid g)
    {
        grid = g;
        search = new NavSearch(g);
        bakedForLoad = world.Scenes.LoadCount;
    }

    /// <summary>Surfaces on the mesh now (after a lazy bake).</summary>
    public int NodeCount => Grid.NodeCount;

    internal NavGrid Grid
    {
        get
        {
            // A scene load replaces the level: the first use after it (even from a creation hook) bakes anew.
            if (grid is null || bakedForLoad != world.Scenes.LoadCount) Bake();
            return grid!;
        }
    }

    internal NavSearch Search { get { _ = Grid; return search!; } }

    // What walks is no part of the level: a character's controller and the colliders of its body parts
    // (wherever it happened to stand when the mesh was baked), a rigid body, an agent.
    private static bool IsStaticForBake(Collider c) =>
        c.attachedRigidbody is null && c.gameObject.GetComponentInParent<CharacterController>(includeInactive: true) is null
        && c.gameObject.GetComponentInParent<NavMeshAgent>(includeInactive: true) is null;

    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = NavMeshAreas.AllAreas)
    {
        hit = NavMeshHit.Miss;
        if (!MathX.IsFinite(point) || !(maxDistance >= 0f) || float.IsNaN(maxDistance) || (areaMask & NavMeshAreas.Walkable) == 0) return false;
        var g = Grid;
        int node = g.Nearest(point, MathF.Min(maxDistance, 1e6f), out var q);
        if (node < 0) return false;
        hit = new NavMeshHit { position = q, normal = Vector3.UnitY, distance = Vector3.Distance(point, q), hit = true };
        return true;
    }

    /// <summary>A path between two points; false (an invalid path) when either end is off the mesh.</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path) => CalculatePath(source, target, areaMask, path, ref startMemo);

    /// <summary>A path whose start's mesh point is kept by the caller (an agent standing still plans from the same point again and again).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path, ref NearestMemo start)
    {
        path.ClearCorners();
        if (!MathX.IsFinite(source) || !MathX.IsFinite(target) || (areaMask & NavMeshAreas.Walkable) == 0) return false;
        var g = Grid;
        int first = start.Nearest(g, source, Settings.agentHeight, out var from);
        int goal = goalMemo.Nearest(g, target, Settings.destinationSnap, out var to);
        path.status = Search.Find(first, goal, from, to, path.CornerList);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>A random point on the mesh reachable from near <paramref name="center"/> within a walk of <paramref name="range"/>.</summary>
    public bool RandomReachablePoint(Vector3 center, float range, out Vector3 result)
    {
        result = center;
        if (!MathX.IsFinite(center) || !(range > 0f) || !float.IsFinite(range)) return false;
        var g = Grid;
        int start = g.Nearest(center, Settings.agentHeight, out _);
        if (start < 0) return false;
        var list = reachable;
        Search.Reachable(start, range / g.Cell, list);
        result = g.Position(list[world.Random.Range(0, list.Count)]);
        list.Clear();
        return true;
    }

    /// <summary>Whether the straight line between two mesh points stays on the mesh.</summary>
    public bool Raycast(Vector3 source, Vector3 target)
    {
        var g = Grid;
        if (g.Nearest(source, Settings.agentHeight, out var a) < 0 || g.Nearest(target, Settings.agentHeight, out var b) < 0) return false;
        return Search.Walkable(a, b);
    }

    public void BeforeFrameHooks()
    {
        if (Agents.Count == 0) return;
        float dt = world.Time.FrameDelta;
        stepping.Clear();
        stepping.AddRange(Agents);
        // A paused world (the engine's rule: a time scale below 0.01, as a menu over the game sets it) moves no
        // agent aside: agents step only their own creep at the scaled time, and part and steer once it runs again.
        bool running = dt > 0f && !world.Time.IsPaused;
        AgentAvoidance? steering = null;
        if (running)
        {
            try { avoidance.Gather(stepping); steering = avoidance; }
            catch (Exception e) { world.Log.Error($"navigation: agents steering round one another failed: {e}"); }
        }
        try
        {
            for (int i = 0; i < stepping.Count; i++)
            {
                var a = stepping[i];
                if (!a.isActiveAndEnabled) continue;
                try { a.Step(dt, steering); }
                catch (Exception e) { world.Log.HookFailed(a, "navigation step", e); }
            }
        }
        finally { avoidance.Release(); }
        if (running)
        {
            try { separation.Run(stepping, Search, PhysicsWorld.Of(world)); }
            catch (Exception e) { world.Log.Error($"navigation: agents stepping apart failed: {e}"); }
        }
        stepping.Clear();
    }
}

/// <summary>The current world's navigation mesh, for component code.</summary>
public static class NavMesh
{
    public const int AllAreas = NavMeshAreas.AllAreas;
    private static NavigationWorld N => NavigationWorld.Of(World.Current);

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>; on a miss the hit's position is infinite.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
        => N.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path) => N.CalculatePath(source, target, areaMask, path);
    public static bool RandomReachablePoint(Vector3 center, float range, out Vector3 result) => N.RandomReachablePoint(center, range, out result);
    public static bool Raycast(Vector3 source, Vector3 target) => N.Raycast(source, target);
    public static void Bake(NavMeshBuildSettings? settings = null) => N.Bake(settings);
}
