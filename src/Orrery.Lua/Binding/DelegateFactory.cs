/*
 * Turns the Lua value at a stack index into a delegate of type T, with one converter held per
 * closed T. Build picks that converter when the static field is initialised, and From applies it
 * to each Lua function it meets. A shape Build doesn't know leaves the converter null, which
 * becomes an error only when a Lua function is actually passed.
 */
using System.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>Makes delegates of type T from Lua functions. The common callback shapes are built directly; other
/// Action/Func shapes are prepared once per delegate type (the only reflection, at the first conversion);
/// <see cref="LuaMarshal.RegisterDelegate{T}"/> adds any other type.</summary>
internal static class DelegateFactory<T>
{
    internal static Func<LuaFunction, T>? Factory = Build();

    internal static T? From(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so an absent argument and an explicit nil both give a
        // null delegate.
        if (t <= LUA_TNIL) return default;
        // A .NET delegate that went through Lua comes back as itself, unwrapped; userdata holding
        // anything else falls through to the mismatch error.
        if (t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? o) && o is T d) return d;
        if (t != LUA_TFUNCTION) throw LuaMarshal.Mismatch(L, idx, "function");
        var make = Factory ?? throw new LuaArgumentException("bad argument #" + idx + ": a Lua function cannot become a " + typeof(T).Name + " (no conversion registered for this delegate type)");
        return make(new LuaFunction(LuaState.FromHandle(L), L, idx));
    }

    private static Func<LuaFunction, T>? Build()
    {
        Type d = typeof(T);
        // The cast goes through object because the compiler cannot relate Action to T; the typeof
        // test guarantees that it succeeds.
        if (d == typeof(Action)) return f => (T)(object)f.ToAction();
        if (d == typeof(Action<int>)) return f => (T)(object)f.ToIntCallback();
        if (d == typeof(Action<bool>)) return f => (T)(object)(Action<bool>)(v => f.Invoke(v));
        if (d == typeof(Action<float>)) return f => (T)(object)(Action<float>)(v => f.Invoke(v));
        if (d == typeof(Action<double>)) return f => (T)(object)(Action<double>)(v => f.Invoke(v));
        if (d == typeof(Action<long>)) return f => (T)(object)(Action<long>)(v => f.Invoke(v));
        if (d == typeof(Action<string>)) return f => (T)(object)f.ToAction<string>();
        if (d == typeof(Action<object>)) return f => (T)(object)f.ToAction<object>();
        if (d == typeof(Action<object, object>)) return f => (T)(object)f.ToAction<object, object>();
        if (d == typeof(Action<int, int>)) return f => (T)(object)f.ToAction<int, int>();
        if (d == typeof(Func<bool>)) return f => (T)(object)(Func<bool>)(() => f.Call<bool>());
        if (d == typeof(Func<object?>)) return f => (T)(object)f.ToFunc<object>();
        if (!d.IsGenericType) return null;

        Type def = d.GetGenericTypeDefinition();
        Type[] args = d.GetGenericArguments();
        string? maker = def == typeof(Action<>) ? "ToAction" : def == typeof(Action<,>) ? "ToAction" : def == typeof(Action<,,>) ? "ToAction"
            : def == typeof(Func<>) || def == typeof(Func<,>) || def == typeof(Func<,,>) ? "ToFunc" : null;
        if (maker is null) return null;
        // Func's type arguments include its result, so Func<int, string> needs the ToFunc with two
        // type parameters; the generic test skips any plain overload of the same name.
        MethodInfo? m = typeof(LuaFunction).GetMethods()
            .FirstOrDefault(x => x.Name == maker && x.IsGenericMethodDefinition && x.GetGenericArguments().Length == args.Length);
        if (m is null) return null;
        MethodInfo made = m.MakeGenericMethod(args);
        // The method is resolved once, but Invoke runs at each conversion and wraps what it throws
        // in a TargetInvocationException.
        return f => (T)made.Invoke(f, null)!;
    }
}
