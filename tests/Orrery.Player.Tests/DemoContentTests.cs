using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The demo's content comes through the framework: its bundles in the bundle cache after their
/// dependencies, its centre cloned by the asset helper, its HUD icons from its sprite atlas by name.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-demo-content-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_loads_its_bundles_through_the_cache_and_its_icons_from_its_atlas()
    {
        string package = Repository.BuildDemo(Path.Combine(_root, "demo.zip"));

        string[]? cached = null, order = null;
        string? titleIcon = null, clockIcon = null, centreMaterial = null;
        Texture2D? iconTexture = null, titleTexture = null;
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "120", "--data-dir", Path.Combine(_root, "data")], afterFrame: (frame, _) =>
        {
            if (frame != 100) return;
            cached = BundleManager.DictAssetBundleRefs.Keys.Order(StringComparer.Ordinal).ToArray();
            order = BundleManager.ListAssetBundleUris.ToArray();
            var title = GameObject.Find("TitleIcon")?.GetComponent<UIImage>()?.sprite;
            titleIcon = title?.name;
            titleTexture = title?.texture;
            var clock = GameObject.Find("FrameTimeIcon")?.GetComponent<UIImage>()?.sprite;
            clockIcon = clock?.name;
            iconTexture = clock?.texture;
            centreMaterial = GameObject.Find("Centre")?.GetComponent<MeshRenderer>()?.sharedMaterial?.name;
        });

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        Assert.NotNull(cached);
        Assert.Equal(["demo/arena", "demo/centre", "demo/env", "demo/intro", "demo/materials", "demo/meshes", "demo/surfaces", "demo/textures"], cached);
        // the centre's dependencies before it, the arena's after it (its routine starts first, finishes later)
        Assert.True(Array.IndexOf(order!, "demo/materials.ab") < Array.IndexOf(order!, "demo/centre.ab"));
        Assert.Equal(("ring", "clock"), (titleIcon, clockIcon));
        Assert.Equal("pearl", centreMaterial);
        Assert.Same(titleTexture, iconTexture);                             // one packed texture for both
        Assert.Equal("hud", iconTexture!.name);
    }
}
