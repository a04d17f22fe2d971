/*
 * Checks how ParticleSystemRenderer turns particles into geometry, at two levels.
 * ParticleScene.Make builds an emitter whose particles stand still at a known point, so the
 * expected quads can be worked out by hand. The headless tests run frames and inspect the recorded
 * draws and the built mesh, while the window tests render the same scene and sample pixels. In
 * both, the camera must exist before the frame runs, since billboards are built to face it.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.Particles;

internal static class ParticleScene
{
    /// <summary>A world-space system at <paramref name="at"/> holding <paramref name="count"/> still particles of size <paramref name="size"/>.</summary>
    public static (ParticleSystem ps, ParticleSystemRenderer r) Make(Vector3 at, int count, float size, Material material)
    {
        var go = new GameObject("fx");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        // With automatic play off, the particles come from the Emit call below, so the count is
        // exact.
        ps.playOnAwake = false;
        ps.startSpeed = 0f;
        ps.startSize = size;
        // Long enough that no particle dies while a test runs its few frames.
        ps.startLifetime = 100f;
        ps.simulationSpace = SimulationFrame.World;
        // With the shape off and no speed, the particles sit exactly at the emitter's position.
        var sh = ps.shape; sh.enabled = false;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = material;
        // Emitting comes last so that the particles are born with the size, lifetime and space set
        // above.
        ps.Emit(count);
        return (ps, r);
    }
}

public sealed class ParticleRendererTests : HeadlessRenderTest
{
    [Fact]
    public void Defaults_follow_the_property_table()
    {
        var r = new GameObject("r").AddComponent<ParticleSystemRenderer>();
        Assert.Equal(ParticleDrawMode.Billboard, r.renderMode);
        Assert.Equal(ParticleFacing.View, r.alignment);
        Assert.Equal(ParticleSortOrder.None, r.sortMode);
        Assert.Equal(2f, r.lengthScale);
        Assert.Equal(0f, r.velocityScale);
        Assert.Equal(1f, r.normalDirection);
        Assert.Equal(0.5f, r.maxParticleSize);
        Assert.Equal(Vector3.Zero, r.pivot);
        Assert.Null(r.mesh);
        Assert.Equal(0, r.meshCount);
    }

    [Fact]
    public void Particles_are_drawn_as_camera_facing_quads_through_the_pipeline()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        var (ps, r) = ParticleScene.Make(new Vector3(0, 0, 0), 3, 1f, mat);
        runner.RunFrame();
        var draws = MeshDraws().Where(d => d.source == r).ToList();
        Assert.Single(draws);
        var mesh = (Mesh)draws[0].mesh!;
        // Three particles at four corners each make 12 vertices, and they share a single draw.
        Assert.Equal(12, mesh.vertexCount);
        var v = mesh.vertices;
        // quad of size 1 in the camera's plane (the object has no rotation or scale)
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), v[0]);
        // Corner 2 lies diagonally opposite corner 0, so these two fix the whole quad at one unit
        // by one.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), v[2]);

        cam.transform.rotation = Rotations.Euler(0, 90, 0);
        // Turned 90 degrees about Y, the camera looks along +X, so it moves to -10 on X to keep
        // the particles in front of it.
        cam.transform.position = new Vector3(-10, 0, 0);
        runner.RunFrame();
        v = r.builtMesh!.vertices;
        Assert.Equal(0f, v[0].X, 4);     // facing the camera that now looks along +X
        // The quad now spans Z instead of X. The absolute value leaves open which side the first
        // corner falls on.
        Assert.Equal(0.5f, MathF.Abs(v[0].Z), 4);

        ps.Clear();
        runner.RunFrame();
        // An empty system must submit no draw at all, rather than one with an empty mesh.
        Assert.DoesNotContain(MeshDraws(), d => d.source == r);
    }

    [Fact]
    public void Stretched_particles_lie_along_their_velocity()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        var (ps, r) = ParticleScene.Make(Vector3.Zero, 1, 1f, new Material(Shader.Find(BuiltinShaders.UnlitName)!));
        r.renderMode = ParticleDrawMode.Stretch;
        // Expected height is size 1 times length scale 3. The velocity scale keeps its default of
        // 0, so the speed itself adds no length.
        r.lengthScale = 3f;
        var parts = new Particle[1];
        ps.GetParticles(parts);
        parts[0].velocity = new Vector3(0, 1, 0);
        // The velocity was changed in the test's array, so it has to be written back before the
        // frame builds the mesh.
        ps.SetParticles(parts, 1);
        runner.RunFrame();
        var v = r.builtMesh!.vertices;
        // Measuring maximum minus minimum keeps the check independent of where the particle is.
        float height = v.Max(p => p.Y) - v.Min(p => p.Y);
        float width = v.Max(p => p.X) - v.Min(p => p.X);
        Assert.Equal(3f, height, 3);
        Assert.Equal(1f, width, 3);
    }
}

public sealed class ParticleWindowTests : WindowRenderTest
{
    public ParticleWindowTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void A_red_billboard_shows_in_the_middle_of_the_screen()
    {
        MakeCameraAt();
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(1, 0, 0, 1) };
        ParticleScene.Make(Vector3.Zero, 1, 2f, mat);
        var px = RenderFrame();
        Pixels.AssertNear(new Color32(255, 0, 0, 255), px.AtFraction(0.5f, 0.5f), where: "centre");
        // A quad 2 units wide, seen from 5 units away, covers the centre but leaves the corner at
        // the camera's black background.
        Pixels.AssertNear(new Color32(0, 0, 0, 255), px[3, 3], where: "corner");
    }

    [WindowFact]
    public void A_mirrored_emitter_draws_under_a_material_that_culls_back_faces()
    {
        MakeCameraAt();
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(1, 0, 0, 1) }; // culls back faces
        foreach (var mode in new[] { ParticleDrawMode.Billboard, ParticleDrawMode.Mesh })
            foreach (var scale in new[] { new Vector3(-1, 1, 1), new Vector3(-1, -1, -1), new Vector3(1, -1, -1) })
            {
                var (ps, r) = ParticleScene.Make(Vector3.Zero, 1, 2f, mat);
                ps.transform.localScale = scale;
                r.renderMode = mode;
                r.mesh = Primitives.Quad();
                Pixels.AssertNear(new Color32(255, 0, 0, 255), RenderFrame().AtFraction(0.5f, 0.5f), where: mode + " particle, emitter scaled " + scale);
                // Destroyed at once, so the red pixel in the next round cannot come from this
                // round's emitter.
                EngineApi.Object.DestroyImmediate(ps.gameObject);
            }
    }

    private static void MakeCameraAt() => HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
}
