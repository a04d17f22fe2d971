using EngineApi;
using ICSharpCode.SharpZipLib.Zip;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// The framework's one place for reading files. A path is looked up in three storage roots, in this order:
/// <list type="number">
/// <item>persistent: the per-application writable folder, "/", path (exactly one "/" is put in between);</item>
/// <item>package: the assets of the application package, read through <see cref="FileUtilsAndroid"/>;</item>
/// <item>raw: the path as it stands (absolute, or relative to the working folder).</item>
/// </list>
/// Only the first root that holds a file is read. The search lookups (<see cref="GetDataFromFile(string)"/>,
/// <see cref="GetStringFromFile"/>, <see cref="IsFileExists"/>, <see cref="GetFullPathOfFile"/>,
/// <see cref="GetDataFromFileAsync"/>, <see cref="PrepareBundleFile"/>) first put each search prefix in front
/// of the path, in list order, by plain concatenation (a folder prefix ends with "/"); the first hit wins.
/// Nothing is cached: every call goes to the storage again. Used from the main thread.
/// </summary>
public sealed class FileUtils
{
    /// <summary>The prefix the list holds after a reset; it is never removed singly.</summary>
    public const string DEFAULT_SEARCH_PATH = "";

    private static readonly List<string> s_searchPaths = [DEFAULT_SEARCH_PATH];
    private static string? s_updatePath;

    // Package URLs of asynchronous reads are served from the application package.
    static FileUtils() => InstallPackageReader();

    internal static void InstallPackageReader() => DownloadRequest.packageReader ??= ReadPackageEntry;

    // ---------------------------------------------------------------- roots and paths

    /// <summary>The update folder: the persistent folder followed by "/update" until a script sets another value.
    /// Nothing here uses it; scripts add it to the search prefixes themselves.</summary>
    public static string UpdatePath
    {
        get => s_updatePath ??= Application.persistentDataPath + "/update";
        set => s_updatePath = value;
    }

    /// <summary>The persistent folder.</summary>
    public static string GetWritablePath() => Application.persistentDataPath;

    private static string PersistentPath(string path) => Application.persistentDataPath + "/" + path;

    private static string PackagePath(string path) => Application.streamingAssetsPath + "/" + path;

    // ---------------------------------------------------------------- search prefixes

    /// <summary>Moves <paramref name="path"/> (or adds it) to the front of the search prefixes.</summary>
    public static void AddSearchPath(string path) => AddSearchPath(path, 0);

    /// <summary>Moves <paramref name="path"/> (or adds it) to index <paramref name="k"/> of the search prefixes.
    /// The default prefix is never removed first, so adding it again gives a second copy.</summary>
    public static void AddSearchPath(string path, int k)
    {
        ArgumentNullException.ThrowIfNull(path);
        // checked against the list as it will be once the path has left it, and before anything changes: an
        // index out of range leaves the list as it was
        int count = s_searchPaths.Count - (path != DEFAULT_SEARCH_PATH && s_searchPaths.Contains(path) ? 1 : 0);
        if (k < 0 || k > count)
            throw new ArgumentOutOfRangeException(nameof(k), k, "AddSearchPath: index " + k + " for " + path + " is outside the search path list of " + count);
        RemoveSearchPath(path);
        s_searchPaths.Insert(k, path);
    }

    public static bool HasSearchPath(string path) => s_searchPaths.Contains(path);

    /// <summary>A copy of the search prefixes, in order.</summary>
    public static string[] GetSearchPaths() => s_searchPaths.ToArray();

    /// <summary>Replaces the search prefixes with <paramref name="paths"/>; the default prefix is not added back.</summary>
    public static void SetSearchPaths(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        for (int i = 0; i < paths.Length; i++)
            if (paths[i] is null) throw new ArgumentNullException(nameof(paths), "SetSearchPaths: entry " + i + " is null");
        s_searchPaths.Clear();
        s_searchPaths.AddRange(paths);
    }

    /// <summary>Removes the first occurrence of <paramref name="path"/>; the default prefix stays.</summary>
    public static void RemoveSearchPath(string path)
    {
        if (path == DEFAULT_SEARCH_PATH) return;
        s_searchPaths.Remove(path);
    }

