namespace EngineApi;

/// <summary>A run of UI vertices with one texture and material, as the canvas submits it (reused every frame).</summary>
public sealed class UIDrawBatch
{
    public UIVertex[] vertices = new UIVertex[256];
    public uint[] indices = new uint[384];
    public int count, indexCount;
    public Texture? texture;
    public RectInt viewport;
    public RectInt? clip;
    public Canvas? canvas;
}
