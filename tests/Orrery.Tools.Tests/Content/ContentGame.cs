/*
 * Writes the input files that the content tests build from, and reads the finished package back
 * into memory. The writers take a path relative to the game folder, create missing parent folders
 * and replace an existing file. Images and sounds are generated in code, so the tests know the
 * exact values that should come back.
 */
using System.IO.Compression;
using EngineApi;

namespace Orrery.Tools.Tests.Content;

/// <summary>Helpers for game folders with content: images, sounds and the built package's entries.</summary>
internal static class ContentGame
{
    public static void Png(TestGame g, string relative, int w, int h, Func<int, int, Color32> pixel)
    {
        // pixel is called once per position, with y counted from the bottom row as in Texture2D.
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, pixel(x, y));
        string path = Path.Combine(g.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    /// <summary>A baseline JPEG of one 8x8 grey block (level 200): quantisation all ones, one-code Huffman
    /// tables (the DC category 10, the AC end of block), so its scan is the DC difference 576 and an end of
    /// block, twelve bits.</summary>
    public static void GreyJpeg(TestGame g, string relative)
    {
        // Start of image, then a quantisation table segment whose length 0x43 is 67: two length
        // bytes, one table id and 64 entries.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00 };
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        b.AddRange([0xFF, 0xC0, 0x00, 0x0B, 8, 0x00, 0x08, 0x00, 0x08, 1, 1, 0x11, 0]);
        foreach (var (cls, symbol) in new[] { ((byte)0x00, (byte)10), ((byte)0x10, (byte)0x00) })
        {
            // Length 0x14 is 20: two length bytes, the class, sixteen counts and one symbol. The
            // count of 1 for one-bit codes, followed by fifteen zeros, makes the symbol's code the
            // single bit 0.
            b.AddRange([0xFF, 0xC4, 0x00, 0x14, cls, 1]);
            b.AddRange(new byte[15]);
            b.Add(symbol);
        }
        b.AddRange([0xFF, 0xDA, 0x00, 0x08, 1, 1, 0x00, 0, 63, 0]);
        // The level follows from 576 / 8 + 128 = 200.
        b.AddRange([0x48, 0x0F, 0xFF, 0xD9]);   // 0 | 1001000000 | 0, padded with ones
        string path = Path.Combine(g.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, b.ToArray());
    }

    public static void Wav(TestGame g, string relative, short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // 36 is the header after the size field: 4 bytes for "WAVE", 24 for the format chunk
            // and 8 for the data chunk's header.
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            // PCM, one channel, 16 bits: two bytes per sample frame, hence rate * 2 bytes per
            // second.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
        }
        string path = Path.Combine(g.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ms.ToArray());
    }

    public static void Copy(TestGame g, string from, string relative)
    {
        string path = Path.Combine(g.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(from, path, overwrite: true);
    }

    /// <summary>Every entry of the package below assets/, by name.</summary>
    public static Dictionary<string, byte[]> Entries(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        var r = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // "assets/bundles/art.ab" becomes "bundles/art.ab". The prefix is cut by length, so
            // entry names must begin with it.
            r[e.FullName["assets/".Length..]] = ms.ToArray();
        }
        return r;
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries' folder, so the result does not depend on the current
        // directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Orrery.slnx) not found above " + AppContext.BaseDirectory);
    }

    public static void Scripts(TestGame g)
    {
        g.Write("scripts/main.lua", "function __main() end\n");
        g.Write("config.lua", "GAME = 'content'\n");
    }
}
