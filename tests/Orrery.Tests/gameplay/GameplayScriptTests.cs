/*
 * Runs Lua snippets against the bound game and engine classes and checks what they return. A test
 * builds its objects in C#, hands them to Run as script arguments, advances frames with the
 * runner, and compares the results or the log. Each Run call compiles its own function, so
 * anything a later call needs is kept in a Lua global such as SCENE, EVENTS, CALLS or MOVIE. The
 * frame loop is shared between tests, so it is reset both before and after each one.
 */
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.gameplay;

/// <summary>A button that counts the clicks it receives.</summary>
public sealed class ClickCounter : Behaviour, IPointerClickReceiver
{
    public int clicks;
    public void OnPointerClick(PointerEvent e) => clicks++;
}

/// <summary>The animation and scene helpers as scripts reach them, on a real VM with every class bound.</summary>
public class GameplayScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log = Log.Capture();

    public GameplayScriptTests()
    {
        // The loop is reset before the runner is created, and the bridge comes last because it is
        // bound to that runner. The fixed 0.02 s frame lets the cutscene tests count time in
        // frames.
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 0.02f);
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        // The bridge is reachable through a static member, so it is cleared to keep the next test
        // from meeting this one's VM.
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
    }

    private object?[] Run(string body, params object?[] args)
    {
        // The body is wrapped in a vararg function, so "..." inside a snippet stands for the
        // arguments given to Run. The chunk name shows up in script errors, and one test below
        // looks for it.
        var f = (LuaFunction)_bridge.DoString("return function(...) " + body + " end", "gameplay_test.lua")!;
        // Evens out the result shapes: several values arrive as an array, null becomes an empty
        // array, and a single value is wrapped. Callers can therefore index or compare the result
        // the same way each time.
        return f.Call(args) switch { object?[] a => a, null => [], var one => [one] };
    }

    [Fact]
    public void Scripts_reach_the_helpers_the_game_shares_and_not_the_ones_it_keeps()
    {
        // rawget reads the Game table itself without metamethods, so a false means the name is not
        // stored there, and asking for a missing one cannot set off any lookup logic.
        var r = Run("""
            local seen = {}
            for _, n in ipairs({ 'StateClipPair', 'AnimatorStorable', 'ParticleStorable', 'MovUtil', 'EventExecutor_IPointerClickReceiver',
                                 'CutsceneCast', 'CutscenePrefabActor', 'AnimationEfxCtrl', 'HideSelf', 'TransformExt', 'GameObjectExtension', 'CommonUtility' }) do
              seen[#seen + 1] = n .. '=' .. tostring(rawget(Game, n) ~= nil)
            end
            return table.concat(seen, ' ')
            """);
        Assert.Equal("StateClipPair=true AnimatorStorable=true ParticleStorable=true MovUtil=true EventExecutor_IPointerClickReceiver=true " +
            "CutsceneCast=true CutscenePrefabActor=true AnimationEfxCtrl=false HideSelf=false TransformExt=false GameObjectExtension=false CommonUtility=false", r[0]);
    }

    [Fact]
    public void Authoring_data_reads_and_answers_from_scripts()
    {
        var go = new GameObject("hero");
        go.AddComponent<AnimatorStorableHost>();
        var fx = new GameObject("fx");
        // These values are set from C# and read back in the script, which shows that the bound
        // members reach the same component.
        var ps = fx.AddComponent<Game.ParticleStorable>();
        ps.duration = 2.5f;
        ps.characterEmitterRoot = go;
        var prefab = fx.AddComponent<Game.CutscenePrefabActor>();
        prefab.prefabPath = "actors/knight";
        // Pairs are built both through the full constructor and field by field. Idle and Wave
        // share the clip 'idle', so the search by clip has to return both, in list order, while
        // unknown names give nil.
        var r = Run("""
            local go, fx = ...
            local store = go:AddComponent(Game.AnimatorStorable)
            local idle = Game.StateClipPair('Idle', 'idle', 1.5, 30)
            local wave = Game.StateClipPair()
            wave.stateName = 'Wave'; wave.clipName = 'idle'; wave.clipLength = 0.5; wave.clipFrameRate = 24
            store.stateClipPairs = { idle, wave, Game.StateClipPair('Run', 'run', 0.8, 30) }
            local byClip = store:findStatesByClip('idle')
            local ps = fx:GetComponent(Game.ParticleStorable)
            return #store.stateClipPairs, store:findState('Wave').clipLength, table.concat({ byClip[1], byClip[2] }, ','),
                   store:findClip('run').stateName, store:findState('Jump') == nil, store:findStatesByClip('jump') == nil,
                   ps.duration, ps.characterEmitterRoot.name, fx:GetComponent(Game.CutscenePrefabActor).prefabPath
            """, go, fx);
        // Whole numbers come back from Lua as long and fractions as double. The fractions compared
        // here, 0.5 and 2.5, are exact in binary, so a plain equality check holds even after
        // passing through a float.
        Assert.Equal([3L, 0.5, "Idle,Wave", "Run", true, true, 2.5, "hero", "actors/knight"], r);
    }

    [Fact]
    public void A_script_sends_a_click_by_the_events_name()
    {
        var panel = new GameObject("panel");
        var button = panel.AddComponent<ClickCounter>();
        var label = new GameObject("label");
        label.transform.SetParent(panel.transform, false);
        _runner.RunFrame();
        // Execute targets just the object it is given and reports whether the event was delivered;
        // a misspelled name or another kind of event gives false. ExecuteHierarchy starts at the
        // label, which has no receiver, and climbs to the panel, returning the object that took
        // the click.
        var r = Run("""
            local panel, label = ...
            local ex = Game.EventExecutor_IPointerClickReceiver()
            local data = EngineApi.PointerEvent()
            local sent = ex:Execute(panel, data, 'pointerClickHandler')
            local wrongName = ex:Execute(panel, data, 'pointerClickHandlr')
            local otherKind = ex:Execute(panel, data, 'pointerDownHandler')
            local up = ex:ExecuteHierarchy(label, data, 'pointerClickHandler')
            return sent, wrongName, otherKind, up.name, ex:GetEventHandler(label).name, ex:CanHandleEvent(label), ex:CanHandleEvent(panel),
                   ex:ExecuteHierarchy(label, data, 'nothing') == nil
            """, panel, label);
        Assert.Equal([true, false, false, "panel", "panel", false, true, true], r);
        // Two clicks: one from the direct Execute and one from the climb out of the label. The
        // failed sends and the handler queries must not add any.
        Assert.Equal(2, button.clicks);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Builds the cutscene the tests share: two actors with a track group each, one inactive
    /// camera, one rigid body, and a timeline on the root. Without actors the root has no "Actors"
    /// child at all, which is the failure case for RefreshData.
    /// </summary>
    private static (GameObject root, CutsceneTimeline player) Cutscene(bool withActors = true)
    {
        var root = new GameObject("Intro");
        if (withActors)
        {
            var actors = new GameObject("Actors");
            actors.transform.SetParent(root.transform, false);
            foreach (var n in new[] { "Hero", "Villain" })
            {
                var a = new GameObject(n);
                a.transform.SetParent(actors.transform, false);
                // The group name is the lower-case form of the object's name, so an assertion on
                // "villain" cannot pass by reading the object's name, "Villain".
                a.AddComponent<ActorTrackGroup>().groupName = n.ToLowerInvariant();
            }
            var cam = new GameObject("Cam");
            cam.transform.SetParent(root.transform, false);
            cam.AddComponent<Camera>();
            cam.SetActive(false);                              // inactive ones count too
            var sign = new GameObject("Sign") { tag = "Untagged" };
            // The sign hangs below Hero, one level under the actors. Its rigid body must be found
            // at that depth, yet the sign must not be counted as a third actor.
            sign.transform.SetParent(actors.transform.GetChild(0), false);
            sign.AddComponent<Rigidbody>();
        }
        var tl = new TimelineAsset("intro");
        // The only clip ends at 0.5 s, which is 25 frames of 0.02 s; the frame counts in the tests
        // depend on this.
        tl.AddTrack("door", TimelineTrackKind.Activation, "Door").Add(0f, 0.5f);
        var player = root.AddComponent<CutsceneTimeline>();
        player.timeline = tl;
        return (root, player);
    }

    [Fact]
    public void A_cutscene_driven_from_a_script_reaches_CutsceneFinished_and_CutscenePaused()
    {
        var (root, player) = Cutscene();
        var cast = root.AddComponent<Game.CutsceneCast>();
        _runner.RunFrame();
        // The listeners are added before Play so that no event is missed. They call methods on a
        // scene table, which is kept in the global SCENE so that the last snippet can read the
        // recorded calls.
        Run("""
            local cast = ...
            cast.Cutscene = cast.gameObject:GetComponent(EngineApi.CutsceneTimeline)
            cast:RefreshData()
            local scene = { calls = {} }
            function scene:CutsceneFinished() self.calls[#self.calls + 1] = 'CutsceneFinished' end
            function scene:CutscenePaused() self.calls[#self.calls + 1] = 'CutscenePaused' end
            cast.Cutscene:add_finished(function(c) scene:CutsceneFinished() end)
            cast.Cutscene:add_paused(function(c) scene:CutscenePaused() end)
            SCENE = scene
            cast.Cutscene:Play()
            """, cast);
        // Five frames are 0.1 s, so the pause falls well inside the 0.5 s timeline.
        _runner.RunFrames(5);
        Run("local cast = ...; cast.Cutscene:Pause()", cast);
        _runner.RunFrames(5);
        Run("local cast = ...; cast.Cutscene:Play()", cast);
        // About 0.4 s is left after the pause; thirty frames give 0.6 s, enough to reach the end.
        _runner.RunFrames(30);
        var r = Run("""
            local cast = ...
            return table.concat(SCENE.calls, ','), #cast.AllActors, cast.AllActors[1].name, cast.AllActors[2].name, #cast.AllAtgs,
                   cast.AllAtgs[2].groupName, #cast.AllCams, #cast.AllRigidBodies, #cast.AllTexts, #cast.AllBillboards,
                   cast.Cutscene.state == EngineApi.CutsceneState.Stopped
            """, cast);
        // One pause and one finish, in that order: resuming with Play must not report anything.
        // The zeros show that collections with no match are empty lists rather than nil.
        Assert.Equal(["CutscenePaused,CutsceneFinished", 2L, "Hero", "Villain", 2L, "villain", 1L, 1L, 0L, 0L, true], r);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_cutscene_event_component_calls_its_tables_CutscenePaused_and_CutsceneFinished_until_destroyed()
    {
        var (root, player) = Cutscene();
        root.AddComponent<Game.CutsceneCast>().Cutscene = player;
        // The component calls the functions on whatever table it holds in Lua, with the table as
        // self. The calls list is also put in a global, so it can still be read after the
        // component is destroyed.
        Run("""
            local root = ...
            local events = root:AddComponent(Orrery.LuaCutsceneEventBehaviour)
            local t = { calls = {} }
            function t:CutsceneFinished() self.calls[#self.calls + 1] = 'finished' end
            function t:CutscenePaused() self.calls[#self.calls + 1] = 'paused' end
            events.Lua = t
            EVENTS, CALLS = events, t.calls
            """, root);
        _runner.RunFrame();                                  // its first frame subscribes
        player.Play();
        _runner.RunFrames(5);
        // Pause and Play follow each other with no frame between them, and the pause must still be
        // reported.
        player.Pause();
        player.Play();
        _runner.RunFrames(40);
        Assert.Equal(["paused,finished"], Run("return table.concat(CALLS, ',')"));

        Run("EngineApi.Object.Destroy(EVENTS)");
        // Destroy is deferred, so a frame has to pass before the player starts again; otherwise
        // the component could still be listening.
        _runner.RunFrame();
        player.Play();
        _runner.RunFrames(40);                               // finishes again: nobody is told
        Assert.Equal(["paused,finished"], Run("return table.concat(CALLS, ',')"));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_cutscene_without_actors_is_an_error_the_script_sees_and_billboards_are_found_by_tag()
    {
        Tags.Define("3DUICutscene");
        var (root, _) = Cutscene(withActors: false);
        var cast = root.AddComponent<Game.CutsceneCast>();
        var a = new GameObject("a") { tag = "3DUICutscene" };
        a.transform.SetParent(root.transform, false);
        // The untagged object sits between the two tagged ones, and the lower one is inactive. The
        // search must go on past both to return "a" and "c".
        var b = new GameObject("b");
        b.transform.SetParent(a.transform, false);
        var c = new GameObject("c") { tag = "3DUICutscene" };
        c.transform.SetParent(b.transform, false);
        c.SetActive(false);
        // pcall turns the host exception into an error value, so the snippet can carry on and show
        // that the actor list is still an empty list after the failed refresh.
        var r = Run("""
            local cast = ...
            local ok, err = pcall(function() cast:RefreshData() end)
            local found = Game.CutsceneCast.getAllBillboards(cast.gameObject)
            return ok, err, #found, found[1].name, found[2].name, #cast.AllActors
            """, cast);
        Assert.Equal(false, r[0]);
        Assert.Contains("gameplay_test.lua:", (string)r[1]!);
        Assert.Contains("the cutscene 'Intro' has no child \"Actors\"", (string)r[1]!);
        Assert.Equal([2L, "a", "c", 0L], r[2..]);
    }

    [Fact]
    public void A_script_plays_a_movie_in_each_mode_and_a_missing_one_fails_by_name()
    {
        string file = GameplayMovie.File;
        var r = Run("""
            local file = ...
            local a = Game.MovUtil.playMovNameNonInteractive(file)
            MOVIE = a
            return a.mode == EngineApi.MovieControlMode.Hidden
            """, file);
        Assert.Equal(true, r[0]);
        // The movie is fetched from the global, so the C# side follows the very object that the
        // script started.
        var movie = (FullScreenMovie)Run("return MOVIE")[0]!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames are pumped against a real clock with a short sleep, and the 20 s limit makes a
        // stalled movie fail the test instead of hanging it. One second at 10 frames per second
        // must show exactly 10 frames.
        while (!movie.isOver && clock.Elapsed.TotalSeconds < 20) { _runner.RunFrame(); Thread.Sleep(1); }
        Assert.Equal((MovieState.Finished, 10), (movie.state, movie.framesShown));

        // The mode can be read as soon as the call returns, even for the missing file: its failure
        // only shows in the state once frames have run.
        var modes = Run("""
            local file = ...
            local m = {}
            m[1] = Game.MovUtil.playMovNameWithControl(file).mode
            m[2] = Game.MovUtil.playMovNameNormal(file).mode
            local last = Game.MovUtil.playMovName('movies/none.mp4')
            m[3] = last.mode
            MOVIE = last
            return m[1] == EngineApi.MovieControlMode.Full, m[2] == EngineApi.MovieControlMode.Minimal, m[3] == EngineApi.MovieControlMode.CancelOnInput
            """, file);
        Assert.Equal([true, true, true], modes);
        var missing = (FullScreenMovie)Run("return MOVIE")[0]!;
        clock.Restart();
        while (!missing.isOver && clock.Elapsed.TotalSeconds < 20) { _runner.RunFrame(); Thread.Sleep(1); }
        Assert.Equal(MovieState.Failed, missing.state);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.StartsWith("FullScreenMovie: cannot play movies/none.mp4: file not found"));
        Assert.Contains("movName =====---------------------movies/none.mp4", _log.Messages(LogChannel.Log));
    }
}

/// <summary>An object for the storable test (scripts add the storable themselves).</summary>
public sealed class AnimatorStorableHost : Behaviour { }
