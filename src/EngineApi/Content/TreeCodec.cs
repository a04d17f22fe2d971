/*
 * Saves live object trees to a payload and rebuilds them. Write flattens the roots with Collect,
 * numbers all objects and components, and then stores each component's changed values. Reading has
 * two stages: Read checks and decodes the payload into plain records without making any object,
 * and the delegates returned by ReadTemplate and ReadScene later pass those records to Build.
 * Build makes all objects, then sets the values, then switches off the inactive ones. The contexts
 * carry the numbering or the object lists only while a tree is being worked on.
 */
namespace EngineApi.Content;

/// <summary>
/// Game object trees (templates and scenes): the objects in pre-order, each with its parent, name, tag,
/// layer, flags and components; a component is its type's script name and the values that differ from a
/// new component of that type, by property name. References inside the tree are (object, component) indices,
/// so a clone made by Instantiate gets its own.
/// </summary>
internal static class TreeCodec
{
    /// <summary>
    /// Read refuses flag bytes above 7, the sum of these three, so a new flag needs that limit
    /// raised too.
    /// </summary>
    private const byte FlagActive = 1, FlagStatic = 2, FlagRect = 4;

    /// <summary>Deeper trees are refused: activation and cloning walk hierarchies recursively, and a chain of
    /// thousands of objects from a damaged file would overflow the stack.</summary>
    public const int MaxDepth = 256;
    /// <summary>
    /// Enforced when writing as well as reading, so a tree that is too large fails when it is
    /// saved.
    /// </summary>
    public const int MaxObjects = 200_000;

