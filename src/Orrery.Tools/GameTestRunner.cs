using System.Text.RegularExpressions;
using EngineApi;
using Orrery.Lua;
using Orrery.Lua.Ext;

namespace Orrery.Tools;

/// <summary>
/// <c>orrery test GAME</c>: builds the game into a temporary package, then runs each of its "tests/*.lua"
/// files in a fresh boot of that package (development build, headless, frames of a fixed 1/60 s, the Lua
/// binding completing at a fixed frame, <c>math.randomseed(1)</c>), so a run gives the same result on a slow
/// or a fast machine. A test file declares cases with <c>test(name, function)</c>; a case can
/// <c>step(n)</c> frames, <c>press(key)</c> and <c>release(key)</c> (a key code or an <c>EngineApi.KeyCode</c>
/// name), read the scene through the bound classes, and check with <c>expect(cond, message)</c>,
/// <c>expect_eq(actual, expected)</c> and <c>expect_near(actual, expected, tolerance)</c>. Each failure is
/// printed as one line "FILE:LINE: name: message"; the run ends with "N passed, N failed".
/// </summary>
public sealed partial class GameTestRunner
{
    /// <summary>Frames a boot may take before its test file runs.</summary>
    public const int BootFrameLimit = 600;

    /// <summary>Frames one case may step in all.</summary>
    public const int CaseFrameLimit = 100_000;

    private const string Harness = """
        local cases, current = {}, nil
        local error, tostring, type, format = error, tostring, type, string.format
        function test(name, fn)
          if type(name) ~= 'string' or type(fn) ~= 'function' then error('test(name, function) expected', 2) end
          local info = debug.getinfo(fn, 'S')
          cases[#cases + 1] = { name = name, fn = fn, where = info.short_src .. ':' .. info.linedefined }
        end
        function step(n) coroutine.yield('step', n or 1) end
        function press(key) coroutine.yield('press', key) end
        function release(key) coroutine.yield('release', key) end
        local function show(v) return type(v) == 'string' and format('%q', v) or tostring(v) end
        function expect(cond, message) if not cond then error(message or 'expectation failed', 2) end end
        function expect_eq(actual, expected, message)
          if actual ~= expected then error((message and message .. ': ' or '') .. 'expected ' .. show(expected) .. ', got ' .. show(actual), 2) end
        end
        function expect_near(actual, expected, tolerance, message)
          tolerance = tolerance or 1e-6
          if type(actual) ~= 'number' or math.abs(actual - expected) > tolerance then
            error((message and message .. ': ' or '') .. 'expected ' .. show(expected) .. ' within ' .. tolerance .. ', got ' .. show(actual), 2)
          end
        end
        function __orrery_test_count() return #cases end
        function __orrery_test_start(i) current = coroutine.create(cases[i].fn); return cases[i].name, cases[i].where end
        function __orrery_test_resume()
          local ok, what, arg = coroutine.resume(current)
          if not ok then return 'fail', tostring(what) end
          if coroutine.status(current) == 'dead' then return 'done' end
          return what, arg
        end
        """;

    private readonly string _game;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;

    /// <summary>Wall-clock time one case may take (its frames included); a script call within it is stopped
    /// after the script budget of a development build (<see cref="ScriptBudget"/>), which fails the case too.</summary>
    public TimeSpan caseTimeLimit { get; init; } = TimeSpan.FromSeconds(60);

    public int passed { get; private set; }
    public int failed { get; private set; }

    public GameTestRunner(string game, TextWriter output, TextWriter errors)
    {
        _game = game;
        _output = output;
        _errors = errors;
    }

