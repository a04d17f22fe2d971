using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The scripts' <c>print</c>. LuaJIT's own writes to the C library's stdout, which is fully buffered when
/// stdout is a pipe: its lines came out after the program had ended, out of order with the log. This one
/// writes each call as one line of the engine log's ordinary channel (arguments through <c>tostring</c>,
/// separated by tabs), so it is in order with the log, line by line, in the log file too, and whatever the
/// log level.
/// </summary>
public static unsafe class ScriptConsole
{
    private const string Install = """
        local tostring, select, concat, write = tostring, select, table.concat, Orrery.ScriptConsole.WriteLine
        function print(...)
          local n = select('#', ...)
          if n == 1 then return write(tostring((...))) end
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, '\t'))
        end
        """;

    /// <summary>The language-server definition of what <see cref="Register"/> binds.</summary>
    public static string Annotations() =>
        "---@meta\n-- The console behind print; generated, do not edit.\nOrrery = Orrery or {}\n---@class Orrery.ScriptConsole\n" +
        "Orrery.ScriptConsole = {}\n\n---@param line string\nfunction Orrery.ScriptConsole.WriteLine(line) end\n";

    /// <summary>Registers <c>Orrery.ScriptConsole.WriteLine</c> and replaces the global <c>print</c>.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var c = LuaClassBuilder.Begin(state.Handle, "Orrery.ScriptConsole", typeof(ScriptConsole), null);
        c.StaticMethod("WriteLine", &WriteLine_s);
        c.End();
        state.DoString(Install, "=print");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WriteLine_s(IntPtr L)
    {
        try
        {
            Log.Info(LuaMarshal.ToString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.RaiseWithoutPosition(L, e.Message);
        }
    }
}
