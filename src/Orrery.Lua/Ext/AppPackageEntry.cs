namespace Orrery.Lua.Ext;

/// <summary>
/// Where one file of the package's assets lies, found once by <see cref="AppPackage.Locate"/>, so that a
/// reader that keeps the file open (a bundle, read by range until it is unloaded) opens it itself instead of
/// asking the package again for every range.
/// </summary>
public readonly record struct AppPackageEntry
{
    /// <summary>The path relative to the assets folder.</summary>
    public string path { get; init; }

    public long length { get; init; }

    /// <summary>The file that holds the entry's bytes as they are, from <see cref="offset"/>: the entry's own
    /// file in a folder package, the package file for a stored zip entry. Null for a compressed zip entry,
    /// whose bytes only <see cref="AppPackage.Read(string?, long, long, out AppPackageStatus)"/> inflates (and checks).</summary>
    public string? file { get; init; }

    public long offset { get; init; }

    /// <summary>What the engine's bundle loader opens for this entry: the file of a folder package's entry, or
    /// the package file, "!assets/" and the path for a zip package.</summary>
    public string loaderPath { get; init; }
}
