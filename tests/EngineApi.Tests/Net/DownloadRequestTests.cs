/*
 * Exercises DownloadRequest against three sources: files on disk, entries of the application
 * package, and an HTTP server run inside the test process. Each test builds its files in its own
 * temporary folder, starts requests, and either blocks in Wait until they are done or runs engine
 * frames when a routine or a completion handler has to be resumed. The package reader and the
 * application settings are static, so the constructor sets them and Dispose puts back the saved
 * reader and default settings.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using EngineApi;

namespace EngineApi.Tests.Net;

public class DownloadRequestTests : EngineTestBase
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The GUID gives every test instance its own folder, so files from one test can't be seen by
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrery-dl-" + Guid.NewGuid().ToString("N"));
    private readonly string _streaming;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the reader as it was
    /// before the constructor clears it.
    /// </summary>
    private readonly Func<string, byte[]?>? _savedReader = DownloadRequest.packageReader;

    public DownloadRequestTests()
    {
        _streaming = Path.Combine(_dir, "StreamingAssets");
        Directory.CreateDirectory(_streaming);
        Application.Configure(new ApplicationSettings { dataPath = _dir, streamingAssetsPath = _streaming, persistentDataPath = Path.Combine(_dir, "persist") });
        DownloadRequest.packageReader = null;
    }

    public override void Dispose()
    {
        DownloadRequest.packageReader = _savedReader;
        Application.Configure(new ApplicationSettings());
        // A file that is still in use leaves the folder behind in the temp directory instead of
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Polls isDone while blocking the calling thread for up to 10 seconds. No engine frame runs
    /// meanwhile, so a request has to finish without help from the frame loop. It returns the same
    /// request so that calls can be chained.
    /// </summary>
    private static DownloadRequest Wait(DownloadRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(10)), "request did not finish: " + r.url);
        return r;
    }

    [Fact]
    public void A_file_url_is_read_off_the_main_thread_and_a_routine_resumes_when_it_is_done()
    {
        string path = Path.Combine(_dir, "a b.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);   // UTF-8 with a byte-order mark

        DownloadRequest? seen = null;
        int resumedAt = -1;
        IEnumerator Body()
        {
            var r = DownloadRequest.Get("file://" + path);
            yield return r;
            seen = r;
            resumedAt = Time.frameCount;
        }
        new GameObject("host").AddComponent<Host>().StartRoutine(Body());
        // The one millisecond sleep gives the read time to finish; without it the 2000 frames
        // could be used up first.
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return seen is not null; }, maxFrames: 2000));

        // The start value of -1 would fail here, so this also proves that the routine passed its
        // yield.
        Assert.True(resumedAt >= 1);
        Assert.Equal(DownloadResult.Success, seen!.result);
        Assert.Null(seen.error);
        Assert.Equal(1f, seen.progress);
        // Three bytes of mark plus six bytes of text, as é takes two in UTF-8, make 9. The raw
        // bytes keep the mark that text leaves out.
        Assert.Equal(9, seen.bytes!.Length);
        Assert.Equal("héllo", seen.text);                                   // the mark is removed
        Assert.Equal(9, seen.downloadedBytes);

        // the percent-escaped form of the same path names the same file
        Assert.Equal("héllo", Wait(DownloadRequest.Get("file://" + path.Replace(" ", "%20"))).text);
    }

    [Fact]
    public void Missing_files_and_unknown_urls_end_with_an_error_naming_the_url()
    {
        string missing = Path.Combine(_dir, "missing.bin");
        var r = Wait(DownloadRequest.Get("file://" + missing));
        Assert.Equal(DownloadResult.ConnectionError, r.result);
        Assert.Equal("cannot read file://" + missing + ": file not found", r.error);
        Assert.Null(r.bytes);
        Assert.Null(r.text);

        // A folder exists on disk, yet it must end in an error of its own and not in "file not
        // found".
        var folder = Wait(DownloadRequest.Get("file://" + _dir));
        Assert.Contains("it is a folder", folder.error);

        var odd = Wait(DownloadRequest.Get("ftp://example.invalid/x"));
        Assert.Equal(DownloadResult.UnsupportedUrl, odd.result);
        Assert.StartsWith("unsupported URL: ftp://example.invalid/x", odd.error);
    }

    [Fact]
    public void Package_urls_go_to_the_package_reader_or_else_to_the_streaming_assets_folder()
    {
        Directory.CreateDirectory(Path.Combine(_streaming, "data"));
        File.WriteAllText(Path.Combine(_streaming, "data", "t.json"), "{\"folder\":1}");

        // no reader installed: the streaming assets folder serves the entry
        Assert.Equal("{\"folder\":1}", Wait(DownloadRequest.Get(_streaming + "/data/t.json")).text);

        var asked = new List<string>();
        DownloadRequest.packageReader = entry =>
        {
            // The list is locked because the reader may be called from another thread. The final
            // comparison reads it without the lock, after all three requests have ended.
            lock (asked) asked.Add(entry);
            // The reader has three outcomes: bytes serve the request, null means that there is no
            // such entry, and an exception ends the request with its message in the error.
            return entry == "data/t.json" ? Encoding.UTF8.GetBytes("{\"package\":1}") : entry == "broken" ? throw new IOException("damaged entry") : null;
        };
        var hit = Wait(DownloadRequest.Get(_streaming + "/data/t.json"));
        // The file with "folder" in it is still on disk, so this text shows that an installed
        // reader is preferred to the folder.
        Assert.Equal("{\"package\":1}", hit.text);
        // No HTTP exchange took place, so the status code stays 0.
        Assert.Equal(0, hit.responseCode);

        var miss = Wait(DownloadRequest.Get(_streaming + "/nope.txt"));
        Assert.Equal(DownloadResult.ConnectionError, miss.result);
        Assert.Equal("cannot read " + _streaming + "/nope.txt: the application package holds no entry nope.txt", miss.error);

        var broken = Wait(DownloadRequest.Get(_streaming + "/broken"));
        Assert.Equal("cannot read " + _streaming + "/broken: damaged entry", broken.error);
        // The reader is given the path relative to the streaming assets folder, without a leading
        // slash, and is asked once per request.
        Assert.Equal(["data/t.json", "nope.txt", "broken"], asked);
    }

    [Fact]
    public void Http_gets_bodies_status_errors_headers_and_charsets_from_a_local_server()
    {
        using var server = new TinyHttpServer();
        var ok = Wait(DownloadRequest.Get(server.url + "/ok"));
        Assert.Equal(DownloadResult.Success, ok.result);
        Assert.Equal(200, ok.responseCode);
        Assert.Equal("hello from 127.0.0.1", ok.text);
        // The server sends "Content-Type", so the lower-case name also checks that header lookup
        // ignores case.
        Assert.Equal("text/plain; charset=utf-8", ok.GetResponseHeader("content-type"));

        var latin = Wait(DownloadRequest.Get(server.url + "/latin1"));
        // In Latin-1 é is the single byte 0xE9, which is not valid UTF-8 at the end of a text, so
        // a fixed UTF-8 decoder would not give this result.
        Assert.Equal("café", latin.text);                                   // decoded by the answer's charset

        var missing = Wait(DownloadRequest.Get(server.url + "/missing"));
        Assert.Equal(DownloadResult.ProtocolError, missing.result);
        Assert.Equal(404, missing.responseCode);
        Assert.Equal("GET " + server.url + "/missing failed: HTTP 404 Not Found", missing.error);
        Assert.Equal("no such page", missing.text);                         // the error body is kept

        int port = server.port;
        // The using statement disposes the server again at the end of the test, which the
        // _disposed flag allows.
        server.Dispose();                                                   // nothing listens any more
        var refused = Wait(DownloadRequest.Get("http://127.0.0.1:" + port + "/ok"));
        Assert.Equal(DownloadResult.ConnectionError, refused.result);
        Assert.StartsWith("cannot connect to http://127.0.0.1:" + port + "/ok: ", refused.error);
    }

    [Fact]
    public void A_request_that_gets_no_answer_ends_by_abort_or_by_its_time_out()
    {
        using var server = new TinyHttpServer();
        var aborted = DownloadRequest.Get(server.url + "/hang");
        // The pause gives the request time to reach the server, so the abort meets a request that
        // is waiting for its answer.
        Thread.Sleep(50);
        Assert.False(aborted.isDone);
        Assert.Null(aborted.error);                                         // nothing is visible before the end
        aborted.Abort();
        Assert.Equal(DownloadResult.Aborted, Wait(aborted).result);
        Assert.Equal("request aborted: " + server.url + "/hang", aborted.error);

        // A time-out is reported as ConnectionError, unlike an abort, which has its own result;
        // the message tells it from other connection errors.
        var timed = Wait(DownloadRequest.Get(server.url + "/hang", timeoutSeconds: 1));
        Assert.Equal(DownloadResult.ConnectionError, timed.result);
        Assert.Equal("request timed out after 1 s: " + server.url + "/hang", timed.error);
    }

    [Fact]
    public void Completion_handlers_run_on_the_main_thread_through_the_dispatcher()
    {
        string path = Path.Combine(_dir, "c.txt");
        File.WriteAllText(path, "x");
        var r = DownloadRequest.Get("file://" + path);
        int calls = 0;
        bool onMain = false;
        r.completed += q => { calls++; onMain = MainThreadDispatcher.isMainThread; };
        // Wait runs no frames, so the handler is still to be called when it returns; the frames
        // run next let the dispatcher call it.
        Wait(r);
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return calls > 0; }, maxFrames: 2000));
        Assert.True(onMain);

        // No frame runs between this line and the check, so the count can reach 2 only if the
        // handler is called during the subscription.
        r.completed += _ => calls++;                                        // added after the end: called at once
        Assert.Equal(2, calls);
    }

    /// <summary>A one-request-per-connection HTTP/1.1 server on 127.0.0.1 with a few fixed pages.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the real number can be read only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _held = [];
        private bool _disposed;

        public TinyHttpServer()
        {
            _listener.Start();
            port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(AcceptLoop);
        }

        public int port { get; }
        public string url => "http://127.0.0.1:" + port;

        /// <summary>
        /// Accepts connections until cancellation or the stopped listener makes the accept throw,
        /// which is the normal way out.
        /// </summary>
        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Each connection gets its own task, so a slow or held client does not keep others
                // from being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head, with a cap of
            // 8192 characters. A GET has no body, so nothing after the head is needed.
            while (!head.ToString().EndsWith("\r\n\r\n") && head.Length < 8192)
            {
                if (await stream.ReadAsync(one) <= 0) { client.Dispose(); return; }
                head.Append((char)one[0]);
            }
            // "GET /ok HTTP/1.1" split at spaces has "/ok" at index 1.
            string path = head.ToString().Split(' ')[1];
            if (path == "/hang")
            {
                lock (_held) _held.Add(client);                             // never answered; closed on dispose
                return;
            }
            (int code, string reason, string type, byte[] body) = path switch
            {
                "/ok" => (200, "OK", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("hello from 127.0.0.1")),
                "/latin1" => (200, "OK", "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes("café")),
                _ => (404, "Not Found", "text/plain", Encoding.UTF8.GetBytes("no such page")),
            };
            // Content-Length counts encoded bytes, not characters: "café" in Latin-1 gives 4, in
            // UTF-8 it would be 5.
            string header = "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: " + type + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(body);
            client.Dispose();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _stop.Cancel();
            _listener.Stop();
            // Serve adds to this list from other tasks, hence the lock. Closing the clients ends
            // the connections that /hang left open.
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
