namespace Orrery.Lua.Ext;

/// <summary>Results of package reads and copies; every failure is negative.</summary>
public enum AppPackageStatus
{
    Success = 0,
    /// <summary>No package has been opened.</summary>
    NoPackage = -1,
    /// <summary>The package's assets hold no file of that path (or the path is not a plain relative path).</summary>
    NotFound = -2,
    /// <summary>The offset is negative or past the end of the file.</summary>
    BadRange = -3,
    /// <summary>The entry could not be read (damaged archive, I/O error).</summary>
    ReadFailed = -4,
    /// <summary>The destination file could not be written.</summary>
    WriteFailed = -5,
}
