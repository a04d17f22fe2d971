namespace EngineApi;

/// <summary>
/// A component on a camera's game object that processes the camera's image: it gets the camera's picture as
/// <c>source</c> and must draw the result into <c>destination</c> (null = the screen).
/// Effects chain in component order through temporary render textures.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
