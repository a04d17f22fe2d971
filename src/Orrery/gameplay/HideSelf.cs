using EngineApi;

namespace Game;

/// <summary>Plays a UI element's hide animation (<see cref="onHide"/>), and switches the element off (<see cref="hide"/>), each when asked.</summary>
public sealed class HideSelf : Behaviour
{
    public const string HideState = "Box_Hide";

    public Animator? hideSelfAnim;
    [NotCloned] private GameObject? _go;
    [NotCloned] private RectTransform? _trans;

    public GameObject cachedGameObject => _go ??= gameObject;
    /// <summary>The element's rectangle transform; none when its transform is a plain one.</summary>
    public RectTransform? cachedTransform => _trans ??= transform as RectTransform;

    public void onHide()
    {
        if (hideSelfAnim is null || !IsAlive(hideSelfAnim))
        {
            Log.Warning("HideSelf on '" + name + "' has no animator to play " + HideState, this);
            return;
        }
        hideSelfAnim.Play(HideState);
    }

    public void hide() => cachedGameObject.SetActive(false);
}
