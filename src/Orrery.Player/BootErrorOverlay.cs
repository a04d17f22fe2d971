using EngineApi;

namespace Orrery.Player;

/// <summary>Shows the boot failure over the game in windowed development and editor builds: an author sees
/// why the screen stays empty without reading the terminal.</summary>
public sealed class BootErrorOverlay : Behaviour, IOverlayPass
{
    private static readonly Color s_backdrop = new(0.35f, 0, 0, 0.85f);

    protected override void OnEnabled() => Overlay.Register(this);

    protected override void OnDisabled() => Overlay.Unregister(this);

    public void OnOverlay()
    {
        if (BootFailure.message is not { } message) return;
        Overlay.Rectangle(new Rect(0, 0, Screen.width, 64), s_backdrop);
        Overlay.Label(new Rect(12, 8, Screen.width - 24, 20), "Boot failed", Color.white, 20);
        Overlay.Label(new Rect(12, 34, Screen.width - 24, 20), message, Color.white, 16);
    }
}
