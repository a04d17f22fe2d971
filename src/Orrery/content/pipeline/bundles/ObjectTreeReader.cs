/*
 * Builds a tree of engine objects from YAML in two phases. ReadNode first creates each object,
 * fills in its components and recurses into its children, entering placed templates through
 * OpenNested; meanwhile it records objects by path and queues references to other objects.
 * ResolveRefs then looks the queued paths up, once every object exists and has its final name. The
 * scope stack remembers which file a reference was written in, because paths inside a placed
 * template start at that template's own root. A reader serves one asset and one read, as its paths
 * and outer scope stay in its fields afterwards.
 */
using EngineApi;
using EngineApi.Content;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Builds the scene objects of a template ("*.tpl.yaml": one object tree) or a scene ("*.scene.yaml":
/// <c>roots:</c>, a list of trees) in the engine's template scene. A node has <c>name</c>, optional
/// <c>tag</c>, <c>layer</c>, <c>active</c>, <c>static</c>, <c>components</c> (each "- TypeName: { values
/// by the property names scripts use }", set through the content schema) and <c>children</c>; a node with
/// <c>template: PATH</c> places that template's tree there (its root renamed by <c>name</c>, its components'
/// values overridden by a component entry of the same type). References to objects inside the tree are
/// resolved once the whole tree exists, by the object path "Root/Child/Leaf".
/// </summary>
internal sealed class ObjectTreeReader
{
    private static readonly string[] s_nodeKeys = ["name", "tag", "layer", "active", "static", "components", "children", "template"];

    private readonly AssetImporter _importer;
    private readonly SourceAsset _asset;
    /// <summary>
    /// References waiting for the whole tree. Each keeps the scope it was read in, since that scope
    /// has left the stack by the time the path is resolved.
    /// </summary>
    private readonly List<(YamlFile Yaml, YamlNode Node, string ObjectPath, string Property, PropertySchema Schema, Action<object?> Assign, Scope Scope)> _pendingRefs = [];
    private readonly Stack<Scope> _scopes = new();

    // Object paths in a file run from that file's root as the file names it; a template placed in another
    // tree sits below other objects and may be renamed, so its paths are rebased onto where its root ended up.
    private sealed class Scope(bool absolute)
    {
        /// <summary>
        /// True for the asset's own file, whose paths already start at the top of the tree and are
        /// used as written.
        /// </summary>
        public bool absolute { get; } = absolute;
        /// <summary>
        /// The root's name as the template gives it, kept because the placing node may rename the
        /// object while paths inside the template go on using the old name.
        /// </summary>
        public string? writtenName;
        public GameObject? root;
    }
    /// <summary>
    /// Objects by full path. Siblings may share a name, so a path holds a list; sharing becomes an
    /// error only when a reference uses that path.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// References of the templates being read, outermost first. OpenNested searches it for cycles
    /// and prints it in the error.
    /// </summary>
    private readonly List<string> _expanding = [];

    public ObjectTreeReader(AssetImporter importer, SourceAsset asset)
    {
        _importer = importer;
        _asset = asset;
    }

    /// <summary>
    /// The root may leave out its name, in which case it takes the asset's.
    /// </summary>
    public GameObject ReadTemplate(YamlFile yaml)
    {
        _expanding.Add(_asset.reference);
        _scopes.Push(new Scope(absolute: true));
        var root = ReadNode(yaml, yaml.Mapping(yaml.root, "a template"), null, "", defaultName: _asset.name);
        ResolveRefs();
        return root;
    }

    /// <summary>
    /// The roots share one path table and are resolved together, so an object under one root may
    /// refer to an object under another. A root has no default name and needs either "name" or
    /// "template".
    /// </summary>
    public List<GameObject> ReadScene(YamlFile yaml)
    {
        _expanding.Add(_asset.reference);
        _scopes.Push(new Scope(absolute: true));
        var map = yaml.Mapping(yaml.root, "a scene");
        yaml.OnlyKeys(map, "a scene", "roots");
        var roots = YamlFile.Get(map, "roots") as YamlSequenceNode ?? throw yaml.Fail(map, "a scene needs \"roots:\", a list of objects");
        var result = new List<GameObject>();
        foreach (var node in roots)
            result.Add(ReadNode(yaml, yaml.Mapping(node, "an object"), null, "", defaultName: null));
        ResolveRefs();
        return result;
    }

    /// <summary>
    /// Creates one object with everything below it and returns it. A placed template is read
    /// completely before the placing node's own tag, layer, components and children are applied, so
    /// those come on top of what the template set.
    /// </summary>
    private GameObject ReadNode(YamlFile yaml, YamlMappingNode map, GameObject? parent, string parentPath, string? defaultName)
    {
        yaml.OnlyKeys(map, "an object", s_nodeKeys);
        string? name = YamlFile.Get(map, "name") is { } n ? yaml.Text(n, "name", parentPath.Length == 0 ? null : parentPath) : null;
        GameObject go;
        string path;
        if (YamlFile.Get(map, "template") is { } templateNode)
        {
            var (nested, nestedYaml, nestedMap) = OpenNested(yaml, templateNode, parentPath);
            path = Join(parentPath, name ?? nestedYaml.display);
            _expanding.Add(nested.reference);
            _scopes.Push(new Scope(absolute: false));
            // The nested root is read with this node's parent and path, so its objects are
            // attached and registered where they belong at once; only a different name needs a
            // correction afterwards.
            go = ReadNode(nestedYaml, nestedMap, parent, parentPath, defaultName: nested.name);
            _scopes.Pop();
            // Leaving the list here lets the same template be placed again beside this one; only a
            // template inside itself is a cycle.
            _expanding.RemoveAt(_expanding.Count - 1);
            if (name is not null && name != go.name) Rename(go, parentPath, name);
            // Marked after the template's own components are read and before this node's are, so
            // that this node's entries edit the existing components.
            _nestedRoots.Add(go);
            path = Join(parentPath, go.name);
        }
        else
        {
            name ??= defaultName ?? throw yaml.Fail(map, "an object needs a \"name\"", parentPath.Length == 0 ? null : parentPath + "/?");
            // "/" separates the steps of an object path, so a name holding one could not be told
            // from a parent and its child.
            if (name.Length == 0 || name.Contains('/')) throw yaml.Fail(map, "an object's name must be non-empty and hold no \"/\" (\"" + name + "\")", parentPath);
            path = Join(parentPath, name);
            go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent.transform, false);
            var scope = _scopes.Peek();
            // The first object created in a scope becomes the root its paths are rebased on.
            if (scope.root is null) { scope.root = go; scope.writtenName = name; }
            Register(path, go);
        }

        // The remaining keys pass through the switch untouched: they are handled before or after
        // this loop, and OnlyKeys has already refused unknown ones.
        foreach (var (key, _, value) in yaml.Entries(map))
        {
            try
            {
                switch (key)
                {
                    case "tag": go.tag = Tag(yaml, value, path); break;
                    case "layer": go.layer = Layer(yaml, value, path); break;
                    case "active": go.SetActive(yaml.Bool(value, "active", path, "active")); break;
                    case "static": go.isStatic = yaml.Bool(value, "static", path, "static"); break;
                }
            }
            catch (ArgumentException e)
            {
                // An ArgumentException from a setter carries no place in the file, so it is
                // reported again at the value that caused it.
                throw yaml.Fail(value, e.Message, path, key);
            }
        }
        if (YamlFile.Get(map, "components") is { } comps)
        {
            var list = comps as YamlSequenceNode ?? throw yaml.Fail(comps, "\"components\" must be a list", path);
            foreach (var c in list) ReadComponent(yaml, c, go, path);
        }
        if (YamlFile.Get(map, "children") is { } kids)
        {
            var list = kids as YamlSequenceNode ?? throw yaml.Fail(kids, "\"children\" must be a list", path);
            foreach (var k in list) ReadNode(yaml, yaml.Mapping(k, "an object"), go, path, defaultName: null);
        }
        return go;
    }

    /// <summary>
    /// Returns the tag as written once it is known to be built in or declared in the layout; an
    /// undeclared one fails with the closest name from both lists.
    /// </summary>
    private string Tag(YamlFile yaml, YamlNode node, string path)
    {
        string tag = yaml.Text(node, "tag", path, "tag");
        var layout = _importer.project.layout;
        if (!EngineApi.Tags.BuiltIn.Contains(tag) && !layout.tags.Contains(tag))
            throw yaml.Fail(node, "tag \"" + tag + "\" is not declared: list it under \"tags:\" in content/" + BundlesYaml.FileName +
                " (tags: [" + tag + "])" + Suggest(tag, layout.tags.Concat(EngineApi.Tags.BuiltIn)), path, "tag");
        return tag;
    }

    // A number, or a layer's name: built in, or named under "layers:" of the layout.
    private int Layer(YamlFile yaml, YamlNode node, string path)
    {
        // Text that does not parse as an integer is a name. The layout is asked first, so its name
        // wins over an equal built-in one; a plain number needs no declaration.
        if (node is YamlScalarNode { Value: { } v } && !int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            var layout = _importer.project.layout;
            if (layout.layers.TryGetValue(v, out int named)) return named;
            for (int i = 0; i < 32; i++) if (EngineApi.LayerMask.BuiltInName(i) == v) return i;
            throw yaml.Fail(node, "layer \"" + v + "\" is not declared: name it under \"layers:\" in content/" + BundlesYaml.FileName +
                " (layers: { " + v + ": 12 })" + Suggest(v, layout.layers.Keys.Concat(Enumerable.Range(0, 32).Select(EngineApi.LayerMask.BuiltInName).Where(n => n.Length > 0))), path, "layer");
        }
        int layer = yaml.Int(node, "layer", path, "layer");
        if (layer is < 0 or > 31) throw yaml.Fail(node, "layer " + layer + " is outside 0 to 31", path, "layer");
        return layer;
    }

    /// <summary>
    /// Finds and loads the template a node places. The kind and cycle checks come before the load,
    /// and without the cycle check ReadNode would recurse without end.
    /// </summary>
    private (SourceAsset Asset, YamlFile Yaml, YamlMappingNode Map) OpenNested(YamlFile yaml, YamlNode node, string parentPath)
    {
        string text = yaml.Text(node, "template", parentPath, "template");
        var target = _importer.Locate(yaml, node, text, _asset, parentPath, "template");
        if (target.kind != SourceKind.Template)
            throw yaml.Fail(node, target.display + " is not a template (*.tpl.yaml)", parentPath, "template");
        // If A places B, B places C and C places B, the list is A, B, C; skipping up to the target
        // and appending it prints "B -> C -> B".
        if (_expanding.Contains(target.reference))
            throw yaml.Fail(node, "templates place each other in a cycle: " + string.Join(" -> ", _expanding.SkipWhile(r => r != target.reference).Append(target.reference)),
                parentPath, "template");
        // The placed tree is copied into this one, so it adds no dependency on the template's bundle, but its
        // file is read: a change to it must build this bundle again.
        _importer.NoteRead(target);
        var nestedYaml = YamlFile.Load(_importer.project.gameFolder, target.file);
        return (target, nestedYaml, nestedYaml.Mapping(nestedYaml.root, "a template"));
    }

    // A component entry is a mapping of one key, the component's type name, whose value holds its values
    // by property name (or nothing): "- Light: { intensity: 2 }". The type is not one of the values, so a
    // component with a property called "type" (a light's) needs no escaping.
    private void ReadComponent(YamlFile yaml, YamlNode entry, GameObject go, string path)
    {
        if (entry is not YamlMappingNode { Children.Count: 1 } outer)
            throw yaml.Fail(entry, "a component is written \"- TypeName: { property: value, ... }\" (one key, the component's type)", path);
        var (typeKey, body) = outer.Children.First();
        var typeNode = typeKey;
        string typeName = yaml.Text(typeKey, "a component type", path);
        // An entry with nothing after its type, "- Light:", counts as an empty mapping and adds
        // the component with no values set.
        var map = YamlFile.IsNull(body) ? new YamlMappingNode() : yaml.Mapping(body, "the values of " + typeName);
        var schema = ContentSchema.FindComponent(typeName)
            ?? throw yaml.Fail(typeNode, "unknown component type \"" + typeName + "\"" + Suggest(typeName, ContentSchema.componentTypes.Select(c => c.name)), path);
        Component component;
        try
        {
            // An ordinary object gets a new component for each entry. The Transform it already has
            // is reused, and so is a component on a placed template's root; a type that root lacks
            // is added.
            component = go.GetComponent(schema.type) is { } existing && (schema.type == typeof(Transform) || IsNestedRoot(go))
                ? existing
                : go.AddComponent(schema.type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw yaml.Fail(typeNode, e.Message, path, typeName);
        }
        foreach (var (key, keyNode, value) in yaml.Entries(map))
        {
            string property = typeName + "." + key;
            var prop = schema.Find(key)
                ?? throw yaml.Fail(keyNode, "unknown property \"" + key + "\" of " + typeName + Suggest(key, schema.properties.Select(p => p.name)), path, property);
            var target = component;
            // Called at once for plain values and from ResolveRefs for object references; in both
            // cases a refused value is reported at its own place in the file.
            void Assign(object? v)
            {
                try { prop.Set(target, v); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException)
                {
                    throw yaml.Fail(value, e.Message, path, property);
                }
            }
            // The first callback resolves asset references immediately through the importer. The
            // second queues an object reference with the scope now on top, because its target may
            // not exist yet.
            var reader = new ValueReader(yaml, path, property,
                (node, type, _) => _importer.Reference(yaml, node, type, _asset, path, property),
                (node, s, assign) => _pendingRefs.Add((yaml, node, path, property, s, assign, _scopes.Peek())));
            object? read = reader.Read(value, prop, Assign);
            // A deferred property has no final value at this point; its Assign went to the reader
            // and runs when the references are resolved.
            if (!ValueReader.IsDeferred(prop)) Assign(read);
        }
    }

    // A nested template's root keeps its components; an entry of the same type in the placing node edits them.
    private bool IsNestedRoot(GameObject go) => _nestedRoots.Contains(go);
    /// <summary>
    /// Roots of placed templates, whose components may be edited by entries in the placing node.
    /// </summary>
    private readonly HashSet<GameObject> _nestedRoots = [];

    /// <summary>
    /// Renames a placed root and moves it and its descendants to their new paths. Renaming
    /// "Root/Lamp" to "LeftLamp" takes "Root/Lamp/Bulb" to "Root/LeftLamp/Bulb".
    /// </summary>
    private void Rename(GameObject go, string parentPath, string name)
    {
        string oldPath = Join(parentPath, go.name), newPath = Join(parentPath, name);
        var moves = new List<(string Path, GameObject Go)>();
        // The "/" in the prefix keeps "Root/Lamp2" out when "Root/Lamp" is renamed. The copies
        // made by ToList are needed because entries are removed during the walk.
        foreach (var (key, list) in _byPath.Where(p => p.Key == oldPath || p.Key.StartsWith(oldPath + "/", StringComparison.Ordinal)).ToList())
        {
            // A sibling with the same name shares these paths, so only objects at or below the
            // renamed one may move.
            foreach (var g in list.Where(g => IsUnder(g, go)).ToList())
            {
                list.Remove(g);
                moves.Add((newPath + key[oldPath.Length..], g));
            }
            if (list.Count == 0) _byPath.Remove(key);
        }
        go.name = name;
        foreach (var (path, g) in moves) Register(path, g);
    }

    /// <summary>
    /// Climbs the parents from g, starting with g itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(GameObject g, GameObject root)
    {
        for (var t = g.transform; t is not null; t = t.parent) if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>
    /// Adds the object to its path's list, at most once; a different object already there stays
    /// beside it.
    /// </summary>
    private void Register(string path, GameObject go)
    {
        if (!_byPath.TryGetValue(path, out var list)) _byPath[path] = list = [];
        if (!list.Contains(go)) list.Add(go);
    }

    /// <summary>
    /// Assigns each queued reference, written either as a path or as a mapping of "object" and an
    /// optional "component". It must run after the last ReadNode, when the renames are done.
    /// </summary>
    private void ResolveRefs()
    {
        foreach (var (yaml, node, objectPath, property, schema, assign, scope) in _pendingRefs)
        {
            string target;
            string? componentName = null;
            if (node is YamlMappingNode m)
            {
                yaml.OnlyKeys(m, "an object reference", "object", "component");
                target = yaml.Text(YamlFile.Get(m, "object") ?? throw yaml.Fail(m, "an object reference needs \"object: PATH\"", objectPath, property), "object", objectPath, property);
                if (YamlFile.Get(m, "component") is { } cn) componentName = yaml.Text(cn, "component", objectPath, property);
            }
            else target = yaml.Text(node, "an object path", objectPath, property);
            // A path that starts at the template's written root is moved to where that root now
            // stands: with "Lamp" placed as "Level/LeftLamp", "Lamp/Bulb" becomes
            // "Level/LeftLamp/Bulb". Other paths are looked up as written, from the top of the
            // tree.
            if (!scope.absolute && scope.root is not null && scope.writtenName is { } written &&
                (target == written || target.StartsWith(written + "/", StringComparison.Ordinal)))
                target = PathOf(scope.root) + target[written.Length..];

            if (!_byPath.TryGetValue(target, out var found) || found.Count == 0)
                throw yaml.Fail(node, "no object \"" + target + "\" in this " + (_asset.kind == SourceKind.Scene ? "scene" : "template") +
                    " (paths run from the root's name: \"Root/Child\")", objectPath, property);
            if (found.Count > 1)
                throw yaml.Fail(node, "\"" + target + "\" names " + found.Count + " objects; give siblings distinct names", objectPath, property);
            var go = found[0];
            // The property's type says what to fetch from the object, unless the reference names a
            // component type itself.
            Type want = schema.valueType;
            if (componentName is not null)
            {
                var cs = ContentSchema.FindComponent(componentName)
                    ?? throw yaml.Fail(node, "unknown component type \"" + componentName + "\"", objectPath, property);
                want = cs.type;
            }
            object? value;
            // A property that takes a GameObject or any Object receives the object itself, not one
            // of its components.
            if (want == typeof(GameObject) || want == typeof(Object)) value = go;
            else
            {
                value = go.GetComponent(want)
                    ?? throw yaml.Fail(node, "object \"" + target + "\" has no " + want.Name, objectPath, property);
                // A component named in the file can be of a type the property does not take, so
                // the match is checked before assigning.
                if (!schema.valueType.IsInstanceOfType(value))
                    throw yaml.Fail(node, want.Name + " is not a " + schema.valueType.Name, objectPath, property);
            }
            assign(value);
        }
        _pendingRefs.Clear();
    }

    /// <summary>
    /// Builds the path from the current names by climbing to the top, so it reflects every rename
    /// made so far.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Returns a hint to append to an error, or an empty string when nothing is close. An equal
    /// name in other letter case comes first, then the nearest within two edits, then a name ending
    /// in the given text: "intensty" is one edit from "intensity".
    /// </summary>
    internal static string Suggest(string given, IEnumerable<string> known)
    {
        var names = known.ToList();
        string? close = names.FirstOrDefault(k => string.Equals(k, given, StringComparison.OrdinalIgnoreCase))
            ?? names.Where(k => Distance(k.ToLowerInvariant(), given.ToLowerInvariant()) <= 2).OrderBy(k => Distance(k, given)).FirstOrDefault()
            ?? names.FirstOrDefault(k => k.EndsWith(given, StringComparison.OrdinalIgnoreCase));
        return close is null ? "" : " (did you mean \"" + close + "\"?)";
    }

    /// <summary>
    /// Counts the insertions, deletions and substitutions that turn a into b. d[i, j] holds the
    /// count for the first i and j characters, so row and column 0 are plain lengths. Swapped
    /// letters cost two: "tga" to "tag" is 2.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}
