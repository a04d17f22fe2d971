using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace EngineApi;

/// <summary>
/// A bundle fetched through the download cache: given a URL (file://, http:// or https://), a version and a
/// CRC-32, the bundle is loaded from the cache folder ("BundleCache" under <see cref="Application.persistentDataPath"/>)
/// when that version is there, or downloaded, checked, stored and loaded. A CRC of 0 checks nothing.
/// <para>
/// A download whose CRC-32 differs is an error naming the URL and both values, and nothing is cached. A cached
/// file is checked again before it is used (the persistent folder is writable by others); one that fails is
/// deleted and downloaded anew. Cache file names are a hash of the URL and the version, never text from the
/// URL, so no URL can name a file outside the cache folder. Storing a version removes the older ones of the URL.
/// </para>
/// </summary>
public sealed class CachedBundleDownload : AsyncOperation
{
    public const string CacheFolderName = "BundleCache";

    private DownloadRequest? _download;

    private CachedBundleDownload(string url, uint version, uint crc)
    {
        this.url = url;
        this.version = version;
        this.crc = crc;
    }

    public string url { get; }
    public uint version { get; }
    public uint crc { get; }

    public ContentBundle? bundle { get; private set; }
    public string? error { get; private set; }

    /// <summary>True when the bundle came from the cache without a download.</summary>
    public bool fromCache { get; private set; }

    public static string cacheFolder => Path.Combine(Application.persistentDataPath, CacheFolderName);

    /// <summary>The cache file of a URL and version: hex of a SHA-256 of the URL, then the version.</summary>
    public static string CachePath(string url, uint version) => Path.Combine(cacheFolder, UrlKey(url) + "-" + version.ToString("D10") + ".bundle");

    private static string UrlKey(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];

    public static CachedBundleDownload Start(string url, uint version, uint crc)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var op = new CachedBundleDownload(url, version, crc);
        string path = CachePath(url, version);
        WorkerTask.Run(() => op.TryCache(path)).ContinueOnMainThread(t =>
        {
            if (t.result is { } cached) { op.fromCache = true; op.Finish(cached, null); }
            else op.Download(path);
        });
        return op;
    }

    // a cached copy that still checks out, opened; null when there is none or it failed its check (then deleted)
    private ContentBundle? TryCache(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (crc != 0)
            {
                uint actual;
                using (var f = File.OpenRead(path)) { var h = new Crc32(); h.Append(f); actual = h.GetCurrentHashAsUInt32(); }
                if (actual != crc)
                {
                    Log.Warning("CachedBundleDownload: the cached copy of " + url + " has CRC " + actual.ToString("x8") + ", expected " + crc.ToString("x8") + "; downloading it again");
                    File.Delete(path);
                    return null;
                }
            }
            return ContentBundle.Open(path);
        }
        catch (Exception e) when (ContentBundle.IsLoadFailure(e))
        {
            Log.Warning("CachedBundleDownload: the cached copy of " + url + " cannot be used (" + e.Message + "); downloading it again");
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    private void Download(string path)
    {
        _download = DownloadRequest.Get(url);
        SetProgress(0.05f);
        MainThreadDispatcher.Post(Tick);
        _download.completed += d =>
        {
            if (d.result != DownloadResult.Success || d.bytes is null)
            {
                Finish(null, "CachedBundleDownload: " + (d.error ?? "cannot download " + url));
                return;
            }
            var bytes = d.bytes;
            WorkerTask.Run(() => Store(path, bytes)).ContinueOnMainThread(t =>
            {
                if (t.exception is { } e) Finish(null, "CachedBundleDownload: " + (e is InvalidDataException ? e.Message : "cannot store " + url + ": " + e.Message));
                else Finish(t.result, null);
            });
        };
    }

    private void Tick()
    {
        if (isDone || _download is null) return;
        if (!_download.isDone) SetProgress(0.05f + 0.85f * _download.progress);
        MainThreadDispatcher.Post(Tick);
    }

    private ContentBundle Store(string path, byte[] bytes)
    {
        uint actual = Crc32.HashToUInt32(bytes);
        if (crc != 0 && actual != crc)
            throw new InvalidDataException("CRC mismatch for " + url + ": expected " + crc.ToString("x8") + ", got " + actual.ToString("x8"));
        // the bytes must be a bundle before they are kept
        ContentBundle.Open(new Content.BundleSource.MemorySource(bytes), url).Close();
        Directory.CreateDirectory(cacheFolder);
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
        string prefix = Path.GetFileName(path)[..33];
        foreach (var old in Directory.EnumerateFiles(cacheFolder, prefix + "*.bundle"))
            if (old != path) { try { File.Delete(old); } catch (IOException) { } }
        return ContentBundle.Open(path);
    }

    private void Finish(ContentBundle? opened, string? failure)
    {
        if (opened is not null)
        {
            try { bundle = ContentBundle.Register(opened); }
            catch (Exception e) when (ContentBundle.IsLoadFailure(e)) { failure = "CachedBundleDownload: " + ContentBundle.Message(e, url); }
        }
        error = failure;
        if (failure is not null) Log.Error(failure);
        Complete();
    }
}
