using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Steers a world's walking agents round those standing (or slower) in their way, as a crowd's members do, before
/// the step: an agent whose straight way to its next corner would meet another within a short look-ahead (a second
/// of its walk, at most 2.5 m, never beyond where it stops nor past that corner) turns its velocity aside to pass that
/// one's disc, to the side its goal lies on, else to the one its place in the world's order fixes (head on, each to
/// its own right), so no random draw decides it. The turn goes on round whoever stands next on that side, up to a
/// little past a right angle, and is taken only where there is room beside the one passed and the step stays
/// walkable with the agent's clearance; choosing, it tries the other side where the first is closed. A side once
/// taken is kept until the way is clear or the agent waits, and one that closes is looked at again only after a wait
/// that grows with each miss, so the agent never swings between its sides or between a side and its path. With no
/// way past (a corridor, every place in reach taken) an agent that has come up against one standing for good
/// (stopped, at its goal), or one that goes before it (nearer its goal, else earlier in the world's order), waits
/// behind it, standing, rather than pressing into it; behind one it goes before it keeps on, and that one waits: no
/// two ever wait for each other, a queue stands apart and still, and a crowd at a gap goes through one at a time.
/// What overlap is left the separation after the step resolves (<see cref="AgentSeparation"/>). Every agent steers by
/// where the others stood and how they moved before the frame's first step, so the order of stepping changes nothing.
/// </summary>
internal sealed class AgentAvoidance
{
    /// <summary>How far ahead an agent looks, in seconds of its walk, and at most in metres (a runner's turn is as quick as a walker's).</summary>
    private const float LookAheadSeconds = 1f, LookAheadMost = 2.5f;
    /// <summary>Passed this much clear of another's disc: the turned way grazes neither.</summary>
    private const float Margin = 0.05f;
    /// <summary>One moving on along the way at less than this share of the walker's speed is in its way.</summary>
    private const float SlowerShare = 0.75f;
    /// <summary>A goal within this of the line to the one in the way lies on neither side of it.</summary>
    private const float OnTheLine = 0.05f;
    /// <summary>The most a way is turned from the path's (cosine): a little past a right angle.</summary>
    private const float MostTurnCos = -0.2f;
    /// <summary>How many others in turn the way is turned round on one side.</summary>
    private const int TurnsPerSide = 4;
    /// <summary>
    /// One that found no way past looks for one again only every this many frames, meanwhile waiting or keeping on
    /// as it did: a crowd held behind a full ring costs a look now and then, not every frame.
    /// </summary>
    private const int LookAgainEvery = 4;
    /// <summary>Each miss in a row doubles the wait before the next look, up to this many doublings (about a second).</summary>
    private const int MostBackOff = 4;

    /// <summary>An agent as the others steer by it: where it stood and how it moved before the frame's first step.</summary>
    private struct Other
    {
        public NavMeshAgent Agent;
        public Vector3 Feet;
        public Vector2 Moving, Wanting;
        public float Radius, Height;
        public bool Waiting;
    }

    // by x, so the agents near a way are found by a search and read one after another
    private Other[] others = new Other[16];
    private float[] keys = new float[16];
    private int count;
    private float widest;

    /// <summary>Where each agent of the frame stands and how it moves, before any of them steps.</summary>
    public void Gather(List<NavMeshAgent> stepping)
    {
        count = 0;
        widest = 0f;
        foreach (var agent in stepping)
        {
            if (!agent.isActiveAndEnabled || !agent.Placed) continue;
            if (count == others.Length)
            {
                Array.Resize(ref others, count * 2);
                Array.Resize(ref keys, count * 2);
            }
            var p = agent.FeetPosition;
            var v = agent.velocity;
            // one waiting wants to go on but does not: it stands
            var wish = agent.Waiting ? Vector3.Zero : agent.desiredVelocity;
            others[count] = new Other
            {
                Agent = agent,
                Feet = p,
                Moving = new Vector2(v.X, v.Z),
                Wanting = new Vector2(wish.X, wish.Z),
                Radius = agent.radius,
                Height = agent.height,
                Waiting = agent.Waiting,
            };
            agent.RemainingBeforeStep = agent.remainingDistance;
            keys[count] = p.X;
            widest = MathF.Max(widest, agent.radius);
            count++;
        }
        Array.Sort(keys, others, 0, count);
    }

