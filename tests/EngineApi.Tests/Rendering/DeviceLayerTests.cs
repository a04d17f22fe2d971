using System.Numerics;
using EngineApi;
using EngineApi.Tests.UI;
using System.Linq;

namespace EngineApi.Tests.Rendering;

/// <summary>Assets made with no GL context, drawn in one window, then in a second window with a context of its own.</summary>
[Collection("Window")]
public sealed class DeviceLayerWindowTests : IDisposable
{
    private readonly WindowFixture _fixture;
    private readonly LogCapture _log;

    public DeviceLayerWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = Environment.GetEnvironmentVariable("ORRERY_TEST_LOG") == "1";
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
        // the next window tests get a window again even when this one failed with the window closed; a window that
        // cannot be opened now fails the next test that needs it, with the reason, not this one's clean-up
        if (_fixture.device is null && DisplayProbe.IsAvailable(out _))
            try { _fixture.EnsureOpen(); } catch (InvalidOperationException) { }
    }

    private static readonly Color32 s_red = new(255, 0, 0, 255), s_green = new(0, 255, 0, 255), s_blue = new(0, 0, 255, 255), s_white = new(255, 255, 255, 255),
        s_yellow = new(255, 255, 0, 255), s_magenta = new(255, 0, 255, 255);

    private sealed class Scene
    {
        public Texture2D checker = null!;
        public Mesh quad = null!;
        public RenderTexture target = null!;
        public Font font = null!;
        public UIText text = null!;
    }

    /// <summary>A point-filtered 2x2 checker decoded from PNG, a quad showing what a second camera drew into a render target, a mesh
    /// made non-readable before it was ever drawn, and a line of text.</summary>
    private static Scene Build()
    {
        var s = new Scene();
        var src = new Texture2D(2, 2);
        src.SetPixels32(new[] { s_red, s_green, s_blue, s_white });
        s.checker = new Texture2D(1, 1) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Clamp };
        Assert.True(s.checker.LoadImage(src.EncodeToPNG()), "PNG decoding without a window");
        s.quad = Primitives.Quad();
        s.target = new RenderTexture(64, 64, 16) { filterMode = TextureFilter.Point };
        var unlit = Shader.Find(BuiltinShaders.UnlitName)!;

        HeadlessRenderTest.MakeCamera("main", new Vector3(0, 0, -5), Color.black);
        var rtCam = HeadlessRenderTest.MakeCamera("into target", new Vector3(0, 100, -5), new Color(0, 0, 1, 1), depth: -1);
        rtCam.targetTexture = s.target;
        HeadlessRenderTest.MakeRenderer("yellow", s.quad, new Material(unlit) { color = new Color(1, 1, 0, 1) }, new Vector3(0, 100, 0))
            .transform.localScale = new Vector3(2, 2, 1);
        HeadlessRenderTest.MakeRenderer("checker", s.quad, new Material(unlit) { color = Color.white, mainTexture = s.checker }, new Vector3(-1.6f, -0.3f, 0))
            .transform.localScale = new Vector3(2.5f, 2.5f, 1);
        HeadlessRenderTest.MakeRenderer("shows target", s.quad, new Material(unlit) { color = Color.white, mainTexture = s.target }, new Vector3(1.6f, -0.3f, 0))
            .transform.localScale = new Vector3(2.5f, 2.5f, 1);

        var gpuOnly = Primitives.Quad();
        gpuOnly.UploadMeshData(markNoLongerReadable: true);
        HeadlessRenderTest.MakeRenderer("non-readable", gpuOnly, new Material(unlit) { color = new Color(1, 0, 1, 1) }, new Vector3(0, -2f, 0))
            .transform.localScale = new Vector3(1.2f, 0.8f, 1);

        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        s.font = Font.Load(Font.SystemFontPath);
        s.text = UiTests.Element<UIText>(canvas.transform, "label", new Vector2(0, 95), new Vector2(300, 40));
        s.text.font = s.font;
        s.text.fontSize = 28;
        s.text.text = "IIII";
        s.text.alignment = TextAlignment.MiddleCenter;
        return s;
    }

    private static Pixels Draw(RaylibDevice device)
    {
        var runner = new FrameRunner(device, 0.02f);
        runner.RunFrame(); // the target camera's picture is there from the first frame; take the second
        Pixels? result = null;
        device.RequestReadback((px, w, h) => result = new Pixels(px, w, h));
        runner.RunFrame();
        return result ?? throw new InvalidOperationException("no read-back");
    }

    private static int Count(Pixels p, Color32 c)
    {
        int n = 0;
        foreach (var x in p.data) if (Math.Abs(x.r - c.r) <= 8 && Math.Abs(x.g - c.g) <= 8 && Math.Abs(x.b - c.b) <= 8) n++;
        return n;
    }

    [WindowFact]
    public void Assets_made_headless_upload_lazily_and_draw_the_same_again_in_a_second_window()
    {
        _fixture.Close();
        Assert.False(Devices.textures.hasGpu);
        ForwardRenderer.Install();
        var scene = Build();

        // headless: everything draws as recorded commands and nothing reaches a GPU
        var headless = new HeadlessRunner(0.02f, 320, 240);
        headless.RunFrames(2);
        int meshDraws = 0;
        foreach (var d in headless.device.draws) if (d.kind == DrawKind.Mesh) meshDraws++;
        Assert.Equal(4, meshDraws);
        Assert.False(Devices.textures.IsResident(scene.checker));
        Assert.False(Devices.meshes.IsResident(scene.quad));
        Assert.False(scene.target.Create());
        Assert.Throws<InvalidOperationException>(() => scene.target.ReadPixels());

        var first = Draw(_fixture.Reopen());
        Assert.True(Devices.textures.IsResident(scene.checker) && Devices.meshes.IsResident(scene.quad) && scene.target.isCreated);
        foreach (var (c, what) in new[] { (s_red, "checker red"), (s_green, "checker green"), (s_blue, "checker blue"), (s_yellow, "render target's yellow"), (s_white, "white texel and text"), (s_magenta, "non-readable mesh") })
            Assert.True(Count(first, c) > 200, what + " drawn in the first window: " + Count(first, c) + " pixels");

        // a new window has a new GL context: what the first context held is uploaded again from the CPU copies
        var second = Draw(_fixture.Reopen());
        Assert.Equal(first.width, second.width);
        int differing = 0;
        for (int i = 0; i < first.data.Length; i++)
        {
            Color32 a = first.data[i], b = second.data[i];
            if (Math.Abs(a.r - b.r) > 2 || Math.Abs(a.g - b.g) > 2 || Math.Abs(a.b - b.b) > 2) differing++;
        }
        Assert.Equal(0, differing);
        Assert.DoesNotContain(_log.entries, e => e.channel >= LogChannel.Error);
    }
}

