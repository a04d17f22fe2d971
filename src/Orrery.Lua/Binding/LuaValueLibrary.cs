using System.Numerics;
using EngineApi;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>The value types that cross as Lua tables with a class metatable.</summary>
public enum ValueKind { None = 0, Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Bounds, RaycastHit, Touch, Count }

/// <summary>
/// Value types as Lua tables: <c>Vector3</c> is a global class table (fields x, y, z on its instances,
/// <c>Vector3.New</c>/<c>Vector3.new</c>/<c>Vector3(x, y, z)</c>, arithmetic metamethods, <c>Magnitude</c>,
/// <c>Normalize</c>, …), defined by a small Lua library; every VM keeps each class table in a fixed registry
/// slot, so converting needs no lookup of the state. Field reads and writes are raw (no metamethods run).
/// </summary>
internal static unsafe class LuaValueLibrary
{
    /// <summary>Registry slot of the class table of kind k is SlotBase + k.</summary>
    internal const int SlotBase = 1;
    internal const int LastSlot = SlotBase + (int)ValueKind.Count - 1;

    internal static ValueKind KindOf(Type t) =>
        t == typeof(Vector2) ? ValueKind.Vector2 : t == typeof(Vector3) ? ValueKind.Vector3 : t == typeof(Vector4) ? ValueKind.Vector4
        : t == typeof(Quaternion) ? ValueKind.Quaternion : t == typeof(Color) ? ValueKind.Color : t == typeof(Color32) ? ValueKind.Color32
        : t == typeof(Rect) ? ValueKind.Rect : t == typeof(Bounds) ? ValueKind.Bounds : t == typeof(RaycastHit) ? ValueKind.RaycastHit
        : t == typeof(Touch) ? ValueKind.Touch : ValueKind.None;

    internal static void Open(IntPtr L)
    {
        ClassRegistry.LoadChunk(L, Source, "=values");
        ClassRegistry.CallProtected(L, 0, 0);
        for (ValueKind k = ValueKind.Vector2; k < ValueKind.Count; k++)
        {
            fixed (byte* n = System.Text.Encoding.ASCII.GetBytes(k + "\0")) lua_getfield(L, LUA_GLOBALSINDEX, n);
            if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("the value library did not define " + k);
            lua_pushinteger(L, (int)k);
            lua_rawseti(L, -2, 1);                          // class[1] = kind, read back by KindOfTable
            lua_rawseti(L, LUA_REGISTRYINDEX, SlotBase + (int)k);
        }
    }

