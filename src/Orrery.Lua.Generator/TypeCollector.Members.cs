using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Collecting the members to bind: which are bound, which are skipped and why, and the model of each.</summary>
internal sealed partial class TypeCollector
{
    /// <summary>One overload while the members are gathered: its model, and its method for the warning if a later
    /// member displaces it.</summary>
    private sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        public CallModel Model = null!;
    }

    private sealed class Group
    {
        public string Name = "";
        public bool IsStatic;
        public List<Candidate> Candidates = new();
    }

    private readonly List<EventModel> _events = new();
    private readonly List<EnumModel> _nestedEnums = new();

    private (FunctionModel? Ctor, EquatableArray<FunctionModel> Methods, EquatableArray<PropertyModel> Properties) CollectMembers()
    {
        // Members are gathered from the type and from its bases up to the nearest base exported by this same
        // provider or by a referenced assembly (whose class table the runtime chains to); past that base only
        // further overloads of names already bound are taken, since the derived table's entry hides the base's.
        var stop = NearestBoundBase();
        var methodKeys = new HashSet<string>();
        var valueNames = new HashSet<string>(); // properties and fields, most derived wins
        var groups = new List<Group>();
        var byName = new Dictionary<string, Group>();
        var ctors = new List<Candidate>();
        var properties = new List<ISymbol>();
        bool pastStop = false;

        bool canConstruct = _type.TypeKind is TypeKind.Class or TypeKind.Struct && !_type.IsAbstract && !_type.IsStatic;

        // An interface has no base class: its inherited members come from all the interfaces it extends.
        var levels = new List<INamedTypeSymbol>();
        if (_type.TypeKind == TypeKind.Interface) { levels.Add(_type); levels.AddRange(_type.AllInterfaces); }
        else
            for (var b = _type; b is not null && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType
                     or SpecialType.System_Enum); b = b.BaseType)
                levels.Add(b);

        foreach (var level in levels)
        {
            if (stop is not null && SymbolEqualityComparer.Default.Equals(level, stop)) pastStop = true;
            bool own = SymbolEqualityComparer.Default.Equals(level, _type);

            foreach (var member in level.GetMembers())
            {
                if (!own && member is IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                if (pastStop && (member is not IMethodSymbol { MethodKind: MethodKind.Ordinary } pm || !byName.ContainsKey(pm.Name)))
                    continue;
                if (member.DeclaredAccessibility != Accessibility.Public) continue;
                _memberNames.Add(member.Name);
                if (_exclude.Contains(member.Name) || ProviderBuilder.IsHidden(member)) continue;
                // One overload is excluded by the signature its warning shows, "IsAlive(Object)", so the others of its
                // name stay bound.
                if (_excludesSignatures && member is IMethodSymbol && _exclude.Contains(MemberDisplay(member)))
                {
                    _memberNames.Add(MemberDisplay(member));
                    continue;
                }
                if (IsExperimental(member) && member is not IMethodSymbol { MethodKind: not (MethodKind.Ordinary or MethodKind.Constructor) })
                {
                    // Using an experimental API is a compile error unless the project opts in.
                    Skip(member, "experimental APIs are not bound");
                    continue;
                }

                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor:
                        if (!canConstruct || ctor.IsStatic) break;
                        if (HasRequiredMembers() && !Has(ctor, "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute"))
                        { Skip(ctor, "the type has required members, which a call from Lua cannot set"); break; }
                        if (MakeCandidate(ctor, CallKind.Constructor) is { } c) ctors.Add(c);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (!method.CanBeReferencedByName || OverridesObject(method)) break;
                        if (!methodKeys.Add(SignatureKey(method))) break; // overridden or hidden further down
                        if (valueNames.Contains(method.Name)) break;       // a derived property or field took the name
                        if (method.IsStatic && (method.IsAbstract || method.IsVirtual) && _type.TypeKind == TypeKind.Interface)
                        { Skip(method, "static abstract interface members cannot be called directly"); break; }
                        if (MakeCandidate(method, CallKind.Method) is { } mc) AddToGroup(groups, byName, method.Name, method.IsStatic, mc, method);
                        break;
                    case IPropertySymbol { IsIndexer: true } indexer:
                        if (!valueNames.Add("this[]" + string.Join(",", indexer.Parameters.Select(p => p.Type.ToDisplayString())))) break;
                        AddIndexer(indexer, groups, byName);
                        break;
                    case IPropertySymbol property:
                        if (byName.ContainsKey(property.Name) || !valueNames.Add(property.Name)) break;
                        if (property.IsStatic && property.IsAbstract) { Skip(property, "static abstract interface members cannot be called directly"); break; }
                        properties.Add(property);
                        break;
                    case IFieldSymbol field:
                        if (field.IsImplicitlyDeclared || !field.CanBeReferencedByName || byName.ContainsKey(field.Name)
                            || !valueNames.Add(field.Name)) break;
                        properties.Add(field);
                        break;
                    case IEventSymbol ev:
                        if (!valueNames.Add(ev.Name)) break;
                        CollectEvent(ev);
                        break;
                    case INamedTypeSymbol { TypeKind: TypeKind.Enum } nested when own:
                        if (!_exportedHere.Contains(nested)) _nestedEnums.Add(EnumOf(nested, _lua + "." + nested.Name));
                        break;
                }
            }
        }

        var constructors = ctors.Count > 0 ? new FunctionModel("New", false, ctors.Select(c => c.Model).ToEquatable()) : null;
        var methods = groups.Where(g => g.Candidates.Count > 0)
            .Select(g => new FunctionModel(g.Name, g.IsStatic, g.Candidates.Select(c => c.Model).ToEquatable())).ToEquatable();
        // Properties are checked once the walk is done, so their warnings follow the walk's, in the order builds
        // have always listed them.
        var bound = new List<PropertyModel>();
        foreach (var p in properties)
            if (CollectProperty(p) is { } model) bound.Add(model);
        return (constructors, methods, bound.ToEquatable());
    }

    /// <summary>Equals(object), GetHashCode and ToString overrides: the runtime gives every object its
    /// comparison and text form, so these stay unbound like the System.Object members they override.</summary>
    private static bool OverridesObject(IMethodSymbol m)
    {
        var root = m;
        while (root.OverriddenMethod is { } o) root = o;
        return root.ContainingType.SpecialType == SpecialType.System_Object;
    }

    private bool HasRequiredMembers()
    {
        for (var t = _type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMembers())
                if (m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true }) return true;
        return false;
    }

    private static bool Has(ISymbol s, string attribute) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == attribute);

    private static bool IsExperimental(ISymbol s) => Has(s, "System.Diagnostics.CodeAnalysis.ExperimentalAttribute");

    private INamedTypeSymbol? NearestBoundBase()
    {
        for (var b = _type.BaseType; b is not null; b = b.BaseType)
            if (_exportedHere.Contains(b) || _exportedByReferences.Contains(TypeMap.Name(b))) return b;
        return null;
    }

    private static string SignatureKey(IMethodSymbol m) =>
        (m.IsStatic ? "static " : "") + m.Name + "(" +
        string.Join(",", m.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")";

    private void AddToGroup(List<Group> groups, Dictionary<string, Group> byName, string name, bool isStatic,
        Candidate c, ISymbol member)
    {
        if (!byName.TryGetValue(name, out var g))
        {
            g = new Group { Name = name, IsStatic = isStatic };
            byName.Add(name, g);
            groups.Add(g);
        }
        if (g.IsStatic != isStatic)
        {
            // One name holds one function in the class table; the instance overloads keep it.
            if (isStatic) { Skip(member, "an instance method of the same name is bound"); return; }
            foreach (var old in g.Candidates) Skip(old.Method, "an instance method of the same name is bound");
            g.Candidates.Clear();
            g.IsStatic = false;
        }
        g.Candidates.Add(c);
    }

    private void AddIndexer(IPropertySymbol indexer, List<Group> groups, Dictionary<string, Group> byName)
    {
        if (indexer.ReturnsByRef || indexer.ReturnsByRefReadonly) { Skip(indexer, "by-ref returns are not supported"); return; }
        if (indexer.GetMethod is { DeclaredAccessibility: Accessibility.Public } get
            && MakeCandidate(get, CallKind.IndexGet, indexer) is { } gc)
            AddToGroup(groups, byName, get.Name, false, gc, indexer);
        if (indexer.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } set
            && MakeCandidate(set, CallKind.IndexSet, indexer) is { } sc)
            AddToGroup(groups, byName, set.Name, false, sc, indexer);
    }

    /// <summary>A generic method whose every type parameter is the type of one of its parameters and is bounded by one
    /// class (<c>T Instantiate&lt;T&gt;(T original) where T : Object</c>), closed over those bounds: the call infers
    /// the type argument from the argument, and the result is pushed as its run-time type anyway.</summary>
    private static IMethodSymbol? ByConstraint(IMethodSymbol m)
    {
        var args = new List<ITypeSymbol>();
        foreach (var tp in m.TypeParameters)
        {
            if (tp.ConstraintTypes.Length != 1 || tp.ConstraintTypes[0] is not INamedTypeSymbol { TypeKind: TypeKind.Class } bound) return null;
            if (tp.HasConstructorConstraint || tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint) return null;
            if (!m.Parameters.Any(p => p.RefKind == RefKind.None && SymbolEqualityComparer.Default.Equals(p.Type, tp))) return null;
            args.Add(bound);
        }
        return m.Construct(args.ToArray());
    }

    /// <summary>True when the type also has a non-generic method of that name taking a <c>System.Type</c> first
    /// (<c>GetComponentsInChildren(Type, bool)</c> beside <c>GetComponentsInChildren&lt;T&gt;(bool)</c>).</summary>
    private static bool HasTypeOverload(IMethodSymbol m)
    {
        for (var t = m.ContainingType; t is not null; t = t.BaseType)
            foreach (var o in t.GetMembers(m.Name))
                if (o is IMethodSymbol { IsGenericMethod: false, DeclaredAccessibility: Accessibility.Public } om && om.IsStatic == m.IsStatic
                    && om.Parameters.Length > 0 && om.Parameters[0].Type.ToDisplayString() == "System.Type")
                    return true;
        return false;
    }

    /// <summary>Checks that every parameter and the result can cross; warns and returns null otherwise.</summary>
    private Candidate? MakeCandidate(IMethodSymbol m, CallKind kind, ISymbol? reportAs = null)
    {
        var who = reportAs ?? m;
        string? why = null;
        if (m.IsGenericMethod)
        {
            if (ByConstraint(m) is { } closed) m = closed;
            else if (HasTypeOverload(m)) return null;   // the overload taking a Type is what scripts call
            else why = "its type argument cannot be chosen at run time without reflection; add an overload that takes a Type";
        }
        if (why is null && (m.ReturnsByRef || m.ReturnsByRefReadonly)) why = "by-ref returns are not supported";
        if (why is null && m.IsVararg) why = "variable argument lists are not supported";
        if (why is not null) { Skip(who, why); return null; }

        var ps = new List<ParamModel>();
        foreach (var p in m.Parameters)
        {
            var pm = TypeMap.Get(p.Type, out var reason);
            if (pm is null) { Skip(who, $"parameter '{p.Name}': {reason}"); return null; }
            ps.Add(ParamOf(p, pm));
        }
        Marshaller? result = null;
        if (kind == CallKind.Constructor)
            result = ConstructedPush();
        else if (!m.ReturnsVoid)
        {
            result = TypeMap.Get(m.ReturnType, out var reason);
            if (result is null) { Skip(who, $"return type: {reason}"); return null; }
        }
        int consumed = 0, required = 0;
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Out) continue;
            consumed++;
            if (!p.IsOptional && !p.IsParams) required = consumed;
        }
        bool mutatesSelf = _type.IsValueType && !m.IsStatic && kind != CallKind.Constructor && !m.IsReadOnly;
        if (mutatesSelf && !SelfWriteBack && !BoxedSelf)
        {
            Skip(who, $"it changes a copy of '{_display}' that cannot be written back to Lua");
            return null;
        }
        var declaring = m.ContainingType;
        var model = new CallModel(kind, m.Name, m.IsStatic, TypeMap.Name(declaring),
            !SymbolEqualityComparer.Default.Equals(declaring, _type), ps.ToEquatable(), result, required, consumed, mutatesSelf,
            ApiSignatureOf(m, kind));
        return new Candidate { Method = m, Model = model };
    }

    /// <summary>How a constructor pushes the instance it made: a value type as it crosses, anything else as an object.</summary>
    private Marshaller ConstructedPush() =>
        (_type.IsValueType ? TypeMap.Get(_type, out _) : null) ?? new Marshaller(
            _type.IsValueType ? CrossingKind.Boxed : CrossingKind.Object, _typeName, false, 0);

    private static ParamModel ParamOf(IParameterSymbol p, Marshaller pm)
    {
        var t = p.Type;
        var element = t is IArrayTypeSymbol array ? TypeMap.AnnotatedName(array.ElementType) : null;
        // a params array takes a table or the remaining arguments themselves (LayerMask.GetMask('Water', 'UI'))
        var rest = p.IsParams && t is IArrayTypeSymbol { ElementType.SpecialType: not SpecialType.System_Byte } pa
            ? TypeMap.Get(pa.ElementType, out _) : null;
        var shown = t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        shown = p.IsParams ? shown + "..." : p.HasExplicitDefaultValue ? shown + "?" : shown;
        return new ParamModel(p.RefKind, TypeMap.Name(t), TypeMap.AnnotatedName(t), t.IsReferenceType,
            t.NullableAnnotation == NullableAnnotation.Annotated, t.TypeKind == TypeKind.Enum, p.IsParams, element, pm, rest,
            p.HasExplicitDefaultValue, p.HasExplicitDefaultValue ? p.ExplicitDefaultValue : null, shown);
    }

    // ---- events, properties and fields ----

    /// <summary>An event is bound as two functions, <c>add_name(f)</c> and <c>remove_name(f)</c>.</summary>
    private void CollectEvent(IEventSymbol ev)
    {
        if (ev.AddMethod is not { DeclaredAccessibility: Accessibility.Public } || ev.RemoveMethod is not { DeclaredAccessibility: Accessibility.Public })
        { Skip(ev, "its add and remove accessors are not both public"); return; }
        if (ev.Type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } dt)
        { Skip(ev, "its type is not a delegate"); return; }
        if (_type.IsValueType && !ev.IsStatic) { Skip(ev, "events of a struct would subscribe a copy"); return; }
        _events.Add(new EventModel(ev.Name, ev.IsStatic, TypeMap.Name(ev.ContainingType),
            !SymbolEqualityComparer.Default.Equals(ev.ContainingType, _type), TypeMap.ArgName(dt)));
    }

    private PropertyModel? CollectProperty(ISymbol member)
    {
        ITypeSymbol type;
        bool isStatic = member.IsStatic;
        bool canGet, canSet;
        bool getMutates = false;
        switch (member)
        {
            case IPropertySymbol p:
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Skip(p, "by-ref returns are not supported"); return null; }
                type = p.Type;
                canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                getMutates = _type.IsValueType && !isStatic && canGet && !p.GetMethod!.IsReadOnly;
                break;
            case IFieldSymbol f:
                type = f.Type;
                canGet = true;
                canSet = !f.IsReadOnly && !f.IsConst;
                break;
            default:
                return null;
        }
        var pm = TypeMap.Get(type, out var reason);
        if (pm is null) { Skip(member, reason); return null; }
        // an array field is the object's own storage: a view shows its later changes; an array a property or a
        // method returns is usually a fresh copy, and crosses as a Lua table the script may change and pass back
        if (member is IFieldSymbol && pm.Kind == CrossingKind.Array && pm.Inner is not null) pm = pm with { Kind = CrossingKind.ArrayView };
        if (_writeOnly.Contains(member.Name)) canGet = false;
        bool setMutates = _type.IsValueType && !isStatic && canSet;
        if (BoxedSelf) setMutates = getMutates = false;   // the box itself changes
        if ((setMutates || getMutates) && !SelfWriteBack)
        {
            // Assigning to a copy of a value type that cannot be written back would change nothing in Lua.
            if (setMutates) canSet = false;
            if (getMutates) canGet = false;
            Skip(member, (canGet ? "its setter" : "it") + $" would change a copy of '{_display}' that cannot be written back to Lua");
        }
        if (!canGet && !canSet) return null;
        return new PropertyModel(member.Name, isStatic, TypeMap.Name(member.ContainingType),
            !SymbolEqualityComparer.Default.Equals(member.ContainingType, _type), pm, canGet, canSet, getMutates, setMutates,
            LuaTypeName(type));
    }
}
