using System.Globalization;
using System.Text;

namespace AccountService;

/// <summary>
/// The services' line per request, at a bounded rate: a request served has its line; of the refusals
/// only the first few each second have theirs, the rest are counted by endpoint and outcome and go out
/// as one summary line a second at most (and when the service stops). A line holds the endpoint and
/// the service's own words for the outcome, never a form value, so a flood of guesses can neither fill
/// the disk nor put a name, password or token into the log.
/// </summary>
internal sealed class RequestLog : IDisposable
{
    public const int RefusalLinesPerSecond = 5;
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly Action<string>? write;
    private readonly TimeProvider time;
    private readonly SortedDictionary<string, long> held = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly ITimer? timer;
    private DateTimeOffset periodStart;
    private int refusalLines;
    private long heldCount;

    public RequestLog(Action<string>? write, TimeProvider time)
    {
        this.write = write;
        this.time = time;
        periodStart = time.GetUtcNow();
        // A flood that stops still has its summary written within about a second.
        if (write is not null) timer = time.CreateTimer(_ => Roll(force: false), null, Period, Period);
    }

    public void Line(string path, string outcome, bool refusal)
    {
        if (write is null) return;
        lock (gate)
        {
            Roll(force: false);
            if (!refusal || refusalLines < RefusalLinesPerSecond)
            {
                if (refusal) refusalLines++;
                write($"{path}: {outcome}");
                return;
            }
            var key = path + ": " + outcome;
            held[key] = held.GetValueOrDefault(key) + 1;
            heldCount++;
        }
    }

    /// <summary>Writes what is held back now.</summary>
    public void Flush() => Roll(force: true);

    private void Roll(bool force)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (!force && now - periodStart < Period) return;
            if (heldCount > 0)
            {
                var text = new StringBuilder();
                text.Append(CultureInfo.InvariantCulture, $"{heldCount} more refusals in {(now - periodStart).TotalSeconds:0.0} s:");
                bool first = true;
                foreach (var (key, n) in held)
                {
                    text.Append(first ? " " : "; ").Append(key).Append(CultureInfo.InvariantCulture, $" x{n}");
                    first = false;
                }
                write!(text.ToString());
                held.Clear();
                heldCount = 0;
            }
            periodStart = now;
            refusalLines = 0;
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        Flush();
    }
}
