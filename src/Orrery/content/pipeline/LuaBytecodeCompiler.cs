using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;   // raw API kept: a bare VM without libraries (LuaState opens them) and lua_dump's writer callback

namespace Orrery;

/// <summary>
/// Compiles Lua source to LuaJIT bytecode in a private VM of its own (no libraries opened: nothing of the
/// source runs). The bytecode keeps its debug information, so errors raised by the compiled code still name
/// the file and line. Bytecode is only loadable by a LuaJIT of the same bytecode format as the one that wrote
/// it (here: Debian's LuaJIT 2.1, the one the Player runs).
/// Not thread-safe; one compiler per thread.
/// </summary>
public sealed unsafe class LuaBytecodeCompiler : IDisposable
{
    private IntPtr _lua;

    public LuaBytecodeCompiler()
    {
        _lua = luaL_newstate();
        if (_lua == IntPtr.Zero)
            throw new InvalidOperationException("LuaJIT could not create a VM (out of memory?)");
    }

    /// <summary>
    /// Compiles <paramref name="source"/> under <paramref name="chunkName"/> ("@path/of/file.lua" makes
    /// messages read "path/of/file.lua:LINE: ..."). A UTF-8 byte order mark at the start is skipped.
    /// Throws <see cref="LuaCompileException"/> with LuaJIT's message when the source does not compile.
    /// </summary>
    public byte[] Compile(ReadOnlySpan<byte> source, string chunkName)
    {
        ObjectDisposedException.ThrowIf(_lua == IntPtr.Zero, this);
        ArgumentNullException.ThrowIfNull(chunkName);
        if (source.StartsWith("\uFEFF"u8)) source = source[3..];

        IntPtr L = _lua;
        using (new LuaStackGuard(L))
        {
            byte[] name = ZeroTerminated(chunkName);
            int status;
            // An empty span pins to a null pointer; LuaJIT needs an address even for no bytes.
            ReadOnlySpan<byte> pinned = source.Length == 0 ? " "u8 : source;
            fixed (byte* s = pinned)
            fixed (byte* n = name)
                status = luaL_loadbuffer(L, s, (nuint)source.Length, n);
            if (status != 0)
            {
                string why = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1)! : "LuaJIT status " + status;
                throw new LuaCompileException(chunkName, status == LUA_ERRMEM ? chunkName.TrimStart('@', '=') + ": " + why : why);
            }

            var sink = new MemoryStream(source.Length + 256);
            GCHandle handle = GCHandle.Alloc(sink);
            try
            {
                delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr, int> writer = &Write;
                int r = lua_dump(L, (IntPtr)writer, (void*)GCHandle.ToIntPtr(handle));
                if (r != 0)
                    throw new InvalidOperationException("LuaJIT could not write the bytecode of " + chunkName.TrimStart('@', '=') + " (status " + r + ")");
            }
            finally
            {
                handle.Free();
            }
            return sink.ToArray();
        }
    }

    // lua_Writer: called by lua_dump with successive pieces of the bytecode. Touches no Lua API and lets
    // nothing escape; a non-zero result makes lua_dump stop and report it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L, byte* p, nuint size, IntPtr ud)
    {
        try
        {
            var sink = (MemoryStream)GCHandle.FromIntPtr(ud).Target!;
            sink.Write(new ReadOnlySpan<byte>(p, checked((int)size)));
            return 0;
        }
        catch (Exception)
        {
            return 1;
        }
    }

    private static byte[] ZeroTerminated(string s)
    {
        byte[] b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    public void Dispose()
    {
        if (_lua == IntPtr.Zero) return;
        lua_close(_lua);
        _lua = IntPtr.Zero;
    }
}
