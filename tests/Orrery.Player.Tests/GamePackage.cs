using System.Text;
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>A game folder in a fresh temporary directory, built into packages by the content tool in-process,
/// and played by the Player in-process, headless. Scripts report through <c>say(...)</c>, which writes an
/// Info line starting with "@".</summary>
internal sealed class GamePackage : IDisposable
{
    private int _builds;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orrery-boot-" + Guid.NewGuid().ToString("N")[..10]);
    public string Folder => Path.Combine(Root, "game");
    public string DataDir => Path.Combine(Root, "data");

    /// <summary>Lua prelude every script file of the fixture starts with.</summary>
    public const string Say = "local function say(...) Orrery.LogUtil.Info('@' .. table.concat({...}, ' ')) end\n";

    public GamePackage() => Directory.CreateDirectory(Folder);

    public GamePackage Write(string relative, string text) => WriteVerbatim(relative, Say + text);

    /// <summary>Writes <paramref name="text"/> as it is, without the prelude: content the builder reads (YAML), not a script.</summary>
    public GamePackage WriteVerbatim(string relative, string text)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Builds the game with <c>orrery build</c> into a new zip (or folder) and returns its path.</summary>
    public string Build(bool folder = false, string? keysFile = null)
    {
        string output = Path.Combine(Root, "package" + ++_builds + (folder ? "" : ".zip"));
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new PackageBuilder(new BuildOptions(Folder, output, folder, keysFile, "main"), o, e).Run();
        Assert.True(rc == 0, "orrery build failed: " + e);
        return output;
    }

    /// <summary>A keys file whose every key byte is <paramref name="fill"/>.</summary>
    public string WriteKeys(byte fill)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, length) in BuildKeys.Layout)
            sb.Append('"').Append(key).Append("\": \"").Append(Convert.ToHexString(Enumerable.Repeat(fill, length).ToArray())).Append("\",");
        sb.Length--;
        sb.Append('}');
        string path = Path.Combine(Root, "keys-" + fill + ".json");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One in-process run of the Player.</summary>
internal sealed record PlayerRun(int ExitCode, string Output, string Errors, LogEntry[] Log, bool RunningAtExit)
{
    /// <summary>The lines the scripts reported, without their "@".</summary>
    public string[] Said => Log.Where(e => e.message.StartsWith('@')).Select(e => e.message[1..]).ToArray();

    public bool Logged(LogChannel channel, string fragment) => Log.Any(e => e.channel == channel && e.message.Contains(fragment));

    public bool Logged(string message) => Log.Any(e => e.message == message);

    /// <summary>Runs the Player with <paramref name="args"/>; <paramref name="afterFrame"/> sees each frame's
    /// number and the log so far.</summary>
    public static PlayerRun Play(string[] args, Action<int, LogCapture>? afterFrame = null, Action? beforeRun = null)
    {
        FrameLoop.Reset();
        OrreryApp.luaBridge = null;
        OrreryApp.Instance = null;
        EngineApi.Log.consoleEnabled = false;
        using var log = EngineApi.Log.Capture();
        var o = new StringWriter();
        var e = new StringWriter();
        if (afterFrame is not null) Program.afterFrame = f => afterFrame(f, log);
        try
        {
            beforeRun?.Invoke();
            int rc = Program.Run(args, o, e);
            return new PlayerRun(rc, o.ToString(), e.ToString(), log.entries.ToArray(), OrreryApp.Running);
        }
        finally
        {
            Program.afterFrame = null;
            EngineApi.Log.consoleEnabled = true;
            OrreryApp.luaBridge = null;
            FrameLoop.Reset();
        }
    }
}
