/*
 * Builds two bundles with three files called coin and reads the build's error output, where
 * exactly one warning is expected while the exit code stays 0.
 */
using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>Two assets of one bundle with one short name build, with a warning naming both files.</summary>
[Collection("engine content")]
public sealed class ShortNameWarningTests
{
    [Fact]
    public void Assets_of_one_bundle_sharing_a_short_name_are_a_warning_naming_both()
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", "bundles:\n  - name: props\n    include: [props]\n  - name: other\n    include: [other]\n");
        // The template and the mesh it uses both shorten to "coin" in bundle props, because
        // .tpl.yaml and .obj are dropped.
        g.Write("content/props/coin.tpl.yaml", "name: Coin\ncomponents:\n  - MeshFilter:\n      sharedMesh: props/coin.obj\n");
        g.Write("content/props/coin.obj", "v 0 0 0\nv 0 0 1\nv 1 0 1\nf 1 2 3\n");
        g.Write("content/other/coin.txt", "a coin in another bundle is no clash");

        var (exit, _, err) = g.Build("-o", Path.Combine(g.Out, "game.zip"));

        Assert.True(exit == 0, err);
        // Single also proves that coin.txt, which sits in the other bundle, adds no warning.
        string warning = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The full text is compared, so rewording the message means changing it here.
        Assert.Equal("warning: content/props/coin.obj and content/props/coin.tpl.yaml share the short name \"coin\" in bundle props.ab: " +
            "LoadAsset(\"coin\") gives only one of them; rename one, or load by path (\"assets/props/coin.obj\") or with a type", warning);
    }
}
