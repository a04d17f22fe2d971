using System.Numerics;

namespace EngineApi;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object through the renderer pipeline: before
/// each camera culls, the particles are built into one mesh of quads (billboards facing that camera, stretched
/// along their velocity, lying flat, standing upright) or of copies of <see cref="mesh"/>, with colours, sizes,
/// rotations, texture-sheet tiles and the chosen sort order. The mesh is in the object's local space.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NotCloned] private ParticleSystem? _system;
    [NotCloned] private Mesh? _built;
    [NotCloned] private Action<Camera>? _preCull;
    [NotCloned] private Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    [NotCloned] private Vector2[] _uv = Array.Empty<Vector2>();
    [NotCloned] private Color32[] _c = Array.Empty<Color32>();
    [NotCloned] private int[] _tri = Array.Empty<int>();
    [NotCloned] private int[] _order = Array.Empty<int>();
    [NotCloned] private float[] _keys = Array.Empty<float>();
    [NotCloned] private Vector3[] _meshVerts = Array.Empty<Vector3>();
    [NotCloned] private int[] _meshTris = Array.Empty<int>();
    [NotCloned] private Vector2[] _meshUv = Array.Empty<Vector2>();
    [NotCloned] private Mesh? _meshSource;
    private float _maxParticleSize = 0.5f;

    public ParticleDrawMode renderMode { get; set; } = ParticleDrawMode.Billboard;
    /// <summary>What billboards face (the view plane by default).</summary>
    public ParticleFacing alignment { get; set; } = ParticleFacing.View;
    public ParticleSortOrder sortMode { get; set; } = ParticleSortOrder.None;
    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    public float lengthScale { get; set; } = 2f;
    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float velocityScale { get; set; }
    /// <summary>Stretched particles: extra length per unit of camera speed (kept; cameras report no speed here).</summary>
    public float cameraVelocityScale { get; set; }
    /// <summary>1 gives normals facing the camera, 0 normals bent outwards like a sphere.</summary>
    public float normalDirection { get; set; } = 1f;
    /// <summary>Moves this system in the transparent draw order (kept for content).</summary>
    public float sortingFudge { get; set; }
    /// <summary>Smallest size on screen, as a fraction of the viewport height.</summary>
    public float minParticleSize { get; set; }
    /// <summary>Largest size on screen, as a fraction of the viewport height.</summary>
    public float maxParticleSize { get => _maxParticleSize; set => _maxParticleSize = value; }
    /// <summary>Offset of each particle's centre, in particle sizes.</summary>
    public Vector3 pivot { get; set; }
    /// <summary>The mesh drawn per particle in <see cref="ParticleDrawMode.Mesh"/> mode.</summary>
    public Mesh? mesh { get; set; }
    public int meshCount => mesh is null ? 0 : 1;

    /// <summary>The mesh built for the last camera (null until particles were drawn).</summary>
    public Mesh? builtMesh => _built;

    private ParticleSystem? system
    {
        get
        {
            if (_system is null || _system.isDestroyed) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    internal override Mesh? DrawnMesh()
    {
        var ps = system;
        if (ps is null || ps.particleCount == 0 || renderMode == ParticleDrawMode.None || _built is null) return null;
        return _built;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _preCull ??= BuildFor;
        Camera.onPreCull -= _preCull;
        Camera.onPreCull += _preCull;
    }

    protected internal override void OnDisabled()
    {
        if (_preCull is not null) Camera.onPreCull -= _preCull;
        base.OnDisabled();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_built is not null) DestroyImmediate(_built);
        _built = null;
    }

    /// <summary>Builds the particle mesh as <paramref name="camera"/> sees it (called before the camera culls).</summary>
    public void BuildFor(Camera camera)
    {
        var ps = system;
        if (ps is null || isDestroyed || !isActiveAndEnabled) return;
        if ((camera.cullingMask & (1 << gameObject.layer)) == 0) return;
        int n = ps.particleCount;
        if (n == 0 || renderMode == ParticleDrawMode.None) return;
        if (_built is null) { _built = new Mesh(name + " particles"); _built.MarkDynamic(); }

        var parts = ps.particles;
        var toWorld = ps.simulationToWorldMatrix;
        var rs = ps.renderScale;
        float sizeScale = (MathF.Abs(rs.X) + MathF.Abs(rs.Y) + MathF.Abs(rs.Z)) / 3f;
        Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal);
        // Quads are wound in the world, facing the camera. Under a mirrored transform the device takes clockwise
        // faces as front ones (right for meshes made in local space), so these are wound the other way for it:
        // otherwise a mirrored emitter vanishes under any material that culls back faces.
        bool mirrored = toLocal.GetDeterminant() < 0;
        int second = mirrored ? 2 : 1, third = mirrored ? 1 : 2;
        var camT = camera.transform;
        Vector3 camPos = camT.position, camRight = camT.right, camUp = camT.up, camFwd = camT.forward;
        float screenFactor = camera.orthographic ? camera.orthographicSize * 2f : 2f * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);

        Sort(parts, toWorld, camPos);

        bool meshMode = renderMode == ParticleDrawMode.Mesh && mesh is not null && mesh.isReadable;
        if (meshMode && _meshSource != mesh)
        {
            _meshSource = mesh;
            _meshVerts = mesh!.vertices;
            _meshTris = mesh.triangles;
            _meshUv = mesh.uv;
        }
        int vPer = meshMode ? _meshVerts.Length : 4, iPer = meshMode ? _meshTris.Length : 6;
        Ensure(ref _v, n * vPer); Ensure(ref _n, n * vPer); Ensure(ref _uv, n * vPer); Ensure(ref _c, n * vPer); Ensure(ref _tri, n * iPer);

        var sheet = ps.textureSheetAnimation;
        int tilesX = sheet.enabled ? sheet.numTilesX : 1, tilesY = sheet.enabled ? sheet.numTilesY : 1;
        var localRight = transform.right; var localUp = transform.up;

        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref parts[_order[k]];
            var wp = Vector3.Transform(p.position, toWorld);
            var size3 = p.currentSize3D * sizeScale;
            float size = size3.X;
            var toCam = camPos - wp;
            float dist = MathF.Max(Vector3.Dot(-toCam, camFwd), 1e-4f);
            float viewH = camera.orthographic ? screenFactor : dist * screenFactor;
            if (maxParticleSize > 0f && size > maxParticleSize * viewH) { float f = maxParticleSize * viewH / size; size *= f; size3 *= f; }
            if (minParticleSize > 0f && size < minParticleSize * viewH) { float f = minParticleSize * viewH / MathF.Max(size, 1e-6f); size *= f; size3 *= f; }
            Color32 col = p.currentColor;
            int frame = sheet.enabled ? p.textureFrame : 0;
            float tw = 1f / tilesX, th = 1f / tilesY;
            float u0 = frame % tilesX * tw, v1 = 1f - frame / tilesX * th, v0 = v1 - th;

            if (meshMode)
            {
                var rot = Rotations.Euler(p.rotation3D);
                int vb = k * vPer;
                for (int i = 0; i < vPer; i++)
                {
                    var w = wp + Vector3.Transform(_meshVerts[i] * size3, rot);
                    _v[vb + i] = Vector3.Transform(w, toLocal);
                    _n[vb + i] = Vector3.Normalize(Vector3.TransformNormal(Vector3.Transform(_meshVerts[i], rot), toLocal) + new Vector3(0, 1e-6f, 0));
                    var muv = i < _meshUv.Length ? _meshUv[i] : Vector2.Zero;
                    _uv[vb + i] = new Vector2(u0 + muv.X * tw, v0 + muv.Y * th);
                    _c[vb + i] = col;
                }
                for (int i = 0; i + 2 < iPer; i += 3)
                {
                    int t0 = k * iPer + i;
                    _tri[t0] = vb + _meshTris[i];
                    _tri[t0 + second] = vb + _meshTris[i + 1];
                    _tri[t0 + third] = vb + _meshTris[i + 2];
                }
                for (int i = iPer - iPer % 3; i < iPer; i++) _tri[k * iPer + i] = vb + _meshTris[i];
                continue;
            }

            Vector3 right, up, normal;
            switch (renderMode)
            {
                case ParticleDrawMode.Stretch:
                {
                    var vel = Vector3.TransformNormal(p.totalVelocity, toWorld);
                    float speed = vel.Length();
                    var dir = speed > 1e-5f ? vel / speed : camUp;
                    var side = Vector3.Cross(dir, toCam);
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : camRight;
                    float len = size * lengthScale + speed * velocityScale;
                    right = side * (size3.X * 0.5f);
                    up = dir * (len * 0.5f);
                    normal = Vector3.Normalize(toCam + new Vector3(0, 1e-6f, 0));
                    wp -= dir * (len * 0.5f);   // the head leads, the tail trails
                    break;
                }
                case ParticleDrawMode.HorizontalBillboard:
                    right = Vector3.UnitX; up = Vector3.UnitZ; normal = Axes.Up;
                    Spin(ref right, ref up, normal, p.rotation);
                    right *= size3.X * 0.5f; up *= size3.Y * 0.5f;
                    break;
                case ParticleDrawMode.VerticalBillboard:
                {
                    var flat = new Vector3(toCam.X, 0, toCam.Z);
                    normal = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : -camFwd;
                    up = Axes.Up;
                    right = Vector3.Normalize(Vector3.Cross(up, normal));
                    Spin(ref right, ref up, normal, p.rotation);
                    right *= size3.X * 0.5f; up *= size3.Y * 0.5f;
                    break;
                }
                default:
                    switch (alignment)
                    {
                        case ParticleFacing.World: right = Vector3.UnitX; up = Axes.Up; normal = -Vector3.UnitZ; break;
                        case ParticleFacing.Local: right = localRight; up = localUp; normal = -transform.forward; break;
                        case ParticleFacing.Facing:
                        {
                            normal = toCam.LengthSquared() > 1e-10f ? Vector3.Normalize(toCam) : -camFwd;
                            var r = Vector3.Cross(camUp, normal);
                            right = r.LengthSquared() > 1e-10f ? Vector3.Normalize(r) : camRight;
                            up = Vector3.Cross(normal, right);
                            break;
                        }
                        default: right = camRight; up = camUp; normal = -camFwd; break;
                    }
                    Spin(ref right, ref up, normal, p.rotation);
                    right *= size3.X * 0.5f; up *= size3.Y * 0.5f;
                    break;
            }
            var center = wp + (right * 2f * pivot.X + up * 2f * pivot.Y) + normal * (pivot.Z * size);
            int b = k * 4;
            Corner(b + 0, center - right - up, center, normal, toLocal, new Vector2(u0, v0), col);
            Corner(b + 1, center + right - up, center, normal, toLocal, new Vector2(u0 + tw, v0), col);
            Corner(b + 2, center + right + up, center, normal, toLocal, new Vector2(u0 + tw, v1), col);
            Corner(b + 3, center - right + up, center, normal, toLocal, new Vector2(u0, v1), col);
            // counter-clockwise as seen from the normal side
            int t = k * 6;
            _tri[t] = b; _tri[t + second] = b + 1; _tri[t + third] = b + 2;
            _tri[t + 3] = b; _tri[t + 3 + second] = b + 2; _tri[t + 3 + third] = b + 3;
        }

        int vc = n * vPer, ic = n * iPer;
        var m = _built;
        // written into the mesh's own storage and the GPU buffers it already has: nothing allocated per frame
        m.SetVertices(_v.AsSpan(0, vc));
        m.SetNormals(_n.AsSpan(0, vc));
        m.SetUVs(0, _uv.AsSpan(0, vc));
        m.SetColors(_c.AsSpan(0, vc));
        m.SetIndices(_tri.AsSpan(0, ic), 0);
    }

    private void Corner(int i, Vector3 world, Vector3 center, Vector3 normal, in Matrix4x4 toLocal, Vector2 uv, Color32 c)
    {
        _v[i] = Vector3.Transform(world, toLocal);
        var nrm = normal;
        if (normalDirection < 1f)
        {
            // bent outwards from the centre, as on a sphere around the particle
            var off = world - center;
            var radial = Vector3.Normalize(off + normal * off.Length());
            nrm = Vector3.Normalize(Vector3.Lerp(radial, normal, Math.Clamp(normalDirection, 0f, 1f)));
        }
        _n[i] = Vector3.Normalize(Vector3.TransformNormal(nrm, toLocal));
        _uv[i] = uv;
        _c[i] = c;
    }

    private static void Spin(ref Vector3 right, ref Vector3 up, Vector3 normal, float degrees)
    {
        if (degrees == 0f) return;
        var q = Quaternion.CreateFromAxisAngle(normal, -degrees * MathUtil.Deg2Rad);
        right = Vector3.Transform(right, q);
        up = Vector3.Transform(up, q);
    }

    private void Sort(ReadOnlySpan<Particle> parts, in Matrix4x4 toWorld, Vector3 camPos)
    {
        int n = parts.Length;
        Ensure(ref _order, n);
        Ensure(ref _keys, n);
        for (int i = 0; i < n; i++) _order[i] = i;
        if (sortMode == ParticleSortOrder.None) return;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref parts[i];
            _keys[i] = sortMode switch
            {
                // drawn first = lowest key: far ones first, oldest last, youngest last
                ParticleSortOrder.Distance => -Vector3.DistanceSquared(Vector3.Transform(p.position, toWorld), camPos),
                ParticleSortOrder.OldestInFront => p.age,
                _ => -p.age,
            };
        }
        Array.Sort(_keys, _order, 0, n);
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
