using EngineApi;
using Orrery;

/// <summary>
/// The base of full-screen camera effects: a support check that sets <see cref="isSupported"/>, a material
/// factory that reuses a material already on the wanted shader, and the report that switches an unsupported
/// effect off. Subclasses draw in <see cref="OnRenderImage"/>.
/// </summary>
public abstract class ImageEffectBase : Behaviour, IImageEffect
{
    protected bool supportHDRTextures = true;
    /// <summary>How messages name the effect: its object and its type.</summary>
    protected string EffectName => (gameObject?.name ?? "") + " (" + GetType().Name + ")";
    protected bool isSupported = true;

    /// <summary>The effect's resource check: runs the support check and makes its materials; false when the effect cannot run.</summary>
    public virtual bool CheckResources()
    {
        LogUtil.Warn("CheckResources () for " + EffectName + " should be overwritten.");
        return isSupported;
    }

    /// <summary>Sets <see cref="isSupported"/> from the device; a depth-needing effect also needs render textures.</summary>
    protected bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        if (!GraphicsCaps.supportsImageEffects || !GraphicsCaps.supportsRenderTextures) { NotSupported(); return false; }
        return true;
    }

    /// <summary><paramref name="existing"/> when it already uses <paramref name="shader"/>, else a new material of it;
    /// null (and the effect off) when the shader is missing or does not run here.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? existing)
    {
        if (shader is null)
        {
            LogUtil.Error("Missing shader in " + EffectName);
            enabled = false;
            return null;
        }
        if (existing is not null && !existing.isDestroyed && existing.shader == shader && shader.isSupported) return existing;
        if (!shader.isSupported)
        {
            NotSupported();
            LogUtil.Error("The shader " + shader.name + " on effect " + EffectName + " is not supported on this platform!");
            return null;
        }
        return new Material(shader) { name = shader.name + " (effect)" };
    }

    protected void NotSupported()
    {
        enabled = false;
        isSupported = false;
    }

    /// <summary>Switches the effect off with the platform message.</summary>
    protected void ReportAutoDisable()
    {
        LogUtil.Warn("The image effect " + EffectName + " has been disabled as it's not supported on the current platform.");
        enabled = false;
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
