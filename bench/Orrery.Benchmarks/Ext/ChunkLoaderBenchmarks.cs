/*
 * Measures how much decompression or decryption adds to loading a Lua bytecode chunk. Setup
 * generates source text, lets LuaJIT compile and dump it, and derives the three encoded forms from
 * that one dump, so all benchmarks load the same code. They share one Lua state and only load the
 * chunk, without running it.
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
    private IntPtr L;
    private byte[] _plain = [], _deflated = [], _arc4 = [], _aes = [];
    /// <summary>
    /// Key and IV come from fixed formulas, so each process encodes identical input; the largest
    /// key byte is 31 × 5 + 1 = 156, so nothing wraps.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 5 + 1)).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(0, 16).Select(i => (byte)(i * 3 + 2)).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        var src = new StringBuilder("local M = {}\n");
        // The index goes into each name and constant, which keeps the functions distinct; the loop
        // ends once the text reaches 120,000 characters.
        for (int i = 0; src.Length < 120_000; i++)
            src.Append("function M.f").Append(i).Append("(a, b) local t = { a, b, ").Append(i).Append(" } return t[1] + t[2] * ").Append(i).Append(" end\n");
        src.Append("return M\n");
        byte[] source = Encoding.UTF8.GetBytes(src.ToString());
        fixed (byte* p = source) fixed (byte* n = "=bench\0"u8) luaL_loadbuffer(L, p, (nuint)source.Length, n);
        fixed (byte* g = "chunk\0"u8) lua_setglobal(L, g);
        // The compiled function was stored as a global so that this script can reach it; the true
        // argument strips debug information from the dump.
        fixed (byte* c = "return string.dump(chunk, true)\0"u8) luaL_loadstring(L, c);
        lua_pcall(L, 0, 1, 0);
        byte* b = lua_tolstring(L, -1, out nuint len);
        // The pointer refers to memory owned by Lua, so the bytes are copied before the stack is
        // cleared and the string becomes collectable.
        _plain = new ReadOnlySpan<byte>(b, (int)len).ToArray();
        lua_settop(L, 0);
        _deflated = LuaChunkCodec.Deflate(_plain);
        _arc4 = LuaChunkCodec.Arc4(_plain, Key);
        _aes = LuaChunkCodec.AesEncrypt(_plain, Key, Iv);
    }

    [GlobalCleanup]
    public void Cleanup() => lua_close(L);

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        int r;
        fixed (byte* p = _plain) fixed (byte* n = "=bench\0"u8) r = luaL_loadbuffer(L, p, (nuint)_plain.Length, n);
        // Each load leaves one value on the stack; clearing it keeps the stack from growing over
        // many invocations.
        lua_settop(L, 0);
        return r;
    }

    [Benchmark]
    public int Deflated() { int r = LuaExt.lz_loadbuffer_deflated(L, _deflated, "=bench"); lua_settop(L, 0); return r; }

    [Benchmark]
    public int Arc4() { int r = LuaExt.lz_loadbuffer_arc4(L, _arc4, Key, "=bench"); lua_settop(L, 0); return r; }

    [Benchmark]
    public int Aes() { int r = LuaExt.lz_loadbuffer_aes(L, _aes, Key, Iv, "=bench"); lua_settop(L, 0); return r; }
}
