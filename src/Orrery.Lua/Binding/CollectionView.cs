using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>How one run-time collection type reads from Lua (<see cref="LuaCollections"/>): its count, the value at a
/// key, and its walk. One per type and VM, made by the first push of a collection of that type with the generated
/// pushers of its elements; the metatable of its userdata is <see cref="Metatable"/>.</summary>
internal abstract class CollectionView
{
    /// <summary>The collection type as the errors name it: "List&lt;string&gt;", "Dictionary&lt;string, AssetBundleRef&gt;".</summary>
    internal string Name = "";
    internal int Metatable;

    /// <summary>A list or an array: <c>ipairs</c> and <c>pairs</c> walk its positions from 1.</summary>
    internal abstract bool IsSequence { get; }

    /// <summary>An array, which also answers <c>Length</c>.</summary>
    internal virtual bool IsArray => false;

    internal abstract int Count(object o);

    /// <summary>Pushes the value at the key at <paramref name="key"/> (a list's 1-based position, a dictionary's key, a
    /// set's element as <c>true</c>); false, pushing nothing, when the collection holds no such key.</summary>
    internal abstract bool PushAt(IntPtr L, object o, int key);

    /// <summary>Pushes the element at the 0-based <paramref name="index"/> of a sequence; false past its end.</summary>
    internal virtual bool PushIndex(IntPtr L, object o, int index) => false;

    /// <summary>The element at the 0-based <paramref name="index"/> of a sequence for the compiled <c>ipairs</c> step,
    /// without the Lua C API (CollectionViews.Element): 0 a number in *value, 1 a boolean, 2 the slot of an object's
    /// userdata, 4 null, -1 past the end, 3 the C step (any other value, an object without a userdata yet).</summary>
    internal virtual unsafe int FastElement(ObjectCache.Box* box, object o, int index, double* value) => 3;

    /// <summary>A walk of a dictionary or set for <c>pairs</c>.</summary>
    internal virtual CollectionCursor Start(object o) => throw new InvalidOperationException(Name + " has no walk");
}

/// <summary>One <c>pairs</c> walk of a dictionary or set: a .NET enumerator, so a change of the collection during the
/// walk raises "Collection was modified" at the script's line instead of skipping or repeating entries.</summary>
internal abstract class CollectionCursor
{
    /// <summary>Pushes the next key and value and returns 2, or returns 0 at the end.</summary>
    internal abstract int Step(IntPtr L);
}

internal sealed class ListView<T> : CollectionView
{
    private enum Shape { Array, List, Mutable, ReadOnly }

    private readonly Action<IntPtr, T> _push;
    private readonly Shape _shape;

    internal ListView(Type runtimeType, Action<IntPtr, T> push, bool readOnly)
    {
        _push = push;
        // the exact types are read without an interface call: an ipairs step over a List<T> is one indexer read
        _shape = runtimeType == typeof(T[]) ? Shape.Array : runtimeType == typeof(List<T>) ? Shape.List
            : readOnly ? Shape.ReadOnly : Shape.Mutable;
    }

    internal override bool IsSequence => true;
    internal override bool IsArray => _shape == Shape.Array;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal override int Count(object o) => _shape switch
    {
        Shape.Array => Unsafe.As<T[]>(o).Length,
        Shape.List => Unsafe.As<List<T>>(o).Count,
        Shape.Mutable => ((IList<T>)o).Count,
        _ => ((IReadOnlyList<T>)o).Count,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryGet(object o, int index, out T item)
    {
        switch (_shape)
        {
            case Shape.Array:
                var a = Unsafe.As<T[]>(o);
                if ((uint)index >= (uint)a.Length) { item = default!; return false; }
                item = a[index];
                return true;
            case Shape.List:
                var l = Unsafe.As<List<T>>(o);
                if ((uint)index >= (uint)l.Count) { item = default!; return false; }
                item = l[index];
                return true;
            case Shape.Mutable:
                var m = (IList<T>)o;
                if ((uint)index >= (uint)m.Count) { item = default!; return false; }
                item = m[index];
                return true;
            default:
                var r = (IReadOnlyList<T>)o;
                if ((uint)index >= (uint)r.Count) { item = default!; return false; }
                item = r[index];
                return true;
        }
    }

    internal override bool PushIndex(IntPtr L, object o, int index)
    {
        if (!TryGet(o, index, out T item)) return false;
        _push(L, item);
        return true;
    }

    // What the compiled step carries itself: numbers (the generated pushers of these push the number), booleans, and
    // objects that cross as their userdata. Strings, value tables, boxed structs, chars, handles, delegates, arrays
    // (copied into tables) and unsigned 64-bit numbers take the C step.
    private const int Number = 0, Boolean = 1, Object = 2, Other = 3;
    private static readonly int s_kind = KindOf(typeof(T));

    private static int KindOf(Type t)
    {
        if (t.IsValueType)
            return Type.GetTypeCode(t) switch
            {
                TypeCode.Boolean => Boolean,
                TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                    or TypeCode.Int64 or TypeCode.Single or TypeCode.Double => Number,
                _ => Other,
            };
        if (t == typeof(string) || t.IsArray || typeof(Delegate).IsAssignableFrom(t) || typeof(LuaHandle).IsAssignableFrom(t)) return Other;
        return Object;
    }

    private static double ToDouble(T v) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref v),
        TypeCode.Byte => Unsafe.As<T, byte>(ref v),
        TypeCode.Int16 => Unsafe.As<T, short>(ref v),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref v),
        TypeCode.Int32 => Unsafe.As<T, int>(ref v),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref v),
        TypeCode.Int64 => Unsafe.As<T, long>(ref v),
        TypeCode.Single => Unsafe.As<T, float>(ref v),
        _ => Unsafe.As<T, double>(ref v),
    };

    internal override unsafe int FastElement(ObjectCache.Box* box, object o, int index, double* value)
    {
        if (!TryGet(o, index, out T item)) return -1;
        switch (s_kind)
        {
            case Number:
                *value = ToDouble(item);
                return 0;
            case Boolean:
                *value = Unsafe.As<T, bool>(ref item) ? 1 : 0;
                return 1;
            case Object:
                object? e = item;
                if (e is null) return 4;
                // an untyped list's element is pushed by its run-time type
                if (typeof(T) == typeof(object) && e is string or ValueType or Delegate or LuaHandle or Array) return Other;
                int slot = ObjectCache.FindSlot(box, e);
                if (slot <= 0) return Other;
                *value = slot;
                return 2;
            default:
                return Other;
        }
    }

    internal override bool PushAt(IntPtr L, object o, int key)
    {
        if (lua_type(L, key) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, key);
        if (d != Math.Floor(d) || d < 1 || d > int.MaxValue) return false;
        return PushIndex(L, o, (int)d - 1);
    }
}

