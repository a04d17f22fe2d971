namespace EngineApi;

/// <summary>Behaviours that draw diagnostics with <see cref="Overlay"/> each frame, after the UI.</summary>
public interface IOverlayPass
{
    void OnOverlay();
}
