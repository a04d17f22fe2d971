using System.Numerics;
using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>One UI vertex: position (in the graphic's local space), colour, two texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    { this.position = position; this.color = color; this.uv0 = uv0; this.uv1 = uv1; }

    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}
