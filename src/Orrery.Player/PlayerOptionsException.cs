namespace Orrery.Player;

/// <summary>A command line the Player cannot run.</summary>
public sealed class PlayerOptionsException(string message) : Exception(message);
