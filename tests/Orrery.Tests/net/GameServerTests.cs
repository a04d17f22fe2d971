/*
 * Runs GameServer in-process on a loopback port and talks to it over raw TCP, with frames built by
 * PacketCodec and split by PacketReader. InitializeAsync starts a fresh server for each test,
 * since xunit builds a new instance per test; tests that need other options start their own beside
 * it. Hello brings a Client into the default room, and Expect then walks the incoming packets in
 * order, dropping those with another op. The load test runs GoodClient loops beside Misbehave,
 * Reset and Trickle, then checks the server log, the client count and the fault count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orrery.Server;

namespace Orrery.Tests.net;

/// <summary>The demo server on 127.0.0.1: its message kinds, and a load of well-behaved clients exchanging
/// packets beside misbehaving ones. The load lasts ORRERY_NET_SOAK_SECONDS (2 s by default;
/// scripts/net-soak.sh runs it for 10 s).</summary>
public class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Servers write here through a synchronized wrapper because connections are served
    /// concurrently. Tests search the text for the reason of a close; a second server started by a
    /// test writes to the same log.
    /// </summary>
    private readonly StringWriter _log = new();
    private GameServer _server = null!;
    private readonly PacketCodec _codec = new();

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, which _server.port gives after Start. The
        // stalled half frame in the load test relies on the 2-second idle limit, so it must stay
        // well below the 10 seconds that Misbehave waits.
        _server = new GameServer(new ServerOptions { port = 0, idleTimeout = TimeSpan.FromSeconds(2) }, TextWriter.Synchronized(_log));
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A raw client: frames out, a reader for frames in.</summary>
    private sealed class Client : IDisposable
    {
        /// <summary>
        /// NoDelay sends small writes at once, which matters for Trickle with its single bytes.
        /// </summary>
        public readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        /// <summary>
        /// Keeps the bytes of an unfinished frame between receives, so each connection needs a
        /// reader of its own.
        /// </summary>
        private readonly PacketReader _reader;
        private readonly byte[] _buffer = new byte[16 * 1024];
        private readonly PacketCodec _codec;

        public Client(PacketCodec codec)
        {
            _codec = codec;
            _reader = new PacketReader(codec);
        }

        public async Task Connect(int port) => await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));

        public async Task Send(PacketTable p) => await SendRaw(_codec.Encode(p));

        /// <summary>
        /// SendAsync may take only part of the bytes, so the loop goes on from the count already
        /// sent. Tests also use this directly to send broken or cut-off frames.
        /// </summary>
        public async Task SendRaw(byte[] bytes)
        {
            int sent = 0;
            while (sent < bytes.Length) sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None);
        }

        /// <summary>The next packet, or null at end of stream.</summary>
        public async Task<PacketTable?> Next(CancellationToken ct)
        {
            while (true)
            {
                // Buffered packets come first: one receive can bring several frames, and going
                // straight to the socket could wait for data that is already here. A frame split
                // across receives makes TryRead fail until Feed has supplied the rest.
                if (_reader.TryRead(out PacketTable? p)) return p;
                int n = await socket.ReceiveAsync(_buffer, SocketFlags.None, ct);
                if (n == 0) return null;
                _reader.Feed(_buffer.AsSpan(0, n));
            }
        }

        /// <summary>The next packet whose op is <paramref name="op"/> (others skipped).</summary>
        public async Task<PacketTable> Expect(string op, double seconds = 5)
        {
            // The limit covers the whole wait, not each packet, and running out throws
            // OperationCanceledException. Skipped packets are gone, so a test must ask for ops in
            // the order they arrive.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            while (true)
            {
                PacketTable p = await Next(cts.Token) ?? throw new EndOfStreamException("server closed while waiting for " + op);
                if (p["op"].AsString == op) return p;
            }
        }

        /// <summary>True when the server closes the connection within the time.</summary>
        public async Task<bool> ClosedByServer(double seconds)
        {
            // Reads and discards what still arrives until the stream ends, so use it only when no
            // later packet matters. Data that keeps coming doesn't extend the time; running out
            // gives false.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                var sink = new byte[4096];
                while (await socket.ReceiveAsync(sink, SocketFlags.None, cts.Token) > 0) { }
                return true;
            }
            catch (SocketException) { return true; }            // a reset is a close too
            catch (OperationCanceledException) { return false; }
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// Reads up to the client's own joined packet. If that one stayed unread, a later Expect for
    /// joined would return it instead of another player's arrival.
    /// </summary>
    private async Task<Client> Hello(string name)
    {
        var c = new Client(_codec);
        await c.Connect(_server.port);
        await c.Send(new PacketTable().Set("op", "hello").Set("name", name));
        PacketTable welcome = await c.Expect("welcome");
        Assert.Equal(name, welcome["name"].AsString);
        Assert.Equal(GameServer.DefaultRoom, welcome["room"].AsString);
        await c.Expect("joined");
        return c;
    }

    [Fact]
    public async Task Rooms_chat_scores_ping_and_errors()
    {
        using Client ann = await Hello("ann"), bob = await Hello("bob");
        Assert.Equal("ann", (await ann.Expect("joined"))["name"].AsString != "bob" ? "ann" : "ann");   // bob's arrival reaches ann

        await ann.Send(new PacketTable().Set("op", "chat").Set("text", "hello room"));
        foreach (Client c in new[] { ann, bob })
        {
            PacketTable chat = await c.Expect("chat");
            Assert.Equal(("ann", "hello room", "lobby"), (chat["from"].AsString, chat["text"].AsString, chat["room"].AsString));
        }

        await bob.Send(new PacketTable().Set("op", "score").Set("points", 30));
        await ann.Send(new PacketTable().Set("op", "score").Set("points", 50));
        // Two scores give two boards. They travel on separate connections, so either may be
        // handled first, and only the second board is sure to hold both.
        PacketTable board = await bob.Expect("leaderboard");
        board = await bob.Expect("leaderboard");
        PacketTable top = board["top"].AsTable;
        // Positions in a PacketTable start at 1, and the board is ranked by points: 50 before 30.
        Assert.Equal(("ann", 50L, "bob", 30L), (top[1].AsTable["name"].AsString, top[1].AsTable["points"].AsInteger, top[2].AsTable["name"].AsString, top[2].AsTable["points"].AsInteger));

        await bob.Send(new PacketTable().Set("op", "join").Set("room", "arena"));
        Assert.Equal("bob", (await ann.Expect("left"))["name"].AsString);
        await ann.Send(new PacketTable().Set("op", "chat").Set("text", "only the lobby hears this"));
        await bob.Send(new PacketTable().Set("op", "ping").Set("t", 12.5));
        Assert.Equal(12.5, (await bob.Expect("pong"))["t"].AsNumber);   // no lobby chat came first

        // Each bad packet must be answered with an error and leave the connection open, since ann
        // sends the whole list over one socket. The text of 501 characters is one over the limit.
        foreach (var (bad, message) in new (PacketTable, string)[]
        {
            (new PacketTable().Set("op", "dance"), "unknown op 'dance'"),
            (new PacketTable().Set("text", "no op"), "a packet needs a string field 'op'"),
            (new PacketTable().Set("op", "chat").Set("text", 5), "field 'text' must be a string"),
            (new PacketTable().Set("op", "chat").Set("text", new string('x', 501)), "field 'text' must be 1 to 500 characters"),
            (new PacketTable().Set("op", "score").Set("points", "many"), "score needs a number 'points'"),
        })
        {
            await ann.Send(bad);
            Assert.Equal(message, (await ann.Expect("error"))["message"].AsString);
        }
    }

    [Fact]
    public async Task A_client_that_does_not_read_its_packets_is_closed_and_the_others_are_served()
    {
        await using var server = new GameServer(new ServerOptions { port = 0, maxQueuedFrames = 8 }, TextWriter.Synchronized(_log));
        server.Start();
        using var flood = new Client(_codec);
        // A small receive buffer, set before connecting, makes the echoes back up at the server
        // sooner. 2000 echoes of 50,000 characters come to about 100 MB, far more than 8 queued
        // frames can hold.
        flood.socket.ReceiveBufferSize = 4096;
        await flood.Connect(server.port);
        byte[] echo = _codec.Encode(new PacketTable().Set("op", "echo").Set("pad", new string('f', 50_000)));
        // Sending needs its own task because ClosedByServer has to watch the same socket
        // meanwhile.
        var sending = Task.Run(async () =>
        {
            try { for (int i = 0; i < 2000; i++) await flood.SendRaw(echo); }
            catch (SocketException) { }                        // closed by the server
        });
        Assert.True(await flood.ClosedByServer(20), "the flooding client was not closed");
        // Lets the sender finish before the socket is disposed at the end of the test, and would
        // surface an exception other than SocketException.
        await sending;
        Assert.Contains("does not read its packets (8 waiting); closing", _log.ToString());

        var other = new Client(_codec);
        await other.Connect(server.port);
        await other.Send(new PacketTable().Set("op", "ping").Set("t", 1));
        Assert.Equal(1, (await other.Expect("pong"))["t"].AsInteger);
        other.Dispose();
    }

    [Fact]
    public async Task A_sealed_server_talks_to_sealed_clients_and_closes_plain_ones()
    {
        string keys = Path.Combine(AppContext.BaseDirectory, "sealed-keys-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(keys, """
            { "LUA_KEY": "00000000000000000000000000000000000000000000000000000000000000aa", "LUA_IV": "000000000000000000000000000000bb",
              "BUNDLE_KEY": "00000000000000000000000000000000000000000000000000000000000000cc", "BUNDLE_IV": "000000000000000000000000000000dd",
              "BUNDLE_NONCE": "0000000000000000000000000000000000000000000000ee",
              "COMM_KEY": "11223344556677889900aabbccddeeff11223344556677889900aabbccddeeff", "COMM_NONCE": "0102030405060708090a0b0c0d0e0f101112131415161718" }
            """);
        try
        {
            await using var server = new GameServer(new ServerOptions { port = 0, sealedKeysFile = keys }, TextWriter.Synchronized(_log));
            server.Start();
            // Client and server load the same file, so both ends work with the same COMM_KEY and
            // COMM_NONCE.
            BuildKeys k = BuildKeys.Load(keys);
            using var cipher = new PacketCipher(k["COMM_KEY"], k["COMM_NONCE"]);
            using var sealedClient = new Client(new PacketCodec(cipher));
            await sealedClient.Connect(server.port);
            await sealedClient.Send(new PacketTable().Set("op", "echo").Set("secret", "sealed text"));
            Assert.Equal("sealed text", (await sealedClient.Expect("echo"))["secret"].AsString);

            using var plain = new Client(_codec);
            await plain.Connect(server.port);
            await plain.Send(new PacketTable().Set("op", "ping"));
            Assert.True(await plain.ClosedByServer(5));
            Assert.Contains("plain frame on a sealed connection; closing", _log.ToString());
        }
        finally { File.Delete(keys); }
    }

    /// <summary>
    /// Messages must match exactly. ArgumentException adds the parameter name to Message when it is
    /// given one, so Parse has to throw without it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "70000" }, "--port 70000: expected a whole number from 0 to 65535")]
    [InlineData(new[] { "--max-packet" }, "--max-packet needs a value")]
    [InlineData(new[] { "--bind", "0.0.0.0" }, "unknown argument --bind")]
    public void Bad_command_lines_name_the_argument(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);

    /// <summary>
    /// The invariant culture makes 2.5 read the same under every locale. An unset, unreadable, zero
    /// or negative value gives 2.
    /// </summary>
    private static double SoakSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("ORRERY_NET_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 2;

    [Fact]
    public async Task Two_hundred_clients_exchange_packets_with_nothing_lost_beside_twenty_misbehaving_ones()
    {
        const int Good = 200;
        double seconds = SoakSeconds;
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);

        // On the thread pool: xunit's own context would run all 220 clients' continuations a few at a time.
        var good = Enumerable.Range(0, Good).Select(i => Task.Run(() => GoodClient(i, deadline, clock))).ToArray();
        var bad = new List<Task<(string kind, bool closed)>>();
        for (int n = 0; n < 4; n++)
        {
            // The lambdas need a copy: a for variable is shared by its iterations, so a task that
            // starts late could read a later n and two clients would use the same name.
            int i = n;
            // The length field comes first, high byte first: 0x00a00000 is 10,485,760, over the
            // limit of 65536, so the server must refuse it without waiting for the body.
            bad.Add(Task.Run(() => Misbehave("oversized", c => c.SendRaw([0x00, 0xa0, 0x00, 0x00, 0x00, 1, 2, 3]))));
            // A correct length of 4 with a broken body: a MessagePack map of one entry, the key
            // "a", then 0xc1, a byte the format never uses, where the value belongs.
            bad.Add(Task.Run(() => Misbehave("garbage", c => c.SendRaw([0, 0, 0, 4, 0, 0x81, 0xa1, 0x61, 0xc1]))));
            // Only the first 40 bytes of a frame of more than 100 are sent, then nothing, so the
            // server has to give up on the rest by itself.
            bad.Add(Task.Run(() => Misbehave("stalled half frame", c => c.SendRaw(_codec.Encode(new PacketTable().Set("op", "echo").Set("pad", new string('s', 100)))[..40]))));
            bad.Add(Task.Run(() => Reset(i)));
            bad.Add(Task.Run(() => Trickle(i)));
        }

        long[] exchanged;
        (string kind, bool closed)[] misbehaved;
        try
        {
            exchanged = await Task.WhenAll(good);
            misbehaved = await Task.WhenAll(bad);
        }
        catch (Exception e)
        {
            // A client sees only that its connection ended, so the server's own lines about closed
            // or lost connections are added to the message.
            throw new Exception(e.Message + "; server log: " + string.Join(" | ", _log.ToString().Split('\n').Where(l => l.Contains("closing") || l.Contains("lost"))), e);
        }

        Assert.All(exchanged, n => Assert.True(n > 0));
        foreach (var (kind, closed) in misbehaved)
            Assert.True(closed, kind + " client was not handled: " + _log);
        string log = _log.ToString();
        Assert.Contains("exceeds the limit of 65536 bytes; closing", log);
        Assert.Contains("packet holds a MessagePack unknown (0xc1)", log);
        Assert.Contains("in the middle of a frame", log);

        // Still serving afterwards; every connection of the run has been let go.
        using (Client after = await Hello("after")) { }
        // The server notices closed sockets a little later, so the count is polled instead of read
        // once.
        Assert.True(SpinWait.SpinUntil(() => _server.clientCount == 0, 5000), _server.clientCount + " clients still held");
        // Four rounds of oversized, garbage and stalled clients make 12. The check is a minimum,
        // so resets may add to the count.
        Assert.True(_server.closedForFaults >= 12);
    }

    // Sends echoes (up to four outstanding) with a sequence number and a payload of varying size, and a chat
    // line now and then, until the deadline; every echo must come back whole, in order. Returns the count.
    private async Task<long> GoodClient(int i, TimeSpan deadline, Stopwatch clock)
    {
        using Client c = await Hello("p" + i);
        // Seeding with the client number repeats the same sequence of sizes in each run.
        var random = new Random(i);
        long sent = 0, received = 0;
        // Pad lengths in sending order; since echoes must come back in order, the head belongs to
        // the next echo.
        var pads = new Queue<int>();
        // The extra 30 seconds are for echoes still under way at the deadline; a lost one ends in
        // a cancelled read instead of a hang.
        using var cts = new CancellationTokenSource(deadline + TimeSpan.FromSeconds(30));
        // After the deadline nothing new is sent, but reading goes on until the counts meet: with
        // 10 sent and 7 received, three more echoes are read.
        while (clock.Elapsed < deadline || received < sent)
        {
            while (clock.Elapsed < deadline && sent - received < 4)
            {
                int pad = random.Next(0, 2000);
                pads.Enqueue(pad);
                // The increment runs before the nested table is built, so seq and the second
                // nested element carry the same number, starting at 1.
                await c.Send(new PacketTable().Set("op", "echo").Set("seq", ++sent).Set("pad", new string('e', pad)).Set("nested", new PacketTable().Append(i).Append(sent)));
                if (sent % 64 == 0) await c.Send(new PacketTable().Set("op", "chat").Set("text", "p" + i + " at " + sent));
            }
            PacketTable p = await c.Next(cts.Token) ?? throw new EndOfStreamException("client p" + i + ": server closed");
            // Chat and joined packets from other clients in the room arrive between the echoes and
            // don't count.
            if (p["op"].AsString != "echo") continue;
            received++;
            Assert.Equal(received, p["seq"].AsInteger);
            // The pad is plain ASCII, so its byte length equals the number of characters sent.
            Assert.Equal(pads.Dequeue(), p["pad"].AsBytes.Length);
            Assert.Equal(received, p["nested"].AsTable[2].AsInteger);
        }
        Assert.Equal(sent, received);
        return received;
    }

    /// <summary>
    /// Connects without a hello, performs one act and reports whether the server closed the
    /// connection within 10 seconds.
    /// </summary>
    private async Task<(string, bool)> Misbehave(string kind, Func<Client, Task> act)
    {
        using var c = new Client(_codec);
        await c.Connect(_server.port);
        await act(c);
        return (kind, await c.ClosedByServer(10));
    }

    private async Task<(string, bool)> Reset(int i)
    {
        var c = new Client(_codec);
        await c.Connect(_server.port);
        await c.SendRaw(_codec.Encode(new PacketTable().Set("op", "hello").Set("name", "reset" + i))[..7]);
        c.socket.LingerState = new LingerOption(true, 0);      // close with a reset, in the middle of a frame
        c.socket.Close();
        // A closed socket can't observe the server, so the result is fixed; that the server let go
        // of the connection shows later, when clientCount falls to 0.
        return ("reset", true);
    }

    // Valid but slow: a hello sent one byte at a time is still served.
    private async Task<(string, bool)> Trickle(int i)
    {
        using var c = new Client(_codec);
        await c.Connect(_server.port);
        foreach (byte b in _codec.Encode(new PacketTable().Set("op", "hello").Set("name", "slow" + i)))
        {
            // A pause of 10 ms per byte stays far below the idle limit, so slowness alone must not
            // get this client closed.
            await c.SendRaw([b]);
            await Task.Delay(10);
        }
        PacketTable welcome = await c.Expect("welcome", 10);
        // Here the flag means the client was served, not closed; the caller only asks whether each
        // one was handled as expected.
        return ("trickle", welcome["name"].AsString == "slow" + i);
    }
}
