namespace NetProtocol;

/// <summary>Time-outs for the waits that count whole milliseconds.</summary>
public static class WaitTimeout
{
    /// <summary>
    /// The whole milliseconds to wait for <paramref name="span"/>, rounded up (none for a span of none or less). Cut
    /// down, a wait of less than a millisecond comes out as none, and a loop that waits for a moment goes round and
    /// round through its last millisecond instead of sleeping.
    /// </summary>
    public static int Milliseconds(TimeSpan span) => (int)Math.Clamp(Math.Ceiling(span.TotalMilliseconds), 0, int.MaxValue);
}
