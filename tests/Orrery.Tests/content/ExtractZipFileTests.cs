/*
 * Exercises FileUtils.ExtractZipFile on archives made on the spot: ordinary ones from Archive,
 * encrypted ones from the zip library or ZipCryptoArchive, and one with false sizes assembled byte
 * by byte in DeflatedZip. The tests extract below the fixture's root folder and compare what Files
 * lists there with what should have arrived. The refusal tests check two things together: that the
 * exception names the entry or archive, and that the disk is as it was, with older files intact
 * and no partial ones left.
 */
using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Orrery.Tests.content;

[Collection(FilesCollection.Name)]
public class ExtractZipFileTests : FileRoots
{
    /// <summary>
    /// Each file entry's content repeats its own name, so an assertion on the text shows which
    /// entry ended up at a path. Names ending in a slash become folder entries without data.
    /// </summary>
    private string Archive(params string[] names)
    {
        string file = Path.Combine(root, "update-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        using var zip = System.IO.Compression.ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (string name in names)
        {
            var entry = zip.CreateEntry(name);
            if (name.EndsWith('/')) continue;                               // a folder entry
            using var s = entry.Open();
            s.Write(Encoding.UTF8.GetBytes("content of " + name));
        }
        return file;
    }

    /// <summary>
    /// Lists files only, as sorted relative paths with forward slashes. A folder that does not
    /// exist gives an empty list, so a test for nothing written passes whether or not the output
    /// folder was made; empty folders do not show and need a check of their own.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order().ToArray()
            : [];

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_an_entry_name_every_file_entry_is_extracted_with_its_folders(string? entryFile)
    {
        // The scripts folder has an entry of its own but bundles/ui has none, so a file's parent
        // folders must be created from its name.
        string zip = Archive("top.txt", "scripts/", "scripts/main.lua", "bundles/ui/a.ab", "empty/");
        string outFolder = Path.Combine(root, "out");
        Directory.CreateDirectory(outFolder);
        // The old text has 36 characters and the new one 18, so overwriting without truncating
        // would leave a visible tail.
        File.WriteAllText(Path.Combine(outFolder, "top.txt"), "an older, longer version of the file");

        new FileUtils().ExtractZipFile(zip, null, entryFile, outFolder);

        Assert.Equal(["bundles/ui/a.ab", "scripts/main.lua", "top.txt"], Files(outFolder));
        Assert.Equal("content of top.txt", File.ReadAllText(Path.Combine(outFolder, "top.txt")));    // replaced, not appended
        Assert.Equal("content of bundles/ui/a.ab", File.ReadAllText(Path.Combine(outFolder, "bundles", "ui", "a.ab")));
        Assert.False(Directory.Exists(Path.Combine(outFolder, "empty")));   // folder entries are skipped
    }

    [Fact]
    public void With_an_entry_name_only_entries_of_exactly_that_name_are_extracted()
    {
        string zip = Archive("top.txt", "scripts/main.lua", "scripts/main.lua.bak", "other/main.lua");
        string outFolder = Path.Combine(root, "out");

        // The empty password is used here and null elsewhere; both must work on an archive that is
        // not encrypted.
        new FileUtils().ExtractZipFile(zip, "", "scripts/main.lua", outFolder);
        Assert.Equal(["scripts/main.lua"], Files(outFolder));

        // Two entries end in main.lua, yet neither is taken. A name without a match is not an
        // error: the call returns and writes nothing.
        new FileUtils().ExtractZipFile(zip, "", "main.lua", Path.Combine(root, "out2"));   // not a suffix match
        Assert.Empty(Files(Path.Combine(root, "out2")));
    }

    /// <summary>
    /// With the output folder at root/out, the first two names both resolve to root/evil.txt. The
    /// last resolves to root/out2/evil.txt, which as plain text still begins with root/out.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("ABSOLUTE")]
    // a sibling whose name starts with the output folder's: a check by prefix without the separator takes it
    [InlineData("../out2/evil.txt")]
    public void An_entry_whose_name_leaves_the_output_folder_is_refused_and_nothing_is_written(string hostile)
    {
        // an absolute path inside this run's own fresh folder: a broken check leaves nothing for later runs
        string absolute = Path.Combine(root, "elsewhere", "evil.txt");
        // Attribute arguments must be constants, so the marker stands in the data and is replaced
        // by a path known only at run time.
        if (hostile == "ABSOLUTE") hostile = absolute;
        // The hostile entry sits between two harmless ones. If names were checked one by one while
        // extracting, good.txt would already be on disk when the exception came.
        string zip = Archive("good.txt", hostile, "later.txt");
        string outFolder = Path.Combine(root, "out");

        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, null, null, outFolder));

