/*
 * Assembles a demonstration scene from code alone: meshes, materials and UI are made by small
 * factory helpers, and the lightmap, checker and sky textures are computed pixel by pixel. Build
 * runs once, after the renderer is installed, and returns the few objects a caller may want to
 * reach. It also writes the global SceneLighting settings, so its effect goes beyond the objects
 * it creates. After that, the nested behaviours do the per-frame work: turning objects, grading
 * the main camera's image and drawing the frame label. Layer 8 separates what the two cameras see.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Player.Sample;

/// <summary>
/// The renderer's sample scene, built in C#: lit and lightmapped meshes under exponential fog, a reflective
/// sphere in a reflection probe, a second camera drawing into a render texture shown on a UI raw image, one
/// full-screen effect (vignette and warm grade) on the main camera, UI text and an overlay label.
/// </summary>
public static class SampleScene
{
    /// <summary>
    /// The darkening depends on distance from the image centre: v is 1 there, about 0.75 at the
    /// middle of an edge (d = 0.5) and about 0.42 in a corner (d = 0.707). _Warm has no default
    /// here, so the material must set it, as Build does.
    /// </summary>
    public const string VignetteShader = """
        @shader Sample/Vignette
        @default _Strength 0.6
        @pass Grade
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; out vec2 uv;
        void main() { uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        uniform sampler2D _MainTex; uniform float _Strength; uniform vec4 _Warm;
        in vec2 uv; out vec4 o;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            float d = distance(uv, vec2(0.5));
            float v = 1.0 - _Strength * smoothstep(0.3, 0.75, d);
            o = vec4(c.rgb * _Warm.rgb * v, 1.0);
        }
        """;

    /// <summary>Turns its object around an axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public Vector3 axis = Axes.Up;
        public float degreesPerSecond = 30f;
        /// <summary>
        /// Scaling by deltaTime keeps the speed independent of the frame rate: 30 degrees per
        /// second over a 1/60 s frame turns 0.5 degrees. The axis is not normalised, so a longer
        /// vector also turns faster.
        /// </summary>
        protected override void OnFrame() => transform.Rotate(axis * (degreesPerSecond * Time.deltaTime));
    }

    /// <summary>The full-screen step of the main camera.</summary>
    public sealed class VignetteEffect : Behaviour, IImageEffect
    {
        public Material? material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Without a material the image is still copied across; returning without a blit would
            // leave the destination unwritten.
            if (material is null) { RenderOps.Blit(source, destination); return; }
            RenderOps.Blit(source, destination, material, 0);
        }
    }

    /// <summary>Frame counter in the corner (the immediate-mode overlay).</summary>
    public sealed class FrameLabel : Behaviour, IOverlayPass
    {
        /// <summary>
        /// Registration follows the enabled state, so a disabled label stops being drawn and the
        /// overlay keeps no reference to it.
        /// </summary>
        protected override void OnEnabled() => Overlay.Register(this);
        protected override void OnDisabled() => Overlay.Unregister(this);
        /// <summary>
        /// Screen.height is read on each draw, which keeps the label 24 pixels above the bottom
        /// edge after a resize.
        /// </summary>
        public void OnOverlay() => Overlay.Label(new Rect(8, Screen.height - 24, 300, 20), "Orrery sample  frame " + Time.frameCount, new Color(1, 1, 1, 0.8f), 16);
    }

    /// <summary>
    /// The null! fields hold null until Build fills them; all four are set by the time it returns.
    /// </summary>
    public sealed class Handles
    {
        public Camera mainCamera = null!;
        public Camera previewCamera = null!;
        public RenderTexture preview = null!;
        public UIText title = null!;
    }

    /// <summary>
    /// Each call creates another full set of objects and replaces the lighting settings; only the
    /// shader registration is guarded against repetition.
    /// </summary>
    public static Handles Build()
    {
        var h = new Handles();
        if (!Shader.IsRegistered("Sample/Vignette")) Shader.Load(VignetteShader, "SampleScene.VignetteShader");
        var standard = Shader.Find(BuiltinShaders.StandardName)!;

        // lighting, fog, lightmap
        SceneLighting.ambientColor = new Color(0.25f, 0.27f, 0.32f, 1);
        SceneLighting.fog = true;
        SceneLighting.fogMode = FogFalloff.Exponential;
        SceneLighting.fogDensity = 0.045f;
        SceneLighting.fogColor = new Color(0.55f, 0.62f, 0.72f, 1);
        // The ground's lightmapIndex of 0 refers to this single entry; the two must change
        // together.
        SceneLighting.lightmaps = new[] { new LightmapEntry(BakeGroundLightmap()) };

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightKind.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f, 1);
        sun.intensity = 1.1f;
        sun.transform.rotation = Rotations.Euler(50, -30, 0);

        // main camera with a full-screen effect
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 3.2f, -9);
        camGo.transform.LookAt(new Vector3(0, 0.8f, 0));
        var cam = camGo.AddComponent<Camera>();
        // Sharing the fog colour lets distant fogged surfaces fade into the background instead of
        // standing out against it.
        cam.backgroundColor = SceneLighting.fogColor;
        cam.fieldOfView = 55;
        cam.farClipPlane = 200;
        var grade = new Material(Shader.Find("Sample/Vignette")!) { name = "Vignette" };
        grade.SetColor("_Warm", new Color(1.05f, 1.0f, 0.92f, 1));
        camGo.AddComponent<VignetteEffect>().material = grade;
        camGo.AddComponent<FrameLabel>();
        h.mainCamera = cam;

        // lightmapped ground
        var ground = Primitives.Plane(10, 10, 24f);
        // The lightmap uses the second UV set. Copying the first, with a scale of 1 and offset of
        // 0 below, lays the lightmap over the ground untiled while the checker repeats three times
        // each way.
        ground.uv2 = ground.uv;
        var groundMat = new Material(standard) { name = "Ground", color = new Color(0.85f, 0.85f, 0.8f, 1) };
        groundMat.mainTexture = Checker(64, new Color(0.95f, 0.95f, 0.95f, 1), new Color(0.75f, 0.78f, 0.8f, 1), 8);
        groundMat.mainTextureScale = new Vector2(3, 3);
        var groundR = Make("Ground", ground, groundMat, Vector3.Zero);
        groundR.lightmapIndex = 0;
        groundR.lightmapScaleOffset = new Vector4(1, 1, 0, 0);

        // lit shapes
        var cube = Primitives.Cube();
        var sphere = Primitives.Sphere(32, 20);
        Color[] colors = { new(0.9f, 0.3f, 0.25f, 1), new(0.25f, 0.6f, 0.9f, 1), new(0.95f, 0.8f, 0.3f, 1), new(0.4f, 0.8f, 0.45f, 1) };
        // The bound must not exceed the length of colors. The cubes land at x = -4.5, -1.5, 1.5
        // and 4.5, with z alternating between 2 and 5, and turn at 20, 30, 40 and 50 degrees per
        // second.
        for (int i = 0; i < 4; i++)
        {
            float x = -4.5f + i * 3f;
            var r = Make("Cube " + i, cube, new Material(standard) { name = "Shape " + i, color = colors[i] }, new Vector3(x, 0.75f, 2 + (i % 2) * 3));
            r.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            r.gameObject.AddComponent<Spinner>().degreesPerSecond = 20 + i * 10;
        }
        var far = Make("Far tower", cube, new Material(standard) { color = new Color(0.7f, 0.7f, 0.75f, 1) }, new Vector3(6, 3, 22));
        far.transform.localScale = new Vector3(3, 6, 3);

        // reflective sphere inside a probe
        var chrome = new Material(standard) { name = "Chrome", color = new Color(0.9f, 0.9f, 0.95f, 1) };
        chrome.SetFloat("_Reflectivity", 0.7f);
        var ball = Make("Mirror ball", sphere, chrome, new Vector3(0, 1.2f, -1));
        ball.transform.localScale = new Vector3(2, 2, 2);
        var probe = new GameObject("Probe").AddComponent<ReflectionProbe>();
        probe.transform.position = new Vector3(0, 1, -1);
        probe.size = new Vector3(6, 6, 6);
        probe.customBakedTexture = SkyCube();

        // a preview camera into a render texture, shown on the UI
        h.preview = new RenderTexture(256, 256, 24) { name = "Preview" };
        var pGo = new GameObject("Preview Camera");
        // The preview model stands 40 units above the main scene, and this camera looks at it
        // horizontally from 4 units away.
        pGo.transform.position = new Vector3(0, 40, -4);
        pGo.transform.LookAt(new Vector3(0, 40, 0));
        var pcam = pGo.AddComponent<Camera>();
        pcam.targetTexture = h.preview;
        pcam.backgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        // This camera draws layer 8 alone, and the main camera's mask below is the exact
        // complement. The model's layer must match both, or it would vanish from the preview and
        // show up in the main view.
        pcam.cullingMask = 1 << 8;
        // In ascending depth order this camera draws before any at 0 or above, so the texture is
        // filled before the UI shows it in the same frame.
        pcam.depth = -1;
        h.previewCamera = pcam;
        cam.cullingMask = ~(1 << 8);
        var model = Make("Preview model", cube, new Material(standard) { color = new Color(1f, 0.55f, 0.2f, 1) }, new Vector3(0, 40, 0));
        model.gameObject.layer = 8;
        model.transform.rotation = Rotations.Euler(25, 35, 0);
        model.gameObject.AddComponent<Spinner>().degreesPerSecond = 45;

        // UI
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<ReferenceResolutionScaler>();
        scaler.referenceResolution = new Vector2(960, 640);
        scaler.matchWidthOrHeight = 0.5f;
        canvas.UpdateLayout();
        new GameObject("EventSystem").AddComponent<UIEventSystem>();

        // Offsets run from the anchor, here the top right corner. With a centred pivot, the 260 by
        // 290 panel ends 20 units from the right edge and 5 from the top.
        var panel = UIElement<UIImage>("Panel", canvasGo.transform, new Vector2(1, 1), new Vector2(-150, -150), new Vector2(260, 290));
        panel.color = new Color(0, 0, 0, 0.45f);
        var raw = UIElement<UIRawImage>("Preview", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(230, 230));
        raw.texture = h.preview;
        var caption = UIElement<UIText>("Caption", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -125), new Vector2(240, 30));
        caption.text = "render texture on a raw image";
        caption.fontSize = 15;
        caption.alignment = TextAlignment.MiddleCenter;
        caption.color = new Color(1, 1, 1, 0.9f);

        var title = UIElement<UIText>("Title", canvasGo.transform, new Vector2(0, 1), new Vector2(260, -40), new Vector2(500, 60));
        title.text = "Orrery — lit meshes, lightmap, fog";
        title.fontSize = 28;
        title.color = Color.white;
        h.title = title;
        var sub = UIElement<UIText>("Subtitle", canvasGo.transform, new Vector2(0, 1), new Vector2(260, -80), new Vector2(500, 30));
        sub.text = "Exponential fog, a reflection probe, a vignette pass";
        sub.fontSize = 16;
        sub.color = new Color(0.9f, 0.95f, 1f, 0.9f);
        return h;
    }

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the element's full size and position is its
    /// offset from that point; with separate anchors, size would be added to the stretched span.
    /// </summary>
    private static T UIElement<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) where T : UIGraphic, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor; rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The mesh is shared, not copied: the cubes, the tower and the preview model use one Mesh, so
    /// editing it changes them all. Size them through the transform instead.
    /// </summary>
    private static MeshRenderer Make(string name, Mesh mesh, Material m, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>A soft "baked" light: bright in the middle, darker towards the edges, with two contact shadows.</summary>
    private static Texture2D BakeGroundLightmap()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Ground lightmap", wrapMode = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Sampling at pixel centres gives u and v from about -0.496 to 0.496, symmetric
                // around the middle.
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n - 0.5f;
                // The value exceeds 1 within 0.125 of the centre and is clamped there; it falls to
                // about 0.55 at the middle of an edge and 0.30 in a corner.
                float light = 1.15f - 1.2f * MathF.Sqrt(u * u + v * v);
                // A Gaussian dip centred at u = 0, v = -0.04 lowers the light to 55% at its
                // deepest and to about 83% at a distance of 0.05. On ground 24 units across, -0.04
                // is about -1 unit, matching the mirror ball's z.
                float shadow = 1f - 0.45f * MathF.Exp(-((u - 0.0f) * (u - 0.0f) + (v + 0.04f) * (v + 0.04f)) * 400f);
                float l = Math.Clamp(light * shadow, 0.15f, 1f);
                t.SetPixel(x, y, new Color(l, l * 0.97f, l * 0.9f, 1));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Checker(int size, Color a, Color b, int cells)
    {
        var t = new Texture2D(size, size, mipmaps: true) { name = "Checker", filterMode = TextureFilter.Trilinear };
        // Integer division: 64 / 8 gives 8-pixel cells, so pixel (7, 0) takes a, (8, 0) takes b
        // and (8, 8) takes a again. size must be at least cells, or cell is 0 and the loop divides
        // by zero.
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Cubemap SkyCube()
    {
        const int s = 32;
        var cm = new Cubemap(s) { name = "Sky" };
        for (int f = 0; f < 6; f++)
        {
            var px = new Color32[s * s];
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    // Faces 2 and 3, up and down in the usual cubemap order, are flat blue and
                    // flat brown. The side faces blend from brown at row 0 to blue at row 31;
                    // dividing by s - 1 makes the last row reach exactly 1.
                    float t = f == 2 ? 1f : f == 3 ? 0f : (float)y / (s - 1);
                    Color c = Color.Lerp(new Color(0.45f, 0.4f, 0.35f, 1), new Color(0.5f, 0.7f, 1f, 1), t);
                    px[y * s + x] = c;
                }
            cm.SetFace(f, px);
        }
        return cm;
    }
}
