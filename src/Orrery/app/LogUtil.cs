using EngineApi;

namespace Orrery;

/// <summary>The framework's one logger: five levels and one threshold, written to the engine log's
/// channels without any prefix. Scripts read and change <see cref="level"/>.</summary>
public static class LogUtil
{
    public enum LogLevel
    {
        Trace = 0,
        Debug = 1,
        Info = 2,
        Warn = 3,
        Error = 4,
    }

    public static LogLevel level = LogLevel.Debug;

    // The engine layer has no levels of its own; what the sound system says about itself is Debug chatter.
    static LogUtil()
    {
        AudioDevice.nativeOutputLog = m => Debug(m);
    }

    /// <summary>Where <see cref="dumpObjectCache"/> gets its text: set by the scripting layer.</summary>
    public static Func<string>? objectCacheDump;

    public static bool ShouldLog(LogLevel l) => l >= level;

    public static void Trace(object? message) { if (ShouldLog(LogLevel.Trace)) Log.Info(message); }
    public static void Debug(object? message) { if (ShouldLog(LogLevel.Debug)) Log.Info(message); }
    public static void Info(object? message) { if (ShouldLog(LogLevel.Info)) Log.Info(message); }
    public static void Warn(object? message) { if (ShouldLog(LogLevel.Warn)) Log.Warning(message); }
    public static void Error(object? message) { if (ShouldLog(LogLevel.Error)) Log.Error(message); }
    public static void Exception(Exception exception) { if (ShouldLog(LogLevel.Error)) Log.Exception(exception); }

    public static void TraceFormat(string format, params object?[] args) { if (ShouldLog(LogLevel.Trace)) Log.Info(string.Format(format, args)); }
    public static void DebugFormat(string format, params object?[] args) { if (ShouldLog(LogLevel.Debug)) Log.Info(string.Format(format, args)); }
    public static void InfoFormat(string format, params object?[] args) { if (ShouldLog(LogLevel.Info)) Log.Info(string.Format(format, args)); }
    public static void WarnFormat(string format, params object?[] args) { if (ShouldLog(LogLevel.Warn)) Log.Warning(string.Format(format, args)); }
    public static void ErrorFormat(string format, params object?[] args) { if (ShouldLog(LogLevel.Error)) Log.Error(string.Format(format, args)); }

    /// <summary>Writes the table of objects held by scripts to the log's ordinary channel, whatever the level.</summary>
    public static void dumpObjectCache()
    {
        var dump = objectCacheDump;
        Log.Info(dump != null ? dump() : "object cache: no Lua state");
    }
}
