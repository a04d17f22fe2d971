/*
 * Compares reading from an opened zip package with reading the same bytes from a plain file. Setup
 * writes one data block to a temporary folder as a plain file and as two zip entries, then opens
 * the package for the whole run. Each package benchmark goes through Read, which also frees the
 * returned native block, so that cost is part of the figure.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Orrery.Lua.Ext;

namespace Orrery.Benchmarks.Ext;

/// <summary>Package reads through <c>readDataFromAppJarFile</c>: 64 KB ranges near the start and deep inside a
/// 4 MB entry (stored and deflated), and whole-entry reads (with the checksum check), against the same range
/// read from a plain file.</summary>
[MemoryDiagnoser]
public class AppPackageBenchmarks
{
    /// <summary>
    /// In bytes these are 4,194,304, 65,536 and 3,145,728. The deep offset lies past the 2 MB
    /// midpoint, so deep ranges read zeros and start ranges read random bytes.
    /// </summary>
    private const int Size = 4 << 20, Range = 64 << 10, Deep = 3 << 20;
    private string _dir = "";
    private string _plainFile = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orrery-bench-pkg-").FullName;
        var data = new byte[Size];
        new Random(5).NextBytes(data.AsSpan(0, Size / 2));     // half random, half zeros: deflates to about half
        _plainFile = Path.Combine(_dir, "plain.bin");
        File.WriteAllBytes(_plainFile, data);
        string zip = Path.Combine(_dir, "app.zip");
        // The archive must be disposed before it is opened as a package, because the zip directory
        // is written at that point.
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (Stream s = z.CreateEntry("assets/stored.bin", CompressionLevel.NoCompression).Open()) s.Write(data);
            using (Stream s = z.CreateEntry("assets/deflated.bin", CompressionLevel.Optimal).Open()) s.Write(data);
        }
        AppPackage.Open(zip);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppPackage.Close();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The block starts with a signed 64-bit number, which must be read before freeData releases
    /// the memory.
    /// </summary>
    private static long Read(string path, long offset, long size)
    {
        IntPtr block = LuaExt.readDataFromAppJarFile(path, offset, size);
        long n = System.Runtime.InteropServices.Marshal.ReadInt64(block);
        LuaExt.freeData(block);
        return n;
    }

    [Benchmark(Baseline = true)]
    public long FileRangeDeep()
    {
        // A buffer size of 1 turns off FileStream's own buffering, so the baseline reads straight
        // into the array.
        using var fs = new FileStream(_plainFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        fs.Seek(Deep, SeekOrigin.Begin);
        var buf = new byte[Range];
        fs.ReadExactly(buf);
        return buf.Length;
    }

    [Benchmark] public long StoredRangeStart() => Read("stored.bin", 0, Range);
    [Benchmark] public long StoredRangeDeep() => Read("stored.bin", Deep, Range);
    [Benchmark] public long DeflatedRangeStart() => Read("deflated.bin", 0, Range);
    [Benchmark] public long DeflatedRangeDeep() => Read("deflated.bin", Deep, Range);
    /// <summary>
    /// Offset 0 with size 0 requests the whole entry.
    /// </summary>
    [Benchmark] public long StoredWhole() => Read("stored.bin", 0, 0);
    [Benchmark] public long DeflatedWhole() => Read("deflated.bin", 0, 0);
}
