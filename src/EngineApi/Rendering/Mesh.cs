using System.Numerics;

namespace EngineApi;

/// <summary>
/// Vertex streams (positions, normals, tangents, colours, uv, uv2) and one index list per submesh, kept on the
/// CPU; the mesh device uploads them on first draw and again after they change (<see cref="IMeshDevice"/>).
/// The array properties copy in both directions; the span setters (<see cref="SetVertices"/>, …) write into
/// the mesh's own storage and allocate nothing once it is large enough, so a mesh rebuilt every frame makes
/// no garbage. A mesh made non-readable by <see cref="UploadMeshData"/> can no longer be read or changed.
/// Front faces are counter-clockwise as seen from the side their normal points to.
/// </summary>
public sealed class Mesh : Object
{
    /// <summary>One stream: storage that may be longer than the mesh, and how much of it is in use (0: absent).</summary>
    private struct Stream<T>
    {
        public T[] data;
        public int count;
        public readonly ReadOnlySpan<T> span => data.AsSpan(0, count);
    }

    private sealed class IndexList
    {
        public int[] data = Array.Empty<int>();
        public int count;
        /// <summary>The largest index (−1 when empty): positions set later may be fewer than the indices need.</summary>
        public int max = -1;
    }

    private Stream<Vector3> _vertices = Empty<Vector3>(), _normals = Empty<Vector3>();
    private Stream<Vector4> _tangents = Empty<Vector4>();
    private Stream<Color32> _colors = Empty<Color32>();
    private Stream<Vector2> _uv = Empty<Vector2>(), _uv2 = Empty<Vector2>();
    private readonly List<IndexList> _submeshes = new() { new IndexList() };
    private Bounds _bounds;
    private bool _readable = true;
    private bool _dropAfterUpload;

    /// <summary>The mesh device's own record of this mesh (its GPU names and the context they belong to).</summary>
    internal object? deviceData;
    /// <summary>What changed since the device last uploaded.</summary>
    internal MeshStreams dirtyStreams = MeshStreams.All;

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    public bool isReadable => _readable;
    public int vertexCount => _vertices.count;

