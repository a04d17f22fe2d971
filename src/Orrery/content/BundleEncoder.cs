using EngineApi;
using EngineApi.Content;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// Turns bundle names into loaded engine bundles: classifies bundle data by its first two bytes (an engine
/// bundle as the build wrote it, or one wrapped in one of our encodings), encodes and decodes, and creates
/// bundles from files, bytes and cached downloads, blocking or over frames.
/// An encoded bundle is a zero byte, the encoding's number minus one, then the body:
/// <list type="bullet">
/// <item><c>Plain</c>: the bundle's bytes as they are;</item>
/// <item><c>Rc4</c>: RC4 with the bundle key;</item>
/// <item><c>AES_256_CBC</c>: AES-256-CBC with PKCS#7 padding, the bundle key and IV;</item>
/// <item><c>Chacha20</c>: XChaCha20 (24-byte nonce) with the bundle key and nonce.</item>
/// </list>
/// None of the ciphers authenticates: a wrong key decodes to bytes that the engine's bundle reader refuses by
/// its signature and checksums (AES already fails on its padding), so a wrong key ends in a clear error, never
/// in a half-loaded bundle.
/// </summary>
public static class BundleEncoder
{
    public enum Encoding
    {
        EngineBundle = 0,
        Plain = 1,
        Rc4 = 2,
        AES_256_CBC = 3,
        Chacha20 = 4,
        Unknown = 5,
    }

    /// <summary>What <see cref="EncodeOverwriteBundleFile"/> writes: a stream cipher keeps the file's size
    /// (plus two bytes) and decodes a range without touching the rest, and XChaCha20 is the fastest of the three
    /// here and the only one whose key stream is not shared by every bundle with a fixed key.</summary>
    public const Encoding OverwriteEncoding = Encoding.Chacha20;

    private const int HeaderSize = 2;
    private const byte EngineFirst = 0x55, EngineSecond = 0x6E;

    private static byte[] s_key = OrreryApp.BUNDLE_KEY;
    private static byte[] s_iv = OrreryApp.BUNDLE_IV;
    private static byte[] s_nonce = OrreryApp.BUNDLE_NONCE;

    /// <summary>Hands over the key and IV later encodings use (copies are kept); the nonce stays the build's.</summary>
    public static void Init(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (key.Length != XChaCha20.KeySize)
            throw new ArgumentException("BundleEncoder.Init: the key has " + key.Length + " bytes, " + XChaCha20.KeySize + " expected", nameof(key));
        if (iv.Length != LuaChunkCodec.AesIvSize)
            throw new ArgumentException("BundleEncoder.Init: the IV has " + iv.Length + " bytes, " + LuaChunkCodec.AesIvSize + " expected", nameof(iv));
        s_key = (byte[])key.Clone();
        s_iv = (byte[])iv.Clone();
    }

    /// <summary>Restores the build's key material (tests, restart).</summary>
    internal static void ResetKeys()
    {
        s_key = OrreryApp.BUNDLE_KEY;
        s_iv = OrreryApp.BUNDLE_IV;
        s_nonce = OrreryApp.BUNDLE_NONCE;
    }

    // ---------------------------------------------------------------- classification

    /// <summary>The encoding of a bundle file, from its first two bytes; a file that cannot be found answers
    /// <c>EngineBundle</c>, so that loading it goes the engine loader's way and reports the missing file there.</summary>
    public static Encoding GetEncodingOfFile(string filepath)
    {
        ArgumentNullException.ThrowIfNull(filepath);
        if (FileUtils.LocateFile(filepath) is not { } file) return Encoding.EngineBundle;
        try
        {
            using StoredFile.Opened opened = file.Open();
            return EncodingOf(opened);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Encoding.EngineBundle;
        }
    }

    /// <summary>The encoding from an opened file's first two bytes; one too short to have them is taken as an
    /// engine bundle, which the loader then refuses with its own message.</summary>
    private static Encoding EncodingOf(StoredFile.Opened opened)
    {
        Span<byte> head = stackalloc byte[HeaderSize];
        return opened.ReadHead(head) < HeaderSize ? Encoding.EngineBundle : Classify(head[0], head[1]);
    }

