namespace Platform.Networking;

/// <summary>
/// One view's values for one serialisation tick. The owner writes values in order; every other copy reads
/// them back in the same order. A read of the wrong type (or past the end) throws
/// <see cref="ViewStreamException"/>, which ends that update's reading; the next update starts afresh.
/// </summary>
public sealed class ViewStream
{
    private readonly List<object?> _values;
    private int _next;

    private ViewStream(bool writing, List<object?> values)
    {
        IsWriting = writing;
        _values = values;
    }

    internal static ViewStream ForWriting() => new(true, []);
    /// <summary>Empties a writing stream for the next view's values, so that one stream serves a whole tick.</summary>
    internal void ClearForWriting()
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        _values.Clear();
    }

    internal static ViewStream ForReading(object?[] values) => new(false, [.. values]);

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;
    internal object?[] Values => _values.ToArray();

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        _values.Add(value);
    }

    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        if (_next >= _values.Count) throw new ViewStreamException($"stream read past its {_values.Count} values");
        return _values[_next++];
    }

    /// <summary>Reads the next value as <typeparamref name="T"/>; another type ends this update's reading.</summary>
    public T ReceiveNext<T>()
    {
        int index = _next;
        var value = ReceiveNext();
        if (value is T typed) return typed;
        _next = _values.Count;
        throw new ViewStreamException($"stream value {index + 1} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}

public sealed class ViewStreamException(string message) : Exception(message);
