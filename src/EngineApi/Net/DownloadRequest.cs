using System.Net;
using System.Text;

namespace EngineApi;

/// <summary>
/// A read of a URL that finishes over frames: the caller polls <see cref="isDone"/> (or yields the request
/// from a routine) and then takes <see cref="bytes"/> or <see cref="text"/>, or <see cref="error"/>.
/// <para>
/// URLs served: <c>file://</c> followed by a file-system path (absolute, or relative to the working folder;
/// percent escapes are decoded only when the literal path names no file); a path inside the streaming
/// assets (<see cref="Application.streamingAssetsPath"/>, "/", entry), served from the application package
/// through <see cref="packageReader"/>, or from the streaming assets folder when none is installed; and
/// <c>http://</c> / <c>https://</c> (GET, redirects followed).
/// </para>
/// <para>
/// The read runs on a worker thread and starts when the request is made. Its results are published together
/// with <see cref="isDone"/>, so once that reads true they can be read on the main thread; nothing changes
/// after that. <see cref="completed"/> handlers run on the main thread (through the dispatcher).
/// </para>
/// </summary>
public sealed class DownloadRequest : IWait, IDisposable
{
    private const string FileScheme = "file://";
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,   // each request has its own time-out
    };

    /// <summary>
    /// Reads an entry of the application package (a path relative to its assets folder): the bytes, or null
    /// when the package holds no such entry; I/O failures throw. Called on worker threads. Installed by
    /// whoever opens the package; while null, package URLs are read from the streaming assets folder.
    /// </summary>
    public static Func<string, byte[]?>? packageReader { get; set; }

    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private Action<DownloadRequest>? _completed;
    private volatile bool _done;
    private volatile bool _abortRequested;
    private volatile float _progress;
    private long _downloaded;
    private byte[]? _bytes;
    private string? _error;
    private string? _charset;
    private string? _text;
    private bool _textDecoded;
    private long _responseCode;
    private DownloadResult _result;
    private Dictionary<string, string>? _headers;

    private DownloadRequest(string url, int timeoutSeconds)
    {
        this.url = url;
        timeout = timeoutSeconds;
    }

    /// <summary>Starts reading <paramref name="url"/>; <paramref name="timeoutSeconds"/> 0 or less waits without limit.</summary>
    public static DownloadRequest Get(string url, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new DownloadRequest(url, timeoutSeconds);
        request.Start();
        return request;
    }

    public string url { get; }

    /// <summary>Seconds after which the read is given up (0: none).</summary>
    public int timeout { get; }

    /// <summary>The read has ended (succeeded, failed or aborted). Results below are final once this is true.</summary>
    public bool isDone => _done;

    bool IWait.KeepWaiting => !_done;

    /// <summary>From 0 to 1: the part of the content received so far (0 while its length is unknown); 1 when done.</summary>
    public float progress => _done ? 1f : _progress;

    /// <summary>Bytes received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref _downloaded);

    public DownloadResult result => _done ? _result : DownloadResult.InProgress;

    /// <summary>The content once done: the whole file or response body (also the body of an HTTP error); null on other failures.</summary>
    public byte[]? bytes => _done ? _bytes : null;

    /// <summary>Null on success; otherwise what went wrong, naming the URL.</summary>
    public string? error => _done ? _error : null;

    /// <summary>The HTTP status code (0 for files and package entries, and when no answer came).</summary>
    public long responseCode => _done ? _responseCode : 0;

    /// <summary><see cref="bytes"/> as text: the charset of an HTTP answer if it names one, else UTF-8 (a byte-order
    /// mark is honoured and removed). Null while running or without content.</summary>
    public string? text
    {
        get
        {
            if (!_done || _bytes is null) return null;
            lock (_gate)
            {
                if (!_textDecoded)
                {
                    _text = Decode(_bytes, _charset);
                    _textDecoded = true;
                }
                return _text;
            }
        }
    }

    /// <summary>A header of the HTTP answer (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!_done || _headers is null) return null;
        return _headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Called on the main thread when the read has ended; at once when added after that.</summary>
    public event Action<DownloadRequest> completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                if (!_done) { _completed += value; return; }
            }
            value(this);
        }
        remove { lock (_gate) _completed -= value; }
    }

    /// <summary>Stops the read; the request ends with <see cref="DownloadResult.Aborted"/> unless it had already ended.</summary>
    public void Abort()
    {
        if (_done) return;
        _abortRequested = true;   // a time-out cancels the same token: this tells the two apart
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { /* already finished */ }
    }

    public void Dispose() => Abort();

    private void Start()
    {
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        try
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                await ReadHttpAsync(_cancel.Token).ConfigureAwait(false);
            else if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
                ReadFile(FilePathOf(url[FileScheme.Length..]), _cancel.Token);
            else if (PackageEntryOf(url) is { } entry)
                ReadPackage(entry, _cancel.Token);
            else
                Fail(DownloadResult.UnsupportedUrl, "unsupported URL: " + url + " (expected file://, http://, https:// or a path in " + Application.streamingAssetsPath + ")");
        }
        catch (OperationCanceledException)
        {
            if (!_abortRequested)
                Fail(DownloadResult.ConnectionError, "request timed out after " + timeout + " s: " + url);
            else
                Fail(DownloadResult.Aborted, "request aborted: " + url);
        }
        catch (Exception e)
        {
            Fail(DownloadResult.ConnectionError, "cannot read " + url + ": " + e.Message);
        }
        finally
        {
            Finish();
        }
    }

    /// <summary>The entry of a path inside the streaming assets folder, or null.</summary>
    private static string? PackageEntryOf(string url)
    {
        string root = Application.streamingAssetsPath.TrimEnd('/');
        if (url.Length > root.Length + 1 && url.StartsWith(root, StringComparison.Ordinal) && url[root.Length] == '/')
            return url[(root.Length + 1)..];
        return null;
    }

    /// <summary>The path of a file URL: taken as written, or percent-decoded when only that names a file.
    /// "file://localhost/x" names "/x".</summary>
    private static string FilePathOf(string rest)
    {
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            string decoded = Uri.UnescapeDataString(rest);
            if (File.Exists(decoded)) return decoded;
        }
        return rest;
    }

    private void ReadFile(string path, CancellationToken cancel)
    {
        if (!File.Exists(path))
        {
            Fail(DownloadResult.ConnectionError, "cannot read " + url + ": " + (Directory.Exists(path) ? "it is a folder" : "file not found"));
            return;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > Array.MaxLength)
        {
            Fail(DownloadResult.ConnectionError, "cannot read " + url + ": " + length + " bytes is too large for one request");
            return;
        }
        var data = new byte[length];
        int done = 0;
        while (done < data.Length)
        {
            cancel.ThrowIfCancellationRequested();
            int n = fs.Read(data, done, Math.Min(ChunkSize, data.Length - done));
            if (n <= 0) break;                          // the file shrank while being read
            done += n;
            Received(done, length);
        }
        if (done < data.Length) Array.Resize(ref data, done);
        Succeed(data);
    }

    private void ReadPackage(string entry, CancellationToken cancel)
    {
        var reader = packageReader;
        if (reader is null)
        {
            ReadFile(Path.Combine(Application.streamingAssetsPath, entry), cancel);
            return;
        }
        byte[]? data = reader(entry);
        cancel.ThrowIfCancellationRequested();
        if (data is null)
        {
            Fail(DownloadResult.ConnectionError, "cannot read " + url + ": the application package holds no entry " + entry);
            return;
        }
        Received(data.Length, data.Length);
        Succeed(data);
    }

    private async Task ReadHttpAsync(CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        HttpResponseMessage response;
        try
        {
            response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Fail(DownloadResult.ConnectionError, "cannot connect to " + url + ": " + e.Message);
            return;
        }
        using (response)
        {
            _responseCode = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            _headers = headers;
            _charset = response.Content.Headers.ContentType?.CharSet;
            long? length = response.Content.Headers.ContentLength;

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length.Value : 0);
            var chunk = new byte[ChunkSize];
            int n;
            try
            {
                while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    Received(buffer.Length, length ?? 0);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Fail(DownloadResult.ConnectionError, "cannot read " + url + ": the connection broke after " + buffer.Length + " bytes: " + e.Message);
                return;
            }
            byte[] data = buffer.ToArray();
            if (response.IsSuccessStatusCode)
            {
                Succeed(data);
                return;
            }
            _bytes = data;
            Fail(DownloadResult.ProtocolError, "GET " + url + " failed: HTTP " + _responseCode + " " + response.ReasonPhrase);
        }
    }

    private void Received(long count, long total)
    {
        Interlocked.Exchange(ref _downloaded, count);
        if (total > 0) _progress = (float)Math.Min(1.0, (double)count / total);
    }

    private void Succeed(byte[] data)
    {
        _bytes = data;
        _result = DownloadResult.Success;
        _error = null;
    }

    private void Fail(DownloadResult result, string message)
    {
        if (result != DownloadResult.ProtocolError) _bytes = null;
        _result = result;
        _error = message;
    }

    /// <summary>Publishes the results (the volatile write of the flag orders them before it) and queues the handlers.</summary>
    private void Finish()
    {
        if (_result == DownloadResult.InProgress) Fail(DownloadResult.ConnectionError, "cannot read " + url + ": the read ended without a result");
        Action<DownloadRequest>? handlers;
        lock (_gate)
        {
            _done = true;
            handlers = _completed;
            _completed = null;
        }
        _cancel.Dispose();
        if (handlers is null) return;
        MainThreadDispatcher.Post(() =>
        {
            foreach (Action<DownloadRequest> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        });
    }

    private static string Decode(byte[] data, string? charset)
    {
        Encoding? named = null;
        if (!string.IsNullOrEmpty(charset))
        {
            try { named = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { /* an unknown charset: fall back to UTF-8 */ }
        }
        using var reader = new StreamReader(new MemoryStream(data, writable: false), named ?? new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
