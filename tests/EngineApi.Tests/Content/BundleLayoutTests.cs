using EngineApi.Content;

namespace EngineApi.Tests.Content;

public class BundleLayoutTests : EngineTestBase
{
    // a bundle "g" depending on "d", holding the data asset "hi" (text "hi") at "a/hi.txt"; README.md explains each field
    private const string Golden =
        "556E" + "4F5252424E444C" + "0100" + "00" + "36000000" + "6045E8CB" +          // lead, signature, version 1, flags, directory length 54, its CRC-32
        "010067" + "01000000" + "010064" + "00000000" + "01000000" +                 // name "g", 1 dependency "d", 0 scenes, 1 asset
        "02006869" + "0800612F68692E747874" + "0B" + "00" +                           // "hi", "a/hi.txt", kind DataAsset, stored as is
        "4A00000000000000" + "0A000000" + "0A000000" + "2B93DD2E" +                   // at offset 74, 10 bytes stored, 10 decoded, CRC-32
        "02006869" + "02000000" + "6869";                                             // payload: object name "hi", 2 bytes "hi"

    [Fact]
    public void Golden_bytes_pin_the_layout()
    {
        var w = new BundleWriter("g");
        w.AddDependency("d");
        w.AddAsset("a/hi.txt", new DataAsset("hi", "hi"));
        var bytes = w.ToArray();
        Assert.Equal(Golden, Convert.ToHexString(bytes));
        Assert.Equal(0x2EDD932Bu, System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(74)));

        var b = ContentBundle.LoadFromMemory(Convert.FromHexString(Golden))!;
        Assert.Equal(("g", "d"), (b.bundleName, b.dependencies.Single()));
        Assert.Equal("hi", b.LoadAsset<DataAsset>("hi")!.text);
    }

    [Fact]
    public void Large_assets_are_stored_lz4_compressed()
    {
        var w = new BundleWriter("z");
        w.AddAsset("a/big.txt", new DataAsset("big", new string('x', 10_000)));
        var bytes = w.ToArray();
        Assert.True(bytes.Length < 500, bytes.Length + " bytes");
        int compression = 20 + 3 + 4 + 4 + 4 + 5 + 11 + 1;   // header, name, three counts, entry name, path, kind
        Assert.Equal(1, bytes[compression]);
        Assert.Equal(10_000, ContentBundle.LoadFromMemory(bytes)!.LoadAsset<DataAsset>("big")!.text.Length);
    }
}
