using System.Numerics;

namespace EngineApi;

/// <summary>The per-camera values every draw of that camera shares.</summary>
public struct CameraFrame
{
    public Camera? camera;
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 position;
    public int stamp;
}
