using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery;

/// <summary>
/// The server connection for scripts and host code: one <see cref="ClientSocket"/> driven from a network
/// thread of its own that ticks every <see cref="TICK_MS"/>, with packets as Lua tables. Calls come from the
/// main thread and are posted to the network thread's queue; the socket's completions come back on socket
/// threads, where bytes are cut into frames and decoded to plain values (<see cref="PacketTable"/>); the Lua
/// table of each packet is built on the main thread, right before <c>onReceivePacket</c>. Every callback runs
/// on the main thread, through <see cref="MainThreadDispatcher"/>.
/// <para>A frame over the size limit or a body that does not decode closes the connection with one Error
/// line naming the fault; no further packet of that connection is delivered.</para>
/// </summary>
public class ClientSocketController : IDisposable
{
    public static int TICK_MS = 100;
    public static int INIT_BUF_SIZE = 8192;
    public static int HIGH_BUF_SIZE = 65536;
    /// <summary>The light environment's script file.</summary>
    public static string ENGINE_SCRIPT = "cl_engine.lc";

    /// <summary>One packet, on the main thread. For host code the table handle is released when the call
    /// returns (copy what is kept); a script gets an ordinary table of its own.</summary>
    public delegate void OnReceivePacket(LuaTable packet);

    static ClientSocketController()
    {
        LuaMarshal.RegisterDelegate<ClientSocket.OnConnect>(f => ok => f.Invoke(ok));
        LuaMarshal.RegisterDelegate<ClientSocket.OnSend>(f => n => f.Invoke(n));
        LuaMarshal.RegisterDelegate<OnReceivePacket>(f => new LuaPacketCallback(f).Invoke);
    }

    internal TickingWorker? netThread;
    internal readonly TaskQueue netThreadDispatcher = new();
    public readonly ClientSocket client;
    internal volatile byte[] buffer;
    public readonly LightLuaEnv lua;

    private PacketCodec _codec = new();
    private volatile PacketReader? _reader;  // the current connection's; replaced by each Connect
    private volatile bool _aborted;
    private long _receives;

    public ClientSocketController(string host, int port, bool updatedScript) : this(new ClientSocket(host, port), updatedScript) { }

    public ClientSocketController(ClientSocket client, bool updatedScript)
    {
        ArgumentNullException.ThrowIfNull(client);
        buffer = new byte[INIT_BUF_SIZE];
        this.client = client;
        lua = new LightLuaEnv(ENGINE_SCRIPT, updatedScript);
        netThread = new TickingWorker("net " + client.host + ":" + client.port, TimeSpan.FromMilliseconds(TICK_MS), Tick);
        netThread.Start();
    }

    /// <summary>Packets sealed with the build's <c>COMM_KEY</c> (see <see cref="PacketCipher"/>); set before
    /// <see cref="Connect"/>, the server must be started the same way.</summary>
    public bool sealedPackets
    {
        get => _codec.cipher is not null;
        set
        {
            if (value == sealedPackets) return;
            _codec = new PacketCodec(value ? PacketCipher.FromBuildKeys() : null, _codec.maxBodySize);
        }
    }

    /// <summary>The largest frame body accepted or sent, in bytes (1 MiB unless set); set before <see cref="Connect"/>.</summary>
    public int maxPacketSize
    {
        get => _codec.maxBodySize;
        set => _codec = new PacketCodec(_codec.cipher, value);
    }

    /// <summary>The VM that packets for host-code callbacks are built in; by default the game VM. Script
    /// callbacks always get their packets in their own VM.</summary>
    public LuaState? packetState { get; set; }

    public bool connected => client.Connected;
    public bool isAborted => _aborted;
    /// <summary>Receives completed so far (zero-byte ones after the peer closed included).</summary>
    public long receiveCount => Interlocked.Read(ref _receives);
    internal int bufferSize => buffer.Length;
    /// <summary>Called on the socket thread with each new buffer size.</summary>
    internal Action<int>? bufferGrown;

    private void Tick()
    {
        if (netThreadDispatcher.Drain(() => !_aborted) > 0) _ranTasks = true;
    }

    // The thread ticks at once when it starts, usually before the constructing code has posted anything; so
    // until the first task has run, a post runs a tick at once, and a Connect right after construction runs
    // at the first tick as it would had it been posted first. From then on tasks wait for the next tick.
    private void PostNet(Action task)
    {
        netThreadDispatcher.Post(task);
        if (!_ranTasks) netThread?.Post(Tick);
    }
    private volatile bool _ranTasks;

    public void Connect(ClientSocket.OnConnect? onConnect, OnReceivePacket? onReceivePacket)
    {
        PacketCodec codec = _codec;
        PostNet(() =>
        {
            var reader = new PacketReader(codec);
            if (client.sock == null) _reader = reader;
            client.AsyncConnect(success =>
            {
                if (success) StartReceive(reader, onReceivePacket);
                MainThreadDispatcher.Post(() => onConnect?.Invoke(success));
            });
        });
    }

    internal void StartReceive(PacketReader reader, OnReceivePacket? onReceivePacket) =>
        PostNet(() =>
        {
            if (!ReferenceEquals(reader, _reader)) return;   // a later Connect owns the socket now
            client.AsyncReceiveSome(buffer, (data, n) => Received(reader, data, n, onReceivePacket));
        });

