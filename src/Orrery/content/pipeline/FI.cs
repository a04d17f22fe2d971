using System.IO.Compression;
using EngineApi;

namespace Orrery;

/// <summary>
/// The content tools' side of the storage layout: where built bundles go on the build machine, in each native
/// project and on the device, and a content folder packed into one ZIP archive and unpacked again. Not used by
/// the running game.
/// </summary>
public static class FI
{
    public static string? configPath;
    public static string manifestFile = "bundles.bin";
    public static string IOS_PROJECT_BUNDLE_PATH = "proj.ios/Data/Raw/bundles/";
    public static string ANDROID_PROJECT_BUNDLE_PATH = "proj.android/zrb/assets/bundles/";
    public static string targetPlatform = "";

    /// <summary>What one <see cref="UnpackFiles"/> may write in all. Archives come from elsewhere and deflate
    /// reaches ratios past 1000:1, so a small file could otherwise fill the disk; one entry is held to
    /// <see cref="FileUtils.MaxExtractedEntryBytes"/> as well.</summary>
    public static long maxUnpackedBytes = 1L << 30;

    public static string ManifestFile => manifestFile;
    public static string PersistRoot => FileUtils.GetWritablePath() + "/";
    public static string PersistPath => PersistRoot + "bundles/";
    public static string ManifestPath => PersistPath + ManifestFile;
    public static string RawRoot => Application.streamingAssetsPath + "/";
    public static string RawPath => RawRoot + "bundles/";
    public static string AssetBundleExtension => ".ab";

    public static string TargetPlatform
    {
        get => string.IsNullOrEmpty(targetPlatform) ? "android" : targetPlatform;
        set => targetPlatform = value;
    }

    public static string BuildPath => Path.GetFullPath(Application.dataPath + "/../AssetBundles/" + TargetPlatform + "/");

    public static string ConfigPath
    {
        get => configPath ?? Path.GetFullPath(Application.dataPath + "/../../zrd/game-config/");
        set => configPath = value;
    }

    public static string ProjectBundlePath => TargetPlatform == "ios" ? IOS_PROJECT_BUNDLE_PATH : ANDROID_PROJECT_BUNDLE_PATH;

    public static void Log(string msg) => LogUtil.Debug(msg);

