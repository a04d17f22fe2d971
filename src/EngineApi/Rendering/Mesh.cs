using System.Numerics;

namespace EngineApi;

/// <summary>
/// Vertex streams (positions, normals, tangents, colours, uv, uv2) and one index list per submesh.
/// A mesh made non-readable by <see cref="UploadMeshData"/> keeps only its GPU copy.
/// Front faces are counter-clockwise as seen from the side their normal points to.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[] _uv = Array.Empty<Vector2>(), _uv2 = Array.Empty<Vector2>();
    private readonly List<int[]> _submeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;
    private bool _readable = true;
    private int _vertexCount;

    private uint _glVao;
    private int _glContext;

    /// <summary>The vertex array's GL name in the current context (0 when made in a context that is gone; the
    /// buffers in <see cref="glBuffers"/> belong to it).</summary>
    internal uint glVao
    {
        get => _glContext == GpuDevice.contextGeneration ? _glVao : 0;
        set { _glVao = value; _glContext = GpuDevice.contextGeneration; }
    }
    internal readonly uint[] glBuffers = new uint[7];
    internal int[] submeshOffsets = { 0 }, submeshCounts = { 0 };
    internal bool gpuDirty = true;

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    public bool isReadable => _readable;
    public int vertexCount => _vertexCount;

    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "Mesh '" + name + "' needs at least one submesh, got " + value);
            CheckReadable();
            while (_submeshes.Count < value) _submeshes.Add(Array.Empty<int>());
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            gpuDirty = true;
        }
    }

    public Vector3[] vertices
    {
        get { CheckReadable(); return (Vector3[])_vertices.Clone(); }
        set { CheckReadable(); _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); _vertexCount = _vertices.Length; RecalculateBounds(); gpuDirty = true; }
    }
    public Vector3[] normals { get { CheckReadable(); return (Vector3[])_normals.Clone(); } set { CheckReadable(); _normals = Stream(value, "normals"); } }
    public Vector4[] tangents { get { CheckReadable(); return (Vector4[])_tangents.Clone(); } set { CheckReadable(); _tangents = Stream(value, "tangents"); } }
    public Color32[] colors32 { get { CheckReadable(); return (Color32[])_colors.Clone(); } set { CheckReadable(); _colors = Stream(value, "colors"); } }
    public Color[] colors
    {
        get { CheckReadable(); var r = new Color[_colors.Length]; for (int i = 0; i < r.Length; i++) r[i] = _colors[i]; return r; }
        set { CheckReadable(); var c = new Color32[value?.Length ?? 0]; for (int i = 0; i < c.Length; i++) c[i] = value![i]; _colors = Stream(c, "colors"); }
    }
    public Vector2[] uv { get { CheckReadable(); return (Vector2[])_uv.Clone(); } set { CheckReadable(); _uv = Stream(value, "uv"); } }
    public Vector2[] uv2 { get { CheckReadable(); return (Vector2[])_uv2.Clone(); } set { CheckReadable(); _uv2 = Stream(value, "uv2"); } }

    /// <summary>Indices of submesh 0.</summary>
    public int[] triangles { get => GetTriangles(0); set => SetTriangles(value, 0); }

    /// <summary>Bytes of the CPU copy: vertex streams and indices.</summary>
    public long dataBytes
    {
        get
        {
            long n = _vertices.Length * 12L + _normals.Length * 12L + _tangents.Length * 16L + _colors.Length * 4L
                + (_uv.Length + _uv2.Length) * 8L;
            return n + GetIndexCount() * 4L;
        }
    }

    /// <summary>The number of indices of all sub-meshes (or of one), without copying them.</summary>
    public int GetIndexCount(int submesh = -1)
    {
        if (submesh >= 0) return _submeshes[submesh].Length;
        int n = 0;
        foreach (int[] s in _submeshes) n += s.Length;
        return n;
    }

    public int[] GetTriangles(int submesh)
    {
        CheckReadable();
        CheckSubmesh(submesh);
        return (int[])_submeshes[submesh].Clone();
    }

    public void SetTriangles(int[] indices, int submesh)
    {
        CheckReadable();
        ArgumentNullException.ThrowIfNull(indices);
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (indices.Length % 3 != 0) throw new ArgumentException("Mesh '" + name + "': index count " + indices.Length + " is not a multiple of 3");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_vertexCount)
                throw new ArgumentOutOfRangeException(nameof(indices), "Mesh '" + name + "': index " + indices[i] + " at " + i + " is outside the " + _vertexCount + " vertices");
        while (_submeshes.Count <= submesh) _submeshes.Add(Array.Empty<int>());
        _submeshes[submesh] = (int[])indices.Clone();
        gpuDirty = true;
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
        _bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every submesh.</summary>
    public void RecalculateNormals()
    {
        CheckReadable();
        var n = new Vector3[_vertexCount];
        foreach (var tri in _submeshes)
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                Vector3 a = _vertices[tri[i]], b = _vertices[tri[i + 1]], c = _vertices[tri[i + 2]];
                var f = Vector3.Cross(c - a, b - a); // counter-clockwise front faces in a left-handed frame
                n[tri[i]] += f; n[tri[i + 1]] += f; n[tri[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Axes.Up : Vector3.Normalize(n[i]);
        _normals = n; gpuDirty = true;
    }

    public void Clear()
    {
        CheckReadable();
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color32>(); _uv = Array.Empty<Vector2>(); _uv2 = Array.Empty<Vector2>();
        _submeshes.Clear(); _submeshes.Add(Array.Empty<int>());
        _vertexCount = 0; _bounds = default; gpuDirty = true;
    }

    /// <summary>Sends the data to the GPU at the next draw; with <paramref name="markNoLongerReadable"/> the CPU copy is dropped after that.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        gpuDirty = true;
        if (markNoLongerReadable) _dropAfterUpload = true;
    }
    private bool _dropAfterUpload;

    private void CheckReadable()
    {
        if (!_readable) throw new InvalidOperationException("Mesh '" + name + "' is not readable: its data was kept only on the GPU");
    }

    private void CheckSubmesh(int s)
    {
        if ((uint)s >= (uint)_submeshes.Count) throw new ArgumentOutOfRangeException(nameof(s), "Mesh '" + name + "' has " + _submeshes.Count + " submeshes, asked for " + s);
    }

    private T[] Stream<T>(T[]? v, string what)
    {
        v ??= Array.Empty<T>();
        if (v.Length != 0 && v.Length != _vertexCount)
            throw new ArgumentException("Mesh '" + name + "': " + what + " has " + v.Length + " entries for " + _vertexCount + " vertices");
        gpuDirty = true;
        return (T[])v.Clone();
    }

    internal int IndexCount(int submesh) => submeshCounts[submesh];

    /// <summary>Creates or refreshes the vertex array (GPU device only).</summary>
    internal unsafe void Upload()
    {
        if (glVao == 0 && _vertexCount > 0) gpuDirty = true;   // never uploaded, or uploaded in a context that is gone
        if (!gpuDirty) return;
        if (!_readable) { gpuDirty = false; return; }
        int n = _vertexCount;
        if (glVao == 0)
        {
            uint vao; Gl.GenVertexArrays(1, &vao); glVao = vao;
            fixed (uint* b = glBuffers) Gl.GenBuffers(7, b);
        }
        Gl.BindVertexArray(glVao);
        Attribute(0, _vertices, 3, n, default(Vector3));
        Attribute(1, _uv, 2, n, default(Vector2));
        Attribute(2, _normals, 3, n, Axes.Up);
        ColorAttribute(3, n);
        Attribute(4, _tangents, 4, n, new Vector4(1, 0, 0, 1));
        Attribute(5, _uv2, 2, n, default(Vector2));
        int total = 0;
        foreach (var s in _submeshes) total += s.Length;
        var all = new uint[Math.Max(total, 1)];
        submeshOffsets = new int[_submeshes.Count];
        submeshCounts = new int[_submeshes.Count];
        int at = 0;
        for (int s = 0; s < _submeshes.Count; s++)
        {
            submeshOffsets[s] = at; submeshCounts[s] = _submeshes[s].Length;
            foreach (int idx in _submeshes[s]) all[at++] = (uint)idx;
        }
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, glBuffers[6]);
        fixed (uint* p = all) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, all.Length * 4, p, Gl.STATIC_DRAW);
        Gl.BindVertexArray(0);
        gpuDirty = false;
        if (_dropAfterUpload)
        {
            _readable = false; _dropAfterUpload = false;
            _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _tangents = Array.Empty<Vector4>();
            _colors = Array.Empty<Color32>(); _uv = Array.Empty<Vector2>(); _uv2 = Array.Empty<Vector2>();
            for (int s = 0; s < _submeshes.Count; s++) _submeshes[s] = Array.Empty<int>();
        }
    }

    private unsafe void Attribute<T>(uint loc, T[] data, int comps, int n, T fill) where T : unmanaged
    {
        var src = data.Length == n ? data : Filled(n, fill);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, glBuffers[loc]);
        fixed (T* p = src) Gl.BufferData(Gl.ARRAY_BUFFER, Math.Max(1, n) * sizeof(T), n == 0 ? null : p, Gl.STATIC_DRAW);
        Gl.EnableVertexAttribArray(loc);
        Gl.VertexAttribPointer(loc, comps, Gl.FLOAT, 0, 0, 0);
    }

    private unsafe void ColorAttribute(uint loc, int n)
    {
        var src = _colors.Length == n ? _colors : Filled(n, new Color32(255, 255, 255, 255));
        Gl.BindBuffer(Gl.ARRAY_BUFFER, glBuffers[loc]);
        fixed (Color32* p = src) Gl.BufferData(Gl.ARRAY_BUFFER, Math.Max(1, n) * 4, n == 0 ? null : p, Gl.STATIC_DRAW);
        Gl.EnableVertexAttribArray(loc);
        Gl.VertexAttribPointer(loc, 4, Gl.UNSIGNED_BYTE, 1, 0, 0);
    }

    private static T[] Filled<T>(int n, T v) { var a = new T[n]; Array.Fill(a, v); return a; }

    protected override void OnObjectDestroyed() => GpuGarbage.Mesh(this);
}
