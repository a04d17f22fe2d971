using System.Numerics;
using EngineApi;

/// <summary>Colours a UI element with a vertical two-colour gradient: <see cref="bottomColor"/> at its lowest vertex,
/// <see cref="topColor"/> at its highest, blended linearly between (all vertices at one height take the bottom colour).</summary>
public class UIGradient : Behaviour, IMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    private static Mesh? s_transferMesh;
    private static Vector3[] s_positions = [];
    private static Color32[] s_colors = [];

    protected override void OnEnabled() => GetComponent<UIGraphic>()?.SetVerticesDirty();
    protected override void OnDisabled() => GetComponent<UIGraphic>()?.SetVerticesDirty();

    /// <summary>Recolours a mesh's vertices by their height.</summary>
    public void ModifyMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!isActiveAndEnabled) return;
        var positions = mesh.vertices;
        if (positions.Length == 0) return;
        var colors = new Color32[positions.Length];
        Blend(positions, colors);
        mesh.colors32 = colors;
    }

    private void Blend(ReadOnlySpan<Vector3> positions, Span<Color32> colors)
    {
        float min = float.MaxValue, max = -float.MaxValue;
        foreach (var p in positions) { if (p.Y < min) min = p.Y; if (p.Y > max) max = p.Y; }
        float span = max - min;
        for (int i = 0; i < positions.Length; i++)
        {
            float t = span > 0 ? Math.Clamp((positions[i].Y - min) / span, 0f, 1f) : 0f;
            colors[i] = Lerp(bottomColor, topColor, t);
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
        (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));

    /// <summary>Recolours the element's vertices through the shared scratch mesh; only the colours change.</summary>
    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!isActiveAndEnabled) return;
        int n = vh.currentVertCount;
        if (n == 0) return;
        s_transferMesh ??= new Mesh { name = "UIGradient transfer" };
        if (s_positions.Length < n) { s_positions = new Vector3[n]; s_colors = new Color32[n]; }
        for (int i = 0; i < n; i++) s_positions[i] = vh.GetVertex(i).position;
        s_transferMesh.SetVertices(s_positions.AsSpan(0, n));
        Blend(s_positions.AsSpan(0, n), s_colors.AsSpan(0, n));
        s_transferMesh.SetColors(s_colors.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            var v = vh.GetVertex(i);
            v.color = s_colors[i];
            vh.SetUIVertex(v, i);
        }
    }
}
