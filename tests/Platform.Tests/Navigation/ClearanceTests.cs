using System.Numerics;
using Platform.Tests.Physics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Navigation;

/// <summary>Paths checked against the obstacles themselves: clearance kept, passages that fit open, unreachable goals cheap.</summary>
public class ClearanceTests
{
    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    [Fact]
    public void StraightenedPathsKeepTheAgentsRadiusFromEveryBox()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rng = new Random(31);
            Floor(40f);
            var boxes = new List<BruteForce.Solid>();
            for (int i = 0; i < 45; i++)
            {
                var c = new Vector3(Rand(rng, -17, 17), 1, Rand(rng, -17, 17));
                var size = new Vector3(Rand(rng, 0.5f, 4f), 2, Rand(rng, 0.5f, 4f));
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(rng, 0, MathF.Tau));
                Box("Crate", c, size, rot);
                boxes.Add(BruteForce.Solid.Box(c, rot, size / 2));
            }
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            // Straightened lines keep the radius whole; a step between neighbouring cell centres may round a
            // corner up to 3 cm closer than the centres are.
            float r = nav.Settings.agentRadius, slack = 0.035f;
            var path = new NavMeshPath();
            var failures = new List<string>();
            int paths = 0;
            for (int i = 0; i < 300; i++)
            {
                var a = new Vector3(Rand(rng, -19, 19), 0, Rand(rng, -19, 19));
                var b = new Vector3(Rand(rng, -19, 19), 0, Rand(rng, -19, 19));
                if (!nav.CalculatePath(a, b, NavMeshAreas.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
                paths++;
                var corners = path.corners;
                // The ends are wherever the caller stood: judge the path between them.
                for (int k = 1; k + 2 < corners.Length; k++)
                {
                    var p = BruteForce.V.Of(corners[k] + Vector3.UnitY);
                    var q = BruteForce.V.Of(corners[k + 1] + Vector3.UnitY);
                    foreach (var box in boxes)
                    {
                        double gap = BruteForce.SegmentDistance(box, p, q);
                        if (gap < r - slack) failures.Add($"path {i}: {corners[k]} to {corners[k + 1]} passes {gap:F3} from a box");
                    }
                }
            }
            Assert.True(paths > 150, $"{paths} paths");
            Assert.True(failures.Count == 0, $"{failures.Count} segments too close:\n" + string.Join("\n", failures.Take(10)));
        });
    }

    [Fact]
    public void AStraightRunEndingOffItsCellsCentreKeepsTheRadiusToo()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // A box beside one row of cells (centres at z = 0.125), just far enough for the row to stay open.
            Floor(40f);
            float r = 0.5f, face = 0.125f - (r + 0.02f);
            Box("Crate", new Vector3(0, 1, face - 1f), new Vector3(10, 2, 2));
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            // Both ends lie in the row's cells, on the box's side of their centres: the line between them
            // would pass 0.4 m from the box.
            var path = new NavMeshPath();
            Assert.True(nav.CalculatePath(new Vector3(-15, 0, 0.005f), new Vector3(15, 0, 0.005f), NavMeshAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var box = BruteForce.Solid.Box(new Vector3(0, 1, face - 1f), Quaternion.Identity, new Vector3(5, 1, 1));
            var corners = path.corners;
            for (int k = 0; k + 1 < corners.Length; k++)
            {
                double gap = BruteForce.SegmentDistance(box, BruteForce.V.Of(corners[k] + Vector3.UnitY), BruteForce.V.Of(corners[k + 1] + Vector3.UnitY));
                Assert.True(gap >= r - 0.005, $"{corners[k]} to {corners[k + 1]} passes {gap:F3} from the box");
            }
            Assert.False(nav.Raycast(new Vector3(-15, 0, 0.005f), new Vector3(15, 0, 0.005f)));
        });
    }

    [Fact]
    public void AnAgentPlanningAgainEveryFrameBesideABoxKeepsGoing()
    {
        // Standing along the box's side where the way round it is plain, at and just beyond the closest the mesh
        // lets them: each alone in its yard, as agents standing this close together would step out of one another.
        var goal = new Vector3(-6, 0, -8);
        var walked = Enumerable.Range(0, 9).Select(i =>
        {
            var game = new TestGame();
            var agent = game.Do(() =>
            {
                Floor(40f);
                Box("Crate", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
                NavigationWorld.Of(World.Current).Bake();
                var go = World.Current.CreateObject("Walker" + i, new Vector3(-3f + i * 0.25f, 0, 2.9f + (i % 4) * 0.061f));
                return go.AddComponent(new NavMeshAgent { speed = 2f, acceleration = 12f, angularSpeed = 360f });
            });
            float start = game.Do(() => { agent.SetDestination(goal); return agent.remainingDistance; });
            for (int f = 0; f < 120; f++)
            {
                game.Do(() => agent.SetDestination(goal));
                game.Step();
            }
            return game.Do(() => start - agent.remainingDistance);
        }).ToArray();
        Assert.True(walked.All(w => w > 3f), "walked in 2 s: " + string.Join(" ", walked.Select(w => w.ToString("F2"))));
    }

    /// <summary>
    /// The same nine walkers in one yard, standing as close as they do: they step out of one another and steer round
    /// those in their way, none waits for another for good, and every one comes past the box on its way to the goal.
    /// </summary>
    [Fact]
    public void NineAgentsPlanningAgainEveryFrameBesideABoxInOneYardAllGetPastIt()
    {
        var game = new TestGame();
        var goal = new Vector3(-6, 0, -8);
        var agents = game.Do(() =>
        {
            Floor(40f);
            Box("Crate", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
            NavigationWorld.Of(World.Current).Bake();
            return Enumerable.Range(0, 9).Select(i =>
            {
                var go = World.Current.CreateObject("Walker" + i, new Vector3(-3f + i * 0.25f, 0, 2.9f + (i % 4) * 0.061f));
                return go.AddComponent(new NavMeshAgent { speed = 2f, acceleration = 12f, angularSpeed = 360f });
            }).ToList();
        });
        // past the box: beyond its southmost corner (z = -2.62) by more than a radius
        var past = new bool[agents.Count];
        for (int f = 0; f < 360 && !past.All(p => p); f++)
        {
            game.Do(() => { foreach (var a in agents) a.SetDestination(goal); });
            game.Step();
            for (int i = 0; i < agents.Count; i++) past[i] |= game.Do(() => agents[i].transform.position.Z) < -3.2f;
        }
        Assert.True(past.All(p => p), "after 6 s the walkers stand at " + string.Join(" ", game.Do(() => agents.Select(a => a.transform.position).ToList())));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.35f, true)]
    [InlineData(0.9f, false)]
    public void APassageTheAgentFitsThroughIsOpen(float gapWidth, bool fits)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor(40f);
            // A wall across the map with one gap, offset so that it sits across the grid's cells.
            float gx = 0.37f;
            Box("WallL", new Vector3(gx - gapWidth / 2 - 10, 1, 0), new Vector3(20, 2, 0.4f));
            Box("WallR", new Vector3(gx + gapWidth / 2 + 10, 1, 0), new Vector3(20, 2, 0.4f));
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            var path = new NavMeshPath();
            Assert.True(nav.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), NavMeshAreas.AllAreas, path));
            float length = 0;
            for (int i = 1; i < path.corners.Length; i++) length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
            if (fits) { Assert.Equal(NavMeshPathStatus.PathComplete, path.status); Assert.True(length < 13f, $"{length} m: {string.Join(" ", path.corners)}"); }
            else Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);
        });
    }

    [Fact]
    public void AGoalOnAnUnreachableRoofCostsNoMoreThanAReachableOneAndEndsBelowIt()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor(60f);
            var rng = new Random(4);
            for (int i = 0; i < 60; i++)
                Box("Crate", new Vector3(Rand(rng, -28, 28), 1, Rand(rng, -28, 28)), new Vector3(Rand(rng, 1, 3), 2, Rand(rng, 1, 3)));
            Box("Hut", new Vector3(20, 2, 20), new Vector3(6, 4, 6));       // its roof at y = 4 is walkable but out of reach
            var nav = NavigationWorld.Of(World.Current);
            nav.Bake();
            var path = new NavMeshPath();
            var start = new Vector3(-25, 0, -25);
            Assert.True(nav.CalculatePath(start, new Vector3(16.5f, 0, 16.5f), NavMeshAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            int reachable = nav.Search.LastExpanded;

            Assert.True(nav.CalculatePath(start, new Vector3(20, 4, 20), NavMeshAreas.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            int unreachable = nav.Search.LastExpanded;
            var end = path.corners[^1];
            Assert.True(end.Y < 0.1f && MathF.Abs(end.X - 20) < 4f && MathF.Abs(end.Z - 20) < 4f, $"ends at {end}");
            Assert.True(unreachable <= 3 * reachable + 100, $"unreachable {unreachable} nodes, reachable {reachable}");
        });
    }
}
