namespace Orrery;

/// <summary>
/// The first reason the game could not boot, as one line naming the file or function at fault ("cl.lc
/// failed its integrity check: …"). The boot logs it as an error and records it here; the desktop program
/// turns it into a non-zero exit code and, in a windowed development build, shows it on screen. A script
/// error later in the game is not a boot failure.
/// </summary>
public static class BootFailure
{
    /// <summary>The first failure of the current boot, or null while the boot went well.</summary>
    public static string? message { get; private set; }

    /// <summary>Logs <paramref name="line"/> as an error and keeps it when it is the first of this boot.</summary>
    public static void Report(string line)
    {
        ArgumentException.ThrowIfNullOrEmpty(line);
        message ??= line;
        LogUtil.Error("boot failed: " + line);
    }

    /// <summary>Forgets the failure: a new process-wide boot starts.</summary>
    public static void Clear() => message = null;
}
