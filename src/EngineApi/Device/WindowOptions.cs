namespace EngineApi;

/// <summary>How the window device opens its window.</summary>
public sealed record WindowOptions
{
    public string title { get; init; } = "Orrery";
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool resizable { get; init; } = true;
    public bool vsync { get; init; } = true;
    /// <summary>Frames per second the loop aims for; 0 or less leaves <see cref="Application.targetFrameRate"/> as it is.</summary>
    public int targetFrameRate { get; init; }
    /// <summary>Open the window hidden (tests).</summary>
    public bool hidden { get; init; }
}
