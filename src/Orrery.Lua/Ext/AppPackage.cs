using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using EngineApi.Content;

namespace Orrery.Lua.Ext;

/// <summary>
/// The application package: a zip archive whose <c>assets/</c> entries are the streaming assets, or, in
/// editor mode, a folder with the same layout. It is opened once, read-only, and read by entry; reads may come
/// from worker threads.
/// <para>
/// Paths are relative to <c>assets/</c>, with <c>/</c> between folders. A path that is empty, absolute, holds
/// a backslash, or has an empty, <c>.</c> or <c>..</c> segment names nothing (it could otherwise leave the
/// assets folder of a folder package).
/// </para>
/// <para>
/// Ranges: a read of <c>(offset, size)</c> gives the bytes from <c>offset</c>; a size of 0 or less means "to the
/// end of the file", and a size past the end is cut at the end, so the result holds exactly the bytes that
/// exist (<c>(0, 0)</c> is the whole file). An offset equal to the length gives 0 bytes; a negative offset or one
/// past the end is <see cref="AppPackageStatus.BadRange"/>.
/// </para>
/// <para>
/// A read of a whole zip entry checks the entry's CRC-32 (the archive reader does not), so a damaged package
/// fails with <see cref="AppPackageStatus.ReadFailed"/> instead of giving wrong bytes; a partial range cannot be
/// checked without reading the whole entry, and is not.
/// </para>
/// </summary>
public static class AppPackage
{
    private const string AssetsPrefix = "assets/";

    private static readonly Lock s_lock = new();
    private static ZipArchive? s_zip;
    private static FileStream? s_zipFile;
    private static ZipDirectory s_stored = ZipDirectory.Empty;
    private static volatile string? s_assetsFolder;
    private static string? s_location;

    /// <summary>The package file or folder in use, or null.</summary>
    public static string? Location { get { lock (s_lock) return s_location; } }

    public static bool IsOpen { get { lock (s_lock) return s_location is not null; } }

