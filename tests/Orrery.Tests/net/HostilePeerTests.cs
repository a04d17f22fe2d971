/*
 * Runs ClientSocketController against raw loopback peers that stall, vanish, reset or never
 * answer, and checks that each case ends in a callback, an exception or a log line within a time
 * limit. Connected supplies a live controller, the peer's end of the connection and the list of
 * disconnect reasons. Tests wait with Pump for a condition under a time limit, and with PumpFor
 * for a fixed period to show that nothing more happens. Several go on to connect again, which
 * proves that the ended connection left the controller usable. The last test needs no connection:
 * it checks the packet size limit shared by client and server.
 */
using System.Net;
using EngineApi;
using System.Net.Sockets;
using Orrery.Lua;
using Orrery.Server;

namespace Orrery.Tests.net;

/// <summary>The controller against peers that misbehave, on real sockets on 127.0.0.1: one that never reads,
/// names that never resolve, peers that vanish mid-frame or reset, silence, and packets the server would
/// refuse. Each must end in a bounded, reported outcome.</summary>
public class HostilePeerTests : RawPeerHarness
{

    /// <summary>
    /// onDisconnect is set before Connect, so even an immediate loss is recorded. The nullable ok
    /// tells "no answer yet" (null) from a refused connection (false), and both fail the assertion.
    /// </summary>
    private (ClientSocketController c, Socket server, List<string> disconnects) Connected(int tickMs = 20)
    {
        var c = Controller(peer.port, tickMs);
        c.packetState = vm;
        var disconnects = new List<string>();
        c.onDisconnect = reason => disconnects.Add(reason);
        bool? ok = null;
        c.Connect(r => ok = r, null);
        Assert.True(Pump(() => ok != null, 5) && ok == true, "no connection");
        return (c, Own(peer.Accept()), disconnects);
    }

    [Fact]
    public void A_peer_that_never_reads_holds_the_client_at_its_send_cap_and_sends_past_it_fail_at_once()
    {
        // 1 << 20 is 1048576, the number the warning below must quote as the limit. With 32 KiB of
        // padding in each packet, about 32 packets fit under it, so nearly all of the 1500 sends
        // have to be refused.
        const long cap = 1 << 20;
        var (c, server, _) = Connected();
        c.maxPendingSendBytes = cap;
        server.ReceiveBufferSize = 4096;                       // the peer's kernel takes little, and the peer never reads
        c.client.sock!.SendBufferSize = 4096;
        PacketTable packet = new PacketTable().Set("pad", new string('n', 32 * 1024));
        int ok = 0, refused = 0;
        // A full collection before the baseline, and another at each sample, keeps dead objects
        // out of the difference. It may still come out negative, hence the open lower bound in the
        // range check.
        GC.Collect();
        long before = GC.GetTotalMemory(true), peak = 0, pendingPeak = 0;
        for (int i = 0; i < 1500; i++)                         // 48 MiB offered, far past what the peer's buffers take
        {
            c.SendTable(packet, n => { if (n > 0) ok++; else refused++; });
            pendingPeak = Math.Max(pendingPeak, c.pendingSendBytes);
            if (i % 100 == 99)
            {
                Pump(() => true);
                Thread.Sleep(30);                              // a tick hands what was posted to the socket layer
                peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
            }
        }
        // The target is 1400 and not 1500 because packets held under the cap get no result while
        // the peer does not read.
        Assert.True(Pump(() => ok + refused >= 1400, 10), ok + " sent, " + refused + " refused");
        Assert.InRange(pendingPeak, 0, cap + 64 * 1024);
        Assert.InRange(peak, long.MinValue, cap + (8 << 20));  // the cap, plus a margin for the test's own garbage
        Assert.True(refused > 1000, refused + " refused");
        Assert.True(log.Contains(LogChannel.Warning, "ClientSocketController.Send: "), string.Join(" | ", log.Messages(LogChannel.Warning)));
        // Single also proves that more than a thousand refusals produced just one such warning.
        string warning = log.Messages(LogChannel.Warning).Single(m => m.Contains("bytes wait to be sent to 127.0.0.1:"));
        Assert.Contains("(limit 1048576)", warning);

        // When the peer finally goes, only what was held fails: a bounded number of -1, not every send made.
        int failedBefore = refused;
        server.Close();
        // Held packets must give their bytes back when they fail, or the count would stay up and
        // block later sends. The bound below is 1048576 / 32768 + 2 = 34 failures.
        Assert.True(Pump(() => c.pendingSendBytes == 0, 10));
        Assert.InRange(refused - failedBefore, 0, (int)(cap / (32 * 1024)) + 2);
    }

