using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace EngineApi;

/// <summary>
/// Decodes a video file on a worker thread with the system's ffmpeg: ffprobe gives the size and frame rate,
/// then ffmpeg writes raw RGBA frames, bottom row first (the texture layout), to its standard output. Frames
/// wait in a short bounded queue; the main thread takes them without ever blocking, and hands the buffers back.
/// Every wait on the tools has a time limit and stopping kills them, so no path ends in a hang.
/// </summary>
internal sealed class MovieDecoder : IDisposable
{
    private const int QueueFrames = 4;
    private static readonly TimeSpan s_probeTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(5);
    /// <summary>A picture larger than this (4096 x 2304) is refused: six frame buffers of it are 226 MB already.</summary>
    private const long MaxPixels = 4096L * 2304L;

    private readonly string _path, _ffmpeg, _ffprobe, _input;
    private readonly BlockingCollection<byte[]> _frames = new(QueueFrames);
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private Process? _process;
    private volatile bool _done;
    private volatile string? _error;
    private int _decoded;

    public int width { get; private set; }
    public int height { get; private set; }
    public float frameRate { get; private set; }
    /// <summary>Seconds, or 0 when the file does not say.</summary>
    public float duration { get; private set; }
    /// <summary>Set once width, height and frame rate are known.</summary>
    public volatile bool ready;
    public bool done => _done;
    public string? error => _error;
    public int decoded => Volatile.Read(ref _decoded);

    public MovieDecoder(string path, string ffmpeg, string ffprobe)
    {
        _path = path; _ffmpeg = ffmpeg; _ffprobe = ffprobe;
        // absolute, behind "file:": a name starting with "-" is not an option to the tools, and one like
        // "http://…" or "concat:…" is not a protocol that makes them fetch or assemble something else
        try { _input = "file:" + Path.GetFullPath(path); } catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { _input = ""; }
        _thread = new Thread(Run) { IsBackground = true, Name = "movie decoder" };
        _thread.Start();
    }

    /// <summary>The next decoded frame, or null when none is waiting.</summary>
    public byte[]? TryTake() => _frames.TryTake(out var f) ? f : null;

    public bool queueEmpty => _frames.Count == 0;

    public void Return(byte[] frame) => _free.Enqueue(frame);

    private void Run()
    {
        try
        {
            if (_input.Length == 0 || !File.Exists(_path)) { _error = "file not found"; return; }
            Probe();
            ready = true;
            Decode();
        }
        // a worker thread's exception would end the process: every one ends here, as the movie's failure
        catch (Exception e)
        {
            if (!_cancel.IsCancellationRequested)
                _error = e is Win32Exception ? "ffmpeg is not installed or cannot be started (" + e.Message + "); install it with apt-get install ffmpeg" : e.Message;
        }
        finally
        {
            _done = true;
            _frames.CompleteAdding();
        }
    }

    private ProcessStartInfo Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private void Probe()
    {
        using var p = Process.Start(Start(_ffprobe, "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,duration",
            "-of", "csv=p=0", _input)) ?? throw new InvalidOperationException("ffprobe did not start");
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync(_cancel.Token);
        var errors = p.StandardError.ReadToEndAsync(_cancel.Token);
        if (!p.WaitForExit(s_probeTimeout) || !output.Wait(s_probeTimeout))
        {
            Kill(p);
            throw new InvalidDataException("ffprobe took longer than " + s_probeTimeout.TotalSeconds + " s");
        }
        _cancel.Token.ThrowIfCancellationRequested();
        string line = output.Result.Trim().Split('\n')[0].Trim();
        var parts = line.Split(',');
        if (p.ExitCode != 0 || parts.Length < 3)
            throw new InvalidDataException("not a video file (ffprobe: " + Short(errors.Wait(s_exitTimeout) ? errors.Result : "", line) + ")");
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            || w <= 0 || h <= 0 || (long)w * h > MaxPixels)
            throw new InvalidDataException("unusable picture size '" + parts[0] + "x" + parts[1] + "'");
        width = w; height = h;
        frameRate = Rate(parts[2]);
        // "N/A" in containers that keep no stream duration: the progress bar then stays empty
        if (parts.Length > 3 && double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) && secs is > 0 and < 1e7) duration = (float)secs;
    }

    private static float Rate(string text)
    {
        var nd = text.Split('/');
        if (!double.TryParse(nd[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) n = 0;
        double d = 1;
        if (nd.Length > 1 && !double.TryParse(nd[1], NumberStyles.Float, CultureInfo.InvariantCulture, out d)) d = 0;
        double r = d > 0 ? n / d : 0;
        // some containers report no rate; 25 is ffmpeg's own fallback
        return r is > 0 and < 1000 ? (float)r : 25f;
    }

    private void Decode()
    {
        var p = Process.Start(Start(_ffmpeg, "-v", "error", "-nostdin", "-i", _input, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-"))
            ?? throw new InvalidOperationException("ffmpeg did not start");
        _process = p;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) lock (errors) if (errors.Length < 2000) errors.AppendLine(d); };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.BaseStream;
        int size = checked(width * height * 4);
        while (true)
        {
            if (!_free.TryDequeue(out var buf) || buf.Length != size) buf = new byte[size];
            int got = 0;
            while (got < size)
            {
                int n = stdout.Read(buf, got, size - got);
                if (n <= 0) break;
                got += n;
            }
            if (got < size) break;
            Interlocked.Increment(ref _decoded);
            _frames.Add(buf, _cancel.Token);
        }
        if (!p.WaitForExit(s_exitTimeout)) Kill(p);
        else if (p.ExitCode != 0 && decoded == 0)
        {
            string text;
            lock (errors) text = errors.ToString();
            throw new InvalidDataException("ffmpeg could not decode it (" + Short(text, "exit code " + p.ExitCode) + ")");
        }
    }

    private static string Short(string text, string fallback)
    {
        text = text.Trim();
        if (text.Length == 0) return fallback;
        int nl = text.IndexOf('\n');
        return nl > 0 ? text[..nl].Trim() : text;
    }

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    public void Dispose()
    {
        _cancel.Cancel();
        if (_process is { } p) Kill(p);
        // the worker ends within a read once its tool is gone; it is a background thread, so a stuck read cannot keep the process alive
        _thread.Join(TimeSpan.FromSeconds(2));
        _process?.Dispose();
    }
}
