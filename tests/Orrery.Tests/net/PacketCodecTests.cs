/*
 * Tests packet encoding and decoding with a live Lua VM, so that real Lua tables are both the
 * input and the measure of the result. EncodeLua turns a table expression into a frame; RoundTrip
 * passes that frame through a PacketReader, pushes the packet back into Lua and compares the two
 * tables by their printed form. Frame builds by hand the byte sequences that the encoder would not
 * produce. Code that pushes onto the native Lua stack pops it again, and each bad frame gets a
 * fresh reader, because a reader that has thrown stays failed.
 */
using System.Buffers.Binary;
using Orrery.Lua;
using Orrery.Lua.Native;

namespace Orrery.Tests.net;

/// <summary>The packet codec: Lua tables to frames and back on a real VM, frames fed in pieces, and bytes
/// that are not packets.</summary>
public class PacketCodecTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so globals such as "loop", "describe" and
    /// "board" do not reach another case.
    /// </summary>
    private readonly LuaState _lua = new();
    private readonly PacketCodec _plain = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Evaluates the expression by putting "return " before it, so a global's name such as "loop"
    /// works as well as a table literal. Without a codec the plain one is used.
    /// </summary>
    private byte[] EncodeLua(string tableExpression, PacketCodec? codec = null)
    {
        using LuaTable t = (LuaTable)_lua.DoString("return " + tableExpression)!;
        IntPtr L = _lua.Handle;
        // Encode reads the table at index -1, the top of the stack. Setting the top to -2 in the
        // finally pops that one slot even when Encode throws, so a refused table leaves nothing
        // behind.
        t.Push(L);
        try { return PacketLua.Encode(L, -1, codec ?? _plain); }
        finally { LuaNative.lua_settop(L, -2); }
    }

    // Decodes a frame, builds the Lua table and hands it to a Lua function that describes it.
    private string RoundTrip(string tableExpression, PacketCodec? codec = null)
    {
        // The encoder and the reader must share one codec: a sealed frame is refused by a plain
        // reader, and a plain frame by a sealed one.
        codec ??= _plain;
        byte[] frame = EncodeLua(tableExpression, codec);
        var reader = new PacketReader(codec);
        reader.Feed(frame);
        Assert.True(reader.TryRead(out PacketTable? packet));
        // A second read that yields nothing, with no bytes pending, shows that the frame's length
        // field covered exactly what was sent.
        Assert.False(reader.TryRead(out _));
        Assert.Equal(0, reader.pendingBytes);
        // Prints a table as text that can be compared. The keys are sorted because pairs has no
        // fixed order, and strings are quoted so that '1' and 1 differ: { 1, 'a' } becomes
        // {1=1,2="a"}.
        _lua.DoString("""
            function describe(v)
              if type(v) ~= 'table' then return type(v) == 'string' and string.format('%q', v) or tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = describe(k) .. '=' .. describe(v[k]) end
              return '{' .. table.concat(parts, ',') .. '}'
            end
            """);
        IntPtr L = _lua.Handle;
        // Push leaves the new table on top of the stack. ToTable takes a handle to it first, and
        // then the stack slot can be popped while the handle keeps the table in use.
        PacketLua.Push(L, packet!);
        using LuaTable built = LuaMarshal.ToTable(L, -1)!;
        LuaNative.lua_settop(L, -2);
        using LuaFunction describe = _lua.GetFunction("describe")!;
        using LuaTable original = (LuaTable)_lua.DoString("return " + tableExpression)!;
        // The expression is evaluated a second time for the expected text, so the comparison does
        // not depend on the table that was encoded.
        string want = (string)describe.Call(original)!;
        string got = (string)describe.Call(built)!;
        Assert.Equal(want, got);
        return got;
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ op = 'chat', text = 'héllo ✓', n = 42, neg = -7, big = 2^53, half = 0.5, tiny = 1e-300, yes = true, no = false }")]
    [InlineData("{ 1, 2, 'three', { 4, 5 }, true }")]
    [InlineData("{ [1] = 'a', [3] = 'c' }")]                      // a hole: a map, not an array
    [InlineData("{ [2.5] = 'x', [true] = 'y', [-1] = 'z', [0] = 'zero' }")]
    [InlineData("{ nested = { deeper = { deepest = { 'leaf', n = 1 } } }, list = { { id = 1 }, { id = 2 } } }")]
    [InlineData("{ bytes = '\\0\\1\\2\\255', empty = '' }")]       // Lua strings are bytes, zeros included
    [InlineData("{ ['a\\0b'] = 1, [string.rep('k', 80)] = 2, [''] = 3 }")]   // keys a C string cannot hold
    public void Lua_tables_come_back_equal(string table) => RoundTrip(table);

    [Fact]
    public void Sealed_frames_round_trip_differ_each_time_and_refuse_tampering_and_the_other_kind()
    {
        using var cipher = new PacketCipher(OrreryApp.COMM_KEY, OrreryApp.COMM_NONCE);
        var sealedCodec = new PacketCodec(cipher);
        RoundTrip("{ op = 'score', points = 12, who = { name = 'ann' } }", sealedCodec);

        // Two frames from the same content: one is altered below, the other stays intact for the
        // plain reader.
        byte[] a = EncodeLua("{ op = 'x' }", sealedCodec), b = EncodeLua("{ op = 'x' }", sealedCodec);
        Assert.Equal(PacketCodec.KindSealed, a[4]);
        Assert.NotEqual(a, b);                                          // a fresh nonce per frame

        // Flips one bit in the frame's last byte. The header still gives the right length, so the
        // reader takes the whole frame and the refusal comes from authentication, not from
        // framing.
        a[^1] ^= 1;
        var reader = new PacketReader(sealedCodec);
        reader.Feed(a);
        Assert.Contains("does not authenticate", Assert.Throws<PacketFormatException>(() => reader.TryRead(out _)).Message);

        var plainReader = new PacketReader(_plain);
        plainReader.Feed(b);
        Assert.Contains("no COMM_KEY", Assert.Throws<PacketFormatException>(() => plainReader.TryRead(out _)).Message);
        var sealedReader = new PacketReader(sealedCodec);
        // The reverse case: EncodeLua without a codec makes a plain frame, which the sealed reader
        // must not accept even though its body is well formed.
        sealedReader.Feed(EncodeLua("{ op = 'x' }"));
        Assert.Contains("plain frame on a sealed connection", Assert.Throws<PacketFormatException>(() => sealedReader.TryRead(out _)).Message);
    }

    [Theory]
    [InlineData("{ f = print }", "packet field f holds a function")]
    [InlineData("{ a = { b = { io.stdout } } }", "packet field a.b[1] holds a userdata")]
    [InlineData("{ [{}] = 1 }", "has a key that is a table")]
    public void Values_packets_cannot_carry_are_refused_naming_the_field(string table, string message)
    {
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => EncodeLua(table)).Message);
        // An empty stack after the exception proves that the finally in EncodeLua ran; a leftover
        // slot would shift later stack positions.
        Assert.Equal(0, LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void A_table_that_holds_itself_is_refused_instead_of_recursing_without_end()
    {
        // The table is reachable from itself, so walking it has no natural end. The depth limit is
        // what turns the endless walk into an ArgumentException.
        _lua.DoString("loop = { name = 'x' }; loop.self = loop");
        Assert.Contains("nested deeper than 32", Assert.Throws<ArgumentException>(() => EncodeLua("loop")).Message);
    }

    [Fact]
    public void Frames_fed_one_byte_at_a_time_come_out_whole_once_each_in_order()
    {
        var stream = new List<byte>();
        // Each packet has its own length, with pads from 37 to 1850 bytes, so a reader that lost a
        // frame boundary would misread the frames that follow.
        for (int i = 1; i <= 50; i++)
            stream.AddRange(_plain.Encode(new PacketTable().Set("seq", i).Set("pad", new string('x', i * 37))));
        var reader = new PacketReader(_plain);
        var seen = new List<long>();
        foreach (byte x in stream)
        {
            // A read is tried after every single byte. TryRead has to return false for a partial
            // header or body and keep what it has, and give the packet once the last byte is in.
            reader.Feed([x]);
            while (reader.TryRead(out PacketTable? p))
            {
                seen.Add(p!["seq"].AsInteger);
                // The pad's length is tied to the sequence number, which shows that bytes of
                // neighbouring frames were not mixed.
                Assert.Equal(p["seq"].AsInteger * 37, p["pad"].AsBytes.Length);
            }
        }
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), seen);
        Assert.Equal(0, reader.pendingBytes);
    }

    /// <summary>
    /// Each row holds a label for the failure text, a frame and part of the expected message. The
    /// first row announces a huge length and sends no body, so it must be refused from the header
    /// alone; in the other rows the announced length equals the body's, so the fault lies in the
    /// kind or the content.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage => new()
    {
        { "over the limit", Frame(uint.MaxValue, 0, []), "exceeds the limit of 65536 bytes" },
        { "unknown kind", Frame(1, 9, [0x80]), "frame kind 9 is unknown" },
        { "not a table", Frame(1, 0, [0x2a]), "packet body is not a table (MessagePack integer)" },
        { "empty body", Frame(0, 0, []), "packet body is not a table (MessagePack nothing)" },
        { "truncated map", Frame(2, 0, [0x82, 0xa1]), "does not decode" },
        { "huge array count", Frame(5, 0, [0xdd, 0x7f, 0xff, 0xff, 0xff]), "does not decode" },
        { "trailing bytes", Frame(2, 0, [0x80, 0x80]), "1 bytes after its table" },
        { "extension type", Frame(4, 0, [0x81, 0xa1, 0x61, 0xd4]), "MessagePack extension (0xd4)" },
        { "truncated string", Frame(3, 0, [0x81, 0xa5, 0x61]), "does not decode" },
        { "nil key", Frame(3, 0, [0x81, 0xc0, 0x01]), "packet key nil" },
        { "timestamp", Frame(9, 0, [0x81, 0xa1, 0x74, 0xd6, 0xff, 0, 0, 0, 1]), "packets carry strings, numbers, booleans and tables" },
        { "deep nesting", Frame(40, 0, Enumerable.Repeat((byte)0x91, 39).Append((byte)0x90).ToArray()), "nested deeper than 32" },
    };

    /// <summary>
    /// Writes the length exactly as given, without looking at the body, so that a row can announce
    /// a length its body does not have. The length is big-endian in the first four bytes and the
    /// kind follows at index 4.
    /// </summary>
    private static byte[] Frame(uint length, byte kind, byte[] body)
    {
        var f = new byte[PacketCodec.HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(f, length);
        f[4] = kind;
        body.CopyTo(f, PacketCodec.HeaderSize);
        return f;
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_not_a_packet_fail_with_a_message_and_the_reader_stays_failed(string what, byte[] frame, string message)
    {
        var reader = new PacketReader(_plain);
        reader.Feed(frame);
        var e = Assert.Throws<PacketFormatException>(() => reader.TryRead(out _));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
        // The second call throws another exception type: the first reports the bad bytes, this one
        // reports use of a reader that has already failed.
        Assert.Throws<InvalidOperationException>(() => reader.TryRead(out _));
    }

    [Fact]
    public void Random_bytes_never_crash_the_reader()
    {
        // The fixed seed repeats the same bodies on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            // Lengths run from 0 to 63, as the upper bound is exclusive; the empty body is among
            // the possible cases.
            var body = new byte[random.Next(0, 64)];
            random.NextBytes(body);
            var reader = new PacketReader(_plain);
            reader.Feed(Frame((uint)body.Length, 0, body));
            // The result is ignored, since some random bodies may decode. Only
            // PacketFormatException is tolerated, and any other exception fails the test.
            try { reader.TryRead(out _); }
            catch (PacketFormatException) { }
        }
    }

    [Fact]
    public void A_packet_built_in_csharp_reads_like_a_lua_table()
    {
        // Set and Append return the table they change, which allows the chaining. The inner table
        // has one appended entry and therefore reads in Lua as board.top[1].
        var p = new PacketTable().Set("op", "leaderboard").Set("top", new PacketTable().Append(new PacketTable().Set("name", "ann").Set("points", 9)));
        var reader = new PacketReader(_plain);
        reader.Feed(_plain.Encode(p));
        Assert.True(reader.TryRead(out PacketTable? back));
        IntPtr L = _lua.Handle;
        PacketLua.Push(L, back!);
        using (LuaTable board = LuaMarshal.ToTable(L, -1)!)
        {
            LuaNative.lua_settop(L, -2);
            _lua["board"] = board;
        }
        Assert.Equal("ann 9 leaderboard", _lua.DoString("return board.top[1].name .. ' ' .. board.top[1].points .. ' ' .. board.op"));
        // The blob alone is as large as a whole body may be. The map, the key and the string's own
        // header come on top, so the encoder must refuse the packet.
        Assert.Throws<ArgumentException>(() => _plain.Encode(new PacketTable().Set("blob", PacketValue.Bytes(new byte[PacketCodec.DefaultMaxBodySize]))));
    }

    // The wire format the server reads, byte for byte: a table whose keys are exactly 1..n goes as an array,
    // any other as a map; integral numbers as the smallest integer, others as float64.
    public static TheoryData<string, string> Golden => new()
    {
        { "{ 1, 2, 3 }", "93 01 02 03" },
        { "{}", "80" },
        { "{ op = 'hi' }", "81 A2 6F 70 A2 68 69" },
        { "{ [2] = 'b' }", "81 02 A1 62" },                      // keys not from 1: a map
        { "{ 1, nil, 3 }", "82 01 01 03 03" },                   // a hole: a map of what is there
        { "{ [1.5] = true }", "81 CB 3F F8 00 00 00 00 00 00 C3" },
        { "{ true, false, 'x' }", "93 C3 C2 A1 78" },
        { "{ {}, { 7 } }", "92 80 91 07" },
        { "{ -1, 255, 256, -129 }", "94 FF CC FF CD 01 00 D1 FF 7F" },
        { "{ 0.5 }", "91 CB 3F E0 00 00 00 00 00 00" },
        { "{ 2^53 }", "91 CF 00 20 00 00 00 00 00 00" },
        { "{ -2^53 }", "91 D3 FF E0 00 00 00 00 00 00" },
        { "{ 2^63 }", "91 CB 43 E0 00 00 00 00 00 00" },     // past the int64 range: a float
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Lua_tables_go_on_the_wire_as_these_exact_bytes(string table, string body)
    {
        byte[] frame = EncodeLua(table);
        // Splits the hex text into pairs to match the rows: 93010203 becomes "93 01 02 03".
        Assert.Equal(body, Convert.ToHexString(frame.AsSpan(PacketCodec.HeaderSize)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        // The length field counts the body without the header; for { 1, 2, 3 } it holds 4.
        Assert.Equal(frame.Length - PacketCodec.HeaderSize, (int)BinaryPrimitives.ReadUInt32BigEndian(frame));
        Assert.Equal(PacketCodec.KindPlain, frame[4]);
    }

    [Fact]
    public void Integers_at_plus_and_minus_2_to_the_53_come_back_exact_in_csharp_and_in_lua()
    {
        // A Lua number here is a double, and 2^53 is the end of the range in which each integer
        // has its own double; past it, neighbours merge.
        RoundTrip("{ big = 2^53, neg = -2^53 }");
        var reader = new PacketReader(_plain);
        reader.Feed(EncodeLua("{ 2^53, -2^53, 2^53 - 1, 1 - 2^53 }"));
        Assert.True(reader.TryRead(out PacketTable? p));
        // ValueAt counts from 0, while the same elements are t[1] to t[4] in Lua.
        Assert.Equal([1L << 53, -(1L << 53), (1L << 53) - 1, 1 - (1L << 53)], Enumerable.Range(0, 4).Select(i => p!.ValueAt(i).AsInteger));
        Assert.Equal(PacketValueKind.Integer, p!.ValueAt(0).Kind);
        IntPtr L = _lua.Handle;
        PacketLua.Push(L, p);
        using LuaTable back = LuaMarshal.ToTable(L, -1)!;
        LuaNative.lua_settop(L, -2);
        using LuaFunction exact = (LuaFunction)_lua.DoString("return function(t) return t[1] == 2^53 and t[2] == -2^53 and t[3] == 2^53 - 1 and t[4] == 1 - 2^53 end")!;
        // The comparison is made inside Lua with ==, because tostring keeps 14 significant digits
        // and would print 2^53 and 2^53 - 1 alike, which RoundTrip could not notice.
        Assert.Equal(true, exact.Call(back));
        // the same numbers in C# tables encode to the same bytes as from Lua
        Assert.Equal(EncodeLua("{ 2^53, -2^53 }"), _plain.Encode(new PacketTable().Append(1L << 53).Append(-(1L << 53))));
    }

    [Fact]
    public void A_table_exactly_at_the_depth_limit_goes_both_ways_and_one_deeper_is_refused_both_ways()
    {
        // As many nested tables as MaxDepth allows, each holding just the next one. Every level
        // costs one byte on the wire, so the body is MaxDepth bytes long.
        string atLimit = string.Concat(Enumerable.Repeat("{", PacketCodec.MaxDepth)) + string.Concat(Enumerable.Repeat("}", PacketCodec.MaxDepth));
        byte[] frame = EncodeLua(atLimit);
        Assert.Equal(PacketCodec.HeaderSize + PacketCodec.MaxDepth, frame.Length);   // 31 one-element arrays and an empty map
        var reader = new PacketReader(_plain);
        reader.Feed(frame);
        Assert.True(reader.TryRead(out _));

        string over = "{" + atLimit + "}";
        Assert.Contains("nested deeper than 32", Assert.Throws<ArgumentException>(() => EncodeLua(over)).Message);
        // The encoder will not produce a packet that is too deep, so this one is built by hand:
        // MaxDepth arrays around an empty map make 33 levels against a limit of 32.
        byte[] body = [.. Enumerable.Repeat((byte)0x91, PacketCodec.MaxDepth), 0x80];
        var deep = new PacketReader(_plain);
        deep.Feed(Frame((uint)body.Length, 0, body));
        Assert.Contains("nested deeper than 32", Assert.Throws<PacketFormatException>(() => deep.TryRead(out _)).Message);
    }
}
