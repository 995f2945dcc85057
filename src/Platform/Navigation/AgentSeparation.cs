using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Keeps a world's agents out of one another, as a crowd's members do: after the agents' step, an agent standing
/// within another's radius (the two radii together, on the same floor) steps out of it, moving or stopped: of two
/// that both walk or both stand, each by half of what they overlap; one walking into one that stands (a striker in
/// reach of its target, one at its goal), by all of it, so those arriving behind go round the ones already there
/// rather than shove them out of reach. The step keeps to the mesh and never crosses what the mesh leaves out (a
/// wall, a crate): it is taken whole where the straight line to it stays walkable with the agent's clearance, else
/// along the one axis that does (sliding along the wall), else not at all, and the other agent steps the rest in
/// the frames that follow. It never takes an agent into a character (a controller's capsule: the players, who are
/// no agents). Two agents on one spot part along the difference of their own headings, which their places in the
/// world's order of agents fix (golden-angle turns), so no random draw decides it and any few of them on one spot
/// go different ways. A frame's step is at most the agent's radius: a crowd made on one point opens over a few
/// frames rather than flying apart.
/// </summary>
internal sealed class AgentSeparation
{
    /// <summary>Nearer than this across the floor, two agents stand on one spot: their own positions give no way out.</summary>
    private const float SameSpot = 1e-4f;
    /// <summary>
    /// Overlaps below this are left: agents that stepped apart stand just touching, and rounding would otherwise set a
    /// settled crowd stepping a hair each frame.
    /// </summary>
    private const float Slop = 5e-3f;

    private NavMeshAgent[] agents = new NavMeshAgent[16];
    private Vector3[] feet = new Vector3[16];
    private Vector2[] push = new Vector2[16];
    private float[] keys = new float[16];
    private int[] order = new int[16];
    private bool[] standing = new bool[16];
    private Body[] bodies = new Body[4];
    private int bodyCount;

    /// <summary>A character's capsule as the agents meet it: its axis across the floor, its radius and its height span.</summary>
    private struct Body
    {
        public float X, Z, Radius, Low, High;
    }

