/*
 * Takes pointer exit through `OnPointerExit`, called by
 * `PointerEventFunctions.pointerExitHandler`; implementing it does not require
 * `IPointerEnterReceiver`.
 */
namespace EngineApi;

public interface IPointerExitReceiver { void OnPointerExit(PointerEvent e); }
