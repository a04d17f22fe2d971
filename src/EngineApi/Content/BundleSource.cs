using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

namespace EngineApi.Content;

/// <summary>
/// Where a loaded bundle's bytes are: an open file read by range (positional reads, safe from any thread), or
/// bytes in memory. Assets are read from it when first loaded, not up front.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long length { get; }

    /// <summary>Fills <paramref name="into"/> with the bytes at <paramref name="offset"/>; throws when they are not all there.</summary>
    public abstract void Read(long offset, Span<byte> into);

    public virtual void Dispose() { }

    /// <summary>Opens what a load path names: a file, or "package!assets/entry" (a zip archive's entry, or a file under a package folder).</summary>
    public static BundleSource Open(string path)
    {
        int bang = path.IndexOf("!assets/", StringComparison.Ordinal);
        if (bang > 0 && !File.Exists(path)) return OpenPackageEntry(path[..bang], path[(bang + 1)..], path);
        return new FileSource(path);
    }

    private static BundleSource OpenPackageEntry(string package, string entry, string origin)
    {
        if (!PackagePath.IsPlainRelative(entry)) throw new InvalidDataException("bundle " + origin + ": '" + entry + "' is not a plain path inside the package");
        if (Directory.Exists(package)) return new FileSource(Path.Combine(package, entry));
        if (!File.Exists(package)) throw new FileNotFoundException("bundle " + origin + ": the package " + package + " does not exist", package);
        var handle = File.OpenHandle(package, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            // a stored entry is read in place by range; its bytes are checked by the bundle's own checksums
            var directory = ZipDirectory.Read(handle);
            if (!directory.TryGetEntry(entry, out var stored))
                throw new FileNotFoundException("bundle " + origin + ": the package holds no entry " + entry, origin);
            long start = directory.StoredDataStart(entry, stored.size);
            if (start >= 0) return new FileSource(handle, start, stored.size);
        }
        catch (InvalidDataException bad)
        {
            handle.Dispose();
            throw new InvalidDataException("bundle " + origin + ": the package " + package + " is not a readable zip archive: " + bad.Message, bad);
        }
        catch (Exception)
        {
            handle.Dispose();
            throw;
        }
        handle.Dispose();
        using var zip = ZipFile.OpenRead(package);
        var e = zip.GetEntry(entry) ?? throw new FileNotFoundException("bundle " + origin + ": the package holds no entry " + entry, origin);
        if (e.Length > Array.MaxLength) throw new InvalidDataException("bundle " + origin + ": the entry of " + e.Length + " bytes is too large");
        var data = new byte[e.Length];
        using (var s = e.Open())
        {
            int done = 0;
            while (done < data.Length)
            {
                int n = s.Read(data, done, data.Length - done);
                if (n <= 0) throw new InvalidDataException("bundle " + origin + ": the package entry ends after " + done + " of " + data.Length + " bytes");
                done += n;
            }
        }
        // the archive reader does not check entry checksums: a damaged package must not pass for a good bundle
        if (System.IO.Hashing.Crc32.HashToUInt32(data) != e.Crc32)
            throw new InvalidDataException("bundle " + origin + ": the package entry is damaged (its checksum does not match)");
        return new MemorySource(data);
    }

    /// <summary>A file, or a window of one (a stored entry of a zip package).</summary>
    internal sealed class FileSource : BundleSource
    {
        private readonly SafeFileHandle _file;
        private readonly long _start, _length;

        public FileSource(string path)
        {
            _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            _length = RandomAccess.GetLength(_file);
        }

        public FileSource(SafeFileHandle file, long start, long length)
        {
            _file = file;
            _start = start;
            _length = length;
        }

        public bool isWindow => _start > 0;

        public override long length => _length;

        public override void Read(long offset, Span<byte> into)
        {
            if (offset < 0 || offset + into.Length > _length) throw new InvalidDataException("read past the end of the bundle's " + _length + " bytes");
            int done = 0;
            while (done < into.Length)
            {
                int n = RandomAccess.Read(_file, into[done..], _start + offset + done);
                if (n <= 0) throw new InvalidDataException("the file ended at " + (offset + done) + " of " + _length + " bytes (changed while open?)");
                done += n;
            }
        }

        public override void Dispose() => _file.Dispose();
    }

    internal sealed class MemorySource(byte[] data) : BundleSource
    {
        public override long length => data.Length;

        public override void Read(long offset, Span<byte> into)
        {
            if (offset < 0 || offset + into.Length > data.Length) throw new InvalidDataException("read past the end of the bundle's bytes");
            data.AsSpan((int)offset, into.Length).CopyTo(into);
        }
    }
}
