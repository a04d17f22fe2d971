using System.Text;
using MessagePack;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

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
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new ArgumentException("a packet is a table, not " + TypeName(L, idx));
        using var stack = new LuaStackGuard(L);
        try
        {
            PacketBufferWriter buffer = PacketBufferWriter.Shared;
            var w = new MessagePackWriter(buffer);
            WriteTable(ref w, L, idx, 1);
            w.Flush();
            return codec.Frame(buffer.WrittenSpan);
        }
        catch (FieldError e)
        {
            throw new ArgumentException(e.field is null ? "packet " + e.problem : "packet field " + e.field + " " + e.problem);
        }
    }

    // The failing field's path is put together while the error travels out, so encoding builds no names.
    private sealed class FieldError(string? field, string problem) : Exception(problem)
    {
        public readonly string? field = field;
        public readonly string problem = problem;
    }

    private static void WriteTable(ref MessagePackWriter w, IntPtr L, int t, int depth)
    {
        if (depth > PacketCodec.MaxDepth)
            throw new FieldError(null, "is nested deeper than " + PacketCodec.MaxDepth + " tables (a table that holds itself?)");
        if (lua_checkstack(L, 4) == 0) throw new FieldError(null, "exhausts the Lua stack");
        int n = (int)lua_objlen(L, t);
        int count = 0;
        bool sequence = true;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            count++;
            if (sequence)
            {
                if (lua_type(L, -2) != LUA_TNUMBER) sequence = false;
                else
                {
                    double k = lua_tonumber(L, -2);
                    if (k != Math.Floor(k) || k < 1 || k > n) sequence = false;
                }
            }
            lua_settop(L, -2);
        }
        if (sequence && count == n && n > 0)
        {
            w.WriteArrayHeader(n);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, t, i);
                WriteValue(ref w, L, lua_gettop(L), depth, 0, i);
                lua_settop(L, -2);
            }
            return;
        }
        w.WriteMapHeader(count);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            int top = lua_gettop(L);
            switch (lua_type(L, top - 1))
            {
                case LUA_TSTRING:
                    w.WriteString(Bytes(L, top - 1));
                    break;
                case LUA_TNUMBER:
                    PacketCodec.WriteNumber(ref w, lua_tonumber(L, top - 1));
                    break;
                case LUA_TBOOLEAN:
                    w.Write(lua_toboolean(L, top - 1) != 0);
                    break;
                default:
                    throw new FieldError(null, "has a key that is " + TypeName(L, top - 1) + "; keys are strings, numbers or booleans");
            }
            WriteValue(ref w, L, top, depth, top - 1, 0);
            lua_settop(L, top - 1);
        }
    }

    // keySlot: the stack slot of the field's key, or 0 for the array element `index`.
    private static void WriteValue(ref MessagePackWriter w, IntPtr L, int v, int depth, int keySlot, long index)
    {
        switch (lua_type(L, v))
        {
            case LUA_TSTRING: w.WriteString(Bytes(L, v)); break;
            case LUA_TNUMBER: PacketCodec.WriteNumber(ref w, lua_tonumber(L, v)); break;
            case LUA_TBOOLEAN: w.Write(lua_toboolean(L, v) != 0); break;
            case LUA_TTABLE:
                try { WriteTable(ref w, L, v, depth + 1); }
                catch (FieldError e)
                {
                    string here = FieldName(L, keySlot, index);
                    throw new FieldError(e.field is null ? here : here + (e.field.StartsWith('[') ? "" : ".") + e.field, e.problem);
                }
                break;
            default:
                throw new FieldError(FieldName(L, keySlot, index), "holds " + TypeName(L, v) + "; packets carry strings, numbers, booleans and tables");
        }
    }

    private static string FieldName(IntPtr L, int keySlot, long index)
    {
        if (keySlot == 0) return "[" + index + "]";
        return lua_type(L, keySlot) switch
        {
            LUA_TSTRING => Encoding.UTF8.GetString(Bytes(L, keySlot)),
            LUA_TNUMBER => "[" + lua_tonumber(L, keySlot).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
            _ => "[" + (lua_toboolean(L, keySlot) != 0 ? "true" : "false") + "]",
        };
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx)
    {
        byte* p = lua_tolstring_fast(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    private static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => "nil",
        LUA_TFUNCTION => "a function",
        LUA_TUSERDATA or LUA_TLIGHTUSERDATA => "a userdata",
        LUA_TTHREAD => "a coroutine",
        LUA_TTABLE => "a table",
        LUA_TSTRING => "a string",
        LUA_TNUMBER => "a number",
        LUA_TBOOLEAN => "a boolean",
        _ => "a value of type " + lua_type(L, idx),
    };

    /// <summary>Pushes <paramref name="packet"/> as a new Lua table (one value on the stack).</summary>
    public static void Push(IntPtr L, PacketTable packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        PushTable(L, packet, 1);
    }

    private static void PushTable(IntPtr L, PacketTable t, int depth)
    {
        if (lua_checkstack(L, 4) == 0) throw new InvalidOperationException("Lua stack exhausted while building a packet");
        bool seq = t.IsSequence;
        lua_createtable(L, seq ? t.Count : 0, seq ? 0 : t.Count);
        int top = lua_gettop(L);
        for (int i = 0; i < t.Count; i++)
        {
            if (seq)
            {
                PushValue(L, t.ValueAt(i), depth);
                lua_rawseti(L, top, i + 1);
                continue;
            }
            PushValue(L, t.KeyAt(i), depth);
            PushValue(L, t.ValueAt(i), depth);
            lua_rawset(L, top);
        }
    }

    private static void PushValue(IntPtr L, PacketValue v, int depth)
    {
        switch (v.Kind)
        {
            case PacketValueKind.Boolean: lua_pushboolean(L, v.AsBoolean ? 1 : 0); break;
            case PacketValueKind.Integer:
            case PacketValueKind.Number: lua_pushnumber(L, v.AsNumber); break;
            case PacketValueKind.String:
                fixed (byte* p = v.AsBytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)v.AsBytes.Length);
                break;
            case PacketValueKind.Table: PushTable(L, v.AsTable, depth + 1); break;
            default: lua_pushnil(L); break;
        }
    }
}
