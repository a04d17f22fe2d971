namespace EngineApi;

/// <summary>
/// The pointer events as functions, one static property per event (the receiver interface and the event's
/// data in, the call made): what code that sends an event by its name looks up, so a caller can name an event
/// without a switch of its own. The names follow the receivers' interfaces.
/// </summary>
public static class PointerEventFunctions
{
    public static Action<IPointerDownReceiver, PointerEvent> pointerDownHandler { get; } = static (r, e) => r.OnPointerDown(e);
    public static Action<IPointerUpReceiver, PointerEvent> pointerUpHandler { get; } = static (r, e) => r.OnPointerUp(e);
    public static Action<IPointerClickReceiver, PointerEvent> pointerClickHandler { get; } = static (r, e) => r.OnPointerClick(e);
    public static Action<IPointerEnterReceiver, PointerEvent> pointerEnterHandler { get; } = static (r, e) => r.OnPointerEnter(e);
    public static Action<IPointerExitReceiver, PointerEvent> pointerExitHandler { get; } = static (r, e) => r.OnPointerExit(e);
    public static Action<IBeginDragReceiver, PointerEvent> beginDragHandler { get; } = static (r, e) => r.OnBeginDrag(e);
    public static Action<IDragReceiver, PointerEvent> dragHandler { get; } = static (r, e) => r.OnDrag(e);
    public static Action<IEndDragReceiver, PointerEvent> endDragHandler { get; } = static (r, e) => r.OnEndDrag(e);
}
