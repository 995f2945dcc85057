using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>Walking agents steer round those in their way: head on they pass each other, and with no way past they wait.</summary>
public class AvoidanceTests
{
    private static NavMeshAgent Agent(Vector3 at) =>
        World.Current.CreateObject("Walker", at).AddComponent(new NavMeshAgent { radius = 0.5f, speed = 2f, acceleration = 12f, angularSpeed = 360f });

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Two walk at each other along one line, or a hair off it: each keeps to its right, and both get where they go.</summary>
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
        game.Step(360);
        var (at, bt) = game.Do(() => (a.transform.position, b.transform.position));
        Assert.True(Across(at, new Vector3(5, 0, 0)) < 0.1f && Across(bt, new Vector3(-5, 0, off)) < 0.1f, $"the two were held at {at} and {bt}");
        game.AssertNoErrors();
    }

    /// <summary>
    /// One stands stopped in a corridor one agent wide, and another walks up behind it to a goal beyond: with no way
    /// past it waits behind, standing still, and the one standing is never moved.
    /// </summary>
    [Fact]
    public void OneWithNoWayPastWaitsBehindTheOneThatStands()
    {
        var game = new TestGame();
        var (stander, walker) = game.Do(() =>
        {
            Floor(30f);
            // walls either side of a corridor along x, 1.4 m wide
            Box("North", new Vector3(0, 1, 1.2f), new Vector3(20, 2, 1f));
            Box("South", new Vector3(0, 1, -1.2f), new Vector3(20, 2, 1f));
            NavMesh.Bake();
            var s = Agent(new Vector3(0, 0, 0));
            s.Stop();
            var w = Agent(new Vector3(-6, 0, 0));
            w.SetDestination(new Vector3(6, 0, 0));
            return (s, w);
        });
        game.Step(240);
        var last = game.Do(() => walker.transform.position);
        for (int frame = 0; frame < 60; frame++)
        {
            game.Step();
            var (now, still) = game.Do(() => (walker.transform.position, stander.transform.position));
            Assert.True(Across(still, Vector3.Zero) < 1e-4f, $"the one standing was moved to {still}");
            Assert.True(Across(now, last) < 0.02f, $"the one waiting stepped {Across(now, last):0.000} m, to {now}");
            Assert.True(Across(now, still) >= 1f - 0.06f, $"the one waiting stands {Across(now, still):0.00} m from the other");
            last = now;
        }
        Assert.True(game.Do(() => walker.isOnNavMesh));
        game.AssertNoErrors();
    }
}
