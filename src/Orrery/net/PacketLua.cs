/*
 * Converts between Lua tables and packets by reading and pushing values on a Lua stack. Going out,
 * Encode checks the table, WriteTable and WriteValue call each other for nested tables while
 * writing MessagePack into the thread's shared buffer, and the codec wraps the result in a frame.
 * Coming in, Push runs a matching recursion through PushTable and PushValue and leaves one table
 * on the stack. Each table level reserves its own stack slots before it pushes anything.
 */
using System.Text;
using MessagePack;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Packets and the game VM, on the VM's thread only: a Lua table encoded straight from the stack into a
/// frame (no intermediate values), and a decoded <see cref="PacketTable"/> built into a Lua table.
/// </summary>
public static unsafe class PacketLua
{
    /// <summary>The frame of the Lua table at <paramref name="idx"/>. A value packets cannot carry (a
    /// function, userdata, a table nested deeper than <see cref="PacketCodec.MaxDepth"/>, which is also what a
    /// table holding itself becomes) throws <see cref="ArgumentException"/> naming its field.</summary>
    public static byte[] Encode(IntPtr L, int idx, PacketCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        // A relative index such as -1 would name another slot once keys and elements are pushed,
        // so it is made absolute first.
        idx = LuaStack.Absolute(L, idx);
        if (LuaStack.TypeOf(L, idx) != LuaType.Table)
            throw new ArgumentException("a packet is a table, not " + TypeName(L, idx));
        using var stack = new LuaStackGuard(L);
        try
        {
            PacketBufferWriter buffer = PacketBufferWriter.Shared;
            var w = new MessagePackWriter(buffer);
            WriteTable(ref w, L, idx, 1);
            // The writer hands over its last bytes only when flushed; without this WrittenSpan
            // would come up short. Frame then copies or seals them into a new array, so the shared
            // buffer is free for the next packet.
            w.Flush();
            return codec.Frame(buffer.WrittenSpan);
        }
        catch (FieldError e)
        {
            // A null field means the outermost table itself is at fault. Only FieldError is
            // translated here; the codec's ArgumentException for a packet over the size limit
            // passes through unchanged.
            throw new ArgumentException(e.field is null ? "packet " + e.problem : "packet field " + e.field + " " + e.problem);
        }
    }

    // The failing field's path is put together while the error travels out, so encoding builds no names.
    private sealed class FieldError(string? field, string problem) : Exception(problem)
    {
        /// <summary>
        /// The path from the table being unwound down to the fault, or null while the fault lies
        /// with that table itself, whose name only the enclosing WriteValue knows.
        /// </summary>
        public readonly string? field = field;
        public readonly string problem = problem;
    }

    /// <summary>
    /// Walks the table twice, because MessagePack wants the element count and the choice of array
    /// or map before the first element. The table must not change between the two passes, or the
    /// header would not match what follows.
    /// </summary>
    private static void WriteTable(ref MessagePackWriter w, IntPtr L, int t, int depth)
    {
        // The outermost table has depth 1, so 32 levels pass and the 33rd throws; this is also
        // what ends the recursion for a table that holds itself.
        if (depth > PacketCodec.MaxDepth)
            throw new FieldError(null, "is nested deeper than " + PacketCodec.MaxDepth + " tables (a table that holds itself?)");
        if (!LuaStack.Reserve(L, 4)) throw new FieldError(null, "exhausts the Lua stack");
        int n = LuaTables.Length(L, t);
        int count = 0;
        bool sequence = true;
        foreach (var pair in LuaTables.Pairs(L, t))
        {
            count++;
            if (sequence)
            {
                // The type is tested before the value, so a string key "1" makes the table a map
                // instead of passing for index 1.
                if (LuaStack.TypeOf(L, pair.KeyIndex) != LuaType.Number) sequence = false;
                else
                {
                    double k = LuaMarshal.ToDouble(L, pair.KeyIndex);
                    if (k != Math.Floor(k) || k < 1 || k > n) sequence = false;
                }
            }
        }
        // Keys are distinct, so n of them, all integral and within 1..n, must be exactly 1..n.
        // {10, 20, 30} gives n = 3 and count = 3, an array; adding a field x clears the flag, and
        // an empty table fails n > 0 and goes as an empty map.
        if (sequence && count == n && n > 0)
        {
            w.WriteArrayHeader(n);
            for (int i = 1; i <= n; i++)
            {
                LuaTables.PushIndex(L, t, i);
                // The element just pushed sits at the stack's height, an absolute slot that stays
                // valid while nested tables push above it.
                WriteValue(ref w, L, LuaStack.Height(L), depth, 0, i);
                LuaStack.Pop(L);
            }
            return;
        }
        w.WriteMapHeader(count);
        foreach (var pair in LuaTables.Pairs(L, t))
        {
            int key = pair.KeyIndex;
            switch (LuaStack.TypeOf(L, key))
            {
                case LuaType.String:
                    w.WriteString(LuaStack.StringBytes(L, key));
                    break;
                case LuaType.Number:
                    PacketCodec.WriteNumber(ref w, LuaMarshal.ToDouble(L, key));
                    break;
                case LuaType.Boolean:
                    w.Write(LuaMarshal.ToBoolean(L, key));
                    break;
                default:
                    throw new FieldError(null, "has a key that is " + TypeName(L, key) + "; keys are strings, numbers or booleans");
            }
            WriteValue(ref w, L, pair.ValueIndex, depth, key, 0);
        }
    }

