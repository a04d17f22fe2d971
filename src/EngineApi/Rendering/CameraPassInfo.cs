using System.Numerics;

namespace EngineApi;

/// <summary>
/// Starts a camera's drawing (a <see cref="DrawKind.Custom"/> command): target, pixel viewport and matrices.
/// One reused instance per camera.
/// </summary>
public sealed class CameraPassInfo
{
    public RenderTexture? target;
    public RectInt viewport;
    public Matrix4x4 view, projection;
    public Vector3 position;
    public bool clearColor, clearDepth, clearStencil;
}
