using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua.Native;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The object translator: every .NET object a script holds is one userdata of 8 bytes (a slot number, the
/// VM's index and a tag) whose slot in the VM's object table holds the object. Pushing the same object again gives the same
/// userdata (a weak-valued table per VM maps slot → userdata); the userdata's <c>__gc</c> frees the slot, and
/// the object becomes collectable on the .NET side. A <c>__gc</c> may run inside any allocating Lua call: a push
/// takes its slot before it allocates the userdata, and such a <c>__gc</c> frees only other slots (a free slot
/// has no userdata left).
/// </summary>
internal sealed unsafe partial class ObjectCache
{
    internal const ushort Tag = 0x4F52;

    // native/orrery_lua.c: the new userdata with its metatable, stored in the slot → userdata table; and the
    // userdata of a slot (0: none, or dropped by Lua). Only the allocation can run a __gc: the lookup needs no
    // GC transition.
    [LibraryImport(LuaNative.HelperLib, EntryPoint = "orrery_newobject")]
    private static partial void* NewUserdata(IntPtr L, nuint size, int mt, int slots, int slot);
    [LibraryImport(LuaNative.HelperLib, EntryPoint = "orrery_pushobject"), SuppressGCTransition]
    private static partial int PushUserdata(IntPtr L, int slots, int slot);
    [LibraryImport(LuaNative.HelperLib, EntryPoint = "orrery_pushobjectgc")]
    private static partial void PushObjectGc(IntPtr L, ReleaseQueue* queue);

    /// <summary>The slots whose userdata Lua finalized, queued by the native <c>__gc</c> (native/orrery_lua.c):
    /// a finalizer does not enter .NET. The queue is emptied before the slots are next used, by the per-frame
    /// release, after <see cref="LuaState.Collect"/>, and through <c>drain</c> when full.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ReleaseQueue
    {
        public int* slots;
        public int count, capacity;
        public int state, tag;
        public delegate* unmanaged[Cdecl]<ReleaseQueue*, void> drain;
    }

    private const int QueueCapacity = 4096;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Box { public int slot; public ushort state; public ushort tag; public int dead; }

    // slots of this VM: 0 is never used. A slot is free (in the list through _nextFree) or holds an object and
    // sits in the chain of its object's hash bucket (through _chain): object → slot without a dictionary.
    private object?[] _objects = new object?[256];
    private int[] _nextFree = new int[256];
    private int[] _chain = new int[256];
    private int[] _bucketOf = new int[256];     // the slot's bucket, | ByAddress; -1: in no chain
    private int[] _buckets = new int[256];
    // the userdata block of each slot, so that a destroyed engine object's block can be marked dead (members.lua
    // trusts what it remembers of an object only while both blocks are alive)
    private nint[] _boxes = new nint[256];
    private int _free;              // head of the free list (0: none)
    private int _high;              // highest slot handed out
    private int _count;

    // Engine objects hash by their instance id, which never changes; other objects by their address: installing
    // an identity hash code in a fresh object's header costs more than the rest of a push. An address holds
    // until the .NET collector moves the object, so the buckets belong to one collection count (_epoch), and a
    // lookup that sees another count hashes every slot again first. Every collection, compacting or not, counts
    // in generation 0.
    private const int ByAddress = 1 << 30;
    private int _epoch;
    private int _byAddress;         // linked slots hashed by address (none: a new count needs no rehash)

    // the type pushed last: its metatable and whether its objects hash by address
    private Type? _lastType;
    private int _lastMetatable;
    private bool _lastByAddress;

    private readonly LuaState _state;
    private readonly ushort _stateIndex;
    private int _userdataRef;       // weak-valued table: slot → userdata
    private ReleaseQueue* _released;

    internal ObjectCache(LuaState state)
    {
        _state = state;
        _stateIndex = (ushort)state.Index;
        _epoch = GC.CollectionCount(0);
        _released = (ReleaseQueue*)NativeMemory.AllocZeroed((nuint)sizeof(ReleaseQueue));
        _released->slots = (int*)NativeMemory.Alloc(QueueCapacity, sizeof(int));
        _released->capacity = QueueCapacity;
        _released->state = _stateIndex;
        _released->tag = Tag;
        _released->drain = &Drain;
    }

    internal int Count { get { ReleaseFinalized(); return _count; } }

    /// <summary>Frees the slots whose userdata Lua finalized.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReleaseFinalized()
    {
        if (_released != null && _released->count != 0) FreeQueuedSlots();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FreeQueuedSlots()
    {
        ReleaseQueue* q = _released;
        int n = q->count;
        for (int i = 0; i < n; i++) Release(q->slots[i]);
        q->count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drain(ReleaseQueue* q)
    {
        try
        {
            LuaState?[] states = LuaState.States;
            if ((uint)q->state < (uint)states.Length && states[q->state] is { } s) s.Objects.ReleaseFinalized();
        }
        catch { /* never raise from __gc */ }
    }

    /// <summary>Pushes the <c>__gc</c> of object userdata.</summary>
    internal void PushGc(IntPtr L) => PushObjectGc(L, _released);

    /// <summary>Classes were registered: metatables of types may have changed.</summary>
    internal void ForgetTypes() => _lastType = null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LearnType(Type t)
    {
        int mt = _state.Classes.MetatableFor(t);
        _lastMetatable = mt;
        _lastByAddress = !t.IsSubclassOf(typeof(EngineApi.Object)) && t != typeof(EngineApi.Object);
        _lastType = t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint AddressHash(object o)
    {
        nint a = Unsafe.As<object, nint>(ref o);
        return (uint)((nuint)a >> 3) ^ (uint)((ulong)a >> 35);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Index(uint h, int[] buckets) => (int)(h * 2654435769u & (uint)(buckets.Length - 1));

    /// <summary>The bucket of <paramref name="o"/> under the current collection count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(object o, bool byAddress)
    {
        if (!byAddress) return Index((uint)Unsafe.As<EngineApi.Object>(o).instanceId, _buckets);
        uint h = AddressHash(o);
        // read after the address: the same count means no collection since the buckets were built, the address included
        if (GC.CollectionCount(0) != _epoch) return BucketAfterRehash(o);
        return Index(h, _buckets);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int BucketAfterRehash(object o)
    {
        while (true)
        {
            Rehash(_buckets.Length);
            uint h = AddressHash(o);
            if (GC.CollectionCount(0) == _epoch) return Index(h, _buckets);
        }
    }

    private void Unlink(int slot)
    {
        int b = _bucketOf[slot];
        if (b < 0) return;                          // in no chain
        _bucketOf[slot] = -1;
        if ((b & ByAddress) != 0) { _byAddress--; b &= ~ByAddress; }
        int s = _buckets[b];
        if (s == slot) { _buckets[b] = _chain[slot]; return; }
        while (s != 0)
        {
            int next = _chain[s];
            if (next == slot) { _chain[s] = _chain[slot]; return; }
            s = next;
        }
    }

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
            object?[] objects = _objects;
            int[] bucketOf = _bucketOf, chain = _chain;
            for (int s = 1; s <= _high; s++)
            {
                int old = bucketOf[s];
                if (old < 0 || objects[s] is not { } o) continue;
                int flag = old & ByAddress;
                int b = Index(flag != 0 ? AddressHash(o) : (uint)Unsafe.As<EngineApi.Object>(o).instanceId, buckets);
                bucketOf[s] = b | flag;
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

    internal static readonly IntPtr EqFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Eq;
    internal static readonly IntPtr ToStringFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringFn;

    internal void Push(IntPtr L, object o)
    {
        if (_released->count != 0) FreeQueuedSlots();
        Type t = o.GetType();
        if (!ReferenceEquals(t, _lastType)) LearnType(t);
        bool byAddress = _lastByAddress;
        int bucket = Bucket(o, byAddress);
        object?[] objects = _objects;
        int[] chain = _chain;
        // an object is in one chain at most: a slot whose userdata Lua dropped leaves it when a new one takes over
        for (int s = _buckets[bucket]; s != 0; s = chain[s])
        {
            if (!ReferenceEquals(objects[s], o)) continue;
            if (PushUserdata(L, _userdataRef, s) != 0) return;
            Unlink(s);              // collected by Lua, its __gc still pending (it frees the slot)
            break;
        }
        int slot = Take(o, bucket, byAddress);
        Box* box = (Box*)NewUserdata(L, (nuint)sizeof(Box), _lastMetatable, _userdataRef, slot);
        box->slot = slot;
        box->state = _stateIndex;
        box->tag = Tag;
        box->dead = o is EngineApi.Object { isDestroyed: true } ? 1 : 0;
        _boxes[slot] = (nint)box;
    }

    static ObjectCache() => EngineApi.Object.destroyedHook += OnDestroyed;

    // Engine objects live on the main thread: only a VM of the destroying thread is touched.
    private static void OnDestroyed(EngineApi.Object o)
    {
        foreach (var state in LuaState.States)
            if (state is not null && state.IsOwnerThread && state.Objects is { } cache) cache.MarkDead(o);
    }

    private void MarkDead(object o)
    {
        if (_released == null) return;              // the VM is closed
        int slot = FindSlot(o);
        if (slot > 0 && _boxes[slot] is var b && b != 0) ((Box*)b)->dead = 1;
    }

    /// <summary>A slot for <paramref name="o"/>, linked in its bucket.</summary>
    private int Take(object o, int bucket, bool byAddress)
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
                Array.Resize(ref _boxes, n);
            }
        }
        // a larger table hashes every slot again: before the new slot holds its object
        if (_count >= _buckets.Length) { Rehash(_buckets.Length * 2); bucket = Bucket(o, byAddress); }
        _objects[slot] = o;
        _count++;
        _chain[slot] = _buckets[bucket];
        _buckets[bucket] = slot;
        if (byAddress) { _bucketOf[slot] = bucket | ByAddress; _byAddress++; }
        else _bucketOf[slot] = bucket;
        return slot;
    }

    private void Release(int slot)
    {
        if (slot <= 0 || slot > _high || _objects[slot] is null) return;
        Unlink(slot);
        _count--;
        _objects[slot] = null;
        _boxes[slot] = 0;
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
        return TryGetObject(box, out o);
    }

    /// <summary>The slot of an object of the VM of <paramref name="box"/>, or 0 when it has none (no Lua call: for
    /// the FFI accessors). The userdata of the slot may be gone already; the caller checks.</summary>
    internal static int FindSlot(Box* box, object o)
    {
        if (box == null || box->tag != Tag || Owner(box) is not { } owner) return 0;
        return owner.FindSlot(o);
    }

    private int FindSlot(object o)
    {
        if (_released->count != 0) FreeQueuedSlots();
        int bucket = Bucket(o, o is not EngineApi.Object);
        object?[] objects = _objects;
        int[] chain = _chain;
        for (int s = _buckets[bucket]; s != 0; s = chain[s])
            if (ReferenceEquals(objects[s], o)) return s;
        return 0;
    }

    /// <summary>Gives the live userdata of every object of exactly <paramref name="t"/> the metatable
    /// <paramref name="metatable"/> (a collection type that became a view after some of its objects were pushed).</summary>
    internal void SetMetatableOf(IntPtr L, Type t, int metatable)
    {
        for (int s = 1; s <= _high; s++)
        {
            if (_objects[s] is not { } o || o.GetType() != t || PushUserdata(L, _userdataRef, s) == 0) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
            lua_setmetatable(L, -2);
            lua_settop(L, -2);
        }
    }

    /// <summary>Pushes the weak-valued slot → userdata table.</summary>
    internal void PushUserdataTable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataRef);

    /// <summary>The object of a userdata block (no Lua call: for the FFI accessors, which may not use the C API).</summary>
    internal static bool TryGetObject(Box* box, out object? o)
    {
        o = null;
        if (box == null || box->tag != Tag || Owner(box) is not { } owner) return false;
        int slot = box->slot;
        object?[] objects = owner._objects;
        if ((uint)slot >= (uint)objects.Length) return false;
        o = objects[slot];
        return o is not null;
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
        ReleaseFinalized();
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
    /// <summary>The engine objects scripts hold: an unused-asset sweep must keep them (<see cref="EngineApi.Assets.collectingRoots"/>).</summary>
    internal void CollectEngineObjects(List<EngineApi.Object> into)
    {
        for (int s = 1; s <= _high; s++)
            if (_objects[s] is EngineApi.Object o) into.Add(o);
    }

    internal void Clear()
    {
        ReleaseFinalized();
        for (int s = 1; s <= _high; s++) Release(s);
        if (_released == null) return;
        NativeMemory.Free(_released->slots);
        NativeMemory.Free(_released);
        _released = null;
    }
}
