using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace EngineApi.Content;

/// <summary>
/// Where a stored (uncompressed) entry's bytes begin inside a zip file, so that a bundle packed that way is
/// read by range in place like a plain file (the archive reader's entry streams cannot seek). Only the plain
/// zip layout is understood; anything else (zip64, compression, encryption, a record that does not check out)
/// answers -1 and the caller reads the entry through the archive reader instead.
/// </summary>
internal static class ZipEntryLocator
{
    public static long StoredDataStart(SafeFileHandle file, string entryName, out long size)
    {
        size = 0;
        try { return Find(file, entryName, out size); }
        catch (Exception e) when (e is IOException or ArgumentException or OverflowException) { return -1; }
    }

    private static long Find(SafeFileHandle file, string entryName, out long size)
    {
        size = 0;
        long length = RandomAccess.GetLength(file);
        int tail = (int)Math.Min(length, 22 + 65535);
        var end = new byte[tail];
        if (RandomAccess.Read(file, end, length - tail) != tail) return -1;
        int eocd = -1;
        for (int i = tail - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == 0x06054b50) { eocd = i; break; }
        if (eocd < 0) return -1;
        int entries = BinaryPrimitives.ReadUInt16LittleEndian(end.AsSpan(eocd + 10));
        long cdSize = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 12));
        long cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 16));
        if (entries == 0xFFFF || cdSize == 0xFFFFFFFF || cdOffset == 0xFFFFFFFF || cdOffset + cdSize > length || cdSize > 64 << 20) return -1;
        var cd = new byte[cdSize];
        if (RandomAccess.Read(file, cd, cdOffset) != cdSize) return -1;
        var want = Encoding.UTF8.GetBytes(entryName);
        int p = 0;
        for (int n = 0; n < entries; n++)
        {
            var r = cd.AsSpan(p);
            if (r.Length < 46 || BinaryPrimitives.ReadUInt32LittleEndian(r) != 0x02014b50) return -1;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long plain = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (r.Length < 46 + nameLen + extraLen + commentLen) return -1;
            if (r.Slice(46, nameLen).SequenceEqual(want))
            {
                if (method != 0 || (flags & 1) != 0 || compressed != plain || local == 0xFFFFFFFF || plain == 0xFFFFFFFF) return -1;
                var h = new byte[30];
                if (RandomAccess.Read(file, h, local) != 30 || BinaryPrimitives.ReadUInt32LittleEndian(h) != 0x04034b50) return -1;
                long start = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(28));
                if (start + plain > length) return -1;
                size = plain;
                return start;
            }
            p += 46 + nameLen + extraLen + commentLen;
        }
        return -1;
    }
}
