namespace Orrery;

/// <summary>
/// Cuts a byte stream into packets. Bytes arrive in pieces of any size (<see cref="Feed"/>); a frame that
/// spans two or more receives is kept until it is whole, and each complete packet comes out of
/// <see cref="TryRead"/> exactly once, in order. A header is checked as soon as its five bytes are in, so
/// a frame over the limit is refused before its body is buffered: what is held never passes one frame plus
/// the last piece fed. Not thread-safe: one receive chain feeds it at a time.
/// </summary>
public sealed class PacketReader
{
    private readonly PacketCodec _codec;
    private byte[] _pending = new byte[256];
    private int _start, _end;
    private bool _failed;

    public PacketReader(PacketCodec codec) => _codec = codec ?? throw new ArgumentNullException(nameof(codec));

    public PacketCodec codec => _codec;

    /// <summary>Bytes held that are not yet a whole packet.</summary>
    public int pendingBytes => _end - _start;

    /// <summary>The whole size (header included) of the frame that is being held, once its header is in; 0 before.</summary>
    public int pendingFrameSize
    {
        get
        {
            if (_end - _start < PacketCodec.HeaderSize) return 0;
            return PacketCodec.HeaderSize + (int)Math.Min(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(_pending.AsSpan(_start, 4)), int.MaxValue - PacketCodec.HeaderSize);
        }
    }

    public void Feed(ReadOnlySpan<byte> data)
    {
        if (_failed) throw new InvalidOperationException("PacketReader: the stream already failed; it cannot resynchronise");
        if (data.IsEmpty) return;
        int held = _end - _start;
        if (_pending.Length - _end < data.Length)
        {
            if (_pending.Length - held >= data.Length && held <= _pending.Length / 2)
                Array.Copy(_pending, _start, _pending, 0, held);
            else
            {
                var grown = new byte[Math.Max(_pending.Length * 2, held + data.Length)];
                Array.Copy(_pending, _start, grown, 0, held);
                _pending = grown;
            }
            _start = 0;
            _end = held;
        }
        data.CopyTo(_pending.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>The next whole packet, or false when the bytes held are not one yet. A frame that is over the
    /// limit or does not decode throws <see cref="PacketFormatException"/>; the stream is then unusable (its
    /// framing is lost), and every later call throws too.</summary>
    public bool TryRead(out PacketTable? packet)
    {
        packet = null;
        if (_failed) throw new InvalidOperationException("PacketReader: the stream already failed; it cannot resynchronise");
        int held = _end - _start;
        if (held < PacketCodec.HeaderSize) return false;
        try
        {
            ReadOnlySpan<byte> header = _pending.AsSpan(_start, PacketCodec.HeaderSize);
            int length = _codec.ReadHeader(header);
            if (held < PacketCodec.HeaderSize + length) return false;
            byte[] body = _pending.AsSpan(_start + PacketCodec.HeaderSize, length).ToArray();
            packet = _codec.DecodeBody(header, body);
            _start += PacketCodec.HeaderSize + length;
            if (_start == _end)
            {
                _start = _end = 0;
                if (_pending.Length > 1 << 16) _pending = new byte[256];   // one large packet does not pin its buffer
            }
            return true;
        }
        catch
        {
            _failed = true;
            _start = _end = 0;
            throw;
        }
    }
}
