/*
 * Checks the static BundleEncoder and the ciphers under it. The first two bytes of data name its
 * encoding: either the engine's own signature or a zero followed by a selector, after which the
 * encoded body starts. The tests classify such headers, encode and decode bundles in memory and on
 * disk, swap the keys, and compare RC4, AES and XChaCha20 output with known vectors. Keys and log
 * level are static state that outlives a test, so the constructor sets the level and Dispose puts
 * the keys back.
 */
using System.Text;
using EngineApi;
using Orrery.Lua.Ext;
using Enc = Orrery.BundleEncoder.Encoding;

namespace Orrery.Tests.content;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the keys, the log level and the FileUtils search paths are shared by the whole process.
/// </summary>
[Collection(FilesCollection.Name)]
public class BundleEncoderTests : FileRoots
{
    /// <summary>
    /// The classification test expects a line on the Log channel, so the level is lowered to Trace
    /// before each case; xUnit builds a new instance per case.
    /// </summary>
    public BundleEncoderTests() => LogUtil.level = LogUtil.LogLevel.Trace;

    public override void Dispose()
    {
        // Init replaces the keys for every later caller. Without this reset, a test that runs
        // after the key test would encode under the key of sevens or eights.
        BundleEncoder.ResetKeys();
        base.Dispose();
    }

