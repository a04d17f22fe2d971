/*
 * Turns Roslyn symbols into the type text that the definition files show for a bound member.
 * MakeCandidate asks for a signature once its parameters and result have passed TypeMap.Get, and
 * CollectProperty asks for a single type name. Both go through LuaTypeName, which adds the
 * nullable mark to what LuaTypeCore returns. LuaTypeCore recurses into arrays and nullables and
 * hands collections to CollectionTypeName, which calls back into it for their elements. Nothing
 * here decides how a value crosses, so these names must be kept in step with the marshallers.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator;

/// <summary>What scripts see of a signature and a type, for the language-server definition files.</summary>
internal sealed partial class TypeCollector
{
    /// <summary>One way of calling a member as the definition files show it: the Lua arguments (an optional one
    /// with '?', a params array as '...') and the results, ref and out values after the return value.</summary>
    private ApiSignature ApiSignatureOf(IMethodSymbol m, CallKind kind)
    {
        var ps = new List<ApiParam>();
        var rs = new List<string>();
        if (kind == CallKind.Constructor) rs.Add(_lua);
        else if (!m.ReturnsVoid) rs.Add(LuaTypeName(m.ReturnType));
        foreach (var p in m.Parameters)
        {
            // An out parameter takes no Lua argument, just as MakeCandidate leaves it out of its
            // count. For bool F(ref int a, out string b) the arguments are a: integer and the
            // results boolean, integer, string.
            if (p.RefKind == RefKind.Out) { rs.Add(LuaTypeName(p.Type)); continue; }
            if (p.RefKind == RefKind.Ref) rs.Add(LuaTypeName(p.Type));
            string type = LuaTypeName(p.Type);
            // The name "..." stands for each remaining argument, so int[] gives integer; a params
            // byte[] is already "string" and stays whole.
            if (p.IsParams) { ps.Add(new ApiParam("...", type.EndsWith("[]") ? type.Substring(0, type.Length - 2) : type)); continue; }
            string name = p.Name;
            // A Lua keyword cannot name a parameter in a definition file, so "end" becomes "end_",
            // or "end_?" when optional.
            if (name is "end" or "function" or "local" or "repeat" or "until" or "then" or "elseif" or "nil" or "not" or "and" or "or" or "in" or "goto")
                name += "_";
            ps.Add(new ApiParam(p.HasExplicitDefaultValue || p.IsOptional ? name + "?" : name, type));
        }
        return new ApiSignature(ps.ToEquatable(), rs.ToEquatable());
    }

    /// <summary>The type of a value as the Lua language server names it.</summary>
    internal static string LuaTypeName(ITypeSymbol t)
    {
        // Covers reference types only: int? gets its mark in LuaTypeCore. "any" already admits nil
        // and takes none.
        bool nullable = t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.Annotated;
        string name = LuaTypeCore(t);
        return nullable && name != "any" ? name + "?" : name;
    }

    /// <summary>A collection that crosses as a view, as scripts read it: a list as <c>T[]</c>, a dictionary as
    /// <c>table&lt;K, V&gt;</c>, a set as <c>table&lt;T, boolean&gt;</c> (its elements are keys to <c>true</c>).</summary>
    private static string? CollectionTypeName(ITypeSymbol t)
    {
        if (TypeMap.Get(t, out _) is not { IsView: true } m) return null;
        // Elements skip LuaTypeName, so a List<string?> reads as string[].
        string Elem(ITypeSymbol e) => LuaTypeCore(e);
        switch (m.Kind)
        {
            case CrossingKind.DictionaryView or CrossingKind.ReadOnlyDictionaryView:
                var d = TypeMap.FindInterface(t, m.Kind == CrossingKind.DictionaryView ? "IDictionary`2" : "IReadOnlyDictionary`2")!;
                return "table<" + Elem(d.TypeArguments[0]) + ", " + Elem(d.TypeArguments[1]) + ">";
            case CrossingKind.SetView or CrossingKind.ReadOnlySetView:
                var s = TypeMap.FindInterface(t, m.Kind == CrossingKind.SetView ? "ISet`1" : "IReadOnlySet`1")!;
                return "table<" + Elem(s.TypeArguments[0]) + ", boolean>";
            default:
                var l = TypeMap.FindInterface(t, m.Kind == CrossingKind.ListView ? "IList`1" : "IReadOnlyList`1")!;
                string e = Elem(l.TypeArguments[0]);
                // The parentheses make [] apply to the whole element: List<int?> gives
                // (integer?)[], not integer?[].
                return (e.Contains(" ") || e.EndsWith("?") ? "(" + e + ")" : e) + "[]";
        }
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
            case SpecialType.System_String: case SpecialType.System_Char: return "string";
            case SpecialType.System_Object: return "any";
            case SpecialType.System_Void: return "nil";
        }
        if (t is IArrayTypeSymbol a)
            return a.ElementType.SpecialType == SpecialType.System_Byte ? "string" : LuaTypeCore(a.ElementType) + "[]";
        if (TypeMap.ValueTypeName(t) is { } v) return v;
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T && t is INamedTypeSymbol { TypeArguments.Length: 1 } nullable)
            return LuaTypeCore(nullable.TypeArguments[0]) + "?";
        // Must come before the general class case below, which would name a list or dictionary as
        // an exported class.
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface && CollectionTypeName(t) is { } collection) return collection;
        var name = TypeMap.Name(t);
        // These are named types too, so they are picked out before LuaName is reached.
        if (name is "global::Orrery.Lua.LuaTable") return "table";
        if (name is "global::Orrery.Lua.LuaFunction" || t.TypeKind == TypeKind.Delegate) return "function";
        if (name is "global::System.Type") return "table";
        if (t is INamedTypeSymbol n && t.TypeKind is TypeKind.Class or TypeKind.Interface or TypeKind.Struct or TypeKind.Enum)
            return ProviderBuilder.LuaName(n);
        // Reached by what has no named form, such as a type parameter.
        return "any";
    }
}
