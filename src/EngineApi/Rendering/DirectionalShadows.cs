using System.Numerics;

namespace EngineApi;

/// <summary>
/// Real-time shadows of the sun. While the scene's sun is an enabled directional light with
/// <see cref="Light.castShadows"/>, each frame, before the cameras, every enabled renderer that casts
/// (<see cref="Renderer.castShadows"/>) and has no lightmap of the current set is drawn from the light into one map fitted to the world bounds of the
/// casters and receivers; receivers (<see cref="Renderer.receiveShadows"/>) are then drawn with their shader's
/// shadow variant, which filters nine taps of the map. Without such a light nothing is drawn and no shader
/// variant changes.
/// </summary>
public sealed class DirectionalShadows
{
    /// <summary>The map's width and height in texels.</summary>
    public static int mapSize { get; set; } = 1024;
    /// <summary>How dark a fully shadowed point is: 1 leaves only the ambient light.</summary>
    public static float strength { get; set; } = 1f;
    /// <summary>Depth bias, as a fraction of the map's depth range, against a surface shadowing itself.</summary>
    public static float depthBias { get; set; } = 0.002f;

    /// <summary>True while the current frame has a shadow map (set before the cameras draw).</summary>
    public static bool active { get; private set; }
    /// <summary>The map of the last frame that had one (packed depth), or null.</summary>
    public static RenderTexture? map => s_map;
    /// <summary>World to light clip space of the last map.</summary>
    public static Matrix4x4 lightViewProjection { get; private set; }

    private static RenderTexture? s_map;
    private static Material? s_depthMaterial;
    private static readonly CameraPassInfo s_pass = new();
    private static readonly int s_mapId = ShaderProperty.ToId("_ShadowMapTex"), s_matrixId = ShaderProperty.ToId("_ShadowMatrix"),
        s_paramsId = ShaderProperty.ToId("_ShadowParams");
    private Renderer[] _casters = new Renderer[64];

    internal static Material depthMaterial => s_depthMaterial ??= new Material(Shader.Find(ShadowShaders.DepthName)!) { name = "Shadow depth" };

    /// <summary>The light that casts this frame, or null.</summary>
    internal static Light? CastingSun() => SceneLighting.sun is { isActiveAndEnabled: true, type: LightKind.Directional, castShadows: true } l ? l : null;

    internal void Render(IGraphicsDevice device)
    {
        active = false;
        var sun = CastingSun();
        if (sun is null) return;
        var all = Renderer.s_enabled;
        var view = Matrix4x4.CreateFromQuaternion(sun.transform.rotation);
        Matrix4x4.Invert(view, out view);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int casters = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r is StaticBatchRenderer || r.isDestroyed || !(r.castShadows || r.receiveShadows)) continue;
            var mesh = r.DrawnMesh();
            if (mesh is null || mesh.isDestroyed) continue;
            Grow(Renderer.TransformBounds(mesh.bounds, r.transform.localToWorldMatrix), view, ref min, ref max);
            // a lightmapped renderer's shadows are in its lightmap already: drawn again they would darken it twice
            if (!r.castShadows || SceneLighting.LightmapAt(r.lightmapIndex) is not null) continue;
            if (casters == _casters.Length) Array.Resize(ref _casters, casters * 2);
            _casters[casters++] = r;
        }
        if (casters == 0) return;
        // a little room at both depth ends: receivers lying exactly on the far plane would clip
        var pad = Vector3.Max((max - min) * 0.01f, new Vector3(0.01f));
        min -= pad; max += pad;
        var size = max - min;
        var proj = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
        var viewProj = view * proj;
        lightViewProjection = viewProj;

        int n = Math.Clamp(mapSize, 16, 8192);
        if (s_map is null || s_map.isDestroyed || s_map.width != n)
        {
            if (s_map is { isDestroyed: false } old) Object.DestroyImmediate(old);
            s_map = new RenderTexture(n, n, 24) { name = "Sun shadow map", filterMode = TextureFilter.Point };
        }
        var info = s_pass;
        info.target = s_map; info.viewport = new RectInt(0, 0, n, n); info.view = view; info.projection = proj;
        info.position = sun.transform.position;
        device.Submit(new DrawCommand { kind = DrawKind.Custom, target = s_map, payload = info, matrix = viewProj });
        device.Submit(new DrawCommand { kind = DrawKind.Clear, target = s_map, color = Color.white, pass = 1 | 2, rect = new Rect(0, 0, n, n) });
        var mat = depthMaterial;
        for (int i = 0; i < casters; i++)
        {
            var r = _casters[i];
            var mesh = r.DrawnMesh()!;
            device.Submit(new DrawCommand
            {
                kind = DrawKind.Mesh, mesh = mesh, material = mat, subMesh = 0, subMeshCount = Math.Max(1, mesh.subMeshCount),
                pass = r.shadowCastingMode == ShadowCasting.TwoSided ? 1 : 0,
                matrix = r.transform.localToWorldMatrix, target = s_map,
            });
            _casters[i] = null!;
        }

        // clip space (-1..1) to map space (0..1)
        var toMap = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        var globals = ShaderGlobals.values;
        var shadowMatrix = viewProj * toMap;
        if (!globals.TryGetMatrix(s_matrixId, out var had) || had != shadowMatrix) globals.SetMatrix(s_matrixId, shadowMatrix);
        if (!globals.TryGetTexture(s_mapId, out var t) || !ReferenceEquals(t, s_map)) globals.SetTexture(s_mapId, s_map);
        var p = new Vector4(Math.Clamp(strength, 0f, 1f), depthBias, 1f / n, 0);
        if (!globals.TryGetVector(s_paramsId, out var hadP) || hadP != p) globals.SetVector(s_paramsId, p);
        active = true;
    }

    private static void Grow(in Bounds b, in Matrix4x4 view, ref Vector3 min, ref Vector3 max)
    {
        var c = b.center; var e = b.extents;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3(c.X + ((k & 1) != 0 ? e.X : -e.X), c.Y + ((k & 2) != 0 ? e.Y : -e.Y), c.Z + ((k & 4) != 0 ? e.Z : -e.Z));
            var q = Vector3.Transform(p, view);
            min = Vector3.Min(min, q); max = Vector3.Max(max, q);
        }
    }
}
