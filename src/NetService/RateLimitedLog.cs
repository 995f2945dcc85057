namespace NetService;

/// <summary>
/// A log that writes at most a few lines a second and counts the rest into one summary line, so that what a
/// stranger can make the service log (garbage datagrams, refused connections) cannot fill a disk.
/// </summary>
public sealed class RateLimitedLog(Action<string>? write, Func<double> clock, int linesPerSecond = 5)
{
    private double _windowStart = double.NegativeInfinity;
    private int _written;
    private long _suppressed;

    public void Write(string line)
    {
        if (write is null) return;
        Roll();
        if (_written < linesPerSecond) { _written++; write(line); }
        else _suppressed++;
    }

    /// <summary>Writes the summary of a window that has passed; called now and then so a quiet spell still reports.</summary>
    public void Roll()
    {
        var now = clock();
        if (now - _windowStart < 1) return;
        if (_suppressed > 0 && write is not null) write($"... and {_suppressed} more such lines in {Math.Max(1, now - _windowStart):0} s, not written");
        _suppressed = 0;
        _written = 0;
        _windowStart = now;
    }
}
