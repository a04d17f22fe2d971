using EngineApi;

namespace Game;

/// <summary>Small helpers shared by the UI and the scene code. The prefab operations belong to the authoring
/// tools; in a game they have nothing to work on and give none.</summary>
public static partial class CommonUtils
{
    public static string? findPrefabPath(string name) => null;

    public static GameObject? makePrefabGameObject(string path) => null;

    public static GameObject? doMakePrefabGameObject(string path) => null;
}
