using EngineApi;

namespace Orrery;

/// <summary>On a renderer's object: calls the table's "OnBecameVisible" / "OnBecameInvisible" with (self) when the
/// renderer becomes visible to some camera / is no longer visible to any.</summary>
public class LuaVisibleBehaviour : LuaBaseBehaviour, IVisibilityReceiver
{
    private static readonly string s_invisible = "OnBecameInvisible";
    private static readonly string s_visible = "OnBecameVisible";

    void IVisibilityReceiver.OnBecameVisible() => NotifyLua(s_visible);

    void IVisibilityReceiver.OnBecameInvisible() => NotifyLua(s_invisible);
}
