namespace NetService;

/// <summary>
/// Byte strings that any thread hands over, each with a tag, and that one thread takes all at once, in the order
/// they came. They wait packed one after another in chunks the queue keeps and reuses once the taker has released
/// them: tens of thousands of datagrams a second, each copied into an array of its own, were most of what the
/// service left for the collector, and a buffer per datagram big enough for any of them cost many times the
/// datagram whenever a slow taker let thousands pile up.
/// </summary>
internal sealed class PackedQueue<TTag>
{
    /// <summary>Size of a chunk: a few hundred datagrams, and always a whole one (a larger string gets a chunk of its own).</summary>
    public const int ChunkBytes = 64 * 1024;

    private readonly object _gate = new();
    private List<(TTag Tag, int Chunk, int Start, int Length)> _added = [], _taken = [];
    private List<byte[]> _chunks = [], _takenChunks = [];
    private readonly Stack<byte[]> _free = new();
    /// <summary>Bytes used of the last of <see cref="_chunks"/>.</summary>
    private int _used;
    private long _count;

    /// <summary>Copies <paramref name="bytes"/> in, to be taken with <paramref name="tag"/> (any thread).</summary>
    public void Add(TTag tag, ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_chunks.Count == 0 || _used + bytes.Length > _chunks[^1].Length)
            {
                _chunks.Add(bytes.Length > ChunkBytes ? new byte[bytes.Length] : _free.TryPop(out var free) ? free : new byte[ChunkBytes]);
                _used = 0;
            }
            bytes.CopyTo(_chunks[^1].AsSpan(_used));
            _added.Add((tag, _chunks.Count - 1, _used, bytes.Length));
            _used += bytes.Length;
            _count++;
        }
    }

    /// <summary>How many were added since the queue was made.</summary>
    public long Count { get { lock (_gate) return _count; } }

    /// <summary>
    /// Appends everything added since the last take, in order, to <paramref name="into"/> (the taking thread only).
    /// The bytes stay as they are until <see cref="Release"/>, which must come before the next take.
    /// </summary>
    public void TakeInto(List<(TTag Tag, ReadOnlyMemory<byte> Bytes)> into)
    {
        if (_taken.Count > 0 || _takenChunks.Count > 0) throw new InvalidOperationException("the last take was not released");
        lock (_gate)
        {
            (_added, _taken) = (_taken, _added);
            (_chunks, _takenChunks) = (_takenChunks, _chunks);
            _used = 0;
        }
        foreach (var (tag, chunk, start, length) in _taken) into.Add((tag, _takenChunks[chunk].AsMemory(start, length)));
    }

    /// <summary>Gives the chunks of the last take back for reuse: their bytes are written over from then on.</summary>
    public void Release()
    {
        lock (_gate)
            foreach (var chunk in _takenChunks)
                if (chunk.Length == ChunkBytes) _free.Push(chunk);
        _takenChunks.Clear();
        _taken.Clear();
    }
}
