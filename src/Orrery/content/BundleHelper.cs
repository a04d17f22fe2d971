namespace Orrery;

/// <summary>Bundle names as scripts give them, normalised into the URIs the bundle cache uses.</summary>
public static partial class BundleHelper
{
    /// <summary>Put in front of every normalised bundle URI; null for none.</summary>
    public static string? uriPrefix;

    /// <summary>".ab" appended unless the text holds it anywhere, the prefix put in front, lower case.</summary>
    internal static string fixBundleUri(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.Contains(OrreryApp.DEFAULT_BUNDLE_EXTENSION, StringComparison.Ordinal)) uri += OrreryApp.DEFAULT_BUNDLE_EXTENSION;
        if (uriPrefix is not null) uri = uriPrefix + uri;
        return uri.ToLowerInvariant();
    }
}
