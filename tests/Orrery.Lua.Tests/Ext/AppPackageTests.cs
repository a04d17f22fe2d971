/*
 * Checks reading, probing and copying of files in an application package, whether it is a zip
 * archive, a folder or a bare assets folder. PackageFixture writes the same contents in each form
 * once for the class, and its Files dictionary is the reference that results are compared with.
 * Tests open a package through the static AppPackage and then call the LuaExt entry points, which
 * work on whichever package is open. Since that package is shared by the whole process, each test
 * opens what it needs and Dispose closes it afterwards.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using Orrery.Lua.Ext;

namespace Orrery.Lua.Tests.Ext;

/// <summary>A package built on disk: the same files as a zip (stored and deflated entries) and as a folder.</summary>
public sealed class PackageFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("orrery-pkg-").FullName;
    public string Zip => Path.Combine(Root, "app.zip");
    public string Folder => Path.Combine(Root, "app");
    public Dictionary<string, byte[]> Files { get; } = [];

    public PackageFixture()
    {
        // The fixed seed gives the same bytes on each run, so a failing offset can be reproduced.
        var rnd = new Random(11);
        byte[] Random(int n) { var b = new byte[n]; rnd.NextBytes(b); return b; }
        Files["config.lua"] = "return { env = 'dev' }\n"u8.ToArray();
        Files["stored.bin"] = Random(300_000);                 // larger than the skip buffer
        // The 200,000 zeros make the entry shrink well, and the random ends make a shifted or
        // shortened read visible.
        Files["deflated.bin"] = [.. Random(1000), .. new byte[200_000], .. Random(1000)];
        Files["bundles/ui/main.bundle"] = Random(5000);
        Files["empty.txt"] = [];

        // The archive's directory is written when the ZipArchive is disposed, so this block has to
        // end before anything opens the file.
        using (var zip = ZipFile.Open(Zip, ZipArchiveMode.Create))
        {
            foreach (var (name, data) in Files)
            {
                // Only these two entries are compressed. The in-place check and the search for raw
                // bytes in the damaged archive both need stored.bin to stay uncompressed.
                var level = name == "deflated.bin" || name == "config.lua" ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                using Stream s = zip.CreateEntry("assets/" + name, level).Open();
                s.Write(data);
            }
            zip.CreateEntry("assets/bundles/");                  // a folder entry
            // A real entry beside assets, so that ../lib/native.so is refused for leaving the
            // assets and not just for being absent.
            using (Stream s = zip.CreateEntry("lib/native.so").Open()) s.Write("not an asset"u8);
        }
        foreach (var (name, data) in Files)
        {
            string path = Path.Combine(Folder, "assets", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        // The folder form's counterpart: a file that does exist one level above assets. It also
        // serves as the file that is not a zip.
        File.WriteAllText(Path.Combine(Folder, "outside.txt"), "outside the assets");
    }

    public void Dispose()
    {
        // The package is closed before its directory is deleted, because an open archive file can
        // block deletion on some platforms.
        AppPackage.Close();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>
/// Members of one xUnit collection do not run in parallel with each other, which the static package
/// needs: a second test opening or closing a package would change what this one reads. The fixture
/// is built once and shared, so tests must leave its files unchanged and write their own under new
/// names.
/// </summary>
[Collection(ExtCollection.Name)]
public sealed unsafe class AppPackageTests(PackageFixture pkg) : IClassFixture<PackageFixture>, IDisposable
{
    public void Dispose() => AppPackage.Close();

    private void OpenAs(string kind)
    {
        // Any kind other than zip or folder takes the last branch, which is given the assets
        // directory itself and not its parent.
        if (kind == "zip") AppPackage.Open(pkg.Zip);
        else if (kind == "folder") AppPackage.Open(pkg.Folder);
        else AppPackage.OpenAssetsFolder(Path.Combine(pkg.Folder, "assets"));
    }

    /// <summary>Reads through the native entry point and copies the block out, or null.</summary>
    private static byte[]? ReadNative(string path, long offset, long size)
    {
        // A zero pointer means the read was refused. Otherwise the block starts with an 8-byte
        // length and the data follows, so an empty file still gives a block, with length 0.
        IntPtr block = LuaExt.readDataFromAppJarFile(path, offset, size);
        if (block == IntPtr.Zero) return null;
        try
        {
            long n = *(long*)block;
            // ToArray copies the bytes before the finally frees the block. The checked cast throws
            // on a length beyond int instead of wrapping to a wrong size.
            return new ReadOnlySpan<byte>((byte*)block + 8, checked((int)n)).ToArray();
        }
        finally
        {
            LuaExt.freeData(block);
        }
    }

    [Theory]
    [InlineData("zip")]
    [InlineData("folder")]
    [InlineData("assets folder")]
    public void Reads_ranges_of_stored_and_deflated_files(string kind)
    {
        OpenAs(kind);
        foreach (string name in new[] { "stored.bin", "deflated.bin", "bundles/ui/main.bundle" })
        {
            byte[] all = pkg.Files[name];
            // For stored.bin len is 300,000, so the middle case asks for 75,000 bytes from offset
            // 150,000 and expects the range 150,000 to 225,000.
            long len = all.Length;
            // (offset, size) -> expected slice, or null for a refused range
            (long off, long size, Range? expect)[] cases =
            [
                (0, 0, ..),                                     // whole file
                (0, -1, ..),                                    // negative size: to the end
                (4, 0, 4..),                                    // size 0: to the end, exactly the remaining bytes
                (4, 3, 4..7),
                (len / 2, len / 4, (int)(len / 2)..(int)(len / 2 + len / 4)),   // deep inside: skips more than a buffer
                (len - 2, 10, (int)(len - 2)..),                // a size past the end is cut at the end
                (len, 0, (int)len..),                           // offset at the end: no bytes
                (len + 1, 0, null),                             // past the end
                (-1, 4, null),
            ];
            foreach (var (off, size, expect) in cases)
            {
                byte[]? got = ReadNative(name, off, size);
                if (expect is null) Assert.True(got is null, $"{name} {off} {size}");
                else Assert.True(all[expect.Value].AsSpan().SequenceEqual(got), $"{name} {off} {size}");
            }
        }
        Assert.Equal(pkg.Files["config.lua"], AppPackage.Read("config.lua"));
        if (kind == "zip")
        {
            // Stored bytes lie in the archive as they are, so a range can be read at its offset; a
            // deflated entry has to be decoded from its start.
            Assert.True(AppPackage.ReadsInPlace("stored.bin"));
            Assert.False(AppPackage.ReadsInPlace("deflated.bin"));
        }
        // An empty file is found and gives an empty array, which must stay distinct from the null
        // of a refused read.
        byte[]? empty = ReadNative("empty.txt", 0, 0);
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }

    [Theory]
    [InlineData("zip")]
    [InlineData("folder")]
    public void Existence_covers_files_only_and_stays_inside_the_assets(string kind)
    {
        // Paths must match exactly and are not normalised: bundles/../config.lua would end at an
        // existing file, yet it is refused, as are a leading ./ or /, backslashes and a different
        // letter case. Directories count as absent even though the zip has an entry for bundles/.
        OpenAs(kind);
        (string? path, int exists)[] cases =
        [
            ("config.lua", 1), ("bundles/ui/main.bundle", 1), ("empty.txt", 1),
            ("missing.lua", 0), ("bundles", 0), ("bundles/", 0), ("Config.lua", 0),
            ("../outside.txt", 0), ("bundles/../config.lua", 0), ("./config.lua", 0), ("/config.lua", 0),
            ("../lib/native.so", 0), ("bundles\\ui\\main.bundle", 0), ("", 0), (null, 0),
        ];
        foreach (var (path, exists) in cases)
        {
            Assert.True(exists == LuaExt.isFileExistsInAppJarFile(path), path ?? "null");
            // A path reported as absent must be unreadable as well, so that the read cannot get
            // round the existence check.
            if (exists == 0) Assert.Equal(IntPtr.Zero, LuaExt.readDataFromAppJarFile(path, 0, 0));
        }
        // The pointer overload takes UTF-8 bytes ended by a zero, hence the explicit terminator.
        fixed (byte* p = "config.lua\0"u8) Assert.Equal(1, LuaExt.isFileExistsInAppJarFile(p));
    }

    [Theory]
    [InlineData("zip")]
    [InlineData("folder")]
    public void Copies_files_and_ranges_and_keeps_the_destination_on_failure(string kind)
    {
        OpenAs(kind);
        string dir = Directory.CreateTempSubdirectory("orrery-copy-").FullName;
        try
        {
            string dst = Path.Combine(dir, "out.bin");
            Assert.Equal(0, LuaExt.copyDataFromAppJarFile("deflated.bin", dst, 0, 0));
            Assert.Equal(pkg.Files["deflated.bin"], File.ReadAllBytes(dst));
            // The destination still holds the 202,000 bytes of the previous copy, so finding
            // exactly 20 bytes shows that the file is replaced, not partly overwritten.
            Assert.Equal(0, LuaExt.copyDataFromAppJarFile("stored.bin", dst, 10, 20));
            Assert.Equal(pkg.Files["stored.bin"][10..30], File.ReadAllBytes(dst));

            // Neither a missing source nor an offset far past the 23 bytes of config.lua may touch
            // an existing destination.
            File.WriteAllText(dst, "keep me");
            Assert.Equal((int)AppPackageStatus.NotFound, LuaExt.copyDataFromAppJarFile("missing.bin", dst, 0, 0));
            Assert.Equal((int)AppPackageStatus.BadRange, LuaExt.copyDataFromAppJarFile("config.lua", dst, 1_000_000, 0));
            Assert.Equal("keep me", File.ReadAllText(dst));
            Assert.Equal((int)AppPackageStatus.WriteFailed, LuaExt.copyDataFromAppJarFile("config.lua", Path.Combine(dir, "no", "such", "dir.lua"), 0, 0));
            Assert.Equal(["out.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));   // no temporary file left

            // A failed copy leaves the package readable from other threads (the package lock was released).
            byte[]? got = null;
            // A second thread is needed because a re-entrant lock would let the thread that holds
            // it straight through. The time limit on Join turns a lock that was never released
            // into a failed assertion instead of an endless wait.
            var reader = new Thread(() => got = ReadNative("config.lua", 0, 0));
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "package lock still held after a failed copy");
            Assert.Equal(pkg.Files["config.lua"], got);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Parallel_reads_of_the_zip_get_their_own_bytes()
    {
        AppPackage.Open(pkg.Zip);
        string[] names = ["stored.bin", "deflated.bin", "bundles/ui/main.bundle", "config.lua"];
        // Up to eight workers read different entries of one open archive, so shared position or
        // buffer state would mix their bytes. Offsets vary with i: for i = 3 the name is
        // config.lua and the offset 2931 % 23 = 10, leaving 13 bytes although 4096 are asked for.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            string name = names[i % names.Length];
            byte[] all = pkg.Files[name];
            int off = (i * 977) % all.Length;
            byte[]? got = ReadNative(name, off, 4096);
            Assert.True(all.AsSpan(off, Math.Min(4096, all.Length - off)).SequenceEqual(got), name + " at " + off);
        });
    }

    [Fact]
    public void Opening_reports_what_is_wrong_and_no_package_reads_nothing()
    {
        AppPackage.Close();
        Assert.Equal(0, LuaExt.isFileExistsInAppJarFile("config.lua"));
        Assert.Equal(IntPtr.Zero, LuaExt.readDataFromAppJarFile("config.lua", 0, 0));
        Assert.Equal((int)AppPackageStatus.NoPackage, LuaExt.copyDataFromAppJarFile("config.lua", Path.Combine(pkg.Root, "x"), 0, 0));

        string notZip = Path.Combine(pkg.Folder, "outside.txt");
        var e = Assert.Throws<InvalidDataException>(() => AppPackage.Open(notZip));
        Assert.Contains(notZip, e.Message);
        // An archive the platform reader accepts, holding a name that leaves the package: refused at open.
        string slip = Path.Combine(pkg.Root, "slip.zip");
        using (var z = ZipFile.Open(slip, ZipArchiveMode.Create))
        {
            using (Stream s = z.CreateEntry("assets/config.lua").Open()) s.Write("return {}"u8);
            using (Stream s = z.CreateEntry("../x").Open()) s.Write("outside"u8);
        }
        // Entries are counted from 0, so entry 1 is the second one written, and its bad name
        // refuses the whole archive although the first entry is fine.
        Assert.Equal("application package " + slip + " is not a readable zip archive: entry 1 is named '../x', which is not a plain path inside the archive",
            Assert.Throws<InvalidDataException>(() => AppPackage.Open(slip)).Message);
        // Root holds the app folder and the archives but no assets directly below it.
        Assert.Contains("no assets folder", Assert.Throws<DirectoryNotFoundException>(() => AppPackage.Open(pkg.Root)).Message);
        Assert.Throws<FileNotFoundException>(() => AppPackage.Open(Path.Combine(pkg.Root, "nope.zip")));
        // None of the failed opens above may leave a package open.
        Assert.False(AppPackage.IsOpen);

        // A damaged archive: the stored entry's bytes are overwritten on disk, so its checksum fails on a whole read.
        string damaged = Path.Combine(pkg.Root, "damaged.zip");
        // The damage is done to a copy, since the other tests share the fixture's archive.
        File.Copy(pkg.Zip, damaged, overwrite: true);
        byte[] raw = File.ReadAllBytes(damaged);
        // The first 64 random bytes locate the entry's data. Byte 1000 after them is well inside
        // its 300,000, so headers and directory stay intact: Open succeeds and only the read can
        // fail.
        int at = raw.AsSpan().IndexOf(pkg.Files["stored.bin"].AsSpan(0, 64));
        raw[at + 1000] ^= 0xFF;
        File.WriteAllBytes(damaged, raw);
        AppPackage.Open(damaged);
        var errors = new List<string>();
        // ErrorLog is static, so the finally resets it and later tests do not write into this
        // list.
        LuaExt.ErrorLog = errors.Add;
        try
        {
            Assert.Equal(IntPtr.Zero, LuaExt.readDataFromAppJarFile("stored.bin", 0, 0));
            Assert.Contains(errors, l => l.Contains("stored.bin"));
        }
        finally
        {
            LuaExt.ErrorLog = null;
        }
    }
}
