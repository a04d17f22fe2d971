/*
 * Carries both directions of one client's socket at the same time. Received bytes go through a
 * PacketReader and on to GameServer.Handle, while Send puts outgoing frames into a bounded queue
 * that SendLoop drains. The loops share the socket, the cancellation source and the _closing flag;
 * whichever ends first calls Abort, which makes the other end too. ReadLoop then reports the
 * session's end to the server.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace Orrery.Server;

/// <summary>One connected client: a read loop that cuts frames and hands packets to the server, and a send
/// loop that writes its queued frames in order. Either loop's end closes the connection.</summary>
internal sealed class ServerSession
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly Channel<byte[]> _outbox;
    /// <summary>
    /// Linked to the server's stopping token, so stopping the server cancels the pending receive
    /// and send of this session.
    /// </summary>
    private readonly CancellationTokenSource _cancel;
    private Task _completion = Task.CompletedTask;
    /// <summary>
    /// 0 while open, 1 once Abort has begun; it never goes back.
    /// </summary>
    private int _closing;

    public readonly int id;
    public volatile string? name;
    public volatile string? room;

    public ServerSession(GameServer server, int id, Socket socket)
    {
        _server = server;
        this.id = id;
        _socket = socket;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(server.stopping);
        // In Wait mode TryWrite returns false on a full queue instead of dropping a frame, which
        // is how Send notices a slow client.
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.options.maxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public Task completion => _completion;

    public Task RunAsync()
    {
        _completion = Task.WhenAll(ReadLoop(), SendLoop());
        return _completion;
    }

    /// <summary>Queues a frame; a client whose queue is full does not read its packets and is closed.</summary>
    public void Send(byte[] frame)
    {
        // TryWrite also fails once Abort has completed the queue, so _closing is checked to avoid
        // reporting a closing session as a slow reader.
        if (!_outbox.Writer.TryWrite(frame) && Volatile.Read(ref _closing) == 0)
        {
            _server.Fault(this, "does not read its packets (" + _server.options.maxQueuedFrames + " waiting)");
            Abort();
        }
    }

    public void Abort()
    {
        // Both loops and Send may call this, even at once; the exchange lets a single caller do
        // the teardown.
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _outbox.Writer.TryComplete();
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        try { _socket.Close(); } catch (ObjectDisposedException) { }
    }

    private async Task ReadLoop()
    {
        // Returns to RunAsync at once, so SendLoop starts without waiting for this loop's first
        // receive.
        await Task.Yield();
        var reader = new PacketReader(_server.codec);
        var buffer = new byte[16 * 1024];
        _server.Log("client #" + id + " connected from " + SafeRemote());
        try
        {
            while (true)
            {
                int n;
                // A new source for each receive restarts the idle clock whenever bytes arrive. A
                // cancellation while _cancel is not cancelled can therefore only be the timeout.
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
                {
                    idle.CancelAfter(_server.options.idleTimeout);
                    try { n = await _socket.ReceiveAsync(buffer, SocketFlags.None, idle.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
                    {
                        _server.Fault(this, "sent nothing for " + _server.options.idleTimeout.TotalSeconds + " s" +
                            (reader.pendingBytes > 0 ? " (in the middle of a frame, " + reader.pendingBytes + " bytes held)" : ""));
                        break;
                    }
                }
                if (n == 0)
                {
                    _server.Log("client #" + id + " closed its side" + (reader.pendingBytes > 0 ? " in the middle of a frame" : ""));
                    break;
                }
                // One receive can hold several packets or part of one, so packets are taken until
                // none is complete.
                reader.Feed(buffer.AsSpan(0, n));
                while (reader.TryRead(out PacketTable? packet)) _server.Handle(this, packet!);
            }
        }
        catch (PacketFormatException e) { _server.Fault(this, e.Message); }
        catch (SocketException e) { _server.Log("client #" + id + " connection lost: " + e.SocketErrorCode); }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            Abort();
            _server.Ended(this);
        }
    }

    private async Task SendLoop()
    {
        try
        {
            while (await _outbox.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_outbox.Reader.TryRead(out byte[]? frame))
                {
                    // A send may accept only part of the frame: if 600 of 1000 bytes went out, the
                    // next call starts at offset 600.
                    int sent = 0;
                    while (sent < frame.Length)
                        sent += await _socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, _cancel.Token).ConfigureAwait(false);
                    _server.CountOut();
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Abort();
        }
    }

    private string SafeRemote()
    {
        // ReadLoop calls this before its try block, where an exception would skip Abort and Ended;
        // a socket closed that early gives "?" instead.
        try { return _socket.RemoteEndPoint?.ToString() ?? "?"; }
        catch (ObjectDisposedException) { return "?"; }
    }
}
