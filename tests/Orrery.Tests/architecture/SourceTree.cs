namespace Orrery.Tests.Architecture;

/// <summary>Where the repository is, for the tests that read its tree, and a writer of the small trees their
/// fixtures make.</summary>
internal static class SourceTree
{
    public static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Orrery.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    public static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
