namespace OrreryEditor;

/// <summary>An asset mounted on a bone; <see cref="hide"/> hides it.</summary>
public sealed class MountConfig
{
    public string? bone;
    public string? assetId;
    public bool hide;
}
