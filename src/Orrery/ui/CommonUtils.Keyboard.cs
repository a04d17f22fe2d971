namespace Game;

public static partial class CommonUtils
{
    /// <summary>
    /// Height in pixels the on-screen keyboard hides. A desktop has no on-screen keyboard: always 0 here. (On a
    /// phone it is the screen height minus the height of the window's visible frame, read through the Java side.)
    /// </summary>
    public static float getScreenKeyboardHeight() => 0f;
}
