namespace Orrery.Tools;

/// <summary>A build that cannot go on; the message is shown to the user as it is.</summary>
public sealed class BuildFailedException(string message, Exception? inner = null) : Exception(message, inner);
