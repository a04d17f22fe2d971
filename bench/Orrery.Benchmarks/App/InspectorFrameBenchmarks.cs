/*
 * Times one frame of a fully booted demo, with all of the boot work kept out of the measurement.
 * Setup compiles the demo's Lua scripts into an archive in a temporary folder, points the engine's
 * static state at that folder, creates the boot objects and runs them until the app is up.
 * DemoFrame then advances the same runner, so each measured frame continues from the state the
 * previous one left. Cleanup shuts the app down before it resets the frame loop, closes the
 * package and deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Benchmarks.App;

/// <summary>
/// One headless frame of the running demo (its scripts packed as <c>orrery build</c> packs them, booted as
/// the Player boots them) with the live inspector present and closed, against the same frame without the
/// inspector in the scene. The closed inspector should cost next to nothing: the target is within 1.02×.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class InspectorFrameBenchmarks
{
    [Params(false, true)]
    public bool Inspector;

    private HeadlessRunner _runner = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        string demo = Path.Combine(Repository.Root(), "demo");
        _dir = Directory.CreateTempSubdirectory("orrery-bench-inspector-").FullName;
        string assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(assets);
        using (var compiler = new LuaBytecodeCompiler())
        {
            string scripts = Path.Combine(demo, "scripts");
            // Ordinal sorting makes the module order independent of the file system's enumeration
            // order and the current culture.
            var modules = Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => Path.GetRelativePath(scripts, f))
                .Select(r => new ScriptArchiveModule(ScriptArchive.ModuleName(r), "@scripts/" + r, compiler.Compile(File.ReadAllBytes(Path.Combine(scripts, r)), "@scripts/" + r)))
                .ToList();
            File.WriteAllBytes(Path.Combine(assets, "cl.lc"), ScriptArchive.Pack(modules, ScriptArchive.DefaultEntry, OrreryApp.LUA_KEY, OrreryApp.LUA_IV, compiler));
        }
        File.Copy(Path.Combine(demo, "config.lua"), Path.Combine(assets, "config.lua"));

        Log.consoleEnabled = false;
        FrameLoop.Reset();
        AppPackage.Open(_dir);
        Application.Configure(new ApplicationSettings { buildKind = BuildKind.Development, streamingAssetsPath = assets, persistentDataPath = Path.Combine(_dir, "data") });
        LuaBridge.bindAtFixedFrame = true;
        _runner = new HeadlessRunner(1f / 60f);
        ForwardRenderer.Install();
        var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        boot.AddComponent<OrreryApp>();
        boot.AddComponent<GlobalUpdateBehaviour>();
        if (Inspector) new GameObject("DesktopWindowEvents").AddComponent<LiveInspector>();
        // At 1/60 s a frame this is 300 / 60 = 5 simulated seconds, which keeps start-up work out
        // of the timings.
        _runner.RunFrames(300);
        // Failing here stops a demo that did not boot from being timed as a very cheap frame.
        if (OrreryApp.luaBridge?.luaState is null || BootFailure.message is not null)
            throw new InvalidOperationException("the demo did not boot: " + BootFailure.message);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppLifecycle.ShutdownApp();
        FrameLoop.Reset();
        AppPackage.Close();
        // Deletion is best effort: an IOException, such as from a file still in use, leaves the
        // folder behind without failing the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void DemoFrame() => _runner.RunFrame();
}