    /// <summary>Resets the search prefixes to the default prefix alone; the argument is not used.</summary>
    public static void RemoveAllSearchPaths(string? path = null)
    {
        s_searchPaths.Clear();
        s_searchPaths.Add(DEFAULT_SEARCH_PATH);
    }

    // ---------------------------------------------------------------- lookups over the search prefixes

    public static byte[]? GetDataFromFile(string fpath) => GetDataFromFile(fpath, 0, 0, out _);

    public static byte[]? GetDataFromFile(string fpath, long readOffset, long readSize) => GetDataFromFile(fpath, readOffset, readSize, out _);

    /// <summary>The bytes of a range of the first file found (see the range reader), or null with an Error line.</summary>
    public static byte[]? GetDataFromFile(string fpath, long readOffset, long readSize, out long bytesRead)
    {
        ArgumentNullException.ThrowIfNull(fpath);
        foreach (string prefix in s_searchPaths.ToArray())
        {
            byte[]? data = GetDataFromFileNoSearching(prefix + fpath, readOffset, readSize, out bytesRead);
            if (data is not null) return data;
        }
        LogUtil.Error("GetDataFromFile: cannot find " + fpath);
        bytesRead = 0;
        return null;
    }

    /// <summary>The text of the first file found, or null with an Error line.</summary>
    public static string? GetStringFromFile(string fpath)
    {
        ArgumentNullException.ThrowIfNull(fpath);
        foreach (string prefix in s_searchPaths.ToArray())
        {
            string? text = GetStringFromFileNoSearching(prefix + fpath);
            if (text is not null) return text;
        }
        LogUtil.Error("GetStringFromFile: cannot find " + fpath);
        return null;
    }

    public static bool IsFileExists(string fpath)
    {
        ArgumentNullException.ThrowIfNull(fpath);
        foreach (string prefix in s_searchPaths.ToArray())
            if (IsFileExistsNoSearching(prefix + fpath)) return true;
        return false;
    }

    /// <summary>Where the first file found lives (see <see cref="IsFileExistsNoSearching(string, out string)"/>), or null.</summary>
    public static string? GetFullPathOfFile(string fpath)
    {
        ArgumentNullException.ThrowIfNull(fpath);
        foreach (string prefix in s_searchPaths.ToArray())
            if (IsFileExistsNoSearching(prefix + fpath, out string actual)) return actual;
        return null;
    }

    /// <summary>A download request for the first file found, or null.</summary>
    public static DownloadRequest? GetDataFromFileAsync(string fpath)
    {
        ArgumentNullException.ThrowIfNull(fpath);
        foreach (string prefix in s_searchPaths.ToArray())
        {
            DownloadRequest? request = GetDataFromFileNoSearchingAsync(prefix + fpath);
            if (request is not null) return request;
        }
        return null;
    }

    /// <summary>
    /// A path the bundle loader opens directly: the persistent file, the package form (the package being played,
    /// "!assets/", then the entry; a folder package's file itself), or the raw path, for the first prefix that
    /// gives a hit. The package is the one open, not the program's data folder: on the desktop the program's
    /// binaries and the package it plays live apart.
    /// </summary>
    /// <exception cref="FileNotFoundException">"PrepareBundleFile: cannot find file " + path.</exception>
    public static string PrepareBundleFile(string path) =>
        (LocateFile(path) ?? throw new FileNotFoundException("PrepareBundleFile: cannot find file " + path, path)).path;

