/*
 * Three suites measure the bundle cache and the bundle ciphers. The hit and sweep suites fill
 * BundleManager's static cache in Setup and empty it with Forget in Cleanup, so that one parameter
 * value or suite doesn't leave entries for the next. The decode suite touches no cache: it encodes
 * one random buffer with each cipher, then times BundleEncoder.DecodeBundle against direct calls
 * to the cipher library on the same encoded bytes.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using EngineApi;
using EngineApi.Content;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Orrery.Benchmarks.Content;

/// <summary>A load of a cached bundle (the hit path, time-to-live resolution included) against a plain
/// dictionary look-up of the same key.</summary>
[MemoryDiagnoser]
public class BundleCacheHitBenchmarks
{
    private readonly Dictionary<string, object> _floor = new();
    private object _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        LogUtil.level = LogUtil.LogLevel.Debug;
        Log.consoleEnabled = false;
        var writer = new BundleWriter("ui/main.ab");
        writer.AddAsset("assets/content/a.txt", new DataAsset("a", "a"));
        // The entry is added by hand from memory, so CachedLoad finds it without a bundle file on
        // disk.
        BundleManager.AddEntry("ui/main", "ui/main.ab", 0, ContentBundle.LoadFromMemory(writer.ToArray())!);
        int ttl = 0;
        BundleManager.GetTTLSettings("ui/main.ab", ref ttl);    // the miss is remembered from then on
        // Any non-null object will do, since the baseline only has to find the key.
        _floor["ui/main"] = _sink;
    }

    [GlobalCleanup]
    public void Cleanup() => BundleManager.Forget();

    [Benchmark(Baseline = true)]
    public object? DictionaryLookup() => _floor.TryGetValue("ui/main", out object? v) ? v : null;

    [Benchmark]
    public object? CachedLoad() => BundleManager.Load("ui/main.ab", 0);

    /// <summary>The one clock reading every hit needs (its end time moves on): most of the hit's cost here.</summary>
    [Benchmark]
    public float ClockRead() => Time.realtimeSinceStartup;

    [Benchmark]
    public float CoarseClockRead() => Time.realtimeSinceStartupCoarse;
}

/// <summary>The rotating sweep with iterCount 8: its cost must not grow with the number of cached bundles.</summary>
[MemoryDiagnoser]
public class BundleSweepBenchmarks
{
    [Params(100, 10_000)]
    public int bundles;

    [GlobalSetup]
    public void Setup()
    {
        LogUtil.level = LogUtil.LogLevel.Debug;
        Log.consoleEnabled = false;
        var writer = new BundleWriter("shared.ab");
        writer.AddAsset("assets/content/a.txt", new DataAsset("a", "a"));
        ContentBundle shared = ContentBundle.LoadFromMemory(writer.ToArray())!;
        // Every entry points at the one shared bundle, so 10,000 entries add cache records but no
        // further bundle contents.
        for (int i = 0; i < bundles; i++) BundleManager.AddEntry("b" + i, "b" + i + ".ab", 0, shared);
    }

    [GlobalCleanup]
    public void Cleanup() => BundleManager.Forget();

    [Benchmark]
    public void RotatingSweep() => BundleManager.UnloadDeadBundles(false, 8);
}

/// <summary>Decoding 16 MB with each cipher against the cipher library's own throughput on the same bytes.</summary>
[MemoryDiagnoser]
public class BundleDecodeBenchmarks
{
    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes.
    /// </summary>
    private const int Size = 16 << 20;
    private byte[] _rc4 = [], _aes = [], _chacha = [], _raw = [], _work = [];
    private readonly byte[] _key = OrreryApp.BUNDLE_KEY, _iv = OrreryApp.BUNDLE_IV, _nonce = OrreryApp.BUNDLE_NONCE;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new byte[Size];
        // The fixed seed gives the same input bytes on each run.
        new Random(3).NextBytes(_raw);
        // Overwrites the start of the random data, so this has to come before the three Encode
        // calls.
        _raw[0] = 0x55; _raw[1] = 0x6E;
        _rc4 = BundleEncoder.Encode(_raw, BundleEncoder.Encoding.Rc4);
        _aes = BundleEncoder.Encode(_raw, BundleEncoder.Encoding.AES_256_CBC);
        _chacha = BundleEncoder.Encode(_raw, BundleEncoder.Encoding.Chacha20);
        // Output buffer for the RC4 and ChaCha library runs, allocated here so that their timings
        // don't include it.
        _work = new byte[Size];
    }

    [Benchmark] public int Rc4Ours() => BundleEncoder.DecodeBundle(_rc4).Length;

    [Benchmark]
    public int Rc4Library()
    {
        // A stream cipher's state advances as it processes bytes, so each call needs a freshly
        // keyed engine to start at the beginning of the keystream.
        var engine = new RC4Engine();
        engine.Init(false, new KeyParameter(_key));
        // The first two encoded bytes are not ciphertext and are skipped. The rest must fit in
        // _work, which holds Size bytes.
        engine.ProcessBytes(_rc4.AsSpan(2), _work);
        return _work.Length;
    }

    [Benchmark] public int AesOurs() => BundleEncoder.DecodeBundle(_aes).Length;

    [Benchmark]
    public int AesLibrary()
    {
        using Aes aes = Aes.Create();
        aes.Key = _key;
        // DecryptCbc returns a new array, so unlike the two stream cipher runs this one includes
        // allocating its output.
        return aes.DecryptCbc(_aes.AsSpan(2), _iv, PaddingMode.PKCS7).Length;
    }

    [Benchmark] public int ChachaOurs() => BundleEncoder.DecodeBundle(_chacha).Length;

    [Benchmark]
    public int ChachaLibrary()
    {
        var engine = new ChaCha7539Engine();
        // This ChaCha variant takes a nonce of exactly 12 bytes, hence the slice.
        engine.Init(false, new ParametersWithIV(new KeyParameter(_key), _nonce.AsSpan(0, 12).ToArray()));
        engine.ProcessBytes(_chacha.AsSpan(2), _work);
        return _work.Length;
    }
}
