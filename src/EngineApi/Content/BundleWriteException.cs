namespace EngineApi.Content;

/// <summary>A bundle could not be written; the message names the bundle, the asset path and, where one is at fault, the property.</summary>
public sealed class BundleWriteException : Exception
{
    public BundleWriteException(string bundleName, string? assetPath, string? property, string message, Exception? inner = null)
        : base(Compose(bundleName, assetPath, property, message), inner)
    {
        this.bundleName = bundleName;
        this.assetPath = assetPath;
        this.property = property;
    }

    public string bundleName { get; }
    public string? assetPath { get; }
    public string? property { get; }

    private static string Compose(string bundle, string? asset, string? property, string message) =>
        "bundle '" + bundle + "'" + (asset is null ? "" : ", asset '" + asset + "'") + (property is null ? "" : ", property '" + property + "'") + ": " + message;
}
