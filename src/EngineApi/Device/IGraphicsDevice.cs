namespace EngineApi;

/// <summary>
/// Where frames are drawn. The frame loop calls, once per frame: <see cref="PollEvents"/> (window and input
/// events, reported through <see cref="InputFeed"/>, <see cref="FrameLoop.PostApplicationFocus"/> and friends),
/// then, in the rendering stage, <see cref="BeginFrame"/>, the frame renderer (cameras, then UI), and
/// <see cref="EndFrame"/> (present).
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>True for a device without a display.</summary>
    bool isHeadless { get; }
    int width { get; }
    int height { get; }
    /// <summary>The user asked to close the window.</summary>
    bool closeRequested { get; }

    void PollEvents();
    void BeginFrame();
    /// <summary>Records or performs one draw.</summary>
    void Submit(in DrawCommand command);
    void EndFrame();
    /// <summary>Changes the drawable size if the device can; returns whether it did (and reported it to <see cref="Screen"/>).</summary>
    bool TryResize(int width, int height);
}
