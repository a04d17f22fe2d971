using System.Buffers.Binary;
using System.IO.Hashing;

namespace EngineApi.Content;

/// <summary>One entry of a bundle's table of contents.</summary>
internal readonly record struct BundleEntry(string name, string path, AssetKind kind, byte compression, long offset, int storedLength, int rawLength, uint checksum);

/// <summary>A bundle's directory: its name, dependencies, scenes and table of contents.</summary>
internal sealed record BundleDirectory(string bundleName, string[] dependencies, string[] scenes, BundleEntry[] entries, long dataStart);

/// <summary>
/// The bundle layout, the one definition the writer and the reader share (README.md gives it byte by byte).
/// All numbers are little-endian.
/// </summary>
internal static class BundleFileFormat
{
    /// <summary>The first two bytes of every bundle.</summary>
    public const byte Lead0 = 0x55, Lead1 = 0x6E;

    /// <summary>Our signature after the two lead bytes.</summary>
    public static ReadOnlySpan<byte> Signature => "ORRBNDL"u8;

    public const ushort Version = 1;
    public const int HeaderSize = 2 + 7 + 2 + 1 + 4 + 4;   // lead, signature, version, flags, directory length, directory CRC-32

    public const byte CompressionNone = 0, CompressionLz4 = 1;

    /// <summary>Names and paths are at most this many UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;
    /// <summary>A directory larger than this is refused before it is read.</summary>
    public const int MaxDirectoryBytes = 16 << 20;
    /// <summary>The largest decoded asset; a bundle that declares more is refused before anything is allocated.</summary>
    public const int MaxAssetBytes = 256 << 20;
    /// <summary>LZ4 cannot expand data by more than this factor (255 plus slack); a declared size beyond it is a lie.</summary>
    public const int MaxLz4Ratio = 256;

    // smallest encoded entry: name and path lengths, kind, compression, offset, two lengths, checksum
    private const int MinEntryBytes = 2 + 2 + 1 + 1 + 8 + 4 + 4 + 4;

    public static uint Crc(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static void WriteHeader(Span<byte> header, int directoryLength, uint directoryCrc)
    {
        header[0] = Lead0;
        header[1] = Lead1;
        Signature.CopyTo(header[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(header[9..], Version);
        header[11] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], directoryLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], directoryCrc);
    }

    /// <summary>The directory's bytes; entry offsets are absolute file offsets (the data follows the directory).</summary>
    public static byte[] WriteDirectory(BundleDirectory d)
    {
        var w = new PayloadWriter();
        w.ShortString(d.bundleName);
        w.U32((uint)d.dependencies.Length);
        foreach (var s in d.dependencies) w.ShortString(s);
        w.U32((uint)d.scenes.Length);
        foreach (var s in d.scenes) w.ShortString(s);
        w.U32((uint)d.entries.Length);
        foreach (var e in d.entries)
        {
            w.ShortString(e.name);
            w.ShortString(e.path);
            w.U8((byte)e.kind);
            w.U8(e.compression);
            w.U64((ulong)e.offset);
            w.U32((uint)e.storedLength);
            w.U32((uint)e.rawLength);
            w.U32(e.checksum);
        }
        return w.ToArray();
    }

    /// <summary>Checks the header and returns the directory's length; throws naming <paramref name="origin"/>.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> header, long fileLength, string origin, out uint directoryCrc)
    {
        if (header.Length < HeaderSize || fileLength < HeaderSize)
            throw new InvalidDataException("bundle " + origin + " is truncated: " + fileLength + " bytes is shorter than its header");
        if (header[0] != Lead0 || header[1] != Lead1 || !header.Slice(2, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("bundle " + origin + " is not a content bundle (wrong signature)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[9..]);
        if (version != Version)
            throw new InvalidDataException("bundle " + origin + " has format version " + version + "; this program reads version " + Version);
        if (header[11] != 0) throw new InvalidDataException("bundle " + origin + " has unknown header flags " + header[11]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        directoryCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        if (length < 0 || length > MaxDirectoryBytes)
            throw new InvalidDataException("bundle " + origin + " declares a directory of " + length + " bytes (at most " + MaxDirectoryBytes + ")");
        if (HeaderSize + (long)length > fileLength)
            throw new InvalidDataException("bundle " + origin + " is truncated: its directory of " + length + " bytes runs past the end of its " + fileLength + " bytes");
        return length;
    }

    /// <summary>Reads and checks the directory: every entry's range must lie in the data area of a file of <paramref name="fileLength"/> bytes.</summary>
    public static BundleDirectory ReadDirectory(ReadOnlySpan<byte> bytes, uint expectedCrc, long fileLength, string origin)
    {
        uint crc = Crc(bytes);
        if (crc != expectedCrc)
            throw new InvalidDataException("bundle " + origin + " is damaged: its directory checksum is " + crc.ToString("x8") + ", expected " + expectedCrc.ToString("x8"));
        long dataStart = HeaderSize + (long)bytes.Length;
        try
        {
            var r = new PayloadReader(bytes);
            string name = r.ShortString("bundle name");
            var deps = new string[r.Count("dependency", 2)];
            for (int i = 0; i < deps.Length; i++) deps[i] = r.ShortString("dependency name");
            var scenes = new string[r.Count("scene", 2)];
            for (int i = 0; i < scenes.Length; i++) scenes[i] = r.ShortString("scene path");
            var entries = new BundleEntry[r.Count("asset", MinEntryBytes)];
            for (int i = 0; i < entries.Length; i++)
            {
                string n = r.ShortString("asset name");
                string p = r.ShortString("asset path");
                byte kind = r.U8("asset kind");
                byte comp = r.U8("compression");
                ulong offset = r.U64("asset offset");
                uint stored = r.U32("stored length");
                uint raw = r.U32("decoded length");
                uint sum = r.U32("checksum");
                string at = "bundle " + origin + ", asset '" + p + "'";
                if (!Enum.IsDefined((AssetKind)kind)) throw new InvalidDataException(at + ": unknown asset kind " + kind);
                if (comp > CompressionLz4) throw new InvalidDataException(at + ": unknown compression " + comp);
                if (offset < (ulong)dataStart || offset > (ulong)fileLength || stored > (ulong)fileLength - offset)
                    throw new InvalidDataException(at + ": its data (" + stored + " bytes at " + offset + ") lies outside the bundle's data area (" + dataStart + ".." + fileLength + ")");
                if (raw > MaxAssetBytes) throw new InvalidDataException(at + ": declares " + raw + " decoded bytes (at most " + MaxAssetBytes + ")");
                if (comp == CompressionNone ? raw != stored : raw > (ulong)stored * MaxLz4Ratio + 64)
                    throw new InvalidDataException(at + ": declares " + raw + " decoded bytes from " + stored + " stored bytes, which its compression cannot give");
                entries[i] = new BundleEntry(n, p, (AssetKind)kind, comp, (long)offset, (int)stored, (int)raw, sum);
            }
            r.End("the directory");
            return new BundleDirectory(name, deps, scenes, entries, dataStart);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("bundle ", StringComparison.Ordinal))
        {
            throw new InvalidDataException("bundle " + origin + " has a damaged directory: " + e.Message, e);
        }
    }
}
