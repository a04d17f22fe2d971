/*
 * Takes releases through `OnPointerUp`, called by `PointerEventFunctions.pointerUpHandler`;
 * presses arrive through the separate `IPointerDownReceiver`.
 */
namespace EngineApi;

public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
