using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Walks its object over the navigation mesh toward <see cref="destination"/>: the path is computed when
/// the destination is set (so <see cref="remainingDistance"/> is valid at once), the agent speeds up by
/// its acceleration, turns by its angular speed, slows down near the end and stops within
/// <see cref="stoppingDistance"/>. Off the mesh (inactive, disabled or far from any walkable surface)
/// it does nothing and reports so; moved back onto the mesh it works again.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private NavMeshPath pathValue = new();
    private int corner;                      // index of the corner being walked to
    private Vector3 destinationValue;
    private Vector3 lastPosition = new(float.NaN);
    private bool placed;
    private NavigationWorld? nav;
    // What the path was last planned with. A chasing enemy sets its target's position every step; while
    // neither end, the mesh nor the path has changed since, planning again would give the same path.
    private Vector3 plannedFrom, plannedTo;
    private float plannedHeight, plannedSnap;
    private NavSearch? plannedOn;
    private int plannedVersion = -1;
    private NearestMemo startMemo;
    /// <summary>The agent's place in its world's order of agents, from its first enabling: what parts two agents on one spot.</summary>
    internal int Serial;
    /// <summary>The side this agent turns aside to while others stand in its way (0 while nobody does, or it waits).</summary>
    internal int AvoidingSide;
    /// <summary>Frames until it looks for a way past again (0: every frame, while its side stays open).</summary>
    internal int NextLook;
    /// <summary>Its looks in a row that found no way past: each doubles the wait before the next.</summary>
    internal int Misses;
    /// <summary>Its path left as the steering read it before the frame's first step: who of two goes first.</summary>
    internal float RemainingBeforeStep;
    /// <summary>The destination its way round was found for: sent elsewhere, it forgets it.</summary>
    private Vector3 wayRoundGoal;
    /// <summary>Whether its last step waited behind one in its way that it could not pass.</summary>
    internal bool Waiting;

    public float speed { get; set; } = 3.5f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed { get; set; } = 120f;
    public float acceleration { get; set; } = 8f;
    public float stoppingDistance { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public float baseOffset { get; set; }
    public bool autoBraking { get; set; } = true;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    public bool isStopped { get; set; }

    public Vector3 velocity { get; private set; }
    public Vector3 desiredVelocity { get; private set; }
    /// <summary>Paths are computed at once, so none is ever pending.</summary>
    public bool pathPending => false;
    public bool hasPath => pathValue.CornerList.Count > 1 && corner < pathValue.CornerList.Count;
    public NavMeshPathStatus pathStatus => pathValue.status;
    public NavMeshPath path => pathValue;

    public Vector3 destination
    {
        get => destinationValue;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent walks to now (its own position when it has no path).</summary>
    public Vector3 steeringTarget => hasPath ? pathValue.CornerList[corner] : (IsAttached ? transform.position : Vector3.Zero);

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            return Vector3.Distance(Feet, pathValue.CornerList[corner]) + pathValue.LengthFrom(corner);
        }
    }

    public bool isOnNavMesh
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            Place();
            return placed;
        }
    }

    public void Stop() { isStopped = true; velocity = Vector3.Zero; ForgetWayRound(); }
    public void Resume() => isStopped = false;
    public void ResetPath() { pathValue.ClearCorners(); corner = 0; ForgetWayRound(); }

    /// <summary>Drops what it remembers of its way round others (its side, its next look): its way is clear, it stopped, arrived or was sent elsewhere.</summary>
    internal void ForgetWayRound() { AvoidingSide = NextLook = Misses = 0; }

    /// <summary>
    /// Sets a new destination and computes the path now (from where the path was computed last, to the same
    /// point on the same mesh, the path is kept: it would come out the same). False, and nothing changes,
    /// when the point is not finite.
    /// </summary>
    // Planned for every chasing agent every step from its first one: compiled fully at once (see NavSearch).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SetDestination(Vector3 target)
    {
        if (!MathX.IsFinite(target))
        {
            if (IsAttached) world.Log.Debug($"agent on {gameObject.Name}: destination {target} ignored");
            return false;
        }
        destinationValue = target;
        // a goal that moves a little (a chased player) is the same errand; one farther off is another
        if (Vector3.DistanceSquared(target, wayRoundGoal) > radius * radius) { ForgetWayRound(); wayRoundGoal = target; }
        if (!isOnNavMesh) { ResetPath(); return false; }
        var feet = Feet;
        var search = Nav.Search;
        var settings = Nav.Settings;
        if (!(plannedVersion == pathValue.Version && ReferenceEquals(plannedOn, search) && MathX.SameBits(plannedFrom, feet) && MathX.SameBits(plannedTo, target)
              && plannedHeight.Equals(settings.agentHeight) && plannedSnap.Equals(settings.destinationSnap)))
        {
            Nav.CalculatePath(feet, target, NavMeshAreas.AllAreas, pathValue, ref startMemo);
            (plannedFrom, plannedTo, plannedOn, plannedVersion) = (feet, target, search, pathValue.Version);
            (plannedHeight, plannedSnap) = (settings.agentHeight, settings.destinationSnap);
        }
        var corners = pathValue.CornerList;
        corner = corners.Count > 1 ? 1 : corners.Count;
        // A path planned from off the middle of a cell may start at that cell's middle, a hair behind the agent; one
        // chasing (planning again every step) would walk back to it each time a step took it past.
        if (corners.Count > 2 && PlanarDistance(feet, corners[1]) < 0.5f * Nav.Grid.Cell) corner = 2;
        if (pathValue.status == NavMeshPathStatus.PathInvalid) velocity = Vector3.Zero;
        return pathValue.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Puts the agent at a point (its nearest mesh point when near enough); the path is dropped.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathX.IsFinite(position)) return false;
        ResetPath();
        velocity = Vector3.Zero;
        transform.position = position;
        lastPosition = new Vector3(float.NaN);
        Place();
        return placed;
    }

    private NavigationWorld Nav => nav ??= NavigationWorld.Of(world);
    private Vector3 Feet => transform.position - Vector3.UnitY * baseOffset;

    // Finds the mesh under the agent again whenever its object was moved from outside.
    private void Place()
    {
        var p = transform.position;
        if (p == lastPosition) return;
        lastPosition = p;
        float reach = MathF.Max(Nav.Settings.cellSize, MathF.Min(1f, height * 0.5f)) + baseOffset;
        placed = Nav.Grid.Nearest(Feet, reach, out _) >= 0;
    }

    internal void MeshChanged() { lastPosition = new Vector3(float.NaN); ResetPath(); }

    /// <summary>On the mesh at its last step or placing.</summary>
    internal bool Placed => placed;

    internal Vector3 FeetPosition => Feet;

    /// <summary>
    /// Stepped aside from other agents to feet on the mesh: the path goes on from there (the step was short and kept
    /// clear of obstacles, and a chasing agent plans again each step anyway).
    /// </summary>
    internal void SteppedAsideTo(Vector3 feet)
    {
        transform.position = feet + Vector3.UnitY * baseOffset;
        lastPosition = transform.position;
    }

    protected override void OnEnabled()
    {
        if (Serial == 0) Serial = Nav.NextSerial();
        Nav.Agents.Add(this);
        lastPosition = new Vector3(float.NaN);
    }
    protected override void OnDisabled() { Nav.Agents.Remove(this); velocity = Vector3.Zero; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt, AgentAvoidance? avoidance = null)
    {
        Waiting = false;
        if (dt <= 0f) return;
        var before = transform.position;
        bool movedOutside = before != lastPosition && !float.IsNaN(lastPosition.X);
        Place();
        if (!placed) { velocity = Vector3.Zero; return; }
        if (movedOutside && hasPath) SetDestination(destinationValue);
        if (!hasPath || isStopped)
        {
            velocity = desiredVelocity = Vector3.Zero;
            ForgetWayRound();
            return;
        }

        var corners = pathValue.CornerList;
        float left = remainingDistance;
        bool arrived = left <= MathF.Max(stoppingDistance, 1e-3f);
        if (arrived) ForgetWayRound();
        float wanted = arrived ? 0f : speed;
        if (!arrived && autoBraking && corner == corners.Count - 1)
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0f, left - stoppingDistance)) + 0.05f);
        var feet = Feet;
        // The agent walks in the plane (its height is the ground's): a corner straight above or below its feet is
        // reached already, and one taken for the way on would give it no direction and hold it there.
        while (corner < corners.Count - 1 && PlanarDistance(feet, corners[corner]) <= 1e-5f) corner++;
        var toCorner = corners[corner] - feet;
        var dir = MathX.SafeNormalize(new Vector3(toCorner.X, 0f, toCorner.Z));
        float currentSpeed = velocity.Length();
        float newSpeed = MathX.MoveTowards(currentSpeed, wanted, MathF.Max(acceleration, 0.01f) * dt);
        float travel = arrived ? 0f : newSpeed * dt;
        // Turned aside round one standing in the way, the agent walks straight along the turned way; waiting behind
        // one it cannot pass, it stands.
        bool aside = false, crowded = false;
        if (avoidance is not null && travel > 0f && dir != Vector3.Zero)
        {
            var way = avoidance.Steer(this, feet, dir, wanted, left - stoppingDistance, PlanarDistance(feet, corners[corner]), travel, corners[^1], Nav.Search, out crowded);
            if (way == Vector3.Zero) { travel = newSpeed = 0f; Waiting = true; }
            else if (way != dir) { dir = way; aside = true; }
        }
        desiredVelocity = dir * wanted;
        velocity = dir * newSpeed;

        // Walk the corners, carrying over what is left of this frame's travel.
        var pos = feet;
        if (aside) { pos += dir * travel; travel = 0f; }
        while (travel > 0f && corner < corners.Count)
        {
            var target = corners[corner];
            float d = PlanarDistance(pos, target);
            if (travel < d) { pos += (target - pos) * (travel / d); break; }
            pos = target;
            travel -= d;
            if (corner == corners.Count - 1) break;
            corner++;
        }
        // The feet keep to the surface they walk over, found from the one they stood on as a straight line is checked.
        // Carried along a leg between two cell heights, feet past a step's edge would hang between the floor and the
        // step, nearer the step's cell than the floor's: the path planned from there starts on the step, behind the
        // agent, and sends it back up each time it plans again.
        if (Nav.Grid.SurfaceUnder(pos, feet.Y, out float ground)) pos.Y = ground;
        if (updatePosition)
        {
            transform.position = pos + Vector3.UnitY * baseOffset;
            lastPosition = transform.position;
            // With another in its way the path goes on from where the agent is: to the corner after the next where the
            // next is within its body's reach (another may stand on it) or that one is in plain reach (the next may be
            // behind it, pushed past), else from a turned step to the next where it is; else it is planned again.
            if (crowded && corner < corners.Count - 1
                && (PlanarDistance(pos, corners[corner]) < radius || Nav.Search.Walkable(pos, corners[corner + 1]))) corner++;
            else if (aside && corner < corners.Count && !Nav.Search.Walkable(pos, corners[corner])) SetDestination(destinationValue);
        }
        if (updateRotation && dir != Vector3.Zero && newSpeed > 0.01f)
            transform.rotation = MathX.RotateTowards(transform.rotation, MathX.LookRotation(dir), angularSpeed * dt);
        if (remainingDistance <= MathF.Max(stoppingDistance, 1e-3f)) velocity = Vector3.Zero;
    }

    /// <summary>Whether two agents' feet are on one floor: less than their mean height apart (a roof over a yard is another).</summary>
    internal static bool OnOneFloor(Vector3 feetA, float heightA, Vector3 feetB, float heightB) =>
        MathF.Abs(feetA.Y - feetB.Y) < 0.5f * (heightA + heightB);

    private static float PlanarDistance(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        nav = null;
        lastPosition = new Vector3(float.NaN);
        placed = false;
        pathValue = new NavMeshPath(); // the path belongs to the original
        plannedOn = null;
        plannedVersion = -1;
        startMemo = default;
        corner = 0;
        Serial = 0; // a copy takes its own place in the order
        ForgetWayRound();
        wayRoundGoal = default;
        Waiting = false;
    }
}