    /// <summary>Writes the archive <paramref name="filename"/> holding every file below <paramref name="directory"/>
    /// (empty folders as folder entries). Never raises: a failure is one Error line, and an archive that was
    /// there before stays as it was.</summary>
    public static void PackFiles(string filename, string directory)
    {
        string part = filename + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            string root = Path.GetFullPath(directory);
            string target = Path.GetFullPath(filename);
            var folders = new List<string>();
            var files = new List<string>();
            Collect(root, folders, files);
            using (var stream = File.Create(part))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (string folder in folders)
                    zip.CreateEntry(EntryName(root, folder) + "/");
                foreach (string file in files)
                {
                    // The archive may be written into the folder it packs: it is not part of its own content.
                    if (file == target || file == Path.GetFullPath(part)) continue;
                    zip.CreateEntryFromFile(file, EntryName(root, file), CompressionLevel.Optimal);
                }
            }
            File.Move(part, target, overwrite: true);
        }
        catch (Exception e)
        {
            try { File.Delete(part); } catch (Exception) { }
            LogUtil.Error(e.ToString());
        }
    }

    // Empty folders become entries of their own; linked folders are not entered (a link to a parent would
    // repeat the tree without end).
    private static void Collect(string folder, List<string> folders, List<string> files)
    {
        var subs = Directory.GetDirectories(folder).Order(StringComparer.Ordinal).ToArray();
        var own = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        foreach (string sub in subs)
        {
            if (new DirectoryInfo(sub).LinkTarget is not null) continue;
            if (Directory.EnumerateFileSystemEntries(sub).Any()) Collect(sub, folders, files);
            else folders.Add(sub);
        }
        files.AddRange(own);
    }

    private static string EntryName(string root, string path) =>
        Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Unpacks the archive <paramref name="file"/> into the folder <paramref name="dir"/>. Every entry
    /// name is checked before the first byte is written: a name that would land outside the folder ("../x", an
    /// absolute path, a sibling folder sharing the folder's name as a prefix) or pass through a linked folder
    /// fails the whole call. What is written is capped (<see cref="maxUnpackedBytes"/>, and per entry
    /// <see cref="FileUtils.MaxExtractedEntryBytes"/>); the entry that crosses a cap is removed. Returns false
    /// with one Debug line on any failure; files already written stay.</summary>
    public static bool UnpackFiles(string file, string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
            string rootWithSeparator = root + Path.DirectorySeparatorChar;
            using var zip = ZipFile.OpenRead(file);
            var plan = new List<(ZipArchiveEntry Entry, string Target, bool Folder)>(zip.Entries.Count);
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                if (name.Length == 0 || name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0') ||
                    name.Split('/').Any(part => part == ".."))
                    throw new InvalidDataException("entry \"" + entry.FullName + "\" of " + file + " would be written outside " + dir + "; nothing was unpacked");
                bool folder = name.EndsWith('/');
                string target = Path.GetFullPath(Path.Combine(root, name));
                if (!Path.TrimEndingDirectorySeparator(target).StartsWith(rootWithSeparator, StringComparison.Ordinal))
                    throw new InvalidDataException("entry \"" + entry.FullName + "\" of " + file + " would be written outside " + dir + " (" + target + "); nothing was unpacked");
                if (LinkOnTheWay(root, target) is { } link)
                    throw new InvalidDataException("entry \"" + entry.FullName + "\" of " + file + " would be written through the link " + link + "; nothing was unpacked");
                plan.Add((entry, target, folder));
            }

            var buffer = new byte[2048];
            long total = 0;
            foreach (var (entry, target, folder) in plan)
            {
                string? parent = folder ? target : Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
                if (folder) continue;
                long written = 0;
                try
                {
                    using var input = entry.Open();
                    using var output = File.Create(target);
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        written += n;
                        total += n;
                        if (written > FileUtils.MaxExtractedEntryBytes)
                            throw new InvalidDataException("entry \"" + entry.FullName + "\" of " + file + " inflates to more than " + FileUtils.MaxExtractedEntryBytes + " bytes; unpacking stopped there");
                        if (total > maxUnpackedBytes)
                            throw new InvalidDataException(file + " inflates to more than " + maxUnpackedBytes + " bytes; unpacking stopped at entry \"" + entry.FullName + "\"");
                        output.Write(buffer, 0, n);
                    }
                }
                catch (Exception)
                {
                    try { File.Delete(target); } catch (Exception) { }
                    throw;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Log(e.ToString());
            return false;
        }
    }

    // The first existing folder between root (exclusive) and the target that is a symbolic link: the names
    // were checked, the links they pass through not.
    private static string? LinkOnTheWay(string root, string target)
    {
        string path = root;
        foreach (string part in Path.GetRelativePath(root, target).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            var info = new FileInfo(path);
            if (info.Exists || Directory.Exists(path))
            {
                if (info.LinkTarget is not null) return path;
            }
            else return null;
        }
        return null;
    }

    /// <summary>Copies the built bundles (<see cref="BuildPath"/>) into the native project's bundle folder
    /// (<see cref="ProjectBundlePath"/>), leaving out ".meta" and ".svn" files and the build's own manifest
    /// file, named after the platform.</summary>
    public static void copyToProject()
    {
        string source = BuildPath;
        string target = ProjectBundlePath;
        Directory.CreateDirectory(target);
        var files = new List<string>();
        getSubFiles(source, files, 1);
        foreach (string full in files)
        {
            string relative = full[source.Length..];
            if (full.EndsWith(TargetPlatform, StringComparison.Ordinal) || full.EndsWith(".svn", StringComparison.Ordinal)) continue;
            string to = target + relative;
            string? folder = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(to, File.ReadAllBytes(full));
        }
    }

    /// <summary>Type 1: a folder, its sub-folders first, then its files; type 2: a file, added unless it is a
    /// ".meta" file. Ordinal order, so every machine collects the same list.</summary>
    internal static void getSubFiles(string path, List<string> fileList, int type)
    {
        if (type == 1)
        {
            foreach (string sub in Directory.GetDirectories(path).Order(StringComparer.Ordinal))
                getSubFiles(sub, fileList, 1);
            foreach (string f in Directory.GetFiles(path).Order(StringComparer.Ordinal))
                getSubFiles(f, fileList, 2);
        }
        else if (type == 2 && !path.EndsWith(".meta", StringComparison.Ordinal))
            fileList.Add(path);
    }
}
