/*
 * Checks the loaders that decode a deflated, RC4 or AES buffer and load the result into a Lua
 * state as a chunk. Encode builds a buffer with LuaChunkCodec and Load passes it to the matching
 * LuaExt function, both choosing by the same kind string. A load returns 0 and leaves one function
 * on the stack, or returns another code and leaves one message, so the tests compare the stack
 * height before and after. Bytecode inputs are dumped from a fixed Lua source in a test VM and
 * then damaged before or after encoding.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orrery.Lua.Ext;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests.Ext;

[Collection(ExtCollection.Name)]
public sealed class ChunkLoaderTests
{
    /// <summary>
    /// The bytes run 7, 14 up to 224 and are all different, so reversing the array in the wrong-key
    /// case gives a key that really differs. The IV follows the same idea with 13 up to 208.
    /// </summary>
    private static readonly byte[] s_key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] s_iv = Enumerable.Range(1, 16).Select(i => (byte)(i * 13)).ToArray();
    private static readonly byte[] s_rc4Key = "development-rc4-key"u8.ToArray();
    /// <summary>
    /// Called without arguments it returns t[6], which is 6 * 7 = 42, then the argument count, so
    /// "42:0". It is pasted between [[ and ]] when dumped, so it must not contain ]].
    /// </summary>
    private const string Source = "local t = {} for i = 1, 6 do t[i] = i * 7 end return t[6] .. ':' .. select('#', ...)";

    private static byte[] Encode(string kind, byte[] plain) => kind switch
    {
        "deflated" => LuaChunkCodec.Deflate(plain),
        "arc4" => LuaChunkCodec.Arc4(plain, s_rc4Key),
        "aes" => LuaChunkCodec.AesEncrypt(plain, s_key, s_iv),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A null key or IV stands for the right one. An empty array is not null and goes to the loader
    /// as it is, which the empty-key case needs.
    /// </summary>
    private static int Load(TestVm vm, string kind, byte[] buf, byte[]? key = null, byte[]? iv = null) => kind switch
    {
        "deflated" => LuaExt.lz_loadbuffer_deflated(vm.L, buf, "@chunk.lua"),
        "arc4" => LuaExt.lz_loadbuffer_arc4(vm.L, buf, key ?? s_rc4Key, "@chunk.lua"),
        "aes" => LuaExt.lz_loadbuffer_aes(vm.L, buf, key ?? s_key, iv ?? s_iv, "@chunk.lua"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("deflated", false)]
    [InlineData("deflated", true)]
    [InlineData("arc4", false)]
    [InlineData("arc4", true)]
    [InlineData("aes", false)]
    [InlineData("aes", true)]
    public void Loads_what_our_encoder_writes_as_source_and_bytecode(string kind, bool bytecode)
    {
        using var vm = new TestVm();
        byte[] plain = bytecode
            ? vm.EvalBytes("return string.dump(assert(loadstring([[" + Source + "]])))")
            : Encoding.UTF8.GetBytes(Source);
        // A LuaJIT dump starts with the escape byte 0x1B, so this proves that the bytecode cases
        // do not load source text.
        if (bytecode) Assert.Equal(0x1B, plain[0]);

        int top = vm.Top;
        Assert.Equal(0, Load(vm, kind, Encode(kind, plain)));
        Assert.Equal(top + 1, vm.Top);
        Assert.True(lua_isfunction(vm.L, -1));
        Assert.Equal("42:0", vm.CallTop());
        Assert.Equal(top, vm.Top);
    }

    /// <summary>
    /// Each damage name must have an arm in one of the two switches of the test below; an unknown
    /// name would leave buffer and key intact, and the load would then succeed and fail the test.
    /// </summary>
    public static TheoryData<string, string> BadBuffers() => new()
    {
        { "deflated", "truncated" }, { "deflated", "garbage" }, { "deflated", "empty" }, { "deflated", "flipped" }, { "deflated", "trailing" },
        { "arc4", "wrong key" }, { "arc4", "garbage" }, { "arc4", "empty key" }, { "arc4", "truncated bytecode" },
        { "aes", "wrong key" }, { "aes", "truncated" }, { "aes", "truncated block" }, { "aes", "garbage" }, { "aes", "empty" },
        { "aes", "short key" }, { "aes", "short iv" }, { "aes", "wrong iv" },
    };

    [Theory]
    [MemberData(nameof(BadBuffers))]
    public void Refuses_bad_buffers_with_a_message_and_one_value_pushed(string kind, string damage)
    {
        using var vm = new TestVm();
        byte[] bytecode = vm.EvalBytes("return string.dump(assert(loadstring([[" + Source + "]])))");
        byte[] good = Encode(kind, bytecode);
        byte[] garbage = new byte[good.Length];
        new Random(7).NextBytes(garbage);
        byte[]? key = null, iv = null;
        // These arms damage the buffer. Names that concern the key or IV fall to the default and
        // keep the good buffer. "truncated block" drops exactly 16 bytes, so the length is still a
        // whole number of AES blocks, and "truncated bytecode" is cut before encryption, so it
        // decodes properly and fails only as Lua bytecode.
        byte[] buf = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "truncated block" => good[..^16],
            "garbage" => garbage,
            "empty" => [],
            "flipped" => Flip(good, good.Length / 2),
            "trailing" => [.. good, 1, 2, 3],
            "truncated bytecode" => LuaChunkCodec.Arc4(bytecode[..(bytecode.Length * 2 / 3)], s_rc4Key),
            _ => good,
        };
        switch (damage)
        {
            case "wrong key": key = kind == "aes" ? s_key.Reverse().ToArray() : "another-key"u8.ToArray(); break;
            case "empty key": key = []; break;
            // Sixteen bytes would be a valid AES key size in general, but the loader must refuse
            // it here.
            case "short key": key = s_key[..16]; break;
            case "short iv": iv = s_iv[..8]; break;
            case "wrong iv": iv = s_iv.Reverse().ToArray(); break;
        }

        int top = vm.Top;
        Assert.NotEqual(0, Load(vm, kind, buf, key, iv));
        Assert.Equal(top + 1, vm.Top);
        Assert.Equal(LUA_TSTRING, lua_type(vm.L, -1));
        Assert.False(string.IsNullOrWhiteSpace(lua_tostring(vm.L, -1)));
        // Once the message is popped, the same VM must still run code, so a refused buffer leaves
        // the state usable.
        lua_settop(vm.L, top);
        Assert.Equal("ok", vm.Eval("return 'ok'"));
    }

    [Fact]
    public void Truncated_bytecode_is_refused_at_every_length()
    {
        using var vm = new TestVm();
        byte[] bytecode = vm.EvalBytes("return string.dump(assert(loadstring([[" + Source + "]])))");
        // Tries each proper prefix of the dump, from one byte to one short of the whole. The
        // message is cleared on each turn so that the stack does not grow.
        for (int n = 1; n < bytecode.Length; n++)
        {
            Assert.NotEqual(0, LuaExt.lz_loadbuffer_arc4(vm.L, LuaChunkCodec.Arc4(bytecode[..n], s_rc4Key), s_rc4Key, "=cut"));
            Assert.Contains("bytecode is truncated", lua_tostring(vm.L, -1));
            lua_settop(vm.L, 0);
        }
    }

    [Fact]
    public unsafe void A_dump_cut_inside_its_header_is_refused_before_luajit_reads_past_it()
    {
        byte[] bytecode;
        using (var vm = new TestVm()) bytecode = vm.EvalBytes("return string.dump(assert(loadstring([[" + Source + "]])))");
        // In this VM, new memory reads 0x80 0x80 0x80 0x80 0x01 right after the four bytes LuaJIT copies a short
        // dump into: a LEB128 length of 256 MB. Handed the dump cut before its chunk name's length (5 bytes),
        // LuaJIT's reader took that length and crashed the process (SIGSEGV) every time.
        var newState = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(Native.LuaNative.LuaHandle(), "lua_newstate");
        IntPtr L = newState((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&LongLengthAlloc, IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, L);
        try
        {
            // The whole dump with its last byte set to 0x80, whose high bit says that a LEB128
            // number goes on, so the reader would look for more beyond the end.
            byte[] unended = [.. bytecode[..^1], 0x80];
            // Cuts of 1 to 13 bytes plus the unended dump give fourteen buffers, each of which
            // must be refused with a message while the process stays alive.
            foreach (byte[] cut in Enumerable.Range(1, 13).Select(n => bytecode[..n]).Append(unended))
            {
                Assert.NotEqual(0, LuaExt.lz_loadbuffer_arc4(L, LuaChunkCodec.Arc4(cut, s_rc4Key), s_rc4Key, "=cut"));
                Assert.Equal(LUA_TSTRING, lua_type(L, -1));
                lua_settop(L, 0);
            }
        }
        finally { lua_close(L); }
    }

    /// <summary>
    /// Follows Lua's allocator contract: size 0 frees and returns null, any other size allocates or
    /// resizes, and null reports failure. The exception is caught because it must not cross into
    /// native code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe IntPtr LongLengthAlloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        if (nsize == 0) { NativeMemory.Free((void*)ptr); return IntPtr.Zero; }
        byte* p;
        try { p = (byte*)NativeMemory.Realloc((void*)ptr, nsize); }
        catch (OutOfMemoryException) { return IntPtr.Zero; }
        // Only new blocks are filled, since a resized one must keep its contents. Bytes 0 to 3 get
        // overwritten by the copied dump, 4 to 7 stay 0x80 and byte 8 is 0x01, which reads as 1 <<
        // 28 = 268,435,456.
        if (ptr == IntPtr.Zero)
            for (nuint i = 0; i < nsize && i < 64; i++) p[i] = i == 8 ? (byte)0x01 : (byte)0x80;
        return (IntPtr)p;
    }

    [Fact]
    public void Messages_name_the_chunk_and_the_reason()
    {
        using var vm = new TestVm();
        // Twenty bytes are not a multiple of the 16-byte AES block, and the message must mention
        // that size along with the chunk name.
        Assert.NotEqual(0, LuaExt.lz_loadbuffer_aes(vm.L, new byte[20], s_key, s_iv, "@cl.lc"));
        Assert.Contains("cl.lc", lua_tostring(vm.L, -1));
        Assert.Contains("16", lua_tostring(vm.L, -1));
        lua_settop(vm.L, 0);

        // A wrong RC4 key decodes to garbage, refused by the compiler with its own message.
        byte[] enc = LuaChunkCodec.Arc4("return 1"u8, s_rc4Key);
        // The leading @ marks the chunk name as a file name and is dropped in messages, hence the
        // prefix boot.lua:.
        Assert.Equal(LUA_ERRSYNTAX, LuaExt.lz_loadbuffer_arc4(vm.L, enc, "x"u8, "@boot.lua"));
        Assert.StartsWith("boot.lua:", lua_tostring(vm.L, -1));
    }

    [Fact]
    public void Codec_round_trips_and_matches_known_vectors()
    {
        // RC4 test vector (Key = "Key", Plaintext = "Plaintext").
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(LuaChunkCodec.Arc4("Plaintext"u8, "Key"u8)));
        // The low half, 0x0398 = 920, is one plus the sum of the nine character codes, 919.
        Assert.Equal(0x11E60398u, LuaChunkCodec.Adler32("Wikipedia"u8));
        // The first half is random and the second zeros, so one input covers data that hardly
        // compresses and data that compresses well.
        byte[] big = new byte[200_000];
        new Random(3).NextBytes(big.AsSpan(0, 100_000));
        Assert.Equal(big, LuaChunkCodec.Inflate(LuaChunkCodec.Deflate(big)));
        Assert.Equal(big, LuaChunkCodec.AesDecrypt(LuaChunkCodec.AesEncrypt(big, s_key, s_iv), s_key, s_iv));
        Assert.Empty(LuaChunkCodec.AesDecrypt(LuaChunkCodec.AesEncrypt([], s_key, s_iv), s_key, s_iv));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a clone so that the caller's buffer stays good. XOR with a nonzero mask changes
        // the byte whatever its value.
        byte[] c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
