using System.Buffers;

namespace Orrery;

/// <summary>A growable byte buffer the MessagePack writer writes into; reused per thread, so encoding a
/// packet allocates only the frame it returns.</summary>
internal sealed class PacketBufferWriter : IBufferWriter<byte>
{
    private byte[] _buffer = new byte[1024];
    private int _written;

    [ThreadStatic] private static PacketBufferWriter? s_shared;

    /// <summary>This thread's writer, emptied.</summary>
    public static PacketBufferWriter Shared
    {
        get
        {
            var w = s_shared ??= new PacketBufferWriter();
            w._written = 0;
            if (w._buffer.Length > 1 << 20) w._buffer = new byte[1024];   // do not keep one huge packet's buffer
            return w;
        }
    }

    public int WrittenCount => _written;
    public Span<byte> WrittenSpan => _buffer.AsSpan(0, _written);

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Ensure(int sizeHint)
    {
        int need = Math.Max(sizeHint, 16);
        if (_buffer.Length - _written >= need) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _written + need));
    }
}
