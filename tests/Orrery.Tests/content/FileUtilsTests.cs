/*
 * Exercises the static FileUtils against real temporary storage: path lookup, search prefixes,
 * range and text reads, asynchronous requests, copying and deleting. Each test first fills the
 * package, the persistent folder and the raw folder through the helpers of FileRoots, then calls
 * FileUtils and compares the content, the reported path and the captured log. The search prefixes,
 * UpdatePath and the log are shared by the whole process; the base constructor resets them before
 * each test and Dispose puts them back, which is why the class belongs to the non-parallel
 * collection. Package creates its archive anew, so a test calls it once, with all its entries.
 */
using System.Text;
using EngineApi;

namespace Orrery.Tests.content;

[Collection(FilesCollection.Name)]
public class FileUtilsTests : FileRoots
{
    /// <summary>
    /// A null buffer turns into visible text, so a failed read shows up as a string mismatch
    /// instead of an exception from the decoder.
    /// </summary>
    private static string Text(byte[]? b) => b is null ? "<null>" : Encoding.UTF8.GetString(b);

    [Fact]
    public void A_path_is_read_from_the_first_root_that_holds_it_persistent_then_package_then_raw()
    {
        // both.txt exists in two roots with different content, so the text that comes back tells
        // which root answered.
        Package(("both.txt", "from package"), ("pkg.txt", "package only"));
        Persist("both.txt", "from persistent");
        string rawFile = Raw("r.txt", "raw only");

        Assert.Equal("from persistent", FileUtils.GetStringFromFile("both.txt"));
        Assert.Equal("from persistent", Text(FileUtils.GetDataFromFile("both.txt")));
        Assert.Equal("package only", FileUtils.GetStringFromFile("pkg.txt"));
        Assert.Equal("package only", Text(FileUtils.GetDataFromFileNoSearching("pkg.txt", 0, 0, out long n)));
        // Offset 0 and size 0 ask for the whole entry; "package only" is 12 bytes long.
        Assert.Equal(12, n);
        Assert.Equal("raw only", Text(FileUtils.GetDataFromFile(rawFile)));

        // where each one was found
        Assert.True(FileUtils.IsFileExistsNoSearching("both.txt", out string a));
        Assert.Equal(persistent + "/both.txt", a);
        Assert.True(FileUtils.IsFileExistsNoSearching("pkg.txt", out string b));
        Assert.Equal(streaming + "/pkg.txt", b);
        Assert.True(FileUtils.IsFileExistsNoSearching(rawFile, out string c));
        Assert.Equal(rawFile, c);
        // On a miss the out path is the argument unchanged, while GetFullPathOfFile below gives
        // null; a caller must look at the returned bool before using the path.
        Assert.False(FileUtils.IsFileExistsNoSearching("none.txt", out string d));
        Assert.Equal("none.txt", d);
        Assert.Equal(persistent + "/both.txt", FileUtils.GetFullPathOfFile("both.txt"));
        Assert.Null(FileUtils.GetFullPathOfFile("none.txt"));

        // the per-root forms name their root's full path whether or not the file is there
        Assert.False(FileUtils.IsFileExistsInPersistentData("pkg.txt", out string p));
        Assert.Equal(persistent + "/pkg.txt", p);
        Assert.False(FileUtils.IsFileExistsInStreamingAssets("none.txt", out string s));
        Assert.Equal(streaming + "/none.txt", s);
        Assert.False(FileUtils.IsFileExistsInRawPath("pkg.txt"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The prefix is the outer loop and the root the inner one: one prefix is tried against the
    /// roots before the next prefix is looked at. With ["a/", ""], "x" is first sought as "a/x" and
    /// found in the package, so the persistent "x" is not reached although its root ranks higher.
    /// </summary>
    [Fact]
    public void Search_prefixes_are_tried_in_order_before_the_roots()
    {
        Package(("a/x", "a/x in package"), ("y", "y in package"));
        Persist("x", "x in persistent");
        FileUtils.AddSearchPath("a/");
        Assert.Equal(["a/", ""], FileUtils.GetSearchPaths());

        Assert.Equal("a/x in package", FileUtils.GetStringFromFile("x"));   // the prefix wins over the root order
        Assert.Equal("y in package", FileUtils.GetStringFromFile("y"));     // found through the empty prefix
        Assert.Equal(streaming + "/a/x", FileUtils.GetFullPathOfFile("x"));

        // With only the empty prefix left, the same call falls back to plain root order and finds
        // the persistent file.
        FileUtils.RemoveSearchPath("a/");
        Assert.Equal("x in persistent", FileUtils.GetStringFromFile("x"));
    }

    [Fact]
    public void The_search_prefix_list_operations()
    {
        // Without an index a prefix goes to the front, so the one added last is searched first.
        FileUtils.AddSearchPath("a/");
        FileUtils.AddSearchPath("b/");
        Assert.Equal(["b/", "a/", ""], FileUtils.GetSearchPaths());
        FileUtils.AddSearchPath("a/");                                      // moved, not added twice
        Assert.Equal(["a/", "b/", ""], FileUtils.GetSearchPaths());
        // The index counts positions after the path has been taken out: ["a/", "b/", ""] becomes
        // ["b/", ""], and index 2 is then the end of the list.
        FileUtils.AddSearchPath("a/", 2);
        Assert.Equal(["b/", "", "a/"], FileUtils.GetSearchPaths());
        FileUtils.AddSearchPath("");                                        // the default is never removed first
        Assert.Equal(["", "b/", "", "a/"], FileUtils.GetSearchPaths());
        // Removing the empty prefix is a no-op, even when the list holds it twice.
        FileUtils.RemoveSearchPath("");
        Assert.Equal(["", "b/", "", "a/"], FileUtils.GetSearchPaths());
        Assert.True(FileUtils.HasSearchPath("b/"));
        Assert.False(FileUtils.HasSearchPath("c/"));

        // A rejected index must leave nothing behind: the exception names the path, and the path
        // is not in the list afterwards.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FileUtils.AddSearchPath("c/", 9));
        Assert.Contains("c/", e.Message);
        Assert.False(FileUtils.HasSearchPath("c/"));
        // a path already listed, moved to an index out of range: the list stays as it was, path included
        foreach (int k in new[] { -1, 4, 9 })
        {
            // The list has four entries, but only three once "b/" is taken out, so the valid
            // indexes are 0 to 3. Index 4 is the telling case: it equals the current count and
            // still has to fail. The check has to come before the removal takes effect, or a
            // failed move would lose the path.
            Assert.Throws<ArgumentOutOfRangeException>(() => FileUtils.AddSearchPath("b/", k));
            Assert.Equal(["", "b/", "", "a/"], FileUtils.GetSearchPaths());
        }
        FileUtils.AddSearchPath("b/", 3);                                    // the last index once it has left
        Assert.Equal(["", "", "a/", "b/"], FileUtils.GetSearchPaths());
        FileUtils.AddSearchPath("b/", 1);

        // The array is changed after the call to show that SetSearchPaths keeps its own copy and
        // that the caller's later edits do not reach the search order.
        string[] given = ["x/", "y/"];
        FileUtils.SetSearchPaths(given);
        given[0] = "changed/";
        Assert.Equal(["x/", "y/"], FileUtils.GetSearchPaths());            // the default is not added back
        FileUtils.GetSearchPaths()[0] = "changed/";                         // a copy
        Assert.Equal(["x/", "y/"], FileUtils.GetSearchPaths());

        // The argument does not narrow what is removed: given "x/", the call drops "y/" as well
        // and leaves just the default prefix.
        FileUtils.RemoveAllSearchPaths("x/");
        Assert.Equal([FileUtils.DEFAULT_SEARCH_PATH], FileUtils.GetSearchPaths());
    }

    [Fact]
    public void With_no_search_prefixes_every_search_lookup_fails()
    {
        Package(("pkg.txt", "p"));
        string rawFile = Raw("r.txt", "r");
        // An empty list differs from a list holding the empty prefix: there is no candidate to
        // try, so even the absolute path of an existing raw file is not found.
        FileUtils.SetSearchPaths([]);

        Assert.Null(FileUtils.GetDataFromFile("pkg.txt", 0, 0, out long n));
        Assert.Equal(0, n);
        Assert.Null(FileUtils.GetStringFromFile(rawFile));
        Assert.False(FileUtils.IsFileExists("pkg.txt"));
        Assert.Null(FileUtils.GetFullPathOfFile("pkg.txt"));
        Assert.Null(FileUtils.GetDataFromFileAsync("pkg.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.PrepareBundleFile("pkg.txt"));
        // The comparison is exact, so it also proves that the existence, full path, asynchronous
        // and bundle lookups above logged no error; only the two synchronous reads did.
        Assert.Equal(["GetDataFromFile: cannot find pkg.txt", "GetStringFromFile: cannot find " + rawFile], Errors);

        Assert.Equal("p", Text(FileUtils.GetDataFromFileNoSearching("pkg.txt", 0, 0)));   // one-path lookups still work
    }

    [Fact]
    public void An_absolute_path_is_found_in_the_raw_root_not_under_the_persistent_folder()
    {
        // Needs a machine where /etc/profile exists and can be read.
        Assert.True(FileUtils.IsFileExists("/etc/profile"));
        Assert.False(FileUtils.IsFileExistsInPersistentData("/etc/profile", out string candidate));
        // The root and the path are joined as plain text. Path.Combine would drop the persistent
        // folder in front of an absolute path, and the file would then be reported as found in the
        // wrong root.
        Assert.Equal(persistent + "//etc/profile", candidate);              // one "/" put in, even before a "/"
        Assert.Equal("/etc/profile", FileUtils.GetFullPathOfFile("/etc/profile"));
        Assert.Equal(File.ReadAllBytes("/etc/profile"), FileUtils.GetDataFromFile("/etc/profile"));
    }

    /// <summary>
    /// The buffer has the requested length and bytesRead tells how much of it is real. At offset 4
    /// with size 0 the buffer is 10 long, the file's length, but only 6 bytes remain, so four zero
    /// bytes follow. At offset 12 the result is a buffer of two zeros with 0 read, not null. A
    /// negative offset becomes 0 without shortening the size: -5 with size 3 reads "012".
    /// </summary>
    public static TheoryData<long, long, string, long> Ranges => new()
    {
        // offset, size → buffer ("." for a zero byte), bytesRead
        { 0, 0, "0123456789", 10 },
        { 0, -1, "0123456789", 10 },
        { 4, 0, "456789....", 6 },          // size 0: the length of the whole file, not of the rest
        { 4, 3, "456", 3 },
        { -5, 3, "012", 3 },                // a negative offset reads from the start
        { -5, 0, "0123456789", 10 },
        { 8, 5, "89...", 2 },               // past the end: the buffer keeps its size
        { 12, 2, "..", 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Range_reads_of_the_persistent_and_raw_roots(long offset, long size, string expected, long expectedRead)
    {
        Persist("ten.bin", "0123456789");
        string rawFile = Raw("ten.bin", "0123456789");
        // The same rows run through the searching form and both per-root forms, which must agree.
        // The package is left out because its reads are cut at the end of the entry instead of
        // padded.
        foreach (Func<(byte[]?, long)> read in new Func<(byte[]?, long)>[]
        {
            () => (FileUtils.GetDataFromFile("ten.bin", offset, size, out long n), n),
            () => (FileUtils.GetDataFromPersistentData("ten.bin", offset, size, out long n), n),
            () => (FileUtils.GetDataFromRawPath(rawFile, offset, size, out long n), n),
        })
        {
            var (data, bytesRead) = read();
            // Zero bytes are shown as dots, which the digits in the file cannot be confused with,
            // so padding is visible in the expected text.
            Assert.Equal(expected, Text(data).Replace('\0', '.'));
            Assert.Equal(expectedRead, bytesRead);
        }
    }

    [Fact]
    public void A_size_beyond_the_read_cap_is_refused_before_anything_is_allocated()
    {
        Persist("ten.bin", "0123456789");
        // 1L << 31 is 2147483648. The requested size is what is tested against the cap, although
        // the file holds only ten bytes, because the buffer would be allocated at that size.
        Assert.Contains("2147483648 bytes, over the cap", Assert.Throws<InvalidDataException>(() => FileUtils.GetDataFromFile("ten.bin", 1, 1L << 31)).Message);
        Assert.Null(FileUtils.GetDataFromPersistentData("none.bin", 1, 1L << 31, out long n));   // a missing file is tested first
        Assert.Equal(0, n);
    }

    [Fact]
    public void Package_reads_log_their_size_and_only_the_direct_read_of_a_missing_entry_logs_a_failure()
    {
        Package(("ten.bin", "0123456789"));
        Assert.Equal("456", Text(FileUtils.GetDataFromStreamingAssets("ten.bin", 4, 3, out long n)));
        Assert.Equal(3, n);
        Assert.Equal("456789", Text(FileUtils.GetDataFromFile("ten.bin", 4, 0)));   // the package cuts at the end
        // The logged size is the number of bytes delivered, while readSize repeats the argument:
        // the second read asked for 0 and got the 6 bytes from offset 4 on.
        Assert.Equal(["read from jar, size is 3 readOffset is 4 readSize is 3", "read from jar, size is 6 readOffset is 4 readSize is 0"],
            log.Messages(LogChannel.Log));
        // Empties the log so that the check below covers only the three lookups that follow.
        log.Clear();

        Assert.Null(FileUtils.GetDataFromFileNoSearching("missing.bin", 0, 0, out n));
        Assert.Null(FileUtils.GetStringFromFileNoSearching("missing.bin"));
        Assert.False(FileUtils.IsFileExistsInStreamingAssets("missing.bin"));
        // These calls probe the package as one root or just ask whether an entry exists, so a miss
        // is an ordinary answer and leaves no trace in the log.
        Assert.Empty(log.entries);

        Assert.Null(FileUtils.GetDataFromStreamingAssets("missing.bin", 0, 0, out n));
        Assert.Equal(0, n);
        Assert.Null(FileUtils.GetDataFromStreamingAssets("ten.bin", 11, 0, out n));   // an offset past the end fails in the library
        // A missing entry and an offset of 11 into a ten-byte entry give the same message, so the
        // log alone does not tell the two causes apart.
        Assert.Equal(["FileUtilsAndroid: read from jar failed! missing.bin", "FileUtilsAndroid: read from jar failed! ten.bin"], Errors);
    }

    [Fact]
    public void Text_is_decoded_with_byte_order_marks_removed_in_every_root()
    {
        // The helper encodes the string as UTF-8, so the leading U+FEFF becomes a real byte order
        // mark in the entry. The accented letter would come out wrong under another decoding.
        Package(("bom.txt", "\uFEFFpackagé"));
        File.WriteAllText(Path.Combine(persistent, "u16.txt"), "persisté", Encoding.Unicode);   // UTF-16 with its mark
        string rawFile = Write(Path.Combine(raw, "bom.txt"), "\uFEFFraw");

        Assert.Equal("packagé", FileUtils.GetStringFromStreamingAssets("bom.txt"));
        Assert.Equal("packagé", FileUtils.GetStringFromFile("bom.txt"));
        Assert.Equal("persisté", FileUtils.GetStringFromPersistentData("u16.txt"));
        Assert.Equal("raw", FileUtils.GetStringFromRawPath(rawFile));
        Assert.Null(FileUtils.GetStringFromPersistentData("none.txt"));
        Assert.Null(FileUtils.GetStringFromRawPath(Path.Combine(raw, "none.txt")));
        // A missing file in the per-root text forms is just null; unlike the searching
        // GetStringFromFile, they log no error.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Asynchronous_reads_give_requests_per_root_and_over_the_prefixes()
    {
        Package(("pkg.txt", "package bytes"), ("a/both.txt", "prefixed"));
        Persist("both.txt", "persistent bytes");
        string rawFile = Raw("r.txt", "raw bytes");

        // Polls isDone for at most ten seconds and names the URL on failure. It does not drain any
        // dispatcher, so a request has to finish while the test thread is waiting here.
        static DownloadRequest Done(DownloadRequest? r)
        {
            Assert.NotNull(r);
            Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(10)), r.url);
            return r;
        }

        var pers = Done(FileUtils.GetDataFromPersistentDataAsync("both.txt"));
        Assert.Equal("file://" + persistent + "/both.txt", pers.url);
        Assert.Equal("persistent bytes", pers.text);

        var pkg = Done(FileUtils.GetDataFromStreamingAssetsAsync("pkg.txt"));
        Assert.Equal(streaming + "/pkg.txt", pkg.url);                      // no "file://" in front
        Assert.Equal("package bytes", pkg.text);                            // served from the archive

        var rawReq = Done(FileUtils.GetDataFromRawPathAsync(rawFile));
        Assert.Equal("file://" + rawFile, rawReq.url);
        Assert.Equal("raw bytes", rawReq.text);

        // missing: the package request is made anyway and ends with an error; the others are null
        var missing = Done(FileUtils.GetDataFromStreamingAssetsAsync("none.txt"));
        // For the package form a non-null request does not mean the entry exists; the caller
        // learns of a miss from result and error.
        Assert.Equal(DownloadResult.ConnectionError, missing.result);
        Assert.Contains("none.txt", missing.error);
        Assert.Null(FileUtils.GetDataFromPersistentDataAsync("none.txt"));
        Assert.Null(FileUtils.GetDataFromRawPathAsync(Path.Combine(raw, "none.txt")));
        // The forms that go over several roots look the file up first, so here a miss is null even
        // though the package is among the roots.
        Assert.Null(FileUtils.GetDataFromFileNoSearchingAsync("none.txt"));
        Assert.Null(FileUtils.GetDataFromFileAsync("none.txt"));

        Assert.Equal("persistent bytes", Done(FileUtils.GetDataFromFileAsync("both.txt")).text);
        FileUtils.AddSearchPath("a/");
        // The prefix beats the root order here just as in the synchronous reads: a/both.txt in the
        // package wins over both.txt in the persistent folder.
        Assert.Equal("prefixed", Done(FileUtils.GetDataFromFileAsync("both.txt")).text);
        Assert.Equal("raw bytes", Done(FileUtils.GetDataFromFileNoSearchingAsync(rawFile)).text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void PrepareBundleFile_gives_the_path_the_bundle_loader_opens()
    {
        Package(("bundles/pkg.ab", "P"), ("upd/bundles/both.ab", "U"));
        Persist("bundles/both.ab", "B");
        string rawFile = Raw("r.ab", "R");

        Assert.Equal(persistent + "/bundles/both.ab", FileUtils.PrepareBundleFile("bundles/both.ab"));
        // An entry inside the archive has no file of its own, so the result names the archive,
        // then "!assets/" and the entry. GetFullPathOfFile gives the streaming assets path for
        // such an entry instead, so the two results are not interchangeable.
        Assert.Equal(packageFile + "!assets/bundles/pkg.ab", FileUtils.PrepareBundleFile("bundles/pkg.ab"));
        Assert.Equal(rawFile, FileUtils.PrepareBundleFile(rawFile));
        FileUtils.AddSearchPath("upd/");
        Assert.Equal(packageFile + "!assets/upd/bundles/both.ab", FileUtils.PrepareBundleFile("bundles/both.ab"));

        // A miss throws here instead of giving null, so the loader is not handed an empty path.
        var e = Assert.Throws<FileNotFoundException>(() => FileUtils.PrepareBundleFile("bundles/none.ab"));
        Assert.Equal("PrepareBundleFile: cannot find file bundles/none.ab", e.Message);
    }

    [Fact]
    public void CopyFile_copies_out_of_the_package_or_from_the_first_file_found()
    {
        Package(("pkg.txt", "package"));
        Persist("p.txt", "persistent");
        string dst = Path.Combine(raw, "out.txt");

        Assert.True(FileUtils.CopyFile("pkg.txt", dst, false));
        Assert.Equal("package", File.ReadAllText(dst));
        // Changes the destination so that a refused copy can be told from one that wrote the same
        // content again.
        File.WriteAllText(dst, "kept");
        Assert.False(FileUtils.CopyFile("pkg.txt", dst, false));
        Assert.Equal("kept", File.ReadAllText(dst));
        Assert.Contains("FileUtilsAndroid: copyDataFromAppJarFile dstfile already exists! " + dst, log.Messages(LogChannel.Log));
        Assert.True(FileUtils.CopyFile("pkg.txt", dst, true));
        Assert.Equal("package", File.ReadAllText(dst));

        // the library's failure code is reported: the destination folder does not exist
        Assert.False(FileUtils.CopyFile("pkg.txt", Path.Combine(raw, "no-such-folder", "x.txt"), true));
        // Only the minus sign of the code is compared, which keeps the test independent of the
        // exact failure value.
        Assert.Contains(Errors, m => m.StartsWith("FileUtilsAndroid: copyDataFromAppJarFile failed! res=-", StringComparison.Ordinal));

        Assert.True(FileUtils.CopyFile("p.txt", dst, true));
        Assert.Equal("persistent", File.ReadAllText(dst));
        // An existing destination without overwrite is handled differently by source: a package
        // entry gives false and a log line, as above, while a file from a folder throws
        // IOException. Callers have to be ready for both.
        Assert.Throws<IOException>(() => FileUtils.CopyFile("p.txt", dst, false));
        var e = Assert.Throws<FileNotFoundException>(() => FileUtils.CopyFile("none.txt", dst, true));
        Assert.Contains("none.txt", e.Message);
    }

    [Fact]
    public void DeleteFile_deletes_the_first_file_found_and_refuses_package_entries()
    {
        Package(("pkg.txt", "package"));
        string file = Persist("p.txt", "persistent");
        Assert.True(FileUtils.DeleteFile("p.txt"));
        Assert.False(File.Exists(file));
        Assert.Contains("none.txt", Assert.Throws<FileNotFoundException>(() => FileUtils.DeleteFile("none.txt")).Message);
        // An entry that exists only in the package counts as not found for deletion; the next
        // check shows that it is still there.
        Assert.Contains("pkg.txt", Assert.Throws<FileNotFoundException>(() => FileUtils.DeleteFile("pkg.txt")).Message);
        Assert.True(FileUtils.IsFileExistsInStreamingAssets("pkg.txt"));
    }

    [Fact]
    public void Raw_zip_text_is_not_supported()
    {
        string rawFile = Raw("a.zip", "PK");
        // Existence is tested first: a missing file gives null, and only a file that is there
        // reaches the exception.
        Assert.Null(FileUtils.GetStringFromRawPathZip(Path.Combine(raw, "none.zip")));
        Assert.Equal("not implemented yet", Assert.Throws<NotImplementedException>(() => FileUtils.GetStringFromRawPathZip(rawFile)).Message);
    }

    [Fact]
    public void The_update_path_and_the_writable_path()
    {
        Assert.Equal(persistent, FileUtils.GetWritablePath());
        // The base constructor has set UpdatePath to null, so this reads the default, which is
        // built from the persistent folder; an assigned value replaces it.
        Assert.Equal(persistent + "/update", FileUtils.UpdatePath);
        FileUtils.UpdatePath = "/somewhere/else";
        Assert.Equal("/somewhere/else", FileUtils.UpdatePath);
        Assert.Equal([""], FileUtils.GetSearchPaths());                    // not added to the prefixes
    }
}
