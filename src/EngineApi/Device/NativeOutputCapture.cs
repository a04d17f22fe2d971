using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// Runs a native call with the process's standard output and standard error descriptors pointed at a
/// temporary file, and returns the lines written meanwhile. The audio back end's sound-system library
/// writes about forty lines to standard error when a machine has no sound card (measured: 40 lines from
/// one <c>InitAudioDevice</c> without a card; replacing the library's error handler instead needs a
/// variadic callback, which .NET cannot format), and the window layer prints its own warnings with C's
/// buffered stdio, so both streams are flushed around the swap. Anything else the process writes in that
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
