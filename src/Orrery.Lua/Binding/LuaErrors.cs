using System.Text;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>How managed functions called from Lua report failure: the message goes on the stack, prefixed with the
/// position of the calling script, and the negative count makes the trampoline raise it.</summary>
public static unsafe class LuaErrors
{
    /// <summary>The text "No matched override function to call".</summary>
    public const string NoOverloadMessage = "No matched override function to call";

    /// <summary>Where the .NET stack of an exception that reached a script goes; null (the default, and what release
    /// builds keep) drops it. The script itself only ever sees the message.</summary>
    public static Action<string>? StackTraceLog { get; set; }

    /// <summary>Leaves the exception's message on the stack at the calling script's position and returns the
    /// negative count the trampoline raises. The .NET stack trace goes to <see cref="StackTraceLog"/> only: it names
    /// build-machine paths and means nothing to a script author.</summary>
    public static int Raise(IntPtr L, Exception e)
    {
        string text;
        try
        {
            text = (e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e).Message;
            if (StackTraceLog is { } log && e is not (LuaArgumentException or LuaException))
            {
                try { log("exception reached Lua: " + e); } catch { }
            }
        }
        catch { text = e.GetType().FullName ?? "exception"; }
        return RaiseText(L, text);
    }

    /// <summary>Overload resolution found nothing: "No matched override function to call".</summary>
    public static int NoOverload(IntPtr L) => RaiseText(L, NoOverloadMessage);

    /// <summary>Overload resolution found nothing: "No matched override function to call", then the method, the
    /// types of the Lua arguments given (from <paramref name="firstArg"/>) and the overloads that exist.</summary>
    public static int NoOverload(IntPtr L, string method, int firstArg, string overloads)
    {
        string text;
        try
        {
            var sb = new StringBuilder(NoOverloadMessage).Append(": ").Append(method).Append('(');
            int top = lua_gettop(L);
            for (int i = firstArg; i <= top; i++)
            {
                if (i > firstArg) sb.Append(", ");
                sb.Append(ArgumentType(L, i));
            }
            sb.Append(") given; overloads: ").Append(overloads);
            text = sb.ToString();
        }
        catch { text = NoOverloadMessage; }
        return RaiseText(L, text);
    }

    /// <summary>The error for a member used on an engine object that has been destroyed.</summary>
    public static LuaArgumentException Destroyed(object self, string member) =>
        new(member + ": the " + self.GetType().Name + " " + Quote(self) + " has been destroyed");

    private static string Quote(object self)
    {
        try { return self is EngineApi.Object o ? "'" + o.name + "'" : "object"; }
        catch { return "object"; }
    }

    /// <summary>What a script passed, as an error names it: an object's class, a value type's or class table's
    /// name, else the Lua type.</summary>
    internal static string ArgumentType(IntPtr L, int idx)
    {
        if (ObjectCache.TryGetObject(L, idx, out object? o) && o is not null) return LuaMarshal.TypeName(o.GetType());
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE)
        {
            if (LuaState.FromHandle(L).Classes.TryGetType(L, idx, out Type cls)) return "class " + LuaMarshal.TypeName(cls);
            byte* key = stackalloc byte[] { (byte)'_', (byte)'_', (byte)'n', (byte)'a', (byte)'m', (byte)'e', 0 };
            if (luaL_getmetafield(L, idx, key) != 0)
            {
                string? name = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : null;
                lua_settop(L, -2);
                if (name is not null) return name;
            }
        }
        return luaL_typename(L, idx);
    }

    /// <summary>Clears the stack, pushes the position of the calling Lua code followed by the text, returns -1.</summary>
    public static int RaiseText(IntPtr L, string text)
    {
        lua_settop(L, 0);
        orrery_where(L);                // the script's line, past the frames of the Lua member lookup
        lua_pushstring(L, text);
        lua_concat(L, 2);
        return -1;
    }

    /// <summary>Clears the stack and leaves <paramref name="text"/> as it is, without the calling code's position;
    /// returns -1 for the trampoline to raise it.</summary>
    public static int RaiseWithoutPosition(IntPtr L, string text)
    {
        lua_settop(L, 0);
        lua_pushstring(L, text);
        return -1;
    }
}
