using System.Numerics;
using System.Reflection;

namespace EngineApi.Content;

/// <summary>
/// The serializable model: which component types content may add and which of their values it may set,
/// by the names scripts use (the type's name, the property's name). Each type is looked at by reflection
/// once, at build or load time, never per frame. The engine's own components are known from the start;
/// components of other assemblies are added with <see cref="RegisterComponentType"/>.
/// <para>
/// A component's values are its public instance properties with a public getter and setter, and its public
/// non-readonly instance fields, whose type is one of <see cref="ValueKind"/> (or an array of one). For
/// transforms only the local placement (and a rect transform's anchors, pivot, size and anchored position)
/// counts: the world-space properties restate it. Properties that make a copy when read (a renderer's
/// <c>material</c> and <c>materials</c>, a mesh filter's <c>mesh</c>) are left out: reading them would change
/// the component; their shared forms are in. Fields marked <see cref="NonSerializedAttribute"/> or
/// <see cref="NotClonedAttribute"/> are runtime state, not content.
/// </para>
/// </summary>
public static class ContentSchema
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, ComponentSchema> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentSchema> s_byType = new();
    private static readonly Dictionary<string, ComponentSchema> s_objectsByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentSchema> s_objectsByType = new();
    private static bool s_engineLoaded;

    private static readonly HashSet<(Type, string)> s_copyOnRead = new()
    {
        (typeof(Renderer), "material"), (typeof(Renderer), "materials"), (typeof(MeshFilter), "mesh"),
    };

    private static readonly string[] s_transformValues = { "localPosition", "localRotation", "localScale" };
    private static readonly string[] s_rectValues = { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition" };

    /// <summary>The component type called <paramref name="typeName"/> ("MeshRenderer", "Light", …), or null.</summary>
    public static ComponentSchema? FindComponent(string typeName)
    {
        if (typeName is null) return null;
        EnsureEngine();
        lock (s_lock) return s_byName.TryGetValue(typeName, out var s) ? s : null;
    }

    /// <summary>The schema of a component type (registering it when it is a concrete component not yet known).</summary>
    public static ComponentSchema ForType(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        EnsureEngine();
        lock (s_lock)
            if (s_byType.TryGetValue(componentType, out var s)) return s;
        RegisterComponentType(componentType);
        lock (s_lock) return s_byType[componentType];
    }

    /// <summary>Makes a component type of another assembly known to content. Two types of one name cannot both be registered.</summary>
    public static void RegisterComponentType(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.IsGenericTypeDefinition)
            throw new ArgumentException("'" + componentType.FullName + "' is not a concrete component type", nameof(componentType));
        EnsureEngine();
        Add(componentType);
    }

    /// <summary>Makes a <see cref="ContentObject"/> type known to bundles, by its name (the type's own, without
    /// namespace). Registering it again does nothing; another type of the same name is refused.</summary>
    public static void RegisterObjectType(Type objectType)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        if (!typeof(ContentObject).IsAssignableFrom(objectType) || objectType.IsAbstract || objectType.IsGenericTypeDefinition)
            throw new ArgumentException("'" + objectType.FullName + "' is not a concrete ContentObject type", nameof(objectType));
        if (objectType.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException("'" + objectType.FullName + "' has no parameterless constructor", nameof(objectType));
        lock (s_lock)
        {
            if (s_objectsByType.ContainsKey(objectType)) return;
            if (s_objectsByName.TryGetValue(objectType.Name, out var other))
                throw new ArgumentException("Content object type name '" + objectType.Name + "' is taken by " + other.type.FullName + "; cannot also register " + objectType.FullName, nameof(objectType));
            var schema = new ComponentSchema(objectType, Discover(objectType));
            s_objectsByName[objectType.Name] = schema;
            s_objectsByType[objectType] = schema;
        }
    }

    /// <summary>The registered content object type of that name, or null.</summary>
    public static ComponentSchema? FindObjectType(string typeName)
    {
        if (typeName is null) return null;
        lock (s_lock) return s_objectsByName.TryGetValue(typeName, out var s) ? s : null;
    }

    internal static ComponentSchema? ForObjectType(Type objectType)
    {
        lock (s_lock) return s_objectsByType.TryGetValue(objectType, out var s) ? s : null;
    }

    public static IReadOnlyCollection<ComponentSchema> componentTypes
    {
        get
        {
            EnsureEngine();
            lock (s_lock) return s_byName.Values.ToArray();
        }
    }

    /// <summary>The kind of a value type, or null when content cannot hold it.</summary>
    public static ValueKind? KindOf(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint))
            return ValueKind.Int;
        if (t == typeof(float) || t == typeof(double)) return ValueKind.Float;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(Color32)) return ValueKind.Color32;
        if (t == typeof(Rect)) return ValueKind.Rect;
        if (t == typeof(Bounds)) return ValueKind.Bounds;
        if (t == typeof(Matrix4x4)) return ValueKind.Matrix4x4;
        if (t == typeof(BoneWeight)) return ValueKind.BoneWeight;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return ValueKind.ObjectRef;
        if (IsAssetType(t)) return ValueKind.AssetRef;
        if (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() is { } e && !e.IsArray && KindOf(e) is not null) return ValueKind.Array;
        return null;
    }

    /// <summary>Whether values of <paramref name="t"/> are assets a bundle can hold.</summary>
    public static bool IsAssetType(Type t) =>
        typeof(Mesh).IsAssignableFrom(t) || typeof(Material).IsAssignableFrom(t) || typeof(Texture).IsAssignableFrom(t)
        || typeof(Shader).IsAssignableFrom(t) || typeof(Sprite).IsAssignableFrom(t) || typeof(Font).IsAssignableFrom(t)
        || typeof(AudioClip).IsAssignableFrom(t) || typeof(AnimationClip).IsAssignableFrom(t)
        || typeof(RuntimeAnimatorController).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)
        || typeof(ContentObject).IsAssignableFrom(t);

    private static void EnsureEngine()
    {
        if (Volatile.Read(ref s_engineLoaded)) return;
        lock (s_lock)
        {
            if (s_engineLoaded) return;
            foreach (var t in typeof(Component).Assembly.GetTypes())
                if (t.IsPublic && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                    AddLocked(t);
            Volatile.Write(ref s_engineLoaded, true);
        }
    }

    private static void Add(Type t)
    {
        lock (s_lock) AddLocked(t);
    }

    private static void AddLocked(Type t)
    {
        if (s_byType.ContainsKey(t)) return;
        if (s_byName.TryGetValue(t.Name, out var other))
            throw new ArgumentException("Component type name '" + t.Name + "' is taken by " + other.type.FullName + "; cannot also register " + t.FullName, nameof(t));
        var schema = new ComponentSchema(t, Discover(t));
        s_byName[t.Name] = schema;
        s_byType[t] = schema;
    }

    private static List<PropertySchema> Discover(Type type)
    {
        var chain = new List<Type>();
        for (var b = type; b is not null && b != typeof(Component) && b != typeof(Object) && b != typeof(ContentObject); b = b.BaseType) chain.Add(b);
        chain.Reverse();
        var list = new List<PropertySchema>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (typeof(Transform).IsAssignableFrom(type))
        {
            foreach (var n in s_transformValues) AddProperty(list, seen, typeof(Transform).GetProperty(n)!);
            if (typeof(RectTransform).IsAssignableFrom(type))
                foreach (var n in s_rectValues) AddProperty(list, seen, typeof(RectTransform).GetProperty(n)!);
            return list;
        }
        // a member a derived type hides with `new` (a controller's own `enabled` field over the component switch)
        // is the derived one's: the base one is left out
        bool HiddenBelow(Type declaring, string name) =>
            chain.SkipWhile(c => c != declaring).Skip(1).Any(c => c.GetMember(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).Length > 0);
        foreach (var t in chain)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (HiddenBelow(t, p.Name)) continue;
                if (IsCopyOnRead(p)) continue;
                AddProperty(list, seen, p);
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(NotClonedAttribute), false)) continue;
                if (KindOf(f.FieldType) is not { } kind || !seen.Add(f.Name)) continue;
                list.Add(new PropertySchema(f.Name, f.FieldType, kind, ElementOf(f.Name, f.FieldType), null, f));
            }
        }
        return list;
    }

    private static bool IsCopyOnRead(PropertyInfo p)
    {
        foreach (var (t, n) in s_copyOnRead)
            if (n == p.Name && t.IsAssignableFrom(p.DeclaringType)) return true;
        return false;
    }

    private static void AddProperty(List<PropertySchema> list, HashSet<string> seen, PropertyInfo p)
    {
        if (KindOf(p.PropertyType) is not { } kind || !seen.Add(p.Name)) return;
        list.Add(new PropertySchema(p.Name, p.PropertyType, kind, ElementOf(p.Name, p.PropertyType), p, null));
    }

    private static PropertySchema? ElementOf(string name, Type t)
    {
        if (!t.IsArray) return null;
        var e = t.GetElementType()!;
        return new PropertySchema(name, e, KindOf(e)!.Value, null, null, null);
    }
}
