using System.Numerics;
using TestSupport;

namespace Platform.Tests.Navigation;

/// <summary>What a path keeps from one computation to the next (its ends' mesh points, its length) follows the mesh and the corners it was found for.</summary>
public class PathReuseTests
{
    private static NavGrid Flat(float height, int side = 12)
    {
        var heights = new float[side, side];
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++) heights[x, z] = height;
        return NavGrid.FromHeights(heights, 0.5f, 0.4f, Vector2.Zero);
    }

    [Fact]
    public void APathBetweenTheSamePointsOnANewMeshLiesOnTheNewMesh()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var nav = NavigationWorld.Of(World.Current);
            var from = new Vector3(0.7f, 0f, 0.7f);
            var target = new Vector3(4.3f, 0.1f, 5.1f);
            var path = new NavMeshPath();

            nav.Use(Flat(0f));
            Assert.True(nav.CalculatePath(from, target, NavMesh.AllAreas, path));
            Assert.Equal(0f, path.CornerList[^1].Y);
            // Planned from elsewhere to the same target: the same end point.
            Assert.True(nav.CalculatePath(new Vector3(5f, 0f, 0.3f), target, NavMesh.AllAreas, path));
            Assert.Equal(new Vector3(4.3f, 0f, 5.1f), path.CornerList[^1]);

            Assert.True(nav.CalculatePath(from, target, NavMesh.AllAreas, path));
            Assert.Equal(new Vector3(0.7f, 0f, 0.7f), path.CornerList[0]);

            nav.Use(Flat(0.25f));
            Assert.True(nav.CalculatePath(from, target, NavMesh.AllAreas, path));
            Assert.Equal(new Vector3(0.7f, 0.25f, 0.7f), path.CornerList[0]);
            Assert.Equal(new Vector3(4.3f, 0.25f, 5.1f), path.CornerList[^1]);

            // The same number of corners, another length.
            Assert.True(nav.CalculatePath(from, new Vector3(0.7f, 0f, 4.9f), NavMesh.AllAreas, path));
            Assert.Equal(2, path.CornerList.Count);
            Assert.Equal(Vector3.Distance(path.CornerList[0], path.CornerList[1]), path.Length);
            Assert.True(nav.CalculatePath(from, new Vector3(0.7f, 0f, 2.9f), NavMesh.AllAreas, path));
            Assert.Equal(Vector3.Distance(path.CornerList[0], path.CornerList[1]), path.Length);

            // Off the new mesh altogether: no path, where the old mesh had one.
            nav.Use(Flat(0.25f, side: 2));
            Assert.False(nav.CalculatePath(from, target, NavMesh.AllAreas, path));
        });
    }
}
