/*
 * Takes presses; `PointerEventFunctions.pointerDownHandler` hands `OnPointerDown` the caller's
 * `PointerEvent` instance, not a copy.
 */
namespace EngineApi;

public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
