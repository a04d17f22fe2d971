/*
 * Runs the three README checks on the real repository and then on a small made-up tree.
 * ReadmeLayout returns its faults as lines instead of asserting, so the repository tests can
 * demand an empty list and print whatever is in it, while the last test compares exact lines. That
 * last test also shows that the checks do find faults, which an empty result on the repository
 * alone could not prove.
 */
namespace Orrery.Tests.Architecture;

public class ReadmeLayoutTests
{
    [Fact]
    public void Every_source_file_is_named_in_the_readme_of_its_folder_or_above()
    {
        var faults = ReadmeLayout.UnlistedFiles(SourceTree.RepoRoot());
        Assert.True(faults.Count == 0, "source files no README names:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Every_file_and_folder_a_readme_names_exists()
    {
        var faults = ReadmeLayout.StaleNames(SourceTree.RepoRoot());
        Assert.True(faults.Count == 0, "stale names in READMEs:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_top_readme_names_every_folder_of_src_and_of_the_framework()
    {
        var faults = ReadmeLayout.MissingFromFolderList(SourceTree.RepoRoot());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_stale_name_an_unlisted_file_and_a_missing_folder_are_reported()
    {
        string root = Path.Combine(Path.GetTempPath(), "orrery-readmes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // src/Gone draws no report: this check goes from the folders on disk to the list, not
            // the other way, and the stale-name check reads only READMEs under src/.
            SourceTree.Write(root, "README.md", "# X\n\n## For a contributor\n\n```\nsrc/Orrery   the framework: app/\nsrc/Gone     a folder long gone\n```\n");
            // `Deep` covers both Deep.cs and Deep.Part.cs by their stem, `Pool<T>` is cut to Pool,
            // and `Clip.Create(bytes)` yields Clip. Paths starting with src/ resolve from the
            // root, the others from this README's folder.
            SourceTree.Write(root, "src/Orrery/app/README.md",
                "Here: `Listed.cs`, `Deep` (a partial in two files), `Pool<T>`, `Clip.Create(bytes)`; once `Gone.cs`, `old/`, `sub/`, `src/Orrery/app/`, `../ui/`, `../gone/`, `../ui/Widget.cs`.\n");
            SourceTree.Write(root, "src/Orrery/app/Listed.cs", "");
            SourceTree.Write(root, "src/Orrery/app/Unlisted.cs", "");
            SourceTree.Write(root, "src/Orrery/app/Pool.cs", "");
            SourceTree.Write(root, "src/Orrery/app/Clip.cs", "");
            SourceTree.Write(root, "src/Orrery/app/sub/Deep.cs", "");
            SourceTree.Write(root, "src/Orrery/app/sub/Deep.Part.cs", "");
            // Would be reported as unlisted if build output were not skipped.
            SourceTree.Write(root, "src/Orrery/app/obj/Built.cs", "");
            SourceTree.Write(root, "src/Orrery/ui/Widget.cs", "");
            SourceTree.Write(root, "src/Orrery.Tools/Tool.cs", "");

            // Widget.cs is reported although the app README names it, because only a README in its
            // own folder or above counts, and the search stops at src/. Orrery.Tools comes first
            // since '.' sorts before '/'.
            Assert.Equal(
            [
                "src/Orrery.Tools/Tool.cs: no README.md in its folder or above it under src/",
                "src/Orrery/app/README.md: does not name Unlisted.cs (src/Orrery/app/Unlisted.cs)",
                "src/Orrery/ui/Widget.cs: no README.md in its folder or above it under src/",
            ], ReadmeLayout.UnlistedFiles(root));
            // These follow the order of the names in the README text, not alphabetical order.
            Assert.Equal(
            [
                "src/Orrery/app/README.md: names `Gone.cs`, which does not exist",
                "src/Orrery/app/README.md: names `old/`, which does not exist",
                "src/Orrery/app/README.md: names `../gone/`, which does not exist",
            ], ReadmeLayout.StaleNames(root));
            Assert.Equal(
            [
                "README.md: the folder list does not name src/Orrery.Tools",
                "README.md: the folder list does not name src/Orrery/ui/",
            ], ReadmeLayout.MissingFromFolderList(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
