namespace NetProtocol;

/// <summary>
/// A relayed stream batch as <see cref="StreamEventReader.TryRead"/> read it: its entries in order, each with its
/// sender, view and values. The check of a batch walks every value anyway, so the values are read there, once,
/// and held here until the batch's turn comes; one batch is kept and filled again for each that arrives.
/// </summary>
public sealed class StreamBatch
{
    private readonly record struct Entry(int Sender, int ViewId, int First, int Count);

    private Entry[] _entries = new Entry[16];
    private WireValue[] _values = new WireValue[64];
    private int _entryCount, _valueCount;

    /// <summary>The service's time of the batch.</summary>
    public double ServerTime { get; internal set; }

    /// <summary>How many entries the batch has.</summary>
    public int Count => _entryCount;

    public int SenderAt(int entry) => EntryAt(entry).Sender;
    public int ViewIdAt(int entry) => EntryAt(entry).ViewId;

    /// <summary>
    /// The values of an entry, where they are held: the one who handles the batch may put a value in place of one
    /// (a reference made into what it refers to), as nothing reads them again once it is done.
    /// </summary>
    public ArraySegment<WireValue> ValuesAt(int entry)
    {
        var e = EntryAt(entry);
        return new ArraySegment<WireValue>(_values, e.First, e.Count);
    }

    private ref readonly Entry EntryAt(int entry)
    {
        if ((uint)entry >= (uint)_entryCount) throw new ArgumentOutOfRangeException(nameof(entry));
        return ref _entries[entry];
    }

    /// <summary>Empties the batch; what its values held is not kept alive here until the next one.</summary>
    public void Clear()
    {
        Array.Clear(_values, 0, _valueCount);
        _entryCount = _valueCount = 0;
        ServerTime = 0;
    }

    /// <summary>Starts an entry: its values come next, through <see cref="NextValue"/>.</summary>
    internal void BeginEntry(int sender, int viewId, int count)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entryCount * 2);
        if (_valueCount + count > _values.Length) Array.Resize(ref _values, Math.Max(_values.Length * 2, _valueCount + count));
        _entries[_entryCount++] = new Entry(sender, viewId, _valueCount, count);
    }

    /// <summary>Where the next value of the entry begun last is read into.</summary>
    internal ref WireValue NextValue() => ref _values[_valueCount++];
}
