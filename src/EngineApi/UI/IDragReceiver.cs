/*
 * Takes drag movement through `OnDrag`, the method `PointerEventFunctions.dragHandler` calls with
 * the event.
 */
namespace EngineApi;

public interface IDragReceiver { void OnDrag(PointerEvent e); }
