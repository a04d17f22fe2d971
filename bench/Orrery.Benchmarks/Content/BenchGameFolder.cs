using EngineApi;
using Orrery.Content.Pipeline.Bundles;

namespace Orrery.Benchmarks.Content;

/// <summary>Writing a benchmark's game folder and laying out what the content builder makes of it in a
/// temporary storage root, as `orrery build` writes a package, with the root on the search paths.</summary>
internal static class BenchGameFolder
{
    /// <summary>A small tree of three objects sharing "materials/wood.mat.yaml": what a game clones most
    /// (a prop with a child or two).</summary>
    public const string CrateTemplate = """
        name: Crate
        components:
          - MeshRenderer:
              sharedMaterial: materials/wood.mat.yaml
        children:
          - name: Lid
            components:
              - Transform:
                  localPosition: [0, 1, 0]
              - MeshRenderer:
                  sharedMaterial: materials/wood.mat.yaml
          - name: Light
            components:
              - Light:
                  intensity: 2
        """;

    /// <summary>Writes <paramref name="text"/> to <paramref name="rel"/> under the game's "content" folder.</summary>
    public static void Text(string game, string rel, string text)
    {
        string p = Path.Combine(game, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>Builds the game's content and writes every entry under "root" in the game folder, which it
    /// puts (and its "bundles" folder) on the search paths.</summary>
    public static void BuildAndInstall(string game)
    {
        var built = new ContentBuilder(game, cache: null).Build() ?? throw new InvalidOperationException("no content");
        string root = Path.Combine(game, "root");
        foreach (var (entry, bytes) in built.entries)
        {
            string p = Path.Combine(root, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        FileUtils.AddSearchPath(root + "/");
        FileUtils.AddSearchPath(root + "/bundles/");
    }
}
