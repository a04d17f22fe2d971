using System.Numerics;

namespace EngineApi;

/// <summary>
/// Scene-wide lighting: ambient colour, the sun (the first enabled directional light), the global fog,
/// the lightmap set, and the reflection used where no probe covers a renderer.
/// </summary>
public static class SceneLighting
{
    public static Color ambientColor = new(0.2f, 0.2f, 0.22f, 1f);

    public static bool fog;
    public static FogFalloff fogMode = FogFalloff.Exponential;
    public static Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static float fogDensity = 0.01f;
    public static float fogStartDistance;
    public static float fogEndDistance = 300f;

    private static LightmapEntry[] s_lightmaps = Array.Empty<LightmapEntry>();

    /// <summary>The lightmap set; renderers pick an entry by their lightmap index.</summary>
    public static LightmapEntry[] lightmaps
    {
        get => s_lightmaps;
        set => s_lightmaps = value ?? Array.Empty<LightmapEntry>();
    }

    internal static Texture2D? LightmapAt(int index) =>
        (uint)index < (uint)s_lightmaps.Length ? s_lightmaps[index]?.lightmapColor is { } t && !t.isDestroyed ? t : null : null;

    /// <summary>The directional light that lights the scene, or null.</summary>
    public static Light? sun { get; set; }

    internal static Vector3 SunDirection(out Color color)
    {
        var l = sun;
        if (l is null || !l.isActiveAndEnabled || l.type != LightKind.Directional) { color = new Color(0, 0, 0, 0); return Axes.Up; }
        color = l.color * l.intensity;
        return -l.transform.forward;
    }

    private static Cubemap? s_defaultReflection;
    /// <summary>A cube map the colour of the ambient light, sampled where no reflection probe applies.</summary>
    internal static Cubemap defaultReflection
    {
        get
        {
            if (s_defaultReflection is null) { s_defaultReflection = new Cubemap(1) { name = "default reflection" }; for (int f = 0; f < 6; f++) s_defaultReflection.FillFace(f, new Color(0, 0, 0, 1)); }
            return s_defaultReflection;
        }
    }

    private static Texture3D? s_neutral3D;
    internal static Texture3D neutral3D => s_neutral3D ??= new Texture3D(1, 1, 1) { name = "neutral 3D" };

    /// <summary>Restores the defaults (tests, scene changes).</summary>
    public static void Reset()
    {
        ambientColor = new(0.2f, 0.2f, 0.22f, 1f);
        fog = false; fogMode = FogFalloff.Exponential; fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f; fogStartDistance = 0; fogEndDistance = 300;
        s_lightmaps = Array.Empty<LightmapEntry>();
        sun = null;
    }
}
