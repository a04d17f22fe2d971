/*
 * Turns engine assets into payload bytes and back. Write stores the name and then the fields in a
 * fixed order, but not the kind, so Decode must be told it; a Write method and its Read
 * counterpart have to change together. Decode hands one reader by ref to the method for the kind,
 * which consumes the fields and returns a step. Textures, cube maps, meshes, audio clips and data
 * assets are finished by then and their step only hands them over, while materials, shaders,
 * sprites, fonts, content objects and manifests are made inside it. Clips, controllers and
 * templates go through ClipCodec and TreeCodec. No state is kept here between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace EngineApi.Content;

/// <summary>
/// The payload of every asset kind but trees (see <see cref="TreeCodec"/>): how an engine object is written,
/// and how the bytes are decoded. Decoding runs on any thread and checks everything; it returns the step that
/// makes the engine object, which runs on the main thread (it resolves references and may register things).
/// </summary>
internal static class AssetCodecs
{
    /// <summary>Pixel counts past this are refused (a 16384 x 16384 texture).</summary>
    private const long MaxPixels = 16384L * 16384L;

    /// <summary>
    /// Matches by runtime type and gives null for a null or unlisted object. Scene is not among the
    /// results, since no engine object stands for it. A new kind needs an arm here and in TypeOf,
    /// Write and Decode.
    /// </summary>
    public static AssetKind? KindOf(Object o) => o switch
    {
        Texture2D => AssetKind.Texture2D,
        Cubemap => AssetKind.Cubemap,
        Mesh => AssetKind.Mesh,
        Material => AssetKind.Material,
        Shader => AssetKind.Shader,
        Sprite => AssetKind.Sprite,
        Font => AssetKind.Font,
        AudioClip => AssetKind.AudioClip,
        AnimationClip => AssetKind.AnimationClip,
        AnimatorController => AssetKind.AnimatorController,
        DataAsset => AssetKind.DataAsset,
        BundleManifest => AssetKind.Manifest,
        ContentObject => AssetKind.ContentObject,
        GameObject => AssetKind.Template,
        _ => null,
    };

    /// <summary>The engine type an entry of a kind loads as (for typed look-ups).</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture2D => typeof(Texture2D),
        AssetKind.Cubemap => typeof(Cubemap),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Font => typeof(Font),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.DataAsset => typeof(DataAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.ContentObject => typeof(ContentObject),
        AssetKind.Template => typeof(GameObject),
        _ => typeof(Object),
    };

    /// <summary>
    /// The name goes first for every kind, because Decode reads it before it looks at the kind.
    /// Errors come from ctx.Error, which returns the exception to throw.
    /// </summary>
    public static void Write(Object o, PayloadWriter w, WriteContext ctx)
    {
        w.ShortString(o.name);
        switch (o)
        {
            case Texture2D t: WriteTexture(t, w); break;
            case Cubemap c: WriteCubemap(c, w); break;
            case Mesh m: WriteMesh(m, w, ctx); break;
            case Material m: WriteMaterial(m, w, ctx); break;
            // Only the source text is stored, so a shader without text cannot be written;
            // ReadShader parses it again on load.
            case Shader s: w.String(s.source.Length > 0 ? s.source : throw ctx.Error("shader '" + s.name + "' was not parsed from text (built-in or made in code)")); break;
            case Sprite s: WriteSprite(s, w, ctx); break;
            case Font f: WriteFont(f, w); break;
            case AudioClip a: WriteAudio(a, w, ctx); break;
            case AnimationClip a: ClipCodec.WriteClip(a, w, ctx); break;
            case AnimatorController a: ClipCodec.WriteController(a, w, ctx); break;
            case DataAsset d: w.U32((uint)d.bytesRef.Length); w.Bytes(d.bytesRef); break;
            case BundleManifest m: WriteManifest(m, w); break;
            case ContentObject c: WriteObject(c, w, ctx); break;
            // A template is a tree with a single root, hence the one-element array;
            // TreeCodec.ReadTemplate reads it back.
            case GameObject g: TreeCodec.Write(new[] { g }, w, ctx); break;
            default: throw ctx.Error("a " + o.GetType().Name + " cannot be stored in a bundle");
        }
    }

    /// <summary>
    /// The bytes are only a span, which a lambda cannot capture, so each reader copies what its
    /// step will need before it returns. Malformed bytes therefore throw InvalidDataException here,
    /// before a step exists. A scene is refused by its own message rather than as an unknown kind.
    /// </summary>
    public static Func<BuildContext, Object> Decode(AssetKind kind, ReadOnlySpan<byte> data)
    {
        var r = new PayloadReader(data);
        string name = r.ShortString("asset name");
        Func<BuildContext, Object> build = kind switch
        {
            AssetKind.Texture2D => ReadTexture(ref r, name),
            AssetKind.Cubemap => ReadCubemap(ref r, name),
            AssetKind.Mesh => ReadMesh(ref r, name),
            AssetKind.Material => ReadMaterial(ref r, name),
            AssetKind.Shader => ReadShader(ref r, name),
            AssetKind.Sprite => ReadSprite(ref r, name),
            AssetKind.Font => ReadFont(ref r, name),
            AssetKind.AudioClip => ReadAudio(ref r, name),
            AssetKind.AnimationClip => ClipCodec.ReadClip(ref r, name),
            AssetKind.AnimatorController => ClipCodec.ReadController(ref r, name),
            AssetKind.DataAsset => ReadData(ref r, name),
            AssetKind.Manifest => ReadManifest(ref r, name),
            AssetKind.ContentObject => ReadObject(ref r, name),
            AssetKind.Template => TreeCodec.ReadTemplate(ref r, name),
            AssetKind.Scene => throw new InvalidDataException("a scene is loaded through the scene manager, not as an asset"),
            _ => throw new InvalidDataException("unknown asset kind " + kind),
        };
        // Comes after the kind's reader has taken its fields from this same r, so the position
        // checked is the one that reader left.
        r.End("the asset");
        return build;
    }

    // ---------------- textures ----------------

    private static void WriteSampling(Texture t, PayloadWriter w)
    {
        w.U8((byte)t.wrapMode);
        w.U8((byte)t.filterMode);
    }

    /// <summary>
    /// Casting a byte to an enum never fails, so an undefined number would travel on unnoticed
    /// without the IsDefined checks. Both bytes are read before either is judged.
    /// </summary>
    private static (TextureWrap, TextureFilter) ReadSampling(ref PayloadReader r)
    {
        byte wrap = r.U8("wrap mode"), filter = r.U8("filter mode");
        if (!Enum.IsDefined((TextureWrap)wrap)) throw new InvalidDataException("bad wrap mode " + wrap);
        if (!Enum.IsDefined((TextureFilter)filter)) throw new InvalidDataException("bad filter mode " + filter);
        return ((TextureWrap)wrap, (TextureFilter)filter);
    }

    private static void WriteTexture(Texture2D t, PayloadWriter w)
    {
        w.I32(t.width);
        w.I32(t.height);
        // Bit 0 is mipmaps and bit 1 is sRGB, so a texture with both stores 3. ReadTexture refuses
        // anything above 3; a new flag needs that limit raised.
        w.U8((byte)((t.hasMipmaps ? 1 : 0) | (t.sRGB ? 2 : 0)));
        WriteSampling(t, w);
        w.Bytes(MemoryMarshal.AsBytes<Color32>(t.pixelsRef));
    }

    /// <summary>
    /// Returns a view of the payload, not a copy, so callers must copy the pixels before their step
    /// is returned.
    /// </summary>
    private static ReadOnlySpan<Color32> Pixels(ref PayloadReader r, int w, int h, string what)
    {
        // The product is taken as long because an int would wrap: 65536 x 65536 becomes 0 and
        // would pass the limit. Zero and negative sides are refused as well.
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) throw new InvalidDataException("bad " + what + " size " + w + "x" + h);
        // At the largest size allowed this is 16384 * 16384 * 4 = 1,073,741,824 bytes, which still
        // fits an int, so the checked multiplication does not throw.
        return MemoryMarshal.Cast<byte, Color32>(r.Bytes(checked(w * h * 4), what + " pixels"));
    }

    /// <summary>
    /// Size, flags and sampling are verified before the texture is allocated, so damaged values
    /// never reach its constructor. The step returns the same texture however often it runs.
    /// </summary>
    private static Func<BuildContext, Object> ReadTexture(ref PayloadReader r, string name)
    {
        int w = r.I32("width"), h = r.I32("height");
        byte flags = r.U8("texture flags");
        if (flags > 3) throw new InvalidDataException("bad texture flags " + flags);
        var (wrap, filter) = ReadSampling(ref r);
        var px = Pixels(ref r, w, h, "texture");
        var t = new Texture2D(w, h, (flags & 1) != 0) { name = name, sRGB = (flags & 2) != 0, wrapMode = wrap, filterMode = filter };
        // straight into the texture's own storage: a bundle load is mostly pixel copies, so make one, not two
        px.CopyTo(t.pixelsRef);
        // Must follow the copy, as the pixels went straight into the storage without passing
        // through a setter.
        t.Apply();
        return _ => t;
    }

    private static void WriteCubemap(Cubemap c, PayloadWriter w)
    {
        // One edge length is enough because faces are square; the six faces follow in index order,
        // without a count.
        w.I32(c.width);
        WriteSampling(c, w);
        for (int f = 0; f < 6; f++) w.Bytes(MemoryMarshal.AsBytes<Color32>(c.GetFace(f)));
    }

    private static Func<BuildContext, Object> ReadCubemap(ref PayloadReader r, string name)
    {
        int size = r.I32("cube map size");
        var (wrap, filter) = ReadSampling(ref r);
        var faces = new Color32[6][];
        // Pixels checks the size on the first face, before the Cubemap is constructed. The pixel
        // limit applies to each face, not to the six together.
        for (int f = 0; f < 6; f++) faces[f] = Pixels(ref r, size, size, "cube map face").ToArray();
        var c = new Cubemap(size) { name = name, wrapMode = wrap, filterMode = filter };
        for (int f = 0; f < 6; f++) c.SetFace(f, faces[f]);
        return _ => c;
    }

    // ---------------- meshes ----------------

    private static void WriteMesh(Mesh m, PayloadWriter w, WriteContext ctx)
    {
        // Without readable data the arrays below could not be stored, so the write stops with the
        // mesh's name instead.
        if (!m.isReadable) throw ctx.Error("mesh '" + m.name + "' is not readable (its data is only on the GPU)");
        w.I32(m.vertexCount);
        Stream(w, m.vertices);
        Stream(w, m.normals);
        Stream(w, m.tangents);
        Stream(w, m.colors32);
        Stream(w, m.uv);
        Stream(w, m.uv2);
        w.I32(m.subMeshCount);
        for (int s = 0; s < m.subMeshCount; s++) Stream(w, m.GetTriangles(s));
        w.Bounds(m.bounds);
    }

    /// <summary>
    /// Stores the element count, not the byte count, followed by the raw memory of the elements.
    /// The struct layout of T is thereby part of the format: reordering or resizing its fields
    /// changes what stored meshes mean.
    /// </summary>
    private static void Stream<T>(PayloadWriter w, T[] data) where T : unmanaged
    {
        w.U32((uint)data.Length);
        w.Bytes(MemoryMarshal.AsBytes<T>(data));
    }

    /// <summary>
    /// A vertexCount of -1 switches the length check off, as for the vertices themselves and for
    /// indices. Otherwise the stream must be empty, meaning the mesh lacks that channel, or match
    /// exactly: with 24 vertices, 0 or 24 normals pass and 23 throw.
    /// </summary>
    private static unsafe T[] ReadStream<T>(ref PayloadReader r, string what, int vertexCount) where T : unmanaged
    {
        int n = r.Count(what, sizeof(T));
        if (vertexCount >= 0 && n != 0 && n != vertexCount) throw new InvalidDataException("mesh " + what + " has " + n + " entries for " + vertexCount + " vertices");
        return MemoryMarshal.Cast<byte, T>(r.Bytes(n * sizeof(T), what)).ToArray();
    }

    private static Func<BuildContext, Object> ReadMesh(ref PayloadReader r, string name)
    {
        // The vertex count is stored twice, here and in front of the vertex stream, and the two
        // must agree. The other channels and the indices are then checked against it.
        int n = r.I32("vertex count");
        if (n < 0) throw new InvalidDataException("bad vertex count " + n);
        var vertices = ReadStream<Vector3>(ref r, "vertices", -1);
        if (vertices.Length != n) throw new InvalidDataException("mesh has " + vertices.Length + " vertices, its count says " + n);
        var normals = ReadStream<Vector3>(ref r, "normals", n);
        var tangents = ReadStream<Vector4>(ref r, "tangents", n);
        var colors = ReadStream<Color32>(ref r, "colors", n);
        var uv = ReadStream<Vector2>(ref r, "uv", n);
        var uv2 = ReadStream<Vector2>(ref r, "uv2", n);
        int subs = r.I32("submesh count");
        // Each submesh takes at least the 4 bytes of its index count, so with 40 bytes left more
        // than 10 cannot be genuine. This bounds the array allocated next. A mesh with no submesh
        // is refused.
        if (subs < 1 || subs > r.remaining / 4) throw new InvalidDataException("bad submesh count " + subs);
        var tris = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            tris[s] = ReadStream<int>(ref r, "indices", -1);
            if (tris[s].Length % 3 != 0) throw new InvalidDataException("submesh " + s + " has " + tris[s].Length + " indices, not a multiple of 3");
            // The uint cast catches negative indices in the same comparison: -1 becomes
            // 4294967295, which is beyond any vertex count. In a mesh with no vertices, every
            // index fails.
            foreach (int i in tris[s]) if ((uint)i >= (uint)n) throw new InvalidDataException("submesh " + s + " has index " + i + " outside its " + n + " vertices");
        }
        var bounds = r.Bounds();
        // Initializers run in the order written, so the vertices are in place before the channels
        // that run parallel to them, and subMeshCount is set before SetTriangles addresses the
        // submeshes.
        var m = new Mesh(name) { vertices = vertices, normals = normals, tangents = tangents, colors32 = colors, uv = uv, uv2 = uv2, subMeshCount = subs };
        for (int s = 0; s < subs; s++) m.SetTriangles(tris[s], s);
        // Set last, so that the stored box stands whatever the assignments above did to the
        // bounds.
        m.bounds = bounds;
        return _ => m;
    }

    // ---------------- materials, shaders, sprites ----------------

    private static void WriteMaterial(Material m, PayloadWriter w, WriteContext ctx)
    {
        // The shader is stored both by name and as a reference. ReadMaterial tries the reference
        // first and falls back to the name when that resolves to null.
        w.OptString(m.shader?.name);
        // ctx.property tells ctx which value the next reference belongs to. It is set before each
        // Ref and cleared at the end, so the name does not linger for the next asset.
        ctx.property = "shader";
        ctx.Ref(w, m.shader);
        w.I32(m.renderQueue);
        var keywords = m.shaderKeywords;
        w.U32((uint)keywords.Length);
        foreach (var k in keywords) w.ShortString(k);
        var v = m.values;
        w.U32((uint)v.floats.Count);
        // Values are stored under their names, not their ids, and sorted ordinally, so the bytes
        // do not depend on the order of the dictionary or on the culture. The vectors, matrices
        // and textures below follow the same rule.
        foreach (var (id, f) in v.floats.OrderBy(e => ShaderProperty.NameOf(e.Key), StringComparer.Ordinal)) { w.ShortString(ShaderProperty.NameOf(id)); w.F32(f); }
        w.U32((uint)v.vectors.Count);
        foreach (var (id, x) in v.vectors.OrderBy(e => ShaderProperty.NameOf(e.Key), StringComparer.Ordinal)) { w.ShortString(ShaderProperty.NameOf(id)); w.Vec4(x); }
        w.U32((uint)v.matrices.Count);
        foreach (var (id, x) in v.matrices.OrderBy(e => ShaderProperty.NameOf(e.Key), StringComparer.Ordinal))
        {
            w.ShortString(ShaderProperty.NameOf(id));
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) w.F32(x[i, j]);
        }
        w.U32((uint)v.textures.Count);
        foreach (var (id, t) in v.textures.OrderBy(e => ShaderProperty.NameOf(e.Key), StringComparer.Ordinal))
        {
            string n = ShaderProperty.NameOf(id);
            w.ShortString(n);
            ctx.property = n;
            ctx.Ref(w, t);
        }
        ctx.property = "";
    }

    /// <summary>
    /// Reads everything into arrays and leaves the references unresolved, since only the step has a
    /// context to resolve them with.
    /// </summary>
    private static Func<BuildContext, Object> ReadMaterial(ref PayloadReader r, string name)
    {
        string? shaderName = r.OptString("shader name");
        var shaderRef = StoredRef.Read(ref r);
        int queue = r.I32("render queue");
        var keywords = new string[r.Count("keyword", 2)];
        for (int i = 0; i < keywords.Length; i++) keywords[i] = r.ShortString("keyword");
        // The second argument of Count is the smallest size of one entry: a name counts as 2
        // bytes, so a float value takes 2 + 4 = 6, a vector 2 + 16 = 18 and a matrix 2 + 64 = 66.
        var floats = new (string, float)[r.Count("float value", 6)];
        for (int i = 0; i < floats.Length; i++) floats[i] = (r.ShortString("value name"), r.F32());
        var vectors = new (string, Vector4)[r.Count("vector value", 18)];
        for (int i = 0; i < vectors.Length; i++) vectors[i] = (r.ShortString("value name"), r.Vec4());
        var matrices = new (string, Matrix4x4)[r.Count("matrix value", 66)];
        for (int i = 0; i < matrices.Length; i++)
        {
            string n = r.ShortString("value name");
            var m = new Matrix4x4();
            for (int a = 0; a < 4; a++) for (int b = 0; b < 4; b++) m[a, b] = r.F32();
            matrices[i] = (n, m);
        }
        var textures = new (string, StoredRef)[r.Count("texture value", 3)];
        for (int i = 0; i < textures.Length; i++) textures[i] = (r.ShortString("texture name"), StoredRef.Read(ref r));
        return ctx =>
        {
            // Three outcomes: the reference resolves and is used; it gives null and the stored
            // name is looked up, throwing if that fails; or there is no name either and the
            // material is made with a null shader.
            Shader? shader = ctx.Resolve<Shader>(shaderRef, "its shader");
            if (shader is null && shaderName is not null)
                shader = Shader.Find(shaderName) ?? throw ctx.Error("its shader '" + shaderName + "' is not registered");
            var mat = new Material(shader, name) { renderQueue = queue, shaderKeywords = keywords };
            foreach (var (n, f) in floats) mat.SetFloat(n, f);
            foreach (var (n, v) in vectors) mat.SetVector(n, v);
            foreach (var (n, m) in matrices) mat.SetMatrix(n, m);
            foreach (var (n, t) in textures) mat.SetTexture(n, ctx.Resolve<Texture>(t, "texture '" + n + "'"));
            return mat;
        };
    }

    private static Func<BuildContext, Object> ReadShader(ref PayloadReader r, string name)
    {
        string source = r.String("shader source");
        return ctx =>
        {
            Shader s;
            // Parsing waits for the step because the origin label needs the bundle name and asset
            // path. Only FormatException is turned into an error of the context; others pass
            // through unchanged.
            try { s = Shader.Parse(source, ctx.bundle.bundleName + ":" + ctx.assetPath); }
            catch (FormatException e) { throw ctx.Error(e.Message); }
            // Registering makes the shader available to Shader.Find, which ReadMaterial relies on
            // when a material knows its shader only by name.
            Shader.Register(s);
            return s;
        };
    }

    private static void WriteSprite(Sprite s, PayloadWriter w, WriteContext ctx)
    {
        ctx.property = "texture";
        ctx.Ref(w, s.texture);
        ctx.property = "";
        w.Rect(s.rect);
        w.Vec2(s.pivot);
        w.Vec4(s.border);
        w.F32(s.pixelsPerUnit);
    }

    private static Func<BuildContext, Object> ReadSprite(ref PayloadReader r, string name)
    {
        var tex = StoredRef.Read(ref r);
        var rect = r.Rect();
        var pivot = r.Vec2();
        var border = r.Vec4();
        float ppu = r.F32();
        return ctx =>
        {
            // A texture is required, so a reference that resolves to null is an error here, unlike
            // a material's missing shader.
            var t = ctx.Resolve<Texture2D>(tex, "its texture") ?? throw ctx.Error("sprite '" + name + "' has no texture");
            // The stored pivot is in rect units while Create receives a fraction: (16, 8) in a 64
            // x 32 rect becomes (0.25, 0.25). An empty rect passes zero instead, which avoids
            // dividing by zero.
            try { return Sprite.Create(t, rect, rect.width > 0 && rect.height > 0 ? pivot / rect.size : Vector2.Zero, ppu, border, name); }
            catch (ArgumentException e) { throw ctx.Error(e.Message); }
        };
    }

    // ---------------- content objects ----------------

    // Every value is stored (there is no bare instance to compare with that would be cheaper to make than to write).
    private static void WriteObject(ContentObject o, PayloadWriter w, WriteContext ctx)
    {
        var schema = ContentSchema.ForObjectType(o.GetType())
            ?? throw ctx.Error("content object type " + o.GetType().FullName + " is not registered (ContentSchema.RegisterObjectType)");
        // Runs before any property is read, so changes the object makes to itself here are what
        // gets stored. An unregistered type has already thrown by then, without the hook being
        // called.
        o.OnBeforeWrite();
        w.ShortString(schema.name);
        w.U32((uint)schema.properties.Count);
        foreach (var p in schema.properties)
        {
            ctx.property = p.name;
            w.ShortString(p.name);
            ValueCodec.Write(w, p, p.Get(o), ctx);
        }
        ctx.property = "";
    }

    /// <summary>
    /// Type and value names are looked up in the schema while decoding, so renaming either makes
    /// older payloads fail. A property the payload does not mention is left as the constructor set
    /// it.
    /// </summary>
    private static Func<BuildContext, Object> ReadObject(ref PayloadReader r, string name)
    {
        string typeName = r.ShortString("content object type");
        var schema = ContentSchema.FindObjectType(typeName)
            ?? throw new InvalidDataException("content object type '" + typeName + "' is not known to this program");
        int n = r.Count("value", 3);
        var values = new List<(PropertySchema p, object? v)>(n);
        for (int i = 0; i < n; i++)
        {
            string prop = r.ShortString("value name");
            var p = schema.Find(prop) ?? throw new InvalidDataException(typeName + " has no value '" + prop + "'");
            // The message is rebuilt with the type and value name in front, since the inner one
            // does not say where it happened; the inner exception is kept.
            try { values.Add((p, ValueCodec.Read(ref r, p))); }
            catch (InvalidDataException e) { throw new InvalidDataException(typeName + "." + prop + " " + e.Message, e); }
        }
        return ctx =>
        {
            // Each run of the step makes a new object, unlike the steps for textures or meshes.
            // The type needs a parameterless constructor, which may be non-public.
            var o = (ContentObject)Activator.CreateInstance(schema.type, nonPublic: true)!;
            o.name = name;
            foreach (var (p, v) in values)
            {
                // References held in the decoded value are resolved only now. A value the property
                // rejects with ArgumentException is reported with its type and name.
                try { p.Set(o, ValueCodec.Resolve(v, p, ctx, typeName + "." + p.name)); }
                catch (ArgumentException e) { throw ctx.Error(typeName + "." + p.name + ": " + e.Message); }
            }
            // Comes after all values are set, so the object sees its complete state. Whatever it
            // throws, except running out of memory, becomes a load error that names the type.
            try { o.OnAfterRead(); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw ctx.Error(typeName + " refused its stored values: " + e.Message); }
            return o;
        };
    }

    // ---------------- fonts, audio, data ----------------

    private static void WriteFont(Font f, PayloadWriter w)
    {
        var cps = f.characters;
        w.U32((uint)cps.Length);
        foreach (int c in cps) w.I32(c);
        w.U32((uint)f.fontData.Length);
        w.Bytes(f.fontData);
    }

    private static Func<BuildContext, Object> ReadFont(ref PayloadReader r, string name)
    {
        var cps = new int[r.Count("character", 4)];
        for (int i = 0; i < cps.Length; i++)
        {
            cps[i] = r.I32("character");
            // 0x10FFFF (1,114,111) is the highest Unicode code point.
            if (cps[i] < 0 || cps[i] > 0x10FFFF) throw new InvalidDataException("bad character " + cps[i]);
        }
        var ttf = r.Bytes(r.Count("font byte", 1), "font data").ToArray();
        // Checked while decoding, so a damaged font fails here and not in the step, where
        // Font.FromBytes would be handed the bytes.
        if (FontCheck.Problem(ttf) is { } why) throw new InvalidDataException("font '" + name + "' is damaged: " + why);
        return ctx =>
        {
            try { return Font.FromBytes(ttf, name, cps); }
            catch (InvalidDataException e) { throw ctx.Error(e.Message); }
        };
    }

    private static void WriteAudio(AudioClip a, PayloadWriter w, WriteContext ctx)
    {
        // A destroyed clip also ends up here, because destruction sets its samples to 0.
        if (a.samples <= 0) throw ctx.Error("audio clip '" + a.name + "' holds no samples");
        w.I32(a.channels);
        w.I32(a.frequency);
        w.I32(a.samples);
        // samples counts frames per channel, so the interleaved array holds samples * channels
        // floats: one second of stereo at 44,100 Hz is 88,200 floats or 352,800 bytes. GetData
        // then fills it from frame 0.
        var data = new float[(long)a.samples * a.channels];
        a.GetData(data, 0);
        w.Bytes(MemoryMarshal.AsBytes<float>(data));
    }

    private static Func<BuildContext, Object> ReadAudio(ref PayloadReader r, string name)
    {
        int ch = r.I32("channels"), rate = r.I32("sample rate"), frames = r.I32("sample frames");
        // The byte size is computed as long and must fit in what is left of the payload. That also
        // keeps the int product below from overflowing, since the remainder of a span is itself an
        // int.
        if (ch <= 0 || ch > 16 || rate <= 0 || rate > 1_000_000 || frames <= 0 || (long)frames * ch * 4 > r.remaining)
            throw new InvalidDataException("bad audio clip shape: " + ch + " channels, " + rate + " Hz, " + frames + " frames");
        var data = MemoryMarshal.Cast<byte, float>(r.Bytes(frames * ch * 4, "samples")).ToArray();
        var clip = AudioClip.Create(name, frames, ch, rate);
        // Filling a new clip touches no sound device: nothing is loaded yet, so SetData has no
        // sound to release, and the playable one is made when a voice is first opened.
        clip.SetData(data, 0);
        return _ => clip;
    }

    /// <summary>
    /// Reads the count and bytes that the DataAsset case of Write stores inline. The copy gives the
    /// asset an array that does not depend on the payload.
    /// </summary>
    private static Func<BuildContext, Object> ReadData(ref PayloadReader r, string name)
    {
        var bytes = r.Bytes(r.Count("data byte", 1), "data").ToArray();
        var d = new DataAsset(name, bytes);
        return _ => d;
    }

    /// <summary>
    /// Each bundle is followed by two counted lists, its direct and then its full dependencies; the
    /// variants come once, after all bundles.
    /// </summary>
    private static void WriteManifest(BundleManifest m, PayloadWriter w)
    {
        w.U32((uint)m.entries.Count);
        foreach (var (bundle, direct, all) in m.entries)
        {
            w.ShortString(bundle);
            w.U32((uint)direct.Length);
            foreach (var d in direct) w.ShortString(d);
            w.U32((uint)all.Length);
            foreach (var d in all) w.ShortString(d);
        }
        var variants = m.GetAllAssetBundlesWithVariant();
        w.U32((uint)variants.Length);
        foreach (var v in variants) w.ShortString(v);
    }

    private static Func<BuildContext, Object> ReadManifest(ref PayloadReader r, string name)
    {
        // The smallest entry is 10 bytes: 2 for the name and 4 for each of the two list counts,
        // when both lists are empty.
        var entries = new (string, string[], string[])[r.Count("manifest bundle", 10)];
        for (int i = 0; i < entries.Length; i++)
        {
            string b = r.ShortString("bundle name");
            var direct = new string[r.Count("direct dependency", 2)];
            for (int k = 0; k < direct.Length; k++) direct[k] = r.ShortString("dependency name");
            var all = new string[r.Count("dependency", 2)];
            for (int k = 0; k < all.Length; k++) all[k] = r.ShortString("dependency name");
            entries[i] = (b, direct, all);
        }
        var variants = new string[r.Count("variant", 2)];
        for (int i = 0; i < variants.Length; i++) variants[i] = r.ShortString("variant name");
        return ctx =>
        {
            // The constructor may reject the lists with ArgumentException, which is why it runs in
            // the step, where ctx can report the failure.
            try { return new BundleManifest(entries, variants) { name = name }; }
            catch (ArgumentException e) { throw ctx.Error(e.Message); }
        };
    }
}
