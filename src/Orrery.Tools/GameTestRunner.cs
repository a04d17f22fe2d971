using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Orrery.Tools;

/// <summary>
/// <c>orrery test GAME</c>: builds the game into a temporary package, then runs each of its "tests/*.lua"
/// files in a process of its own (<see cref="GameTestWorker"/>: a fresh boot of that package, development
/// build, headless, frames of a fixed 1/60 s, the Lua binding completing at a fixed frame,
/// <c>math.randomseed(1)</c>), so a run gives the same result on a slow or a fast machine and no file sees
/// what another left in the engine's class-wide state (the bundle cache, the scheduler, the scene registry).
/// A test file declares cases with <c>test(name, function)</c>; a case can <c>step(n)</c> frames,
/// <c>press(key)</c> and <c>release(key)</c> (a key code or an <c>EngineApi.KeyCode</c> name), read the scene
/// through the bound classes, and check with <c>expect(cond, message)</c>, <c>expect_eq(actual, expected)</c>
/// and <c>expect_near(actual, expected, tolerance)</c>. An error the game reports while a case runs fails the
/// case, unless the case takes it with <c>take_errors()</c> before its next step. Each failure is printed as "FILE:LINE: name: message" with the rest of its message and the case's
/// output indented below; the run ends with "N passed, N failed".
/// </summary>
public sealed class GameTestRunner
{
    /// <summary>How long one case may run unless <see cref="timeLimit"/> says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>Lines of a failed case's output shown without <see cref="verbose"/> (the last ones).</summary>
    public const int OutputTail = 40;

    // The worker checks the limit between frames; a frame that never returns is the runner's to stop.
    private static readonly TimeSpan s_killGrace = TimeSpan.FromSeconds(2);

    private readonly string _game;
    private volatile Process? _worker;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;

    public int passed { get; private set; }
    /// <summary>
    /// Also counts files that do not boot, do not load or declare no case, so passed + failed can
    /// differ from the number of cases.
    /// </summary>
    public int failed { get; private set; }

    /// <summary>Show every case with its whole output, passed ones too.</summary>
    public bool verbose { get; init; }

