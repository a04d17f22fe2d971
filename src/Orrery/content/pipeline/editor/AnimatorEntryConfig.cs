namespace OrreryEditor;

/// <summary>One state of an animator controller in "config.json": the bone and resource it drives, the state
/// and the clip it plays.</summary>
public sealed class AnimatorEntryConfig
{
    public string? bone_id;
    public string? res_id;
    public string? state;
    public string? clip;
}
