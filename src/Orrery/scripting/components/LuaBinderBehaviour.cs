using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Binds a Lua table to its scene object: <see cref="Bind"/> writes "gameObject" and "transform" into the table,
/// lets it bind its child nodes ("__bind_nodes") and tells it it is bound ("__binded"); when the object is
/// destroyed the table's "cleanup", "exit" and "onDestroy" are called, in that order. The event components of
/// the object (<see cref="LuaBaseBehaviour"/>) call the same table.
/// </summary>
public class LuaBinderBehaviour : Behaviour
{
    // a clone of a bound object starts unbound: with the original's table its destruction would clean that up
    [NotCloned] private LuaTable? _lua;
    [NotCloned] private GameObject? _node;
    private bool _executeDestroyCallbacks = true;

    private static readonly List<LuaBaseBehaviour> s_components = new();

    /// <summary>The bound table, or null when unbound.</summary>
    public LuaTable? Lua => _lua;

    /// <summary>Whether the object's destruction calls the table's clean-up functions (initially true).</summary>
    public bool ExecuteDestroyCallbacks { get => _executeDestroyCallbacks; set => _executeDestroyCallbacks = value; }

    internal LuaBridge? luaBridge => OrreryApp.luaBridge;

    /// <summary>Loads the template named after bundle <paramref name="bundleName"/> (with its dependencies, kept
    /// <paramref name="ttl"/> seconds), clones it, adds a binder to the clone and binds <paramref name="lua"/>.</summary>
    public static LuaBinderBehaviour Create(string bundleName, int ttl, LuaTable lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        GameObject go = BundleHelper.LoadAndCreate(bundleName, ttl);
        var binder = go.AddComponent<LuaBinderBehaviour>();
        binder.Bind(lua);
        return binder;
    }

    /// <summary>Binds <paramref name="table"/> to this component's scene object.</summary>
    public void Bind(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _lua = table;
        GameObject go = gameObject;
        LuaExtensions.setOneLevelField(table, "gameObject", go);
        LuaExtensions.setOneLevelField(table, "transform", go.transform);
        if (LuaExtensions.getOneLevelField(table, "__bind_nodes") is { } bindNodes)
        {
            (bindNodes as IDisposable)?.Dispose();
            LuaExtensions.OneLevelCall(table, "__bind_nodes", table);
        }
        _node = go;
        TellComponents();
        LuaExtensions.OneLevelCall(table, "__binded", table);
    }

    /// <summary>Both a table and the object it completed on are set.</summary>
    public bool IsBinded() => _lua is not null && _node is not null;

    /// <summary>Calls "cleanup", "exit" and "onDestroy" as destruction does, whatever
    /// <see cref="ExecuteDestroyCallbacks"/> says, then unbinds.</summary>
    public void ForceExit()
    {
        CallCleanup();
        Unbind();
    }

    /// <summary>Unbinds without calling anything.</summary>
    public void DetachBinding() => Unbind();

    public void StartUpdate() { }

    public void StopUpdate() { }

    protected override void OnDestroyed()
    {
        if (_executeDestroyCallbacks) CallCleanup();
        Unbind();
    }

    // each function may unbind the table (DetachBinding, ForceExit): the next is then not called
    private void CallCleanup()
    {
        if (_lua is { } t) LuaExtensions.OneLevelCall(t, "cleanup", t);
        if (_lua is { } u) LuaExtensions.OneLevelCall(u, "exit", u);
        if (_lua is { } v) LuaExtensions.OneLevelCall(v, "onDestroy", v);
    }

    private void Unbind()
    {
        bool had = _lua is not null;
        _lua = null;
        _node = null;
        if (had) TellComponents();
    }

    private void TellComponents()
    {
        s_components.Clear();
        gameObject.GetComponents(s_components);
        // a component's table may bind another object from its callback: walk a copy's length
        for (int i = 0, n = s_components.Count; i < n && i < s_components.Count; i++) s_components[i].BinderChanged();
        s_components.Clear();
    }
}
