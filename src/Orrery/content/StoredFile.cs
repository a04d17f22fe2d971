using EngineApi;
using EngineApi.Content;
using Microsoft.Win32.SafeHandles;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// A file found once over the search prefixes and the storage roots (<see cref="FileUtils.LocateFile"/>): which
/// root holds it and where, so that loading a bundle walks the prefixes once and opens the file once, reading
/// its encoding header through the same open file it then hands to the bundle loader.
/// </summary>
internal sealed class StoredFile
{
    public enum Root { Persistent, Package, Raw }

    private StoredFile(Root root, string name, string path, AppPackageEntry? entry)
    {
        this.root = root;
        this.name = name;
        this.path = path;
        this.entry = entry;
    }

    public Root root { get; }

    /// <summary>The prefix and the path as looked up (the package entry's path for the package root).</summary>
    public string name { get; }

    /// <summary>What the engine's file loader opens: the persistent or raw file, or the package form of the entry.</summary>
    public string path { get; }

    public AppPackageEntry? entry { get; }

    public static StoredFile Persistent(string name, string fullPath) => new(Root.Persistent, name, fullPath, null);

    public static StoredFile Raw(string name) => new(Root.Raw, name, name, null);

    public static StoredFile Package(AppPackageEntry entry) => new(Root.Package, entry.path, entry.loaderPath, entry);

    /// <summary>The URL a download request reads it from: "file://" and the file, or the streaming assets path
    /// of a package entry, which the download serves from the package itself.</summary>
    public string url => root == Root.Package ? Application.streamingAssetsPath + "/" + name : "file://" + path;

    /// <summary>
    /// Opens the file's bytes: an open file and the window the file occupies in it (a stored package entry
    /// lies in the package file as it is), or, for a compressed package entry, its bytes inflated and checked.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    public Opened Open()
    {
        if (root != Root.Package) return OpenFile(path, 0, -1);
        AppPackageEntry e = entry!.Value;
        if (e.file is not null) return OpenFile(e.file, e.offset, e.length);
        byte[]? data = AppPackage.Read(e.path, 0, 0, out AppPackageStatus status);
        return data is not null ? new Opened(data) : throw new IOException("the package entry " + e.path + " cannot be read (" + status + ")");
    }

    private static Opened OpenFile(string file, long start, long length)
    {
        SafeFileHandle handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            return new Opened(handle, start, length < 0 ? RandomAccess.GetLength(handle) : length);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>An opened file's bytes, read by range; handed on to the bundle loader or disposed.</summary>
    public sealed class Opened : IDisposable
    {
        private SafeFileHandle? _file;
        private readonly long _start;
        private readonly byte[]? _data;

        public Opened(SafeFileHandle file, long start, long length)
        {
            _file = file;
            _start = start;
            this.length = length;
        }

        public Opened(byte[] data)
        {
            _data = data;
            length = data.LongLength;
        }

        public long length { get; }

        /// <summary>The first bytes, as many as there are up to <paramref name="into"/>'s length; the count read.</summary>
        public int ReadHead(Span<byte> into)
        {
            into = into[..(int)Math.Min(into.Length, length)];
            if (_data is not null) { _data.AsSpan(0, into.Length).CopyTo(into); return into.Length; }
            int done = 0;
            while (done < into.Length)
            {
                int n = RandomAccess.Read(_file!, into[done..], _start + done);
                if (n <= 0) break;
                done += n;
            }
            return done;
        }

        /// <summary>All the bytes (an encoded bundle is decoded whole).</summary>
        /// <exception cref="IOException">The file ends early, or is too large for one array.</exception>
        public byte[] ReadAll()
        {
            if (_data is not null) return _data;
            if (length > Array.MaxLength) throw new IOException(length + " bytes is too large to read at once");
            var all = new byte[length];
            if (ReadHead(all) != all.Length) throw new IOException("the file ended before its " + length + " bytes (changed while open?)");
            return all;
        }

        /// <summary>Hands the bytes to the bundle loader, which owns the file from then on.</summary>
        public ContentBundle Load(string origin) =>
            _data is not null ? BundleOpening.Load(_data, origin) : BundleOpening.Load(Take(), _start, length, origin);

        public BundleLoadRequest LoadAsync(string origin)
        {
            byte[]? data = _data;
            return data is not null ? BundleOpening.LoadAsync(() => data, origin) : BundleOpening.LoadAsync(Take(), _start, length, origin);
        }

        private SafeFileHandle Take()
        {
            SafeFileHandle file = _file ?? throw new ObjectDisposedException("the file was handed on already");
            _file = null;
            return file;
        }

        public void Dispose()
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