    /// <summary>
    /// Numbers the whole tree before storing any component, because a value may refer to an object
    /// that comes later in the list.
    /// </summary>
    public static void Write(IReadOnlyList<GameObject> roots, PayloadWriter w, WriteContext ctx)
    {
        var nodes = new List<(GameObject go, int parent)>();
        foreach (var root in roots) Collect(root, -1, 0, nodes, ctx);
        if (nodes.Count > MaxObjects) throw ctx.Error("the tree has " + nodes.Count + " objects, more than a bundle allows (" + MaxObjects + ")");
        var comps = new List<Component>[nodes.Count];
        // Looks up by identity, so objects that compare equal still keep their own indices.
        ctx.tree = new Dictionary<Object, (int, int)>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < nodes.Count; i++)
        {
            var go = nodes[i].go;
            // Component index -1 stands for the game object itself, as in StoredRef.
            ctx.tree[go] = (i, -1);
            // Destroyed components are left out before numbering, so the indices match the
            // reader's lists, which contain stored components only. The order must be kept, as the
            // reader demands the transform at index 0.
            comps[i] = go._components.Where(c => !c._destroyed).ToList();
            for (int c = 0; c < comps[i].Count; c++) ctx.tree[comps[i][c]] = (i, c);
        }
        w.U32((uint)roots.Count);
        w.U32((uint)nodes.Count);
        for (int i = 0; i < nodes.Count; i++)
        {
            var (go, parent) = nodes[i];
            w.I32(parent);
            w.String(go.name);
            w.ShortString(go.tag);
            w.I32(go.layer);
            w.U8((byte)((go.activeSelf ? FlagActive : 0) | (go.isStatic ? FlagStatic : 0) | (go.transform is RectTransform ? FlagRect : 0)));
            w.U32((uint)comps[i].Count);
            ctx.objectPath = PathOf(go);
            foreach (var c in comps[i]) WriteComponent(c, w, ctx);
        }
        ctx.tree = null;
        ctx.objectPath = null;
    }

    /// <summary>
    /// Adds an object before its children, so a parent's index is always lower than the child's. A
    /// root with children B and D, where B has a child C, gives the order root, B, C, D with
    /// parents -1, 0, 1, 0. A destroyed object is skipped along with everything below it.
    /// </summary>
    private static void Collect(GameObject go, int parent, int depth, List<(GameObject, int)> nodes, WriteContext ctx)
    {
        if (go._destroyed) return;
        // Roots have depth 0, so the deepest object allowed is at MaxDepth - 1.
        if (depth >= MaxDepth) throw ctx.Error("object '" + PathOf(go) + "' lies " + depth + " levels deep, more than a bundle allows (" + MaxDepth + ")");
        int me = nodes.Count;
        nodes.Add((go, parent));
        foreach (var child in go._transform._children) Collect(child.gameObject, me, depth + 1, nodes, ctx);
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void WriteComponent(Component c, PayloadWriter w, WriteContext ctx)
    {
        ComponentSchema schema;
        try { schema = ContentSchema.ForType(c.GetType()); }
        catch (ArgumentException e) { throw ctx.Error(e.Message); }
        w.ShortString(schema.name);
        // Null means that no defaults could be found, and then every value is stored.
        var defaults = DefaultsOf(schema, ctx.defaults);
        // Gathered first because the number of values is written ahead of them.
        var values = new List<(PropertySchema p, object? v)>();
        for (int i = 0; i < schema.properties.Count; i++)
        {
            var p = schema.properties[i];
            object? v;
            try { v = p.Get(c); }
            catch (Exception e)
            {
                ctx.property = schema.name + "." + p.name;
                // Reflection wraps what a getter throws, so the inner exception has the useful
                // message.
                throw ctx.Error("the value cannot be read: " + (e.InnerException ?? e).Message, e);
            }
            // The defaults were read in the order of schema.properties, so the same index means
            // the same property.
            if (defaults is not null && ValueCodec.Same(v, defaults[i])) continue;
            values.Add((p, v));
        }
        w.U32((uint)values.Count);
        foreach (var (p, v) in values)
        {
            w.ShortString(p.name);
            ctx.property = schema.name + "." + p.name;
            ValueCodec.Write(w, p, v, ctx);
            ctx.property = "";
        }
    }

    // the values of a new component of the type, so that only what content changed is stored
    private static object?[]? DefaultsOf(ComponentSchema schema, Dictionary<Type, object?[]?> cache)
    {
        // A null result is cached too, so a type that failed is not tried again with this cache.
        if (cache.TryGetValue(schema.type, out var cached)) return cached;
        object?[]? values = null;
        GameObject? go = null;
        try
        {
            using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
            {
                go = new GameObject("defaults");
                // A new game object already has its transform, so that one is used and not added.
                Component c = schema.type == typeof(Transform) ? go.transform
                    : schema.type == typeof(RectTransform) ? go.AddComponent<RectTransform>() : go.AddComponent(schema.type);
                // ToArray runs the getters at once, while the object still exists; the finally
                // block destroys it.
                values = schema.properties.Select(p => p.Get(c)).ToArray();
            }
        }
        catch (Exception) { values = null; }   // a type that cannot be made bare: every value is stored
        finally { if (go is not null) Object.DestroyImmediate(go); }
        cache[schema.type] = values;
        return values;
    }

    // ---------------- reading ----------------

    private sealed record ComponentRecord(ComponentSchema schema, (PropertySchema p, object? v)[] values);
    /// <summary>
    /// The parent is an index into the same array, or -1 for a root. The depth is kept so that a
    /// child's depth is its parent's plus one, without climbing the tree.
    /// </summary>
    private sealed record NodeRecord(int parent, string name, string tag, int layer, byte flags, ComponentRecord[] components, int depth);

    /// <summary>
    /// Ends because each parent index is lower than its child's. While Read is running only the
    /// entries before the current one are filled, so it passes the parent and appends the name
    /// itself.
    /// </summary>
    private static string PathOf(NodeRecord[] nodes, int i)
    {
        var parts = new List<string>();
        for (int at = i; at >= 0; at = nodes[at].parent) parts.Add(nodes[at].name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Decodes at once, so damaged data fails here and not when the template is built. The delegate
    /// captures only the records, as a ref parameter cannot be captured, and each call makes a new
    /// tree from them.
    /// </summary>
    public static Func<BuildContext, Object> ReadTemplate(ref PayloadReader r, string name)
    {
        var nodes = Read(ref r, out int roots);
        if (roots != 1) throw new InvalidDataException("a template has " + roots + " roots, not one");
        return ctx =>
        {
            using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
                return Build(nodes, ctx)[0];
        };
    }

    /// <summary>A scene's payload, decoded (any thread); <see cref="Build"/> makes its objects in the scene being built.</summary>
    public static Func<BuildContext, Object> ReadScene(ReadOnlySpan<byte> data)
    {
        var r = new PayloadReader(data);
        // The name is read only to move past it. The End call below then requires the tree to fill
        // the rest of the payload.
        r.ShortString("scene name");
        var nodes = Read(ref r, out _);
        r.End("the scene");
        return ctx => { Build(nodes, ctx); return ctx.bundle; };
    }

    private static NodeRecord[] Read(ref PayloadReader r, out int roots)
    {
        // The smallest object has 19 bytes: parent 4, name length 4, tag length 2, layer 4, flags
        // 1 and component count 4. Each root is an object, so the same minimum holds for the
        // roots.
        roots = r.Count("root", 19);
        int count = r.Count("object", 19);
        if (count > MaxObjects) throw new InvalidDataException("a tree of " + count + " objects is more than " + MaxObjects);
        var nodes = new NodeRecord[count];
        int rootsSeen = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            int parent = r.I32("parent index");
            // A parent must come earlier in the list. This rules out cycles and means that
            // nodes[parent] is already filled in for the depth and path below.
            if (parent < -1 || parent >= i) throw new InvalidDataException("object #" + i + " has parent #" + parent + ", which does not come before it");
            string name = r.String("object name");
            int depth = parent < 0 ? 0 : nodes[parent].depth + 1;
            string path = parent < 0 ? name : PathOf(nodes, parent) + "/" + name;
            if (depth >= MaxDepth) throw new InvalidDataException("object '" + path + "' lies " + depth + " levels deep (at most " + MaxDepth + ")");
            string tag = r.ShortString("tag");
            int layer = r.I32("layer");
            // As unsigned, a negative layer becomes a huge number, so one comparison refuses
            // everything outside 0 to 31.
            if ((uint)layer > 31) throw new InvalidDataException("object '" + path + "' has layer " + layer);
            byte flags = r.U8("object flags");
            if (flags > 7) throw new InvalidDataException("object '" + path + "' has unknown flags " + flags);
            if (parent < 0) rootsSeen++;
            // A component takes at least 6 bytes: 2 for the length of its type name and 4 for its
            // value count.
            var comps = new ComponentRecord[r.Count("component", 6)];
            if (comps.Length == 0) throw new InvalidDataException("object '" + path + "' has no transform");
            for (int c = 0; c < comps.Length; c++)
            {
                string typeName = r.ShortString("component type");
                var schema = ContentSchema.FindComponent(typeName)
                    ?? throw new InvalidDataException("object '" + path + "' has a component of unknown type '" + typeName + "'");
                bool isTransform = typeof(Transform).IsAssignableFrom(schema.type);
                // Component 0 must be a transform and no other may be one. Whether it is a
                // RectTransform must agree with FlagRect, because Build picks the transform by the
                // flag and then sets the values recorded for component 0 on it.
                if (isTransform != (c == 0) || (c == 0 && (schema.type == typeof(RectTransform)) != ((flags & FlagRect) != 0)))
                    throw new InvalidDataException("object '" + path + "': component #" + c + " is a " + typeName + " where " + (c == 0 ? "its transform" : "no transform") + " belongs");
                // At least 3 bytes per value: 2 for the name's length and 1 or more for what
                // follows.
                var values = new (PropertySchema, object?)[r.Count("value", 3)];
                for (int v = 0; v < values.Length; v++)
                {
                    string pn = r.ShortString("property name");
                    var p = schema.Find(pn) ?? throw new InvalidDataException("object '" + path + "': " + typeName + " has no property '" + pn + "'");
                    // The message is wrapped to say which object and property failed; the first
                    // exception is kept inside.
                    try { values[v] = (p, ValueCodec.Read(ref r, p)); }
                    catch (InvalidDataException e) { throw new InvalidDataException("object '" + path + "', " + typeName + "." + pn + ": " + e.Message, e); }
                }
                comps[c] = new ComponentRecord(schema, values);
            }
            nodes[i] = new NodeRecord(parent, name, tag, layer, flags, comps, depth);
        }
        // Roots are recognised by parent -1, so the stored count is only a cross-check.
        if (rootsSeen != roots) throw new InvalidDataException("the tree says " + roots + " roots but holds " + rootsSeen);
        return nodes;
    }

    /// <summary>Makes the objects (in the scene objects are being created in) and returns the roots; on failure nothing is left behind.</summary>
    private static List<GameObject> Build(NodeRecord[] nodes, BuildContext ctx)
    {
        var gos = new List<GameObject>(nodes.Length);
        var comps = new List<List<Component>>(nodes.Length);
        var roots = new List<GameObject>();
        // The context shares these same lists, so references inside the tree can be looked up by
        // index while the values are resolved.
        ctx.nodes = gos;
        ctx.components = comps;
        try
        {
            // First pass: makes every object and component and sets no stored property values yet,
            // since a value may refer to an object further on.
            for (int index = 0; index < nodes.Length; index++)
            {
                var n = nodes[index];
                var go = new GameObject(n.name);
                gos.Add(go);
                // Comes before go.transform is used below, so that the parent link and entry 0 of
                // the list get the final transform.
                if ((n.flags & FlagRect) != 0) go.AddComponent<RectTransform>();
                // The parent was made in an earlier round, as Read accepts only lower parent
                // indices.
                if (n.parent >= 0) go.transform.SetParent(gos[n.parent].transform, false);
                else roots.Add(go);
                // A tag not yet known is defined before it is assigned.
                if (!Tags.IsDefined(n.tag)) Tags.Define(n.tag);
                go.tag = n.tag;
                go.layer = n.layer;
                go.isStatic = (n.flags & FlagStatic) != 0;
                var list = new List<Component> { go.transform };
                // Starts at 1, since the transform is already in the list. Each list keeps the
                // record's order, so comps[i][c] belongs to nodes[i].components[c].
                for (int c = 1; c < n.components.Length; c++)
                {
                    try { list.Add(go.AddComponent(n.components[c].schema.type)); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    { throw ctx.Error("object '" + PathOf(nodes, index) + "': cannot add " + n.components[c].schema.name + ": " + e.Message); }
                }
                comps.Add(list);
            }
            for (int i = 0; i < nodes.Length; i++)
                for (int c = 0; c < nodes[i].components.Length; c++)
                {
                    var rec = nodes[i].components[c];
                    foreach (var (p, v) in rec.values)
                    {
                        string what = "object '" + PathOf(nodes, i) + "', " + rec.schema.name + "." + p.name;
                        // Turns the decoded value into what the property takes; this is possible
                        // only now that all objects exist.
                        var value = ValueCodec.Resolve(v, p, ctx, what);
                        try { p.Set(comps[i][c], value); }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        { throw ctx.Error(what + " cannot be set: " + ContentBundle.Describe(e.InnerException ?? e)); }
                    }
                }
            // Objects are switched off only after all values are set. Those with FlagActive are
            // left as they were created.
            for (int i = 0; i < nodes.Length; i++)
                if ((nodes[i].flags & FlagActive) == 0) gos[i].SetActive(false);
            return roots;
        }
        catch
        {
            // Destroying the parentless objects takes their children along. This also covers an
            // object that failed before it was given its parent.
            foreach (var go in gos) if (go.transform.parent is null && !go._destroyed) Object.DestroyImmediate(go);
            throw;
        }
        finally
        {
            // Cleared on success and on failure, so the context does not keep the lists of a
            // finished or abandoned tree.
            ctx.nodes = null;
            ctx.components = null;
        }
    }
}
