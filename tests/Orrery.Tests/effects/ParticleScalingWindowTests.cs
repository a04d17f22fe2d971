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

        var tex = new Texture2D(2, 1) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Repeat };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        tex.Apply();
        var material = new Material(Shader.Find(ParticleShaders.AlphaBlendedName)!) { mainTexture = tex };

        var root = new GameObject("effect");
        var fx = new GameObject("fx");
        fx.transform.SetParent(root.transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.playOnAwake = false; ps.startSpeed = 0f; ps.startSize = 4f; ps.startLifetime = 100f;
        var shape = ps.shape; shape.enabled = false;
        fx.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
        fx.AddComponent<QxParticleScaling>();
        var qx = root.AddComponent<QxParticleRoot>();
        ps.Emit(1);
        runner.RunFrame();

        var plain = RenderFrame();
        var left = At(plain, 0.45f, 0.5f);
        var right = At(plain, 0.55f, 0.5f);
        Assert.NotEqual(left.r, right.r);                         // the two texels show side by side
        Assert.Equal(0, At(plain, 0.5f, 0.9f).r + At(plain, 0.5f, 0.9f).g);

        qx.Scale = new Vector3(-1, 1, 1);
        var mirrored = RenderFrame();
        AssertNear(right, At(mirrored, 0.45f, 0.5f), 8, "left half after mirroring");
        AssertNear(left, At(mirrored, 0.55f, 0.5f), 8, "right half after mirroring");

        qx.Scale = new Vector3(2, 2, 2);
        var scaled = RenderFrame();
        AssertNear(left, At(scaled, 0.45f, 0.5f), 8, "left half at scale 2");
        Assert.Equal(0, At(plain, 0.5f, 0.72f).r + At(plain, 0.5f, 0.72f).g);
        Assert.NotEqual(0, At(scaled, 0.5f, 0.72f).r + At(scaled, 0.5f, 0.72f).g);
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
