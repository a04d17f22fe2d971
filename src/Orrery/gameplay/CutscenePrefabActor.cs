using EngineApi;

namespace Game;

/// <summary>An actor slot of a cutscene: the template path scripts load to fill it.</summary>
public sealed class CutscenePrefabActor : Component
{
    public string prefabPath = "";
}
