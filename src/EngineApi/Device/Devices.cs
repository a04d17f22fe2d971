namespace EngineApi;

/// <summary>
/// The devices assets talk to. They are the null devices until a window opens a GL context (then the GL
/// devices), and again after it closes; an asset made before, between or after windows works on each.
/// </summary>
public static class Devices
{
    public static ITextureDevice textures { get; private set; } = NullTextureDevice.instance;

    internal static void UseGpu()
    {
        textures = GlTextureDevice.instance;
    }

    internal static void UseNull()
    {
        textures = NullTextureDevice.instance;
    }
}
