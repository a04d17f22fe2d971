using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The classes registered with one VM. Each class has an instance metatable whose <c>__index</c> and
/// <c>__newindex</c> are small Lua functions over three member tables (getters, setters, methods); a derived
/// class's member tables fall back to its base class's through their metatables, so member lookup is one
/// or a few interned-string table lookups inside the VM, never a .NET string.
/// </summary>
internal sealed unsafe class ClassRegistry
{
    internal sealed class ClassInfo
    {
        public required string Name;
        public required Type Type;
        public Type? BaseType;
        public ClassInfo? Base;
        public int Metatable, Getters, Setters, Methods, Table, StaticGetters, StaticSetters, StaticMethods;
        /// <summary>The Lua accessors of value-typed properties (FastMembers), by name; fall back to the base's.</summary>
        public int ValueGetters, ValueSetters;
        /// <summary>The native member lookup (its <c>__index</c> before a Lua lookup may be put in front of it).</summary>
        public int NativeIndex;
        public readonly List<FastMembers.Member> Fast = [];
        /// <summary>Instance members that take the native path: false in the accessor tables, so that a derived
        /// class does not find a base's fast member of the same name that this class hides.</summary>
        public readonly List<string> Slow = [];
    }

    private readonly LuaState _state;
    private readonly Dictionary<Type, ClassInfo> _classes = [];
    private readonly Dictionary<Type, int> _metatableOf = [];
    private int _supportRef;
    private int _genericMetatable;
    private int _membersRef;

    internal ClassRegistry(LuaState state) { _state = state; Views = new CollectionViews(state); }

    /// <summary>The collection types of this VM's views (a registered class of the same type wins).</summary>
    internal readonly CollectionViews Views;

    /// <summary>A view's type was added: objects of it take its metatable from now on.</summary>
    internal void ForgetMetatable(Type t) => _metatableOf.Remove(t);

    internal IReadOnlyCollection<ClassInfo> All => _classes.Values;

    internal bool IsRegistered(Type t) => _classes.ContainsKey(t);

    // Class tables by address (LuaJIT's collector does not move objects; class tables live as long as the VM).
    private readonly Dictionary<IntPtr, Type> _typeOfTable = [];
    private IntPtr _lastTable;
    private Type? _lastType;

    /// <summary>The type whose class table is at <paramref name="idx"/>, so that scripts can pass a class where
    /// a <see cref="Type"/> is expected (<c>go:AddComponent(EngineApi.Camera)</c>).</summary>
    internal bool TryGetType(IntPtr L, int idx, out Type type)
    {
        if (lua_type(L, idx) == LUA_TTABLE) return TryGetTypeOfTable(L, idx, out type);
        type = null!;
        return false;
    }

    /// <summary><see cref="TryGetType"/> for a value the caller has seen to be a table: each native call is a
    /// measurable part of a bound method's cost (<c>go:GetComponent(Camera)</c>).</summary>
    internal bool TryGetTypeOfTable(IntPtr L, int idx, out Type type)
    {
        IntPtr p = lua_topointer(L, idx);
        // a script passes the same class over and over (go:GetComponent(Camera) in a loop)
        if (p == _lastTable && _lastType is { } last) { type = last; return true; }
        if (_typeOfTable.TryGetValue(p, out var t)) { _lastTable = p; _lastType = t; type = t; return true; }
        type = null!;
        return false;
    }

