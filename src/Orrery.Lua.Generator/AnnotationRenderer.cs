using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Orrery.Lua.Generator;

/// <summary>
/// Renders a provider's exports as a Lua language-server definition file (the "---@meta" annotation format): a
/// class per exported type with its fields and its base, a function per method with its parameters, results and
/// further overloads, a callable class for constructors, and enum tables. Written from the same model as the
/// registrations, so the definitions name exactly what a script can reach.
/// </summary>
internal static class AnnotationRenderer
{
    public static string Render(ProviderModel model, HashSet<string> exported)
    {
        var sb = new StringBuilder();
        sb.AppendLine("---@meta");
        sb.Append("-- The Lua classes bound by ").Append(model.Name).AppendLine("; generated, do not edit.");
        var tables = new HashSet<string>();
        foreach (var e in model.Exports)
        {
            sb.AppendLine();
            if (e.Enum is { } own) { Enum(sb, own, tables); continue; }
            Class(sb, e, exported, tables);
            foreach (var en in e.NestedEnums) { sb.AppendLine(); Enum(sb, en, tables); }
        }
        return sb.ToString();
    }

    private static void Class(StringBuilder sb, ExportModel e, HashSet<string> exported, HashSet<string> tables)
    {
        string? baseName = null;
        for (int i = 0; i < e.Ancestors.Count && i < e.AncestorLuaNames.Count; i++)
            if (exported.Contains(e.Ancestors[i])) { baseName = e.AncestorLuaNames[i]; break; }
        Parents(sb, e.LuaName, tables);
        sb.Append("---@class ").Append(e.LuaName);
        if (baseName is not null) sb.Append(": ").Append(baseName);
        sb.AppendLine();
        var api = ApiOf(e);
        foreach (var f in api.Where(m => m.Kind == "field"))
        {
            sb.Append("---@field ").Append(f.Name).Append(' ').Append(f.Type);
            var notes = new List<string>();
            if (f.IsStatic) notes.Add("static");
            if (!f.CanWrite) notes.Add("read-only");
            if (!f.CanRead) notes.Add("write-only");
            if (notes.Count > 0) sb.Append(" ").Append(string.Join(", ", notes));
            sb.AppendLine();
        }
        var ctor = api.FirstOrDefault(m => m.Kind == "constructor");
        if (ctor is not null)
            foreach (var sig in ctor.Signatures) sb.Append("---@overload ").AppendLine(Fun(null, sig));
        sb.Append(e.LuaName).AppendLine(" = {}");
        tables.Add(e.LuaName);

        if (ctor is not null) Function(sb, e.LuaName, ctor with { Name = "New" }, isMethod: false);
        foreach (var m in api.Where(m => m.Kind == "method")) Function(sb, e.LuaName, m, isMethod: !m.IsStatic);
    }

    /// <summary>What scripts reach of a class, in the order it is bound: events (as their add_ and remove_
    /// functions), constructors, methods, then properties and fields.</summary>
    private static List<ApiMember> ApiOf(ExportModel e)
    {
        var api = new List<ApiMember>();
        var handler = new[] { new ApiSignature(new[] { new ApiParam("handler", "function") }.ToEquatable(), EquatableArray<string>.Empty) }
            .ToEquatable();
        foreach (var ev in e.Events)
        {
            api.Add(new ApiMember("method", "add_" + ev.Name, ev.IsStatic, true, false, "", handler));
            api.Add(new ApiMember("method", "remove_" + ev.Name, ev.IsStatic, true, false, "", handler));
        }
        if (e.Constructor is { } ctor)
            api.Add(new ApiMember("constructor", ctor.Name, true, true, false, "", ctor.Calls.Select(c => c.Api).ToEquatable()));
        foreach (var g in e.Methods)
            api.Add(new ApiMember("method", g.Name, g.IsStatic, true, false, "", g.Calls.Select(c => c.Api).ToEquatable()));
        foreach (var p in e.Properties)
            api.Add(new ApiMember("field", p.Name, p.IsStatic, p.CanGet, p.CanSet, p.LuaType, EquatableArray<ApiSignature>.Empty));
        return api;
    }

    private static void Function(StringBuilder sb, string cls, ApiMember m, bool isMethod)
    {
        if (m.Signatures.Count == 0) return;
        var first = m.Signatures[0];
        sb.AppendLine();
        foreach (var p in first.Params)
            sb.Append("---@param ").Append(p.Name).Append(' ').AppendLine(p.Type);
        foreach (var r in first.Returns) sb.Append("---@return ").AppendLine(r);
        for (int i = 1; i < m.Signatures.Count; i++)
            sb.Append("---@overload ").AppendLine(Fun(isMethod ? cls : null, m.Signatures[i]));
        sb.Append("function ").Append(cls).Append(isMethod ? ":" : ".").Append(m.Name).Append('(')
            .Append(string.Join(", ", first.Params.Select(p => p.Name.TrimEnd('?')))).AppendLine(") end");
    }

    private static string Fun(string? self, ApiSignature sig)
    {
        var ps = new List<string>();
        if (self is not null) ps.Add("self: " + self);
        foreach (var p in sig.Params) ps.Add(p.Name == "..." ? "...: " + p.Type : p.Name + ": " + p.Type);
        var s = "fun(" + string.Join(", ", ps) + ")";
        return sig.Returns.Count == 0 ? s : s + ": " + string.Join(", ", sig.Returns);
    }

    private static void Enum(StringBuilder sb, EnumModel en, HashSet<string> tables)
    {
        Parents(sb, en.LuaName, tables);
        sb.Append("---@enum ").AppendLine(en.LuaName);
        sb.Append(en.LuaName).AppendLine(" = {");
        foreach (var v in en.Values)
            sb.Append("  ").Append(v.Name).Append(" = ").Append(v.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).AppendLine(",");
        sb.AppendLine("}");
        tables.Add(en.LuaName);
    }

    // The namespace tables above a class ("EngineApi", "System.Collections"), declared once each.
    private static void Parents(StringBuilder sb, string luaName, HashSet<string> tables)
    {
        var parts = luaName.Split('.');
        for (int i = 1; i < parts.Length; i++)
        {
            var prefix = string.Join(".", parts.Take(i));
            if (!tables.Add(prefix)) continue;
            sb.Append(prefix).Append(" = ").Append(i == 1 ? prefix + " or {}" : "{}").AppendLine();
        }
    }
}
