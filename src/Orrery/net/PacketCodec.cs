using System.Buffers.Binary;
using MessagePack;

namespace Orrery;

/// <summary>
/// The wire format of packets. Each packet is one frame:
/// <code>
/// offset 0  uint32, big-endian  body length in bytes (the header not counted), at most maxBodySize
/// offset 4  byte                kind: 0 = plain, 1 = sealed
/// offset 5  body                plain: one MessagePack array or map (the packet table)
///                               sealed: 12-byte nonce, the plain body encrypted, 16-byte tag (PacketCipher)
/// </code>
/// A Lua table whose keys are exactly 1..n goes as an array, any other as a map (an empty table as an empty
/// map). Keys are strings, numbers or booleans; values strings (as str, bytes unchanged), integers (int
/// family), other numbers (float64), booleans and nested tables, at most <see cref="MaxDepth"/> deep. A codec
/// with a cipher sends and accepts only sealed frames, one without only plain frames.
/// Encoding and decoding are thread-safe; decoding makes plain values (<see cref="PacketTable"/>), never Lua
/// values, so it runs on socket threads.
/// </summary>
public sealed class PacketCodec
{
    public const int HeaderSize = 5;
    public const byte KindPlain = 0;
    public const byte KindSealed = 1;
    public const int MaxDepth = 32;
    /// <summary>The one packet size limit of the client and the demo server (64 KiB): a packet the server would
    /// refuse is refused at the client's Send, with its size, instead of after it has been reported sent.</summary>
    public const int DefaultMaxBodySize = 64 * 1024;

    public PacketCodec(PacketCipher? cipher = null, int maxBodySize = DefaultMaxBodySize)
    {
        if (maxBodySize < 1) throw new ArgumentOutOfRangeException(nameof(maxBodySize), maxBodySize, "the body size limit must be positive");
        this.cipher = cipher;
        this.maxBodySize = maxBodySize;
    }

    public PacketCipher? cipher { get; }
    public int maxBodySize { get; }

    // ---- encoding ----

    /// <summary>The frame of <paramref name="packet"/>.</summary>
    public byte[] Encode(PacketTable packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        PacketBufferWriter buffer = PacketBufferWriter.Shared;
        var w = new MessagePackWriter(buffer);
        WriteTable(ref w, packet, 1);
        w.Flush();
        return Frame(buffer.WrittenSpan);
    }

