namespace EngineApi;

/// <summary>Implemented by behaviours on a particle system's object that want to hear when particles meet its trigger module's colliders with the callback action.</summary>
public interface IParticleTriggerHandler
{
    void OnParticleTrigger();
}
