namespace EngineApi;

/// <summary>When a sub-emitter fires.</summary>
public enum SubEmitterTrigger
{
    Birth = 0,
    Collision = 1,
    Death = 2,
}
