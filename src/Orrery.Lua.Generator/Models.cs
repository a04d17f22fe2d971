using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace System.Runtime.CompilerServices
{
    // Lets records compile on netstandard2.0.
    internal static class IsExternalInit { }
}

namespace Orrery.Lua.Generator
{
    /// <summary>Where a diagnostic points, kept as plain values so that models compare by value.</summary>
    internal sealed record LocationInfo(string FilePath, TextSpan Span, LinePositionSpan LineSpan)
    {
        public Location ToLocation() => Location.Create(FilePath, Span, LineSpan);

        public static LocationInfo? From(Location? location)
        {
            if (location is null || location.SourceTree is null) return null;
            return new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);
        }
    }

    internal sealed record DiagnosticInfo(string Id, EquatableArray<string> Args, LocationInfo? Location)
    {
        public Diagnostic ToDiagnostic() =>
            Diagnostic.Create(Diagnostics.ById(Id), Location?.ToLocation(), System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Cast<object?>(Args.Items)));
    }

    /// <summary>One exported type, rendered except for the base-type argument, which depends on every provider;
    /// <see cref="Api"/> and <see cref="Enums"/> describe what scripts see, for the annotation files.</summary>
    internal sealed record ExportModel(
        string LuaName,
        string Mangled,
        string TypeOf,
        bool IsEnum,
        EquatableArray<string> Ancestors,
        string Registrations,
        string AfterEnd,
        string Functions,
        EquatableArray<string> AncestorLuaNames,
        EquatableArray<ApiMember> Api,
        EquatableArray<ApiEnum> Enums);

    /// <summary>A parameter or an enum value as scripts see it: its name and its Lua type (or value).</summary>
    internal sealed record ApiParam(string Name, string Type);

    /// <summary>One way of calling a function: the Lua arguments and the results in order.</summary>
    internal sealed record ApiSignature(EquatableArray<ApiParam> Params, EquatableArray<string> Returns);

    /// <summary>A member of a bound class: a field (property or field) or a function (method, constructor).</summary>
    internal sealed record ApiMember(string Kind, string Name, bool IsStatic, bool CanRead, bool CanWrite, string Type,
        EquatableArray<ApiSignature> Signatures);

    /// <summary>An enumeration: its Lua table name and its names with their values.</summary>
    internal sealed record ApiEnum(string LuaName, EquatableArray<ApiParam> Values);

    /// <summary>One binding provider: a static partial class with [LuaBinder] and its [LuaExport] list.</summary>
    internal sealed record ProviderModel(
        string HintName,
        string? Namespace,
        EquatableArray<string> ContainingTypes,
        string Declaration,
        bool WriteBindList,
        EquatableArray<ExportModel> Exports,
        EquatableArray<DiagnosticInfo> Diagnostics);
}
