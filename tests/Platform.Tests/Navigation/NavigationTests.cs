/*
 * Runs the navigation system inside a small game: each test builds its ground and obstacles from
 * boxes, asks for paths, samples or walking agents, and checks the outcome against distances
 * worked out from the sizes of those boxes. The mesh belongs to the world and is baked either by
 * an explicit Bake or by the first query that needs it, so the boxes have to stand before that
 * query. Scene building and agent commands go through game.Do, and game.Step then moves the agents
 * along. Arena and Agent supply the map and the walker that many of the tests share.
 */
using System.Numerics;
using Platform.Tests.Physics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>
/// The expected numbers rest on two conventions: Floor(s) covers -s/2 to s/2 in x and z with its
/// top at y = 0, and Box takes a centre and a full size. A box centred at y = 3 and 0.5 high thus
/// has its top at 3.25.
/// </summary>
public class NavigationTests
{
    /// <summary>A 30 × 30 floor (top at y = 0) with a wall across the middle, open at both ends.</summary>
    private static void Arena(bool closedWall = false)
    {
        Floor(30f);
        // At 16 long the wall spans x -8 to 8 and leaves 7 m open at either end of the floor. At
        // 30 it reaches both edges, so the two halves are joined nowhere.
        Box("Wall", new Vector3(0, 1, 0), new Vector3(closedWall ? 30 : 16, 2, 1));
    }

    /// <summary>
    /// Creates a walker whose position is its feet: the capsule's centre is raised by 1 to stand
    /// over that point. With the default stopping distance of 0 it walks right up to its goal.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float stopping = 0f)
    {
        var go = World.Current.CreateObject("Enemy", at);
        go.AddComponent(new CapsuleCollider { center = new Vector3(0, 1, 0) });  // its own collider is no obstacle
        return go.AddComponent(new NavMeshAgent { speed = 4f, acceleration = 20f, angularSpeed = 360f, stoppingDistance = stopping });
    }

