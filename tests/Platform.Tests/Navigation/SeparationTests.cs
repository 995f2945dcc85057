using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>Agents standing within one another's radius step out of it, on the mesh, never through a wall or into a character.</summary>
public class SeparationTests
{
    private const float Radius = 0.5f;

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = World.Current.CreateObject("Enemy", at);
        go.AddComponent(new CapsuleCollider { center = new Vector3(0, 1, 0), radius = Radius });
        return go.AddComponent(new NavMeshAgent { radius = Radius, speed = 3f, acceleration = 20f });
    }

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static void AssertApart(IReadOnlyList<NavMeshAgent> agents, float within = 0.02f)
    {
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Across(agents[i].transform.position, agents[j].transform.position);
                Assert.True(d >= 2 * Radius - within, $"agents {i} and {j} are {d:0.000} m apart");
            }
    }

    /// <summary>Agents made on one spot, stepped a second: where each stands, and the world's next random draw.</summary>
    private static (List<Vector3> at, int nextDraw) PartFromOneSpot(int count)
    {
        var game = new TestGame(seed: 7);
        var agents = game.Do(() =>
        {
            Floor(30f);
            return Enumerable.Range(0, count).Select(_ => Agent(new Vector3(2, 0, 3))).ToList();
        });
        game.Step(60);
        AssertApart(agents);
        Assert.All(agents, a => Assert.True(a.isOnNavMesh));
        game.AssertNoErrors();
        return (agents.Select(a => a.transform.position).ToList(), game.World.Random.Range(0, 1_000_000));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void AgentsOnOneSpotPartTheSameWaysEveryTimeWithoutARandomDraw(int count)
    {
        var first = PartFromOneSpot(count);
        var again = PartFromOneSpot(count);
        Assert.Equal(first.at, again.at);
        // the world's random source was not drawn from: its next draw is a fresh source's first
        Assert.Equal(new RandomSource(7).Range(0, 1_000_000), first.nextDraw);
    }

    /// <summary>
    /// One agent stands still (stopped, or with nowhere to go) and another stands in it: both step out. One walks
    /// through where another stands, from afar or from inside it: the walker goes round it and on to its goal, and
    /// the one standing stays put.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, -4f)]
    [InlineData(false, true, -4f)]
    [InlineData(true, true, -0.7f)]
    [InlineData(false, true, -0.7f)]
    public void AnAgentStandingOrWalkingInAnotherStepsOutOfIt(bool stopped, bool walksThrough, float walkerFrom)
    {
        var game = new TestGame();
        var goal = new Vector3(4, 0, 0.1f);
        var (still, other) = game.Do(() =>
        {
            Floor(30f);
            return (Agent(Vector3.Zero), Agent(walksThrough ? new Vector3(walkerFrom, 0, 0.1f) : new Vector3(0.3f, 0, 0.1f)));
        });
        // a walker starting inside the one standing walks from its first frame
        if (!walksThrough) game.Step();
        game.Do(() =>
        {
            if (stopped) still.Stop();
            if (walksThrough) other.SetDestination(goal);
        });
        for (int frame = 0; frame < 240; frame++)
        {
            game.Step();
            // from their first frame together on, neither stands in the other
            if (frame > 0 && (!walksThrough || Across(other.transform.position, goal) < 7.5f)) AssertApart([still, other], within: 0.06f);
        }
        if (walksThrough)
        {
            Assert.True(Across(other.transform.position, goal) < 0.1f, $"the walker was held at {other.transform.position}");
            Assert.True(Across(still.transform.position, Vector3.Zero) < 1e-4f, $"the one standing was moved to {still.transform.position}");
        }
        else Assert.True(Across(still.transform.position, Vector3.Zero) > 0.1f, "the one standing still was never moved");
        Assert.True(still.isOnNavMesh && other.isOnNavMesh);
        game.AssertNoErrors();
    }

    /// <summary>
    /// While the game is paused (a time scale below the engine's 0.01, as the objective menu's 0.0001) agents made on
    /// one spot and bound elsewhere stay on it: none parts from the others, and each walks only at the scaled clock
    /// (two seconds of frames are a fifth of a millisecond of its walk). They part and walk once it runs again.
    /// </summary>
    [Fact]
    public void APausedWorldsAgentsStandWhereTheyAreUntilItRunsAgain()
    {
        var game = new TestGame();
        var goal = new Vector3(8, 0, 3);
        var crowd = game.Do(() =>
        {
            Floor(30f);
            return Enumerable.Range(0, 6).Select(_ => Agent(new Vector3(2, 0, 3))).ToList();
        });
        game.Do(() => crowd.ForEach(a => a.SetDestination(goal)));
        game.Time.TimeScale = 0.0001f;
        game.Step(120);
        foreach (var a in crowd)
        {
            var at = game.Do(() => a.transform.position);
            Assert.True(Vector3.Distance(at, new Vector3(2, 0, 3)) < 1e-3f, $"an agent moved to {at} while paused");
        }
        game.Time.TimeScale = 1f;
        game.Step(60);
        AssertApart(crowd);
        Assert.All(crowd, a => Assert.True(Across(a.transform.position, new Vector3(2, 0, 3)) > 1f, $"an agent stayed at {a.transform.position} once the game ran"));
        game.AssertNoErrors();
    }

    [Fact]
    public void AnAgentAgainstAWallIsNotPushedThroughItOrOffTheMesh()
    {
        var game = new TestGame();
        // a thin wall across the yard; the mesh ends a radius short of its south face (z = -0.1)
        var (atWall, pusher) = game.Do(() =>
        {
            Floor(30f);
            Box("Wall", new Vector3(0, 1, 0), new Vector3(20, 2, 0.2f));
            NavMesh.Bake();
            Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -0.1f), out var edge, 2f));
            // inside the last cell of the mesh before the wall
            var wallSide = Agent(edge.position - new Vector3(0, 0, 0.05f));
            // a second agent stands in it from the south: the push sends the first at the wall
            return (wallSide, Agent(edge.position + new Vector3(0.02f, 0, -0.5f)));
        });
        float edgeZ = atWall.transform.position.Z;
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            Assert.True(atWall.transform.position.Z <= edgeZ + 1e-4f, $"pushed into the wall, to {atWall.transform.position}");
            Assert.True(atWall.isOnNavMesh, $"pushed off the mesh, to {atWall.transform.position}");
        }
        // the one free to move stepped the whole way out
        AssertApart([atWall, pusher]);
        game.AssertNoErrors();
    }

    [Fact]
    public void AnAgentIsNeverPushedIntoACharacter()
    {
        var game = new TestGame();
        var (front, behind, character) = game.Do(() =>
        {
            Floor(30f);
            // a player stands just clear of the front agent; the one behind pushes the front one toward it
            var player = World.Current.CreateObject("Player", new Vector3(0, 0, 1.05f));
            player.AddComponent(new CharacterController { radius = 0.5f, height = 2f, center = new Vector3(0, 1, 0) });
            return (Agent(Vector3.Zero), Agent(new Vector3(0, 0, -0.4f)), player.transform);
        });
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            float d = Across(front.transform.position, character.position);
            Assert.True(d >= 1f - 1e-4f, $"the agent was pushed {d:0.000} m from the character's axis, inside it");
        }
        AssertApart([front, behind]);
        game.AssertNoErrors();
    }
}
