using System.Net;
using System.Net.Sockets;

namespace Orrery;

/// <summary>
/// One IPv4 TCP connection to the game server: blocking connect, send and receive, and asynchronous ones that
/// report through callbacks on the socket layer's completion threads (never the main thread). Bytes go out
/// as given and come back as raw buffers; framing belongs to <see cref="ClientSocketController"/>. Every
/// failure is logged with a prefix naming the operation and becomes false, -1 or a failure callback.
/// <para>Its life is one <see cref="ClientSocketState"/>, changed atomically, and the socket is released by one
/// atomic swap, so <see cref="Close"/> and <see cref="Dispose"/> may come from any thread, even while a
/// completion runs. Connect, send and receive are still started by one thread at a time (the controller
/// starts them all from its network thread).</para>
/// <para>Bytes handed to <see cref="AsyncSend"/> and not yet taken by the socket layer are counted; past
/// <see cref="maxPendingSendBytes"/> a send is refused at once with <c>onSend(-1)</c>, so a peer that stops
/// reading cannot make the client hold more than that.</para>
/// </summary>
public class ClientSocket : IDisposable
{
    public static int BUF_SIZE = 8196;
    /// <summary>The default of <see cref="maxPendingSendBytes"/>: 4 MiB.</summary>
    public const long DefaultMaxPendingSendBytes = 4 << 20;
    /// <summary>The default of <see cref="connectTimeoutMs"/>: 10 s. Without one, a connect to an address that
    /// drops the handshake waits for the system's own limit (over two minutes on Linux).</summary>
    public const int DefaultConnectTimeoutMs = 10_000;

    public delegate void OnConnect(bool success);
    public delegate void OnSend(int bytesSent);
    public delegate void OnReceive(byte[] buffer, int bytesReceived);

    /// <summary>The state of one asynchronous receive, owned by it until it reports.</summary>
    public class StateObject
    {
        public Socket? workSocket;
        public byte[] buffer = [];
        public int bytesReceived;
        public OnReceive? onReceive;
        /// <summary>Report after the first read that gives bytes (see <see cref="AsyncReceiveSome(byte[], OnReceive)"/>).</summary>
        internal bool reportEachRead;
        internal Action<Exception>? onFailed;
        internal ClientSocket? owner;
    }

    public readonly string host;
    public readonly int port;
    private Socket? _sock;
    private int _state;                 // ClientSocketState
    private long _pendingSend;
    private int _overCap;               // 1 while refusing sends, so the warning is given once per episode

    public ClientSocket(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        this.port = port;
    }

    /// <summary>The current socket: set when a connect starts, cleared only by <see cref="Close"/>.</summary>
    public Socket? sock => Volatile.Read(ref _sock);

    public ClientSocketState state => (ClientSocketState)Volatile.Read(ref _state);

    /// <summary>True while a connection is established and neither side has ended it.</summary>
    public bool Connected => state == ClientSocketState.Connected;

    /// <summary>Bytes handed to the socket layer whose send has not completed.</summary>
    public long pendingSendBytes => Interlocked.Read(ref _pendingSend);

    /// <summary>Most bytes waiting to be sent before a send is refused (<see cref="DefaultMaxPendingSendBytes"/>).</summary>
    public long maxPendingSendBytes { get; set; } = DefaultMaxPendingSendBytes;

    /// <summary>Milliseconds a connect (name resolution included) may take before it fails; 0 for no limit.</summary>
    public int connectTimeoutMs { get; set; } = DefaultConnectTimeoutMs;

    private string where => host + ":" + port;

