namespace NetProtocol;

/// <summary>What a relayed stream batch is read into: its entries in order, each with its sender.</summary>
public interface IStreamEventSink
{
    /// <summary>One view's values; they live only until this returns.</summary>
    void Entry(int sender, double serverTime, int viewId, ReadOnlySpan<WireValue> values);
}

/// <summary>
/// Reads relayed stream batches without building messages of them: a client takes several a tick, each with
/// an entry for every view of every other player, and reading them into records, arrays and boxes was most of
/// its garbage. A batch is checked whole first, exactly as <see cref="MessageCodec.TryDecode"/> checks it, so a
/// malformed one is dropped whole, before any of its entries is handed on. One reader per client.
/// </summary>
public sealed class StreamEventReader
{
    private readonly WireValue[] _values = new WireValue[WireLimits.MaxArguments];
    private readonly NetReader _checker = new(), _reader = new();
    private bool _reading;

    /// <summary>The names read lately, shared by every batch this reader reads.</summary>
    public StringCache Strings { get; } = new();

    /// <summary>Whether the bytes are a relayed stream batch (that <see cref="TryCheck"/> has still to check).</summary>
    public static bool IsStreamEvent(ReadOnlyMemory<byte> bytes) =>
        bytes.Length is > 0 and <= WireLimits.MaxMessageBytes && bytes.Span[0] == (byte)MessageKind.StreamEvent;

    /// <summary>
    /// Checks a relayed stream batch whole; false, with the reason <see cref="MessageCodec.TryDecode"/> would give, when
    /// it is malformed. <paramref name="viewIds"/>, when given, gets the view of every entry in order (as far as the
    /// check got): the check walks every entry anyway, and a reader that knows which views come next can start
    /// loading them while it handles the one before.
    /// </summary>
    public bool TryCheck(ReadOnlyMemory<byte> bytes, out string error, List<int>? viewIds = null)
    {
        error = "";
        viewIds?.Clear();
        var r = _checker;
        r.Reset(bytes);
        if (!r.TryReadByte(out var kind) || kind != (byte)MessageKind.StreamEvent) { error = "not a stream batch"; return false; }
        if (!r.TryReadDouble(out _) || !r.TryReadCount(out var updates, 2)) return Malformed(out error);
        for (int u = 0; u < updates; u++)
        {
            if (!r.TryReadInt(out _) || !r.TryReadCount(out var entries, 2)) return Malformed(out error);
            for (int e = 0; e < entries; e++)
            {
                if (!r.TryReadInt(out var viewId)) return Malformed(out error);
                viewIds?.Add(viewId);
                if (!r.TrySkipValueList()) return Malformed(out error);
            }
        }
        if (r.AtEnd) return true;
        error = $"{r.Remaining} trailing bytes after {MessageKind.StreamEvent}";
        return false;
    }

    private static bool Malformed(out string error)
    {
        error = $"malformed {MessageKind.StreamEvent} message";
        return false;
    }

    /// <summary>
    /// Reads a batch that <see cref="TryCheck"/> passed into <paramref name="sink"/>, in order (the check is not
    /// made again: the bytes are the caller's and do not change between the two). False where a read fails after all.
    /// </summary>
    public bool TryRead(ReadOnlyMemory<byte> bytes, IStreamEventSink sink)
    {
        // a sink that reads another batch from inside an entry gets a reader of its own for it
        if (_reading) return new StreamEventReader().TryRead(bytes, sink);
        _reading = true;
        try
        {
            _reader.Reset(bytes);
            return TryRead(_reader, sink);
        }
        finally { _reading = false; }
    }

    private bool TryRead(NetReader r, IStreamEventSink sink)
    {
        if (!r.TryReadByte(out _) || !r.TryReadDouble(out var serverTime) || !r.TryReadCount(out var updates, 2)) return false;
        for (int u = 0; u < updates; u++)
        {
            if (!r.TryReadInt(out var sender) || !r.TryReadCount(out var entries, 2)) return false;
            for (int e = 0; e < entries; e++)
            {
                if (!r.TryReadInt(out var viewId) || !r.TryReadCount(out var count, 1, WireLimits.MaxArguments)) return false;
                for (int i = 0; i < count; i++)
                    if (!r.TryReadValue(out _values[i], Strings)) return false;
                sink.Entry(sender, serverTime, viewId, _values.AsSpan(0, count));
                // what the values held is not kept alive here until the next batch
                Array.Clear(_values, 0, count);
            }
        }
        return true;
    }
}
