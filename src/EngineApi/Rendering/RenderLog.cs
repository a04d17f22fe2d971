namespace EngineApi;

/// <summary>Where the renderer reports problems (shader compile errors, missing shaders); each message once.</summary>
internal static class RenderLog
{
    private static readonly HashSet<string> s_seen = new();
    public static Action<string>? sink;

    public static void Error(string message)
    {
        lock (s_seen) if (!s_seen.Add(message)) return;
        if (sink is not null) sink(message);
        else Log.Error(message);
    }
}
