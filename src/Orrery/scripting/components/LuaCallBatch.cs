using System.Text;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The per-frame calls of one kind ("Update", "LateUpdate", "FixedUpdate") of every live component of a VM,
/// made by one Lua loop: the components' tables sit in a Lua array in the order the components joined, and
/// one protected call from C# walks it, calling each table's function through its own protected call with the
/// binding layer's error handler. A failing function is reported (message with the script's file:line and a
/// traceback) and the walk goes on. One C#→Lua call per object cost 34 ns an object here, six times the 5.9 ns of
/// the loop (10,000 objects: 341 µs against 59 µs a frame, LuaBehaviourUpdateBenchmarks).
/// </summary>
internal sealed class LuaCallBatch
{
    internal enum Kind { Update, LateUpdate, FixedUpdate }

    // The walk keeps its position in an upvalue: a lookup that raises (an __index of the table's own) ends the
    // walk with that entry reported, and the next call resumes after it. A fresh walk passes true.
    private const string WalkerSource = """
        local handler, name = ...
        local xpcall, type = xpcall, type
        local pos = 0
        return function(list, n, fresh)
          local i = fresh and 0 or pos
          while i < n do
            i = i + 1
            pos = i
            local t = list[i]
            if t then
              local f = t[name]
              if type(f) == "function" then xpcall(f, handler, t) end
            end
          end
        end
        """;

    public readonly LuaState state;
    private readonly int _listRef;
    private readonly int _walkerRef;
    private LuaBaseBehaviour?[] _members = new LuaBaseBehaviour?[64];
    private int _count;          // slots in use, holes included (slot i is list[i], member i - 1)
    private int _holes;
    private bool _walking;

    public LuaCallBatch(LuaState state, Kind kind)
    {
        this.state = state;
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        if (LuaStack.Load(L, Encoding.UTF8.GetBytes(WalkerSource), "=orrery batch") != 0)
            throw new InvalidOperationException("the batch walker failed to compile: " + LuaStack.MessageAt(L, -1));
        LuaStack.PushErrorHandler(L);
        LuaMarshal.Push(L, kind.ToString());
        if (LuaState.ProtectedCall(L, 2, 1, 0) != 0)
            throw new InvalidOperationException("the batch walker failed to load: " + (LuaStack.MessageAt(L, -1) ?? "?"));
        _walkerRef = LuaStack.Reference(L);
        LuaTables.PushNew(L, 64);
        _listRef = LuaStack.Reference(L);
    }

    public int count => _count - _holes;

    public void Add(LuaBaseBehaviour member, LuaTable table)
    {
        if (_count == _members.Length) Array.Resize(ref _members, _count * 2);
        _members[_count] = member;
        member._slot = ++_count;
        Store(member._slot, table);
    }

    public void Set(LuaBaseBehaviour member, LuaTable? table) => Store(member._slot, table);

    public void Remove(LuaBaseBehaviour member)
    {
        int slot = member._slot;
        if (slot <= 0 || slot > _count || _members[slot - 1] != member) return;
        member._slot = 0;
        _members[slot - 1] = null;
        Store(slot, null);
        _holes++;
        // the walk in progress keeps its count: only trim outside it
        if (!_walking) while (_count > 0 && _members[_count - 1] is null) { _count--; _holes--; ClearSlot(_count + 1); }
    }

    private void Store(int slot, LuaTable? table)
    {
        if (state.IsDisposed) return;
        IntPtr L = state.Handle;
        LuaStack.PushReference(L, _listRef);
        if (table is { IsDisposed: false }) table.Push(L);
        else LuaMarshal.Push(L, false);
        LuaTables.SetIndex(L, -2, slot);
        LuaStack.Pop(L);
    }

    private void ClearSlot(int slot)
    {
        if (state.IsDisposed) return;
        IntPtr L = state.Handle;
        LuaStack.PushReference(L, _listRef);
        LuaMarshal.PushNil(L);
        LuaTables.SetIndex(L, -2, slot);
        LuaStack.Pop(L);
    }

    /// <summary>Calls every member's function once, in the order they joined.</summary>
    public void Run()
    {
        if (_count == 0 || state.IsDisposed) return;
        if (_holes > 16 && _holes * 2 > _count) Compact();
        IntPtr L = state.Handle;
        int top = LuaStack.Height(L);
        int n = _count;
        _walking = true;
        try
        {
            bool fresh = true;
            while (true)
            {
                int handler = LuaStack.PushErrorHandler(L);
                LuaStack.PushReference(L, _walkerRef);
                LuaStack.PushReference(L, _listRef);
                LuaMarshal.Push(L, n);
                LuaMarshal.Push(L, fresh);
                // a counted call: an Update that spins is stopped by the call budget like any other script
                int status = LuaState.ProtectedCall(L, 3, 0, handler);
                LuaStack.CutTo(L, top);
                if (status == 0) break;
                fresh = false;   // the handler reported the lookup that raised; go on after it
            }
        }
        finally
        {
            _walking = false;
        }
        LuaState.DeliverReportedErrors();
        if (_count > 0 && _members[_count - 1] is null)
            while (_count > 0 && _members[_count - 1] is null) { _count--; _holes--; ClearSlot(_count + 1); }
    }

    /// <summary>Closes the holes left by members that left, keeping the order of the others.</summary>
    private void Compact()
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushReference(L, _listRef);
        int list = stack.Top + 1, j = 0;
        for (int i = 0; i < _count; i++)
        {
            var m = _members[i];
            if (m is null) continue;
            if (i != j)
            {
                _members[j] = m;
                LuaTables.PushIndex(L, list, i + 1);
                LuaTables.SetIndex(L, list, j + 1);
            }
            m._slot = ++j;
        }
        for (int i = j; i < _count; i++) { _members[i] = null; LuaMarshal.PushNil(L); LuaTables.SetIndex(L, list, i + 1); }
        _count = j;
        _holes = 0;
    }
}
