namespace EngineApi;

/// <summary>
/// The ears of the scene: 3D sources are attenuated and panned relative to the live listener (the one enabled
/// last). <see cref="volume"/> scales everything; <see cref="pause"/> pauses every source that does not ignore it.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_live = new();
    private static float s_volume = 1f;

    public DopplerUpdate velocityUpdateMode { get; set; } = DopplerUpdate.Auto;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume { get => s_volume; set => s_volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source except those with <see cref="AudioSource.ignoreListenerPause"/>.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener that hears, or null.</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = s_live.Count - 1; i >= 0; i--)
            {
                if (s_live[i].isDestroyed || !s_live[i].isActiveAndEnabled) { s_live.RemoveAt(i); continue; }
                return s_live[i];
            }
            return null;
        }
    }

    protected internal override void OnEnabled() { s_live.Remove(this); s_live.Add(this); }
    protected internal override void OnDisabled() => s_live.Remove(this);
}