    [Theory]
    [InlineData(-8f, 3f)]     // the goal lies toward the wall's far end: a search drawn to it goes round there
    [InlineData(8f, -3f)]
    [InlineData(-8f, -9f)]
    public void AWallIsWalkedRoundAtItsNearerEnd(float startX, float goalX)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // A building 20 m long: start and goal on either side of it, both nearer its end at startX's side.
            Floor(40f);
            // Spans x -10 to 10 and z -1.5 to 1.5, while the floor runs to 20, so both ends are
            // open and only the length of the way decides between them.
            Box("Building", new Vector3(0, 2, 0), new Vector3(20, 4, 3));
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            var path = new NavMeshPath();
            Vector3 a = new(startX, 0, -3), b = new(goalX, 0, 3);
            Assert.True(nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // Round the nearer end: from the start to the end's corners, then on to the goal.
            float end = MathF.Sign(startX) * 10.5f;
            // An upper bound made of straight legs: along to the end's line at 10.5, 6 m across
            // from z -3 to 3, and back. For -8 to 3 that is 2.5 + 6 + 13.5 = 22, against 18.5 + 6
            // + 7.5 = 32 round the far end, so the half metre of slack below cannot let the wrong
            // way pass.
            float nearer = MathF.Abs(end - startX) + 6f + MathF.Abs(end - goalX);
            Assert.True(path.Length < nearer + 0.5f, $"{path.Length} m: {string.Join(" ", path.corners)}");
            // Corners on the far side of x = 0 are allowed, since the goal itself may lie there (x
            // = 3 for a start at -8), but not one near or past the building's other end at 10.
            Assert.All(path.corners, c => Assert.True(MathF.Sign(c.X) != -MathF.Sign(startX) || MathF.Abs(c.X) < 9.5f, $"{c} beyond the far end"));
        });
    }

    [Fact]
    public void AnAgentWalksAroundAnObstacleAndStopsWithinItsStoppingDistance()
    {
        var game = new TestGame();
        var agent = game.Do(() => { Arena(); return Agent(new Vector3(0, 0, -5), stopping: 0.5f); });
        game.Step();
        var goal = new Vector3(0, 0, 5);
        game.Do(() =>
        {
            Assert.True(agent.isOnNavMesh);
            Assert.True(agent.SetDestination(goal));
            Assert.False(agent.pathPending);
            // The straight line is 10 m. Round the wall's end at x = 8 it is about 9.2 + 1 + 9.2 =
            // 19.4 m, so more than 16 shows that the detour is counted, without a step in between.
            Assert.True(agent.remainingDistance > 16f, $"remaining {agent.remainingDistance}");   // around the wall, known at once
            Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
            Assert.True(agent.path.corners.Any(c => MathF.Abs(c.X) > 8f), string.Join(" ", agent.path.corners));
            Assert.NotEqual(agent.transform.position, agent.steeringTarget);
        });
        var track = new List<Vector3>();
        // The limit of 900 steps makes an agent that never arrives fail the checks below instead
        // of looping forever.
        for (int i = 0; i < 60 * 15 && agent.remainingDistance > agent.stoppingDistance; i++) { game.Step(); track.Add(agent.transform.position); }
        // The loop ends as soon as the agent is within its stopping distance, when it may still be
        // moving; these steps let it come to rest before position and velocity are read.
        game.Step(30);
        var end = agent.transform.position;
        // It should rest about 0.5 m short of the goal. The lower limit leaves room for slowing
        // down after crossing that distance, but fails an agent that walks on to the goal.
        Assert.InRange(Vector3.Distance(end, goal), 0.3f, 0.55f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // The forbidden box is the wall's half extents, 8 and 0.5, each widened by 0.4, so the
        // agent's centre has to keep clear of the faces and not merely stay outside them.
        Assert.DoesNotContain(track, p => MathF.Abs(p.X) < 8.4f && MathF.Abs(p.Z) < 0.9f);   // never through the wall
        // The direction is taken over the last four recorded steps, as a single one may be too
        // short to give a steady heading. A dot product above 0.9 means within about 26 degrees.
        var lastStep = MathX.SafeNormalize(track[^1] - track[^5]);
        Assert.True(Vector3.Dot(agent.transform.forward, lastStep) > 0.9f);                  // faces where it walked
        game.AssertNoErrors();
    }

    [Fact]
    public void TheSameDestinationKeepsItsPathUntilAnEndTheMeshOrThePathChanges()
    {
        var game = new TestGame();
        var agent = game.Do(() => { Floor(30f); return Agent(new Vector3(0, 0, -5)); });
        game.Step();
        var goal = new Vector3(0, 0, 5);
        game.Do(() =>
        {
            var nav = NavigationWorld.Of(World.Current);
            // Plans from where the agent stands at the moment of the call, into a new path object,
            // so nothing held by an earlier path can colour the expected corners.
            Vector3[] Fresh(Vector3 to)
            {
                var p = new NavMeshPath();
                nav.CalculatePath(agent.transform.position, to, NavMeshAreas.AllAreas, p);
                return p.corners;
            }

            Assert.True(agent.SetDestination(goal));
            Assert.Equal(2, agent.path.corners.Length);                  // open floor: straight there
            Assert.True(agent.SetDestination(goal));                     // again from the same spot
            Assert.Equal(Fresh(goal), agent.path.corners);
            // Corner 0 is the spot the agent stands on, so the first point to steer for is corner
            // 1.
            Assert.Equal(agent.path.corners[1], agent.steeringTarget);

            var moved = new Vector3(3, 0, 5);                            // the target moved
            Assert.True(agent.SetDestination(moved));
            Assert.Equal(Fresh(moved), agent.path.corners);

            // A wall baked into the mesh across the way: the same destination is walked round it.
            Box("Wall", new Vector3(0, 1, 0), new Vector3(16, 2, 1));
            // The new box affects planning once it is baked in. The destination set next is the
            // one the agent already has, so only the changed mesh can tell it that its straight
            // path is out of date.
            nav.Bake();
            Assert.True(agent.SetDestination(moved));
            Assert.Contains(agent.path.corners, c => MathF.Abs(c.X) > 8f);
            Assert.Equal(Fresh(moved), agent.path.corners);

            // The agent's path computed elsewhere or dropped: planned again.
            nav.CalculatePath(agent.transform.position, new Vector3(-5, 0, -8), NavMeshAreas.AllAreas, agent.path);
            // The call above wrote a way to (-5, 0, -8) into the path while the last destination
            // set is still this one. Comparing destinations alone would keep the wrong corners.
            Assert.True(agent.SetDestination(moved));
            Assert.Equal(Fresh(moved), agent.path.corners);
            agent.ResetPath();
            Assert.True(agent.SetDestination(moved));
            Assert.Equal(Fresh(moved), agent.path.corners);

            // Put elsewhere: the path starts where the agent stands now.
            agent.transform.position = new Vector3(-12, 0, -5);
            Assert.True(agent.SetDestination(moved));
            Assert.Equal(Fresh(moved), agent.path.corners);
            // The agent had stood at x = 0 until now, so a first corner left of -11 cannot come
            // from an earlier path.
            Assert.True(agent.path.corners[0].X < -11f);
        });
        game.AssertNoErrors();
    }

    /// <summary>
    /// The floor's edge is at 15: x = 20 is 5 m out and misses with a reach of 1, while x = 16 is 1
    /// m out and is found with a reach of 2. From inside the wall its top is 1 m away and the floor
    /// beside it about 1.12, both beyond 0.9. On a miss expectY is not read.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 3f, 1f, true, 0f)]       // just above the floor: straight down
    [InlineData(20f, 0f, 0f, 1f, false, 0f)]       // beyond the floor's edge by more than the distance
    [InlineData(16f, 0f, 0f, 2f, true, 0f)]        // beyond the edge, but within reach
    [InlineData(0f, -1000f, 0f, 1f, false, 0f)]    // far below
    [InlineData(0f, 1f, 0f, 0.9f, false, 0f)]      // inside the wall: its top and the floor beside it are farther
    public void SamplingFindsTheNearestMeshPointOrMissesHarmlessly(float x, float y, float z, float maxDistance, bool found, float expectY)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Arena();
            bool ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas);
            Assert.Equal(found, ok);
            Assert.Equal(found, hit.hit);
            if (found)
            {
                Assert.Equal(expectY, hit.position.Y, 3);
                Assert.True(hit.distance <= maxDistance);
            }
            else Assert.False(MathX.IsFinite(hit.position));
            // A NaN point has no distance to anything, so it has to come back as an ordinary miss
            // and not as an exception.
            Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN), out _, 1f));
        });
    }

    [Fact]
    public void AnAgentOffTheMeshOrInactiveReportsItAndWorksAgainOnceMovedOnto()
    {
        var game = new TestGame();
        var agent = game.Do(() => { Arena(); return Agent(new Vector3(0, -1000, 0)); });
        game.Step();
        game.Do(() =>
        {
            Assert.False(agent.isOnNavMesh);
            Assert.False(agent.SetDestination(new Vector3(5, 0, -5)));
            // With no path the distance reads 0, the same as on arrival, so a caller has to look
            // at the result of SetDestination or at isOnNavMesh to tell the two apart.
            Assert.Equal(0f, agent.remainingDistance);
        });
        game.Step(10);
        // Compared exactly: an agent off the mesh is neither moved nor pulled to the nearest
        // surface.
        Assert.Equal(new Vector3(0, -1000, 0), agent.transform.position);
        game.Do(() => agent.transform.position = new Vector3(-5, 0, -5));      // placed on a spawn point
        game.Do(() =>
        {
            Assert.True(agent.isOnNavMesh);
            Assert.True(agent.SetDestination(new Vector3(5, 0, -5)));
            // From x -5 to 5 along z = -5 the way is clear of the wall, so the distance is the
            // straight 10 m.
            Assert.Equal(10f, agent.remainingDistance, 1);
        });
        game.Step(30);
        Assert.True(agent.transform.position.X > -4f);
        game.Do(() => agent.gameObject.SetActive(false));
        // The position has not changed and still lies over the mesh; being inactive is enough to
        // make this false.
        Assert.False(agent.isOnNavMesh);
        var frozen = agent.transform.position;
        game.Step(10);
        Assert.Equal(frozen, agent.transform.position);
        game.Do(() => agent.gameObject.SetActive(true));
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void UnreachableDestinationsGiveAPartialOrEmptyPathAndNeverACrash()
    {
        var game = new TestGame();
        var agent = game.Do(() => { Arena(closedWall: true); return Agent(new Vector3(0, 0, -5)); });
        game.Step();
        game.Do(() =>
        {
            // True here means that a path was set, not that it reaches the goal. The partial
            // status below is what shows that it ends early.
            Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));        // behind a wall that closes the map
            Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        });
        game.Step(60 * 4);
        // The wall's near face is at z = -0.5, so the agent has walked from -5 to within a metre
        // of it, as near to the goal as this half allows.
        Assert.True(agent.transform.position.Z > -1.5f && agent.transform.position.Z < -0.5f, $"at {agent.transform.position}");
        Assert.Equal(Vector3.Zero, agent.velocity);
        var here = agent.transform.position;
        game.Do(() =>
        {
            Assert.False(agent.SetDestination(new Vector3(500, 0, 500)));   // nowhere near the mesh
            Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
            // SamplePosition leaves a position that is not finite when it misses, so a caller that
            // passes it on unchecked gets a refusal here.
            Assert.False(agent.SetDestination(new Vector3(float.PositiveInfinity)));  // a failed sample's position
            Assert.False(agent.SetDestination(new Vector3(float.NaN)));
        });
        game.Step(30);
        // The refused destinations must not set the agent walking again, neither to a new place
        // nor along its earlier partial path.
        Assert.Equal(here, agent.transform.position);
        game.AssertNoErrors();
    }

    [Fact]
    public void StopResumeAndWarpAndRandomPointsStayReachable()
    {
        var game = new TestGame();
        var agent = game.Do(() =>
        {
            Arena(closedWall: true);
            // Its top is at 5.5 and it begins at z = 55, 40 m beyond the floor's edge, with
            // nothing to join them.
            Box("Island", new Vector3(0, 5, 60), new Vector3(10, 1, 10));   // walkable, but not reachable
            return Agent(new Vector3(-5, 0, -5));
        });
        game.Step();
        game.Do(() => agent.SetDestination(new Vector3(5, 0, -5)));
        game.Step(10);
        game.Do(() => agent.Stop());
        var stopped = agent.transform.position;
        game.Step(10);
        // The position was read straight after Stop with no step between, so equality means that
        // the agent halts at once and does not coast.
        Assert.Equal(stopped, agent.transform.position);
        // Stop keeps the path, which is why Resume below needs no new destination.
        Assert.True(agent.remainingDistance > 1f);
        game.Do(() => agent.Resume());
        game.Step(10);
        Assert.True(agent.transform.position.X > stopped.X);
        game.Do(() =>
        {
            Assert.True(agent.Warp(new Vector3(-10, 0, -10)));
            Assert.False(agent.hasPath);
            Assert.Equal(new Vector3(-10, 0, -10), agent.transform.position);
            // The points are random, so one draw would prove little. A radius of 20 round z = -5
            // reaches over the wall to the far half, where a point chosen by distance alone could
            // land; the height limit also rules out the wall's top at 2.
            for (int i = 0; i < 50; i++)
            {
                Assert.True(NavMesh.RandomReachablePoint(new Vector3(-5, 0, -5), 20f, out var p));
                Assert.True(p.Z < 0f && p.Y < 0.1f, $"unreachable point {p}");
            }
            Assert.True(NavMesh.SamplePosition(new Vector3(0, 6, 60), out var island, 1f));   // it is on the mesh all the same
            Assert.Equal(5.5f, island.position.Y, 3);
        });
    }

    [Fact]
    public void ABridgeIsWalkableAboveAndTheGroundBelowItToo()
    {
        var game = new TestGame();
        var (under, over) = game.Do(() =>
        {
            Floor(30f);
            Box("Bridge", new Vector3(0, 3, 0), new Vector3(4, 0.5f, 20));            // top at 3.25, under it 2.75 of room
            Box("RampUp", new Vector3(0, 1.5f, 13.2f), new Vector3(4, 0.4f, 7), MathX.Euler(25, 0, 0));
            // The two agents share x and z, and so do their destinations. Height alone decides
            // which surface each one stands on and plans over.
            return (Agent(new Vector3(0, 0, -5)), Agent(new Vector3(0, 3.25f, -5)));
        });
        game.Step();
        game.Do(() =>
        {
            Assert.True(under.isOnNavMesh);
            Assert.True(over.isOnNavMesh);
            Assert.True(under.SetDestination(new Vector3(0, 0, 5)));
            Assert.True(over.SetDestination(new Vector3(0, 3.25f, 5)));
        });
        game.Step(60 * 5);
        // Heights are checked after the walk, as a path that changed level on the way would leave
        // an agent on the wrong surface at the same x and z.
        Assert.Equal(0f, under.transform.position.Y, 2);         // walked below the bridge
        Assert.Equal(3.25f, over.transform.position.Y, 2);       // and over it
        Assert.Equal(5f, under.transform.position.Z, 1);
        Assert.Equal(5f, over.transform.position.Z, 1);
    }

    [Fact]
    public void ACharacterStandingInTheMapWhenItIsBakedLeavesNoHoleInTheMesh()
    {
        var game = new TestGame();
        var feet = new Vector3(5, 0, -5);
        var end = game.Do(() =>
        {
            Arena();
            // a player: the controller on its root, solid colliders on its body parts
            var body = World.Current.CreateObject("Player", feet);
            body.AddComponent(new CharacterController { center = new Vector3(0, 1, 0) });
            // The torso has a collider but no controller of its own; what marks it as part of a
            // character is on its parent. Its box hangs from 0.8 to 1.6 above the feet, so taken
            // as an obstacle it would cut off the room to stand there.
            var torso = World.Current.CreateObject("Torso", feet + new Vector3(0, 1.2f, 0));
            torso.transform.SetParent(body.transform, true);
            torso.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.8f, 0.4f) });
            var a = Agent(new Vector3(-5, 0, -5));
            Assert.True(a.SetDestination(feet));  // bakes now, with the player standing there
            // A goal in a hole would be moved to the nearest mesh beside it, so the last corner
            // shows whether the ground under the player was kept.
            return a.path.corners[^1];
        });
        Assert.True(Vector3.Distance(end, feet) < 0.05f, $"the path ends at {end}, short of the player at {feet}");
        game.Do(() => Assert.True(NavMesh.SamplePosition(feet, out var hit, 0.05f) && hit.position.Y < 0.01f, "no mesh under the player"));
    }

    [Fact]
    public void AfterASceneLoadTheMeshIsTheNewMapsEvenInCreationHooks()
    {
        var seen = new List<bool>();
        var game = new TestGame()
            .Scene("Small", w => Floor(10f))
            .Scene("Large", w =>
            {
                // The floor is made before the probe so that it already exists whenever the
                // probe's hook runs during the load.
                Floor(60f);
                w.CreateObject("Probe").AddComponent(new SampleOnCreate { Seen = seen });
            });
        game.Load("Small");
        // The small floor ends at 5 and the large one at 30, so (25, 25) lies on the second alone.
        // Asking here also gets the small map's mesh built, which gives the next load an old mesh
        // to replace.
        game.Do(() => Assert.False(NavMesh.SamplePosition(new Vector3(25, 0, 25), out _, 1f)));
        game.Load("Large");
        // One entry, and true: the hook ran once and already saw the large map.
        Assert.Equal(new[] { true }, seen);
        game.Do(() => Assert.True(NavMesh.SamplePosition(new Vector3(25, 0, 25), out _, 1f)));
    }

    private sealed class SampleOnCreate : Behaviour
    {
        /// <summary>
        /// The test puts its own list here before the component is added, so what the hook records
        /// can be read after the load.
        /// </summary>
        public List<bool> Seen = new();
        protected override void OnCreated() => Seen.Add(NavMesh.SamplePosition(new Vector3(25, 0, 25), out _, 1f));
    }
}
