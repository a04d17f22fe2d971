using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Renders the registration of one exported type: which members are bound, and one
/// Lua-callable function per method name, constructor set, and property accessor. The work is in three parts:
/// collecting the members (TypeEmitter.Members.cs), overload dispatch and calls (TypeEmitter.Dispatch.cs), and
/// emitting events, properties and the output pieces (TypeEmitter.Emit.cs); what scripts see, for the definition
/// files, is gathered on the way (TypeEmitter.Api.cs).</summary>
internal sealed partial class TypeEmitter
{
    private const string M = Marshaller.M;
    private const string Callable =
        "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    private readonly ProviderBuilder _owner;
    private readonly INamedTypeSymbol _type;
    private readonly AttributeData _attr;
    private readonly string _lua;
    private readonly string _mangled;
    private readonly HashSet<ITypeSymbol> _exportedHere;
    private readonly HashSet<string> _exportedByReferences;
    private readonly LocationInfo? _where;
    private readonly string _typeName;
    private readonly string _display;
    private readonly HashSet<string> _exclude;
    private readonly HashSet<string> _writeOnly;
    private readonly HashSet<string> _memberNames = new();

    private readonly StringBuilder _reg = new();
    private readonly StringBuilder _after = new();
    private readonly StringBuilder _fns = new();

    /// <summary>How an instance member finds its object: a userdata's object, or a value-type table.</summary>
    private readonly string? _selfReader;
    private readonly bool _selfWriteBack;
    private readonly bool _boxedSelf;

    public TypeEmitter(ProviderBuilder owner, INamedTypeSymbol type, AttributeData attr, string lua, string mangled,
        HashSet<ITypeSymbol> exportedHere, HashSet<string> exportedByReferences)
    {
        _owner = owner; _type = type; _attr = attr; _lua = lua; _mangled = mangled; _exportedHere = exportedHere;
        _exportedByReferences = exportedByReferences;
        _where = ProviderBuilder.AttrLocation(attr);
        _typeName = TypeMap.Name(type);
        _display = type.ToDisplayString();
        _exclude = NamedStrings("Exclude");
        _writeOnly = NamedStrings("WriteOnly");

        if (type.IsValueType)
        {
            var value = TypeMap.ValueTypeName(type);
            if (value is null)
            {
                // any other struct crosses as a boxed copy in a userdata; members work on that box in place
                _selfReader = $"{M}.UnboxSelf<{_typeName}>(L, 1)";
                _boxedSelf = true;
            }
            else
            {
                _selfReader = $"{M}.To{value}(L, 1)";
                _selfWriteBack = TypeMap.WritesBack(value);
            }
        }
        else
        {
            // a plain cast on the common path; the generic reader (shared code, a dictionary look-up per cast) only
            // for nil and the error
            _selfReader = $"({M}.ToObjectOrNull(L, 1) as {_typeName} ?? {M}.ToObject<{_typeName}>(L, 1))";
            for (var b = type; b is not null; b = b.BaseType)
                if (b.Name == "Object" && b.ContainingNamespace?.ToDisplayString() == "EngineApi")
                {
                    _aliveExempt = new HashSet<string>(b.GetMembers().Select(m => m.Name));
                    break;
                }
        }
    }

    // The members of the engine's object base, which still answer on a destroyed object (its name, its id, whether
    // it is destroyed); null for a type that is not an engine object.
    private readonly HashSet<string>? _aliveExempt;

    private HashSet<string> NamedStrings(string name)
    {
        var set = new HashSet<string>();
        foreach (var kv in _attr.NamedArguments)
            if (kv.Key == name && kv.Value.Kind == TypedConstantKind.Array)
                foreach (var v in kv.Value.Values)
                    if (v.Value is string s) set.Add(s);
        return set;
    }

    public ExportModel Emit()
    {
        var ancestors = new List<string>();
        if (_type.TypeKind == TypeKind.Class)
            for (var b = _type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
                ancestors.Add(TypeMap.Name(b));

        var ancestorLua = new List<string>();
        if (_type.TypeKind == TypeKind.Class)
            for (var b = _type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
                ancestorLua.Add(ProviderBuilder.LuaName(b));

        if (_type.TypeKind == TypeKind.Enum)
        {
            _reg.Append("        ").Append(EnumCall(_type, _lua)).AppendLine();
            _enums.Add(ApiEnumOf(_type, _lua));
            CheckNames();
            return new ExportModel(_lua, _mangled, _typeName, true, ancestors.ToEquatable(), _reg.ToString(), "", "",
                ancestorLua.ToEquatable(), EquatableArray<ApiMember>.Empty, _enums.ToEquatable());
        }

        CollectAndEmit();
        CheckNames();
        return new ExportModel(_lua, _mangled, _typeName, false, ancestors.ToEquatable(),
            _reg.ToString(), _after.ToString(), _fns.ToString(), ancestorLua.ToEquatable(), _api.ToEquatable(), _enums.ToEquatable());
    }

    private void CheckNames()
    {
        foreach (var (list, label) in new[] { (_exclude, "Exclude"), (_writeOnly, "WriteOnly") })
            foreach (var n in list.OrderBy(x => x, System.StringComparer.Ordinal))
                if (!_memberNames.Contains(n)) _owner.Report(Diagnostics.UnknownName, _where, n, label, _display);
    }

    private void Skip(ISymbol member, string reason) =>
        _owner.Report(Diagnostics.MemberSkipped, _where, _display, MemberDisplay(member), reason);

    private static readonly SymbolDisplayFormat MemberFormat = new(
        memberOptions: SymbolDisplayMemberOptions.IncludeParameters,
        parameterOptions: SymbolDisplayParameterOptions.IncludeType | SymbolDisplayParameterOptions.IncludeParamsRefOut,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>How a skipped member is named in the warning: <c>Fill(Span&lt;byte&gt;)</c>, <c>Probe(int)</c>,
    /// <c>this[int]</c>, or the bare name of a property, field or event.</summary>
    private static string MemberDisplay(ISymbol s)
    {
        switch (s)
        {
            case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor:
                var text = ctor.ToDisplayString(MemberFormat);
                return ctor.ContainingType.Name + text.Substring(text.IndexOf('('));
            case IMethodSymbol m:
                return m.ToDisplayString(MemberFormat);
            case IPropertySymbol { IsIndexer: true } indexer:
                var sig = indexer.ToDisplayString(MemberFormat);
                return "this" + sig.Substring(sig.IndexOf('['));
            default:
                return s.Name;
        }
    }
}
