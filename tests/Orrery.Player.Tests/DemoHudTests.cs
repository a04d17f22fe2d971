/*
 * Builds the demo, plays it for 40 frames and clicks through its HUD by sending pointer events to
 * the event system. ScreenOf turns a character of a text into the point to click. The callback
 * clicks at frame 20, reads the tab's effect at frame 22 and records its findings in a dictionary,
 * which the assertions check after the run.
 */
using System.Numerics;
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The demo's rich-text HUD (demo/scripts/demo/hud_text.lua), packed by the content tool and played headless.</summary>
public sealed class DemoHudTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-demo-hud-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        RenderingState.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds the centre of character k from the text's mesh, which has four vertices per character.
    /// Vertices 4k and 4k + 2 are opposite corners, so their average is the middle; for k = 1 those
    /// are vertices 4 and 6. The result is the world position, which the caller passes on as the
    /// pointer position.
    /// </summary>
    private static Vector2 ScreenOf(UIText t, int k)
    {
        var vh = t.GetMesh();
        var c = (vh.GetVertex(4 * k).position + vh.GetVertex(4 * k + 2).position) * 0.5f;
        var w = Vector3.Transform(c, t.transform.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void The_hud_shows_its_icons_opens_the_shop_from_its_link_and_its_tabs_switch_the_effects()
    {
        string package = Path.Combine(_root, "demo.zip");
        // Climbs from the test's output folder to the one holding the solution file. If there is
        // none, GetDirectoryName ends in null and Path.Combine throws, so the loop cannot run
        // forever.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Orrery.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var err = new StringWriter();
        Assert.True(new PackageBuilder(new BuildOptions(Path.Combine(repo, "demo"), package, false, null, "main"), new StringWriter(), err).Run() == 0, err.ToString());
        // Looking up a missing key throws, so a run in which the HUD was not there at frame 20 or
        // 22 fails at the assertions and does not pass unnoticed.
        var seen = new Dictionary<string, object?>();
        var run = PlayerRun.Play(["--package", package, "--data-dir", Path.Combine(_root, "data"), "--headless", "--frames", "40"], afterFrame: (frame, _) =>
        {
            var line = GameObject.Find("Status")?.GetComponent<QxRichText>();
            var es = UIEventSystem.current;
            if (line is null || es is null) return;
            if (frame == 20)
            {
                var icons = line.transform.Find("iconroot")!;
                seen["icons"] = string.Join(",", Enumerable.Range(0, icons.childCount).Select(i => icons.GetChild(i).GetComponent<UIImage>()!.sprite?.name));
                seen["shopBefore"] = GameObject.Find("Shop panel") is not null;
                // The index is taken from processedText because ScreenOf counts characters of the
                // text as drawn. Adding 1 aims at the second letter of "Open", well inside the
                // link.
                int link = line.processedText.IndexOf("Open", StringComparison.Ordinal);
                // Two calls at the same point, a press and then a release, make one click. The
                // panel is looked up right after them in the same frame, so the link has to open
                // it at once.
                es.Process(ScreenOf(line, link + 1), true, false, true);
                es.Process(ScreenOf(line, link + 1), false, true, false);
                seen["shopAfter"] = GameObject.Find("Shop panel")?.activeSelf;
                var tab = GameObject.Find("Tab Field")!.GetComponentInChildren<Text_Extend>()!;
                es.Process(ScreenOf(tab, 1), true, false, true);
                es.Process(ScreenOf(tab, 1), false, true, false);
            }
            // Unlike the shop, the tab's effects are read two frames after the click, which gives
            // the scene time to follow.
            if (frame == 22)
            {
                seen["particles"] = GameObject.Find("Effects.Particles") is not null;            // found while active only
                seen["field"] = GameObject.Find("Effects.Field") is not null;
                seen["fill"] = GameObject.Find("Locked button")?.GetComponent<Orrery.Grayscale>()?.fill;
                seen["preview"] = GameObject.Find("Preview character")?.GetComponent<SkinnedMeshRenderer>() is not null;
            }
        });
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        Assert.Equal("coin,heart", seen["icons"]);
        Assert.Equal(false, seen["shopBefore"]);                                  // hidden until the link opens it
        Assert.Equal(true, seen["shopAfter"]);
        Assert.True(run.Logged(LogChannel.Log, "[demo] link shop"));
        Assert.True(run.Logged(LogChannel.Log, "[demo] tab Field"));
        // The tab must switch one effect off as well as the other on, so both are checked.
        Assert.Equal(false, seen["particles"]);
        Assert.Equal(true, seen["field"]);
        Assert.True((float)seen["fill"]! > 0);
        Assert.Equal(true, seen["preview"]);                                      // merged on the preview stage
    }
}