    /// <summary>True once <see cref="MarkDynamic"/> was called: the device keeps the buffers for frequent rewrites.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>Says the mesh is rewritten often (every frame): its GPU buffers are made for in-place updates.</summary>
    public void MarkDynamic() => isDynamic = true;

    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "Mesh '" + name + "' needs at least one submesh, got " + value);
            CheckReadable();
            if (value == _submeshes.Count) return;
            while (_submeshes.Count < value) _submeshes.Add(new IndexList());
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            dirtyStreams |= MeshStreams.Indices;
        }
    }

    public Vector3[] vertices
    {
        get { CheckReadable(); return _vertices.span.ToArray(); }
        set { CheckReadable(); SetVerticesCore(value ?? Array.Empty<Vector3>(), exact: true); }
    }
    public Vector3[] normals { get { CheckReadable(); return _normals.span.ToArray(); } set { CheckReadable(); Put(ref _normals, value, "normals", MeshStreams.Normals, exact: true); } }
    public Vector4[] tangents { get { CheckReadable(); return _tangents.span.ToArray(); } set { CheckReadable(); Put(ref _tangents, value, "tangents", MeshStreams.Tangents, exact: true); } }
    public Color32[] colors32 { get { CheckReadable(); return _colors.span.ToArray(); } set { CheckReadable(); Put(ref _colors, value, "colors", MeshStreams.Colors, exact: true); } }
    public Color[] colors
    {
        get { CheckReadable(); var r = new Color[_colors.count]; for (int i = 0; i < r.Length; i++) r[i] = _colors.data[i]; return r; }
        set { CheckReadable(); var c = new Color32[value?.Length ?? 0]; for (int i = 0; i < c.Length; i++) c[i] = value![i]; Put(ref _colors, c, "colors", MeshStreams.Colors, exact: true); }
    }
    public Vector2[] uv { get { CheckReadable(); return _uv.span.ToArray(); } set { CheckReadable(); Put(ref _uv, value, "uv", MeshStreams.Uv, exact: true); } }
    public Vector2[] uv2 { get { CheckReadable(); return _uv2.span.ToArray(); } set { CheckReadable(); Put(ref _uv2, value, "uv2", MeshStreams.Uv2, exact: true); } }

    /// <summary>Replaces the positions from a span, reusing the mesh's storage (recalculates the bounds).
    /// A different vertex count makes the other streams' GPU copies stale; set them again after this.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions) { CheckReadable(); SetVerticesCore(positions, exact: false); }
    public void SetNormals(ReadOnlySpan<Vector3> normals) { CheckReadable(); Put(ref _normals, normals, "normals", MeshStreams.Normals, exact: false); }
    public void SetTangents(ReadOnlySpan<Vector4> tangents) { CheckReadable(); Put(ref _tangents, tangents, "tangents", MeshStreams.Tangents, exact: false); }
    public void SetColors(ReadOnlySpan<Color32> colors) { CheckReadable(); Put(ref _colors, colors, "colors", MeshStreams.Colors, exact: false); }

    /// <summary>Replaces texture coordinates of channel 0 (<see cref="uv"/>) or 1 (<see cref="uv2"/>) from a span.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckReadable();
        if (channel == 0) Put(ref _uv, uvs, "uv", MeshStreams.Uv, exact: false);
        else if (channel == 1) Put(ref _uv2, uvs, "uv2", MeshStreams.Uv2, exact: false);
        else throw new ArgumentOutOfRangeException(nameof(channel), "Mesh '" + name + "' has uv channels 0 and 1, asked for " + channel);
    }

    /// <summary>Indices of submesh 0.</summary>
    public int[] triangles { get => GetTriangles(0); set => SetTriangles(value, 0); }

    /// <summary>Bytes of the CPU copy: vertex streams and indices.</summary>
    public long dataBytes
    {
        get
        {
            long n = _vertices.count * 12L + _normals.count * 12L + _tangents.count * 16L + _colors.count * 4L
                + (_uv.count + _uv2.count) * 8L;
            return n + GetIndexCount() * 4L;
        }
    }

    /// <summary>The number of indices of all sub-meshes (or of one), without copying them.</summary>
    public int GetIndexCount(int submesh = -1)
    {
        if (submesh >= 0) return _submeshes[submesh].count;
        int n = 0;
        foreach (IndexList s in _submeshes) n += s.count;
        return n;
    }

    public int[] GetTriangles(int submesh)
    {
        CheckReadable();
        CheckSubmesh(submesh);
        var l = _submeshes[submesh];
        return l.data.AsSpan(0, l.count).ToArray();
    }

    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        SetIndicesCore(indices, submesh, exact: true);
    }

    /// <summary>Replaces one submesh's indices from a span, reusing the mesh's storage.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int submesh) => SetIndicesCore(indices, submesh, exact: false);

    private void SetIndicesCore(ReadOnlySpan<int> indices, int submesh, bool exact)
    {
        CheckReadable();
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (indices.Length % 3 != 0) throw new ArgumentException("Mesh '" + name + "': index count " + indices.Length + " is not a multiple of 3");
        uint n = (uint)_vertices.count;
        int max = -1;
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= n)
                throw new ArgumentOutOfRangeException(nameof(indices), "Mesh '" + name + "': index " + indices[i] + " at " + i + " is outside the " + n + " vertices");
            if (indices[i] > max) max = indices[i];
        }
        while (_submeshes.Count <= submesh) _submeshes.Add(new IndexList());
        var l = _submeshes[submesh];
        if (exact || l.data.Length < indices.Length) l.data = new int[exact ? indices.Length : Grown(l.data.Length, indices.Length)];
        indices.CopyTo(l.data);
        l.count = indices.Length;
        l.max = max;
        dirtyStreams |= MeshStreams.Indices;
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        var v = _vertices.span;
        if (v.Length == 0) { _bounds = default; return; }
        Vector3 mn = v[0], mx = v[0];
        for (int i = 1; i < v.Length; i++) { mn = Vector3.Min(mn, v[i]); mx = Vector3.Max(mx, v[i]); }
        _bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every submesh.</summary>
    public void RecalculateNormals()
    {
        CheckReadable();
        var v = _vertices.span;
        var n = new Vector3[v.Length];
        foreach (var l in _submeshes)
        {
            var tri = l.data.AsSpan(0, l.count);
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                Vector3 a = v[tri[i]], b = v[tri[i + 1]], c = v[tri[i + 2]];
                var f = Vector3.Cross(c - a, b - a); // counter-clockwise front faces in a left-handed frame
                n[tri[i]] += f; n[tri[i + 1]] += f; n[tri[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Axes.Up : Vector3.Normalize(n[i]);
        _normals = new Stream<Vector3> { data = n, count = n.Length };
        dirtyStreams |= MeshStreams.Normals;
    }

    /// <summary>Empties every stream and index list (the storage is kept for the next fill).</summary>
    public void Clear()
    {
        CheckReadable();
        _vertices.count = _normals.count = _tangents.count = _colors.count = _uv.count = _uv2.count = 0;
        while (_submeshes.Count > 1) _submeshes.RemoveAt(_submeshes.Count - 1);
        _submeshes[0].count = 0;
        _submeshes[0].max = -1;
        _bounds = default;
        dirtyStreams = MeshStreams.All;
    }

    /// <summary>Sends the data to the GPU at the next draw; with <paramref name="markNoLongerReadable"/> the mesh can no longer be
    /// read or changed after that (the device keeps what it needs to upload it again into a new GL context).</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        dirtyStreams = MeshStreams.All;
        if (markNoLongerReadable) _dropAfterUpload = true;
    }

    // ---------------- what the mesh device reads ----------------

    internal ReadOnlySpan<Vector3> positionData => _vertices.span;
    /// <summary>A stream's data when it has one entry per vertex, else empty (the device fills a default).</summary>
    internal ReadOnlySpan<Vector3> normalData => _normals.count == _vertices.count ? _normals.span : default;
    internal ReadOnlySpan<Vector4> tangentData => _tangents.count == _vertices.count ? _tangents.span : default;
    internal ReadOnlySpan<Color32> colorData => _colors.count == _vertices.count ? _colors.span : default;
    internal ReadOnlySpan<Vector2> uvData => _uv.count == _vertices.count ? _uv.span : default;
    internal ReadOnlySpan<Vector2> uv2Data => _uv2.count == _vertices.count ? _uv2.span : default;
    internal ReadOnlySpan<int> IndexData(int submesh) { var l = _submeshes[submesh]; return l.data.AsSpan(0, l.count); }
    /// <summary>False when the submesh's indices reach past the vertices (positions were made fewer after the indices were set).</summary>
    internal bool IndicesFit(int submesh) => _submeshes[submesh].max < _vertices.count;

    /// <summary>Called by the device after an upload: the mesh stops being readable when <see cref="UploadMeshData"/> asked for it.</summary>
    internal void Uploaded()
    {
        dirtyStreams = MeshStreams.None;
        if (!_dropAfterUpload) return;
        _readable = false; _dropAfterUpload = false;
        // the streams stay, for the device only: a GL context made later (a second window, a context lost
        // and made again) has nothing else to upload the mesh from
    }

    // ---------------- storage ----------------

    private static Stream<T> Empty<T>() => new() { data = Array.Empty<T>() };

    private void SetVerticesCore(ReadOnlySpan<Vector3> v, bool exact)
    {
        int before = _vertices.count;
        Store(ref _vertices, v, exact);
        RecalculateBounds();
        dirtyStreams |= before == v.Length ? MeshStreams.Positions : MeshStreams.All;
    }

    private void Put<T>(ref Stream<T> s, ReadOnlySpan<T> v, string what, MeshStreams stream, bool exact)
    {
        if (v.Length != 0 && v.Length != _vertices.count)
            throw new ArgumentException("Mesh '" + name + "': " + what + " has " + v.Length + " entries for " + _vertices.count + " vertices");
        Store(ref s, v, exact);
        dirtyStreams |= stream;
    }

    private static void Store<T>(ref Stream<T> s, ReadOnlySpan<T> v, bool exact)
    {
        // the array setters hand out no storage a caller could still hold; the span setters reuse what the mesh has
        if (exact || s.data.Length < v.Length) s.data = new T[exact ? v.Length : Grown(s.data.Length, v.Length)];
        v.CopyTo(s.data);
        s.count = v.Length;
    }

    private static int Grown(int have, int need) => have == 0 ? need : Math.Max(need, have + have / 2);

    private void CheckReadable()
    {
        if (!_readable) throw new InvalidOperationException("Mesh '" + name + "' is not readable: its data was kept only on the GPU");
    }

    private void CheckSubmesh(int s)
    {
        if ((uint)s >= (uint)_submeshes.Count) throw new ArgumentOutOfRangeException(nameof(s), "Mesh '" + name + "' has " + _submeshes.Count + " submeshes, asked for " + s);
    }

    protected override void OnObjectDestroyed() => Devices.meshes.Release(this);
}
