namespace EngineApi;

/// <summary>Implemented by behaviours that want contact events between solid colliders of their game object and others.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
