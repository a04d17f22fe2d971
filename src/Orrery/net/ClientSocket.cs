using System.Net;
using System.Net.Sockets;

namespace Orrery;

/// <summary>
/// One IPv4 TCP connection to the game server: blocking connect, send and receive, and asynchronous ones that
/// report through callbacks on the socket layer's completion threads (never the main thread). Bytes go out
/// as given and come back as raw buffers; framing belongs to <see cref="ClientSocketController"/>. Every
/// failure is logged with a prefix naming the operation and becomes false, -1 or a failure callback.
/// The class takes no locks: callers serialise connect, send, receive and close (the controller issues them
/// all from its network thread).
/// </summary>
public class ClientSocket
{
    public static int BUF_SIZE = 8196;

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
        /// <summary>Report after the first read that gives bytes (see <see cref="AsyncReceiveSome"/>).</summary>
        internal bool reportEachRead;
        internal ClientSocket? owner;
    }

    public readonly string host;
    public readonly int port;
    private volatile Socket? _sock;

    public ClientSocket(string host, int port)
    {
        this.host = host;
        this.port = port;
    }

    /// <summary>The current socket: set when a connect starts, cleared only by <see cref="Close"/>.</summary>
    public Socket? sock => _sock;

    /// <summary>True while a connection is established on the current socket.</summary>
    public bool Connected => _sock?.Connected == true;

    internal IPEndPoint initSocket(out IPEndPoint remoteEP)
    {
        _sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        IPHostEntry entry = Dns.GetHostEntry(host);
        // The socket is IPv4: "localhost" resolves to ::1 first on many systems, which it cannot reach.
        IPAddress address = Array.Find(entry.AddressList, a => a.AddressFamily == AddressFamily.InterNetwork) ?? entry.AddressList[0];
        remoteEP = new IPEndPoint(address, port);
        return remoteEP;
    }

    public bool Connect()
    {
        if (_sock != null)
        {
            LogUtil.Debug("ClientSocket.Connect: close first");
            return false;
        }
        initSocket(out IPEndPoint remoteEP);
        try
        {
            _sock!.Connect(remoteEP);
            return true;
        }
        catch (SocketException e)
        {
            LogUtil.ErrorFormat("ClientSocket.Connect: {0}", e.ToString());
            return false;
        }
    }

    public int Send(byte[] data)
    {
        try { return _sock!.Send(data); }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.Send: " + e);
            return -1;
        }
    }

    public int Receive(byte[] buffer)
    {
        try { return _sock!.Receive(buffer); }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.Receive: " + e);
            return -1;
        }
    }

    /// <summary>Shuts the connection down and forgets the socket. A socket that never connected cannot be
    /// shut down; it is closed and forgotten all the same, or the object could never connect again.</summary>
    public void Close()
    {
        Socket? s = _sock;
        if (s == null) return;
        _sock = null;
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException e)
        {
            LogUtil.Debug("ClientSocket.Close: " + e.Message);
        }
        finally
        {
            s.Close();
        }
    }

    public void AsyncConnect(OnConnect onConnect)
    {
        if (_sock != null)
        {
            LogUtil.Error("ClientSocket.Connect: close first");
            return;
        }
        initSocket(out IPEndPoint remoteEP);
        _sock!.BeginConnect(remoteEP, s_connect, (this, onConnect));
    }

    // An operation that completes at once runs its callback inline, on the thread that started it (which may
    // be the main thread); these hand such a completion to a pool thread, so handlers never run on the caller's.
    private static readonly AsyncCallback s_connect = ar => OffCaller(ar, a => ((ValueTuple<ClientSocket, OnConnect>)a.AsyncState!).Item1.ConnectCallback(a));
    private static readonly AsyncCallback s_send = ar => OffCaller(ar, a => ((ValueTuple<ClientSocket, Socket, OnSend>)a.AsyncState!).Item1.SendCallback(a));
    private static readonly AsyncCallback s_receive = ar => OffCaller(ar, a => ((StateObject)a.AsyncState!).owner!.ReceiveCallback(a));

    private static void OffCaller(IAsyncResult ar, Action<IAsyncResult> handler)
    {
        if (ar.CompletedSynchronously) ThreadPool.UnsafeQueueUserWorkItem(static x => x.handler(x.ar), (handler, ar), preferLocal: false);
        else handler(ar);
    }

    internal void ConnectCallback(IAsyncResult ar)
    {
        var (_, onConnect) = ((ClientSocket, OnConnect))ar.AsyncState!;
        try
        {
            Socket s = _sock ?? throw new ObjectDisposedException(nameof(Socket), "the socket was closed while connecting");
            s.EndConnect(ar);
            LogUtil.DebugFormat("ClientSocket.ConnectCallback: connected to {0}", s.RemoteEndPoint);
            onConnect(true);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.ConnectCallback: " + e);
            try { onConnect(false); }
            catch (Exception inner) { LogUtil.Error("ClientSocket.ConnectCallback: " + inner); }
        }
    }

    public void AsyncSend(byte[] data, OnSend onSend)
    {
        Socket s = _sock ?? throw new InvalidOperationException("ClientSocket.AsyncSend: not connected (" + host + ":" + port + ")");
        ArgumentNullException.ThrowIfNull(data);
        s.BeginSend(data, 0, data.Length, SocketFlags.None, s_send, (this, s, onSend));
    }

    internal void SendCallback(IAsyncResult ar)
    {
        var (_, s, onSend) = ((ClientSocket, Socket, OnSend))ar.AsyncState!;
        try
        {
            int n = s.EndSend(ar);
            onSend(n);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.SendCallback: " + e);
            try { onSend(-1); }
            catch (Exception inner) { LogUtil.Error("ClientSocket.SendCallback: " + inner); }
        }
    }

    public void AsyncReceive(OnReceive onReceive) => AsyncReceive(new byte[BUF_SIZE], onReceive);

    /// <summary>Fills <paramref name="buffer"/> and reports once: when it is full or the peer has closed its
    /// side (then with what arrived, 0 on a connection already closed).</summary>
    public void AsyncReceive(byte[] buffer, OnReceive onReceive) => StartReceive(buffer, onReceive, reportEachRead: false);

    /// <summary>Reports after one read: the bytes that were waiting (up to the buffer's length), or 0 once the
    /// peer has closed its side. The socket controller receives this way, so a packet smaller than the buffer
    /// is delivered as it arrives instead of waiting for the buffer to fill.</summary>
    public void AsyncReceiveSome(byte[] buffer, OnReceive onReceive) => StartReceive(buffer, onReceive, reportEachRead: true);

    private void StartReceive(byte[] buffer, OnReceive onReceive, bool reportEachRead)
    {
        try
        {
            Socket s = _sock ?? throw new InvalidOperationException("no socket (connect first)");
            var state = new StateObject { owner = this, workSocket = s, buffer = buffer, bytesReceived = 0, onReceive = onReceive, reportEachRead = reportEachRead };
            s.BeginReceive(buffer, 0, buffer.Length, SocketFlags.None, s_receive, state);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.AsyncReceive: " + e);
        }
    }

    internal void ReceiveCallback(IAsyncResult ar)
    {
        try
        {
            var state = (StateObject)ar.AsyncState!;
            Socket s = state.workSocket!;
            int n = s.EndReceive(ar);
            // Close shuts the connection down before closing it, which ends a pending read as if the peer had
            // closed: that is a receive cut off by Close, not an end of stream.
            if (n == 0 && !ReferenceEquals(_sock, s))
                throw new ObjectDisposedException(nameof(Socket), "the socket was closed while a receive was pending");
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
            state.onReceive!(state.buffer, state.bytesReceived);
        }
        catch (Exception e)
        {
            LogUtil.Error("ClientSocket.ReceiveCallback: " + e);
        }
    }
}