/// <summary>Mesh streams rewritten after their first upload reach the GPU: in place at the same size, re-made at another.</summary>
public sealed class MeshUpdateWindowTests : WindowRenderTest
{
    public MeshUpdateWindowTests(WindowFixture f) : base(f) { }

    private static Vector3[] Quad(float cx) => new[] { new Vector3(cx - 0.5f, -0.5f, 0), new Vector3(cx + 0.5f, -0.5f, 0), new Vector3(cx + 0.5f, 0.5f, 0), new Vector3(cx - 0.5f, 0.5f, 0) };
    private static Color32[] Solid(int n, Color32 c) => Enumerable.Repeat(c, n).ToArray();

    [WindowFact]
    public void Rewritten_streams_draw_their_new_values()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var m = new Mesh("dynamic");
        m.MarkDynamic();
        m.SetVertices(Quad(0));
        m.SetColors(Solid(4, new Color32(255, 0, 0, 255)));
        m.SetIndices(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        var r = HeadlessRenderTest.MakeRenderer("q", m, new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = Color.white }, Vector3.Zero);
        r.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        Color32 black = new(0, 0, 0, 255), red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), white = new(255, 255, 255, 255);
        // 1.5 units at 5 units away with a 60° view: about 62 pixels of the 240
        (int x, int y) centre = (160, 120), right = (160 + 62, 120);

        var px = RenderFrame();
        Pixels.AssertNear(red, px[centre.x, centre.y], where: "first upload");

        m.SetColors(Solid(4, green));
        px = RenderFrame();
        Pixels.AssertNear(green, px[centre.x, centre.y], where: "colours rewritten in place");

        m.SetVertices(Quad(1));   // same count: positions only
        px = RenderFrame();
        Pixels.AssertNear(black, px[centre.x - 20, centre.y], where: "where the quad was");
        Pixels.AssertNear(green, px[right.x, right.y], where: "where the quad moved");

        // eight vertices: every buffer is made anew; colours not given again read as white
        m.SetVertices(Quad(0).Concat(Quad(1)).ToArray());
        m.SetIndices(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, 0);
        px = RenderFrame();
        Pixels.AssertNear(white, px[centre.x - 10, centre.y], where: "first quad of the grown mesh");
        Pixels.AssertNear(white, px[right.x, right.y], where: "second quad of the grown mesh");

        // fewer positions than the indices reach: the GPU would read past the buffers, so nothing is drawn
        m.SetVertices(Quad(0));
        px = RenderFrame();
        Pixels.AssertNear(black, px[centre.x, centre.y], where: "a submesh with indices past its vertices");
        Assert.True(log.Contains(LogChannel.Error, "indices past its 4 vertices"));
        m.SetIndices(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        // four vertices again: the four colours set earlier match the vertex count once more
        Pixels.AssertNear(green, RenderFrame()[centre.x, centre.y], where: "once the indices fit again");
    }
}

