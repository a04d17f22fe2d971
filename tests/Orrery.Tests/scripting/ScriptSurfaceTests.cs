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

    public ScriptSurfaceTests()
    {
        FrameLoop.Reset();
        var runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _bridge = new LuaBridge();
        bool done = false;
        _bridge.init(null, () => done = true, false);
        Assert.True(runner.RunUntil(() => done, maxFrames: 5000), "binding did not complete");
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    private object? Run(string lua) => _bridge.DoString(lua, "game.lua");

    private string Fails(string lua)
    {
        var r = Assert.IsType<object?[]>(Run("return pcall(function()\n" + lua + "\nend)"));
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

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
        string e = Fails("local t = EngineApi.GameObject('a').transform t:SetParent('nope', 1, 2, 3)");
        Assert.StartsWith("game.lua:2: No matched override function to call: EngineApi.Transform:SetParent(string, number, number, number) given; overloads: SetParent(", e);
        Assert.Contains("SetParent(Transform?, bool)", e);
    }

    [Fact]
    public void Fast_setter_takes_lua_numbers_and_vectors_for_numeric_enum_and_vector_properties()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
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
        Assert.Equal(new Vector3(2, 3, 0), go.transform.localScale);
        Assert.Equal(2, (int)cam.clearFlags);
        Assert.Equal(30.0, Convert.ToDouble(Run("return Orrery.ComponentReflectionExt.FastGetter(EngineApi.GameObject.Find('cam'):GetComponent('Camera'), 'fieldOfView')")));
        Assert.Contains("takes a int", Fails("Orrery.ComponentReflectionExt.FastSetter(EngineApi.GameObject.Find('cam').transform, 'hierarchyCapacity', 1.5)"));
    }

    [Fact]
    public void Components_are_found_by_class_and_a_hierarchy_is_cloned_with_its_components_as_its_own_type()
    {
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
        Assert.Equal(5.0, Convert.ToDouble(r[6]), 3);
        Assert.Equal("hand(Clone) (Camera)", r[7]);
        Assert.Equal(42.0, Convert.ToDouble(r[8]), 3);
    }
}