    /// <summary>The first file found over the prefixes and the roots (persistent, package, raw), or null; one walk,
    /// which the bundle cache makes once per bundle and then works from the answer.</summary>
    internal static StoredFile? LocateFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (string prefix in s_searchPaths.ToArray())
        {
            string candidate = prefix + path;
            if (IsFileExistsInPersistentData(candidate, out string persistent)) return StoredFile.Persistent(candidate, persistent);
            if (AppPackage.Locate(candidate) is { } entry) return StoredFile.Package(entry);
            if (File.Exists(candidate)) return StoredFile.Raw(candidate);
        }
        return null;
    }

    // ---------------------------------------------------------------- one path over the three roots

    public static byte[]? GetDataFromFileNoSearching(string path, long readOffset, long readSize) =>
        GetDataFromFileNoSearching(path, readOffset, readSize, out _);

    /// <summary>Bytes from the first root that holds <paramref name="path"/>; null and 0 when none does. No log line.</summary>
    public static byte[]? GetDataFromFileNoSearching(string path, long readOffset, long readSize, out long bytesRead)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsFileExistsInPersistentData(path, out string persistent))
            return ReadBytesFromFile(persistent, readOffset, readSize, out bytesRead);
        if (FileUtilsAndroid.IsFileExistsInAppJar(path))
            return FileUtilsAndroid.ReadDataFromAppJar(path, readOffset, readSize, out bytesRead);
        if (File.Exists(path))
            return ReadBytesFromFile(path, readOffset, readSize, out bytesRead);
        bytesRead = 0;
        return null;
    }

    public static string? GetStringFromFileNoSearching(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsFileExistsInPersistentData(path, out string persistent)) return ReadText(persistent);
        if (FileUtilsAndroid.IsFileExistsInAppJar(path)) return GetStringFromStreamingAssets(path);
        if (File.Exists(path)) return ReadText(path);
        return null;
    }

    public static bool IsFileExistsNoSearching(string path) => IsFileExistsNoSearching(path, out _);

    /// <summary>True if a root holds <paramref name="path"/>. <paramref name="actualPath"/>: the persistent full path
    /// if found there, else the package path (streaming assets path, "/", path) if found there, else the path itself.</summary>
    public static bool IsFileExistsNoSearching(string path, out string actualPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsFileExistsInPersistentData(path, out actualPath)) return true;
        if (IsFileExistsInStreamingAssets(path, out actualPath)) return true;
        return IsFileExistsInRawPath(path, out actualPath);
    }

    public static DownloadRequest? GetDataFromFileNoSearchingAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsFileExistsInPersistentData(path)) return GetDataFromPersistentDataAsync(path);
        if (FileUtilsAndroid.IsFileExistsInAppJar(path)) return GetDataFromStreamingAssetsAsync(path);
        if (File.Exists(path)) return GetDataFromRawPathAsync(path);
        return null;
    }

    // ---------------------------------------------------------------- persistent root

    public static bool IsFileExistsInPersistentData(string path) => IsFileExistsInPersistentData(path, out _);

    /// <summary><paramref name="actualPath"/> is the persistent full path, whether or not the file exists.</summary>
    public static bool IsFileExistsInPersistentData(string path, out string actualPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        actualPath = PersistentPath(path);
        return File.Exists(actualPath);
    }

    public static byte[]? GetDataFromPersistentData(string path, long readOffset, long readSize) =>
        GetDataFromPersistentData(path, readOffset, readSize, out _);

    public static byte[]? GetDataFromPersistentData(string path, long readOffset, long readSize, out long bytesRead)
    {
        if (!IsFileExistsInPersistentData(path, out string full))
        {
            bytesRead = 0;
            return null;
        }
        return ReadBytesFromFile(full, readOffset, readSize, out bytesRead);
    }

    public static string? GetStringFromPersistentData(string path) =>
        IsFileExistsInPersistentData(path, out string full) ? ReadText(full) : null;

    /// <summary>A request for "file://" + the persistent full path, or null when there is no such file.</summary>
    public static DownloadRequest? GetDataFromPersistentDataAsync(string path) =>
        IsFileExistsInPersistentData(path, out string full) ? DownloadRequest.Get("file://" + full) : null;

    // ---------------------------------------------------------------- package root

    public static bool IsFileExistsInStreamingAssets(string path) => FileUtilsAndroid.IsFileExistsInAppJar(path);

    /// <summary><paramref name="actualPath"/> is the streaming assets path, "/", path, whether or not the entry exists.</summary>
    public static bool IsFileExistsInStreamingAssets(string path, out string actualPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        actualPath = PackagePath(path);
        return FileUtilsAndroid.IsFileExistsInAppJar(path);
    }

    public static byte[]? GetDataFromStreamingAssets(string path, long readOffset, long readSize) =>
        GetDataFromStreamingAssets(path, readOffset, readSize, out _);

    /// <summary>Reads the package directly, without an existence test: a missing entry gives the package's Error line.</summary>
    public static byte[]? GetDataFromStreamingAssets(string path, long readOffset, long readSize, out long bytesRead) =>
        FileUtilsAndroid.ReadDataFromAppJar(path, readOffset, readSize, out bytesRead);

    /// <summary>The whole entry as text, or null (with the package's Error line) when it cannot be read.</summary>
    public static string? GetStringFromStreamingAssets(string path)
    {
        byte[]? data = FileUtilsAndroid.ReadDataFromAppJar(path, 0, 0, out _);
        return data is null ? null : DecodeText(data);
    }

    /// <summary>A request for the streaming assets path, "/", path; made without an existence test.</summary>
    public static DownloadRequest GetDataFromStreamingAssetsAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        InstallPackageReader();
        return DownloadRequest.Get(PackagePath(path));
    }

    // ---------------------------------------------------------------- raw root

    public static bool IsFileExistsInRawPath(string path) => IsFileExistsInRawPath(path, out _);

    public static bool IsFileExistsInRawPath(string path, out string actualPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        actualPath = path;
        return File.Exists(path);
    }

    public static byte[]? GetDataFromRawPath(string path, long readOffset, long readSize) =>
        GetDataFromRawPath(path, readOffset, readSize, out _);

    public static byte[]? GetDataFromRawPath(string path, long readOffset, long readSize, out long bytesRead)
    {
        if (!IsFileExistsInRawPath(path))
        {
            bytesRead = 0;
            return null;
        }
        return ReadBytesFromFile(path, readOffset, readSize, out bytesRead);
    }

    public static string? GetStringFromRawPath(string path) => IsFileExistsInRawPath(path) ? ReadText(path) : null;

    /// <summary>Null when there is no file at <paramref name="path"/>; reading text out of a zip file is not supported.</summary>
    /// <exception cref="NotImplementedException">"not implemented yet", when the file exists.</exception>
    public static string? GetStringFromRawPathZip(string path)
    {
        if (!IsFileExistsInRawPath(path)) return null;
        throw new NotImplementedException("not implemented yet");
    }

    /// <summary>A request for "file://" + path, or null when there is no such file.</summary>
    public static DownloadRequest? GetDataFromRawPathAsync(string path) =>
        IsFileExistsInRawPath(path) ? DownloadRequest.Get("file://" + path) : null;

    // ---------------------------------------------------------------- file operations

    /// <summary>
    /// Copies <paramref name="srcfile"/> to <paramref name="dstfile"/>: out of the package when it holds
    /// <paramref name="srcfile"/> (false when the copy is refused or fails), else from the first file found
    /// over the search prefixes (an existing target without <paramref name="overwrite"/> is an error).
    /// </summary>
    public static bool CopyFile(string srcfile, string dstfile, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(srcfile);
        ArgumentNullException.ThrowIfNull(dstfile);
        if (FileUtilsAndroid.IsFileExistsInAppJar(srcfile))
            return FileUtilsAndroid.CopyFileFromAppJar(srcfile, dstfile, overwrite);
        string source = GetFullPathOfFile(srcfile) ?? throw new FileNotFoundException("CopyFile: cannot find file " + srcfile, srcfile);
        File.Copy(source, dstfile, overwrite);
        return true;
    }

    /// <summary>Deletes the first file found over the search prefixes.</summary>
    /// <exception cref="FileNotFoundException">No root holds the file, or it is an entry of the package archive
    /// (which cannot be deleted).</exception>
    public static bool DeleteFile(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        string target = GetFullPathOfFile(file) ?? throw new FileNotFoundException("DeleteFile: cannot find file " + file, file);
        if (!File.Exists(target))
            throw new FileNotFoundException("DeleteFile: " + file + " is inside the application package, not a file that can be deleted (" + target + ")", target);
        File.Delete(target);
        return true;
    }

    /// <summary>
    /// Unpacks the file entries of a ZIP archive into <paramref name="outFolder"/>: every file entry when
    /// <paramref name="entryFile"/> is null or empty, else only the entries of exactly that name. Folders are
    /// created as needed and existing files replaced (each only once its entry is fully unpacked). An entry whose name would land outside
    /// <paramref name="outFolder"/> ("../", an absolute path) is refused before anything is written.
    /// </summary>
    /// <exception cref="InvalidDataException">An entry's name leaves <paramref name="outFolder"/>.</exception>
    public void ExtractZipFile(string archiveFilenameIn, string? password, string? entryFile, string outFolder)
    {
        ArgumentNullException.ThrowIfNull(archiveFilenameIn);
        ArgumentNullException.ThrowIfNull(outFolder);
        using var fs = File.OpenRead(archiveFilenameIn);
        ZipFile zf;
        try
        {
            zf = new ZipFile(fs, leaveOpen: true);
        }
        catch (ICSharpCode.SharpZipLib.SharpZipBaseException e)
        {
            throw new InvalidDataException("ExtractZipFile: " + archiveFilenameIn + " is not a readable zip archive: " + e.Message, e);
        }
        using var archive = zf;
        if (!string.IsNullOrEmpty(password)) zf.Password = password;

        string root = Path.GetFullPath(outFolder);
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var targets = new List<(ZipEntry entry, string target)>();
        foreach (ZipEntry entry in zf)
        {
            if (!entry.IsFile) continue;
            if (!string.IsNullOrEmpty(entryFile) && entry.Name != entryFile) continue;
            string target = Path.GetFullPath(Path.Combine(root, entry.Name));
            if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal))
                throw new InvalidDataException("ExtractZipFile: entry " + entry.Name + " of " + archiveFilenameIn + " would be written outside " + outFolder + " (" + target + "); nothing was extracted");
            if (LinkOnTheWay(root, target) is { } link)
                throw new InvalidDataException("ExtractZipFile: entry " + entry.Name + " of " + archiveFilenameIn + " would be written through the symbolic link " + link + ", which may lead outside " + outFolder + "; nothing was extracted");
            if (entry.Size > MaxExtractedEntryBytes)
                throw new InvalidDataException("ExtractZipFile: entry " + entry.Name + " of " + archiveFilenameIn + " declares " + entry.Size + " bytes, more than the cap of " + MaxExtractedEntryBytes + " bytes for one entry; nothing was extracted");
            targets.Add((entry, target));
        }

        var buffer = new byte[4096];
        foreach (var (entry, target) in targets)
        {
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written beside the target and moved over it once complete: an entry that fails to decompress
            // (damaged archive, wrong password) leaves the file it would have replaced as it was.
            string part = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            try
            {
                using (var output = File.Create(part))
                    Unpack(zf, entry, output, buffer, archiveFilenameIn);
                File.Move(part, target, overwrite: true);
            }
            catch (Exception)
            {
                TryDelete(part);
                throw;
            }
        }
    }

    // Copies one entry's inflated bytes to output and checks them against the entry's CRC-32: the zip library
    // does not, and ZipCrypto's password check is a single byte, so about one wrong password in 256 passes it
    // and decrypts to garbage (measured here: 140 of 40,000 archives; most of those then fail to inflate, one
    // in 14 inflated without an error). Whatever the garbage makes the inflater throw is a failed extraction.
    private static void Unpack(ZipFile zf, ZipEntry entry, Stream output, byte[] buffer, string archive)
    {
        string failed = "ExtractZipFile: cannot extract entry " + entry.Name + " of " + archive + ": ";
        InvalidDataException Failed(Exception e) => new(failed + (entry.IsCrypted && e is not ZipException
            ? "wrong password (the decrypted entry does not inflate: " + e.Message + ")"
            : e.Message), e);

        var crc = new System.IO.Hashing.Crc32();
        long written = 0;
        Stream input;
        try { input = zf.GetInputStream(entry); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw Failed(e); }
        using (input)
        {
            while (true)
            {
                int n;
                try { n = input.Read(buffer, 0, buffer.Length); }
                catch (Exception e) when (e is not OutOfMemoryException) { throw Failed(e); }
                if (n <= 0) break;
                written += n;
                // the declared size is the archive's word; the inflated bytes are counted as they come
                if (written > MaxExtractedEntryBytes)
                    throw new InvalidDataException("ExtractZipFile: entry " + entry.Name + " of " + archive + " inflates to more than the cap of " + MaxExtractedEntryBytes + " bytes for one entry; it was not written");
                crc.Append(buffer.AsSpan(0, n));
                output.Write(buffer, 0, n);
            }
        }
        if (entry.HasCrc && crc.GetCurrentHashAsUInt32() != (uint)entry.Crc)
            throw new InvalidDataException(failed + (entry.IsCrypted
                ? "wrong password (the decrypted entry does not match its checksum)"
                : "the entry is damaged (its checksum does not match)"));
    }

    /// <summary>What one entry of <see cref="ExtractZipFile"/> may inflate to: 256 MiB. Zip entries are
    /// untrusted and deflate reaches ratios past 1000:1, so a small download could otherwise fill the disk.</summary>
    public const long MaxExtractedEntryBytes = 256L << 20;

    // The first existing folder between root (exclusive) and the target's own folder that is a symbolic
    // link, or the target itself when it is one; the names were checked, the links they pass through not.
    private static string? LinkOnTheWay(string root, string target)
    {
        string relative = Path.GetRelativePath(root, target);
        string current = root;
        foreach (string part in relative.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current) && info.LinkTarget is null) return null;
            if (info.LinkTarget is not null) return current;
        }
        return null;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the original error matters more */ }
    }

    // ---------------------------------------------------------------- readers

    /// <summary>
    /// Reads a range of a file of the persistent or raw root:
    /// offset 0 with size 0 or less is the whole file; otherwise a positive offset is sought from the start
    /// (a negative one reads from the start), a size of 0 or less means the length of the whole file, and the
    /// buffer of that size is filled from there as far as the file goes. The buffer is returned at its full
    /// size (bytes past <paramref name="bytesRead"/> are zero).
    /// </summary>
    /// <exception cref="InvalidDataException">The range is over <see cref="InputLimits.maxEntryBytes"/>.</exception>
    private static byte[] ReadBytesFromFile(string path, long readOffset, long readSize, out long bytesRead)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (InputLimits.Refuse(path, readSize > 0 ? readSize : length - Math.Max(0, readOffset)) is { } why) throw new InvalidDataException(why);
        if (readOffset == 0 && readSize <= 0)
        {
            var whole = new byte[checked((int)length)];
            int got = Fill(fs, whole);
            if (got < whole.Length) Array.Resize(ref whole, got);   // the file shrank since its length was taken
            bytesRead = got;
            return whole;
        }
        if (readOffset > 0) fs.Seek(readOffset, SeekOrigin.Begin);
        long size = readSize <= 0 ? length : readSize;
        var buffer = new byte[checked((int)size)];
        int n = Fill(fs, buffer);
        bytesRead = n > 0 ? n : 0;
        return buffer;
    }

    /// <summary>Reads until the buffer is full or the file ends; the count read.</summary>
    private static int Fill(FileStream fs, byte[] buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = fs.Read(buffer, done, buffer.Length - done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark says otherwise, the mark removed.</summary>
    private static string ReadText(string path) =>
        InputLimits.Refuse(path, new FileInfo(path).Length) is { } why ? throw new InvalidDataException(why) : File.ReadAllText(path);

    private static string DecodeText(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Serves package URLs of download requests (on a worker thread).</summary>
    private static byte[]? ReadPackageEntry(string entry)
    {
        byte[]? data = AppPackage.Read(entry, 0, 0, out AppPackageStatus status);
        return status switch
        {
            AppPackageStatus.Success => data,
            AppPackageStatus.NotFound or AppPackageStatus.NoPackage or AppPackageStatus.BadRange => null,
            _ => throw new IOException("the application package entry " + entry + " could not be read (" + status + ")"),
        };
    }
}