    /// <summary>Lets go of the frame's agents once stepped: a wave gone leaves none of its enemies reachable from here.</summary>
    public void Release() { Array.Clear(others, 0, count); count = 0; }

    /// <summary>
    /// The way <paramref name="self"/> walks this frame: <paramref name="way"/> (its path's, a unit vector across the
    /// floor) where nobody stands in it; turned aside where one does and there is room to pass it; zero where it
    /// must wait. <paramref name="ahead"/> is how far it still walks before it stops, and
    /// <paramref name="toCorner"/> how far its next corner is (past it the path turns, so nobody beyond is in the way);
    /// <paramref name="crowded"/> tells whether anyone is in the way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Steer(NavMeshAgent self, Vector3 from, Vector3 way, float speed, float ahead, float toCorner, float travel, Vector3 goal, NavSearch search, out bool crowded)
    {
        var u = new Vector2(way.X, way.Z);
        float look = MathF.Min(MathF.Min(ahead, toCorner), MathF.Max(MathF.Min(LookAheadSeconds * speed, LookAheadMost), 2f * self.radius));
        int first = InTheWay(self, from, u, speed, look, out float entry);
        crowded = first >= 0;
        if (first < 0) { self.ForgetWayRound(); return way; }

        // A side is looked at every frame while it stays open; once none is (a side taken that closed, or both when
        // choosing), the agent looks again only after a wait that grows with each miss, meanwhile keeping on or
        // waiting as below: it never turns back and forth between a side that opens and closes as it moves.
        if (self.NextLook <= 0)
        {
            bool kept = self.AvoidingSide != 0;
            int side = kept ? self.AvoidingSide : SideToPass(self, from, u, first, goal);
            for (int attempt = 0; attempt < (kept ? 1 : 2); attempt++, side = -side)
            {
                var turned = RoundOnSide(self, from, u, speed, look, first, side, out bool clear, out var abreast);
                // taken only where the way stays walkable as far as the place beside the one passed, and this
                // frame's step too: a side the mesh closes there (a corridor, a wall) is none
                if (clear && search.StepAcross(from, Planar(abreast - from), out _) && search.StepAcross(from, turned * travel, out _))
                {
                    // the misses are kept until the way is clear: a side found again and again only to close, at
                    // either hand, waits longer each time rather than swinging the agent between its sides
                    self.AvoidingSide = side;
                    return new Vector3(turned.X, 0f, turned.Y);
                }
            }
            self.NextLook = LookAgainEvery << Math.Min(self.Misses, MostBackOff);
            self.Misses++;
        }
        else self.NextLook--;

        // No way past. Behind one that stands for good (a striker, one at its goal), or one nearer its goal that
        // cannot go on either (a queue, the first at a door), the agent waits once up against it, standing, and its
        // side goes; behind one it goes before, it keeps on and that one waits. Waiting only on one that stands or is
        // ahead in that order, no two ever wait on each other.
        ref readonly var blocker = ref others[first];
        bool stands = !blocker.Waiting && blocker.Moving.LengthSquared() < 1e-6f && blocker.Wanting.LengthSquared() < 1e-6f;
        if ((stands || Ahead(in blocker, self)) && entry <= travel + Margin)
        {
            self.AvoidingSide = 0;
            return Vector3.Zero;
        }
        return way;
    }

    /// <summary>Whether <paramref name="other"/> goes before <paramref name="self"/>: nearer its goal, else earlier in the world's order.</summary>
    private static bool Ahead(in Other other, NavMeshAgent self)
    {
        // both as they were before the frame's first step, so two agents never each find the other ahead
        float mine = self.RemainingBeforeStep;
        float theirs = other.Agent.RemainingBeforeStep;
        return MathF.Abs(theirs - mine) > 1e-3f ? theirs < mine : other.Agent.Serial < self.Serial;
    }

    /// <summary>The side <paramref name="self"/> passes the agent at <paramref name="other"/> on: +1 turning its way anticlockwise seen from above, -1 clockwise.</summary>
    private int SideToPass(NavMeshAgent self, Vector3 from, Vector2 u, int other, Vector3 goal)
    {
        // head on: each keeps to its own right, so the two turn apart
        if (Vector2.Dot(others[other].Moving, u) < -0.1f) return -1;
        var to = Planar(others[other].Feet - from);
        float d = to.Length();
        if (d > 1e-4f)
        {
            to /= d;
            float offset = Cross(to, Planar(goal - from));
            if (MathF.Abs(offset) > OnTheLine) return offset > 0f ? 1 : -1;
        }
        return (self.Serial & 1) == 0 ? 1 : -1;
    }