    /// <summary>Runs every test file; 0 when all passed, 1 when a case failed or nothing could run, 2 when the
    /// game has no tests.</summary>
    public int Run()
    {
        string tests = Path.Combine(_game, "tests");
        string[] files = Directory.Exists(tests)
            ? Directory.GetFiles(tests, "*.lua").Order(StringComparer.Ordinal).ToArray()
            : [];
        if (files.Length == 0)
        {
            _errors.WriteLine("orrery test: " + Path.Combine(_game, "tests") + " holds no .lua test files");
            return 2;
        }
        string work = Directory.CreateTempSubdirectory("orrery-test-").FullName;
        try
        {
            string package = Path.Combine(work, "package");
            var buildOut = new StringWriter();
            int built = new PackageBuilder(new BuildOptions(_game, package, true, null, ScriptArchive.DefaultEntry), buildOut, _errors).Run();
            if (built != 0)
            {
                _errors.WriteLine("orrery test: the game does not build");
                return 1;
            }
            bool console = Log.consoleEnabled;
            Log.consoleEnabled = false;
            try
            {
                foreach (string file in files) RunFile(package, work, file);
            }
            finally
            {
                Log.consoleEnabled = console;
            }
            _output.WriteLine(passed + " passed, " + failed + " failed");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private void RunFile(string package, string work, string file)
    {
        string display = Path.GetRelativePath(_game, file).Replace('\\', '/');
        using var log = Log.Capture();
        FrameLoop.Reset();
        BootFailure.Clear();
        OrreryApp.luaBridge = null;
        AppPackage.Open(package);
        Application.Configure(new ApplicationSettings
        {
            buildKind = BuildKind.Development,
            streamingAssetsPath = Path.Combine(package, "assets"),
            persistentDataPath = Path.Combine(work, "data-" + Path.GetFileNameWithoutExtension(file)),
        });
        LuaBridge.bindAtFixedFrame = true;
        WorkerTask.onMainThread = true;
        BootstrapApp.randomSeed = 1;
        var runner = new HeadlessRunner(1f / 60f);
        try
        {
            ForwardRenderer.Install();
            var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
            boot.AddComponent<OrreryApp>();
            boot.AddComponent<GlobalUpdateBehaviour>();
            int frames = 0;
            while (OrreryApp.luaBridge?.luaState is null && frames < BootFrameLimit) { runner.RunFrame(); frames++; }
            runner.RunFrame();
            if (OrreryApp.luaBridge?.luaState is not { } state || BootFailure.message is not null)
            {
                Fail(display, "boot failed: " + (BootFailure.message ?? "the Lua binding did not complete in " + BootFrameLimit + " frames"));
                return;
            }
            state.DoString(Harness, "=orrery test");
            try
            {
                OrreryApp.luaBridge.DoBuffer(File.ReadAllBytes(file), display);
            }
            catch (LuaException e)
            {
                Fail(display, e.Message);
                return;
            }
            if (state.lastRunFailed)
            {
                Fail(display, FirstError(log) ?? "the file failed while loading");
                return;
            }
            int count = Convert.ToInt32(state.DoString("return __orrery_test_count()"), System.Globalization.CultureInfo.InvariantCulture);
            if (count == 0) Fail(display, "declares no test(name, function)");
            for (int i = 1; i <= count; i++) RunCase(runner, state, i);
        }
        finally
        {
            AppLifecycle.ShutdownApp();
            runner.RunFrame();
            FrameLoop.Reset();
            LuaBridge.bindAtFixedFrame = false;
            WorkerTask.onMainThread = false;
            BootstrapApp.randomSeed = null;
            AppPackage.Close();
            Application.Configure(new ApplicationSettings());
        }
    }

    private void RunCase(HeadlessRunner runner, LuaState state, int index)
    {
        var start = (object?[])state.DoString("return __orrery_test_start(" + index + ")")!;
        string name = (string)start[0]!, where = (string)start[1]!;
        int stepped = 0;
        var limit = new CaseLimit(state, caseTimeLimit);
        while (true)
        {
            object? r = state.DoString("return __orrery_test_resume()");
            object?[] result = r as object?[] ?? [r];
            if (result[0] as string != "fail" && limit.Exceeded() is { } over) { Fail(where, name + ": " + over); return; }
            switch (result[0] as string)
            {
                case "done":
                    passed++;
                    return;
                case "fail":
                    FailCase(where, name, result[1] as string ?? "failed");
                    return;
                case "step":
                    int n = Math.Max(1, Convert.ToInt32(result[1] ?? 1, System.Globalization.CultureInfo.InvariantCulture));
                    if ((stepped += n) > CaseFrameLimit) { Fail(where, name + ": stepped more than " + CaseFrameLimit + " frames"); return; }
                    for (int f = 0; f < n && limit.Exceeded() is null; f++) runner.RunFrame();
                    break;
                case "press" or "release":
                    if (!TryKey(result[1], out KeyCode key)) { Fail(where, name + ": no key " + result[1]); return; }
                    InputFeed.SetKey(key, (string)result[0]! == "press");
                    break;
                default:
                    Fail(where, name + ": the case yielded " + result[0] + " (use step, press or release)");
                    return;
            }
        }
    }

    // A case ends failed when a script call was stopped during it (an update that spun past the script budget) or
    // when it ran past its time: checked between frames, so the limit holds whatever the case's frames do.
    private readonly struct CaseLimit(LuaState state, TimeSpan limit)
    {
        private readonly int _stopped = state.StoppedCalls;
        private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

        public string? Exceeded() =>
            state.StoppedCalls != _stopped ? state.LastStoppedCall
            : System.Diagnostics.Stopwatch.GetElapsedTime(_start) > limit ? "ran longer than its time limit of " + limit.TotalSeconds + " s"
            : null;
    }

    private static bool TryKey(object? value, out KeyCode key)
    {
        key = default;
        if (value is double d) { key = (KeyCode)(int)d; return Enum.IsDefined(key); }
        if (value is long l) { key = (KeyCode)(int)l; return Enum.IsDefined(key); }
        return value is string s && Enum.TryParse(s, ignoreCase: true, out key);
    }

    private void Fail(string where, string message)
    {
        failed++;
        _output.WriteLine(where + ": " + message);
    }

    // An error raised at "tests/x.lua:12: ..." names its own place better than the line its case starts at.
    private void FailCase(string where, string name, string error)
    {
        string first = error.Split('\n')[0];
        Match m = Located().Match(first);
        if (m.Success) Fail(m.Groups[1].Value, name + ": " + first[m.Length..]);
        else Fail(where, name + ": " + first);
    }

    [GeneratedRegex(@"^([^\s:]+\.lua:\d+): ")]
    private static partial Regex Located();

    private static string? FirstError(LogCapture log) =>
        log.entries.FirstOrDefault(e => e.channel is LogChannel.Error or LogChannel.Exception).message?.Split('\n')[0];
}
