using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Benchmarks.Content;
using Orrery.Lua;

namespace Orrery.Benchmarks.Scripting;

/// <summary>
/// One frame of "Update" for <see cref="Objects"/> bound objects with a <see cref="LuaUpdateBehaviour"/> (the
/// batched calls of the frame alone, and a whole engine frame holding them) against the floor: one Lua
/// function looping over the same tables, calling each one's "Update" through <c>pcall</c>. For scale, the same
/// calls made one C#→Lua call per object. Each "Update" is a class method reached through the table's metatable.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 5, warmupCount: 4, iterationCount: 10)]   // several processes: figures vary from one process to the next
[MedianColumn, MinColumn, MaxColumn]
public class LuaBehaviourUpdateBenchmarks
{
    public const int Objects = 10_000;

    private LuaBridge _bridge = null!;
    private HeadlessRunner _runner = null!;
    private LuaFunction _pcallLoop = null!;
    private LuaCallBatch _batch = null!;
    private LuaTable[] _tables = null!;
    private LuaFunction _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _bridge = new LuaBridge();
        _bridge.initSync();
        OrreryApp.luaBridge = _bridge;
        _bridge.DoString($$"""
            Mover = {}
            Mover.__index = Mover
            function Mover:Update() self.n = self.n + 1 end
            objs = {}
            for i = 1, {{Objects}} do
              local go = EngineApi.GameObject("o" .. i)
              go:AddComponent(Orrery.LuaUpdateBehaviour)
              local t = setmetatable({ n = 0 }, Mover)
              go:AddComponent(Orrery.LuaBinderBehaviour):Bind(t)
              objs[i] = t
            end
            """, "setup");
        _pcallLoop = (LuaFunction)_bridge.DoString($$"""
            local pcall, objs = pcall, objs
            return function()
              for i = 1, {{Objects}} do local t = objs[i]; pcall(t.Update, t) end
            end
            """, "floor")!;
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _runner.RunFrames(3);
        _batch = LuaBatchRunner.For(_bridge.luaState!).Batch(LuaCallBatch.Kind.Update);
        if (_batch.count != Objects) throw new InvalidOperationException("batch holds " + _batch.count);
        _tables = new LuaTable[Objects];
        var objs = _bridge.luaState!.GetTable("objs")!;
        for (int i = 0; i < Objects; i++) _tables[i] = (LuaTable)objs[i + 1]!;
        _update = _bridge.luaState!.GetFunction("Mover.Update")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrreryApp.luaBridge = null;
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public bool LuaLoop_PcallEach() => _pcallLoop.Invoke();

    [Benchmark]
    public void BatchedUpdates() => _batch.Run();

    [Benchmark]
    public void EngineFrame_WithBatchedUpdates() => _runner.RunFrames(1);

    [Benchmark]
    public void OneCSharpCallPerObject()
    {
        for (int i = 0; i < _tables.Length; i++) _update.Invoke(_tables[i]);
    }
}

/// <summary>
/// <c>LuaBinderBehaviour.Create</c> of a cached bundle's template from a script, against the same script doing
/// it by hand: <c>BundleHelper.LoadAndCreate</c>, then a binder added and <c>Bind</c> called. The clone is
/// destroyed again in both (its table's "cleanup" runs).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 5, warmupCount: 4, iterationCount: 10)]
[MedianColumn, MinColumn, MaxColumn]
public class LuaBinderCreateBenchmarks
{
    private string _game = "";
    private LuaBridge _bridge = null!;
    private LuaFunction _byHand = null!;
    private LuaFunction _create = null!;
    private LuaFunction _byHandThroughBinder = null!;
    private LuaTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _game = BuildContent();
        _bridge = new LuaBridge();
        _bridge.initSync();
        OrreryApp.luaBridge = _bridge;
        _bridge.DoString("""
            H, B, Destroy = Orrery.BundleHelper, Orrery.LuaBinderBehaviour, EngineApi.Object.DestroyImmediate
            Crate = {}
            Crate.__index = Crate
            function Crate:__binded() self.bound = true end
            function Crate:cleanup() self.bound = false end
            t = setmetatable({}, Crate)
            Destroy(H.LoadAndCreate("Props/Crate", 0))    -- loaded and cached from here on
            """, "setup");
        _byHand = (LuaFunction)_bridge.DoString("""
            return function()
              local go = H.LoadAndCreate("Props/Crate", 0)
              go:AddComponent(B):Bind(t)
              Destroy(go)
            end
            """, "byHand")!;
        _create = (LuaFunction)_bridge.DoString("""
            return function()
              B.Create("Props/Crate", 0, t)
              Destroy(t.gameObject)
            end
            """, "create")!;
        _byHandThroughBinder = (LuaFunction)_bridge.DoString("""
            return function()
              local b = H.LoadAndCreate("Props/Crate", 0):AddComponent(B)
              b:Bind(t)
              Destroy(b.gameObject)
            end
            """, "byHandThroughBinder")!;
        _table = _bridge.luaState!.GetTable("t")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrreryApp.luaBridge = null;
        BundleManager.Forget();
        FileUtils.RemoveAllSearchPaths();
        FrameLoop.Reset();
        Directory.Delete(_game, true);
    }

    [Benchmark(Baseline = true)]
    public bool LoadAndCreate_AddBinder_Bind() => _byHand.Invoke();

    [Benchmark]
    public bool Create() => _create.Invoke();

    /// <summary>The same by hand, reaching the clone through the new binder: the first member read of a fresh
    /// component costs about 3 µs in the binding layer, which is why the rows above take the object the table
    /// was given ("gameObject") or the one LoadAndCreate returned.</summary>
    [Benchmark]
    public bool ByHand_ObjectThroughTheBinder() => _byHandThroughBinder.Invoke();

    /// <summary>Both from C# with one table handle: what the script's calls add is the crossing (a new handle
    /// for the table and new userdata for the objects at each call, released by the collectors).</summary>
    [Benchmark]
    public void FromCSharp_LoadAndCreate_AddBinder_Bind()
    {
        var go = BundleHelper.LoadAndCreate("Props/Crate", 0);
        go.AddComponent<LuaBinderBehaviour>().Bind(_table);
        EngineApi.Object.DestroyImmediate(go);
    }

    [Benchmark]
    public void FromCSharp_Create() => EngineApi.Object.DestroyImmediate(LuaBinderBehaviour.Create("Props/Crate", 0, _table).gameObject);

    /// <summary>A small prop (a tree of three objects with a material) in a bundle of its own, its material in
    /// another, built by the content builder into a temporary storage root as `orrery build` lays out a package.</summary>
    private static string BuildContent()
    {
        string game = Directory.CreateTempSubdirectory("orrery-bench-binder-").FullName;
        void Text(string rel, string text) => BenchGameFolder.Text(game, rel, text);
        Text("materials/wood.mat.yaml", "shader: Orrery/Standard\nvalues:\n  _Color: [0.6, 0.4, 0.2, 1]\n");
        Text("props/crate.tpl.yaml", BenchGameFolder.CrateTemplate);
        Text("bundles.yaml", """
            bundles:
              - name: shared/materials
                include: [materials]
              - name: props/crate
                include: [props]
            """);
        BenchGameFolder.BuildAndInstall(game);
        return game;
    }
}
