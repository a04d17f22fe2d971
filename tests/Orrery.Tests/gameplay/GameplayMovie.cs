/*
 * Makes a short test movie with ffmpeg when File is first read and gives later callers the same
 * path. The process id in the name keeps parallel test processes from writing to one file.
 */
using System.Diagnostics;

namespace Orrery.Tests.gameplay;

/// <summary>A 1 s, 10 frames per second movie made by ffmpeg from its own test pattern, once per test process.</summary>
internal static class GameplayMovie
{
    private static readonly Lazy<string> s_file = new(() =>
    {
        string path = Path.Combine(Path.GetTempPath(), "orrery-gameplay-movie-" + Environment.ProcessId + ".mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=duration=1:size=160x120:rate=10", "-pix_fmt", "yuv420p", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained before the wait, because ffmpeg would stall on a full pipe;
        // the text then explains a failed assertion.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "ffmpeg could not make a test movie (scripts/setup.sh installs it): " + err);
        return path;
    });

    public static string File => s_file.Value;
}
