namespace Orrery;

/// <summary>What a <see cref="PacketValue"/> holds: the Lua types a packet may carry.</summary>
public enum PacketValueKind : byte
{
    Nil = 0,
    Boolean = 1,
    Integer = 2,
    Number = 3,
    String = 4,
    Table = 5,
}
