using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua.Native;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The object translator: every .NET object a script holds is one userdata of 8 bytes (a slot number, the
/// VM's index and a tag) whose slot in the VM's object table holds the object. Pushing the same object again gives the same
/// userdata (a weak-valued table per VM maps slot → userdata); the userdata's <c>__gc</c> frees the slot, and
/// the object becomes collectable on the .NET side. A <c>__gc</c> may run inside any allocating Lua call, so
/// a push allocates the userdata first and takes the slot afterwards.
/// </summary>
internal sealed unsafe partial class ObjectCache
{
    internal const ushort Tag = 0x4F52;

    // Without the GC transition: setting the metatable of a userdata only stores the reference, and a raw store
    // into the plain slot → userdata table may grow it but runs no collector step and no metamethod, so neither
    // can run a __gc that calls back into .NET.
    [LibraryImport(LuaNative.LuaLib, EntryPoint = "lua_setmetatable"), SuppressGCTransition]
    private static partial int SetUserdataMetatable(IntPtr L, int idx);
    [LibraryImport(LuaNative.LuaLib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    private static partial void StoreUserdata(IntPtr L, int idx, int n);

    [StructLayout(LayoutKind.Sequential)]
    internal struct Box { public int slot; public ushort state; public ushort tag; }

    // slots of this VM: 0 is never used. A slot is free (in the list through _nextFree) or holds an object and
    // sits in the chain of its object's hash bucket (through _chain, bucket in _bucketOf): object → slot
    // without a dictionary.
    private object?[] _objects = new object?[256];
    private int[] _nextFree = new int[256];
    private int[] _chain = new int[256];
    private int[] _bucketOf = new int[256];
    private int[] _buckets = new int[256];
    private int _free;              // head of the free list (0: none)
    private int _high;              // highest slot handed out
    private int _count;

    // Objects other than engine objects are hashed by their address: installing an identity hash code in a fresh
    // object's header costs more than the rest of a push. An address holds until the .NET collector moves the
    // object, so the buckets belong to one collection count (_epoch); a push that sees another count hashes every
    // slot again first. Every collection, compacting or not, counts in generation 0.
    private int _epoch;
    private int _byAddress;         // live slots hashed by address (none: a new count needs no rehash)

    private readonly LuaState _state;
    private int _userdataRef;       // weak-valued table: slot → userdata

    internal ObjectCache(LuaState state) { _state = state; _epoch = GC.CollectionCount(0); }

    internal int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint AddressHash(object o)
    {
        nint a = Unsafe.As<object, nint>(ref o);
        return (uint)((nuint)a >> 3) ^ (uint)((ulong)a >> 35);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(uint h) => (int)(h * 2654435769u & (uint)(_buckets.Length - 1));

    /// <summary>The bucket of <paramref name="o"/> under the current collection count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(object o)
    {
        // engine objects hash by their instance id, which never changes
        if (o is EngineApi.Object e) return Index((uint)e.instanceId);
        uint h = AddressHash(o);
        // read after the address: the same count means no collection since the buckets were built, the address included
        if (GC.CollectionCount(0) != _epoch) return BucketAfterRehash(o);
        return Index(h);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int BucketAfterRehash(object o)
    {
        Rehash(_buckets.Length);
        return Bucket(o);
    }

    /// <summary>The slot holding <paramref name="o"/>, or 0; <paramref name="bucket"/> is its bucket. An object
    /// is in one chain at most: a slot whose userdata Lua dropped leaves its chain when a new userdata takes over
    /// (<see cref="Detach"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(object o, out int bucket)
    {
        object?[] objects = _objects;
        int[] chain = _chain;
        bucket = Bucket(o);
        for (int s = _buckets[bucket]; s != 0; s = chain[s])
            if (ReferenceEquals(objects[s], o)) return s;
        return 0;
    }

    private void Unlink(int slot)
    {
        int b = _bucketOf[slot];
        if (b < 0) return;                          // detached
        _bucketOf[slot] = -1;
        if (_objects[slot] is not EngineApi.Object) _byAddress--;
        int s = _buckets[b];
        if (s == slot) { _buckets[b] = _chain[slot]; return; }
        while (s != 0)
        {
            int next = _chain[s];
            if (next == slot) { _chain[s] = _chain[slot]; return; }
            s = next;
        }
    }

    /// <summary>Takes a slot whose userdata is gone (its __gc still pending) out of the identity map; the slot
    /// stays held until that __gc frees it.</summary>
    private void Detach(int slot) => Unlink(slot);

    /// <summary>Builds the buckets again (at <paramref name="size"/>) under the current collection count; again
    /// if a collection happens meanwhile.</summary>
    private void Rehash(int size)
    {
        while (true)
        {
            int epoch = GC.CollectionCount(0);
            if (size == _buckets.Length && _byAddress == 0) { _epoch = epoch; return; }
            var buckets = size == _buckets.Length ? _buckets : new int[size];
            Array.Clear(buckets);
            _buckets = buckets;
            uint mask = (uint)(size - 1);
            object?[] objects = _objects;
            int[] bucketOf = _bucketOf, chain = _chain;
            for (int s = 1; s <= _high; s++)
            {
                if (objects[s] is not { } o || bucketOf[s] < 0) continue;
                uint h = o is EngineApi.Object e ? (uint)e.instanceId : AddressHash(o);
                int b = (int)(h * 2654435769u & mask);
                bucketOf[s] = b;
                chain[s] = buckets[b];
                buckets[b] = s;
            }
            _epoch = epoch;
            if (GC.CollectionCount(0) == epoch) return;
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
        int known = Find(o, out int bucket);
        if (known != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_settop(L, -3);      // collected by Lua, its __gc still pending: a new userdata takes over
            Detach(known);
        }
        int mt = _state.Classes.MetatableFor(o.GetType());
        int[] buckets = _buckets;
        int epoch = _epoch;
        Box* box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        // The bucket holds while the map keeps its buckets and their collection count, even if a collection ran
        // meanwhile (the next lookup hashes everything again). A __gc in lua_newuserdata only frees slots; one
        // written in Lua could push objects and so rebuild the buckets.
        if (buckets != _buckets || epoch != _epoch) bucket = -1;
        int slot = Take(o, bucket);
        box->slot = slot;
        box->state = (ushort)_state.Index;
        box->tag = Tag;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        SetUserdataMetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);
        lua_pushvalue(L, -2);
        StoreUserdata(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>A slot for <paramref name="o"/>, linked in its bucket (-1: not known).</summary>
    private int Take(object o, int bucket)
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
                Array.Resize(ref _bucketOf, n);
            }
        }
        // may hash every slot again: before the new slot holds its object
        if (_count >= _buckets.Length) { Rehash(_buckets.Length * 2); bucket = -1; }
        if (bucket < 0) bucket = Bucket(o);
        _objects[slot] = o;
        _count++;
        _bucketOf[slot] = bucket;
        _chain[slot] = _buckets[bucket];
        _buckets[bucket] = slot;
        if (o is not EngineApi.Object) _byAddress++;
        return slot;
    }

    private void Release(int slot)
    {
        if (slot <= 0 || slot > _high || _objects[slot] is null) return;
        Unlink(slot);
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
            // null for anything but a userdata; a light userdata has length 0
            Box* box = (Box*)lua_touserdata(L, 1);
            if (box != null && lua_objlen(L, 1) == (nuint)sizeof(Box) && box->tag == Tag)
            {
                Owner(box)?.Release(box->slot);
                box->tag = 0;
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
