namespace Platform;

/// <summary>
/// The latest entries of a record that tests and tools read (the log, the sounds played, the ads calls): a game
/// recording for hours keeps a bounded list. Past its capacity the oldest tenth goes at once (at least one entry),
/// so dropping is rare and the newest entry is always kept.
/// </summary>
public sealed class LatestRecord<T>(int capacity)
{
    private readonly List<T> entries = new();

    /// <summary>Most entries kept (below 1 counts as 1).</summary>
    public int Capacity { get; set; } = capacity;

    public IReadOnlyList<T> Entries => entries;

    public void Add(T entry)
    {
        int most = Math.Max(1, Capacity);
        // a capacity lowered below what is kept takes the surplus too
        if (entries.Count >= most) entries.RemoveRange(0, Math.Min(entries.Count, entries.Count - most + Math.Max(1, most / 10)));
        entries.Add(entry);
    }

    public void Clear() => entries.Clear();
}
