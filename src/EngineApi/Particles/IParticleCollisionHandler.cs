namespace EngineApi;

/// <summary>
/// Implemented by behaviours that want particle collisions with colliders (collision module in world mode with
/// collision messages on): the system's object hears the collider's object, the collider's object hears the system's.
/// Delivered once per step per collider hit.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}
