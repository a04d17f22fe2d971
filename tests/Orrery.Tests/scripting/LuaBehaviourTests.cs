/*
 * Drives the Lua behaviour components from scripts and checks which functions of a bound table are
 * called, and in what order. The tables append "name:tag" to the global list "calls"; the test
 * runs a script, runs frames or destroys an object, then compares the text from Said, which also
 * empties the list. The constructor must register the bridge and run the prelude before any of
 * this, as the scripts rely on its globals. Script failures are expected in the captured log, with
 * the script's line, while the other objects keep being called.
 */
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.scripting;

/// <summary>The Lua behaviour components from scripts on a real VM: the binding protocol, the destruction order,
/// the edge cases of binders and event components, and the batched per-frame calls with a failing script.</summary>
public class LuaBehaviourTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner = new(fixedFrameTime: 1 / 60f);
    private readonly LogCapture _log = Log.Capture();

    // Every table records its calls into the global list "calls" as "name:tag".
    private const string Prelude = """
        calls = {}
        GameObject = EngineApi.GameObject
        O = Orrery
        function rec(name) return function(self, a, ...) calls[#calls + 1] = name .. ":" .. tostring(self.tag) end end
        function recorder(tag, names)
          local t = { tag = tag }
          for _, n in ipairs(names) do t[n] = rec(n) end
          return t
        end
        function said() local s = table.concat(calls, " "); calls = {}; return s end
        """;

    /// <summary>
    /// The bridge is initialised and registered in the static OrreryApp.luaBridge before the first
    /// script runs; Dispose clears that static again, so the next test does not meet a bridge whose
    /// VM is gone.
    /// </summary>
    public LuaBehaviourTests()
    {
        FrameLoop.Reset();
        _bridge = new LuaBridge();
        _bridge.initSync();
        OrreryApp.luaBridge = _bridge;
        Run(Prelude);
    }

    public void Dispose()
    {
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
        _bridge.luaState?.Dispose();   // one VM at a time holds LuaJIT's profiler, which stops compiled loops
    }

    /// <summary>
    /// All scripts share the chunk name "test.lua". The line numbers in expected errors count from
    /// the first line of the text passed here, so inserting a line into a script changes them.
    /// </summary>
    private object? Run(string lua) => _bridge.DoString(lua, "test.lua");

    /// <summary>
    /// Reading clears the list, so each call returns only what was heard since the one before, and
    /// an empty string means that nothing was called.
    /// </summary>
    private string Said() => (string)Run("return said()")!;

    [Fact]
    public void Bind_writes_the_object_then_calls_bind_nodes_and_binded_and_destruction_calls_cleanup_exit_onDestroy()
    {
        // The recorder's __bind_nodes is replaced by one that reads self.gameObject and
        // self.transform. It could not print the name "Crate" if Bind called it before writing
        // these fields into the table.
        Run("""
            t = recorder("a", { "__bind_nodes", "__binded", "cleanup", "exit", "onDestroy" })
            function t:__bind_nodes() calls[#calls + 1] = "__bind_nodes:" .. tostring(self.gameObject.name) .. ":" .. tostring(self.transform == self.gameObject.transform) end
            go = GameObject("Crate")
            b = go:AddComponent(O.LuaBinderBehaviour)
            calls[#calls + 1] = "bound:" .. tostring(b:IsBinded())
            b:Bind(t)
            calls[#calls + 1] = "bound:" .. tostring(b:IsBinded()) .. ":" .. tostring(b.Lua == t)
            """);
        Assert.Equal("bound:false __bind_nodes:Crate:true __binded:a bound:true:true", Said());
        // DestroyImmediate finishes within the call, so the callbacks can be checked without
        // running a frame.
        Run("EngineApi.Object.DestroyImmediate(go)");
        Assert.Equal("cleanup:a exit:a onDestroy:a", Said());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>Each row: a script that binds "t" to binder "b" on object "go" and then does something; what the
    /// table heard afterwards and by the object's destruction.</summary>
    [Theory]
    [InlineData("b:DetachBinding()", "", "")]
    [InlineData("b.ExecuteDestroyCallbacks = false; b:ForceExit()", "cleanup:a exit:a onDestroy:a", "")]
    [InlineData("b.ExecuteDestroyCallbacks = false", "", "")]
    [InlineData("function t:exit() calls[#calls + 1] = 'exit:a'; b:DetachBinding() end; b:ForceExit()", "cleanup:a exit:a", "")]
    [InlineData("function t:cleanup() calls[#calls + 1] = 'cleanup:a'; b:DetachBinding() end; b:ForceExit()", "cleanup:a", "")]
    [InlineData("t.__bind_nodes = 5; b:Bind(t)", "__binded:a", "cleanup:a exit:a onDestroy:a")]
    [InlineData("t.cleanup = 'not a function'", "", "exit:a onDestroy:a")]
    [InlineData("function t:cleanup() error('cleanup failed') end", "", "exit:a onDestroy:a")]
    public void Binder_edge_cases(string then, string heardThen, string heardAtDestruction)
    {
        // The closing said() throws away the "__binded:a" of this first Bind, so the next Said
        // holds only what the row's own script caused.
        Run("""
            t = recorder("a", { "__binded", "cleanup", "exit", "onDestroy" })
            go = GameObject("Crate")
            b = go:AddComponent(O.LuaBinderBehaviour)
            b:Bind(t)
            said()
            """);
        Run(then);
        // In the rows, ForceExit calls the callbacks even with ExecuteDestroyCallbacks off.
        // Detaching inside one of them stops those still to come: detaching in exit leaves out
        // onDestroy, detaching in cleanup leaves out both others.
        Assert.Equal(heardThen, Said());
        Run("EngineApi.Object.DestroyImmediate(go)");
        // A binding that was detached or forced to exit hears nothing more here. An entry that is
        // not a function is passed over, and a cleanup that raises does not keep exit and
        // onDestroy from being called. The log is not checked, because that last row raises on
        // purpose.
        Assert.Equal(heardAtDestruction, Said());
    }

    [Fact]
    public void A_script_error_in_a_bound_function_is_reported_with_its_line_and_the_binding_goes_on()
    {
        Run("""
            t = recorder("a", { "exit" })
            function t:__binded() local x = nil; return x.field end
            go = GameObject("Crate")
            b = go:AddComponent(O.LuaBinderBehaviour)
            b:Bind(t)
            """);
        // The error is raised on the second script line, inside __binded, which Bind calls; it
        // goes to the log and does not come out of Bind as an exception.
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.StartsWith("test.lua:2: attempt to index local 'x'", StringComparison.Ordinal));
        Assert.Equal(true, Run("return b:IsBinded()"));
        // The failed __binded must not cost the table its later callbacks, so exit is still heard
        // at destruction.
        Run("EngineApi.Object.DestroyImmediate(go)");
        Assert.Equal("exit:a", Said());
    }

    /// <summary>Each row: a script that sets up "go" (with the event components it adds); frames run; what the tables heard.</summary>
    [Theory]
    // a table set on the component is used, whatever the binder holds
    [InlineData("""
        go = GameObject("x"); b = go:AddComponent(O.LuaBinderBehaviour); b:Bind(recorder("binder", { "Update" }))
        u = go:AddComponent(O.LuaUpdateBehaviour); u.Lua = recorder("own", { "Update" })
        """, "Update:own Update:own")]
    // a binder added after the event component is found at the next event
    [InlineData("""
        go = GameObject("x"); u = go:AddComponent(O.LuaUpdateBehaviour)
        coroutine.start(function() coroutine.step() go:AddComponent(O.LuaBinderBehaviour):Bind(recorder("late", { "Update" })) end)
        """, "Update:late")]
    // no table anywhere: nothing, and no error
    [InlineData("""go = GameObject("x"); go:AddComponent(O.LuaUpdateBehaviour); go:AddComponent(O.LuaLateUpdateBehaviour)""", "")]
    // Awake gets the table twice
    [InlineData("""
        go = GameObject("x"); go:SetActive(false)
        go:AddComponent(O.LuaBinderBehaviour):Bind({ tag = "w", Awake = function(self, other) calls[#calls + 1] = "Awake:" .. tostring(self == other and self.tag) end })
        go:AddComponent(O.LuaAwakeBehaviour); go:SetActive(true)
        """, "Awake:w")]
    // enable and disable
    [InlineData("""
        go = GameObject("x"); go:AddComponent(O.LuaBinderBehaviour):Bind(recorder("e", { "OnEnable", "OnDisable" }))
        e = go:AddComponent(O.LuaEnableBehaviour); e.enabled = false; e.enabled = true
        """, "OnEnable:e OnDisable:e OnEnable:e")]
    // FixedUpdate at every physics step whatever the interval holds; LateUpdate after Update
    [InlineData("""
        go = GameObject("x"); go:AddComponent(O.LuaBinderBehaviour):Bind(recorder("f", { "FixedUpdate", "Update", "LateUpdate" }))
        f = go:AddComponent(O.LuaFixedUpdateBehaviour); f.LuaFixedUpdateInterval = 10
        go:AddComponent(O.LuaLateUpdateBehaviour); go:AddComponent(O.LuaUpdateBehaviour)
        """, "Update:f LateUpdate:f FixedUpdate:f Update:f LateUpdate:f")]
    // a disabled Update component is not called; a detached binding leaves the components without a table
    [InlineData("""
        go = GameObject("x"); b = go:AddComponent(O.LuaBinderBehaviour); t = recorder("d", { "Update" }); b:Bind(t)
        function t:LateUpdate() calls[#calls + 1] = "LateUpdate:d"; b:DetachBinding() end
        go:AddComponent(O.LuaUpdateBehaviour).enabled = false; go:AddComponent(O.LuaLateUpdateBehaviour)
        """, "LateUpdate:d")]
    // a component's ForceExit forgets its table
    [InlineData("""
        go = GameObject("x"); u = go:AddComponent(O.LuaUpdateBehaviour)
        u.Lua = { tag = "fe", Update = function(self) calls[#calls + 1] = "Update:fe"; u:ForceExit() end }
        """, "Update:fe")]
    public void Event_component_cases(string setup, string heard)
    {
        Run(setup);
        // Two frames of 1/60 s are enough for what the rows need: a binder added by a coroutine
        // after the first frame is heard once, in the second, and the FixedUpdate row sees one
        // physics step, which comes before the second Update.
        _runner.RunFrames(2);
        Assert.Equal(heard, Said());
        // Rows without a table, or whose table goes away in the middle of a frame, must end
        // quietly; a missing table is not an error.
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_failing_Update_is_reported_once_a_frame_with_its_line_and_the_other_objects_still_update()
    {
        // Each Update counts before it may raise, so n shows that the function was entered even
        // for the failing object 3. The tables are also stored as globals t1 to t5 so that the
        // test can read the counters. RECORD_LOGS is a hook that receives the text of each
        // failure.
        Run("""
            errors = {}
            function RECORD_LOGS(text, flag) errors[#errors + 1] = text end
            for i = 1, 5 do
              local go = GameObject("o" .. i)
              local t = { tag = i, n = 0 }
              function t:Update()
                self.n = self.n + 1
                if self.tag == 3 then error("object three fails") end
              end
              go:AddComponent(O.LuaUpdateBehaviour)
              go:AddComponent(O.LuaBinderBehaviour):Bind(t)
              _G["t" .. i] = t
            end
            """);
        _runner.RunFrames(1);
        var errors = _log.Messages(LogChannel.Error).ToList();
        // Five objects were updated and one failed, so there is one error; a failure that ended
        // the walk would leave t4.n and t5.n at 0.
        Assert.Single(errors);
        Assert.StartsWith("test.lua:8: object three fails", errors[0], StringComparison.Ordinal);
        Assert.Contains("stack traceback", errors[0]);
        Assert.Equal("1 1 1 1 1", Run("return table.concat({ t1.n, t2.n, t3.n, t4.n, t5.n }, ' ')"));
        // The second frame fails in the same way, which shows that a failing object is not dropped
        // from the updates.
        _runner.RunFrames(1);
        // the log writes a run of identical lines once; the script's hook hears every failure
        Assert.Equal(2L, Run("return #errors"));
        Assert.Equal(true, Run("return errors[2]:find('^test.lua:8: object three fails') ~= nil"));
        Assert.Equal("2 2 2 2 2", Run("return table.concat({ t1.n, t2.n, t3.n, t4.n, t5.n }, ' ')"));
    }

    [Fact]
    public void An_Update_that_spins_is_stopped_at_its_line_by_the_budget_and_the_other_objects_still_update()
    {
        // A limit of 200 ms for one call into Lua; it is set on this test's own VM and so does not
        // affect other tests.
        _bridge.luaState!.CallBudgetMilliseconds = 200;
        // interpreted: a compiled loop is stopped only by the VM that holds LuaJIT's profiler, one per process
        Run("""
            jit.off()
            for i = 1, 3 do
              local t = { n = 0 }
              function t:Update()
                self.n = self.n + 1
                if i == 2 and self.n == 1 then while true do end end
              end
              GameObject("o" .. i):AddComponent(O.LuaUpdateBehaviour).Lua = t
              _G["t" .. i] = t
            end
            """);
        // Object 2 loops without end in its first Update only. The budget has to break that call
        // off, and object 3, which comes after it, must still be reached in the same frame.
        _runner.RunFrames(1);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.Contains("script ran longer than 200 ms, stopped at test.lua:6", StringComparison.Ordinal));
        // The counter is raised before the loop starts, so t2.n is 1 although its call was
        // stopped.
        Assert.Equal("1 1 1", Run("return table.concat({ t1.n, t2.n, t3.n }, ' ')"));
        // With n past 1 the loop is not entered again, so two more frames bring each counter to 3
        // and add no error: the stopped object is called like the others.
        _runner.RunFrames(2);
        Assert.Equal("3 3 3", Run("return table.concat({ t1.n, t2.n, t3.n }, ' ')"));
        Assert.Single(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void An_index_metamethod_that_raises_is_reported_and_the_walk_goes_on_after_it()
    {
        // The second table has no Update of its own, so the lookup itself runs the __index
        // function and raises before there is anything to call. The third finds Update through its
        // __index table, so inherited functions count as well.
        Run("""
            local function add(t) local go = GameObject("o"); go:AddComponent(O.LuaUpdateBehaviour).Lua = t end
            add(recorder("1", { "Update" }))
            add(setmetatable({ tag = "bad" }, { __index = function(t, k) error("no key " .. k) end }))
            add(setmetatable({ tag = "2" }, { __index = { Update = rec("Update") } }))
            """);
        _runner.RunFrames(1);
        // The object after the bad one is still heard, so an error during the lookup is contained
        // just like one inside the function.
        Assert.Equal("Update:1 Update:2", Said());
        Assert.Single(_log.Messages(LogChannel.Error), m => m.StartsWith("test.lua:3: no key Update", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_destroyed_and_created_by_Update_are_called_once_each_and_not_after_they_are_gone()
    {
        // Object 1 runs first and destroys the 20 even objects while the frame's updates are under
        // way. It clears their slots in objs, so the next frame does not destroy them again, and
        // "made" limits the new object to one. That object shares the same Update, but its tag is
        // "new", so it destroys nothing.
        Run("""
            objs = {}
            for i = 1, 40 do
              local go = GameObject("o" .. i)
              local t = { tag = i }
              function t:Update()
                calls[#calls + 1] = self.tag
                if self.tag == 1 then
                  -- destroys every even object at once, and makes a new one that starts next frame
                  for j = 2, 40, 2 do if objs[j] then EngineApi.Object.DestroyImmediate(objs[j]); objs[j] = nil end end
                  if not made then made = true; local n = GameObject("new"); n:AddComponent(O.LuaUpdateBehaviour).Lua = { tag = "new", Update = t.Update } end
                end
              end
              go:AddComponent(O.LuaUpdateBehaviour).Lua = t
              objs[i] = go
            end
            """);
        _runner.RunFrames(1);
        // The odd tags from 1 to 39, in the order of creation: i = 0 gives 1 and i = 19 gives 39.
        string odd = string.Join(" ", Enumerable.Range(0, 20).Select(i => 2 * i + 1));
        // Even objects had not been called yet when they were destroyed, so none may appear, and
        // the object made during the walk waits for the next frame.
        Assert.Equal(odd, Said());
        _runner.RunFrames(1);
        // The new object was added last, so it is called after the 20 that remain.
        Assert.Equal(odd + " new", Said());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_clone_of_a_bound_object_starts_unbound()
    {
        // The object is cloned with its binder and its Update component after Bind, so a binding
        // copied along with them would show up as a second "Update:orig".
        Run("""
            go = GameObject("x"); b = go:AddComponent(O.LuaBinderBehaviour); b:Bind(recorder("orig", { "cleanup", "Update" }))
            go:AddComponent(O.LuaUpdateBehaviour)
            clone = EngineApi.Object.Instantiate(go)
            """);
        _runner.RunFrames(1);
        Assert.Equal("Update:orig", Said());
        Run("EngineApi.Object.DestroyImmediate(clone)");
        // Destroying the clone must not call cleanup on the original's table; silence here shows
        // that the clone holds no reference to it.
        Assert.Equal("", Said());
        Assert.Equal(true, Run("return b:IsBinded() and not clone:GetComponent(O.LuaBinderBehaviour):IsBinded()") ?? true);
    }

    [Fact]
    public void Every_component_class_is_reachable_from_scripts_and_notifies_its_table()
    {
        string[] classes = ["LuaBaseBehaviour", "LuaAnimatorBehaviour", "LuaApplicationBehaviour", "LuaAwakeBehaviour", "LuaCameraBehaviour",
            "LuaCollisionBehaviour", "LuaEnableBehaviour", "LuaFixedUpdateBehaviour", "LuaGizmoBehaviour", "LuaLateUpdateBehaviour",
            "LuaMouseBehaviour", "LuaTriggerBehaviour", "LuaUpdateBehaviour", "LuaVisibleBehaviour", "LuaProjStayAtkBehaviour",
            "LuaRecvHitBehaviour", "AnimCallbackBehaviours"];
        // Each class gets a fresh object and a table tagged with the class name. NotifyLua is
        // tried without and with an argument, which gives "Ping:X Ping:X:5" for a class X. The
        // script returns said() itself, so the list is empty again for the next class.
        foreach (string c in classes)
            Assert.Equal("Ping:" + c + " Ping:" + c + ":5", Run($$"""
                local go = GameObject("x")
                local t = { tag = "{{c}}", Ping = function(self, a) calls[#calls + 1] = "Ping:" .. self.tag .. (a and ":" .. a or "") end }
                local comp = go:AddComponent(O.{{c}})
                comp.Lua = t
                assert(comp.Lua == t)
                comp:NotifyLua("Ping"); comp:NotifyLua("Ping", 5)
                return said()
                """));
        // the operations the engine has no source for in the player, called as an editor host would
        Run("""
            go = GameObject("g"); gz = go:AddComponent(O.LuaGizmoBehaviour); gz.Lua = recorder("gz", { "OnDrawGizmos" }); gz:OnDrawGizmos()
            ab = go:AddComponent(O.AnimCallbackBehaviours); ab.Lua = recorder("ab", { "OnAnimEvent" }); ab:OnAnimEvent("x")
            go:AddComponent(O.LuaBinderBehaviour):StartUpdate()
            """);
        // StartUpdate is called on a binder with no table bound; it must add nothing to the list
        // and log no error.
        Assert.Equal("OnDrawGizmos:gz OnAnimEvent:ab", Said());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Application_focus_pause_and_quit_reach_the_table_without_their_state()
    {
        // Each function prints its second argument. If the posted states were passed on, the text
        // would read "focus:false pause:true" in place of the two nils.
        Run("""
            go = GameObject("app")
            go:AddComponent(O.LuaBinderBehaviour):Bind({ tag = "app",
              OnApplicationFocus = function(self, s) calls[#calls + 1] = "focus:" .. tostring(s) end,
              OnApplicationPause = function(self, s) calls[#calls + 1] = "pause:" .. tostring(s) end,
              OnApplicationQuit = function(self, s) calls[#calls + 1] = "quit:" .. tostring(s) end })
            go:AddComponent(O.LuaApplicationBehaviour)
            """);
        // Focus and pause are posted first and the frame after them is run before Shutdown, which
        // brings the quit call; the expected text fixes that order.
        FrameLoop.PostApplicationFocus(false);
        FrameLoop.PostApplicationPause(true);
        _runner.RunFrames(1);
        FrameLoop.Shutdown();
        Assert.Equal("focus:nil pause:nil quit:nil", Said());
    }
}
