/*
 * Puts one large, still particle in front of a camera and reads back pixels to check how the scale
 * and rotation set on a QxParticleRoot show in its texture and size. Both tests build a camera and
 * a small coloured texture, take their effect from OneParticleEffect, run one frame, then change
 * the root and render again. The first compares sampled colours with each other; the second turns
 * four samples into letters with Name and compares the string with a table of cases.
 * ParticleScaler is static, so it is cleared before an effect is built.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

public sealed class ParticleScalingWindowTests : EffectsWindowTest
{
    public ParticleScalingWindowTests(EffectsWindowFixture f) : base(f) { }

    [WindowFact]
    public void A_mirrored_effect_shows_its_texture_flipped_and_a_scaled_one_grows()
    {
        ParticleScaler.Clear();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().backgroundColor = new Color(0, 0, 0, 1);

        // Point filtering keeps the two texels from blending, so a sample either side of the
        // centre reads one flat colour.
        var tex = new Texture2D(2, 1) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Repeat };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        tex.Apply();
        var material = new Material(Shader.Find(ParticleShaders.AlphaBlendedName)!) { mainTexture = tex };

        var (_, qx) = OneParticleEffect(material, Vector3.Zero);
        // This frame runs at the root's initial scale, so the changes below act on an effect that
        // is already live.
        runner.RunFrame();

        var plain = RenderFrame();
        var left = At(plain, 0.45f, 0.5f);
        var right = At(plain, 0.55f, 0.5f);
        Assert.NotEqual(left.r, right.r);                         // the two texels show side by side
        // Channels cannot be negative, so a sum of 0 means both are 0: this high up only the black
        // background shows.
        Assert.Equal(0, At(plain, 0.5f, 0.9f).r + At(plain, 0.5f, 0.9f).g);

        qx.Scale = new Vector3(-1, 1, 1);
        var mirrored = RenderFrame();
        AssertNear(right, At(mirrored, 0.45f, 0.5f), 8, "left half after mirroring");
        AssertNear(left, At(mirrored, 0.55f, 0.5f), 8, "right half after mirroring");

        // A positive scale also undoes the mirror, so the left colour is expected back on the
        // left.
        qx.Scale = new Vector3(2, 2, 2);
        var scaled = RenderFrame();
        AssertNear(left, At(scaled, 0.45f, 0.5f), 8, "left half at scale 2");
        // The same point, read in both frames, is background before and particle after, which
        // proves growth without measuring the quad.
        Assert.Equal(0, At(plain, 0.5f, 0.72f).r + At(plain, 0.5f, 0.72f).g);
        Assert.NotEqual(0, At(scaled, 0.5f, 0.72f).r + At(scaled, 0.5f, 0.72f).g);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    // Texels, bottom row first: red bottom-left, green bottom-right, blue top-left, white top-right. Quadrants are
    // read bottom-left, bottom-right, top-left, top-right. The root turns its children a quarter turn
    // anticlockwise on screen (checked below), and the texture turns with them; a mirror flips it whatever the turn.
    [WindowFact]
    public void A_mirrored_effect_flips_its_texture_however_its_emitter_is_turned()
    {
        // The mirror acts on the texture before the root's turn. From RGBW, mirroring swaps each
        // row to GRWB; the anticlockwise turn then moves top-left to bottom-left, bottom-left to
        // bottom-right, top-right to top-left and bottom-right to top-right, giving WGBR. Turning
        // first and mirroring on screen would give RBGW instead. The emitter's own turn about Z
        // does not show: that case expects the same GRWB as the unturned mirror.
        var cases = new (string what, Vector3 emitterRotation, Vector3 rootRotation, Vector3 rootScale, string quadrants)[]
        {
            ("plain", default, default, Vector3.One, "RGBW"),
            ("mirrored", default, default, new(-1, 1, 1), "GRWB"),
            ("turned by the root", default, new(0, 0, 90), Vector3.One, "BRWG"),
            ("turned by the root and mirrored", default, new(0, 0, 90), new(-1, 1, 1), "WGBR"),
            ("turned by the root, mirrored on two axes", default, new(0, 0, 90), new(-1, -1, 1), "GWRB"),
            ("tipped back by the root and mirrored", default, new(-90, 0, 0), new(-1, 1, 1), "GRWB"),
            ("emitter turned on its own and mirrored", new(0, 0, 90), default, new(-1, 1, 1), "GRWB"),
        };
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 0, 0, 1);
        var tex = new Texture2D(2, 2) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Clamp };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        tex.Apply();
        var material = new Material(Shader.Find(ParticleShaders.AlphaBlendedName)!) { mainTexture = tex };

        foreach (var (what, emitterRotation, rootRotation, rootScale, quadrants) in cases)
        {
            ParticleScaler.Clear();
            var (fx, qx) = OneParticleEffect(material, emitterRotation);
            runner.RunFrame();
            qx.Rotation = rootRotation;
            qx.Scale = rootScale;
            // After a quarter turn the emitter's right axis must point up the screen, by more than
            // one pixel. This is read before the next render, so it relies on Rotation reaching
            // the transforms on assignment.
            if (rootRotation.Z == 90)
            {
                var centre = cam.WorldToScreenPoint(fx.transform.position);
                Assert.True(cam.WorldToScreenPoint(fx.transform.position + fx.transform.right).Y > centre.Y + 1, "the root turns its children anticlockwise");
            }
            var f = RenderFrame();
            // One sample falls in each quadrant, taken in the order of the expected string: bottom
            // row first, left before right.
            string seen = string.Concat(new[] { At(f, 0.45f, 0.4f), At(f, 0.55f, 0.4f), At(f, 0.45f, 0.6f), At(f, 0.55f, 0.6f) }.Select(Name));
            Assert.True(quadrants == seen, what + ": expected " + quadrants + ", saw " + seen);
            // Each case puts its particle at the same place, so the old effect must be gone before
            // the next one is drawn.
            EngineApi.Object.DestroyImmediate(qx.gameObject);
        }
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    // an effect root with one still, large particle of the material, its emitter turned by the Euler angles
    private static (GameObject Emitter, QxParticleRoot Root) OneParticleEffect(Material material, Vector3 emitterRotation)
    {
        var root = new GameObject("effect");
        var fx = new GameObject("fx");
        fx.transform.SetParent(root.transform, false);
        // The turn is local to the emitter and the root stays unturned here, so a test can set the
        // two rotations independently.
        fx.transform.localRotation = Rotations.Euler(emitterRotation);
        var ps = fx.AddComponent<ParticleSystem>();
        // Zero speed and a long lifetime hold the particle at the centre for the whole test, and
        // its size covers the sampled points.
        ps.playOnAwake = false; ps.startSpeed = 0f; ps.startSize = 4f; ps.startLifetime = 100f;
        // With the shape off, the particle starts at the emitter's origin and not somewhere on a
        // shape.
        var shape = ps.shape; shape.enabled = false;
        fx.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
        fx.AddComponent<QxParticleScaling>();
        var qx = root.AddComponent<QxParticleRoot>();
        // Emitting comes last, so the particle is born with the settings above and with both
        // scaling components in place.
        ps.Emit(1);
        return (fx, qx);
    }

    /// <summary>
    /// Splits each channel at 128. A mixture such as yellow, or the black background, becomes '?',
    /// which no expected string contains, so a sample that misses the particle fails its case.
    /// </summary>
    private static char Name(Color32 c) => (c.r > 128, c.g > 128, c.b > 128) switch
    {
        (true, false, false) => 'R', (false, true, false) => 'G', (false, false, true) => 'B', (true, true, true) => 'W', _ => '?',
    };
}
