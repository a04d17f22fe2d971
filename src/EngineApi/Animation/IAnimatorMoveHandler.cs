namespace EngineApi;

/// <summary>Implemented by behaviours that take over the animator's root motion: when one exists on the animator's object, the animator leaves moving the object to it.</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}
