using System.Globalization;

namespace Orrery.Lua.Generator;

/// <summary>The ways a value crosses the Lua stack; each has its own test, reader and pusher.</summary>
internal enum CrossingKind
{
    Boolean, SmallInteger, Int32, UInt32, Int64, UInt64, Single, Double, Char, String, Any, Bytes, Array, Enum,
    Nullable, Boxed, ValueTable, Type, Table, Function, Delegate, Object,
    /// <summary>Read-only views of a live collection (LuaCollections): an array field, a list (IList or
    /// IReadOnlyList), a dictionary, a set. Read back as the collection object the view shows.</summary>
    ArrayView, ListView, ReadOnlyListView, DictionaryView, ReadOnlyDictionaryView, SetView, ReadOnlySetView,
}

/// <summary>How one .NET type crosses the Lua stack, as plain values: the kind of crossing, the C# type name it is
/// written with (the element type of an array, the inner type of a nullable), and for a nullable the crossing of
/// its inner value. The model stage keeps it; the output stage renders the test, the reader and the pusher.</summary>
/// <param name="Kind">How the value crosses.</param>
/// <param name="TypeName">The C# type name it is written with.</param>
/// <param name="Specificity">Higher is a narrower test; overload candidates are tried narrowest first. 0 accepts anything.</param>
/// <param name="NullForgiving">The reader's result gets '!': a non-nullable reference parameter takes nil as null.</param>
/// <param name="WriteBack">A ref argument of this type is written back into the caller's table.</param>
/// <param name="Suffix">The <c>LuaMarshal.To{Suffix}</c> reader of a value table.</param>
/// <param name="Inner">The inner value of a nullable; the element (a dictionary's value) of an array or collection.</param>
/// <param name="Key">The key of a dictionary, the element of a set: read from Lua for a lookup.</param>
/// <param name="FromTable">A collection parameter that also takes a Lua table: its type is a List, Dictionary or HashSet or
/// one of the interfaces they are read through, so a new one built from the table can be passed.</param>
/// <param name="ElementType">The C# type of <paramref name="Inner"/> for a collection.</param>
/// <param name="KeyType">The C# type of <paramref name="Key"/>.</param>
internal sealed record Marshaller(CrossingKind Kind, string TypeName, bool NullForgiving, int Specificity,
    bool WriteBack = false, string Suffix = "", Marshaller? Inner = null, Marshaller? Key = null, string ElementType = "",
    string KeyType = "", bool FromTable = false)
{
    public const string M = "global::Orrery.Lua.LuaMarshal";
    private const string C = "global::Orrery.Lua.LuaCollections";

    public bool IsView => Kind >= CrossingKind.ArrayView;

    public bool AcceptsAnything => Kind == CrossingKind.Any;

    public string Test(int idx) => Test(idx.ToString(CultureInfo.InvariantCulture));

    /// <summary>The test at a stack index given as C# text (a loop variable); empty when any value matches.</summary>
    public string Test(string i) => Test(i, "L");

    private string Test(string i, string L) => (Kind switch
    {
        CrossingKind.Boolean => $"{M}.IsBoolean(L, {i})",
        CrossingKind.SmallInteger or CrossingKind.Int32 or CrossingKind.UInt32 or CrossingKind.Int64 or CrossingKind.UInt64
            or CrossingKind.Single or CrossingKind.Double or CrossingKind.Enum => $"{M}.IsNumber(L, {i})",
        CrossingKind.Char => $"({M}.IsString(L, {i}) || {M}.IsNumber(L, {i}))",
        CrossingKind.String or CrossingKind.Bytes => $"({M}.IsString(L, {i}) || {M}.IsNil(L, {i}))",
        CrossingKind.Any => "",
        CrossingKind.Array or CrossingKind.ArrayView or CrossingKind.Table => $"({M}.IsTable(L, {i}) || {M}.IsNil(L, {i}))",
        CrossingKind.Nullable => $"({M}.IsNil(L, {i}) || {Inner!.Test(i, L)})",
        CrossingKind.Type => $"{M}.IsClass(L, {i})",
        CrossingKind.Function or CrossingKind.Delegate => $"({M}.IsFunction(L, {i}) || {M}.IsNil(L, {i}))",
        _ when FromTable => $"({M}.IsTable(L, {i}) || {M}.Is<{TypeName}>(L, {i}))",
        _ => $"{M}.Is<{TypeName}>(L, {i})",   // Boxed, ValueTable, Object, the collection views
    }).Replace("(L, ", "(" + L + ", ");

    public string Read(int idx) => Read(idx.ToString(CultureInfo.InvariantCulture));

    private string Read(string i, string L = "L") => (Kind switch
    {
        CrossingKind.Boolean => $"{M}.ToBoolean(L, {i})",
        CrossingKind.SmallInteger => $"unchecked(({TypeName}){M}.ToInt32(L, {i}))",
        CrossingKind.Int32 => $"{M}.ToInt32(L, {i})",
        CrossingKind.UInt32 => $"unchecked((uint){M}.ToInt64(L, {i}))",
        CrossingKind.Int64 => $"{M}.ToInt64(L, {i})",
        CrossingKind.UInt64 => $"unchecked((ulong){M}.ToInt64(L, {i}))",
        CrossingKind.Single => $"{M}.ToSingle(L, {i})",
        CrossingKind.Double => $"{M}.ToDouble(L, {i})",
        CrossingKind.Char => $"{M}.ToChar(L, {i})",
        CrossingKind.String => $"{M}.ToString(L, {i})",
        CrossingKind.Any => $"{M}.ToAny(L, {i})",
        CrossingKind.Bytes => $"{M}.ToBytes(L, {i})",
        CrossingKind.Array or CrossingKind.ArrayView => $"{M}.ToArray<{TypeName}>(L, {i})",
        CrossingKind.Enum => $"{M}.ToEnum<{TypeName}>(L, {i})",
        CrossingKind.Nullable => $"({M}.IsNil(L, {i}) ? ({TypeName}?)null : {Inner!.Read(i)})",
        CrossingKind.Boxed => $"{M}.ToBoxed<{TypeName}>(L, {i})",
        CrossingKind.ValueTable => $"{M}.To{Suffix}(L, {i})",
        CrossingKind.Type => $"{M}.ToType(L, {i})",
        CrossingKind.Table => $"{M}.ToTable(L, {i})",
        CrossingKind.Function => $"{M}.ToFunction(L, {i})",
        CrossingKind.Delegate => $"{M}.ToDelegate<{TypeName}>(L, {i})",
        _ when FromTable => $"({M}.ToObjectOrNull(L, {i}) as {TypeName} ?? {FromTableRead(i)})",
        _ => $"({M}.ToObjectOrNull(L, {i}) as {TypeName} ?? {M}.ToObject<{TypeName}>(L, {i}))",
    } + (NullForgiving ? "!" : "")).Replace("(L, ", "(" + L + ", ");

    /// <summary>Pushes the C# expression <paramref name="v"/>.</summary>
    public string Push(string v) => Push(v, "L", 1);

    /// <summary>Pushes <paramref name="v"/> onto the state named <paramref name="L"/>; the pushers of a collection's
    /// elements are static lambdas whose parameters are numbered by <paramref name="depth"/>, so nested ones differ.</summary>
    private string Push(string v, string L, int depth) => Kind switch
    {
        CrossingKind.ArrayView or CrossingKind.ListView => $"{C}.PushList<{ElementType}>({L}, {v}, {ElementPusher(Inner!, ElementType, depth)})",
        CrossingKind.ReadOnlyListView => $"{C}.PushReadOnlyList<{ElementType}>({L}, {v}, {ElementPusher(Inner!, ElementType, depth)})",
        CrossingKind.DictionaryView or CrossingKind.ReadOnlyDictionaryView =>
            $"{C}.Push{(Kind == CrossingKind.ReadOnlyDictionaryView ? "ReadOnly" : "")}Dictionary<{KeyType}, {ElementType}>({L}, {v}, " +
            $"{KeyReader(Key!, KeyType, depth)}, {ElementPusher(Key!, KeyType, depth)}, {ElementPusher(Inner!, ElementType, depth)})",
        CrossingKind.SetView or CrossingKind.ReadOnlySetView =>
            $"{C}.Push{(Kind == CrossingKind.ReadOnlySetView ? "ReadOnly" : "")}Set<{ElementType}>({L}, {v}, " +
            $"{KeyReader(Key!, ElementType, depth)}, {ElementPusher(Inner!, ElementType, depth)})",
        _ => PushValue(v).Replace("(L, ", "(" + L + ", "),
    };

    private string FromTableRead(string i) => Kind switch
    {
        CrossingKind.DictionaryView or CrossingKind.ReadOnlyDictionaryView =>
            $"{C}.ToDictionary<{KeyType}, {ElementType}>(L, {i}, {ElementReader(Key!, KeyType)}, {ElementReader(Inner!, ElementType)})",
        CrossingKind.SetView or CrossingKind.ReadOnlySetView => $"{C}.ToSet<{ElementType}>(L, {i}, {ElementReader(Inner!, ElementType)})",
        _ => $"{C}.ToList<{ElementType}>(L, {i}, {ElementReader(Inner!, ElementType)})",
    };

    private static string ElementReader(Marshaller m, string type) =>
        $"static (global::System.IntPtr l1, int i1) => ({type}){m.Read("i1", "l1")}";

    private static string ElementPusher(Marshaller m, string type, int depth)
    {
        string l = "l" + depth, e = "e" + depth;
        return $"static (global::System.IntPtr {l}, {type} {e}) => {m.Push(e, l, depth + 1)}";
    }

    /// <summary>A key reader: false for a Lua value that is no key of the type (a lookup with it gives nil), so its
    /// test is stricter than an argument's (no number for a string key, no fraction for an integer one).</summary>
    private static string KeyReader(Marshaller m, string type, int depth)
    {
        string l = "l" + depth, i = "i" + depth, k = "k" + depth;
        string test = m.Kind switch
        {
            CrossingKind.String or CrossingKind.Char => $"{M}.IsString({l}, {i})",
            CrossingKind.SmallInteger or CrossingKind.Int32 or CrossingKind.UInt32 or CrossingKind.Int64 or CrossingKind.UInt64
                or CrossingKind.Enum => $"{C}.IsIntegral({l}, {i})",
            CrossingKind.Any => "true",
            _ => m.Test(i, l),
        };
        return $"static (global::System.IntPtr {l}, int {i}, out {type} {k}) => {{ if (!({test})) {{ {k} = default!; return false; }} " +
               $"{k} = {m.Read(i, l)}; return true; }}";
    }

    private string PushValue(string v) => Kind switch
    {
        CrossingKind.SmallInteger => $"{M}.Push(L, (int){v})",
        CrossingKind.UInt32 => $"{M}.Push(L, (long){v})",
        CrossingKind.UInt64 => $"{M}.Push(L, unchecked((long){v}))",
        CrossingKind.Char => $"{M}.Push(L, {v}.ToString())",
        CrossingKind.Any or CrossingKind.Table or CrossingKind.Function or CrossingKind.Delegate => $"{M}.PushAny(L, {v})",
        CrossingKind.Array => $"{M}.PushArray<{TypeName}>(L, {v})",
        CrossingKind.Enum => $"{M}.PushEnum<{TypeName}>(L, {v})",
        // the inner pusher runs inside a static lambda, on its parameter 'l'
        CrossingKind.Nullable => $"{M}.PushNullable(L, {v}, static (l, v) => {Inner!.Push("v", "l", 1)})",
        CrossingKind.Boxed => $"{M}.PushBoxed<{TypeName}>(L, {v})",
        CrossingKind.Type or CrossingKind.Object => $"{M}.PushObject(L, {v})",
        _ => $"{M}.Push(L, {v})",   // Boolean, Int32, Int64, Single, Double, String, Bytes, ValueTable
    };
}