internal sealed class DictionaryView<TKey, TValue> : CollectionView
{
    private readonly LuaKeyReader<TKey> _readKey;
    private readonly Action<IntPtr, TKey> _pushKey;
    private readonly Action<IntPtr, TValue> _pushValue;
    private readonly bool _readOnly;

    internal DictionaryView(LuaKeyReader<TKey> readKey, Action<IntPtr, TKey> pushKey, Action<IntPtr, TValue> pushValue, bool readOnly)
    {
        _readKey = readKey; _pushKey = pushKey; _pushValue = pushValue; _readOnly = readOnly;
    }

    internal override bool IsSequence => false;

    internal override int Count(object o) => _readOnly ? ((IReadOnlyDictionary<TKey, TValue>)o).Count : ((IDictionary<TKey, TValue>)o).Count;

    internal override bool PushAt(IntPtr L, object o, int key)
    {
        if (lua_type(L, key) <= LUA_TNIL || !_readKey(L, key, out TKey k) || k is null) return false;
        TValue? v;
        bool found = _readOnly ? ((IReadOnlyDictionary<TKey, TValue>)o).TryGetValue(k, out v) : ((IDictionary<TKey, TValue>)o).TryGetValue(k, out v);
        if (!found) return false;
        _pushValue(L, v!);
        return true;
    }

    internal override CollectionCursor Start(object o) => new Cursor(this,
        _readOnly ? ((IReadOnlyDictionary<TKey, TValue>)o).GetEnumerator() : ((IDictionary<TKey, TValue>)o).GetEnumerator());

    private sealed class Cursor(DictionaryView<TKey, TValue> view, IEnumerator<KeyValuePair<TKey, TValue>> e) : CollectionCursor
    {
        internal override int Step(IntPtr L)
        {
            if (!e.MoveNext()) { e.Dispose(); return 0; }
            var kv = e.Current;
            view._pushKey(L, kv.Key);
            view._pushValue(L, kv.Value);
            return 2;
        }
    }
}

internal sealed class SetView<T> : CollectionView
{
    private readonly LuaKeyReader<T> _readKey;
    private readonly Action<IntPtr, T> _push;
    private readonly bool _readOnly;

    internal SetView(LuaKeyReader<T> readKey, Action<IntPtr, T> push, bool readOnly)
    {
        _readKey = readKey; _push = push; _readOnly = readOnly;
    }

    internal override bool IsSequence => false;

    internal override int Count(object o) => _readOnly ? ((IReadOnlySet<T>)o).Count : ((ISet<T>)o).Count;

    internal override bool PushAt(IntPtr L, object o, int key)
    {
        if (lua_type(L, key) <= LUA_TNIL || !_readKey(L, key, out T k) || k is null) return false;
        if (!(_readOnly ? ((IReadOnlySet<T>)o).Contains(k) : ((ISet<T>)o).Contains(k))) return false;
        lua_pushboolean(L, 1);
        return true;
    }

    internal override CollectionCursor Start(object o) => new Cursor(this,
        _readOnly ? ((IReadOnlySet<T>)o).GetEnumerator() : ((ISet<T>)o).GetEnumerator());

    private sealed class Cursor(SetView<T> view, IEnumerator<T> e) : CollectionCursor
    {
        internal override int Step(IntPtr L)
        {
            if (!e.MoveNext()) { e.Dispose(); return 0; }
            view._push(L, e.Current);
            lua_pushboolean(L, 1);
            return 2;
        }
    }
}
