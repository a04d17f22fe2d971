using System.Collections.Concurrent;
using System.Diagnostics;
using EngineApi;

namespace Orrery;

/// <summary>
/// Hot reload of script modules in editor builds: watches a game's script folder and, once a changed file
/// has been quiet for <see cref="SettleMilliseconds"/> (editors write a file in several steps), reloads the
/// module of that file if scripts have required it: its new chunk runs, and when the new module table has a
/// function <c>__reload</c> it is called with the old table (to carry state over), then the new value
/// replaces <c>package.loaded[name]</c>. A file that does not compile or fails while running leaves the old
/// module in place; the error is logged and shown on screen for a few seconds. The watcher's events arrive on
/// a pool thread and only record paths; everything else runs on the main thread.
/// </summary>
public sealed class ScriptReloader : Behaviour, IOverlayPass
{
    public const int SettleMilliseconds = 100;

    private const string Helper = """
        local loadstring, xpcall, traceback, type = loadstring, xpcall, debug.traceback, type
        function __orrery_reload(name, chunk, source)
          local old = package.loaded[name]
          if old == nil then return 'skipped' end
          local fn, why = loadstring(source, chunk)
          if not fn then return 'failed', why end
          local ok, new = xpcall(function() return fn(name) end, traceback)
          if not ok then return 'failed', new end
          if new == nil then new = package.loaded[name] ~= old and package.loaded[name] or true end
          if type(new) == 'table' and type(new.__reload) == 'function' then
            local carried, err = xpcall(function() return new.__reload(old) end, traceback)
            if not carried then return 'failed', err end
          end
          package.loaded[name] = new
          return 'reloaded'
        end
        """;

    /// <summary>Poll the folder's files instead of listening for file events (network folders and some
    /// containers deliver none); also the fallback when the system has no watch left to give.</summary>
    public static bool pollOnly;

    /// <summary>The folder whose ".lua" files are modules (a file's path below it gives the module name).</summary>
    public string scriptsFolder = "";

    /// <summary>The last reload failure, shown on screen until a reload succeeds or a few seconds passed.</summary>
    public string? lastError { get; private set; }

    /// <summary>Modules reloaded so far.</summary>
    public int reloads { get; private set; }

    private readonly ConcurrentDictionary<string, long> _changed = new(StringComparer.Ordinal);
    private FileSystemWatcher? _watcher;
    private float _errorUntil;

    private bool _started;

    protected override void OnEnabled() => Overlay.Register(this);

    // Started at the first frame, not when enabled: the folder is set after the component was added.
    private void Start()
    {
        _started = true;
        if (!Directory.Exists(scriptsFolder))
        {
            LogUtil.Error("hot reload: the script folder " + scriptsFolder + " does not exist; nothing is watched");
            return;
        }
        try
        {
            if (pollOnly) throw new IOException("polling was asked for");
            _watcher = new FileSystemWatcher(Path.GetFullPath(scriptsFolder), "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            _watcher.Changed += (_, e) => Touch(e.FullPath);
            _watcher.Created += (_, e) => Touch(e.FullPath);
            _watcher.Renamed += (_, e) => Touch(e.FullPath);
            _watcher.EnableRaisingEvents = true;
        }
        catch (IOException e)
        {
            // inotify instances and watches are a per-user budget that other programs share
            _watcher?.Dispose();
            _watcher = null;
            _polled = Snapshot();
            _lastPoll = Stopwatch.GetTimestamp();
            LogUtil.Warn("hot reload: no file events (" + e.Message + "); polling " + scriptsFolder + " every " + PollMilliseconds + " ms");
            return;
        }
        LogUtil.Info("hot reload: watching " + _watcher.Path);
    }

    protected override void OnDisabled()
    {
        Overlay.Unregister(this);
        _watcher?.Dispose();
        _watcher = null;
        _polled = null;
        _started = false;
    }

    private void Touch(string path) => _changed[path] = Stopwatch.GetTimestamp();

    private const int PollMilliseconds = 250;
    private Dictionary<string, DateTime>? _polled;
    private long _lastPoll;

    private Dictionary<string, DateTime> Snapshot()
    {
        var times = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        try
        {
            foreach (string f in Directory.EnumerateFiles(Path.GetFullPath(scriptsFolder), "*.lua", SearchOption.AllDirectories))
                times[f] = File.GetLastWriteTimeUtc(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return times;
    }

    private void Poll()
    {
        if (_polled is null || Stopwatch.GetElapsedTime(_lastPoll).TotalMilliseconds < PollMilliseconds) return;
        _lastPoll = Stopwatch.GetTimestamp();
        var now = Snapshot();
        foreach (var (f, t) in now)
            if (!_polled.TryGetValue(f, out DateTime before) || before != t) Touch(f);
        _polled = now;
    }

    protected override void OnFrame()
    {
        if (!_started) Start();
        Poll();
        if (_changed.IsEmpty) return;
        foreach (var (path, at) in _changed)
        {
            if (Stopwatch.GetElapsedTime(at).TotalMilliseconds < SettleMilliseconds) continue;
            if (_changed.TryRemove(new KeyValuePair<string, long>(path, at))) Reload(path);
        }
    }

    /// <summary>Reloads the module of the file at <paramref name="path"/> now; false when it was not
    /// reloaded (not required yet, not a module, or failed: logged).</summary>
    public bool Reload(string path)
    {
        if (OrreryApp.luaBridge is not { luaState: not null } bridge) return false;
        string root = Path.GetFullPath(scriptsFolder);
        string relative = Path.GetRelativePath(root, Path.GetFullPath(path));
        if (!ScriptArchive.TryModuleName(relative, out string name, out _)) return false;
        byte[] source;
        try { source = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(path)) Touch(path);                 // still being written: try again
            return false;
        }
        if (BootstrapApp.StartsAsBytecode(source))
            return Failed(relative + ": holds compiled bytecode; modules are reloaded from Lua source text only");
        if (bridge.DoString("return type(rawget(_G, '__orrery_reload')) == 'function'") is not true)
            bridge.DoString(Helper, "=hot reload");
        object? result = bridge.Call("__orrery_reload", name, "@" + Path.GetFullPath(path), System.Text.Encoding.UTF8.GetString(source));
        object?[] r = result as object?[] ?? [result];
        switch (r[0] as string)
        {
            case "reloaded":
                reloads++;
                lastError = null;
                LogUtil.Info("hot reload: " + name + " reloaded from " + relative);
                return true;
            case "skipped":
                return false;
            default:
                return Failed(r.Length > 1 ? r[1] as string ?? "failed" : "failed");
        }
    }

    private bool Failed(string why)
    {
        lastError = why;
        _errorUntil = Time.realtimeSinceStartup + 8;
        LogUtil.Error("hot reload: " + why + "\nthe old code keeps running");
        return false;
    }

    public void OnOverlay()
    {
        if (lastError is null || Time.realtimeSinceStartup > _errorUntil) return;
        string first = lastError.Split('\n')[0];
        Overlay.Rectangle(new Rect(0, Screen.height - 52, Screen.width, 52), new Color(0.35f, 0.2f, 0, 0.85f));
        Overlay.Label(new Rect(12, Screen.height - 46, Screen.width - 24, 18), "Hot reload failed; the old code keeps running", Color.white, 16);
        Overlay.Label(new Rect(12, Screen.height - 24, Screen.width - 24, 18), first, Color.white, 16);
    }
}
