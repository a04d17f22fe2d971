/*
 * Takes the end of a drag; `PointerEventFunctions.endDragHandler` passes the event to `OnEndDrag`.
 */
namespace EngineApi;

public interface IEndDragReceiver { void OnEndDrag(PointerEvent e); }
