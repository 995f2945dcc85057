using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>
/// Walking agents steer round those in their way: head on each keeps to its right, round one standing each takes its
/// goal's side and keeps it, with no way past they wait apart and still, and through a gap one at a time.
/// </summary>
public class AvoidanceTests
{
    private static NavMeshAgent Agent(Vector3 at, float radius = 0.5f, float speed = 2f) =>
        World.Current.CreateObject("Walker", at).AddComponent(new NavMeshAgent { radius = radius, speed = speed, acceleration = 12f, angularSpeed = 360f });

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>What a crowd did over a run's last frames: each one's turns back (a step against its last one) and its longest step.</summary>
    private sealed record Watched(int[] TurnsBack, float[] MostStep);

    /// <summary>Steps <paramref name="frames"/> frames (each after <paramref name="beforeEachFrame"/>, the crowd's own rules), watching the last <paramref name="window"/>.</summary>
    private static Watched Run(TestGame game, IReadOnlyList<NavMeshAgent> agents, int frames, int window, Action? beforeEachFrame = null)
    {
        Vector3[] At() => game.Do(() => agents.Select(a => a.transform.position).ToArray());
        var steps = new CrowdSteps(At());
        for (int frame = 0; frame < frames; frame++)
        {
            if (beforeEachFrame is not null) game.Do(beforeEachFrame);
            game.Step();
            steps.Record(At());
        }
        return new Watched(
            Enumerable.Range(0, agents.Count).Select(i => steps.TurnsBackInLast(i, window)).ToArray(),
            Enumerable.Range(0, agents.Count).Select(i => steps.LongestStepInLast(i, window)).ToArray());
    }