    /// <summary>
    /// A first byte of 0x00 makes the second one a selector from 0 to 3; 4 is already Unknown, and
    /// so is 0x01 0x00. The four-byte and three-byte rows show that whatever follows the header
    /// plays no part.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x55, 0x6E }, Enc.EngineBundle)]
    [InlineData(new byte[] { 0x55, 0x6E, 0xFF, 0x00 }, Enc.EngineBundle)]
    [InlineData(new byte[] { 0x55, 0x6F }, Enc.Unknown)]
    [InlineData(new byte[] { 0x00, 0x00 }, Enc.Plain)]
    [InlineData(new byte[] { 0x00, 0x01, 0x07 }, Enc.Rc4)]
    [InlineData(new byte[] { 0x00, 0x02 }, Enc.AES_256_CBC)]
    [InlineData(new byte[] { 0x00, 0x03 }, Enc.Chacha20)]
    [InlineData(new byte[] { 0x00, 0x04 }, Enc.Unknown)]
    [InlineData(new byte[] { 0x01, 0x00 }, Enc.Unknown)]
    public void Data_is_classified_by_its_first_two_bytes(byte[] data, Enc expected)
    {
        Assert.Equal(expected, BundleEncoder.GetEncodingOfData(data));
        // The bytes are logged in decimal, so 0x55 0x6E must give "GetEncodingOfData 1: 85 2:
        // 110".
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "GetEncodingOfData 1: " + data[0] + " 2: " + data[1]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x55 })]
    public void Data_shorter_than_two_bytes_is_unknown_with_an_error_line(byte[] data)
    {
        Assert.Equal(Enc.Unknown, BundleEncoder.GetEncodingOfData(data));
        // The whole error list is compared, so a second error line would fail the test as well as
        // a missing one.
        Assert.Equal(["GetEncodingOfData data length is " + data.Length], log.Messages(LogChannel.Error));
    }

    [Theory]
    [InlineData(Enc.Plain)]
    [InlineData(Enc.Rc4)]
    [InlineData(Enc.AES_256_CBC)]
    [InlineData(Enc.Chacha20)]
    public void Each_encoding_round_trips_and_changes_the_body_unless_plain(Enc enc)
    {
        byte[] bundle = new byte[5000];
        // The fixed seed gives the same 5000 bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bundle);
        bundle[0] = 0x55; bundle[1] = 0x6E;

        var stream = new MemoryStream();
        BundleEncoder.EncodeStream(stream, bundle, enc);
        byte[] encoded = stream.ToArray();

        Assert.Equal(enc, BundleEncoder.GetEncodingOfData(encoded));
        Assert.Equal(bundle, BundleEncoder.DecodeBundle(encoded));
        // Two header bytes come first, so Plain output is 5002 bytes with the bundle at index 2.
        // For the ciphers a window of the bundle's own length is compared, so the header or any
        // padding at the end cannot be what makes the two differ.
        if (enc == Enc.Plain) Assert.Equal(bundle, encoded[2..]);
        else Assert.NotEqual(bundle, encoded[2..(2 + bundle.Length)]);

        // A range inside a larger buffer decodes on its own.
        byte[] padded = [9, 9, 9, .. encoded, 9];
        // Offset 3 skips the three leading nines, and the length leaves out the trailing one.
        // Reading the header from index 0 would find 9, 9 and take the data for Unknown.
        Assert.Equal(bundle, BundleEncoder.DecodeData(padded, 3, encoded.Length));
    }

    [Fact]
    public void An_engine_bundle_or_unknown_data_decodes_to_itself()
    {
        byte[] engine = [0x55, 0x6E, 1, 2, 3];
        // Assert.Same demands the very same array, so a caller of DecodeBundle must not treat the
        // result as a private copy when the input was an engine bundle.
        Assert.Same(engine, BundleEncoder.DecodeBundle(engine));
        // The range starts at 0x6E, 1, which is no known header, so just those two bytes come
        // back. In the next call 4 + 2 reaches past the five bytes and must throw.
        Assert.Equal(new byte[] { 0x6E, 1 }, BundleEncoder.DecodeData(engine, 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => BundleEncoder.DecodeData(engine, 4, 2));
        Assert.Throws<NullReferenceException>(() => BundleEncoder.DecodeBundle(null!));
    }

    [Fact]
    public void A_key_handed_to_Init_is_the_one_used()
    {
        byte[] bundle = Encoding.ASCII.GetBytes("Un and some bundle bytes");
        byte[] withBuildKey = BundleEncoder.Encode(bundle, Enc.Chacha20);
        BundleEncoder.Init(Enumerable.Repeat((byte)7, 32).ToArray(), new byte[16]);
        byte[] withOtherKey = BundleEncoder.Encode(bundle, Enc.Chacha20);

        Assert.NotEqual(withBuildKey, withOtherKey);
        Assert.Equal(bundle, BundleEncoder.DecodeBundle(withOtherKey));
        // A stream cipher has no means of noticing a wrong key: decoding succeeds and merely
        // yields other bytes. The AES case below reports the mismatch as an exception instead.
        Assert.NotEqual(bundle, BundleEncoder.DecodeBundle(withBuildKey));
        Assert.Throws<InvalidDataException>(() =>
        {
            // Encoded while the key of sevens is still active; the next line switches to eights,
            // so encoding and decoding use different keys.
            byte[] aes = BundleEncoder.Encode(bundle, Enc.AES_256_CBC);
            BundleEncoder.Init(Enumerable.Repeat((byte)8, 32).ToArray(), new byte[16]);
            BundleEncoder.DecodeBundle(aes);
        });
        Assert.Throws<ArgumentException>(() => BundleEncoder.Init(new byte[5], new byte[16]));
    }

    [Fact]
    public void Overwriting_a_file_encodes_it_once_and_refuses_it_the_second_time()
    {
        string file = Path.Combine(raw, "ui.ab");
        byte[] bundle = [0x55, 0x6E, .. Encoding.ASCII.GetBytes("bundle body")];
        File.WriteAllBytes(file, bundle);

        BundleEncoder.EncodeOverwriteBundleFile(file);
        byte[] encoded = File.ReadAllBytes(file);
        Assert.Equal(BundleEncoder.OverwriteEncoding, BundleEncoder.GetEncodingOfData(encoded));
        Assert.Equal(bundle, BundleEncoder.DecodeBundle(encoded));

        // After the first call the file starts with an encoding header instead of the engine
        // signature, which is how a second pass can be told apart. Encoding twice would leave a
        // file that one decode no longer restores.
        var e = Assert.Throws<InvalidOperationException>(() => BundleEncoder.EncodeOverwriteBundleFile(file));
        Assert.Equal("file " + file + " is probably already encoded", e.Message);
        Assert.Equal(encoded, File.ReadAllBytes(file));

        string other = Path.Combine(raw, "notes.txt");
        File.WriteAllText(other, "not a bundle");
        // A file that is neither a bundle nor encoded is passed over without an exception, unlike
        // the already encoded one above.
        BundleEncoder.EncodeOverwriteBundleFile(other);
        Assert.Equal("not a bundle", File.ReadAllText(other));
    }

    [Fact]
    public void The_encoding_of_a_file_is_read_from_its_first_two_bytes()
    {
        // GetEncodingOfFile is given bare names below, so the folder has to be on the search path
        // first.
        FileUtils.AddSearchPath(raw + "/");
        File.WriteAllBytes(Path.Combine(raw, "a.ab"), BundleEncoder.Encode([0x55, 0x6E, 1], Enc.Rc4));
        File.WriteAllBytes(Path.Combine(raw, "b.ab"), [0x55, 0x6E, 1]);
        Assert.Equal(Enc.Rc4, BundleEncoder.GetEncodingOfFile("a.ab"));
        Assert.Equal(Enc.EngineBundle, BundleEncoder.GetEncodingOfFile("b.ab"));
        // A file that cannot be found is reported as EngineBundle, not as Unknown and not by an
        // exception, so the result says nothing about whether the file exists.
        Assert.Equal(Enc.EngineBundle, BundleEncoder.GetEncodingOfFile("missing.ab"));
    }

    // Published test vectors: the ciphers behind the encodings are the standard ones.
    [Fact]
    public void The_ciphers_match_published_test_vectors()
    {
        // RC4, key 0x0102030405: the first 16 bytes of its key stream.
        Assert.Equal("b2396305f03dc027ccc3524a0a1118a8",
            Convert.ToHexStringLower(LuaChunkCodec.Arc4(new byte[16], Convert.FromHexString("0102030405"))));

        // AES-256-CBC, the first block of the standard CBC example.
        byte[] aes = LuaChunkCodec.AesEncrypt(Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a"),
            Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4"),
            Convert.FromHexString("000102030405060708090a0b0c0d0e0f"));
        // Only the first block is compared, so any padding block after the single input block does
        // not matter.
        Assert.Equal("f58c4c04d6e5f1ba779eabfb5f7bfbd6", Convert.ToHexStringLower(aes[..16]));

        // HChaCha20 and XChaCha20, from the extended-nonce ChaCha draft.
        byte[] subkey = new byte[32];
        XChaCha20.HChaCha20(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
            Convert.FromHexString("000000090000004a0000000031415927"), subkey);
        Assert.Equal("82413b4227b27bfed30e42508a877d73a0f9e4d58a74a853c12ec41326d3ecdc", Convert.ToHexStringLower(subkey));

        byte[] plain = Encoding.ASCII.GetBytes("The dhole (pronounced \"dole\") is also known as the Asiatic wild dog, red dog, and whistling dog. It is about the size of a German shepherd but looks more like a long-legged fox. This highly elusive and skilled jumper is classified with wolves, coyotes, jackals, and foxes in the taxonomic family Canidae.");
        byte[] cipher = XChaCha20.Transform(plain, Enumerable.Range(0x80, 32).Select(i => (byte)i).ToArray(),
            Convert.FromHexString("404142434445464748494a4b4c4d4e4f5051525354555658"));
        string hex = Convert.ToHexStringLower(cipher);
        // The text spans several 64-byte blocks. The start checks the subkey and nonce set-up,
        // while the end comes out right only if the block counter advances correctly.
        Assert.StartsWith("4559abba4e48c16102e8bb2c05e6947f50a786de162f9b0b7e592a9b53d0d4e9", hex);
        Assert.EndsWith("c1a55dd7421a10184974c7c5", hex);
    }
}
