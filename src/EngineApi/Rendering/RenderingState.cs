namespace EngineApi;

/// <summary>Rendering's process-wide registries (cameras, renderers, canvases, lights, pool, globals).</summary>
public static class RenderingState
{
    /// <summary>Forgets every registered camera, renderer, canvas, probe and light, the temporary pool and the global values (a fresh engine).</summary>
    public static void Reset()
    {
        Camera.s_all.Clear();
        foreach (var r in Renderer.s_enabled) r._registryIndex = -1;
        Renderer.s_enabled.Clear();
        Canvas.s_all.Clear();
        ReflectionProbe.s_enabled.Clear();
        Light.ResetAll();
        SceneLighting.Reset();
        ShaderGlobals.values.Clear();
        RenderTexture.ClearPool();
        UIEventSystem.ResetAll();
        Camera.current = null;
        Camera.ClearListeners();
    }
}
