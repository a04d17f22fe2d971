using EngineApi;

/// <summary>Parameters of a sky object, read and written by scripts and scenes; it does nothing by itself.</summary>
public class IgnoreFarClip : Behaviour
{
    public bool isSkyBox = true;
    public float farClipPlane = 3000f;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // kept for scenes that carry them
    private Material[]? _materials;
    private float _preFarClipPlane = -1f;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
}
