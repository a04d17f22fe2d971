using System.Numerics;

namespace EngineApi;

/// <summary>
/// A box of the scene whose renderers reflect a cube map (the probe's custom texture). A renderer uses the
/// first enabled probe whose box holds the centre of its bounds.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    internal static readonly List<ReflectionProbe> s_enabled = new();

    /// <summary>The cube map shown; without one the probe reflects nothing.</summary>
    public Cubemap? customBakedTexture { get; set; }
    public Cubemap? texture => customBakedTexture;
    /// <summary>Box centre relative to the probe's position.</summary>
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = new(10, 10, 10);
    public float intensity { get; set; } = 1f;

    /// <summary>The probe's box in world space.</summary>
    public Bounds bounds => new(transform.position + center, size);

    protected internal override void OnEnabled() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected internal override void OnDisabled() => s_enabled.Remove(this);

    internal static ReflectionProbe? For(in Bounds b)
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var p = s_enabled[i];
            var box = new Bounds(p.transform.position + p.center, p.size);
            if (box.Contains(b.center)) return p;
        }
        return null;
    }
}
