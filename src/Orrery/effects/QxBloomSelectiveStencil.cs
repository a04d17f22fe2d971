/*
 * Runs a bloom whose set-up follows the component's life cycle. OnCreated looks up the shaders and
 * gathers the glow materials; OnEnabled builds the partner objects, takes the scene away from its
 * own camera and turns the stencil write on; OnRenderImage then makes the picture from the two
 * targets. OnFrame rebuilds the targets when the screen size changes, OnDisabled takes the set-up
 * down and OnDestroyed removes the children. QxBloomTextures owns the targets and this class only
 * refers to them, so CheckBloomParteners has to run after a rebuild to renew the references.
 */
using System.Numerics;
using EngineApi;
using Orrery;

/// <summary>
/// A bloom for chosen surfaces only. While enabled the camera it sits on draws nothing: a receiver camera on the
/// child "SceneReceiver" draws the scene (without the "3DUI" layer) into <see cref="sceneResult"/>, where the glow
/// materials ("Shaders/LightmapUberShader-Glow", "_SPassOp" = 2) write the stencil. Each frame the scene is copied
/// to <see cref="bloomResult"/>, the clear shader blanks <see cref="sceneResult"/> wherever no glow wrote the
/// stencil, and what stays is thresholded, downsampled, blurred and added back over the copy.
/// </summary>
public class QxBloomSelectiveStencil : ImageEffectBase
{
    /// <summary>
    /// Low works at a quarter of the target's width and height and halves the starting blur spread;
    /// High works at half size with the full spread.
    /// </summary>
    public enum Resolution { Low = 0, High = 1 }
    public enum BlurType { Standard = 0, Sgx = 1 }

    public const string GlowShaderName = PostFxContent.GlowName;
    public const string TexturesChildName = "BloomTextures";
    public const string ReceiverChildName = "SceneReceiver";
    public const string UILayerName = "3DUI";

    public RenderTexture? bloomResult;
    public RenderTexture? sceneResult;
    public Shader? bloomShader;
    public Material? bloomMaterial;
    public Shader? clearShader;
    public Material? clearMaterial;
    public Camera? camera;
    public Camera? sceneReceiverCam;
    public QxBloomTextures? bloomTextures;
    /// <summary>
    /// A snapshot taken by RefreshMaterialReferences: glow surfaces that appear later are missing
    /// until it is called again, and even then their stencil op changes only with the next
    /// SetPassOp.
    /// </summary>
    public Material[]? bloomSrcMaterials;
    public bool forceDisable;
    public float threshold = 0.25f;
    public float intensity = 0.75f;
    public float blurSize = 1.0f;
    public Resolution resolution = Resolution.Low;
    /// <summary>
    /// At 0 or below the blur loop is skipped and the thresholded picture is added back unblurred.
    /// </summary>
    public int blurIterations = 1;
    public BlurType blurType = BlurType.Standard;

    private static readonly int s_parameter = ShaderProperty.ToId("_Parameter");
    private static readonly int s_bloom = ShaderProperty.ToId("_Bloom");

    public bool IsEnabled() => enabled && !forceDisable;

    public void SetEnabled(bool val) => enabled = val && !forceDisable;

    public bool IsForceDisabled() => forceDisable;

    public void SetForceDisable(bool val)
    {
        // The flag outlasts this call: while it is set, SetEnabled(true) leaves the component off.
        // Clearing it does not switch the effect back on; that takes another SetEnabled(true).
        forceDisable = val;
        if (val) SetEnabled(false);
    }

    protected override void OnCreated()
    {
        camera = GetComponent<Camera>();
        bloomShader = Shader.Find(PostFxContent.FastBloomName);
        clearShader = Shader.Find(PostFxContent.BloomClearName);
        RefreshMaterialReferences();
    }

    /// <summary>Collects every glow material of the active renderers in the loaded scenes (once per use).</summary>
    public void RefreshMaterialReferences()
    {
        var found = new List<Material>();
        foreach (var r in FindObjectsOfType<Renderer>())
        {
            if (!r.isActiveAndEnabled) continue;
            foreach (var m in r.sharedMaterials)
                if (m is not null && !m.isDestroyed && m.shader?.name == GlowShaderName) found.Add(m);
        }
        bloomSrcMaterials = found.ToArray();
    }

