/*
 * Exercises the CPU side of meshes and the other asset types without a window. The mesh tests
 * follow one cycle: setters write streams and set bits in dirtyStreams, Uploaded clears them, and
 * the next setter marks what a device would have to copy again. Vertices have to be set before the
 * other streams, because the vertex count they establish is what normals and indices are checked
 * against. The last test creates, loads and destroys one of each asset kind, using null devices
 * where a real one would be needed.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>What a mesh keeps on the CPU and tells its device: streams written in place, and which of them changed.</summary>
public sealed class MeshStorageTests
{
    /// <summary>
    /// Points with x counting up from 0, y alternating between 0 and 1 and a constant z, so the
    /// bounds are easy to work out by hand.
    /// </summary>
    private static Vector3[] Positions(int n, float z = 0) { var v = new Vector3[n]; for (int i = 0; i < n; i++) v[i] = new Vector3(i, i % 2, z); return v; }

    [Fact]
    public void Span_setters_write_into_the_mesh_and_mark_only_what_changed()
    {
        var m = new Mesh("rebuilt");
        var pos = Positions(400); var nrm = new Vector3[400]; var col = new Color32[400]; var uv = new Vector2[400];
        // 600 indices wrap around at 400, so the largest is 399 and fits the 400 vertices.
        var idx = new int[600]; for (int i = 0; i < idx.Length; i++) idx[i] = i % 400;
        void Fill() { m.SetVertices(pos); m.SetNormals(nrm); m.SetColors(col); m.SetUVs(0, uv); m.SetIndices(idx, 0); }
        // The first fill may allocate the streams. It runs before the measurement, so that only
        // refills of the same size are counted.
        Fill();
        m.Uploaded();

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(MeshStreams.Positions | MeshStreams.Normals | MeshStreams.Colors | MeshStreams.Uv | MeshStreams.Indices, m.dirtyStreams);

        m.Uploaded();
        m.SetColors(col);
        Assert.Equal(MeshStreams.Colors, m.dirtyStreams);

        // fewer vertices: every stream's GPU copy has the wrong size now, and a stream left unset reads as absent
        m.Uploaded();
        m.SetVertices(pos.AsSpan(0, 100));
        Assert.Equal(MeshStreams.All, m.dirtyStreams);
        Assert.Equal(100, m.vertexCount);
        Assert.Equal(0, m.normalData.Length);
        Assert.Equal(pos[..100], m.vertices);
        // One hundred points span x from 0 to 99 and y from 0 to 1, which gives the centre (49.5,
        // 0.5, 0) and the size (99, 1, 0).
        Assert.Equal(new Bounds(new Vector3(49.5f, 0.5f, 0), new Vector3(99, 1, 0)), m.bounds);
        // Index 100 is one past the last of the 100 vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetIndices(new[] { 0, 1, 100 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetNormals(nrm));
    }

    [Fact]
    public void Array_properties_copy_both_ways_as_before()
    {
        var pos = Positions(3);
        var m = new Mesh { vertices = pos };
        pos[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.vertices[0]);          // the setter copied
        m.vertices[1] = new Vector3(7, 7, 7);
        Assert.Equal(new Vector3(1, 1, 0), m.vertices[1]);  // the getter copies
        m.triangles = new[] { 0, 1, 2 };
        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.triangles);
        // A cleared mesh keeps one empty submesh rather than none.
        Assert.Equal(1, m.subMeshCount);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixture is found from the source
    /// tree whatever the working directory is.
    /// </summary>
    private static string Fixture(string file, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Audio", "Fixtures", file);

    [Fact]
    public void Every_asset_kind_is_made_and_loaded_without_a_window()
    {
        var src = new Texture2D(2, 3);
        src.SetPixel(1, 2, Color.red);
        var t = Texture2D.FromImageBytes(src.EncodeToPNG(), "decoded.png");
        Assert.Equal((2, 3), (t.width, t.height));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(1, 2));   // rows stay bottom-up through encode and decode

        var strip = new Texture2D(2, 12);
        // Integer division gives each pair of rows one value: rows 0 and 1 get 0, rows 10 and 11
        // get 5 / 5 = 1. Each 2 by 2 face therefore has its own red, and the top one reads 255.
        for (int y = 0; y < 12; y++) for (int x = 0; x < 2; x++) strip.SetPixel(x, y, new Color(y / 2 / 5f, 0, 0, 1));
        var cube = Cubemap.FromVerticalStrip(strip);
        Assert.Equal(255, cube.GetPixel(0, 0, 0).r);                     // +X is the top of the strip

        var lut = new Texture3D(2, 2, 2);
        lut.SetPixels(Enumerable.Repeat(Color.white, 8).ToArray());
        Assert.Equal(Color.white, lut.GetPixels()[7]);

        var rt = new RenderTexture(16, 16, 24, stencil: true);
        // The null device refuses to create the target, and reading pixels back throws instead of
        // returning made-up data.
        Assert.False(NullTextureDevice.instance.Create(rt));
        Assert.Throws<InvalidOperationException>(() => NullTextureDevice.instance.ReadPixels(rt));

        var font = Font.Load(Font.SystemFontPath);
        var face = font.GetFace(24);
        Assert.True(face.atlas.width > 0 && face.glyphs['A'].advance > 0);

        var clip = AudioClip.FromBytes("tone", File.ReadAllBytes(Fixture("tone.ogg")));
        Assert.True(clip.samples > 0 && clip.channels > 0);
        Assert.Equal(0, NullAudioDevice.instance.LoadSound(new float[8], 4, 2, 44100));

        foreach (var o in new Object[] { t, cube, lut, rt, font, clip, Primitives.Quad() }) Object.DestroyImmediate(o);
    }
}
