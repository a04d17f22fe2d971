using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// Access to the application package's assets. Paths are relative to the package's assets folder. The native
/// runtime library offers the same through C functions (<c>isFileExistsInAppJarFile</c>,
/// <c>readDataFromAppJarFile</c> with its length-prefixed native block, <c>freeData</c>,
/// <c>copyDataFromAppJarFile</c>) for native callers; managed code reads the same package directly, without
/// a native block to copy out of and hand back.
/// </summary>
public static class FileUtilsAndroid
{
    /// <summary>True when the package's assets hold a file of <paramref name="path"/>.</summary>
    public static bool IsFileExistsInAppJar(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AppPackage.Exists(path);
    }

    /// <summary>
    /// Reads <paramref name="readSize"/> bytes from <paramref name="readOffset"/> of a package file (size 0 or
    /// less: to the end). Null, with <paramref name="bytesRead"/> 0 and an Error line, when it cannot be read,
    /// or when it is over <see cref="InputLimits.maxEntryBytes"/> (by its declared size).
    /// </summary>
    public static byte[]? ReadDataFromAppJar(string path, long readOffset, long readSize, out long bytesRead)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (InputLimits.RefusePackageEntry(path, readOffset, readSize) is { } why)
        {
            LogUtil.Error("FileUtilsAndroid: " + why);
            bytesRead = 0;
            return null;
        }
        byte[]? data = AppPackage.Read(path, readOffset, readSize, out _);
        if (data is null)
        {
            LogUtil.Error("FileUtilsAndroid: read from jar failed! " + path);
            bytesRead = 0;
            return null;
        }
        LogUtil.Debug("read from jar, size is " + data.Length + " readOffset is " + readOffset + " readSize is " + readSize);
        bytesRead = data.Length;
        return data;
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
        int res = (int)AppPackage.CopyTo(srcfile, dstfile, 0, 0);
        if (res == 0) return true;
        LogUtil.Error("FileUtilsAndroid: copyDataFromAppJarFile failed! res=" + res);
        return false;
    }
}
