namespace EngineApi;

/// <summary>Textures without a GPU: nothing is uploaded, and what a GPU copy would need is re-sent once one exists.</summary>
public sealed class NullTextureDevice : ITextureDevice
{
    public static readonly NullTextureDevice instance = new();
    private NullTextureDevice() { }

    public bool hasGpu => false;
    public bool IsResident(Texture texture) => false;
    public bool Create(RenderTexture target) => false;

    public void Release(Texture texture)
    {
        // names of a context that is gone mean nothing in the next one
        texture.deviceData = null;
        texture.contentDirty = texture.samplerDirty = true;
    }

    public Color32[] ReadPixels(RenderTexture target) =>
        throw new InvalidOperationException("Reading render texture '" + target.name + "' needs a window (running headless)");
}
