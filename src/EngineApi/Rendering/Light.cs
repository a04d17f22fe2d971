using System.Numerics;

namespace EngineApi;

public enum LightKind { Directional = 0, Point = 1, Spot = 2 }

/// <summary>
/// A light. The forward renderer lights with one directional light (the scene's sun: the first enabled
/// directional light, unless <see cref="SceneLighting.sun"/> is set) plus the ambient colour.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_directional = new();

    public LightKind type { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public bool castShadows { get; set; }

    internal static void ResetAll() => s_directional.Clear();

    protected internal override void OnEnabled()
    {
        if (type != LightKind.Directional) return;
        s_directional.Add(this);
        SceneLighting.sun ??= this;
    }

    protected internal override void OnDisabled()
    {
        s_directional.Remove(this);
        if (SceneLighting.sun == this) SceneLighting.sun = s_directional.Count > 0 ? s_directional[0] : null;
    }
}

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
