namespace Orrery.Content.Pipeline.Bundles;

/// <summary>One asset to build: where its author file is, what kind it is, and where it goes.</summary>
/// <param name="reference">The path other author files use for it: below content/, "/" separators, the
/// variant folder left out ("props/crate.tpl.yaml", "textures/stone.png").</param>
/// <param name="file">The author file (a sprite atlas: its folder).</param>
/// <param name="display">The file as error messages name it, relative to the game folder.</param>
/// <param name="kind">What it is built as.</param>
/// <param name="bundle">The bundle it is written to, variant included ("textures.ab.hd").</param>
/// <param name="variant">The variant folder it came from ("hd"), or null.</param>
/// <param name="assetPath">Its path in the bundle: "assets/" + reference, lower case, without the ".yaml" of
/// author files ("assets/props/crate.tpl"); an atlas "assets/FOLDER.asset".</param>
/// <param name="name">The short name LoadAsset takes: the file name up to its first '.'.</param>
public sealed record SourceAsset(string reference, string file, string display, SourceKind kind, string bundle,
    string? variant, string assetPath, string name)
{
    /// <summary>The files whose bytes make this asset (the author file, its import settings, an atlas's images).</summary>
    public List<string> inputs { get; } = [];
}