    [Fact]
    public void A_name_that_does_not_resolve_reaches_onConnect_false_with_the_reason_and_a_second_connect_while_connected_is_an_error()
    {
        // This controller is built directly, not through the Controller helper, so its Abort is
        // registered here.
        var c = new ClientSocketController("no-such-server.invalid", 7777, updatedScript: true);
        Own(new Finally(c.Abort));
        bool? ok = null;
        c.Connect(r => ok = r, null);
        Assert.True(Pump(() => ok != null, 5), "onConnect never came");
        Assert.False(ok);
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.ConnectCallback: cannot resolve 'no-such-server.invalid'"), string.Join(" | ", log.Messages(LogChannel.Error)));
        // A failed connect returns the controller to Idle without a Close from the caller.
        Assert.Equal(ClientSocketControllerState.Idle, c.state);

        var (connected, _, _) = Connected();
        var again = Assert.Throws<InvalidOperationException>(() => connected.Connect(null, null));
        Assert.EndsWith("already connected to 127.0.0.1:" + peer.port + "; Close first", again.Message);
    }

    [Fact]
    public void A_connect_the_peer_never_answers_fails_at_the_connect_time_limit_and_a_second_connect_meanwhile_is_an_error()
    {
        int port = UnansweredPort();
        var c = Controller(port);
        c.connectTimeoutMs = 300;
        bool? ok = null;
        c.Connect(r => ok = r, null);
        // Nothing is pumped between the two calls, so the first Connect must have marked the
        // controller as connecting before it returned.
        var twice = Assert.Throws<InvalidOperationException>(() => c.Connect(null, null));
        Assert.Equal("ClientSocketController.Connect: already connecting to 127.0.0.1:" + port + "; Close first", twice.Message);
        Assert.True(Pump(() => ok != null, 10), "onConnect never came");
        Assert.False(ok);
        Assert.True(log.Contains(LogChannel.Error, "ClientSocket.ConnectCallback: connect to 127.0.0.1:" + port + " timed out after 300 ms"),
            string.Join(" | ", log.Messages(LogChannel.Error)));
    }

    // A listener whose accept queue is full drops further handshakes without a word.
    private int UnansweredPort()
    {
        var full = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        // Four attempts are more than a backlog of 0 is expected to hold, so the surplus stays
        // unanswered. The tasks are not awaited because some may never complete, and the sleep
        // lets the attempts reach the queue before the port is used.
        for (int i = 0; i < 4; i++)
            _ = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ConnectAsync(IPAddress.Loopback, port);
        Thread.Sleep(200);
        return port;
    }

    [Fact]
    public void Close_while_connecting_reports_onConnect_false_once_at_once_and_a_new_connect_may_follow()
    {
        var c = Controller(UnansweredPort());
        // A limit of 60 seconds lies far beyond the waits below, so the false result can only come
        // from Close and not from a timeout.
        c.connectTimeoutMs = 60_000;
        var results = new List<bool>();
        c.Connect(results.Add, null);
        PumpFor(0.2);                                          // the connect is under way
        c.Close();
        // Checked before any further pumping: Close itself moves the state to Idle, and a new
        // Connect need not wait for the callback.
        Assert.Equal(ClientSocketControllerState.Idle, c.state);
        Assert.True(Pump(() => results.Count > 0, 5), "onConnect never came");
        // Gives the abandoned attempt time to finish, which must not add a second false.
        PumpFor(0.2);
        Assert.Equal([false], results);
        Assert.Empty(log.Messages(LogChannel.Error));          // the user's own Close is no fault
        var (other, _, _) = Connected();                       // and the same holds for a controller that did connect
        other.Close();
        bool? again = null;
        other.Connect(ok => again = ok, null);
        Assert.True(Pump(() => again != null, 5));
        Assert.True(again);
        Own(peer.Accept());
    }

    /// <summary>
    /// Each row holds the way the peer ends, the exact reason onDisconnect must receive, and the
    /// warning expected in the log, or null where there must be none. Only a cut frame warns; a
    /// reset is told through the reason alone.
    /// </summary>
    public static TheoryData<string, string, string?> PeerEnds => new()
    {
        { "close", "closed by the peer", null },
        { "close mid-frame", "closed by the peer; a frame was left incomplete (2505 of its 5013 bytes had arrived)", "ended in the middle of a frame: 2505 of its 5013 bytes had arrived" },
        { "close mid-header", "closed by the peer; a frame was left incomplete (3 bytes of its header had arrived)", "ended in the middle of a frame: 3 bytes of its header had arrived" },
        { "reset", "connection lost: ConnectionReset", null },
    };

