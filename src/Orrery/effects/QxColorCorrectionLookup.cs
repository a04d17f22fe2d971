using System.Numerics;
using EngineApi;
using Orrery;

/// <summary>
/// Grades the camera's image through a colour lookup table authored as an N²×N strip (N slices side by side).
/// By default the strip is sampled directly ("Hidden/ColorCorrection2DLut"); with <see cref="ForceUseLut2D"/>
/// off on a device with 3D textures it is converted once into an N×N×N texture
/// ("Hidden/ColorCorrection3DLut"), and converted tables are shared process-wide by the strip's name.
/// </summary>
public class QxColorCorrectionLookup : ImageEffectBase
{
    public Texture2D? refTexture;
    public Shader? shader;
    public Material? material;
    public bool has3DTexture;
    public Texture3D? converted3DLut;
    public bool usingLut3D = true;
    public Vector4 longScaleOffset;
    public bool forceUseLut2D = true;

    internal static readonly Dictionary<string, Texture3D> converted3DLuts = new();
    private static Texture2D? s_neutral;

    /// <summary>Stored only; the path changes at the next <see cref="checkShader"/>.</summary>
    public bool ForceUseLut2D { get => forceUseLut2D; set => forceUseLut2D = value; }

    /// <summary>The built-in "Texture/Neutral3D16b": a 16-slice strip that maps every colour to itself.</summary>
    public static Texture2D Neutral16 => s_neutral ??= MakeNeutral(16);

    protected override void OnCreated()
    {
        refTexture ??= Neutral16;
        checkShader();
    }

    protected override void OnDisabled()
    {
        if (material is not null) { DestroyImmediate(material); material = null; }
    }

    public void checkShader()
    {
        if (GraphicsCaps.supports3DTextures && !forceUseLut2D)
        {
            shader = Shader.Find(LookupShaders.Lut3DName);
            usingLut3D = true;
        }
        else
        {
            shader = Shader.Find(LookupShaders.Lut2DName);
            usingLut3D = false;
        }
    }

    public bool tryCheckResources(bool needCheckShader, bool forceCheckShader)
    {
        CheckSupport(false);
        material = CheckShaderAndCreateMaterial(shader, material);
        if (forceCheckShader || (needCheckShader && !isSupported))
        {
            checkShader();
            material = CheckShaderAndCreateMaterial(shader, material);
        }
        if (!isSupported) ReportAutoDisable();
        else if (!has3DTexture && refTexture is not null && usingLut3D) Convert(refTexture);
        return isSupported;
    }

    public override bool CheckResources() => tryCheckResources(false, false);

    /// <summary>True when the strip's height is the floor of the square root of its width.</summary>
    public bool ValidDimensions(Texture2D? tex2d)
    {
        if (tex2d is null) return false;
        return tex2d.height == (int)MathF.Floor(MathF.Sqrt(tex2d.width));
    }

    public static Texture3D? GetLutFromCache(string name) => converted3DLuts.TryGetValue(name, out var t) && !t.isDestroyed ? t : null;

    public void Convert(Texture2D? temp2DTex)
    {
        if (has3DTexture) return;
        if (temp2DTex is null)
        {
            LogUtil.Error("Couldn't color correct with 3D LUT texture. Image Effect will be disabled.");
            return;
        }
        converted3DLut = GetLutFromCache(temp2DTex.name);
        if (converted3DLut is not null) { has3DTexture = true; return; }
        int n = temp2DTex.height;
        // a strip wider than the 3D size limit would pass the shape check and then fail to allocate
        if (!ValidDimensions(temp2DTex) || n > GraphicsCaps.maxTexture3DSize)
        {
            LogUtil.Warn("The given 2D texture " + temp2DTex.name + " cannot be used as a 3D LUT.");
            return;
        }
        var c = temp2DTex.GetPixels();
        var d = new Color[c.Length];
        int n2 = n * n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                for (int k = 0; k < n; k++)
                    d[i + j * n + k * n2] = c[k * n + i + (n - 1 - j) * n2];
        var lut = new Texture3D(n, n, n) { name = temp2DTex.name + " (3D)" };
        lut.SetPixels(d);
        lut.Apply();
        converted3DLut = lut;
        converted3DLuts[temp2DTex.name] = lut;
        has3DTexture = true;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || material is null) { RenderOps.Blit(source, destination); return; }
        // the engine renders in gamma space: the linear pass (1) is never chosen here
        const int pass = 0;
        if (usingLut3D)
        {
            if (!GraphicsCaps.supports3DTextures || converted3DLut is null || converted3DLut.isDestroyed) { RenderOps.Blit(source, destination); return; }
            int n = converted3DLut.width;
            converted3DLut.wrapMode = TextureWrap.Clamp;
            material.SetFloat("_Scale", (n - 1) / (float)n);
            material.SetFloat("_Offset", 1f / (2f * n));
            material.SetTexture("_ClutTex", converted3DLut);
            RenderOps.Blit(source, destination, material, pass);
            return;
        }
        if (refTexture is null || refTexture.isDestroyed) { RenderOps.Blit(source, destination); return; }
        float h = refTexture.height;
        refTexture.wrapMode = TextureWrap.Clamp;
        material.SetTexture("_ClutTex", refTexture);
        material.SetFloat("_LutSizeMinusOne", h - 1);
        material.SetFloat("_InvLutSize", 1f / h);
        longScaleOffset = new Vector4((h - 1) / h, (h - 1) / h, 1f / (2f * h * h), 0.5f / h);
        material.SetVector("_LongScaleOffset", longScaleOffset);
        RenderOps.Blit(source, destination, material, pass);
    }

    /// <summary>An identity strip of <paramref name="n"/> slices: pixel (x, y from the bottom) holds
    /// red = x mod n, blue = x div n and green = n − 1 − y, each over n − 1.</summary>
    public static Texture2D MakeNeutral(int n)
    {
        var tex = new Texture2D(n * n, n) { name = "Neutral3D" + n + "b" };
        var px = new Color32[n * n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n * n; x++)
            {
                int i = x % n, k = x / n, j = n - 1 - y;
                px[y * n * n + x] = new Color32((byte)(i * 255 / (n - 1)), (byte)(j * 255 / (n - 1)), (byte)(k * 255 / (n - 1)), 255);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
