/*
 * Records log messages as entries stamped with the world's frame number and a level, in a bounded
 * list that can be searched, and echoes each to a writer when one was given. The level methods,
 * Exception and HookFailed all end in Write, the one place where entries are made.
 * MessageDispatcher reports throwing receivers through HookFailed, so a failure there becomes an
 * error entry and delivery goes on.
 */
namespace Platform;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(long Frame, LogLevel Level, string Message)
{
    /// <summary>
    /// Frame 12 with a warning "low fuel" reads "[12] Warning: low fuel".
    /// </summary>
    public override string ToString() => $"[{Frame}] {Level}: {Message}";
}

/// <summary>The world's debug log, kept so tests can read it and optionally echoed to a writer.</summary>
public sealed class GameLog
{
    private readonly World world;
    /// <summary>
    /// When 20000 are held, the next entry first drops the oldest 2000, which leaves 18001.
    /// </summary>
    private readonly LatestRecord<LogEntry> entries = new(20000);
    private readonly TextWriter? echo;

    /// <summary>Oldest lines are dropped beyond this many.</summary>
    public int Capacity { get => entries.Capacity; set => entries.Capacity = value; }

    internal GameLog(World world, TextWriter? echo) { this.world = world; this.echo = echo; }

    public IReadOnlyList<LogEntry> Entries => entries.Entries;
    /// <summary>
    /// Evaluated afresh on each enumeration over the live list, so logging inside a loop over it
    /// makes the enumerator throw; copy it first.
    /// </summary>
    public IEnumerable<LogEntry> Errors => entries.Entries.Where(e => e.Level == LogLevel.Error);

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(world.FrameCount, level, message);
        entries.Add(e);
        // Any label other than "world" goes in front, so worlds that share a writer can be told
        // apart. The kept entry has no label.
        echo?.WriteLine(world.Label == "world" ? e.ToString() : $"{world.Label} {e}");
    }

    public void Debug(string m) => Write(LogLevel.Debug, m);
    public void Info(string m) => Write(LogLevel.Info, m);
    public void Warning(string m) => Write(LogLevel.Warning, m);
    public void Error(string m) => Write(LogLevel.Error, m);
    public void Exception(string context, Exception e) => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>
    /// A detached component has no object to name, so "?" stands in and reporting the failure does
    /// not fail itself.
    /// </summary>
    internal void HookFailed(Component c, string hook, Exception e) =>
        Exception($"{hook} of {c.GetType().Name} on {(c.IsAttached ? c.gameObject.Name : "?")}", e);

    public void Clear() => entries.Clear();
    /// <summary>
    /// Case-sensitive, and only over entries still kept: one already dropped or cleared is not
    /// found.
    /// </summary>
    public bool Contains(string text) => entries.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
}
