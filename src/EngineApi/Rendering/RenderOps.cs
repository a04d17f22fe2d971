namespace EngineApi;

/// <summary>Full-screen draws.</summary>
public static class RenderOps
{
    private static Material? s_copy;
    internal static RectInt? screenViewport, targetViewport;

    /// <summary>The material of the built-in copy shader.</summary>
    public static Material copyMaterial => s_copy ??= new Material(Shader.Find(BuiltinShaders.CopyName)!) { name = "Copy" };

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null = the screen) with the copy shader.</summary>
    public static void Blit(Texture? source, RenderTexture? destination) => Blit(source, destination, copyMaterial, 0);

    /// <summary>
    /// Draws a full-screen quad into <paramref name="destination"/> (null = the screen, or the camera's viewport
    /// during its image effects) with <paramref name="material"/>'s <paramref name="pass"/>; the source is the material's "_MainTex" for that draw.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.shader is null) { Log.Error("Blit: material '" + material.name + "' has no shader"); return; }
        if ((uint)pass >= (uint)material.shader.passCount)
            throw new ArgumentOutOfRangeException(nameof(pass), "Blit: shader '" + material.shader.name + "' has " + material.shader.passCount + " passes, asked for pass " + pass);
        if (source is not null && ReferenceEquals(source, destination))
            throw new ArgumentException("Blit: source and destination are the same render texture '" + destination!.name + "'");
        var vp = destination is null ? screenViewport : targetViewport;
        device.Submit(new DrawCommand
        {
            kind = DrawKind.Blit, camera = Camera.current, source = Camera.current, payload = source, target = destination,
            material = material, pass = pass, rect = vp is { } v ? new Rect(v.x, v.y, v.width, v.height) : default,
        });
    }

    /// <summary>
    /// Clears <paramref name="target"/> (null = the screen) now: depth and stencil and/or colour. Inside a camera's
    /// drawing, clearing that camera's target keeps its viewport.
    /// </summary>
    public static void ClearTarget(RenderTexture? target, bool clearDepth, bool clearColor, Color color)
    {
        int bits = (clearColor ? 1 : 0) | (clearDepth ? 2 | 4 : 0);
        if (bits == 0) return;
        device.Submit(new DrawCommand { kind = DrawKind.Clear, camera = Camera.current, source = Camera.current, target = target, color = color, pass = bits, payload = s_explicitTarget });
    }

    /// <summary>Marks a clear that names its own target (the device binds it first).</summary>
    internal static readonly object s_explicitTarget = new();

    private static IGraphicsDevice device => FrameLoop.device;
}
