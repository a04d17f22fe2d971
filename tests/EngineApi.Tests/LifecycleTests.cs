/*
 * Fixes the order and timing of the engine's behaviour callbacks. Recorder components append
 * entries such as "a:Frame1" to a list, the runner advances frames, and the tests compare the list
 * with the expected sequence. Creation and enabling happen inside AddComponent or SetActive; a
 * frame then runs physics, first-frame calls, frame calls and after calls, with deferred
 * destruction at its end. The second class covers callbacks that change their own state while the
 * engine is calling them, and large numbers of behaviours coming and going.
 */
using EngineApi;

namespace EngineApi.Tests;

public class LifecycleTests : EngineTestBase
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Must be set before a component is added: Created and Enabled run inside AddComponent, before
    /// a test can assign the recorder's own list.
    /// </summary>
    public LifecycleTests() { Recorder.shared = _calls; }

    /// <summary>
    /// The label is assigned after AddComponent, so on an active object Created and Enabled have
    /// already been recorded by then. On an inactive object they come later and use the label, as
    /// in "r:Created" for the object named "child".
    /// </summary>
    private Recorder Make(string name, GameObject? go = null, bool start = true)
    {
        go ??= new GameObject(name);
        if (!start) go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.calls = _calls;
        r.label = name;
        return r;
    }

    [Fact]
    public void Object_created_before_the_loop_gets_created_enabled_then_first_frame_before_every_frame_calls()
    {
        // Equal to the 0.02 s frame, so one physics step falls due per frame.
        Time.fixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.True(r.isActiveAndEnabled);
        Assert.Equal(new[] { "a:Created", "a:Enabled" }, _calls);
        _calls.Clear();
        runner.RunFrames(2);
        // physics runs before first-frame calls, so the first physics step of a new behaviour is in frame 2
        Assert.Equal(new[] { "a:FirstFrame", "a:Frame1", "a:After1", "a:Physics", "a:Frame2", "a:After2" }, _calls);
    }

    [Fact]
    public void Created_and_enabled_run_inside_AddComponent_and_a_behaviour_added_during_OnFrame_starts_next_frame()
    {
        var parent = Make("p");
        Recorder? child = null;
        parent.onFrame = p =>
        {
            // The hook runs every frame; this guard makes the child only once.
            if (Time.frameCount != 1) return;
            child = Make("c");
            _calls.Add("added");
        };
        runner.RunFrames(2);
        // The child misses the rest of frame 1, and physics in frame 2 as well, because physics
        // comes before its first-frame call. That call still precedes every frame call of frame 2.
        Assert.Equal(new[]
        {
            "p:Created", "p:Enabled", "p:FirstFrame", "p:Frame1", "c:Created", "c:Enabled", "added", "p:After1",
            "p:Physics", "c:FirstFrame", "p:Frame2", "c:Frame2", "p:After2", "c:After2",
        }, _calls);
        Assert.NotNull(child);
    }

    [Fact]
    public void Behaviour_added_by_a_first_frame_call_starts_in_the_same_frame()
    {
        var a = Make("a");
        // Unlike a behaviour added during OnFrame, b is added while first-frame calls are still
        // being made, so it is picked up before the frame calls begin.
        a.onFirstFrame = _ => Make("b");
        runner.RunFrame();
        Assert.Equal(new[] { "a:Created", "a:Enabled", "a:FirstFrame", "b:Created", "b:Enabled" }, _calls.Take(5));
        Assert.Contains("b:FirstFrame", _calls);
        Assert.Contains("b:Frame1", _calls);
        Assert.True(_calls.IndexOf("b:FirstFrame") < _calls.IndexOf("a:Frame1"));
    }

    [Fact]
    public void Inactive_parent_keeps_children_silent_and_reactivation_reenables_them()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        root.SetActive(false);
        var r = Make("r", child);
        Assert.Empty(_calls);                       // never active: not even created
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        runner.RunFrame();
        Assert.Empty(_calls);

        root.SetActive(true);
        Assert.Equal(new[] { "r:Created", "r:Enabled" }, _calls);
        runner.RunFrame();
        Assert.Contains("r:FirstFrame", _calls);
        _calls.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "r:Disabled" }, _calls);
        Assert.False(r.isActiveAndEnabled);
        runner.RunFrame();
        Assert.Equal(new[] { "r:Disabled" }, _calls);   // no frame calls while inactive

        _calls.Clear();
        root.SetActive(true);
        runner.RunFrame();
        // This is the fourth RunFrame, so the entries end in 4. Physics comes at once because the
        // first-frame call was already made before the deactivation.
        Assert.Equal(new[] { "r:Enabled", "r:Physics", $"r:Frame{Time.frameCount}", $"r:After{Time.frameCount}" }, _calls);   // no second Created/FirstFrame
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_enabled_and_enabling_it_later_runs_its_first_frame()
    {
        var go = new GameObject("g");
        // The object has to be inactive while the component is added; otherwise Enabled would run
        // before enabled could be set to false.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.calls = _calls;
        r.enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "g:Created" }, _calls);
        runner.RunFrame();
        Assert.Equal(new[] { "g:Created" }, _calls);
        r.enabled = true;
        runner.RunFrame();
        // The suffix is the global frame count, not the behaviour's age, so its first frame call
        // is Frame2.
        Assert.Equal(new[] { "g:Created", "g:Enabled", "g:FirstFrame", "g:Frame2", "g:After2" }, _calls);
    }

    [Fact]
    public void Destroy_in_a_callback_is_deferred_to_the_end_of_the_frame_and_children_go_with_the_parent()
    {
        var a = Make("a");
        var b = Make("b");
        var kid = Make("kid");
        kid.transform.SetParent(b.transform);
        a.onFrame = _ => { if (Time.frameCount == 1) { Object.Destroy(b.gameObject); _calls.Add("destroy-called"); } };
        runner.RunFrames(2);
        int i = _calls.IndexOf("destroy-called");
        // b still gets its frame 1 calls, then disabled/destroyed (parent first) after rendering
        Assert.Contains("b:Frame1", _calls);
        Assert.Contains("b:After1", _calls);
        // kid:After1 is the last ordinary call of frame 1, so the four entries after it are the
        // teardown: the whole tree is disabled first, then destroyed.
        var tail = _calls.SkipWhile(c => c != "kid:After1").Skip(1).Take(4).ToArray();
        Assert.Equal(new[] { "b:Disabled", "kid:Disabled", "b:Destroyed", "kid:Destroyed" }, tail);
        Assert.DoesNotContain("b:Frame2", _calls);
        // The reference is not null; a destroyed object converts to false.
        Assert.False(b);
        Assert.True(b.isDestroyed && b.gameObject.isDestroyed && kid.isDestroyed);
        Assert.True(i > 0);
    }

    [Fact]
    public void DestroyImmediate_of_a_later_behaviour_during_iteration_skips_it_safely()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // Removes b from the set being run, while c is still waiting for its turn; c must be
        // neither skipped nor run twice.
        a.onFrame = _ => Object.DestroyImmediate(b.gameObject);
        b.onFrame = _ => throw new Exception("b must not run");
        runner.RunFrame();
        Assert.Contains("c:Frame1", _calls);
        Assert.DoesNotContain("b:Frame1", _calls);
        // Exceptions in callbacks are logged rather than passed on to the test, so the throw in
        // b.onFrame would only show up here.
        Assert.Empty(log.Messages(LogChannel.Exception));
        runner.RunFrame();
        Assert.Contains("c:Frame2", _calls);
    }

    [Fact]
    public void Destroying_itself_and_delayed_destroy()
    {
        var a = Make("a");
        // Passing the component, not its gameObject, removes just the component and leaves the
        // object alive.
        a.onFrame = self => { if (Time.frameCount == 1) Object.Destroy(self); };
        var b = Make("b");
        // Two frames cover 0.04 s and three cover 0.06 s, so it falls due in the third. Since
        // removal waits for the end of that frame, b:Frame3 is still recorded.
        Object.Destroy(b.gameObject, 0.05f);   // 2.5 frames of 0.02 s
        runner.RunFrames(2);
        Assert.True(a.isDestroyed);
        Assert.False(a.gameObject.isDestroyed);   // only the component went
        Assert.Null(a.gameObject.GetComponent<Recorder>());
        Assert.False(b.isDestroyed);
        runner.RunFrame();
        Assert.True(b.isDestroyed);
        Assert.Contains("b:Frame3", _calls);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var a = Make("a");
        var b = Make("b");
        a.onFrame = _ => throw new InvalidOperationException("boom in a");
        runner.RunFrame();
        Assert.Contains("b:Frame1", _calls);
        // The log entry carries the behaviour that threw as its context, which leads from the
        // message to the object.
        Assert.Single(log.entries, e => e.channel == LogChannel.Exception && e.message.Contains("boom in a") && e.context == a);
    }

    [Fact]
    public void Disabling_in_OnFrame_removes_it_from_later_calls_and_reenabling_returns_it()
    {
        var a = Make("a");
        var b = Make("b");
        // The callback of a runs before that of b, so in frame 1 b loses both its frame and after
        // calls, though its first-frame call was already made. That call is not repeated after b
        // is enabled again in frame 2.
        a.onFrame = _ => { if (Time.frameCount == 1) b.enabled = false; if (Time.frameCount == 2) b.enabled = true; };
        runner.RunFrames(3);
        Assert.DoesNotContain("b:Frame1", _calls);
        Assert.DoesNotContain("b:After1", _calls);
        Assert.Contains("b:After2", _calls);
        Assert.Contains("b:Frame3", _calls);
        Assert.Single(_calls, c => c == "b:FirstFrame");
    }

    [Fact]
    public void Application_events_reach_live_behaviours_and_quit_comes_with_shutdown()
    {
        var a = Make("a");
        var off = Make("off");
        off.enabled = false;
        FrameLoop.PostApplicationPause(true);
        FrameLoop.PostApplicationFocus(false);
        runner.RunFrame();
        Assert.True(Application.isPaused);
        Assert.False(Application.isFocused);
        Assert.Equal(new[] { "a:Pause:True", "a:Focus:False" }, _calls.Where(c => c.Contains("Pause") || c.Contains("Focus")));
        _calls.Clear();
        FrameLoop.Shutdown();
        // The enabled behaviour gets Quit before being disabled and destroyed. The disabled one
        // gets neither Quit nor a second Disabled, but is still destroyed.
        Assert.Equal(new[] { "a:Quit", "a:Disabled", "a:Destroyed", "off:Destroyed" }, _calls);
    }

    /// <summary>
    /// Records each event before possibly using it, so the component that consumes a KeyUp still
    /// lists it.
    /// </summary>
    private sealed class KeyEater : Behaviour
    {
        public readonly List<string> seen = new();
        public bool eat;
        protected internal override void OnUIEvent(UIEvent e)
        {
            seen.Add(e.type + ":" + (int)e.keyCode);
            if (eat && e.type == UIEventType.KeyUp) e.Use();
        }
    }

    [Fact]
    public void UI_key_events_stop_at_the_component_that_consumes_them()
    {
        var first = new GameObject("first").AddComponent<KeyEater>();
        first.eat = true;
        var second = new GameObject("second").AddComponent<KeyEater>();
        InputFeed.KeyDown(KeyCode.Escape);
        InputFeed.KeyUp(KeyCode.Escape);
        InputFeed.KeyUp(KeyCode.Menu);
        runner.RunFrame();
        Assert.Equal(new[] { "KeyDown:27", "KeyUp:27", "KeyUp:319" }, first.seen);
        // Events reach first before second, so both KeyUps are used up before second is asked,
        // while KeyDown is not consumed and reaches both.
        Assert.Equal(new[] { "KeyDown:27" }, second.seen);
    }

    [Fact]
    public void Routines_of_a_disabled_behaviour_stop_and_starting_one_on_it_fails_clearly()
    {
        var a = Make("a");
        int steps = 0;
        IEnumerator<object?> Loop() { while (true) { steps++; yield return null; } }
        var r = a.StartRoutine(Loop());
        runner.RunFrames(2);
        // StartRoutine runs up to the first yield at once, and each frame resumes it once: 1 + 2 =
        // 3.
        Assert.Equal(3, steps);
        // Disabling ends the routine for good instead of pausing it: it reports both done and
        // stopped, and the count stays at 3.
        a.enabled = false;
        Assert.True(r.isDone && r.wasStopped);
        runner.RunFrames(2);
        Assert.Equal(3, steps);
        var e = Assert.Throws<InvalidOperationException>(() => a.StartRoutine(Loop()));
        Assert.Contains("'a'", e.Message);
    }
}

