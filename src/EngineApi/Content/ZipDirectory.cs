using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace EngineApi.Content;

/// <summary>
/// The central directory of a zip file, read once and checked as the untrusted structure it is: every count,
/// offset and length is held against the bytes that exist, names must be plain paths and appear once, entries
/// may not overlap one another or the directory, and zip64 fields are taken only where their markers ask for
/// them. A directory that does not check out is refused with an <see cref="InvalidDataException"/> saying why.
/// <para>
/// Its use: where the bytes of a stored (uncompressed) entry begin, so that the entry is read by range in place
/// like a plain file (the archive reader's entry streams cannot seek).
/// </para>
/// </summary>
internal sealed class ZipDirectory
{
    /// <summary>Fills <c>into</c> with the bytes at <c>offset</c>; throws when they are not all there.</summary>
    public delegate void ReadAt(long offset, Span<byte> into);

    /// <summary>One record of the directory, with its sizes and offset after any zip64 field.</summary>
    /// <param name="name">The entry's name as the directory spells it.</param>
    /// <param name="flags">The general-purpose bit flags (bit 0: encrypted).</param>
    /// <param name="method">The compression method (0 stored, 8 deflated).</param>
    /// <param name="crc32">The checksum of the unpacked bytes.</param>
    /// <param name="compressedSize">The bytes the entry takes in the archive.</param>
    /// <param name="size">The bytes it unpacks to, as declared.</param>
    /// <param name="localHeader">Where the entry's local header begins.</param>
    /// <param name="limit">Where the next entry's local header (or the directory) begins: the entry's bytes end before it.</param>
    public readonly record struct Entry(string name, ushort flags, ushort method, uint crc32, long compressedSize, long size, long localHeader, long limit);

    /// <summary>The largest directory read: 64 MiB, room for about a million entries. Its bytes are held in memory
    /// while it is walked, and an archive is untrusted.</summary>
    public const int MaxDirectoryBytes = 64 << 20;

    private const uint EndSignature = 0x06054b50, Zip64EndSignature = 0x06064b50, Zip64LocatorSignature = 0x07064b50;
    private const uint RecordSignature = 0x02014b50, LocalSignature = 0x04034b50;
    private const int EndLength = 22, RecordLength = 46, LocalLength = 30, Zip64EndLength = 56, Zip64LocatorLength = 20;

    private readonly Dictionary<string, Entry> _entries;
    private readonly ReadAt? _read;
    private readonly Dictionary<string, long> _dataStart = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    private ZipDirectory(Dictionary<string, Entry> entries, ReadAt? read)
    {
        _entries = entries;
        _read = read;
    }

    /// <summary>No entries (no archive open).</summary>
    public static readonly ZipDirectory Empty = new(new Dictionary<string, Entry>(StringComparer.Ordinal), null);

    public int count => _entries.Count;

