using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator;

/// <summary>How each .NET type crosses the Lua stack, read from its symbol into a <see cref="Marshaller"/>.</summary>
internal static class TypeMap
{
    /// <summary>Display with nullable annotations, for locals and casts.</summary>
    public static readonly SymbolDisplayFormat Annotated = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>Display without annotations, for typeof and constrained type arguments.</summary>
    public static readonly SymbolDisplayFormat Plain = SymbolDisplayFormat.FullyQualifiedFormat;

    public static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Plain);

    /// <summary>A type argument of a class- or delegate-constrained reader: no top-level '?', but the
    /// annotations inside kept (<c>List&lt;string?&gt;</c>), so the result matches the parameter exactly.</summary>
    public static string ArgName(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Annotated);
    public static string AnnotatedName(ITypeSymbol t) => t.ToDisplayString(Annotated);

    private static bool NeedsBang(ITypeSymbol t) => t.IsReferenceType && t.NullableAnnotation != NullableAnnotation.Annotated;

    private static Marshaller Num(CrossingKind kind, string name = "") => new(kind, name, false, 3);

    /// <summary>The marshaller for <paramref name="t"/>, or null with the reason it cannot cross.</summary>
    public static Marshaller? Get(ITypeSymbol t, out string reason)
    {
        reason = "";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new(CrossingKind.Boolean, "", false, 3);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
                return Num(CrossingKind.SmallInteger, Name(t));
            case SpecialType.System_Int32:
                return Num(CrossingKind.Int32);
            case SpecialType.System_UInt32:
                return Num(CrossingKind.UInt32);
            case SpecialType.System_Int64:
                return Num(CrossingKind.Int64);
            case SpecialType.System_UInt64:
                return Num(CrossingKind.UInt64);
            case SpecialType.System_Single:
                return Num(CrossingKind.Single);
            case SpecialType.System_Double:
                return Num(CrossingKind.Double);
            case SpecialType.System_Char:
                // a one-character string (or its code as a number)
                return new(CrossingKind.Char, "", false, 2);
            case SpecialType.System_String:
                return new(CrossingKind.String, "", NeedsBang(t), 2);
            case SpecialType.System_Object:
                return new(CrossingKind.Any, "", NeedsBang(t), 0);
        }

        switch (t)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol:
                reason = $"pointer type '{t.ToDisplayString()}' is not supported";
                return null;
            case IArrayTypeSymbol array:
                if (!array.IsSZArray)
                {
                    reason = $"multi-dimensional array '{t.ToDisplayString()}' is not supported";
                    return null;
                }
                if (array.ElementType.SpecialType == SpecialType.System_Byte)
                    return new(CrossingKind.Bytes, "", NeedsBang(t), 2);
                if (Get(array.ElementType, out var inner) is null)
                {
                    reason = $"array element: {inner}";
                    return null;
                }
                return new(CrossingKind.Array, AnnotatedName(array.ElementType), NeedsBang(t), 2, Inner: Get(array.ElementType, out _),
                    ElementType: AnnotatedName(array.ElementType));
        }

        if (t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error || t is ITypeParameterSymbol)
        {
            reason = $"type '{t.ToDisplayString()}' is not supported";
            return null;
        }
        if (t.IsRefLikeType)
        {
            reason = $"ref struct '{t.ToDisplayString()}' cannot cross to Lua";
            return null;
        }
        var name = Name(t);
        if (t.TypeKind == TypeKind.Enum)
            return Num(CrossingKind.Enum, name);

        if (t.IsValueType)
        {
            var value = ValueTypeName(t);
            if (value is null)
            {
                if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                {
                    // nil or the value: the inner type's test, reader and pusher around a nil check
                    var innerType = ((INamedTypeSymbol)t).TypeArguments[0];
                    var innerM = Get(innerType, out var why);
                    if (innerM is null || innerType.IsValueType && ValueTypeName(innerType) is null && innerType.TypeKind != TypeKind.Enum
                        && innerType.SpecialType == SpecialType.None)
                    {
                        reason = $"nullable value type '{t.ToDisplayString()}' is not supported";
                        return null;
                    }
                    return new(CrossingKind.Nullable, Name(innerType), false, 2, Inner: innerM);
                }
                if (t.SpecialType is SpecialType.System_Decimal or SpecialType.System_Char || t.IsTupleType)
                {
                    reason = $"struct '{t.ToDisplayString()}' has no Lua representation";
                    return null;
                }
                // Other structs cross as a boxed copy (a userdata with the struct's class, when it is exported).
                return new(CrossingKind.Boxed, name, false, 2);
            }
            return new(CrossingKind.ValueTable, name, false, 2, WriteBack: WritesBack(value), Suffix: value);
        }

        switch (name)
        {
            case "global::System.Type":
                return new(CrossingKind.Type, name, NeedsBang(t), 3);
            case "global::Orrery.Lua.LuaTable":
                return new(CrossingKind.Table, name, NeedsBang(t), 2);
            case "global::Orrery.Lua.LuaFunction":
                return new(CrossingKind.Function, name, NeedsBang(t), 2);
        }
        name = ArgName(t);
        if (t.TypeKind == TypeKind.Delegate)
            return new(CrossingKind.Delegate, name, NeedsBang(t), 2);
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface)
            return CollectionOf(t, name) ?? new(CrossingKind.Object, name, NeedsBang(t), 1 + Depth(t));

        reason = $"type '{t.ToDisplayString()}' is not supported";
        return null;
    }

    // The collection interfaces whose implementers cross as read-only views, in the order they are looked for: a
    // dictionary is also a collection of pairs, and List<T> is both an IList<T> and an IReadOnlyList<T>.
    private static readonly (string MetadataName, CrossingKind Kind)[] s_collections =
    {
        ("IDictionary`2", CrossingKind.DictionaryView),
        ("IReadOnlyDictionary`2", CrossingKind.ReadOnlyDictionaryView),
        ("ISet`1", CrossingKind.SetView),
        ("IReadOnlySet`1", CrossingKind.ReadOnlySetView),
        ("IList`1", CrossingKind.ListView),
        ("IReadOnlyList`1", CrossingKind.ReadOnlyListView),
    };

    /// <summary>A class or interface that is a list, dictionary or set of values that cross, as a view; null for
    /// anything else (it crosses as an object). Its element types as C# names are those of the interface it is read through.</summary>
    private static Marshaller? CollectionOf(ITypeSymbol t, string name)
    {
        foreach (var (metadataName, kind) in s_collections)
        {
            var i = FindInterface(t, metadataName);
            if (i is null) continue;
            var args = i.TypeArguments;
            var last = args[args.Length - 1];
            var inner = Get(last, out _);
            if (inner is null) return null;
            // a new List, Dictionary or HashSet made from a table can be passed where the type is one of those or
            // the interface itself
            string built = kind switch
            {
                CrossingKind.DictionaryView or CrossingKind.ReadOnlyDictionaryView => "Dictionary`2",
                CrossingKind.SetView or CrossingKind.ReadOnlySetView => "HashSet`1",
                _ => "List`1",
            };
            bool fromTable = SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, i.OriginalDefinition)
                || t is INamedTypeSymbol { MetadataName: var mn } nt && mn == built
                   && nt.ContainingNamespace?.ToDisplayString() == "System.Collections.Generic";
            if (args.Length == 1)
            {
                if (kind is CrossingKind.SetView or CrossingKind.ReadOnlySetView)
                    return new(kind, name, NeedsBang(t), 2, Inner: inner, Key: inner, ElementType: AnnotatedName(last), FromTable: fromTable);
                return new(kind, name, NeedsBang(t), 2, Inner: inner, ElementType: AnnotatedName(last), FromTable: fromTable);
            }
            var key = Get(args[0], out _);
            if (key is null) return null;
            return new(kind, name, NeedsBang(t), 2, Inner: inner, Key: key, ElementType: AnnotatedName(last), KeyType: AnnotatedName(args[0]),
                FromTable: fromTable);
        }
        return null;
    }

    /// <summary>The constructed System.Collections.Generic interface <paramref name="metadataName"/> that
    /// <paramref name="t"/> is or implements.</summary>
    internal static INamedTypeSymbol? FindInterface(ITypeSymbol t, string metadataName)
    {
        if (t is INamedTypeSymbol self && IsGenericCollection(self, metadataName)) return self;
        foreach (var i in t.AllInterfaces)
            if (IsGenericCollection(i, metadataName)) return i;
        return null;
    }

    private static bool IsGenericCollection(INamedTypeSymbol i, string metadataName) =>
        i.TypeKind == TypeKind.Interface && i.MetadataName == metadataName
        && i.ContainingNamespace?.ToDisplayString() == "System.Collections.Generic";

    /// <summary>The value types that cross as Lua tables, described once for the generator: namespace, name (the
    /// suffix of the LuaMarshal reader To{Name} and the Lua class), and whether a changed copy (a ref argument, a
    /// mutating member) is written back into the caller's table.</summary>
    internal static readonly (string Namespace, string Name, bool WriteBack)[] ValueTypes =
    {
        ("System.Numerics", "Vector2", false),
        ("System.Numerics", "Vector3", true),
        ("System.Numerics", "Vector4", false),
        ("System.Numerics", "Quaternion", false),
        ("EngineApi", "Color", false),
        ("EngineApi", "Color32", false),
        ("EngineApi", "Rect", false),
        ("EngineApi", "Bounds", true),
        ("EngineApi", "RaycastHit", false),
        ("EngineApi", "Touch", false),
    };

    /// <summary>The reader suffix of the value types that cross as Lua tables, or null.</summary>
    public static string? ValueTypeName(ITypeSymbol t)
    {
        var ns = t.ContainingNamespace?.ToDisplayString();
        foreach (var v in ValueTypes)
            if (v.Name == t.Name && v.Namespace == ns) return v.Name;
        return null;
    }

    /// <summary>True when a changed copy of the value type <paramref name="name"/> goes back to the caller's table.</summary>
    public static bool WritesBack(string name)
    {
        foreach (var v in ValueTypes)
            if (v.Name == name) return v.WriteBack;
        return false;
    }

    /// <summary>Distance from System.Object: a derived class's test is tried before its base's.</summary>
    private static int Depth(ITypeSymbol t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }
}
