using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>The build cache: a second build in a row writes nothing; a changed input rebuilds its own bundle
/// only; a damaged cache entry is rebuilt, not trusted.</summary>
// The builder makes engine objects in the engine's one template scene: content builds run one at a time.
[Collection("engine content")]
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly TestGame _g = new();

    public void Dispose() => _g.Dispose();

    private static Dictionary<string, (long, DateTime)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void Unchanged_inputs_are_not_built_again_and_a_second_build_writes_nothing()
    {
        string demo = Path.Combine(RepoRoot(), "demo");
        foreach (string f in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
            Copy(_g, f, Path.GetRelativePath(demo, f));
        string package = Path.Combine(_g.Out, "demo.zip");

        var first = _g.Build("-o", package);
        Assert.True(first.Exit == 0, first.Err);
        Assert.Contains("bundles: 11 (11 built, 0 unchanged)", first.Out);
        var before = Snapshot(_g.Out);
        Thread.Sleep(20);

        var second = _g.Build("-o", package);
        Assert.True(second.Exit == 0, second.Err);
        Assert.Contains("bundles: 11 (0 built, 11 unchanged)", second.Out);
        Assert.Contains("is up to date: nothing written", second.Out);
        Assert.Equal(before, Snapshot(_g.Out));                       // neither the package nor the cache was touched

        // One texture changes: its bundle is built again, the bundles that only reference it are not.
        Png(_g, "content/textures/tiles.png", 8, 8, (x, y) => new EngineApi.Color32((byte)(x * 30), (byte)(y * 30), 0, 255));
        var third = _g.Build("-o", package);
        Assert.True(third.Exit == 0, third.Err);
        Assert.Contains("bundles: 11 (1 built, 10 unchanged)", third.Out);
        Assert.Contains("building bundle demo/textures.ab", third.Out);
        Assert.Contains("wrote ", third.Out);
        var entries = Entries(package);
        var textures = EngineApi.ContentBundle.LoadFromMemory(entries["bundles/demo/textures.ab"])!;
        try { Assert.Equal(8, textures.LoadAsset<EngineApi.Texture2D>("tiles")!.width); }
        finally { textures.Unload(true); }

        // A cache entry whose bytes were damaged is not used.
        string cached = Directory.GetFiles(Path.Combine(_g.Out, ".demo.zip.cache"), "demo~meshes.ab.bundle").Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        var fourth = _g.Build("-o", package);
        Assert.True(fourth.Exit == 0, fourth.Err);
        Assert.Contains("bundles: 11 (1 built, 10 unchanged)", fourth.Out);
        Assert.Contains("building bundle demo/meshes.ab", fourth.Out);
        Assert.Contains("is up to date: nothing written", fourth.Out);   // the rebuilt bundle is the same as before

        // The package removed: written again although nothing changed.
        File.Delete(package);
        var fifth = _g.Build("-o", package);
        Assert.Contains("wrote ", fifth.Out);
        Assert.True(File.Exists(package));
    }

    [Fact]
    public void A_changed_file_rebuilds_the_bundles_that_hold_it_or_read_it_and_no_others()
    {
        Scripts(_g);
        _g.Write("content/bundles.yaml", """
            bundles:
              - { name: props, include: [props] }
              - { name: level, include: [scenes] }
              - { name: other, include: [other] }
              - { name: shaders, include: [shaders] }
              - { name: looks, include: [materials] }
            """);
        _g.Write("content/props/lamp.tpl.yaml", "name: Lamp\nchildren:\n  - template: props/bulb.tpl.yaml\n");
        _g.Write("content/props/bulb.tpl.yaml", "name: Bulb\n");
        _g.Write("content/scenes/room.scene.yaml", "roots:\n  - template: props/lamp.tpl.yaml\n");
        _g.Write("content/other/crate.tpl.yaml", "name: Crate\n");
        _g.Write("content/shaders/tint.shader", """
            @shader Test/Tint
            @common
            uniform mat4 u_mvp;
            uniform vec4 _Tint;
            @pass Main
            @vertex
            layout(location = 0) in vec3 a_position;
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            @fragment
            out vec4 o;
            void main() { o = _Tint; }
            """);
        _g.Write("content/materials/tint.mat.yaml", "shader: Test/Tint\nvalues:\n  _Tint: [1, 0, 0, 1]\n");
        string package = Path.Combine(_g.Out, "game.zip");
        var first = _g.Build("-o", package);
        Assert.True(first.Exit == 0, first.Err);

        string[] Built(string changed, string text)
        {
            _g.Write(changed, text);
            var r = _g.Build("-o", package);
            Assert.True(r.Exit == 0, r.Err);
            return r.Out.Split('\n').Where(l => l.Contains("building bundle ")).Select(l => l[(l.IndexOf("building bundle ") + 16)..].Trim()).Order().ToArray();
        }

        Assert.Equal(["level.ab"], Built("content/scenes/room.scene.yaml", "roots:\n  - template: props/lamp.tpl.yaml\n    name: Lamp2\n"));
        // A template placed by a scene, directly or through another template, is copied into the scene's bundle.
        Assert.Equal(["level.ab", "props.ab"], Built("content/props/bulb.tpl.yaml", "name: Bulb\nlayer: 3\n"));
        Assert.Equal(["other.ab"], Built("content/other/crate.tpl.yaml", "name: Crate\nlayer: 2\n"));
        // A content shader checks the materials that use it.
        Assert.Equal(["looks.ab", "shaders.ab"], Built("content/shaders/tint.shader",
            File.ReadAllText(Path.Combine(_g.Folder, "content/shaders/tint.shader")).Replace("vec4 _Tint;", "vec4 _Tint;\nuniform float _Glow;")));
        Assert.Empty(Built("content/scenes/room.scene.yaml", File.ReadAllText(Path.Combine(_g.Folder, "content/scenes/room.scene.yaml"))));
    }
}
