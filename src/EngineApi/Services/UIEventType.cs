/*
 * Tells whether a UIEvent reports a key press or release.
 */
namespace EngineApi;

public enum UIEventType { KeyDown = 0, KeyUp = 1 }