    /// <summary>
    /// The way past the one at <paramref name="first"/> on <paramref name="side"/>: its disc's tangent, turned on round
    /// whoever stands next in that way; <paramref name="clear"/> is false when no way within the most turn is free.
    /// <paramref name="abreast"/> is where the agent passes the last one it turns round: beside it, the two radii
    /// off to that side of the path's way.
    /// </summary>
    private Vector2 RoundOnSide(NavMeshAgent self, Vector3 from, Vector2 u, float speed, float look, int first, int side, out bool clear, out Vector3 abreast)
    {
        var turned = u;
        int other = first, last = first;
        for (int turn = 0; turn < TurnsPerSide; turn++)
        {
            var tangent = Tangent(self, from, other, side);
            // the turn only ever grows on this side: a tangent behind the way already turned adds nothing
            if (Cross(turned, tangent) * side > 0f) { turned = tangent; last = other; }
            if (Vector2.Dot(turned, u) < MostTurnCos) break;
            other = InTheWay(self, from, turned, speed, look, out _);
            if (other < 0)
            {
                float off = side * (self.radius + others[last].Radius + Margin);
                abreast = others[last].Feet + new Vector3(-u.Y * off, 0f, u.X * off);
                clear = true;
                return turned;
            }
        }
        clear = false;
        abreast = from;
        return u;
    }

    /// <summary>The way from <paramref name="from"/> that just grazes the disc of the agent at <paramref name="other"/>, on <paramref name="side"/>.</summary>
    private Vector2 Tangent(NavMeshAgent self, Vector3 from, int other, int side)
    {
        var to = Planar(others[other].Feet - from);
        float d = to.Length(), together = self.radius + others[other].Radius + Margin;
        if (d < 1e-4f) return Rotate(new Vector2(0f, 1f), side * MathF.PI / 2);
        to /= d;
        // touching already: along the disc's edge
        float angle = d > together ? MathF.Asin(together / d) : MathF.PI / 2;
        return Rotate(to, side * angle);
    }

    /// <summary>
    /// The nearest agent whose disc the straight way <paramref name="u"/> meets within <paramref name="look"/>, standing
    /// or moving on along it slower than <paramref name="speed"/>; -1 for none. <paramref name="entry"/> is how far
    /// along the way it is met.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int InTheWay(NavMeshAgent self, Vector3 from, Vector2 u, float speed, float look, out float entry)
    {
        entry = float.PositiveInfinity;
        int found = -1;
        // only those whose disc can touch the way's stretch: its box across the floor, widened by the two radii
        float r = self.radius, wide = r + widest + Margin;
        float endX = from.X + u.X * look, endZ = from.Z + u.Y * look;
        float lowX = MathF.Min(from.X, endX) - wide, highX = MathF.Max(from.X, endX) + wide;
        float lowZ = MathF.Min(from.Z, endZ) - wide, highZ = MathF.Max(from.Z, endZ) + wide;
        for (int j = LowerBound(lowX); j < count && keys[j] <= highX; j++)
        {
            ref readonly var other = ref others[j];
            var p = other.Feet;
            if (p.Z < lowZ || p.Z > highZ || ReferenceEquals(other.Agent, self)) continue;
            if (!NavMeshAgent.OnOneFloor(from, self.height, p, other.Height)) continue;
            float vx = p.X - from.X, vz = p.Z - from.Z;
            float along = vx * u.X + vz * u.Y;
            if (along <= 0f) continue;
            float together = r + other.Radius;
            float lateral = vx * u.Y - vz * u.X;
            if (MathF.Abs(lateral) >= together) continue;
            float meet = along - MathF.Sqrt(together * together - lateral * lateral);
            if (meet >= look || meet >= entry) continue;
            // one walking on along the way, or about to (setting off), is followed, not passed
            if (MathF.Max(Vector2.Dot(other.Moving, u), Vector2.Dot(other.Wanting, u)) >= SlowerShare * speed) continue;
            entry = meet;
            found = j;
        }
        return found;
    }

    private int LowerBound(float x)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private static Vector2 Planar(Vector3 v) => new(v.X, v.Z);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
