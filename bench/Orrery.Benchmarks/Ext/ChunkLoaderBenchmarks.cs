/*
 * Times how long a Lua state takes to load one bytecode chunk, plain or through loaders that first
 * inflate or decrypt it. Setup generates Lua source, compiles and dumps it once, then derives the
 * packed forms from those same bytes. Each benchmark only loads the chunk, never runs it, and
 * empties the stack of the shared state.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Orrery.Lua.Ext;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Ext;

/// <summary>Loading one LuaJIT bytecode chunk of about 100 KB: plain (the baseline) against the deflated, RC4 and AES loaders.</summary>
[MemoryDiagnoser]
public unsafe class ChunkLoaderBenchmarks
{
    private IntPtr _lua;
    private byte[] _plain = [], _deflated = [], _arc4 = [], _aes = [];
    /// <summary>
    /// Runs 1, 6, 11 up to 156, so no value wraps; both the RC4 and AES forms use it.
    /// </summary>
    private static readonly byte[] s_key = Enumerable.Range(0, 32).Select(i => (byte)(i * 5 + 1)).ToArray();
    private static readonly byte[] s_iv = Enumerable.Range(0, 16).Select(i => (byte)(i * 3 + 2)).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _lua = luaL_newstate();
        luaL_openlibs(_lua);
        var src = new StringBuilder("local M = {}\n");
        for (int i = 0; src.Length < 120_000; i++)
            src.Append("function M.f").Append(i).Append("(a, b) local t = { a, b, ").Append(i).Append(" } return t[1] + t[2] * ").Append(i).Append(" end\n");
        src.Append("return M\n");
        byte[] source = Encoding.UTF8.GetBytes(src.ToString());
        fixed (byte* p = source) fixed (byte* n = "=bench\0"u8) luaL_loadbuffer(_lua, p, (nuint)source.Length, n);
        fixed (byte* g = "chunk\0"u8) lua_setglobal(_lua, g);
        // Passing true to string.dump strips debug information from the bytecode.
        fixed (byte* c = "return string.dump(chunk, true)\0"u8) luaL_loadstring(_lua, c);
        lua_pcall(_lua, 0, 1, 0);
        byte* b = lua_tolstring(_lua, -1, out nuint len);
        // Lua owns the memory behind b, so the bytes are copied before lua_settop drops the string
        // and lets it be collected.
        _plain = new ReadOnlySpan<byte>(b, (int)len).ToArray();
        lua_settop(_lua, 0);
        _deflated = LuaChunkCodec.Deflate(_plain);
        _arc4 = LuaChunkCodec.Arc4(_plain, s_key);
        _aes = LuaChunkCodec.AesEncrypt(_plain, s_key, s_iv);
    }

    [GlobalCleanup]
    public void Cleanup() => lua_close(_lua);

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        int r;
        fixed (byte* p = _plain) fixed (byte* n = "=bench\0"u8) r = luaL_loadbuffer(_lua, p, (nuint)_plain.Length, n);
        // Drops the loaded function; otherwise the stack would grow with every invocation.
        lua_settop(_lua, 0);
        return r;
    }

    [Benchmark]
    public int Deflated() { int r = LuaExt.lz_loadbuffer_deflated(_lua, _deflated, "=bench"); lua_settop(_lua, 0); return r; }

    [Benchmark]
    public int Arc4() { int r = LuaExt.lz_loadbuffer_arc4(_lua, _arc4, s_key, "=bench"); lua_settop(_lua, 0); return r; }

    /// <summary>
    /// Key and IV must match those Setup encrypted with.
    /// </summary>
    [Benchmark]
    public int Aes() { int r = LuaExt.lz_loadbuffer_aes(_lua, _aes, s_key, s_iv, "=bench"); lua_settop(_lua, 0); return r; }
}
