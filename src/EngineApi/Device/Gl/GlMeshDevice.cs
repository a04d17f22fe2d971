using System.Numerics;

namespace EngineApi;

/// <summary>What the GL mesh device made for one mesh, and in which GL context.</summary>
internal sealed class GlMeshBuffers
{
    public uint vao;
    /// <summary>Attribute buffers at locations 0–5, then the index buffer.</summary>
    public readonly uint[] buffers = new uint[7];
    /// <summary>Bytes each buffer holds now: a rewrite of the same size goes into it in place.</summary>
    public readonly int[] bytes = new int[7];
    public int context;
    public int[] offsets = { 0 }, counts = { 0 };
    /// <summary>Per-instance model matrices at locations 6–9 (made on the first instanced draw), and its size in bytes.</summary>
    public uint instances;
    public int instanceBytes;
}

/// <summary>
/// Meshes in the window's GL context: one vertex array per mesh, a buffer per stream and one index buffer for
/// all submeshes. Only the streams a mesh marked as changed are written, with glBufferSubData into the
/// existing storage when the size is unchanged (no reallocation by the driver, no managed garbage); names
/// from a GL context that is gone are dropped and the mesh is uploaded again from its CPU copy.
/// </summary>
internal sealed unsafe class GlMeshDevice : IMeshDevice
{
    public static readonly GlMeshDevice instance = new();
    private GlMeshDevice() { }

    private const int IndexBuffer = 6;
    // a stream a mesh does not have is read as this default by every vertex
    private static Vector3[] s_up = Array.Empty<Vector3>();
    private static Vector4[] s_tangent = Array.Empty<Vector4>();
    private static Color32[] s_white = Array.Empty<Color32>();
    private static Vector2[] s_zero = Array.Empty<Vector2>();

    public bool hasGpu => GpuDevice.isAvailable;

    internal static GlMeshBuffers? Current(Mesh m) =>
        m.deviceData is GlMeshBuffers b && b.context == GpuDevice.contextGeneration ? b : null;

    public bool IsResident(Mesh mesh) => Current(mesh) is not null;

    /// <summary>The mesh's buffers in the current context, made or refreshed as needed; null when there is nothing to draw.</summary>
    internal static GlMeshBuffers? Prepare(Mesh m)
    {
        var b = Current(m);
        if (b is null)
        {
            if (m.vertexCount == 0) return null;
            b = Create(m);
            m.dirtyStreams = MeshStreams.All;
        }
        if (m.dirtyStreams == MeshStreams.None) return b;
        Write(m, b);
        m.Uploaded();
        return b;
    }

