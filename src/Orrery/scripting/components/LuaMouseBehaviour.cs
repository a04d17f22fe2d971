using EngineApi;

namespace Orrery;

/// <summary>Calls the table's pointer functions with (self) for the pointer on the object's colliders: "OnMouseDown",
/// "OnMouseUp", "OnMouseDrag", "OnMouseEnter", "OnMouseOver", "OnMouseExit" and "OnMouseUpAsButton" (released on it
/// after being pressed on it). The engine follows the mouse through the main camera while such a component is live.</summary>
public class LuaMouseBehaviour : LuaBaseBehaviour, IMouseHandler
{
    void IMouseHandler.OnMouseDown() => NotifyLua("OnMouseDown");
    void IMouseHandler.OnMouseUp() => NotifyLua("OnMouseUp");
    void IMouseHandler.OnMouseUpAsButton() => NotifyLua("OnMouseUpAsButton");
    void IMouseHandler.OnMouseDrag() => NotifyLua("OnMouseDrag");
    void IMouseHandler.OnMouseEnter() => NotifyLua("OnMouseEnter");
    void IMouseHandler.OnMouseOver() => NotifyLua("OnMouseOver");
    void IMouseHandler.OnMouseExit() => NotifyLua("OnMouseExit");
}
