namespace EngineApi;

/// <summary>One entry of the scene's lightmap set: the colour ("far") texture and an optional directional ("near") one.</summary>
public sealed class LightmapEntry
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public LightmapEntry() { }
    public LightmapEntry(Texture2D? color) { lightmapColor = color; }
}