/// <summary>
/// Each callback here changes the state that the engine is in the middle of applying to it; the
/// engine must finish with matching Enabled and Disabled calls and no logged exceptions.
/// </summary>
public class ReentrantLifecycleTests : EngineTestBase
{
    private readonly List<string> _calls = new();

    public ReentrantLifecycleTests() { Recorder.shared = _calls; }

    [Fact]
    public void Callbacks_that_change_their_own_state_leave_consistent_state()
    {
        // destroys itself while being created: disabled and destroyed follow, nothing runs later
        var selfDestroying = new GameObject("sd");
        // Adding the component while the object is inactive leaves time to set the hook;
        // SetActive(true) then triggers Created with the hook in place. The other two cases rely
        // on the same order.
        selfDestroying.SetActive(false);
        var sd = selfDestroying.AddComponent<Recorder>();
        sd.onCreated = r => Object.DestroyImmediate(r.gameObject);
        selfDestroying.SetActive(true);

        // disables itself when enabled
        var shy = new GameObject("shy");
        shy.SetActive(false);
        var s = shy.AddComponent<Recorder>();
        s.onEnabled = r => r.enabled = false;
        shy.SetActive(true);

        // deactivates its parent from the child's enable event
        var root = new GameObject("root");
        root.SetActive(false);
        var kid = new GameObject("kid");
        kid.transform.SetParent(root.transform);
        var k = kid.AddComponent<Recorder>();
        // Deactivates the root while the SetActive(true) that led here is still running, and the
        // inner call must win.
        k.onEnabled = _ => root.SetActive(false);
        root.SetActive(true);

        runner.RunFrames(2);
        // It was destroyed before being enabled, so there is no Enabled entry and no Disabled one
        // to match it.
        Assert.Equal(new[] { "sd:Created", "sd:Destroyed" }, _calls.Where(c => c.StartsWith("sd:")));
        Assert.True(sd.isDestroyed && selfDestroying.isDestroyed);
        Assert.Equal(new[] { "shy:Created", "shy:Enabled", "shy:Disabled" }, _calls.Where(c => c.StartsWith("shy:")));
        Assert.False(s.isActiveAndEnabled);
        Assert.Equal(new[] { "kid:Created", "kid:Enabled", "kid:Disabled" }, _calls.Where(c => c.StartsWith("kid:")));
        Assert.False(kid.activeInHierarchy);
        Assert.Empty(log.Messages(LogChannel.Exception));
    }

