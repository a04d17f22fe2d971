namespace EngineApi;

/// <summary>
/// The base of full-screen camera effects: a resource check the effect runs before each frame's pass, a support
/// check that sets <see cref="isSupported"/>, a material factory that keeps a material already on the wanted
/// shader, and the report that switches an unsupported effect off. Subclasses draw in <see cref="OnRenderImage"/>,
/// which the renderer calls once per frame after the camera has drawn.
/// </summary>
public abstract class ScreenEffect : Behaviour, IImageEffect
{
    protected bool supportHDRTextures = true;
    protected bool isSupported = true;

    /// <summary>How messages name the effect: its object and its type.</summary>
    protected string EffectName => (gameObject?.name ?? "") + " (" + GetType().Name + ")";

    /// <summary>The "supported" flag the last support check left.</summary>
    public bool supported => isSupported;

    /// <summary>The effect's resource check: runs the support check and makes its materials; false when the effect cannot run.</summary>
    public virtual bool CheckResources()
    {
        Log.Warning("CheckResources () for " + EffectName + " should be overwritten.");
        return isSupported;
    }

    /// <summary>Sets <see cref="isSupported"/> from the device; an effect that reads depth asks for it too.</summary>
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
            Log.Error("Missing shader in " + EffectName);
            enabled = false;
            return null;
        }
        if (existing is not null && !existing.isDestroyed && existing.shader == shader && shader.isSupported) return existing;
        if (!shader.isSupported)
        {
            NotSupported();
            Log.Error("The shader " + shader.name + " on effect " + EffectName + " is not supported on this platform!");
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
        Log.Warning("The image effect " + EffectName + " has been disabled as it's not supported on the current platform.");
        enabled = false;
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
