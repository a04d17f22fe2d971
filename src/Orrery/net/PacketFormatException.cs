namespace Orrery;

/// <summary>Bytes from the peer that are not a packet: a frame over the size limit, an unknown frame kind,
/// a body that does not decode or does not authenticate. The connection is closed on it.</summary>
public sealed class PacketFormatException(string message, Exception? inner = null) : Exception(message, inner);
