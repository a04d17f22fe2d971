namespace EngineApi;

/// <summary>A named output group a source can route to (kept for content; no mixing graph exists here).</summary>
public sealed class AudioMixerGroup : Object
{
    public AudioMixerGroup() { name = "Master"; }
    public AudioMixerGroup(string name) { this.name = name; }
}
