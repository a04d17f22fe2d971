namespace EngineApi;

/// <summary>
/// Implemented by behaviours that want trigger events of the colliders on their game object (or of the
/// colliders of the rigid body on it). Raised after each physics step; only live behaviours receive them.
/// Implement only the members you need.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
