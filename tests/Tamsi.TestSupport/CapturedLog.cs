/*
 * Collects log entries in a list guarded by its own lock; the query methods filter the copy that
 * Entries takes, so they never hold the lock while comparing.
 */
using Tamsi.Platform.Engine;

namespace Tamsi.TestSupport;

/// <summary>Keeps every system log entry of a test, safe to write from any thread.</summary>
public sealed class CapturedLog : ISystemLogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copying under the lock gives callers a snapshot: later writes or Clear neither
            // change it nor break its enumeration.
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public void Write(LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }

    public IReadOnlyList<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }
}
