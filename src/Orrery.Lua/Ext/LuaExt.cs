using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Ext;

/// <summary>
/// The native runtime extension library: the module opener, the chunk loaders, the bridge function ids and
/// the package access, under the names and C-like signatures the framework calls. Strings given as
/// <c>byte*</c> are NUL-terminated UTF-8 owned by the caller; each has a <c>string</c> overload.
/// </summary>
public static unsafe class LuaExt
{
    /// <summary>Where Debug lines go (modules skipped, bridge calls without a handler). Set by the framework's logger.</summary>
    public static Action<string>? DebugLog { get; set; }

    /// <summary>Where Error lines go (failing openers, script errors of bridge calls, package read failures).</summary>
    public static Action<string>? ErrorLog { get; set; }

    internal static void Debug(string line) => Emit(DebugLog, line);
    internal static void Error(string line) => Emit(ErrorLog, line);

    private static void Emit(Action<string>? sink, string line)
    {
        try { sink?.Invoke(line); }
        catch (Exception) { /* a failing logger must not take the caller down */ }
    }

    // ---- modules ----

    /// <summary>Opens the extension modules on <paramref name="L"/>, in the order of <see cref="LuaExtModules.Modules"/>;
    /// returns the number opened. The stack is left as found.</summary>
    public static int open_luaext(IntPtr L) => LuaExtModules.Open(L);

    // ---- chunk loaders: 0 with the chunk pushed as a function, else non-zero with a message pushed ----

    /// <summary>Loads a zlib-deflated chunk (see <see cref="LuaChunkCodec.Inflate"/>).</summary>
    public static int lz_loadbuffer_deflated(IntPtr L, byte* buf, nuint size, byte* name)
    {
        string? why = CheckBuffer(buf, size);
        if (why is not null) return Refuse(L, name, why);
        byte[] plain;
        try { plain = LuaChunkCodec.Inflate(new ReadOnlySpan<byte>(buf, checked((int)size))); }
        catch (Exception e) { return Refuse(L, name, e.Message); }
        return Compile(L, plain, name);
    }

    /// <summary>Loads an RC4-encrypted chunk; a wrong key decodes to bytes the compiler refuses.</summary>
    public static int lz_loadbuffer_arc4(IntPtr L, byte* buf, nuint size, byte* key, nuint keyl, byte* name)
    {
        string? why = CheckBuffer(buf, size) ?? (key == null || keyl == 0 ? "no RC4 key" : null);
        if (why is not null) return Refuse(L, name, why);
        byte[] plain;
        try { plain = LuaChunkCodec.Arc4(new ReadOnlySpan<byte>(buf, checked((int)size)), new ReadOnlySpan<byte>(key, checked((int)keyl))); }
        catch (Exception e) { return Refuse(L, name, e.Message); }
        return Compile(L, plain, name);
    }

    /// <summary>Loads an AES-256-CBC chunk (32-byte key, 16-byte IV, PKCS#7 padding). The IV is only read.</summary>
    public static int lz_loadbuffer_aes(IntPtr L, byte* buf, nuint size, byte* key, nuint keyl, byte* iv, nuint ivl, byte* name)
    {
        string? why = CheckBuffer(buf, size)
            ?? (key == null || keyl != LuaChunkCodec.AesKeySize ? "an AES key has " + LuaChunkCodec.AesKeySize + " bytes, got " + (key == null ? 0 : keyl) : null)
            ?? (iv == null || ivl != LuaChunkCodec.AesIvSize ? "an AES IV has " + LuaChunkCodec.AesIvSize + " bytes, got " + (iv == null ? 0 : ivl) : null);
        if (why is not null) return Refuse(L, name, why);
        byte[] plain;
        try
        {
            plain = LuaChunkCodec.AesDecrypt(new ReadOnlySpan<byte>(buf, checked((int)size)),
                new ReadOnlySpan<byte>(key, (int)keyl), new ReadOnlySpan<byte>(iv, (int)ivl));
        }
        catch (Exception e) { return Refuse(L, name, e.Message); }
        return Compile(L, plain, name);
    }

