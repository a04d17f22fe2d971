namespace EngineApi;

/// <summary>
/// The devices assets talk to. They are the null devices until a window opens a GL context (then the GL
/// devices), and again after it closes; an asset made before, between or after windows works on each.
/// </summary>
public static class Devices
{
    public static ITextureDevice textures { get; private set; } = NullTextureDevice.instance;
    public static IMeshDevice meshes { get; private set; } = NullMeshDevice.instance;

    internal static void UseGpu()
    {
        textures = GlTextureDevice.instance;
        meshes = GlMeshDevice.instance;
    }

    internal static void UseNull()
    {
        textures = NullTextureDevice.instance;
        meshes = NullMeshDevice.instance;
    }
}
