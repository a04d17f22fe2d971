namespace EngineApi;

/// <summary>A wait a routine can yield: it resumes at the first routine stage at which <see cref="KeepWaiting"/> is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
