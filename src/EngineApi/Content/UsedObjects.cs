/*
 * Walks the object graph from the scene roots and returns every object it reaches. Find keeps a
 * stack of objects still to visit and expands each by its type: known engine types through their
 * members, components and content objects through reflection over their fields. FieldsOf caches
 * those fields per type across calls, and Push decides which field values lead on to further
 * objects.
 */
using System.Collections;
using System.Reflection;

namespace EngineApi;

/// <summary>The engine objects reachable from the scenes (loaded, kept, templates) and from extra roots: what an unused-asset sweep must keep.</summary>
internal static class UsedObjects
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static HashSet<Object> Find(Action<List<Object>>? extraRoots)
    {
        // Compares by identity, so an Equals override cannot merge two distinct objects.
        var used = new HashSet<Object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<Object>();
        var roots = new List<Object>();
        foreach (var s in SceneManager.loadedScenesInternal) roots.AddRange(s._roots);
        roots.AddRange(SceneManager.templateScene._roots);
        extraRoots?.Invoke(roots);
        foreach (var r in roots) pending.Push(r);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            // Add returns false for an object already visited, which ends cycles such as two
            // components referring to each other.
            if (o is null || !used.Add(o)) continue;
            // An object that matches no case is still kept, but nothing it holds is searched.
            switch (o)
            {
                case GameObject go:
                    foreach (var c in go._components) pending.Push(c);
                    foreach (var t in go._transform._children) pending.Push(t.gameObject);
                    break;
                case Component c:
                    foreach (var f in FieldsOf(c.GetType())) Push(f.GetValue(c), pending);
                    break;
                case ContentObject co:
                    foreach (var f in FieldsOf(co.GetType())) Push(f.GetValue(co), pending);
                    break;
                case Material m:
                    if (m.shader is { } sh) pending.Push(sh);
                    foreach (var t in m.values.textures.Values) if (t is not null) pending.Push(t);
                    break;
                case Sprite sp: pending.Push(sp.texture); break;
                case AnimatorController ac: foreach (var clip in ac.animationClips) pending.Push(clip); break;
            }
        }
        return used;
    }

    private static void Push(object? v, Stack<Object> pending)
    {
        switch (v)
        {
            case null: return;
            case Object o: pending.Push(o); return;
            case string: return;
            // Arrays and lists are searched one level deep: a list inside a list is not opened,
            // and dictionaries or plain classes holding engine objects are not followed.
            case IEnumerable e when v is Array || v is IList:
                foreach (var item in e) if (item is Object o) pending.Push(o);
                return;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is asked for its own. Primitives, enums and strings are left out because
            // they cannot hold an object.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Object) && t != typeof(ContentObject); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)) list.Add(f);
            return s_fields[type] = list.ToArray();
        }
    }
}
