/*
 * Converts engine value types between .NET structs and Lua tables in both directions. Open must
 * run first on each VM, because the type tests, readers, pushers and write-backs all depend on the
 * class tables and key strings it leaves in the registry. KindOf classifies a .NET type and IsKind
 * a Lua value; the resulting kind then selects a reader in ReadBoxed. Flat numeric types cross in
 * a single native helper call that takes their field names as packed registry slots, while Bounds,
 * RaycastHit and Touch are handled field by field and reuse the flat paths for their nested
 * vectors. Readers and write-backs leave the stack as they found it, and pushers add one table.
 */
using System.Numerics;
using EngineApi;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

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

    /// <summary>Registry slots of the field names, interned once per VM so that no read or push hashes a key
    /// string (a third of the cost of a Vector3 crossing when each field name was pushed as a new string).</summary>
    private const int KeyBase = SlotBase + (int)TableValueKind.Count;
    /// <summary>
    /// The order is fixed by the constants below: the name at index i goes to slot KeyBase + i, so
    /// "width" at index 8 has to match KWidth. A name added here also needs its own constant and a
    /// higher LastSlot.
    /// </summary>
    private static readonly string[] s_keyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];
    /// <summary>
    /// Nothing else may occupy registry slots SlotBase to LastSlot. luaL_ref hands out integer keys
    /// of the same registry, so these numbers must stay out of its reach.
    /// </summary>
    internal const int LastSlot = KeyBase + 9;

    private const int X = KeyBase, Y = KeyBase + 1, Z = KeyBase + 2, W = KeyBase + 3;
    private const int KR = KeyBase + 4, KG = KeyBase + 5, KB = KeyBase + 6, KA = KeyBase + 7, KWidth = KeyBase + 8, KHeight = KeyBase + 9;
    /// <summary>
    /// Packs one key slot per byte, first field lowest. With KeyBase = K, XYZ is K | (K+1) &lt;&lt;
    /// 8 | (K+2) &lt;&lt; 16. Each slot number must therefore fit in 8 bits, and four fields are
    /// the limit of an int.
    /// </summary>
    private const int XY = X | Y << 8, XYZ = XY | Z << 16, XYZW = XYZ | W << 24;
    /// <summary>
    /// Alpha comes last, so it is the fourth field and answers to bit 8 of the mask that ReadColor
    /// and ReadColor32 test.
    /// </summary>
    private const int RGBA = KR | KG << 8 | KB << 16 | KA << 24;
    /// <summary>
    /// The byte order is also the order of the values in the buffer, and ReadRect passes them on in
    /// that order as x, y, width, height.
    /// </summary>
    private const int RectKeys = X | Y << 8 | KWidth << 16 | KHeight << 24;

    /// <summary>
    /// Matches exact types only. Anything else, a nullable such as Vector3? included, gives None.
    /// </summary>
    internal static TableValueKind KindOf(Type t) =>
        t == typeof(Vector2) ? TableValueKind.Vector2 : t == typeof(Vector3) ? TableValueKind.Vector3 : t == typeof(Vector4) ? TableValueKind.Vector4
        : t == typeof(Quaternion) ? TableValueKind.Quaternion : t == typeof(Color) ? TableValueKind.Color : t == typeof(Color32) ? TableValueKind.Color32
        : t == typeof(Rect) ? TableValueKind.Rect : t == typeof(Bounds) ? TableValueKind.Bounds : t == typeof(RaycastHit) ? TableValueKind.RaycastHit
        : t == typeof(Touch) ? TableValueKind.Touch : TableValueKind.None;

    /// <summary>The library's Lua text (values.lua, embedded), read once per process.</summary>
    private static readonly Lazy<string> s_source = new(() =>
    {
        // A failure here is remembered: Lazy caches the exception of its factory, so each later
        // Open in the process throws it again.
        using var s = typeof(LuaValueLibrary).Assembly.GetManifestResourceStream("Orrery.Lua.values.lua")
            ?? throw new LuaException("the value library is missing from the assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });

    /// <summary>
    /// Runs the library chunk, then moves what it defined into the registry. The chunk has to run
    /// first because the loop reads the class tables back from the globals.
    /// </summary>
    internal static void Open(IntPtr L, int compilable)
    {
        ClassRegistry.LoadChunk(L, s_source.Value, "=values");
        CompilableFunctions.Keep(L, compilable);
        ClassRegistry.CallProtected(L, 0, 0);
        for (TableValueKind k = TableValueKind.Vector2; k < TableValueKind.Count; k++)
        {
            // The enum member's own name is the global's name, so renaming a TableValueKind member
            // breaks the link to values.lua. The "\0" ends the C string for lua_getfield.
            fixed (byte* n = System.Text.Encoding.ASCII.GetBytes(k + "\0")) lua_getfield(L, LUA_GLOBALSINDEX, n);
            if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("the value library did not define " + k);
            // Both stores pop their value: the first takes the number and leaves the class table
            // on top, the second takes the class table, so each round ends with the stack level.
            lua_pushinteger(L, (int)k);
            lua_rawseti(L, -2, 1);                          // class[1] = kind, read back by KindOfTable
            lua_rawseti(L, LUA_REGISTRYINDEX, SlotBase + (int)k);
        }
        for (int i = 0; i < s_keyNames.Length; i++)
        {
            // The registry reference also keeps the string alive; without it Lua could collect the
            // key between two conversions.
            lua_pushstring(L, s_keyNames[i]);
            lua_rawseti(L, LUA_REGISTRYINDEX, KeyBase + i);
        }
    }

    /// <summary>The kind of a table by its metatable (None for a plain table).</summary>
    internal static TableValueKind KindOfTable(IntPtr L, int idx)
    {
        // With no metatable the call pushes nothing, so there is nothing to pop on this return.
        if (lua_getmetatable(L, idx) == 0) return TableValueKind.None;
        lua_rawgeti(L, -1, 1);
        // A missing or non-numeric [1] becomes 0, which the range check below turns into None.
        int k = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : 0;
        // Drops both the metatable and its [1], which also makes a relative idx valid again for
        // the second lua_getmetatable.
        lua_settop(L, -3);
        // The range check comes before k is used as a registry offset; a k of Count or more would
        // land on the field-name slots or beyond.
        if (k <= 0 || k >= (int)TableValueKind.Count) return TableValueKind.None;
        // the metatable must be that class table itself, not a table that merely has [1]
        lua_getmetatable(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SlotBase + k);
        // Raw identity, so no __eq runs. A foreign metatable { 2 } claims kind 2 but is not the
        // table in slot SlotBase + 2, and the result is None.
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same ? (TableValueKind)k : TableValueKind.None;
    }

    /// <summary>A table of that class, or a plain table with the class's numeric fields.</summary>
    internal static bool IsKind(IntPtr L, int idx, TableValueKind k)
    {
        TableValueKind own = KindOfTable(L, idx);
        // A class instance is judged by its class alone, not by its fields. A Vector3 passes as a
        // Vector2, whose reader takes just x and y; the reverse fails for lack of z.
        if (own != TableValueKind.None) return own == k || (k == TableValueKind.Vector2 && own == TableValueKind.Vector3);
        // A table with some other metatable is refused even when its fields would fit. Only the
        // successful call pushed a metatable, hence the pop inside the branch.
        if (lua_getmetatable(L, idx) != 0) { lua_settop(L, -2); return false; }
        int t = lua_absindex(L, idx);
        // Alpha is not required: { r = 1, g = 0, b = 0 } is a Color, and the reader fills in the
        // alpha. For Bounds the two fields need only be tables; their contents are not checked. A
        // plain table never counts as RaycastHit or Touch.
        return k switch
        {
            TableValueKind.Vector2 => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8),
            TableValueKind.Vector3 => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "z"u8),
            TableValueKind.Vector4 or TableValueKind.Quaternion => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "z"u8) && IsNum(L, t, "w"u8),
            TableValueKind.Color or TableValueKind.Color32 => IsNum(L, t, "r"u8) && IsNum(L, t, "g"u8) && IsNum(L, t, "b"u8),
            TableValueKind.Rect => IsNum(L, t, "x"u8) && IsNum(L, t, "y"u8) && IsNum(L, t, "width"u8) && IsNum(L, t, "height"u8),
            TableValueKind.Bounds => IsField(L, t, "center"u8, LUA_TTABLE) && IsField(L, t, "extents"u8, LUA_TTABLE),
            _ => false,
        };
    }

    private static bool IsNum(IntPtr L, int t, ReadOnlySpan<byte> key) => IsField(L, t, key, LUA_TNUMBER);

    /// <summary>
    /// t must be an absolute index, since the key is pushed before the table is accessed. The type
    /// must match exactly, so the string "1" is not a number here.
    /// </summary>
    private static bool IsField(IntPtr L, int t, ReadOnlySpan<byte> key, int type)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        bool ok = lua_type(L, -1) == type;
        lua_settop(L, -2);
        return ok;
    }

    /// <summary>
    /// Does not test the table; the caller settles the kind first, for example with IsKind. None
    /// has no reader and throws.
    /// </summary>
    internal static object ReadBoxed(IntPtr L, int idx, TableValueKind k) => k switch
    {
        TableValueKind.Vector2 => ReadVector2(L, idx),
        TableValueKind.Vector3 => ReadVector3(L, idx),
        TableValueKind.Vector4 => ReadVector4(L, idx),
        TableValueKind.Quaternion => ReadQuaternion(L, idx),
        TableValueKind.Color => ReadColor(L, idx),
        TableValueKind.Color32 => ReadColor32(L, idx),
        TableValueKind.Rect => ReadRect(L, idx),
        TableValueKind.Bounds => ReadBounds(L, idx),
        TableValueKind.RaycastHit => ReadRaycastHit(L, idx),
        TableValueKind.Touch => ReadTouch(L, idx),
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    // ---- field access ----

    private static void PushKey(IntPtr L, ReadOnlySpan<byte> key)
    {
        // The length is passed explicitly, so the UTF-8 literals need no terminating zero.
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
    }

    /// <summary>
    /// A missing field gives 0, because lua_tonumber returns 0 for nil. t must be absolute, as the
    /// key is pushed first.
    /// </summary>
    private static float F(IntPtr L, int t, ReadOnlySpan<byte> key)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        float v = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Expects the target table on top of the stack: once key and value are pushed it sits at -3,
    /// and lua_rawset pops those two.
    /// </summary>
    private static void SetF(IntPtr L, ReadOnlySpan<byte> key, double v)
    {
        PushKey(L, key);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Leaves the new table on top, ready for SetF. The field count only sizes the hash part in
    /// advance.
    /// </summary>
    private static void NewValue(IntPtr L, TableValueKind k, int fields)
    {
        lua_createtable(L, 0, fields);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SlotBase + (int)k);
        lua_setmetatable(L, -2);
    }

    // ---- readers (idx: a table) ----

    internal static Vector2 ReadVector2(IntPtr L, int idx)
    {
        double* v = stackalloc double[2];
        orrery_readvalue(L, idx, XY, 2, v);
        return new Vector2((float)v[0], (float)v[1]);
    }

    internal static Vector3 ReadVector3(IntPtr L, int idx)
    {
        double* v = stackalloc double[3];
        orrery_readvalue(L, idx, XYZ, 3, v);
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    internal static Vector4 ReadVector4(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        orrery_readvalue(L, idx, XYZW, 4, v);
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    internal static Quaternion ReadQuaternion(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        orrery_readvalue(L, idx, XYZW, 4, v);
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    internal static Color ReadColor(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        int mask = orrery_readvalue(L, idx, RGBA, 4, v);
        // Bit 8 of the mask stands for the fourth key, a. A table without it becomes opaque
        // instead of fully transparent.
        return new Color((float)v[0], (float)v[1], (float)v[2], (mask & 8) != 0 ? (float)v[3] : 1f);
    }

    internal static Color32 ReadColor32(IntPtr L, int idx)
    {
        // Rounds halves to the even neighbour, then clamps: 126.5 gives 126, 127.5 gives 128, 300
        // gives 255 and -5 gives 0.
        static byte B(double f) => (byte)Math.Clamp((int)Math.Round(f, MidpointRounding.ToEven), 0, 255);
        double* v = stackalloc double[4];
        int mask = orrery_readvalue(L, idx, RGBA, 4, v);
        return new Color32(B(v[0]), B(v[1]), B(v[2]), (mask & 8) != 0 ? B(v[3]) : (byte)255);
    }

    internal static Rect ReadRect(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        orrery_readvalue(L, idx, RectKeys, 4, v);
        return new Rect((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>
    /// Anything but a table under the key, nil included, yields the zero vector rather than an
    /// error.
    /// </summary>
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
        // Made absolute once, because the helpers push keys and a relative index would then point
        // at the wrong value.
        int t = lua_absindex(L, idx);
        return new Bounds { center = SubVector3(L, t, "center"u8), extents = SubVector3(L, t, "extents"u8) };
    }

    internal static RaycastHit ReadRaycastHit(IntPtr L, int idx)
    {
        int t = lua_absindex(L, idx);
        PushKey(L, "collider"u8);
        lua_rawget(L, t);
        // The result is ignored on purpose of the out value: nil or a foreign value leaves
        // collider null, and an object that is not a Collider becomes null in the cast below.
        ObjectCache.TryGetObject(L, -1, out object? collider);
        lua_settop(L, -2);
        return new RaycastHit { point = SubVector3(L, t, "point"u8), normal = SubVector3(L, t, "normal"u8), distance = F(L, t, "distance"u8), collider = collider as Collider };
    }

    /// <summary>
    /// Absent numbers read as 0 and absent positions as zero vectors. The integer fields are
    /// truncated, so a tapCount of 2.7 becomes 2.
    /// </summary>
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

    internal static void Push(IntPtr L, Vector2 v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Vector2, XY, 2, v.X, v.Y, 0, 0);
    /// <summary>
    /// The class slot travels with the key slots, so the helper gets everything it needs in one
    /// call. The count says how many values matter; the trailing 0 is filler.
    /// </summary>
    internal static void Push(IntPtr L, Vector3 v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Vector3, XYZ, 3, v.X, v.Y, v.Z, 0);
    internal static void Push(IntPtr L, Vector4 v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Vector4, XYZW, 4, v.X, v.Y, v.Z, v.W);
    internal static void Push(IntPtr L, Quaternion v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Quaternion, XYZW, 4, v.X, v.Y, v.Z, v.W);
    internal static void Push(IntPtr L, Color v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Color, RGBA, 4, v.r, v.g, v.b, v.a);
    /// <summary>
    /// The bytes go out as numbers from 0 to 255, the same scale ReadColor32 expects, and not as
    /// the fractions of a Color.
    /// </summary>
    internal static void Push(IntPtr L, Color32 v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Color32, RGBA, 4, v.r, v.g, v.b, v.a);
    internal static void Push(IntPtr L, Rect v) => orrery_pushvalue(L, SlotBase + (int)TableValueKind.Rect, RectKeys, 4, v.x, v.y, v.width, v.height);

    internal static void Push(IntPtr L, Bounds v)
    {
        NewValue(L, TableValueKind.Bounds, 2);
        // Push leaves the nested vector above its key, and lua_rawset consumes both, so the outer
        // table is on top again for the next field.
        PushKey(L, "center"u8); Push(L, v.center); lua_rawset(L, -3);
        PushKey(L, "extents"u8); Push(L, v.extents); lua_rawset(L, -3);
    }

    internal static void Push(IntPtr L, RaycastHit v)
    {
        NewValue(L, TableValueKind.RaycastHit, 4);
        PushKey(L, "point"u8); Push(L, v.point); lua_rawset(L, -3);
        PushKey(L, "normal"u8); Push(L, v.normal); lua_rawset(L, -3);
        SetF(L, "distance"u8, v.distance);
        PushKey(L, "collider"u8); LuaMarshal.PushObject(L, v.collider); lua_rawset(L, -3);
    }

    internal static void Push(IntPtr L, Touch v)
    {
        NewValue(L, TableValueKind.Touch, 6);
        SetF(L, "fingerId"u8, v.fingerId);
        PushKey(L, "position"u8); Push(L, v.position); lua_rawset(L, -3);
        PushKey(L, "deltaPosition"u8); Push(L, v.deltaPosition); lua_rawset(L, -3);
        SetF(L, "deltaTime"u8, v.deltaTime);
        SetF(L, "tapCount"u8, v.tapCount);
        // Stored as a plain number, which ReadTouch casts back to TouchState.
        SetF(L, "phase"u8, (int)v.phase);
    }

    // ---- write-back into an existing table ----

    internal static void Write(IntPtr L, int idx, Vector2 v) => orrery_writevalue(L, idx, XY, 2, v.X, v.Y, 0, 0);
    /// <summary>
    /// Changes the fields of the caller's table instead of making a new one, so script variables
    /// that hold the table see the new values.
    /// </summary>
    internal static void Write(IntPtr L, int idx, Vector3 v) => orrery_writevalue(L, idx, XYZ, 3, v.X, v.Y, v.Z, 0);
    internal static void Write(IntPtr L, int idx, Quaternion v) => orrery_writevalue(L, idx, XYZW, 4, v.X, v.Y, v.Z, v.W);
    internal static void Write(IntPtr L, int idx, Color v) => orrery_writevalue(L, idx, RGBA, 4, v.r, v.g, v.b, v.a);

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
        // SetF and the rawset below address the table relative to the top, so a copy of the
        // reference is pushed for them and popped at the end.
        lua_pushvalue(L, t);
        SetF(L, "distance"u8, v.distance);
        PushKey(L, "collider"u8); LuaMarshal.PushObject(L, v.collider); lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private static void WriteSub(IntPtr L, int t, ReadOnlySpan<byte> key, Vector3 v)
    {
        PushKey(L, key);
        lua_rawget(L, t);
        // Any table found here is updated in place, and -1 works because nothing has been pushed
        // above it yet.
        if (lua_type(L, -1) == LUA_TTABLE) { Write(L, -1, v); lua_settop(L, -2); return; }
        lua_settop(L, -2);
        // lua_rawget replaced the first key with the value just popped, so the key is pushed again
        // for the store. The new table is a full Vector3 instance and replaces whatever non-table
        // value was there.
        PushKey(L, key);
        Push(L, v);
        lua_rawset(L, t);
    }
}