        Assert.Contains("entry " + hostile + " of " + zip, e.Message);
        Assert.Contains("would be written outside " + outFolder, e.Message);
        Assert.Empty(Files(outFolder));                                     // not even the good entries
        Assert.False(File.Exists(Path.Combine(root, "evil.txt")));
        Assert.False(File.Exists(absolute));
        Assert.False(Directory.Exists(Path.Combine(root, "out2")));
    }

    [Fact]
    public void A_name_that_only_looks_like_a_way_out_stays_inside()
    {
        // The first name resolves to b.txt inside the folder. In the second, ..data is an ordinary
        // folder name that begins with two dots, so a test for names starting with two dots would
        // refuse it wrongly.
        string zip = Archive("a/../b.txt", "..data/c.txt");
        string outFolder = Path.Combine(root, "out");
        new FileUtils().ExtractZipFile(zip, null, null, outFolder);
        Assert.Equal(["..data/c.txt", "b.txt"], Files(outFolder));
    }

    [Fact]
    public void A_password_protected_archive_needs_its_password()
    {
        string zip = Path.Combine(root, "secret.zip");
        // The password has to be set before PutNextEntry, because the entry's encryption is
        // decided when it is begun.
        using (var output = new ZipOutputStream(File.Create(zip)) { Password = "s3cret" })
        {
            output.PutNextEntry(new ZipEntry("data/secret.txt"));
            output.Write(Encoding.UTF8.GetBytes("hidden"));
            output.CloseEntry();
        }
        string outFolder = Path.Combine(root, "out");

        // An older file stands at the target, so a failed extraction that had already truncated or
        // deleted it would be noticed.
        Write(Path.Combine(outFolder, "data", "secret.txt"), "the version before");
        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, "wrong", null, outFolder));
        Assert.StartsWith("ExtractZipFile: cannot extract entry data/secret.txt of " + zip + ": ", e.Message);
        Assert.Equal("the version before", File.ReadAllText(Path.Combine(outFolder, "data", "secret.txt")));   // left as it was
        Assert.Equal(["data/secret.txt"], Files(outFolder));                // and no partial file beside it

        new FileUtils().ExtractZipFile(zip, "s3cret", null, outFolder);
        Assert.Equal("hidden", File.ReadAllText(Path.Combine(outFolder, "data", "secret.txt")));
    }

    /// <summary>
    /// ZipCrypto checks a password with one byte of its 12-byte header, so one wrong password in about 256 passes
    /// and decrypts the entry to garbage. The header here is chosen so that "wrong" always passes: the entry must
    /// still fail as a wrong password, and nothing of it may be written.
    /// </summary>
    [Theory]
    [InlineData(CompressionMethod.Stored)]
    [InlineData(CompressionMethod.Deflated)]
    public void A_wrong_password_that_passes_the_one_byte_check_still_fails_and_writes_nothing(CompressionMethod method)
    {
        byte[] plain = Encoding.UTF8.GetBytes("hidden, and a little longer so that the inflater has something to chew on");
        string zip = Path.Combine(root, "passes-" + method + ".zip");
        // Both methods matter: stored data decrypts to garbage of the right length with no format
        // to violate, so only the checksum exposes it, while deflated garbage may already fail in
        // the inflater. Either way the message must blame the password.
        File.WriteAllBytes(zip, ZipCryptoArchive.Build("data/secret.txt", plain, method, "s3cret", alsoPasses: "wrong"));
        string outFolder = Path.Combine(root, "out");
        Write(Path.Combine(outFolder, "data", "secret.txt"), "the version before");

        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, "wrong", null, outFolder));

        Assert.StartsWith("ExtractZipFile: cannot extract entry data/secret.txt of " + zip + ": wrong password", e.Message);
        Assert.Equal("the version before", File.ReadAllText(Path.Combine(outFolder, "data", "secret.txt")));
        Assert.Equal(["data/secret.txt"], Files(outFolder));
        // The right password still works on the same archive, which shows that the failure above
        // came from the password and not from a badly built file.
        new FileUtils().ExtractZipFile(zip, "s3cret", null, outFolder);
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(outFolder, "data", "secret.txt")));
    }

    [Fact]
    public void An_entry_whose_bytes_do_not_match_its_checksum_is_refused_as_damaged()
    {
        string zip = Path.Combine(root, "damaged.zip");
        File.WriteAllBytes(zip, ZipCryptoArchive.Build("data.txt", "stored bytes"u8.ToArray(), CompressionMethod.Stored, password: null));
        byte[] bytes = File.ReadAllBytes(zip);
        // A local header is 30 bytes followed by the name, here 8 bytes, so index 38 is where the
        // data begins. Flipping the lowest bit turns the s of stored into r and leaves the length
        // alone, so the checksum alone can reveal it.
        bytes[30 + "data.txt".Length] ^= 0x01;                                 // the first data byte
        File.WriteAllBytes(zip, bytes);
        string outFolder = Path.Combine(root, "out");

        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, null, null, outFolder));

        Assert.Equal("ExtractZipFile: cannot extract entry data.txt of " + zip + ": the entry is damaged (its checksum does not match)", e.Message);
        Assert.Empty(Files(outFolder));
    }

    [Fact]
    public void A_missing_or_damaged_archive_is_an_error_naming_it()
    {
        string missing = Path.Combine(root, "none.zip");
        // A missing archive is told apart from an unreadable one by its exception type:
        // FileNotFoundException here, InvalidDataException below.
        Assert.Contains("none.zip", Assert.Throws<FileNotFoundException>(() => new FileUtils().ExtractZipFile(missing, null, null, root)).Message);

        string junk = Path.Combine(root, "junk.zip");
        File.WriteAllText(junk, "this is not a zip archive");
        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(junk, null, null, Path.Combine(root, "out")));
        Assert.StartsWith("ExtractZipFile: " + junk + " is not a readable zip archive", e.Message);
    }

    [Theory]
    [InlineData("folder link")]
    [InlineData("dangling link")]
    public void An_entry_that_would_pass_through_a_symbolic_link_is_refused_and_nothing_is_extracted(string kind)
    {
        string outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        string outFolder = Path.Combine(root, "out");
        Directory.CreateDirectory(outFolder);
        // a link left in the folder (by an earlier download, or planted): its name is inside, its target not
        string link = Path.Combine(outFolder, "cache");
        // The dangling link's target is never created, so a check that only follows links finds no
        // folder there. The link itself has to be noticed, or writing through it could create the
        // target.
        Directory.CreateSymbolicLink(link, kind == "folder link" ? outside : Path.Combine(root, "nowhere"));
        string zip = Archive("first.txt", "cache/evil.lua");

        var e = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, null, null, outFolder));

        Assert.Contains("cache/evil.lua", e.Message);
        Assert.Contains("symbolic link " + link, e.Message);
        Assert.Empty(Files(outside));
        // first.txt comes before the refused entry, so its absence shows that the links are
        // checked for the whole archive before extraction starts.
        Assert.False(File.Exists(Path.Combine(outFolder, "first.txt")));
        Assert.False(Directory.Exists(Path.Combine(root, "nowhere")));
    }

    [Fact]
    public void An_entry_larger_than_the_cap_is_refused_whether_declared_or_only_inflated()
    {
        // Pins the cap at 268435456 bytes, because the sizes and messages below are written for
        // that number.
        Assert.Equal(256L << 20, FileUtils.MaxExtractedEntryBytes);
        string outFolder = Path.Combine(root, "out");
        Directory.CreateDirectory(outFolder);
        File.WriteAllText(Path.Combine(outFolder, "big.bin"), "kept");
        string zip = Path.Combine(root, "bomb.zip");
        using (var z = System.IO.Compression.ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using var s = z.CreateEntry("big.bin", CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1 << 20];
            // The loop includes 256 and so writes 257 blocks, 269484032 bytes, one block over the
            // cap.
            for (int i = 0; i <= 256; i++) s.Write(zeros);                 // 257 MiB of zeros, about 260 KB packed
        }
        // The archive itself is under 2 MiB, so the refusal cannot come from the size of the zip
        // file.
        Assert.True(new FileInfo(zip).Length < 2 << 20);

        var declared = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(zip, null, null, outFolder));
        Assert.Equal("ExtractZipFile: entry big.bin of " + zip + " declares 269484032 bytes, more than the cap of 268435456 bytes for one entry; nothing was extracted", declared.Message);

        // The same stream in an archive built by hand whose local header and central directory both declare 1000
        // bytes: the zip library's own header checks agree, so only the count kept while inflating stops it.
        string liar = Path.Combine(root, "liar.zip");
        // The declared 1000 bytes pass the check that stopped the first archive, so this one gets
        // as far as inflating.
        File.WriteAllBytes(liar, DeflatedZip("big.bin", ZerosDeflated(257), declaredSize: 1000));
        var inflated = Assert.Throws<InvalidDataException>(() => new FileUtils().ExtractZipFile(liar, null, null, outFolder));
        Assert.Equal("ExtractZipFile: entry big.bin of " + liar + " inflates to more than the cap of 268435456 bytes for one entry; it was not written", inflated.Message);

        // Both refusals must leave the earlier big.bin untouched and no temporary file next to it.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outFolder, "big.bin")));
        Assert.Equal(["big.bin"], Files(outFolder));
    }

    /// <summary>
    /// Produces a raw deflate stream, the form a zip entry of method 8 holds. Disposing the
    /// compressor writes the end of the stream, so the bytes are taken after its block.
    /// </summary>
    private static byte[] ZerosDeflated(int mebibytes)
    {
        var packed = new MemoryStream();
        using (var d = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < mebibytes; i++) d.Write(zeros);
        }
        return packed.ToArray();
    }

    /// <summary>A one-entry zip (method 8) whose local header and central directory declare
    /// <paramref name="declaredSize"/> uncompressed bytes, whatever <paramref name="deflated"/> inflates to.</summary>
    private static byte[] DeflatedZip(string name, byte[] deflated, uint declaredSize)
    {
        byte[] n = Encoding.UTF8.GetBytes(name);
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // Both headers hold these three fields in the same order, so one helper keeps them in
        // agreement. The checksum is written as 0 and not computed, so the size limit must stop
        // the entry before a checksum comparison could.
        void Sizes() { w.Write(0u); w.Write((uint)deflated.Length); w.Write(declaredSize); }   // crc, packed, unpacked
        // Local header: signature, version needed, flags, method, then time and date together as
        // one zero. With no flags set, the sizes are read from this header and not from a record
        // after the data.
        w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)8); w.Write(0u);
        Sizes();
        w.Write((ushort)n.Length); w.Write((ushort)0); w.Write(n); w.Write(deflated);
        // The directory's offset, which the end record needs: 30 header bytes plus the name and
        // the packed data.
        long central = o.Position;
        w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)8); w.Write(0u);
        Sizes();
        // The last zero is the offset of the local header, right because the single entry starts
        // the archive.
        w.Write((ushort)n.Length); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u); w.Write(0u);
        w.Write(n);
        long end = o.Position;
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)1);
        // Size of the directory, then where it starts. For big.bin the size is 46 fixed bytes plus
        // 7 for the name, 53.
        w.Write((uint)(end - central)); w.Write((uint)central); w.Write((ushort)0);
        w.Flush();
        return o.ToArray();
    }
}
