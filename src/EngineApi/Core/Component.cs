/*
 * Ties a piece of behaviour or data to one game object and lets code holding the component work as
 * if it held that object. Lookups, tag and messages are forwarded through the gameObject property,
 * so they all share its check for an unattached component. The remaining virtual methods are
 * hooks: Cloner runs OnCloned once fields are copied, then OnAttached, and only then activates the
 * clone.
 */
namespace EngineApi;

/// <summary>Something attached to a game object. Created through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null until attached, which includes the constructor. Cloner assigns it directly after
    /// creating the instance, before adding the copy to the object's component list.
    /// </summary>
    internal GameObject? _gameObject;
    /// <summary>
    /// Set by Behaviour.RunDestroyed before RefreshLive, so a live behaviour counts as no longer
    /// live and gets its disabled event before being marked destroyed.
    /// </summary>
    internal bool _destroying;

    public GameObject gameObject => _gameObject
        ?? throw new InvalidOperationException(GetType().Name + " is not attached to a game object; create components with AddComponent");

    public Transform transform => gameObject._transform;

    /// <summary>
    /// Unlike gameObject, this works while unattached by falling back to the base name. Once
    /// attached, setting it renames the game object, so sibling components report the new name too.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentsInChildren(type, includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => gameObject.GetComponentInParent(type, includeInactive);
    public Component[] GetComponentsInParent(Type type, bool includeInactive = false) => gameObject.GetComponentsInParent(type, includeInactive);
    public bool SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);

    /// <summary>Called once right after the component joined its game object, before any lifecycle event.</summary>
    internal virtual void OnAttached() { }

    /// <summary>
    /// Only marks the object destroyed; Behaviour overrides it to raise the disabled and destroyed
    /// events. An override must still reach MarkDestroyed.
    /// </summary>
    internal virtual void RunDestroyed() { MarkDestroyed(); }

    /// <summary>
    /// Called on the clone after <see cref="Object.Instantiate{T}(T)"/> copied this component's fields from
    /// <paramref name="original"/> and before any lifecycle event of the clone. Override it to copy state that
    /// field copying cannot (see <see cref="CloneContext"/>).
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneContext context) { }
}
