using System.Globalization;
using System.Text;

namespace AccountService;

/// <summary>
/// The services' line per request, at a bounded rate: of the requests served the first few each second
/// have their line, and of the refusals fewer still; the rest are counted by endpoint and outcome and go
/// out as summary lines once a second at most (and when the service stops). A line holds the endpoint
/// and the service's own words for the outcome, never a form value, so a flood (of guesses, or of
/// rankings asked for) can neither fill the disk nor put a name, password or token into the log.
/// </summary>
internal sealed class RequestLog : IDisposable
{
    public const int RefusalLinesPerSecond = 5;
    public const int DefaultServedLinesPerSecond = 20;
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly Action<string>? write;
    private readonly TimeProvider time;
    private readonly Held refusals = new("refusals", RefusalLinesPerSecond), served;
    private readonly object gate = new();
    private readonly ITimer? timer;
    private DateTimeOffset periodStart;

    public RequestLog(Action<string>? write, TimeProvider time, int servedLinesPerSecond = DefaultServedLinesPerSecond)
    {
        served = new("served", Math.Max(0, servedLinesPerSecond));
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
            var kind = refusal ? refusals : served;
            if (kind.Lines < kind.LinesPerPeriod)
            {
                kind.Lines++;
                write($"{path}: {outcome}");
                return;
            }
            kind.Hold(path + ": " + outcome);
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
            foreach (var kind in (ReadOnlySpan<Held>)[refusals, served])
                if (kind.Summary(now - periodStart) is { } line) write!(line);
            periodStart = now;
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        Flush();
    }

    /// <summary>The lines of one kind (refusals, requests served) in the current second and those held back.</summary>
    private sealed class Held(string name, int linesPerPeriod)
    {
        private readonly SortedDictionary<string, long> counts = new(StringComparer.Ordinal);
        private long total;

        public int LinesPerPeriod => linesPerPeriod;
        public int Lines { get; set; }

        public void Hold(string key)
        {
            counts[key] = counts.GetValueOrDefault(key) + 1;
            total++;
        }

        /// <summary>The summary of what was held back ("N more refusals in 1.0 s: ... xN; ..."), if anything was; starts a new period.</summary>
        public string? Summary(TimeSpan period)
        {
            Lines = 0;
            if (total == 0) return null;
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{total} more {name} in {period.TotalSeconds:0.0} s:");
            bool first = true;
            foreach (var (key, n) in counts)
            {
                text.Append(first ? " " : "; ").Append(key).Append(CultureInfo.InvariantCulture, $" x{n}");
                first = false;
            }
            counts.Clear();
            total = 0;
            return text.ToString();
        }
    }
}
