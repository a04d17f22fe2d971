/*
 * Picks the size component RectTransform.SetSizeWithCurrentAnchors changes: Horizontal sets X, any
 * other value Y.
 */
namespace EngineApi;

public enum RectAxis { Horizontal = 0, Vertical = 1 }
