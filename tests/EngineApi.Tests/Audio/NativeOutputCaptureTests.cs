using System.Runtime.InteropServices;

namespace EngineApi.Tests;

/// <summary>What native code prints while the sound device opens lands in our log, not on the terminal.</summary>
public sealed partial class NativeOutputCaptureTests
{
    [Fact]
    public void Lines_native_code_writes_to_either_stream_come_back_and_the_streams_are_restored()
    {
        if (!OperatingSystem.IsLinux()) return;
        string[] lines = NativeOutputCapture.Run(() =>
        {
            write(2, "ALSA lib confmisc.c:855:(parse_card) cannot find card '0'\n"u8.ToArray(), 58);
            puts("WARNING: AUDIO: Failed to initialize playback device");     // C's buffered stdout
        });
        Assert.Contains("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'", lines);
        Assert.Contains("WARNING: AUDIO: Failed to initialize playback device", lines);

        // the descriptors are ours again: a second capture does not see the first one's lines
        string[] again = NativeOutputCapture.Run(() => puts("again"));
        Assert.Contains("again", again);
        Assert.DoesNotContain(again, l => l.Contains("ALSA", StringComparison.Ordinal));
    }

    [LibraryImport("libc")] private static partial nint write(int fd, byte[] buffer, nint count);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int puts(string s);
}