    public bool TryGetEntry(string name, out Entry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>Reads the directory of the file open as <paramref name="file"/> (positional reads: safe from any thread).</summary>
    public static ZipDirectory Read(SafeFileHandle file) =>
        Read(RandomAccess.GetLength(file), (offset, into) =>
        {
            int done = 0;
            while (done < into.Length)
            {
                int n = RandomAccess.Read(file, into[done..], offset + done);
                if (n <= 0) throw new EndOfStreamException("the archive ended at " + (offset + done) + " bytes (changed while open?)");
                done += n;
            }
        });

    /// <summary>Reads the directory of <paramref name="zip"/>. Later reads seek the stream: whoever shares it
    /// serialises them.</summary>
    public static ZipDirectory Read(Stream zip) =>
        Read(zip.Length, (offset, into) =>
        {
            zip.Seek(offset, SeekOrigin.Begin);
            zip.ReadExactly(into);
        });

    /// <summary>Reads the directory of an archive of <paramref name="length"/> bytes, read through <paramref name="read"/>.</summary>
    public static ZipDirectory Read(long length, ReadAt read)
    {
        if (length < EndLength) throw new InvalidDataException("the file of " + length + " bytes is too short to be a zip archive");
        // The end record: 22 bytes plus a comment of up to 65535, at the very end of the file.
        int tail = (int)Math.Min(length, EndLength + 65535);
        long tailStart = length - tail;
        byte[] end = new byte[tail];
        read(tailStart, end);
        int at = -1;
        for (int i = tail - EndLength; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == EndSignature) { at = i; break; }
        if (at < 0) throw new InvalidDataException("no end of central directory record (not a zip archive, or cut short)");
        ReadOnlySpan<byte> e = end.AsSpan(at, EndLength);
        long endRecord = tailStart + at;

        int disk = BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(e[6..]);
        long onThisDisk = BinaryPrimitives.ReadUInt16LittleEndian(e[8..]);
        long entries = BinaryPrimitives.ReadUInt16LittleEndian(e[10..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(e[16..]);
        long directoryEnd = endRecord;
        if (entries == 0xFFFF || onThisDisk == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF || disk == 0xFFFF || directoryDisk == 0xFFFF)
        {
            // zip64: a locator just before the end record points at the zip64 end record, which holds the real fields.
            long locator = endRecord - Zip64LocatorLength;
            if (locator < 0) throw new InvalidDataException("the end record holds zip64 markers but there is no room for a zip64 locator before it");
            Span<byte> loc = stackalloc byte[Zip64LocatorLength];
            read(locator, loc);
            if (BinaryPrimitives.ReadUInt32LittleEndian(loc) != Zip64LocatorSignature)
                throw new InvalidDataException("the end record holds zip64 markers but no zip64 locator precedes it");
            long record = Long(BinaryPrimitives.ReadUInt64LittleEndian(loc[8..]), "the zip64 end record's offset");
            if (record > locator - Zip64EndLength)
                throw new InvalidDataException("the zip64 end record's offset " + record + " is past the end of the archive's " + length + " bytes");
            Span<byte> z = stackalloc byte[Zip64EndLength];
            read(record, z);
            if (BinaryPrimitives.ReadUInt32LittleEndian(z) != Zip64EndSignature)
                throw new InvalidDataException("no zip64 end record at offset " + record + ", where the locator points");
            disk = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(z[16..]), int.MaxValue);
            directoryDisk = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(z[20..]), int.MaxValue);
            onThisDisk = Long(BinaryPrimitives.ReadUInt64LittleEndian(z[24..]), "the zip64 entry count");
            entries = Long(BinaryPrimitives.ReadUInt64LittleEndian(z[32..]), "the zip64 entry count");
            size = Long(BinaryPrimitives.ReadUInt64LittleEndian(z[40..]), "the zip64 directory size");
            offset = Long(BinaryPrimitives.ReadUInt64LittleEndian(z[48..]), "the zip64 directory offset");
            directoryEnd = record;
        }
        if (disk != 0 || directoryDisk != 0 || onThisDisk != entries)
            throw new InvalidDataException("the archive spans several disks, which is not supported");
        if (size > MaxDirectoryBytes)
            throw new InvalidDataException("the central directory of " + size + " bytes is larger than the " + MaxDirectoryBytes + " bytes accepted");
        if (offset > directoryEnd - size)
            throw new InvalidDataException("the central directory (" + size + " bytes at offset " + offset + ") runs past its end record at offset " + directoryEnd);
        if (entries > size / RecordLength)
            throw new InvalidDataException("the central directory declares " + entries + " entries, more than its " + size + " bytes can hold");

        byte[] directory = new byte[size];
        read(offset, directory);
        var result = new Dictionary<string, Entry>((int)entries, StringComparer.Ordinal);
        int p = 0;
        for (long n = 0; n < entries; n++)
        {
            ReadOnlySpan<byte> r = directory.AsSpan(p);
            if (r.Length < RecordLength || BinaryPrimitives.ReadUInt32LittleEndian(r) != RecordSignature)
                throw new InvalidDataException("central directory record " + n + " of " + entries + " is missing or damaged (at offset " + (offset + p) + ")");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            int recordLength = RecordLength + nameLength + extraLength + commentLength;
            if (r.Length < recordLength)
                throw new InvalidDataException("central directory record " + n + " of " + entries + " runs past the end of the directory");
            // Decoded as the archive reader decodes names when no encoding is given, so that the names match.
            string name = Encoding.UTF8.GetString(r.Slice(RecordLength, nameLength));
            string plain = name.EndsWith('/') ? name[..^1] : name;   // a folder entry
            if (!PackagePath.IsPlainRelative(plain))
                throw new InvalidDataException("entry " + n + " is named '" + name + "', which is not a plain path inside the archive");

            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long plainSize = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            ReadZip64(r.Slice(RecordLength + nameLength, extraLength), name, ref plainSize, ref compressed, ref local);
            if (local > offset - LocalLength - nameLength)
                throw new InvalidDataException("entry " + name + ": its local header at offset " + local + " is not before the central directory at offset " + offset);
            if (compressed > offset - LocalLength - nameLength - local)
                throw new InvalidDataException("entry " + name + " declares " + compressed + " bytes of data, more than the archive holds between its local header and the central directory");
            var entry = new Entry(name, BinaryPrimitives.ReadUInt16LittleEndian(r[8..]), BinaryPrimitives.ReadUInt16LittleEndian(r[10..]),
                BinaryPrimitives.ReadUInt32LittleEndian(r[16..]), compressed, plainSize, local, offset);
            if (!result.TryAdd(name, entry)) throw new InvalidDataException("entry " + name + " appears twice in the central directory");
            p += recordLength;
        }

        // Entries sharing bytes are how a small archive claims huge contents; each needs at least its local
        // header and its data before the next one begins.
        var ordered = result.Values.OrderBy(x => x.localHeader).ToArray();
        for (int i = 0; i < ordered.Length; i++)
        {
            long limit = i + 1 < ordered.Length ? ordered[i + 1].localHeader : offset;
            Entry x = ordered[i];
            if (x.localHeader + LocalLength + x.compressedSize > limit)
                throw new InvalidDataException("entries " + x.name + " and " + (i + 1 < ordered.Length ? ordered[i + 1].name : "the central directory") + " overlap (" + x.compressedSize + " bytes of data at offset " + x.localHeader + ", the next begins at offset " + limit + ")");
            result[x.name] = x with { limit = limit };
        }
        return new ZipDirectory(result, read);
    }

    /// <summary>
    /// The offset of the first data byte of <paramref name="name"/> when it is a stored, unencrypted entry of
    /// <paramref name="size"/> bytes (the size the caller was told, so that two readers disagreeing read nothing in
    /// place); -1 when it is not. Its local header is read once and checked against the directory.
    /// </summary>
    public long StoredDataStart(string name, long size)
    {
        if (!_entries.TryGetValue(name, out Entry e) || e.method != 0 || (e.flags & 0x41) != 0 || e.compressedSize != e.size || e.size != size) return -1;
        lock (_lock)
        {
            if (_dataStart.TryGetValue(name, out long known)) return known;
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            byte[] h = new byte[LocalLength + nameBytes.Length];
            _read!(e.localHeader, h);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h) != LocalSignature)
                throw new InvalidDataException("entry " + name + ": no local header at offset " + e.localHeader);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(26)), extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(28));
            if (nameLength != nameBytes.Length || !h.AsSpan(LocalLength).SequenceEqual(nameBytes))
                throw new InvalidDataException("entry " + name + ": its local header names another entry");
            long start = e.localHeader + LocalLength + nameLength + extraLength;
            if (start + e.size > e.limit)
                throw new InvalidDataException("entry " + name + ": its " + e.size + " bytes at offset " + start + " run past offset " + e.limit + ", where the next entry or the directory begins");
            _dataStart[name] = start;
            return start;
        }
    }

    private static long Long(ulong value, string what) =>
        value <= long.MaxValue ? (long)value : throw new InvalidDataException(what + " (" + value + ") is out of range");

    // The zip64 extra field holds, in this order, only the fields whose 32-bit value is the marker.
    private static void ReadZip64(ReadOnlySpan<byte> extra, string name, ref long size, ref long compressed, ref long local)
    {
        bool wanted = size == 0xFFFFFFFF || compressed == 0xFFFFFFFF || local == 0xFFFFFFFF;
        if (!wanted) return;
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (extra.Length < 4 + length) break;
            if (id == 0x0001)
            {
                ReadOnlySpan<byte> f = extra.Slice(4, length);
                if (size == 0xFFFFFFFF) size = Field(ref f, name, "size");
                if (compressed == 0xFFFFFFFF) compressed = Field(ref f, name, "compressed size");
                if (local == 0xFFFFFFFF) local = Field(ref f, name, "local header offset");
                return;
            }
            extra = extra[(4 + length)..];
        }
        throw new InvalidDataException("entry " + name + " holds zip64 markers but no zip64 field with their values");
    }

    private static long Field(ref ReadOnlySpan<byte> f, string name, string what)
    {
        if (f.Length < 8) throw new InvalidDataException("entry " + name + ": its zip64 field is too short to hold the " + what);
        long value = Long(BinaryPrimitives.ReadUInt64LittleEndian(f), "entry " + name + ": the zip64 " + what);
        f = f[8..];
        return value;
    }
}
