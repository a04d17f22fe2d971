namespace EngineApi;

/// <summary>Advances the physics world by one fixed step, after the behaviours' physics-step calls (contacts and triggers are raised here).</summary>
public interface IPhysicsStepper
{
    void Step(float fixedDeltaTime);
}
