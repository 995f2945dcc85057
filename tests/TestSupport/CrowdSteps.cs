using System.Numerics;

namespace TestSupport;

/// <summary>
/// A crowd's steps across the floor, frame by frame: how far each one stepped, and the frames it turned back in (a
/// step of over 1 mm against its last such step) — what tells one swinging between its ways from one that walks on
/// or waits.
/// </summary>
public sealed class CrowdSteps
{
    private const float Least = 1e-3f;
    private Vector3[] last;
    private readonly Vector2[] way;
    private readonly List<int>[] turns;
    private readonly List<float>[] steps;

    /// <summary>Starts from where the crowd stands.</summary>
    public CrowdSteps(IReadOnlyList<Vector3> at)
    {
        last = at.ToArray();
        way = new Vector2[last.Length];
        turns = last.Select(_ => new List<int>()).ToArray();
        steps = last.Select(_ => new List<float>()).ToArray();
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Records where the crowd stands after a frame; true when one of it turned back in it.</summary>
    public bool Record(IReadOnlyList<Vector3> at)
    {
        bool turned = false;
        for (int i = 0; i < last.Length; i++)
        {
            var stepped = new Vector2(at[i].X - last[i].X, at[i].Z - last[i].Z);
            float length = stepped.Length();
            steps[i].Add(length);
            if (length <= Least) continue;
            if (Vector2.Dot(stepped, way[i]) < 0f) { turns[i].Add(Frames); turned = true; }
            way[i] = stepped;
        }
        last = at.ToArray();
        Frames++;
        return turned;
    }

    /// <summary>The times the one at <paramref name="i"/> turned back in the last <paramref name="frames"/> frames recorded.</summary>
    public int TurnsBackInLast(int i, int frames) => turns[i].Count(f => f >= Frames - frames);

    /// <summary>The most times the one at <paramref name="i"/> turned back within any <paramref name="frames"/> frames in a row, and the first frame of them.</summary>
    public (int times, int from) MostTurnsBackWithin(int i, int frames)
    {
        var t = turns[i];
        (int times, int from) most = (0, 0);
        for (int a = 0, b = 0; b < t.Count; b++)
        {
            while (t[b] - t[a] >= frames) a++;
            if (b - a + 1 > most.times) most = (b - a + 1, t[a]);
        }
        return most;
    }

    /// <summary>The longest step of the one at <paramref name="i"/> in the last <paramref name="frames"/> frames recorded.</summary>
    public float LongestStepInLast(int i, int frames) => steps[i].Skip(Math.Max(0, Frames - frames)).DefaultIfEmpty(0f).Max();
}
