using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// The limits on what the framework takes in whole from untrusted storage: the size of one package entry or
/// file read into memory at once (boot scripts, <see cref="FileUtils"/> reads), and how long the blocking
/// bundle download may hold the main thread. Sizes are checked against what the entry or file declares,
/// before a byte of it is read, so a huge entry costs nothing.
/// </summary>
public static class InputLimits
{
    /// <summary>256 MiB: far above any real script archive or configuration (a large game's "cl.lc" is a
    /// few MiB), far below what would exhaust the memory of a phone.</summary>
    public const long DefaultMaxEntryBytes = 256L << 20;

    /// <summary>The largest package entry or file read whole (<see cref="DefaultMaxEntryBytes"/> unless set).</summary>
    public static long maxEntryBytes { get; set; } = DefaultMaxEntryBytes;

    /// <summary>How long a blocking bundle download (<c>BundleManager.loadWithWWW</c>) may take before it fails:
    /// 30 s unless set. It holds the main thread, so a stalled server would otherwise freeze the game.</summary>
    public static TimeSpan blockingDownloadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Why <paramref name="size"/> bytes of <paramref name="name"/> may not be read whole, or null when they may.</summary>
    public static string? Refuse(string name, long size) =>
        size > maxEntryBytes ? name + " is " + size + " bytes, over the cap of " + maxEntryBytes + " bytes for one file read whole; it was not read" : null;

    /// <summary>As <see cref="Refuse"/> for a range of a package entry, by the size its package declares (a
    /// missing entry is not refused here: the read reports it).</summary>
    public static string? RefusePackageEntry(string path, long readOffset, long readSize)
    {
        if (readSize > 0) return Refuse(path, readSize);
        long length = AppPackage.Length(path);
        return length < 0 ? null : Refuse(path, length - Math.Max(0, readOffset));
    }
}
