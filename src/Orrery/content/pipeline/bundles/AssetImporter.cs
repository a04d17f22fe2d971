using EngineApi;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Makes the engine object of each source asset, headless, once (an asset referenced from several places is
/// the same object), and records which bundle references which: every reference from an asset of one
/// bundle to an asset of another is a dependency of the first bundle. References are paths below
/// content/ (or "./…", "../…" from the referring file); one that leaves content/, names no file, or names
/// a file no bundle includes is an error naming the referring file, line, object and property.
/// </summary>
public sealed class AssetImporter
{
    public ContentProject project { get; }
    public BundleGraph graph { get; } = new();

    private readonly Dictionary<SourceAsset, Object> _objects = [];
    private readonly Dictionary<SourceAsset, List<GameObject>> _sceneRoots = [];
    private readonly Dictionary<SourceAsset, AtlasImport.Result> _atlases = [];
    private readonly Dictionary<Object, SourceAsset> _origin = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Object, string> _subPath = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, SourceAsset> _shadersByName = new(StringComparer.Ordinal);
    private readonly Dictionary<SourceAsset, ShaderCheck> _shaderChecks = [];
    private readonly HashSet<SourceAsset> _importing = [];
    private readonly Stack<SourceAsset> _making = new();
    private readonly Dictionary<SourceAsset, HashSet<SourceAsset>> _reads = [];

    public AssetImporter(ContentProject project)
    {
        this.project = project;
        foreach (string b in project.bundleNames) graph.AddBundle(b);
        IndexShaders();
    }

    /// <summary>The engine object of <paramref name="asset"/> (a scene: its first root; see <see cref="SceneRoots"/>).</summary>
    public Object Import(SourceAsset asset)
    {
        if (_objects.TryGetValue(asset, out var done)) return done;
        if (!_importing.Add(asset))
            throw new ContentBuildException(new ContentError(asset.display, 0, null, null, "refers back to itself through other assets"));
        try
        {
            Object made;
            _making.Push(asset);
            try
            {
                using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
                    made = Make(asset);
            }
            catch (Exception e) when (e is not ContentBuildException and not OutOfMemoryException)
            {
                // An engine type refusing a value, or a file the readers did not expect: still the file's fault.
                throw new ContentBuildException(new ContentError(asset.display, 0, null, null, "cannot be built: " + e.Message));
            }
            finally { _making.Pop(); }
            _objects[asset] = made;
            _origin[made] = asset;
            return made;
        }
        finally { _importing.Remove(asset); }
    }

    /// <summary>Notes that the asset being made reads <paramref name="source"/>'s file itself, not only a
    /// reference to it (a placed template is copied in, a content shader checks the material's values, a
    /// sprite is picked by name): its bundle must be built again when that file changes.</summary>
    internal void NoteRead(SourceAsset source)
    {
        if (_making.Count == 0 || _making.Peek() == source) return;
        if (!_reads.TryGetValue(_making.Peek(), out var set)) _reads[_making.Peek()] = set = [];
        set.Add(source);
    }

    /// <summary>The assets outside <paramref name="assets"/> whose files went into making them, directly or
    /// through each other, in reference order.</summary>
    public IReadOnlyList<SourceAsset> ReadsOf(IReadOnlyCollection<SourceAsset> assets)
    {
        var own = new HashSet<SourceAsset>(assets);
        var seen = new HashSet<SourceAsset>();
        var order = new List<SourceAsset>();
        var open = new Stack<SourceAsset>(assets);
        while (open.Count > 0)
        {
            var a = open.Pop();
            if (!_reads.TryGetValue(a, out var set)) continue;
            foreach (var r in set.OrderBy(r => r.reference, StringComparer.Ordinal))
                if (seen.Add(r))
                {
                    if (!own.Contains(r)) order.Add(r);
                    open.Push(r);
                }
        }
        order.Sort((x, y) => string.CompareOrdinal(x.reference, y.reference));
        return order;
    }

    /// <summary>Every content shader's name and file: a name that moves to another file changes what a
    /// material naming it is checked against.</summary>
    internal IEnumerable<string> ShaderNames => _shadersByName.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value.reference);

    /// <summary>Destroys the scene objects of every template and scene made (they live in the engine's
    /// template scene until then).</summary>
    public void DestroyObjects()
    {
        foreach (var (asset, o) in _objects) if (o is GameObject go && asset.kind != SourceKind.Scene) Object.DestroyImmediate(go);
        foreach (var roots in _sceneRoots.Values) foreach (var go in roots) Object.DestroyImmediate(go);
    }

    public IReadOnlyList<GameObject> SceneRoots(SourceAsset scene)
    {
        Import(scene);
        return _sceneRoots[scene];
    }

    public AtlasImport.Result Atlas(SourceAsset atlas)
    {
        Import(atlas);
        return _atlases[atlas];
    }

    /// <summary>Where an object referenced from a bundle but not added to it lives, or null when it is not
    /// content of this game (a built-in).</summary>
    public (SourceAsset Asset, string AssetPath)? Origin(Object o)
    {
        if (!_origin.TryGetValue(o, out var a)) return null;
        return (a, _subPath.TryGetValue(o, out var sub) ? sub : a.assetPath);
    }

    internal void NoteReference(SourceAsset from, SourceAsset to) => graph.AddDependency(from.bundle, to.bundle);

    /// <summary>The asset a reference written at <paramref name="node"/> names. Inside a variant bundle a
    /// reference to an asset of the same bundle stays in that variant.</summary>
    internal SourceAsset Locate(YamlFile yaml, YamlNode node, string text, SourceAsset from, string? objectPath, string? property)
    {
        string? resolved = project.Resolve(text, from);
        if (resolved is null)
            throw yaml.Fail(node, "\"" + text + "\" leaves the content folder; references are paths below content/", objectPath, property);
        var found = project.Find(resolved);
        if (found is not null && from.variant is not null)
            found = project.assets.FirstOrDefault(a => a.reference == resolved && a.bundle == from.bundle) ?? found;
        if (found is not null) return found;
        string full = Path.Combine(project.contentFolder, resolved.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(full) || Directory.Exists(full))
            throw yaml.Fail(node, "content/" + resolved + " is not in any bundle of content/" + BundlesYaml.FileName + " (or not a kind of asset)", objectPath, property);
        throw yaml.Fail(node, "missing asset: content/" + resolved + " does not exist", objectPath, property);
    }

    /// <summary>The object a reference names, checked against the type the property holds. "PATH#NAME"
    /// names one sprite of a sprite atlas.</summary>
    internal Object Reference(YamlFile yaml, YamlNode node, Type want, SourceAsset from, string? objectPath, string? property)
    {
        string text = yaml.Text(node, "an asset path", objectPath, property);
        string? sub = null;
        int hash = text.IndexOf('#');
        if (hash >= 0) { sub = text[(hash + 1)..]; text = text[..hash]; }
        var target = Locate(yaml, node, text, from, objectPath, property);
        if (target == from)
            throw yaml.Fail(node, "an asset cannot reference itself", objectPath, property);
        Object o;
        try
        {
            o = Import(target);
        }
        catch (ContentBuildException e)
        {
            // The fault is in the referenced file; say where it was reached from as well.
            throw new ContentBuildException([.. e.errors, yaml.Error(node, "references " + target.display + ", which does not build", objectPath, property)]);
        }
        if (sub is not null)
        {
            NoteRead(target);
            if (target.kind != SourceKind.Atlas)
                throw yaml.Fail(node, "\"#" + sub + "\" picks a sprite, but " + target.display + " is not a sprite atlas", objectPath, property);
            o = _atlases[target].sprites.FirstOrDefault(s => s.name == sub)
                ?? throw yaml.Fail(node, "sprite atlas " + target.display + " has no sprite \"" + sub + "\"", objectPath, property);
        }
        else if (target.kind == SourceKind.Atlas && want == typeof(Texture2D) || target.kind == SourceKind.Atlas && want == typeof(Texture))
            o = _atlases[target].texture;
        if (!want.IsInstanceOfType(o))
            throw yaml.Fail(node, target.display + " is a " + KindName(o) + "; the property holds a " + want.Name, objectPath, property);
        NoteReference(from, target);
        return o;
    }

    /// <summary>A shader by name: a content shader (which the material's bundle then depends on), else a
    /// built-in. For a content shader its declared uniforms come back too.</summary>
    internal (Shader Shader, IReadOnlyDictionary<string, string>? Uniforms) FindShader(YamlFile yaml, YamlNode node, string name, SourceAsset from)
    {
        if (_shadersByName.TryGetValue(name, out var asset))
        {
            var shader = (Shader)Import(asset);
            NoteReference(from, asset);
            NoteRead(asset);
            return (shader, _shaderChecks[asset].uniforms);
        }
        var builtin = (Shader.IsRegistered(name) ? Shader.Find(name) : null)
            ?? throw yaml.Fail(node, "no shader named \"" + name + "\" (neither built in nor a .shader file of the content)" +
                ObjectTreeReader.Suggest(name, _shadersByName.Keys.Concat(["Orrery/Standard", "Orrery/Unlit", "UI/Default"])), property: "shader");
        return (builtin, null);
    }

    private Object Make(SourceAsset asset)
    {
        string game = project.gameFolder;
        switch (asset.kind)
        {
            case SourceKind.Texture:
                return TextureImport.Import(game, asset);
            case SourceKind.Cubemap:
                return CubemapImport.Import(this, asset, YamlFile.Load(game, asset.file));
            case SourceKind.Mesh:
                return MeshImport.Import(game, asset);
            case SourceKind.Shader:
                return _shaderChecks[asset].shader;
            case SourceKind.Material:
                return MaterialImport.Import(this, asset, YamlFile.Load(game, asset.file));
            case SourceKind.Template:
                return new ObjectTreeReader(this, asset).ReadTemplate(YamlFile.Load(game, asset.file));
            case SourceKind.Scene:
            {
                var roots = new ObjectTreeReader(this, asset).ReadScene(YamlFile.Load(game, asset.file));
                _sceneRoots[asset] = roots;
                // A scene is written through its roots; the object standing for it here is never stored.
                return roots.Count > 0 ? roots[0] : new DataAsset(asset.name, []);
            }
            case SourceKind.Atlas:
            {
                var result = AtlasImport.Import(game, asset);
                _atlases[asset] = result;
                foreach (var s in result.sprites) { _origin[s] = asset; _subPath[s] = result.SpritePath(asset, s); }
                _origin[result.texture] = asset;
                _subPath[result.texture] = result.TexturePath(asset);
                return result.asset;
            }
            case SourceKind.Font:
                return FontImport.Import(game, asset);
            case SourceKind.Audio:
                try
                {
                    return AudioClip.FromBytes(asset.name, TextureImport.ReadBytes(asset.file, asset.display));
                }
                catch (InvalidDataException e)
                {
                    throw new ContentBuildException(new ContentError(asset.display, 0, null, null, e.Message));
                }
            case SourceKind.AnimationClip:
                return ClipImport.ImportClip(this, asset, YamlFile.Load(game, asset.file));
            case SourceKind.AnimatorController:
                return ClipImport.ImportController(this, asset, YamlFile.Load(game, asset.file));
            case SourceKind.Timeline:
                return TimelineImport.Import(this, asset, YamlFile.Load(game, asset.file));
            default:
                return DataImport.Import(asset);
        }
    }

    // Shader names must be known before any material is read, and two files must not claim one name.
    private void IndexShaders()
    {
        var errors = new List<ContentError>();
        foreach (var asset in project.assets.Where(a => a.kind == SourceKind.Shader))
        {
            try
            {
                var check = ShaderCheck.Check(File.ReadAllText(asset.file), asset.display);
                _shaderChecks[asset] = check;
                string name = check.shader.name;
                if (_shadersByName.TryGetValue(name, out var other) && other.reference != asset.reference)
                    errors.Add(new ContentError(asset.display, 0, null, null, "declares shader \"" + name + "\", as " + other.display + " does; shader names must be unique"));
                else if (!_shadersByName.ContainsKey(name))
                {
                    if (s_reservedPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)))
                        errors.Add(new ContentError(asset.display, 0, null, null, "declares shader \"" + name + "\"; names starting with " +
                            string.Join(", ", s_reservedPrefixes.Select(p => "\"" + p + "\"")) + " belong to the built-in shaders"));
                    _shadersByName[name] = asset;
                }
            }
            catch (ContentBuildException e) { errors.AddRange(e.errors); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentError(asset.display, 0, null, null, "cannot read: " + e.Message));
            }
        }
        if (errors.Count > 0) throw new ContentBuildException(errors);
    }

    private static readonly string[] s_reservedPrefixes = ["Orrery/", "UI/", "Hidden/"];

    private static string KindName(Object o) => o switch
    {
        GameObject => "template",
        _ => o.GetType().Name,
    };
}
