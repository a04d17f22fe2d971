using System.Numerics;
using EngineApi;

namespace Orrery.Tests.ui;

/// <summary>
/// A sprite atlas built by `orrery build`'s content builder — images/ui/icons with "coin" (yellow) and "heart"
/// (red), 16×16 — in bundle ui/icons, written with the lookup tables into a folder of raw paths that the file
/// search finds. Everything is put back on dispose.
/// </summary>
public sealed class IconContent : IDisposable
{
    public static readonly Color32 Coin = new(255, 210, 0, 255), Heart = new(230, 20, 40, 255);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-icons-" + Guid.NewGuid().ToString("N"));

    public IconContent()
    {
        string content = Path.Combine(_root, "game", "content");
        Png(Path.Combine(content, "images/ui/icons/coin.png"), Coin);
        Png(Path.Combine(content, "images/ui/icons/heart.png"), Heart);
        File.WriteAllText(Path.Combine(content, "images/ui/icons/atlas.yaml"), "padding: 2\n");
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), "bundles:\n  - name: ui/icons\n    include: [images]\n");
        var result = new Orrery.Content.Pipeline.Bundles.ContentBuilder(Path.Combine(_root, "game"), null).Build()!;
        string raw = Path.Combine(_root, "raw");
        foreach (var (entry, bytes) in result.entries)
        {
            string file = Path.Combine(raw, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        FileUtils.RemoveAllSearchPaths("");
        FileUtils.AddSearchPath(raw + "/");
        FileUtils.AddSearchPath(raw + "/bundles/");
        BundleManager.Forget();
        BundleConfig.Reset();
    }

    private static void Png(string path, Color32 colour)
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) t.SetPixel(x, y, colour);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    public void Dispose()
    {
        BundleConfig.Reset();
        BundleManager.Forget();
        FileUtils.RemoveAllSearchPaths("");
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>Scene helpers of the rich-text tests: a screen-space canvas and elements in it.</summary>
internal static class UiScene
{
    public static Font latin = Font.Load(Font.SystemFontPath);

    public static Canvas Canvas()
    {
        var c = new GameObject("canvas").AddComponent<Canvas>();
        c.UpdateLayout();
        return c;
    }

    public static T Text<T>(Canvas canvas, string name, Vector2 size, int fontSize = 20, Vector2? at = null) where T : UIText, new()
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(canvas.transform, false);
        var t = go.AddComponent<T>();
        t.font = latin;
        t.fontSize = fontSize;
        t.rectTransform.sizeDelta = size;
        t.rectTransform.anchoredPosition = at ?? Vector2.Zero;
        return t;
    }

    /// <summary>Screen point of the middle of character k's quad.</summary>
    public static Vector2 ScreenOf(UIText t, int k, float fy = 0.5f)
    {
        var vh = t.GetMesh();
        var tl = vh.GetVertex(4 * k).position; var br = vh.GetVertex(4 * k + 2).position;
        var local = new Vector3((tl.X + br.X) * 0.5f, br.Y + (tl.Y - br.Y) * fy, 0);
        var w = Vector3.Transform(local, t.transform.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A click (press and release) through the event system at a screen point.</summary>
    public static void Click(UIEventSystem es, Vector2 at)
    {
        es.Process(at, pressed: true, released: false, held: true);
        es.Process(at, pressed: false, released: true, held: false);
    }
}
