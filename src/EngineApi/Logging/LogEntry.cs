namespace EngineApi;

/// <summary>One line of the log as a sink receives it. <see cref="context"/> is the engine object it concerns, if any.</summary>
public readonly record struct LogEntry(LogChannel channel, string message, Exception? exception, Object? context);
