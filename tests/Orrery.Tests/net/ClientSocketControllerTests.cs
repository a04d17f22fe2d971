/*
 * Tests a socket controller that does its network work on a ticking thread and gives its callbacks
 * to the main thread. Each test connects a controller to a raw local peer, writes or reads frames
 * on the peer's side, and pumps the main thread until the expected callbacks have run. The tick
 * length is chosen per test: short for throughput, ten seconds where queued work must stay queued.
 * Received packets are Lua tables made in the test's VM, so packetState is set before any packet
 * is handled.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.net;

/// <summary>The socket controller against a raw peer on 127.0.0.1: the network thread's ticks and queue,
/// packets in and out, buffer growth, faults on the wire, Abort. Callbacks are host code here; every one
/// records whether it ran on the main thread.</summary>
public class ClientSocketControllerTests : RawPeerHarness
{
    /// <summary>
    /// Callbacks note a wrong thread here instead of asserting on the spot, and AssertAllOnMain
    /// checks the list at the end. The queue is concurrent because a misplaced callback would write
    /// to it from another thread.
    /// </summary>
    private readonly ConcurrentQueue<string> _offMain = new();

    private void OnMain(string what)
    {
        if (!MainThreadDispatcher.isMainThread) _offMain.Enqueue(what);
    }

    /// <summary>
    /// Gives a test a finished connection: the controller, the peer's end of it, and a list that
    /// fills as packets are pumped. The accept is started before the connect, and onConnect only
    /// arrives while the main thread is pumped, so a plain blocking wait for it would time out.
    /// </summary>
    private (ClientSocketController c, Socket server, List<LuaTable> packets) Connect(int tickMs = 20)
    {
        var c = Controller(peer.port, tickMs);
        c.packetState = vm;
        var packets = new List<LuaTable>();
        bool? connected = null;
        Task<Socket> accepted = peer.AcceptAsync();
        c.Connect(ok => { OnMain("onConnect"); connected = ok; }, p => { OnMain("onReceivePacket"); packets.Add(Keep(p)); });
        Assert.True(Pump(() => connected != null, 5), "no onConnect");
        Assert.True(connected);
        Assert.True(accepted.Wait(5000));
        return (c, Own(accepted.Result), packets);
    }

    // The controller disposes the table it handed over once the callback returns; copy what we look at.
    private LuaTable Keep(LuaTable p)
    {
        // Storing the table in a global and reading it back gives a second handle, which outlives
        // the one the controller disposes. The next packet overwrites the global, but handles
        // already taken keep their own table.
        vm["kept"] = p;
        return vm.GetTable("kept")!;
    }

    private void AssertAllOnMain() => Assert.Empty(_offMain);

    [Fact]
    public void A_connect_right_after_construction_runs_at_the_first_tick_and_the_light_environment_is_loaded()
    {
        // With a ten-second tick only the first one falls inside this test.
        var (c, _, _) = Connect(tickMs: 10_000);
        Assert.True(c.connected);
        Assert.Equal(5L, c.lua!.Call("engine_add", 2, 3));
        Assert.Equal(true, c.lua.State()["engine_ready"]);
        // Calling a function that does not exist returns null instead of throwing.
        Assert.Null(c.lua.Call("no.such.function"));
        AssertAllOnMain();
    }

    [Fact]
    public void Without_a_light_environment_file_the_controller_works_and_one_that_does_not_decrypt_is_logged()
    {
        // The file goes before the controller is built, because the light environment is already
        // settled when the constructor returns.
        File.Delete(Path.Combine(root, ClientSocketController.ENGINE_SCRIPT));
        var bare = Controller(peer.port);
        Assert.Null(bare.lua);
        Assert.True(log.Contains(LogChannel.Log, "ClientSocketController: no cl_engine.lc (the game has no engine/ folder)"));
        Assert.Empty(log.Messages(LogChannel.Error));
        bare.packetState = vm;
        bool? connected = null;
        bare.Connect(ok => connected = ok, null);
        Assert.True(Pump(() => connected != null, 5));
        Assert.True(connected);
        Own(peer.Accept());

        File.WriteAllBytes(Path.Combine(root, ClientSocketController.ENGINE_SCRIPT), [1, 2, 3, 4, 5]);
        using var env = new LightLuaEnv(ClientSocketController.ENGINE_SCRIPT, true);
        Assert.True(log.Contains(LogChannel.Error, "doArc4Buffer failed! cl_engine.lc"));
        // Disposed here and once more at the end of the using scope, so a second Dispose has to be
        // harmless.
        env.Dispose();
    }

    [Fact]
    public void A_connect_to_a_closed_port_reports_false_on_the_main_thread_and_starts_no_receive()
    {
        var c = Controller(RawPeer.ClosedPort());
        bool? connected = null;
        bool packet = false;
        c.Connect(ok => { OnMain("onConnect"); connected = ok; }, _ => packet = true);
        Assert.True(Pump(() => connected != null, 5));
        Assert.False(connected);
        // A little more pumping gives a wrongly started receive the time to show itself before the
        // counts are checked.
        PumpFor(0.2);
        Assert.Equal(0, c.receiveCount);
        Assert.False(packet);
        Assert.NotNull(c.client.sock);           // a failed connect leaves a socket behind, closed by the next Connect
        Assert.Equal(ClientSocketControllerState.Idle, c.state);
        connected = null;
        // The same controller may try again after a failure, since it has gone back to Idle.
        c.Connect(ok => connected = ok, null);
        Assert.True(Pump(() => connected != null, 5));
        Assert.False(connected);
        AssertAllOnMain();
    }

    [Fact]
    public void A_receive_is_pending_before_any_send_and_two_sends_leave_in_order()
    {
        var (c, server, packets) = Connect();
        // The peer speaks first, before the controller has sent anything, so the packet can only
        // arrive if connecting already started a receive.
        server.Send(codec.Encode(new PacketTable().Set("op", "welcome").Set("id", 7)));
        Assert.True(Pump(() => packets.Count == 1, 5));
        Assert.Equal("welcome", packets[0]["op"]);
        Assert.Equal(7L, packets[0]["id"]);

        var sent = new List<int>();
        using (LuaTable first = (LuaTable)vm.DoString("return { seq = 1, text = 'first' }")!)
        using (LuaTable second = (LuaTable)vm.DoString("return { seq = 2, list = { 1, 2, 3 } }")!)
        {
            // Both tables are disposed when this block ends, before the peer reads anything, so
            // Send has to take their contents during the call.
            c.Send(first, n => { OnMain("onSend"); sent.Add(n); });
            c.Send(second, n => { OnMain("onSend"); sent.Add(n); });
        }
        Assert.Equal(1, RawPeer.ReadPacket(server, codec)["seq"].AsInteger);
        PacketTable two = RawPeer.ReadPacket(server, codec);
        Assert.Equal(2, two["seq"].AsInteger);
        Assert.Equal(3, two["list"].AsTable.Count);
        Assert.True(Pump(() => sent.Count == 2, 5));
        // The callback's number is positive for a packet that went out; a send without a
        // connection gives -1, as another test shows.
        Assert.All(sent, n => Assert.True(n > 0));
        AssertAllOnMain();
    }

    [Fact]
    public void A_packet_split_across_two_receives_arrives_whole_once()
    {
        var (_, server, packets) = Connect();
        byte[] frame = codec.Encode(new PacketTable().Set("op", "big").Set("pad", new string('z', 5000)));
        server.Send(frame.AsSpan(0, 2500));
        PumpFor(0.3);                            // several ticks: the first half has surely been received
        Assert.Empty(packets);
        server.Send(frame.AsSpan(2500));
        Assert.True(Pump(() => packets.Count == 1, 5));
        PumpFor(0.2);
        Assert.Single(packets);
        Assert.Equal(5000, ((string)packets[0]["pad"]!).Length);
    }

    [Fact]
    public async Task Ten_thousand_packets_of_mixed_sizes_arrive_in_order_none_lost_or_repeated_all_on_the_main_thread()
    {
        var (_, server, _) = Connect(tickMs: 5);
        var seen = new List<(long seq, int pad)>();
        // A second connection with a counting callback that keeps no tables.
        var c = Controller(peer.port, tickMs: 5);
        c.packetState = vm;
        Task<Socket> accepted = peer.AcceptAsync();
        // The values are read inside the callback because the controller disposes the table when
        // it returns. Only plain numbers are kept, so ten thousand packets leave no table handles
        // behind.
        c.Connect(_ => { }, p =>
        {
            OnMain("onReceivePacket");
            seen.Add(((long)p["seq"]!, ((string)p["pad"]!).Length));
        });
        Assert.True(Finished(accepted));
        using Socket s = await accepted;
        // Gives each sequence number a repeatable size from 0 to 2999, for example 7919 % 3000 =
        // 1919 for 1 and 15838 % 3000 = 838 for 2. The check at the end recomputes it, so a
        // mixed-up body would be noticed.
        static int Pad(int seq) => seq * 7919 % 3000;
        // The peer writes from a task because a blocking send could fill the socket buffers while
        // the main thread still has callbacks to pump.
        var writer = Task.Run(() =>
        {
            for (int i = 1; i <= 10_000; i++)
                s.Send(codec.Encode(new PacketTable().Set("seq", i).Set("pad", new string('p', Pad(i)))));
        });
        Assert.True(Pump(() => seen.Count >= 10_000, 60), "got " + seen.Count + " packets");
        Assert.True(Finished(writer));
        await writer;
        // The wait above ends at ten thousand, so pump a little longer to let a repeated packet
        // push the count over.
        PumpFor(0.1);
        Assert.Equal(10_000, seen.Count);
        for (int i = 0; i < seen.Count; i++)
            Assert.Equal((i + 1L, Pad(i + 1)), seen[i]);
        AssertAllOnMain();
        // Keeps the first connection's peer socket reachable to the end, so that the collector
        // cannot close it in the middle of the test.
        GC.KeepAlive(server);
    }

    [Fact]
    public async Task A_receive_that_fills_the_buffer_doubles_it_up_to_65536_and_no_further()
    {
        var (c, server, _) = Connect(tickMs: 50);
        var sizes = new ConcurrentQueue<int>();
        // The sizes go into a concurrent queue because growth happens on the network thread: the
        // wait for three of them below spins without pumping the main thread.
        c.bufferGrown = n => sizes.Enqueue(n);
        Assert.Equal(8192, c.bufferSize);
        var frames = new List<byte>();
        // Sixty frames of just over 9000 bytes make more than 540,000 bytes. The growing receives
        // take 8192 + 16384 + 32768 = 57,344 of them, which leaves plenty to fill the largest
        // buffer several times.
        for (int i = 0; i < 60; i++)
            frames.AddRange(codec.Encode(new PacketTable().Set("seq", i).Set("pad", new string('g', 9000))));
        // All of it waits in the kernel before each tick's receive, so every receive fills the buffer.
        var writer = Task.Run(() => server.Send(frames.ToArray()));
        Assert.True(Finished(writer, 10));
        await writer;
        Assert.True(SpinWait.SpinUntil(() => sizes.Count >= 3, 10_000));
        // Three full receives bring the buffer to 65536, so eight of them include at least five at
        // the full size, where a missing limit would show as a fourth growth.
        Assert.True(Pump(() => c.receiveCount >= 8, 10));
        Assert.Equal([16384, 32768, 65536], sizes.ToArray());
        Assert.Equal(65536, c.bufferSize);
    }

    /// <summary>
    /// Each row holds a label, the raw bytes and the expected log text. A frame starts with four
    /// length bytes, high byte first, and a kind byte that the length does not count. 7f ff ff ff
    /// gives the 2147483647 in the first message; the other rows have true lengths of 4 and 1, so
    /// they pass the size limit and fail only when the body is decoded.
    /// </summary>
    public static TheoryData<string, byte[], string> WireFaults => new()
    {
        { "over the limit", [0x7f, 0xff, 0xff, 0xff, 0], "ClientSocketController: frame of 2147483647 bytes exceeds the limit of 65536 bytes; closing the connection to 127.0.0.1:" },
        { "garbage body", [0, 0, 0, 4, 0, 0x81, 0xa1, 0x61, 0xc1], "ClientSocketController: packet holds a MessagePack unknown (0xc1)" },
        { "not a table", [0, 0, 0, 1, 0, 0x07], "ClientSocketController: packet body is not a table" },
    };

    [Theory]
    [MemberData(nameof(WireFaults))]
    public void A_frame_over_the_limit_or_a_body_that_does_not_decode_closes_the_connection_with_one_log_line(string what, byte[] bytes, string message)
    {
        var (c, server, packets) = Connect();
        server.Send(codec.Encode(new PacketTable().Set("op", "before")));
        // The bad bytes go between two good packets, which shows both that earlier data is still
        // delivered and that nothing after the fault is read as a packet.
        server.Send(bytes);
        server.Send(codec.Encode(new PacketTable().Set("op", "after")));
        server.ReceiveTimeout = 5000;
        // A receive of 0 bytes means that the other side closed the stream; the timeout turns a
        // connection left open into a failure instead of a hang.
        Assert.Equal(0, server.Receive(new byte[16]));      // the controller closed its side
        PumpFor(0.2);
        Assert.True(log.Contains(LogChannel.Error, message), what + ": " + string.Join(" | ", log.Messages(LogChannel.Error)));
        Assert.Single(packets);                               // what came before is delivered, nothing after
        Assert.Equal("before", packets[0]["op"]);
        Assert.Null(c.client.sock);
        AssertAllOnMain();
    }

    [Fact]
    public void Abort_with_tasks_queued_stops_the_thread_at_once_they_never_run_and_the_socket_and_light_vm_are_released()
    {
        var (c, server, _) = Connect(tickMs: 10_000);         // the next tick is ten seconds away
        // Abort clears both members on the controller, so the thread and the environment are taken
        // now to be checked afterwards.
        TickingWorker worker = c.netThread!;
        LightLuaEnv env = c.lua!;
        bool ranQueued = false;
        using (LuaTable t = (LuaTable)vm.DoString("return { op = 'never' }")!)
        {
            c.Send(t, _ => ranQueued = true);
            c.Send(t, _ => ranQueued = true);
        }
        Assert.True(c.netThreadDispatcher.pendingCount >= 2);
        c.Abort();
        Assert.Null(c.netThread);
        // Two seconds is far less than the ten-second tick, so this only passes if Abort wakes the
        // thread rather than waiting for its next tick.
        Assert.True(worker.Join(TimeSpan.FromSeconds(2)), "the network thread did not end");
        Assert.True(c.isAborted);
        Assert.False(c.connected);
        Assert.Null(c.lua);
        Assert.True(env.luaState.IsDisposed);
        Assert.Null(c.client.sock);
        Assert.Equal(ClientSocketState.Disposed, c.client.state);
        c.Abort();                                             // a second Abort, and Dispose, do nothing more
        c.Dispose();
        server.ReceiveTimeout = 5000;
        Assert.Equal(0, server.Receive(new byte[16]));        // the peer sees the end of the stream
        // The main thread is pumped once more, so that a callback from a queued send would have
        // had its chance to run.
        PumpFor(0.2);
        Assert.False(ranQueued);
        var e = Assert.Throws<InvalidOperationException>(() => c.Connect(null, null));
        Assert.Contains("was aborted", e.Message);
    }

    [Fact]
    public void A_send_without_a_connection_reports_minus_one_and_a_table_packets_cannot_carry_throws_at_the_call()
    {
        var c = Controller(peer.port);
        c.packetState = vm;
        int? sent = null;
        using (LuaTable t = (LuaTable)vm.DoString("return { op = 'x' }")!)
            c.Send(t, n => { OnMain("onSend"); sent = n; });
        // The failure does not throw at the call: it comes back later through the callback as -1,
        // with an error in the log.
        Assert.True(Pump(() => sent != null, 5));
        Assert.Equal(-1, sent);
        Assert.True(log.Contains(LogChannel.Error, "ClientSocketController.Send: "));

        using (LuaTable t = (LuaTable)vm.DoString("return { op = 'y' }")!)
        {
            Exception? offMain = null;
            // The exception is caught inside the thread, because one left unhandled there would
            // end the test process. The join makes it visible here and keeps the table alive until
            // the thread is done.
            var thread = new Thread(() => { try { c.Send(t, null); } catch (Exception e) { offMain = e; } });
            thread.Start();
            thread.Join();
            Assert.Contains("main thread only", offMain?.Message);
        }

        using LuaTable bad = (LuaTable)vm.DoString("return { op = 'x', f = print }")!;
        // A function has no packet form. The table is encoded during the call, so the caller gets
        // the exception directly, with the field's name, and not a result through the callback.
        Assert.Contains("packet field f holds a function", Assert.Throws<LuaArgumentException>(() => c.Send(bad, null)).Message);
        AssertAllOnMain();
    }

    [Fact]
    public async Task Packets_are_sealed_with_the_build_keys_when_asked()
    {
        using var cipher = PacketCipher.FromBuildKeys();
        // The peer uses its own codec with the same build keys, so both directions are checked
        // against an independent end.
        var sealedCodec = new PacketCodec(cipher);
        var c = Controller(peer.port);
        c.packetState = vm;
        c.sealedPackets = true;
        var packets = new List<string>();
        bool? connected = null;
        Task<Socket> accepted = peer.AcceptAsync();
        c.Connect(ok => connected = ok, p => packets.Add((string)p["text"]!));
        Assert.True(Pump(() => connected == true, 5));
        Assert.True(Finished(accepted));
        using Socket server = await accepted;
        server.Send(sealedCodec.Encode(new PacketTable().Set("text", "secret")));
        Assert.True(Pump(() => packets.Count == 1, 5));
        Assert.Equal("secret", packets[0]);
        using (LuaTable t = (LuaTable)vm.DoString("return { text = 'reply' }")!) c.Send(t, null);
        // The header is read separately so that its kind byte can be checked before the body is
        // opened.
        byte[] header = RawPeer.ReadExactly(server, PacketCodec.HeaderSize);
        Assert.Equal(PacketCodec.KindSealed, header[4]);
        Assert.Equal("reply", sealedCodec.DecodeBody(header, RawPeer.ReadExactly(server, sealedCodec.ReadHeader(header)))["text"].AsString);
    }

    [Fact]
    public void parseDecode_gives_each_packet_of_a_buffer_once_then_null()
    {
        // No connection is made here: parsing and encoding are called directly on byte arrays.
        var c = Controller(peer.port);
        c.packetState = vm;
        byte[] a = codec.Encode(new PacketTable().Set("n", 1)), b = codec.Encode(new PacketTable().Set("n", 2));
        // Two whole packets and then three bytes of another, which is too short even for a header.
        byte[] data = [.. a, .. b, .. b.AsSpan(0, 3)];
        using LuaTable first = c.parseDecode(data, out int o1)!;
        using LuaTable second = c.parseDecode(data, out int o2)!;
        Assert.Null(c.parseDecode(data, out int o3));
        Assert.Equal(1L, first["n"]);
        Assert.Equal(2L, second["n"]);
        // The offset stands after the last whole packet: first past a, then past both. The call
        // that returns null leaves it there and does not count the three loose bytes.
        Assert.Equal((a.Length, a.Length + b.Length, a.Length + b.Length), (o1, o2, o3));
        using LuaTable t = (LuaTable)vm.DoString("return { n = 3 }")!;
        Assert.Equal(codec.Encode(new PacketTable().Set("n", 3)), c.generateEncode(t));
    }

    [Fact]
    public void parseDecode_reads_a_receive_buffer_refilled_in_place_and_joins_a_frame_cut_between_fills()
    {
        var c = Controller(peer.port);
        c.packetState = vm;
        byte[] x = codec.Encode(new PacketTable().Set("s", "xx")), y = codec.Encode(new PacketTable().Set("s", "yy"));
        // Equal lengths let one array hold either packet exactly, so nothing but the contents
        // changes between fills.
        Assert.Equal(x.Length, y.Length);
        var buffer = new byte[x.Length];
        string? Next() { using LuaTable? p = c.parseDecode(buffer, out _); return p is null ? null : (string)p["s"]!; }

        x.CopyTo(buffer, 0);
        Assert.Equal("xx", Next());
        // The null marks the buffer as used up. Only after it does the next call read from the
        // start again, which is how a refilled array is told apart from one still being read.
        Assert.Null(Next());
        y.CopyTo(buffer, 0);                                   // the same array, refilled
        Assert.Equal("yy", Next());
        Assert.Null(Next());

        byte[] cut = [.. x, .. y.AsSpan(0, 4)];               // a fill that ends four bytes into y
        LuaTable first = c.parseDecode(cut, out int o1)!;
        using (first) Assert.Equal("xx", first["s"]);
        Assert.Null(c.parseDecode(cut, out int o2));
        // Both offsets stop at the end of x, although the four bytes of y behind it have been kept
        // for the next fill.
        Assert.Equal((x.Length, x.Length), (o1, o2));
        using LuaTable joined = c.parseDecode(y[4..], out _)!;
        // The next fill holds y without its first four bytes, so "yy" can only come from joining
        // them to the four kept from the previous array.
        Assert.Equal("yy", joined["s"]);
    }
}
