/*
 * Drives the camera effects and their controllers from Lua alone: the chunks create the cameras,
 * add the components, set fields, call DoRefresh and return what the effects then hold. The C#
 * side only compares those values and checks that no error was logged. The forward renderer is
 * installed before the bridge is bound, and static frame and rendering state is reset on both
 * sides of each test.
 */
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.effects;

/// <summary>The camera effects and their controllers as scripts see them, through a bridge that binds every provider.</summary>
public class PostFxScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log = Log.Capture();

    public PostFxScriptTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        ForwardRenderer.Install();
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    /// <summary>
    /// The controller's fields reach the effects through DoRefresh, so they are set first. The red
    /// curve falls from 1 at time 0 to 0 at time 1, which gives 0.75 at 0.25 and shows that a curve
    /// object made in Lua arrives intact. Glare ends up disabled because its flag on the controller
    /// is off.
    /// </summary>
    [Fact]
    public void Scripts_add_the_engine_effects_and_the_controller_drives_them()
    {
        var r = (object?[])_bridge.DoString("""
            local cam = EngineApi.GameObject("cam")
            local camera = cam:AddComponent(EngineApi.Camera)
            local curves = cam:AddComponent(EngineApi.ColorCurvesEffect)
            local glare = cam:AddComponent(EngineApi.BloomGlareEffect)
            local ctrl = cam:AddComponent(PostProcessCtrl)
            ctrl.watchCam = camera
            ctrl.ccColorCorrectionEnable = true
            ctrl.ccSaturation = 0.4
            ctrl.ccRedChannel = EngineApi.AnimationCurve.Linear(0, 1, 1, 0)
            ctrl.bgBloomAndGlareEnable = false
            ctrl:DoRefresh()
            curves:UpdateRamp()
            return curves.enabled, curves.saturation, curves.redChannel:Evaluate(0.25), glare.enabled, curves:CheckResources(), glare:CheckResources()
            """)!;
        // Rounding to four digits removes the float residue: 0.4 stored as a float is not exactly
        // 0.4 when widened to double.
        Assert.Equal(new object?[] { true, 0.4, 0.75, false, true, true }, r.Select(v => v is double d ? Math.Round(d, 4) : v).ToArray());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The values in "first" are copied right after the refresh, before the forced disable changes
    /// the bloom. While force-disabled, SetEnabled(true) has no effect, so "forced" holds false and
    /// true. The blur object is inactive while its components are added, which delays Awake until
    /// the Lua table is bound; activating it then runs the table's Awake and sets "awoke".
    /// </summary>
    [Fact]
    public void Scripts_drive_the_bloom_through_the_controller_and_set_up_ghost_and_radial_blur()
    {
        var r = (object?[])_bridge.DoString("""
            local GameObject, Camera = EngineApi.GameObject, EngineApi.Camera
            local cam = GameObject("cam")
            local camera = cam:AddComponent(Camera)
            local bloom = cam:AddComponent(QxBloomSelectiveStencil)
            local ctrl = GameObject("ctrl"):AddComponent(PostProcessCtrl)
            ctrl.watchCam = camera
            ctrl.boBloomOptEnable = true
            ctrl.boThreshold = 0.5
            ctrl.boIntensity = 2
            ctrl:DoRefresh()
            local first = { bloom:IsEnabled(), bloom.threshold, bloom.intensity, bloom.blurSize }
            bloom:SetForceDisable(true)
            bloom:SetEnabled(true)
            local forced = { bloom:IsEnabled(), bloom:IsForceDisabled() }
            bloom:SetForceDisable(false)
            bloom:SetEnabled(true)
            bloom.blurIterations = 3
            bloom.blurType = QxBloomSelectiveStencil.BlurType.Sgx
            bloom:RefreshMaterialReferences()
            local ghostGo = GameObject("ghost")
            ghostGo:AddComponent(Camera)
            local ghost = ghostGo:AddComponent(GhostCamera)
            ghost.lineNum = 40
            local ghostInfo = { ghost:CheckResources(), ghost.compShader.name, ghost.scanlineTex ~= nil, ghost:getRenderTexture() == nil }
            ghost:DestroyTexture(nil)
            local ctrl2 = cam:AddComponent(PostProcessCtrl2)
            ctrl2:DoRefresh()
            local blurGo = GameObject("blur"); blurGo:SetActive(false)
            blurGo:AddComponent(Orrery.LuaBinderBehaviour):Bind({ Awake = function(self) awoke = true end })
            local blur = blurGo:AddComponent(Game.RadialBlur)
            blurGo:SetActive(true)
            blur.SampleDist = 0.3
            return first[1], first[2], first[3], first[4], forced[1], forced[2], bloom:CheckResources(), bloom.blurIterations,
              ghostInfo[1], ghostInfo[2], ghostInfo[3], ghostInfo[4], ghost.lineNum, ctrl2.time, ctrl2.bgBlurIterations,
              awoke == true, blur.SampleDist, blur.SampleStrength, ctrl.ccRedChannel:Evaluate(0.5)
            """)!;
        // The order matches the script's return list. The fourth value, 0.25, is the controller's
        // untouched blur size, which has replaced the bloom's own 1.0. Integers are turned into
        // doubles so that counts compare whichever number type comes back.
        Assert.Equal(new object?[] { true, 0.5, 2.0, 0.25, false, true, true, 3.0, true, PostFxContent.GhostName, true, true, 40.0, "day", 2.0,
            true, 0.3, 2.09, 0.5 },
            r.Select(v => v is double d ? Math.Round(d, 4) : v is long l ? (double)l : v).ToArray());
        // The script only sets things up; this frame makes the configured effects run, so that
        // errors raised there also reach the log check.
        _runner.RunFrame();
        Assert.Empty(_log.Messages(LogChannel.Error));
    }
}