    private void EnsureSupport(IntPtr L)
    {
        if (_supportRef != 0) return;
        LoadChunk(L, SupportSource, "=class support");
        CallProtected(L, 0, 1);
        _supportRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 0);   // getters
        lua_createtable(L, 0, 0);   // setters
        lua_createtable(L, 0, 0);   // methods
        _genericMetatable = NewInstanceMetatable(L, "System.Object", lua_gettop(L) - 2);
        lua_settop(L, -4);
    }

    /// <summary>The registry reference of the metatable for objects of <paramref name="t"/>: its own class's,
    /// else the nearest registered base class's, else the member-less one. (The object translator keeps the
    /// type it pushed last.)</summary>
    internal int MetatableFor(Type t)
    {
        if (_metatableOf.TryGetValue(t, out int mt)) return mt;
        mt = _genericMetatable;
        bool found = false;
        for (Type? b = t; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var info)) { mt = info.Metatable; found = true; break; }
        if (!found && (Views.Find(t) ?? Views.AddUntyped(_state.Handle, t)) is { } view) mt = view.Metatable;
        if (mt == 0)
        {
            EnsureSupport(_state.Handle);
            mt = _genericMetatable;
        }
        _metatableOf[t] = mt;
        return mt;
    }

    // ---- building a class ----

    internal ClassInfo Begin(IntPtr L, string fullName, Type type, Type? baseType)
    {
        EnsureSupport(L);
        if (_classes.ContainsKey(type)) throw new LuaException("class " + fullName + " is registered twice");
        var info = new ClassInfo { Name = fullName, Type = type, BaseType = baseType };
        int top = lua_gettop(L);
        PushNamedTable(L, fullName);
        _typeOfTable[lua_topointer(L, -1)] = type;
        info.Table = luaL_ref(L, LUA_REGISTRYINDEX);
        info.Getters = NewRefTable(L);
        info.Setters = NewRefTable(L);
        info.Methods = NewRefTable(L);
        info.StaticGetters = NewRefTable(L);
        info.StaticSetters = NewRefTable(L);
        info.StaticMethods = NewRefTable(L);
        info.ValueGetters = NewRefTable(L);
        info.ValueSetters = NewRefTable(L);
        lua_settop(L, top);
        return info;
    }

    private static int NewRefTable(IntPtr L)
    {
        lua_createtable(L, 0, 4);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>A function member: a closure through the error trampoline, or for instance accessors (called by the
    /// native member lookup, which raises errors itself) the bare function as a light userdata.</summary>
    internal void SetMember(IntPtr L, int tableRef, string name, IntPtr fn, bool accessor = false)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, name);
        if (accessor) lua_pushlightuserdata(L, (void*)fn);
        else CallStubs.Push(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>A member slot that raises "property 'name' of Class is read-only" (or write-only).</summary>
    internal void SetDenied(IntPtr L, int tableRef, string className, string name, bool readOnly)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, name);
        PushSupport(L, "denied");
        lua_pushstring(L, className);
        lua_pushstring(L, name);
        lua_pushboolean(L, readOnly ? 1 : 0);
        CallProtected(L, 3, 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal void End(IntPtr L, ClassInfo info, IntPtr constructor)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Getters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Setters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
        info.Metatable = NewInstanceMetatable(L, info.Name, top + 1);
        lua_settop(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Metatable);
        lua_pushstring(L, "__index");
        lua_rawget(L, -2);
        info.NativeIndex = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        foreach (string name in info.Slow)
            foreach (int t in (ReadOnlySpan<int>)[info.ValueGetters, info.ValueSetters])
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, t);
                lua_pushstring(L, name);
                lua_pushboolean(L, 0);
                lua_rawset(L, -3);
                lua_settop(L, top);
            }
        if (info.Fast.Count > 0 || HasFastAncestor(info)) WrapFast(L, info);
        RegisterClassNumber(L, info);

        PushSupport(L, "class_table");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Table);
        lua_pushstring(L, info.Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticGetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticSetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticMethods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
        if (constructor != IntPtr.Zero) CallStubs.Push(L, constructor); else lua_pushnil(L);
        CallProtected(L, 7, 0);

        _classes[info.Type] = info;
        // link to the nearest registered base, and any registered class whose base this is
        for (Type? b = info.BaseType ?? info.Type.BaseType; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var bi)) { Link(L, info, bi); break; }
        bool relinked = false;
        foreach (var other in _classes.Values)
        {
            if (other == info || other.Base == info) continue;
            if (NearestRegisteredBase(other) == info) { Link(L, other, info); relinked = true; }
        }
        // a class registered between a class and its base changes what the derived lookups find
        if (relinked) ForgetFoundMethods(L);
        _metatableOf.Clear();
        _state.Objects.ForgetTypes();
        lua_settop(L, top);
    }

    /// <summary>Whether reading the string key at <paramref name="key"/> from the value at <paramref name="idx"/> finds a
    /// member instead of the unknown-member error: a bound object's properties, fields and methods (its class's and
    /// its bases'), a class table's static members, nested classes and instance methods, a value table's fields,
    /// properties and methods, a value class's constants, any other table's raw fields. No getter runs, so a
    /// destroyed object still has its members.</summary>
    internal bool HasMember(IntPtr L, int idx, int key)
    {
        int top = lua_gettop(L);
        if (idx < 0) idx = top + 1 + idx;
        if (key < 0) key = top + 1 + key;
        try
        {
            int t = lua_type(L, idx);
            if (t == LUA_TUSERDATA)
            {
                if (!ObjectCache.TryGetObject(L, idx, out object? o) || o is null) return false;
                if (Nearest(o.GetType()) is null && Views.Find(o.GetType()) is { } view)
                    return lua_type(L, key) == LUA_TSTRING && lua_tostring(L, key) is { } name
                        && (name == "Count" || (name == "Length" && view.IsArray));
                for (var info = Nearest(o.GetType()); info is not null; info = info.Base)
                    if (Has(L, info.Getters, key) || Has(L, info.Setters, key) || Has(L, info.Methods, key)) return true;
                return false;
            }
            if (t != LUA_TTABLE) return false;
            lua_pushvalue(L, key);
            lua_rawget(L, idx);
            if (lua_type(L, -1) != LUA_TNIL) return true;
            lua_settop(L, top);
            if (TryGetType(L, idx, out Type type) && _classes.TryGetValue(type, out var cls))
            {
                for (var info = cls; info is not null; info = info.Base)
                    if (Has(L, info.StaticGetters, key) || Has(L, info.StaticSetters, key) || Has(L, info.StaticMethods, key)
                        || Has(L, info.Methods, key)) return true;
                return false;
            }
            // a value class (values.lua) answers for its values and for its class table
            bool isClass = true;
            lua_pushstring(L, "__has");
            lua_rawget(L, idx);
            if (lua_type(L, -1) != LUA_TFUNCTION)
            {
                lua_settop(L, top);
                isClass = false;
                if (lua_getmetatable(L, idx) == 0) return false;
                lua_pushstring(L, "__has");
                lua_rawget(L, -2);
                if (lua_type(L, -1) != LUA_TFUNCTION) return false;
            }
            lua_pushvalue(L, key);
            lua_pushboolean(L, isClass ? 1 : 0);
            return lua_pcall(L, 2, 1, 0) == 0 && lua_toboolean(L, -1) != 0;
        }
        finally { lua_settop(L, top); }
    }

    private static bool Has(IntPtr L, int tableRef, int key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushvalue(L, key);
        lua_rawget(L, -2);
        bool found = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, -3);
        return found;
    }

    /// <summary>The type of the registered class whose metatable objects of <paramref name="t"/> get, if any.</summary>
    internal Type? NearestRegistered(Type t) => Nearest(t)?.Type;

    /// <summary>Pushes the member library's module table (members.lua), loading it first if needed.</summary>
    internal void PushMembers(IntPtr L)
    {
        if (_membersRef == 0) _membersRef = FastMembers.Open(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _membersRef);
    }

    private ClassInfo? Nearest(Type t)
    {
        for (Type? b = t; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var info)) return info;
        return null;
    }

    /// <summary>Empties the table of methods found by name of every class's member lookup (upvalue 5 of its native
    /// <c>__index</c>, which a Lua lookup in front of it calls in turn).</summary>
    private void ForgetFoundMethods(IntPtr L)
    {
        int top = lua_gettop(L);
        foreach (var c in _classes.Values)
        {
            if (c.NativeIndex == 0) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.NativeIndex);
            lua_createtable(L, 0, 16);
            lua_setupvalue(L, -2, 5);
            lua_settop(L, top);
        }
    }

    /// <summary>A class whose registered ancestor has fast members reads them through its own Lua lookup too.</summary>
    private bool HasFastAncestor(ClassInfo c)
    {
        for (Type? b = c.BaseType ?? c.Type.BaseType; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var bi) && bi.Fast.Count > 0) return true;
        return false;
    }

    /// <summary>Fills the class's value accessor tables and puts the Lua member lookup in front of the native one
    /// (members.lua).</summary>
    private void WrapFast(IntPtr L, ClassInfo info)
    {
        int top = lua_gettop(L);
        if (_membersRef == 0) _membersRef = FastMembers.Open(L);
        foreach (var m in info.Fast)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _membersRef);
            lua_pushstring(L, "accessor");
            lua_rawget(L, -2);
            lua_pushstring(L, m.Kind);
            lua_pushinteger(L, m.Id);
            lua_pushstring(L, m.Name);
            lua_pushboolean(L, m.Stable ? 1 : 0);
            CallProtected(L, 4, 2);                 // get, set (nil for objects and strings)
            // a missing accessor is false: the native path raises "read-only" / "write-only"
            if (!m.CanSet) { lua_settop(L, -2); lua_pushboolean(L, 0); }
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.ValueSetters); lua_pushstring(L, m.Name); lua_pushvalue(L, -3); lua_rawset(L, -3);
            lua_settop(L, -3);
            if (!m.CanGet) { lua_settop(L, -2); lua_pushboolean(L, 0); }
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.ValueGetters); lua_pushstring(L, m.Name); lua_pushvalue(L, -3); lua_rawset(L, -3);
            lua_settop(L, top);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _membersRef);
        lua_pushstring(L, "wrap");
        lua_rawget(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Metatable);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ValueGetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ValueSetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
        CallProtected(L, 4, 0);
        lua_settop(L, top);
    }

    /// <summary>Tells members.lua the class table's number (component finders take a class as a number) and, for game
    /// objects and components, puts the finders in front of their bound <c>GetComponent…(T)</c> methods.</summary>
    private void RegisterClassNumber(IntPtr L, ClassInfo info)
    {
        int top = lua_gettop(L);
        if (_membersRef == 0) _membersRef = FastMembers.Open(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _membersRef);
        lua_pushstring(L, "classid");
        lua_rawget(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Table);
        lua_pushinteger(L, FastMembers.TypeNumber(info.Type));
        lua_pushstring(L, info.Name);
        CallProtected(L, 3, 0);
        if (info.Type == typeof(EngineApi.GameObject) || info.Type.IsSubclassOf(typeof(EngineApi.Component)))
        {
            lua_pushstring(L, "finders");
            lua_rawget(L, -2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
            CallProtected(L, 1, 0);
        }
        lua_settop(L, top);
    }

    private ClassInfo? NearestRegisteredBase(ClassInfo c)
    {
        for (Type? b = c.BaseType ?? c.Type.BaseType; b is not null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var bi)) return bi;
        return null;
    }

    private void Link(IntPtr L, ClassInfo derived, ClassInfo baseClass)
    {
        derived.Base = baseClass;
        PushSupport(L, "link");
        foreach (var (d, b) in new[] {
            (derived.Getters, baseClass.Getters), (derived.Setters, baseClass.Setters), (derived.Methods, baseClass.Methods),
            (derived.StaticGetters, baseClass.StaticGetters), (derived.StaticSetters, baseClass.StaticSetters),
            (derived.StaticMethods, baseClass.StaticMethods), (derived.ValueGetters, baseClass.ValueGetters),
            (derived.ValueSetters, baseClass.ValueSetters) })
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, d);
            lua_rawgeti(L, LUA_REGISTRYINDEX, b);
        }
        CallProtected(L, 16, 0);
    }

    /// <summary>Makes an instance metatable from the getters, setters and methods tables at
    /// <paramref name="membersIdx"/>..+2; returns its registry reference.</summary>
    private int NewInstanceMetatable(IntPtr L, string name, int membersIdx)
    {
        lua_createtable(L, 0, 8);
        SetField(L, "__name", () => lua_pushstring(L, name));
        SetField(L, "__metatable", () => lua_pushstring(L, name));
        SetField(L, "__index", () =>
        {
            lua_pushvalue(L, membersIdx);           // getters
            lua_pushvalue(L, membersIdx + 2);       // methods
            PushMiss(L, name, membersIdx, membersIdx + 2);
            orrery_pushindexer(L, 0);
        });
        SetField(L, "__newindex", () =>
        {
            lua_pushvalue(L, membersIdx + 1);       // setters
            PushMiss(L, name, membersIdx + 1, 0);
            orrery_pushindexer(L, 1);
        });
        SetField(L, "__gc", () => _state.Objects.PushGc(L));
        SetField(L, "__tostring", () => orrery_pushfunction(L, ObjectCache.ToStringFunction, 0));
        SetField(L, "__eq", () => lua_pushcclosure(L, ObjectCache.EqFunction, 0));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the function that words the error for a member the class lacks, suggesting the nearest
    /// name of the member tables at <paramref name="tableA"/> and <paramref name="tableB"/> (0 for none).</summary>
    private void PushMiss(IntPtr L, string className, int tableA, int tableB)
    {
        PushSupport(L, "miss");
        lua_pushstring(L, ShortName(className));
        lua_pushvalue(L, tableA);
        if (tableB != 0) lua_pushvalue(L, tableB); else lua_pushnil(L);
        CallProtected(L, 3, 1);
    }

    private static string ShortName(string fullName) => fullName[(fullName.LastIndexOf('.') + 1)..];

    private static void SetField(IntPtr L, string key, Action push)
    {
        lua_pushstring(L, key);
        push();
        lua_rawset(L, -3);
    }

    internal void Enum(IntPtr L, string fullName, string[] names, long[] values)
    {
        if (names.Length != values.Length) throw new ArgumentException("enum " + fullName + ": " + names.Length + " names for " + values.Length + " values");
        int top = lua_gettop(L);
        PushNamedTable(L, fullName);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushstring(L, names[i]);
            lua_pushinteger(L, values[i]);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    /// <summary>Pushes the table at a dotted global name, creating the missing tables on the way (an existing
    /// table, such as an outer class's table, is kept).</summary>
    internal static void PushNamedTable(IntPtr L, string fullName)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (string seg in fullName.Split('.'))
        {
            if (seg.Length == 0) throw new ArgumentException("bad class name '" + fullName + "'");
            lua_pushstring(L, seg);
            lua_rawget(L, -2);
            int t = lua_type(L, -1);
            if (t == LUA_TNIL)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                lua_pushstring(L, seg);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            else if (t != LUA_TTABLE)
                throw new LuaException("cannot register '" + fullName + "': '" + seg + "' already holds a " + luaL_typename(L, -1));
            lua_remove(L, -2);
        }
    }

    // ---- helpers ----

    private void PushSupport(IntPtr L, string fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
        lua_pushstring(L, fn);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    internal static void LoadChunk(IntPtr L, string source, string name)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(source);
        byte[] n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        int st;
        fixed (byte* s = src) fixed (byte* np = n) st = luaL_loadbuffer(L, s, (nuint)src.Length, np);
        if (st != 0)
        {
            string msg = lua_tostring(L, -1) ?? "compile error";
            lua_settop(L, -2);
            throw new LuaException(msg);
        }
    }

    /// <summary>lua_pcall that throws <see cref="LuaException"/> with the message on failure.</summary>
    internal static void CallProtected(IntPtr L, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != 0)
        {
            string msg = lua_tostring(L, -1) ?? "error";
            lua_settop(L, -2);
            throw new LuaException(msg);
        }
    }

    private const string SupportSource = """
        local error, tostring, rawset, rawget, setmetatable, getmetatable = error, tostring, rawset, rawget, setmetatable, getmetatable
        local pairs, type, select, math = pairs, type, select, math
        local S = {}

        function S.class_table(ct, name, sget, sset, smethods, imethods, ctor)
          for k, v in pairs(smethods) do rawset(ct, k, v) end
          local mt = getmetatable(ct) or {}
          local miss = S.miss(name:match("[^.]*$"), sget, smethods, imethods)
          mt.__index = function(t, k)
            local g = sget[k]
            if g ~= nil then return (g()) end
            local m = smethods[k]
            if m ~= nil then return m end
            m = imethods[k]
            if m ~= nil then return m end
            error(miss(k), 2)
          end
          mt.__newindex = function(t, k, v)
            local s = sset[k]
            if s ~= nil then s(v) return end
            rawset(t, k, v)
          end
          if ctor ~= nil then
            mt.__call = function(_, ...) return ctor(...) end
            rawset(ct, "New", ctor)
          end
          mt.__tostring = function() return name end
          setmetatable(ct, mt)
        end

        function S.link(g, bg, s, bs, m, bm, sg, bsg, ss, bss, sm, bsm, vg, bvg, vs, bvs)
          setmetatable(g, { __index = bg })
          setmetatable(s, { __index = bs })
          setmetatable(m, { __index = bm })
          setmetatable(sg, { __index = bsg })
          setmetatable(ss, { __index = bss })
          setmetatable(sm, { __index = bsm })
          setmetatable(vg, { __index = bvg })
          setmetatable(vs, { __index = bvs })
        end

        -- level 4: raise, the denied function, the native lookup, the script; frames of the Lua lookup in front of the
        -- native one (members.lua) are skipped
        local getinfo = debug.getinfo
        local function raise(msg)
          local level = 4
          while true do
            local info = getinfo(level, "S")
            if not info or info.source ~= "=orrery members" then break end
            level = level + 1
          end
          error(msg, level)
        end

        -- The names a member table answers, its own and those of the base tables it falls back to.
        local function names(t, out)
          local seen = 0
          while type(t) == "table" and seen < 32 do
            for k in pairs(t) do if type(k) == "string" then out[k] = true end end
            local mt = getmetatable(t)
            t = mt and rawget(mt, "__index")
            seen = seen + 1
          end
        end

        -- Edits between two names, a swap of neighbours counting as one (the commonest slip: 'nmae').
        local function distance(a, b)
          local la, lb = #a, #b
          if math.abs(la - lb) > 3 then return 99 end
          local d = {}
          for i = 0, la do d[i] = { [0] = i } end
          for j = 1, lb do d[0][j] = j end
          for i = 1, la do
            local ca = a:byte(i)
            for j = 1, lb do
              local cb = b:byte(j)
              local v = math.min(d[i - 1][j] + 1, d[i][j - 1] + 1, d[i - 1][j - 1] + (ca == cb and 0 or 1))
              if i > 1 and j > 1 and ca == b:byte(j - 1) and a:byte(i - 1) == cb then v = math.min(v, d[i - 2][j - 2] + 1) end
              d[i][j] = v
            end
          end
          return d[la][lb]
        end

        -- The message for a member a class lacks, with the nearest name it has: a differently cased name, else
        -- one within a third of the key's length in edits (at least one). Built only on a miss.
        function S.miss(class, ...)
          local tables, count = { ... }, select("#", ...)
          return function(key)
            local shown = type(key) == "string" and key or ("[" .. tostring(key) .. "]")
            local msg = class .. " has no member '" .. shown .. "'"
            if type(key) ~= "string" then return msg end
            local all = {}
            for i = 1, count do names(tables[i], all) end
            local best, bestd, lower = nil, math.max(1, math.floor(#key / 3)) + 1, key:lower()
            for n in pairs(all) do
              local d = n:lower() == lower and 0 or distance(key, n)
              if d < bestd or (d == bestd and best ~= nil and n < best) then best, bestd = n, d end
            end
            if best ~= nil then msg = msg .. " (did you mean '" .. best .. "'?)" end
            return msg
          end
        end

        function S.denied(class, key, readonly)
          if readonly then
            return function() raise("property '" .. key .. "' of " .. class .. " is read-only") end
          end
          return function() raise("property '" .. key .. "' of " .. class .. " is write-only") end
        end

        return S
        """;
}
