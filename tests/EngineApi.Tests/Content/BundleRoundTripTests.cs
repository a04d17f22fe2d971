/*
 * Writes assets with BundleWriter, loads the bytes back with ContentBundle and compares values,
 * object identity and references with the sources. A test builds its objects by hand or from
 * BundleFixtures, adds them under paths, calls ToArray, then loads from memory and looks assets up
 * by name or path. What cannot be written throws BundleWriteException, while an asset that cannot
 * be loaded gives null and a log entry. Loaded bundles and registered shaders are static state, so
 * steps such as unregistering a shader or unloading a bundle before the next load must keep their
 * place.
 */
using System.Numerics;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

public class BundleRoundTripTests : EngineTestBase
{
    /// <summary>
    /// The fixture templates carry a Pointer, so its type has to be registered before they are
    /// written or loaded.
    /// </summary>
    public BundleRoundTripTests() => ContentSchema.RegisterComponentType(typeof(Pointer));

    [Fact]
    public void Every_asset_kind_comes_back_with_its_values_and_pixels()
    {
        var tex = BundleFixtures.Texture("crate");
        var cube = BundleFixtures.Cube("sky");
        var mesh = BundleFixtures.Quad("quad");
        var shader = Shader.Parse(BundleFixtures.ShaderText, "tint.shader");
        var mat = new Material(shader, "tinted") { renderQueue = 2450 };
        mat.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        mat.SetFloat("_Gloss", 0.75f);
        mat.SetMatrix("_Warp", Matrix4x4.CreateTranslation(1, 2, 3));
        mat.SetTexture("_MainTex", tex);
        // A built-in texture that is not added to the writer. It is stored as a reference and must
        // come back as this same static object, unlike the loose texture the last test expects to
        // be refused.
        mat.SetTexture("_Detail", Texture2D.white);
        mat.EnableKeyword("GLOW");
        var atlas = BundleFixtures.Texture("icons", 8, 8);
        // A 4 by 3 cut at (2, 2) of the 8 by 8 atlas, with pivot, scale and border all set to
        // distinct values so that a mix-up between them would show.
        var sprite = Sprite.Create(atlas, new Rect(2, 2, 4, 3), new Vector2(0.5f, 0.25f), 32, new Vector4(1, 1, 1, 0), "coin");
        // 0x4E2D is the code point of '中', which HasCharacter asks for after loading.
        var font = Font.Load(Font.SystemFontPath, new[] { 0x4E2D });
        // Five samples in each of two channels make ten interleaved floats, the length of the
        // array below and of the buffer read back later.
        var audio = AudioClip.Create("beep", 5, 2, 8000);
        audio.SetData(new[] { 0f, 0.1f, 0.2f, 0.3f, -0.4f, 0.5f, 0.6f, 0.7f, 0.8f, -1f }, 0);
        var idle = BundleFixtures.Clip("idle");
        var run = BundleFixtures.Clip("run");
        var ctrl = BundleFixtures.Controller("hero", idle, run);
        var data = new DataAsset("config", "{ \"a\": 1 }");
        // Each tuple is a name, its direct dependencies and its full list; props.ab reaches
        // base.ab only through shared.ab.
        var manifest = new BundleManifest(new[] { ("props.ab", new[] { "shared.ab" }, new[] { "shared.ab", "base.ab" }), ("shared.ab", new[] { "base.ab" }, new[] { "base.ab" }), ("base.ab", Array.Empty<string>(), Array.Empty<string>()) });
        var tpl = BundleFixtures.Template("Crate", mat, mesh);

        // Assets that refer to others go into the same writer as their targets: the material with
        // its shader and texture, the sprite with its atlas, the controller with its clips, the
        // template with its mesh and material. ToArray refuses a reference to a texture it can
        // neither find here nor resolve elsewhere.
        var w = new BundleWriter("props.ab");
        w.AddAsset("assets/content/props/crate.png", tex);
        w.AddAsset("assets/content/sky.png", cube);
        w.AddAsset("assets/content/quad.obj", mesh);
        w.AddAsset("assets/content/tint.shader", shader);
        w.AddAsset("assets/content/tinted.mat", mat);
        w.AddAsset("assets/content/icons.png", atlas);
        w.AddAsset("assets/content/icons/coin.png", sprite);
        w.AddAsset("assets/content/dejavu.ttf", font);
        w.AddAsset("assets/content/beep.wav", audio);
        w.AddAsset("assets/content/idle.anim", idle);
        w.AddAsset("assets/content/run.anim", run);
        w.AddAsset("assets/content/hero.controller", ctrl);
        w.AddAsset("assets/content/config.json", data);
        w.AddAsset("assets/content/AssetBundleManifest", manifest);
        w.AddAsset("assets/content/crate.prefab", tpl);
        var bytes = w.ToArray();
        // Clears the name "Test/Tint" before loading, so the Shader.Find below can only return the
        // copy that came out of the bundle.
        Shader.Unregister(shader);

        var b = ContentBundle.LoadFromMemory(bytes)!;
        // One for each AddAsset call above; a new asset there changes this count and the one at
        // the end of the test.
        Assert.Equal(15, b.GetAllAssetNames().Length);
        // Both an asset's own name and its full path are accepted.
        Assert.True(b.Contains("crate") && b.Contains("assets/content/tinted.mat") && !b.Contains("nope"));

        var t = b.LoadAsset<Texture2D>("crate")!;
        Assert.Equal((4, 3), (t.width, t.height));
        Assert.Equal(tex.GetPixels32(), t.GetPixels32());
        Assert.True(t.hasMipmaps && t.sRGB);
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Point), (t.wrapMode, t.filterMode));

        var c = b.LoadAsset<Cubemap>("sky")!;
        for (int f = 0; f < 6; f++) Assert.Equal(cube.GetFace(f), c.GetFace(f));

        var m = b.LoadAsset<Mesh>("quad")!;
        Assert.Equal(mesh.vertices, m.vertices);
        Assert.Equal(mesh.normals, m.normals);
        Assert.Equal(mesh.uv, m.uv);
        Assert.Equal(mesh.colors32, m.colors32);
        Assert.Equal(2, m.subMeshCount);
        // The second submesh holds a single triangle, and its index order, which sets the side it
        // faces, must survive.
        Assert.Equal(new[] { 0, 3, 2 }, m.GetTriangles(1));
        Assert.Equal(mesh.bounds, m.bounds);

        var mt = b.LoadAsset<Material>("tinted")!;
        Assert.Equal("Test/Tint", mt.shader!.name);
        // Loading the material also brought its stored shader in and registered it by name.
        Assert.Same(mt.shader, Shader.Find("Test/Tint"));
        Assert.Equal(2450, mt.renderQueue);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), mt.GetColor("_Color"));
        Assert.Equal(0.75f, mt.GetFloat("_Gloss"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), mt.GetMatrix("_Warp"));
        // References resolve to the instance already loaded from this bundle, so there is one
        // texture rather than a copy per user.
        Assert.Same(t, mt.GetTexture("_MainTex"));
        Assert.Same(Texture2D.white, mt.GetTexture("_Detail"));
        Assert.True(mt.IsKeywordEnabled("GLOW"));
        Assert.Equal(BundleFixtures.ShaderText, mt.shader.source);

        var s = b.LoadAsset<Sprite>("coin")!;
        Assert.Same(b.LoadAsset<Texture2D>("icons"), s.texture);
        Assert.Equal((sprite.rect, sprite.pivot, sprite.border, 32f), (s.rect, s.pivot, s.border, s.pixelsPerUnit));
        var subs = b.LoadAssetWithSubAssets("icons");
        // The texture itself comes first and the sprite cut from it second.
        Assert.Equal(2, subs.Length);
        Assert.Same(s, subs[1]);

        // Found by the font's own name, which differs from the file name "dejavu.ttf" in its path.
        var fo = b.LoadAsset<Font>("DejaVuSans")!;
        Assert.True(fo.fontData.SequenceEqual(font.fontData));
        Assert.True(fo.HasCharacter('中'));

        var a = b.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((5, 2, 8000), (a.samples, a.channels, a.frequency));
        var samples = new float[10];
        a.GetData(samples, 0);
        // Index 9 is the last of 5 x 2 values, so a buffer cut short or filled for one channel
        // only would fail here.
        Assert.Equal(-1f, samples[9]);

        var clip = b.LoadAsset<AnimationClip>("idle")!;
        Assert.Equal((30f, ClipWrap.Loop, idle.length), (clip.frameRate, clip.wrapMode, clip.length));
        Assert.Equal(2, clip.curves.Count);
        Assert.Equal(new CurveBinding("", typeof(Light), "intensity"), clip.curves[1].binding);
        Assert.Equal(idle.curves[0].curve.keys, clip.curves[0].curve.keys);
        Assert.Equal(("OnStep", "left", 7, 1.5f), (clip.events[0].functionName, clip.events[0].stringParameter, clip.events[0].intParameter, clip.events[0].floatParameter));

        var hero = b.LoadAsset<AnimatorController>("hero")!;
        Assert.Equal(new[] { "speed", "jump" }, hero.parameters.Select(p => p.name));
        Assert.Equal(0.5f, hero.parameters[0].defaultFloat);
        var layer = hero.layers[0];
        Assert.Equal("Idle", layer.defaultState!.name);
        Assert.Same(clip, layer.states[0].motion);
        Assert.Same(b.LoadAsset<AnimationClip>("run"), layer.states[1].motion);
        // The cast gives both tuples the same type, since loop is a nullable bool.
        Assert.Equal((2f, "moving", (bool?)true), (layer.states[1].speed, layer.states[1].tag, layer.states[1].loop));
        // Identity matters here: a transition has to lead to the state object in this layer's own
        // list, not to an equal copy.
        Assert.Same(layer.states[1], layer.states[0].transitions[0].destinationState);
        Assert.Equal(ConditionTest.Greater, layer.states[0].transitions[0].conditions[0].mode);
        Assert.Equal(0.9f, layer.states[1].transitions[0].exitTime);
        Assert.Same(layer.states[0], layer.anyStateTransitions[0].destinationState);

        var d = b.LoadAsset<DataAsset>("config")!;
        Assert.Equal("{ \"a\": 1 }", d.text);

        var mf = b.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "props.ab", "shared.ab", "base.ab" }, mf.GetAllAssetBundles());
        Assert.Equal(new[] { "shared.ab", "base.ab" }, mf.GetAllDependencies("props.ab"));
        Assert.Equal(new[] { "shared.ab" }, mf.GetDirectDependencies("props.ab"));

        var root = b.LoadAsset<GameObject>("Crate")!;
        // A loaded template waits in the template scene and does not appear in the active one
        // until it is instantiated.
        Assert.Same(SceneManager.templateScene, root.scene);
        var body = root.transform.Find("Body")!;
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (body.localPosition, body.localScale));
        Assert.Same(m, body.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mt, body.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Find reaches Lid although it is inactive, so its stored inactive flag can be checked.
        var lid = root.transform.Find("Lid")!;
        Assert.False(lid.gameObject.activeSelf);
        Assert.Equal(5, lid.gameObject.layer);
        var light = lid.GetComponent<Light>()!;
        Assert.Equal((LightKind.Point, 3f, new Color(1, 0.5f, 0.25f, 1)), (light.type, light.intensity, light.color));
        var p = root.GetComponent<Pointer>()!;
        // The three checks cover a reference to a transform, to a game object and to a component
        // inside an array; all must point into the loaded hierarchy.
        Assert.Same(lid, p.target);
        Assert.Same(body.gameObject, p.other);
        Assert.Same(light, Assert.Single(p.lights!));
        Assert.Equal(new[] { 1.5f, 2.5f }, p.weights);
        Assert.Equal("crate", p.label);

        // The bundle also holds the template "Crate"; the untyped lookup of "crate" gives the
        // texture.
        Assert.Same(t, b.LoadAsset("crate"));   // loaded once
        Assert.Equal(15, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Instantiate_clones_a_loaded_template_with_its_references_remapped()
    {
        var w = new BundleWriter("t.ab");
        w.AddAsset("assets/t/crate.prefab", BundleFixtures.Template("Crate"));
        var root = ContentBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("Crate")!;

        var clone = Object.Instantiate(root);
        Assert.Same(SceneManager.GetActiveScene(), clone.scene);
        var p = clone.GetComponent<Pointer>()!;
        Assert.Same(clone.transform.Find("Lid"), p.target);
        Assert.Same(clone.transform.Find("Body")!.gameObject, p.other);
        Assert.Same(clone.transform.Find("Lid")!.GetComponent<Light>(), p.lights![0]);
        // Guards against a clone that still points into the template, where changes made through
        // it would reach later clones.
        Assert.NotSame(root.GetComponent<Pointer>()!.target, p.target);
        Assert.True(clone.activeInHierarchy);
        // Template and clone differ only by scene here: the clone is active in the active scene,
        // while its source stays inactive in the template scene.
        Assert.False(root.activeInHierarchy);
    }

    [Fact]
    public void A_skinned_renderer_keeps_its_bones_bind_poses_and_weights()
    {
        var mesh = BundleFixtures.Quad("skin");
        GameObject root;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            root = new GameObject("Rig");
            var hip = new GameObject("Hip");
            hip.transform.SetParent(root.transform, false);
            var knee = new GameObject("Knee");
            knee.transform.SetParent(hip.transform, false);
            var smr = root.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            smr.bones = new[] { hip.transform, knee.transform };
            smr.rootBone = hip.transform;
            // One bind pose per bone, in the order of the bones array.
            smr.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
            // Vertices alternate their main bone: vertex 0 takes 0.75 of bone 0 and 0.25 of bone
            // 1, vertex 1 the reverse. The weights add up to 1, and swapped indices or weights
            // would be noticed.
            smr.boneWeights = Enumerable.Range(0, 4).Select(i => new BoneWeight { boneIndex0 = i % 2, weight0 = 0.75f, boneIndex1 = 1 - i % 2, weight1 = 0.25f }).ToArray();
        }
        var w = new BundleWriter("rig.ab");
        w.AddAsset("assets/rig/skin.mesh", mesh);
        w.AddAsset("assets/rig/rig.prefab", root);
        var loaded = ContentBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("Rig")!;
        var s = loaded.GetComponent<SkinnedMeshRenderer>()!;
        var src = root.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "Hip", "Knee" }, s.bones.Select(b => b!.name));
        Assert.Same(loaded.transform.Find("Hip"), s.rootBone);
        // Knee's parent is Hip and Hip's is the rig, so this shows the bones belong to the loaded
        // hierarchy.
        Assert.Same(loaded.transform, s.bones[1]!.parent!.parent);
        Assert.Equal(src.bindposes, s.bindposes);
        Assert.Equal(src.boneWeights, s.boneWeights);
    }

    [Fact]
    public void A_reference_into_another_bundle_resolves_once_that_bundle_is_loaded()
    {
        var tex = BundleFixtures.Texture("shared");
        var spawn = BundleFixtures.Template("Spawn");
        var baseW = new BundleWriter("base.ab");
        baseW.AddAsset("assets/base/shared.png", tex);
        baseW.AddAsset("assets/base/spawn.prefab", spawn);
        var baseBytes = baseW.ToArray();

        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!, "uses-shared") { mainTexture = tex };
        var tpl = BundleFixtures.Template("Holder");
        // Neither spawn nor tex is added to the second writer, so both can only be stored as
        // references into base.ab.
        tpl.GetComponent<Pointer>()!.spawn = spawn;
        tpl.GetComponent<Pointer>()!.icon = tex;
        // The resolver maps an object to the bundle and path that hold it, and returns null for
        // one it does not know. It compares by identity, so an equal copy of the texture would not
        // match.
        var w = new BundleWriter("props.ab")
        {
            resolveExternal = o => ReferenceEquals(o, tex) ? new AssetReference("base.ab", "assets/base/shared.png")
                : ReferenceEquals(o, spawn) ? new AssetReference("base.ab", "assets/base/spawn.prefab") : null,
        };
        w.AddAsset("assets/props/m.mat", mat);
        w.AddAsset("assets/props/holder.prefab", tpl);
        var bytes = w.ToArray();
        // Nothing calls AddDependency: writing collects the bundle from the references, and three
        // references to it give one entry.
        Assert.Equal(new[] { "base.ab" }, w.dependencies);

        var props = ContentBundle.LoadFromMemory(bytes)!;
        Assert.Equal(new[] { "base.ab" }, props.dependencies);
        // The bundle itself loads without its dependency; only the asset that needs it fails.
        Assert.Null(props.LoadAsset<Material>("uses-shared"));
        Assert.Contains(log.entries, e => e.message.Contains("'assets/base/shared.png' in bundle 'base.ab', which is not loaded") && e.message.Contains("props.ab"));

        var baseB = ContentBundle.LoadFromMemory(baseBytes)!;
        // The same call now succeeds, so the earlier failure was not remembered. Bundles may
        // therefore load in either order, provided the dependency is there before the asset is
        // asked for.
        var m = props.LoadAsset<Material>("uses-shared")!;
        Assert.Same(baseB.LoadAsset<Texture2D>("shared"), m.mainTexture);
        var holder = props.LoadAsset<GameObject>("Holder")!;
        Assert.Same(baseB.LoadAsset<GameObject>("Spawn"), holder.GetComponent<Pointer>()!.spawn);
        Assert.Same(m.mainTexture, holder.GetComponent<Pointer>()!.icon);
    }

    [Fact]
    public void A_material_whose_shader_is_neither_stored_nor_registered_fails_naming_both()
    {
        // Parsing does not register the shader, and it is not added to the writer either. The new
        // name keeps it apart from "Test/Tint".
        var shader = Shader.Parse(BundleFixtures.ShaderText.Replace("Test/Tint", "Test/Missing"), "missing.shader");
        var w = new BundleWriter("mats.ab");
        w.AddAsset("assets/m/lost.mat", new Material(shader, "lost"));
        // Writing succeeds with only the shader's name to go by; the failure comes when the
        // material is loaded.
        var b = ContentBundle.LoadFromMemory(w.ToArray())!;
        Assert.Null(b.LoadAsset<Material>("lost"));
        Assert.Contains(log.entries, e => e.message.Contains("mats.ab") && e.message.Contains("assets/m/lost.mat") && e.message.Contains("'Test/Missing' is not registered"));
    }

    [Fact]
    public void A_mesh_decoded_again_and_again_keeps_its_submeshes_and_bounds()
    {
        // Decoding a sphere's indices runs a loop long enough for the runtime to move the running decode into
        // optimized code on the stack; .NET 10.0.12 wrote the bounds' extents 16 bytes wide there, over the
        // submesh array beside them (seen: IndexOutOfRangeException, or a crash, from the 8th decode on).
        var sphere = Primitives.Sphere(32, 16);
        var tris = sphere.triangles;
        sphere.subMeshCount = 2;
        // The division rounds down to whole triangles, so the cut never splits one. With 7
        // triangles, 21 indices, 21 / 6 * 3 is 9: three triangles go to submesh 0 and four to
        // submesh 1.
        sphere.SetTriangles(tris[..(tris.Length / 6 * 3)], 0);
        sphere.SetTriangles(tris[(tris.Length / 6 * 3)..], 1);
        var w = new BundleWriter("meshes.ab");
        w.AddAsset("assets/meshes/sphere.gltf", sphere);
        w.AddAsset("assets/meshes/quad.gltf", BundleFixtures.Quad("quad"));
        var bytes = w.ToArray();

        // Loads and unloads the bundle in each round, because a second LoadAsset on the same
        // bundle would return the cached mesh and decode nothing.
        for (int round = 0; round < 40; round++)
        {
            var b = ContentBundle.LoadFromMemory(bytes)!;
            var m = b.LoadAsset<Mesh>("sphere");
            // A failed load returns only null, so the message adds the round and the log, where
            // the reason is.
            Assert.True(m is not null, "round " + round + ": " + string.Join("; ", log.entries.Select(e => e.message)));
            Assert.Equal(sphere.GetTriangles(1), m.GetTriangles(1));
            Assert.Equal(sphere.bounds, m.bounds);
            Assert.Equal(2, b.LoadAsset<Mesh>("quad")!.subMeshCount);
            b.Unload(true);
        }
    }

    /// <summary>Takes any slot when written, but only slots 0 to 3 when loaded.</summary>
    public sealed class Slotted : Behaviour
    {
        private readonly int[] _slots = new int[4];
        internal int stored;
        /// <summary>
        /// The array access comes first: a value outside 0 to 3 throws IndexOutOfRangeException
        /// before stored changes. The getter has no such check, so a bad value can be written but
        /// not loaded.
        /// </summary>
        public int slot { get => stored; set { _slots[value] = 1; stored = value; } }
    }

    [Fact]
    public void An_unexpected_exception_on_a_stored_value_is_an_error_naming_the_bundle_the_asset_and_its_type()
    {
        ContentSchema.RegisterComponentType(typeof(Slotted));
        GameObject tpl;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene)) tpl = new GameObject("Rack");
        // Sets the field directly, since assigning 9 through the property would throw here instead
        // of during the load.
        tpl.AddComponent<Slotted>().stored = 9;
        var w = new BundleWriter("racks.ab");
        w.AddAsset("assets/racks/rack.prefab", tpl);
        var b = ContentBundle.LoadFromMemory(w.ToArray())!;

        Assert.Null(b.LoadAsset("rack"));
        // Exactly one error is expected, so a failure reported again at an outer level would break
        // this test.
        var error = Assert.Single(log.entries, e => e.channel == LogChannel.Error).message;
        Assert.StartsWith("bundle 'racks.ab', asset 'assets/racks/rack.prefab': ", error);
        Assert.True(error.Contains("IndexOutOfRangeException"), error);
        b.Unload(true);
    }

    [Fact]
    public void The_writer_refuses_what_it_cannot_store_naming_the_asset_and_property()
    {
        var tex = BundleFixtures.Texture("loose");
        var tpl = BundleFixtures.Template("Holder");
        // The texture is neither added to this writer nor covered by a resolver, so there is
        // nothing the reference could be stored as.
        tpl.GetComponent<Pointer>()!.icon = tex;
        var w = new BundleWriter("props.ab");
        w.AddAsset("assets/props/holder.prefab", tpl);
        // A reference is checked only when the bundle is written; AddAsset above accepts the
        // template.
        var e = Assert.Throws<BundleWriteException>(() => w.ToArray());
        Assert.Contains("props.ab", e.Message);
        Assert.Contains("assets/props/holder.prefab", e.Message);
        // The property is given as component type and member, so a caller can find the field
        // without parsing the message.
        Assert.Equal("Pointer.icon", e.property);
        Assert.Contains("Holder", e.Message);

        var w2 = new BundleWriter("x.ab");
        w2.AddAsset("assets/x/a.png", tex);
        // Duplicates are refused at once by AddAsset, in both directions: here the same object
        // under a second path, and below another object under a path already taken.
        Assert.Contains("already added as 'assets/x/a.png'", Assert.Throws<BundleWriteException>(() => w2.AddAsset("assets/x/b.png", tex)).Message);
        Assert.Throws<BundleWriteException>(() => w2.AddAsset("assets/x/a.png", BundleFixtures.Texture("other")));

        GameObject chain;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            chain = new GameObject("c0");
            var at = chain;
            // Makes one chain from c0 to c299, each the child of the one before: 300 levels,
            // deeper than the writer accepts.
            for (int i = 1; i < 300; i++) { var next = new GameObject("c" + i); next.transform.SetParent(at.transform, false); at = next; }
        }
        var w3 = new BundleWriter("deep.ab");
        w3.AddAsset("assets/deep.prefab", chain);
        Assert.Contains("levels deep", Assert.Throws<BundleWriteException>(() => w3.ToArray()).Message);
    }
}
