namespace NetProtocol;

/// <summary>
/// Reads relayed stream batches without building messages of them: a client takes several a tick, each with
/// an entry for every view of every other player, and reading them into records, arrays and boxes was most of
/// its garbage. A batch is checked whole, exactly as <see cref="MessageCodec.TryDecode"/> checks it, so a
/// malformed one is dropped whole, before any of its entries is handed on; the check reads the values as it
/// goes, so that a batch is walked once. One reader per client.
/// </summary>
public sealed class StreamEventReader
{
    private readonly NetReader _reader = new();

    /// <summary>The names read lately, shared by every batch this reader reads.</summary>
    public StringCache Strings { get; } = new();

    /// <summary>Whether the bytes are a relayed stream batch (that <see cref="TryRead"/> has still to check).</summary>
    public static bool IsStreamEvent(ReadOnlyMemory<byte> bytes) =>
        bytes.Length is > 0 and <= WireLimits.MaxMessageBytes && bytes.Span[0] == (byte)MessageKind.StreamEvent;

    /// <summary>
    /// Checks a relayed stream batch whole and reads it into <paramref name="batch"/> (emptied first), which then
    /// holds nothing of the bytes; false, with the reason <see cref="MessageCodec.TryDecode"/> would give, when it
    /// is malformed, and the batch is left empty.
    /// </summary>
    public bool TryRead(ReadOnlyMemory<byte> bytes, StreamBatch batch, out string error)
    {
        batch.Clear();
        if (TryWalk(bytes, batch, out error)) return true;
        batch.Clear();
        return false;
    }

    private bool TryWalk(ReadOnlyMemory<byte> bytes, StreamBatch batch, out string error)
    {
        error = "";
        var r = _reader;
        r.Reset(bytes);
        if (!r.TryReadByte(out var kind) || kind != (byte)MessageKind.StreamEvent) { error = "not a stream batch"; return false; }
        if (!r.TryReadDouble(out var serverTime) || !r.TryReadCount(out var updates, 2)) return Malformed(out error);
        batch.ServerTime = serverTime;
        for (int u = 0; u < updates; u++)
        {
            if (!r.TryReadInt(out var sender) || !r.TryReadCount(out var entries, 2)) return Malformed(out error);
            for (int e = 0; e < entries; e++)
                if (!r.TryReadInt(out var viewId) || !TryReadValues(r, sender, viewId, batch)) return Malformed(out error);
        }
        if (r.AtEnd) return true;
        error = $"{r.Remaining} trailing bytes after {MessageKind.StreamEvent}";
        return false;
    }

    /// <summary>An entry's value list, read as <see cref="NetReader.TrySkipValueList"/> checks it.</summary>
    private bool TryReadValues(NetReader r, int sender, int viewId, StreamBatch batch)
    {
        if (!r.TryReadCount(out var count, 1, WireLimits.MaxArguments)) return false;
        batch.BeginEntry(sender, viewId, count);
        for (int i = 0; i < count; i++)
            if (!r.TryReadValue(out batch.NextValue(), Strings)) return false;
        return true;
    }

    private static bool Malformed(out string error)
    {
        error = $"malformed {MessageKind.StreamEvent} message";
        return false;
    }
}
