using EngineApi;
using Orrery.Lua.Ext;
using Orrery.Player.Sample;

namespace Orrery.Player;

/// <summary>
/// The desktop program: opens a window (or runs headless), builds the boot scene — the object "OrreryApp" with
/// <see cref="OrreryApp"/> and <see cref="GlobalUpdateBehaviour"/> — over an application package, and runs
/// frames until the game quits, the window closes, or the requested number of frames has run.
/// </summary>
public static class Program
{
    /// <summary>Exit code of a command line or package the Player cannot run.</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>Exit code of a game that could not boot (see <see cref="BootFailure"/>).</summary>
    public const int EXIT_BOOT_FAILED = 1;

    /// <summary>Exit code of a run in which the game's scripts raised errors (unless <c>--allow-errors</c>).</summary>
    public const int EXIT_SCRIPT_ERRORS = 3;

    /// <summary>Called after each frame of a game run with the frame's number (tests drive events through it).</summary>
    internal static Action<int>? afterFrame;

    public static int Main(string[] args)
    {
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Application.Quit(); };
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the Player with a command line; messages go to <paramref name="output"/> and
    /// <paramref name="errors"/>, the engine log to its own sinks. Returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerOptionsException e)
        {
            errors.WriteLine("Orrery.Player: " + e.Message);
            errors.WriteLine(PlayerOptions.Usage);
            return EXIT_USAGE;
        }
        if (options.help) { output.WriteLine(PlayerOptions.Usage); return 0; }
        if (options.sample) return RunSample(options.headless, options.frames, options.screenshot, options.width, options.height);

