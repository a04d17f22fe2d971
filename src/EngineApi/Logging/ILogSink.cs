namespace EngineApi;

/// <summary>Receives every log entry; called on the thread that logged, one entry at a time.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
