/*
 * Drives the water controller and the sky holder from Lua through a bridge bound to a headless
 * runner, and checks which component names Lua can see. The first test sets fields in a script,
 * lets C# run the frames, then reads the results back both from Lua and from the surface's
 * renderer. The frame loop and the application's bridge are static, so the constructor and Dispose
 * reset them around each test.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.effects;

/// <summary>The water controller and the sky parameter holder as scripts see them; the other surface and camera components are not theirs.</summary>
public class SurfacesScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log = Log.Capture();

    public SurfacesScriptTests()
    {
        // The loop is reset before the runner is made, so the runner starts without objects left
        // by an earlier test; the bridge comes last because it binds to that runner.
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 0.02f);
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
    }

    [Fact]
    public void Scripts_set_the_water_and_read_its_shared_block_and_the_sky_holder()
    {
        var root = new GameObject("pool");
        var surface = new GameObject("surface");
        surface.transform.SetParent(root.transform, false);
        surface.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(1, 1);
        surface.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(SurfaceShaders.WaterName)!);
        surface.AddComponent<QxWaterEffect>();
        var ctrl = new GameObject("ctrl").AddComponent<WaterCtrl>();
        ctrl.watchGameObject = root;
        var sky = new GameObject("sky").AddComponent<IgnoreFarClip>();
        // The chunk returns a function rather than running at once, so the live C# components can
        // be passed in as arguments.
        var f = (LuaFunction)_bridge.DoString("""
            return function(ctrl, sky)
              ctrl._texSpeed = Vector4(1, 0, 0, 0)
              ctrl._texScale = Vector4(0.2, 0.2, 0, 0)
              ctrl._normalScale = Vector4(0.5, 0.5, 0, 0)
              ctrl._waterColor = Color(0, 0.2, 0.4, 1)
              ctrl._texIntensity = 0.25
              ctrl._reflectionIntensity = 0.75
              ctrl._texDisturbIntensity = 0.05
              ctrl._reflectionDisturbIntensity = 0.02
              ctrl:DoRefresh()
              sky.isSkyBox = false
              sky.farClipPlane = 500
              return ctrl.watchGameObject.name, WaterCtrl.PbBlock ~= nil, sky.isSkyBox, sky.farClipPlane
            end
            """)!;
        var r = (object?[])f.Call(ctrl, sky)!;
        // Lua numbers may arrive as long or double, so both are turned into double before
        // comparing; the string and the booleans pass unchanged.
        Assert.Equal(new object?[] { "pool", true, false, 500.0 }, r.Select(v => v is long or double ? (object?)Convert.ToDouble(v) : v));
        _runner.RunFrames(10);
        // This is a second function because the block has to be read after the frames have run.
        // The four adjust values come in the order texture intensity, reflection intensity,
        // texture disturbance, reflection disturbance.
        var read = (LuaFunction)_bridge.DoString("""
            return function()
              local b = WaterCtrl.PbBlock
              local adjust = b:GetVector("_waterAdjustParams")
              return b:GetVector("_texOffset").x, adjust.x, adjust.y, adjust.z, adjust.w, b:GetColor("_waterColor").b
            end
            """)!;
        var v = ((object?[])read.Call()!).Select(Convert.ToDouble).ToArray();
        Assert.Equal(0.2, v[0], 4);                                     // 1 per second for 0.2 s, period 2
        // Rounding is needed because the fields are floats: 0.05 widened to double is no longer
        // exactly 0.05.
        Assert.Equal([0.25, 0.75, 0.05, 0.02, 0.4], v.Skip(1).Select(x => Math.Round(x, 4)));
        // Reading the renderer's own parameters shows that the values reached the surface and not
        // just the static block.
        var block = new ParameterBlock();
        surface.GetComponent<Renderer>()!.GetParameterBlock(block);
        Assert.Equal(0.2f, block.GetVector("_texOffset").X, 4);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_other_surface_and_camera_components_are_not_the_scripts()
    {
        // The lookup uses rawget so that a metatable on the globals can't supply or refuse a name.
        // One exposed name would bring the count down to 5.
        var r = _bridge.DoString("""
            local hidden = {}
            for _, name in ipairs({ "ShakeCam", "CameraMan", "QxSyncCamera", "UVScrollAnimation", "LEDAnimation", "ReflectSurface" }) do
              if rawget(_G, name) == nil then hidden[#hidden + 1] = name end
            end
            return #hidden
            """);
        Assert.Equal(6.0, Convert.ToDouble(r));
    }
}
