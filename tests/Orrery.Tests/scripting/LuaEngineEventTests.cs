/*
 * Builds small scenes from Lua, runs frames and checks which On... functions of a bound table were
 * called and in what order. The constructor binds a bridge synchronously and defines the Lua
 * helpers; each test attaches recording tables through bound and reads the record through Heard.
 * Reading also empties the record, so each expected string covers only the frames since the last
 * reading. Script errors go to the log instead of failing a call, which is why each test also
 * asserts that no error was logged.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.scripting;

/// <summary>The event components' functions called with their arguments when the engine raises the events: physics
/// triggers and contacts, the pointer on a collider, visibility and camera stages through the renderer.</summary>
public class LuaEngineEventTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner = new(fixedFrameTime: 1 / 60f);
    private readonly LogCapture _log = Log.Capture();

    public LuaEngineEventTests()
    {
        FrameLoop.Reset();
        ForwardRenderer.Install();
        _bridge = new LuaBridge();
        // Binding is complete when this returns, so the script below can run without a frame in
        // between.
        _bridge.initSync();
        OrreryApp.luaBridge = _bridge;
        // The listener table has no On... functions of its own, so each lookup falls to __index,
        // which makes one that records its name, such as "OnTriggerEnter:Ball". Only an entry
        // equal to the one just before it is dropped: A A B gives A B, while A B A stays whole.
        // All listeners share the one list and the tag is not recorded, so tests tell them apart
        // by function name or by the other object's name.
        Run("""
            E, O = EngineApi, Orrery
            heard = {}
            -- a table whose every function records its name, and the name of its second argument's object
            function listener(tag)
              return setmetatable({ tag = tag }, { __index = function(t, k)
                if k:sub(1, 2) ~= "On" then return nil end
                return function(self, arg)
                  local extra = arg and (":" .. arg.gameObject.name) or ""
                  if heard[#heard] ~= k .. extra then heard[#heard + 1] = k .. extra end   -- runs of one event once
                end
              end })
            end
            function bound(go, tag, ...)
              for _, c in ipairs({ ... }) do go:AddComponent(c) end
              go:AddComponent(O.LuaBinderBehaviour):Bind(listener(tag))
              return go
            end
            function heardAll() local s = table.concat(heard, " "); heard = {}; return s end
            """);
    }

    public void Dispose()
    {
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
    }

    private object? Run(string lua) => _bridge.DoString(lua, "events.lua");

    /// <summary>
    /// With nothing recorded this is an empty string, not null, so the cast holds.
    /// </summary>
    private string Heard() => (string)Run("return heardAll()")!;

    [Fact]
    public void A_moving_rigid_body_enters_and_leaves_a_trigger_and_hits_a_wall()
    {
        // Only the gate and the wall have listeners; Ball appears in the record as the argument of
        // their functions. Without gravity it keeps to the line through both.
        Run("""
            local gate = bound(E.GameObject("Gate"), "gate", O.LuaTriggerBehaviour)
            local box = gate:AddComponent(E.BoxCollider); box.isTrigger = true; box.size = Vector3.New(1, 4, 1)
            gate.transform.position = Vector3.New(3, 0, 0)
            local wall = bound(E.GameObject("Wall"), "wall", O.LuaCollisionBehaviour)
            wall:AddComponent(E.BoxCollider).size = Vector3.New(1, 4, 4)
            wall.transform.position = Vector3.New(8, 0, 0)
            ball = E.GameObject("Ball")
            ball:AddComponent(E.SphereCollider).radius = 0.25
            local body = ball:AddComponent(E.Rigidbody); body.useGravity = false; body.velocity = Vector3.New(12, 0, 0)
            """);
        // At 12 units per second the ball moves 0.2 a frame. With radius 0.25 it meets the gate
        // near x = 2.25, leaves it near 3.75 and reaches the wall near 7.25, about frame 37, so 60
        // frames are enough.
        _runner.RunFrames(60);
        // the ball may bounce off the wall (an exit) after it hit it
        Assert.StartsWith("OnTriggerEnter:Ball OnTriggerExit:Ball OnCollisionEnter:Ball", Heard(), StringComparison.Ordinal);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_click_on_a_collider_reaches_the_pointer_functions_and_the_camera_stages_and_visibility_are_heard()
    {
        Run("""
            cam = bound(E.GameObject("Cam"), "cam", E.Camera, O.LuaCameraBehaviour)
            cam.tag = "MainCamera"
            target = bound(E.GameObject("Target"), "target", O.LuaMouseBehaviour, O.LuaVisibleBehaviour)
            target:AddComponent(E.BoxCollider).size = Vector3.New(2, 2, 2)
            target:AddComponent(E.MeshFilter).mesh = E.Primitives.Create(E.PrimitiveShape.Cube)
            target:AddComponent(E.MeshRenderer).sharedMaterial = E.Material(E.Shader.Find("Orrery/Unlit"))
            target.transform.position = Vector3.New(0, 0, 6)
            """);
        // The camera keeps its default place and the target is straight ahead at z = 6, so the
        // screen's centre points at its box.
        InputFeed.MousePosition(new Vector2(Screen.width / 2f, Screen.height / 2f));
        _runner.RunFrames(2);
        // Two frames: the first ends with OnBecameVisible, the second begins at the second
        // OnMouseOver. Pointer functions come before the camera stages, and the change of
        // visibility comes after them. These functions get no object, so no name follows.
        Assert.Equal("OnMouseEnter OnMouseOver OnPreCull OnPreRender OnPostRender OnBecameVisible OnMouseOver OnPreCull OnPreRender OnPostRender", Heard());
        InputFeed.MouseButton(0, true);
        // A frame has to pass between press and release for each to be seen; with the pointer
        // still on the same collider, the release also gives OnMouseUpAsButton.
        _runner.RunFrames(1);
        InputFeed.MouseButton(0, false);
        _runner.RunFrames(1);
        Assert.Equal("OnMouseOver OnMouseDown OnPreCull OnPreRender OnPostRender OnMouseOver OnMouseUp OnMouseUpAsButton OnPreCull OnPreRender OnPostRender", Heard());
        // behind the camera: no longer visible, and the pointer leaves it
        Run("target.transform.position = Vector3.New(0, 0, -6)");
        _runner.RunFrames(1);
        // The pointer is tested against the new position within this same frame, so OnMouseExit
        // appears with no further OnMouseOver.
        Assert.Equal("OnMouseExit OnPreCull OnPreRender OnPostRender OnBecameInvisible", Heard());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Attack_and_detect_layers_choose_the_functions_and_clip_events_reach_the_animation_callbacks()
    {
        // The movers fly at y = 1 and y = -1, through zones that reach from -2 to 2, so both cross
        // all three without touching each other. They differ in layer, which is what decides
        // whether the Hurtbox reports them.
        Run("""
            local attack, detect = E.LayerMask.NameToLayer("AttackCollider"), E.LayerMask.NameToLayer("DetectCollider")
            local function zone(name, layer, x, ...)
              local go = bound(E.GameObject(name), name, ...)
              go.layer = layer
              local box = go:AddComponent(E.BoxCollider); box.isTrigger = true; box.size = Vector3.New(1, 4, 4)
              go.transform.position = Vector3.New(x, 0, 0)
              return go
            end
            zone("Hurtbox", 0, 2, O.LuaRecvHitBehaviour)          -- hears only colliders on the attack or detect layer
            zone("Sensor", detect, 5, O.LuaProjStayAtkBehaviour)   -- on the detect layer: OnDetectStay
            zone("Blade", 0, 8, O.LuaProjStayAtkBehaviour)         -- elsewhere: OnAttackStay
            local function mover(name, layer, y)
              local go = E.GameObject(name); go.layer = layer
              go:AddComponent(E.SphereCollider).radius = 0.2
              local body = go:AddComponent(E.Rigidbody); body.useGravity = false; body.velocity = Vector3.New(12, 0, 0)
              go.transform.position = Vector3.New(0, y, 0)
            end
            mover("Plain", 0, 1)
            mover("Strike", attack, -1)

            -- a clip whose events name the callbacks' operations
            local actor = bound(E.GameObject("Actor"), "actor", O.AnimCallbackBehaviours)
            local clip = E.AnimationClip("wave"); clip.length = 0.2
            clip:AddEvent(E.AnimationEvent(0.0, "OnAnimStart", "wave"))
            clip:AddEvent(E.AnimationEvent(0.1, "OnAnimEvent", "peak"))
            clip:AddEvent(E.AnimationEvent(0.2, "OnAnimFinish", "wave"))
            local anim = actor:AddComponent(E.Animation); anim:AddClip(clip, "wave"); anim:Play("wave")
            strings = {}
            local t = actor:GetComponent(O.LuaBinderBehaviour).Lua
            for _, k in ipairs({ "OnAnimStart", "OnAnimEvent", "OnAnimFinish" }) do
              t[k] = function(self, s) strings[#strings + 1] = k .. "(" .. s .. ")" end
            end
            """);
        // One second of frames: the movers get to about x = 12, past the last zone's far side at
        // 8.5, and the 0.2 second clip plays to its end.
        _runner.RunFrames(60);
        string heard = Heard();
        // Contains is used because the entries of two movers and three zones mix, and their exact
        // order is not the point here.
        Assert.Contains("OnBeingAttacked:Strike", heard);
        Assert.DoesNotContain("OnBeingAttacked:Plain", heard);
        // only the sensor is on the detect layer, only the blade elsewhere
        Assert.Contains("OnDetectStay:Plain", heard);
        Assert.Contains("OnDetectStay:Strike", heard);
        Assert.Contains("OnAttackStay:Plain", heard);
        // The three functions were set on the bound table itself, so __index is not asked and they
        // write to strings instead of heard. The general recorder would fail on them, since it
        // reads gameObject.name from an argument that here is plain text.
        Assert.Equal("OnAnimStart(wave) OnAnimEvent(peak) OnAnimFinish(wave)", Run("return table.concat(strings, ' ')"));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }
}