    // keySlot: the stack slot of the field's key, or 0 for the array element `index`.
    private static void WriteValue(ref MessagePackWriter w, IntPtr L, int v, int depth, int keySlot, long index)
    {
        switch (LuaStack.TypeOf(L, v))
        {
            case LuaType.String: w.WriteString(LuaStack.StringBytes(L, v)); break;
            case LuaType.Number: PacketCodec.WriteNumber(ref w, LuaMarshal.ToDouble(L, v)); break;
            case LuaType.Boolean: w.Write(LuaMarshal.ToBoolean(L, v)); break;
            case LuaType.Table:
                try { WriteTable(ref w, L, v, depth + 1); }
                catch (FieldError e)
                {
                    string here = FieldName(L, keySlot, index);
                    // Each level puts its own name in front, with a dot unless an index follows. A
                    // function at pos[2].x starts as "x", becomes "[2].x" and then "pos[2].x".
                    throw new FieldError(e.field is null ? here : here + (e.field.StartsWith('[') ? "" : ".") + e.field, e.problem);
                }
                break;
            default:
                throw new FieldError(FieldName(L, keySlot, index), "holds " + TypeName(L, v) + "; packets carry strings, numbers, booleans and tables");
        }
    }

    /// <summary>
    /// WriteTable has already refused other key types, so the last case can only be a boolean.
    /// </summary>
    private static string FieldName(IntPtr L, int keySlot, long index)
    {
        if (keySlot == 0) return "[" + index + "]";
        return LuaStack.TypeOf(L, keySlot) switch
        {
            LuaType.String => Encoding.UTF8.GetString(LuaStack.StringBytes(L, keySlot)),
            LuaType.Number => "[" + LuaMarshal.ToDouble(L, keySlot).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
            _ => "[" + (LuaMarshal.ToBoolean(L, keySlot) ? "true" : "false") + "]",
        };
    }

    private static string TypeName(IntPtr L, int idx) => LuaStack.TypeOf(L, idx) switch
    {
        LuaType.Nil => "nil",
        LuaType.Function => "a function",
        LuaType.Userdata or LuaType.LightUserdata => "a userdata",
        LuaType.Thread => "a coroutine",
        LuaType.Table => "a table",
        LuaType.String => "a string",
        LuaType.Number => "a number",
        LuaType.Boolean => "a boolean",
        _ => "a value of type " + (int)LuaStack.TypeOf(L, idx),
    };

    /// <summary>Pushes <paramref name="packet"/> as a new Lua table (one value on the stack).</summary>
    public static void Push(IntPtr L, PacketTable packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        PushTable(L, packet, 1);
    }

    private static void PushTable(IntPtr L, PacketTable t, int depth)
    {
        if (!LuaStack.Reserve(L, 4)) throw new InvalidOperationException("Lua stack exhausted while building a packet");
        bool seq = t.IsSequence;
        // The count goes to the array or the hash size, so the table need not grow while it is
        // filled.
        int top = LuaTables.PushNew(L, seq ? t.Count : 0, seq ? 0 : t.Count);
        for (int i = 0; i < t.Count; i++)
        {
            if (seq)
            {
                // IsSequence guarantees that pair i has the key i + 1, so the key need not be
                // pushed. An array received with a nil in the middle has lost that pair and takes
                // the key and value route below.
                PushValue(L, t.ValueAt(i), depth);
                LuaTables.SetIndex(L, top, i + 1);
                continue;
            }
            PushValue(L, t.KeyAt(i), depth);
            PushValue(L, t.ValueAt(i), depth);
            LuaTables.SetPair(L, top);
        }
    }

    private static void PushValue(IntPtr L, PacketValue v, int depth)
    {
        switch (v.Kind)
        {
            case PacketValueKind.Boolean: LuaMarshal.Push(L, v.AsBoolean); break;
            case PacketValueKind.Integer:
            // Both kinds reach Lua as a double, so integers beyond 2^53 may be rounded:
            // 9007199254740993 arrives as 9007199254740992.
            case PacketValueKind.Number: LuaMarshal.Push(L, v.AsNumber); break;
            case PacketValueKind.String: LuaStack.PushBytes(L, v.AsBytes); break;
            case PacketValueKind.Table: PushTable(L, v.AsTable, depth + 1); break;
            default: LuaMarshal.PushNil(L); break;
        }
    }
}
