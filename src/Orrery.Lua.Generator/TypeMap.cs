using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator;

/// <summary>How one .NET type crosses the Lua stack: the overload test, the reader and the pusher.</summary>
internal sealed class Marshaller
{
    public const string M = "global::Orrery.Lua.LuaMarshal";

    private readonly string _test;     // "{0}" is the stack index; empty: any value matches
    private readonly string _read;     // "{0}" is the stack index
    private readonly string _push;     // "{0}" is the value expression
    private readonly bool _bang;

    public Marshaller(string test, string read, string push, bool nullForgiving, int specificity, bool writeBack = false)
    {
        _test = test; _read = read; _push = push; _bang = nullForgiving;
        Specificity = specificity; WriteBack = writeBack;
    }

    /// <summary>Higher is a narrower test; overload candidates are tried narrowest first. 0 accepts anything.</summary>
    public int Specificity { get; }
    /// <summary>A ref argument of this type is written back into the caller's table.</summary>
    public bool WriteBack { get; }
    public bool AcceptsAnything => _test.Length == 0;

    public string Test(int idx) => string.Format(_test, idx);
    /// <summary>The test at a stack index computed at run time (a loop variable).</summary>
    public string Test(string idx) => string.Format(_test, idx);
    public string Read(int idx) => string.Format(_read, idx) + (_bang ? "!" : "");
    public string Push(string value) => string.Format(_push, value);
}

internal static class TypeMap
{
    private const string M = Marshaller.M;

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

    private static Marshaller Num(string read, string push) =>
        new($"{M}.IsNumber(L, {{0}})", read, push, false, 3);

    /// <summary>The marshaller for <paramref name="t"/>, or null with the reason it cannot cross.</summary>
    public static Marshaller? Get(ITypeSymbol t, out string reason)
    {
        reason = "";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new($"{M}.IsBoolean(L, {{0}})", $"{M}.ToBoolean(L, {{0}})", $"{M}.Push(L, {{0}})", false, 3);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
                return Num($"unchecked(({Name(t)}){M}.ToInt32(L, {{0}}))", $"{M}.Push(L, (int){{0}})");
            case SpecialType.System_Int32:
                return Num($"{M}.ToInt32(L, {{0}})", $"{M}.Push(L, {{0}})");
            case SpecialType.System_UInt32:
                return Num($"unchecked((uint){M}.ToInt64(L, {{0}}))", $"{M}.Push(L, (long){{0}})");
            case SpecialType.System_Int64:
                return Num($"{M}.ToInt64(L, {{0}})", $"{M}.Push(L, {{0}})");
            case SpecialType.System_UInt64:
                return Num($"unchecked((ulong){M}.ToInt64(L, {{0}}))", $"{M}.Push(L, unchecked((long){{0}}))");
            case SpecialType.System_Single:
                return Num($"{M}.ToSingle(L, {{0}})", $"{M}.Push(L, {{0}})");
            case SpecialType.System_Double:
                return Num($"{M}.ToDouble(L, {{0}})", $"{M}.Push(L, {{0}})");
            case SpecialType.System_Char:
                // a one-character string (or its code as a number)
                return new($"({M}.IsString(L, {{0}}) || {M}.IsNumber(L, {{0}}))", $"{M}.ToChar(L, {{0}})", $"{M}.Push(L, {{0}}.ToString())", false, 2);
            case SpecialType.System_String:
                return new($"({M}.IsString(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToString(L, {{0}})", $"{M}.Push(L, {{0}})", NeedsBang(t), 2);
            case SpecialType.System_Object:
                return new("", $"{M}.ToAny(L, {{0}})", $"{M}.PushAny(L, {{0}})", NeedsBang(t), 0);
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
                    return new($"({M}.IsString(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToBytes(L, {{0}})", $"{M}.Push(L, {{0}})", NeedsBang(t), 2);
                if (Get(array.ElementType, out var inner) is null)
                {
                    reason = $"array element: {inner}";
                    return null;
                }
                var elem = AnnotatedName(array.ElementType);
                return new($"({M}.IsTable(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToArray<{elem}>(L, {{0}})", $"{M}.PushArray<{elem}>(L, {{0}})", NeedsBang(t), 2);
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
            return Num($"{M}.ToEnum<{name}>(L, {{0}})", $"{M}.PushEnum<{name}>(L, {{0}})");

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
                    var inner = Name(innerType);
                    return new($"({M}.IsNil(L, {{0}}) || {innerM.Test(0).Replace("(L, 0)", "(L, {0})")})",
                        $"({M}.IsNil(L, {{0}}) ? ({inner}?)null : {innerM.Read(0).Replace("(L, 0)", "(L, {0})")})",
                        $"{M}.PushNullable(L, {{0}}, static (l, v) => {innerM.Push("v").Replace("(L, ", "(l, ")})", false, 2);
                }
                if (t.SpecialType is SpecialType.System_Decimal or SpecialType.System_Char || t.IsTupleType)
                {
                    reason = $"struct '{t.ToDisplayString()}' has no Lua representation";
                    return null;
                }
                // Other structs cross as a boxed copy (a userdata with the struct's class, when it is exported).
                return new($"{M}.Is<{name}>(L, {{0}})", $"{M}.ToBoxed<{name}>(L, {{0}})", $"{M}.PushBoxed<{name}>(L, {{0}})", false, 2);
            }
            return new($"{M}.Is<{name}>(L, {{0}})", $"{M}.To{value}(L, {{0}})", $"{M}.Push(L, {{0}})", false, 2,
                writeBack: WritesBack(value));
        }

        switch (name)
        {
            case "global::System.Type":
                return new($"{M}.IsClass(L, {{0}})", $"{M}.ToType(L, {{0}})", $"{M}.PushObject(L, {{0}})", NeedsBang(t), 3);
            case "global::Orrery.Lua.LuaTable":
                return new($"({M}.IsTable(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToTable(L, {{0}})", $"{M}.PushAny(L, {{0}})", NeedsBang(t), 2);
            case "global::Orrery.Lua.LuaFunction":
                return new($"({M}.IsFunction(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToFunction(L, {{0}})", $"{M}.PushAny(L, {{0}})", NeedsBang(t), 2);
        }
        name = ArgName(t);
        if (t.TypeKind == TypeKind.Delegate)
            return new($"({M}.IsFunction(L, {{0}}) || {M}.IsNil(L, {{0}}))", $"{M}.ToDelegate<{name}>(L, {{0}})", $"{M}.PushAny(L, {{0}})", NeedsBang(t), 2);
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface)
            return new($"{M}.Is<{name}>(L, {{0}})", $"({M}.ToObjectOrNull(L, {{0}}) as {name} ?? {M}.ToObject<{name}>(L, {{0}}))", $"{M}.PushObject(L, {{0}})", NeedsBang(t), 1 + Depth(t));

        reason = $"type '{t.ToDisplayString()}' is not supported";
        return null;
    }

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
