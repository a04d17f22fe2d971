using Orrery.Lua;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// A second, light Lua VM beside the game's: the extension modules but no class registrations, no proxy
/// component, no per-frame check and no error hook, sharing nothing with the game VM. It runs one
/// RC4-encrypted script file (<c>LUA_KEY</c>); the socket controller loads "cl_engine.lc" into it. Like every
/// VM it belongs to the thread that made it.
/// </summary>
public class LightLuaEnv : IDisposable
{
    public readonly LuaState luaState;
    public readonly LuaStateExt luaStateExt;

    /// <summary>Builds the VM and runs <paramref name="luaFilename"/>, looked up through the search prefixes
    /// when <paramref name="updatedScript"/> is set, otherwise read from the application package. A file that
    /// cannot be read throws <see cref="FileNotFoundException"/>; one that does not decrypt or run is logged
    /// and leaves the VM without its globals.</summary>
    public LightLuaEnv(string luaFilename, bool updatedScript)
    {
        ArgumentNullException.ThrowIfNull(luaFilename);
        luaState = new LuaState();
        luaStateExt = new LuaStateExt(luaState.Handle);
        LuaExt.open_luaext(luaState.Handle);
        LuaStack.Clear(luaState.Handle);

        byte[]? data = updatedScript ? FileUtils.GetDataFromFile(luaFilename) : FileUtils.GetDataFromStreamingAssets(luaFilename, 0, 0);
        if (data == null)
        {
            luaState.Dispose();
            throw new FileNotFoundException("LightLuaEnv: cannot read " + luaFilename +
                (updatedScript ? " (searched the search prefixes and storage roots)" : " (not in the application package)"), luaFilename);
        }
        if (!luaStateExt.doArc4Buffer(data, luaFilename, OrreryApp.LUA_KEY, out _))
            LogUtil.Error("doArc4Buffer failed! " + luaFilename);
    }

    public LuaState State() => luaState;

    /// <summary>Calls the function at the dotted path <paramref name="func"/>: null for no result, the value,
    /// or an array of several; null too when the path holds no function.</summary>
    public object? Call(string func, params object?[]? args)
    {
        LuaFunction? f = luaState.GetFunction(func);
        if (f == null) return null;
        using (f) return f.Call(args);
    }

    public void Dispose()
    {
        luaState.Dispose();
        GC.SuppressFinalize(this);
    }
}
