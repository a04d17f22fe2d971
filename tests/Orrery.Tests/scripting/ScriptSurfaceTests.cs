/*
 * Drives the engine from Lua as a game script would and checks results, error texts and the state
 * left on the C# side. Run executes a script that must succeed and fails the test when the log
 * holds an error; Fails wraps a script in pcall and returns its message. Both name the chunk
 * game.lua, so the line numbers in expected messages depend on how the script text is laid out.
 * Objects made in C# reach a script through a Lua global or by GameObject.Find.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.scripting;

/// <summary>What a game author meets from Lua through the real bindings: errors that name the member, the object
/// and the line, and the engine reachable from a script.</summary>
public class ScriptSurfaceTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly LogCapture _log = Log.Capture();
    private readonly HeadlessRunner _runner;

    public ScriptSurfaceTests()
    {
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    /// <summary>
    /// Looks at the errors logged since the capture opened, not just those of this script, so an
    /// earlier call that logged one also fails here. A script that is meant to log an error
    /// therefore goes to the Lua state directly.
    /// </summary>
    private object? Run(string lua)
    {
        var r = _bridge.DoString(lua, "game.lua");
        var errors = _log.Messages(LogChannel.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return r;
    }

    private string Fails(string lua)
    {
        var r = Assert.IsType<object?[]>(_bridge.DoString("return pcall(function()\n" + lua + "\nend)", "game.lua"));
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    /// <summary>
    /// Each script is a single line, hence game.lua:2 in each message. In the GetChild case the
    /// object before the colon counts as argument 1, so the string is reported as argument 2.
    /// </summary>
    public static TheoryData<string, string> StrictErrors => new()
    {
        { "local t = EngineApi.GameObject('a').transform t.postion = Vector3(1, 2, 3)", "game.lua:2: Transform has no member 'postion' (did you mean 'position'?)" },
        { "local p = EngineApi.GameObject('a').transform.postion", "game.lua:2: Transform has no member 'postion' (did you mean 'position'?)" },
        { "EngineApi.GameObject('a'):SetActiv(true)", "game.lua:2: GameObject has no member 'SetActiv' (did you mean 'SetActive'?)" },
        { "local f = EngineApi.GameObject.Fnd", "game.lua:2: GameObject has no member 'Fnd' (did you mean 'Find'?)" },
        { "local c = EngineApi.GameObject('a').transform:GetChild('x')",
          "game.lua:2: bad argument #2 (number expected, got string)" },
        { "local go = EngineApi.GameObject('Crate') EngineApi.Object.DestroyImmediate(go) go:SetActive(true)",
          "game.lua:2: EngineApi.GameObject.SetActive: the GameObject 'Crate' has been destroyed" },
        { "local go = EngineApi.GameObject('Crate') local t = go.transform EngineApi.Object.DestroyImmediate(go) local p = t.position",
          "game.lua:2: EngineApi.Transform.position: the Transform 'Crate' has been destroyed" },
    };

    [Theory, MemberData(nameof(StrictErrors))]
    public void Strict_errors_give_their_exact_text_at_the_scripts_line(string lua, string message) =>
        Assert.Equal(message, Fails(lua));

    [Fact]
    public void A_destroyed_object_still_answers_its_name_and_tostring_names_it_and_its_type()
    {
        // The name and isDestroyed are read after the destruction, where a call such as SetActive
        // raises; the text taken before and the one taken after must match.
        var r = (object?[])Run("""
            local go = EngineApi.GameObject('Crate')
            local before = tostring(go)
            EngineApi.Object.DestroyImmediate(go)
            return before, go.name, go.isDestroyed, tostring(go)
            """)!;
        Assert.Equal(new object?[] { "Crate (GameObject)", "Crate", true, "Crate (GameObject)" }, r);
    }

    [Fact]
    public void An_overload_mismatch_lists_the_arguments_given_and_the_overloads()
    {
        // The object before the colon is left out of the listed arguments: four are shown, for
        // 'nope', 1, 2 and 3.
        string e = Fails("local t = EngineApi.GameObject('a').transform t:SetParent('nope', 1, 2, 3)");
        Assert.StartsWith("game.lua:2: No matched override function to call: EngineApi.Transform:SetParent(string, number, number, number) given; overloads: SetParent(", e);
        Assert.Contains("SetParent(Transform?, bool)", e);
    }

    [Fact]
    public void A_params_array_among_overloads_takes_the_remaining_arguments_or_a_table()
    {
        // Loose class arguments after the name are gathered into the Type array, while a plain
        // table such as { Light } is taken as the array itself. A class is a table in Lua too,
        // which is why the single Camera is tested apart.
        var r = (object?[])Run("""
            local GO, Camera, Light = EngineApi.GameObject, EngineApi.Camera, EngineApi.Light
            local spread = GO('spread', Camera, Light)
            local listed = GO('listed', { Light })
            local one = GO('one', Camera)   -- a class table is one element, not the array
            return spread.name, spread:GetComponent(Camera) ~= nil, spread:GetComponent(Light) ~= nil,
              listed:GetComponent(Light) ~= nil, listed:GetComponent(Camera) == nil, GO('plain').name, one:GetComponent(Camera) ~= nil
            """)!;
        Assert.Equal(new object?[] { "spread", true, true, true, true, "plain", true }, r);
        // The number 5 is no class, so the params overload does not match either. The constructor
        // is listed as New, and the dots after Type[] mark the parameter that takes the remaining
        // arguments.
        string e = Fails("EngineApi.GameObject('x', EngineApi.Camera, 5)");
        Assert.Equal("game.lua:2: No matched override function to call: EngineApi.GameObject.New(string, class EngineApi.Camera, number) given; overloads: New() | New(string) | New(string, Type[]...)", e);
    }

    [Fact]
    public void Fast_setter_takes_lua_numbers_and_vectors_for_numeric_enum_and_vector_properties()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // Goes to the bridge directly, but the Run further down still fails if one of these
        // setters logged an error.
        _bridge.DoString("""
            local cam = EngineApi.GameObject.Find('cam'):GetComponent('Camera')
            local X = Orrery.ComponentReflectionExt
            X.FastSetter(cam, 'fieldOfView', 30)
            X.FastSetter(cam, 'depth', 2.5)
            X.FastSetter(cam.transform, 'position', Vector3(1, 2, 3))
            X.FastSetter(cam.transform, 'localScale', Vector2(2, 3))
            X.FastSetter(cam, 'clearFlags', 2)
            """);
        Assert.Equal(30f, cam.fieldOfView);
        Assert.Equal(2.5f, cam.depth);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        // A Vector2 given for a Vector3 property fills x and y and sets z to 0.
        Assert.Equal(new Vector3(2, 3, 0), go.transform.localScale);
        Assert.Equal(2, (int)cam.clearFlags);
        Assert.Equal(30.0, Convert.ToDouble(Run("return Orrery.ComponentReflectionExt.FastGetter(EngineApi.GameObject.Find('cam'):GetComponent('Camera'), 'fieldOfView')")));
        // The property is an int and 1.5 is not a whole number, so the setter raises instead of
        // rounding.
        Assert.Contains("takes a int", Fails("Orrery.ComponentReflectionExt.FastSetter(EngineApi.GameObject.Find('cam').transform, 'hierarchyCapacity', 1.5)"));
    }

    [Fact]
    public void Reads_by_name_served_in_lua_answer_as_the_accessor_table_does()
    {
        var go = new GameObject("rig");
        go.AddComponent<Camera>().fieldOfView = 35;
        _bridge.luaState!["rig"] = go;
        // same reaches 300 if each pass finds the three named reads equal to the direct ones. The
        // loop is long so that compiled code is compared too, not just the interpreter.
        var r = (object?[])Run("""
            local get = Orrery.ComponentReflectionExt.FastGetter
            local cam, light = rig:GetComponent(EngineApi.Camera), rig:AddComponent(EngineApi.Light)
            local same = 0
            for i = 1, 300 do     -- compiled
              if get(cam, 'fieldOfView') == cam.fieldOfView and get(light, 'transform') == rig.transform
                and get(cam, 'cullingMask') == cam.cullingMask then same = same + 1 end
            end
            return same, get(cam, 'fieldOfView'), get(cam, 'clearFlags'), get(rig.transform, 'childCount')
            """)!;
        // A float property that holds a whole number comes back as long here: 35 gives 35L. The
        // enum is compared by its numeric value.
        Assert.Equal(new object?[] { 300L, 35L, Convert.ToInt64(go.GetComponent<Camera>()!.clearFlags), 0L }, r);
        // Run would turn the logged error into a failed test, so this goes through the Lua state
        // itself.
        _bridge.luaState!.DoString("return Orrery.ComponentReflectionExt.FastGetter(rig:GetComponent(EngineApi.Camera), 'nothing')", "game.lua");
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("no Getter Found : nothing"));
    }

    [Fact]
    public void A_remembered_transform_or_game_object_is_not_used_once_either_object_is_destroyed()
    {
        // The loop reads go.transform many times before the transform is replaced, so a remembered
        // value would be in use by then. Afterwards the new transform must be served, and a
        // destroyed light and a destroyed game object must raise instead of handing out what was
        // remembered.
        var r = (object?[])Run("""
            local go = EngineApi.GameObject('panel')
            local same = 0
            for i = 1, 300 do if go.transform == go.transform then same = same + 1 end end
            local old = go.transform
            go:AddComponent(EngineApi.RectTransform)         -- replaces the transform, destroying the old one
            local now = go.transform
            local light = go:AddComponent(EngineApi.Light)
            local owner = light.gameObject == go and light.transform == now
            EngineApi.Object.DestroyImmediate(light)
            local lightGone = { pcall(function() return light.gameObject end) }
            EngineApi.Object.DestroyImmediate(go)
            local goGone = { pcall(function() return go.transform end) }
            return same, tostring(now), now ~= old, owner, lightGone[2], goGone[2]
            """)!;
        Assert.Equal(300L, r[0]);
        Assert.Equal("panel (RectTransform)", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal("game.lua:10: EngineApi.Component.gameObject: the Light 'panel' has been destroyed", r[4]);
        Assert.Equal("game.lua:12: EngineApi.GameObject.transform: the GameObject 'panel' has been destroyed", r[5]);
    }

    [Fact]
    public void Component_finders_in_compiled_loops_answer_as_the_bound_methods_do()
    {
        // made in C#: the first find from Lua has no userdata to reuse
        var go = new GameObject("rig");
        // The camera sits on the child and the light on the parent, so a search downwards from rig
        // finds the camera, a search upwards from hand finds the light, and rig itself has no
        // camera.
        var child = new GameObject("hand");
        child.transform.SetParent(go.transform, false);
        var cam = child.AddComponent<Camera>();
        go.AddComponent<Light>();
        _bridge.luaState!["rig"] = go;
        // foreign passes a userdata that is no engine object and notobject a plain table; both
        // calls must end as a caught Lua error, which pcall reports as false.
        var r = (object?[])Run("""
            local Camera, Light, Collider = EngineApi.Camera, EngineApi.Light, EngineApi.BoxCollider
            local hand = rig.transform:GetChild(0).gameObject
            local ok = 0
            for i = 1, 300 do     -- hot enough for the JIT to compile the loop
              if hand:GetComponent(Camera) == hand:GetComponent('Camera') and rig:GetComponent(Camera) == nil
                and rig:GetComponentInChildren(Camera) == hand:GetComponent(Camera)
                and hand:GetComponent(Camera):GetComponentInParent(Light) == rig:GetComponent(Light)
                and rig:GetComponentInChildren(Collider, true) == nil then ok = ok + 1 end
            end
            local foreign = { pcall(EngineApi.GameObject.GetComponent, io.stdout, Camera) }
            local notobject = { pcall(EngineApi.GameObject.GetComponent, {}, Camera) }
            return ok, tostring(hand:GetComponent(Camera)), foreign[1], notobject[1]
            """)!;
        Assert.Equal(new object?[] { 300L, "hand (Camera)", false, false }, r);
        Assert.Same(cam, _bridge.luaState!.DoString("return rig.transform:GetChild(0):GetComponent(EngineApi.Camera)"));
        Assert.Equal("game.lua:3: EngineApi.GameObject.GetComponent: the GameObject 'rig' has been destroyed",
            Fails("EngineApi.Object.DestroyImmediate(rig)\nlocal c = rig:GetComponent(EngineApi.Light)"));
    }

    [Fact]
    public void Components_are_found_by_class_and_a_hierarchy_is_cloned_with_its_components_as_its_own_type()
    {
        // The hierarchy is rig, then arm with a Light, then hand with a Camera. The searches run
        // before anything is cloned, because a clone would add to the single Camera that
        // FindObjectsOfType counts. Hand has two components, its Transform and the Camera.
        var r = (object?[])Run("""
            local GO, Camera, Light = EngineApi.GameObject, EngineApi.Camera, EngineApi.Light
            local root = GO('rig')
            local arm = GO('arm') arm.transform:SetParent(root.transform, false)
            local hand = GO('hand') hand.transform:SetParent(arm.transform, false)
            local cam = hand:AddComponent(Camera)
            cam.fieldOfView = 42
            arm:AddComponent(Light)
            arm.transform.localPosition = Vector3(1, 2, 3)

            local found = {}
            found[#found + 1] = root:GetComponentInChildren(Camera) == cam
            found[#found + 1] = #root:GetComponentsInChildren(EngineApi.Behaviour)
            found[#found + 1] = hand:GetComponentInParent(Light) == arm:GetComponent(Light)
            found[#found + 1] = #hand:GetComponentsInParent(Light)
            found[#found + 1] = #hand.transform:GetComponents(EngineApi.Component)
            found[#found + 1] = #EngineApi.Object.FindObjectsOfType(Camera)

            local clone = EngineApi.Object.Instantiate(root)
            local cloneCam = clone:GetComponentInChildren(Camera)
            local placed = EngineApi.Object.Instantiate(arm, Vector3(5, 0, 0), Quaternion.identity or Quaternion(0, 0, 0, 1))
            local camClone = EngineApi.Object.Instantiate(cam)
            return found, tostring(clone), cloneCam ~= cam, cloneCam.fieldOfView, clone.transform:Find('arm/hand') ~= nil,
              clone.transform:Find('arm').localPosition.y, placed.transform.position.x, tostring(camClone), camClone.fieldOfView
            """)!;
        var found = ((LuaTable)r[0]!);
        Assert.Equal(new object?[] { true, 2L, true, 1L, 2L, 1L }, Enumerable.Range(1, 6).Select(i => found[i]).ToArray());
        Assert.Equal("rig(Clone) (GameObject)", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(42.0, Convert.ToDouble(r[3]), 3);
        Assert.Equal(true, r[4]);
        Assert.Equal(2.0, Convert.ToDouble(r[5]), 3);
        // The position given to Instantiate replaces the one copied from arm, whose x was 1.
        Assert.Equal(5.0, Convert.ToDouble(r[6]), 3);
        // Cloning a component clones the object it sits on and returns the matching component of
        // the copy.
        Assert.Equal("hand(Clone) (Camera)", r[7]);
        Assert.Equal(42.0, Convert.ToDouble(r[8]), 3);
    }

    [Fact]
    public void A_ray_cast_from_lua_hits_a_collider_and_structs_cross_with_their_members()
    {
        Run("""
            local wall = EngineApi.GameObject('wall')
            wall:AddComponent(EngineApi.BoxCollider).size = Vector3(4, 4, 1)
            wall.transform.position = Vector3(0, 0, 10)
            """);
        // The box is 1 deep and centred at z = 10, so its near face lies at 10 - 0.5 = 9.5. The
        // frames run after it is placed and before the queries are made.
        _runner.RunFrames(2);
        // Raycast gives Lua its hit details as a second result; miss keeps just the first. The
        // sphere's centre at z = 9.6 lies inside the box, so it finds the wall. M43 is the z
        // translation of a System.Numerics matrix, hence 10.
        var r = (object?[])Run("""
            local hit, info = EngineApi.Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, 1))
            local miss = EngineApi.Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 1, 0))
            local ray = EngineApi.Ray(Vector3(0, 0, 0), Vector3(0, 0, 2))
            local viaRay, rayInfo = EngineApi.Physics.Raycast(ray)
            local near = EngineApi.Physics.OverlapSphere(Vector3(0, 0, 9.6), 1)
            local m = EngineApi.GameObject.Find('wall').transform.localToWorldMatrix
            return hit, info.point.z, info.collider.gameObject.name, miss, ray.direction.z, viaRay, #near, m.M43, tostring(EngineApi.Vector2Int(3, 4).y)
            """)!;
        Assert.Equal(true, r[0]);
        Assert.Equal(9.5, Convert.ToDouble(r[1]), 3);
        Assert.Equal("wall", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(1.0, Convert.ToDouble(r[4]), 3);           // the constructor normalises
        Assert.Equal(true, r[5]);
        Assert.Equal(1L, r[6]);
        Assert.Equal(10.0, Convert.ToDouble(r[7]), 3);
        Assert.Equal("4", r[8]);
    }

    [Fact]
    public void Animator_parameters_particle_modules_tags_and_layers_are_driven_from_lua()
    {
        var ctrl = new AnimatorController("ctrl");
        ctrl.AddParameter("speed", AnimParamKind.Float);
        ctrl.AddParameter("jump", AnimParamKind.Bool);
        var go = new GameObject("hero");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        var ps = go.AddComponent<ParticleSystem>();
        // main is a view of the system: values written through the local are read back through
        // ps.main, here and from C#. The two GetMask terms multiplied by 0 check that a table and
        // several names are accepted; the sum stays at the mask of layer 9, 1 << 9 = 512.
        var r = (object?[])Run("""
            local hero = EngineApi.GameObject.Find('hero')
            local a = hero:GetComponent(EngineApi.Animator)
            a:SetFloat('speed', 2.5)
            a:SetBool('jump', true)
            local ps = hero:GetComponent(EngineApi.ParticleSystem)
            local main = ps.main
            main.startLifetime = EngineApi.MinMaxCurve(3)
            main.maxParticles = 77
            ps.emission.rateOverTime = EngineApi.MinMaxCurve(12)
            EngineApi.Tags.Define('Enemy')
            hero.tag = 'Enemy'
            EngineApi.LayerMask.SetLayerName(9, 'Clouds')
            hero.layer = EngineApi.LayerMask.NameToLayer('Clouds')
            return a:GetFloat('speed'), a:GetBool('jump'), ps.main.maxParticles, hero:CompareTag('Enemy'),
              EngineApi.LayerMask.GetMask('Clouds') + EngineApi.LayerMask.GetMask({ 'Default' }) * 0 + EngineApi.LayerMask.GetMask('Clouds', 'Clouds') * 0, hero.layer
            """)!;
        Assert.Equal(2.5, Convert.ToDouble(r[0]), 3);
        Assert.Equal(true, r[1]);
        Assert.Equal(2.5f, animator.GetFloat("speed"));
        Assert.Equal(77L, r[2]);
        Assert.Equal(77, ps.main.maxParticles);
        Assert.Equal(3f, ps.main.startLifetime.constantMax);
        Assert.Equal(12f, ps.emission.rateOverTime.constantMax);
        Assert.Equal(true, r[3]);
        Assert.Equal(1L << 9, r[4]);
        Assert.Equal(9L, r[5]);
    }

    /// <summary>
    /// Lets a test choose the moment of completion by making Complete callable from outside.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Events_are_subscribed_and_unsubscribed_with_the_same_lua_function()
    {
        var op = new TestOperation();
        _bridge.luaState!["op"] = op;
        // Unsubscribing needs the function to lead to the same handler as when it was added;
        // otherwise drop would stay on the event and appear in calls.
        Run("""
            calls = {}
            keep = function(o) calls[#calls + 1] = 'keep:' .. tostring(o.isDone) end
            drop = function() calls[#calls + 1] = 'drop' end
            op:add_completed(keep)
            op:add_completed(drop)
            op:remove_completed(drop)                      -- the same function: the same handler comes off
            op:remove_completed(function() end)            -- never added: nothing happens
            """);
        op.Finish();
        // The handler already sees isDone as true while the event is raised.
        Assert.Equal("keep:true", Run("return table.concat(calls, ' ')"));
    }

    [Fact]
    public void Framework_classes_of_the_table_are_reachable_including_the_epoch()
    {
        // 86400 seconds are one day, so adding them moves the epoch from day 1 to day 2.
        var r = (object?[])Run("""
            local e = Orrery.TimeUtil.epoch
            return e.Year, e.Month, e.Day, e:AddSeconds(86400).Day, Orrery.TimeUtil.Now() > 1e9,
              Orrery.FileUtils ~= nil, Orrery.ComponentReflectionExt.FastGetter ~= nil
            """)!;
        Assert.Equal(new object?[] { 1970L, 1L, 1L, 2L, true, true, true }, r);
    }
}
