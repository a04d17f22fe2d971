/*
 * Feeds damaged bundles to the loader and sorts the results into clean errors and loads. Sample
 * writes a bundle holding many asset kinds, and the tests alter copies of its bytes by cutting,
 * flipping bits or overwriting size fields. Entries walks the directory to find where the fields
 * lie, and Reseal uses it to make checksums match again after payload damage. Try then loads a
 * copy, and CleanError checks what was logged. The inherited log links these steps, so Try clears
 * it before each input and the messages of the latest input stay readable afterwards.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using EngineApi.Content;
using Xunit.Abstractions;

namespace EngineApi.Tests.Content;

/// <summary>
/// Damaged bundles written by our own writer: every one must end in a clean error naming the bundle (logged, or
/// an <see cref="InvalidDataException"/> out of a blocking scene load) or in a load; never another exception, a
/// hang or a crash.
/// </summary>
public class BundleFuzzTests(ITestOutputHelper output) : EngineTestBase
{
    private static byte[] Sample(bool compress, bool withFont)
    {
        // Pointer is registered before any template that carries it is written.
        ContentSchema.RegisterComponentType(typeof(Pointer));
        var tex = BundleFixtures.Texture("crate", 16, 16);
        var mesh = BundleFixtures.Quad("quad");
        var shader = Shader.Parse(BundleFixtures.ShaderText, "t.shader");
        var mat = new Material(shader, "m") { mainTexture = tex };
        // ShaderText declares no _Gloss, so the material carries a property for which the shader
        // has no default.
        mat.SetFloat("_Gloss", 2);
        var idle = BundleFixtures.Clip("idle");
        var w = new BundleWriter("fuzz.ab") { compress = compress };
        // No other.ab is built here, yet the intact bundle is expected to load without a logged
        // error, so an absent dependency must not count as one.
        w.AddDependency("other.ab");
        w.AddAsset("assets/f/crate.png", tex);
        w.AddAsset("assets/f/sky.png", BundleFixtures.Cube("sky"));
        w.AddAsset("assets/f/quad.obj", mesh);
        w.AddAsset("assets/f/t.shader", shader);
        w.AddAsset("assets/f/m.mat", mat);
        w.AddAsset("assets/f/coin.png", Sprite.Create(tex, new Rect(0, 0, 8, 8), Vector2.Zero, "coin"));
        w.AddAsset("assets/f/idle.anim", idle);
        w.AddAsset("assets/f/hero.controller", BundleFixtures.Controller("hero", idle, idle));
        w.AddAsset("assets/f/data.txt", new DataAsset("data", new string('d', 300)));
        w.AddAsset("assets/f/beep.wav", AudioClip.Create("beep", 64, 1, 8000));
        w.AddAsset("assets/f/manifest", new BundleManifest(new[] { ("fuzz.ab", new[] { "other.ab" }, new[] { "other.ab" }), ("other.ab", Array.Empty<string>(), Array.Empty<string>()) }));
        w.AddAsset("assets/f/crate.prefab", BundleFixtures.Template("Crate", mat, mesh));
        if (withFont) w.AddAsset("assets/f/font.ttf", Font.Load(Font.SystemFontPath));
        GameObject s1;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene)) { s1 = new GameObject("Sun"); s1.AddComponent<Light>(); }
        w.AddScene("assets/f/level.scene", new[] { s1, BundleFixtures.Template("Props", mat, mesh) });
        var bytes = w.ToArray();
        // Comes after ToArray, so the shader stays registered while the bundle is written and is
        // unregistered before the bytes are loaded.
        Shader.Unregister(shader);
        return bytes;
    }

    /// <summary>
    /// The log decides between the two: Load means that no error was logged, Error that at least
    /// one was and that CleanError accepted the wording.
    /// </summary>
    private enum Outcome { Error, Load }

    /// <summary>Loads everything the bundle holds; a clean error names the bundle, anything else fails the test.</summary>
    private Outcome Try(byte[] data, string what)
    {
        Log.FlushRepeats();                 // each input's error is written, not folded into the last input's run
        log.Clear();
        // Declared outside the try so that the finally block can unload whatever was loaded, even
        // after a failed assertion, before the next input runs.
        ContentBundle? b = null;
        try
        {
            b = ContentBundle.LoadFromMemory(data);
            // A null bundle is an accepted refusal only if it was also logged; CleanError fails
            // the test when the log is empty.
            if (b is null) return CleanError(what);
            b.LoadAllAssets();
            foreach (var s in b.GetAllScenePaths())
            {
                // A scene that throws does not end the loop, and the remaining scenes are still
                // tried. The exception does not set the outcome either, which is read from the log
                // below.
                try { SceneManager.LoadScene(s); }
                catch (InvalidDataException e)
                {
                    Assert.True(e.Message.Contains("fuzz.ab") || e.Message.Contains("<memory>"), what + ": " + e.Message);
                }
            }
            return log.Messages(LogChannel.Error).Length > 0 ? CleanError(what) : Outcome.Load;
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            // The filter lets failed assertions pass through with their own message. An
            // InvalidDataException from LoadFromMemory or LoadAllAssets does end up here, as only
            // LoadScene may throw one. Assert.Fail itself throws, so the throw after it serves
            // only to satisfy the compiler that no path lacks a return value.
            Assert.Fail(what + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
            throw;
        }
        finally { b?.Unload(true); }
    }

    private Outcome CleanError(string what)
    {
        // the log writes a run of identical errors once and then "… repeated N times": such a line repeats an
        // error already checked (of an earlier input) and names nothing itself
        var all = log.Messages(LogChannel.Error);
        // Tested before the repeat lines are filtered out, so an input whose only error line is a
        // repeat still counts as reported. The filtered array may then be empty and the loop
        // checks nothing.
        Assert.NotEmpty(all);
        var errors = all.Where(m => !m.StartsWith("\u2026 repeated ", StringComparison.Ordinal)).ToArray();
        foreach (var e in errors) Assert.True(e.Contains("fuzz.ab") || e.Contains("<memory>"), what + ": the error names no bundle: " + e);
        return Outcome.Error;
    }

    /// <summary>
    /// Returns, for each entry, the payload offset, the stored length and the position just after
    /// the entry's two strings, from which callers address the fixed fields. A damaged length or
    /// count would send the walk astray or make AsSpan throw, so callers pass bytes whose directory
    /// is still intact.
    /// </summary>
    private static (int count, List<(long offset, int stored, int entryAt)> entries) Entries(byte[] b)
    {
        // walks the directory by the layout to find each entry's fields
        int p = 20;
        // A string is a two-byte length followed by that many bytes, so a length of 5 moves the
        // position on by 7.
        int Str() { int n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p)); p += 2 + n; return n; }
        int Count() { int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p)); p += 4; return n; }
        Str();
        // Count runs once, in the loop initializer, and moves past the number before the first
        // string is skipped.
        for (int i = Count(); i > 0; i--) Str();   // dependencies
        for (int i = Count(); i > 0; i--) Str();   // scenes
        int count = Count();
        var list = new List<(long, int, int)>();
        for (int i = 0; i < count; i++)
        {
            Str(); Str();
            int at = p;   // kind
            // Relative to the entry position, the offset takes 8 bytes from 2, the stored length 4
            // bytes from 10, a further 4-byte field starts at 14 and the checksum at 18.
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(p + 2));
            int stored = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p + 10));
            list.Add((off, stored, at));
            // The fixed part is 22 bytes long, which leads to the next entry's first string.
            p += 2 + 8 + 4 + 4 + 4;
        }
        return (count, list);
    }

    /// <summary>Recomputes every checksum, so that damage reaches the decoders instead of stopping at a checksum.</summary>
    private static byte[] Reseal(byte[] b)
    {
        var (_, entries) = Entries(b);
        foreach (var (off, stored, at) in entries)
        {
            // An entry whose payload would lie outside the array keeps its old checksum, as there
            // are no bytes to hash.
            if (off < 0 || off + stored > b.Length) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 2 + 8 + 4 + 4), Crc32.HashToUInt32(b.AsSpan((int)off, stored)));
        }
        // The directory is hashed last because the entry checksums written above lie inside it; in
        // the other order its checksum would be out of date at once.
        int dir = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32.HashToUInt32(b.AsSpan(20, dir)));
        return b;
    }

    [Fact]
    public void Damaged_bundles_end_in_a_clean_error_or_a_load()
    {
        // The fixed seed makes the damage repeatable, so the index in a failure message leads back
        // to the same input.
        var rng = new Random(20261225);
        var counts = new Dictionary<string, (int tried, int errors, int loads)>();
        void Count(string kind, Outcome o)
        {
            // For a kind not seen before, c is a tuple of zeros, so the first input needs no
            // special case.
            counts.TryGetValue(kind, out var c);
            counts[kind] = (c.tried + 1, c.errors + (o == Outcome.Error ? 1 : 0), c.loads + (o == Outcome.Load ? 1 : 0));
        }

        var compressed = Sample(compress: true, withFont: true);
        // Sets the baseline: if the undamaged bundle did not load, errors from damaged ones would
        // prove nothing.
        Assert.Equal(Outcome.Load, Try(compressed, "intact"));
        var (_, entries) = Entries(compressed);
        int dirLength = BinaryPrimitives.ReadInt32LittleEndian(compressed.AsSpan(12));

        // truncation at every block boundary (header fields, directory end, each asset's start and end) and next to it
        var cuts = new SortedSet<int> { 0, 1, 2, 9, 11, 12, 16, 19, 20, 20 + dirLength };
        foreach (var (off, stored, _) in entries) { cuts.Add((int)off); cuts.Add((int)off + stored); cuts.Add((int)off + stored / 2); }
        // Iterates over a snapshot, because adding to the set while enumerating it would throw.
        foreach (int cut in cuts.ToArray()) { cuts.Add(cut - 1); cuts.Add(cut + 1); }
        // The neighbours of 0 and of the file end fall outside the valid range, and a cut at the
        // full length would be the intact file, so both are skipped.
        foreach (int cut in cuts)
            if (cut >= 0 && cut < compressed.Length) Count("truncated", Try(compressed[..cut], "cut at " + cut));

        // random flips: checksums catch them, so any load must be the intact one
        for (int i = 0; i < 600; i++)
        {
            var b = (byte[])compressed.Clone();
            int flips = 1 + rng.Next(3);
            // XOR with a single set bit flips just that bit. Two flips that hit the same bit
            // cancel out, which can leave the file intact, so a load is a permitted outcome here.
            for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
            Count("flipped", Try(b, "flip " + i));
        }

        // inflated sizes and offsets, checksums resealed so the bounds checks are what stops them
        uint[] lies = { 0xFFFFFFFF, 0x7FFFFFFF, 0x20000000, (uint)compressed.Length, (uint)compressed.Length + 1 };
        // Each entry yields 15 inputs, three fields times five values. At 2 only the low half of
        // the 8-byte offset is replaced. The values include one that reads as -1 in a signed int,
        // the largest signed int, and the file length itself, which is the first offset past the
        // end.
        foreach (var (off, stored, at) in entries)
            foreach (int field in new[] { 2, 10, 14 })
                foreach (uint lie in lies)
                {
                    var b = (byte[])compressed.Clone();
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + field), lie);
                    // The length in the header is still the true one, as the lie went into an
                    // entry, so the hash covers the whole directory.
                    int dir = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32.HashToUInt32(b.AsSpan(20, dir)));
                    Count("inflated", Try(b, "entry at " + at + " field " + field + " = " + lie));
                }
        foreach (uint lie in lies)
        {
            // The length lies before byte 20, outside the range the checksum covers, so nothing is
            // resealed. Even a directory as long as the file overruns it, since it starts 20 bytes
            // in.
            var b = (byte[])compressed.Clone();
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), lie);
            Count("inflated", Try(b, "directory length " + lie));
        }
        var wrongVersion = (byte[])compressed.Clone();
        // A 2 at byte 9 makes the loader report format version 2. Try clears the log only on
        // entry, so the message can still be looked up afterwards.
        wrongVersion[9] = 2;
        Assert.Equal(Outcome.Error, Try(wrongVersion, "version 2"));
        Assert.Contains(log.entries, e => e.message.Contains("format version 2"));

        // flips inside the uncompressed payloads with resealed checksums: the decoders' own checks (no font: its
        // parser is native code that does not check its input)
        var plain = Sample(compress: false, withFont: false);
        var (_, plainEntries) = Entries(plain);
        for (int i = 0; i < 1500; i++)
        {
            var b = (byte[])plain.Clone();
            // The entry is picked first and the byte second, so small assets are hit as often as
            // large ones.
            var (off, stored, _) = plainEntries[rng.Next(plainEntries.Count)];
            int flips = 1 + rng.Next(4);
            for (int k = 0; k < flips; k++)
            {
                int at = (int)off + rng.Next(stored);
                // About a quarter of the changes write 0xFF, which pushes lengths and counts high;
                // the others flip one bit.
                b[at] = rng.Next(4) == 0 ? (byte)0xFF : (byte)(b[at] ^ (1 << rng.Next(8)));
            }
            // Reseal can walk the directory here because the flips stay within a payload.
            Count("payload", Try(Reseal(b), "payload flip " + i));
        }

        // flips inside the directory with its checksum resealed: the directory's own bounds checks
        int plainDir = BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(12));
        for (int i = 0; i < 500; i++)
        {
            var b = (byte[])plain.Clone();
            int at = 20 + rng.Next(plainDir);
            b[at] = rng.Next(3) == 0 ? (byte)0xFF : (byte)(b[at] ^ (1 << rng.Next(8)));
            // Reseal is not used, because Entries would follow the damaged lengths. Only the
            // directory hash is renewed, over the length read from the undamaged bundle.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32.HashToUInt32(b.AsSpan(20, plainDir)));
            Count("directory", Try(b, "directory flip " + i));
        }

        foreach (var (kind, c) in counts)
            output.WriteLine(kind + ": " + c.tried + " inputs, " + c.errors + " clean errors, " + c.loads + " loads");
        int total = counts.Values.Sum(c => c.tried);
        output.WriteLine("total: " + total + " damaged inputs");
        // The three random loops alone give 600 + 1500 + 500 = 2600 inputs, so a lower total means
        // that a loop was cut down.
        Assert.True(total > 2000);
        // No truncated file may load, not even one that lacks only its last byte.
        Assert.Equal(counts["truncated"].tried, counts["truncated"].errors);
        Assert.Equal(counts["flipped"].tried, counts["flipped"].errors + counts["flipped"].loads);
    }

    [Fact]
    public void Damaged_fonts_are_refused_before_the_native_font_reader_sees_them()
    {
        var font = Font.Load(Font.SystemFontPath);
        var w = new BundleWriter("fuzz.ab") { compress = false };
        w.AddAsset("assets/f/font.ttf", font);
        var clean = w.ToArray();
        var (_, entries) = Entries(clean);
        var (off, stored, _) = entries[0];
        // Counts back from the end of the payload, which relies on the font bytes being stored
        // last and uncompressed.
        int ttfStart = (int)off + stored - font.fontData.Length;
        var ttf = font.fontData.ToArray();
        // where the reader follows offsets and counts: the table directory, and the tables it indexes through
        var hot = new List<(int start, int length)> { (0, 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4))) };
        // Records are 16 bytes each after a 12-byte header, with the table's offset at 8 and its
        // length at 12. Record 2 thus starts at 44, with its offset at 52 and length at 56. Font
        // files are big-endian, unlike the bundle's own fields.
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)); i++)
        {
            string tag = System.Text.Encoding.ASCII.GetString(ttf, 12 + i * 16, 4);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + i * 16 + 8)), len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + i * 16 + 12));
            // Long tables are capped so that the random hits stay near their start.
            if (tag is "head" or "maxp" or "hhea" or "loca" or "cmap") hot.Add((at, tag == "loca" || tag == "cmap" ? Math.Min(len, 4096) : len));
            if (tag == "glyf") hot.Add((at, Math.Min(len, 20000)));
        }
        var rng = new Random(7);
        int tried = 0, refused = 0, loaded = 0;
        for (int i = 0; i < 300; i++)
        {
            var b = (byte[])clean.Clone();
            var (start, length) = hot[rng.Next(hot.Count)];
            for (int k = 1 + rng.Next(3); k > 0; k--)
            {
                // Table offsets count from the start of the font, so they are shifted by its
                // position within the bundle.
                int at = ttfStart + start + rng.Next(length);
                b[at] = rng.Next(3) == 0 ? (byte)0xFF : (byte)(b[at] ^ (1 << rng.Next(8)));
            }
            tried++;
            // With the checksums resealed, a refusal has to come from checks on the font itself.
            if (Try(Reseal(b), "font flip " + i) == Outcome.Error) refused++; else loaded++;
        }
        output.WriteLine("fonts: " + tried + " damaged inputs, " + refused + " clean errors, " + loaded + " loads");
        // Some damage may leave a font acceptable, so only one refusal is required; an unexpected
        // exception already fails inside Try.
        Assert.True(refused > 0);
    }

    [Fact]
    public void Every_installed_font_passes_the_check()
    {
        var fonts = Directory.GetFiles("/usr/share/fonts", "*.tt?", SearchOption.AllDirectories);
        // Without this, a machine with no fonts in that folder would pass having checked nothing.
        Assert.NotEmpty(fonts);
        // Problem returns null for an acceptable font and otherwise the reason, which the second
        // call puts into the failure message.
        foreach (var f in fonts)
            Assert.True(FontCheck.Problem(File.ReadAllBytes(f)) is null, f + ": " + FontCheck.Problem(File.ReadAllBytes(f)));
    }
}
