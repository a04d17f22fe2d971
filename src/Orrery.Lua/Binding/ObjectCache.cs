using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The object translator: every .NET object a script holds is one userdata of 8 bytes (a slot number, the
/// VM's index and a tag) whose slot in the VM's object table holds the object. Pushing the same object again gives the same
/// userdata (a weak-valued table per VM maps slot → userdata); the userdata's <c>__gc</c> frees the slot, and
/// the object becomes collectable on the .NET side. A <c>__gc</c> may run inside any allocating Lua call, so
/// a push allocates the userdata first and takes the slot afterwards.
/// </summary>
internal sealed unsafe class ObjectCache
{
    internal const ushort Tag = 0x4F52;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Box { public int slot; public ushort state; public ushort tag; }

    // slots of this VM: 0 is never used. A slot is free (in the list through _nextFree) or holds an object and
    // sits in the chain of its object's hash bucket (through _chain): object → slot without a dictionary.
    private object?[] _objects = new object?[256];
    private int[] _nextFree = new int[256];
    private int[] _chain = new int[256];
    private int[] _buckets = new int[256];
    private int _free;              // head of the free list (0: none)
    private int _high;              // highest slot handed out
    private int _count;

    private readonly LuaState _state;
    private int _userdataRef;       // weak-valued table: slot → userdata

    internal ObjectCache(LuaState state) { _state = state; }

    internal int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(object o) => (int)((uint)(RuntimeHelpers.GetHashCode(o) * -1640531527) & (uint)(_buckets.Length - 1));

    /// <summary>The newest slot holding <paramref name="o"/>, or 0.</summary>
    private int Find(object o)
    {
        object?[] objects = _objects;
        for (int s = _buckets[Bucket(o)]; s != 0; s = _chain[s])
            if (ReferenceEquals(objects[s], o)) return s;
        return 0;
    }

    private void Link(int slot, object o)
    {
        int b = Bucket(o);
        _chain[slot] = _buckets[b];
        _buckets[b] = slot;
    }

    private void Unlink(int slot, object o)
    {
        int b = Bucket(o);
        int s = _buckets[b];
        if (s == slot) { _buckets[b] = _chain[slot]; return; }
        while (s != 0)
        {
            int next = _chain[s];
            if (next == slot) { _chain[s] = _chain[slot]; return; }
            s = next;
        }
    }

    private void Rehash(int size)
    {
        _buckets = new int[size];
        for (int s = 1; s <= _high; s++)
        {
            if (_objects[s] is not { } o) continue;
            int b = Bucket(o);
            _chain[s] = _buckets[b];
            _buckets[b] = s;
        }
    }

    internal void Initialize(IntPtr L)
    {
        lua_createtable(L, 0, 64);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "v");
        fixed (byte* k = "__mode"u8) lua_setfield(L, -2, k);
        lua_setmetatable(L, -2);
        _userdataRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal static readonly IntPtr GcFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Gc;
    internal static readonly IntPtr EqFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Eq;
    internal static readonly IntPtr ToStringFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringFn;

    internal void Push(IntPtr L, object o)
    {
        int known = Find(o);
        if (known != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_settop(L, -3);      // collected by Lua, its __gc still pending: a new userdata takes over
        }
        int mt = _state.Classes.MetatableFor(o.GetType());
        Box* box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        int slot = Take(o);
        box->slot = slot;
        box->state = (ushort)_state.Index;
        box->tag = Tag;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    private int Take(object o)
    {
        int slot = _free;
        if (slot != 0) _free = _nextFree[slot];
        else
        {
            slot = ++_high;
            if (slot >= _objects.Length)
            {
                int n = _objects.Length * 2;
                Array.Resize(ref _objects, n);
                Array.Resize(ref _nextFree, n);
                Array.Resize(ref _chain, n);
            }
        }
        if (_count >= _buckets.Length) Rehash(_buckets.Length * 2);   // before the new slot holds its object
        _objects[slot] = o;
        _count++;
        Link(slot, o);                              // at the head: a newer slot of the same object is found first
        return slot;
    }

    private void Release(int slot)
    {
        if (slot <= 0 || slot > _high || _objects[slot] is not { } o) return;
        Unlink(slot, o);
        _count--;
        _objects[slot] = null;
        _nextFree[slot] = _free;
        _free = slot;
    }

    private static ObjectCache? Owner(Box* box)
    {
        LuaState?[] states = LuaState.States;
        int i = box->state;
        return (uint)i < (uint)states.Length ? states[i]?.Objects : null;
    }

    /// <summary>The object behind a userdata of ours at <paramref name="idx"/>; false for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        o = null;
        // a light userdata also gives a pointer, but its length is 0
        Box* box = (Box*)lua_touserdata(L, idx);
        if (box == null || lua_objlen(L, idx) != (nuint)sizeof(Box)) return false;
        if (box->tag != Tag || Owner(box) is not { } owner) return false;
        int slot = box->slot;
        object?[] objects = owner._objects;
        if ((uint)slot >= (uint)objects.Length) return false;
        o = objects[slot];
        return o is not null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == LUA_TUSERDATA && lua_objlen(L, 1) == (nuint)sizeof(Box))
            {
                Box* box = (Box*)lua_touserdata(L, 1);
                if (box->tag == Tag) { Owner(box)?.Release(box->slot); box->tag = 0; }
            }
        }
        catch { /* never raise from __gc */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L)
    {
        bool eq = false;
        try
        {
            if (TryGetObject(L, 1, out object? a) && TryGetObject(L, 2, out object? b))
                eq = ReferenceEquals(a, b) || (a is not null && a.Equals(b));
        }
        catch { eq = false; }
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringFn(IntPtr L)
    {
        try
        {
            if (!TryGetObject(L, 1, out object? o) || o is null) lua_pushstring(L, "(released object)");
            else lua_pushstring(L, o.ToString() ?? o.GetType().FullName);
            return 1;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    internal IReadOnlyDictionary<string, int> Dump()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int s = 1; s <= _high; s++)
        {
            if (_objects[s] is not { } o) continue;
            string n = o.GetType().FullName ?? o.GetType().Name;
            counts[n] = counts.TryGetValue(n, out int c) ? c + 1 : 1;
        }
        return counts;
    }

    /// <summary>After the VM closed: frees any slot still held (normally every __gc has run).</summary>
    internal void Clear()
    {
        for (int s = 1; s <= _high; s++) Release(s);
    }
}
