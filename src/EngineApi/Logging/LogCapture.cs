/*
 * Joins the log's sinks on construction and buffers each entry it receives until disposed; queries
 * return copies, so logging can continue meanwhile.
 */
namespace EngineApi;

/// <summary>Collects log entries while alive (thread-safe).</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture() { Log.AddSink(this); }

    /// <summary>
    /// Runs under the log's own lock, which readers don't hold, hence the second lock.
    /// </summary>
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public IReadOnlyList<LogEntry> entries { get { lock (_entries) return _entries.ToArray(); } }

    /// <summary>
    /// Three identical errors in a row give one message until the run ends, then a repeat count.
    /// </summary>
    public string[] Messages(LogChannel channel)
    {
        lock (_entries) return _entries.Where(e => e.channel == channel).Select(e => e.message).ToArray();
    }

    public bool Contains(LogChannel channel, string fragment)
    {
        lock (_entries) return _entries.Any(e => e.channel == channel && e.message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Log.RemoveSink(this);
}
