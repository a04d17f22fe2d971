using System.Numerics;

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

/// <summary>
/// Walks what is to be drawn in a frame (cameras by depth, their render stages and image effects, then UI
/// canvases, then the UI drawing pass) and submits the draws to the device. Installed with <see cref="FrameLoop.renderer"/>.
/// </summary>
public interface IFrameRenderer
{
    void Render(IGraphicsDevice device);
}

/// <summary>Advances the physics world by one fixed step, after the behaviours' physics-step calls (contacts and triggers are raised here).</summary>
public interface IPhysicsStepper
{
    void Step(float fixedDeltaTime);
}

public enum DrawKind { Clear = 0, Mesh = 1, MeshInstanced = 2, Blit = 3, UIMesh = 4, Text = 5, Rectangle = 6, Custom = 7 }

/// <summary>One draw as the renderer submits it. Fields a kind does not use stay default.</summary>
public struct DrawCommand
{
    public DrawKind kind;
    /// <summary>The component that caused the draw (renderer, camera, graphic).</summary>
    public Object? source;
    /// <summary>The camera (or canvas) drawing.</summary>
    public Object? camera;
    public object? mesh;
    public object? material;
    public int subMesh;
    /// <summary>Mesh draws: how many consecutive submeshes from <see cref="subMesh"/> the draw covers (0 and 1: one). The
    /// device keeps a mesh's submeshes back to back in one index buffer, so they are one index range.</summary>
    public int subMeshCount;
    public int pass;
    public Matrix4x4 matrix;
    public Rect rect;
    public Color color;
    public string? text;
    public object? target;
    public object? payload;
}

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
