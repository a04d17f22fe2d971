using EngineApi;
using Orrery;

/// <summary>Puts a reflection cube map, found by its asset path through <see cref="BundleConfig"/>, into the reflection probe on its object.</summary>
public class QxWaterCubemapLoader : Behaviour
{
    public string texPath = "";
    [NonSerialized] public ReflectionProbe? rp;

    public void tryLoadCubemap()
    {
        var probe = GetComponent<ReflectionProbe>();
        if (probe is null) return;
        tryUnloadCubemap();
        try { probe.customBakedTexture = BundleConfig.Get().GetWaterCubemap(texPath); }
        // the tables or the bundle are content: missing or broken ones leave the probe without a cube map
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            LogUtil.Error("tryLoadCubemap failed! " + texPath + ": " + e.Message);
        }
    }

    public void tryUnloadCubemap()
    {
        var probe = GetComponent<ReflectionProbe>();
        if (probe?.customBakedTexture is not { } cube) return;
        Destroy(cube);
        probe.customBakedTexture = null;
    }
}
