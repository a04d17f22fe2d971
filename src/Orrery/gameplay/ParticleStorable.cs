using EngineApi;

namespace Game;

/// <summary>How long a particle effect runs (seconds) and the object its character-bound emitters hang from, as authored, for scripts.</summary>
public sealed class ParticleStorable : Component
{
    public float duration;
    public GameObject? characterEmitterRoot;
}
