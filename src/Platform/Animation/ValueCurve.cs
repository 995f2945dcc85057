namespace Platform;

/// <summary>A key of a <see cref="ValueCurve"/>: a value at a time, with the slopes coming in and going out.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A value over time through keys: cubic Hermite between neighbouring keys using their tangents,
/// the first and last values outside the keys. An infinite tangent holds the earlier key's value (a step).
/// An empty curve reads 0.
/// </summary>
public sealed class ValueCurve
{
    private readonly List<CurveKey> keys = new();

    public ValueCurve(params CurveKey[] keys) { foreach (var k in keys) AddKey(k); }

    public IReadOnlyList<CurveKey> Keys => keys;
    public int length => keys.Count;

    /// <summary>Adds a key in time order (a key at an existing time replaces it); returns its index, or -1 if not finite.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int i = keys.FindIndex(k => k.time >= key.time);
        if (i >= 0 && keys[i].time == key.time) { keys[i] = key; return i; }
        if (i < 0) { keys.Add(key); return keys.Count - 1; }
        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index) { if (index >= 0 && index < keys.Count) keys.RemoveAt(index); }

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0f;
        var first = keys[0];
        var last = keys[^1];
        if (float.IsNaN(t) || t <= first.time) return first.value;
        if (t >= last.time) return last.value;
        int lo = 0, top = keys.Count - 1;
        while (lo + 1 < top) { int mid = (lo + top) / 2; if (keys[mid].time <= t) lo = mid; else top = mid; }
        var a = keys[lo];
        var b = keys[top];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;
        float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line between two keys.</summary>
    public static ValueCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new ValueCurve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped ease between two keys (flat tangents).</summary>
    public static ValueCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public static ValueCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));
}
