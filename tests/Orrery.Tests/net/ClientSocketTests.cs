/*
 * Drives ClientSocket against a raw listening peer on loopback and checks its return values, its
 * state and the log lines it leaves. Most tests call Connected for a linked client and server
 * pair, act on the server end and then look at what the client reports. Receive reports come in
 * while the test thread is waiting, so Recorder collects them in a concurrent queue. An expected
 * event is awaited by a bounded spin, and a fixed sleep afterwards gives an unwanted second one
 * time to show.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using EngineApi;

namespace Orrery.Tests.net;

/// <summary>The client socket on real sockets on 127.0.0.1: connects, the fill-or-close receive, close.</summary>
public class ClientSocketTests : NetHarness
{
    private readonly RawPeer _peer = new();

    public override void Dispose()
    {
        _peer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The client's Close is registered before Connect runs, so a failed assertion here still
    /// leaves the client owned. The wait on the accept is bounded, which turns a missing connection
    /// into a failed test instead of a hang, and accepted.Result then returns without blocking.
    /// </summary>
    private (ClientSocket client, Socket server) Connected()
    {
        var client = new ClientSocket("127.0.0.1", _peer.port);
        Own(new Finally(client.Close));
        Task<Socket> accepted = _peer.AcceptAsync();
        Assert.True(client.Connect());
        Assert.True(accepted.Wait(5000));
        return (client, Own(accepted.Result));
    }

    /// <summary>
    /// The queue keeps the array it is handed and makes no copy, so the byte checks in the tests
    /// read the very buffer the socket filled.
    /// </summary>
    private static (ConcurrentQueue<(byte[] buffer, int n)> reports, ClientSocket.OnReceive onReceive) Recorder()
    {
        var reports = new ConcurrentQueue<(byte[], int)>();
        return (reports, (b, n) => reports.Enqueue((b, n)));
    }

    [Fact]
    public void A_second_connect_without_close_is_refused_blocking_and_asynchronous()
    {
        var (client, _) = Connected();
        Assert.False(client.Connect());
        Assert.True(log.Contains(LogChannel.Log, "ClientSocket.Connect: close first"));

        // The asynchronous refusal differs from the blocking one: it logs on the Error channel,
        // returns nothing and never calls back. The sleep gives a stray callback time to arrive,
        // since a zero count read at once would prove little.
        int calls = 0;
        client.AsyncConnect(_ => Interlocked.Increment(ref calls));
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.Connect: close first"));
        Thread.Sleep(200);
        Assert.Equal(0, calls);
        Assert.True(client.Connected);               // the first connection is untouched
    }

    [Fact]
    public async Task Close_on_an_idle_socket_does_nothing_and_after_close_a_new_connect_is_accepted()
    {
        var idle = new ClientSocket("127.0.0.1", _peer.port);
        idle.Close();
        Assert.Null(idle.sock);

        // The same client object is connected twice. Close sets sock back to null, and the second
        // Connect then gets through to the same listener.
        var (client, _) = Connected();
        client.Close();
        Assert.Null(client.sock);
        Task<Socket> again = _peer.AcceptAsync();
        Assert.True(client.Connect());
        (await again.WaitAsync(TimeSpan.FromSeconds(5))).Dispose();
    }

    /// <summary>
    /// Where localhost resolves to IPv4 alone, this passes without exercising the address order.
    /// </summary>
    [Fact]
    public async Task A_host_name_that_resolves_to_an_ipv6_address_first_still_connects_over_ipv4()
    {
        var client = new ClientSocket("localhost", _peer.port);
        Own(new Finally(client.Close));
        Task<Socket> accepted = _peer.AcceptAsync();
        Assert.True(client.Connect());
        (await accepted.WaitAsync(TimeSpan.FromSeconds(5))).Dispose();
    }

    [Fact]
    public void A_failed_connect_keeps_the_socket_until_close_and_close_makes_it_usable_again()
    {
        var client = new ClientSocket("127.0.0.1", RawPeer.ClosedPort());
        Assert.False(client.Connect());
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.Connect: "));
        Assert.NotNull(client.sock);
        Assert.False(client.Connect());              // still set: close first
        client.Close();                              // a socket that never connected closes without an error
        Assert.Null(client.sock);
    }

    [Fact]
    public void A_peer_that_sends_100_bytes_and_closes_gives_one_report_of_100()
    {
        var (client, server) = Connected();
        var (reports, onReceive) = Recorder();
        client.AsyncReceive(onReceive);
        server.Send(Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // Ending the send direction is what releases the report: 100 bytes do not fill the buffer,
        // so without it the receive would go on waiting.
        server.Shutdown(SocketShutdown.Send);
        Assert.True(SpinWait.SpinUntil(() => !reports.IsEmpty, 5000));
        Thread.Sleep(200);
        var (buffer, n) = Assert.Single(reports);
        Assert.Equal(100, n);
        // The buffer comes at full size whatever arrived, so only the first n bytes are data. Byte
        // i was sent with value i, hence 99 at index 99.
        Assert.Equal(ClientSocket.BUF_SIZE, buffer.Length);
        Assert.Equal(99, buffer[99]);
    }

    [Fact]
    public void Exactly_8196_bytes_on_an_open_connection_give_one_full_report_and_fewer_give_none()
    {
        var (client, server) = Connected();
        var (reports, onReceive) = Recorder();
        client.AsyncReceive(onReceive);
        server.Send(new byte[8000]);
        Thread.Sleep(300);
        Assert.Empty(reports);                       // fewer bytes than the buffer, peer still open: no report

        // 8000 + 196 = 8196 fills the buffer exactly. The sevens land at indexes 8000 to 8195, so
        // a 7 in the last place shows that the second send was appended to the first.
        server.Send(Enumerable.Repeat((byte)7, 196).ToArray());
        Assert.True(SpinWait.SpinUntil(() => !reports.IsEmpty, 5000));
        Thread.Sleep(200);
        var (buffer, n) = Assert.Single(reports);
        Assert.Equal(8196, n);
        Assert.Equal(8196, buffer.Length);
        Assert.Equal(7, buffer[8195]);
    }

    [Fact]
    public void A_receive_on_a_connection_whose_peer_already_closed_reports_0_at_once()
    {
        var (client, server) = Connected();
        server.Shutdown(SocketShutdown.Send);
        // Lets the end of the stream arrive first, so the receive starts on an ended connection
        // and is not already pending when the end comes.
        Thread.Sleep(100);
        var (reports, onReceive) = Recorder();
        client.AsyncReceive(onReceive);
        Assert.True(SpinWait.SpinUntil(() => !reports.IsEmpty, 2000));
        Assert.Equal(0, Assert.Single(reports).n);
    }

    [Fact]
    public void An_onConnect_true_that_raises_is_logged_as_a_connect_failure_and_followed_by_onConnect_false()
    {
        var client = new ClientSocket("127.0.0.1", _peer.port);
        Own(new Finally(client.Close));
        var calls = new ConcurrentQueue<(bool ok, bool main)>();
        // The handler throws only for true, so the call with false that follows can return
        // normally. The TCP connection itself succeeds here; the failure logged is the handler's
        // own exception.
        client.AsyncConnect(ok =>
        {
            calls.Enqueue((ok, MainThreadDispatcher.isMainThread));
            if (ok) throw new InvalidOperationException("handler fails");
        });
        Own(_peer.Accept());
        Assert.True(SpinWait.SpinUntil(() => calls.Count == 2, 5000));
        Assert.Equal([(true, false), (false, false)], calls.ToArray());   // on a completion thread, not the main one
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.ConnectCallback: System.InvalidOperationException: handler fails"));
    }

    [Fact]
    public async Task An_asynchronous_connect_to_a_closed_port_reports_false_and_sends_and_receives_without_a_connection_fail_with_a_log_line()
    {
        var client = new ClientSocket("127.0.0.1", RawPeer.ClosedPort());
        // TrySetResult ignores a repeated callback, where SetResult would throw on the second
        // call.
        var result = new TaskCompletionSource<bool>();
        client.AsyncConnect(ok => result.TrySetResult(ok));
        Assert.False(await result.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.ConnectCallback: "));
        client.Close();

        // Without a connection the three calls fail differently: Send returns -1 and logs,
        // AsyncSend throws to its caller, and AsyncReceive logs and drops its callback.
        Assert.Equal(-1, client.Send([1, 2, 3]));
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.Send: "));
        Assert.Throws<InvalidOperationException>(() => client.AsyncSend([1], _ => { }));
        bool reported = false;
        client.AsyncReceive((_, _) => reported = true);
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.AsyncReceive: "));
        Thread.Sleep(100);
        Assert.False(reported);
    }

    [Fact]
    public void A_pending_receive_on_a_socket_that_is_closed_logs_and_does_not_report()
    {
        var (client, _) = Connected();
        var (reports, onReceive) = Recorder();
        client.AsyncReceive(onReceive);
        client.Close();
        // Waiting for the log line shows that the receive callback has run, so the empty queue
        // below is not just an early look.
        Assert.True(SpinWait.SpinUntil(() => log.Contains(LogChannel.Error, "ClientSocket.ReceiveCallback: "), 5000));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_name_that_does_not_resolve_fails_both_connects_once_with_the_reason_and_a_disposed_socket_never_connects_again()
    {
        var client = new ClientSocket("nowhere.invalid", 7777);
        Assert.False(client.Connect());
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.Connect: System.Net.Sockets.SocketException"));
        Assert.Equal(ClientSocketState.Ended, client.state);
        // A failed resolve leaves the state at Ended, and this Close precedes the second attempt
        // just as it does after a refused connection.
        client.Close();

        var calls = new ConcurrentQueue<bool>();
        client.AsyncConnect(calls.Enqueue);
        Assert.True(SpinWait.SpinUntil(() => !calls.IsEmpty, 5000));
        Thread.Sleep(100);
        Assert.Equal([false], calls.ToArray());
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.ConnectCallback: cannot resolve 'nowhere.invalid': 'nowhere.invalid' is under the reserved .invalid domain"));

        // Dispose is final where Close is not: a later Connect is refused with a line on the Log
        // channel, and a later Close does not bring the socket back into use.
        var (open, server) = Connected();
        open.Dispose();
        Assert.Equal(ClientSocketState.Disposed, open.state);
        Assert.Null(open.sock);
        server.ReceiveTimeout = 5000;
        Assert.Equal(0, server.Receive(new byte[4]));          // the peer sees the end of the stream
        Assert.False(open.Connect());
        Assert.True(log.Contains(LogChannel.Log, "ClientSocket.Connect: the socket to 127.0.0.1:" + _peer.port + " was disposed"));
        open.Close();                                          // stays disposed
        Assert.Equal(ClientSocketState.Disposed, open.state);
    }
}
