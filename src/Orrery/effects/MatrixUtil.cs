using System.Numerics;
using EngineApi;

namespace Game;

/// <summary>Placement of meshes authored in screen pixels just in front of the main camera.</summary>
public static class MatrixUtil
{
    /// <summary>
    /// The matrix that puts a vertex at pixel (x, y) (origin bottom-left, z = 0) on the plane 0.01 beyond the main
    /// camera's near plane, exactly where the camera shows that pixel; identity without a main camera.
    /// Our cameras look along +Z, so the plane lies at +n in camera space.
    /// </summary>
    public static Matrix4x4 getRenderMeshToScreenSpaceMat()
    {
        var c = Camera.main;
        if (c is null) return Matrix4x4.Identity;
        float n = c.nearClipPlane + 0.01f;
        float h = n * MathF.Tan(c.fieldOfView / 360f * MathF.PI);
        float w = h * c.aspect;
        float W = Screen.width, H = Screen.height;
        // row vectors: the rightmost matrix applies last
        var a = Matrix4x4.CreateTranslation(0, 0, n) * c.cameraToWorldMatrix;
        var b = Matrix4x4.CreateScale(2 * w / W, 2 * h / H, 1) * Matrix4x4.CreateTranslation(-w, -h, 0);
        return b * a;
    }
}
