using EngineApi;

namespace Orrery.Player;

/// <summary>
/// On the desktop a window that loses focus counts as paused, like an app sent to the background: losing focus
/// reports a pause unless one is in force already (a minimised window), and regaining it reports the resume
/// of the pause it caused. Minimise and restore are reported by the window device itself.
/// </summary>
public sealed class WindowFocusPause : Behaviour
{
    private bool _pausedByFocus;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            if (Application.isPaused) return;
            _pausedByFocus = true;
            FrameLoop.PostApplicationPause(true);
        }
        else if (_pausedByFocus)
        {
            _pausedByFocus = false;
            if (Application.isPaused) FrameLoop.PostApplicationPause(false);
        }
    }

    // A resume from elsewhere (the window restored) ends the focus pause too.
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) _pausedByFocus = false;
    }
}