    /// <summary>Moves the agents of <paramref name="stepping"/> that stand on the mesh out of one another.</summary>
    public void Run(List<NavMeshAgent> stepping, NavSearch search, PhysicsWorld physics)
    {
        int n = Gather(stepping);
        // the frame's agents are let go of once stepped: a wave gone leaves none of its enemies reachable from here
        try { Separate(n, search, physics); }
        finally { Array.Clear(agents, 0, n); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Separate(int n, NavSearch search, PhysicsWorld physics)
    {
        if (n < 2) return;
        // A sweep along x: by where each agent's disc begins, so the discs an agent's can meet follow it in the order.
        for (int i = 0; i < n; i++) { keys[i] = feet[i].X - agents[i].radius; order[i] = i; push[i] = Vector2.Zero; }
        Array.Sort(keys, order, 0, n);
        bool any = false;
        for (int s = 0; s < n; s++)
        {
            int a = order[s];
            var pa = feet[a];
            float ra = agents[a].radius, reach = pa.X + ra;
            for (int t = s + 1; t < n && keys[t] < reach; t++)
            {
                int b = order[t];
                var pb = feet[b];
                float together = ra + agents[b].radius, within = together - Slop;
                // agents a floor apart (a roof over a yard) do not meet
                if (!NavMeshAgent.OnOneFloor(pa, agents[a].height, pb, agents[b].height)) continue;
                float dx = pb.X - pa.X, dz = pb.Z - pa.Z, d2 = dx * dx + dz * dz;
                if (!(d2 < within * within)) continue;
                float d = MathF.Sqrt(d2);
                var away = d > SameSpot ? new Vector2(dx / d, dz / d) : Parting(agents[b], agents[a]);
                var overlap = away * (together - d);
                // one walking into one that stands (a striker in reach, one at its goal) steps out alone
                float share = standing[a] == standing[b] ? 0.5f : standing[a] ? 0f : 1f;
                push[a] -= overlap * share;
                push[b] += overlap * (1f - share);
                any = true;
            }
        }
        if (!any) return;
        GatherBodies(physics);
        for (int i = 0; i < n; i++)
            if (push[i] != Vector2.Zero) StepAside(agents[i], feet[i], push[i], search);
    }

    private int Gather(List<NavMeshAgent> stepping)
    {
        int n = 0;
        foreach (var agent in stepping)
        {
            // an agent the game moves itself, or one off the mesh, is left where it is
            if (!agent.isActiveAndEnabled || !agent.Placed || !agent.updatePosition) continue;
            if (n == agents.Length) Grow(n * 2);
            agents[n] = agent;
            feet[n] = agent.FeetPosition;
            // one waiting for another to go first is no striker holding its place: walked into, it makes way
            standing[n] = agent.velocity.LengthSquared() < 1e-6f && !agent.Waiting;
            n++;
        }
        return n;
    }

    private void Grow(int size)
    {
        Array.Resize(ref agents, size);
        Array.Resize(ref feet, size);
        Array.Resize(ref push, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
        Array.Resize(ref standing, size);
    }

    /// <summary>The way <paramref name="from"/>'s partner leaves it when the two stand on one spot: along the difference of their headings.</summary>
    private static Vector2 Parting(NavMeshAgent mover, NavMeshAgent from)
    {
        var way = Heading(mover.Serial) - Heading(from.Serial);
        float length = way.Length();
        // headings a hair apart (never for two agents of one world, whose serials differ): a right angle to one of them
        if (length < 1e-3f) { var h = Heading(mover.Serial); return new Vector2(h.Y, -h.X); }
        return way / length;
    }

    private static Vector2 Heading(int serial)
    {
        float a = MathX.SpreadHeading(serial) * MathX.Deg2Rad;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    private void GatherBodies(PhysicsWorld physics)
    {
        bodyCount = 0;
        foreach (var controller in physics.Controllers)
        {
            if (!controller.IsLive) continue;
            var shape = controller.BuildShape();
            if (bodyCount == bodies.Length) Array.Resize(ref bodies, bodyCount * 2);
            bodies[bodyCount++] = new Body
            {
                X = shape.P0.X,
                Z = shape.P0.Z,
                Radius = shape.Radius,
                Low = MathF.Min(shape.P0.Y, shape.P1.Y) - shape.Radius,
                High = MathF.Max(shape.P0.Y, shape.P1.Y) + shape.Radius,
            };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StepAside(NavMeshAgent agent, Vector3 from, Vector2 by, NavSearch search)
    {
        float most = agent.radius, length = by.Length();
        if (length > most) by *= most / length;
        if (TryStep(agent, from, by, search)) return;
        // against a wall: along it, the one way that stays clear
        if (MathF.Abs(by.X) >= MathF.Abs(by.Y))
        {
            if (!TryStep(agent, from, new Vector2(by.X, 0f), search)) TryStep(agent, from, new Vector2(0f, by.Y), search);
        }
        else if (!TryStep(agent, from, new Vector2(0f, by.Y), search)) TryStep(agent, from, new Vector2(by.X, 0f), search);
    }

    private bool TryStep(NavMeshAgent agent, Vector3 from, Vector2 by, NavSearch search)
    {
        if (by.LengthSquared() < 1e-10f) return false;
        if (!search.StepAcross(from, by, out var to) || IntoBody(from, to, agent)) return false;
        agent.SteppedAsideTo(to);
        return true;
    }

    /// <summary>Whether the step takes the agent nearer a character it would then stand inside.</summary>
    private bool IntoBody(Vector3 from, Vector3 to, NavMeshAgent agent)
    {
        float top = to.Y + agent.height;
        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bodies[i];
            if (b.High <= to.Y || b.Low >= top) continue;
            float together = agent.radius + b.Radius;
            float ax = to.X - b.X, az = to.Z - b.Z, after = ax * ax + az * az;
            if (!(after < together * together)) continue;
            float bx = from.X - b.X, bz = from.Z - b.Z;
            if (after < bx * bx + bz * bz) return true;
        }
        return false;
    }
}
