using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Tests.net;

/// <summary>
/// What the network tests share: the frame loop on this thread (so the main-thread queue is drained here),
/// a persistent root holding an RC4-encrypted "cl_engine.lc", the log captured, the controller's tick and
/// buffer sizes put back afterwards. <see cref="Pump"/> runs frames until a condition holds, bounded in time.
/// </summary>
public abstract class NetHarness : IDisposable
{
    protected readonly HeadlessRunner runner;
    protected readonly LogCapture log;
    protected readonly string root = Path.Combine(Path.GetTempPath(), "orrery-net-" + Guid.NewGuid().ToString("N"));
    private readonly int _tick = ClientSocketController.TICK_MS;
    private readonly LogUtil.LogLevel _level = LogUtil.level;
    private readonly List<IDisposable> _owned = new();

    protected NetHarness()
    {
        FrameLoop.Reset();
        runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        Directory.CreateDirectory(root);
        Application.Configure(new ApplicationSettings { dataPath = root, streamingAssetsPath = Path.Combine(root, "StreamingAssets"), persistentDataPath = root });
        FileUtils.RemoveAllSearchPaths("");
        File.WriteAllBytes(Path.Combine(root, ClientSocketController.ENGINE_SCRIPT),
            LuaChunkCodec.Arc4(Encoding.UTF8.GetBytes("engine_ready = true\nfunction engine_add(a, b) return a + b end"), OrreryApp.LUA_KEY));
        LogUtil.level = LogUtil.LogLevel.Debug;
        Log.consoleEnabled = false;
        log = Log.Capture();
    }

    public virtual void Dispose()
    {
        foreach (IDisposable d in _owned) d.Dispose();
        log.Dispose();
        ClientSocketController.TICK_MS = _tick;
        LogUtil.level = _level;
        FrameLoop.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    protected T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    /// <summary>A controller whose light environment comes from the persistent root; aborted at the end.</summary>
    protected ClientSocketController Controller(int port, int tickMs = 20)
    {
        ClientSocketController.TICK_MS = tickMs;
        var c = new ClientSocketController("127.0.0.1", port, updatedScript: true);
        _owned.Add(new Finally(c.Abort));
        return c;
    }

    /// <summary>Runs frames (draining the main-thread queue on this thread) until <paramref name="done"/> or the time is up.</summary>
    protected bool Pump(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            runner.RunFrame();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Waits on this thread until <paramref name="t"/> has finished, so that awaiting it next goes on at once:
    /// the test thread is the frames' main thread, and an await that suspended would resume on another one.</summary>
    protected static bool Finished(Task t, double seconds = 5) => SpinWait.SpinUntil(() => t.IsCompleted, TimeSpan.FromSeconds(seconds));

    /// <summary>Frames for a while, for "nothing happens" checks.</summary>
    protected void PumpFor(double seconds) => Pump(() => false, seconds);

    protected sealed class Finally(Action a) : IDisposable
    {
        public void Dispose() => a();
    }
}

/// <summary>A listening socket on 127.0.0.1 (port chosen by the system) and the peers it accepted.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RawPeer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
    }

    public int port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Task<Socket> AcceptAsync() => _listener.AcceptAsync();

    public Socket Accept(double seconds = 10)
    {
        Task<Socket> t = _listener.AcceptAsync();
        if (!t.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("no connection to accept on port " + port);
        return t.Result;
    }

    /// <summary>A port nothing listens on (bound, then closed).</summary>
    public static int ClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Reads exactly <paramref name="n"/> bytes or throws.</summary>
    public static byte[] ReadExactly(Socket s, int n, double seconds = 10)
    {
        var b = new byte[n];
        s.ReceiveTimeout = (int)(seconds * 1000);
        int got = 0;
        while (got < n)
        {
            int r = s.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException("peer closed after " + got + " of " + n + " bytes");
            got += r;
        }
        return b;
    }

    /// <summary>Reads one frame and decodes it with <paramref name="codec"/>.</summary>
    public static PacketTable ReadPacket(Socket s, PacketCodec codec)
    {
        byte[] header = ReadExactly(s, PacketCodec.HeaderSize);
        int length = codec.ReadHeader(header);
        return codec.DecodeBody(header, ReadExactly(s, length));
    }

    public void Dispose() => _listener.Close();
}
