/*
 * Appends values to one growing byte array in the layout PayloadReader expects. Take reserves the
 * next bytes and advances the length, and the other write methods fill what it returns or build on
 * those that do. No type or field markers are written, so changing the order or width of a write
 * here needs the same change in the reader.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace EngineApi.Content;

/// <summary>Little-endian writer of a bundle's directory and asset payloads (see README.md for the encodings).</summary>
internal sealed class PayloadWriter
{
    private byte[] _buffer = new byte[256];
    private int _length;

    public int length => _length;
    /// <summary>
    /// A view of the current buffer: a later write may move the data to a new array and leave this
    /// span on the old one, so take it after the last write.
    /// </summary>
    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private Span<byte> Take(int n)
    {
        if (_length + n > _buffer.Length)
        {
            // At least doubling keeps repeated small writes cheap. With 250 of 256 bytes used, 10
            // more grow the buffer to 512, while 1000 more grow it to exactly 1250.
            long size = Math.Max((long)_buffer.Length * 2, (long)_length + n);
            if (size > Array.MaxLength) size = Array.MaxLength;
            if (_length + (long)n > size) throw new InvalidOperationException("an asset's data is larger than " + Array.MaxLength + " bytes");
            Array.Resize(ref _buffer, (int)size);
        }
        var s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public void U8(byte v) => Take(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    /// <summary>A name or path of the directory: u16 byte length, UTF-8.</summary>
    public void ShortString(string s)
    {
        // The length counts UTF-8 bytes, not chars: "é" is one char but is stored as length 2 and
        // two bytes.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > BundleFileFormat.MaxNameBytes) throw new InvalidOperationException("'" + s[..Math.Min(s.Length, 60)] + "…' is longer than " + BundleFileFormat.MaxNameBytes + " bytes");
        U16((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>Text of a payload: u32 byte length, UTF-8.</summary>
    public void String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        U32((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void OptString(string? s)
    {
        // The flag keeps null and empty text apart: null is the single byte 0, empty text is a 1
        // followed by a zero length.
        Bool(s is not null);
        if (s is not null) String(s);
    }

    public void Vec2(Vector2 v) { F32(v.X); F32(v.Y); }
    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void Vec4(Vector4 v) { F32(v.X); F32(v.Y); F32(v.Z); F32(v.W); }
    public void Quat(Quaternion q) { F32(q.X); F32(q.Y); F32(q.Z); F32(q.W); }
    public void Color(Color c) { F32(c.r); F32(c.g); F32(c.b); F32(c.a); }
    public void Color32(Color32 c) { U8(c.r); U8(c.g); U8(c.b); U8(c.a); }
    public void Rect(Rect r) { F32(r.x); F32(r.y); F32(r.width); F32(r.height); }
    public void Bounds(Bounds b) { Vec3(b.center); Vec3(b.extents); }
}
