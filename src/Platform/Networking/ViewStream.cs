using System.Numerics;
using NetProtocol;

namespace Platform.Networking;

/// <summary>
/// One view's values for one serialisation tick. The owner writes values in order; every other copy reads
/// them back in the same order. A read of the wrong type (or past the end) throws
/// <see cref="ViewStreamException"/>, which ends that update's reading; the next update starts afresh.
/// Positions, rotations, numbers and flags are held unboxed (streams run for every view on every tick), and
/// one stream serves every view of a tick, written or read in turn.
/// </summary>
public sealed class ViewStream
{
    private WireValue[] _values = new WireValue[8];
    // a reading stream reads an update where its values are held (a part of a batch), from the first on
    private int _first, _count, _next;

    private ViewStream(bool writing) => IsWriting = writing;

    internal static ViewStream ForWriting() => new(true);

    /// <summary>Empties a writing stream for the next view's values, so that one stream serves a whole tick.</summary>
    internal void ClearForWriting()
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        Clear();
    }

    internal static ViewStream ForReading(object?[] values)
    {
        var stream = new ViewStream(false);
        foreach (var v in values) stream.Add(WireValue.Of(v));
        return stream;
    }

    internal static ViewStream ForReading() => new(false);

    /// <summary>
    /// Gives a reading stream the next update's values where they are held, not copied: the batch they are part
    /// of is read once, and is not filled again while they are read.
    /// </summary>
    internal void ReadOver(ArraySegment<WireValue> values)
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        _values = values.Array!;
        _first = values.Offset;
        _count = values.Count;
        _next = 0;
    }

    private void Clear()
    {
        Array.Clear(_values, 0, _count);
        _count = _next = 0;
    }

    /// <summary>Puts a value in as it arrived, for the session's reading: a player's reference becomes the player here.</summary>
    internal void Replace(int index, WireValue value) => _values[_first + index] = value;

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _count;

    /// <summary>The values as objects (numbers and vectors boxed): for tests and tools, not for a tick.</summary>
    internal object?[] Values
    {
        get
        {
            var values = new object?[_count];
            for (int i = 0; i < _count; i++) values[i] = _values[_first + i].ToObject();
            return values;
        }
    }

    /// <summary>The values as they are held, for the session's writing.</summary>
    internal ReadOnlySpan<WireValue> Held => _values.AsSpan(0, _count);

    private void Add(in WireValue value)
    {
        if (_count == _values.Length) Array.Resize(ref _values, _count * 2);
        _values[_count++] = value;
    }

    private void Write(in WireValue value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        Add(value);
    }

    public void SendNext(object? value) => Write(WireValue.Of(value));
    public void SendNext(Vector3 value) => Write(WireValue.Of(value));
    public void SendNext(Quaternion value) => Write(WireValue.Of(value));
    public void SendNext(Vector2 value) => Write(WireValue.Of(value));
    public void SendNext(float value) => Write(WireValue.Of(value));
    public void SendNext(double value) => Write(WireValue.Of(value));
    public void SendNext(long value) => Write(WireValue.Of(value));
    public void SendNext(int value) => Write(WireValue.Of(value));
    public void SendNext(byte value) => Write(WireValue.Of(value));
    public void SendNext(bool value) => Write(WireValue.Of(value));
    public void SendNext(string? value) => Write(WireValue.Of(value));

    private ref readonly WireValue Next()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        if (_next >= _count) throw new ViewStreamException($"stream read past its {_count} values");
        return ref _values[_first + _next++];
    }

    /// <summary>The next value as an object (a number or vector boxed).</summary>
    public object? ReceiveNext() => Next().ToObject();

    /// <summary>Reads the next value as <typeparamref name="T"/>; another type ends this update's reading.</summary>
    public T ReceiveNext<T>()
    {
        int index = _next;
        if (Next().Is<T>(out var typed)) return typed;
        _next = _count;
        var value = _values[_first + index].ToObject();
        throw new ViewStreamException($"stream value {index + 1} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}

public sealed class ViewStreamException(string message) : Exception(message);
