using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Ext;

/// <summary>Finds the <c>luaopen_*</c> functions of Lua C modules: LuaJIT's own exports, or a module file
/// opened with dlopen and kept open for the life of the process (its functions may be referenced by any VM).</summary>
internal static partial class NativeModuleLibrary
{
    private const int RTLD_NOW = 2;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlsym(IntPtr handle, string symbol);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial IntPtr dlerror();

    private static readonly ConcurrentDictionary<string, IntPtr> s_opened = new(StringComparer.Ordinal);

    /// <summary>A symbol exported by LuaJIT itself.</summary>
    public static IntPtr LuaJitSymbol(string symbol, out string? error)
    {
        IntPtr h = Native.LuaNative.LuaHandle();
        dlerror();
        IntPtr f = dlsym(h, symbol);
        error = f == IntPtr.Zero ? "LuaJIT does not export " + symbol : null;
        return f;
    }

    /// <summary>A symbol of the module file <paramref name="file"/>, opened once.</summary>
    public static IntPtr ModuleSymbol(string file, string symbol, out string? error)
    {
        Native.LuaNative.LuaHandle(); // modules resolve the Lua API from the globally opened LuaJIT
        if (!s_opened.TryGetValue(file, out IntPtr h))
        {
            h = dlopen(file, RTLD_NOW);
            if (h == IntPtr.Zero)
            {
                error = Marshal.PtrToStringUTF8(dlerror()) ?? ("cannot open " + file);
                return IntPtr.Zero;
            }
            h = s_opened.GetOrAdd(file, h);
        }
        dlerror();
        IntPtr f = dlsym(h, symbol);
        error = f == IntPtr.Zero ? file + " does not export " + symbol : null;
        return f;
    }
}