    private static int AllButUI()
    {
        int l = LayerMask.NameToLayer(UILayerName);
        // Clears one bit out of a full mask: layer 5 gives ~(1 << 5), which is -33. When the layer
        // does not exist the result is -1, all bits set, so nothing is left out.
        return l >= 0 ? ~(1 << l) : -1;
    }

    private GameObject Child(string name, Func<GameObject, Component> add)
    {
        // A child of that name is reused, so switching the effect off and on does not pile up
        // objects; add runs for a new one only.
        var t = transform.Find(name);
        if (t is not null) return t.gameObject;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        add(go);
        return go;
    }

    /// <summary>Makes (or finds) the two partner objects and points the receiver camera at the scene target.</summary>
    public void CheckBloomParteners()
    {
        var texGo = Child(TexturesChildName, g => g.AddComponent<QxBloomTextures>());
        bloomTextures = texGo.GetComponent<QxBloomTextures>() ?? texGo.AddComponent<QxBloomTextures>();
        bloomTextures.CheckTextures();

        var recvGo = Child(ReceiverChildName, g => g.AddComponent<Camera>());
        sceneReceiverCam = recvGo.GetComponent<Camera>() ?? recvGo.AddComponent<Camera>();
        // The copy comes first because the settings below must override it. On a rebuild from
        // OnFrame this camera's own mask is already 0, and a receiver left with that mask would
        // draw nothing.
        if (camera is not null) sceneReceiverCam.CopyFrom(camera);
        sceneReceiverCam.cullingMask = AllButUI();
        sceneReceiverCam.depth = -2;
        sceneReceiverCam.clearMode = ClearMode.SolidColor;
        sceneReceiverCam.backgroundColor = new Color(0, 0, 0, 0);
        sceneReceiverCam.targetTexture = null;

        sceneReceiverCam.targetTexture = bloomTextures.SceneResult;
        bloomResult = bloomTextures.BloomResult;
        sceneResult = bloomTextures.SceneResult;
    }

    protected override void OnFrame()
    {
        if (bloomTextures is not null && !bloomTextures.isDestroyed && bloomTextures.NeedRefreshTextures())
        {
            // The receiver lets go of its target first, because CheckBloomParteners destroys the
            // old one through CheckTextures.
            if (sceneReceiverCam is not null) sceneReceiverCam.targetTexture = null;
            CheckBloomParteners();
        }
    }

    protected override void OnEnabled()
    {
        // This has to come first: it sets bloomTextures and sceneReceiverCam, which the steps
        // below use without a null check.
        CheckBloomParteners();
        if (Camera.current is { } drawing) RenderOps.ClearTarget(drawing.targetTexture, true, false, default);
        if (camera is not null) camera.cullingMask = 0;
        bloomTextures!.gameObject.SetActive(true);
        sceneReceiverCam!.gameObject.SetActive(true);
        SetPassOp(2);
    }

    protected override void OnDisabled()
    {
        // Emptying the field along with the destroy makes CheckResources start from no material
        // when the effect next renders.
        if (bloomMaterial is not null) { DestroyImmediate(bloomMaterial); bloomMaterial = null; }
        if (clearMaterial is not null) { DestroyImmediate(clearMaterial); clearMaterial = null; }
        if (bloomTextures is not null && !bloomTextures.isDestroyed)
        {
            if (sceneReceiverCam is not null && !sceneReceiverCam.isDestroyed) sceneReceiverCam.targetTexture = null;
            bloomTextures.DestroyTextures();
            bloomResult = null;
            sceneResult = null;
        }
        else if (bloomResult is not null || sceneResult is not null)
            LogUtil.Error("QxBloomSelectiveStencil: no bloomTextures but has bloomResult and sceneResult!");
        if (camera is not null && !camera.isDestroyed)
        {
            // The mask is set, not restored: what the camera had before OnEnabled is not
            // remembered, and it comes back drawing all layers but the UI one.
            camera.cullingMask = AllButUI();
            camera.clearMode = ClearMode.SolidColor;
            camera.backgroundColor = new Color(0, 0, 0, 0);
        }
        if (bloomTextures is not null && !bloomTextures.isDestroyed) bloomTextures.gameObject.SetActive(false);
        if (sceneReceiverCam is not null && !sceneReceiverCam.isDestroyed) sceneReceiverCam.gameObject.SetActive(false);
        if (OrreryApp.Running) SetPassOp(0);
    }

