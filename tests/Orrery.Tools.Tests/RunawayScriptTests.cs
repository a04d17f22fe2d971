/*
 * Runs games whose Lua code loops forever and checks that the script budget stops it at the right
 * line while the game carries on. Each test writes a game in which a global, spin, starts the loop
 * from a test case, and a later case shows that frames still advance. RunFailing sets the static
 * budget to 200 ms around the run and returns the report's unindented lines for comparison. The
 * expected positions are line numbers in the embedded Lua, so those sources and the assertions
 * must change together.
 */
namespace Orrery.Tools.Tests;

/// <summary><c>orrery test</c> on a game whose scripts spin: the case fails with the script's line, the next runs.</summary>
[Collection(GameTestCollection.Name)]
public sealed class RunawayScriptTests
{
    [Fact]
    public void A_case_whose_update_or_body_spins_fails_at_the_loops_line_and_the_next_case_passes()
    {
        using var g = new TestGame();
        g.Write("scripts/main.lua", """
            function __main()
              Orrery.OrreryApp.Instance.gameObject:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function(n)
                frames = n
                if spin then spin = false
                  while true do end
                end
              end
            end
            """);
        g.Write("config.lua", "");
        // The second case turns LuaJIT's compiler off and then loops in its own body, so the stop
        // is tried in interpreted code and outside an update callback as well.
        g.Write("tests/spin.lua", """
            test("the update spins", function()
              spin = true
              step(3)
            end)

            test("the case itself spins", function()
              jit.off()
              while true do end
            end)

            test("the game goes on", function()
              local before = frames
              step(2)
              expect_eq(frames, before + 2)
            end)
            """);
        var (lines, output) = RunFailing(g);
        Assert.True(lines.Length == 3, output);
        Assert.StartsWith("tests/spin.lua:1: the update spins: ", lines[0]);
        Assert.Contains("script ran longer than 200 ms, stopped at scripts/main.lua:5", lines[0]);
        Assert.StartsWith("tests/spin.lua:6: the case itself spins: ", lines[1]);
        Assert.Contains("script ran longer than 200 ms, stopped at tests/spin.lua:8", lines[1]);
        Assert.Equal("1 passed, 2 failed", lines[2]);
    }

    [Fact]
    public void A_component_whose_Update_spins_is_stopped_at_its_line_and_the_other_components_still_update()
    {
        using var g = new TestGame();
        // Each component counts its own updates under its index, and the one whose index equals
        // spin loops once. The count goes up before the loop, so the update that is cut off is
        // counted too.
        g.Write("scripts/main.lua", """
            function __main()
              counts = { 0, 0 }
              for i = 1, 2 do
                local u = EngineApi.GameObject("c" .. i):AddComponent(Orrery.LuaUpdateBehaviour)
                u.Lua = { Update = function(self)
                  counts[i] = counts[i] + 1
                  if spin == i then spin = nil
                    while true do end
                  end
                end }
              end
            end
            """);
        g.Write("config.lua", "");
        // The second case takes both counts as they stand and expects two more on each, so the
        // component that was stopped must go on updating just like its neighbour.
        g.Write("tests/spin.lua", """
            test("the first component spins", function()
              spin = 1
              step(2)
            end)

            test("both go on", function()
              local a, b = counts[1], counts[2]
              step(2)
              expect_eq(counts[1], a + 2)
              expect_eq(counts[2], b + 2)
            end)
            """);
        var (lines, output) = RunFailing(g);
        Assert.True(lines.Length == 2, output);
        Assert.StartsWith("tests/spin.lua:1: the first component spins: ", lines[0]);
        Assert.Contains("script ran longer than 200 ms, stopped at scripts/main.lua:8", lines[0]);
        Assert.Equal("1 passed, 1 failed", lines[1]);
    }

    /// <summary>Runs the game's tests under a 200 ms budget, expecting a failure: the unindented lines of the report
    /// (a failure's first line names the case and the stop; its traceback and output follow indented) and all of it.</summary>
    private static (string[] lines, string output) RunFailing(TestGame g)
    {
        // The budget is static and the run happens in this process, so the finally clears it even
        // if the run throws. Otherwise every later test that runs a game would inherit the 200 ms.
        ScriptBudget.milliseconds = 200;
        var o = new StringWriter();
        var e = new StringWriter();
        int exit;
        try { exit = Program.Run(["test", g.Folder], o, e); }
        finally { ScriptBudget.milliseconds = null; }

        string output = o.ToString();
        Assert.True(exit == 1, output + e);
        // Empty lines are removed first, which is what makes reading l[0] in the filter possible.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !char.IsWhiteSpace(l[0])).Select(l => l.TrimEnd()).ToArray();
        return (lines, output);
    }
}