    private bool Move(ClientSocketState from, ClientSocketState to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;

    // A connect may start from Idle only; the socket is set before the name is resolved.
    private bool BeginAttempt(string operation, bool errorLevel)
    {
        if (Move(ClientSocketState.Idle, ClientSocketState.Connecting))
        {
            Volatile.Write(ref _sock, new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
            return true;
        }
        string why = state == ClientSocketState.Disposed ? "ClientSocket." + operation + ": the socket to " + where + " was disposed" : "ClientSocket.Connect: close first";
        if (errorLevel) LogUtil.Error(why);
        else LogUtil.Debug(why);
        return false;
    }

    /// <summary>The first IPv4 address of <see cref="host"/>. Names under the reserved ".invalid" domain never
    /// resolve and are answered here, without asking the resolver (so asking costs no traffic).</summary>
    internal static async Task<IPAddress> ResolveAsync(string host, CancellationToken cancel)
    {
        if (IPAddress.TryParse(host, out IPAddress? literal)) return literal;
        string name = host.TrimEnd('.');
        if (name.Equals("invalid", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
            throw new SocketException((int)SocketError.HostNotFound, "'" + host + "' is under the reserved .invalid domain, which never resolves");
        IPAddress[] all = await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        // The socket is IPv4: "localhost" resolves to ::1 first on many systems, which it cannot reach.
        return Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound, "'" + host + "' has no IPv4 address (" + all.Length + " others)");
    }

    public bool Connect()
    {
        if (!BeginAttempt("Connect", errorLevel: false)) return false;
        Socket s = sock!;
        try
        {
            using var limit = new CancellationTokenSource();
            if (connectTimeoutMs > 0) limit.CancelAfter(connectTimeoutMs);
            var remoteEP = new IPEndPoint(ResolveAsync(host, limit.Token).GetAwaiter().GetResult(), port);
            s.ConnectAsync(remoteEP, limit.Token).AsTask().GetAwaiter().GetResult();
            if (!Move(ClientSocketState.Connecting, ClientSocketState.Connected)) return false;   // closed meanwhile
            return true;
        }
        catch (OperationCanceledException)
        {
            LogUtil.ErrorFormat("ClientSocket.Connect: {0}", "connect to " + where + " timed out after " + connectTimeoutMs + " ms");
        }
        catch (SocketException e)
        {
            LogUtil.ErrorFormat("ClientSocket.Connect: {0}", e.ToString());
        }
        catch (ObjectDisposedException)
        {
            LogUtil.ErrorFormat("ClientSocket.Connect: {0}", "the socket to " + where + " was closed while connecting");
        }
        Move(ClientSocketState.Connecting, ClientSocketState.Ended);
        return false;
    }

    public int Send(byte[] data)
    {
        try { return (sock ?? throw new InvalidOperationException("no socket (connect first)")).Send(data); }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.Send: " + e);
            return -1;
        }
    }

    public int Receive(byte[] buffer)
    {
        try { return (sock ?? throw new InvalidOperationException("no socket (connect first)")).Receive(buffer); }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.Receive: " + e);
            return -1;
        }
    }

    /// <summary>Shuts the connection down and forgets the socket; the object may connect again. A socket that
    /// never connected cannot be shut down; it is closed and forgotten all the same.</summary>
    public void Close()
    {
        Release();
        ToIdle();
    }

    private void ToIdle()
    {
        int s;
        while ((s = Volatile.Read(ref _state)) is not ((int)ClientSocketState.Disposed or (int)ClientSocketState.Idle))
            if (Interlocked.CompareExchange(ref _state, (int)ClientSocketState.Idle, s) == s) break;
    }

    /// <summary>Closes the connection for good: the peer sees the end of the stream, and nothing connects again.</summary>
    public void Dispose()
    {
        Interlocked.Exchange(ref _state, (int)ClientSocketState.Disposed);
        Release();
        GC.SuppressFinalize(this);
    }

    // The one place a socket is let go: whoever swaps it out closes it, once.
    private void Release()
    {
        Socket? s = Interlocked.Exchange(ref _sock, null);
        if (s == null) return;
        ShutDown(s);
    }

    private static void ShutDown(Socket s)
    {
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            LogUtil.Debug("ClientSocket.Close: " + e.Message);
        }
        finally
        {
            s.Close();
        }
    }

    /// <summary>Closes <paramref name="s"/> if it is still the current socket (the connection it belongs to has
    /// ended); a later connection's socket is left alone.</summary>
    internal void CloseIfCurrent(Socket s)
    {
        if (Interlocked.CompareExchange(ref _sock, null, s) != s) return;
        ShutDown(s);
        ToIdle();
    }

    // ---- asynchronous connect ----