    [Fact]
    public void Many_behaviours_destroyed_and_created_across_frames_keep_every_frame_calls_exact()
    {
        var all = new List<Recorder>();
        for (int i = 0; i < 300; i++)
        {
            var r = new GameObject("n" + i).AddComponent<Recorder>();
            // A separate list per recorder lets frames be counted per behaviour.
            r.calls = new List<string>();
            all.Add(r);
        }
        runner.RunFrame();
        for (int i = 0; i < 300; i += 2) Object.DestroyImmediate(all[i].gameObject);
        for (int i = 0; i < 100; i++) { var r = new GameObject("m" + i).AddComponent<Recorder>(); r.calls = new List<string>(); all.Add(r); }
        runner.RunFrames(2);
        foreach (var r in all)
        {
            // ":Frame" matches entries like "n1:Frame2" but not "n1:FirstFrame", where the colon
            // is followed by "First".
            int frames = r.calls!.Count(c => c.Contains(":Frame"));
            // Destroyed ones ran only frame 1, surviving "n" objects ran 1 + 2 = 3, and "m"
            // objects, added after frame 1, ran 2.
            int expected = r.isDestroyed ? 1 : r.name.StartsWith('n') ? 3 : 2;
            Assert.Equal(expected, frames);
        }
        // 300 - 150 destroyed + 100 added = 250, so destroyed behaviours must have left the loop's
        // count too.
        Assert.Equal(250, FrameLoop.frameBehaviourCount);
    }
}