    public static int lz_loadbuffer_deflated(IntPtr L, ReadOnlySpan<byte> buf, string name)
    {
        fixed (byte* b = NonNull(buf)) fixed (byte* n = Utf8(name))
            return lz_loadbuffer_deflated(L, b, (nuint)buf.Length, n);
    }

    public static int lz_loadbuffer_arc4(IntPtr L, ReadOnlySpan<byte> buf, ReadOnlySpan<byte> key, string name)
    {
        fixed (byte* b = NonNull(buf)) fixed (byte* k = key) fixed (byte* n = Utf8(name))
            return lz_loadbuffer_arc4(L, b, (nuint)buf.Length, k, (nuint)key.Length, n);
    }

    public static int lz_loadbuffer_aes(IntPtr L, ReadOnlySpan<byte> buf, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, string name)
    {
        fixed (byte* b = NonNull(buf)) fixed (byte* k = key) fixed (byte* i = iv) fixed (byte* n = Utf8(name))
            return lz_loadbuffer_aes(L, b, (nuint)buf.Length, k, (nuint)key.Length, i, (nuint)iv.Length, n);
    }

    private static string? CheckBuffer(byte* buf, nuint size) =>
        buf == null ? "no buffer" : size > int.MaxValue ? "buffer of " + size + " bytes is too large" : null;

    private static int Compile(IntPtr L, byte[] plain, byte* name)
    {
        if (plain.Length > 0 && plain[0] == BytecodeMark && CheckBytecodeFrame(plain) is { } why)
            return Refuse(L, name, why);
        byte* chunkName = name != null ? name : (byte*)Marshal.StringToCoTaskMemUTF8("?");
        try
        {
            fixed (byte* p = NonNull(plain))
                return luaL_loadbuffer(L, p, (nuint)plain.Length, chunkName);
        }
        finally
        {
            if (name == null) Marshal.FreeCoTaskMem((IntPtr)chunkName);
        }
    }

    private const byte BytecodeMark = 0x1B;

    // LuaJIT's bytecode reader trusts a dump's framing. Cut inside its 13-byte header window (seen: a dump cut to
    // its first 5 bytes, mark, "LJ", version, flags), it gives up the refill at the end of the input silently,
    // reads the missing chunk-name length from the bytes after the input (its LEB128 reader does not check the
    // end), compares that length with a remainder gone negative and cast to unsigned, and hashes a chunk name of
    // whatever length the heap bytes there spell: a SIGSEGV in some processes and not others, by what the heap
    // held there. So the framing is walked here first: the chunk name, every prototype's length and the
    // end mark must lie inside the buffer, and then LuaJIT's reads never leave it. A prototype's contents stay
    // unchecked; the container's own check (AES padding, the deflate checksum) is what guards those.
    private static string? CheckBytecodeFrame(ReadOnlySpan<byte> dump)
    {
        const int Strip = 0x02;
        if (dump.Length < 4) return Truncated("header", dump.Length);
        if (dump[1] != (byte)'L' || dump[2] != (byte)'J') return "not a LuaJIT bytecode dump";
        int at = 4;
        if (!ReadLength(dump, ref at, out int flags)) return Truncated("flags", dump.Length);
        if ((flags & Strip) == 0)
        {
            if (!ReadLength(dump, ref at, out int nameLength) || nameLength > dump.Length - at)
                return Truncated("chunk name", dump.Length);
            at += nameLength;
        }
        while (true)
        {
            if (!ReadLength(dump, ref at, out int size)) return Truncated("end mark", dump.Length);
            if (size == 0) break;
            if (size > dump.Length - at) return Truncated("prototype of " + size + " bytes", dump.Length);
            at += size;
        }
        return at == dump.Length ? null : "bytecode has " + (dump.Length - at) + " bytes after its end mark";
    }

    private static string Truncated(string what, int length) => "bytecode is truncated or damaged (" + what + " runs past its " + length + " bytes)";

