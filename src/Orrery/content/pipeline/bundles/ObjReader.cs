/*
 * Parses OBJ text line by line into one engine mesh. Read collects positions, texture coordinates
 * and normals in separate lists, and each face corner picks one entry from each through Index.
 * Since the engine keeps one index per vertex, every distinct combination becomes one output
 * vertex, and the out lists grow together so that a single index fits all three. Faces refer only
 * to entries defined above them, so the lines must be handled in file order. Malformed input ends
 * in a ContentBuildException made by Bad, with the line number where there is one.
 */
using System.Globalization;
using System.Numerics;
using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Wavefront OBJ meshes: <c>v</c>, <c>vt</c>, <c>vn</c> and <c>f</c> (polygons as fans, negative indices from
/// the end, "v", "v/t", "v//n", "v/t/n"); each <c>usemtl</c> starts a submesh. OBJ is right-handed with
/// counter-clockwise fronts, the engine left-handed with clockwise fronts: mirroring X turns every face's
/// winding as seen from outside, so the corners keep the file's order and the outside stays the front.
/// Other statements (o, g, s, mtllib, l, p) are skipped. Normals are computed when the file has none.
/// </summary>
public static class ObjReader
{
    public static Mesh Read(string text, string name, string display)
    {
        var pos = new List<Vector3>();
        var uvs = new List<Vector2>();
        var nrm = new List<Vector3>();
        var outPos = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNrm = new List<Vector3>();
        // Maps a (position, uv, normal) triple to its output vertex, with -1 for a missing part.
        // Corners with the same triple share a vertex; a position used with two normals yields
        // two.
        var map = new Dictionary<(int, int, int), int>();
        var submeshes = new List<List<int>> { new() };
        bool anyNormal = false, anyUv = false;
        var lines = text.Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            // Trim also drops the "\r" that splitting on "\n" leaves behind in files with Windows
            // line ends.
            string line = lines[li].Trim();
            int lineNo = li + 1;
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (p[0])
            {
                case "v": var v = Floats(p, 3, display, lineNo); pos.Add(new Vector3(-v[0], v[1], v[2])); break;
                // The v coordinate is kept as written, since OBJ counts it from the bottom as the
                // engine does.
                case "vt": var t = Floats(p, 2, display, lineNo); uvs.Add(new Vector2(t[0], t[1])); break;
                case "vn": var n = Floats(p, 3, display, lineNo); nrm.Add(new Vector3(-n[0], n[1], n[2])); break;
                case "usemtl":
                    // A new submesh starts only when the current one has triangles, so a usemtl
                    // before the first face, or two in a row, leaves no empty submesh between.
                    if (submeshes[^1].Count > 0) submeshes.Add([]);
                    break;
                case "f":
                    if (p.Length < 4) throw Bad(display, lineNo, "a face needs at least 3 corners");
                    var corners = new int[p.Length - 1];
                    for (int c = 1; c < p.Length; c++)
                    {
                        var parts = p[c].Split('/');
                        int vi = Index(parts[0], pos.Count, display, lineNo, "vertex");
                        // The middle part is empty in "1//3", which means no texture coordinate
                        // and not an error.
                        int ti = parts.Length > 1 && parts[1].Length > 0 ? Index(parts[1], uvs.Count, display, lineNo, "texture coordinate") : -1;
                        int ni = parts.Length > 2 && parts[2].Length > 0 ? Index(parts[2], nrm.Count, display, lineNo, "normal") : -1;
                        if (!map.TryGetValue((vi, ti, ni), out int at))
                        {
                            at = outPos.Count;
                            map[(vi, ti, ni)] = at;
                            outPos.Add(pos[vi]);
                            // A corner without a uv or normal still gets a zero entry, or the
                            // lists would fall out of step with outPos.
                            outUv.Add(ti >= 0 ? uvs[ti] : Vector2.Zero);
                            outNrm.Add(ni >= 0 ? nrm[ni] : Vector3.Zero);
                            anyUv |= ti >= 0;
                            anyNormal |= ni >= 0;
                        }
                        corners[c - 1] = at;
                    }
                    // The fan shares the first corner: a quad 0 1 2 3 gives the triangles 0 1 2
                    // and 0 2 3.
                    for (int k = 1; k + 1 < corners.Length; k++)
                        submeshes[^1].AddRange([corners[0], corners[k], corners[k + 1]]);
                    break;
            }
        }
        if (outPos.Count == 0) throw Bad(display, 0, "the file has no faces");
        var mesh = new Mesh(name) { vertices = [.. outPos] };
        if (anyUv) mesh.uv = [.. outUv];
        if (anyNormal) mesh.normals = [.. outNrm];
        mesh.subMeshCount = submeshes.Count;
        for (int s = 0; s < submeshes.Count; s++) mesh.SetTriangles([.. submeshes[s]], s);
        // Normals are computed only if no corner named one; the triangles must already be set for
        // this.
        if (!anyNormal) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Reads the count numbers after the keyword and ignores further ones, such as a fourth number
    /// on a "v" line. Infinity and NaN are refused.
    /// </summary>
    private static float[] Floats(string[] p, int count, string display, int line)
    {
        if (p.Length < count + 1) throw Bad(display, line, p[0] + " needs " + count + " numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(p[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]))
                throw Bad(display, line, "\"" + p[i + 1] + "\" is not a number");
        return r;
    }

    /// <summary>
    /// Turns a one-based OBJ index into a zero-based one. With 8 entries so far, "3" gives 2 and
    /// "-1" gives 7; 0, "9" and "-9" are errors.
    /// </summary>
    private static int Index(string s, int count, string display, int line, string what)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw Bad(display, line, "\"" + s + "\" is not a " + what + " index");
        int at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count) throw Bad(display, line, what + " index " + i + " is outside the " + count + " defined so far");
        return at;
    }

    private static ContentBuildException Bad(string display, int line, string message) =>
        new(new ContentError(display, line, null, null, message));
}
