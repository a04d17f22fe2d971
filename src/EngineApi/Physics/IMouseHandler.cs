namespace EngineApi;

/// <summary>
/// Implemented by behaviours that want pointer events on their game object's colliders. Delivered by
/// <see cref="ColliderPointer.Update"/>, which the frame's input side calls with the pointer's ray.
/// </summary>
public interface IMouseHandler
{
    void OnMouseDown() { }
    void OnMouseUp() { }
    void OnMouseUpAsButton() { }
    void OnMouseDrag() { }
    void OnMouseEnter() { }
    void OnMouseOver() { }
    void OnMouseExit() { }
}
