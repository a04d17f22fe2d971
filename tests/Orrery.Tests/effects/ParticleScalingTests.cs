/*
 * Checks how particle effects are scaled, turned and mirrored. ParticleScaler keeps the values it
 * first sees for a system in static state and multiplies those, so repeated factors do not build
 * up until Clear is called. QxParticleRoot passes its Scale and rotation on to its children and
 * publishes them in a parameter block, while QxParticleScaling applies the root's state to one
 * emitter. Components need a frame after they are added before they are wired together, so the
 * tests build the scene, run a frame and then change the root.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

/// <summary>Scaling captured authored values, the root's setters and block, and the emitters it drives.</summary>
public class ParticleScalingTests : IDisposable
{
    private readonly HeadlessRunner _runner;

    public ParticleScalingTests()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        // Captured values are static and would otherwise carry over from test to test.
        ParticleScaler.Clear();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
    }

    public void Dispose()
    {
        ParticleScaler.Clear();
        FrameLoop.Reset();
    }

    /// <summary>
    /// Gives each system the same authored values, which the expected numbers below build on: size
    /// 1.5, speed 4, gravity 0.5, radius 2, position (1, 2, 0) and scale (1, 1, 2).
    /// </summary>
    private static ParticleSystem System(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startSize = 1.5f; ps.startSpeed = 4f; ps.gravityModifier = 0.5f;
        // A module taken into a local still writes to its system, so nothing has to be assigned
        // back.
        var shape = ps.shape; shape.radius = 2f; shape.box = new Vector3(1, 2, 3);
        go.transform.localPosition = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(1, 1, 2);
        return ps;
    }

    [Fact]
    public void Scalings_are_absolute_until_Clear_captures_the_scaled_values_afresh()
    {
        var ps = System("fx");
        ParticleScaler.ScaleSystem(ps.gameObject, 2f, true, null);
        ParticleScaler.ScaleSystem(ps.gameObject, 3f, true, null);
        // 1.5 × 3 from the captured size; building on the earlier factor of 2 would give 9.
        Assert.Equal(4.5f, ps.startSize, 5);
        Assert.Equal(new Vector3(3, 3, 6), ps.transform.localScale);
        ParticleScaler.Clear();
        ParticleScaler.ScaleSystem(ps.gameObject, 2f, true, null);
        // After Clear the current 4.5 is captured as the new base, and 4.5 × 2 = 9.
        Assert.Equal(9f, ps.startSize, 5);
        Assert.Equal(new Vector3(6, 6, 12), ps.transform.localScale);
    }

    [Theory]
    // factor, velocity module on: magnitudes use |s|; transform, position and module vectors use s
    [InlineData(-2f, false)]
    [InlineData(-2f, true)]
    [InlineData(0.5f, false)]
    public void A_factor_scales_magnitudes_by_its_size_and_vectors_by_its_sign(float s, bool velocityOn)
    {
        var ps = System("fx");
        var vel = ps.velocityOverLifetime;
        vel.enabled = velocityOn;
        // The curve carries a multiplier of 2 and a maximum constant of 3, two different numbers,
        // so the checks below can tell which one was scaled.
        vel.x = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1)) { constantMax = 3f };
        var limit = ps.limitVelocityOverLifetime; limit.limitY = new MinMaxCurve(1f, 5f);
        var force = ps.forceOverLifetime; force.z = new MinMaxCurve(7f);
        // Starts from a mode other than the one scaling sets, so the change to Local is visible.
        var main = ps.main; main.scalingMode = EmitterScaling.Hierarchy;

        ParticleScaler.ScaleSystem(ps.gameObject, s, false, null);

        float a = MathF.Abs(s);
        Assert.Equal(1.5f * a, ps.startSize, 5);
        Assert.Equal(4f * a, ps.startSpeed, 5);
        Assert.Equal(0.5f * a, ps.gravityModifier, 5);
        Assert.Equal(2f * a, ps.shape.radius, 5);
        Assert.Equal(new Vector3(1, 2, 3) * a, ps.shape.box);
        // With the velocity module on, scaling leaves the transform and the scaling mode alone,
        // yet still changes the magnitudes checked above.
        if (velocityOn)
        {
            Assert.Equal(new Vector3(1, 1, 2), ps.transform.localScale);
            Assert.Equal(new Vector3(1, 2, 0), ps.transform.localPosition);
            Assert.Equal(EmitterScaling.Hierarchy, ps.main.scalingMode);
        }
        else
        {
            Assert.Equal(new Vector3(1, 1, 2) * s, ps.transform.localScale);
            Assert.Equal(new Vector3(1, 2, 0) * s, ps.transform.localPosition);
            Assert.Equal(EmitterScaling.Local, ps.main.scalingMode);
        }
        // a curve becomes the constant (authored maximum constant × factor); the modules are written either way
        var vx = ps.velocityOverLifetime.x;
        Assert.Equal(CurveSource.Constant, vx.mode);
        Assert.Null(vx.curveMax);
        // The sign is kept here: a factor of -2 gives 3 × -2 = -6, where the start size used the
        // factor's size, 2.
        Assert.Equal(3f * s, vx.constantMax, 5);
        Assert.Equal(2f * s, vx.curveMultiplier, 5);
        Assert.Equal(CurveSource.Constant, ps.limitVelocityOverLifetime.limitY.mode);
        Assert.Equal(5f * s, ps.limitVelocityOverLifetime.limitY.constantMax, 5);
        Assert.Equal(7f * s, ps.forceOverLifetime.z.constantMax, 5);
    }

    [Fact]
    public void Options_gate_the_module_values_and_inactive_systems_are_left_alone()
    {
        var root = System("root");
        var hidden = System("hidden", root.transform);
        hidden.gameObject.SetActive(false);
        var force = root.forceOverLifetime; force.x = new MinMaxCurve(1f);
        var vel = root.velocityOverLifetime; vel.x = new MinMaxCurve(1f);
        // Turns off one module option only: force keeps its 1 while velocity is doubled to 2.
        ParticleScaler.ScaleSystem(root.gameObject, 2f, false, new ParticleScalerOptions { force = false });
        Assert.Equal(1f, root.forceOverLifetime.x.constantMax);
        Assert.Equal(2f, root.velocityOverLifetime.x.constantMax);
        // The hidden child keeps its authored size because ScaleSystem passes over inactive
        // objects.
        Assert.Equal(1.5f, hidden.startSize);
        ParticleScaler.ScaleByTransform(root.gameObject, -1f, false);
        // This is the authored (1, 1, 2) times -1, with no trace of the earlier factor of 2.
        Assert.Equal(new Vector3(-1, -1, -2), root.transform.localScale);
    }

    /// <summary>
    /// Builds a root with two systems: "a", which has a scaling component and a renderer, and
    /// "particles", a child the root treats apart under that name.
    /// </summary>
    private (QxParticleRoot root, GameObject a, GameObject particles, QxParticleScaling local) Effect()
    {
        var rootGo = new GameObject("effect");
        var a = System("a", rootGo.transform).gameObject;
        var particles = System("particles", rootGo.transform).gameObject;
        var local = a.AddComponent<QxParticleScaling>();
        a.AddComponent<ParticleSystemRenderer>();
        var root = rootGo.AddComponent<QxParticleRoot>();
        // The root collects its children and scaling components during this frame; its setters
        // depend on them.
        _runner.RunFrame();
        return (root, a, particles, local);
    }

    [Theory]
    [InlineData(false, -2f, 2f)]
    [InlineData(true, 2f, 2f)]
    public void Scale_turns_the_children_but_not_particles_and_noFlip_keeps_x_positive(bool noFlip, float storedX, float startSizeFactor)
    {
        var (root, a, particles, _) = Effect();
        root.noFlip = noFlip;
        root.Scale = new Vector3(-2, 1, 1);
        Assert.Equal(new Vector3(storedX, 1, 1), root.Scale);
        Assert.Equal(storedX, root.ScaleRatio);
        Assert.Equal(1.5f * startSizeFactor, a.GetComponent<ParticleSystem>()!.startSize, 5);
        Assert.Equal(1.5f, particles.GetComponent<ParticleSystem>()!.startSize);
        Assert.Equal(new Vector3(1, 1, 2), particles.transform.localScale);
        Assert.Same(particles, root.goParticles);
        // The matrix holds the root's own scale and rotation without the position, which goes into
        // _RootPos.
        Assert.Equal(Matrix4x4.CreateScale(storedX, 1, 1), root.PropertyBlock.GetMatrix("_RootRSMat"));

        root.Quat = Rotations.Euler(0, 90, 0);
        Assert.True(Quaternion.Dot(a.transform.localRotation, Rotations.Euler(0, 90, 0)) > 0.9999f);
        Assert.Equal(Quaternion.Identity, particles.transform.localRotation);
    }

    [Fact]
    public void Setting_the_current_value_changes_nothing()
    {
        var (root, a, _, _) = Effect();
        // These odd values act as markers: if a setter applied its value again, it would overwrite
        // them.
        a.transform.localScale = new Vector3(5, 5, 5);
        a.transform.localRotation = Rotations.Euler(10, 0, 0);
        root.PropertyBlock.SetMatrix("_RootRSMat", default);
        // Differs from the current scale by about one millionth, so the setter has to compare with
        // a tolerance for this to count as unchanged.
        root.Scale = new Vector3(1, 1, 1.000001f);
        root.Quat = Quaternion.Identity;
        root.Rotation = Vector3.Zero;
        Assert.Equal(new Vector3(5, 5, 5), a.transform.localScale);
        Assert.Equal(Rotations.Euler(10, 0, 0), a.transform.localRotation);
        Assert.Equal(default, root.PropertyBlock.GetMatrix("_RootRSMat"));
    }

    [Fact]
    public void A_local_space_emitter_draws_with_the_roots_block_and_follows_its_later_changes()
    {
        var (root, a, _, _) = Effect();
        var renderer = a.GetComponent<ParticleSystemRenderer>()!;
        // Moved directly on the transform, not through one of the root's setters, so the change
        // can only be picked up during the frame.
        root.transform.position = new Vector3(3, 4, 5);
        root.Rotation = new Vector3(0, 0, 90);
        _runner.RunFrame();
        var block = new ParameterBlock();
        renderer.GetParameterBlock(block);
        Assert.Equal(new Vector4(3, 4, 5, 1), block.GetVector("_RootPos"));
        Assert.Equal(root.TransformMatrix, block.GetMatrix("_RootRSMat"));
        // The root clears the flag once it has taken the new position, so the next change can be
        // noticed.
        Assert.False(root.transform.hasChanged);
    }

    [Fact]
    public void A_world_space_emitter_follows_the_scaled_offset_and_mirrors_by_the_roots_movement()
    {
        var rootGo = new GameObject("effect");
        var ps = System("trail", rootGo.transform);
        var main = ps.main; main.simulationSpace = SimulationFrame.World;
        // An enabled velocity along x gives the mirroring something to flip, just as the texture
        // scale of 2 does below.
        var vel = ps.velocityOverLifetime; vel.enabled = true; vel.x = new MinMaxCurve(4f);
        var renderer = ps.gameObject.AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { mainTextureScale = new Vector2(2, 3), mainTextureOffset = new Vector2(0.5f, 0) };
        var scaling = ps.gameObject.AddComponent<QxParticleScaling>();
        var root = rootGo.AddComponent<QxParticleRoot>();
        _runner.RunFrame();
        // The authored offset from the root, kept so that later positions are worked out from it
        // and not from an already scaled one.
        Assert.Equal(new Vector3(1, 2, 0), scaling.orgPositionOffset);

        root.Scale = new Vector3(2, 2, 2);
        rootGo.transform.position = new Vector3(-1, 0, 0);   // moves towards −x
        _runner.RunFrame();
        // The offset (1, 2, 0) doubles to (2, 4, 0), and the root at (-1, 0, 0) brings it to (1,
        // 4, 0).
        Assert.Equal(new Vector3(1, 4, 0), ps.transform.position);
        _runner.RunFrame();                                   // the emitter's own jump reads as the movement
        var block = new ParameterBlock();
        renderer.GetParameterBlock(block);
        // Tiling sits in x and y and offset in z and w, copied from the material and not yet
        // mirrored.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), block.GetVector("_MainTex_ST"));
        // The authored 4 is kept although the root's scale is 2: here the velocity changes only in
        // sign.
        Assert.Equal(4f, ps.velocityOverLifetime.x.constantMax);

        rootGo.transform.position = new Vector3(-5, 0, 0);
        // The emitter goes from x = 1 to -5 + 2 = -3. A second frame follows, as after the first
        // move, before the result is read.
        _runner.RunFrame(); _runner.RunFrame();
        renderer.GetParameterBlock(block);
        // Movement towards -x flips only the horizontal tiling, 2 to -2; the vertical tiling and
        // the offset stay.
        Assert.Equal(new Vector4(-2, 3, 0.5f, 0), block.GetVector("_MainTex_ST"));
        Assert.Equal(-4f, ps.velocityOverLifetime.x.constantMax);

        _runner.RunFrame(); _runner.RunFrame();               // standing still keeps the last values
        renderer.GetParameterBlock(block);
        Assert.Equal(new Vector4(-2, 3, 0.5f, 0), block.GetVector("_MainTex_ST"));
        Assert.Equal(-4f, ps.velocityOverLifetime.x.constantMax);
    }

    [Fact]
    public void A_root_without_scaling_components_stays_on_headless_and_never_sets_the_matrix()
    {
        var rootGo = new GameObject("bare");
        System("a", rootGo.transform);
        var root = rootGo.AddComponent<QxParticleRoot>();
        _runner.RunFrame();
        Assert.False(root.hasScalingComps);
        Assert.True(root.enabled);                 // no Lua bridge: the application is not running
        // With no scaling components the setter leaves the block alone, so the matrix below is
        // still all zeros.
        root.Scale = new Vector3(3, 3, 3);
        Assert.Equal(default, root.PropertyBlock.GetMatrix("_RootRSMat"));
    }

    [Fact]
    public void An_emitter_refreshed_before_Init_does_nothing()
    {
        var ps = System("loose");
        var s = ps.gameObject.AddComponent<QxParticleScaling>();
        // Forces the world-space branch by hand, with no root and no stored offset; the emitter
        // must then stay where it is and not jump to a position worked out from missing data.
        s.isWorldSpace = true;
        s.RefreshPositionAndScale();
        Assert.Equal(new Vector3(1, 2, 0), ps.transform.position);
    }
}