    protected override void OnDestroyed()
    {
        // the engine has already run the disable steps if the component was enabled
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            // Counting down keeps the remaining indexes valid when DestroyImmediate takes a child
            // out of the list. The loop covers every child of this object, not just the two made
            // here.
            var child = transform.GetChild(i).gameObject;
            if (FrameLoop.inFrame) Destroy(child); else DestroyImmediate(child);
        }
        SetPassOp(0);
    }

    private void SetPassOp(int op)
    {
        if (bloomSrcMaterials is null) return;
        foreach (var m in bloomSrcMaterials) if (m is not null && !m.isDestroyed) m.SetInt("_SPassOp", op);
    }

    public override bool CheckResources()
    {
        // This runs at the start of each OnRenderImage, so the materials are made on first use
        // rather than in OnCreated.
        CheckSupport(false);
        bloomMaterial = CheckShaderAndCreateMaterial(bloomShader, bloomMaterial);
        clearMaterial = CheckShaderAndCreateMaterial(clearShader, clearMaterial);
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Without materials or live targets the source is passed on unchanged, so the camera still
        // delivers a picture.
        if (!CheckResources() || bloomMaterial is null || clearMaterial is null || sceneResult is null || bloomResult is null
            || sceneResult.isDestroyed || bloomResult.isDestroyed)
        {
            RenderOps.Blit(source, destination);
            return;
        }
        // The order matters: the whole scene must be saved before the next step blanks it. That
        // step has to draw into sceneResult, since the stencil it tests is in that target's own
        // buffer; bloomResult has none.
        RenderOps.Blit(sceneResult, bloomResult);
        RenderOps.Blit(bloomResult, sceneResult, clearMaterial, 0);

        float widthMod = resolution == Resolution.High ? 1.0f : 0.5f;
        bloomMaterial.SetVector(s_parameter, new Vector4(blurSize * widthMod, 0, threshold, intensity));
        sceneResult.filterMode = TextureFilter.Bilinear;
        // A 1920 x 1080 target gives 480 x 270 at Low and 960 x 540 at High; the floor of 1 keeps
        // tiny screens from asking for an empty texture.
        int div = resolution == Resolution.High ? 2 : 4;
        int w = Math.Max(1, sceneResult.width / div), h = Math.Max(1, sceneResult.height / div);
        var rt = RenderTexture.GetTemporary(w, h, 0);
        rt.filterMode = TextureFilter.Bilinear;
        RenderOps.Blit(sceneResult, rt, bloomMaterial, 1);

        // Passes 2 and 3 are the seven-sample blur, 4 and 5 the three-sample one, vertical before
        // horizontal; hence passV + 1 below.
        int passV = blurType == BlurType.Standard ? 2 : 4;
        for (int i = 0; i < blurIterations; i++)
        {
            // Each round widens the spread by one texel: with blurSize 1 at Low it is 0.5, then
            // 1.5, then 2.5.
            bloomMaterial.SetVector(s_parameter, new Vector4(blurSize * widthMod + i, 0, threshold, intensity));
            var mid = RenderTexture.GetTemporary(w, h, 0);
            mid.filterMode = TextureFilter.Bilinear;
            RenderOps.Blit(rt, mid, bloomMaterial, passV);
            Drop(rt);
            rt = RenderTexture.GetTemporary(w, h, 0);
            rt.filterMode = TextureFilter.Bilinear;
            RenderOps.Blit(mid, rt, bloomMaterial, passV + 1);
            Drop(mid);
        }
        bloomMaterial.SetTexture(s_bloom, rt);
        // Pass 0 adds the blurred glow times intensity to the saved scene: 0.65 at 0.75 adds about
        // 0.49. The material still refers to rt during this draw, so rt may be dropped only
        // afterwards.
        RenderOps.Blit(bloomResult, destination, bloomMaterial, 0);
        Drop(rt);
    }

    // intermediates are not kept across frames: each is given back and destroyed as soon as it is used
    private static void Drop(RenderTexture rt)
    {
        RenderTexture.ReleaseTemporary(rt);
        DestroyImmediate(rt);
    }
}
