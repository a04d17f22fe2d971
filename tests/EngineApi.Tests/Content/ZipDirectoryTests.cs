/*
 * Checks ZipDirectory, and BundleSource paths of the form archive!entry, against small archives
 * built by the tests. HandZip writes local headers, data, central directory and end record field
 * by field, and its hooks alter a record just before it is written. Sound archives must give the
 * offset of each stored entry's data, while a damaged directory must make Read throw
 * InvalidDataException with the reason. Local headers are compared with the directory only when
 * StoredDataStart is asked for an entry, so those failures are tested separately from Read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

/// <summary>The zip directory reader against archives built byte by byte, sound and hostile.</summary>
public sealed class ZipDirectoryTests
{
    /// <summary>A stored-entry archive written by hand, with each field reachable for tampering.</summary>
    private sealed class HandZip
    {
        /// <summary>
        /// List order is both the order of the data and the order of the directory records, so the
        /// index passed to record is an index into this list.
        /// </summary>
        public readonly List<(string name, byte[] data)> files = [];
        /// <summary>Changes a central directory record (its index, the record's bytes) before it is written.</summary>
        public Action<int, byte[]>? record;
        /// <summary>Changes the end record (22 bytes) before it is written.</summary>
        public Action<byte[]>? end;
        /// <summary>
        /// Writes the 32-bit sizes, offsets and 16-bit counts as all-ones markers and puts the real
        /// values in the zip64 structures, so that path is tested without a huge archive.
        /// </summary>
        public bool zip64;

        /// <summary>
        /// Lays out local headers with their data, then the directory, then the end records. All
        /// working state is local, so one HandZip can be built again after its hooks or files
        /// change. Local headers have no hook; tests that need a bad one patch the returned bytes.
        /// </summary>
        public byte[] Build()
        {
            var o = new MemoryStream();
            var w = new BinaryWriter(o);
            var offsets = new List<long>();
            foreach (var (name, data) in files)
            {
                offsets.Add(o.Position);
                byte[] n = Encoding.UTF8.GetBytes(name);
                // The fixed part of a local header is 30 bytes: signature, version, flags, method
                // 0 (stored), time and date, then CRC, two sizes, name length and extra length.
                // BinaryWriter writes little-endian, as the format requires.
                w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
                w.Write(System.IO.Hashing.Crc32.HashToUInt32(data)); w.Write((uint)data.Length); w.Write((uint)data.Length);
                w.Write((ushort)n.Length); w.Write((ushort)0); w.Write(n); w.Write(data);
            }
            long cdStart = o.Position;
            for (int i = 0; i < files.Count; i++)
            {
                var (name, data) = files[i];
                byte[] n = Encoding.UTF8.GetBytes(name);
                // A 4-byte header (id 1, length 24) followed by three 8-byte values in the
                // format's order: uncompressed size, compressed size, local header offset.
                byte[] extra = zip64 ? new byte[4 + 24] : [];
                if (zip64)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(extra, 1);
                    BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(2), 24);
                    BinaryPrimitives.WriteUInt64LittleEndian(extra.AsSpan(4), (ulong)data.Length);
                    BinaryPrimitives.WriteUInt64LittleEndian(extra.AsSpan(12), (ulong)data.Length);
                    BinaryPrimitives.WriteUInt64LittleEndian(extra.AsSpan(20), (ulong)offsets[i]);
                }
                // A new array is all zeros, so fields not set below, such as flags, method (0,
                // stored) and comment length, are already right.
                var r = new byte[46 + n.Length + extra.Length];
                BinaryPrimitives.WriteUInt32LittleEndian(r, 0x02014b50);
                BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(4), 20);
                BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(6), 20);
                BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(16), System.IO.Hashing.Crc32.HashToUInt32(data));
                uint size = zip64 ? 0xFFFFFFFF : (uint)data.Length, local = zip64 ? 0xFFFFFFFF : (uint)offsets[i];
                BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(20), size);
                BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(24), size);
                BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(28), (ushort)n.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(30), (ushort)extra.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(42), local);
                n.CopyTo(r, 46);
                extra.CopyTo(r, 46 + n.Length);
                // Runs once every field is filled in, and the hook edits the very array that is
                // written next. It can change bytes but not the record's length.
                record?.Invoke(i, r);
                w.Write(r);
            }
            long cdSize = o.Position - cdStart;
            if (zip64)
            {
                // The locator written after the zip64 end record must point back at it, so its
                // position is taken first. The record is 56 bytes, and its length field says 44
                // because it leaves out the signature and itself; the locator adds 20.
                long rec = o.Position;
                w.Write(0x06064b50u); w.Write(44UL); w.Write((ushort)45); w.Write((ushort)45); w.Write(0u); w.Write(0u);
                w.Write((ulong)files.Count); w.Write((ulong)files.Count); w.Write((ulong)cdSize); w.Write((ulong)cdStart);
                w.Write(0x07064b50u); w.Write(0u); w.Write((ulong)rec); w.Write(1u);
            }
            var e = new byte[22];
            BinaryPrimitives.WriteUInt32LittleEndian(e, 0x06054b50);
            // The count is written twice, as entries on this disk and entries in total. A hostile
            // case makes the two differ to imitate a multi-disk archive.
            ushort count = zip64 ? (ushort)0xFFFF : (ushort)files.Count;
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(8), count);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(10), count);
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), zip64 ? 0xFFFFFFFF : (uint)cdSize);
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(16), zip64 ? 0xFFFFFFFF : (uint)cdStart);
            end?.Invoke(e);
            w.Write(e);
            return o.ToArray();
        }
    }

    /// <summary>
    /// Both names are 12 bytes, so the first entry fills 30 + 12 + 100 = 142 bytes, the second
    /// starts at 142 and takes 92, and the directory starts at 234. The different seeds keep one
    /// entry's bytes from passing for the other's.
    /// </summary>
    private static HandZip Two() => new() { files = { ("assets/a.bin", Bytes(100, 1)), ("assets/b.bin", Bytes(50, 2)) } };

    /// <summary>
    /// Values wrap at 256, and since 7 is odd the pattern repeats only after 256 bytes, so data
    /// read from a slightly wrong offset does not match.
    /// </summary>
    private static byte[] Bytes(int n, byte seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();

    private static ZipDirectory Read(byte[] zip) => ZipDirectory.Read(new MemoryStream(zip));

    /// <summary>
    /// Cuts the entry straight out of the archive at the offset StoredDataStart returns, with no
    /// decompression, so a match proves the offset points at the data itself and not at its header.
    /// </summary>
    private static byte[] StoredBytes(byte[] zip, ZipDirectory dir, string name)
    {
        dir.TryGetEntry(name, out var e);
        long start = dir.StoredDataStart(name, e.size);
        Assert.True(start >= 0, name);
        return zip.AsSpan((int)start, (int)e.size).ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_archive_gives_each_stored_entry_where_its_bytes_lie(bool zip64)
    {
        var hand = Two();
        hand.zip64 = zip64;
        byte[] zip = hand.Build();
        var dir = Read(zip);
        Assert.Equal(2, dir.count);
        foreach (var (name, data) in hand.files) Assert.Equal(data, StoredBytes(zip, dir, name));
        // Both lookups answer -1 instead of throwing: the directory records 100 bytes, not 99, and
        // has no entry with the second name.
        Assert.Equal(-1, dir.StoredDataStart("assets/a.bin", 99));     // a size another reader disagrees with
        Assert.Equal(-1, dir.StoredDataStart("assets/none.bin", 1));
    }

    [Fact]
    public void An_archive_of_the_platform_writer_reads_the_same_and_compressed_entries_are_not_read_in_place()
    {
        var o = new MemoryStream();
        // ZipArchive in Create mode writes the central directory on disposal, so the bytes are
        // taken only after this block closes.
        using (var z = new ZipArchive(o, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = z.CreateEntry("assets/stored.bin", CompressionLevel.NoCompression).Open()) s.Write(Bytes(3000, 3));
            using (var s = z.CreateEntry("assets/deflated.bin", CompressionLevel.Optimal).Open()) s.Write(new byte[3000]);
            z.CreateEntry("assets/folder/");
            using (var s = z.CreateEntry("assets/empty.txt", CompressionLevel.NoCompression).Open()) { }
        }
        byte[] zip = o.ToArray();
        var dir = Read(zip);
        // The folder entry carries no data but still counts, next to the stored, deflated and
        // empty ones.
        Assert.Equal(4, dir.count);
        Assert.Equal(Bytes(3000, 3), StoredBytes(zip, dir, "assets/stored.bin"));
        // An empty stored entry still has a valid offset; StoredBytes would fail on -1.
        Assert.Empty(StoredBytes(zip, dir, "assets/empty.txt"));
        Assert.Equal(-1, dir.StoredDataStart("assets/deflated.bin", 3000));
    }

    /// <summary>
    /// Each row holds a label, a function that builds the archive, and a fragment of the expected
    /// message. A row damages one aspect of an otherwise sound archive, so the message can be tied
    /// to that cause.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile()
    {
        // Starts from a new Two() on each call, so one row's hooks and renamed files cannot leak
        // into another.
        static byte[] Tamper(Action<HandZip> change) { var h = Two(); change(h); return h.Build(); }
        // Removes bytes from the middle and leaves the end record as it was. Taking 30 bytes from
        // the directory moves the end record from 350 to 320, while the directory still claims 234
        // + 116 = 350.
        static byte[] Cut(byte[] zip, int from, int count) => [.. zip[..from], .. zip[(from + count)..]];
        byte[] sound = Two().Build();
        // The directory offset is at byte 16 of the 22-byte end record, so it starts 6 bytes
        // before the end of the archive.
        int cdStart = BinaryPrimitives.ReadInt32LittleEndian(sound.AsSpan(sound.Length - 6));
        // In a directory record the hooks write at 20 and 24 (sizes), 28 (name length) and 42
        // (local header offset); in the end record at 8 and 10 (counts), 12 (directory size) and
        // 16 (directory offset). The zip64 rows count back from the end: 22 for the end record, 20
        // for the locator, 56 for the zip64 end record, then 48 forward to its directory offset or
        // 8 into the locator to its pointer.
        return new()
        {
            { "not a zip", () => "just some text, long enough to hold an end record"u8.ToArray(), "no end of central directory record" },
            { "too short", () => [0x50, 0x4b], "too short to be a zip archive" },
            { "truncated directory", () => Cut(sound, cdStart + 10, 30), "runs past its end record" },
            { "directory offset past the end", () => Tamper(h => h.end = e => BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(16), 0x7FFF0000)), "runs past its end record" },
            { "directory size past the end", () => Tamper(h => h.end = e => BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), 0x7FFF0000)), "larger than the" },
            { "count past what the directory holds", () => Tamper(h => h.end = e => { BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(8), 9000); BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(10), 9000); }), "declares 9000 entries" },
            { "a damaged record", () => Tamper(h => h.record = (i, r) => { if (i == 1) r[0] = 0; }), "record 1 of 2 is missing or damaged" },
            { "several disks", () => Tamper(h => h.end = e => BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(8), 1)), "spans several disks" },
            { "a name that leaves the folder", () => Tamper(h => h.files[1] = ("../x", h.files[1].data)), "named '../x', which is not a plain path" },
            { "an absolute name", () => Tamper(h => h.files[1] = ("/etc/x", h.files[1].data)), "named '/etc/x'" },
            { "a name twice", () => Tamper(h => h.files[1] = ("assets/a.bin", h.files[1].data)), "entry assets/a.bin appears twice" },
            { "a name longer than its record", () => Tamper(h => h.record = (i, r) => { if (i == 1) BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(28), 4000); }), "record 1 of 2 runs past the end of the directory" },
            { "overlapping entries", () => Tamper(h => h.record = (i, r) => { if (i == 1) BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(42), 40); }), "overlap" },
            { "a huge declared size", () => Tamper(h => h.record = (i, r) => { BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(20), 0xFFFFFFF0); BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(24), 0xFFFFFFF0); }), "declares 4294967280 bytes of data" },
            { "a local header past the directory", () => Tamper(h => h.record = (i, r) => { if (i == 0) BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(42), 0x10000000); }), "is not before the central directory" },
            { "zip64 markers without a locator", () => Tamper(h => h.end = e => BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(16), 0xFFFFFFFF)), "zip64 markers but no zip64 locator" },
            { "a zip64 marker without its field", () => Tamper(h => h.record = (i, r) => BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(24), 0xFFFFFFFF)), "zip64 markers but no zip64 field" },
            { "a zip64 size past 2^63", () => Tamper(h => { h.zip64 = true; h.record = (i, r) => BinaryPrimitives.WriteUInt64LittleEndian(r.AsSpan(r.Length - 24), ulong.MaxValue); }), "out of range" },
            { "a zip64 directory past the end", () => { var z = Tamper(h => h.zip64 = true); BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(z.Length - 22 - 20 - 56 + 48), 1UL << 40); return z; }, "runs past its end record" },
            { "a zip64 end record past the end", () => { var z = Tamper(h => h.zip64 = true); BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(z.Length - 22 - 20 + 8), 1UL << 40); return z; }, "is past the end of the archive" },
        };
    }

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so an index or overflow error escaping
    /// from the parser fails the row. The label is used only in the failure text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_directory_is_refused_saying_why(string kind, Func<byte[]> zip, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(zip()));
        Assert.True(e.Message.Contains(reason), kind + ": " + e.Message);
    }

    [Fact]
    public void A_local_header_that_disagrees_with_the_directory_is_refused_when_its_bytes_are_asked_for()
    {
        var hand = Two();
        byte[] zip = hand.Build();
        // 30 skips the fixed header and 7 skips "assets/"; flipping bit 0x20 turns 0x61 into 0x41.
        // The directory is untouched, so Read still succeeds.
        zip[30 + 7] ^= 0x20;                        // the first entry's name in its local header: "assets/A.bin"
        var dir = Read(zip);
        Assert.Contains("its local header names another entry", Assert.Throws<InvalidDataException>(() => dir.StoredDataStart("assets/a.bin", 100)).Message);

        // Rebuilding drops the changed name, so only the extra field length is wrong next. The
        // data would then start at 30 + 12 + 200 = 242, already past 142 where the second entry
        // begins.
        zip = hand.Build();
        BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(28), 200);   // a local extra field that swallows the next entry
        dir = Read(zip);
        Assert.Contains("run past offset", Assert.Throws<InvalidDataException>(() => dir.StoredDataStart("assets/a.bin", 100)).Message);
        Assert.Equal(hand.files[1].data, StoredBytes(zip, dir, "assets/b.bin"));   // the other entry is still sound
    }

    [Fact]
    public void A_bundle_path_into_a_package_reads_a_stored_entry_in_place_and_refuses_a_hostile_directory()
    {
        string dir = Directory.CreateTempSubdirectory("orrery-zipdir-").FullName;
        try
        {
            var hand = Two();
            string sound = Path.Combine(dir, "sound.zip");
            File.WriteAllBytes(sound, hand.Build());
            using (var source = BundleSource.Open(sound + "!assets/b.bin"))
            {
                // The source is a window onto the package file: position 0 in the Read below is
                // the entry's first byte, not the archive's.
                Assert.True(Assert.IsType<BundleSource.FileSource>(source).isWindow);
                var bytes = new byte[50];
                source.Read(0, bytes);
                Assert.Equal(hand.files[1].data, bytes);
            }
            // A missing entry in a sound package is a FileNotFoundException, distinct from the
            // InvalidDataException for an unreadable package.
            Assert.Contains("holds no entry assets/c.bin", Assert.Throws<FileNotFoundException>(() => BundleSource.Open(sound + "!assets/c.bin")).Message);

            // Offset 40 lies inside the first entry, which covers bytes 0 to 142, so the two
            // entries overlap. The package written earlier is not affected.
            hand.record = (i, r) => { if (i == 1) BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(42), 40); };
            string hostile = Path.Combine(dir, "hostile.zip");
            File.WriteAllBytes(hostile, hand.Build());
            var e = Assert.Throws<InvalidDataException>(() => BundleSource.Open(hostile + "!assets/b.bin"));
            // The directory reader's reason is kept, prefixed with the requested path and the
            // package, so a log line shows which bundle failed and why.
            Assert.StartsWith("bundle " + hostile + "!assets/b.bin: the package " + hostile + " is not a readable zip archive: entries assets/a.bin and assets/b.bin overlap", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
