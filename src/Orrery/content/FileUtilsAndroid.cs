using System.Runtime.InteropServices;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// Access to the application package's assets through the native runtime library's package functions.
/// Paths are relative to the package's assets folder. Strings go to the native side as NUL-terminated UTF-8
/// that is freed after each call; every block the library returns is handed back to it.
/// </summary>
public static unsafe class FileUtilsAndroid
{
    /// <summary>True when the package's assets hold a file of <paramref name="path"/>.</summary>
    public static bool IsFileExistsInAppJar(string path)
    {
        using var p = new NativeUtf8(path);
        return LuaExt.isFileExistsInAppJarFile(p.ptr) != 0;
    }

    /// <summary>
    /// Reads <paramref name="readSize"/> bytes from <paramref name="readOffset"/> of a package file (size 0 or
    /// less: to the end). Null, with <paramref name="bytesRead"/> 0 and an Error line, when the library
    /// cannot read it, or when it is over <see cref="InputLimits.maxEntryBytes"/> (by its declared size).
    /// </summary>
    public static byte[]? ReadDataFromAppJar(string path, long readOffset, long readSize, out long bytesRead)
    {
        if (InputLimits.RefusePackageEntry(path, readOffset, readSize) is { } why)
        {
            LogUtil.Error("FileUtilsAndroid: " + why);
            bytesRead = 0;
            return null;
        }
        IntPtr block;
        using (var p = new NativeUtf8(path))
            block = LuaExt.readDataFromAppJarFile(p.ptr, readOffset, readSize);
        if (block == IntPtr.Zero)
        {
            LogUtil.Error("FileUtilsAndroid: read from jar failed! " + path);
            bytesRead = 0;
            return null;
        }
        try
        {
            long size = *(long*)block;
            LogUtil.Debug("read from jar, size is " + size + " readOffset is " + readOffset + " readSize is " + readSize);
            var data = new byte[checked((int)size)];
            new ReadOnlySpan<byte>((byte*)block + sizeof(long), data.Length).CopyTo(data);
            bytesRead = size;
            return data;
        }
        finally
        {
            LuaExt.freeData(block);
        }
    }

    /// <summary>Copies a whole package file to <paramref name="dstfile"/>. False (and a log line) when
    /// <paramref name="dstfile"/> exists and <paramref name="overwrite"/> is false, or when the copy fails.</summary>
    public static bool CopyFileFromAppJar(string srcfile, string dstfile, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(dstfile);
        if (!overwrite && File.Exists(dstfile))
        {
            LogUtil.Debug("FileUtilsAndroid: copyDataFromAppJarFile dstfile already exists! " + dstfile);
            return false;
        }
        int res;
        using (var src = new NativeUtf8(srcfile))
        using (var dst = new NativeUtf8(dstfile))
            res = LuaExt.copyDataFromAppJarFile(src.ptr, dst.ptr, 0, 0);
        if (res == 0) return true;
        LogUtil.Error("FileUtilsAndroid: copyDataFromAppJarFile failed! res=" + res);
        return false;
    }

    /// <summary>A NUL-terminated UTF-8 copy of a string in native memory, freed on dispose.</summary>
    private readonly ref struct NativeUtf8
    {
        public readonly byte* ptr;

        public NativeUtf8(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            ptr = (byte*)Marshal.StringToCoTaskMemUTF8(s);
        }

        public void Dispose() => Marshal.FreeCoTaskMem((IntPtr)ptr);
    }
}
