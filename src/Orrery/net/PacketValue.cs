using System.Text;

namespace Orrery;

/// <summary>
/// One value of a decoded packet, free of any Lua state so that it can be made on a socket thread and turned
/// into a Lua value on the main thread. A string is a slice of the bytes it was decoded from (no copy, no
/// <see cref="string"/> until someone asks for one); Lua strings are bytes, so they are kept as bytes.
/// </summary>
public readonly struct PacketValue : IEquatable<PacketValue>
{
    private readonly object? _ref;     // byte[] for a string, PacketTable for a table
    private readonly long _bits;       // integer, boolean, or the double's bits
    private readonly int _start, _length;

    public readonly PacketValueKind Kind;

    private PacketValue(PacketValueKind kind, long bits, object? r = null, int start = 0, int length = 0)
    {
        Kind = kind;
        _bits = bits;
        _ref = r;
        _start = start;
        _length = length;
    }

    public static PacketValue Nil => default;
    public static PacketValue Boolean(bool b) => new(PacketValueKind.Boolean, b ? 1 : 0);
    public static PacketValue Integer(long n) => new(PacketValueKind.Integer, n);
    public static PacketValue Number(double d) => new(PacketValueKind.Number, BitConverter.DoubleToInt64Bits(d));
    public static PacketValue Table(PacketTable t) => new(PacketValueKind.Table, 0, t ?? throw new ArgumentNullException(nameof(t)));
    public static PacketValue String(string s) => Bytes(Encoding.UTF8.GetBytes(s));
    public static PacketValue Bytes(byte[] bytes) => Slice(bytes, 0, bytes.Length);

    /// <summary>A string that is the bytes <paramref name="start"/>..+<paramref name="length"/> of
    /// <paramref name="source"/>; the array must not change afterwards.</summary>
    public static PacketValue Slice(byte[] source, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)start > (uint)source.Length || (uint)length > (uint)(source.Length - start))
            throw new ArgumentOutOfRangeException(nameof(length), "slice " + start + "+" + length + " outside " + source.Length + " bytes");
        return new(PacketValueKind.String, 0, source, start, length);
    }

    public static implicit operator PacketValue(bool b) => Boolean(b);
    public static implicit operator PacketValue(int n) => Integer(n);
    public static implicit operator PacketValue(long n) => Integer(n);
    public static implicit operator PacketValue(double d) => Number(d);
    public static implicit operator PacketValue(string s) => String(s);
    public static implicit operator PacketValue(PacketTable t) => Table(t);

    public bool IsNil => Kind == PacketValueKind.Nil;
    public bool AsBoolean => Kind == PacketValueKind.Boolean ? _bits != 0 : throw Wrong("a boolean");
    public long AsInteger => Kind switch
    {
        PacketValueKind.Integer => _bits,
        PacketValueKind.Number when AsDouble(_bits) is var d && d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18 => (long)d,
        _ => throw Wrong("an integer"),
    };
    /// <summary>The value as a Lua number (integers included).</summary>
    public double AsNumber => Kind switch
    {
        PacketValueKind.Integer => _bits,
        PacketValueKind.Number => AsDouble(_bits),
        _ => throw Wrong("a number"),
    };
    public ReadOnlySpan<byte> AsBytes => Kind == PacketValueKind.String ? new ReadOnlySpan<byte>((byte[])_ref!, _start, _length) : throw Wrong("a string");
    public string AsString => Encoding.UTF8.GetString(AsBytes);
    public PacketTable AsTable => Kind == PacketValueKind.Table ? (PacketTable)_ref! : throw Wrong("a table");

    private static double AsDouble(long bits) => BitConverter.Int64BitsToDouble(bits);

    private InvalidOperationException Wrong(string wanted) => new("packet value is " + Describe() + ", not " + wanted);

    private string Describe() => Kind switch
    {
        PacketValueKind.Nil => "nil",
        PacketValueKind.Boolean => _bits != 0 ? "true" : "false",
        PacketValueKind.Integer => _bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PacketValueKind.Number => AsDouble(_bits).ToString(System.Globalization.CultureInfo.InvariantCulture),
        PacketValueKind.String => "\"" + AsString + "\"",
        _ => "a table",
    };

    public override string ToString() => Kind == PacketValueKind.Table ? AsTable.ToString() : Describe();

    /// <summary>Lua's equality: 1 and 1.0 are the same number, strings compare by bytes, tables by identity.</summary>
    public bool Equals(PacketValue other)
    {
        bool num = Kind is PacketValueKind.Integer or PacketValueKind.Number;
        bool otherNum = other.Kind is PacketValueKind.Integer or PacketValueKind.Number;
        if (num && otherNum) return Kind == other.Kind ? _bits == other._bits : AsNumber == other.AsNumber;
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            PacketValueKind.String => AsBytes.SequenceEqual(other.AsBytes),
            PacketValueKind.Table => ReferenceEquals(_ref, other._ref),
            _ => _bits == other._bits,
        };
    }

    public override bool Equals(object? obj) => obj is PacketValue v && Equals(v);

    public override int GetHashCode() => Kind switch
    {
        PacketValueKind.String => BytesHash(AsBytes),
        PacketValueKind.Integer or PacketValueKind.Number => AsNumber.GetHashCode(),
        PacketValueKind.Table => _ref!.GetHashCode(),
        _ => _bits.GetHashCode(),
    };

    private static int BytesHash(ReadOnlySpan<byte> b)
    {
        var h = new HashCode();
        h.AddBytes(b);
        return h.ToHashCode();
    }

    public static bool operator ==(PacketValue a, PacketValue b) => a.Equals(b);
    public static bool operator !=(PacketValue a, PacketValue b) => !a.Equals(b);
}