    /// <summary>The kind of a table by its metatable (None for a plain table).</summary>
    internal static ValueKind KindOfTable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return ValueKind.None;
        lua_rawgeti(L, -1, 1);
        int k = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : 0;
        lua_settop(L, -3);
        if (k <= 0 || k >= (int)ValueKind.Count) return ValueKind.None;
        // the metatable must be that class table itself, not a table that merely has [1]
        lua_getmetatable(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SlotBase + k);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same ? (ValueKind)k : ValueKind.None;
    }

    /// <summary>A table of that class, or a plain table with the class's numeric fields.</summary>
    internal static bool IsKind(IntPtr L, int idx, ValueKind k)
    {
        ValueKind own = KindOfTable(L, idx);
        if (own != ValueKind.None) return own == k || (k == ValueKind.Vector2 && own == ValueKind.Vector3);
        if (lua_getmetatable(L, idx) != 0) { lua_settop(L, -2); return false; }
        int t = lua_absindex(L, idx);
        return k switch
        {
            ValueKind.Vector2 => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8),
            ValueKind.Vector3 => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "z"u8),
            ValueKind.Vector4 or ValueKind.Quaternion => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "z"u8) && IsNum(L, t, "w"u8),
            ValueKind.Color or ValueKind.Color32 => IsNum(L, t, "r"u8) && IsNum(L, t, "g"u8) && IsNum(L, t, "b"u8),
            ValueKind.Rect => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "width"u8) && IsNum(L, t, "height"u8),
            ValueKind.Bounds => IsField(L, t, "center"u8, LUA_TTABLE) && IsField(L, t, "extents"u8, LUA_TTABLE),
            _ => false,
        };
    }

    private static bool IsNum(IntPtr L, int t, ReadOnlySpan<byte> key) => IsField(L, t, key, LUA_TNUMBER);

    private static bool IsField(IntPtr L, int t, ReadOnlySpan<byte> key, int type)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        bool ok = lua_type(L, -1) == type;
        lua_settop(L, -2);
        return ok;
    }

    internal static object ReadBoxed(IntPtr L, int idx, ValueKind k) => k switch
    {
        ValueKind.Vector2 => ReadVector2(L, idx),
        ValueKind.Vector3 => ReadVector3(L, idx),
        ValueKind.Vector4 => ReadVector4(L, idx),
        ValueKind.Quaternion => ReadQuaternion(L, idx),
        ValueKind.Color => ReadColor(L, idx),
        ValueKind.Color32 => ReadColor32(L, idx),
        ValueKind.Rect => ReadRect(L, idx),
        ValueKind.Bounds => ReadBounds(L, idx),
        ValueKind.RaycastHit => ReadRaycastHit(L, idx),
        ValueKind.Touch => ReadTouch(L, idx),
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    // ---- field access ----

    private static void PushKey(IntPtr L, ReadOnlySpan<byte> key)
    {
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
    }

    private static float F(IntPtr L, int t, ReadOnlySpan<byte> key)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        float v = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    private static void SetF(IntPtr L, ReadOnlySpan<byte> key, double v)
    {
        PushKey(L, key);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    private static void NewValue(IntPtr L, ValueKind k, int fields)
    {
        lua_createtable(L, 0, fields);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SlotBase + (int)k);
        lua_setmetatable(L, -2);
    }

    // ---- readers (idx: a table) ----

    internal static Vector2 ReadVector2(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Vector2(F(L, t, "x"u8), F(L, t, "y"u8));
    }

    internal static Vector3 ReadVector3(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Vector3(F(L, t, "x"u8), F(L, t, "y"u8), F(L, t, "z"u8));
    }

    internal static Vector4 ReadVector4(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Vector4(F(L, t, "x"u8), F(L, t, "y"u8), F(L, t, "z"u8), F(L, t, "w"u8));
    }

    internal static Quaternion ReadQuaternion(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Quaternion(F(L, t, "x"u8), F(L, t, "y"u8), F(L, t, "z"u8), F(L, t, "w"u8));
    }

    internal static Color ReadColor(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        PushKey(L, "a"u8);
        lua_rawget(L, t);
        float a = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : 1f;
        lua_settop(L, -2);
        return new Color(F(L, t, "r"u8), F(L, t, "g"u8), F(L, t, "b"u8), a);
    }

    internal static Color32 ReadColor32(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f), 0, 255);
        PushKey(L, "a"u8);
        lua_rawget(L, t);
        float a = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : 255f;
        lua_settop(L, -2);
        return new Color32(B(F(L, t, "r"u8)), B(F(L, t, "g"u8)), B(F(L, t, "b"u8)), B(a));
    }

    internal static Rect ReadRect(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Rect(F(L, t, "x"u8), F(L, t, "y"u8), F(L, t, "width"u8), F(L, t, "height"u8));
    }

    private static Vector3 SubVector3(IntPtr L, int t, ReadOnlySpan<byte> key)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        Vector3 v = lua_type(L, -1) == LUA_TTABLE ? ReadVector3(L, -1) : default;
        lua_settop(L, -2);
        return v;
    }

    private static Vector2 SubVector2(IntPtr L, int t, ReadOnlySpan<byte> key)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        Vector2 v = lua_type(L, -1) == LUA_TTABLE ? ReadVector2(L, -1) : default;
        lua_settop(L, -2);
        return v;
    }

    internal static Bounds ReadBounds(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Bounds { center = SubVector3(L, t, "center"u8), extents = SubVector3(L, t, "extents"u8) };
    }

    internal static RaycastHit ReadRaycastHit(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        PushKey(L, "collider"u8);
        lua_rawget(L, t);
        ObjectCache.TryGetObject(L, -1, out object? collider);
        lua_settop(L, -2);
        return new RaycastHit { point = SubVector3(L, t, "point"u8), normal = SubVector3(L, t, "normal"u8), distance = F(L, t, "distance"u8), collider = collider as Collider };
    }

    internal static Touch ReadTouch(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        return new Touch
        {
            fingerId = (int)F(L, t, "fingerId"u8),
            position = SubVector2(L, t, "position"u8),
            deltaPosition = SubVector2(L, t, "deltaPosition"u8),
            deltaTime = F(L, t, "deltaTime"u8),
            tapCount = (int)F(L, t, "tapCount"u8),
            phase = (TouchState)(int)F(L, t, "phase"u8),
        };
    }

    // ---- pushers ----

    internal static void Push(IntPtr L, Vector2 v) { NewValue(L, ValueKind.Vector2, 2); SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); }
    internal static void Push(IntPtr L, Vector3 v) { NewValue(L, ValueKind.Vector3, 3); SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); SetF(L, "z"u8, v.Z); }
    internal static void Push(IntPtr L, Vector4 v) { NewValue(L, ValueKind.Vector4, 4); SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); SetF(L, "z"u8, v.Z); SetF(L, "w"u8, v.W); }
    internal static void Push(IntPtr L, Quaternion v) { NewValue(L, ValueKind.Quaternion, 4); SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); SetF(L, "z"u8, v.Z); SetF(L, "w"u8, v.W); }
    internal static void Push(IntPtr L, Color v) { NewValue(L, ValueKind.Color, 4); SetF(L, "r"u8, v.r); SetF(L, "g"u8, v.g); SetF(L, "b"u8, v.b); SetF(L, "a"u8, v.a); }
    internal static void Push(IntPtr L, Color32 v) { NewValue(L, ValueKind.Color32, 4); SetF(L, "r"u8, v.r); SetF(L, "g"u8, v.g); SetF(L, "b"u8, v.b); SetF(L, "a"u8, v.a); }
    internal static void Push(IntPtr L, Rect v) { NewValue(L, ValueKind.Rect, 4); SetF(L, "x"u8, v.x); SetF(L, "y"u8, v.y); SetF(L, "width"u8, v.width); SetF(L, "height"u8, v.height); }

    internal static void Push(IntPtr L, Bounds v)
    {
        NewValue(L, ValueKind.Bounds, 2);
        PushKey(L, "center"u8); Push(L, v.center); lua_rawset(L, -3);
        PushKey(L, "extents"u8); Push(L, v.extents); lua_rawset(L, -3);
    }

    internal static void Push(IntPtr L, RaycastHit v)
    {
        NewValue(L, ValueKind.RaycastHit, 4);
        PushKey(L, "point"u8); Push(L, v.point); lua_rawset(L, -3);
        PushKey(L, "normal"u8); Push(L, v.normal); lua_rawset(L, -3);
        SetF(L, "distance"u8, v.distance);
        PushKey(L, "collider"u8); LuaMarshal.PushObject(L, v.collider); lua_rawset(L, -3);
    }

    internal static void Push(IntPtr L, Touch v)
    {
        NewValue(L, ValueKind.Touch, 6);
        SetF(L, "fingerId"u8, v.fingerId);
        PushKey(L, "position"u8); Push(L, v.position); lua_rawset(L, -3);
        PushKey(L, "deltaPosition"u8); Push(L, v.deltaPosition); lua_rawset(L, -3);
        SetF(L, "deltaTime"u8, v.deltaTime);
        SetF(L, "tapCount"u8, v.tapCount);
        SetF(L, "phase"u8, (int)v.phase);
    }

    // ---- write-back into an existing table ----

    internal static void Write(IntPtr L, int idx, Vector2 v)
    {
        lua_pushvalue(L, idx);
        SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y);
        lua_settop(L, -2);
    }

    internal static void Write(IntPtr L, int idx, Vector3 v)
    {
        lua_pushvalue(L, idx);
        SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); SetF(L, "z"u8, v.Z);
        lua_settop(L, -2);
    }

    internal static void Write(IntPtr L, int idx, Quaternion v)
    {
        lua_pushvalue(L, idx);
        SetF(L, "x"u8, v.X); SetF(L, "y"u8, v.Y); SetF(L, "z"u8, v.Z); SetF(L, "w"u8, v.W);
        lua_settop(L, -2);
    }

    internal static void Write(IntPtr L, int idx, Color v)
    {
        lua_pushvalue(L, idx);
        SetF(L, "r"u8, v.r); SetF(L, "g"u8, v.g); SetF(L, "b"u8, v.b); SetF(L, "a"u8, v.a);
        lua_settop(L, -2);
    }

    /// <summary>Writes into the nested tables when they exist (so references to them see the change), else sets new ones.</summary>
    internal static void Write(IntPtr L, int idx, Bounds v)
    {
        int t = lua_absindex(L, idx);
        WriteSub(L, t, "center"u8, v.center);
        WriteSub(L, t, "extents"u8, v.extents);
    }

    internal static void Write(IntPtr L, int idx, RaycastHit v)
    {
        int t = lua_absindex(L, idx);
        WriteSub(L, t, "point"u8, v.point);
        WriteSub(L, t, "normal"u8, v.normal);
        lua_pushvalue(L, t);
        SetF(L, "distance"u8, v.distance);
        PushKey(L, "collider"u8); LuaMarshal.PushObject(L, v.collider); lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private static void WriteSub(IntPtr L, int t, ReadOnlySpan<byte> key, Vector3 v)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        if (lua_type(L, -1) == LUA_TTABLE) { Write(L, -1, v); lua_settop(L, -2); return; }
        lua_settop(L, -2);
        PushKey(L, key);
        Push(L, v);
        lua_rawset(L, t);
    }

    private const string Source = """
        local sqrt, acos, sin, cos, rad, deg, max, min, abs = math.sqrt, math.acos, math.sin, math.cos, math.rad, math.deg, math.max, math.min, math.abs
        local setmetatable, getmetatable, type, format = setmetatable, getmetatable, type, string.format
        local function class(name)
          local c = {}
          c.__index = c
          c.__name = name
          setmetatable(c, { __call = function(_, ...) return c.New(...) end })
          rawset(_G, name, c)
          return c
        end
        local function clamp01(t) if t < 0 then return 0 elseif t > 1 then return 1 end return t end

        ---------------------------------------------------------------- Vector2
        local V2 = class("Vector2")
        function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
        V2.new = V2.New
        function V2.Zero() return V2.New(0, 0) end
        function V2.One() return V2.New(1, 1) end
        function V2:Clone() return V2.New(self.x, self.y) end
        function V2:Set(x, y) self.x, self.y = x, y return self end
        function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
        function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
        function V2:Normalize()
          local m = self:Magnitude()
          if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
          return self
        end
        function V2:Normalized() return self:Clone():Normalize() end
        function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
        function V2.Lerp(a, b, t) t = clamp01(t) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
        V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
        V2.__mul = function(a, b)
          if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
          if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
          return V2.New(a.x * b.x, a.y * b.y)
        end
        V2.__div = function(a, b) return V2.New(a.x / b, a.y / b) end
        V2.__unm = function(a) return V2.New(-a.x, -a.y) end
        V2.__eq = function(a, b) return V2.SqrMagnitude(a - b) < 1e-10 end
        V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

        ---------------------------------------------------------------- Vector3 (Y up, X right, +Z forward)
        local V3 = class("Vector3")
        function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
        V3.new = V3.New
        function V3.Zero() return V3.New(0, 0, 0) end
        function V3.One() return V3.New(1, 1, 1) end
        function V3.Up() return V3.New(0, 1, 0) end
        function V3.Down() return V3.New(0, -1, 0) end
        function V3.Right() return V3.New(1, 0, 0) end
        function V3.Left() return V3.New(-1, 0, 0) end
        function V3.Forward() return V3.New(0, 0, 1) end
        function V3.Back() return V3.New(0, 0, -1) end
        function V3:Clone() return V3.New(self.x, self.y, self.z) end
        function V3:Set(x, y, z) self.x, self.y, self.z = x, y, z return self end
        function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
        function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
        function V3:Normalize()
          local m = self:Magnitude()
          if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m else self.x, self.y, self.z = 0, 0, 0 end
          return self
        end
        function V3:Normalized() return self:Clone():Normalize() end
        function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        function V3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
        function V3.Lerp(a, b, t) t = clamp01(t) return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
        function V3.Scale(a, b) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
        function V3.Angle(a, b)
          local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
          if d < 1e-15 then return 0 end
          return deg(acos(max(-1, min(1, V3.Dot(a, b) / d))))
        end
        function V3.Max(a, b) return V3.New(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
        function V3.Min(a, b) return V3.New(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
        V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
        V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
        V3.__mul = function(a, b)
          if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
          if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
          return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        V3.__div = function(a, b) return V3.New(a.x / b, a.y / b, a.z / b) end
        V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
        V3.__eq = function(a, b) return V3.SqrMagnitude(a - b) < 1e-10 end
        V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

        ---------------------------------------------------------------- Vector4
        local V4 = class("Vector4")
        function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
        V4.new = V4.New
        function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end
        function V4:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w end
        function V4:Magnitude() return sqrt(self:SqrMagnitude()) end
        function V4:Normalize()
          local m = self:Magnitude()
          if m > 1e-5 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m end
          return self
        end
        function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
        V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
        V4.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
        end
        V4.__div = function(a, b) return V4.New(a.x / b, a.y / b, a.z / b, a.w / b) end
        V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
        V4.__eq = function(a, b) return V4.SqrMagnitude(a - b) < 1e-10 end
        V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

        ---------------------------------------------------------------- Quaternion (Euler degrees applied Z, then X, then Y)
        local Q = class("Quaternion")
        function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
        Q.new = Q.New
        function Q.Identity() return Q.New(0, 0, 0, 1) end
        function Q.AngleAxis(angle, axis)
          local n = V3.Normalized(axis)
          local h = rad(angle) * 0.5
          local s = sin(h)
          return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
        end
        function Q.Euler(x, y, z)
          if type(x) == "table" then x, y, z = x.x, x.y, x.z end
          local qx, qy, qz = Q.AngleAxis(x, V3.Right()), Q.AngleAxis(y, V3.Up()), Q.AngleAxis(z, V3.Forward())
          return qy * qx * qz
        end
        function Q:Clone() return Q.New(self.x, self.y, self.z, self.w) end
        function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Q:Normalize()
          local m = sqrt(Q.Dot(self, self))
          if m > 1e-8 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m end
          return self
        end
        function Q:Inverse()
          local d = Q.Dot(self, self)
          return Q.New(-self.x / d, -self.y / d, -self.z / d, self.w / d)
        end
        function Q.Angle(a, b) return deg(acos(min(abs(Q.Dot(a, b)), 1)) * 2) end
        Q.__mul = function(a, b)
          if getmetatable(b) == Q then
            return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                         a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                         a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                         a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
          end
          -- rotate a vector: v' = q v q^-1
          local x, y, z, w = a.x, a.y, a.z, a.w
          local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
          return V3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
        end
        Q.__eq = function(a, b) return abs(Q.Dot(a, b)) > 1 - 1e-6 end
        Q.__tostring = function(a) return format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end

        ---------------------------------------------------------------- Color, Color32
        local C = class("Color")
        function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
        C.new = C.New
        function C.White() return C.New(1, 1, 1, 1) end
        function C.Black() return C.New(0, 0, 0, 1) end
        function C.Clear() return C.New(0, 0, 0, 0) end
        function C.Red() return C.New(1, 0, 0, 1) end
        function C.Green() return C.New(0, 1, 0, 1) end
        function C.Blue() return C.New(0, 0, 1, 1) end
        function C.Lerp(a, b, t) t = clamp01(t) return C.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
        function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
        C.__add = function(a, b) return C.New(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
        C.__sub = function(a, b) return C.New(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
        C.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          if type(b) == "number" then return C.New(a.r * b, a.g * b, a.b * b, a.a * b) end
          return C.New(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
        end
        C.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
        C.__tostring = function(a) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end

        local C32 = class("Color32")
        function C32.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 255 }, C32) end
        C32.new = C32.New
        C32.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
        C32.__tostring = function(a) return format("RGBA(%d, %d, %d, %d)", a.r, a.g, a.b, a.a) end

        ---------------------------------------------------------------- Rect, Bounds
        local R = class("Rect")
        function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
        R.new = R.New
        function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
        function R:Center() return V2.New(self.x + self.width / 2, self.y + self.height / 2) end
        R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
        R.__tostring = function(a) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end

        local B = class("Bounds")
        function B.New(center, size)
          center = center or V3.Zero()
          size = size or V3.Zero()
          return setmetatable({ center = V3.New(center.x, center.y, center.z), extents = V3.New(size.x / 2, size.y / 2, size.z / 2) }, B)
        end
        B.new = B.New
        function B:Size() return self.extents * 2 end
        function B:Min() return self.center - self.extents end
        function B:Max() return self.center + self.extents end
        function B:Contains(p)
          local lo, hi = self:Min(), self:Max()
          return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
        end
        function B:Encapsulate(p)
          local lo, hi = V3.Min(self:Min(), p), V3.Max(self:Max(), p)
          self.extents = (hi - lo) * 0.5
          self.center = lo + self.extents
          return self
        end
        B.__tostring = function(a) return "Center: " .. tostring(a.center) .. ", Extents: " .. tostring(a.extents) end

        ---------------------------------------------------------------- RaycastHit, Touch (records)
        local H = class("RaycastHit")
        function H.New(point, normal, distance, collider)
          return setmetatable({ point = point or V3.Zero(), normal = normal or V3.Zero(), distance = distance or 0, collider = collider }, H)
        end
        H.new = H.New

        local T = class("Touch")
        function T.New() return setmetatable({ fingerId = 0, position = V2.Zero(), deltaPosition = V2.Zero(), deltaTime = 0, tapCount = 0, phase = 0 }, T) end
        T.new = T.New
        """;
}