    /// <summary>The longest a case (or a file's boot) may run before it fails.</summary>
    public TimeSpan timeLimit { get; init; } = DefaultTimeLimit;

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
        // Ctrl+C ends the run: the worker of the moment goes with it, and the temporary package too
        using var interrupt = new InterruptGuard(() =>
        {
            try { _worker?.Kill(entireProcessTree: true); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        });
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
            foreach (string file in files) RunFile(package, work, file);
            _output.WriteLine(passed + " passed, " + failed + " failed");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void RunFile(string package, string work, string file)
    {
        string display = Path.GetRelativePath(_game, file).Replace('\\', '/');
        string stem = Path.GetFileNameWithoutExtension(file);
        string reportPath = Path.Combine(work, "report-" + stem + ".jsonl");
        File.WriteAllBytes(reportPath, []);
        var start = WorkerStart([
            "test-worker", package, Path.Combine(work, "data-" + stem), Path.GetFullPath(file), display, reportPath,
            timeLimit.TotalSeconds.ToString("R", CultureInfo.InvariantCulture),
            // a failed case shows what the game printed and logged at Info and above; -v shows Debug lines too
            (verbose ? LogUtil.LogLevel.Debug : LogUtil.LogLevel.Info).ToString()]);
        var native = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (native) native.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (native) native.Add(e.Data); };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail(display, "cannot start the test process " + start.FileName + ": " + e.Message, []);
            return;
        }
        _worker = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var reader = new TestReportReader(reportPath);
        var state = new FileState();
        var phase = Stopwatch.StartNew();
        bool exited = false, ended = false;
        while (!ended)
        {
            exited = process.WaitForExit(20);
            foreach (JsonElement e in reader.Read())
            {
                if (Handle(e, state, display)) ended = true;
                if (e.GetProperty("e").GetString() is "case" or "pass" or "fail") phase.Restart();
            }
            if (ended) break;
            if (exited)
            {
                process.WaitForExit();
                foreach (JsonElement e in reader.Read()) ended |= Handle(e, state, display);
                if (!ended) Stopped(state, display, "the test process ended with exit code " + process.ExitCode, native);
                break;
            }
            if (phase.Elapsed > timeLimit + s_killGrace)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                process.WaitForExit();
                foreach (JsonElement e in reader.Read()) Handle(e, state, display);
                Stopped(state, display, "did not finish within the time limit of " +
                    timeLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s; the test process was stopped", native);
                break;
            }
        }
        // its last word is said; a thread of the game that keeps it from ending is not the next file's problem
        if (!exited && !process.WaitForExit(s_killGrace))
            try { process.Kill(entireProcessTree: true); process.WaitForExit(); } catch (InvalidOperationException) { }
        _worker = null;
    }

    private sealed class FileState
    {
        public int cases = -1, done;
        public string? name, where;
        public List<string> output = new();
    }

    // Returns true at the worker's last event.
    private bool Handle(JsonElement e, FileState state, string display)
    {
        switch (e.GetProperty("e").GetString())
        {
            case "cases":
                state.cases = e.GetProperty("n").GetInt32();
                break;
            case "case":
                state.name = e.GetProperty("name").GetString();
                state.where = e.GetProperty("where").GetString();
                state.output = new();
                break;
            case "log":
                state.output.Add(e.GetProperty("text").GetString() ?? "");
                break;
            case "pass":
                passed++;
                state.done++;
                if (verbose) Print("ok " + state.where + ": " + state.name, state.output, all: true);
                state.name = null;
                break;
            case "fail":
                Fail(e.GetProperty("where").GetString() ?? display, e.GetProperty("message").GetString() ?? "failed", state.output);
                if (state.name is not null) state.done++;
                state.name = null;
                break;
            case "end":
                return true;
        }
        return false;
    }

    // The worker is gone before its last word: the case it was in fails, with the process's own output.
    private void Stopped(FileState state, string display, string why, List<string> native)
    {
        List<string> output = [.. state.output];
        lock (native)
            if (native.Count > 0)
            {
                output.Add("(the test process's own output:)");
                output.AddRange(native);
            }
        if (state.name is not null) Fail(state.where ?? display, state.name + ": " + why, output);
        else Fail(display, why, output);
        int left = state.cases - state.done - (state.name is not null ? 1 : 0);
        if (left > 0) _output.WriteLine(display + ": " + left + (left == 1 ? " later case" : " later cases") + " not run");
    }

    private void Fail(string where, string message, List<string> output)
    {
        failed++;
        Print(where + ": " + message, output, verbose);
    }

    // The first line of a message is the failure's line; the rest of it and the output are indented below it.
    private void Print(string message, List<string> output, bool all)
    {
        string[] lines = message.Split('\n');
        _output.WriteLine(lines[0]);
        for (int i = 1; i < lines.Length; i++) _output.WriteLine("    " + lines[i]);
        if (output.Count == 0) return;
        int from = all ? 0 : Math.Max(0, output.Count - OutputTail);
        _output.WriteLine(from == 0
            ? "  output (" + output.Count + (output.Count == 1 ? " line):" : " lines):")
            : "  output (the last " + (output.Count - from) + " of " + output.Count + " lines; -v shows all):");
        for (int i = from; i < output.Count; i++)
            foreach (string line in output[i].Split('\n')) _output.WriteLine("    " + line);
    }

    /// <summary>How to start this tool again as a worker: the same assembly under the running .NET host.</summary>
    private static ProcessStartInfo WorkerStart(IEnumerable<string> args)
    {
        string assembly = typeof(GameTestRunner).Assembly.Location;
        // a single-file program has no assembly file: it is its own host
        bool single = assembly.Length == 0 && Environment.ProcessPath is not null;
        var start = new ProcessStartInfo(single ? Environment.ProcessPath! : DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (!single) start.ArgumentList.Add(assembly);
        foreach (string a in args) start.ArgumentList.Add(a);
        // a script budget the host set goes along: each file boots in a process of its own
        if (ScriptBudget.milliseconds is int budget)
            start.Environment[ScriptBudget.ENVIRONMENT_VARIABLE] = budget.ToString(CultureInfo.InvariantCulture);
        return start;
    }

    private static string DotnetHost()
    {
        string exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == exe) return self;
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        // the shared runtime lives at ROOT/shared/Microsoft.NETCore.App/VERSION/, the host at ROOT/dotnet
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string beside = Path.Combine(root, exe);
        return File.Exists(beside) ? beside : exe;
    }
}
