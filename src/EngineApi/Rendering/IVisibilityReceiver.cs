namespace EngineApi;

/// <summary>Behaviours on a renderer's game object told when it starts or stops being seen by any camera.</summary>
public interface IVisibilityReceiver
{
    void OnBecameVisible();
    void OnBecameInvisible();
}
