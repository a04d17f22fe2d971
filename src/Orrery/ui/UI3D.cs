using System.Numerics;
using EngineApi;

namespace Game;

/// <summary>
/// Holds what shows a 3D model inside the UI: the model under a stage (<see cref="goScenery"/>) on the layer "3DUI",
/// a preview camera that renders that layer into <see cref="uiTexture"/>, and the raw image that shows the texture.
/// Scripts make the texture at <see cref="AdjustSize(out int, out int)"/>'s size and apply the model settings.
/// </summary>
public class UI3D : Behaviour
{
    public const string LayerName = "3DUI";
    public RenderTexture? uiTexture;
    public Camera? camera;
    public UIRawImage? rawImg;
    public GameObject? goScenery;
    public bool preview;
    public int width = 512, height = 512;
    public Vector3 modelRotation = new(0, 145, 0);
    public Vector3 modelPosition = new(10, -128, 550);
    public float modelScale = 120;
    internal GameObject? model;

    /// <summary>The model last added.</summary>
    public GameObject? currentModel => model;

    /// <summary>Puts <paramref name="go"/> on the stage (its local placement kept) and, with all its descendants, on the layer "3DUI".</summary>
    public void AddToScene(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (goScenery is null) throw new InvalidOperationException("UI3D '" + name + "' has no goScenery to put '" + go.name + "' on");
        int layer = LayerMask.NameToLayer(LayerName);
        if (layer < 0) throw new InvalidOperationException("UI3D: the layer table has no layer named \"" + LayerName + "\"");
        go.transform.SetParent(goScenery.transform, false);
        SetLayer(go.transform, layer);
        model = go;
    }

    // The layer helper of the hierarchy helpers, kept here so the widgets do not depend on them.
    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The render-texture size for the current screen, scaled from the reference resolution 960 × 640 by
    /// the screen's height when the screen is wider than the texture, else by its width.</summary>
    public void AdjustSize(out int w, out int h) => AdjustSize(Screen.width, Screen.height, width, height, out w, out h);

    internal static void AdjustSize(int screenWidth, int screenHeight, int width, int height, out int w, out int h)
    {
        float textureAspect = (float)width / height;
        float screenAspect = (float)screenWidth / screenHeight;
        if (screenAspect > textureAspect)
        {
            h = (int)(height * (float)screenHeight / 640f);
            w = (int)(width * (float)screenHeight / 640f);
        }
        else
        {
            h = (int)(height * (float)screenWidth / 960f);
            w = (int)(width * (float)screenWidth / 960f);
        }
    }
}
