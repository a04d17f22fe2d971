using System.Numerics;

namespace EngineApi;

/// <summary>Finds scene objects under a screen point outside the UI (colliders); physics registers one.</summary>
public interface IPointerRaycaster
{
    /// <summary>The nearest object under <paramref name="screenPoint"/> for <paramref name="camera"/>, or null.</summary>
    GameObject? Raycast(Camera camera, Vector2 screenPoint);
}
