/*
 * Builds the plain-value model of one binding provider from its compiler symbol. The static Build
 * makes a new instance for each provider, so the diagnostics list belongs to one run. The instance
 * Build checks that the class can receive generated code, filters its export attributes, and hands
 * each accepted type to a TypeCollector together with this builder, the accepted types and the
 * names of types bound earlier. Report adds to the shared list, which is copied into the model on
 * return, so a later report would be lost. The static helpers turn symbols into Lua names and
 * identifiers.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orrery.Lua.Generator;

/// <summary>Turns one binding provider into its model, in the pipeline's transform stage: the export list, the names,
/// the model of every exported type (<see cref="TypeCollector"/>) and the warnings for what could not be bound.</summary>
internal sealed class ProviderBuilder
{
    public const string ExportAttribute = "Orrery.Lua.LuaExportAttribute";
    public const string BinderAttribute = "Orrery.Lua.LuaBinderAttribute";
    private const string HiddenAttribute = "Orrery.Lua.LuaHiddenAttribute";

    private readonly INamedTypeSymbol _provider;
    private readonly Compilation _compilation;
    /// <summary>
    /// Filled by Report in the order problems are found; both the normal return and the early ones
    /// through Empty copy it into the model.
    /// </summary>
    private readonly List<DiagnosticInfo> _diagnostics = new();

    private ProviderBuilder(INamedTypeSymbol provider, Compilation compilation)
    {
        _provider = provider;
        _compilation = compilation;
    }

    /// <summary>Types exported by the providers of this assembly whose order is lower than this provider's.</summary>
    private IEnumerable<string> EarlierProviderExports()
    {
        // Without a readable order of its own, this provider cannot be placed after any other, so
        // nothing is yielded.
        int? own = Order(_provider);
        if (own is null) yield break;
        var stack = new Stack<INamespaceOrTypeSymbol>();
        stack.Push(_compilation.Assembly.GlobalNamespace);
        while (stack.Count > 0)
        {
            foreach (var member in stack.Pop().GetMembers())
            {
                if (member is INamespaceSymbol ns) { stack.Push(ns); continue; }
                if (member is not INamedTypeSymbol type) continue;
                // Only a type with nested types is pushed; when it is popped, its methods and
                // fields are dropped by the type test above.
                if (type.GetTypeMembers().Length > 0) stack.Push(type);
                // The comparison is lifted: a type without an order gives false and is skipped.
                // With an own order of 5, a type of order 3 passes, while another of order 5 does
                // not.
                if (SymbolEqualityComparer.Default.Equals(type, _provider) || !(Order(type) < own)) continue;
                foreach (var a in type.GetAttributes())
                    if (a.AttributeClass?.ToDisplayString() == ExportAttribute
                        && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is ITypeSymbol t)
                        yield return TypeMap.Name(t);
            }
        }
    }

    /// <summary>
    /// Gives null unless the mark has exactly one constructor argument and its value is an int.
    /// </summary>
    private static int? Order(INamedTypeSymbol type)
    {
        foreach (var a in type.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == BinderAttribute
                && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is int order)
                return order;
        return null;
    }

    /// <remarks>The pipeline runs this again after every edit; a superseded run stops between exported types.</remarks>
    public static ProviderModel Build(INamedTypeSymbol provider, Compilation compilation, CancellationToken cancel) =>
        new ProviderBuilder(provider, compilation).Build(cancel);

    private ProviderModel Build(CancellationToken cancel)
    {
        // A provider Game.Bind gets Game.Bind.g.cs; the angle brackets of a generic type become
        // underscores.
        var hint = _provider.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)
            .Replace("global::", "").Replace('<', '_').Replace('>', '_') + ".g.cs";
        string? ns = _provider.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() : null;

        var containing = new List<ContainingTypeModel>();
        // Walks from the innermost outer type to the outermost. Each must be partial, because the
        // generated code declares it again around the provider.
        for (var outer = _provider.ContainingType; outer is not null; outer = outer.ContainingType)
        {
            if (!IsPartial(outer))
            {
                Report(Diagnostics.BadProvider, FirstLocation(_provider), _provider.ToDisplayString(),
                    $"is nested in '{outer.ToDisplayString()}', which must be declared partial");
                return Empty(hint, ns);
            }
            // Inserting at the front turns the inside-out walk into outermost first, the order in
            // which the declarations have to be opened.
            containing.Insert(0, new ContainingTypeModel(Keyword(outer), outer.Name));
        }
        if (!_provider.IsStatic || !IsPartial(_provider) || _provider.TypeParameters.Length > 0)
        {
            Report(Diagnostics.BadProvider, FirstLocation(_provider), _provider.ToDisplayString(),
                "must be a non-generic static partial class");
            return Empty(hint, ns);
        }

        var exports = new List<(AttributeData Attr, INamedTypeSymbol Type)>();
        // Holds accepted types only. It is complete before the first TypeCollector receives it, so
        // a type can refer to one exported further down the list.
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var attr in _provider.GetAttributes())
        {
            if (attr.AttributeClass?.ToDisplayString() != ExportAttribute) continue;
            if (attr.ConstructorArguments.Length != 1 || attr.ConstructorArguments[0].Value is not ITypeSymbol t
                || t.TypeKind == TypeKind.Error)
                continue; // the compiler reports the bad argument itself
            var where = AttrLocation(attr);
            // The first matching arm wins, so the refusals must stand before the plain named-type
            // arm that gives null. An array such as int[] is no named type and reaches the last
            // arm.
            string? why = t switch
            {
                INamedTypeSymbol { IsUnboundGenericType: true } => "open generic types cannot be bound",
                INamedTypeSymbol { TypeKind: TypeKind.Delegate } => "delegate types are passed as functions, not exported",
                INamedTypeSymbol { IsRefLikeType: true } => "ref structs cannot cross to Lua",
                INamedTypeSymbol nt when ContainsTypeParameter(nt) => "open generic types cannot be bound",
                INamedTypeSymbol nt when !_compilation.IsSymbolAccessibleWithin(nt, _provider) =>
                    $"it is not accessible from '{_provider.ToDisplayString()}'",
                INamedTypeSymbol => null,
                _ => "only classes, structs, interfaces and enums can be exported",
            };
            // A type enters the set only when nothing else refuses it, so a refused type listed
            // twice gets its own reason both times, not the duplicate message.
            if (why is null && !seen.Add(t)) why = $"it is exported more than once by '{_provider.ToDisplayString()}'";
            if (why is not null)
            {
                Report(Diagnostics.TypeSkipped, where, t.ToDisplayString(), why);
                continue;
            }
            // The cast cannot fail: only a named type leaves the reason null.
            exports.Add((attr, (INamedTypeSymbol)t));
        }

        // Copied into a new set, so adding names below leaves the collection that
        // ReferencedExports returned unchanged.
        var referenced = new HashSet<string>(LuaBindingGenerator.ReferencedExports(_compilation));
        // Providers are bound in ascending order of their mark, so the class tables of a provider of this
        // assembly with a lower order already exist when this one binds: its exports count as bound bases.
        referenced.UnionWith(EarlierProviderExports());
        var mangledNames = new HashSet<string>();
        var models = new List<ExportModel>();
        foreach (var (attr, type) in exports)
        {
            // Cancellation leaves by exception, so no half-filled model is returned.
            cancel.ThrowIfCancellationRequested();
            var lua = LuaName(type);
            var mangled = Unique(mangledNames, Mangle(lua));
            models.Add(new TypeCollector(this, type, attr, lua, mangled, seen, referenced).Collect());
        }

        // Any member of this name declared in the provider, whatever its kind or signature, turns
        // off the generated one, which would otherwise clash with it.
        bool ownBindList = _provider.GetMembers("GetBindList").Length > 0;
        return new ProviderModel(hint, ns, containing.ToEquatable(), _provider.Name, true,
            !ownBindList, models.ToEquatable(), _diagnostics.ToEquatable());
    }

    /// <summary>
    /// The model of a refused provider: IsValid and WriteBindList are false and there are no
    /// exports, but the diagnostics reported so far are kept.
    /// </summary>
    private ProviderModel Empty(string hint, string? ns) =>
        new(hint, ns, EquatableArray<ContainingTypeModel>.Empty, _provider.Name, false, false, EquatableArray<ExportModel>.Empty,
            _diagnostics.ToEquatable());

    // ---- helpers shared with TypeCollector ----

    internal void Report(DiagnosticDescriptor d, LocationInfo? where, params string[] args) =>
        _diagnostics.Add(new DiagnosticInfo(d.Id, args.ToEquatable(), where));

    /// <summary>
    /// Obsolete members count as hidden too, whether the attribute asks for a warning or an error.
    /// Only attributes written on the symbol itself are seen, not those of a member it overrides.
    /// </summary>
    internal static bool IsHidden(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() is HiddenAttribute or "System.ObsoleteAttribute");

    /// <summary>
    /// Needed because different Lua names can mangle alike: A.B and A_B both give A_B, so the
    /// second becomes A_B_2 and a third A_B_3. The result depends on the order of the calls.
    /// </summary>
    private static string Unique(HashSet<string> used, string wanted)
    {
        if (used.Add(wanted)) return wanted;
        for (int i = 2; ; i++)
            if (used.Add(wanted + "_" + i)) return wanted + "_" + i;
    }

    /// <summary>
    /// Null when the attribute has no source syntax to point at.
    /// </summary>
    internal static LocationInfo? AttrLocation(AttributeData attr) =>
        LocationInfo.From(attr.ApplicationSyntaxReference?.GetSyntax().GetLocation());

    private static LocationInfo? FirstLocation(ISymbol s) => LocationInfo.From(s.Locations.FirstOrDefault());

    /// <summary>
    /// The length test matters because All is true for an empty list, as with a type that has no
    /// source declaration.
    /// </summary>
    private static bool IsPartial(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences.Length > 0 && t.DeclaringSyntaxReferences.All(r =>
            r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword));

    /// <summary>
    /// The record struct arm comes first, since a record struct would also match the general record
    /// arm and the struct arm.
    /// </summary>
    private static string Keyword(INamedTypeSymbol t) => (t.IsRecord, t.TypeKind) switch
    {
        (true, TypeKind.Struct) => "record struct",
        (true, _) => "record",
        (_, TypeKind.Struct) => "struct",
        (_, TypeKind.Interface) => "interface",
        _ => "class",
    };

    /// <summary>
    /// Searches nested arguments and the outer types as well, because a type nested in a generic
    /// class may have no type arguments of its own.
    /// </summary>
    private static bool ContainsTypeParameter(INamedTypeSymbol t)
    {
        foreach (var a in t.TypeArguments)
            if (a is ITypeParameterSymbol || (a is INamedTypeSymbol n && ContainsTypeParameter(n))) return true;
        return t.ContainingType is not null && ContainsTypeParameter(t.ContainingType);
    }

    /// <summary>The dotted name scripts reach the class by: namespace, outer classes, then the type;
    /// a closed generic type's arguments are appended to its name with underscores.</summary>
    internal static string LuaName(INamedTypeSymbol t)
    {
        var sb = new StringBuilder();
        // The namespace is added only at the outermost type, so Inner in Outer in namespace Game
        // gives Game.Outer.Inner.
        if (t.ContainingType is not null) sb.Append(LuaName(t.ContainingType)).Append('.');
        else if (t.ContainingNamespace is { IsGlobalNamespace: false } ns) sb.Append(ns.ToDisplayString()).Append('.');
        sb.Append(SimpleName(t));
        return sb.ToString();
    }

    /// <summary>
    /// Arguments contribute their short names without namespace: a Dictionary of string to int[]
    /// becomes Dictionary_String_Int32Array.
    /// </summary>
    private static string SimpleName(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return SimpleName(a.ElementType) + "Array";
        if (t is not INamedTypeSymbol n || n.TypeArguments.Length == 0) return t.Name;
        var sb = new StringBuilder(n.Name);
        foreach (var arg in n.TypeArguments) sb.Append('_').Append(SimpleName(arg));
        return sb.ToString();
    }

    /// <summary>
    /// Replaces character for character, so Game.Outer.Inner gives Game_Outer_Inner. Different
    /// inputs can meet in one result, which Build resolves through Unique.
    /// </summary>
    internal static string Mangle(string dotted)
    {
        var sb = new StringBuilder(dotted.Length);
        foreach (var ch in dotted) sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_');
        return sb.ToString();
    }
}
