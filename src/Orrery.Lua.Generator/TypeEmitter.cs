using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Renders the registration of one exported type: which members are bound, and one
/// Lua-callable function per method name, constructor set, and property accessor.</summary>
internal sealed class TypeEmitter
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
                _selfWriteBack = value is "Vector3" or "Bounds";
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

    // ---- what scripts see, for the annotation files ----

    private readonly List<ApiMember> _api = new();
    private readonly List<ApiEnum> _enums = new();

    private ApiSignature ApiSignatureOf(Candidate c)
    {
        var ps = new List<ApiParam>();
        var rs = new List<string>();
        if (c.Kind == Kind.Constructor) rs.Add(_lua);
        else if (!c.Method.ReturnsVoid) rs.Add(LuaTypeName(c.Method.ReturnType));
        foreach (var (p, _) in c.Params)
        {
            if (p.RefKind == RefKind.Out) { rs.Add(LuaTypeName(p.Type)); continue; }
            if (p.RefKind == RefKind.Ref) rs.Add(LuaTypeName(p.Type));
            string type = LuaTypeName(p.Type);
            if (p.IsParams) { ps.Add(new ApiParam("...", type.EndsWith("[]") ? type.Substring(0, type.Length - 2) : type)); continue; }
            string name = Escape(p.Name).TrimStart('@');
            if (name is "end" or "function" or "local" or "repeat" or "until" or "then" or "elseif" or "nil" or "not" or "and" or "or" or "in" or "goto")
                name += "_";
            ps.Add(new ApiParam(p.HasExplicitDefaultValue || p.IsOptional ? name + "?" : name, type));
        }
        return new ApiSignature(ps.ToEquatable(), rs.ToEquatable());
    }

    private static ApiEnum ApiEnumOf(INamedTypeSymbol e, string luaName)
    {
        var values = new List<ApiParam>();
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue || ProviderBuilder.IsHidden(f)) continue;
            long v = f.ConstantValue switch
            {
                ulong u => unchecked((long)u),
                object o => System.Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture),
                _ => 0,
            };
            values.Add(new ApiParam(f.Name, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return new ApiEnum(luaName, values.ToEquatable());
    }

    /// <summary>The type of a value as the Lua language server names it.</summary>
    internal static string LuaTypeName(ITypeSymbol t)
    {
        bool nullable = t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.Annotated;
        string name = LuaTypeCore(t);
        return nullable && name != "any" ? name + "?" : name;
    }

    private static string LuaTypeCore(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return "integer";
            case SpecialType.System_Single: case SpecialType.System_Double: return "number";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "any";
            case SpecialType.System_Void: return "nil";
        }
        if (t is IArrayTypeSymbol a)
            return a.ElementType.SpecialType == SpecialType.System_Byte ? "string" : LuaTypeCore(a.ElementType) + "[]";
        if (TypeMap.ValueTypeName(t) is { } v) return v;
        var name = TypeMap.Name(t);
        if (name is "global::Orrery.Lua.LuaTable") return "table";
        if (name is "global::Orrery.Lua.LuaFunction" || t.TypeKind == TypeKind.Delegate) return "function";
        if (name is "global::System.Type") return "table";
        if (t is INamedTypeSymbol n && t.TypeKind is TypeKind.Class or TypeKind.Interface or TypeKind.Struct or TypeKind.Enum)
            return ProviderBuilder.LuaName(n);
        return "any";
    }

    // ---- member collection ----

    private sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        public Kind Kind;
        public List<(IParameterSymbol P, Marshaller M)> Params = new();
        public Marshaller? Result;
        public int Min, Max;
        /// <summary>A non-readonly member of a value type: the changed copy goes back to the caller's table.</summary>
        public bool MutatesSelf;
    }

    private enum Kind { Method, Constructor, IndexGet, IndexSet }

    private sealed class Group
    {
        public string Name = "";
        public bool IsStatic;
        public List<Candidate> Candidates = new();
    }

    private void CollectAndEmit()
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
                        if (MakeCandidate(ctor, Kind.Constructor) is { } c) ctors.Add(c);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (!method.CanBeReferencedByName || OverridesObject(method)) break;
                        if (!methodKeys.Add(SignatureKey(method))) break; // overridden or hidden further down
                        if (valueNames.Contains(method.Name)) break;       // a derived property or field took the name
                        if (method.IsStatic && (method.IsAbstract || method.IsVirtual) && _type.TypeKind == TypeKind.Interface)
                        { Skip(method, "static abstract interface members cannot be called directly"); break; }
                        if (MakeCandidate(method, Kind.Method) is { } mc) AddToGroup(groups, byName, method.Name, method.IsStatic, mc, method);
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
                        EmitEvent(ev);
                        break;
                    case INamedTypeSymbol { TypeKind: TypeKind.Enum } nested when own:
                        if (!_exportedHere.Contains(nested))
                        {
                            _after.Append("        ").Append(EnumCall(nested, _lua + "." + nested.Name)).AppendLine();
                            _enums.Add(ApiEnumOf(nested, _lua + "." + nested.Name));
                        }
                        break;
                }
            }
        }

        if (ctors.Count > 0)
        {
            var fn = _owner.FunctionName(_mangled + "__new");
            EmitDispatcher(fn, "New", ctors, instance: false);
            _reg.Append("        c.Constructor(&").Append(fn).AppendLine(");");
        }

        foreach (var g in groups)
        {
            if (g.Candidates.Count == 0) continue;
            var fn = _owner.FunctionName(_mangled + "__" + g.Name);
            EmitDispatcher(fn, g.Name, g.Candidates, instance: !g.IsStatic);
            _reg.Append("        c.").Append(g.IsStatic ? "StaticMethod" : "Method").Append("(\"").Append(g.Name)
                .Append("\", &").Append(fn).AppendLine(");");
        }

        foreach (var p in properties) EmitProperty(p);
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
            && MakeCandidate(get, Kind.IndexGet, indexer) is { } gc)
            AddToGroup(groups, byName, get.Name, false, gc, indexer);
        if (indexer.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } set
            && MakeCandidate(set, Kind.IndexSet, indexer) is { } sc)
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
    private Candidate? MakeCandidate(IMethodSymbol m, Kind kind, ISymbol? reportAs = null)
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

        var c = new Candidate { Method = m, Kind = kind };
        foreach (var p in m.Parameters)
        {
            var pm = TypeMap.Get(p.Type, out var reason);
            if (pm is null) { Skip(who, $"parameter '{p.Name}': {reason}"); return null; }
            c.Params.Add((p, pm));
        }
        if (!m.ReturnsVoid)
        {
            c.Result = TypeMap.Get(m.ReturnType, out var reason);
            if (c.Result is null) { Skip(who, $"return type: {reason}"); return null; }
        }
        int consumed = 0, required = 0;
        foreach (var (p, _) in c.Params)
        {
            if (p.RefKind == RefKind.Out) continue;
            consumed++;
            if (!p.IsOptional && !p.IsParams) required = consumed;
        }
        c.Min = required;
        c.Max = consumed;
        c.MutatesSelf = _type.IsValueType && !m.IsStatic && kind != Kind.Constructor && !m.IsReadOnly;
        if (c.MutatesSelf && !_selfWriteBack && !_boxedSelf)
        {
            Skip(who, $"it changes a copy of '{_display}' that cannot be written back to Lua");
            return null;
        }
        return c;
    }

    // ---- overloaded calls ----

    private void EmitDispatcher(string fn, string memberName, List<Candidate> cands, bool instance)
    {
        _api.Add(new ApiMember(memberName == "New" && cands.All(c => c.Kind == Kind.Constructor) ? "constructor" : "method",
            memberName, !instance, true, false, "", cands.Select(ApiSignatureOf).ToEquatable()));
        var body = new StringBuilder();
        int argBase = instance ? 2 : 1;
        if (instance) AppendSelf(body, memberName, isMethod: true);

        if (cands.Count == 1 && cands[0].Min == cands[0].Max)
        {
            AppendCall(body, cands[0], cands[0].Max, argBase, "            ");
        }
        else
        {
            body.Append("            int n = ").Append(M).AppendLine(".ArgCount(L);");
            if (cands.Count == 1)
            {
                // A single signature with optional parameters: pick by count only; missing required
                // arguments reach the readers, which name the argument at fault.
                var c = cands[0];
                for (int k = c.Min; k <= c.Max; k++)
                {
                    bool last = k == c.Max;
                    if (!last) body.Append("            if (n <= ").Append(k + argBase - 1).AppendLine(")");
                    else if (c.Min != c.Max) body.AppendLine("            else");
                    if (!last || c.Min != c.Max) body.AppendLine("            {");
                    AppendCall(body, c, k, argBase, "                ");
                    if (!last || c.Min != c.Max) body.AppendLine("            }");
                }
            }
            else
            {
                // Every signature and every count it accepts, grouped by count; within one count the
                // narrowest tests come first so that a catch-all parameter does not win over a typed one.
                var variants = new List<(int Count, Candidate C, int Order)>();
                for (int i = 0; i < cands.Count; i++)
                    for (int k = cands[i].Min; k <= cands[i].Max; k++)
                        variants.Add((k, cands[i], i));
                variants.Sort((a, b) =>
                {
                    if (a.Count != b.Count) return a.Count.CompareTo(b.Count);
                    int ca = CatchAll(a.C, a.Count), cb = CatchAll(b.C, b.Count);
                    if (ca != cb) return ca.CompareTo(cb);
                    int sa = Specificity(a.C, a.Count), sb = Specificity(b.C, b.Count);
                    if (sa != sb) return sb.CompareTo(sa);
                    return a.Order.CompareTo(b.Order);
                });
                foreach (var (k, c, _) in variants)
                {
                    body.Append("            if (n == ").Append(k + argBase - 1);
                    int j = 0;
                    foreach (var (p, pm) in c.Params)
                    {
                        if (p.RefKind == RefKind.Out) continue;
                        if (j >= k) break;
                        if (!pm.AcceptsAnything) body.Append(" && ").Append(pm.Test(argBase + j));
                        j++;
                    }
                    body.AppendLine(")");
                    body.AppendLine("            {");
                    AppendCall(body, c, k, argBase, "                ");
                    body.AppendLine("            }");
                }
                var shown = string.Join(" | ", cands.Select(c => Signature(memberName, c)));
                body.Append("            return global::Orrery.Lua.LuaErrors.NoOverload(L, ")
                    .Append(Literal(_lua + (instance ? ":" : ".") + memberName)).Append(", ").Append(argBase).Append(", ")
                    .Append(Literal(shown)).AppendLine(");");
            }
        }
        AppendFunction(fn, body);
    }

    /// <summary>A signature as an overload-mismatch error lists it: the Lua arguments it takes, an optional one
    /// with '?'.</summary>
    private static string Signature(string memberName, Candidate c)
    {
        var parts = new List<string>();
        foreach (var (p, _) in c.Params)
        {
            if (p.RefKind == RefKind.Out) continue;
            var t = p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
            parts.Add(p.IsParams ? t + "..." : p.HasExplicitDefaultValue ? t + "?" : t);
        }
        return (c.Kind == Kind.Constructor ? "New" : memberName) + "(" + string.Join(", ", parts) + ")";
    }

    private static IEnumerable<Marshaller> Consumed(Candidate c, int k) =>
        c.Params.Where(p => p.P.RefKind != RefKind.Out).Take(k).Select(p => p.M);

    private static int CatchAll(Candidate c, int k) => Consumed(c, k).Count(m => m.AcceptsAnything);
    private static int Specificity(Candidate c, int k) => Consumed(c, k).Sum(m => m.Specificity);

    /// <summary>Reads the object an instance member works on; a missing object is an error naming the
    /// member and showing the call form (the usual slip is obj.Method() for obj:Method()).</summary>
    private void AppendSelf(StringBuilder body, string member, bool isMethod)
    {
        body.Append(_boxedSelf ? "            ref var self = ref " : "            var self = ").Append(_selfReader).AppendLine(";");
        if (_type.IsValueType) return;
        var usage = isMethod ? $"call it as obj:{member}(...)" : $"use it as obj.{member}";
        body.Append("            if (self is null) throw new global::Orrery.Lua.LuaArgumentException(")
            .Append(Literal($"{_lua}.{member}: self is nil; {usage} on a {_lua}"))
            .AppendLine(");");
        if (_aliveExempt is not null && !_aliveExempt.Contains(member))
            body.Append("            if (self.isDestroyed) throw global::Orrery.Lua.LuaErrors.Destroyed(self, ")
                .Append(Literal($"{_lua}.{member}")).AppendLine(");");
    }

    /// <summary>The call with the first <paramref name="k"/> Lua arguments: locals for every argument,
    /// the direct call, then the result and the ref/out values pushed in order.</summary>
    private void AppendCall(StringBuilder body, Candidate c, int k, int argBase, string indent)
    {
        var args = new List<string>();
        int j = 0;
        for (int i = 0; i < c.Params.Count; i++)
        {
            var (p, pm) = c.Params[i];
            var local = "a" + i;
            var type = TypeMap.AnnotatedName(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                // [MaybeNullWhen(false)] and the like: the value may be null whatever the declared type.
                args.Add("out " + (p.Type.IsReferenceType ? TypeMap.Name(p.Type) + "?" : type) + " " + local);
                continue;
            }
            // Every argument is passed as a local of the parameter's exact type, the omitted optional ones
            // with their default values, so that the call binds to this overload and no other.
            var value = j < k ? pm.Read(argBase + j) : DefaultValue(p);
            body.Append(indent).Append(type).Append(' ').Append(local).Append(" = ").Append(value).AppendLine(";");
            j++;
            args.Add(p.RefKind switch
            {
                RefKind.Ref => "ref " + local,
                RefKind.In or RefKind.RefReadOnlyParameter => "in " + local,
                _ => local,
            });
        }

        var target = Target(c.Method.IsStatic, c.Method.ContainingType);
        var argList = string.Join(", ", args);
        string call = c.Kind switch
        {
            Kind.Constructor => "new " + _typeName + "(" + argList + ")",
            Kind.IndexGet => target + "[" + argList + "]",
            Kind.IndexSet => target + "[" + string.Join(", ", args.Take(args.Count - 1)) + "] = " + args.Last(),
            _ => target + "." + Escape(c.Method.Name) + "(" + argList + ")",
        };

        int results = 0;
        if (c.Kind == Kind.Constructor)
        {
            body.Append(indent).Append(Push(_type, call)).AppendLine(";");
            results = 1;
        }
        else if (c.Result is not null)
        {
            body.Append(indent).Append(c.Result.Push(call)).AppendLine(";");
            results = 1;
        }
        else
        {
            body.Append(indent).Append(call).AppendLine(";");
        }
        if (c.MutatesSelf && !_boxedSelf) body.Append(indent).Append(M).AppendLine(".WriteBack(L, 1, self);");

        j = 0;
        for (int i = 0; i < c.Params.Count; i++)
        {
            var (p, pm) = c.Params[i];
            if (p.RefKind != RefKind.Out && j++ >= k) break; // an omitted argument has no caller's value to update
            if (p.RefKind is not (RefKind.Ref or RefKind.Out)) continue;
            if (p.RefKind == RefKind.Ref && pm.WriteBack)
                body.Append(indent).Append(M).Append(".WriteBack(L, ").Append(argBase + j - 1).Append(", a").Append(i).AppendLine(");");
            body.Append(indent).Append(pm.Push("a" + i)).AppendLine(";");
            results++;
        }
        body.Append(indent).Append("return ").Append(results).AppendLine(";");
    }

    /// <summary>What a member is reached through. An inherited member goes through its declaring type, so
    /// that a derived overload or an interface diamond cannot capture the call meant for it (virtual calls
    /// still dispatch to the override).</summary>
    private string Target(bool isStatic, INamedTypeSymbol declaring)
    {
        var name = TypeMap.Name(declaring);
        if (isStatic) return name;
        return SymbolEqualityComparer.Default.Equals(declaring, _type) ? "self" : "((" + name + ")self)";
    }

    /// <summary>The value the compiler would insert for an omitted optional parameter.</summary>
    private static string DefaultValue(IParameterSymbol p)
    {
        var t = p.Type;
        if (p.IsParams && t is IArrayTypeSymbol array)
            return "global::System.Array.Empty<" + TypeMap.AnnotatedName(array.ElementType) + ">()";
        if (p.IsParams)
            return "[]"; // a params collection of another type: empty, as the compiler would pass it
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null)
            return t.IsReferenceType && t.NullableAnnotation != NullableAnnotation.Annotated ? "default!" : "default";
        var v = p.ExplicitDefaultValue;
        if (t.TypeKind == TypeKind.Enum)
            return "(" + TypeMap.Name(t) + ")(" + Primitive(v) + ")";
        return Primitive(v);
    }

    private static string Primitive(object v) => v switch
    {
        float f when float.IsNaN(f) => "float.NaN",
        float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
        float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
        double d when double.IsNaN(d) => "double.NaN",
        double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
        double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "F",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "D",
        long l when l == long.MinValue => "long.MinValue",
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
        ulong u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "UL",
        uint u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "U",
        int i when i == int.MinValue => "int.MinValue",
        bool b => b ? "true" : "false",
        string str => Literal(str),
        char ch => SymbolDisplay.FormatLiteral(ch, quote: true),
        _ => System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
    };

    /// <summary>Pushes a freshly constructed instance of the exported type.</summary>
    private string Push(INamedTypeSymbol t, string value) =>
        t.IsValueType ? TypeMap.Get(t, out _)!.Push(value) : $"{M}.PushObject(L, {value})";

    // ---- events: subscribe and unsubscribe functions ----

    /// <summary>An event as two functions, <c>add_name(f)</c> and <c>remove_name(f)</c>; the same Lua function gives
    /// the same handler, so removing it unsubscribes what adding it subscribed.</summary>
    private void EmitEvent(IEventSymbol ev)
    {
        if (ev.AddMethod is not { DeclaredAccessibility: Accessibility.Public } || ev.RemoveMethod is not { DeclaredAccessibility: Accessibility.Public })
        { Skip(ev, "its add and remove accessors are not both public"); return; }
        if (ev.Type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } dt)
        { Skip(ev, "its type is not a delegate"); return; }
        bool isStatic = ev.IsStatic;
        if (_type.IsValueType && !isStatic) { Skip(ev, "events of a struct would subscribe a copy"); return; }
        var name = TypeMap.ArgName(dt);
        int arg = isStatic ? 1 : 2;
        var target = Target(isStatic, ev.ContainingType) + "." + Escape(ev.Name);
        foreach (var (verb, op, reader) in new[] { ("add", "+=", "ToHandler"), ("remove", "-=", "TakeHandler") })
        {
            var member = verb + "_" + ev.Name;
            var fn = _owner.FunctionName(_mangled + "__" + member);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member, isMethod: true);
            body.Append("            var h = ").Append(M).Append('.').Append(reader).Append('<').Append(name).Append(">(L, ").Append(arg)
                .Append(", ").Append(isStatic ? "null" : "self").Append(", ").Append(Literal(ev.Name)).AppendLine(");");
            body.Append("            if (h is not null) ").Append(target).Append(' ').Append(op).AppendLine(" h;");
            body.AppendLine("            return 0;");
            AppendFunction(fn, body);
            _reg.Append("        c.").Append(isStatic ? "StaticMethod" : "Method").Append("(\"").Append(member)
                .Append("\", &").Append(fn).AppendLine(");");
            var p = new ApiParam("handler", "function");
            _api.Add(new ApiMember("method", member, isStatic, true, false, "",
                new[] { new ApiSignature(new[] { p }.ToEquatable(), EquatableArray<string>.Empty) }.ToEquatable()));
        }
    }

    // ---- properties and fields ----

    private void EmitProperty(ISymbol member)
    {
        ITypeSymbol type;
        bool isStatic = member.IsStatic;
        bool canGet, canSet;
        bool getMutates = false;
        switch (member)
        {
            case IPropertySymbol p:
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Skip(p, "by-ref returns are not supported"); return; }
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
                return;
        }
        var pm = TypeMap.Get(type, out var reason);
        if (pm is null) { Skip(member, reason); return; }
        if (_writeOnly.Contains(member.Name)) canGet = false;
        bool setMutates = _type.IsValueType && !isStatic && canSet;
        if (_boxedSelf) setMutates = getMutates = false;   // the box itself changes
        if ((setMutates || getMutates) && !_selfWriteBack)
        {
            // Assigning to a copy of a value type that cannot be written back would change nothing in Lua.
            if (setMutates) canSet = false;
            if (getMutates) canGet = false;
            Skip(member, (canGet ? "its setter" : "it") + $" would change a copy of '{_display}' that cannot be written back to Lua");
        }
        if (!canGet && !canSet) return;
        _api.Add(new ApiMember("field", member.Name, isStatic, canGet, canSet, LuaTypeName(type), EquatableArray<ApiSignature>.Empty));

        var target = Target(isStatic, member.ContainingType);
        var access = target + "." + Escape(member.Name);
        string getter = "null", setter = "null";

        if (canGet)
        {
            getter = "&" + _owner.FunctionName(_mangled + "__get_" + member.Name);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member.Name, isMethod: false);
            body.Append("            ").Append(pm.Push(access)).AppendLine(";");
            if (getMutates) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 1;");
            AppendFunction(getter.Substring(1), body);
        }
        if (canSet)
        {
            setter = "&" + _owner.FunctionName(_mangled + "__set_" + member.Name);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member.Name, isMethod: false);
            body.Append("            ").Append(access).Append(" = ").Append(pm.Read(isStatic ? 1 : 2)).AppendLine(";");
            if (setMutates) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 0;");
            AppendFunction(setter.Substring(1), body);
        }
        _reg.Append("        c.").Append(isStatic ? "StaticProperty" : "Property").Append("(\"").Append(member.Name)
            .Append("\", ").Append(getter).Append(", ").Append(setter).AppendLine(");");
    }

    // ---- output pieces ----

    private void AppendFunction(string name, StringBuilder body)
    {
        // The entry point only guards: the JIT does not inline native calls inside a protected region, so the
        // body, whose every step is a native call, is a method of its own outside the try.
        _fns.AppendLine();
        _fns.Append("    ").AppendLine(Callable);
        _fns.Append("    private static int ").Append(name).AppendLine("(global::System.IntPtr L)");
        _fns.AppendLine("    {");
        _fns.AppendLine("        try");
        _fns.AppendLine("        {");
        _fns.Append("            return ").Append(name).AppendLine("_body(L);");
        _fns.AppendLine("        }");
        _fns.AppendLine("        catch (global::System.Exception e)");
        _fns.AppendLine("        {");
        _fns.AppendLine("            return global::Orrery.Lua.LuaErrors.Raise(L, e);");
        _fns.AppendLine("        }");
        _fns.AppendLine("    }");
        _fns.AppendLine();
        _fns.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        _fns.Append("    private static int ").Append(name).AppendLine("_body(global::System.IntPtr L)");
        _fns.AppendLine("    {");
        foreach (string line in body.ToString().Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            _fns.AppendLine(line.StartsWith("    ", System.StringComparison.Ordinal) ? line.Substring(4) : line);
        }
        _fns.AppendLine("    }");
    }

    private static string EnumCall(INamedTypeSymbol e, string luaName)
    {
        var names = new List<string>();
        var values = new List<string>();
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue || ProviderBuilder.IsHidden(f)) continue;
            names.Add(Literal(f.Name));
            long v = f.ConstantValue switch
            {
                ulong u => unchecked((long)u),
                object o => System.Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture),
                _ => 0,
            };
            values.Add(v == long.MinValue ? "long.MinValue" : v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L");
        }
        return "global::Orrery.Lua.LuaClassBuilder.Enum(L, " + Literal(luaName) + ", typeof(" + TypeMap.Name(e) +
               "), new string[] { " + string.Join(", ", names) + " }, new long[] { " + string.Join(", ", values) + " });";
    }

    internal static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
