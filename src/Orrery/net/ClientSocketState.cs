namespace Orrery;

/// <summary>Where a <see cref="ClientSocket"/> is in its life; one value, changed atomically.</summary>
public enum ClientSocketState
{
    /// <summary>No socket: a connect may start.</summary>
    Idle,
    /// <summary>A socket is set and its name is being resolved or its connect is under way.</summary>
    Connecting,
    Connected,
    /// <summary>The connect failed, or the peer closed or reset the connection: the socket stays until
    /// <see cref="ClientSocket.Close"/>.</summary>
    Ended,
    /// <summary>Released for good: nothing connects again.</summary>
    Disposed,
}