    private static void AssertApart(IReadOnlyList<NavMeshAgent> agents, float slack = 0.06f)
    {
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Across(agents[i].transform.position, agents[j].transform.position), together = agents[i].radius + agents[j].radius;
                Assert.True(d >= together - slack, $"agents {i} and {j} stand {d:0.000} m apart (their radii {together:0.00})");
            }
    }

    /// <summary>
    /// Two walk at each other along one line, or a hair off it: each keeps to its own right (the one walking +x passes
    /// on the -z side), and both get where they go.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void TwoWalkingHeadOnPassEachOther(float off)
    {
        var game = new TestGame();
        var (a, b) = game.Do(() =>
        {
            Floor(30f);
            var one = Agent(new Vector3(-5, 0, 0));
            var two = Agent(new Vector3(5, 0, off));
            one.SetDestination(new Vector3(5, 0, 0));
            two.SetDestination(new Vector3(-5, 0, off));
            return (one, two);
        });
        Vector3? oneAbreast = null, twoAbreast = null;
        for (int frame = 0; frame < 360; frame++)
        {
            game.Step();
            var (at, bt) = game.Do(() => (a.transform.position, b.transform.position));
            if (oneAbreast is null && at.X >= bt.X) (oneAbreast, twoAbreast) = (at, bt);
        }
        Assert.True(oneAbreast is { } o && twoAbreast is { } t && o.Z < -0.1f && t.Z > off + 0.1f,
            $"abreast, the one walking +x stood at {oneAbreast} and the one walking -x at {twoAbreast}: not each on its right");
        var (atEnd, btEnd) = game.Do(() => (a.transform.position, b.transform.position));
        Assert.True(Across(atEnd, new Vector3(5, 0, 0)) < 0.1f && Across(btEnd, new Vector3(-5, 0, off)) < 0.1f, $"the two were held at {atEnd} and {btEnd}");
        game.AssertNoErrors();
    }

    /// <summary>
    /// One stands in the way of a walker whose goal lies off the line to it, to one side or the other: the walker passes
    /// on its goal's side, whatever side its place in the world's order (one agent made before it or none) would give.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0)]
    [InlineData(0.6f, 1)]
    [InlineData(-0.6f, 0)]
    [InlineData(-0.6f, 1)]
    public void AWalkerPassesOneStandingOnItsGoalsSide(float goalZ, int madeBefore)
    {
        var game = new TestGame();
        var goal = new Vector3(5, 0, goalZ);
        var (stander, walker) = game.Do(() =>
        {
            Floor(30f);
            for (int i = 0; i < madeBefore; i++) Agent(new Vector3(-12, 0, 12)).Stop();
            var s = Agent(Vector3.Zero);
            s.Stop();
            var w = Agent(new Vector3(-5, 0, 0));
            w.SetDestination(goal);
            return (s, w);
        });
        float? passedAt = null;
        for (int frame = 0; frame < 360; frame++)
        {
            game.Step();
            var at = game.Do(() => walker.transform.position);
            if (passedAt is null && at.X >= 0f) passedAt = at.Z;
        }
        Assert.True(passedAt is { } z && MathF.Sign(z) == MathF.Sign(goalZ) && MathF.Abs(z) > 0.5f,
            $"the walker passed the one standing at z = {passedAt}, its goal at z = {goalZ}");
        Assert.True(game.Do(() => Across(walker.transform.position, goal)) < 0.1f, "the walker never got to its goal");
        Assert.True(game.Do(() => Across(stander.transform.position, Vector3.Zero)) < 1e-4f, "the one standing was moved");
        game.AssertNoErrors();
    }

    /// <summary>
    /// One stands stopped in a corridor one agent wide (1.4 m), and one to three walk up behind it to a goal beyond:
    /// with no way past they wait behind it in a queue, each still and apart from the next, never on one spot, never
    /// turning back and forth, and the one standing is never moved.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.5f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.4f)]
    public void ThoseWithNoWayPastWaitBehindTheOneThatStandsStillAndApart(int walkers, float radius)
    {
        var game = new TestGame();
        var crowd = game.Do(() =>
        {
            Floor(30f);
            // walls either side of a corridor along x, 1.4 m wide
            Box("North", new Vector3(0, 1, 1.2f), new Vector3(20, 2, 1f));
            Box("South", new Vector3(0, 1, -1.2f), new Vector3(20, 2, 1f));
            NavMesh.Bake();
            var s = Agent(Vector3.Zero, radius);
            s.Stop();
            var list = new List<NavMeshAgent> { s };
            for (int i = 0; i < walkers; i++)
            {
                var w = Agent(new Vector3(-4 - 1.5f * i, 0, 0), radius);
                w.SetDestination(new Vector3(6, 0, 0));
                list.Add(w);
            }
            return list;
        });
        var stander = crowd[0];
        var watched = Run(game, crowd, 420, window: 120);
        for (int i = 1; i < crowd.Count; i++)
        {
            Assert.True(watched.TurnsBack[i] <= 3, $"walker {i} turned back {watched.TurnsBack[i]} times in two seconds");
            Assert.True(watched.MostStep[i] < 0.02f, $"walker {i}, waiting, stepped {watched.MostStep[i]:0.000} m in a frame");
        }
        game.Do(() =>
        {
            Assert.True(Across(stander.transform.position, Vector3.Zero) < 1e-4f, $"the one standing was moved to {stander.transform.position}");
            AssertApart(crowd);
            Assert.All(crowd, a => Assert.True(a.isOnNavMesh));
        });
        game.AssertNoErrors();
    }

    /// <summary>
    /// A runner comes up a block's side and round its corner, bound far beyond, where another stands: against the
    /// block's face (the mesh closes one side, the turn the other), or by the corner where its path turns. It passes
    /// or waits, but never swings between ways: at most a few turns back in its last two seconds, and then it has got
    /// as near as its reach or stands still, apart from the one standing, which is never moved.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 1.0f, 5f, 0.5f)]
    [InlineData(3.5f, 1.5f, 3f, 0.5f)]
    [InlineData(3.25f, 1.5f, 5f, 0.4f)]
    [InlineData(3.25f, 3.75f, 5f, 0.5f)]
    [InlineData(3.75f, 3.5f, 5f, 0.4f)]
    public void ARunnerRoundACornerWhereAnotherStandsNeverSwingsBetweenWays(float standX, float standZ, float speed, float radius)
    {
        const float reach = 14f;
        var game = new TestGame();
        var at = new Vector3(standX, 0, standZ);
        var (stander, runner) = game.Do(() =>
        {
            Floor(60f);
            // a block 4 m wide and 12 m long; the runner comes up its east face to the north-east corner and turns west
            Box("Block", new Vector3(0, 1, -4), new Vector3(4, 2, 12));
            NavMesh.Bake();
            var s = Agent(at, radius);
            s.Stop();
            var r = Agent(new Vector3(3.5f, 0, -8), radius, speed);
            r.stoppingDistance = reach;
            r.SetDestination(new Vector3(-20, 0, 8));
            return (s, r);
        });
        var watched = Run(game, [stander, runner], 600, window: 120);
        game.Do(() =>
        {
            Assert.True(watched.TurnsBack[1] <= 3, $"the runner turned back {watched.TurnsBack[1]} times in its last two seconds, at {runner.transform.position}");
            Assert.True(runner.remainingDistance <= reach + 0.1f || watched.MostStep[1] < 0.02f,
                $"the runner neither got within its reach ({runner.remainingDistance:0.00} m left) nor stands still (steps of {watched.MostStep[1]:0.000} m)");
            Assert.True(Across(stander.transform.position, at) < 1e-4f, $"the one standing was moved to {stander.transform.position}");
            AssertApart([stander, runner]);
        });
        game.AssertNoErrors();
    }

    /// <summary>
    /// Six come abreast at a door one of them wide (1.4 m) in a wall, bound 4 m past it, stopping there or 1.5 m short:
    /// they go through one at a time, and every one has passed within 30 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(0f, 0.4f)]
    public void SixAtADoorAllPassItOneAtATime(float stopping, float radius)
    {
        var game = new TestGame();
        var crowd = game.Do(() =>
        {
            Floor(30f);
            // a wall along x at z = 0, with the door between x = -0.7 and 0.7
            Box("West", new Vector3(-5.7f, 1, 0), new Vector3(10f, 2, 0.4f));
            Box("East", new Vector3(5.7f, 1, 0), new Vector3(10f, 2, 0.4f));
            NavMesh.Bake();
            return Enumerable.Range(0, 6).Select(i =>
            {
                var w = Agent(new Vector3(-3.75f + 1.5f * i, 0, -4), radius);
                w.stoppingDistance = stopping;
                w.SetDestination(new Vector3(0, 0, 4));
                return w;
            }).ToList();
        });
        var passed = new bool[crowd.Count];
        for (int frame = 0; frame < 30 * 60 && !passed.All(p => p); frame++)
        {
            game.Step();
            game.Do(() => { for (int i = 0; i < crowd.Count; i++) passed[i] |= crowd[i].transform.position.Z > 0.2f + radius; });
        }
        Assert.True(passed.All(p => p), $"in 30 s, {passed.Count(p => !p)} of 6 never passed the door: "
            + string.Join(", ", game.Do(() => crowd.Select(a => a.transform.position.ToString("0.00")))));
        game.AssertNoErrors();
    }

    /// <summary>
    /// A crowd chases one point past a wall's end and between two walls, each stopping once within its reach, as the
    /// enemies do: over the last two seconds of half a minute none turns back more than a few times, and each stands
    /// apart from the others.
    /// </summary>
    [Theory]
    [InlineData(30, 0.4f, 1.6f)]
    [InlineData(24, 0.5f, 2f)]
    [InlineData(30, 0.5f, 0.5f)]
    public void ACrowdChasingPastWallsSettlesWithoutSwinging(int count, float radius, float reach)
    {
        var game = new TestGame();
        var crowd = game.Do(() =>
        {
            Floor(60f);
            Box("East", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6));
            Box("North", new Vector3(-2, 1, 3), new Vector3(5, 2, 0.5f));
            Box("South", new Vector3(0, 1, -4), new Vector3(3, 2, 0.5f));
            NavMesh.Bake();
            // in rows north of the walls, at three speeds
            return Enumerable.Range(0, count).Select(i =>
            {
                var a = Agent(new Vector3(-6 + 2f * (i % 6), 0, 6 + 2f * (i / 6)), radius, speed: 2f + i % 3);
                a.stoppingDistance = reach;
                return a;
            }).ToList();
        });
        var watched = Run(game, crowd, 1800, window: 120, () =>
        {
            foreach (var a in crowd)
            {
                if (a.isStopped) continue;
                if (a.hasPath && a.remainingDistance <= reach) a.Stop();
                else a.SetDestination(Vector3.Zero);
            }
        });
        for (int i = 0; i < count; i++)
            Assert.True(watched.TurnsBack[i] <= 3, $"agent {i} turned back {watched.TurnsBack[i]} times in the last two seconds, at {crowd[i].transform.position}");
        game.Do(() => AssertApart(crowd, slack: 0.03f));
        game.AssertNoErrors();
    }

    /// <summary>
    /// What an agent remembers of its way round others (its side, its next look, its misses) goes when it stops,
    /// arrives or is sent elsewhere; a goal that only moves a little (a chased player) keeps it.
    /// </summary>
    [Theory]
    [InlineData("stops", true)]
    [InlineData("arrives", true)]
    [InlineData("is sent elsewhere", true)]
    [InlineData("is sent a hair off its goal", false)]
    public void WhatAnAgentRemembersOfItsWayRoundGoesWhenItStopsArrivesOrIsSentElsewhere(string what, bool forgets)
    {
        var game = new TestGame();
        // one whose goal is within its stopping distance arrives at its first step
        var goal = what == "arrives" ? new Vector3(1, 0, 0) : new Vector3(6, 0, 0);
        var agent = game.Do(() =>
        {
            Floor(30f);
            var a = Agent(Vector3.Zero);
            a.stoppingDistance = 2f;
            a.SetDestination(goal);
            return a;
        });
        game.Do(() =>
        {
            (agent.AvoidingSide, agent.NextLook, agent.Misses) = (1, 16, 3);
            switch (what)
            {
                case "stops": agent.Stop(); break;
                case "arrives": break;
                case "is sent elsewhere": agent.SetDestination(new Vector3(-6, 0, 4)); break;
                default: agent.SetDestination(goal + new Vector3(0, 0, 0.1f)); break;
            }
        });
        if (what == "arrives") game.Step();
        var kept = game.Do(() => (agent.AvoidingSide, agent.NextLook, agent.Misses));
        Assert.Equal(forgets ? (0, 0, 0) : (1, 16, 3), kept);
        game.AssertNoErrors();
    }
}
