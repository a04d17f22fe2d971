using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The pairs of the table at one stack index, walked raw (no <c>__pairs</c>, no <c>__index</c>) without allocating:
/// <c>foreach (var _ in LuaTables.Pairs(L, t)) { … KeyIndex … ValueIndex … }</c>. During each step the key sits at
/// <see cref="KeyIndex"/> and the value at <see cref="ValueIndex"/>; the next step drops whatever the body pushed
/// above the key (a body must leave the key itself in place). A finished walk leaves the stack as it found it; one
/// left early (break, an exception) leaves the key and value, for the caller's <see cref="LuaStackGuard"/>.
/// Assigning to other fields of the table during the walk is undefined, as in Lua.
/// </summary>
public ref struct LuaTablePairs
{
    private readonly IntPtr _lua;
    private readonly int _table;
    private bool _started;

    internal LuaTablePairs(IntPtr L, int table, int baseHeight)
    {
        _lua = L;
        _table = table;
        KeyIndex = baseHeight + 1;
    }

    /// <summary>The stack index of the current key.</summary>
    public readonly int KeyIndex { get; }

    /// <summary>The stack index of the current value.</summary>
    public readonly int ValueIndex => KeyIndex + 1;

    public readonly LuaTablePairs GetEnumerator() => this;

    /// <summary>This walk itself: <see cref="KeyIndex"/> and <see cref="ValueIndex"/> say where the pair is.</summary>
    public readonly LuaTablePairs Current => this;

    public bool MoveNext()
    {
        if (_started) lua_settop(_lua, KeyIndex);
        else
        {
            _started = true;
            lua_pushnil(_lua);
        }
        return lua_next(_lua, _table) != 0;
    }
}
