using System.Globalization;
using EngineApi;

namespace Orrery;

/// <summary>An always-on frame-time readout in the top-left corner: the frame time smoothed over about ten
/// frames, in milliseconds and frames per second, sized to a fiftieth of the screen height.</summary>
public class FPSDisplay : Behaviour, IOverlayPass
{
    public float deltaTime;

    private static readonly Color s_textColor = new(0, 0, 0.5f, 1);

    protected override void OnEnabled() => Overlay.Register(this);

    protected override void OnDisabled() => Overlay.Unregister(this);

    protected override void OnFrame() => deltaTime += (Time.deltaTime - deltaTime) * 0.1f;

    /// <summary>The readout for the current <see cref="deltaTime"/>.</summary>
    public string text => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);

    public void OnOverlay()
    {
        int h = Screen.height / 50;
        Overlay.Label(new Rect(0, 0, Screen.width, h), text, s_textColor, h);
    }
}
