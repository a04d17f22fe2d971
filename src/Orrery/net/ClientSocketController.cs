using System.Net.Sockets;
using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The server connection for scripts and host code: one <see cref="ClientSocket"/> driven from a network
/// thread of its own that ticks every <see cref="TICK_MS"/>, with packets as Lua tables. Calls come from the
/// main thread and are posted to the network thread's queue; the socket's completions come back on socket
/// threads, where bytes are cut into frames and decoded to plain values (<see cref="PacketTable"/>); the Lua
/// table of each packet is built on the main thread, right before <c>onReceivePacket</c>. Every callback runs
/// on the main thread, through <see cref="MainThreadDispatcher"/>.
/// <para>Its life is one <see cref="ClientSocketControllerState"/>, changed atomically; each connection is
/// one object of its own, so a completion of a connection that has ended finds it replaced and does nothing.
/// A connection ends once: by <see cref="Close"/>, by the peer (closed, reset, a frame over the size limit or
/// a body that does not decode, silence past <see cref="receiveTimeoutMs"/>), or by <see cref="Abort"/>. An
/// end the user did not ask for sets <see cref="connected"/> false and calls <see cref="onDisconnect"/> with
/// the reason; a frame cut off by it is reported in the log and the reason.</para>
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

    /// <summary>The connection ended without <see cref="Close"/>; <paramref name="reason"/> says how.</summary>
    public delegate void OnDisconnect(string reason);

    static ClientSocketController()
    {
        LuaMarshal.RegisterDelegate<ClientSocket.OnConnect>(f => ok => f.Invoke(ok));
        LuaMarshal.RegisterDelegate<ClientSocket.OnSend>(f => n => f.Invoke(n));
        LuaMarshal.RegisterDelegate<OnReceivePacket>(f => new LuaPacketCallback(f).Invoke);
        LuaMarshal.RegisterDelegate<OnDisconnect>(f => reason => f.Invoke(reason));
    }

    internal TickingWorker? netThread;
    internal readonly TaskQueue netThreadDispatcher = new();
    public readonly ClientSocket client;
    internal volatile byte[] buffer;
    private LightLuaEnv? _lua;

    private PacketCodec _codec = new();
    private int _state;                      // ClientSocketControllerState
    private volatile Link? _link;            // the current connection; null when there is none
    private long _receives;

    /// <summary>One connection, from <see cref="Connect"/> to its end.</summary>
    private sealed class Link(PacketReader reader, ClientSocket.OnConnect? onConnect, OnReceivePacket? onReceivePacket)
    {
        public readonly PacketReader reader = reader;
        public readonly ClientSocket.OnConnect? onConnect = onConnect;
        public readonly OnReceivePacket? onReceivePacket = onReceivePacket;
        public Socket? socket;
        public long lastHeard = Environment.TickCount64;
    }

    public ClientSocketController(string host, int port, bool updatedScript) : this(new ClientSocket(host, port), updatedScript) { }

    public ClientSocketController(ClientSocket client, bool updatedScript)
    {
        ArgumentNullException.ThrowIfNull(client);
        buffer = new byte[INIT_BUF_SIZE];
        this.client = client;
        // Only games that ship code for it have one (orrery build makes it from an engine/ folder).
        if (updatedScript ? FileUtils.IsFileExists(ENGINE_SCRIPT) : FileUtils.IsFileExistsInStreamingAssets(ENGINE_SCRIPT))
            _lua = new LightLuaEnv(ENGINE_SCRIPT, updatedScript);
        else
            LogUtil.Debug("ClientSocketController: no " + ENGINE_SCRIPT + " (the game has no engine/ folder); no light environment for " + client.host + ":" + client.port);
        netThread = new TickingWorker("net " + client.host + ":" + client.port, TimeSpan.FromMilliseconds(TICK_MS), Tick);
        netThread.Start();
    }

    /// <summary>The light environment running "cl_engine.lc", or null when the game has none; null too after
    /// <see cref="Abort"/>, which releases it.</summary>
    public LightLuaEnv? lua => Volatile.Read(ref _lua);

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

    /// <summary>The largest frame body accepted or sent, in bytes (<see cref="PacketCodec.DefaultMaxBodySize"/>,
    /// the demo server's limit too, unless set); set before <see cref="Connect"/>.</summary>
    public int maxPacketSize
    {
        get => _codec.maxBodySize;
        set => _codec = new PacketCodec(_codec.cipher, value);
    }

    /// <summary>Bytes that may wait to be sent before <see cref="Send"/> refuses with -1 (4 MiB unless set).</summary>
    public long maxPendingSendBytes
    {
        get => client.maxPendingSendBytes;
        set => client.maxPendingSendBytes = value;
    }

    /// <summary>Bytes given to <see cref="Send"/> that have not left yet.</summary>
    public long pendingSendBytes => client.pendingSendBytes;

    /// <summary>Milliseconds a connect (the name's resolution included) may take before <c>onConnect(false)</c>;
    /// 0 for no limit (10 s unless set).</summary>
    public int connectTimeoutMs
    {
        get => client.connectTimeoutMs;
        set => client.connectTimeoutMs = value;
    }

    /// <summary>Milliseconds a connection may stay silent before it is ended as lost (checked each tick); 0,
    /// the default, for no limit.</summary>
    public int receiveTimeoutMs { get; set; }

    /// <summary>Called on the main thread when a connection ends without <see cref="Close"/>: the peer closed or
    /// reset it, sent what cannot be read, or fell silent past <see cref="receiveTimeoutMs"/>. Optional.</summary>
    public OnDisconnect? onDisconnect { get; set; }

    /// <summary>The VM that packets for host-code callbacks are built in; by default the game VM. Script
    /// callbacks always get their packets in their own VM.</summary>
    public LuaState? packetState { get; set; }

    public ClientSocketControllerState state => (ClientSocketControllerState)Volatile.Read(ref _state);
    public bool connected => state == ClientSocketControllerState.Connected;
    public bool isAborted => state == ClientSocketControllerState.Aborted;
    /// <summary>Receives completed so far.</summary>
    public long receiveCount => Interlocked.Read(ref _receives);
    internal int bufferSize => buffer.Length;
    /// <summary>Called on the socket thread with each new buffer size.</summary>
    internal Action<int>? bufferGrown;

    private string where => client.host + ":" + client.port;

    private bool Move(ClientSocketControllerState from, ClientSocketControllerState to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;

    private void Tick()
    {
        if (netThreadDispatcher.Drain(() => !isAborted) > 0) _ranTasks = true;
        int limit = receiveTimeoutMs;
        if (limit > 0 && _link is { socket: not null } link && Environment.TickCount64 - Interlocked.Read(ref link.lastHeard) > limit)
            End(link, "nothing received for " + limit + " ms");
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

    // Nothing reaches the user once the controller is aborted: its light VM and callbacks are let go.
    private void PostMain(Action a) => MainThreadDispatcher.Post(() => { if (!isAborted) a(); });

    /// <summary>Starts a connection; <paramref name="onConnect"/> comes once, on the main thread: true, or false
    /// when the name does not resolve, the connect fails or times out, or <see cref="Close"/> came first (the
    /// reason is in the log). Throws <see cref="InvalidOperationException"/> while connecting or connected
    /// (Close first) and after <see cref="Abort"/>.</summary>
    public void Connect(ClientSocket.OnConnect? onConnect, OnReceivePacket? onReceivePacket)
    {
        if (!Move(ClientSocketControllerState.Idle, ClientSocketControllerState.Connecting))
            throw new InvalidOperationException("ClientSocketController.Connect: " + state switch
            {
                ClientSocketControllerState.Connecting => "already connecting to " + where + "; Close first",
                ClientSocketControllerState.Connected => "already connected to " + where + "; Close first",
                _ => "the controller for " + where + " was aborted; make a new one",
            });
        var link = new Link(new PacketReader(_codec), onConnect, onReceivePacket);
        _link = link;
        PostNet(() =>
        {
            if (!ReferenceEquals(_link, link))
            {
                PostMain(() => link.onConnect?.Invoke(false));   // closed before it started
                return;
            }
            if (client.sock != null) client.Close();             // what a failed connect left behind
            client.AsyncConnect(ok => ConnectDone(link, ok));
        });
    }

    // On a socket thread.
    private void ConnectDone(Link link, bool ok)
    {
        if (ok && ReferenceEquals(_link, link) && Move(ClientSocketControllerState.Connecting, ClientSocketControllerState.Connected))
        {
            link.socket = client.sock;
            Interlocked.Exchange(ref link.lastHeard, Environment.TickCount64);
            StartReceive(link);
        }
        else
        {
            ok = false;
            if (Interlocked.CompareExchange(ref _link, null, link) == link) Move(ClientSocketControllerState.Connecting, ClientSocketControllerState.Idle);
        }
        PostMain(() => link.onConnect?.Invoke(ok));
    }

    private void StartReceive(Link link) =>
        PostNet(() =>
        {
            if (!ReferenceEquals(link, _link)) return;
            client.AsyncReceiveSome(buffer, (data, n) => Received(link, data, n), e => Lost(link, e));
        });

    // On a socket thread.
    private void Received(Link link, byte[] data, int n)
    {
        Interlocked.Increment(ref _receives);
        if (!ReferenceEquals(link, _link)) return;
        if (n == 0)
        {
            End(link, "closed by the peer");
            return;
        }
        Interlocked.Exchange(ref link.lastHeard, Environment.TickCount64);
        try
        {
            link.reader.Feed(data.AsSpan(0, n));
            while (link.reader.TryRead(out PacketTable? packet))
            {
                PacketTable p = packet!;
                PostMain(() => Deliver(p, link.onReceivePacket));
            }
        }
        catch (PacketFormatException e)
        {
            LogUtil.Error("ClientSocketController: " + e.Message + "; closing the connection to " + where);
            End(link, e.Message);
            return;
        }
        int grown = data.Length * 2;
        if (n == data.Length && grown <= HIGH_BUF_SIZE)
        {
            buffer = new byte[grown];
            bufferGrown?.Invoke(grown);
        }
        StartReceive(link);
    }

    // On a socket thread: the receive failed. After Close or Abort the connection is no longer current.
    private void Lost(Link link, Exception e) =>
        End(link, "connection lost: " + (e is SocketException se ? se.SocketErrorCode.ToString() : e.Message));

    // The one end of a connection the user did not ask for; whoever swaps the link out ends it.
    private void End(Link link, string reason)
    {
        if (Interlocked.CompareExchange(ref _link, null, link) != link) return;
        int held = link.reader.pendingBytes;
        if (held > 0)
        {
            int size = link.reader.pendingFrameSize;
            string cut = size > 0 ? held + " of its " + size + " bytes" : held + " bytes of its header";
            reason += "; a frame was left incomplete (" + cut + " had arrived)";
            LogUtil.Warn("ClientSocketController: the connection to " + where + " ended in the middle of a frame: " + cut + " had arrived");
        }
        if (!Move(ClientSocketControllerState.Connected, ClientSocketControllerState.Idle))
            Move(ClientSocketControllerState.Connecting, ClientSocketControllerState.Idle);
        if (link.socket is { } s) client.CloseIfCurrent(s);
        LogUtil.Info("ClientSocketController: the connection to " + where + " ended: " + reason);
        PostMain(() => onDisconnect?.Invoke(reason));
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
        LuaTable table;
        using (var stack = new LuaStackGuard(vm.Handle))
        {
            PacketLua.Push(stack.L, packet);
            table = LuaMarshal.ToTable(stack.L, -1)!;
        }
        using (table) onReceivePacket(table);
    }

    /// <summary>Sends <paramref name="packet"/>: encoded now, on the calling (main) thread, since the table
    /// belongs to the VM; a value packets cannot carry, or a packet over <see cref="maxPacketSize"/>, throws
    /// here, naming its field or its size. Sent at the next tick, in call order; <paramref name="onSend"/> gets
    /// the bytes sent, or -1 (also when there is no connection, and at once when
    /// <see cref="maxPendingSendBytes"/> already wait).</summary>
    public void Send(LuaTable packet, ClientSocket.OnSend? onSend)
    {
        if (packet is null) throw new LuaArgumentException("ClientSocketController.Send: the packet is nil; a packet is a table");
        SendFrame(generateEncode(packet), onSend);
    }

    /// <summary>Sends a packet built in C#.</summary>
    public void SendTable(PacketTable packet, ClientSocket.OnSend? onSend) => SendFrame(_codec.Encode(packet), onSend);

    private void SendFrame(byte[] frame, ClientSocket.OnSend? onSend)
    {
        if (isAborted) throw new InvalidOperationException("ClientSocketController.Send: the controller for " + where + " was aborted");
        if (!client.TryReserveSend(frame.Length, "ClientSocketController.Send"))
        {
            PostMain(() => onSend?.Invoke(-1));
            return;
        }
        PostNet(() =>
        {
            try
            {
                client.SendReserved(frame, n => PostMain(() => onSend?.Invoke(n)));
            }
            catch (Exception e)
            {
                LogUtil.Error("ClientSocketController.Send: " + e.Message);
                PostMain(() => onSend?.Invoke(-1));
            }
        });
    }

    /// <summary>Ends the connection (at the next tick, after what was sent before it); a connect under way
    /// reports false. <see cref="Connect"/> may follow at once. No <see cref="onDisconnect"/> follows.</summary>
    public void Close()
    {
        if (isAborted) return;
        _link = null;
        if (!Move(ClientSocketControllerState.Connected, ClientSocketControllerState.Idle))
            Move(ClientSocketControllerState.Connecting, ClientSocketControllerState.Idle);
        PostNet(client.Close);
    }

    /// <summary>Ends everything at once, from any state and whatever is queued: the network thread stops, queued
    /// tasks never run, the socket is closed (the peer sees the end of the stream, also right after
    /// <see cref="Close"/>) and the light VM released. No callback comes afterwards. A second call does nothing.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _state, (int)ClientSocketControllerState.Aborted) == (int)ClientSocketControllerState.Aborted) return;
        _link = null;
        TickingWorker? t = Interlocked.Exchange(ref netThread, null);
        t?.RequestExit();
        t?.Abort();
        netThreadDispatcher.Clear();
        client.Dispose();
        if (Interlocked.Exchange(ref _lua, null) is { } env)
        {
            // the VM belongs to the thread that made it
            if (env.luaState.IsOwnerThread) env.Dispose();
            else MainThreadDispatcher.Post(env.Dispose);
        }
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
        using var stack = new LuaStackGuard(packet.State.Handle);
        try
        {
            packet.Push(stack.L);
            return PacketLua.Encode(stack.L, -1, _codec);
        }
        // as an argument error, a script sees the message after its own file and line
        catch (ArgumentException e) { throw new LuaArgumentException(e.Message); }
    }

    private byte[]? _parseData;              // the array of the pass under way; null between passes
    private PacketReader? _parseReader;

    /// <summary>The next whole packet of <paramref name="data"/> as a table of <see cref="packetState"/> (or
    /// the game VM), or null when none is left. Calls until null are one pass over the array; the call after
    /// that (or one with another array) starts the next pass, which reads the array's contents afresh as the
    /// next bytes of the stream, so a receive buffer may be refilled and handed over again, and a frame cut at
    /// the end of one pass is joined with the start of the next. <paramref name="offset"/> is where the next
    /// packet starts in <paramref name="data"/> (0 while it is still the held piece of an earlier pass). A
    /// frame that cannot be read throws <see cref="PacketFormatException"/> and drops what was held. Main thread.</summary>
    public LuaTable? parseDecode(byte[] data, out int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_parseReader is null || _parseReader.codec != _codec) _parseReader = new PacketReader(_codec);
        if (!ReferenceEquals(data, _parseData))
        {
            _parseData = data;
            _parseReader.Feed(data);
        }
        PacketTable? packet;
        try
        {
            if (!_parseReader.TryRead(out packet))
            {
                offset = Math.Max(0, data.Length - _parseReader.pendingBytes);
                _parseData = null;   // this pass is over
                return null;
            }
        }
        catch (PacketFormatException)
        {
            _parseReader = null;
            _parseData = null;
            throw;
        }
        offset = Math.Max(0, data.Length - _parseReader.pendingBytes);
        LuaState vm = packetState ?? OrreryApp.luaBridge?.luaState ?? throw new InvalidOperationException("parseDecode: no Lua state to build the packet in (set packetState)");
        using var stack = new LuaStackGuard(vm.Handle);
        PacketLua.Push(stack.L, packet!);
        return LuaMarshal.ToTable(stack.L, -1);
    }
}
