namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Packs rectangles into one page with the maximal-rectangles method (best short side fit): the free space
/// is kept as a list of possibly overlapping maximal rectangles, each placement splits every free rectangle
/// it overlaps, and free rectangles inside another are dropped. The page starts at the smallest power of two
/// that could hold the total area and doubles (width first) until everything fits or
/// the <c>maxSize</c> given to <see cref="Pack"/> is passed. Every rectangle keeps <c>padding</c> pixels clear on each side, so
/// bilinear sampling never reaches a neighbour.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int x, int y, int width, int height);

    /// <summary>Places rectangles of the given sizes; returns the page size and one placement per input in
    /// input order, or null when they do not fit in <paramref name="maxSize"/>².</summary>
    public static (int Width, int Height, Placement[] Places)? Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize)
    {
        long area = 0;
        int widest = 1, tallest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
            tallest = Math.Max(tallest, h + 2 * padding);
        }
        int pw = 1, ph = 1;
        while (pw < widest) pw *= 2;
        while (ph < tallest) ph *= 2;
        while ((long)pw * ph < area) { if (pw <= ph) pw *= 2; else ph *= 2; }
        while (pw <= maxSize && ph <= maxSize)
        {
            var places = TryPack(sizes, padding, pw, ph);
            if (places is not null) return (pw, ph, places);
            if (pw <= ph) pw *= 2; else ph *= 2;
        }
        return null;
    }

    private readonly record struct Free(int x, int y, int w, int h);

    private static Placement[]? TryPack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int pw, int ph)
    {
        var free = new List<Free> { new(0, 0, pw, ph) };
        var result = new Placement[sizes.Count];
        // Larger first packs tighter; ties keep input order so the layout is the same every build.
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => Math.Max(sizes[i].Width, sizes[i].Height)).ThenByDescending(i => sizes[i].Width * sizes[i].Height).ThenBy(i => i).ToList();
        foreach (int i in order)
        {
            int w = sizes[i].Width + 2 * padding, h = sizes[i].Height + 2 * padding;
            int best = -1, bestShort = int.MaxValue, bestLong = int.MaxValue;
            for (int f = 0; f < free.Count; f++)
            {
                var r = free[f];
                if (r.w < w || r.h < h) continue;
                int shortSide = Math.Min(r.w - w, r.h - h), longSide = Math.Max(r.w - w, r.h - h);
                if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
                {
                    best = f; bestShort = shortSide; bestLong = longSide;
                }
            }
            if (best < 0) return null;
            var placed = new Free(free[best].x, free[best].y, w, h);
            result[i] = new Placement(placed.x + padding, placed.y + padding, sizes[i].Width, sizes[i].Height);
            Split(free, placed);
        }
        return result;
    }

    private static void Split(List<Free> free, Free used)
    {
        var added = new List<Free>();
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (used.x >= f.x + f.w || used.x + used.w <= f.x || used.y >= f.y + f.h || used.y + used.h <= f.y) continue;
            free.RemoveAt(i);
            if (used.x > f.x) added.Add(new Free(f.x, f.y, used.x - f.x, f.h));
            if (used.x + used.w < f.x + f.w) added.Add(new Free(used.x + used.w, f.y, f.x + f.w - used.x - used.w, f.h));
            if (used.y > f.y) added.Add(new Free(f.x, f.y, f.w, used.y - f.y));
            if (used.y + used.h < f.y + f.h) added.Add(new Free(f.x, used.y + used.h, f.w, f.y + f.h - used.y - used.h));
        }
        free.AddRange(added);
        for (int i = free.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < free.Count; j++)
            {
                if (i == j) continue;
                var a = free[i]; var b = free[j];
                if (a.x >= b.x && a.y >= b.y && a.x + a.w <= b.x + b.w && a.y + a.h <= b.y + b.h && (a != b || i > j))
                {
                    free.RemoveAt(i);
                    break;
                }
            }
        }
    }
}
