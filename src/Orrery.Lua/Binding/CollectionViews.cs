using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The collection types one VM has seen as views (<see cref="LuaCollections"/>), each with its metatable, and the
/// C functions behind those metatables. <c>ipairs</c> and <c>pairs</c> of the standard library take tables only
/// (Lua 5.1 semantics: no <c>__pairs</c> / <c>__ipairs</c>), so every VM gets Lua versions that hand a view to its own
/// walk and a table to the built-in iterators unchanged: <c>pairs(t)</c> still returns the built-in <c>next</c>, so a
/// loop over a table keeps LuaJIT's specialised traversal, and <c>ipairs(t)</c> the built-in step.
/// </summary>
internal sealed unsafe class CollectionViews
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, CollectionView> _views = [];
    private Type? _lastType;
    private CollectionView? _last;
    private int _stepRef, _inextRef, _sequenceStepRef, _sequenceIndexRef;

    internal CollectionViews(LuaState state) { _state = state; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Knows(Type t) => ReferenceEquals(t, _lastType) || Find(t) is not null;

    internal CollectionView? Find(Type t)
    {
        if (ReferenceEquals(t, _lastType)) return _last;
        if (!_views.TryGetValue(t, out var v)) return null;
        _lastType = t;
        _last = v;
        return v;
    }

    /// <summary>Makes the metatable of the views of <paramref name="type"/>; a collection of that type pushed before
    /// (as a plain object, through an untyped result) gets it too, since a collection keeps one userdata.</summary>
    internal void Add(IntPtr L, Type type, CollectionView view)
    {
        int top = lua_gettop(L);
        view.Name = NameOf(type);
        lua_createtable(L, 0, 12);
        Set(L, "__name", () => lua_pushstring(L, view.Name));
        Set(L, "__metatable", () => lua_pushstring(L, view.Name));
        Set(L, "__index", () =>
        {
            if (view.IsSequence && _sequenceIndexRef != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, _sequenceIndexRef);
            else CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Index);
        });
        Set(L, "__newindex", () => CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndex));
        Set(L, "__len", () => CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len));
        Set(L, "__tostring", () => CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToText));
        Set(L, "__pairs", () => CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Pairs));
        Set(L, "__ipairs", () =>
        {
            if (view.IsSequence) lua_rawgeti(L, LUA_REGISTRYINDEX, _sequenceStepRef);
            else CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InextByKey);
        });
        Set(L, "__gc", () => _state.Objects.PushGc(L));
        Set(L, "__eq", () => lua_pushcclosure(L, ObjectCache.EqFunction, 0));
        view.Metatable = luaL_ref(L, LUA_REGISTRYINDEX);
        _views[type] = view;
        _lastType = null;
        _state.Classes.ForgetMetatable(type);
        _state.Objects.ForgetTypes();
        _state.Objects.SetMetatableOf(L, type, view.Metatable);
        lua_settop(L, top);
    }

    // ---- a collection first met untyped ----

    private static readonly (Type Definition, string Factory)[] s_shapes =
    [
        (typeof(IDictionary<,>), nameof(MakeDictionary)),
        (typeof(IReadOnlyDictionary<,>), nameof(MakeReadOnlyDictionary)),
        (typeof(ISet<>), nameof(MakeSet)),
        (typeof(IReadOnlySet<>), nameof(MakeReadOnlySet)),
        (typeof(IList<>), nameof(MakeList)),
        (typeof(IReadOnlyList<>), nameof(MakeReadOnlyList)),
    ];

    /// <summary>The view of a collection type met first where its static type is not known (an untyped result, an
    /// argument of a delegate a Lua function became, a value a C# caller hands over): made once per type and VM from
    /// its interfaces, with the typed generic pushers (<see cref="LuaMarshal.PushValue{T}"/>) in place of generated
    /// ones; null for a type that is no list, dictionary or set. Reflection runs here only, never on a call path.</summary>
    internal CollectionView? AddUntyped(IntPtr L, Type t)
    {
        if (t.IsArray ? t.GetArrayRank() != 1 : !t.IsClass || t.ContainsGenericParameters) return null;
        Type[] interfaces = t.GetInterfaces();
        foreach (var (definition, factory) in s_shapes)
            foreach (Type i in interfaces)
            {
                if (!i.IsGenericType || i.GetGenericTypeDefinition() != definition) continue;
                var make = typeof(CollectionViews).GetMethod(factory, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                    .MakeGenericMethod(i.GetGenericArguments());
                var view = (CollectionView)make.Invoke(null, [t])!;
                Add(L, t, view);
                return view;
            }
        return null;
    }

    private static CollectionView MakeList<T>(Type t) => new ListView<T>(t, LuaMarshal.PushValue, readOnly: false);
    private static CollectionView MakeReadOnlyList<T>(Type t) => new ListView<T>(t, LuaMarshal.PushValue, readOnly: true);
    private static CollectionView MakeDictionary<TKey, TValue>(Type t) =>
        new DictionaryView<TKey, TValue>(RuntimeKey<TKey>.Read, LuaMarshal.PushValue, LuaMarshal.PushValue, readOnly: false);
    private static CollectionView MakeReadOnlyDictionary<TKey, TValue>(Type t) =>
        new DictionaryView<TKey, TValue>(RuntimeKey<TKey>.Read, LuaMarshal.PushValue, LuaMarshal.PushValue, readOnly: true);
    private static CollectionView MakeSet<T>(Type t) => new SetView<T>(RuntimeKey<T>.Read, LuaMarshal.PushValue, readOnly: false);
    private static CollectionView MakeReadOnlySet<T>(Type t) => new SetView<T>(RuntimeKey<T>.Read, LuaMarshal.PushValue, readOnly: true);

    /// <summary>The key reader of an untyped view: as strict as the generated ones (a string key takes a string, an
    /// integer key an integral number), then the typed generic reader.</summary>
    private static class RuntimeKey<T>
    {
        private static readonly bool s_integral = typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ushort) || typeof(T) == typeof(uint)
            || typeof(T) == typeof(ulong) || typeof(T).IsEnum;

        internal static bool Read(IntPtr L, int idx, out T key)
        {
            key = default!;
            int t = lua_type(L, idx);
            if (typeof(T) == typeof(string) || typeof(T) == typeof(char)) { if (t != LUA_TSTRING) return false; }
            else if (s_integral) { if (!LuaCollections.IsIntegral(L, idx)) return false; }
            else if (typeof(T) == typeof(double) || typeof(T) == typeof(float)) { if (t != LUA_TNUMBER) return false; }
            else if (typeof(T) == typeof(bool)) { if (t != LUA_TBOOLEAN) return false; }
            else if (!typeof(T).IsValueType && typeof(T) != typeof(object))
                return ObjectCache.TryGetObject(L, idx, out object? o) && o is T && (key = (T)o!) is not null;
            try { key = LuaMarshal.ToValue<T>(L, idx)!; return key is not null; }
            catch (LuaArgumentException) { return false; }
        }
    }

    private static void Set(IntPtr L, string key, Action push)
    {
        lua_pushstring(L, key);
        push();
        lua_rawset(L, -3);
    }

    /// <summary>"List&lt;string&gt;", "Dictionary&lt;string, AssetBundleRef&gt;", "double[]": the type as a C# author writes it.</summary>
    internal static string NameOf(Type t)
    {
        if (t.IsArray) return NameOf(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string? keyword = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool", TypeCode.Byte => "byte", TypeCode.SByte => "sbyte", TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort", TypeCode.Int32 => "int", TypeCode.UInt32 => "uint", TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong", TypeCode.Single => "float", TypeCode.Double => "double", TypeCode.Decimal => "decimal",
            TypeCode.Char => "char", TypeCode.String => "string", _ => null,
        };
        if (t.IsEnum) keyword = null;
        if (keyword is not null) return keyword;
        if (t == typeof(object)) return "object";
        if (Nullable.GetUnderlyingType(t) is { } inner) return NameOf(inner) + "?";
        string name = t.Name;
        if (!t.IsGenericType) return name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
    }

    // ---- the Lua side ----

    /// <summary>Replaces <c>pairs</c> and <c>ipairs</c> of a new VM (before any script can keep the built-in ones) and
    /// makes the steps of the walks.</summary>
    internal void Open(IntPtr L)
    {
        int top = lua_gettop(L);
        CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Step);
        _stepRef = luaL_ref(L, LUA_REGISTRYINDEX);
        CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Inext);
        _inextRef = luaL_ref(L, LUA_REGISTRYINDEX);
        ClassRegistry.LoadChunk(L, Source, "=orrery collections");
        lua_pushlightuserdata(L, (void*)(IntPtr)(delegate* unmanaged[Cdecl]<ObjectCache.Box*, int, double*, int>)&Element);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _inextRef);
        CallStubs.Push(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Index);
        _state.Objects.PushUserdataTable(L);
        ClassRegistry.CallProtected(L, 4, 2);
        // the compiled step and lookup when the JIT is on, else the C ones (an FFI call costs more than a C call
        // when interpreted)
        if (lua_type(L, -1) == LUA_TFUNCTION) _sequenceIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        else lua_settop(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, -2); lua_rawgeti(L, LUA_REGISTRYINDEX, _inextRef); }
        _sequenceStepRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    // Vararg functions: LuaJIT starts no trace at one, so they are never blacklisted and stay compiled into the
    // loops that call them. The error for a wrong argument is raised at the caller's line, as the built-in's is.
    // The step of ipairs over a list or array when the JIT is on: one FFI call of Element, which the JIT compiles
    // into the loop, for numbers, booleans and objects that have their userdata (the slot → userdata table gives
    // it); anything else, and errors, go through the C step, which pushes the element as the generated pusher does.
    private const string Source = """
        local elemptr, cstep, cindex, slots = ...
        local type, error, select, next, rawget = type, error, select, next, rawget
        local getmetatable = debug.getmetatable
        local builtin_ipairs = ipairs
        local inext = builtin_ipairs({})

        local function bad(name, ...)
          local got = select("#", ...) == 0 and "no value" or type((...))
          error("bad argument #1 to '" .. name .. "' (table expected, got " .. got .. ")", 3)
        end

        pairs = function(...)
          local t = ...
          if type(t) == "table" then return next, t, nil end
          local mt = getmetatable(t)
          local p = type(mt) == "table" and rawget(mt, "__pairs")
          if p then return p(t) end
          bad("pairs", ...)
        end

        ipairs = function(...)
          local t = ...
          if type(t) == "table" then return inext, t, 0 end
          local mt = getmetatable(t)
          local f = type(mt) == "table" and rawget(mt, "__ipairs")
          if f then return f, t, 0 end
          bad("ipairs", ...)
        end

        local ok, ffi = pcall(require, "ffi")
        if not ok or not jit or not jit.status() then return nil, nil end
        local elem = ffi.cast("int (*)(void *, int, double *)", elemptr)
        local buf = ffi.new("double[1]")
        local floor = math.floor
        local function step(v, i, ...)
          local k = elem(v, i, buf)
          if k == 0 then return i + 1, buf[0] end
          if k == 2 then
            local u = slots[buf[0]]
            if u ~= nil then return i + 1, u end
          elseif k == 1 then return i + 1, buf[0] ~= 0
          elseif k == 4 then return i + 1, nil
          elseif k < 0 then return nil end
          return cstep(v, i)
        end
        -- list[i]: the same call for a whole number in range; anything else, and the elements the step hands on,
        -- through the C lookup (a tail call, so that its errors name the script's line)
        local function index(v, key, ...)
          if type(key) == "number" and key >= 1 and key <= 2147483647 and key == floor(key) then
            local k = elem(v, key - 1, buf)
            if k == 0 then return buf[0] end
            if k == 2 then
              local u = slots[buf[0]]
              if u ~= nil then return u end
            elseif k == 1 then return buf[0] ~= 0
            elseif k == 4 or k < 0 then return nil end
          end
          return cindex(v, key)
        end
        return step, index
        """;

    // ---- the metamethods ----

    private static bool Resolve(IntPtr L, out object o, out CollectionView view)
    {
        o = null!;
        view = null!;
        var box = (ObjectCache.Box*)lua_touserdata(L, 1);
        if (box == null || lua_objlen(L, 1) != (nuint)sizeof(ObjectCache.Box) || !ObjectCache.TryGetObject(box, out object? obj) || obj is null)
            return false;
        if (LuaState.States[box->state]?.Classes.Views.Find(obj.GetType()) is not { } v) return false;
        o = obj;
        view = v;
        return true;
    }

    private static int NotAView(IntPtr L) => LuaErrors.RaiseText(L, "a .NET collection expected, got " + luaL_typename(L, 1));

    private static string KeyText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => "'" + lua_tostring(L, idx) + "'",
        LUA_TNUMBER => "[" + LuaMarshal.ToAny(L, idx) + "]",
        _ => "a " + luaL_typename(L, idx) + " key",
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        try { return IndexBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    private static int IndexBody(IntPtr L)
    {
        if (!Resolve(L, out object o, out var view)) return NotAView(L);
        if (view.PushAt(L, o, 2)) return 1;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            string? key = lua_tostring(L, 2);
            if (key == "Count" || (key == "Length" && view.IsArray)) { lua_pushinteger(L, view.Count(o)); return 1; }
            // a list has no string keys: a misspelt member is an error, as on any object; a dictionary or a set
            // without the key gives nil, as a table does
            if (view.IsSequence)
            {
                string members = view.IsArray ? "Count', 'Length" : "Count";
                string hint = key is not null && (string.Equals(key, "Count", StringComparison.OrdinalIgnoreCase)
                    || (view.IsArray && string.Equals(key, "Length", StringComparison.OrdinalIgnoreCase)))
                    ? " (did you mean '" + (key.Length == 5 ? "Count" : "Length") + "'?)"
                    : " (a view reads its elements from [1] and '" + members + "')";
                return LuaErrors.RaiseText(L, view.Name + " has no member '" + key + "'" + hint);
            }
        }
        lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        try
        {
            string name = Resolve(L, out _, out var view) ? view.Name : "the collection";
            return LuaErrors.RaiseText(L, "cannot assign " + KeyText(L, 2) + " of " + name + ": a .NET collection is a read-only view in Lua");
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr L)
    {
        try
        {
            if (!Resolve(L, out object o, out var view)) return NotAView(L);
            lua_pushinteger(L, view.Count(o));
            return 1;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr L)
    {
        try
        {
            if (!Resolve(L, out object o, out var view)) return NotAView(L);
            lua_pushstring(L, view.Name + " (Count " + view.Count(o) + ")");
            return 1;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary>The <c>ipairs</c> step of a list or array (and its <c>pairs</c>): (view, i) → i + 1, element.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Inext(IntPtr L)
    {
        try { return InextBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    private static int InextBody(IntPtr L)
    {
        if (!Resolve(L, out object o, out var view)) return NotAView(L);
        long i = lua_tointeger(L, 2);
        if (i < 0 || i >= int.MaxValue) return 0;
        lua_pushinteger(L, i + 1);
        if (view.PushIndex(L, o, (int)i)) return 2;
        return 0;
    }

    /// <summary>The <c>ipairs</c> step of a dictionary or set: [1], [2], … up to the first missing key, as over a table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InextByKey(IntPtr L)
    {
        try
        {
            if (!Resolve(L, out object o, out var view)) return NotAView(L);
            long i = lua_tointeger(L, 2) + 1;
            lua_pushinteger(L, i);
            return view.PushAt(L, o, lua_gettop(L)) ? 2 : 0;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary><c>pairs(view)</c>: a list's positions, or a walk of a dictionary or set.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pairs(IntPtr L)
    {
        try
        {
            if (!Resolve(L, out object o, out var view)) return NotAView(L);
            var views = LuaState.FromHandle(L).Classes.Views;
            if (view.IsSequence)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, views._sequenceStepRef);
                lua_pushvalue(L, 1);
                lua_pushinteger(L, 0);
                return 3;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, views._stepRef);
            LuaMarshal.PushObject(L, view.Start(o));
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary>FFI, for the compiled step (no Lua C API here): see <see cref="CollectionView.FastElement"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Element(ObjectCache.Box* box, int index, double* value)
    {
        try
        {
            if (!ObjectCache.TryGetObject(box, out object? o) || o is null) return 3;
            LuaState?[] states = LuaState.States;
            if ((uint)box->state >= (uint)states.Length || states[box->state]?.Classes.Views.Find(o.GetType()) is not { } view) return 3;
            return view.FastElement(box, o, index, value);
        }
        catch { return 3; }    // the C step meets the same failure and raises it
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Step(IntPtr L)
    {
        try
        {
            if (!ObjectCache.TryGetObject(L, 1, out object? c) || c is not CollectionCursor cursor)
                return LuaErrors.RaiseText(L, "bad argument #1 to the pairs step of a .NET collection");
            return cursor.Step(L);
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }
}