    // LuaJIT reads these as unsigned 32-bit LEB128 without a length limit; five bytes and a value below 2^31
    // keep its result and this one equal.
    private static bool ReadLength(ReadOnlySpan<byte> d, ref int at, out int value)
    {
        ulong v = 0;
        for (int shift = 0; shift < 35 && at < d.Length; shift += 7)
        {
            byte b = d[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = (int)v;
                return v <= int.MaxValue;
            }
        }
        value = 0;
        return false;
    }

    private static int Refuse(IntPtr L, byte* name, string why)
    {
        string chunk = name == null ? "?" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "?";
        lua_pushstring(L, "cannot load chunk " + chunk + ": " + why);
        return LUA_ERRSYNTAX;
    }

    // A pinned empty span is a null pointer; callers here need an address even for no bytes.
    private static ReadOnlySpan<byte> NonNull(ReadOnlySpan<byte> s) => s.Length == 0 ? s_empty : s;
    private static readonly byte[] s_empty = [0];

    private static byte[] Utf8(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        byte[] b = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    // ---- bridge function ids (see LuaJavaBridge) ----

    /// <summary>Calls the script function registered under <paramref name="functionId"/> with the string
    /// <paramref name="param"/> (null: nil) in protected mode; an error is logged, never raised. 0 on success.</summary>
    public static int CCLuaJavaBridge_callLuaFunctionById(int functionId, byte* param)
    {
        if (param == null) return LuaJavaBridge.Call(functionId, default, paramIsNil: true);
        return LuaJavaBridge.Call(functionId, MemoryMarshal.CreateReadOnlySpanFromNullTerminated(param));
    }

    public static int CCLuaJavaBridge_callLuaFunctionById(int functionId, string? param)
    {
        if (param is null) return LuaJavaBridge.Call(functionId, default, paramIsNil: true);
        return LuaJavaBridge.Call(functionId, System.Text.Encoding.UTF8.GetBytes(param));
    }

    /// <summary>Drops one hold on the function; returns the holds left (0: freed), or -1 for an unknown id.</summary>
    public static int CCLuaJavaBridge_releaseLuaFunctionById(int functionId) => LuaJavaBridge.Release(functionId);

    // ---- package access (see AppPackage) ----

    /// <summary>1 when the package's assets hold a file of <paramref name="path"/>, else 0.</summary>
    public static int isFileExistsInAppJarFile(byte* path) => AppPackage.Exists(Str(path)) ? 1 : 0;

    public static int isFileExistsInAppJarFile(string? path) => AppPackage.Exists(path) ? 1 : 0;

    /// <summary>A native block <c>[int64 N][N bytes]</c> with the range (size 0 or less: to the end; cut at the end),
    /// or <see cref="IntPtr.Zero"/> when the file is missing or the offset is negative or past the end.
    /// Hand it back to <see cref="freeData"/>.</summary>
    public static IntPtr readDataFromAppJarFile(byte* path, long readOffset, long readSize) =>
        AppPackage.ReadBlock(Str(path), readOffset, readSize, out _);

    public static IntPtr readDataFromAppJarFile(string? path, long readOffset, long readSize) =>
        AppPackage.ReadBlock(path, readOffset, readSize, out _);

    /// <summary>Releases a block of <see cref="readDataFromAppJarFile(byte*, long, long)"/>; null is ignored.</summary>
    public static void freeData(IntPtr block) => AppPackage.FreeBlock(block);

    /// <summary>Copies a range of a package file (as <see cref="readDataFromAppJarFile(byte*, long, long)"/>) to
    /// <paramref name="dstfile"/>; 0 on success, else an <see cref="AppPackageStatus"/> code.</summary>
    public static int copyDataFromAppJarFile(byte* srcfile, byte* dstfile, long readOffset, long readSize) =>
        copyDataFromAppJarFile(Str(srcfile), Str(dstfile), readOffset, readSize);

    public static int copyDataFromAppJarFile(string? srcfile, string? dstfile, long readOffset, long readSize) =>
        (int)AppPackage.CopyTo(srcfile, dstfile ?? "", readOffset, readSize);

    private static string? Str(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
}
