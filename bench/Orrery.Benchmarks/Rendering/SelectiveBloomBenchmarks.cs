/*
 * Times one frame of stencil-masked bloom two ways over the same scene, so the engine's cost can
 * be read against direct raylib and GL calls. Each benchmark has its own setup, which opens the
 * window first, because shaders and targets need its GL context, then builds the scene and runs
 * ten untimed frames. The engine side just steps a FrameRunner. The raw side fills _scene, copies
 * it to _bloomResult, strips _scene down to the glow, blurs that in small targets and composites
 * both into the window. Quad count, layout and blur iterations are shared; one cleanup serves
 * both.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// One frame of the selective stencil bloom at 1280×720 (quarter-size working targets, two blur iterations, ten glow
/// quads among ten plain ones): the engine (<see cref="QxBloomSelectiveStencil"/> on the main camera, its receiver
/// camera, the image-effect step) against the same passes written directly against raylib — a depth-24/stencil-8
/// scene target the glow draws mark, the copy, the clear-shader pass masked by the stencil, the downsample, the
/// blur passes and the composite, compiled from the same shader text, the intermediates made and deleted every frame
/// as the effect does. Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*SelectiveBloom*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public unsafe class SelectiveBloomBenchmarks
{
    private const int W = 1280, H = 720, Quads = 10, Iterations = 2;
    private FrameRunner? _runner;
    private RaylibDevice? _device;
    /// <summary>
    /// Path for a single capture of the raw frame. Null means no capture, and RawRaylibFrame sets
    /// it back to null after writing, so timed frames do no read-back.
    /// </summary>
    private string? _shot;

    /// <summary>
    /// Five columns 1.4 apart, glow row above plain row: i = 0 gives x = -2.8 and i = 4 gives 2.8.
    /// The column wraps at five, so i and i + 5 share a place.
    /// </summary>
    private static Vector3 QuadPosition(int i, bool glow) => new((i % 5 - 2) * 1.4f, glow ? 0.8f : -0.8f, 0);

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        _device = BenchWindow.Open(W, H);
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -5);
        var cam = camGo.AddComponent<EngineApi.Camera>();
        cam.backgroundColor = new EngineApi.Color(0, 0, 0, 1);
        var glow = new EngineApi.Material(EngineApi.Shader.Find(PostFxContent.GlowName)!) { color = new EngineApi.Color(1f, 0.6f, 0.2f, 1) };
        var plain = new EngineApi.Material(EngineApi.Shader.Find(BuiltinShaders.UnlitName)!) { color = new EngineApi.Color(0.3f, 0.5f, 0.8f, 1) };
        var quad = Primitives.Quad();
        for (int i = 0; i < Quads; i++)
            foreach (bool g in new[] { true, false })
            {
                var go = new GameObject(g ? "glow" : "plain");
                go.transform.position = QuadPosition(i, g);
                go.transform.localScale = new Vector3(0.8f, 0.8f, 1);
                go.AddComponent<MeshFilter>().sharedMesh = quad;
                go.AddComponent<MeshRenderer>().sharedMaterial = g ? glow : plain;
            }
        var bloom = camGo.AddComponent<QxBloomSelectiveStencil>();
        bloom.blurIterations = Iterations;
        // These three values are repeated as constants in RawRaylibFrame. Change both together, or
        // the two benchmarks no longer do the same work.
        bloom.threshold = 0.25f; bloom.intensity = 0.75f; bloom.blurSize = 1f;
        for (int i = 0; i < 10; i++) _runner.RunFrame();
        if (Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir) { _device.RequestScreenshot(Path.Combine(dir, "bloom-engine.png")); _runner.RunFrame(); }
    }

    [Benchmark(Description = "engine: selective stencil bloom")]
    public void EngineFrame() => _runner!.RunFrame();

    // ---------------- the same passes against raylib ----------------

    private const string Lib = "libGL.so.1";
    /// <summary>
    /// These calls act on whatever GL context is current on the thread, so they are valid only once
    /// the window is open. They also bypass raylib's batch: queued geometry must be flushed before
    /// they change state that it depends on.
    /// </summary>
    [DllImport(Lib)] private static extern void glEnable(uint cap);
    [DllImport(Lib)] private static extern void glDisable(uint cap);
    [DllImport(Lib)] private static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] private static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [DllImport(Lib)] private static extern void glStencilMask(uint mask);
    [DllImport(Lib)] private static extern void glClearStencil(int s);
    [DllImport(Lib)] private static extern void glClear(uint mask);
    [DllImport(Lib)] private static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] private static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Lib)] private static extern void glRenderbufferStorage(uint target, uint format, int w, int h);
    private const uint STENCIL_TEST = 0x0B90, ALWAYS = 0x0207, NOTEQUAL = 0x0205, KEEP = 0x1E00, REPLACE = 0x1E01,
        RENDERBUFFER = 0x8D41, DEPTH24_STENCIL8 = 0x88F0,
        STENCIL_BUFFER_BIT = 0x400, DEPTH_BUFFER_BIT = 0x100, COLOR_BUFFER_BIT = 0x4000;

    /// <summary>
    /// raylib finds vertexPosition, vertexTexCoord and mvp by these exact names when it loads a
    /// shader. v_uv must match the fragment stage's input name, or the two stages do not link up.
    /// </summary>
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 v_uv;
        void main() { v_uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private RenderTexture2D _scene, _bloomResult;
    private Raylib_cs.Shader _copy, _clear;
    /// <summary>
    /// Indexed by pass number, as are the two location arrays. RawRaylibFrame uses 1 to downsample,
    /// 2 then 3 for each blur iteration, and 0 to composite.
    /// </summary>
    private readonly Raylib_cs.Shader[] _bloom = new Raylib_cs.Shader[6];
    private readonly int[] _texelLoc = new int[6], _paramLoc = new int[6];
    private int _bloomTexLoc;
    private Raylib_cs.Mesh _plane;
    private Raylib_cs.Material _glowMat, _plainMat;
    private Camera3D _rawCam;
    private Matrix4x4[] _glowAt = [], _plainAt = [];

    /// <summary>A pass of an engine shader compiled for raylib's vertex stage: the same fragment text.</summary>
    private static Raylib_cs.Shader Compile(string name, int pass)
    {
        var s = EngineApi.Shader.Find(name)!;
        var frag = "#version 330\n#define FRAGMENT\n" + Common(s.source) + s.passes[pass].fragmentSource;
        var sh = Raylib.LoadShaderFromMemory(RawVertex, frag);
        // raylib binds the texture being drawn to the sampler in the albedo slot. Pointing that
        // slot at _MainTex is what lets Draw feed its source to these shaders.
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(sh, "_MainTex");
        return sh;
    }

    /// <summary>The shader text's @common section (what the engine puts before each stage).</summary>
    private static string Common(string source)
    {
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var sb = new System.Text.StringBuilder();
        bool inCommon = false;
        foreach (var line in lines)
        {
            var t = line.Trim();
            if (t.StartsWith('@')) { if (inCommon && t.StartsWith("@pass")) break; inCommon = t == "@common"; continue; }
            if (inCommon) sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Leaves the default framebuffer bound on return, so it must not be called between
    /// BeginTextureMode and EndTextureMode. The caller owns the result.
    /// </summary>
    private static RenderTexture2D Target(int w, int h, bool depthStencil)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthStencil)
        {
            // One packed renderbuffer serves as both depth and stencil, hence the two attachments
            // of the same id. The id later stored in Depth names a renderbuffer, not a texture
            // that can be sampled.
            uint rb;
            glGenRenderbuffers(1, &rb);
            glBindRenderbuffer(RENDERBUFFER, rb);
            glRenderbufferStorage(RENDERBUFFER, DEPTH24_STENCIL8, w, h);
            // rlFramebufferAttach binds the framebuffer itself and unbinds it after: attach through it
            Rlgl.FramebufferAttach(rt.Id, rb, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(rt.Id, rb, FramebufferAttachType.Stencil, FramebufferAttachTextureType.Renderbuffer, 0);
            rt.Depth = new Texture2D { Id = rb, Width = w, Height = h };
        }
        if (!Rlgl.FramebufferComplete(rt.Id)) throw new InvalidOperationException("raw target incomplete");
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        return rt;
    }

    /// <summary>
    /// Unloading the framebuffer does not free its colour texture, so that goes separately. The
    /// struct only carries ids: every copy of it is dead afterwards.
    /// </summary>
    private static void Delete(RenderTexture2D rt)
    {
        Rlgl.UnloadFramebuffer(rt.Id);
        Rlgl.UnloadTexture(rt.Texture.Id);
    }

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public void SetupRaw()
    {
        _device = BenchWindow.Open(W, H);
        // Must come before the first Compile, which looks shaders up by name and dereferences the
        // result without a null check.
        PostFxContent.EnsureRegistered();
        _scene = Target(W, H, true);
        _bloomResult = Target(W, H, false);
        _copy = Compile(BuiltinShaders.CopyName, 0);
        _clear = Compile(PostFxContent.BloomClearName, 0);
        for (int p = 0; p < 6; p++)
        {
            _bloom[p] = Compile(PostFxContent.FastBloomName, p);
            _texelLoc[p] = Raylib.GetShaderLocation(_bloom[p], "u_sourceTexel");
            _paramLoc[p] = Raylib.GetShaderLocation(_bloom[p], "_Parameter");
        }
        _bloomTexLoc = Raylib.GetShaderLocation(_bloom[0], "_Bloom");
        _plane = Raylib.GenMeshPlane(0.8f, 0.8f, 1, 1);
        _glowMat = Raylib.LoadMaterialDefault();
        // The engine material's colour in bytes: 1, 0.6, 0.2 times 255 is 255, 153, 51. The plain
        // one rounds 76.5 and 127.5 up to 77 and 128.
        _glowMat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 153, 51, 255);
        _plainMat = Raylib.LoadMaterialDefault();
        _plainMat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(77, 128, 204, 255);
        // looking down at planes in y = 0: the same picture as the engine's camera before quads in z = 0
        _rawCam = new Camera3D(new Vector3(0, 5, 0), Vector3.Zero, new Vector3(0, 0, 1), 60, CameraProjection.Perspective);
        _glowAt = new Matrix4x4[Quads]; _plainAt = new Matrix4x4[Quads];
        for (int i = 0; i < Quads; i++)
        {
            var g = QuadPosition(i, true); var p = QuadPosition(i, false);
            // With the camera looking down and +Z up, screen right is -X, so x is negated and y
            // becomes z: the first glow quad at (-2.8, 0.8) lands at x = 2.8, z = 0.8. The
            // transpose turns System.Numerics' row-vector layout into the one raylib expects.
            _glowAt[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-g.X, 0, g.Y));
            _plainAt[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, 0, p.Y));
        }
        for (int i = 0; i < 10; i++) RawRaylibFrame();
        _shot = Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir ? Path.Combine(dir, "bloom-raw.png") : null;
        if (_shot is not null) RawRaylibFrame();
    }

    private static void Draw(Texture2D src, int w, int h)
    {
        // GL keeps render textures bottom row first, so the negative source height flips the
        // picture upright. The quad is only queued here and reaches GL at the next batch flush.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Draws src over the whole of dst, or over W×H in the current framebuffer when dst is null.
    /// The texel uniform describes the source, not the target: a 320×180 source gives (1/320,
    /// 1/180, 320, 180). Ending texture mode flushes the quad, so the caller may delete src on
    /// return.
    /// </summary>
    private void BloomPass(Texture2D src, RenderTexture2D? dst, int pass, Vector4 parameter)
    {
        var sh = _bloom[pass];
        if (dst is { } d) Raylib.BeginTextureMode(d);
        Raylib.BeginShaderMode(sh);
        Raylib.SetShaderValue(sh, _texelLoc[pass], new Vector4(1f / src.Width, 1f / src.Height, src.Width, src.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, _paramLoc[pass], parameter, ShaderUniformDataType.Vec4);
        Draw(src, dst?.Texture.Width ?? W, dst?.Texture.Height ?? H);
        Raylib.EndShaderMode();
        if (dst is not null) Raylib.EndTextureMode();
    }

    [Benchmark(Baseline = true, Description = "raw raylib: the same passes")]
    public void RawRaylibFrame()
    {
        Raylib.BeginDrawing();
        // the receiver's picture: glow draws mark the stencil
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // glClear obeys the stencil write mask, so the mask is opened first; with it at 0 the old
        // marks would survive.
        glStencilMask(0xFF); glClearStencil(0); glClear(STENCIL_BUFFER_BIT | DEPTH_BUFFER_BIT);
        Raylib.BeginMode3D(_rawCam);
        Rlgl.DrawRenderBatchActive();
        // Every glow pixel that passes the depth test writes 1; the rest stay at the cleared 0.
        // DrawMesh draws at once, so the test can be switched off straight after the loop, and the
        // plain quads leave the marks alone.
        glEnable(STENCIL_TEST); glStencilFunc(ALWAYS, 1, 0xFF); glStencilOp(KEEP, KEEP, REPLACE);
        for (int i = 0; i < Quads; i++) Raylib.DrawMesh(_plane, _glowMat, _glowAt[i]);
        Rlgl.DrawRenderBatchActive();
        glDisable(STENCIL_TEST);
        for (int i = 0; i < Quads; i++) Raylib.DrawMesh(_plane, _plainMat, _plainAt[i]);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // copy, then the clear shader wherever no glow wrote the stencil; full-screen passes replace, as the
        // engine's do (raylib blends by alpha by default, and the clear shader writes transparent black)
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The copy keeps the full picture for the composite and also serves as the source of the
        // clear pass, which could not sample _scene while drawing into it.
        Raylib.BeginTextureMode(_bloomResult);
        Raylib.BeginShaderMode(_copy);
        Draw(_scene.Texture, W, H);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_scene);
        Rlgl.DrawRenderBatchActive();
        // Only pixels whose stencil is not 1 are overwritten, so the glow stays in _scene. Mask 0
        // keeps the marks from changing.
        glEnable(STENCIL_TEST); glStencilFunc(NOTEQUAL, 1, 0xFF); glStencilOp(KEEP, KEEP, KEEP); glStencilMask(0);
        Raylib.BeginShaderMode(_clear);
        Draw(_bloomResult.Texture, W, H);
        Raylib.EndShaderMode();
        // The queued quad must be drawn while the stencil test is still on; unmasked, it would
        // wipe the glow too.
        Rlgl.DrawRenderBatchActive();
        glDisable(STENCIL_TEST); glStencilMask(0xFF);
        Raylib.EndTextureMode();
        // downsample, blur, composite: intermediates made and deleted within the frame
        const float widthMod = 0.5f, blurSize = 1f, threshold = 0.25f, intensity = 0.75f;
        int w = W / 4, h = H / 4;
        var rt = Target(w, h, false);
        BloomPass(_scene.Texture, rt, 1, new Vector4(blurSize * widthMod, 0, threshold, intensity));
        for (int i = 0; i < Iterations; i++)
        {
            // The first component grows by one per iteration: 0.5, then 1.5. The composite's 0.5 +
            // 2 - 1 repeats the last value.
            var p = new Vector4(blurSize * widthMod + i, 0, threshold, intensity);
            var mid = Target(w, h, false);
            BloomPass(rt.Texture, mid, 2, p);
            Delete(rt);
            rt = Target(w, h, false);
            BloomPass(mid.Texture, rt, 3, p);
            Delete(mid);
        }
        Raylib.BeginShaderMode(_bloom[0]);
        // raylib drops extra sampler bindings at each batch flush, so this belongs after
        // BeginShaderMode and before the draw that needs it.
        Raylib.SetShaderValueTexture(_bloom[0], _bloomTexLoc, rt.Texture);
        Raylib.SetShaderValue(_bloom[0], _texelLoc[0], new Vector4(1f / W, 1f / H, W, H), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_bloom[0], _paramLoc[0], new Vector4(blurSize * widthMod + Iterations - 1, 0, threshold, intensity), ShaderUniformDataType.Vec4);
        Draw(_bloomResult.Texture, W, H);
        Raylib.EndShaderMode();
        // The composite has to be drawn before blending comes back on and before rt, which it
        // samples, is deleted.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Delete(rt);
        // Reads the back buffer, so it has to run before EndDrawing swaps it away.
        if (_shot is not null) { var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, _shot); Raylib.UnloadImage(img); _shot = null; }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// With no target named, this runs after either benchmark. Shared engine state is reset before
    /// the device that both setups store in _device is disposed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        _device?.Dispose();
    }
}