        if (!TryOpenContent(options, errors, out string assetsPath)) return EXIT_USAGE;
        using var notifications = DesktopNotifications.Install();
        try
        {
            if (!TryConfigure(options, assetsPath, errors)) return EXIT_USAGE;
            BootstrapApp.editorSourceFolder = options.buildKind == BuildKind.Editor ? options.source : null;
            BootstrapApp.randomSeed = options.seed;
            return RunGame(options, output, errors);
        }
        finally
        {
            BootstrapApp.editorSourceFolder = null;
            BootstrapApp.randomSeed = null;
            LuaBridge.bindAtFixedFrame = false;
            WorkerTask.onMainThread = false;
            PackageRoot.Close();
        }
    }

    // The package (or, in the editor without one, the source folder) becomes the streaming assets and the
    // package root of the storage roots.
    private static bool TryOpenContent(PlayerOptions options, TextWriter errors, out string assetsPath)
    {
        assetsPath = "";
        try
        {
            if (options.source is not null && !Directory.Exists(options.source))
            {
                errors.WriteLine("Orrery.Player: source folder not found: " + Path.GetFullPath(options.source));
                return false;
            }
            assetsPath = options.package is { } package ? PackageRoot.Open(package) : PackageRoot.OpenAssetsFolder(options.source!);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteLine("Orrery.Player: " + e.Message);
            return false;
        }
    }

    private static bool TryConfigure(PlayerOptions options, string assetsPath, TextWriter errors)
    {
        string? dataDir = options.dataDir is null ? null : Path.GetFullPath(options.dataDir);
        if (dataDir is not null)
        {
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("Orrery.Player: cannot use the data folder " + dataDir + ": " + e.Message);
                return false;
            }
        }
        // Each game keeps its data in a folder of its own, named by the identifier the build wrote.
        string identifier = GameIdentity.Read(AppPackage.Read(GameIdentity.FileName)) ?? SourceIdentity(options.source) ?? new ApplicationSettings().identifier;
        Application.Configure(new ApplicationSettings
        {
            identifier = identifier,
            buildKind = options.buildKind,
            streamingAssetsPath = assetsPath,
            persistentDataPath = dataDir,
        });
        return true;
    }

    // Run from the sources there is no package: the source folder names the game as the build would.
    private static string? SourceIdentity(string? source)
    {
        if (source is null) return null;
        try
        {
            string config = Path.Combine(source, BootstrapApp.CONFIG_FILE);
            return GameIdentity.Of(source, File.Exists(config) ? File.ReadAllText(config) : null).Identifier;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int RunGame(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        var window = new WindowOptions { title = "Orrery", width = options.width, height = options.height };
        var device = RaylibDevice.Open(window, options.headless, out string? message);
        if (message is not null) output.WriteLine(message);
        BootFailure.Clear();
        // every script error passes the error log before the log folds its repeats: counted here, exactly
        Action<string> scriptErrorLog = Orrery.Lua.LuaState.ErrorLog;
        int scriptErrors = 0;
        string? firstScriptError = null;
        Orrery.Lua.LuaState.ErrorLog = text =>
        {
            if (Interlocked.Increment(ref scriptErrors) == 1) firstScriptError = text;
            scriptErrorLog(text);
        };
        LogUtil.LogLevel level = LogUtil.level;
        if (options.logLevel is { } wanted) LogUtil.level = wanted;
        try
        {
            if (options.screenshot is not null && device.isHeadless)
            {
                errors.WriteLine("Orrery.Player: cannot write the screenshot " + options.screenshot + ": there is no window to draw in (" +
                    (message ?? "no display") + "); run it under a display or xvfb-run");
                return EXIT_USAGE;
            }
            // Headless runs are deterministic: every frame lasts the fixed frame time.
            float? frameTime = options.frameTime ?? (device.isHeadless ? 1f / 60f : null);
            var runner = new FrameRunner(device, frameTime);
            LuaBridge.bindAtFixedFrame = frameTime is not null;
            WorkerTask.onMainThread = frameTime is not null;
            ForwardRenderer.Install();
            var boot = BuildBootScene(options.stats);
            if (options.watch)
            {
                string scripts = Path.Combine(options.source!, "scripts");
                var reloader = boot.AddComponent<ScriptReloader>();
                reloader.scriptsFolder = Directory.Exists(scripts) ? scripts : options.source!;
            }

            int shotFrame = options.screenshotFrame;
            for (int frame = 1; options.frames < 0 || frame <= options.frames; frame++)
            {
                if (Application.quitRequested || device.closeRequested) break;
                if (frame == shotFrame) RequestScreenshot(device, options.screenshot!, output);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                runner.RunFrame();
                afterFrame?.Invoke(frame);
                if (frameTime is null) Pace(start);
                if (frame == shotFrame && device is RaylibDevice)
                    output.WriteLine("Screenshot written to " + Path.GetFullPath(options.screenshot!));
            }
            FrameLoop.Shutdown();
            Log.FlushRepeats();
            if (BootFailure.message is { } failure)
            {
                errors.WriteLine("Orrery.Player: boot failed: " + failure);
                return EXIT_BOOT_FAILED;
            }
            if (scriptErrors > 0 && !options.allowErrors)
            {
                errors.WriteLine("Orrery.Player: the game's scripts raised " + (scriptErrors == 1 ? "1 error" : scriptErrors + " errors") +
                    " (the first: " + firstScriptError!.Split('\n')[0] + "); --allow-errors exits 0 all the same");
                return EXIT_SCRIPT_ERRORS;
            }
            return 0;
        }
        finally
        {
            Orrery.Lua.LuaState.ErrorLog = scriptErrorLog;
            LogUtil.level = level;
            device.Dispose();
        }
    }

    /// <summary>The boot scene: the object the native side addresses, with the application component and the
    /// update hub, and the desktop's focus-to-pause rule.</summary>
    public static GameObject BuildBootScene(bool showStats = false)
    {
        var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        boot.AddComponent<OrreryApp>();
        boot.AddComponent<GlobalUpdateBehaviour>();
        var desktop = new GameObject("DesktopWindowEvents");
        desktop.AddComponent<WindowFocusPause>();
        if (Application.buildKind != BuildKind.Release)
        {
            desktop.AddComponent<BootErrorOverlay>();
            desktop.AddComponent<LiveInspector>();
        }
        if (showStats)
        {
            var stats = boot.AddComponent<ShowStatsBehaviour>();
            stats.ShowDetailed = true;
            stats.UpdateDetailed = true;
            stats.Rect = new Rect(8, 96, 400, 200);        // below a game's own title line
            boot.AddComponent<FPSDisplay>();
        }
        EngineApi.Object.KeepAcrossScenes(desktop);
        return boot;
    }

    // Real-time runs keep to the target frame rate (the boot sets it) even where the swap does not wait.
    private static void Pace(long frameStart)
    {
        int fps = Application.targetFrameRate;
        if (fps <= 0) return;
        var left = TimeSpan.FromSeconds(1.0 / fps) - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    private static void RequestScreenshot(IGraphicsDevice device, string path, TextWriter output)
    {
        if (device is RaylibDevice window) window.RequestScreenshot(path);
    }

    /// <summary>The renderer's sample scene.</summary>
    public static int RunSample(bool headless, int frames, string? screenshot, int width, int height)
    {
        var device = RaylibDevice.Open(new WindowOptions { title = "Orrery sample", width = width, height = height, targetFrameRate = 60 }, headless, out var message);
        if (message is not null) Console.WriteLine(message);
        try
        {
            if (screenshot is not null && device.isHeadless)
            {
                Console.Error.WriteLine("Orrery.Player: cannot write the screenshot " + screenshot + ": there is no window to draw in; run it under a display or xvfb-run");
                return EXIT_USAGE;
            }
            var runner = new FrameRunner(device);
            ForwardRenderer.Install();
            SampleScene.Build();
            if (frames < 0)
            {
                runner.Run();
                return 0;
            }
            for (int f = 0; f < frames; f++)
            {
                if (f == frames - 1 && screenshot is not null)
                {
                    if (device is RaylibDevice window) window.RequestScreenshot(screenshot);
                }
                runner.RunFrame();
            }
            if (screenshot is not null && device is RaylibDevice) Console.WriteLine("Screenshot written to " + Path.GetFullPath(screenshot));
            FrameLoop.Shutdown();
            return 0;
        }
        finally { device.Dispose(); }
    }
}
