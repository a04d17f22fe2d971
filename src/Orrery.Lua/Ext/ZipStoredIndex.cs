using System.Buffers.Binary;
using System.Text;

namespace Orrery.Lua.Ext;

/// <summary>
/// Where the bytes of the stored (uncompressed) entries of a zip file begin, so that a range of such an entry
/// is read with one seek instead of reading everything before it (the archive reader's entry streams cannot
/// seek). Built from the central directory; when anything in it does not check out, the index is empty and
/// reads fall back to the archive reader.
/// </summary>
internal sealed class ZipStoredIndex
{
    private readonly Dictionary<string, (long LocalHeader, long Size)> _entries;
    private readonly Dictionary<string, long> _dataStart = new(StringComparer.Ordinal);

    private ZipStoredIndex(Dictionary<string, (long, long)> entries) => _entries = entries;

    public static readonly ZipStoredIndex Empty = new([]);

    public int Count => _entries.Count;

    /// <summary>Reads the central directory of <paramref name="zip"/> and keeps the stored entries whose names start with <paramref name="prefix"/>.</summary>
    public static ZipStoredIndex Build(Stream zip, string prefix)
    {
        try
        {
            return new ZipStoredIndex(ReadCentralDirectory(zip, prefix));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or OverflowException)
        {
            return Empty;
        }
    }

    /// <summary>The file offset of the first byte of a stored entry with <paramref name="size"/> bytes, or -1.
    /// The caller holds the package lock (this seeks <paramref name="zip"/> and caches).</summary>
    public long DataStart(Stream zip, string name, long size)
    {
        if (!_entries.TryGetValue(name, out var e) || e.Size != size) return -1;
        if (_dataStart.TryGetValue(name, out long start)) return start;
        Span<byte> h = stackalloc byte[30];
        zip.Seek(e.LocalHeader, SeekOrigin.Begin);
        zip.ReadExactly(h);
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != 0x04034b50) return -1;
        start = e.LocalHeader + 30 + BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        if (start + size > zip.Length) return -1;
        _dataStart[name] = start;
        return start;
    }

    private static Dictionary<string, (long, long)> ReadCentralDirectory(Stream zip, string prefix)
    {
        long length = zip.Length;
        // End of central directory: 22 bytes plus a comment of up to 65535 bytes, at the end of the file.
        int tail = (int)Math.Min(length, 22 + 65535);
        byte[] end = new byte[tail];
        zip.Seek(length - tail, SeekOrigin.Begin);
        zip.ReadExactly(end);
        int eocd = -1;
        for (int i = tail - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == 0x06054b50) { eocd = i; break; }
        if (eocd < 0) throw new InvalidDataException("no end of central directory");

        long entries = BinaryPrimitives.ReadUInt16LittleEndian(end.AsSpan(eocd + 10));
        long cdSize = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 12));
        long cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 16));
        if (entries == 0xFFFF || cdSize == 0xFFFFFFFF || cdOffset == 0xFFFFFFFF)
        {
            // Zip64: the locator sits just before the end record and points at the zip64 end record.
            int loc = eocd - 20;
            if (loc < 0 || BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(loc)) != 0x07064b50)
                throw new InvalidDataException("no zip64 locator");
            long rec = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(end.AsSpan(loc + 8)));
            byte[] z64 = new byte[56];
            zip.Seek(rec, SeekOrigin.Begin);
            zip.ReadExactly(z64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(z64) != 0x06064b50) throw new InvalidDataException("no zip64 end record");
            entries = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(z64.AsSpan(32)));
            cdSize = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(z64.AsSpan(40)));
            cdOffset = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(z64.AsSpan(48)));
        }
        if (cdOffset + cdSize > length || cdSize > int.MaxValue) throw new InvalidDataException("central directory out of the file");

        byte[] cd = new byte[cdSize];
        zip.Seek(cdOffset, SeekOrigin.Begin);
        zip.ReadExactly(cd);
        var result = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        int p = 0;
        for (long n = 0; n < entries; n++)
        {
            ReadOnlySpan<byte> r = cd.AsSpan(p);
            if (r.Length < 46 || BinaryPrimitives.ReadUInt32LittleEndian(r) != 0x02014b50) throw new InvalidDataException("bad central directory record");
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (r.Length < 46 + nameLen + extraLen + commentLen) throw new InvalidDataException("central directory record runs past its end");
            // Decoded as the archive reader decodes names when no encoding is given, so that the names match.
            string name = Encoding.UTF8.GetString(r.Slice(46, nameLen));
            ReadZip64(r.Slice(46 + nameLen, extraLen), ref size, ref compressed, ref local);
            // Stored, not encrypted, sizes agreeing: the entry's bytes are the file's bytes.
            if (method == 0 && (flags & 1) == 0 && compressed == size && name.StartsWith(prefix, StringComparison.Ordinal))
                result[name] = (local, size);
            p += 46 + nameLen + extraLen + commentLen;
        }
        return result;
    }

    private static void ReadZip64(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long local)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (extra.Length < 4 + len) return;
            if (id == 0x0001)
            {
                ReadOnlySpan<byte> f = extra.Slice(4, len);
                if (size == 0xFFFFFFFF && f.Length >= 8) { size = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(f)); f = f[8..]; }
                if (compressed == 0xFFFFFFFF && f.Length >= 8) { compressed = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(f)); f = f[8..]; }
                if (local == 0xFFFFFFFF && f.Length >= 8) local = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(f));
                return;
            }
            extra = extra[(4 + len)..];
        }
    }
}
