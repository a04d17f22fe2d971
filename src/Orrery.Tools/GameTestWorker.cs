/*
 * Boots a packaged game headless and runs the cases of one Lua test file in it, writing each event
 * to a report. RunWorker checks the arguments and hands over to Run, which hooks the error
 * sources, configures the engine and shuts it down again; between those, RunFile boots the game,
 * loads the harness and then the test file, and RunCase drives each case. A case is a Lua
 * coroutine: it yields a request such as a step or a key press, the C# side carries it out and
 * resumes it. Errors gather in one locked list that TakeErrors empties at set points, so the point
 * where an error is drained decides what it fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tools;

/// <summary>
/// One test file in a process of its own (<c>orrery test-worker</c>, started by <see cref="GameTestRunner"/>):
/// boots the package, runs the file's cases and appends what happens to the report file. Every error the
/// game reports while a case runs (a callback of the update hub, a scheduled action, a routine, anything that
/// reaches the script error handler or the log's error channel) fails that case with its whole text.
/// </summary>
internal sealed partial class GameTestWorker : ILogSink
{
    /// <summary>Frames a boot may take before its test file runs.</summary>
    public const int BootFrameLimit = 600;

    /// <summary>Frames one case may step in all.</summary>
    public const int CaseFrameLimit = 100_000;

    /// <summary>Distinct errors written out in full for one failed case.</summary>
    private const int ShownErrors = 5;

    /// <summary>
    /// The Lua half of the protocol with RunCase. Calls such as step and press yield a verb and an
    /// argument, which __orrery_test_resume returns to C#; a raised error comes back as 'fail' with
    /// the coroutine's traceback. take_errors yields first, so that C# can fill the global
    /// __orrery_taken before the coroutine goes on and reads it. The expect functions raise at
    /// level 2, which puts the caller's line in the message for FailCase to find.
    /// </summary>
    private const string Harness = """
        local cases, current = {}, nil
        local error, tostring, type, format, traceback = error, tostring, type, string.format, debug.traceback
        function test(name, fn)
          if type(name) ~= 'string' or type(fn) ~= 'function' then error('test(name, function) expected', 2) end
          local info = debug.getinfo(fn, 'S')
          cases[#cases + 1] = { name = name, fn = fn, where = info.short_src .. ':' .. info.linedefined }
        end
        function step(n) coroutine.yield('step', n or 1) end
        function press(key) coroutine.yield('press', key) end
        function release(key) coroutine.yield('release', key) end
        function take_errors()
          coroutine.yield('errors')
          local taken = __orrery_taken or {}
          __orrery_taken = nil
          return taken
        end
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
          if not ok then return 'fail', traceback(current, tostring(what)) end
          if coroutine.status(current) == 'dead' then return 'done' end
          return what, arg
        end
        """;

    private readonly string _package, _dataDir, _file, _display;
    private readonly TimeSpan _limit;
    private readonly TestReportWriter _report;
    private readonly object _gate = new();
    /// <summary>
    /// Guarded by _gate. Repeats are kept, because Describe counts them.
    /// </summary>
    private readonly List<string> _errors = new();
    /// <summary>
    /// One flag per thread, so a script error being logged on one thread does not hide an unrelated
    /// error logged on another.
    /// </summary>
    [ThreadStatic] private static bool s_inScriptError;

    private GameTestWorker(string package, string dataDir, string file, string display, TimeSpan limit, TestReportWriter report)
    {
        _package = package;
        _dataDir = dataDir;
        _file = file;
        _display = display;
        _limit = limit;
        _report = report;
    }

    /// <summary><c>test-worker PACKAGE DATA_DIR FILE DISPLAY_NAME REPORT TIME_LIMIT_SECONDS LOG_LEVEL</c>.</summary>
    public static int RunWorker(ReadOnlySpan<string> args, TextWriter errors)
    {
        // Writing the test as !(seconds > 0) also turns away NaN, for which seconds <= 0 would be
        // false.
        if (args.Length != 7 || !double.TryParse(args[5], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) ||
            !Enum.TryParse(args[6], out LogUtil.LogLevel level))
        {
            errors.WriteLine("orrery test-worker: started by orrery test (PACKAGE DATA_DIR FILE NAME REPORT SECONDS LEVEL)");
            return 2;
        }
        LogUtil.level = level;
        WatchRunner();
        using var report = new TestReportWriter(args[4]);
        var worker = new GameTestWorker(args[0], args[1], args[2], args[3], TimeSpan.FromSeconds(seconds), report);
        bool passed = worker.Run();
        // The runner stops reading at the end event. An exception out of Run skips this call, and
        // the runner then reports that the process ended early, with its exit code.
        report.End();
        return passed ? 0 : 1;
    }

    /// <summary>
    /// Set by Fail and not reset by a later passing case, so one failure decides the exit code of
    /// the whole file.
    /// </summary>
    private bool _failed;

    // The runner holds our standard input open while it waits for us; its end (the runner killed, or gone
    // without a word) ends this worker too, also when a script spins inside a frame.
    private static void WatchRunner()
    {
        // The read blocks, so it needs a thread of its own; as a background thread it does not
        // keep the process alive once the cases are done.
        var watch = new Thread(() =>
        {
            try
            {
                using Stream input = Console.OpenStandardInput();
                var buffer = new byte[64];
                // What is read does not matter: a read of 0 bytes means the other end is closed.
                // An IOException is taken the same way.
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            // Kill does not wait for the main thread or run its finally blocks, so it also works
            // while that thread is stuck in a script.
            self.Kill();
        }) { IsBackground = true, Name = "runner watch" };
        watch.Start();
    }

    private bool Run()
    {
        Log.consoleEnabled = false;
        Log.AddSink(this);
        Action<string> scriptErrorLog = LuaState.ErrorLog;
        // Records the error, then passes it on to the handler that was there before. If that
        // handler logs to the error channel, the text comes back through Write on the same thread;
        // the flag makes Write drop it, so one error is not counted twice.
        LuaState.ErrorLog = text =>
        {
            lock (_gate) _errors.Add(text);
            s_inScriptError = true;
            try { scriptErrorLog(text); }
            finally { s_inScriptError = false; }
        };
        PackageRoot.Open(_package);
        Application.Configure(new ApplicationSettings
        {
            buildKind = BuildKind.Development,
            streamingAssetsPath = Path.Combine(_package, "assets"),
            persistentDataPath = _dataDir,
        });
        // The binding frame and the random seed are fixed before RunFile creates the app object,
        // since they must hold from the first frame of the boot.
        LuaBridge.bindAtFixedFrame = true;
        WorkerTask.onMainThread = true;
        BootstrapApp.randomSeed = 1;
        var runner = new HeadlessRunner(1f / 60f);
        try
        {
            RunFile(runner);
        }
        finally
        {
            TakeErrors();                           // a failed case's own errors are told already
            // the quit as the Player ends a run: applicationWillTerminate, then the bridge goes (a frame run
            // after the bridge is gone calls the hub's callbacks into a closed VM)
            FrameLoop.Shutdown();
            // Has to come before RemoveSink, so that a pending repeat count still reaches this
            // sink.
            Log.FlushRepeats();
            Log.RemoveSink(this);
        }
        // The list was emptied just before the shutdown, so what is in it now came from the
        // shutdown or the flush. It fails the file even when each case passed.
        if (TakeErrors() is { Count: > 0 } late) FailFile("the game reported an error while shutting down: " + Describe(late));
        return !_failed;
    }

    private void RunFile(HeadlessRunner runner)
    {
        ForwardRenderer.Install();
        var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        boot.AddComponent<OrreryApp>();
        boot.AddComponent<GlobalUpdateBehaviour>();
        int frames = 0;
        // Stops as soon as the Lua state exists, or after 600 frames, which is 10 s of game time
        // at 1/60 s a frame.
        while (OrreryApp.luaBridge?.luaState is null && frames < BootFrameLimit) { runner.RunFrame(); frames++; }
        runner.RunFrame();
        if (OrreryApp.luaBridge?.luaState is not { } state || BootFailure.message is not null)
        {
            FailFile("boot failed: " + (BootFailure.message ?? "the Lua binding did not complete in " + BootFrameLimit + " frames"));
            return;
        }
        // Must run before the test file, whose top-level code calls test() to register its cases.
        state.DoString(Harness, "=orrery test");
        try
        {
            OrreryApp.luaBridge.DoBuffer(File.ReadAllBytes(_file), _display);
        }
        catch (LuaException e)
        {
            FailFile(e.Message);
            return;
        }
        // A load error can also be reported through the error handler without a LuaException; the
        // first error collected is then the file's message.
        if (state.lastRunFailed)
        {
            FailFile(TakeErrors() is { Count: > 0 } failure ? failure[0] : "the file failed while loading");
            return;
        }
        if (TakeErrors() is { Count: > 0 } early)
        {
            FailFile("the game reported an error before the first case: " + Describe(early));
            return;
        }
        int count = Convert.ToInt32(state.DoString("return __orrery_test_count()"), CultureInfo.InvariantCulture);
        // Sent before the first case so the runner can tell how many were lost if this process
        // dies: with 5 cases, 2 done and a third running, it reports 2 later cases not run.
        _report.Cases(count);
        if (count == 0) FailFile("declares no test(name, function)");
        // Counts from 1, as the Lua list does. A failed case does not stop the loop, and the cases
        // share one Lua state, so globals set by one are seen by the next.
        for (int i = 1; i <= count; i++) RunCase(runner, state, i);
    }

    private void RunCase(HeadlessRunner runner, LuaState state, int index)
    {
        var start = (object?[])state.DoString("return __orrery_test_start(" + index + ")")!;
        string name = (string)start[0]!, where = (string)start[1]!;
        _report.Case(index, name, where);
        // Errors a failed case left in the list must not be charged to this one.
        TakeErrors();
        var clock = Stopwatch.StartNew();
        int stepped = 0;
        try
        {
            while (true)
            {
                object? r = state.DoString("return __orrery_test_resume()");
                // Several Lua values arrive as an array and a single one, such as "done", by
                // itself; wrapping it lets the code below read result[0] either way.
                object?[] result = r as object?[] ?? [r];
                if (result[0] as string == "fail")
                {
                    FailCase(where, name, result[1] as string ?? "failed");
                    return;
                }
                // Handled before the check for raised errors, which would otherwise fail the case
                // for the errors it is asking to take. Errors raised inside a stepped frame are
                // checked right after that frame, before the script can ask for them.
                if (result[0] as string == "errors")
                {
                    state.DoString("__orrery_taken = " + LuaList(TakeErrors()));
                    continue;
                }
                if (TakeErrors() is { Count: > 0 } raised)
                {
                    Fail(where, name + ": " + Describe(raised));
                    return;
                }
                switch (result[0] as string)
                {
                    case "done":
                        _report.Pass();
                        return;
                    case "step":
                        // At least one frame runs, so step(0) acts as step(1).
                        int n = Math.Max(1, Convert.ToInt32(result[1] ?? 1, CultureInfo.InvariantCulture));
                        for (int k = 1; k <= n; k++)
                        {
                            // The count runs over all steps of the case: after 99,990 frames,
                            // step(20) runs 10 more and fails at the next.
                            if (++stepped > CaseFrameLimit) { Fail(where, name + ": stepped more than " + CaseFrameLimit + " frames"); return; }
                            runner.RunFrame();
                            if (TakeErrors() is { Count: > 0 } inFrame)
                            {
                                Fail(where, name + ": in frame " + stepped + " of the case: " + Describe(inFrame));
                                return;
                            }
                            // Real time, looked at after a whole frame. A case that loops without
                            // stepping does not get here and is left to the runner's own limit.
                            if (clock.Elapsed > _limit)
                            {
                                Fail(where, name + ": exceeded the time limit of " + Seconds(_limit) + " after " + stepped + " frames");
                                return;
                            }
                        }
                        break;
                    case "press" or "release":
                        if (!TryKey(result[1], out KeyCode key)) { Fail(where, name + ": no key " + result[1]); return; }
                        // No frame runs here; the case has to step for the game to run with the
                        // new key state.
                        InputFeed.SetKey(key, (string)result[0]! == "press");
                        break;
                    default:
                        Fail(where, name + ": the case yielded " + result[0] + " (use step, press or release)");
                        return;
                }
            }
        }
        finally
        {
            // a run of one error repeated frame after frame ends with its case, so its count lands there
            Log.FlushRepeats();
        }
    }

    private List<string> TakeErrors()
    {
        // Copying and clearing under one lock puts an error added meanwhile into exactly one
        // batch.
        lock (_gate)
        {
            var taken = new List<string>(_errors);
            _errors.Clear();
            return taken;
        }
    }

    /// <summary>
    /// Builds a Lua table literal, {} for no items; Lua accepts the comma after the last one.
    /// Control characters become three-digit decimal escapes, so a digit that follows is not read
    /// as part of them: a newline before "1" gives \0101, where an unpadded \101 would mean "e".
    /// </summary>
    private static string LuaList(List<string> items)
    {
        var sb = new StringBuilder("{");
        foreach (string item in items)
        {
            sb.Append('"');
            foreach (char c in item)
            {
                if (c is '\\' or '"') sb.Append('\\').Append(c);
                else if (c < ' ') sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                else sb.Append(c);
            }
            sb.Append("\",");
        }
        return sb.Append('}').ToString();
    }

    /// <summary>The errors of a case, each distinct one in full (with its traceback) and how often it came.</summary>
    private static string Describe(List<string> errors)
    {
        // Groups keep the order in which the errors first came. With 7 distinct errors the first 5
        // are written out, followed by "(and 2 other errors)".
        var distinct = errors.GroupBy(e => e, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        for (int i = 0; i < distinct.Count && i < ShownErrors; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(distinct[i].Key);
            int times = distinct[i].Count();
            if (times > 1) sb.Append("\n(raised ").Append(times).Append(" times)");
        }
        if (distinct.Count > ShownErrors) sb.Append("\n(and ").Append(distinct.Count - ShownErrors).Append(" other errors)");
        return sb.ToString();
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// A number loses its fraction and must be a defined KeyCode; a string is matched to a name
    /// without regard to case. Other values, nil included, give false, and the case fails.
    /// </summary>
    private static bool TryKey(object? value, out KeyCode key)
    {
        key = default;
        if (value is double d) { key = (KeyCode)(int)d; return Enum.IsDefined(key); }
        if (value is long l) { key = (KeyCode)(int)l; return Enum.IsDefined(key); }
        return value is string s && Enum.TryParse(s, ignoreCase: true, out key);
    }

    private void FailFile(string message) => Fail(_display, message);

    /// <summary>
    /// Records the failure but does not stop anything; the caller has to return by itself.
    /// </summary>
    private void Fail(string where, string message)
    {
        _failed = true;
        _report.Fail(where, message);
    }

    // An error raised at "tests/x.lua:12: ..." names its own place better than the line its case starts at.
    private void FailCase(string where, string name, string error)
    {
        // "tests/x.lua:12: expected 1, got 2" is reported at tests/x.lua:12 with the message
        // "NAME: expected 1, got 2". A path with a space or a further colon does not match, and
        // the case's own line is used.
        Match m = Located().Match(error);
        if (m.Success) Fail(m.Groups[1].Value, name + ": " + error[m.Length..]);
        else Fail(where, name + ": " + error);
    }

    [GeneratedRegex(@"^([^\s:]+\.lua:\d+): ")]
    private static partial Regex Located();

    // The log's ordinary and warning lines are the case's output; its error lines are errors of the case.
    void ILogSink.Write(in LogEntry entry)
    {
        if (entry.channel is LogChannel.Error or LogChannel.Exception)
        {
            // Both are errors already in the list: the first was added by the handler set in Run,
            // the second is the log's count of a repeated line.
            if (s_inScriptError || entry.message.StartsWith("\u2026 repeated ", StringComparison.Ordinal)) return;
            lock (_gate) _errors.Add(entry.message);
            return;
        }
        _report.Output(entry.channel == LogChannel.Warning ? "warning: " + entry.message : entry.message);
    }
}