    private static GlMeshBuffers Create(Mesh m)
    {
        var b = new GlMeshBuffers { context = GpuDevice.contextGeneration };
        uint vao; Gl.GenVertexArrays(1, &vao); b.vao = vao;
        fixed (uint* p = b.buffers) Gl.GenBuffers(7, p);
        Gl.BindVertexArray(vao);
        // the pointers name the buffers, so storage re-made later with glBufferData needs no new pointers
        Pointer(b, 0, 3, Gl.FLOAT, 0);
        Pointer(b, 1, 2, Gl.FLOAT, 0);
        Pointer(b, 2, 3, Gl.FLOAT, 0);
        Pointer(b, 3, 4, Gl.UNSIGNED_BYTE, 1);
        Pointer(b, 4, 4, Gl.FLOAT, 0);
        Pointer(b, 5, 2, Gl.FLOAT, 0);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, b.buffers[IndexBuffer]);
        Gl.BindVertexArray(0);
        m.deviceData = b;
        return b;
    }

    private static void Pointer(GlMeshBuffers b, uint loc, int comps, uint type, byte normalized)
    {
        Gl.BindBuffer(Gl.ARRAY_BUFFER, b.buffers[loc]);
        Gl.EnableVertexAttribArray(loc);
        Gl.VertexAttribPointer(loc, comps, type, normalized, 0, 0);
    }

    private static void Write(Mesh m, GlMeshBuffers b)
    {
        var d = m.dirtyStreams;
        int n = m.vertexCount;
        uint usage = m.isDynamic ? Gl.DYNAMIC_DRAW : Gl.STATIC_DRAW;
        Gl.BindVertexArray(b.vao);
        if ((d & MeshStreams.Positions) != 0) Data(b, 0, m.positionData, usage);
        if ((d & MeshStreams.Uv) != 0) Data(b, 1, Or(m.uvData, n, ref s_zero, default), usage);
        if ((d & MeshStreams.Normals) != 0) Data(b, 2, Or(m.normalData, n, ref s_up, Axes.Up), usage);
        if ((d & MeshStreams.Colors) != 0) Data(b, 3, Or(m.colorData, n, ref s_white, new Color32(255, 255, 255, 255)), usage);
        if ((d & MeshStreams.Tangents) != 0) Data(b, 4, Or(m.tangentData, n, ref s_tangent, new Vector4(1, 0, 0, 1)), usage);
        if ((d & MeshStreams.Uv2) != 0) Data(b, 5, Or(m.uv2Data, n, ref s_zero, default), usage);
        if ((d & MeshStreams.Indices) != 0) Indices(m, b, usage);
        Gl.BindVertexArray(0);
    }

    private static ReadOnlySpan<T> Or<T>(ReadOnlySpan<T> data, int n, ref T[] fill, T value)
    {
        if (data.Length == n) return data;
        if (fill.Length < n) { fill = new T[Math.Max(n, fill.Length * 2)]; Array.Fill(fill, value); }
        return fill.AsSpan(0, n);
    }

    private static void Data<T>(GlMeshBuffers b, int slot, ReadOnlySpan<T> data, uint usage) where T : unmanaged
    {
        uint target = slot == IndexBuffer ? Gl.ELEMENT_ARRAY_BUFFER : Gl.ARRAY_BUFFER;
        int size = data.Length * sizeof(T);
        if (slot != IndexBuffer) Gl.BindBuffer(target, b.buffers[slot]);
        fixed (T* p = data)
        {
            if (size > 0 && size == b.bytes[slot]) { Gl.BufferSubData(target, 0, size, p); return; }
            Gl.BufferData(target, Math.Max(size, 4), size == 0 ? null : p, usage);
        }
        b.bytes[slot] = size;
    }

    private static void Indices(Mesh m, GlMeshBuffers b, uint usage)
    {
        int subs = m.subMeshCount, total = 0;
        if (b.offsets.Length != subs) { b.offsets = new int[subs]; b.counts = new int[subs]; }
        for (int s = 0; s < subs; s++)
        {
            b.offsets[s] = total;
            // indices past the vertex buffers make the GPU read outside them: such a submesh draws nothing
            bool fits = m.IndicesFit(s);
            if (!fits) RenderLog.Error("Mesh '" + m.name + "' submesh " + s + " has indices past its " + m.vertexCount + " vertices (set the triangles again after the vertices); it is not drawn");
            b.counts[s] = fits ? m.IndexData(s).Length : 0;
            total += b.counts[s];
        }
        int size = total * 4;
        // indices are never negative, so an int list is its own unsigned list
        if (size != b.bytes[IndexBuffer] || size == 0)
        {
            Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, Math.Max(size, 4), null, usage);
            b.bytes[IndexBuffer] = size;
        }
        for (int s = 0; s < subs; s++)
        {
            var idx = m.IndexData(s);
            if (b.counts[s] == 0) continue;
            fixed (int* p = idx) Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, b.offsets[s] * 4, idx.Length * 4, p);
        }
    }

    /// <summary>Writes the instance matrices into the mesh's instance buffer (grown when too small, else rewritten in place).</summary>
    internal static void Instances(GlMeshBuffers b, ReadOnlySpan<Matrix4x4> models)
    {
        Gl.BindVertexArray(b.vao);
        if (b.instances == 0)
        {
            uint id; Gl.GenBuffers(1, &id); b.instances = id;
            Gl.BindBuffer(Gl.ARRAY_BUFFER, id);
            // a System.Numerics row is a GLSL column here, as for the matrix uniforms uploaded untransposed
            for (uint c = 0; c < 4; c++)
            {
                Gl.EnableVertexAttribArray(6 + c);
                Gl.VertexAttribPointer(6 + c, 4, Gl.FLOAT, 0, sizeof(Matrix4x4), (nint)(c * 16));
                Gl.VertexAttribDivisor(6 + c, 1);
            }
        }
        else Gl.BindBuffer(Gl.ARRAY_BUFFER, b.instances);
        int size = models.Length * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = models)
        {
            if (size > b.instanceBytes)
            {
                b.instanceBytes = Math.Max(size, b.instanceBytes * 2);
                Gl.BufferData(Gl.ARRAY_BUFFER, b.instanceBytes, null, Gl.DYNAMIC_DRAW);
            }
            if (size > 0) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, size, p);
        }
    }

    public void Release(Mesh m)
    {
        var b = Current(m);
        m.deviceData = null;
        m.dirtyStreams = MeshStreams.All;
        if (b is null || !GpuDevice.isAvailable) return;
        GpuState.Flush();
        uint v = b.vao; Gl.DeleteVertexArrays(1, &v);
        fixed (uint* p = b.buffers) Gl.DeleteBuffers(7, p);
        if (b.instances != 0) { v = b.instances; Gl.DeleteBuffers(1, &v); }
    }
}
