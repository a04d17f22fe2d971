namespace EngineApi;

/// <summary>
/// Gives textures and render targets their GPU side. Texture types keep their pixels on the CPU and only say
/// what changed (contents, sampling); the device makes the GPU copy on first use, refreshes it after a
/// change, and makes it again from the CPU copy when the GL context it lived in is gone. On the null device
/// nothing is uploaded and every texture stays usable by its CPU copy.
/// </summary>
public interface ITextureDevice
{
    /// <summary>True when textures reach a GPU.</summary>
    bool hasGpu { get; }

    /// <summary>Whether the texture has a GPU copy in the current context.</summary>
    bool IsResident(Texture texture);

    /// <summary>Makes a render target's GPU objects now; false when there is no GPU.</summary>
    bool Create(RenderTexture target);

    /// <summary>Frees the GPU copy; the next use makes it again (from the CPU copy; a render target's contents are lost).</summary>
    void Release(Texture texture);

    /// <summary>A render target's colour buffer, rows bottom-up. Throws when there is no GPU to read from.</summary>
    Color32[] ReadPixels(RenderTexture target);
}
