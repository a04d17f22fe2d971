using System.Collections;
using System.Numerics;
using System.Reflection;

namespace EngineApi;

/// <summary>
/// <see cref="Object.Instantiate{T}(T)"/>: clones a game object hierarchy. For every component the clone gets a
/// new instance of the same type whose instance fields (those declared below the engine's base classes,
/// public or not, auto-property backing fields included) are copied from the original:
/// <list type="bullet">
/// <item>engine object references (game objects, components) that point inside the cloned hierarchy are
///   replaced by the clone's own; references outside are kept;</item>
/// <item>arrays and <see cref="List{T}"/>s are copied (so the clone can change its own), with the same remapping
///   of their elements;</item>
/// <item>other values are copied as they are (objects of other classes are shared);</item>
/// <item>fields marked <see cref="NotClonedAttribute"/> keep the value the constructor gave them.</item>
/// </list>
/// The field list of each type is found by reflection once and cached; this runs only in Instantiate.
/// After copying, each clone component's <see cref="Component.OnCloned"/> runs, then the clone joins the
/// scene and gets its lifecycle events.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3 position, Quaternion rotation, bool keepPlacement = true)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("Cannot instantiate destroyed object '" + original.name + "'", nameof(original));
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Instantiate clones game objects and components, not " + original.GetType().Name, nameof(original)),
        };
        if (parent is not null && parent._destroyed) throw new ArgumentException("Cannot instantiate under destroyed parent '" + parent.name + "'", nameof(parent));

        var ctx = new CloneContext();
        var clones = new List<(Component original, Component clone)>();
        var rootClone = CreateStructure(source, null, ctx, clones);
        rootClone.name = source.name + "(Clone)";

        foreach (var (o, c) in clones) CopyFields(o, c, ctx);
        foreach (var (o, c) in clones)
        {
            try { c.OnCloned(o, ctx); } catch (Exception e) { Log.Exception(e, c); }
        }

        // placement: the root's local values are the source's (local to the parent), or world placement given
        var t = rootClone.transform;
        if (parent is not null)
        {
            if (keepPlacement && worldPositionStays)
            {
                t._localPosition = source.transform.position;
                t._localRotation = source.transform.rotation;
                t._localScale = source.transform.lossyScale;
            }
            t.SetParent(parent, keepPlacement && worldPositionStays);
        }
        else if (source.transform.parent is not null && keepPlacement)
        {
            // a clone of a child object becomes a root with the original's world placement
            t._localPosition = source.transform.position;
            t._localRotation = source.transform.rotation;
            t._localScale = source.transform.lossyScale;
            t.MarkChanged();
        }
        if (!keepPlacement) t.SetPositionAndRotation(position, rotation);

        FinishConstruction(rootClone);
        rootClone.RefreshActivation();
        return (T)ctx.map[original];
    }

    private static GameObject CreateStructure(GameObject src, GameObject? parentClone, CloneContext ctx, List<(Component, Component)> clones)
    {
        var go = new GameObject(src.name, constructing: true, SceneManager.creationScene);
        ctx.map[src] = go;
        go._activeSelf = src._activeSelf;
        go.layer = src.layer;
        go.tag = src.tag;
        go.isStatic = src.isStatic;
        if (src._transform is RectTransform) go.AddComponent<RectTransform>();
        var st = src._transform;
        var t = go._transform;
        ctx.map[st] = t;
        t._localPosition = st._localPosition;
        t._localRotation = st._localRotation;
        t._localScale = st._localScale;
        clones.Add((st, t));
        if (parentClone is not null)
        {
            go._scene.RemoveRoot(go);
            t._parent = parentClone._transform;
            parentClone._transform._children.Add(t);
        }
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c._destroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException("Cannot create " + c.GetType().FullName + " for the clone of '" + src.name + "'"));
            copy._gameObject = go;
            go._components.Add(copy);
            ctx.map[c] = copy;
            clones.Add((c, copy));
        }
        foreach (var child in st._children)
            if (!child._destroyed) CreateStructure(child.gameObject, go, ctx, clones);
        return go;
    }

    private static void FinishConstruction(GameObject go)
    {
        go._constructing = false;
        foreach (var c in go._components) c.OnAttached();
        foreach (var ch in go._transform._children) FinishConstruction(ch.gameObject);
    }

    private static void CopyFields(Component original, Component clone, CloneContext ctx)
    {
        if (original is Behaviour ob && clone is Behaviour cb) cb.CopyEnabled(ob);
        if (original is RectTransform ort && clone is RectTransform crt) crt.CopyRect(ort);
        foreach (var f in FieldsOf(original.GetType()))
        {
            var v = f.GetValue(original);
            f.SetValue(clone, CopyValue(v, ctx));
        }
    }

    private static object? CopyValue(object? v, CloneContext ctx)
    {
        switch (v)
        {
            case null: return null;
            case Object o: return ctx.map.TryGetValue(o, out var c) ? c : o;
            case Array a when a.Rank == 1:
                {
                    var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), ctx), i);
                    return copy;
                }
            case Array a: return a.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, ctx));
                    return copy;
                }
            default: return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NotClonedAttribute), false) && !f.IsDefined(typeof(NonSerializedAttribute), false))
                        list.Add(f);
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Object) || t == typeof(Transform) || t == typeof(RectTransform) || t == typeof(object);
}
