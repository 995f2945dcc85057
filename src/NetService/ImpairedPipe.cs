using NetProtocol;

namespace NetService;

/// <summary>One direction of an in-process link: messages wait here until the clock reaches their arrival time.</summary>
internal sealed class ImpairedPipe(LinkImpairment impairment, Random random)
{
    internal enum EntryKind : byte { Message, Connect, Disconnect }

    private readonly record struct Entry(double Due, long Order, EntryKind Kind, Delivery Delivery, long Sequence, byte[]? Payload, string? Reason);

    private readonly List<Entry> _pending = [];
    private long _order;
    private long _nextSequence;
    private long _lastSequencedDelivered = -1;
    private double _lastReliableDue = double.MinValue;

    public LinkImpairment Impairment { get; set; } = impairment;
    public int Count => _pending.Count;

    public void Enqueue(double now, EntryKind kind, Delivery delivery, byte[]? payload, string? reason = null)
    {
        var imp = Impairment;
        if (kind != EntryKind.Message || delivery == Delivery.ReliableOrdered)
        {
            double due = now + Delay(imp);
            for (int tries = 0; tries < 16 && imp.Loss > 0 && random.NextDouble() < imp.Loss; tries++)
                due += imp.RetransmitDelay + Delay(imp);
            // Reliable-ordered: never before the one sent ahead of it.
            due = Math.Max(due, _lastReliableDue);
            _lastReliableDue = due;
            Add(new Entry(due, _order++, kind, delivery, 0, payload, reason));
            return;
        }
        long seq = _nextSequence++;
        if (imp.Loss > 0 && random.NextDouble() < imp.Loss) return;
        Add(new Entry(now + Delay(imp), _order++, kind, delivery, seq, payload, reason));
        if (imp.Duplication > 0 && random.NextDouble() < imp.Duplication)
            Add(new Entry(now + Delay(imp), _order++, kind, delivery, seq, payload, reason));
    }

    private double Delay(LinkImpairment imp)
    {
        double d = imp.Latency;
        if (imp.Jitter > 0) d += random.NextDouble() * imp.Jitter;
        if (imp.Reordering > 0 && random.NextDouble() < imp.Reordering) d += random.NextDouble() * 4 * (imp.Latency + imp.Jitter + 0.01);
        return d;
    }

    private void Add(Entry e)
    {
        int i = _pending.Count;
        while (i > 0 && (_pending[i - 1].Due > e.Due)) i--;
        _pending.Insert(i, e);
    }

    /// <summary>What arrived: a connection change, or a message with its delivery.</summary>
    public readonly record struct Arrival(EntryKind Kind, Delivery Delivery, byte[]? Payload, string? Reason);

    /// <summary>
    /// Moves every entry due by <paramref name="now"/> into <paramref name="into"/> (cleared first), in arrival
    /// order: the caller keeps the list, as this runs for every link on every step.
    /// </summary>
    public void Drain(double now, List<Arrival> into)
    {
        into.Clear();
        int taken = 0;
        while (taken < _pending.Count && _pending[taken].Due <= now) taken++;
        if (taken == 0) return;
        for (int i = 0; i < taken; i++)
        {
            var e = _pending[i];
            if (e.Kind == EntryKind.Message && e.Delivery == Delivery.Sequenced)
            {
                if (e.Sequence <= _lastSequencedDelivered) continue;
                _lastSequencedDelivered = e.Sequence;
            }
            into.Add(new Arrival(e.Kind, e.Delivery, e.Payload, e.Reason));
        }
        _pending.RemoveRange(0, taken);
    }

    public void Clear() => _pending.Clear();
}
