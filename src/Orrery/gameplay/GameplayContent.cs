using EngineApi.Content;

namespace Game;

/// <summary>Makes the helpers' components known to content, so templates and scenes can carry them with their
/// authored values (a cutscene's cast and actor slots, an effect's duration, a spawner's template).</summary>
internal static class GameplayContent
{
    // Content names a component by its type's name; the engine knows only its own until told. Nothing else
    // touches these types before a template holding one is built or read, so the registration runs when the
    // framework's assembly loads.
#pragma warning disable CA2255 // the one registration a library cannot leave to its callers
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        ContentSchema.RegisterComponentType(typeof(CutsceneCast));
        ContentSchema.RegisterComponentType(typeof(CutscenePrefabActor));
        ContentSchema.RegisterComponentType(typeof(ParticleStorable));
        ContentSchema.RegisterComponentType(typeof(AnimatorStorable));
        ContentSchema.RegisterComponentType(typeof(AnimationEfxCtrl));
        ContentSchema.RegisterComponentType(typeof(HideSelf));
    }
#pragma warning restore CA2255
}
