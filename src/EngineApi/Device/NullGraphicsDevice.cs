namespace EngineApi;

/// <summary>
/// A device that draws nothing and records every submitted draw of the last frame (and counts frames), so
/// that everything above the device runs and can be checked without a display.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly List<DrawCommand> _draws = new(256);
    private int _width, _height;

    public NullGraphicsDevice(int width = 1280, int height = 720)
    {
        _width = width;
        _height = height;
        Screen.SetSize(width, height);
    }

    public bool isHeadless => true;
    public int width => _width;
    public int height => _height;
    public bool closeRequested { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int frameCount { get; private set; }
    /// <summary>Draws of the last frame (kept until the next <see cref="BeginFrame"/>).</summary>
    public IReadOnlyList<DrawCommand> draws => _draws;
    public long totalDraws { get; private set; }
    public bool inFrame { get; private set; }

    public void PollEvents() { }

    public void BeginFrame()
    {
        _draws.Clear();
        inFrame = true;
    }

    public void Submit(in DrawCommand command)
    {
        _draws.Add(command);
        totalDraws++;
    }

    public void EndFrame()
    {
        inFrame = false;
        frameCount++;
    }

    public bool TryResize(int width, int height)
    {
        _width = width;
        _height = height;
        Screen.SetSize(width, height);
        return true;
    }

    public void Dispose() { }
}
