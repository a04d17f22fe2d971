using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineApi;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Properties of bound classes (value types such as Vector3, numbers, booleans, objects, strings) read and written through LuaJIT FFI calls into C# function pointers
/// (members.lua): the JIT compiles a script's <c>t.position</c> into a call of about 8 ns plus a table it can
/// leave unallocated, where the native lookup costs a Lua→C call and a table made through the C API. The FFI
/// functions may not touch the Lua C API: they get the object's userdata block and a buffer of doubles, and
/// return 0 (done), 1 (not an object of this VM: the native lookup takes over and reports it) or 2 (the
/// property threw; the text is kept for <see cref="LastError"/>).
/// A destroyed engine object (its userdata block marked dead by the translator) takes the native path, which
/// reports it by name at the script's line.
/// Accessors are process-wide (one number per class and property, shared by every VM) and compiled on first use.
/// </summary>
internal static unsafe class FastMembers
{
    private abstract class Accessor
    {
        /// <summary>Set: the accessor serves only objects of exactly this type (the rest take the native path).</summary>
        public Type? Exact;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Serves(object o) => Exact is null || o.GetType() == Exact;

        public virtual void Get(object o, double* d) => throw new NotSupportedException();
        public virtual void Set(object o, double* d) => throw new NotSupportedException();
        public virtual object? GetObject(object o) => throw new NotSupportedException();

        protected static Expression Member(ParameterExpression o, MemberInfo member) =>
            Expression.MakeMemberAccess(Expression.Convert(o, member.DeclaringType!), member);
    }

    /// <summary>A number, boolean or enum as one double (enums as their integer, booleans as 0 or 1).</summary>
    private sealed class NumberAccessor(MemberInfo member, Type type) : Accessor
    {
        private Func<object, double>? _get;
        private Action<object, double>? _set;

        public override void Get(object o, double* d) => d[0] = (_get ??= CompileGet())(o);
        public override void Set(object o, double* d) => (_set ??= CompileSet())(o, d[0]);

        private Func<object, double> CompileGet()
        {
            var o = Expression.Parameter(typeof(object));
            Expression v = Member(o, member);
            if (type == typeof(bool)) v = Expression.Condition(v, Expression.Constant(1.0), Expression.Constant(0.0));
            else
            {
                if (type.IsEnum) v = Expression.Convert(v, Enum.GetUnderlyingType(type));
                v = Expression.Convert(v, typeof(double));
            }
            return Expression.Lambda<Func<object, double>>(v, o).Compile();
        }

        private Action<object, double> CompileSet()
        {
            var o = Expression.Parameter(typeof(object));
            var d = Expression.Parameter(typeof(double));
            Expression v;
            if (type == typeof(bool)) v = Expression.NotEqual(d, Expression.Constant(0.0));
            else if (type.IsEnum) v = Expression.Convert(Expression.Convert(Expression.Convert(d, typeof(long)), Enum.GetUnderlyingType(type)), type);
            else if (type == typeof(float) || type == typeof(double)) v = Expression.Convert(d, type);
            else v = Expression.Convert(Expression.Convert(d, typeof(long)), type);   // as the native reader: truncated
            return Expression.Lambda<Action<object, double>>(Expression.Assign(Member(o, member), v), o, d).Compile();
        }
    }

    /// <summary>An object or string (read only: writes keep the native path).</summary>
    private sealed class ReferenceAccessor(MemberInfo member) : Accessor
    {
        private Func<object, object?>? _get;

        public override object? GetObject(object o) => (_get ??= CompileGet())(o);

        private Func<object, object?> CompileGet()
        {
            var o = Expression.Parameter(typeof(object));
            return Expression.Lambda<Func<object, object?>>(Expression.Convert(Member(o, member), typeof(object)), o).Compile();
        }
    }

    private sealed class Accessor<V>(MemberInfo member) : Accessor where V : struct
    {
        private Func<object, V>? _get;
        private Action<object, V>? _set;

