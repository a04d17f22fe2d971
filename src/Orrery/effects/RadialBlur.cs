using EngineApi;
using Orrery;

namespace Game;

/// <summary>
/// A radial blur towards the screen's centre, stronger further out: the picture is blurred at a reduced size
/// (1/1, 1/2, 1/4 or 1/8 by source width: up to 320, 640, 1280, wider) and mixed back by distance from the
/// centre × <see cref="SampleStrength"/>. A script table bound to it hears "Awake" when it is created.
/// </summary>
public class RadialBlur : LuaAwakeBehaviour, IImageEffect
{
    public Shader? RadialBlurShader;
    public Material? RadialBlurMaterial;
    public float SampleDist = 0.17f;
    public float SampleStrength = 2.09f;

    private static readonly int s_dist = ShaderProperty.ToId("_SampleDist"), s_strength = ShaderProperty.ToId("_SampleStrength"),
        s_blurTex = ShaderProperty.ToId("_BlurTex");

    protected override void FirstFrame()
    {
        base.FirstFrame();
        RadialBlurShader ??= Shader.Find(PostFxContent.RadialBlurName);
        if (!Supported())
        {
            enabled = false;
            return;
        }
        MakeMaterial();
    }

    private bool Supported() => GraphicsCaps.supportsImageEffects && GraphicsCaps.supportsRenderTextures && RadialBlurShader is { isSupported: true };

    private void MakeMaterial()
    {
        if (RadialBlurMaterial is null || RadialBlurMaterial.isDestroyed)
            RadialBlurMaterial = new Material(RadialBlurShader!) { name = "RadialBlur (hidden)" };
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        OnDisable();
    }

    /// <summary>The disable handler: the material goes at once (a later frame makes a new one).</summary>
    public void OnDisable()
    {
        if (RadialBlurMaterial is not null) { DestroyImmediate(RadialBlurMaterial); RadialBlurMaterial = null; }
    }

    /// <summary>The divisor of the blur's working size for a source this wide.</summary>
    public static int Divisor(int width) => width <= 320 ? 1 : width <= 640 ? 2 : width <= 1280 ? 4 : 8;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (SampleDist == 0 || SampleStrength == 0) { RenderOps.Blit(source, destination); return; }
        // a shader is known not to run here only once it failed to compile (at its first draw): then off, as at start
        if (RadialBlurShader is { isSupported: false })
        {
            enabled = false;
            RenderOps.Blit(source, destination);
            return;
        }
        // a component enabled again after its disable handler dropped the material makes a new one
        if (RadialBlurMaterial is null || RadialBlurMaterial.isDestroyed)
        {
            if (!Supported()) { RenderOps.Blit(source, destination); return; }
            MakeMaterial();
        }
        var m = RadialBlurMaterial!;
        int d = Divisor(source.width);
        int w = Math.Max(1, source.width / d), h = Math.Max(1, source.height / d);
        m.SetFloat(s_dist, SampleDist);
        m.SetFloat(s_strength, SampleStrength);
        var a = RenderTexture.GetTemporary(w, h, 0);
        a.filterMode = TextureFilter.Bilinear;
        RenderOps.Blit(source, a);
        var b = RenderTexture.GetTemporary(w, h, 0);
        b.filterMode = TextureFilter.Bilinear;
        RenderOps.Blit(a, b, m, 0);
        m.SetTexture(s_blurTex, b);
        RenderOps.Blit(source, destination, m, 1);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
