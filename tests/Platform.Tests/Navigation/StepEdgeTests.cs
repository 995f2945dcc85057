using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>Chasing agents over the edges of low steps: each plans again every frame from where it stands, as an enemy does.</summary>
public class StepEdgeTests
{
    /// <summary>A floor with a flight of five steps (the first 0.2 high, spanning x 0..4), a ramp beside it and a low crate.</summary>
    private static List<Collider> Yard()
    {
        Floor(30f);
        var solids = new List<Collider>();
        for (int i = 0; i < 5; i++)
            solids.Add(Box("Step" + (i + 1), new Vector3(2, 0.1f + i * 0.2f, -10 + i * 0.5f), new Vector3(4, 0.2f + i * 0.4f, 0.5f)));
        solids.Add(Box("Ramp", new Vector3(-4, 1, -8), new Vector3(4, 0.2f, 8), MathX.Euler(-20, 0, 0)));
        solids.Add(Box("Crate", new Vector3(-6, 0.15f, 5), new Vector3(2, 0.3f, 2)));
        return solids;
    }

    [Theory]
    [InlineData(3.9f, 0.2f, -9.875f, -5f, 0f, 0f)]       // off the first step's west edge, toward a goal north-west
    [InlineData(2f, 0.2f, -9.875f, -10f, 0f, -11f)]      // off its west edge, slanting south-west
    [InlineData(-3f, 0f, -10.1f, 3.5f, 0.2f, -9.9f)]     // from the ground up onto it
    [InlineData(-4f, 0.2f, -10.5f, -10f, 0f, -10.5f)]    // off the ramp's side where it is low
    [InlineData(-9f, 0f, -10.3f, -4f, 0.26f, -10.3f)]    // onto it from the side
    [InlineData(-6f, 0.3f, 5f, -9f, 0f, 3f)]            // off the crate
    [InlineData(-9f, 0f, 6.6f, -5.5f, 0.3f, 4.5f)]      // up onto the crate across its corner
    public void AChasingAgentCrossesALowEdgeAndReachesItsGoal(float x, float y, float z, float gx, float gy, float gz)
    {
        var game = new TestGame();
        List<Collider> solids = [];
        var agent = game.Do(() =>
        {
            solids = Yard();
            var go = World.Current.CreateObject("Walker", new Vector3(x, y, z));
            go.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
            return go.AddComponent(new NavMeshAgent { radius = 0.4f, height = 1.8f, speed = 1.8f, acceleration = 12f, angularSpeed = 360f });
        });
        var goal = new Vector3(gx, gy, gz);
        float start = Vector3.Distance(new Vector3(x, y, z), goal);
        var track = new List<Vector3>();
        for (int i = 0; i < 60 * (int)(start / 1.8f + 5) && Vector3.Distance(agent.transform.position, goal) > 0.1f; i++)
        {
            game.Do(() => Assert.True(agent.SetDestination(goal)));
            game.Step();
            track.Add(agent.transform.position);
        }
        // On the ground or on top of the step, the ramp or the crate: never in them (the floor under them is no floor).
        game.Do(() => Assert.DoesNotContain(track, p => solids.Any(s => s.ClosestPoint(p + new Vector3(0, 0.06f, 0)) == p + new Vector3(0, 0.06f, 0))));
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= 0.1f,
            $"at {agent.transform.position}, {Vector3.Distance(agent.transform.position, goal)} m short; last steps {string.Join(" ", track.TakeLast(3))}");
        game.AssertNoErrors();
    }

    [Fact]
    public void AFlightWhoseStepsRiseJustTheClimbLeadsToItsTop()
    {
        // each step rises the climb exactly: the surfaces' heights, summed in floats, must not come out a hair over it
        var game = new TestGame();
        var path = new NavMeshPath();
        bool found = game.Do(() =>
        {
            Yard();
            return NavMesh.CalculatePath(new Vector3(2, 0, -14), new Vector3(2, 1.8f, -8), NavMesh.AllAreas, path);
        });
        Assert.True(found);
        Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{path.status}: {string.Join(" ", path.corners)}");
        Assert.InRange(path.corners[^1].Y, 1.75f, 1.85f);
    }
}
