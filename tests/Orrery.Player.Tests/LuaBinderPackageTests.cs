using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>Bound objects as a game author meets them: templates in bundles of a game folder built by `orrery build`,
/// created with their tables by `LuaBinderBehaviour.Create` in the Player headless; the tables move them, hear a
/// trigger, clean up when destroyed, and one failing "Update" does not stop the others.</summary>
public sealed class LuaBinderPackageTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    private const string Main = """
        local B, Object = Orrery.LuaBinderBehaviour, EngineApi.Object

        function __main()
          Orrery.FileUtils.AddSearchPath("bundles/")
          local order = {}
          local gate = {}
          function gate:__bind_nodes() order[#order + 1] = "nodes:" .. self.gameObject.name .. ":" .. tostring(self.transform == self.gameObject.transform) end
          function gate:__binded()
            order[#order + 1] = "binded"
            self.gameObject:AddComponent(Orrery.LuaTriggerBehaviour)
            self.transform.position = Vector3.New(2, 0, 0)
          end
          function gate:OnTriggerEnter(other)
            say("entered", other.gameObject.name, tostring(EngineApi.Time.frameCount > 1))
            Object.Destroy(other.gameObject)
          end
          local g = B.Create("Props/Gate", 0, gate)
          say("created", g.gameObject.name, table.concat(order, " "), tostring(g:IsBinded()), tostring(g.Lua == gate))

          for i = 1, 3 do
            local m = { i = i, steps = 0 }
            function m:__binded()
              self.gameObject.name = "Mover" .. self.i
              self.gameObject:AddComponent(Orrery.LuaUpdateBehaviour)
            end
            function m:Update()
              if self.i == 2 and not self.failed then self.failed = true; error("mover two broke") end
              if self.i == 2 then return end
              self.steps = self.steps + 1
              self.transform.position = Vector3.New(self.steps * 0.1, 0, 0)
            end
            function m:cleanup() say("cleanup", self.gameObject.name, tostring(self.steps > 10)) end
            function m:exit() say("exit", self.i) end
            function m:onDestroy() say("onDestroy", self.i) end
            B.Create("Props/Mover", 0, m)
          end
        end
        """;

    [Fact]
    public void Created_templates_are_bound_in_order_move_hear_a_trigger_and_clean_up_when_destroyed()
    {
        _game.WriteVerbatim("content/props/gate.tpl.yaml", "name: Gate\ncomponents:\n  - BoxCollider:\n      isTrigger: true\n      size: [0.5, 4, 4]\n");
        _game.WriteVerbatim("content/props/mover.tpl.yaml", "name: Mover\ncomponents:\n  - SphereCollider:\n      radius: 0.2\n  - Rigidbody:\n      isKinematic: true\n      useGravity: false\n");
        _game.WriteVerbatim("content/bundles.yaml", "bundles:\n  - name: props/gate\n    include: [props/gate.tpl.yaml]\n  - name: props/mover\n    include: [props/mover.tpl.yaml]\n");
        _game.Write("config.lua", "");
        _game.Write("scripts/main.lua", Main);
        // one mover's Update fails on purpose: a run whose scripts raised exits 3 unless errors are allowed
        var run = PlayerRun.Play(["--package", _game.Build(), "--headless", "--frames", "60", "--data-dir", _game.DataDir, "--allow-errors"]);

        Assert.Equal(0, run.ExitCode);
        string[] said = run.Said;
        Assert.Equal("created Gate(Clone) nodes:Gate(Clone):true binded true true", said[0]);
        // movers 1 and 3 reach the gate and are destroyed: the gate hears each, each cleans up in order
        Assert.Equal(
            ["entered Mover1 true", "entered Mover3 true", "cleanup Mover1 true", "exit 1", "onDestroy 1", "cleanup Mover3 true", "exit 3", "onDestroy 3",
             // mover 2 stayed, and the player's quit destroys it
             "cleanup Mover2 false", "exit 2", "onDestroy 2"],
            said[1..]);
        // mover 2's error once, with its file and line; the others moved on
        var errors = run.Log.Where(e => e.channel == LogChannel.Error && e.message.Contains("mover two broke")).ToArray();
        Assert.Single(errors);
        Assert.StartsWith("scripts/main.lua:28: mover two broke", errors[0].message, StringComparison.Ordinal);
    }
}
