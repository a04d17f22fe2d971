namespace EngineApi;

/// <summary>What the graphics device supports. OpenGL 3.3 has all of it; headless runs report the same so logic stays identical.</summary>
public static class GraphicsCaps
{
    /// <summary>Settable so that the paths for a device without 3D textures run (and are tested) here too.</summary>
    public static bool supports3DTextures { get; set; } = true;
    public static bool supportsImageEffects => true;
    public static bool supportsRenderTextures => true;
    public static bool supportsStencil => true;
    public static int maxTexture3DSize => 2048;
    /// <summary>True when draws reach a GPU (a window is open), false when they are only recorded.</summary>
    public static bool hasGpu => GpuDevice.isAvailable;
}