/// <summary>The GPU back end draws many copies of a mesh in one call, each placed by its own matrix.</summary>
public sealed class InstancedDrawWindowTests : WindowRenderTest
{
    public InstancedDrawWindowTests(WindowFixture f) : base(f) { }

    private const string InstancedShader = """
        @shader Test/Instanced
        @pass Main
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in mat4 a_instanceModel;
        uniform mat4 u_mvp;
        void main() { gl_Position = u_mvp * a_instanceModel * vec4(a_position, 1.0); }
        @fragment
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    [WindowFact]
    public void One_instanced_draw_places_each_copy_by_its_matrix_and_draws_only_the_counted_ones()
    {
        Shader.Load(InstancedShader, "instanced test");
        var mat = new Material(Shader.Find("Test/Instanced")!) { color = new Color(0, 1, 0, 1) };
        var quad = Primitives.Quad();
        // view and projection are the identity: the matrices place the quads straight in clip space
        Matrix4x4 At(float x, float y) => Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(x, y, 0);
        var instances = new MeshInstances { matrices = new[] { At(-0.6f, 0), At(0, 0), At(0.6f, 0), At(0, 0.6f) }, count = 3 };
        Pixels? px = null;
        for (int frame = 0; frame < 2; frame++)   // the second frame rewrites the instance buffer in place
        {
            device.BeginFrame();
            device.Submit(new DrawCommand { kind = DrawKind.Custom, payload = new CameraPassInfo { viewport = new RectInt(0, 0, device.width, device.height), view = Matrix4x4.Identity, projection = Matrix4x4.Identity } });
            device.Submit(new DrawCommand { kind = DrawKind.Clear, pass = 3, color = Color.black });
            device.Submit(new DrawCommand { kind = DrawKind.MeshInstanced, mesh = quad, material = mat, payload = instances });
            if (frame == 1) device.RequestReadback((p, w, h) => px = new Pixels(p, w, h));
            device.EndFrame();
            instances.matrices[1] = At(0, -0.6f);
        }
        Color32 green = new(0, 255, 0, 255), black = new(0, 0, 0, 255);
        Pixels.AssertNear(green, px!.AtFraction(0.2f, 0.5f), where: "left copy");
        Pixels.AssertNear(green, px.AtFraction(0.8f, 0.5f), where: "right copy");
        Pixels.AssertNear(green, px.AtFraction(0.5f, 0.2f), where: "middle copy, moved down in the second frame");
        Pixels.AssertNear(black, px.AtFraction(0.5f, 0.5f), where: "where the middle copy was");
        Pixels.AssertNear(black, px.AtFraction(0.5f, 0.8f), where: "a matrix past the count");
    }
}
