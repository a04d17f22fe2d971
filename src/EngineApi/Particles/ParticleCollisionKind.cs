namespace EngineApi;

/// <summary>What collision the system's particles meet.</summary>
public enum ParticleCollisionKind
{
    Planes = 0,
    World = 1,
}
