using System.Runtime.CompilerServices;
using EngineApi.Content;

/// <summary>Makes the surface and camera components known to content, so templates and scenes can carry them by type name.</summary>
internal static class SurfaceContentTypes
{
    internal static readonly Type[] Types =
    {
        typeof(WaterCtrl), typeof(QxWaterEffect), typeof(QxWaterCubemapLoader), typeof(ReflectSurface), typeof(UVScrollAnimation),
        typeof(TextureSheetAnimation), typeof(LEDAnimation), typeof(IgnoreFarClip),
        typeof(ShakeCam), typeof(CameraMan), typeof(QxSyncCamera), typeof(DialogCameraEditor), typeof(SoliloquyCameraEdit),
        typeof(CameraMount), typeof(PreviewBehaviour),
    };

    // content names component types; the tools and the player reach these only through content, so the
    // registration runs when the framework's assembly loads
#pragma warning disable CA2255 // the one registration a library cannot leave to its callers
    [ModuleInitializer]
    internal static void Register()
    {
        foreach (var t in Types) ContentSchema.RegisterComponentType(t);
    }
#pragma warning restore CA2255
}
