using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator;

/// <summary>Reads one exported type into its <see cref="ExportModel"/>: which members are bound and how each crosses,
/// with a warning for every member that cannot be. Runs in the pipeline's transform stage and keeps no symbol in what
/// it returns; the C# is rendered from the model by <see cref="TypeEmitter"/>. The member walk is in
/// TypeCollector.Members.cs, what scripts see of a signature in TypeCollector.Api.cs.</summary>
internal sealed partial class TypeCollector
{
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
    private readonly bool _excludesSignatures;
    private readonly HashSet<string> _writeOnly;
    private readonly HashSet<string> _memberNames = new();

    private readonly SelfModel _self;
    private bool SelfWriteBack => _self.WriteBack;
    private bool BoxedSelf => _self.Kind == SelfKind.Boxed;

    public TypeCollector(ProviderBuilder owner, INamedTypeSymbol type, AttributeData attr, string lua, string mangled,
        HashSet<ITypeSymbol> exportedHere, HashSet<string> exportedByReferences)
    {
        _owner = owner; _type = type; _attr = attr; _lua = lua; _mangled = mangled; _exportedHere = exportedHere;
        _exportedByReferences = exportedByReferences;
        _where = ProviderBuilder.AttrLocation(attr);
        _typeName = TypeMap.Name(type);
        _display = type.ToDisplayString();
        _exclude = NamedStrings("Exclude");
        _excludesSignatures = _exclude.Any(n => n.IndexOf('(') >= 0);
        _writeOnly = NamedStrings("WriteOnly");
        _self = SelfOf(type);
    }

    private static SelfModel SelfOf(INamedTypeSymbol type)
    {
        if (type.IsValueType)
        {
            // any struct other than the value tables crosses as a boxed copy in a userdata; members work on that box
            // in place
            var value = TypeMap.ValueTypeName(type);
            return value is null
                ? new SelfModel(SelfKind.Boxed, "", false, false, EquatableArray<string>.Empty)
                : new SelfModel(SelfKind.ValueTable, value, TypeMap.WritesBack(value), false, EquatableArray<string>.Empty);
        }
        // The members of the engine's object base still answer on a destroyed object (its name, its id, whether it
        // is destroyed).
        for (var b = type; b is not null; b = b.BaseType)
            if (b.Name == "Object" && b.ContainingNamespace?.ToDisplayString() == "EngineApi")
                return new SelfModel(SelfKind.Object, "", false, true,
                    b.GetMembers().Select(m => m.Name).Distinct().OrderBy(n => n, System.StringComparer.Ordinal).ToEquatable());
        return new SelfModel(SelfKind.Object, "", false, false, EquatableArray<string>.Empty);
    }

    private HashSet<string> NamedStrings(string name)
    {
        var set = new HashSet<string>();
        foreach (var kv in _attr.NamedArguments)
            if (kv.Key == name && kv.Value.Kind == TypedConstantKind.Array)
                foreach (var v in kv.Value.Values)
                    if (v.Value is string s) set.Add(s);
        return set;
    }

    public ExportModel Collect()
    {
        var ancestors = new List<string>();
        var ancestorLua = new List<string>();
        if (_type.TypeKind == TypeKind.Class)
            for (var b = _type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
            {
                ancestors.Add(TypeMap.Name(b));
                ancestorLua.Add(ProviderBuilder.LuaName(b));
            }

        if (_type.TypeKind == TypeKind.Enum)
        {
            var model = EnumOf(_type, _lua);
            CheckNames();
            return new ExportModel(_lua, _mangled, _typeName, ancestors.ToEquatable(), ancestorLua.ToEquatable(), model, _self,
                EquatableArray<EventModel>.Empty, null, EquatableArray<FunctionModel>.Empty, EquatableArray<PropertyModel>.Empty,
                EquatableArray<EnumModel>.Empty);
        }

        var (ctor, methods, properties) = CollectMembers();
        CheckNames();
        return new ExportModel(_lua, _mangled, _typeName, ancestors.ToEquatable(), ancestorLua.ToEquatable(), null, _self,
            _events.ToEquatable(), ctor, methods, properties, _nestedEnums.ToEquatable());
    }

    private void CheckNames()
    {
        foreach (var (list, label) in new[] { (_exclude, "Exclude"), (_writeOnly, "WriteOnly") })
            foreach (var n in list.OrderBy(x => x, System.StringComparer.Ordinal))
                if (!_memberNames.Contains(n)) _owner.Report(Diagnostics.UnknownName, _where, n, label, _display);
    }

    private void Skip(ISymbol member, string reason) =>
        _owner.Report(Diagnostics.MemberSkipped, _where, _display, MemberDisplay(member), reason);

    private static readonly SymbolDisplayFormat s_memberFormat = new(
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
                var text = ctor.ToDisplayString(s_memberFormat);
                return ctor.ContainingType.Name + text.Substring(text.IndexOf('('));
            case IMethodSymbol m:
                return m.ToDisplayString(s_memberFormat);
            case IPropertySymbol { IsIndexer: true } indexer:
                var sig = indexer.ToDisplayString(s_memberFormat);
                return "this" + sig.Substring(sig.IndexOf('['));
            default:
                return s.Name;
        }
    }

    /// <summary>An enumeration's names and values; hidden and obsolete names are left out.</summary>
    private static EnumModel EnumOf(INamedTypeSymbol e, string luaName)
    {
        var values = new List<EnumValue>();
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue || ProviderBuilder.IsHidden(f)) continue;
            long v = f.ConstantValue switch
            {
                ulong u => unchecked((long)u),
                object o => System.Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture),
                _ => 0,
            };
            values.Add(new EnumValue(f.Name, v));
        }
        return new EnumModel(luaName, TypeMap.Name(e), values.ToEquatable());
    }
}
