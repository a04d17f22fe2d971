/*
 * Turns the references stored in an asset into live objects while that asset is being built.
 * Resolve picks the source by the reference's tag: the same bundle, another loaded bundle, a
 * builtin name, or the tree under construction. Whatever it finds then passes one shared type
 * check, so a caller gets an instance of the type it asked for, null for an empty reference, or an
 * InvalidDataException naming bundle and asset.
 */
namespace EngineApi.Content;

/// <summary>What a decoded asset needs on the main thread to become engine objects: its bundle, for resolving references, and names for its errors.</summary>
internal sealed class BuildContext
{
    public readonly ContentBundle bundle;
    public readonly string assetPath;
    /// <summary>While a tree is built: its game objects and, for each, its components in stored order.</summary>
    public List<GameObject>? nodes;
    /// <summary>
    /// Must be set whenever nodes is, with a list at each of its indexes, because Resolve tests
    /// only nodes before indexing here.
    /// </summary>
    public List<List<Component>>? components;

    public BuildContext(ContentBundle bundle, string assetPath)
    {
        this.bundle = bundle;
        this.assetPath = assetPath;
    }

    public InvalidDataException Error(string message) =>
        new("bundle '" + bundle.bundleName + "', asset '" + assetPath + "': " + message);

    public T? Resolve<T>(StoredRef r, string what) where T : class => (T?)Resolve(r, typeof(T), what);

    public object? Resolve(StoredRef r, Type expected, string what)
    {
        object? found;
        switch (r.tag)
        {
            // Returns before the type check at the end, which would reject null.
            case StoredRef.None: return null;
            case StoredRef.Local:
                found = bundle.LoadByPath(r.a!, assetPath)
                    ?? throw Error(what + " refers to '" + r.a + "', which the bundle does not hold");
                break;
            case StoredRef.External:
                {
                    var other = ContentBundle.FindLoaded(r.a!)
                        ?? throw Error(what + " refers to '" + r.b + "' in bundle '" + r.a + "', which is not loaded (load its dependencies first)");
                    found = other.LoadByPath(r.b!, assetPath)
                        ?? throw Error(what + " refers to '" + r.b + "' in bundle '" + r.a + "', which does not hold it");
                    break;
                }
            case StoredRef.Builtin:
                found = Builtins.Find(r.a!) ?? throw Error(r.a!.StartsWith("shader:", StringComparison.Ordinal)
                    ? what + " '" + r.a["shader:".Length..] + "' is not registered (neither built in nor loaded from a bundle)"
                    : what + " refers to " + r + ", which this program does not have");
                break;
            case StoredRef.TreeObject:
                {
                    if (nodes is null || r.node >= nodes.Count) throw Error(what + " refers to " + r + ", which is not in its tree");
                    var go = nodes[r.node];
                    // A negative component means the game object itself; on a node with two
                    // components, 0 and 1 pick one and 2 is an error.
                    if (r.component < 0) found = go;
                    else if (r.component < components![r.node].Count) found = components[r.node][r.component];
                    else throw Error(what + " refers to " + r + ", which is not in its tree");
                    break;
                }
            default: throw Error(what + " has an unknown reference kind " + r.tag);
        }
        // The tag says where to look, not what is there, so a path leading to another kind of
        // asset is caught here.
        if (!expected.IsInstanceOfType(found))
            throw Error(what + " refers to " + r + ", a " + found.GetType().Name + " where a " + expected.Name + " is needed");
        return found;
    }
}
