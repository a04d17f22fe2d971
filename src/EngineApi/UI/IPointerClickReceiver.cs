/*
 * Takes clicks through `OnPointerClick`, which `PointerEventFunctions.pointerClickHandler` calls
 * separately from the down and up handlers.
 */
namespace EngineApi;

public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }
