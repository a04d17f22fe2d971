/*
 * Names operating systems, with separate player and editor values for desktops.
 */
namespace EngineApi;

public enum PlatformKind { LinuxPlayer = 0, WindowsPlayer = 1, OSXPlayer = 2, Android = 3, LinuxEditor = 4, WindowsEditor = 5, OSXEditor = 6 }
