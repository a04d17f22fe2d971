/*
 * Takes pointer entry through `OnPointerEnter`, the target of
 * `PointerEventFunctions.pointerEnterHandler`; leaving needs `IPointerExitReceiver`.
 */
namespace EngineApi;

public interface IPointerEnterReceiver { void OnPointerEnter(PointerEvent e); }
