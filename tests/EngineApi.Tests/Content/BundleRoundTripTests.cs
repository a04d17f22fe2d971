using System.Numerics;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

public class BundleRoundTripTests : EngineTestBase
{
    private static Texture2D Checker(string name, int w = 4, int h = 3)
    {
        var t = new Texture2D(w, h, mipmaps: true) { name = name, wrapMode = TextureWrap.Clamp, filterMode = TextureFilter.Point, sRGB = true };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 80), (byte)(x ^ y), (byte)(255 - x)));
        return t;
    }

    [Fact]
    public void TextureAndTemplateRoundTrip()
    {
        var tex = Checker("crate");
        GameObject root;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            root = new GameObject("Crate");
            var lid = new GameObject("Lid");
            lid.transform.SetParent(root.transform, false);
            lid.transform.localPosition = new Vector3(0, 1, 0);
            var light = lid.AddComponent<Light>();
            light.color = new Color(1, 0.5f, 0.25f, 1);
            light.intensity = 3;
            var cam = root.AddComponent<Camera>();
            cam.fieldOfView = 40;
        }
        var w = new BundleWriter("props.ab");
        w.AddAsset("assets/content/props/crate.png", tex);
        w.AddAsset("assets/content/props/crate.prefab", root);
        var bytes = w.ToArray();

        var bundle = ContentBundle.LoadFromMemory(bytes)!;
        Assert.NotNull(bundle);
        Assert.Equal("props.ab", bundle.bundleName);
        var t = bundle.LoadAsset<Texture2D>("crate")!;
        Assert.Equal(tex.GetPixels32(), t.GetPixels32());
        Assert.True(t.hasMipmaps && t.sRGB);
        Assert.Equal(TextureWrap.Clamp, t.wrapMode);
        var tpl = bundle.LoadAsset<GameObject>("Crate")!;
        Assert.Same(SceneManager.templateScene, tpl.scene);
        Assert.Equal(40, tpl.GetComponent<Camera>()!.fieldOfView);
        var l = tpl.transform.Find("Lid")!.GetComponent<Light>()!;
        Assert.Equal(3, l.intensity);
        Assert.Equal(new Vector3(0, 1, 0), l.transform.localPosition);
    }
}
