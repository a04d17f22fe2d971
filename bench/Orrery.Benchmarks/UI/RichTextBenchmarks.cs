/*
 * Builds one tagged string, derives its plain form from the processed result, and times two text
 * components that share a canvas. Setup does the common preparation: content, headless runner,
 * components, and a link found by clicking characters until the callback counter moves. The two
 * frame benchmarks wrap it in setups of their own that deactivate the other component, while the
 * rest use it directly. Layout calls share _flip to choose the next text, and the hit test replays
 * the click stored by Setup.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Benchmarks.Content;

namespace Orrery.Benchmarks.UI;

/// <summary>
/// A rich text of 2,000 displayed characters with 100 icons and 50 links (and its underlines) against the same
/// characters as plain text: laying it out after a change (tags read, text laid out, icons placed), a frame in
/// which it did not change (headless: the frame's work without the GPU), and a click on a link resolved to its
/// action. Each layout benchmark alternates between two texts that differ in their last character, so every call
/// lays out again.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private string _game = "";
    private HeadlessRunner _runner = null!;
    private QxRichText _rich = null!;
    private UIText _plain = null!;
    private string _richA = "", _richB = "", _plainA = "", _plainB = "";
    private bool _flip;
    private PointerEvent _click = null!;
    private int _clicks;

    /// <summary>Words, every 20th character an icon tag, every 40th a link around the next word.</summary>
    private static string Source()
    {
        var sb = new StringBuilder();
        // The fixed seed repeats the same word sequence on each run, so results stay comparable.
        var rng = new Random(7);
        int shown = 0, icons = 0, links = 0;
        while (shown < 2000)
        {
            // Icons fall due at running counts of 18, 38, 58 and so on. A long word can overshoot
            // a threshold, in which case the icon follows on the next pass.
            if (icons < 100 && shown >= (icons + 1) * 20 - 2)
            {
                sb.Append("<sprite=images/hud name=icon").Append(icons % 16).Append(" width=16 height=16 heightDelta=-2 /> ");
                // An icon adds 3 to the count and skips the word, so a link due at the same count
                // waits for a later pass.
                icons++; shown += 3; continue;
            }
            string word = "lorem ipsum dolor sit amet consectetur adipiscing elit sed do".Split(' ')[rng.Next(10)];
            // The first link is due at 32, the second at 72.
            if (links < 50 && shown >= (links + 1) * 40 - 8)
            {
                sb.Append("[link_item=").Append(links).Append(']').Append(word).Append("[/link_item] ");
                links++;
            }
            else if (shown % 97 < 8) sb.Append("[u]").Append(word).Append("[/u] ");
            else sb.Append(word).Append(' ');
            shown += word.Length + 1;
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _game = AssetHelperContent.Build();
        FrameLoop.Reset();
        _runner = new HeadlessRunner(1 / 60f, 1280, 720);
        ForwardRenderer.Install();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        _rich = Make<QxRichText>(canvas);
        _plain = Make<UIText>(canvas);
        string src = Source();
        _richA = src + "a"; _richB = src + "b";
        _rich.OriginText = _richA;
        // Taking the plain text from the processed rich text gives both components the same
        // characters.
        _plainA = _rich.processedText;
        _plainB = _plainA[..^1] + "b";
        _plain.text = _plainA;
        _rich.SetLinkCallback("link_item", _ => _clicks++);
        for (int i = 0; i < 3; i++) _runner.RunFrame();
        // The last icon is due at 1998 and the loop in Source ends at 2000, so a long word could
        // skip it; the count is therefore checked.
        if (_rich.icons.icons.Count != 100) throw new InvalidOperationException("expected 100 icons, got " + _rich.icons.icons.Count);
        // a click on the 25th link's first character
        int at = _rich.processedText.IndexOf(' ', 1000) + 1;
        while (!IsLinkCharacter(at)) at++;
        var tl = _rich.GetMesh().GetVertex(4 * at).position;
        var br = _rich.GetMesh().GetVertex(4 * at + 2).position;
        var world = Vector3.Transform((tl + br) * 0.5f, _rich.transform.localToWorldMatrix);
        _click = new PointerEvent { pressPosition = new Vector2(world.X, world.Y) };
        // The search above already raised _clicks, so the check needs a fresh starting value.
        int before = _clicks;
        _rich.OnPointerClick(_click);
        if (_clicks != before + 1) throw new InvalidOperationException("the click found no link");
    }

    private bool IsLinkCharacter(int displayed)
    {
        int before = _clicks;
        if (_rich.processedText[displayed] == ' ') return false;
        var vh = _rich.GetMesh();
        // Each displayed character owns four vertices, and offsets 0 and 2 are opposite corners:
        // character 1000 uses 4000 and 4002. Their midpoint is the character's centre.
        var tl = vh.GetVertex(4 * displayed).position;
        var br = vh.GetVertex(4 * displayed + 2).position;
        var world = Vector3.Transform((tl + br) * 0.5f, _rich.transform.localToWorldMatrix);
        _rich.OnPointerClick(new PointerEvent { pressPosition = new Vector2(world.X, world.Y) });
        return _clicks > before;
    }

    private static T Make<T>(Canvas canvas) where T : UIText, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var t = go.AddComponent<T>();
        // Font size and rectangle must match for both components, or the layouts would not be
        // comparable.
        t.fontSize = 14;
        t.rectTransform.sizeDelta = new Vector2(1200, 700);
        return t;
    }

    /// <summary>
    /// The extra frame handles the deactivation before measuring starts.
    /// </summary>
    [GlobalSetup(Targets = [nameof(UnchangedPlainTextFrame)])]
    public void SetupPlainFrame() { Setup(); _rich.gameObject.SetActive(false); _runner.RunFrame(); }

    [GlobalSetup(Targets = [nameof(UnchangedRichTextFrame)])]
    public void SetupRichFrame() { Setup(); _plain.gameObject.SetActive(false); _runner.RunFrame(); }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        AssetHelperContent.Remove(_game);
    }

    [Benchmark(Baseline = true)]
    public int LayOutPlainText()
    {
        // Setup leaves text A in place, so the first call switches to B and already counts as a
        // change.
        _flip = !_flip;
        _plain.text = _flip ? _plainB : _plainA;
        return _plain.GetMesh().currentVertCount;
    }

    [Benchmark]
    public int LayOutRichText()
    {
        _flip = !_flip;
        _rich.OriginText = _flip ? _richB : _richA;
        int n = _rich.GetMesh().currentVertCount;
        // No frame runs in this benchmark, so the icons are placed by an explicit call.
        _rich.icons.Layout(_rich.transform);
        return n;
    }

    [Benchmark]
    public void UnchangedPlainTextFrame() => _runner.RunFrame();

    [Benchmark]
    public void UnchangedRichTextFrame() => _runner.RunFrame();

    [Benchmark]
    public int LinkHitTest()
    {
        _rich.OnPointerClick(_click);
        return _clicks;
    }
}