    /// <summary>One connect: resolution, then the socket layer's connect, under one time limit; it reports once.</summary>
    private sealed class ConnectAttempt(ClientSocket owner, Socket socket, OnConnect onConnect)
    {
        public readonly ClientSocket owner = owner;
        public readonly Socket socket = socket;
        public readonly OnConnect onConnect = onConnect;
        public readonly CancellationTokenSource limit = new();
        private int _done;
        public volatile bool timedOut;
        public bool TryFinish() => Interlocked.Exchange(ref _done, 1) == 0;
    }

    /// <summary>Starts a connect; <paramref name="onConnect"/> reports on a completion thread, exactly once,
    /// whatever fails: the name, the connect, the time limit. A connect while a socket is set is refused with
    /// "ClientSocket.Connect: close first" and no callback (the connection in place is left alone).</summary>
    public void AsyncConnect(OnConnect onConnect)
    {
        ArgumentNullException.ThrowIfNull(onConnect);
        if (!BeginAttempt("AsyncConnect", errorLevel: true))
        {
            if (state == ClientSocketState.Disposed) ThreadPool.QueueUserWorkItem(_ => Report(onConnect, false, "ClientSocket.ConnectCallback: "));
            return;
        }
        var attempt = new ConnectAttempt(this, sock!, onConnect);
        if (connectTimeoutMs > 0)
        {
            attempt.limit.Token.Register(static a =>
            {
                var at = (ConnectAttempt)a!;
                at.timedOut = true;
                try { at.socket.Close(); } catch (ObjectDisposedException) { }   // ends a connect in progress
            }, attempt);
            attempt.limit.CancelAfter(connectTimeoutMs);
        }
        _ = ResolveThenConnect(attempt);
    }

    private async Task ResolveThenConnect(ConnectAttempt attempt)
    {
        await Task.Yield();   // the caller's thread is the network thread: never resolve on it
        IPEndPoint remoteEP;
        try
        {
            remoteEP = new IPEndPoint(await ResolveAsync(host, attempt.limit.Token).ConfigureAwait(false), port);
        }
        catch (Exception e)
        {
            Fail(attempt, attempt.timedOut ? TimedOut() : "cannot resolve '" + host + "': " + (e is SocketException se ? se.Message + " (" + se.SocketErrorCode + ")" : e.Message));
            return;
        }
        try
        {
            attempt.socket.BeginConnect(remoteEP, s_connect, attempt);
        }
        catch (Exception e)
        {
            Fail(attempt, attempt.timedOut ? TimedOut() : "connect to " + where + " did not start: " + e.Message);
        }
    }

    private string TimedOut() => "connect to " + where + " timed out after " + connectTimeoutMs + " ms";

    private void Fail(ConnectAttempt attempt, string? why)
    {
        if (!attempt.TryFinish()) return;
        attempt.limit.Dispose();
        if (ReferenceEquals(sock, attempt.socket)) Move(ClientSocketState.Connecting, ClientSocketState.Ended);
        // a connect the owner's own Close ended is no fault
        else if (!attempt.timedOut) { LogUtil.Debug("ClientSocket.ConnectCallback: " + why); why = null; }
        if (why != null) LogUtil.Error("ClientSocket.ConnectCallback: " + why);
        Report(attempt.onConnect, false, "ClientSocket.ConnectCallback: ");
    }

    private static void Report(OnConnect onConnect, bool ok, string prefix)
    {
        try { onConnect(ok); }
        catch (Exception e) { LogUtil.Error(prefix + e); }
    }

    // An operation that completes at once runs its callback inline, on the thread that started it (which may
    // be the main thread); these hand such a completion to a pool thread, so handlers never run on the caller's.
    private static readonly AsyncCallback s_connect = ar => OffCaller(ar, a => ((ConnectAttempt)a.AsyncState!).owner.ConnectCallback(a));
    private static readonly AsyncCallback s_send = ar => OffCaller(ar, a => ((SendState)a.AsyncState!).owner.SendCallback(a));
    private static readonly AsyncCallback s_receive = ar => OffCaller(ar, a => ((StateObject)a.AsyncState!).owner!.ReceiveCallback(a));

    private static void OffCaller(IAsyncResult ar, Action<IAsyncResult> handler)
    {
        if (ar.CompletedSynchronously) ThreadPool.UnsafeQueueUserWorkItem(static x => x.handler(x.ar), (handler, ar), preferLocal: false);
        else handler(ar);
    }