    [Theory]
    [MemberData(nameof(PeerEnds))]
    public void A_peer_that_closes_or_resets_sets_connected_false_and_calls_onDisconnect_once_reporting_a_cut_frame(string how, string reason, string? warning)
    {
        var (c, server, disconnects) = Connected();
        byte[] frame = codec.Encode(new PacketTable().Set("pad", new string('h', 5000)));
        // The body is 1 byte of map header, 4 for the key, 3 for the string header and 5000 of
        // text, 5008 in all, and the frame header adds 5. So 2505 bytes stop inside the body and 3
        // bytes stop inside the header.
        Assert.Equal(5013, frame.Length);
        if (how == "close mid-frame") server.Send(frame.AsSpan(0, 2505));
        if (how == "close mid-header") server.Send(frame.AsSpan(0, 3));
        PumpFor(0.1);
        // A linger time of zero makes Close send a reset in place of the normal end of stream.
        if (how == "reset") server.LingerState = new LingerOption(true, 0);
        server.Close();
        Assert.True(Pump(() => disconnects.Count > 0, 5), "no onDisconnect");
        PumpFor(0.2);
        Assert.Equal(reason, Assert.Single(disconnects));
        Assert.False(c.connected);
        Assert.Null(c.client.sock);
        if (warning != null) Assert.True(log.Contains(LogChannel.Warning, "ClientSocketController: the connection to 127.0.0.1:" + peer.port + " " + warning));
        else Assert.Empty(log.Messages(LogChannel.Warning));

        // The receive chain has ended, and the controller connects again.
        long receives = c.receiveCount;
        // A receive loop still running on the dead connection would raise the count during this
        // pause.
        PumpFor(0.2);
        Assert.Equal(receives, c.receiveCount);
        bool? ok = null;
        c.Connect(r => ok = r, null);
        Assert.True(Pump(() => ok != null, 5));
        Assert.True(ok);
        Own(peer.Accept());
    }

    [Fact]
    public void A_peer_silent_past_the_receive_time_limit_is_ended_as_lost()
    {
        var (c, _, disconnects) = Connected();
        // Set after the connection is up, so the limit must apply to a live connection. The server
        // socket stays open and sends nothing, which leaves silence as the only cause of the end.
        c.receiveTimeoutMs = 200;
        Assert.True(Pump(() => disconnects.Count > 0, 5));
        Assert.Equal("nothing received for 200 ms", Assert.Single(disconnects));
        Assert.False(c.connected);
    }

    [Fact]
    public void Close_then_Abort_still_closes_the_socket_and_the_peer_sees_the_end_of_the_stream()
    {
        var (c, server, disconnects) = Connected(tickMs: 10_000);   // the posted close would wait ten seconds
        c.Close();
        // Abort has to close the socket itself, without relying on the tick that the posted close
        // is waiting for. The peer's Receive returning 0 shows an orderly end, and its timeout
        // keeps a missing one from hanging the test.
        c.Abort();
        server.ReceiveTimeout = 5000;
        Assert.Equal(0, server.Receive(new byte[16]));
        PumpFor(0.2);
        Assert.Empty(disconnects);                                  // no event after the user's own end
        Assert.Null(c.client.sock);
        Assert.Empty(log.Messages(LogChannel.Error));               // the receive it cut off is no fault
    }

    [Fact]
    public void The_client_and_the_demo_server_share_one_packet_limit_a_body_exactly_at_it_goes_and_one_byte_more_is_refused_at_Send()
    {
        // The default is checked in four places: the codec's constant is compared with fresh
        // server options, with options parsed from no arguments, and with a new controller.
        // Changing one alone would let one side send what the other refuses.
        Assert.Equal(PacketCodec.DefaultMaxBodySize, new ServerOptions().maxPacketSize);
        Assert.Equal(PacketCodec.DefaultMaxBodySize, ServerOptions.Parse([]).maxPacketSize);
        var c = Controller(peer.port);
        Assert.Equal(PacketCodec.DefaultMaxBodySize, c.maxPacketSize);

        // { s = <str> }: map header 1, key 2, str16 header 3
        int exact = PacketCodec.DefaultMaxBodySize - 6;
        using LuaTable atLimit = (LuaTable)vm.DoString("return { s = string.rep('e', " + exact + ") }")!;
        // The string is 65536 - 6 = 65530 characters long, so with its 6 bytes of overhead the
        // body is exactly at the limit and encodes.
        Assert.Equal(PacketCodec.HeaderSize + PacketCodec.DefaultMaxBodySize, c.generateEncode(atLimit).Length);
        using LuaTable over = (LuaTable)vm.DoString("return { s = string.rep('e', " + (exact + 1) + ") }")!;
        // One more character makes 65537. The controller was never connected, so the size is
        // checked ahead of any need for a connection, and the caller gets an exception instead of
        // a callback.
        var e = Assert.Throws<LuaArgumentException>(() => c.Send(over, null));
        Assert.Equal("packet of 65537 bytes exceeds the limit of 65536 bytes", e.Message);
    }
}
