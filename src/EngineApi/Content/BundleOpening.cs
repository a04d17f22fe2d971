using Microsoft.Win32.SafeHandles;

namespace EngineApi.Content;

/// <summary>
/// The bundle loader's door for a caller that has found and opened the bundle's bytes itself (the bundle
/// cache, which resolves a bundle once over its storage roots): it hands down the open file and the window
/// the bundle occupies in it, or the bytes, instead of a path the loader would resolve and open again.
/// Failures raise: an unreadable file as <see cref="IOException"/>, bytes that are no loadable bundle as
/// <see cref="InvalidDataException"/>, both naming <c>origin</c>. Not for scripts: they load through
/// <see cref="ContentBundle"/> or the bundle cache.
/// </summary>
public static class BundleOpening
{
    /// <summary>Loads the bundle that occupies <paramref name="length"/> bytes of <paramref name="file"/> from
    /// <paramref name="start"/>, read by range while it is loaded. The bundle owns the handle from here on,
    /// also when this fails (then it is closed).</summary>
    public static ContentBundle Load(SafeFileHandle file, long start, long length, string origin) =>
        ContentBundle.Register(ContentBundle.Open(Window(file, start, length, origin), origin));

    /// <summary>The same over frames: the directory is read on a worker.</summary>
    public static BundleLoadRequest LoadAsync(SafeFileHandle file, long start, long length, string origin)
    {
        var source = Window(file, start, length, origin);
        return BundleLoadRequest.Start(origin, () => ContentBundle.Open(source, origin));
    }

    public static ContentBundle Load(byte[] data, string origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ContentBundle.Register(ContentBundle.Open(new BundleSource.MemorySource(data), origin));
    }

    /// <summary>Loads bytes that <paramref name="data"/> produces on a worker (a decoding, say), over frames.</summary>
    public static BundleLoadRequest LoadAsync(Func<byte[]> data, string origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BundleLoadRequest.Start(origin, () => ContentBundle.Open(new BundleSource.MemorySource(data()), origin));
    }

    /// <summary>A cached download whose served bytes go through <paramref name="decode"/> unless they begin
    /// as an engine bundle does.</summary>
    public static CachedBundleDownload Download(string url, uint version, uint crc, Func<byte[], byte[]> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        return CachedBundleDownload.Start(url, version, crc, decode);
    }

    /// <summary>The caller no longer wants what the request loads (a load that was stopped): it is closed
    /// when it arrives, or unloaded if it already was, so that its name stays free for a later load.</summary>
    public static void Abandon(BundleLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Abandon();
    }

    public static void Abandon(CachedBundleDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        download.Abandon();
    }

    private static BundleSource Window(SafeFileHandle file, long start, long length, string origin)
    {
        ArgumentNullException.ThrowIfNull(file);
        long size;
        try { size = RandomAccess.GetLength(file); }
        catch { file.Dispose(); throw; }
        if (start < 0 || length < 0 || start > size - length)
        {
            file.Dispose();
            throw new InvalidDataException("bundle " + origin + ": the file holds no " + length + " bytes at " + start + " (it has " + size + ")");
        }
        return new BundleSource.FileSource(file, start, length);
    }
}