        public override void Get(object o, double* d) => Encode((_get ??= CompileGet())(o), d);
        public override void Set(object o, double* d) => (_set ??= CompileSet())(o, Decode(d));

        private Func<object, V> CompileGet()
        {
            var o = Expression.Parameter(typeof(object));
            return Expression.Lambda<Func<object, V>>(Member(o, member), o).Compile();
        }

        private Action<object, V> CompileSet()
        {
            var o = Expression.Parameter(typeof(object));
            var v = Expression.Parameter(typeof(V));
            return Expression.Lambda<Action<object, V>>(Expression.Assign(Member(o, member), v), o, v).Compile();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Encode(V v, double* d)
        {
            if (typeof(V) == typeof(Vector3)) { var a = Unsafe.As<V, Vector3>(ref v); d[0] = a.X; d[1] = a.Y; d[2] = a.Z; }
            else if (typeof(V) == typeof(Vector2)) { var a = Unsafe.As<V, Vector2>(ref v); d[0] = a.X; d[1] = a.Y; }
            else if (typeof(V) == typeof(Vector4)) { var a = Unsafe.As<V, Vector4>(ref v); d[0] = a.X; d[1] = a.Y; d[2] = a.Z; d[3] = a.W; }
            else if (typeof(V) == typeof(Quaternion)) { var a = Unsafe.As<V, Quaternion>(ref v); d[0] = a.X; d[1] = a.Y; d[2] = a.Z; d[3] = a.W; }
            else if (typeof(V) == typeof(Color)) { var a = Unsafe.As<V, Color>(ref v); d[0] = a.r; d[1] = a.g; d[2] = a.b; d[3] = a.a; }
            else if (typeof(V) == typeof(Rect)) { var a = Unsafe.As<V, Rect>(ref v); d[0] = a.x; d[1] = a.y; d[2] = a.width; d[3] = a.height; }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static V Decode(double* d)
        {
            if (typeof(V) == typeof(Vector3)) { var a = new Vector3((float)d[0], (float)d[1], (float)d[2]); return Unsafe.As<Vector3, V>(ref a); }
            if (typeof(V) == typeof(Vector2)) { var a = new Vector2((float)d[0], (float)d[1]); return Unsafe.As<Vector2, V>(ref a); }
            if (typeof(V) == typeof(Vector4)) { var a = new Vector4((float)d[0], (float)d[1], (float)d[2], (float)d[3]); return Unsafe.As<Vector4, V>(ref a); }
            if (typeof(V) == typeof(Quaternion)) { var a = new Quaternion((float)d[0], (float)d[1], (float)d[2], (float)d[3]); return Unsafe.As<Quaternion, V>(ref a); }
            if (typeof(V) == typeof(Color)) { var a = new Color((float)d[0], (float)d[1], (float)d[2], (float)d[3]); return Unsafe.As<Color, V>(ref a); }
            if (typeof(V) == typeof(Rect)) { var a = new Rect((float)d[0], (float)d[1], (float)d[2], (float)d[3]); return Unsafe.As<Rect, V>(ref a); }
            return default;
        }
    }

    /// <summary>One fast property of a class, as the class registry keeps it until the class is complete.</summary>
    /// <summary>Kind: a value class name ("Vector3", …), "number", "boolean", "object" or "string" (members.lua).</summary>
    /// <summary>Stable: an object property whose value changes only when one of the two objects is destroyed
    /// (a game object's transform, a component's game object and transform), which members.lua remembers.</summary>
    internal readonly record struct Member(string Name, int Id, string Kind, bool CanGet, bool CanSet, bool Stable = false);

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<(Type, string), (int Id, string? Kind)> s_ids = [];
    private static volatile Accessor[] s_accessors = new Accessor[64];
    private static int s_count;

    [ThreadStatic] private static byte* s_error;
    [ThreadStatic] private static int s_errorCapacity;
    [ThreadStatic] private static byte* s_text;
    [ThreadStatic] private static int s_textCapacity;

    /// <summary>The kind of a member type that crosses by FFI, or null (nested values such as Bounds, arrays,
    /// delegates, handles, untyped objects and unsigned numbers keep the native path).</summary>
    private static string? FastKind(Type t)
    {
        TableValueKind k = LuaValueLibrary.KindOf(t);
        if (k is TableValueKind.Vector2 or TableValueKind.Vector3 or TableValueKind.Vector4 or TableValueKind.Quaternion or TableValueKind.Color or TableValueKind.Rect) return k.ToString();
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "number";
        if (t.IsEnum) return Enum.GetUnderlyingType(t) is var u && (u == typeof(int) || u == typeof(long) || u == typeof(short) || u == typeof(byte)) ? "number" : null;
        if (t == typeof(string)) return "string";
        if (t.IsValueType || t == typeof(object) || t == typeof(Type) || t.IsArray || t.IsPointer || t.IsByRef || t.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(t) || typeof(LuaHandle).IsAssignableFrom(t)) return null;
        return t.IsClass || t.IsInterface ? "object" : null;
    }

    /// <summary>The fast accessor of the public instance property or field <paramref name="name"/> of the class
    /// <paramref name="type"/>, when it is of a fast kind.</summary>
    internal static bool TryGet(Type type, string name, bool canGet, bool canSet, out Member member) =>
        TryGet(type, name, canGet, canSet, exact: false, out member);

    /// <summary>A read-only accessor of the property that serves only objects of exactly <paramref name="type"/>
    /// (reads by name whose C# side is keyed by the exact type).</summary>
    internal static bool TryGetExact(Type type, string name, out Member member) =>
        TryGet(type, name, canGet: true, canSet: false, exact: true, out member);

    private static bool TryGet(Type type, string name, bool canGet, bool canSet, bool exact, out Member member)
    {
        member = default;
        if (type.IsValueType || type.IsGenericTypeDefinition) return false;
        var key = (type, exact ? "\u0001" + name : name);
        lock (s_lock)
        {
            if (!s_ids.TryGetValue(key, out var found))
            {
                found = (-1, null);
                MemberInfo? m = null;
                Type? vt = null;
                try
                {
                    var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                    var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                    // a field declared with `new` over a base property of that name: the field is the bound member
                    if (p is not null && f is not null && p.DeclaringType!.IsAssignableFrom(f.DeclaringType)) p = null;
                    if (p is not null && p.GetIndexParameters().Length == 0) { m = p; vt = p.PropertyType; }
                    else if (f is not null) { m = f; vt = f.FieldType; }
                }
                catch (AmbiguousMatchException) { }   // a member hidden with `new`: the native path knows which one is bound
                string? k = vt is null ? null : FastKind(vt);
                if (m is not null && k is not null)
                {
                    var accessor = k switch
                    {
                        "number" or "boolean" => new NumberAccessor(m, vt!),
                        "object" or "string" => new ReferenceAccessor(m),
                        _ => (Accessor)Activator.CreateInstance(typeof(Accessor<>).MakeGenericType(vt!), m)!,
                    };
                    if (exact) accessor.Exact = type;
                    if (s_count == s_accessors.Length)
                    {
                        var grown = new Accessor[s_count * 2];
                        Array.Copy(s_accessors, grown, s_count);
                        s_accessors = grown;
                    }
                    s_accessors[s_count] = accessor;
                    found = (s_count++, k);
                }
                s_ids[key] = found;
            }
            if (found.Id < 0) return false;
            // objects and strings are read here, written by the native path
            bool stable = !exact && found.Kind == "object" && IsStable(type, name);
            member = new Member(name, found.Id, found.Kind!, canGet, canSet && found.Kind is not ("object" or "string"), stable);
            return true;
        }
    }

    // A game object's transform is replaced only when it becomes a RectTransform, and the old one is destroyed then.
    private static bool IsStable(Type type, string name) =>
        (type == typeof(GameObject) && name == "transform")
        || (type == typeof(Component) && name is "gameObject" or "transform");

    // ---- the FFI functions ----

    internal static IntPtr GetFunction => (IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, double*, int>)&Get;
    internal static IntPtr SetFunction => (IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, double*, int>)&Set;
    internal static IntPtr ErrorFunction => (IntPtr)(delegate* unmanaged[Cdecl]<byte*>)&LastError;
    internal static IntPtr GetObjectFunction => (IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, int>)&GetObject;
    internal static IntPtr GetStringFunction => (IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, byte**, int>)&GetString;
    internal static IntPtr FindComponentFunction => (IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, int, int>)&FindComponent;

    // ---- classes by number, for the component finders: FFI calls cannot take a class table ----

    private static readonly Dictionary<Type, int> s_typeNumbers = [];
    private static volatile Type[] s_types = new Type[256];

    /// <summary>The process-wide number of a class (members.lua keeps class table → number).</summary>
    internal static int TypeNumber(Type t)
    {
        lock (s_lock)
        {
            if (s_typeNumbers.TryGetValue(t, out int n)) return n;
            n = s_typeNumbers.Count;
            if (n == s_types.Length)
            {
                var grown = new Type[n * 2];
                Array.Copy(s_types, grown, n);
                s_types = grown;
            }
            s_types[n] = t;
            s_typeNumbers[t] = n;
            return n;
        }
    }

    /// <summary><c>go:GetComponent(T)</c> (mode 0), <c>GetComponentInChildren(T)</c> (1) and
    /// <c>GetComponentInParent(T)</c> (2) of a game object or component, T by its number: the slot of the
    /// result's userdata as <see cref="GetObject"/> gives it (-1 nil, -2 native path, -3 threw).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindComponent(ObjectCache.Box* box, int type, int mode)
    {
        try
        {
            Type[] types = s_types;
            if (!ObjectCache.TryGetObject(box, out object? o) || box->dead != 0 || (uint)type >= (uint)types.Length
                || types[type] is not { } t) return -2;
            GameObject? go = o as GameObject ?? (o as Component)?.gameObject;
            if (go is null) return -2;
            Component? c = mode switch
            {
                0 => go.GetComponent(t),
                1 => go.GetComponentInChildren(t),
                _ => go.GetComponentInParent(t),
            };
            if (c is null) return -1;
            int slot = ObjectCache.FindSlot(box, c);
            return slot > 0 ? slot : -2;
        }
        catch (Exception e) { Failed(e); return -3; }
    }

    /// <summary>The slot of the object's userdata (members.lua finds it in the slot → userdata table); -1 for
    /// null, -2 for the native path (not an object of this VM, or a result that has no userdata yet), -3 threw.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetObject(ObjectCache.Box* box, int id)
    {
        try
        {
            if (!ObjectCache.TryGetObject(box, out object? o) || box->dead != 0 || Find(id) is not { } a || !a.Serves(o!)) return -2;
            object? v = a.GetObject(o!);
            if (v is null) return -1;
            int slot = ObjectCache.FindSlot(box, v);
            return slot > 0 ? slot : -2;
        }
        catch (Exception e) { Failed(e); return -3; }
    }

    /// <summary>The string as UTF-8 in a buffer of this thread (its length; the pointer goes to *text); -1 for
    /// null, -2 for the native path, -3 threw.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetString(ObjectCache.Box* box, int id, byte** text)
    {
        try
        {
            if (!ObjectCache.TryGetObject(box, out object? o) || box->dead != 0 || Find(id) is not { } a || !a.Serves(o!)) return -2;
            if (a.GetObject(o!) is not string v) return -1;
            int n = System.Text.Encoding.UTF8.GetMaxByteCount(v.Length);
            if (n > s_textCapacity)
            {
                if (s_text != null) NativeMemory.Free(s_text);
                s_textCapacity = Math.Max(256, n);
                s_text = (byte*)NativeMemory.Alloc((nuint)s_textCapacity);
            }
            fixed (char* c = v) n = System.Text.Encoding.UTF8.GetBytes(c, v.Length, s_text, s_textCapacity);
            *text = s_text;
            return n;
        }
        catch (Exception e) { Failed(e); return -3; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(ObjectCache.Box* box, int id, double* d)
    {
        try
        {
            if (!ObjectCache.TryGetObject(box, out object? o) || box->dead != 0 || Find(id) is not { } a || !a.Serves(o!)) return 1;
            a.Get(o!, d);
            return 0;
        }
        catch (Exception e) { return Failed(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(ObjectCache.Box* box, int id, double* d)
    {
        try
        {
            if (!ObjectCache.TryGetObject(box, out object? o) || box->dead != 0 || Find(id) is not { } a) return 1;
            a.Set(o!, d);
            return 0;
        }
        catch (Exception e) { return Failed(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* LastError() => s_error != null ? s_error : (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("error\0"u8));


    private static Accessor? Find(int id)
    {
        var a = s_accessors;
        return (uint)id < (uint)a.Length ? a[id] : null;
    }

    /// <summary>Keeps the exception's text as LuaErrors.Raise would give it (the message of argument and script
    /// errors, the full text of others), NUL-terminated UTF-8 in a buffer of this thread.</summary>
    private static int Failed(Exception e)
    {
        try
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            string text = e is LuaArgumentException or LuaException ? e.Message : e.ToString();
            int n = System.Text.Encoding.UTF8.GetByteCount(text);
            if (n + 1 > s_errorCapacity)
            {
                if (s_error != null) NativeMemory.Free(s_error);
                s_errorCapacity = Math.Max(256, n + 1);
                s_error = (byte*)NativeMemory.Alloc((nuint)s_errorCapacity);
            }
            fixed (char* c = text) System.Text.Encoding.UTF8.GetBytes(c, text.Length, s_error, n);
            s_error[n] = 0;
        }
        catch { }
        return 2;
    }

    // ---- per VM ----

    private static readonly Lazy<string> s_source = new(() =>
    {
        using var s = typeof(FastMembers).Assembly.GetManifestResourceStream("Orrery.Lua.members.lua")
            ?? throw new LuaException("the member library is missing from the assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });

    /// <summary>Loads members.lua into the VM; returns the registry reference of its module table.</summary>
    internal static int Open(IntPtr L)
    {
        int top = lua_gettop(L);
        ClassRegistry.LoadChunk(L, s_source.Value, "=orrery members");
        int compilable = LuaState.FromHandle(L).CompilableRef;
        CompilableFunctions.Keep(L, compilable);
        lua_pushlightuserdata(L, (void*)GetFunction);
        lua_pushlightuserdata(L, (void*)SetFunction);
        lua_pushlightuserdata(L, (void*)ErrorFunction);
        lua_pushlightuserdata(L, (void*)GetObjectFunction);
        lua_pushlightuserdata(L, (void*)GetStringFunction);
        LuaState.FromHandle(L).Objects.PushUserdataTable(L);
        lua_createtable(L, 0, 8);
        foreach (var k in new[] { TableValueKind.Vector2, TableValueKind.Vector3, TableValueKind.Vector4, TableValueKind.Quaternion, TableValueKind.Color, TableValueKind.Rect })
        {
            lua_pushstring(L, k.ToString());
            lua_rawgeti(L, LUA_REGISTRYINDEX, LuaValueLibrary.SlotBase + (int)k);
            lua_rawset(L, -3);
        }
        lua_pushlightuserdata(L, (void*)FindComponentFunction);
        CompilableFunctions.Push(L, compilable, "native");
        CompilableFunctions.Push(L, compilable, "keep");
        ClassRegistry.CallProtected(L, 10, 1);
        int module = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return module;
    }
}
