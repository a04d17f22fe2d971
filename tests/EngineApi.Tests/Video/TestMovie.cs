using System.Diagnostics;

namespace EngineApi.Tests.Video;

/// <summary>Short movies made by ffmpeg from its own test pattern, once per test process.</summary>
public static class TestMovie
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "orrery-test-movies-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return dir;
    });

    /// <summary>A 2 s, 15 frames per second, 320 x 240 H.264 file (30 frames).</summary>
    public static string Pattern => Make("pattern.mp4", "testsrc=duration=2:size=320x240:rate=15");

    /// <summary>A 1 s, 10 frames per second, 64 x 48 file of one colour (10 frames).</summary>
    public static string Solid(string colour) => Make("solid-" + colour + ".mp4", "color=c=" + colour + ":duration=1:size=64x48:rate=10");

    private static string Make(string name, string source)
    {
        string path = Path.Combine(s_folder.Value, name);
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-pix_fmt", "yuv420p", path + ".tmp.mp4" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "ffmpeg could not make a test movie (scripts/setup.sh installs it): " + err);
        File.Move(path + ".tmp.mp4", path, overwrite: true);
        return path;
    }
}
