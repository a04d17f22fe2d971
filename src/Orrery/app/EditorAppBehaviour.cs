using EngineApi;

namespace Orrery;

/// <summary>The application component of editor scenes: it does nothing, and quitting does nothing either.</summary>
public class EditorAppBehaviour : Behaviour
{
    protected override void OnApplicationQuit() { }
}
