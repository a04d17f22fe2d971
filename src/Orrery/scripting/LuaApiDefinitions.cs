using System.Reflection;
using System.Text;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Writes the Lua language-server definition files of every class scripts can reach: one file per binding
/// provider (the generator's annotations of its exports), one for the hand-registered script library and one for
/// the value types. An author points the editor's Lua language server at the folder (see the README) and gets
/// completion and type checks of script code.
/// </summary>
public static class LuaApiDefinitions
{
    /// <summary>What was written: files, bytes, classes (and enums) and members.</summary>
    public readonly record struct Summary(int Files, long Bytes, int Classes, int Members);

    /// <summary>The definition files by file name, for the providers found in the loaded assemblies.</summary>
    public static SortedDictionary<string, string> Collect()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Append(typeof(LuaApiDefinitions).Assembly).Distinct();
        foreach (var provider in LuaBinding.FindProviders(assemblies))
        {
            // discovery by name, as binding providers are found: the generator adds this method to each of them
            var m = provider.GetMethod("GetLuaAnnotations", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (m?.Invoke(null, null) is string text) files[(provider.FullName ?? provider.Name) + ".lua"] = text;
        }
        files["Orrery.LuaUtils.lua"] = LuaUtils.Annotations();
        files["Orrery.ScriptConsole.lua"] = ScriptConsole.Annotations();
        files["values.lua"] = ValueTypes;
        files["unbound.lua"] = Unbound(files.Values);
        return files;
    }

    private static readonly HashSet<string> s_builtin = ["number", "integer", "boolean", "string", "any", "table", "function", "nil", "userdata"];

    /// <summary>The types named by the definitions but not defined by them: values a script receives and passes
    /// back (a list, an enumerator, a .NET type the bindings do not export) but whose class has no members in Lua.</summary>
    internal static string Unbound(IEnumerable<string> texts)
    {
        var defined = new HashSet<string>(StringComparer.Ordinal);
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in texts)
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                if (line.StartsWith("---@class ", StringComparison.Ordinal) || line.StartsWith("---@enum ", StringComparison.Ordinal))
                    defined.Add(line.Split(' ')[1].TrimEnd(':'));
                foreach (var t in TypesOf(line)) used.Add(t);
            }
        var sb = new StringBuilder("---@meta\n-- Values scripts receive and pass back whose classes are not bound; generated, do not edit.\n");
        foreach (var t in used)
            if (!defined.Contains(t) && !s_builtin.Contains(t)) sb.Append("\n---@class ").Append(t).Append('\n');
        return sb.ToString();
    }

    /// <summary>The type names one annotation line uses.</summary>
    internal static IEnumerable<string> TypesOf(string line)
    {
        string? types = null;
        if (line.StartsWith("---@field ", StringComparison.Ordinal) || line.StartsWith("---@param ", StringComparison.Ordinal))
            types = line.Split(' ') is { Length: >= 3 } f ? f[2] : null;
        else if (line.StartsWith("---@return ", StringComparison.Ordinal)) types = line.Split(' ')[1];
        else if (line.StartsWith("---@overload ", StringComparison.Ordinal))
            types = string.Join(",", line["---@overload ".Length..].Replace("fun(", ",").Replace(")", ",").Split(',')
                .Select(p => p.Contains(':') ? p[(p.LastIndexOf(':') + 1)..] : ""));
        if (types is null) yield break;
        foreach (var part in types.Split(',', '|'))
        {
            var t = part.Trim().TrimEnd('?').Replace("[]", "");
            if (t.Length > 0 && t != "...") yield return t;
        }
    }

    /// <summary>Writes the files into <paramref name="directory"/> (created when missing).</summary>
    public static Summary Write(string directory)
    {
        Directory.CreateDirectory(directory);
        long bytes = 0;
        int classes = 0, members = 0;
        var files = Collect();
        foreach (var (name, text) in files)
        {
            var data = Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(Path.Combine(directory, name), data);
            bytes += data.Length;
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith("---@class ", StringComparison.Ordinal) || line.StartsWith("---@enum ", StringComparison.Ordinal)) classes++;
                else if (line.StartsWith("---@field ", StringComparison.Ordinal) || line.StartsWith("function ", StringComparison.Ordinal)) members++;
            }
        }
        return new Summary(files.Count, bytes, classes, members);
    }

    // The value types cross as Lua tables with class metatables (the value-type library); their fields.
    private const string ValueTypes = """
        ---@meta
        -- The value types scripts build and receive as tables; generated, do not edit.

        ---@class Vector2
        ---@field x number
        ---@field y number
        ---@overload fun(x?: number, y?: number): Vector2
        Vector2 = {}

        ---@class Vector3
        ---@field x number
        ---@field y number
        ---@field z number
        ---@overload fun(x?: number, y?: number, z?: number): Vector3
        Vector3 = {}

        ---@class Vector4
        ---@field x number
        ---@field y number
        ---@field z number
        ---@field w number
        ---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
        Vector4 = {}

        ---@class Quaternion
        ---@field x number
        ---@field y number
        ---@field z number
        ---@field w number
        ---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
        Quaternion = {}

        ---@class Color
        ---@field r number
        ---@field g number
        ---@field b number
        ---@field a number
        ---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
        Color = {}

        ---@class Color32
        ---@field r integer
        ---@field g integer
        ---@field b integer
        ---@field a integer
        ---@overload fun(r?: integer, g?: integer, b?: integer, a?: integer): Color32
        Color32 = {}

        ---@class Rect
        ---@field x number
        ---@field y number
        ---@field width number
        ---@field height number
        ---@overload fun(x?: number, y?: number, width?: number, height?: number): Rect
        Rect = {}

        ---@class Bounds
        ---@field center Vector3
        ---@field extents Vector3
        ---@overload fun(center: Vector3, size: Vector3): Bounds
        Bounds = {}

        ---@class RaycastHit
        ---@field point Vector3
        ---@field normal Vector3
        ---@field distance number
        ---@field collider EngineApi.Collider?
        RaycastHit = {}

        ---@class Touch
        ---@field fingerId integer
        ---@field position Vector2
        ---@field deltaPosition Vector2
        ---@field deltaTime number
        ---@field tapCount integer
        ---@field phase integer
        Touch = {}
        """;
}
