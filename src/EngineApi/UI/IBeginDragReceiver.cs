/*
 * Lets an object take drag starts, which `PointerEventFunctions.beginDragHandler` forwards to
 * `OnBeginDrag`.
 */
namespace EngineApi;

public interface IBeginDragReceiver { void OnBeginDrag(PointerEvent e); }
