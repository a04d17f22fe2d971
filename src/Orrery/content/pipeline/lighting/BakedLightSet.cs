using System.Numerics;
using EngineApi;

/// <summary>
/// A light set a scene declares for the content build to bake: a sun (or moon) and a sky. `orrery build` lights
/// every renderer of the scene that carries a <see cref="LightmapParams"/> with each set, into one lightmap per set,
/// and hands the maps to the <see cref="LightmapSwitcher"/> on the same object or the nearest one above it (set "day" → its day maps, "night" →
/// its night maps). It does nothing at run time.
/// </summary>
public class BakedLightSet : Behaviour
{
    public string setName = "day";
    /// <summary>The direction the sun's light travels (down is (0, -1, 0)).</summary>
    public Vector3 sunDirection = new(-0.4f, -1f, -0.3f);
    public Color sunColor = new(1f, 0.95f, 0.85f, 1f);
    public float sunIntensity = 1f;
    /// <summary>Light from the open sky, reaching a point as much as the sky it sees.</summary>
    public Color skyColor = new(0.25f, 0.28f, 0.35f, 1f);
    /// <summary>Lightmap texels per world unit along each side of a surface.</summary>
    public float texelsPerUnit = 6f;
    /// <summary>Width and height of the lightmap, a power of two.</summary>
    public int size = 256;
}