    internal void ConnectCallback(IAsyncResult ar)
    {
        var attempt = (ConnectAttempt)ar.AsyncState!;
        Socket s = attempt.socket;
        try
        {
            s.EndConnect(ar);
        }
        catch (Exception e)
        {
            Fail(attempt, attempt.timedOut ? TimedOut()
                : e is ObjectDisposedException ? "the socket to " + where + " was closed while connecting"
                : e.ToString());
            return;
        }
        if (!attempt.TryFinish()) return;
        attempt.limit.Dispose();
        try
        {
            if (!ReferenceEquals(sock, s) || !Move(ClientSocketState.Connecting, ClientSocketState.Connected))
                throw new ObjectDisposedException(nameof(Socket), "the socket to " + where + " was closed while connecting");
            LogUtil.DebugFormat("ClientSocket.ConnectCallback: connected to {0}", s.RemoteEndPoint);
            attempt.onConnect(true);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.ConnectCallback: " + e);
            Report(attempt.onConnect, false, "ClientSocket.ConnectCallback: ");
        }
    }

    // ---- asynchronous send ----

    private sealed record SendState(ClientSocket owner, Socket socket, OnSend onSend, int reserved, bool reservedByCaller);

    /// <summary>Starts a send of the whole array; <paramref name="onSend"/> reports the bytes sent, or -1. With
    /// <see cref="maxPendingSendBytes"/> already waiting the send is refused: a warning names the bytes
    /// pending and <c>onSend(-1)</c> follows at once, on a pool thread.</summary>
    public void AsyncSend(byte[] data, OnSend onSend)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(onSend);
        if (sock == null) throw new InvalidOperationException("ClientSocket.AsyncSend: not connected (" + where + ")");
        if (!TryReserveSend(data.Length, "ClientSocket.AsyncSend"))
        {
            ThreadPool.QueueUserWorkItem(_ => SafeSent(onSend, -1));
            return;
        }
        SendReserved(data, onSend, byCaller: false);
    }

    /// <summary>Counts <paramref name="bytes"/> as pending, or refuses them (false, with a warning once per
    /// episode naming what is pending) when the cap would be passed. A send larger than the cap still goes
    /// when nothing else waits.</summary>
    internal bool TryReserveSend(int bytes, string who)
    {
        long max = maxPendingSendBytes;
        while (true)
        {
            long pending = Interlocked.Read(ref _pendingSend);
            if (pending > 0 && pending + bytes > max)
            {
                if (Interlocked.Exchange(ref _overCap, 1) == 0)
                    LogUtil.Warn(who + ": " + pending + " bytes wait to be sent to " + where + " (limit " + max +
                        "); the peer is not reading. Sends are refused with -1 until it catches up");
                return false;
            }
            if (Interlocked.CompareExchange(ref _pendingSend, pending + bytes, pending) == pending) return true;
        }
    }

    internal void ReleaseSend(int bytes)
    {
        long left = Interlocked.Add(ref _pendingSend, -bytes);
        if (left <= maxPendingSendBytes / 2) Volatile.Write(ref _overCap, 0);
    }

    /// <summary>Sends bytes already counted by <see cref="TryReserveSend"/>; they are released when the send
    /// reports, or here when it cannot start (then the error reaches the caller).</summary>
    internal void SendReserved(byte[] data, OnSend onSend, bool byCaller = true)
    {
        try
        {
            Socket s = sock ?? throw new InvalidOperationException("ClientSocket.AsyncSend: not connected (" + where + ")");
            s.BeginSend(data, 0, data.Length, SocketFlags.None, s_send, new SendState(this, s, onSend, data.Length, byCaller));
        }
        catch
        {
            ReleaseSend(data.Length);
            throw;
        }
    }

    internal void SendCallback(IAsyncResult ar)
    {
        var st = (SendState)ar.AsyncState!;
        int n;
        try
        {
            n = st.socket.EndSend(ar);
        }
        catch (Exception e)
        {
            ReleaseSend(st.reserved);
            if (st.reservedByCaller && !ReferenceEquals(sock, st.socket)) LogUtil.Debug("ClientSocket.SendCallback: " + e.Message);
            else LogUtil.Error("ClientSocket.SendCallback: " + e);
            if (e is SocketException && ReferenceEquals(sock, st.socket)) Move(ClientSocketState.Connected, ClientSocketState.Ended);
            SafeSent(st.onSend, -1);
            return;
        }
        ReleaseSend(st.reserved);
        try { st.onSend(n); }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.SendCallback: " + e);
            SafeSent(st.onSend, -1);
        }
    }

    private static void SafeSent(OnSend onSend, int n)
    {
        try { onSend(n); }
        catch (Exception e) { LogUtil.Error("ClientSocket.SendCallback: " + e); }
    }

    // ---- asynchronous receive ----

    public void AsyncReceive(OnReceive onReceive) => AsyncReceive(new byte[BUF_SIZE], onReceive);

    /// <summary>Fills <paramref name="buffer"/> and reports once: when it is full or the peer has closed its
    /// side (then with what arrived, 0 on a connection already closed).</summary>
    public void AsyncReceive(byte[] buffer, OnReceive onReceive) => StartReceive(buffer, onReceive, reportEachRead: false, onFailed: null);

    /// <summary>Reports after one read: the bytes that were waiting (up to the buffer's length), or 0 once the
    /// peer has closed its side. The socket controller receives this way, so a packet smaller than the buffer
    /// is delivered as it arrives instead of waiting for the buffer to fill.</summary>
    public void AsyncReceiveSome(byte[] buffer, OnReceive onReceive) => StartReceive(buffer, onReceive, reportEachRead: true, onFailed: null);

    /// <summary>As <see cref="AsyncReceiveSome(byte[], OnReceive)"/>; a receive that fails (a reset, a close)
    /// or cannot start calls <paramref name="onFailed"/> after its log line.</summary>
    internal void AsyncReceiveSome(byte[] buffer, OnReceive onReceive, Action<Exception> onFailed) => StartReceive(buffer, onReceive, reportEachRead: true, onFailed);

    private void StartReceive(byte[] buffer, OnReceive onReceive, bool reportEachRead, Action<Exception>? onFailed)
    {
        try
        {
            Socket s = sock ?? throw new InvalidOperationException("no socket (connect first)");
            var state = new StateObject { owner = this, workSocket = s, buffer = buffer, bytesReceived = 0, onReceive = onReceive, reportEachRead = reportEachRead, onFailed = onFailed };
            s.BeginReceive(buffer, 0, buffer.Length, SocketFlags.None, s_receive, state);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.AsyncReceive: " + e);
            onFailed?.Invoke(e);
        }
    }

    internal void ReceiveCallback(IAsyncResult ar)
    {
        var state = (StateObject)ar.AsyncState!;
        try
        {
            Socket s = state.workSocket!;
            int n = s.EndReceive(ar);
            // Close shuts the connection down before closing it, which ends a pending read as if the peer had
            // closed: that is a receive cut off by Close, not an end of stream.
            if (n == 0 && !ReferenceEquals(sock, s))
                throw new ObjectDisposedException(nameof(Socket), "the socket was closed while a receive was pending");
            if (n == 0) Move(ClientSocketState.Connected, ClientSocketState.Ended);
            if (n > 0)
            {
                state.bytesReceived += n;
                // .NET waits for data on a zero-length read instead of completing it at once, so a full
                // buffer reports here, as the zero-length follow-up read would.
                if (!state.reportEachRead && state.bytesReceived < state.buffer.Length)
                {
                    s.BeginReceive(state.buffer, state.bytesReceived, state.buffer.Length - state.bytesReceived, SocketFlags.None, s_receive, state);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            // A receive the owner's own Close cut off is the owner's news, not a fault (the controller's case).
            if (state.onFailed != null && !ReferenceEquals(sock, state.workSocket)) LogUtil.Debug("ClientSocket.ReceiveCallback: " + e.Message);
            else LogUtil.Error("ClientSocket.ReceiveCallback: " + e);
            if (e is SocketException && ReferenceEquals(sock, state.workSocket)) Move(ClientSocketState.Connected, ClientSocketState.Ended);
            try { state.onFailed?.Invoke(e); }
            catch (Exception inner) { LogUtil.Error("ClientSocket.ReceiveCallback: " + inner); }
            return;
        }
        try
        {
            state.onReceive!(state.buffer, state.bytesReceived);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.ReceiveCallback: " + e);
        }
    }
}
