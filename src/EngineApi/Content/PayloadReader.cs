/*
 * Turns a span of little-endian bytes back into numbers, text and math types by moving one offset
 * forward. Take is the gate: fixed-size reads call it directly, and text and composite reads are
 * built on those. Nothing in the data names its fields, so calls must come in the order
 * PayloadWriter wrote them, and End closes a payload by refusing leftovers.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace EngineApi.Content;

/// <summary>
/// Bounds-checked reader of a bundle's directory and asset payloads. Every read checks the bytes left first;
/// every count is checked against the bytes left times the smallest size of one element before anything is
/// allocated, so a damaged count fails at once instead of allocating. Failures throw <see cref="InvalidDataException"/>
/// saying what was being read; the caller adds the bundle and asset names.
/// </summary>
internal ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Helpers must take this struct by ref, as StoredRef.Read does; a copy would advance its own
    /// offset and leave the caller's behind.
    /// </summary>
    private int _at;

    public PayloadReader(ReadOnlySpan<byte> data) { _data = data; _at = 0; }

    public int position => _at;
    public int remaining => _data.Length - _at;

    /// <summary>
    /// Returns a view into the data, not a copy, and moves past it. A length of 0 gives an empty
    /// span even at the end.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n < 0 || n > remaining) throw new InvalidDataException("truncated data: " + what + " needs " + n + " bytes at offset " + _at + ", " + remaining + " left");
        var s = _data.Slice(_at, n);
        _at += n;
        return s;
    }

    public byte U8(string what = "byte") => Take(1, what)[0];
    public bool Bool(string what = "flag")
    {
        byte b = U8(what);
        if (b > 1) throw new InvalidDataException("bad " + what + ": " + b + " is not 0 or 1");
        return b == 1;
    }
    public ushort U16(string what = "u16") => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
    public uint U32(string what = "u32") => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public int I32(string what = "i32") => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
    public long I64(string what = "i64") => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
    public ulong U64(string what = "u64") => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));
    public float F32(string what = "number") => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
    public double F64(string what = "number") => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, what));
    public ReadOnlySpan<byte> Bytes(int n, string what) => Take(n, what);

    /// <summary>A count of elements of at least <paramref name="minElementSize"/> bytes each, checked against what is left.</summary>
    public int Count(string what, int minElementSize)
    {
        uint n = U32(what + " count");
        // With 600 bytes left and 12-byte elements, 50 passes and 51 throws. The product is taken
        // as a long so it cannot wrap, and a minimum size below 1 counts as 1, since 0 would let a
        // huge count through.
        if (n > (uint)int.MaxValue || (long)n * Math.Max(1, minElementSize) > remaining)
            throw new InvalidDataException("bad " + what + " count " + n + ": only " + remaining + " bytes left");
        return (int)n;
    }

    /// <summary>A non-negative int within <paramref name="max"/>.</summary>
    public int Index(string what, int max)
    {
        int v = I32(what);
        if (v < 0 || v >= max) throw new InvalidDataException("bad " + what + " " + v + " (expected 0.." + (max - 1) + ")");
        return v;
    }

    public string ShortString(string what)
    {
        int n = U16(what + " length");
        if (n > BundleFileFormat.MaxNameBytes) throw new InvalidDataException("bad " + what + ": " + n + " bytes is longer than " + BundleFileFormat.MaxNameBytes);
        return Utf8(Take(n, what), what);
    }

    public string String(string what)
    {
        uint n = U32(what + " length");
        // Compared while still unsigned: a length of 0xFFFFFFFF would turn into -1 if cast first.
        if (n > (uint)remaining) throw new InvalidDataException("truncated data: " + what + " of " + n + " bytes, " + remaining + " left");
        return Utf8(Take((int)n, what), what);
    }

    public string? OptString(string what) => Bool(what + " flag") ? String(what) : null;

    /// <summary>
    /// Throws on malformed bytes where Encoding.UTF8 would put U+FFFD in their place; that
    /// exception derives from ArgumentException, so Utf8 can catch it.
    /// </summary>
    private static readonly UTF8Encoding s_strict = new(false, throwOnInvalidBytes: true);

    private static string Utf8(ReadOnlySpan<byte> b, string what)
    {
        try { return s_strict.GetString(b); }
        catch (ArgumentException) { throw new InvalidDataException("bad " + what + ": not UTF-8 text"); }
    }

    public Vector2 Vec2() => new(F32(), F32());
    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Vector4 Vec4() => new(F32(), F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());
    public Color Color() => new(F32(), F32(), F32(), F32());
    public Color32 Color32() => new(U8(), U8(), U8(), U8());
    public Rect Rect() => new(F32(), F32(), F32(), F32());
    /// <summary>
    /// Extents are stored but the constructor is given the full size: stored extents of (1, 2, 3)
    /// become (2, 4, 6).
    /// </summary>
    public Bounds Bounds() { var c = Vec3(); var e = Vec3(); return new Bounds(c, e * 2f); }

    public T Enum<T>(string what) where T : struct, System.Enum
    {
        int v = I32(what);
        var e = (T)System.Enum.ToObject(typeof(T), v);
        // Only values with a declared member pass, so a combination of flags without a name of its
        // own is refused.
        if (!System.Enum.IsDefined(e)) throw new InvalidDataException("bad " + what + " " + v);
        return e;
    }

    public void End(string what)
    {
        if (remaining != 0) throw new InvalidDataException(what + " has " + remaining + " bytes left over at its end");
    }
}
