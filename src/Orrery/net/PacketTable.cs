using System.Text;

namespace Orrery;

/// <summary>
/// A decoded packet, or one built in C# to be sent: the pairs of a Lua table in the order they were added
/// (decoded: the order on the wire). Keys are strings, numbers or booleans; values any
/// <see cref="PacketValue"/> except nil. Holds no Lua state, so socket threads make it and the main thread
/// turns it into a Lua table (<see cref="PacketLua.Push"/>). Lookups by key scan the pairs: packets are small.
/// </summary>
public sealed class PacketTable
{
    private PacketValue[] _keys;
    private PacketValue[] _values;
    private int _count;

    public PacketTable(int capacity = 4)
    {
        _keys = new PacketValue[Math.Max(capacity, 1)];
        _values = new PacketValue[_keys.Length];
    }

    public int Count => _count;
    public PacketValue KeyAt(int i) => (uint)i < (uint)_count ? _keys[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public PacketValue ValueAt(int i) => (uint)i < (uint)_count ? _values[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The value under <paramref name="key"/>, or nil.</summary>
    public PacketValue this[PacketValue key]
    {
        get
        {
            int i = IndexOf(key);
            return i < 0 ? PacketValue.Nil : _values[i];
        }
        set => Set(key, value);
    }

    public PacketValue this[string key]
    {
        get => this[PacketValue.String(key)];
        set => Set(PacketValue.String(key), value);
    }

    /// <summary>Sets a pair; nil as the value removes the key, as in Lua.</summary>
    public PacketTable Set(PacketValue key, PacketValue value)
    {
        if (key.IsNil) throw new ArgumentException("a packet key cannot be nil", nameof(key));
        if (key.Kind == PacketValueKind.Table) throw new ArgumentException("a packet key cannot be a table", nameof(key));
        if (key.Kind == PacketValueKind.Number && double.IsNaN(key.AsNumber)) throw new ArgumentException("a packet key cannot be NaN", nameof(key));
        int i = IndexOf(key);
        if (value.IsNil)
        {
            if (i >= 0)
            {
                Array.Copy(_keys, i + 1, _keys, i, _count - i - 1);
                Array.Copy(_values, i + 1, _values, i, _count - i - 1);
                _count--;
                _keys[_count] = _values[_count] = default;
            }
            return this;
        }
        if (i >= 0) _values[i] = value;
        else Add(key, value);
        return this;
    }

    /// <summary>Adds <paramref name="value"/> under the key <c>#t + 1</c>.</summary>
    public PacketTable Append(PacketValue value) => Set(PacketValue.Integer(SequenceLength + 1), value);

    /// <summary>The length of the sequence 1..n held (Lua's <c>#</c> for a table without holes).</summary>
    public int SequenceLength
    {
        get
        {
            int n = 0;
            while (IndexOf(PacketValue.Integer(n + 1)) >= 0) n++;
            return n;
        }
    }

    /// <summary>True when the keys are exactly 1..Count in that order: sent as an array.</summary>
    internal bool IsSequence
    {
        get
        {
            if (_count == 0) return false;
            for (int i = 0; i < _count; i++)
                if (_keys[i].Kind is not (PacketValueKind.Integer or PacketValueKind.Number) || _keys[i].AsNumber != i + 1) return false;
            return true;
        }
    }

    // Decoding appends without looking for an earlier equal key: a repeated key on the wire keeps its last
    // value once the table reaches Lua, the same as assigning twice.
    internal void Add(PacketValue key, PacketValue value)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _keys[_count] = key;
        _values[_count] = value;
        _count++;
    }

    private int IndexOf(PacketValue key)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_keys[i].Equals(key)) return i;
        return -1;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < _count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(_keys[i].Kind == PacketValueKind.String ? _keys[i].AsString : "[" + _keys[i] + "]").Append(" = ").Append(_values[i]);
        }
        return sb.Append('}').ToString();
    }
}