    /// <summary>Wraps an encoded body into a frame (sealing it when the codec has a cipher). Throws
    /// <see cref="ArgumentException"/> for a body over the limit: the peer would refuse it.</summary>
    public byte[] Frame(ReadOnlySpan<byte> body)
    {
        int length = cipher is null ? body.Length : body.Length + PacketCipher.Overhead;
        if (length > maxBodySize)
            throw new ArgumentException("packet of " + length + " bytes exceeds the limit of " + maxBodySize + " bytes");
        var frame = new byte[HeaderSize + length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)length);
        frame[4] = cipher is null ? KindPlain : KindSealed;
        if (cipher is null) body.CopyTo(frame.AsSpan(HeaderSize));
        else cipher.Seal(frame.AsSpan(0, HeaderSize), body, frame.AsSpan(HeaderSize));
        return frame;
    }

    private static void WriteTable(ref MessagePackWriter w, PacketTable t, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException("packet nested deeper than " + MaxDepth + " tables");
        if (t.IsSequence)
        {
            w.WriteArrayHeader(t.Count);
            for (int i = 0; i < t.Count; i++) WriteValue(ref w, t.ValueAt(i), depth);
            return;
        }
        w.WriteMapHeader(t.Count);
        for (int i = 0; i < t.Count; i++)
        {
            WriteValue(ref w, t.KeyAt(i), depth);
            WriteValue(ref w, t.ValueAt(i), depth);
        }
    }

    private static void WriteValue(ref MessagePackWriter w, PacketValue v, int depth)
    {
        switch (v.Kind)
        {
            case PacketValueKind.Boolean: w.Write(v.AsBoolean); break;
            case PacketValueKind.Integer: w.Write(v.AsInteger); break;
            case PacketValueKind.Number: WriteNumber(ref w, v.AsNumber); break;
            case PacketValueKind.String: w.WriteString(v.AsBytes); break;
            case PacketValueKind.Table: WriteTable(ref w, v.AsTable, depth + 1); break;
            default: w.WriteNil(); break;
        }
    }

    /// <summary>A Lua number: integral values in the int64 range as integers (compact, and read back exact).</summary>
    internal static void WriteNumber(ref MessagePackWriter w, double d)
    {
        if (d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18) w.Write((long)d);
        else w.Write(d);
    }

    // ---- decoding ----

    /// <summary>Checks a frame header: the body length, or a <see cref="PacketFormatException"/> naming what
    /// is wrong (over the limit, unknown kind, a kind this codec does not accept).</summary>
    public int ReadHeader(ReadOnlySpan<byte> header)
    {
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        byte kind = header[4];
        if (length > (uint)maxBodySize)
            throw new PacketFormatException("frame of " + length + " bytes exceeds the limit of " + maxBodySize + " bytes");
        if (kind is not (KindPlain or KindSealed))
            throw new PacketFormatException("frame kind " + kind + " is unknown (0 plain, 1 sealed)");
        if (kind == KindSealed && cipher is null)
            throw new PacketFormatException("sealed frame, but this connection has no COMM_KEY cipher");
        if (kind == KindPlain && cipher is not null)
            throw new PacketFormatException("plain frame on a sealed connection");
        return (int)length;
    }

    /// <summary>Decodes the body of a frame whose header was accepted by <see cref="ReadHeader"/>. The
    /// packet's strings are slices of <paramref name="body"/> (or of its opened plain text), which must not
    /// change afterwards.</summary>
    public PacketTable DecodeBody(ReadOnlySpan<byte> header, byte[] body)
    {
        byte[] plain = cipher is null ? body : cipher.Open(header, body);
        return DecodePlain(plain);
    }

    /// <summary>A plain MessagePack body as a packet; throws <see cref="PacketFormatException"/> when it is not
    /// exactly one array or map of the types packets carry.</summary>
    public static PacketTable DecodePlain(byte[] body)
    {
        try
        {
            var r = new MessagePackReader(body);
            MessagePackType type = r.End ? MessagePackType.Unknown : r.NextMessagePackType;
            if (type is not (MessagePackType.Map or MessagePackType.Array))
                throw new PacketFormatException("packet body is not a table (MessagePack " + (r.End ? "nothing" : type.ToString().ToLowerInvariant()) + ")");
            PacketTable t = ReadTable(ref r, body, 1);
            if (!r.End) throw new PacketFormatException("packet body has " + (body.Length - r.Consumed) + " bytes after its table");
            return t;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new PacketFormatException("packet body does not decode: " + e.Message, e);
        }
    }

    private static PacketTable ReadTable(ref MessagePackReader r, byte[] body, int depth)
    {
        if (depth > MaxDepth) throw new PacketFormatException("packet nested deeper than " + MaxDepth + " tables");
        long remaining = body.Length - r.Consumed;
        if (r.NextMessagePackType == MessagePackType.Array)
        {
            int n = r.ReadArrayHeader();
            if (n > remaining) throw new PacketFormatException("array of " + n + " elements in " + remaining + " bytes");
            var t = new PacketTable(n);
            for (int i = 0; i < n; i++)
            {
                PacketValue v = ReadValue(ref r, body, depth);
                if (!v.IsNil) t.Add(PacketValue.Integer(i + 1), v);
            }
            return t;
        }
        int m = r.ReadMapHeader();
        if (m > remaining / 2) throw new PacketFormatException("map of " + m + " pairs in " + remaining + " bytes");
        var map = new PacketTable(m);
        for (int i = 0; i < m; i++)
        {
            PacketValue key = ReadValue(ref r, body, depth);
            if (key.Kind is PacketValueKind.Nil or PacketValueKind.Table)
                throw new PacketFormatException("packet key " + (key.IsNil ? "nil" : "that is a table") + " (keys are strings, numbers or booleans)");
            if (key.Kind == PacketValueKind.Number && double.IsNaN(key.AsNumber))
                throw new PacketFormatException("packet key NaN");
            PacketValue v = ReadValue(ref r, body, depth);
            if (!v.IsNil) map.Add(key, v);
        }
        return map;
    }

    private static PacketValue ReadValue(ref MessagePackReader r, byte[] body, int depth)
    {
        switch (r.NextMessagePackType)
        {
            case MessagePackType.Nil:
                r.ReadNil();
                return PacketValue.Nil;
            case MessagePackType.Boolean:
                return PacketValue.Boolean(r.ReadBoolean());
            case MessagePackType.Integer:
                if (r.NextCode == MessagePackCode.UInt64)
                {
                    ulong u = r.ReadUInt64();
                    return u <= long.MaxValue ? PacketValue.Integer((long)u) : PacketValue.Number(u);
                }
                return PacketValue.Integer(r.ReadInt64());
            case MessagePackType.Float:
                return PacketValue.Number(r.ReadDouble());
            case MessagePackType.String:
            {
                if (!r.TryReadStringSpan(out ReadOnlySpan<byte> span))
                    throw new PacketFormatException("string split across buffers");
                int end = (int)r.Consumed;
                return PacketValue.Slice(body, end - span.Length, span.Length);
            }
            case MessagePackType.Binary:
            {
                var bytes = r.ReadBytes() ?? throw new PacketFormatException("binary value is nil");
                int end = (int)r.Consumed;
                return PacketValue.Slice(body, end - (int)bytes.Length, (int)bytes.Length);
            }
            case MessagePackType.Array:
            case MessagePackType.Map:
                return PacketValue.Table(ReadTable(ref r, body, depth + 1));
            default:
                throw new PacketFormatException("packet holds a MessagePack " + r.NextMessagePackType.ToString().ToLowerInvariant() +
                    " (0x" + r.NextCode.ToString("x2") + "); packets carry strings, numbers, booleans and tables");
        }
    }
}
