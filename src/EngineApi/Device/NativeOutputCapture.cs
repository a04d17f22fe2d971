using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// Runs a native call with the process's standard output and standard error descriptors pointed at a
/// temporary file, and returns the lines written meanwhile. Measured on a machine without a sound card:
/// one <c>InitAudioDevice</c> writes 35 lines of the sound library (ALSA) to standard error and one warning
/// of the window layer's audio module to standard output, through C's buffered stdio (so both streams are
/// flushed around the swap). Replacing the sound library's error handler (<c>snd_lib_error_set_handler</c>)
/// also silences its 35 lines, but the handler is variadic: it gets the format ("cannot find card '%s'"),
/// never the text, and the window layer's line still reaches the terminal. Anything else the process writes in that
/// window is caught too; the call is short. Where the descriptors cannot be swapped (Windows, a failing
/// dup), the call runs as it is and nothing is captured.
/// </summary>
internal static partial class NativeOutputCapture
{
    public static string[] Run(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            call();
            return [];
        }
        FileStream file;
        try
        {
            file = new FileStream(Path.Combine(Path.GetTempPath(), "orrery-native-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]),
                FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 4096, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            call();
            return [];
        }
        using (file)
        {
            int target = (int)file.SafeFileHandle.DangerousGetHandle();
            Console.Out.Flush();
            Console.Error.Flush();
            fflush(IntPtr.Zero);
            int savedOut = dup(1), savedErr = dup(2);
            bool swapped = savedOut >= 0 && savedErr >= 0 && dup2(target, 1) >= 0 && dup2(target, 2) >= 0;
            try
            {
                call();
            }
            finally
            {
                fflush(IntPtr.Zero);
                if (savedOut >= 0) { dup2(savedOut, 1); close(savedOut); }
                if (savedErr >= 0) { dup2(savedErr, 2); close(savedErr); }
            }
            if (!swapped) return [];
            file.Position = 0;
            using var reader = new StreamReader(file, leaveOpen: true);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.Length > 0).ToArray();
        }
    }

    [LibraryImport("libc", SetLastError = false)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = false)] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", SetLastError = false)] private static partial int close(int fd);
    [LibraryImport("libc", SetLastError = false)] private static partial int fflush(IntPtr stream);
}
