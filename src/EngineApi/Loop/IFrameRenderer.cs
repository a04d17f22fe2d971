namespace EngineApi;

/// <summary>
/// Walks what is to be drawn in a frame (cameras by depth, their render stages and image effects, then UI
/// canvases, then the UI drawing pass) and submits the draws to the device. Installed with <see cref="FrameLoop.renderer"/>.
/// </summary>
public interface IFrameRenderer
{
    void Render(IGraphicsDevice device);
}
