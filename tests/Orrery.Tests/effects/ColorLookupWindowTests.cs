/*
 * Renders a plain background through the colour lookup effect in a real window and compares the
 * centre pixel with the expected colour. Each combination of strip or 3D path and neutral or
 * inverting table gets its own camera, built, drawn and destroyed within one pass of the loop.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

public sealed class ColorLookupWindowTests : EffectsWindowTest
{
    public ColorLookupWindowTests(EffectsWindowFixture f) : base(f) { }

    /// <summary>
    /// Starts from the neutral strip and replaces each channel c by 255 - c, so a looked-up colour
    /// comes out as its negative.
    /// </summary>
    private static Texture2D Inverting(int n, string name)
    {
        var strip = QxColorCorrectionLookup.MakeNeutral(n);
        var px = strip.GetPixels32();
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(255 - px[i].r), (byte)(255 - px[i].g), (byte)(255 - px[i].b), 255);
        strip.SetPixels32(px);
        strip.Apply();
        strip.name = name;
        return strip;
    }


    [WindowFact]
    public void A_known_colour_becomes_the_tables_colour_on_both_paths()
    {
        QxColorCorrectionLookup.converted3DLuts.Clear();
        var colour = new Color32(51, 153, 204, 255);
        foreach (bool use3D in new[] { false, true })
            foreach (bool invert in new[] { false, true })
            {
                RenderingState.Reset();
                var go = new GameObject("cam");
                go.transform.position = new Vector3(0, 0, -5);
                var cam = go.AddComponent<Camera>();
                cam.backgroundColor = colour;
                var fx = go.AddComponent<QxColorCorrectionLookup>();
                if (invert) fx.refTexture = Inverting(16, "invert16");
                fx.ForceUseLut2D = !use3D;
                fx.tryCheckResources(false, true);
                Assert.Equal(use3D, fx.usingLut3D);
                var f = RenderFrame();
                // The inverted (51, 153, 204) is (204, 102, 51), far enough from the input that an
                // effect which did nothing would fail.
                var want = invert ? new Color32((byte)(255 - colour.r), (byte)(255 - colour.g), (byte)(255 - colour.b), 255) : colour;
                AssertNear(want, At(f, 0.5f, 0.5f), 5, (use3D ? "3D" : "2D") + (invert ? " inverting" : " identity"));
                // Destroyed at once, so this camera does not draw in the next pass.
                EngineApi.Object.DestroyImmediate(go);
            }
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
