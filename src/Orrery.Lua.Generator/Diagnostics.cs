using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator;

internal static class Diagnostics
{
    private const string Category = "Orrery.Lua.Binding";

    // The projects that export types build with warnings as errors, but a member that cannot be bound must
    // never fail the build: the skip warnings are not configurable, so they stay warnings. They are silenced
    // where they belong, with [LuaHidden] on the member or Exclude on the export.
    private static readonly string[] s_alwaysWarning = { WellKnownDiagnosticTags.NotConfigurable };

    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "ORLUA001", "Member not bound to Lua", "'{0}.{1}' is not bound: {2}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true, customTags: s_alwaysWarning);

    public static readonly DiagnosticDescriptor TypeSkipped = new(
        "ORLUA002", "Type not exported to Lua", "'{0}' is not exported: {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true, customTags: s_alwaysWarning);

    public static readonly DiagnosticDescriptor BadProvider = new(
        "ORLUA003", "Invalid binding provider", "Binding provider '{0}' {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnknownName = new(
        "ORLUA004", "Name in an export list matches no member", "'{0}' in {1} of the export of '{2}' names no member of it",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true, customTags: s_alwaysWarning);

    public static readonly DiagnosticDescriptor ExportWithoutBinder = new(
        "ORLUA005", "Export list without binder mark", "'{0}' declares [LuaExport] types but has no [LuaBinder]; nothing is generated for it",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true, customTags: s_alwaysWarning);

    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "ORLUA001" => MemberSkipped,
        "ORLUA002" => TypeSkipped,
        "ORLUA003" => BadProvider,
        "ORLUA004" => UnknownName,
        _ => ExportWithoutBinder,
    };
}
