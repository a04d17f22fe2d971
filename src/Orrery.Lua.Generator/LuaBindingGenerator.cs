using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Orrery.Lua.Generator;

/// <summary>
/// Generates the Lua registrations of a binding provider: a <c>static partial class</c> carrying
/// <c>[LuaBinder(order)]</c> and one <c>[LuaExport(typeof(T))]</c> per exported type receives
/// <c>Register_&lt;Mangled&gt;(IntPtr L)</c> per type, one Lua-callable function per bound member, and
/// <c>GetBindList()</c> returning the registrations in the order of the export list.
/// </summary>
/// <remarks>
/// The base type handed to <c>LuaClassBuilder.Begin</c> is the nearest base class exported by any provider
/// this compilation can see: providers in its own source, and providers compiled into referenced assemblies
/// that build on Orrery.Lua. Members are bound from the type and its bases up to the nearest base exported
/// by the same provider, by a provider of the same assembly with a lower order, or by a referenced assembly
/// (those class tables exist before this provider binds, since providers bind in ascending order); a base
/// exported by a provider of the same assembly with an equal or higher order has its members bound on the
/// derived class too, so a class table never misses a member.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    /// <summary>The tracked step that reads each provider into its model (the transform stage).</summary>
    public const string ProviderModelStep = "ProviderModel";

    /// <summary>The tracked step that pairs each provider's model with the types every provider exports: the input
    /// of the output stage.</summary>
    public const string RenderInputStep = "RenderInput";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The transform reads symbols into plain, equatable models and renders nothing: every run re-reads the
        // providers, but a model equal to the last run's stops there, and its file is not rendered again.
        var providers = context.SyntaxProvider.ForAttributeWithMetadataName(
            ProviderBuilder.BinderAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, cancel) => ProviderBuilder.Build((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation, cancel))
            .WithTrackingName(ProviderModelStep);

        // Export lists on a class without the binder mark would silently register nothing.
        var orphans = context.SyntaxProvider.ForAttributeWithMetadataName(
            ProviderBuilder.ExportAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) =>
            {
                var symbol = (INamedTypeSymbol)ctx.TargetSymbol;
                if (symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ProviderBuilder.BinderAttribute))
                    return null;
                return new DiagnosticInfo(Diagnostics.ExportWithoutBinder.Id,
                    new[] { symbol.ToDisplayString() }.ToEquatable(), LocationInfo.From(symbol.Locations.FirstOrDefault()));
            });
        context.RegisterSourceOutput(orphans, static (spc, d) =>
        {
            if (d is not null) spc.ReportDiagnostic(d.ToDiagnostic());
        });

        var referenced = context.CompilationProvider.Select(static (c, _) => ReferencedExports(c));
        var inSource = providers.Collect().Select(static (all, _) =>
            all.SelectMany(p => p.Exports).Select(e => e.TypeOf).Distinct().OrderBy(x => x, System.StringComparer.Ordinal).ToEquatable());
        var exported = inSource.Combine(referenced);

        context.RegisterSourceOutput(providers.Combine(exported).WithTrackingName(RenderInputStep), static (spc, pair) =>
        {
            var (model, (source, refs)) = pair;
            foreach (var d in model.Diagnostics) spc.ReportDiagnostic(d.ToDiagnostic());
            if (!model.IsValid) return;
            var known = new HashSet<string>(source);
            known.UnionWith(refs);
            spc.AddSource(model.HintName, SourceText.From(Render(model, known), Encoding.UTF8));
        });
    }

    /// <summary>Types exported by providers compiled into referenced assemblies built on Orrery.Lua.</summary>
    internal static EquatableArray<string> ReferencedExports(Compilation compilation)
    {
        var found = new SortedSet<string>(System.StringComparer.Ordinal);
        foreach (var reference in compilation.References)
        {
            if (compilation.GetAssemblyOrModuleSymbol(reference) is not IAssemblySymbol asm) continue;
            if (asm.Name != "Orrery.Lua" && !asm.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == "Orrery.Lua")))
                continue;
            Walk(asm.GlobalNamespace, found);
        }
        return found.ToEquatable();
    }

    private static void Walk(INamespaceOrTypeSymbol container, SortedSet<string> found)
    {
        foreach (var member in container.GetMembers())
        {
            if (member is INamespaceSymbol ns) { Walk(ns, found); continue; }
            if (member is not INamedTypeSymbol type) continue;
            var attrs = type.GetAttributes();
            if (attrs.Any(a => a.AttributeClass?.ToDisplayString() == ProviderBuilder.BinderAttribute))
                foreach (var a in attrs)
                    if (a.AttributeClass?.ToDisplayString() == ProviderBuilder.ExportAttribute
                        && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is ITypeSymbol t)
                        found.Add(TypeMap.Name(t));
            if (type.GetTypeMembers().Length > 0) Walk(type, found);
        }
    }

    internal static string Render(ProviderModel model, HashSet<string> exported)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS0612, CS0618 // an exported type may use obsolete types in its signatures");
        sb.AppendLine();
        if (model.Namespace is not null) sb.Append("namespace ").Append(model.Namespace).AppendLine(";").AppendLine();
        foreach (var outer in model.ContainingTypes) sb.Append("partial ").Append(outer.Keyword).Append(' ').AppendLine(outer.Name).AppendLine("{");

        sb.Append("unsafe static partial class ").AppendLine(model.Name).AppendLine("{");
        if (model.WriteBindList)
        {
            sb.AppendLine("    /// <summary>The registration functions of this provider, in the order of its export list.</summary>");
            sb.AppendLine("    public static global::Orrery.Lua.LuaRegistration[] GetBindList() => new global::Orrery.Lua.LuaRegistration[]");
            sb.AppendLine("    {");
            foreach (var e in model.Exports) sb.Append("        Register_").Append(e.Mangled).AppendLine(",");
            sb.AppendLine("    };");
        }
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Lua language-server annotations (\"---@meta\") of this provider's classes.</summary>");
        sb.Append("    public static string GetLuaAnnotations() => ").Append(TypeEmitter.Literal(AnnotationRenderer.Render(model, exported))).AppendLine(";");
        var functionNames = new HashSet<string>();
        foreach (var e in model.Exports)
        {
            var (registrations, afterEnd, functions) = TypeEmitter.Emit(e, functionNames);
            sb.AppendLine();
            sb.Append("    public static void Register_").Append(e.Mangled).AppendLine("(global::System.IntPtr L)");
            sb.AppendLine("    {");
            if (e.IsEnum)
            {
                sb.Append(registrations);
            }
            else
            {
                string baseType = "null";
                foreach (var a in e.Ancestors)
                    if (exported.Contains(a)) { baseType = "typeof(" + a + ")"; break; }
                sb.Append("        var c = global::Orrery.Lua.LuaClassBuilder.Begin(L, ").Append(TypeEmitter.Literal(e.LuaName))
                    .Append(", typeof(").Append(e.TypeOf).Append("), ").Append(baseType).AppendLine(");");
                sb.Append(registrations);
                sb.AppendLine("        c.End();");
                sb.Append(afterEnd);
            }
            sb.AppendLine("    }");
            sb.Append(functions);
        }
        sb.AppendLine("}");
        foreach (var _ in model.ContainingTypes) sb.AppendLine("}");
        return sb.ToString();
    }
}
