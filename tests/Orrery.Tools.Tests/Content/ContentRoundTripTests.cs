/*
 * Builds one made-up game from source text and checks what the engine gives back. Both tests
 * follow the same path: WriteGame writes the content tree into _g, _g.Build packs it into
 * game.zip, Entries reads the zip into a map of name to bytes, and Load turns a bundle entry into
 * a live ContentBundle. Expected values in the assertions come from the literals in WriteGame, so
 * the two must be changed together. Bundles have to be loaded dependencies first: ui, then art and
 * misc, then world. Loaded bundles collect in _loaded until Dispose unloads them.
 */
using System.Numerics;
using System.Text.Json;
using EngineApi;
using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>
/// Author files of every kind, built by <c>orrery build</c> into bundles, loaded back with the engine's bundle
/// loader: the values and pixels that went in come out, references across bundles resolve once their bundle
/// is loaded, the manifest knows the dependencies and variants, and the lookup tables have their shape.
/// </summary>
// The builder makes engine objects in the engine's one template scene: content builds run one at a time.
[Collection("engine content")]
public sealed class ContentRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the two tests share neither this
    /// folder nor the bundle list below.
    /// </summary>
    private readonly TestGame _g = new();
    private readonly List<ContentBundle> _loaded = [];

    /// <summary>
    /// Runs after a failed assertion too, so a broken test does not leave its bundles loaded for
    /// the next one in the collection.
    /// </summary>
    public void Dispose()
    {
        // Bundles go before the game folder they were built in.
        foreach (var b in _loaded) b.Unload(true);
        _g.Dispose();
    }

    /// <summary>
    /// Red follows the column, green the row, so a flipped or transposed image fails the
    /// comparison. In the 4 by 3 image the largest values are 180, 160 and, for alpha, 255 down to
    /// 225, so no cast wraps; pixel (3, 2) is (180, 160, 1, 225).
    /// </summary>
    private static Color32 Checker(int x, int y) => new((byte)(x * 60), (byte)(y * 80), (byte)(x ^ y), (byte)(255 - x * 10));

    /// <summary>
    /// Writes the complete source tree, and must run before Build. Names, numbers and paths here
    /// are repeated as expected values in the tests below.
    /// </summary>
    private void WriteGame()
    {
        Scripts(_g);
        // Four entries give five bundles, because ui is built once per variant as ui.ab.hd and
        // ui.ab.sd. The world entry picks its files by pattern, the others by folder.
        _g.Write("content/bundles.yaml", """
            bundles:
              - name: art
                include: [textures, meshes, shaders, materials, images, images_mask, cubes]
              - name: misc
                include: [audio, fonts, data, anim]
              - name: world
                include: ["props/*.tpl.yaml", "scenes/*.scene.yaml"]
              - name: ui
                include: [ui]
                variants: [hd, sd]
            """);
        Png(_g, "content/textures/checker.png", 4, 3, Checker);
        GreyJpeg(_g, "content/textures/grey.jpg");
        // The sidecar is matched to the image by its name plus ".import.yaml". Its four settings
        // are the ones compared after loading.
        _g.Write("content/textures/checker.png.import.yaml", "filter: point\nwrap: clamp\nmipmaps: true\nsrgb: false\n");
        // The triangles share corners 1/1 and 3/3 with equal position and texture indices, so the
        // six face corners come down to 4 vertices, while the two usemtl groups stay apart as
        // submeshes.
        _g.Write("content/meshes/quad.obj", """
            # two triangles, two materials
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            usemtl a
            f 1/1 2/2 3/3
            usemtl b
            f 1/1 3/3 4/4
            """);
        Copy(_g, Path.Combine(RepoRoot(), "demo/content/meshes/cube.gltf"), "content/meshes/box.gltf");
        _g.Write("content/shaders/tint.shader", """
            @shader Test/Tint
            @keywords GLOW
            @common
            uniform mat4 u_mvp;
            uniform vec4 _Tint;
            uniform sampler2D _MainTex;
            uniform float _Strength;
            @pass Main
            @vertex
            layout(location = 0) in vec3 a_position;
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            @fragment
            out vec4 o;
            void main() { o = _Tint * texture(_MainTex, vec2(0.5)) * _Strength; }
            """);
        _g.Write("content/materials/tint.mat.yaml", """
            shader: Test/Tint
            renderQueue: 2450
            keywords: [GLOW]
            values:
              _Tint: [1, 0.5, 0.25, 1]
              _Strength: 2
              _MainTex: textures/checker.png
            """);
        // The path ui/logo.png names no variant, while the images lie in ui/hd and ui/sd. This one
        // reference is what makes art depend on the ui bundle.
        _g.Write("content/materials/logo.mat.yaml", "shader: Orrery/Unlit\nvalues:\n  _MainTex: ui/logo.png\n");   // into a variant bundle
        // The icons differ in size and colour, so a swap in the atlas shows up both in the rects
        // and in the pixels.
        Png(_g, "content/images/icons/gold.png", 8, 8, (_, _) => new Color32(255, 200, 0, 255));
        Png(_g, "content/images/icons/gem.png", 4, 6, (_, _) => new Color32(0, 120, 255, 255));
        // The pivot is a fraction of the sprite's size: for the 4 by 6 gem it becomes (0.5 * 4, 0
        // * 6) = (2, 0) pixels.
        _g.Write("content/images/icons/atlas.yaml", "padding: 1\npivot: [0.5, 0]\n");
        _g.Write("content/images_mask/icons.mat.yaml", "shader: Orrery/Unlit\nvalues:\n  _Color: \"#FF000080\"\n");
        string[] faces = ["px", "nx", "py", "ny", "pz", "nz"];
        for (int f = 0; f < 6; f++)
        {
            // Gives the faces the reds 0, 40, 80, 120, 160 and 200, so the red value read back
            // tells which face it came from; 200 still fits a byte.
            byte v = (byte)(40 * f);
            Png(_g, "content/cubes/faces/" + faces[f] + ".png", 2, 2, (_, _) => new Color32(v, 0, 0, 255));
        }
        // Replace turns faces/px.png into ./faces/px.png, a path relative to the cube file. The
        // key "faces:" has no slash after it and stays as it is.
        _g.Write("content/cubes/sky.cube.yaml", "faces: [faces/px.png, faces/nx.png, faces/py.png, faces/ny.png, faces/pz.png, faces/nz.png]\n".Replace("faces/", "./faces/"));
        // 800 samples at 8000 Hz last 0.1 s. The sign alternates from sample to sample, so a shift
        // by one sample would turn the checked values round.
        Wav(_g, "content/audio/beep.wav", Enumerable.Range(0, 800).Select(i => (short)(i % 2 == 0 ? 8000 : -8000)).ToArray(), 8000);
        Copy(_g, Font.SystemFontPath, "content/fonts/sans.ttf");
        _g.Write("content/data/notes.txt", "hello from a data asset\n");
        _g.Write("content/data/table.json", "{\"speed\": 3}");
        // The curve rises from 0 to 1 at 0.5 s and falls back to 0, so the middle key gives a
        // value that the end keys cannot.
        _g.Write("content/anim/bob.anim.yaml", """
            frameRate: 30
            wrap: loop
            curves:
              - path: Bulb
                type: Transform
                property: localPosition.y
                keys: [[0, 0], [0.5, 1], [1, 0]]
            events:
              - { time: 0.5, function: OnTop, string: up }
            """);
        // Bob names the clip by content path, and both files go into misc, so the loaded state
        // must hold the very clip that the bundle returns.
        _g.Write("content/anim/bob.ctrl.yaml", """
            parameters:
              - { name: speed, type: float, default: 1 }
            layers:
              - name: Base
                states:
                  - { name: Idle }
                  - { name: Bob, motion: anim/bob.anim.yaml, speed: 2 }
                default: Idle
                transitions:
                  - { from: Idle, to: Bob, conditions: [[greater, speed, 0.5]] }
            """);
        // The template reaches into two other bundles: mesh and material come from art, the
        // controller from misc. Bone paths start with the root's own name, so Lamp is the root and
        // Lamp/Bulb its child.
        _g.Write("content/props/lamp.tpl.yaml", """
            name: Lamp
            components:
              - Light:
                  intensity: 2.5
                  color: [1, 0.5, 0.25, 1]
              - Animator:
                  runtimeAnimatorController: anim/bob.ctrl.yaml
              - SkinnedMeshRenderer:
                  rootBone: Lamp/Bulb
                  bones: [Lamp/Bulb, Lamp]
            children:
              - name: Bulb
                layer: 3
                components:
                  - Transform:
                      localPosition: [0, 1.5, 0]
                      localRotation: [0, 90, 0]
                  - MeshFilter:
                      sharedMesh: meshes/box.gltf
                  - MeshRenderer:
                      sharedMaterial: materials/tint.mat.yaml
            """);
        // The scene changes the name and the light's intensity but says nothing of the colour, so
        // the second test can tell an override from a kept value.
        _g.Write("content/scenes/room.scene.yaml", """
            roots:
              - name: Stand
                components:
                  - Transform:
                      localPosition: [1, 0, 2]
                children:
                  - template: props/lamp.tpl.yaml
                    name: Lamp1
                    components:
                      - Light:
                          intensity: 7
            """);
        // The variants differ in size, 4 against 2 pixels wide, so the width alone tells which one
        // was loaded.
        Png(_g, "content/ui/hd/logo.png", 4, 4, (_, _) => new Color32(1, 2, 3, 255));
        Png(_g, "content/ui/sd/logo.png", 2, 2, (_, _) => new Color32(4, 5, 6, 255));
    }

    /// <summary>
    /// Takes the full bundle name with its extension and variant, such as ui.ab.hd. A null from the
    /// loader becomes an exception that names the bundle, and a loaded bundle is recorded so that
    /// Dispose can unload it.
    /// </summary>
    private ContentBundle Load(Dictionary<string, byte[]> entries, string name)
    {
        var b = ContentBundle.LoadFromMemory(entries["bundles/" + name]) ?? throw new InvalidOperationException("bundle " + name + " did not load");
        _loaded.Add(b);
        return b;
    }

    /// <summary>
    /// Compares by identity, with Assert.Same, wherever a reference is followed: an equal copy of a
    /// texture, mesh or clip would mean that the asset was duplicated instead of shared.
    /// </summary>
    [Fact]
    public void Every_asset_kind_comes_back_from_its_bundle_as_it_was_authored()
    {
        WriteGame();
        var (exit, output, err) = _g.Build("-o", Path.Combine(_g.Out, "game.zip"));
        Assert.True(exit == 0, err + output);
        var entries = Entries(Path.Combine(_g.Out, "game.zip"));
        Assert.DoesNotContain(entries.Keys, k => k.StartsWith("textures/", StringComparison.Ordinal));   // built, not copied

        // The manifest: every bundle, dependencies in load order, the variant names.
        var manifestBundle = ContentBundle.LoadFromMemory(entries["bundles.bin"])!;
        // The manifest sits at bundles.bin, outside the bundles/ folder that Load reads from, so
        // it is recorded by hand.
        _loaded.Add(manifestBundle);
        var manifest = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["art.ab", "misc.ab", "ui.ab.hd", "ui.ab.sd", "world.ab"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui.ab.hd", "ui.ab.sd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(["art.ab", "misc.ab"], manifest.GetDirectDependencies("world.ab"));
        // The props refer to art and misc directly, and art needs ui for the logo material.
        // Following that chain puts ui.ab.hd ahead of art.ab.
        Assert.Equal(["ui.ab.hd", "art.ab", "misc.ab"], manifest.GetAllDependencies("world.ab"));   // dependencies first
        Assert.Equal(["ui.ab.hd"], manifest.GetAllDependencies("art.ab"));   // a variant bundle by its first variant
        Assert.Empty(manifest.GetAllDependencies("ui.ab.sd"));

        // Follows the order the manifest gave. The sd variant stays unloaded, so the logo can come
        // from hd alone.
        var hd = Load(entries, "ui.ab.hd");
        var art = Load(entries, "art.ab");
        var misc = Load(entries, "misc.ab");
        var world = Load(entries, "world.ab");
        // Sorted before comparing, so the order in which the bundle reports its dependencies does
        // not matter here.
        Assert.Equal(["art.ab", "misc.ab"], world.dependencies.Order(StringComparer.Ordinal));

        // Texture: pixels bottom row first, import settings.
        var tex = art.LoadAsset<Texture2D>("checker")!;
        Assert.Equal((4, 3), (tex.width, tex.height));
        // Checker drew the source image, so calling it again gives the expected colour for all 12
        // pixels.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Checker(x, y), tex.GetPixel32(x, y));
        Assert.Equal((TextureFilter.Point, TextureWrap.Clamp, true, false), (tex.filterMode, tex.wrapMode, tex.hasMipmaps, tex.sRGB));

        // JPG decodes too.
        var grey = art.LoadAsset<Texture2D>("grey")!;
        Assert.Equal((8, 8), (grey.width, grey.height));
        // JPEG is lossy, so a level may be off by one from 200, but the three channels must agree
        // exactly and alpha must be full.
        Assert.All(grey.GetPixels32(), p => Assert.True(Math.Abs(p.r - 200) <= 1 && p.r == p.g && p.g == p.b && p.a == 255, p.ToString()));

        // OBJ: one submesh per material, X mirrored into the engine's handedness.
        var quad = art.LoadAsset<Mesh>("quad")!;
        Assert.Equal(2, quad.subMeshCount);
        Assert.Equal(4, quad.vertexCount);
        // The source corner (1, 1, 0) comes back with its X negated.
        Assert.Contains(new Vector3(-1, 1, 0), quad.vertices);
        // Its faces wind counter-clockwise seen from +Z, so +Z is their outside (their computed normals).
        Assert.All(quad.normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitZ) < 1e-5f, n.ToString()));
        // glTF: the demo's cube, 6 faces of 4 vertices.
        var box = art.LoadAsset<Mesh>("box")!;
        Assert.Equal(24, box.vertexCount);
        // 6 faces of 2 triangles with 3 indices each make 36.
        Assert.Equal(36, box.GetTriangles(0).Length);

        // Shader and material: values by uniform name, keyword, texture reference within the bundle.
        var mat = art.LoadAsset<Material>("tint")!;
        Assert.Equal("Test/Tint", mat.shader!.name);
        Assert.Equal(2450, mat.renderQueue);
        Assert.True(mat.IsKeywordEnabled("GLOW"));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), mat.GetVector("_Tint"));
        Assert.Equal(2f, mat.GetFloat("_Strength"));
        // The material must point at the texture object that the bundle itself returned above.
        Assert.Same(tex, mat.GetTexture("_MainTex"));

        // Sprite atlas: both sprites packed into one texture with their pixels, the atlas asset naming them.
        var atlasTex = art.LoadAsset<Texture2D>("assets/images/icons/atlas.png")!;
        var atlas = art.LoadAsset<Orrery.SpriteAsset>("assets/images/icons.asset")!;
        var gold = art.LoadAsset<Sprite>("gold")!;
        var gem = art.LoadAsset<Sprite>("gem")!;
        Assert.Same(atlasTex, gold.texture);
        Assert.Same(atlasTex, gem.texture);
        Assert.Same(gold, atlas.GetSprite("gold"));
        Assert.Same(gem, atlas.GetSprite("gem"));
        Assert.Equal((8f, 8f, 4f, 6f), (gold.rect.width, gold.rect.height, gem.rect.width, gem.rect.height));
        // Where the packer puts a sprite is left open. The checks need the rects to be disjoint
        // and read pixels relative to each rect.
        Assert.False(gold.rect.Overlaps(gem.rect));
        Assert.Equal(new Color32(255, 200, 0, 255), atlasTex.GetPixel32((int)gold.rect.x + 3, (int)gold.rect.y + 3));
        // The gem is 6 pixels high, so y + 5 is its last row; a sprite cut short while packing
        // would fail here.
        Assert.Equal(new Color32(0, 120, 255, 255), atlasTex.GetPixel32((int)gem.rect.x + 1, (int)gem.rect.y + 5));
        Assert.Equal(new Vector2(2, 0), gem.pivot);

        // Cube map faces in order.
        var sky = art.LoadAsset<Cubemap>("sky")!;
        // Pixel (1, 1) is the far corner of a 2 by 2 face, and a face has a single colour, so this
        // checks face order and not orientation.
        for (int f = 0; f < 6; f++) Assert.Equal(new Color32((byte)(40 * f), 0, 0, 255), sky.GetPixel(f, 1, 1));

        // Audio, font, data.
        var beep = misc.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((800, 8000, 1), (beep.samples, beep.frequency, beep.channels));
        var data = new float[4];
        Assert.True(beep.GetData(data, 0));
        // A 16-bit sample of 8000 is about 8000 / 32768 = 0.244 as a float, just beyond the 0.2
        // limit, and the second sample is its negative.
        Assert.True(data[0] > 0.2f && data[1] < -0.2f);
        var font = misc.LoadAsset<Font>("sans")!;
        Assert.Equal(File.ReadAllBytes(Font.SystemFontPath), font.fontData);
        Assert.Equal("hello from a data asset\n", misc.LoadAsset<DataAsset>("notes")!.text);
        Assert.Equal(3, JsonDocument.Parse(misc.LoadAsset<DataAsset>("table")!.text).RootElement.GetProperty("speed").GetInt32());

        // Clip and controller: curve, event, states, the clip reference inside the bundle.
        var clip = misc.LoadAsset<AnimationClip>("bob")!;
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(ClipWrap.Loop, clip.wrapMode);
        // A single curve is expected, and it comes with the binding that says which object,
        // component type and property it drives.
        var (binding, curve) = Assert.Single(clip.curves);
        Assert.Equal(("Bulb", typeof(Transform), "localPosition.y"), (binding.path, binding.type, binding.propertyName));
        Assert.Equal(1f, curve.Evaluate(0.5f), 3);
        Assert.Equal("OnTop", Assert.Single(clip.events).functionName);
        var ctrl = misc.LoadAsset<AnimatorController>("bob")!;
        var layer = Assert.Single(ctrl.layers);
        Assert.Equal(["Idle", "Bob"], layer.states.Select(s => s.name));
        Assert.Same(clip, layer.states[1].motion);
        Assert.Equal(2f, layer.states[1].speed);
        Assert.Equal("Bob", Assert.Single(layer.states[0].transitions).destinationState!.name);

        // Template: values, internal references, references into the other bundles.
        var lamp = world.LoadAsset<GameObject>("lamp")!;
        var light = lamp.GetComponent<Light>()!;
        Assert.Equal(2.5f, light.intensity);
        Assert.Equal(new EngineApi.Color(1, 0.5f, 0.25f, 1), light.color);
        var bulb = lamp.transform.Find("Bulb")!;
        Assert.Equal(3, bulb.gameObject.layer);
        Assert.Equal(new Vector3(0, 1.5f, 0), bulb.localPosition);
        // The dot product of two unit quaternions is 1 when they are equal, so a limit just below
        // 1 allows for rounding.
        Assert.True(Quaternion.Dot(Rotations.Euler(0, 90, 0), bulb.localRotation) > 0.9999f);
        // box and mat were loaded from art and ctrl from misc, so these three lines prove links
        // across bundles.
        Assert.Same(box, bulb.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mat, bulb.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(ctrl, lamp.GetComponent<Animator>()!.runtimeAnimatorController);
        var skin = lamp.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(bulb, skin.rootBone);
        Assert.Equal([bulb, lamp.transform], skin.bones);
        // ... remapped into the clone.
        var clone = EngineApi.Object.Instantiate(lamp);
        // The bone must be the clone's own Bulb; a link still pointing at the template's would let
        // the clone's skin follow the wrong object.
        Assert.Same(clone.transform.Find("Bulb"), clone.GetComponent<SkinnedMeshRenderer>()!.rootBone);
        // The clone was made by the test and is not one of the bundle's assets, so it is removed
        // here.
        EngineApi.Object.DestroyImmediate(clone);

        // Scene: a placed template renamed, its value overridden.
        Assert.Contains("assets/scenes/room.scene", world.GetAllScenePaths());
        var texInHd = hd.LoadAsset<Texture2D>("logo")!;
        Assert.Equal(4, texInHd.width);
        // The material in art was written without a variant, and resolves to the texture of the
        // variant that is loaded.
        Assert.Same(texInHd, art.LoadAsset<Material>("logo")!.mainTexture);

        // Lookup tables.
        var tables = JsonDocument.Parse(entries["bundles_android.json"]).RootElement;
        // Keys are asset paths under assets/ without the .yaml ending, and values are bundle
        // names. The icons folder is listed as one atlas asset, icons.asset.
        Assert.Equal("art.ab", tables.GetProperty("images").GetProperty("assets/images/icons.asset").GetString());
        Assert.Equal("art.ab", tables.GetProperty("materials").GetProperty("assets/images_mask/icons.mat").GetString());
        Assert.Equal("art.ab", tables.GetProperty("water_cubemaps").GetProperty("assets/cubes/sky.cube").GetString());
        var sprites = JsonDocument.Parse(entries["sprites.json"]).RootElement;
        // Sprites are keyed by short name in sorted order, and each points to the content folder
        // it was packed from.
        Assert.Equal(["gem", "gold"], sprites.EnumerateObject().Select(p => p.Name));
        Assert.All(sprites.EnumerateObject(), p => Assert.Equal("images/icons", p.Value.GetString()));
    }

    /// <summary>
    /// Goes through the scene manager instead of LoadAsset, so it checks the placed objects as they
    /// stand in a running scene.
    /// </summary>
    [Fact]
    public void A_scene_of_a_bundle_loads_by_name_with_placed_templates()
    {
        WriteGame();
        var (exit, output, err) = _g.Build("-o", Path.Combine(_g.Out, "game.zip"));
        Assert.True(exit == 0, err + output);
        var entries = Entries(Path.Combine(_g.Out, "game.zip"));
        // The scene's objects use assets from these bundles, so all of them are loaded before
        // LoadScene, dependencies first.
        Load(entries, "ui.ab.hd");
        Load(entries, "art.ab");
        Load(entries, "misc.ab");
        Load(entries, "world.ab");
        // Additive keeps the scenes that are already open, among them the one the builder works
        // in.
        SceneManager.LoadScene("room", SceneLoadMode.Additive);
        try
        {
            var stand = GameObject.Find("Stand")!;
            Assert.Equal(new Vector3(1, 0, 2), stand.transform.localPosition);
            var lamp1 = stand.transform.Find("Lamp1")!;
            Assert.Equal(7f, lamp1.GetComponent<Light>()!.intensity);            // overridden where placed
            Assert.Equal(new EngineApi.Color(1, 0.5f, 0.25f, 1), lamp1.GetComponent<Light>()!.color);   // kept from the template
            // The scene's Light entry must change the template's component, not add a second one
            // beside it.
            Assert.Single(lamp1.GetComponents<Light>());
            // The template wrote the bone as Lamp/Bulb, yet the link has to hold after the
            // instance was renamed to Lamp1.
            Assert.Same(lamp1.Find("Bulb"), lamp1.GetComponent<SkinnedMeshRenderer>()!.rootBone);
        }
        finally
        {
            // The scene is unloaded before Dispose unloads the bundles it came from. The pattern
            // skips this when the scene never loaded, so the first error is not hidden.
            if (SceneManager.GetSceneByName("room") is { } room) SceneManager.UnloadSceneAsync(room);
        }
    }
}
