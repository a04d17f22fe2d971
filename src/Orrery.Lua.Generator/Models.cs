// Several types in one file: the generator's equatable model, records that only make sense side by side (and the
// IsExternalInit stand-in netstandard2.0 lacks).
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace System.Runtime.CompilerServices
{
    // Lets records compile on netstandard2.0.
    internal static class IsExternalInit { }
}

namespace Orrery.Lua.Generator
{
    // The models between the pipeline's stages. They hold plain values only (no symbol, syntax node or compilation),
    // so that the model of an unchanged export surface compares equal to the last run's and its output is not
    // rendered again.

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

    /// <summary>One binding provider: a static partial class with [LuaBinder] and its [LuaExport] list.
    /// <see cref="IsValid"/> is false for a provider that cannot receive code (only its diagnostics are reported).</summary>
    internal sealed record ProviderModel(
        string HintName,
        string? Namespace,
        EquatableArray<ContainingTypeModel> ContainingTypes,
        string Name,
        bool IsValid,
        bool WriteBindList,
        EquatableArray<ExportModel> Exports,
        EquatableArray<DiagnosticInfo> Diagnostics);

    /// <summary>A type the provider is nested in: its declaration keyword ("class", "record struct", …) and name.</summary>
    internal sealed record ContainingTypeModel(string Keyword, string Name);

    /// <summary>One exported type and every member bound of it. <see cref="Ancestors"/> (C# names) and
    /// <see cref="AncestorLuaNames"/> list its base classes nearest first: the base handed to the runtime is the
    /// first one exported by any provider, which only the output stage knows. A class's members are bound in the
    /// order events, constructors, methods, properties.</summary>
    internal sealed record ExportModel(
        string LuaName,
        string Mangled,
        string TypeOf,
        EquatableArray<string> Ancestors,
        EquatableArray<string> AncestorLuaNames,
        EnumModel? Enum,
        SelfModel Self,
        EquatableArray<EventModel> Events,
        FunctionModel? Constructor,
        EquatableArray<FunctionModel> Methods,
        EquatableArray<PropertyModel> Properties,
        EquatableArray<EnumModel> NestedEnums)
    {
        public bool IsEnum => Enum is not null;
    }

    internal enum SelfKind { Object, ValueTable, Boxed }

    /// <summary>How an instance member finds the object it works on: a userdata's object, a value-type table read
    /// by <c>LuaMarshal.To{Suffix}</c> (a changed copy written back when <see cref="WriteBack"/>), or a boxed struct
    /// changed in place. An engine object checks that it is not destroyed, except in the members named in
    /// <see cref="AnswersWhenDestroyed"/> (those of the engine's object base).</summary>
    internal sealed record SelfModel(SelfKind Kind, string Suffix, bool WriteBack, bool IsEngineObject,
        EquatableArray<string> AnswersWhenDestroyed);

    /// <summary>An enumeration: its Lua table name, its C# type and its names with their values.</summary>
    internal sealed record EnumModel(string LuaName, string TypeOf, EquatableArray<EnumValue> Values);

    internal sealed record EnumValue(string Name, long Value);

    internal enum CallKind { Method, Constructor, IndexGet, IndexSet }

    /// <summary>The Lua function of one name: a method's overloads, the constructors (named "New"), or an indexer's
    /// get_Item / set_Item.</summary>
    internal sealed record FunctionModel(string Name, bool IsStatic, EquatableArray<CallModel> Calls);

    /// <summary>One overload: what it calls and how. <see cref="Target"/> is the declaring type's C# name, reached
    /// through a cast of self when <see cref="IsInherited"/>; <see cref="Result"/> pushes the return value (for a
    /// constructor, the new instance). A call takes <see cref="Min"/> to <see cref="Max"/> Lua arguments;
    /// <see cref="MutatesSelf"/> is a non-readonly member of a value type.</summary>
    internal sealed record CallModel(
        CallKind Kind,
        string Name,
        bool IsStatic,
        string Target,
        bool IsInherited,
        EquatableArray<ParamModel> Params,
        Marshaller? Result,
        int Min,
        int Max,
        bool MutatesSelf,
        ApiSignature Api);

    /// <summary>One parameter: its C# type with and without annotations, how its value crosses, and what an
    /// omitted argument passes (<see cref="Default"/>: the declared default constant). <see cref="Rest"/> is the
    /// element crossing of a params array (not <c>byte[]</c>) that takes the remaining Lua arguments;
    /// <see cref="ArrayElement"/> the annotated element type of any array; <see cref="Display"/> the parameter as
    /// an overload-mismatch error lists it.</summary>
    internal sealed record ParamModel(
        RefKind RefKind,
        string TypeName,
        string AnnotatedType,
        bool IsReference,
        bool IsAnnotated,
        bool IsEnum,
        bool IsParams,
        string? ArrayElement,
        Marshaller Marshaller,
        Marshaller? Rest,
        bool HasDefault,
        object? Default,
        string Display)
    {
        /// <summary>A reference type that is not declared nullable: nil reaches it as null, so its value gets '!'.</summary>
        public bool NullForgiving => IsReference && !IsAnnotated;
    }

    /// <summary>An event: subscribed with add_{Name}, unsubscribed with remove_{Name}.</summary>
    internal sealed record EventModel(string Name, bool IsStatic, string DeclaringType, bool IsInherited, string HandlerType);

    /// <summary>A property or field with what survived the checks: whether Lua reads and writes it, and whether a
    /// read or a write changes a value-type self whose copy goes back to the caller's table.</summary>
    internal sealed record PropertyModel(string Name, bool IsStatic, string DeclaringType, bool IsInherited,
        Marshaller Marshaller, bool CanGet, bool CanSet, bool GetWritesBack, bool SetWritesBack, string LuaType);

    /// <summary>A parameter or an enum value as scripts see it: its name and its Lua type (or value).</summary>
    internal sealed record ApiParam(string Name, string Type);

    /// <summary>One way of calling a function: the Lua arguments and the results in order.</summary>
    internal sealed record ApiSignature(EquatableArray<ApiParam> Params, EquatableArray<string> Returns);

    /// <summary>A member of a bound class as the definition files show it: a field (property or field) or a function
    /// (method, constructor). Derived from the export's model in the output stage.</summary>
    internal sealed record ApiMember(string Kind, string Name, bool IsStatic, bool CanRead, bool CanWrite, string Type,
        EquatableArray<ApiSignature> Signatures);
}
