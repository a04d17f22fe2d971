using System.IO.Compression;

namespace Orrery.Tools;

/// <summary>
/// Writes an application package so that it appears only when complete: a zip archive is written to a
/// temporary file beside the target and renamed over it; a folder package gets its new assets/ folder built
/// beside the old one and swapped in. On failure the temporary file or folder is removed and the previous
/// package, if any, stays as it was.
/// </summary>
public static class PackageWriter
{
    private const string AssetsFolder = "assets";

    // Every entry gets the same time stamp, so the same input always gives the same package bytes.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the package at <paramref name="path"/> (a zip file, or a folder when
    /// <paramref name="folder"/> is set) holding "assets/cl.lc" with <paramref name="archive"/> and, for each
    /// pair of <paramref name="files"/>, "assets/KEY" with the bytes of the file VALUE. Returns the bytes
    /// written (the zip's size, or the sum of the folder's files). Failures throw
    /// <see cref="BuildFailedException"/> naming the package.</summary>
    /// <param name="path">The package to write.</param>
    /// <param name="folder">Write a folder instead of a zip file.</param>
    /// <param name="archive">The script archive, stored as "assets/cl.lc".</param>
    /// <param name="files">Entry name below "assets/" to the file whose bytes it holds.</param>
    /// <param name="generated">Entries made by the build (bundles, the manifest bundle, lookup tables):
    /// "assets/KEY" with the bytes VALUE.</param>
    public static long Write(string path, bool folder, byte[] archive, IReadOnlyDictionary<string, string> files,
        IReadOnlyDictionary<string, byte[]>? generated = null) =>
        folder ? WriteFolder(path, archive, files, generated ?? s_empty) : WriteZip(path, archive, files, generated ?? s_empty);

    private static readonly Dictionary<string, byte[]> s_empty = [];

    private static long WriteZip(string path, byte[] archive, IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, byte[]> generated)
    {
        string dir = Path.GetDirectoryName(path)!;
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        using var guard = new InterruptGuard(() => TryDelete(temp));
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                // The archive is encrypted, so it does not compress; store it.
                ZipArchiveEntry cl = zip.CreateEntry(AssetsFolder + "/" + ScriptArchive.FileName, CompressionLevel.NoCompression);
                cl.LastWriteTime = s_entryTime;
                using (Stream s = cl.Open()) s.Write(archive);
                foreach (var (name, file) in files)
                {
                    ZipArchiveEntry e = zip.CreateEntry(AssetsFolder + "/" + name, CompressionLevel.Optimal);
                    e.LastWriteTime = s_entryTime;
                    using Stream s = e.Open();
                    using FileStream input = OpenInput(file);
                    input.CopyTo(s);
                }
                foreach (var (name, bytes) in generated)
                {
                    // Bundles are compressed already; storing them keeps them readable by range in place.
                    ZipArchiveEntry e = zip.CreateEntry(AssetsFolder + "/" + name, name.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                    e.LastWriteTime = s_entryTime;
                    using Stream s = e.Open();
                    s.Write(bytes);
                }
            }
            guard.Commit(() => { File.Move(temp, path, overwrite: true); return 0; });
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new BuildFailedException("cannot write " + path + ": " + e.Message, e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static long WriteFolder(string path, byte[] archive, IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, byte[]> generated)
    {
        string root = Path.TrimEndingDirectorySeparator(path);
        string suffix = Guid.NewGuid().ToString("N")[..8];
        string staging = Path.Combine(root, "." + AssetsFolder + "." + suffix + ".tmp");
        string previous = Path.Combine(root, "." + AssetsFolder + "." + suffix + ".old");
        string assets = Path.Combine(root, AssetsFolder);
        // Only a package's own assets folder is replaced: one without the script archive is someone's files.
        if (Directory.Exists(assets) && !File.Exists(Path.Combine(assets, ScriptArchive.FileName)))
            throw new BuildFailedException(assets + " exists and is not a package's assets folder (it has no " +
                ScriptArchive.FileName + "); move it away or write the package to another folder");
        bool rootExisted = Directory.Exists(root);
        using var guard = new InterruptGuard(() => TryDeleteFolder(rootExisted ? staging : root));
        long total = 0;
        try
        {
            Directory.CreateDirectory(staging);
            File.WriteAllBytes(Path.Combine(staging, ScriptArchive.FileName), archive);
            total += archive.Length;
            foreach (var (name, file) in files)
            {
                string target = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (FileStream input = OpenInput(file))
                using (var outStream = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
                    input.CopyTo(outStream);
                total += new FileInfo(target).Length;
            }
            foreach (var (name, bytes) in generated)
            {
                string target = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                total += bytes.Length;
            }

            bool hadAssets = guard.Commit(() =>
            {
                bool had = Directory.Exists(assets);
                if (had) Directory.Move(assets, previous);
                try
                {
                    Directory.Move(staging, assets);
                }
                catch
                {
                    if (had) Directory.Move(previous, assets);
                    throw;
                }
                return had;
            });
            if (hadAssets) TryDeleteFolder(previous);
            return total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(rootExisted ? staging : root);
            throw new BuildFailedException("cannot write " + path + ": " + e.Message, e);
        }
        catch
        {
            TryDeleteFolder(rootExisted ? staging : root);
            throw;
        }
    }

    private static FileStream OpenInput(string file)
    {
        try
        {
            return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildFailedException("cannot read " + file + ": " + e.Message, e);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteFolder(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
