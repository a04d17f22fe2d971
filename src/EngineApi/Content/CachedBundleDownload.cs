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

    public static CachedBundleDownload Start(string url, uint version, uint crc) => Start(url, version, crc, null);

    /// <summary>The same, with <paramref name="decode"/> turning what the URL serves into an engine bundle (the
    /// framework's bundle encodings; called on a worker, and given only data that does not begin with an
    /// engine bundle's lead bytes). The cache keeps the bytes as they were served, so the CRC is theirs.</summary>
    internal static CachedBundleDownload Start(string url, uint version, uint crc, Func<byte[], byte[]>? decode)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var op = new CachedBundleDownload(url, version, crc) { _decode = decode };
        string path = CachePath(url, version);
        // everything but registering the bundle runs on a worker, so that a caller may also block on it
        op._work = Task.Run(() => op.Fetch(path));
        op._work.ContinueWith(_ => MainThreadDispatcher.Post(op.FinishOnMain), TaskContinuationOptions.ExecuteSynchronously);
        op.SetProgress(0.05f);
        MainThreadDispatcher.Post(op.Tick);
        return op;
    }

    private Task<ContentBundle>? _work;
    private Func<byte[], byte[]>? _decode;
    private volatile bool _abandoned;
    private volatile DownloadRequest? _download;

    /// <summary>The caller no longer wants the bundle (a load that was stopped): it is not loaded when it
    /// arrives, or unloaded when it already was, so that nothing keeps its name from a later load.</summary>
    internal void Abandon()
    {
        if (_abandoned) return;
        _abandoned = true;
        // the read stops too: left running it would end later with an error line nobody asked for
        _download?.Abort();
        if (isDone && bundle is { } loaded)
        {
            bundle = null;
            loaded.Unload(true);
        }
    }

    private bool IsEncoded(ReadOnlySpan<byte> head) =>
        _decode is not null && !(head.Length >= 2 && head[0] == Content.BundleFileFormat.Lead0 && head[1] == Content.BundleFileFormat.Lead1);

    /// <summary>A bundle from served bytes: an engine bundle as it is, anything else through the decoder.</summary>
    private ContentBundle OpenBytes(byte[] bytes) =>
        ContentBundle.Open(new Content.BundleSource.MemorySource(IsEncoded(bytes) ? _decode!(bytes) : bytes), url);
    private volatile float _fetchProgress;

    /// <summary>
    /// Blocks the calling (main) thread until the bundle is loaded or has failed, at most
    /// <paramref name="timeoutSeconds"/> (0 or less: no limit); true when done. For callers that cannot wait over frames.
    /// </summary>
    public bool WaitForCompletion(float timeoutSeconds = 0)
    {
        if (isDone) return true;
        bool ended;
        try { ended = _work!.Wait(timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan); }
        catch (AggregateException) { ended = true; }   // a failure: FinishOnMain reports it
        if (ended) FinishOnMain();
        return isDone;
    }

    private ContentBundle Fetch(string path)
    {
        if (TryCache(path) is { } cached) { fromCache = true; return cached; }
        using var download = DownloadRequest.Get(url);
        _download = download;
        if (_abandoned) download.Abort();
        while (!download.isDone)
        {
            _fetchProgress = download.progress;
            Thread.Sleep(2);
        }
        if (download.result != DownloadResult.Success || download.bytes is null)
            throw new IOException(download.error ?? "cannot download " + url);
        _fetchProgress = 1f;
        return Store(path, download.bytes);
    }

    private void Tick()
    {
        if (isDone) return;
        SetProgress(0.05f + 0.85f * _fetchProgress);
        MainThreadDispatcher.Post(Tick);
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
            Span<byte> head = stackalloc byte[2];
            int got;
            using (var f = File.OpenHandle(path)) got = RandomAccess.Read(f, head, 0);
            return IsEncoded(head[..got]) ? OpenBytes(File.ReadAllBytes(path)) : ContentBundle.Open(path);
        }
        catch (Exception e) when (ContentBundle.IsLoadFailure(e))
        {
            Log.Warning("CachedBundleDownload: the cached copy of " + url + " cannot be used (" + e.Message + "); downloading it again");
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    private ContentBundle Store(string path, byte[] bytes)
    {
        uint actual = Crc32.HashToUInt32(bytes);
        if (crc != 0 && actual != crc)
            throw new InvalidDataException("CRC mismatch for " + url + ": expected " + crc.ToString("x8") + ", got " + actual.ToString("x8"));
        // the bytes must be a bundle before they are kept; a decoded one is kept open, there is no file to range-read
        bool encoded = IsEncoded(bytes);
        ContentBundle opened = OpenBytes(bytes);
        if (!encoded) opened.Close();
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
        return encoded ? opened : ContentBundle.Open(path);
    }

    private void FinishOnMain()
    {
        if (isDone || _work is null || !_work.IsCompleted) return;
        if (_work.IsCompletedSuccessfully) { Finish(_work.Result, null); return; }
        var e = _work.Exception!.GetBaseException();
        Finish(null, "CachedBundleDownload: " + (e is InvalidDataException || e is IOException ? e.Message : "cannot store " + url + ": " + e.Message));
    }

    private void Finish(ContentBundle? opened, string? failure)
    {
        if (_abandoned)
        {
            opened?.Close();
            error = "CachedBundleDownload: the load of " + url + " was abandoned";
            Complete();
            return;
        }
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
