using System.Text;

namespace EngineApi;

/// <summary>
/// The engine log: four channels (ordinary, warning, error, exception), written to the console and to any
/// added sinks, optionally to a file. Messages are written exactly as given: no prefix, no time stamp; only
/// a run of identical error lines is written once with a count of its repeats.
/// Any thread may log; entries are written one at a time.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [];
    private static FileSink? s_file;

    /// <summary>Whether entries go to standard output/standard error (ordinary on stdout, the rest on stderr).</summary>
    public static bool consoleEnabled { get; set; } = true;

    public static void Info(object? message, Object? context = null) => Write(LogChannel.Log, message?.ToString() ?? "Null", null, context);
    public static void Warning(object? message, Object? context = null) => Write(LogChannel.Warning, message?.ToString() ?? "Null", null, context);
    public static void Error(object? message, Object? context = null) => Write(LogChannel.Error, message?.ToString() ?? "Null", null, context);

    /// <summary>The exception's type, message and stack trace, on the exception channel.</summary>
    public static void Exception(Exception exception, Object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogChannel.Exception, exception.ToString(), exception, context);
    }

    public static void Write(LogChannel channel, string message, Exception? exception = null, Object? context = null)
    {
        var entry = new LogEntry(channel, message, exception, context);
        lock (s_gate)
        {
            if (Repeats(entry)) return;
            WriteLocked(entry);
        }
    }

    /// <summary>Writes the count of a run of repeated errors now, if one is pending (at exit).</summary>
    public static void FlushRepeats()
    {
        lock (s_gate) EndRun();
    }

    // An error raised in every frame would fill the log with identical tracebacks: a run of identical error
    // or exception lines is written once, and its repeats as one line "… repeated N times" when the run ends
    // (another line comes, a sink is added, or FlushRepeats at exit). One count a run: a count written every
    // so often split one run into several lines that read like separate runs.
    private static string? s_runMessage;
    private static LogChannel s_runChannel;
    private static int s_repeats;

    private static bool Repeats(in LogEntry entry)
    {
        bool error = entry.channel is LogChannel.Error or LogChannel.Exception;
        if (error && entry.channel == s_runChannel && entry.message == s_runMessage)
        {
            s_repeats++;
            return true;
        }
        EndRun();
        if (error)
        {
            s_runMessage = entry.message;
            s_runChannel = entry.channel;
        }
        return false;
    }

    private static void EndRun()
    {
        WriteRepeats();
        s_runMessage = null;
    }

    private static void WriteRepeats()
    {
        if (s_repeats == 0) return;
        int n = s_repeats;
        s_repeats = 0;
        WriteLocked(new LogEntry(s_runChannel, "\u2026 repeated " + n + (n == 1 ? " time" : " times"), null, null));
    }

    private static void WriteLocked(in LogEntry entry)
    {
        if (consoleEnabled)
        {
            var w = entry.channel == LogChannel.Log ? Console.Out : Console.Error;
            w.WriteLine(entry.message);
        }
        foreach (var s in s_sinks)
        {
            try { s.Write(entry); }
            catch (Exception e)
            {
                // a failing sink must not take the caller down; say so on the console, and stop
                // writing a log file that fails (disk full, removed)
                Console.Error.WriteLine("log sink " + s.GetType().Name + " failed: " + e.Message);
                if (s == s_file) CloseFileLocked();
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            EndRun();                           // a new sink sees its first error, not only its repeats
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = Array.FindAll(s_sinks, s => s != sink);
    }

    /// <summary>Starts collecting entries; dispose the result to stop. For tests and diagnostics.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Also writes every entry, one line each (multi-line messages as they are), to a file (appending).</summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_gate)
        {
            CloseFileLocked();
            s_file = new FileSink(path);
            s_sinks = [.. s_sinks, s_file];
        }
    }

    public static void CloseFile() { lock (s_gate) CloseFileLocked(); }

    private static void CloseFileLocked()
    {
        if (s_file is null) return;
        var file = s_file;
        s_sinks = Array.FindAll(s_sinks, s => s != file);
        s_file = null;
        try { file.Dispose(); } catch (IOException) { }
    }

    private sealed class FileSink : ILogSink, IDisposable
    {
        private readonly StreamWriter _writer;

        public FileSink(string path)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }

        public void Write(in LogEntry entry) => _writer.WriteLine(entry.message);
        public void Dispose() => _writer.Dispose();
    }
}
