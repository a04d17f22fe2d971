using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Reads and writes one field of the globals or of a table, and calls a function stored under one key or a
/// dotted path, without the caller touching the Lua stack. Reads and writes honour metamethods; since a
/// metamethod may raise, such accesses run as protected calls (a raised error is reported by the binding
/// layer's error handler and gives no value). Every operation leaves the stack as it found it.
/// </summary>
public static unsafe class LuaExtensions
{
    // Lua helpers, compiled once per VM and kept in its registry under these keys.
    private const string HelperSource = """
        local type, gmatch = type, string.gmatch
        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end
        local function path(t, p)
          for seg in gmatch(p, "[^.]+") do
            local tt = type(t)
            if tt ~= "table" and tt ~= "userdata" then return nil end
            t = t[seg]
          end
          return t
        end
        return get, set, path
        """;

    private enum Helper { Get, Set, Path }

    private const string HelpersKey = "orrery.extensions";

    // ---- one-level reads ----

    /// <summary>The global named exactly <paramref name="field"/> (no path interpretation).</summary>
    public static object? getOneLevelField(LuaState state, string field)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushGlobals(L);
        return PushField(L, stack.Top + 1, field) ? LuaMarshal.ToAny(L, -1) : null;
    }

    /// <summary>The value under <paramref name="field"/> of the table held by registry <paramref name="reference"/>.</summary>
    public static object? getOneLevelField(LuaState state, int reference, string field)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushReference(L, reference);
        return PushField(L, stack.Top + 1, field) ? LuaMarshal.ToAny(L, -1) : null;
    }

    public static object? getOneLevelField(LuaTable table, string field) =>
        getOneLevelField(table.State, table.Reference, field);

    // ---- one-level writes ----

    /// <summary>Assigns <paramref name="o"/>, converted for the script side, under <paramref name="field"/> of the referenced table.</summary>
    public static void setOneLevelField(LuaState state, int reference, string field, object? o)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushErrorHandler(L);
        PushHelper(L, Helper.Set);
        LuaStack.PushReference(L, reference);
        LuaMarshal.Push(L, field);
        LuaMarshal.PushAny(L, o);
        PCall(L, 3, 0, stack.Top + 1);
    }

    public static void setOneLevelField(LuaTable table, string field, object? o) =>
        setOneLevelField(table.State, table.Reference, field, o);

    // ---- calls under one key of a table ----

    public static object? OneLevelCall(LuaTable table, string func) => CallField(table, func, 0, null, null, null, null);
    public static object? OneLevelCall(LuaTable table, string func, object? a1) => CallField(table, func, 1, a1, null, null, null);
    public static object? OneLevelCall(LuaTable table, string func, object?[]? args) => CallField(table, func, -1, null, null, null, args);

    // ---- calls of the global named exactly key ----

    public static object? OneLevelCall(LuaState state, string key) => CallGlobal(state, key, 0, null, null, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1) => CallGlobal(state, key, 1, a1, null, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1, object? a2) => CallGlobal(state, key, 2, a1, a2, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1, object? a2, object? a3) => CallGlobal(state, key, 3, a1, a2, a3, null);
    public static object? OneLevelCall(LuaState state, string key, object?[]? args) => CallGlobal(state, key, -1, null, null, null, args);

    // ---- calls by dotted path ----

    public static object? Call(LuaTable table, string func) => Call(table, func, null);
    public static object? Call(LuaTable table, string func, object? a1) => Call(table, func, [a1]);

    /// <summary>Resolves <paramref name="func"/> as a dotted path from the table and calls it with the array's elements.</summary>
    public static object? Call(LuaTable table, string func, object?[]? args)
    {
        IntPtr L = table.State.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushReference(L, table.Reference);
        return PushPath(L, stack.Top + 1, func) ? CallTop(L, stack.Top, -1, null, null, null, args) : null;
    }

    /// <summary>Resolves <paramref name="key"/> as a dotted path from the globals (each segment one table
    /// lookup) and calls it; no value when it is not a function.</summary>
    public static object? Call(LuaState state, string key, object?[]? args)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushGlobals(L);
        return PushPath(L, stack.Top + 1, key) ? CallTop(L, stack.Top, -1, null, null, null, args) : null;
    }

    /// <summary>Loads and runs the file at <paramref name="path"/>; returns the status (0 = success). A failure's
    /// message is logged; the stack is left as it was (results and messages are not left behind).</summary>
    public static int do_file(LuaState state, string path)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        int handler = LuaStack.PushErrorHandler(L);
        int status = LuaStack.LoadFile(L, path);
        if (status != 0)
            LogUtil.Error(LuaStack.MessageAt(L, -1));
        else
            status = PCall(L, 0, LuaState.MultipleResults, handler);
        return status;
    }

    // ---- internals ----

    private static object? CallGlobal(LuaState state, string key, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushGlobals(L);
        return PushField(L, stack.Top + 1, key) ? CallTop(L, stack.Top, n, a1, a2, a3, args) : null;
    }

    private static object? CallField(LuaTable table, string func, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        IntPtr L = table.State.Handle;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushReference(L, table.Reference);
        return PushField(L, stack.Top + 1, func) ? CallTop(L, stack.Top, n, a1, a2, a3, args) : null;
    }

    /// <summary>With the value to call on top (stack height top + 1), calls it if it is a function; n is the
    /// argument count of a1..a3, or -1 for the array. The caller's guard cuts the stack back.</summary>
    private static object? CallTop(IntPtr L, int top, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        if (LuaStack.TypeOf(L, -1) != LuaType.Function) return null;
        LuaStack.PushErrorHandler(L);
        LuaStack.MoveTopTo(L, top + 1);              // handler below the function
        int nargs;
        if (n < 0)
        {
            nargs = args?.Length ?? 0;
            LuaStack.Reserve(L, nargs + 2);
            for (int i = 0; i < nargs; i++) LuaMarshal.PushAny(L, args![i]);
        }
        else
        {
            nargs = n;
            if (n > 0) LuaMarshal.PushAny(L, a1);
            if (n > 1) LuaMarshal.PushAny(L, a2);
            if (n > 2) LuaMarshal.PushAny(L, a3);
        }
        if (PCall(L, nargs, LuaState.MultipleResults, top + 1) != 0) return null;
        return LuaState.TopObjects(L, top + 1);      // the results above the handler; the caller's guard drops it
    }

    /// <summary>Replaces the table at <paramref name="tableIdx"/> (the top) by its value under <paramref name="key"/>.
    /// Tables without a metatable are read raw (nothing can raise); others through a protected call.</summary>
    private static bool PushField(IntPtr L, int tableIdx, string key)
    {
        if (LuaStack.TypeOf(L, tableIdx) == LuaType.Table && !LuaTables.HasMetatable(L, tableIdx))
        {
            LuaTables.PushField(L, tableIdx, key);
            LuaStack.PopInto(L, tableIdx);
            return true;
        }
        return ProtectedLookup(L, tableIdx, Helper.Get, key);
    }

    private static bool PushPath(IntPtr L, int tableIdx, string path) =>
        ProtectedLookup(L, tableIdx, Helper.Path, path);

    private static bool ProtectedLookup(IntPtr L, int tableIdx, Helper helper, string key)
    {
        int handler = LuaStack.PushErrorHandler(L);
        PushHelper(L, helper);
        LuaStack.PushCopy(L, tableIdx);
        LuaMarshal.Push(L, key);
        if (PCall(L, 2, 1, handler) != 0) return false;
        LuaStack.PopInto(L, handler);                // result over the handler
        LuaStack.PopInto(L, tableIdx);               // and then over the table
        return true;
    }

    private static void PushHelper(IntPtr L, Helper which)
    {
        if (LuaStack.PushRegistryField(L, HelpersKey) != LuaType.Table)
        {
            LuaStack.Pop(L);
            CreateHelpers(L);
        }
        LuaTables.PushIndex(L, -1, (int)which + 1);
        LuaStack.PopInto(L, -2);
    }

    private static void CreateHelpers(IntPtr L)
    {
        int top = LuaStack.Height(L);
        if (LuaStack.Load(L, System.Text.Encoding.UTF8.GetBytes(HelperSource), "=" + HelpersKey) != 0 ||
            LuaState.ProtectedCall(L, 0, 3, 0) != 0)
            throw new InvalidOperationException("LuaExtensions helpers failed to compile: " + LuaStack.MessageAt(L, -1));
        int helpers = LuaTables.PushNew(L, 3, 0);
        for (int i = 3; i >= 1; i--) { LuaStack.PushCopy(L, top + i); LuaTables.SetIndex(L, helpers, i); }
        LuaStack.PushCopy(L, helpers);
        LuaStack.SetRegistryField(L, HelpersKey);
        LuaStack.PopInto(L, top + 1);
        LuaStack.Pop(L, 2);                         // the table alone is left above top

    }

    /// <summary>A protected call whose failure (already reported by the handler) reaches the error hook at once.</summary>
    private static int PCall(IntPtr L, int nargs, int nresults, int handler)
    {
        int status = LuaState.ProtectedCall(L, nargs, nresults, handler);
        if (status != 0) LuaState.DeliverReportedErrors();
        return status;
    }
}
