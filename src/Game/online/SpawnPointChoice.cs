using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Which of a list of spawn points a player or a networked enemy is made on. A body made on a point another
/// body stands on is made inside it, and one of them is pushed out of the other; in "YouVsBots" the bots come
/// up on the second team's points, where its players spawn too, and a bot that shoots holds its ground. So a
/// point nobody stands on comes first. When every point is taken, a player comes up on a point only players
/// stand on (they walk off theirs), and when a bot stands on each, on the one whose nearest bot stands farthest
/// off: its respawn is due and cannot wait, and that is the most room there is. An enemy never waits for a point
/// either: when every point it is drawn from is taken it is drawn among them all, as the spawners draw, so that a
/// burst of enemies spreads over the points; enemies made on one point step out of one another (the navigation's
/// agents keep apart), and a player it is made on steps out of it.
/// </summary>
internal static class SpawnPointChoice
{
    /// <summary>
    /// Nearer than this across the floor, a body stands on a point: two bodies' widths, so a body made there would
    /// touch it, or have less than its own width between them to step off by (the players and the bots are
    /// 0.8 m wide).
    /// </summary>
    public const float TakenWithin = 1.6f;

    /// <summary>A body this far above or below a point (on a roof over it) does not stand on it: a body's height.</summary>
    public const float SameFloorWithin = 2f;

    /// <summary>A player is made: other players give way, bots hold their ground.</summary>
    public static Transform ForPlayer(IReadOnlyList<Transform> points, GameObject? leaving = null)
    {
        var point = Choose(points, yielding: Players(leaving), holding: Bots());
        if (point == null) throw new InvalidOperationException("no spawn point to choose from");
        return point;
    }

    /// <summary>
    /// A networked enemy is made (an enemy not placed yet is inactive, so it does not count): a point nobody stands on,
    /// else any of the points. None only when the list has no point at all.
    /// </summary>
    public static Transform? ForEnemy(IReadOnlyList<Transform> points)
    {
        var (free, givingWay, held) = Sort(points, yielding: Bots(), holding: Players(null));
        if (free.Count > 0) return free[Rng.Range(0, free.Count)];
        int taken = givingWay.Count + held.Count;
        if (taken == 0) return null;
        // the draw over the points in the list's order, missing ones left out
        int drawn = Rng.Range(0, taken);
        foreach (var point in points)
            if (point != null && drawn-- == 0) return point;
        return null;
    }

    private static Transform? Choose(IReadOnlyList<Transform> points, List<Vector3> yielding, List<Vector3> holding)
    {
        var (free, givingWay, held) = Sort(points, yielding, holding);
        if (free.Count > 0) return free[Rng.Range(0, free.Count)];
        if (givingWay.Count > 0) return givingWay[Rng.Range(0, givingWay.Count)];
        if (held.Count == 0) return null;
        float most = held.Max(h => h.room);
        // points as roomy as each other (bodies standing right on them) are drawn among
        var roomiest = held.Where(h => h.room > most - 0.01f).ToList();
        return roomiest[Rng.Range(0, roomiest.Count)].point;
    }

    /// <summary>The points an enemy is drawn from: all but the last of the list, or the only one.</summary>
    public static List<Transform> ButLast(List<Transform> points) => points.Count == 1 ? points : points.GetRange(0, points.Count - 1);

    private static List<Vector3> Players(GameObject? leaving) =>
        EngineObject.FindObjectsOfType<PlayerNetworkController>().Where(c => c.gameObject != leaving).Select(c => c.transform.position).ToList();

    private static List<Vector3> Bots() => EngineObject.FindObjectsOfType<MultiplayerAi>().Select(e => e.transform.position).ToList();

    /// <summary>
    /// The list's points (missing ones skipped) in three kinds: nobody stands on them; only bodies that give way do;
    /// a body that holds its ground does (with how far off the nearest of those stands).
    /// </summary>
    private static (List<Transform> free, List<Transform> givingWay, List<(Transform point, float room)> held) Sort(
        IReadOnlyList<Transform> points, List<Vector3> yielding, List<Vector3> holding)
    {
        var free = new List<Transform>();
        var givingWay = new List<Transform>();
        var held = new List<(Transform point, float room)>();
        foreach (var point in points)
        {
            if (point == null) continue;
            var at = point.position;
            float room = Nearest(holding, at);
            if (room < TakenWithin) held.Add((point, room));
            else if (Nearest(yielding, at) < TakenWithin) givingWay.Add(point);
            else free.Add(point);
        }
        return (free, givingWay, held);
    }

    /// <summary>How far across the floor the nearest of the bodies stands from the point (infinity when none is on its floor).</summary>
    private static float Nearest(List<Vector3> bodies, Vector3 at)
    {
        float nearest = float.PositiveInfinity;
        foreach (var b in bodies)
        {
            if (MathF.Abs(b.Y - at.Y) >= SameFloorWithin) continue;
            float d = Vector2.Distance(new Vector2(b.X, b.Z), new Vector2(at.X, at.Z));
            if (d < nearest) nearest = d;
        }
        return nearest;
    }
}
