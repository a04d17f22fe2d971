using System.Numerics;
using EngineApi;

namespace Orrery;

/// <summary>
/// Greys a UI image out and fills it back in: every frame the image's material gets "_Fill" and "_GrayScale", and
/// each vertex a fill coordinate (uv1.y, 0 to 1 along <see cref="fillDirection"/>). The framework's shader
/// "UI/Grayscale" keeps the colour where the coordinate is at most "_Fill" and blends the rest towards grey by
/// "_GrayScale"; a game may supply its own shader of that name.
/// </summary>
public class Grayscale : Behaviour, IMeshEffect
{
    public enum FillDirection { BottomTop = 0, TopBottom = 1, LeftRight = 2, RightLeft = 3 }

    public const string ShaderName = "UI/Grayscale";
    private static readonly int s_fill = ShaderProperty.ToId("_Fill"), s_gray = ShaderProperty.ToId("_GrayScale");

    public float fill;
    public float grayScale = 1f;
    private FillDirection _direction = FillDirection.BottomTop;
    public UIImage? image;
    public Shader? shader;
    private Material? _material;
    private readonly List<UIVertex> _stream = new();

    public FillDirection fillDirection
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; image?.SetVerticesDirty(); } }
    }

    protected override void OnFirstFrame() => Begin();

    /// <summary>Takes the image and gives it a material of its own (done once, when the component starts).</summary>
    public void Begin()
    {
        if (_material is not null) return;
        image ??= GetComponent<UIImage>();
        shader ??= GrayscaleShader.Get();
        _material = new Material(shader, null);
        _material.name = "Grayscale " + name;
        if (image is not null) { image.material = _material; image.SetVerticesDirty(); }
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (image is null || _material is null) return;
        image.material.SetFloat(s_fill, fill);
        image.material.SetFloat(s_gray, grayScale);
    }

    protected override void OnEnabled() => image?.SetVerticesDirty();
    protected override void OnDisabled() => image?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.GetUIVertexStream(_stream);
        bool vertical = _direction is FillDirection.BottomTop or FillDirection.TopBottom;
        float min = float.MaxValue, max = -float.MaxValue;
        foreach (var v in _stream)
        {
            float c = vertical ? v.position.Y : v.position.X;
            if (c < min) min = c;
            if (c > max) max = c;
        }
        if (max - min == 0f) return;
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            float c = vertical ? v.position.Y : v.position.X;
            float t = _direction switch
            {
                FillDirection.BottomTop => (c - min) / (max - min),
                FillDirection.TopBottom => (max - c) / (max - min),
                FillDirection.LeftRight => (c - min) / (max - min),
                _ => (max - c) / (max - min),
            };
            v.uv1 = new Vector2(v.uv1.X, t);
            _stream[i] = v;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }
}
