namespace OrreryEditor;

/// <summary>What is mounted on a model's skeleton.</summary>
public sealed class ModelMountConfig
{
    public string? tid;
    public string? skeleton;
    public List<MountConfig> mounts = [];
}
