/*
 * Builds three small scenes (a water pool, a row of mirrors, two flip-books over a scrolling belt)
 * in the fixture's window and, on request, saves a picture of each. A test asks Dir for the output
 * folder, builds its objects from the textures of Waves and Sky or the sheet of
 * SurfacesWindowTests, and hands over to Shot. Shot runs the frames in either case and writes a
 * picture only if there is a folder. Without one the tests still serve as smoke tests, since each
 * ends by requiring an empty error log.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

/// <summary>
/// Pictures of the water, the reflections and the flip-books for docs/screenshots: written only when
/// ORRERY_SCREENSHOTS names a folder (xvfb-run ... dotnet test --filter SurfacesScreenshots).
/// </summary>
public sealed class SurfacesScreenshots : EffectsWindowTest
{
    public SurfacesScreenshots(EffectsWindowFixture f) : base(f) { }

    /// <summary>
    /// With normal set, the waves a and b become the red and green slopes of a normal map;
    /// otherwise they tint a dark water colour. The seed shifts only the warp inside a, so two
    /// normal maps with different seeds differ in red and share their green.
    /// </summary>
    private static Texture2D Waves(int size, float seed, bool normal)
    {
        var tex = new Texture2D(size, size) { wrapMode = TextureWrap.Repeat, name = "waves" };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // periodic in the texture's size, so the repeat shows no seam
                float a = MathF.Sin((x + 7 * MathF.Sin(y * 0.19f + seed)) * MathF.Tau / size * 4), b = MathF.Cos((y + 5 * MathF.Sin(x * 0.23f)) * MathF.Tau / size * 3);
                // Both waves stay within -1 to 1, so the byte casts can't overflow: a slope runs
                // from 128 - 90 = 38 to 128 + 90 = 218, and the colour channels from 10 to 130.
                px[y * size + x] = normal ? new Color32((byte)(128 + 90 * a), (byte)(128 + 90 * b), 255, 255)
                    : new Color32((byte)(30 + 20 * a), (byte)(80 + 30 * b), (byte)(110 + 20 * a), 255);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    internal static Cubemap Sky(int size)
    {
        var cube = new Cubemap(size) { name = "sky" };
        for (int f = 0; f < 6; f++)
        {
            var px = new Color32[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Multiplying before the integer division gives a cell number from 0 to 7 at
                    // any size. With size 64, x = 9 and y = 0 fall in cells 1 and 0, an odd sum,
                    // so the pixel takes the dimmed colour.
                    bool check = ((x * 8 / size) + (y * 8 / size)) % 2 == 0;
                    // Faces 2 and 3 have colours of their own; the other four go from blue towards
                    // red with f, from (0.5, 0.6, 0.9) on face 0 to (1, 0.6, 0.4) on face 5, so a
                    // reflection shows which face it came from.
                    var c = f switch { 2 => new Color(0.55f, 0.75f, 1f, 1), 3 => new Color(0.25f, 0.22f, 0.18f, 1), _ => new Color(0.5f + 0.1f * f, 0.6f, 0.9f - 0.1f * f, 1) };
                    px[y * size + x] = check ? c : c * 0.7f;
                }
            cube.SetFace(f, px);
        }
        return cube;
    }

    private void Shot(string? dir, string name)
    {
        // These frames come before the folder check, so that a run without a folder still draws
        // the scene and lets its errors reach the log the tests inspect.
        runner.RunFrames(3);
        if (dir is null) return;
        // The call only places a request; the frame run after it is there to serve it while the
        // scene still stands.
        device.RequestScreenshot(Path.Combine(dir, name));
        runner.RunFrame();
    }

    /// <summary>
    /// Returns null when the variable is unset, which Shot takes as "draw but don't save". An
    /// existing folder is kept as it is, because CreateDirectory accepts one.
    /// </summary>
    private static string? Dir()
    {
        string? dir = Environment.GetEnvironmentVariable("ORRERY_SCREENSHOTS");
        if (dir is not null) Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    public void Water()
    {
        string? dir = Dir();

        // water: a pool under a tilted camera, reflecting a checked sky through two scrolling wave maps
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 4, -8);
        camGo.transform.LookAt(new Vector3(0, 0, 2), Axes.Up);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0.3f, 0.4f, 0.5f, 1);
        var probe = new GameObject("probe").AddComponent<ReflectionProbe>();
        // The box reaches 20 units from the origin along x and z, so it holds the whole pool,
        // which reaches 10.
        probe.size = new Vector3(40, 20, 40);
        probe.customBakedTexture = Sky(64);
        var water = new Material(Shader.Find(SurfaceShaders.WaterName)!) { mainTexture = Waves(128, 0, false) };
        water.SetTexture("_NormalTex", Waves(128, 1, true));
        water.SetTexture("_NormalTex2", Waves(128, 2.5f, true));
        var pool = new GameObject("pool");
        var surface = new GameObject("surface");
        // The surface has to hang below the pool: the controller is given the pool and looks for
        // water surfaces under it.
        surface.transform.SetParent(pool.transform, false);
        surface.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(1, 1, 20f);
        surface.AddComponent<MeshRenderer>().sharedMaterial = water;
        surface.AddComponent<QxWaterEffect>();
        var ctrl = new GameObject("ctrl").AddComponent<WaterCtrl>();
        ctrl.watchGameObject = pool;
        // The scales also set where each map's offset wraps, at one over the scale: 12.5 units for
        // 0.08 and about 7.7 for 0.13. The unequal periods keep the two wave maps from repeating
        // in step.
        ctrl._normalScale = new Vector4(0.08f, 0.13f, 0, 0);
        ctrl._texScale = new Vector4(0.1f, 0.1f, 0, 0);
        ctrl._waterColor = new Color(0.02f, 0.08f, 0.12f, 1);
        ctrl._reflectionDisturbIntensity = 0.25f;
        Shot(dir, "surfaces-water.png");
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void Reflections()
    {
        string? dir = Dir();

        // reflections: the same sky on three mirrors, plain and box-projected with the box to either side
        var cam2 = new GameObject("cam");
        cam2.transform.position = new Vector3(0, 0, -6);
        cam2.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        var sky = Sky(64);
        float[] xs = [-1.6f, 0f, 1.6f];
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("probe " + i);
            // The outer probes stand 6 units beyond their mirrors, at x = -7.6 and 7.6. With a
            // width of 16 the left box spans -15.6 to 0.4 and still holds its mirror at -1.6, but
            // its centre is far off, which makes the projection visible.
            p.transform.position = new Vector3(xs[i] + (i - 1) * 6f, 0, 0);
            var rp = p.AddComponent<ReflectionProbe>();
            rp.size = i == 1 ? Vector3.Zero : new Vector3(16, 6, 3);
            rp.customBakedTexture = sky;
            var quad = new GameObject("mirror " + i);
            quad.transform.position = new Vector3(xs[i], 0, 0);
            quad.transform.localScale = new Vector3(1.4f, 2.4f, 1);
            quad.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
            // Each mirror needs a material of its own, because ReflectSurface writes the bounds of
            // its probe's box into the material.
            quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(SurfaceShaders.ReflectiveName)!);
            if (i != 1) quad.AddComponent<ReflectSurface>().reflectionProbeGO = p;
        }
        // the middle probe's box is zero in size: give it one that holds its mirror, so it is found, but no projection
        GameObject.Find("probe 1")!.GetComponent<ReflectionProbe>()!.size = new Vector3(1, 3, 1);
        Shot(dir, "surfaces-reflections.png");
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void Flip_books()
    {
        string? dir = Dir();

        // flip-books: a 2 × 2 sheet on its own clock and one on a particle system's, a scrolling belt below
        var cam3 = new GameObject("cam");
        cam3.transform.position = new Vector3(0, 0, -5);
        cam3.AddComponent<Camera>().backgroundColor = new Color(0, 0, 0, 1);
        var unlit = Shader.Find(BuiltinShaders.UnlitName)!;
        GameObject Quad(string name, Vector3 at, Vector3 size, Texture2D tex)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.transform.localScale = size;
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
            // A new material per quad keeps the animations apart: the scroll moves the offset on
            // the material itself, and would drag along any other quad that shared it.
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(unlit) { mainTexture = tex };
            return go;
        }
        var led = Quad("led", new Vector3(-1.2f, 0.6f, 0), new Vector3(2, 2, 1), SurfacesWindowTests.Sheet()).AddComponent<LEDAnimation>();
        led.xCount = 2; led.yCount = 2; led.framePerSecond = 10;
        var sign = Quad("sign", new Vector3(1.2f, 0.6f, 0), new Vector3(2, 2, 1), SurfacesWindowTests.Sheet());
        var ps = new GameObject("emitter");
        ps.transform.SetParent(sign.transform, false);
        // No particles are wanted in the picture; the system is here for its playback time, which
        // advances even with a maximum of 0.
        ps.AddComponent<ParticleSystem>().maxParticles = 0;
        var sheet = sign.AddComponent<TextureSheetAnimation>();
        sheet.xCount = 2; sheet.yCount = 2; sheet.framePerSecond = 10;
        var belt = Quad("belt", new Vector3(0, -1.6f, 0), new Vector3(4.4f, 0.8f, 1), Waves(64, 0, true)).AddComponent<UVScrollAnimation>();
        belt.enableScrolling = true; belt.scrollVelocity = new Vector2(0.5f, 0);
        runner.RunFrames(10);   // 0.2 s: the own clock shows frame 2, the system's about the same
        // Shot adds three frames and one for the capture, 0.28 s in all, so the sign on its own
        // clock is still within frame 2, which lasts from 0.2 to 0.3 s.
        Shot(dir, "surfaces-flipbooks.png");
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
