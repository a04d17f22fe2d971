/*
 * Exercises CachedBundleDownload from start to finish: a download is started from a URL, a version
 * and a CRC, completed by running frames or by blocking, and then checked for its bundle, its
 * error and whether the cache supplied it. Bundle builds small bundles in memory, which are served
 * from a temporary folder or by the loopback Server. The constructor points the Application paths
 * into a folder with a fresh GUID in its name, so the tests share no cached files, and Dispose
 * restores default settings before deleting that folder.
 */
using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Text;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

public class CachedBundleDownloadTests : EngineTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrery-cache-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "persist" subfolder is only named here, not created, so storing a bundle in the cache
    /// also depends on the download code making its own folders.
    /// </summary>
    public CachedBundleDownloadTests()
    {
        Directory.CreateDirectory(_dir);
        Application.Configure(new ApplicationSettings { dataPath = _dir, persistentDataPath = Path.Combine(_dir, "persist") });
    }

    /// <summary>
    /// Deletion comes last and swallows IOException, so a file that is still open leaves a stray
    /// temporary folder instead of failing the test.
    /// </summary>
    public override void Dispose()
    {
        Application.Configure(new ApplicationSettings());
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static byte[] Bundle(string name, string text)
    {
        var w = new BundleWriter(name);
        w.AddAsset("assets/d/note.txt", new DataAsset("note", text));
        return w.ToArray();
    }

    /// <summary>
    /// Sleeping 1 ms in the condition gives work outside the frame loop real time to progress.
    /// Returning means finished, not successful, so callers still check error or bundle.
    /// </summary>
    private CachedBundleDownload Run(CachedBundleDownload op)
    {
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return op.isDone; }, maxFrames: 5000), "download did not finish: " + op.url);
        return op;
    }

    /// <summary>A minimal HTTP server on 127.0.0.1 answering every GET with the body it is given; counts requests.</summary>
    private sealed class Server : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; url can read the real one only after Start
        /// has bound the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public int requests;
        public byte[] body;

        public Server(byte[] body)
        {
            this.body = body;
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/bundles/../levels.ab?v=1";

        private async Task Serve()
        {
            while (true)
            {
                TcpClient client;
                // Stop makes the pending accept throw, and that exception is how the loop ends.
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                using (client)
                {
                    var s = client.GetStream();
                    var buf = new byte[4096];
                    var head = new StringBuilder();
                    // Request headers can arrive split over several reads, so the text is gathered
                    // until the blank line that ends them, or until the client closes.
                    while (!head.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await s.ReadAsync(buf);
                        if (n <= 0) break;
                        head.Append(Encoding.ASCII.GetString(buf, 0, n));
                    }
                    // Counted before the response is written, so a finished download is already
                    // included when the test thread reads the number.
                    Interlocked.Increment(ref requests);
                    // One local reference keeps Content-Length and the bytes sent in agreement
                    // even if a test swaps body meanwhile.
                    var b = body;
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + b.Length + "\r\nConnection: close\r\n\r\n"));
                    await s.WriteAsync(b);
                }
            }
        }

        public void Dispose() => _listener.Stop();
    }

    [Fact]
    public void A_file_url_is_downloaded_once_cached_and_then_loaded_from_the_cache()
    {
        var bytes = Bundle("notes.ab", "v1");
        string file = Path.Combine(_dir, "notes.ab");
        File.WriteAllBytes(file, bytes);
        uint crc = Crc32.HashToUInt32(bytes);
        string url = "file://" + file;

        var first = Run(CachedBundleDownload.Start(url, 1, crc));
        Assert.Null(first.error);
        Assert.False(first.fromCache);
        Assert.Equal("v1", first.bundle!.LoadAsset<DataAsset>("note")!.text);
        string cached = CachedBundleDownload.CachePath(url, 1);
        Assert.True(File.Exists(cached));
        Assert.StartsWith(Path.Combine(Application.persistentDataPath, "BundleCache"), cached);
        first.bundle.Unload(true);

        File.Delete(file);   // the cache serves it now; a caller that cannot wait over frames blocks instead
        var second = CachedBundleDownload.Start(url, 1, crc);
        Assert.True(second.WaitForCompletion(10));
        Assert.True(second.fromCache);
        Assert.Equal("v1", second.bundle!.LoadAsset<DataAsset>("note")!.text);
        second.bundle.Unload(true);

        // The replacement is a well-formed bundle under the same name, so it is the CRC that gives
        // it away. The source file is put back so that the third download has somewhere to fetch
        // from.
        File.WriteAllBytes(cached, Bundle("notes.ab", "tampered"));   // the persistent folder is not trusted
        File.WriteAllBytes(file, bytes);
        var third = Run(CachedBundleDownload.Start(url, 1, crc));
        Assert.False(third.fromCache);
        Assert.Equal("v1", third.bundle!.LoadAsset<DataAsset>("note")!.text);
    }

    [Fact]
    public void An_http_download_with_a_wrong_crc_is_an_error_naming_both_and_caches_nothing()
    {
        var v1 = Bundle("levels.ab", "one");
        using var server = new Server(v1);
        // XOR with a nonzero constant flips some bits, so this value cannot equal the real CRC.
        uint wrong = Crc32.HashToUInt32(v1) ^ 0x5A5A;

        var bad = CachedBundleDownload.Start(server.url, 3, wrong);
        Assert.True(bad.WaitForCompletion(10));
        Assert.Null(bad.bundle);
        Assert.Contains(server.url, bad.error);
        Assert.Contains(wrong.ToString("x8"), bad.error);
        Assert.Contains(Crc32.HashToUInt32(v1).ToString("x8"), bad.error);
        Assert.False(File.Exists(CachedBundleDownload.CachePath(server.url, 3)));

        var good = Run(CachedBundleDownload.Start(server.url, 3, Crc32.HashToUInt32(v1)));
        Assert.Null(good.error);
        Assert.Equal("one", good.bundle!.LoadAsset<DataAsset>("note")!.text);
        good.bundle.Unload(true);
        // One request for the refused download and one for the good one: the refused body was
        // neither retried nor reused.
        Assert.Equal(2, server.requests);

        // a new version replaces the old one in the cache; the URL's "../" never reaches a file name
        var v2 = Bundle("levels.ab", "two");
        server.body = v2;
        var newer = Run(CachedBundleDownload.Start(server.url, 4, Crc32.HashToUInt32(v2)));
        Assert.Equal("two", newer.bundle!.LoadAsset<DataAsset>("note")!.text);
        var files = Directory.GetFiles(CachedBundleDownload.cacheFolder);
        Assert.Equal(Path.GetFileName(CachedBundleDownload.CachePath(server.url, 4)), Path.GetFileName(Assert.Single(files)));
        Assert.DoesNotContain("..", Path.GetFileName(files[0]));

        // A missing source is reported through error on a finished operation, not thrown by Start.
        var notABundle = Run(CachedBundleDownload.Start("file://" + Path.Combine(_dir, "missing.ab"), 1, 0));
        Assert.Contains("missing.ab", notABundle.error);
    }
}
