namespace EngineApi.Content;

/// <summary>The one check of a path inside a package's assets, shared by the package reader and the bundle loader.</summary>
internal static class PackagePath
{
    /// <summary>A relative path that stays inside the assets folder: not empty, not absolute, no backslash or
    /// NUL, and no empty, "." or ".." segment (a folder package would otherwise be left through it).</summary>
    public static bool IsPlainRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (string segment in path.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }
}
