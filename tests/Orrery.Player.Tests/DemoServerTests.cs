/*
 * Runs the demo game in-process against a real GameServer, or against a port where nothing
 * listens. xUnit builds a new instance for each test, so a test has its own server and temporary
 * folder, and InitializeAsync starts the server before the body reads its port. BuildDemo writes
 * that address into a copy of the demo and packs it, then PlayerRun.Play runs the package. A
 * per-frame callback copies UI label texts into locals, which are asserted once Play has returned;
 * the window test counts pixels in a screenshot instead.
 */
using EngineApi;
using Orrery.Server;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The demo game talking to the demo server on 127.0.0.1: a copy of demo/ whose config.lua names the
/// server, packed by the content tool and run by the Player.</summary>
public sealed class DemoServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-demo-net-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Port 0 is no address a client can dial, so the tests take the real one from _server.port,
    /// which they read only after Start.
    /// </summary>
    private readonly GameServer _server = new(new ServerOptions { port = 0, quiet = true });

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        RenderingState.Reset();
        await _server.DisposeAsync();
        // A test that never built a package has no folder here; the DirectoryNotFoundException
        // this raises is an IOException, so cleanup still passes.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        /// <summary>
        /// A non-null Skip makes xUnit report the test as skipped with this reason, so a machine
        /// without a display does not fail it.
        /// </summary>
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    /// <summary>
    /// Call it once per test: Copy does not overwrite, so a second call would throw on the first
    /// file. The server line goes at the end of config.lua, where it takes effect after whatever
    /// the file sets, and its leading newline keeps it off an unfinished last line. Null leaves the
    /// config as copied.
    /// </summary>
    private string BuildDemo(string? server)
    {
        string game = Path.Combine(_root, "demo");
        Copy(Path.Combine(Repository.Root(), "demo"), game);
        if (server != null) File.AppendAllText(Path.Combine(game, "config.lua"), "\nDEMO_SERVER = \"" + server + "\"\n");
        string package = Path.Combine(_root, "demo.zip");
        var e = new StringWriter();
        // Arguments are evaluated left to right, so Run has finished and e holds its errors by the
        // time the message is read.
        Assert.True(new PackageBuilder(new BuildOptions(game, package, false, null, "main"), new StringWriter(), e).Run() == 0, e.ToString());
        return package;
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private string[] Args(string package, params string[] more) =>
        ["--package", package, "--data-dir", Path.Combine(_root, "data"), .. more];

    /// <summary>
    /// Gives null while the object or its UIText does not exist yet, so the callbacks can poll from
    /// the first frame.
    /// </summary>
    private static string? Text(string name) => GameObject.Find(name)?.GetComponent<UIText>()?.text;

    [Fact]
    public void The_demo_shows_the_server_its_chat_line_and_the_score_board()
    {
        string package = BuildDemo("127.0.0.1:" + _server.port);
        string? status = null, chat = null, board = null;
        // With 3 ms of sleep a frame, 4000 frames give the server at least 12 seconds to answer.
        // If the board never fills, the run ends at that limit and the assertions below fail.
        var run = PlayerRun.Play(Args(package, "--headless", "--frames", "4000"), afterFrame: (frame, _) =>
        {
            Thread.Sleep(3);                                     // real time passes for the network thread
            status = Text("NetStatus");
            chat = Text("NetChat");
            board = Text("NetBoard");
            // Quitting waits for the board only, so the status and chat lines have to be on screen
            // by the same frame.
            if (board != null && board.StartsWith("top: demo-", StringComparison.Ordinal)) Application.Quit();
        });

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        Assert.Matches(@"^server: 127\.0\.0\.1:\d+ as demo-\d+ in lobby$", status);
        Assert.Matches(@"^chat  demo-\d+: hello from the Orrery demo$", chat);
        Assert.Matches(@"^top: demo-\d+ \d+$", board);
    }

    [Fact]
    public void A_configured_server_that_is_not_there_is_shown_as_not_reachable_and_the_demo_runs_on()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Binding to port 0 makes the system pick a free port, known only after Bind. Closing the
        // socket then leaves a number on which nothing listens.
        int closed = ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
        s.Close();
        string package = BuildDemo("127.0.0.1:" + closed);
        string? status = null;
        var run = PlayerRun.Play(Args(package, "--headless", "--frames", "2000"), afterFrame: (frame, _) =>
        {
            Thread.Sleep(2);
            status = Text("NetStatus");
            if (status != null && status.EndsWith("not reachable", StringComparison.Ordinal)) Application.Quit();
        });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("server: 127.0.0.1:" + closed + " not reachable", status);
        Assert.True(run.Logged(LogChannel.Log, "[demo] started"));
    }

    [NeedsDisplayFact]
    public void In_a_window_the_server_lines_are_drawn_at_the_bottom_left()
    {
        string package = BuildDemo("127.0.0.1:" + _server.port);
        string shot = Path.Combine(Repository.Root(), "artifacts", "demo-net.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Without this, a picture left by an earlier run could pass for this one.
        if (File.Exists(shot)) File.Delete(shot);
        RenderingState.Reset();

        var run = PlayerRun.Play(Args(package, "--frames", "310", "--screenshot", shot, "--at-frame", "300", "--width", "960", "--height", "540"));

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        // The label colour (1, 0.85, 0.3) in the 110 rows at the bottom edge, left of x = 420 (either row order).
        int Count(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < 420; x++)
                {
                    // As bytes the label colour is about (255, 217, 77), which passes each bound
                    // with r - b = 178; the slack admits slightly blended pixels.
                    Color32 c = image.GetPixel32(x, y);
                    if (c.r > 200 && c.g > 160 && c.g < 235 && c.b < 140 && c.r - c.b > 100) n++;
                }
            return n;
        }
        int bottom = Math.Max(Count(0, 110), Count(image.height - 110, image.height));
        Assert.True(bottom > 300, "only " + bottom + " label-coloured pixels where the server lines go, in " + shot);
    }
}