    public static Encoding GetEncodingOfData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return GetEncodingOfData(data.AsSpan());
    }

    private static Encoding GetEncodingOfData(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
        {
            LogUtil.Error("GetEncodingOfData data length is " + data.Length);
            return Encoding.Unknown;
        }
        if (LogUtil.ShouldLog(LogUtil.LogLevel.Trace))
            LogUtil.Trace("GetEncodingOfData 1: " + data[0] + " 2: " + data[1]);
        return Classify(data[0], data[1]);
    }

    private static Encoding Classify(byte first, byte second) => (first, second) switch
    {
        (EngineFirst, EngineSecond) => Encoding.EngineBundle,
        (0x00, 0x00) => Encoding.Plain,
        (0x00, 0x01) => Encoding.Rc4,
        (0x00, 0x02) => Encoding.AES_256_CBC,
        (0x00, 0x03) => Encoding.Chacha20,
        _ => Encoding.Unknown,
    };

    private static bool IsFrameworkEncoding(Encoding e) => e is not (Encoding.EngineBundle or Encoding.Unknown);

    // ---------------------------------------------------------------- encoding

    /// <summary>Rewrites an engine bundle file in <see cref="OverwriteEncoding"/>. A file that already carries
    /// one of our encodings is refused and left untouched; so is a file that does not look like an engine
    /// bundle (it is not ours to wrap). The new content is written beside the file and moved over it, so a
    /// failure leaves the old file whole.</summary>
    public static void EncodeOverwriteBundleFile(string filepath)
    {
        ArgumentNullException.ThrowIfNull(filepath);
        byte[] data = File.ReadAllBytes(filepath);
        Encoding current = GetEncodingOfData(data);
        if (IsFrameworkEncoding(current))
            throw new InvalidOperationException("file " + filepath + " is probably already encoded");
        if (current == Encoding.Unknown)
        {
            LogUtil.Warn("EncodeOverwriteBundleFile: " + filepath + " is not an engine bundle; left as it is");
            return;
        }
        string temp = filepath + ".encoding";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write))
            EncodeStream(s, data, OverwriteEncoding);
        File.Move(temp, filepath, overwrite: true);
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="s"/> in encoding <paramref name="enc"/>:
    /// the two-byte header, then the body. <c>EngineBundle</c> and <c>Unknown</c> write the data as it is.</summary>
    public static void EncodeStream(Stream s, byte[] data, Encoding enc)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(data);
        s.Write(Encode(data, enc));
    }

    /// <summary>The bytes <see cref="EncodeStream"/> writes.</summary>
    public static byte[] Encode(byte[] data, Encoding enc) => Encode(data, enc, s_key, s_iv, s_nonce);

    /// <summary>The same with key material of the caller's (the content tool encodes with the keys file it was given).</summary>
    public static byte[] Encode(byte[] data, Encoding enc, byte[] key, byte[] iv, byte[] nonce)
    {
        ArgumentNullException.ThrowIfNull(data);
        // a value outside the enumeration would write a header that reads back as Unknown
        if (!Enum.IsDefined(enc))
            throw new ArgumentOutOfRangeException(nameof(enc), (int)enc, "BundleEncoder: " + (int)enc + " is not an encoding (0 to " + (int)Encoding.Unknown + ")");
        if (!IsFrameworkEncoding(enc)) return data;
        byte[] body = enc switch
        {
            Encoding.Plain => data,
            Encoding.Rc4 => LuaChunkCodec.Arc4(data, key),
            Encoding.AES_256_CBC => LuaChunkCodec.AesEncrypt(data, key, iv),
            _ => XChaCha20.Transform(data, key, nonce),
        };
        byte[] result = new byte[HeaderSize + body.Length];
        result[0] = 0x00;
        result[1] = (byte)(enc - 1);
        body.CopyTo(result, HeaderSize);
        return result;
    }

    // ---------------------------------------------------------------- decoding

    /// <summary>The decoded bytes of a bundle file found through the storage roots.</summary>
    /// <exception cref="FileNotFoundException">"DecodeBundleFile: cannot read file at " + path.</exception>
    public static byte[] DecodeBundleFile(string path)
    {
        byte[] data = FileUtils.GetDataFromFile(path)
            ?? throw new FileNotFoundException("DecodeBundleFile: cannot read file at " + path, path);
        return DecodeBundle(data);
    }

    /// <summary>Decoded data: an engine bundle (or anything unrecognised) comes back as it is, the same array.</summary>
    /// <exception cref="InvalidDataException">the body does not decode (AES padding, a cut block).</exception>
    public static byte[] DecodeBundle(byte[] data)
    {
        if (data is null) throw new NullReferenceException("DecodeBundle: data is null");
        return DecodeData(data, 0, data.LongLength);
    }

    /// <summary>Decodes the <paramref name="size"/> bytes of <paramref name="data"/> that start at
    /// <paramref name="offset"/>: an encoded range loses its header and is deciphered, any other range comes back
    /// as a copy (or <paramref name="data"/> itself when the range is all of it).</summary>
    public static byte[] DecodeData(byte[] data, int offset, long size)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || size < 0 || offset > data.LongLength - size)
            throw new ArgumentOutOfRangeException(nameof(size), size, "DecodeData: range " + offset + "+" + size + " lies outside data of " + data.Length + " bytes");
        ReadOnlySpan<byte> range = data.AsSpan(offset, (int)size);
        Encoding enc = range.Length >= HeaderSize ? Classify(range[0], range[1]) : Encoding.Unknown;
        if (!IsFrameworkEncoding(enc))
            return offset == 0 && size == data.LongLength ? data : range.ToArray();
        ReadOnlySpan<byte> body = range[HeaderSize..];
        switch (enc)
        {
            case Encoding.Plain:
                return body.ToArray();
            case Encoding.Rc4:
                return LuaChunkCodec.Arc4(body, s_key);
            case Encoding.AES_256_CBC:
                try { return LuaChunkCodec.AesDecrypt(body, s_key, s_iv); }
                catch (InvalidDataException e) { throw new InvalidDataException("bundle data does not decode as AES_256_CBC: " + e.Message, e); }
            default:
                return XChaCha20.Transform(body, s_key, s_nonce);
        }
    }

    // ---------------------------------------------------------------- creating bundles

    public static ContentBundle? CreateBundleFromMemory(byte[] data) => ContentBundle.LoadFromMemory(DecodeBundle(data));

    public static BundleLoadRequest CreateBundleFromMemoryAsync(byte[] data) => ContentBundle.LoadFromMemoryAsync(DecodeBundle(data));

    /// <summary>
    /// The bundle through the engine's file loader, found and opened once: the search prefixes and roots are
    /// walked once, the file (a package entry: its window of the package file) is opened once, its encoding is
    /// read through that open file, and the same open file goes to the loader. An encoded file is decoded and
    /// loaded from memory. A file that cannot be found or read raises inside the loader's step, so the load
    /// falls back to reading the bytes and loading them from memory; bytes the loader refuses (not a bundle, a
    /// bundle of that name loaded already) give null and the loader's Error line, as a second try from memory
    /// would fail the same way.
    /// </summary>
    public static ContentBundle? CreateBundleFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            if (FromOpenedFile(path, "CreateBundleFromFile", "LoadFromMemory",
                    static data => ContentBundle.LoadFromMemory(DecodeBundle(data)),
                    static (opened, found) => opened.Load(found), out ContentBundle? bundle))
                return bundle;
        }
        catch (InvalidDataException e)
        {
            LogUtil.Error(e.Message);
            return null;
        }
        return ContentBundle.LoadFromMemory(DecodeBundleFile(path));
    }

    /// <summary>The same over frames: the file is found, opened and classified now, its directory read (and an
    /// encoded file decoded) on a worker. Errors of the request itself come later, in the request.</summary>
    public static BundleLoadRequest CreateBundleFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (FromOpenedFile(path, "CreateBundleFromFileAsync", "LoadFromMemoryAsync",
                static data => BundleOpening.LoadAsync(() => DecodeBundle(data), "<memory>"),
                static (opened, found) => opened.LoadAsync(found), out BundleLoadRequest request))
            return request;
        return ContentBundle.LoadFromMemoryAsync(DecodeBundleFile(path));
    }

    /// <summary>What both loads from a file share: the file found and opened once, its encoding read through the
    /// open file and traced under <paramref name="caller"/>, an encoded file's bytes read and handed to
    /// <paramref name="fromEncoded"/>, any other file handed open (with the path it was found at) to
    /// <paramref name="fromFile"/>; the open file is closed when either returns. A file that cannot be found or
    /// read gives false and an Error line, and the caller falls back to reading the bytes itself; whatever the
    /// loaders return (null from a refused file too) is the caller's answer, with no second try.</summary>
    private static bool FromOpenedFile<T>(string path, string caller, string memoryLoad, Func<byte[], T> fromEncoded,
        Func<StoredFile.Opened, string, T> fromFile, out T result)
    {
        StoredFile.Opened? opened = null;
        Exception failure;
        Encoding enc = Encoding.EngineBundle;
        bool traced = false;
        try
        {
            opened = Open(path, out StoredFile file);
            enc = EncodingOf(opened);
            traced = true;
            LogUtil.Trace(caller + ": " + path + " enc=" + enc);
            if (IsFrameworkEncoding(enc))
            {
                LogUtil.Debug(caller + ": fallback to " + memoryLoad + " for this encoding");
                result = fromEncoded(opened.ReadAll());
            }
            else
            {
                result = fromFile(opened, file.path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
        }
        finally
        {
            opened?.Dispose();
        }
        if (!traced) LogUtil.Trace(caller + ": " + path + " enc=" + enc);
        LogUtil.Error(caller + ": fallback to " + memoryLoad + " because of Error " + failure.Message);
        result = default!;
        return false;
    }

    /// <summary>Finds and opens a bundle file.</summary>
    /// <exception cref="FileNotFoundException">"PrepareBundleFile: cannot find file " + path.</exception>
    private static StoredFile.Opened Open(string path, out StoredFile file)
    {
        file = FileUtils.LocateFile(path) ?? throw new FileNotFoundException("PrepareBundleFile: cannot find file " + path, path);
        return file.Open();
    }

    /// <summary>A web URL ("http…" in lower case) as it is; anything else is a bundle path, found over the storage
    /// roots: a file becomes a file URL, a package entry the streaming assets URL the download reads from the
    /// package (a "file://" URL cannot name an entry inside the package archive).</summary>
    private static string fixWWWUri(string uri) =>
        uri.StartsWith("http", StringComparison.Ordinal)
            ? uri
            : (FileUtils.LocateFile(uri) ?? throw new FileNotFoundException("PrepareBundleFile: cannot find file " + uri, uri)).url;

    /// <summary>Blocks until the cached download ends. The download finishes its steps through the main-thread
    /// queue, which no frame drains while this call holds the main thread, so the wait drains it itself.</summary>
    public static ContentBundle? CreateBundleFromWWW(string uri, int version, uint crc)
    {
        string url = fixWWWUri(uri);
        LogUtil.Trace("BundleEncoder: LoadFromCacheOrDownload (sync) " + url);
        CachedBundleDownload request = BundleOpening.Download(url, unchecked((uint)version), crc, DecodeBundle);
        TimeSpan limit = InputLimits.blockingDownloadTimeout;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (!request.isDone && clock.Elapsed > limit)
            {
                LogUtil.Error("BundleEncoder: CreateBundleFromWWW gave up on " + url + " after " + limit.TotalSeconds + " s (InputLimits.blockingDownloadTimeout)");
                BundleOpening.Abandon(request);
                return null;
            }
            if (!request.isDone && !string.IsNullOrEmpty(request.error))
            {
                LogUtil.Error("BundleEncoder: CreateBundleFromWWW not done and failed: " + request.error);
                return null;
            }
            if (request.isDone)
            {
                if (!string.IsNullOrEmpty(request.error))
                {
                    LogUtil.Error("BundleEncoder: CreateBundleFromWWW failed: " + request.error);
                    return null;
                }
                return request.bundle;
            }
            MainThreadDispatcher.Drain();
            Thread.Sleep(1);
        }
    }

    public static CachedBundleDownload CreateBundleFromWWWAsync(string uri, int version, uint crc)
    {
        string url = fixWWWUri(uri);
        LogUtil.Trace("BundleEncoder: LoadFromCacheOrDownload " + url);
        return BundleOpening.Download(url, unchecked((uint)version), crc, DecodeBundle);
    }
}
