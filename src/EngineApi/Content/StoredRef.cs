namespace EngineApi.Content;

/// <summary>
/// A reference as a payload stores it, before it is resolved: nothing, an asset of the same bundle (by
/// path), an asset of another bundle (bundle name and path), an engine built-in (by name), or an object of
/// the same tree (node index, component index or -1 for the game object itself).
/// </summary>
internal sealed class StoredRef
{
    public const byte None = 0, Local = 1, External = 2, Builtin = 3, TreeObject = 4;

    public byte tag;
    public string? a, b;
    public int node, component;

    public static readonly StoredRef Null = new() { tag = None };

    public override string ToString() => tag switch
    {
        Local => "'" + a + "'",
        External => "'" + b + "' in bundle '" + a + "'",
        Builtin => "built-in '" + a + "'",
        TreeObject => "object #" + node + (component >= 0 ? " component #" + component : ""),
        _ => "nothing",
    };

    public static void Write(PayloadWriter w, StoredRef r)
    {
        w.U8(r.tag);
        switch (r.tag)
        {
            case Local: w.ShortString(r.a!); break;
            case External: w.ShortString(r.a!); w.ShortString(r.b!); break;
            case Builtin: w.ShortString(r.a!); break;
            case TreeObject: w.I32(r.node); w.I32(r.component); break;
        }
    }

    /// <summary>While set (on the thread decoding), every reference to another asset read is added to it.</summary>
    [ThreadStatic] internal static List<StoredRef>? t_seen;

    public static StoredRef Read(ref PayloadReader r)
    {
        var read = ReadOne(ref r);
        if (read.tag is Local or External) t_seen?.Add(read);
        return read;
    }

    private static StoredRef ReadOne(ref PayloadReader r)
    {
        byte tag = r.U8("reference kind");
        switch (tag)
        {
            case None: return Null;
            case Local: return new StoredRef { tag = tag, a = r.ShortString("referenced path") };
            case External: return new StoredRef { tag = tag, a = r.ShortString("referenced bundle"), b = r.ShortString("referenced path") };
            case Builtin: return new StoredRef { tag = tag, a = r.ShortString("built-in name") };
            case TreeObject:
                {
                    int node = r.I32("referenced object");
                    int comp = r.I32("referenced component");
                    if (node < 0 || comp < -1) throw new InvalidDataException("bad object reference #" + node + "/" + comp);
                    return new StoredRef { tag = tag, node = node, component = comp };
                }
            default: throw new InvalidDataException("unknown reference kind " + tag);
        }
    }
}
