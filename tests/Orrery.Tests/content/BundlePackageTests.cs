using System.IO.Compression;
using EngineApi;
using EngineApi.Content;
using Orrery.Lua.Ext;

namespace Orrery.Tests.content;

/// <summary>The bundle cache over a real zip package as the package root: stored and compressed entries,
/// encoded bundles, downloads of package entries.</summary>
[Collection(FilesCollection.Name)]
public class BundlePackageTests : BundleCacheFixture
{
    public BundlePackageTests() => FileUtils.RemoveAllSearchPaths("");

    /// <summary>Writes the package with these entries under assets/ (stored or deflated) and opens it.</summary>
    private void BinaryPackage(CompressionLevel level, params (string path, byte[] data)[] entries)
    {
        using (var zip = ZipFile.Open(packageFile, ZipArchiveMode.Create))
            foreach (var (path, data) in entries)
            {
                using var s = zip.CreateEntry("assets/" + path, level).Open();
                s.Write(data);
            }
        AppPackage.Open(packageFile);
    }

    private byte[] Bundle(string uri, params string[] assets)
    {
        byte[] bytes = WriteBundle(uri, assets);
        File.Delete(Path.Combine(raw, uri));                    // only the package holds it
        return bytes;
    }

    public static TheoryData<CompressionLevel, BundleEncoder.Encoding> Packings => new()
    {
        { CompressionLevel.NoCompression, BundleEncoder.Encoding.EngineBundle },
        { CompressionLevel.Optimal, BundleEncoder.Encoding.EngineBundle },
        { CompressionLevel.NoCompression, BundleEncoder.Encoding.Chacha20 },
        { CompressionLevel.Optimal, BundleEncoder.Encoding.Rc4 },
    };

    [Theory]
    [MemberData(nameof(Packings))]
    public void Bundles_of_the_package_load_blocking_and_over_frames(CompressionLevel level, BundleEncoder.Encoding enc)
    {
        byte[] a = BundleEncoder.Encode(Bundle("pk/a.ab", "apple"), enc);
        byte[] b = BundleEncoder.Encode(Bundle("pk/b.ab", "pear"), enc);
        BinaryPackage(level, ("bundles/pk/a.ab", a), ("bundles/pk/b.ab", b));
        FileUtils.AddSearchPath("bundles/");

        AssetBundleRef? first = BundleManager.Load("pk/a.ab", 0);
        Assert.Equal("text of apple", ((DataAsset)first!.LoadAsset("apple")!).text);
        AssetBundleRef? second = null;
        RunFrames(BundleManager.LoadAsync("pk/b.ab", 0, r => second = r));
        Assert.Equal("text of pear", ((DataAsset)second!.LoadAsset("pear")!).text);
        Assert.Contains("CreateBundleFromFile: pk/a.ab enc=" + enc, log.Messages(LogChannel.Log));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(BundleEncoder.Encoding.EngineBundle)]
    [InlineData(BundleEncoder.Encoding.AES_256_CBC)]
    public void Downloads_reach_package_entries_and_decode_encoded_bundles(BundleEncoder.Encoding enc)
    {
        byte[] a = BundleEncoder.Encode(Bundle("dl/a.ab", "apple"), enc);
        byte[] b = BundleEncoder.Encode(Bundle("dl/b.ab", "pear"), enc);
        BinaryPackage(CompressionLevel.NoCompression, ("bundles/dl/a.ab", a), ("bundles/dl/b.ab", b));
        FileUtils.AddSearchPath("bundles/");
        BundleManager.loadWithWWW = true;
        BundleManager.wwwCrc = System.IO.Hashing.Crc32.HashToUInt32(a);    // the CRC of the bytes as the package holds them

        AssetBundleRef? blocking = BundleManager.Load("dl/a.ab", 0);
        Assert.True(blocking is not null, string.Join("\n", Errors));
        Assert.Equal("text of apple", ((DataAsset)blocking!.LoadAsset("apple")!).text);
        Assert.Contains("BundleEncoder: LoadFromCacheOrDownload (sync) " + streaming + "/bundles/dl/a.ab", log.Messages(LogChannel.Log));
        BundleManager.wwwCrc = 0;
        AssetBundleRef? async = null;
        RunFrames(BundleManager.LoadAsync("dl/b.ab", 0, r => async = r));
        Assert.Equal("text of pear", ((DataAsset)async!.LoadAsset("pear")!).text);

        BundleManager.UnloadAll(true);                                    // again, from the download cache's copies
        Assert.Equal("text of pear", ((DataAsset)BundleManager.Load("dl/b.ab", 0)!.LoadAsset("pear")!).text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_package_entry_that_is_no_bundle_gives_the_loaders_error_and_null_without_a_second_try()
    {
        BinaryPackage(CompressionLevel.NoCompression, ("bundles/bad.ab", [0x55, 0x6E, 1, 2, 3]));
        FileUtils.AddSearchPath("bundles/");
        Assert.Null(BundleEncoder.CreateBundleFromFile("bad.ab"));
        Assert.Single(Errors);
        Assert.Contains("bad.ab", Errors[0]);
        Assert.Equal(BundleEncoder.Encoding.EngineBundle, BundleEncoder.GetEncodingOfFile("bad.ab"));
    }
}
