using EngineApi;
using EngineApi.Content;

namespace Orrery;

/// <summary>
/// A sprite atlas as an asset of a bundle: the sprites cut from one packed texture, their names, and the
/// material to draw them with. `orrery build` writes one per atlas folder at "assets/PATH.asset"; the table by
/// name is not stored but rebuilt whenever the asset is read, so a look-up is one dictionary probe.
/// </summary>
public sealed class SpriteAsset : ContentObject
{
    // A bundle names the type of a stored object; the engine finds it only once registered, and nothing touches
    // this class before the first atlas is read, so the registration runs when the framework's assembly loads.
#pragma warning disable CA2255 // the one registration a library cannot leave to its callers
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => ContentSchema.RegisterObjectType(typeof(SpriteAsset));
#pragma warning restore CA2255

    public Material? material;
    // stored in the bundle; public only because stored values are public fields
    public string[]? _keys;
    public Sprite[]? _values;
    private Dictionary<string, Sprite>? _sprites;

    /// <summary>Changes whenever the table is rebuilt or emptied (look-ups remembered elsewhere check it).</summary>
    internal int version;

    private SpriteAsset() { }

    public static SpriteAsset Create() => new();

    /// <summary>Keeps the sprites and their names; the material is cleared. The two textures are not used: the
    /// sprites' own texture is the atlas.</summary>
    public void Fill(Sprite[] sprites, Texture2D? mainTexture, Texture2D? maskTexture)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _values = sprites;
        _keys = new string[sprites.Length];
        for (int i = 0; i < sprites.Length; i++) _keys[i] = sprites[i] is { } s ? s.name : "";
        material = null;
        Rebuild();
    }

    public Sprite? GetSprite(string name) =>
        name is not null && _sprites is not null && _sprites.TryGetValue(name, out Sprite? s) ? s : null;

    public Material? GetMaterial() => Object.IsAlive(material) ? material : null;

    /// <summary>Frees the atlas texture (the first sprite's; all share it) and empties the asset.</summary>
    public void Unload()
    {
        if (_values is { Length: > 0 } && _values[0] is { } first && Object.IsAlive(first.texture))
            Assets.UnloadAsset(first.texture);
        Empty();
    }

    private void Empty()
    {
        _sprites?.Clear();
        version++;
        material = null;
        _keys = null;
        _values = null;
        _sprites = null;
    }

    public void Dump()
    {
        if (_sprites is null) return;
        foreach (KeyValuePair<string, Sprite> kv in _sprites)
        {
            LogUtil.Debug(kv.Key);
            LogUtil.Debug(kv.Value.name);
        }
    }

    protected override void OnAfterRead() => Rebuild();

    // Destroyed by the engine, the atlas only empties itself. The unused-asset sweep destroys it when nothing
    // holds the atlas itself, while UI images still draw its sprites: freeing their texture then would blank
    // them. The texture goes with its bundle, or in a sweep once no sprite uses it.
    protected override void OnObjectDestroyed() => Empty();

    // A damaged or hand-made asset may hold fewer sprites than names: only the common length counts, and a
    // repeated name keeps its first sprite rather than failing the whole atlas.
    private void Rebuild()
    {
        version++;
        if (_sprites is null) _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        else _sprites.Clear();
        if (_keys is null || _values is null) return;
        int n = Math.Min(_keys.Length, _values.Length);
        for (int i = 0; i < n; i++)
            if (Object.IsAlive(_values[i]) && _keys[i] is { } key) _sprites.TryAdd(key, _values[i]);
    }
}
