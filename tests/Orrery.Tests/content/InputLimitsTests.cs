/*
 * Checks the two process-wide limits held by InputLimits: the byte cap for data read whole, and
 * the time limit of a blocking bundle download. The first test uses a sparse file and then a cap
 * lowered to ten bytes; the second points BundleManager at a local socket that stays silent. Both
 * change static settings and restore them in finally, since later tests would otherwise run under
 * the altered limits.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EngineApi;

namespace Orrery.Tests.content;

/// <summary>The size cap on what is read whole, checked by the declared size before reading (1 GiB sparse
/// files cost nothing here), and the time limit of the blocking bundle download against a server that stalls.</summary>
[Collection(FilesCollection.Name)]
public class InputLimitsTests : BundleCacheFixture
{
    /// <summary>
    /// Setting the length writes no content, so a huge declared size is cheap where the file system
    /// supports sparse files.
    /// </summary>
    private static void Sparse(string file, long size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var f = new FileStream(file, FileMode.Create);
        f.SetLength(size);
    }

    [Fact]
    public void Files_and_package_entries_over_the_cap_are_refused_with_their_name_and_size_and_one_at_the_cap_is_read()
    {
        Assert.Equal(256L << 20, InputLimits.maxEntryBytes);
        string huge = Path.Combine(persistent, "huge.lua");
        Sparse(huge, 1L << 30);
        // The counter covers the whole process, hence the slack of 16 MiB below; that is still far
        // under 1 GiB, so a buffer for the file would be noticed.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var e = Assert.Throws<InvalidDataException>(() => FileUtils.GetDataFromFile("huge.lua"));
        Assert.Equal(huge + " is 1073741824 bytes, over the cap of 268435456 bytes for one file read whole; it was not read", e.Message);
        Assert.Contains("1073741824", Assert.Throws<InvalidDataException>(() => FileUtils.GetStringFromFile("huge.lua")).Message);
        Assert.Equal(4096, FileUtils.GetDataFromFile("huge.lua", 100, 4096)!.Length);   // a range of it is fine
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 16L << 20);

        try
        {
            InputLimits.maxEntryBytes = 10;
            Package(("at.lua", "0123456789"), ("over.lua", "0123456789A"));
            Assert.Equal(10, FileUtils.GetDataFromStreamingAssets("at.lua", 0, 0)!.Length);
            // The package refuses with null and a log line, where the persistent folder throws
            // InvalidDataException.
            Assert.Null(FileUtils.GetDataFromStreamingAssets("over.lua", 0, 0));
            Assert.Contains("FileUtilsAndroid: over.lua is 11 bytes, over the cap of 10 bytes for one file read whole; it was not read", Errors);
            Assert.Null(FileUtils.GetStringFromStreamingAssets("over.lua"));
            // 11 bytes less the offset 6 leaves 5, which is within the cap of 10.
            Assert.Equal(5, FileUtils.GetDataFromStreamingAssets("over.lua", 6, 0)!.Length);   // what is left past the offset counts
            Persist("edge.txt", "0123456789");
            Assert.Equal("0123456789", FileUtils.GetStringFromFile("edge.txt"));
        }
        finally { InputLimits.maxEntryBytes = InputLimits.DefaultMaxEntryBytes; }
    }

    [Fact]
    public void The_blocking_bundle_download_gives_up_at_its_time_limit_naming_the_url()
    {
        using var stalled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back for the URL.
        stalled.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        stalled.Listen(4);                                     // accepts the connection, never answers
        string url = "http://127.0.0.1:" + ((IPEndPoint)stalled.LocalEndPoint!).Port + "/slow/a.ab";
        try
        {
            BundleManager.loadWithWWW = true;
            InputLimits.blockingDownloadTimeout = TimeSpan.FromMilliseconds(300);
            var clock = Stopwatch.StartNew();
            Assert.Null(BundleManager.Load(url, 0));
            // The lower bound shows that the call really waited and did not fail at once; the
            // upper one allows for slow machines yet stays below the usual 30 seconds.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 10);
            Assert.Contains("BundleEncoder: CreateBundleFromWWW gave up on " + url + " after 0.3 s (InputLimits.blockingDownloadTimeout)", Errors);
            Assert.Contains("BundleManager: creating bundle from uri failed! " + url, Errors);
            // the download given up on stops with it: the server going away later is nobody's error
            int before = Errors.Count();
            // Closing the socket breaks any connection still open. The loop then drains the
            // dispatcher for about half a second, so a late callback would get its chance to log
            // an error.
            stalled.Close();
            for (int i = 0; i < 50; i++) { Thread.Sleep(10); MainThreadDispatcher.Drain(); }
            Assert.Equal(before, Errors.Count());
        }
        finally
        {
            BundleManager.loadWithWWW = false;
            InputLimits.blockingDownloadTimeout = TimeSpan.FromSeconds(30);
        }
    }
}
