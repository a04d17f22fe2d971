namespace EngineApi;

/// <summary>A source of real time in seconds since start-up.</summary>
public interface IClock
{
    double seconds { get; }

    /// <summary>The same clock read cheaply, to within a few milliseconds: for deadlines counted in seconds
    /// that are pushed forward on every use (a precise reading costs about 45 ns here, most of a cache hit).</summary>
    double coarseSeconds => seconds;
}
