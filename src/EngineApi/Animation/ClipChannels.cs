/*
 * Translates property names into transform channels and compiles delegates that read or write
 * scalar members as floats. Normalize checks and canonicalises a name, while BoundClip uses
 * TransformChannel, Setter and Getter when it builds its tracks. Compiled delegates are kept in
 * two static dictionaries, so reflection and compilation happen once per type and name.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace EngineApi;

/// <summary>Names of animatable channels, and the setters of component members found once per (type, name).</summary>
internal static class ClipChannels
{
    /// <summary>
    /// The order matters: BoundClip uses the values as array indexes and tests them by range, so
    /// the first thirteen must stay in these groups. TransformChannel yields only those, not Active
    /// or Member.
    /// </summary>
    internal enum Channel : byte
    {
        PosX, PosY, PosZ, RotX, RotY, RotZ, RotW, EulerX, EulerY, EulerZ, ScaleX, ScaleY, ScaleZ, Active, Member,
    }

    /// <summary>
    /// A null value is stored too, so a name that cannot be bound is not searched for again. Each
    /// dictionary also serves as its own lock.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<object, float>?> s_setters = new();
    private static readonly Dictionary<(Type, string), Func<object, float>?> s_getters = new();

    /// <summary>The canonical property name, or null when it cannot be animated.</summary>
    public static string? Normalize(Type type, string property)
    {
        if (type == typeof(Transform) || typeof(Transform).IsAssignableFrom(type))
        {
            // Turns "m_LocalPosition.x" into "localPosition.x" by dropping the prefix and lowering
            // the next letter.
            var p = property.StartsWith("m_", StringComparison.Ordinal) ? char.ToLowerInvariant(property[2]) + property[3..] : property;
            // The prefix is 20 characters long, so the slice keeps just the axis letter.
            if (p.StartsWith("localEulerAnglesRaw.", StringComparison.Ordinal)) p = "localEulerAngles." + p[20..];
            return TransformChannel(p) is null ? null : p;
        }
        if (type == typeof(GameObject))
            return property is "m_IsActive" or "isActive" or "activeSelf" ? "m_IsActive" : null;
        if (!typeof(Component).IsAssignableFrom(type)) return null;
        // Building the setter doubles as the validity test, and the cached result is reused when a
        // clip is bound.
        return Setter(type, property) is null ? null : property;
    }

    public static Channel? TransformChannel(string p) => p switch
    {
        "localPosition.x" => Channel.PosX, "localPosition.y" => Channel.PosY, "localPosition.z" => Channel.PosZ,
        "localRotation.x" => Channel.RotX, "localRotation.y" => Channel.RotY, "localRotation.z" => Channel.RotZ, "localRotation.w" => Channel.RotW,
        "localEulerAngles.x" => Channel.EulerX, "localEulerAngles.y" => Channel.EulerY, "localEulerAngles.z" => Channel.EulerZ,
        "localScale.x" => Channel.ScaleX, "localScale.y" => Channel.ScaleY, "localScale.z" => Channel.ScaleZ,
        _ => null,
    };

    /// <summary>A setter of a float, int or bool member (bools are true from 0.5 up), compiled once per (type, name).</summary>
    public static Action<object, float>? Setter(Type type, string member)
    {
        // Compilation happens inside the lock, so two threads asking for the same member cannot
        // both build it.
        lock (s_setters)
        {
            if (s_setters.TryGetValue((type, member), out var s)) return s;
            s = BuildSetter(type, member);
            s_setters[(type, member)] = s;
            return s;
        }
    }

    public static Func<object, float>? Getter(Type type, string member)
    {
        lock (s_getters)
        {
            if (s_getters.TryGetValue((type, member), out var g)) return g;
            g = BuildGetter(type, member);
            s_getters[(type, member)] = g;
            return g;
        }
    }

    /// <summary>
    /// Finds a writable float, int, bool or double member, trying the field before the property at
    /// each level. A read-only or non-scalar match does not end the search, which moves on to the
    /// base type.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string member, out Type valueType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks the hierarchy by hand because reflection on a derived type does not return private
        // members of its base classes. The most derived usable member wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(member, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && IsScalar(f.FieldType)) { valueType = f.FieldType; return f; }
            var p = t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0 && IsScalar(p.PropertyType)) { valueType = p.PropertyType; return p; }
        }
        // The out value needs an assignment even on failure; callers test the returned member for
        // null first.
        valueType = typeof(void);
        return null;
    }

    private static bool IsScalar(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(double);

    private static Action<object, float>? BuildSetter(Type type, string member)
    {
        var m = FindMember(type, member, out var vt);
        if (m is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        // Bools become true from 0.5 up. Ints are rounded, not truncated, so 2.7 stores 3; exact
        // halves go to the even neighbour, so 2.5 stores 2.
        Expression converted = vt == typeof(bool)
            ? Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f))
            : vt == typeof(int)
                ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, value), typeof(int))
                : Expression.Convert(value, vt);
        // The delegate takes a plain object so that setters of all types share one signature;
        // calling it with an instance of another type throws on this cast.
        var typed = Expression.Convert(target, type);
        Expression access = m is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)m);
        return Expression.Lambda<Action<object, float>>(Expression.Assign(access, converted), target, value).Compile();
    }

    private static Func<object, float>? BuildGetter(Type type, string member)
    {
        var m = FindMember(type, member, out var vt);
        if (m is null) return null;
        // A write-only property can still be animated, but has no value to blend from.
        if (m is PropertyInfo pi && !pi.CanRead) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, type);
        Expression access = m is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)m);
        // Mirrors the setter's mapping: true reads as 1 and false as 0, so a bool at true blended
        // towards 0 with weight 0.25 gives 0.75 and is written back as true.
        Expression asFloat = vt == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        return Expression.Lambda<Func<object, float>>(asFloat, target).Compile();
    }
}
