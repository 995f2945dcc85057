using System.Numerics;

namespace App;

/// <summary>
/// The way a walker takes through a crowd of other players when no straight way past them is clear: the
/// shortest way over a fine grid round the walker, on walkable ground only, that keeps its clearance from
/// every body (from one it already stands nearer to, at least as far as it stands now, so it can always walk
/// away from it), toward the next point of its route. A group of team mates standing closer together than a
/// body can pass is gone round as a whole, the way a player would; only a walker shut in on every side waits.
/// </summary>
public sealed class CrowdWay
{
    /// <summary>The grid's cell and how far round the walker it reaches.</summary>
    public const float Cell = 0.25f, Reach = 7f;

    /// <summary>How near the middle of a walker comes to another body's at the nearest: its half width and the half width of the other's hit boxes.</summary>
    public const float Touching = 0.95f;

    private const int Side = (int)(2 * Reach / Cell) + 1, Centre = Side / 2;

    private readonly float[] _cost = new float[Side * Side];
    private readonly int[] _from = new int[Side * Side];
    private readonly sbyte[] _ground = new sbyte[Side * Side];
    private readonly PriorityQueue<int, float> _open = new();

    private static readonly (int dx, int dz, float cost)[] Steps =
    [
        (1, 0, 1), (-1, 0, 1), (0, 1, 1), (0, -1, 1),
        (1, 1, 1.4142f), (1, -1, 1.4142f), (-1, 1, 1.4142f), (-1, -1, 1.4142f),
    ];

    /// <summary>
    /// The direction (flat, unit) of the first stretch of the way from <paramref name="me"/> toward <paramref name="toward"/>
    /// round the bodies; null when no place nearer to it can be reached (the walker waits).
    /// </summary>
    /// <param name="others">where the other players' bodies stand</param>
    /// <param name="clearance">how far the middle of the walker keeps from the middle of another's body</param>
    /// <param name="walkable">whether a player can stand at a point of the ground (the map's walkable ground)</param>
    public Vector3? FirstStep(Vector3 me, Vector3 toward, IReadOnlyList<Vector3> others, float clearance, Func<Vector3, bool> walkable)
    {
        Array.Fill(_cost, float.PositiveInfinity);
        Array.Fill(_ground, (sbyte)-1);
        _open.Clear();
        // a body the walker already stands nearer to than its clearance keeps it only from coming much nearer
        // still, as near as bodies can stand, so that a walker wedged between two can squeeze out (on a grid of
        // cells no way out may keep every distance it has)
        var keep = new float[others.Count];
        for (int i = 0; i < others.Count; i++)
        {
            float now = Flat(others[i] - me).Length();
            keep[i] = now >= clearance ? clearance : now <= Touching ? now * 0.999f : MathF.Max(Touching, now - Cell);
        }

        var target = Flat(toward - me);
        if (target.Length() > Reach - Cell) target = Vector3.Normalize(target) * (Reach - Cell);
        // within a cell or two of it, the grid has nothing to say
        if (target.Length() <= 2 * Cell) return target == Vector3.Zero ? null : Vector3.Normalize(target);

        int start = Index(Centre, Centre);
        _cost[start] = 0;
        _from[start] = -1;
        _open.Enqueue(start, Heuristic(start, target));
        // a place is worth going to only a cell or more nearer to the target: else the walker, shut off, would
        // shuffle from one place to another as near
        int best = start;
        float bestLeft = Left(start, target) - Cell;
        while (_open.TryDequeue(out int at, out float _))
        {
            float left = Left(at, target);
            if (left < bestLeft - 1e-4f) { best = at; bestLeft = left; }
            if (left <= Cell) break;
            int x = at % Side, z = at / Side;
            foreach (var (dx, dz, stepCost) in Steps)
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= Side || nz >= Side) continue;
                int next = Index(nx, nz);
                float cost = _cost[at] + stepCost * Cell;
                // (a diagonal step may pass the corner of a shut cell: the bodies are round, and a wedged walker's
                // way out can be a diagonal only)
                if (cost >= _cost[next] || !Open(next, me, others, keep, walkable)) continue;
                _cost[next] = cost;
                _from[next] = at;
                _open.Enqueue(next, cost + Heuristic(next, target));
            }
        }
        if (best == start) return null;
        // aim at the farthest of the way's first cells that the straight line from here reaches keeping the
        // clearance (past a body's side the cells keep it, a line cutting across them may not)
        var path = new List<int>();
        for (int c = best; c != -1; c = _from[c]) path.Add(c);
        path.Reverse();
        var aim = Offset(path[1]);
        for (int k = Math.Min(path.Count - 1, 4); k > 1; k--)
            if (LineKeeps(me, Offset(path[k]), others, keep)) { aim = Offset(path[k]); break; }
        return aim == Vector3.Zero ? null : Vector3.Normalize(aim);
    }

    private static bool LineKeeps(Vector3 me, Vector3 to, IReadOnlyList<Vector3> others, float[] keep)
    {
        for (int i = 0; i < others.Count; i++)
        {
            var r = Flat(others[i] - me);
            float along = Math.Clamp(Vector3.Dot(r, to) / to.LengthSquared(), 0, 1);
            if (Vector3.Distance(r, to * along) < keep[i]) return false;
        }
        return true;
    }

    private bool Open(int cell, Vector3 me, IReadOnlyList<Vector3> others, float[] keep, Func<Vector3, bool> walkable)
    {
        var at = me + Offset(cell);
        for (int i = 0; i < others.Count; i++)
            if (Flat(others[i] - at).Length() < keep[i]) return false;
        if (_ground[cell] < 0) _ground[cell] = (sbyte)(walkable(at) ? 1 : 0);
        return _ground[cell] == 1;
    }

    private static int Index(int x, int z) => z * Side + x;

    private static Vector3 Offset(int cell) => new((cell % Side - Centre) * Cell, 0, (cell / Side - Centre) * Cell);

    private static float Left(int cell, Vector3 target) => Vector3.Distance(Offset(cell), target);

    private static float Heuristic(int cell, Vector3 target) => Left(cell, target);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
