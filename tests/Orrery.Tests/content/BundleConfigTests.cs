/*
 * Checks BundleConfig's name lookups against tables and bundles made by a real content build. The
 * BundleConfig tests begin with BuildContent, which lays out a small game folder, runs the builder
 * over it and copies the results into the raw root; BundleConfig.Get reads the tables only after
 * that. Loaded bundles, the BundleConfig instance and the log are shared static or fixture state,
 * so tests clear or reset them where an assertion depends on a fresh start. ContentObjectTests
 * bypasses the builder and works directly with the bundle writer and reader, patching a written
 * bundle byte by byte in Reseal.
 */
using EngineApi;

namespace Orrery.Tests.content;

/// <summary>The lookup tables and atlases `orrery build` writes, built by the content builder and put in the raw root.</summary>
[Collection(FilesCollection.Name)]
public class BundleConfigTests : BundleHelperFixture
{
    /// <summary>
    /// Fills the whole picture with one colour, so a test can read any pixel inside it and know
    /// which source file it came from.
    /// </summary>
    private static void Png(string path, int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, colour);
        // File.WriteAllBytes does not create folders, so the parent must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    /// <summary>An atlas images/Common/Icons (icon_gold, icon_gem) in bundle ui/icons, its mask material in
    /// ui/masks, a cube map in env/water; built and written into the raw root with the two tables.</summary>
    private void BuildContent(string atlasFolder = "images/Common/Icons")
    {
        string game = Path.Combine(root, "game");
        string content = Path.Combine(game, "content");
        // The two icons differ in size and colour, which lets a test tell from a sprite's rect or
        // pixels that it got the right one from the shared atlas texture.
        Png(Path.Combine(content, atlasFolder, "icon_gold.png"), 8, 8, new Color32(255, 200, 0, 255));
        Png(Path.Combine(content, atlasFolder, "icon_gem.png"), 4, 6, new Color32(0, 120, 255, 255));
        File.WriteAllText(Path.Combine(content, atlasFolder, "atlas.yaml"), "padding: 1\n");
        // This path stays the same whatever atlasFolder is, so passing "Images/..." changes the
        // atlas's path but not the mask's.
        string mask = Path.Combine(content, "images_mask/Common/Icons.mat.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(mask)!);
        // The last two hex digits are alpha: 80 hex is 128, which the sprite test expects back as
        // 128 / 255.
        File.WriteAllText(mask, "shader: Orrery/Unlit\nvalues:\n  _Color: \"#FF000080\"\n");
        // Red encodes the face number: face 2 gets 40 * 2 = 80, and the highest, face 5, gets 200,
        // which still fits a byte.
        for (int f = 0; f < 6; f++) Png(Path.Combine(content, "env", "f" + f + ".png"), 2, 2, new Color32((byte)(40 * f), 0, 0, 255));
        File.WriteAllText(Path.Combine(content, "env", "sea.cube.yaml"), "faces: [./f0.png, ./f1.png, ./f2.png, ./f3.png, ./f4.png, ./f5.png]\n");
        // The include takes the atlas folder's first segment, "images" or "Images", so the
        // ui/icons bundle follows the spelling the test chose.
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), $"""
            bundles:
              - name: ui/icons
                include: [{atlasFolder.Split('/')[0]}]
              - name: ui/masks
                include: [images_mask]
              - name: env/water
                include: [env]
            """);
        var result = new Orrery.Content.Pipeline.Bundles.ContentBuilder(game, null).Build()!;
        foreach (var (entry, bytes) in result.entries) WriteRaw(entry, bytes);
        FileUtils.AddSearchPath(raw + "/bundles/");                         // the tables name bundles below bundles/
    }

    [Fact]
    public void Sprites_mask_materials_and_cube_maps_are_found_by_name_from_the_built_tables()
    {
        BuildContent();
        BundleConfig config = BundleConfig.Get();
        // The lookup goes in two steps: the sprite name gives the atlas path in its source case,
        // then that path, lower-cased and wrapped as assets/....asset, gives the bundle file.
        Assert.Equal("images/Common/Icons", config.sprites!["icon_gold"]);
        Assert.Equal("ui/icons.ab", config.images!["assets/images/common/icons.asset"]);
        Assert.Equal("ui/masks.ab", config.materials!["assets/images_mask/common/icons.mat"]);

        Sprite gold = config.GetSprite("icon_gold")!;
        Assert.Equal((8f, 8f), (gold.rect.width, gold.rect.height));
        // Three pixels in from the rect's corner is well inside the 8 by 8 icon, so the atlas's
        // padding cannot affect the result.
        Assert.Equal(new Color32(255, 200, 0, 255), gold.texture.GetPixel32((int)gold.rect.x + 3, (int)gold.rect.y + 3));
        Assert.Same(gold, config.GetSprite("icon_gold"));
        // Both icons come from one atlas, so they must share a single texture object.
        Assert.Same(gold.texture, config.GetSprite("icon_gem")!.texture);
        AssetBundleRef icons = BundleManager.GetBundleRef("ui/icons.ab")!;
        Assert.Equal(-1, icons.SecondsToLive);                             // loaded without a time limit

        // The mask belongs to the atlas, not to one icon, so asking with either sprite name leads
        // through the same atlas path to the same material.
        Material mask = config.GetMaterial("icon_gem")!;
        Assert.Equal(new EngineApi.Color(1, 0, 0, 128 / 255f), mask.GetColor("_Color"));
        Cubemap sea = config.GetWaterCubemap("assets/env/sea.cube")!;
        // Face 2 was painted with red 80, so this also shows that the faces kept the order given
        // in the yaml list.
        Assert.Equal(new Color32(80, 0, 0, 255), sea.GetPixel(2, 1, 1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_name_not_in_a_table_gives_null_without_touching_a_bundle_and_an_undefined_table_raises_with_the_name()
    {
        BuildContent();
        BundleConfig config = BundleConfig.Get();
        // Cleared after the build and the table read, so the empty-log check below covers the
        // three failed lookups alone.
        log.Clear();
        Assert.Null(config.GetSprite("icon_missing"));
        Assert.Null(config.GetMaterial("icon_missing"));
        Assert.Null(config.GetWaterCubemap("assets/env/none.cube"));
        Assert.Empty(BundleManager.DictAssetBundleRefs);
        Assert.Empty(log.entries);

        // An empty table and an absent one are different cases: images is present but has no
        // entries, which gives null, while materials is missing altogether, which raises.
        File.WriteAllText(Path.Combine(raw, "bundles_android.json"), "{\"images\": {}}");
        BundleHelper.Reset();                                                // drops the tables: read again on next use
        // icon_gold is still in sprites.json, so the lookup gets past the first table and fails at
        // the undefined one.
        var e = Assert.Throws<InvalidOperationException>(() => BundleConfig.Get().GetMaterial("icon_gold"));
        Assert.Equal("BundleConfig: the table \"materials\" is not defined (bundles_android.json has no member \"materials\"); cannot look up icon_gold", e.Message);
        Assert.Null(BundleConfig.Get().GetSprite("icon_gold"));             // images is defined, and lacks the atlas

        File.Delete(Path.Combine(raw, "sprites.json"));
        BundleConfig.Reset();
        Assert.Throws<FileNotFoundException>(() => BundleConfig.Get());
        Assert.Contains("GetStringFromFile: cannot find sprites.json", Errors);
        Assert.Null(BundleConfig.instance);                                 // nothing half-read is kept
        // No Reset is needed before the next Get: the failed read left no instance, so the file is
        // read again. It now exists but holds a number where a string is required.
        File.WriteAllText(Path.Combine(raw, "sprites.json"), "{\"icon_gold\": 7}");
        var bad = Assert.Throws<InvalidDataException>(() => BundleConfig.Get());
        Assert.Equal("BundleConfig: sprites.json: the value of \"icon_gold\" is not a string", bad.Message);
    }

    /// <summary>
    /// The replacement is case-sensitive and runs first: "images/Common/Icons" becomes
    /// "images_mask/Common/Icons" and is then lower-cased. With "Images/..." nothing is replaced,
    /// so the lookup misses a mask that is in the table.
    /// </summary>
    [Fact]
    public void The_mask_path_replaces_images_before_lower_casing()
    {
        BuildContent("Images/Common/Icons");                                 // "Images": no "images" to replace
        BundleConfig config = BundleConfig.Get();
        Assert.Equal("Images/Common/Icons", config.sprites!["icon_gold"]);
        Assert.NotNull(config.GetSprite("icon_gold"));
        Assert.True(config.materials!.ContainsKey("assets/images_mask/common/icons.mat"));
        Assert.Null(config.GetMaterial("icon_gold"));                       // looked up as assets/images/common/icons.mat
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_unused_asset_sweep_takes_an_atlas_nothing_holds_but_not_the_texture_its_drawn_sprites_use()
    {
        BuildContent();
        Sprite gold = BundleConfig.Get().GetSprite("icon_gold")!;
        var go = new GameObject("Icon");
        go.AddComponent<Canvas>();
        // The component in the scene is what keeps the sprite, and through it the texture, in use
        // during the sweep.
        go.AddComponent<UIImage>().sprite = gold;
        AsyncOperation sweep = Assets.UnloadUnusedAssets();
        // The sweep is asynchronous and needs running frames to finish.
        FramesUntil(() => sweep.isDone);

        SpriteAsset atlas = BundleManager.GetBundleRef("ui/icons.ab")!.LoadAsset<SpriteAsset>("assets/images/common/icons.asset")!;
        Assert.False(gold.texture.isDestroyed);
        Assert.Same(gold, atlas.GetSprite("icon_gold"));                     // read again, over the same sprites
        Assert.Same(gold, BundleConfig.Get().GetSprite("icon_gold"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_atlas_unloaded_answers_null_and_its_table_uses_the_common_length_of_names_and_sprites()
    {
        BuildContent();
        BundleConfig config = BundleConfig.Get();
        Sprite gold = config.GetSprite("icon_gold")!;
        SpriteAsset atlas = BundleManager.GetBundleRef("ui/icons.ab")!.LoadAsset<SpriteAsset>("assets/images/common/icons.asset")!;
        Assert.Same(gold, atlas.GetSprite("icon_gold"));
        // Unloading the atlas also destroys its texture, so sprites handed out earlier no longer
        // have a picture to draw.
        atlas.Unload();
        Assert.Null(atlas.GetSprite("icon_gold"));
        Assert.True(gold.texture.isDestroyed);
        Assert.Null(config.GetSprite("icon_gold"));                          // the remembered answer is not used again

        SpriteAsset made = SpriteAsset.Create();
        made.name = "made";
        var tex = new Texture2D(4, 4);
        Sprite a = Sprite.Create(tex, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100, System.Numerics.Vector4.Zero, "a");
        made.Fill([a], tex, null);
        // Two names against one sprite give a common length of 1: "a" is answered and "b" is
        // treated as absent instead of reading past the sprites.
        made._keys = ["a", "b"];                                              // longer than the sprites
        var w = new EngineApi.Content.BundleWriter("made.ab");
        // The atlas refers to the texture and the sprite, so all three are stored in the same
        // bundle.
        w.AddAsset("assets/made.asset", made);
        w.AddAsset("assets/made.png", tex);
        w.AddAsset("assets/made/a.sprite", a);
        WriteRaw("made.ab", w.ToArray());
        SpriteAsset read = BundleHelper.Load("made", 0)!.LoadAsset<SpriteAsset>("made")!;
        Assert.NotSame(made, read);
        Assert.Equal("a", read.GetSprite("a")!.name);
        Assert.Null(read.GetSprite("b"));
        Assert.Null(read.GetMaterial());
        log.Clear();
        read.Dump();
        // The one usable pair gives two lines, both "a"; the surplus key "b" is not written.
        Assert.Equal(["a", "a"], log.Messages(LogChannel.Log));
        BundleHelper.Unload("made", true);                                     // destroyed with its bundle: emptied
        Assert.Null(read.GetSprite("a"));
    }
}

/// <summary>Stored objects of a type the program never registered: refused when written, and when a bundle names
/// a type this program does not know, the load gives null with an error naming bundle, asset and type.</summary>
[Collection(FilesCollection.Name)]
public class ContentObjectTests : BundleHelperFixture
{
    private sealed class NeverRegistered : ContentObject
    {
        public int count;
    }

    [Fact]
    public void An_unregistered_type_is_refused_when_written_and_an_unknown_one_when_read()
    {
        var w = new EngineApi.Content.BundleWriter("odd.ab");
        w.AddAsset("assets/odd.asset", new NeverRegistered { name = "odd", count = 3 });
        // AddAsset accepted the object; the type is checked when the bundle's bytes are produced.
        var e = Assert.Throws<EngineApi.Content.BundleWriteException>(() => w.ToArray());
        Assert.Contains("is not registered", e.Message);

        // an atlas whose stored type name was changed to one nobody registered (same length: "SpriteAsset" → "SpriteAssex")
        SpriteAsset atlas = SpriteAsset.Create();
        atlas.name = "atlas";
        var good = new EngineApi.Content.BundleWriter("atlas.ab");
        good.AddAsset("assets/atlas.asset", atlas);
        // The bundle itself must open, because the unknown type is meant to be met at LoadAsset.
        // That is why Reseal has to make the checksums match again.
        var bundle = ContentBundle.LoadFromMemory(Reseal(good, "SpriteAsset", "SpriteAssex"))!;
        Assert.Null(bundle.LoadAsset<SpriteAsset>("atlas"));
        Assert.Contains(Errors, m => m.Contains("atlas.ab") && m.Contains("assets/atlas.asset") && m.Contains("content object type 'SpriteAssex' is not known"));
        bundle.Unload(true);
    }

    // the writer's uncompressed form, with the text replaced and the checksums (the asset's, the directory's) written again
    private static byte[] Reseal(EngineApi.Content.BundleWriter w, string from, string to)
    {
        // Uncompressed, the type name stands in the bytes as plain text and can be searched for;
        // the property is not public, hence the reflection.
        typeof(EngineApi.Content.BundleWriter).GetProperty("compress", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(w, false);
        byte[] bytes = w.ToArray();
        byte[] a = System.Text.Encoding.UTF8.GetBytes(from), b = System.Text.Encoding.UTF8.GetBytes(to);
        // The last occurrence is the one replaced. Both texts must have the same byte length,
        // since every stored offset after them stays as it was; if the text is not found, the
        // index is -1 and CopyTo throws.
        int at = bytes.AsSpan().LastIndexOf(a);
        b.CopyTo(bytes, at);
        // the directory's last entry ends with the CRC-32 of its stored bytes: the asset runs to the end of the file
        int dirLength = BitConverter.ToInt32(bytes, 12);
        // As used here, the directory starts at byte 20, its length is at 12 and its checksum at
        // 16. With a length of 100 it fills bytes 20 to 119; the last entry's data offset is then
        // read at 100 and its checksum is written at 116.
        long offset = BitConverter.ToInt64(bytes, 20 + dirLength - 20);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan((int)offset));
        BitConverter.GetBytes(crc).CopyTo(bytes, 20 + dirLength - 4);
        // This must come after the asset's checksum is written, because that value lies inside the
        // directory and is covered by this one.
        BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(20, dirLength))).CopyTo(bytes, 16);
        return bytes;
    }
}
