using System.Numerics;
using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Sprite folders ("FOLDER/atlas.yaml" beside PNG/JPG images): every image becomes a sprite named after its
/// file, packed with <see cref="AtlasPacker"/> into one texture. Settings: <c>padding</c> (pixels kept clear
/// around each sprite, default 2, filled by repeating the sprite's edge so filtering does not bleed),
/// <c>maxSize</c> (default 2048), <c>filter</c>, <c>pivot</c> ([x, y], 0..1, default the centre),
/// <c>pixelsPerUnit</c> (default 100).
/// The atlas is written as a <see cref="SpriteAsset"/> at the atlas's path ("assets/PATH.asset", what the
/// lookup tables name), its texture and sprites below that path.
/// </summary>
public static class AtlasImport
{
    public sealed record Result(Texture2D texture, IReadOnlyList<Sprite> sprites, Object asset)
    {
        // The folder is taken whole, so nothing else of the content can have a path below it.
        public string TexturePath(SourceAsset atlas) => atlas.assetPath[..^".asset".Length] + "/atlas.png";
        public string SpritePath(SourceAsset atlas, Sprite s) => atlas.assetPath[..^".asset".Length] + "/" + s.name.ToLowerInvariant() + ".sprite";
    }

    public static Result Import(string game, SourceAsset asset)
    {
        var yaml = YamlFile.Load(game, Path.Combine(asset.file, ContentProject.AtlasFile));
        int padding = 2, maxSize = 2048;
        var pivot = new Vector2(0.5f, 0.5f);
        var filter = TextureFilter.Bilinear;
        float ppu = 100;
        if (!YamlFile.IsNull(yaml.root))
        {
            var map = yaml.Mapping(yaml.root, "atlas settings");
            yaml.OnlyKeys(map, "atlas settings", "padding", "maxSize", "filter", "pivot", "pixelsPerUnit");
            if (YamlFile.Get(map, "padding") is { } p) padding = yaml.Int(p, "padding", property: "padding");
            if (YamlFile.Get(map, "maxSize") is { } m) maxSize = yaml.Int(m, "maxSize", property: "maxSize");
            if (YamlFile.Get(map, "filter") is { } f) filter = TextureImport.EnumValue<TextureFilter>(yaml, f, "filter");
            if (YamlFile.Get(map, "pivot") is { } pv) { var v = yaml.Floats(pv, 2, "pivot", property: "pivot"); pivot = new Vector2(v[0], v[1]); }
            if (YamlFile.Get(map, "pixelsPerUnit") is { } pp) ppu = yaml.Float(pp, "pixelsPerUnit", property: "pixelsPerUnit");
            if (ppu <= 0) throw yaml.Fail(map, "pixelsPerUnit must be positive", property: "pixelsPerUnit");
            if (padding is < 0 or > 64) throw yaml.Fail(map, "padding must be 0 to 64 pixels", property: "padding");
            if (maxSize is < 16 or > 16384) throw yaml.Fail(map, "maxSize must be 16 to 16384", property: "maxSize");
        }
        var images = new List<(string Name, string Display, int W, int H, Color32[] Px)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in asset.inputs.Where(ContentProject.IsImage))
        {
            string display = Path.GetRelativePath(game, file).Replace(Path.DirectorySeparatorChar, '/');
            string name = Path.GetFileNameWithoutExtension(file);
            if (!names.Add(name))
                throw new ContentBuildException(new ContentError(display, 0, null, null, "a second image named \"" + name + "\" in this sprite atlas"));
            var (w, h, px) = TextureImport.Decode(File.ReadAllBytes(file), display);
            images.Add((name, display, w, h, px));
        }
        if (images.Count == 0)
            throw new ContentBuildException(new ContentError(yaml.display, 0, null, null, "the sprite atlas folder holds no PNG or JPG image"));
        var packed = AtlasPacker.Pack(images.Select(i => (i.W, i.H)).ToList(), padding, maxSize)
            ?? throw new ContentBuildException(new ContentError(yaml.display, 0, null, null,
                "the " + images.Count + " images do not fit in one " + maxSize + "x" + maxSize + " atlas; raise maxSize or split the folder"));
        var (pw, ph, places) = packed;
        var pixels = new Color32[pw * ph];
        for (int i = 0; i < images.Count; i++)
        {
            var (_, _, w, h, px) = images[i];
            var at = places[i];
            // The padding repeats the sprite's outermost pixels, so bilinear filtering at its edge samples itself.
            for (int y = -padding; y < h + padding; y++)
            {
                int sy = Math.Clamp(y, 0, h - 1), ty = at.y + y;
                if (ty < 0 || ty >= ph) continue;
                for (int x = -padding; x < w + padding; x++)
                {
                    int tx = at.x + x;
                    if (tx < 0 || tx >= pw) continue;
                    pixels[ty * pw + tx] = px[sy * w + Math.Clamp(x, 0, w - 1)];
                }
            }
        }
        var texture = new Texture2D(pw, ph) { name = asset.name, filterMode = filter, wrapMode = TextureWrap.Clamp };
        texture.SetPixels32(pixels);
        var sprites = new List<Sprite>();
        for (int i = 0; i < images.Count; i++)
            sprites.Add(Sprite.Create(texture, new Rect(places[i].x, places[i].y, places[i].width, places[i].height), pivot, ppu, System.Numerics.Vector4.Zero, images[i].Name));
        var atlasAsset = SpriteAsset.Create();
        atlasAsset.name = asset.name;
        atlasAsset.Fill(sprites.ToArray(), texture, null);
        return new Result(texture, sprites, atlasAsset);
    }
}
