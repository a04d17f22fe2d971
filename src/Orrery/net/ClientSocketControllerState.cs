namespace Orrery;

/// <summary>Where a <see cref="ClientSocketController"/> is in its life; one value, changed atomically.</summary>
public enum ClientSocketControllerState
{
    /// <summary>No connection: <see cref="ClientSocketController.Connect"/> may be called.</summary>
    Idle,
    /// <summary><c>Connect</c> was called and <c>onConnect</c> has not come yet.</summary>
    Connecting,
    Connected,
    /// <summary>Released for good: the network thread has stopped, the socket and the light VM are let go.</summary>
    Aborted,
}