    // On a socket thread.
    private void Received(PacketReader reader, byte[] data, int n, OnReceivePacket? onReceivePacket)
    {
        Interlocked.Increment(ref _receives);
        if (n > 0)
        {
            try
            {
                reader.Feed(data.AsSpan(0, n));
                while (reader.TryRead(out PacketTable? packet))
                {
                    PacketTable p = packet!;
                    MainThreadDispatcher.Post(() => Deliver(p, onReceivePacket));
                }
            }
            catch (PacketFormatException e)
            {
                LogUtil.Error("ClientSocketController: " + e.Message + "; closing the connection to " + client.host + ":" + client.port);
                if (ReferenceEquals(reader, _reader)) _reader = null;
                Close();
                return;
            }
            int grown = data.Length * 2;
            if (n == data.Length && grown <= HIGH_BUF_SIZE)
            {
                buffer = new byte[grown];
                bufferGrown?.Invoke(grown);
            }
        }
        StartReceive(reader, onReceivePacket);
    }

    // On the main thread.
    private void Deliver(PacketTable packet, OnReceivePacket? onReceivePacket)
    {
        if (onReceivePacket is null) return;
        if (onReceivePacket.Target is LuaPacketCallback script)
        {
            script.Call(packet);
            return;
        }
        LuaState? vm = packetState ?? OrreryApp.luaBridge?.luaState;
        if (vm is null || vm.IsDisposed)
        {
            LogUtil.Error("ClientSocketController: no Lua state to build a packet in (set packetState); packet dropped");
            return;
        }
        IntPtr L = vm.Handle;
        int top = lua_gettop(L);
        LuaTable table;
        try
        {
            PacketLua.Push(L, packet);
            table = LuaMarshal.ToTable(L, -1)!;
        }
        finally { lua_settop(L, top); }
        using (table) onReceivePacket(table);
    }

    /// <summary>Sends <paramref name="packet"/>: encoded now, on the calling (main) thread, since the table
    /// belongs to the VM; a value packets cannot carry throws here, naming its field. Sent at the next tick, in
    /// call order; <paramref name="onSend"/> gets the bytes sent, or -1 (also when there is no connection).</summary>
    public void Send(LuaTable packet, ClientSocket.OnSend? onSend)
    {
        ArgumentNullException.ThrowIfNull(packet);
        SendFrame(generateEncode(packet), onSend);
    }

    /// <summary>Sends a packet built in C#.</summary>
    public void SendTable(PacketTable packet, ClientSocket.OnSend? onSend) => SendFrame(_codec.Encode(packet), onSend);

    private void SendFrame(byte[] frame, ClientSocket.OnSend? onSend)
    {
        PostNet(() =>
        {
            try
            {
                client.AsyncSend(frame, n => MainThreadDispatcher.Post(() => onSend?.Invoke(n)));
            }
            catch (Exception e)
            {
                LogUtil.Error("ClientSocketController.Send: " + e.Message);
                MainThreadDispatcher.Post(() => onSend?.Invoke(-1));
            }
        });
    }

    public void Close() => PostNet(() =>
    {
        _reader = null;
        client.Close();
    });

    /// <summary>Stops the network thread at once: queued tasks never run, the socket is left as it is.</summary>
    public void Abort()
    {
        TickingWorker? t = netThread;
        if (t == null) return;
        _aborted = true;
        t.RequestExit();
        t.Abort();
        netThreadDispatcher.Clear();
        netThread = null;
    }

    public void Dispose()
    {
        Abort();
        GC.SuppressFinalize(this);
    }

    /// <summary>The frame of a Lua table (main thread); a value packets cannot carry throws
    /// <see cref="LuaArgumentException"/> naming its field.</summary>
    public byte[] generateEncode(LuaTable packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!MainThreadDispatcher.isMainThread)
            throw new InvalidOperationException("ClientSocketController: a Lua table is encoded on the main thread only (it belongs to the game VM)");
        IntPtr L = packet.State.Handle;
        int top = lua_gettop(L);
        try
        {
            packet.Push(L);
            return PacketLua.Encode(L, -1, _codec);
        }
        // as an argument error, a script sees the message after its own file and line
        catch (ArgumentException e) { throw new LuaArgumentException(e.Message); }
        finally { lua_settop(L, top); }
    }

    private byte[]? _parseData;
    private PacketReader? _parseReader;

    /// <summary>The next whole packet of <paramref name="data"/> as a table of <see cref="packetState"/> (or
    /// the game VM), or null when none is left; called again on the same array it goes on where it stopped.
    /// <paramref name="offset"/> is where the next packet starts. Main thread.</summary>
    public LuaTable? parseDecode(byte[] data, out int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ReferenceEquals(data, _parseData))
        {
            _parseData = data;
            _parseReader = new PacketReader(_codec);
            _parseReader.Feed(data);
        }
        offset = data.Length - _parseReader!.pendingBytes;
        if (!_parseReader.TryRead(out PacketTable? packet)) return null;
        offset = data.Length - _parseReader.pendingBytes;
        LuaState vm = packetState ?? OrreryApp.luaBridge?.luaState ?? throw new InvalidOperationException("parseDecode: no Lua state to build the packet in (set packetState)");
        IntPtr L = vm.Handle;
        int top = lua_gettop(L);
        try
        {
            PacketLua.Push(L, packet!);
            return LuaMarshal.ToTable(L, -1);
        }
        finally { lua_settop(L, top); }
    }
}
