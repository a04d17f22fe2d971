/*
 * Copies a BakedLightSet's light values and map size into an immutable value for
 * LightmapBaker.Bake, leaving out setName and texelsPerUnit.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Content.Pipeline.Lighting;

/// <summary>What one bake lights with.</summary>
public readonly record struct LightSetParams(Vector3 sunDirection, Color sunColor, float sunIntensity, Color skyColor, int size)
{
    public static LightSetParams From(BakedLightSet s) => new(s.sunDirection, s.sunColor, s.sunIntensity, s.skyColor, s.size);
}