    /// <summary>Opens the package at <paramref name="path"/>: a zip archive, or a folder that holds <c>assets/</c>.
    /// Replaces the package open before. Throws with the path in the message when it is neither.</summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            string assets = Path.Combine(full, "assets");
            if (!Directory.Exists(assets))
                throw new DirectoryNotFoundException("application package folder " + full + " has no assets folder");
            Install(null, null, ZipDirectory.Empty, assets, full);
            return;
        }
        if (!File.Exists(full))
            throw new FileNotFoundException("application package not found: " + full, full);
        FileStream stream = new(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        ZipArchive zip;
        ZipDirectory directory;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            directory = ZipDirectory.Read(stream);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            stream.Dispose();
            throw new InvalidDataException("application package " + full + " is not a readable zip archive: " + e.Message, e);
        }
        Install(zip, stream, directory, null, full);
    }

    /// <summary>Serves the folder <paramref name="assetsFolder"/> itself as the package's assets (editor mode,
    /// where the streaming assets live in a plain folder).</summary>
    public static void OpenAssetsFolder(string assetsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsFolder);
        string full = Path.GetFullPath(assetsFolder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException("assets folder not found: " + full);
        Install(null, null, ZipDirectory.Empty, full, full);
    }

    /// <summary>Closes the package; later reads fail with <see cref="AppPackageStatus.NoPackage"/>.</summary>
    public static void Close() => Install(null, null, ZipDirectory.Empty, null, null);

    private static void Install(ZipArchive? zip, FileStream? zipFile, ZipDirectory stored, string? folder, string? location)
    {
        lock (s_lock)
        {
            s_zip?.Dispose();
            s_zip = zip;
            s_zipFile = zipFile;
            s_stored = stored;
            s_assetsFolder = folder;
            s_location = location;
        }
    }

    /// <summary>True when the package's assets hold a file of <paramref name="path"/>.</summary>
    public static bool Exists(string? path) => Length(path) >= 0;

    /// <summary>The length of the file, or -1 when there is none.</summary>
    public static long Length(string? path)
    {
        if (!IsPlainRelative(path)) return -1;
        lock (s_lock)
        {
            if (s_zip is not null) return FindEntry(s_zip, path!)?.Length ?? -1;
            if (s_assetsFolder is null) return -1;
            var info = new FileInfo(Path.Combine(s_assetsFolder, path!));
            return info.Exists ? info.Length : -1;
        }
    }

    /// <summary>Where the file of <paramref name="path"/> lies, or null when the package's assets hold none (or no
    /// package is open). A stored zip entry's start is taken from the index built when the package was opened,
    /// so the archive is not read again.</summary>
    public static AppPackageEntry? Locate(string? path)
    {
        if (!IsPlainRelative(path)) return null;
        string? folder;
        lock (s_lock)
        {
            if (s_zip is not null)
            {
                ZipArchiveEntry? entry = FindEntry(s_zip, path!);
                if (entry is null) return null;
                long start;
                try { start = s_stored.StoredDataStart(entry.FullName, entry.Length); }
                catch (Exception e) when (e is IOException or InvalidDataException) { start = -1; }
                return new AppPackageEntry
                {
                    path = path!,
                    length = entry.Length,
                    file = start >= 0 ? s_location : null,
                    offset = Math.Max(start, 0),
                    loaderPath = s_location + "!" + AssetsPrefix + path,
                };
            }
            folder = s_assetsFolder;
        }
        if (folder is null) return null;
        var info = new FileInfo(Path.Combine(folder, path!));
        if (!info.Exists) return null;
        return new AppPackageEntry { path = path!, length = info.Length, file = info.FullName, offset = 0, loaderPath = info.FullName };
    }

    /// <summary>True when <paramref name="path"/> is a stored zip entry whose ranges are read in place, with one seek.</summary>
    internal static bool ReadsInPlace(string path)
    {
        lock (s_lock)
        {
            ZipArchiveEntry? entry = s_zip is null || !IsPlainRelative(path) ? null : FindEntry(s_zip, path);
            return entry is not null && s_stored.StoredDataStart(entry.FullName, entry.Length) >= 0;
        }
    }

    /// <summary>The bytes of a range (see the class remarks), or null with the reason in <paramref name="status"/>.</summary>
    public static byte[]? Read(string? path, long offset, long size, out AppPackageStatus status)
    {
        byte[]? result = null;
        status = ReadRange(path, offset, size, n =>
        {
            result = new byte[checked((int)n)];
            return new Sink(result);
        });
        return status == AppPackageStatus.Success ? result : null;
    }

    /// <summary>The whole file, or null.</summary>
    public static byte[]? Read(string? path) => Read(path, 0, 0, out _);

    /// <summary>
    /// Reads a range into a native block laid out as a signed 64-bit length N followed by N bytes, allocated with
    /// <see cref="NativeMemory"/>; release it with <see cref="FreeBlock"/>. Null (with the reason) on failure.
    /// </summary>
    public static unsafe IntPtr ReadBlock(string? path, long offset, long size, out AppPackageStatus status)
    {
        byte* block = null;
        status = ReadRange(path, offset, size, n =>
        {
            block = (byte*)NativeMemory.Alloc(checked((nuint)(8 + n)));
            *(long*)block = n;
            return new Sink(block + 8, n);
        });
        if (status != AppPackageStatus.Success && block != null)
        {
            NativeMemory.Free(block);
            block = null;
        }
        return (IntPtr)block;
    }

    /// <summary>Releases a block of <see cref="ReadBlock"/>; null is ignored.</summary>
    public static unsafe void FreeBlock(IntPtr block)
    {
        if (block != IntPtr.Zero) NativeMemory.Free((void*)block);
    }

    /// <summary>
    /// Copies a range of a package file to <paramref name="destination"/> (replaced if present). The bytes go
    /// to a temporary file beside it, which is renamed over it only once complete, so a failed copy leaves
    /// any existing destination as it was.
    /// </summary>
    public static AppPackageStatus CopyTo(string? path, string destination, long offset, long size)
    {
        if (string.IsNullOrEmpty(destination)) return AppPackageStatus.WriteFailed;
        string temp;
        FileStream? output = null;
        try
        {
            string full = Path.GetFullPath(destination);
            temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        }
        catch (Exception e)
        {
            LuaExt.Error("copyDataFromAppJarFile: bad destination " + destination + ": " + e.Message);
            return AppPackageStatus.WriteFailed;
        }
        AppPackageStatus status;
        try
        {
            status = ReadRange(path, offset, size, _ =>
            {
                try
                {
                    output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new WriteFailure(e);
                }
                return new Sink(output);
            });
            output?.Dispose();
            if (status == AppPackageStatus.Success)
                File.Move(temp, destination, overwrite: true);
        }
        catch (Exception e) when (e is WriteFailure or IOException or UnauthorizedAccessException)
        {
            LuaExt.Error("copyDataFromAppJarFile: cannot write " + destination + ": " + (e.InnerException ?? e).Message);
            status = AppPackageStatus.WriteFailed;
        }
        finally
        {
            output?.Dispose();
        }
        if (status != AppPackageStatus.Success)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing was written, or it cannot be removed either */ }
        }
        return status;
    }

    /// <summary>Where the bytes of a read go.</summary>
    private readonly unsafe struct Sink
    {
        private readonly byte[]? _array;
        private readonly byte* _native;
        private readonly long _nativeLength;
        private readonly Stream? _stream;

        public Sink(byte[] array) { _array = array; }
        public Sink(byte* native, long length) { _native = native; _nativeLength = length; }
        public Sink(Stream stream) { _stream = stream; }

        /// <summary>Copies exactly <paramref name="count"/> bytes from <paramref name="source"/>, adding them to <paramref name="crc"/> when given.</summary>
        public void Fill(Stream source, long count, Crc32? crc)
        {
            if (_array is not null)
            {
                source.ReadExactly(_array, 0, (int)count);
                crc?.Append(_array.AsSpan(0, (int)count));
                return;
            }
            if (_stream is not null) { CopyExactly(source, _stream, count, crc); return; }
            long done = 0;
            while (done < count)
            {
                int chunk = (int)Math.Min(count - done, 1 << 30);
                var span = new Span<byte>(_native + done, chunk);
                source.ReadExactly(span);
                crc?.Append(span);
                done += chunk;
            }
        }
    }

    private delegate Sink SinkFactory(long count);

    /// <summary>Locates the file and the range, asks <paramref name="sink"/> for a destination of the range's
    /// length, and fills it. Zip entries are read under the package lock (the archive shares one stream).</summary>
    private static AppPackageStatus ReadRange(string? path, long offset, long size, SinkFactory sink)
    {
        if (!IsPlainRelative(path)) return AppPackageStatus.NotFound;
        // The lock is taken in a method of its own: with the lock statement inside this try whose catch has a
        // type-pattern filter, the optimised JIT of .NET 10 was seen to leave the monitor held after an
        // exception passed through (a later reader on another thread then waits for ever).
        try
        {
            return ReadRangeCore(path!, offset, size, sink);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OutOfMemoryException or OverflowException)
        {
            LuaExt.Error("AppPackage: cannot read assets/" + path + ": " + e.Message);
            return AppPackageStatus.ReadFailed;
        }
    }

    private static AppPackageStatus ReadRangeCore(string path, long offset, long size, SinkFactory sink)
    {
        string? folder;
        lock (s_lock)
        {
            if (s_zip is not null)
            {
                ZipArchiveEntry? entry = FindEntry(s_zip, path);
                if (entry is null) return AppPackageStatus.NotFound;
                if (!Clip(entry.Length, offset, size, out long count)) return AppPackageStatus.BadRange;
                Sink target = sink(count);
                // The archive reader does not check entry checksums; a read of a whole entry does.
                Crc32? crc = offset == 0 && count == entry.Length ? new Crc32() : null;
                long start = s_stored.StoredDataStart(entry.FullName, entry.Length);
                if (start >= 0)
                {
                    // A stored entry: its bytes lie in the file as they are.
                    s_zipFile!.Seek(start + offset, SeekOrigin.Begin);
                    target.Fill(s_zipFile, count, crc);
                }
                else
                {
                    using Stream s = entry.Open();
                    Skip(s, offset);
                    target.Fill(s, count, crc);
                }
                if (crc is not null && crc.GetCurrentHashAsUInt32() != entry.Crc32)
                    throw new InvalidDataException("checksum mismatch (damaged package)");
                return AppPackageStatus.Success;
            }
            folder = s_assetsFolder;
            if (folder is null) return AppPackageStatus.NoPackage;
        }
        string file = Path.Combine(folder, path);
        if (!File.Exists(file)) return AppPackageStatus.NotFound;
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (!Clip(fs.Length, offset, size, out long n)) return AppPackageStatus.BadRange;
        Sink t = sink(n);
        fs.Seek(offset, SeekOrigin.Begin);
        t.Fill(fs, n, null);
        return AppPackageStatus.Success;
    }

    private static bool Clip(long length, long offset, long size, out long count)
    {
        count = 0;
        if (offset < 0 || offset > length) return false;
        long rest = length - offset;
        count = size <= 0 || size > rest ? rest : size;
        return true;
    }

    private static ZipArchiveEntry? FindEntry(ZipArchive zip, string path)
    {
        ZipArchiveEntry? e = zip.GetEntry(AssetsPrefix + path);
        return e is null || e.FullName.EndsWith('/') ? null : e;
    }

    private static void Skip(Stream s, long count)
    {
        if (count == 0) return;
        if (s.CanSeek) { s.Seek(count, SeekOrigin.Current); return; }
        byte[] scratch = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            while (count > 0)
            {
                int n = s.Read(scratch, 0, (int)Math.Min(count, scratch.Length));
                if (n <= 0) throw new EndOfStreamException("entry ends before its recorded length");
                count -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static void CopyExactly(Stream source, Stream destination, long count, Crc32? crc)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            while (count > 0)
            {
                int n = source.Read(buffer, 0, (int)Math.Min(count, buffer.Length));
                if (n <= 0) throw new EndOfStreamException("entry ends before its recorded length");
                crc?.Append(buffer.AsSpan(0, n));
                try
                {
                    destination.Write(buffer, 0, n);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new WriteFailure(e);
                }
                count -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A failure of the destination of a copy, kept apart from failures to read the package.</summary>
    private sealed class WriteFailure(Exception inner) : Exception(inner.Message, inner);

    private static bool IsPlainRelative(string? path) => EngineApi.Content.PackagePath.IsPlainRelative(path);
}
