/*
 * Walks a whole font file held in one span and returns the first problem as a sentence fragment,
 * or null when none is found. Check goes from the table directory to the header tables, the glyph
 * offsets, each outline, the nesting of composite glyphs and last the character maps. The order
 * matters, since each stage slices and indexes with numbers that the stages before it have
 * bounded. GlyphProblem hands the component lists it reads to CompositeDepth through the parts
 * array. Reads made through the U16, I16 and U32 helpers that still fall outside a table are
 * caught in Problem.
 */
using System.Buffers.Binary;

namespace EngineApi.Content;

/// <summary>
/// Structural checks of TrueType data before raylib's font reader sees it: that reader trusts every offset and
/// count in the file, so a damaged font could make it read outside the buffer. Checked: the table directory,
/// the tables the reader uses, the glyph locations, and each glyph's own counts against its length (simple glyphs'
/// contours, instructions, flags and coordinates; composite glyphs' component indices). Returns why a font is
/// refused, or null.
/// </summary>
internal static class FontCheck
{
    /// <summary>
    /// A read through the helpers slices first, so one past the end of its table throws
    /// ArgumentOutOfRangeException and becomes a refusal here. Plain indexing such as g[p] throws
    /// IndexOutOfRangeException instead, which is not caught, so such code must compare the
    /// position with the length beforehand.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        try { return Check(f); }
        catch (ArgumentOutOfRangeException) { return "a table runs past its end"; }
    }

    /// <summary>
    /// Font numbers are big-endian, unlike the little-endian bundle payloads.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    private static string? Check(ReadOnlySpan<byte> f)
    {
        // Twelve bytes hold the version at 0 and the table count at 4; the directory entries of 16
        // bytes each start right after them.
        if (f.Length < 12) return "shorter than a font header";
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font (version " + version.ToString("x8") + ")";
        int tables = U16(f, 4);
        if (12 + tables * 16 > f.Length) return "its table directory runs past the end";
        var found = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < tables; i++)
        {
            int r = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(f.Slice(r, 4));
            uint off = U32(f, r + 8), len = U32(f, r + 12);
            // The length is compared with what remains after off, because off + len could wrap in
            // 32 bits: 100 + 0xFFFFFFFF would come out as 99 and pass. Both values then fit an
            // int.
            if (off > (uint)f.Length || len > (uint)f.Length - off) return "table '" + tag + "' lies outside the file";
            // Of tables with the same tag the first is kept, though later ones must still lie
            // inside the file.
            found.TryAdd(tag, ((int)off, (int)len));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" })
            if (!found.ContainsKey(need)) return "it has no '" + need + "' table";
        var head = f.Slice(found["head"].offset, found["head"].length);
        var maxp = f.Slice(found["maxp"].offset, found["maxp"].length);
        var hhea = f.Slice(found["hhea"].offset, found["hhea"].length);
        var loca = f.Slice(found["loca"].offset, found["loca"].length);
        var glyf = f.Slice(found["glyf"].offset, found["glyf"].length);
        var cmap = f.Slice(found["cmap"].offset, found["cmap"].length);
        // These minimums cover the fixed offsets read below: head up to byte 52, maxp up to 6,
        // hhea up to 36 and cmap up to 4.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36 || cmap.Length < 4) return "a header table is too short";
        // the reader scales by the line height and sizes glyph bitmaps by the boxes: absurd values make absurd bitmaps
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) return "bad units per em " + unitsPerEm;
        // Ascent minus descent; the descent is normally negative, so 800 and -200 give 1000. With
        // 1000 units per em, heights from 500 to 4000 are accepted.
        int lineHeight = I16(hhea, 4) - I16(hhea, 6);
        if (lineHeight < unitsPerEm / 2 || lineHeight > unitsPerEm * 4) return "bad line height " + lineHeight + " for " + unitsPerEm + " units per em";
        int locFormat = I16(head, 50);
        if (locFormat is not (0 or 1)) return "bad glyph location format " + locFormat;
        int glyphs = U16(maxp, 4);
        int metrics = U16(hhea, 34);
        // The first metrics glyphs take 4 bytes each and the others 2, so 10 glyphs with 4 metrics
        // need 16 + 12 = 28 bytes. Refusing metrics > glyphs first keeps the second term from
        // going negative.
        if (metrics > glyphs || found["hmtx"].length < 4L * metrics + 2L * (glyphs - metrics)) return "its metrics table is too short";
        // There is one location more than there are glyphs, because a glyph ends where the next
        // one starts.
        if (loca.Length < (glyphs + 1) * (locFormat == 0 ? 2 : 4)) return "its glyph locations table is too short";

        var starts = new int[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so 50 means byte 100. The long type holds
            // even the largest 32-bit offset until it is checked.
            long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            // An offset equal to the table's length is allowed, as the end of the last glyph.
            // Starts may repeat but not go back, so the lengths computed below are never negative.
            if (at > glyf.Length || (g > 0 && at < starts[g - 1])) return "glyph " + g + " lies outside its table";
            starts[g] = (int)at;
        }
        // An entry stays null for empty and simple glyphs; composite ones get the list of their
        // component indices.
        var parts = new List<int>?[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            int len = starts[g + 1] - starts[g];
            // A glyph without data is legal, as for a space, and has no header to check.
            if (len == 0) continue;
            if (GlyphProblem(glyf.Slice(starts[g], len), glyphs, unitsPerEm * 4, out parts[g]) is { } why) return "glyph " + g + ": " + why;
        }
        // the reader follows composite glyphs into their parts recursively: a loop would never end
        var depth = new int[glyphs];   // 0 not seen, -1 being walked, else 1 + the deepest part
        for (int g = 0; g < glyphs; g++)
            if (CompositeDepth(g, parts, depth) is < 0 or > 16) return "glyph " + g + " is made of itself, or of parts nested too deep";

        int subtables = U16(cmap, 2);
        if (4 + subtables * 8 > cmap.Length) return "its character map directory runs past its end";
        for (int i = 0; i < subtables; i++)
        {
            uint off = U32(cmap, 4 + i * 8 + 4);
            // The subtraction cannot wrap: having one entry already means that the table holds at
            // least 12 bytes. Eight bytes must follow off so that a 32-bit length at offset 4 can
            // be read.
            if (off > (uint)cmap.Length - 8) return "character map " + i + " lies outside its table";
            int format = U16(cmap, (int)off);
            long length = format is 8 or 10 or 12 or 13 ? U32(cmap, (int)off + 4) : U16(cmap, (int)off + 2);
            if (length < 4 || off + length > cmap.Length) return "character map " + i + " runs past its table";
            var sub = cmap.Slice((int)off, (int)length);
            // A 6-byte header and one glyph byte for each of 256 codes.
            if (format == 0 && sub.Length < 6 + 256) return "character map " + i + " is too short";
            // The entry count is at offset 8 and each entry takes 2 bytes, so 20 entries need 10 +
            // 40 = 50 bytes.
            if (format == 6 && (sub.Length < 10 || 10 + U16(sub, 8) * 2 > sub.Length)) return "character map " + i + " has more entries than bytes";
            if (format == 4)
            {
                if (sub.Length < 14) return "character map " + i + " is too short";
                // The field holds twice the segment count. Four arrays of 2 bytes per segment
                // follow, with 2 spare bytes after the first: for 3 segments the ends start at 14,
                // the starts at 22 and the range offsets at 34, and the arrays finish at 40.
                int segs = U16(sub, 6) / 2;
                if (16 + segs * 8 > sub.Length) return "character map " + i + " has more segments than bytes";
                int ends = 14, begins = 16 + segs * 2, ranges = 16 + segs * 6;
                for (int k = 0; k < segs; k++)
                {
                    // A nonzero range offset counts from its own position in the map. With 3
                    // segments, k = 1, range 4 and codes 65 to 90, the last index read ends at 34
                    // + 2 + 4 + 50 + 2 = 92, so the map must have at least 92 bytes.
                    int end = U16(sub, ends + k * 2), start = U16(sub, begins + k * 2), range = U16(sub, ranges + k * 2);
                    if (start > end && !(start == 0xFFFF && end == 0xFFFF)) continue;   // never matched
                    // a glyph index read through the range offset must lie inside the map
                    if (range != 0 && (long)ranges + k * 2 + range + 2L * (end - start) + 2 > sub.Length)
                        return "character map " + i + " segment " + k + " points outside its table";
                }
            }
            else if (format == 12 || format == 13)
            {
                if (sub.Length < 16) return "character map " + i + " is too short";
                uint groups = U32(sub, 12);
                // Dividing the space left avoids an overflow in groups * 12; a map of 52 bytes has
                // room for (52 - 16) / 12 = 3 groups.
                if (groups > (uint)(sub.Length - 16) / 12) return "character map " + i + " has more groups than bytes";
            }
        }
        return null;
    }

    /// <summary>
    /// Gives 1 for a glyph without parts and 1 + the deepest part for a composite one, or a
    /// negative number for a loop or a walk gone too deep. A loop shows up as a part still marked
    /// -1. Finished depths stay in the shared array, so parts used by many glyphs are walked once.
    /// Indices need no check here, since GlyphProblem has refused those outside the font.
    /// </summary>
    private static int CompositeDepth(int g, List<int>?[] parts, int[] depth, int level = 0)
    {
        if (level > 16) return -1;   // too deep: stop before the walk itself gets deep
        if (depth[g] != 0) return depth[g];
        if (parts[g] is not { } list) return depth[g] = 1;
        depth[g] = -1;
        int deepest = 0;
        foreach (int p in list)
        {
            int d = CompositeDepth(p, parts, depth, level + 1);
            // The mark is taken back on failure, so that -1 stands only for glyphs on the current
            // walk.
            if (d < 0 || d > 16) { depth[g] = 0; return -1; }
            deepest = Math.Max(deepest, d);
        }
        return depth[g] = deepest + 1;
    }

    /// <summary>
    /// Checks one glyph's bytes, g being just its own slice. The box must be ordered and stay
    /// within reach font units of the origin on each side. A contour count of zero or more means an
    /// outline, a negative one a composite glyph, and only then is parts set.
    /// </summary>
    private static string? GlyphProblem(ReadOnlySpan<byte> g, int glyphs, int reach, out List<int>? parts)
    {
        parts = null;
        if (g.Length < 10) return "shorter than its header";
        int x0 = I16(g, 2), y0 = I16(g, 4), x1 = I16(g, 6), y1 = I16(g, 8);
        if (x0 > x1 || y0 > y1 || x0 < -reach || y0 < -reach || x1 > reach || y1 > reach) return "bad box " + x0 + "," + y0 + ".." + x1 + "," + y1;
        int contours = I16(g, 0);
        if (contours >= 0)
        {
            int p = 10;
            if (p + contours * 2 + 2 > g.Length) return "its contours run past its end";
            // The last contour's end point is the highest point index, so ends of 3 and 7 mean 8
            // points. The loop below makes that hold by refusing ends that go down.
            int points = contours == 0 ? 0 : U16(g, p + (contours - 1) * 2) + 1;
            for (int c = 1; c < contours; c++) if (U16(g, p + c * 2) < U16(g, p + (c - 1) * 2)) return "its contours are out of order";
            p += contours * 2;
            int instructions = U16(g, p);
            p += 2 + instructions;
            if (p > g.Length) return "its instructions run past its end";
            // Coordinate sizes follow from the flags: a short coordinate takes 1 byte, a repeated
            // one none, any other 2. Bit 8 says that the next byte holds extra repeats, so flag
            // 0x0A followed by 3 covers 4 points with 4 x bytes and 8 y bytes.
            int xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= g.Length) return "its flags run past its end";
                byte flag = g[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= g.Length) return "its flags run past its end";
                    repeat += g[p++];
                }
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                n += repeat;
            }
            if ((long)p + xBytes + yBytes > g.Length) return "its coordinates run past its end";
            return null;
        }
        int at = 10;
        parts = new List<int>();
        for (int count = 0; ; count++)
        {
            if (count > 256) return "too many components";
            if (at + 4 > g.Length) return "its components run past its end";
            int flags = U16(g, at), index = U16(g, at + 2);
            if (index >= glyphs) return "a component names glyph " + index + " of " + glyphs;
            parts.Add(index);
            // Flags and index take 4 bytes, the two arguments 4 or 2, and an optional scale 2, 4
            // or 8. A record thus has 6 to 16 bytes.
            at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if (at > g.Length) return "its components run past its end";
            // Bit 0x20 announces another component. Bytes after the last one are not looked at.
            if ((flags & 0x20) == 0) return null;
        }
    }
}
