/*
 * Exercises scene loading and unloading: single, additive, asynchronous, and requested from inside
 * a frame. The constructor registers three scenes by name, each with a builder that creates one
 * root object carrying a Recorder. Recorders write lifecycle events to a shared list, which the
 * tests read along with the scene manager's state. Outside a frame LoadScene takes effect before
 * it returns, while asynchronous operations need a frame to be run.
 */
using EngineApi;

namespace EngineApi.Tests;

public class SceneTests : EngineTestBase
{
    private readonly List<string> _calls = new();

    public SceneTests()
    {
        // Set before any scene is loaded, because the recorders write to this static list as their
        // objects come to life.
        Recorder.shared = _calls;
        SceneManager.Register("level1", s => { new GameObject("l1-root").AddComponent<Recorder>(); });
        SceneManager.Register("level2", s => { new GameObject("l2-root").AddComponent<Recorder>(); });
        SceneManager.Register("hud", s => { new GameObject("hud-root").AddComponent<Recorder>(); });
    }

    [Fact]
    public void Single_load_replaces_scenes_and_kept_objects_survive()
    {
        var app = new GameObject("OrreryApp");
        var keptRec = app.AddComponent<Recorder>();
        Object.KeepAcrossScenes(keptRec);        // a component marks its root object
        var doomed = new GameObject("doomed").AddComponent<Recorder>();

        SceneManager.LoadScene("level1");
        Assert.Equal("level1", SceneManager.GetActiveScene().name);
        // The kept object lives in a scene of its own, which is not included in this count.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(doomed.isDestroyed);
        Assert.False(keptRec.isDestroyed);
        Assert.True(app.scene.isKeptScene);
        Assert.NotNull(GameObject.Find("OrreryApp"));
        Assert.NotNull(GameObject.Find("l1-root"));

        SceneManager.LoadScene("level2");
        Assert.Null(GameObject.Find("l1-root"));
        Assert.NotNull(GameObject.Find("l2-root"));
        Assert.False(keptRec.isDestroyed);
        Assert.Contains("OrreryApp:Enabled", _calls);
        // Surviving a load must not show up as a disable and enable cycle on the kept object.
        Assert.DoesNotContain("OrreryApp:Disabled", _calls);
        Assert.Contains("l1-root:Destroyed", _calls);
    }

    [Fact]
    public void Additive_load_adds_a_scene_and_unloading_destroys_only_its_objects()
    {
        SceneManager.LoadScene("level1");
        SceneManager.LoadScene("hud", SceneLoadMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("level1", SceneManager.GetActiveScene().name);
        var hud = SceneManager.GetSceneByName("hud")!;
        Assert.Equal(1, hud.rootCount);

        var op = SceneManager.UnloadSceneAsync(hud);
        Assert.False(op.isDone);
        runner.RunFrame();
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("hud-root"));
        Assert.NotNull(GameObject.Find("l1-root"));
        // After the unload, level1 is the one scene left, and asking to unload it throws at the
        // call instead of failing later through the operation.
        var e = Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()));
        Assert.Contains("'level1'", e.Message);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("no-such-scene"));
    }

    [Fact]
    public void Async_load_reports_progress_holds_activation_until_allowed_and_objects_start_only_then()
    {
        var op = SceneManager.LoadSceneAsync("level1");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        bool completedFired = false;
        op.completed += _ => completedFired = true;

        runner.RunFrame();
        seen.Add(op.progress);
        // Progress stops at 0.9 while activation is held back, and reaches 1 only once the scene
        // is activated.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Empty(_calls);                         // built but not activated: no lifecycle
        Assert.Null(GameObject.Find("l1-root"));
        runner.RunFrames(3);
        Assert.False(op.isDone);

        op.allowSceneActivation = true;
        runner.RunFrame();
        Assert.True(op.isDone && completedFired);
        Assert.Equal(1f, op.progress);
        Assert.Equal("level1", SceneManager.GetActiveScene().name);
        // The exact match also shows that FirstFrame has not run in the activating frame; it comes
        // with the next one.
        Assert.Equal(new[] { "l1-root:Created", "l1-root:Enabled" }, _calls);
        runner.RunFrame();
        Assert.Contains("l1-root:FirstFrame", _calls);
    }

    /// <summary>
    /// Starts an additive load from its first frame and sets resumed only after the yielded
    /// operation has let the routine go on.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public AsyncOperation? op;
        public bool resumed;
        protected internal override void OnFirstFrame() => StartRoutine(Load());
        private System.Collections.IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("hud", SceneLoadMode.Additive);
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void A_routine_waits_on_an_async_load_and_a_sync_load_from_a_callback_applies_at_frame_end()
    {
        var loader = new GameObject("loader").AddComponent<Loader>();
        // Without this the single load of level2 further down would destroy the loader along with
        // its scene.
        Object.KeepAcrossScenes(loader.gameObject);
        Assert.True(runner.RunUntil(() => loader.resumed, 10));
        Assert.NotNull(SceneManager.GetSceneByName("hud"));

        var trigger = new GameObject("trigger").AddComponent<Recorder>();
        bool stillAliveDuringFrame = false;
        trigger.onFrame = self =>
        {
            SceneManager.LoadScene("level2");
            // Looks straight after the call, while the frame is still running; the trigger is gone
            // once RunFrame returns.
            stillAliveDuringFrame = !self.isDestroyed;
            // Clears the callback so that the load is requested once.
            self.onFrame = null;
        };
        runner.RunFrame();
        Assert.True(stillAliveDuringFrame);
        Assert.True(trigger.isDestroyed);
        Assert.Equal("level2", SceneManager.GetActiveScene().name);
        Assert.False(loader.isDestroyed);
    }
}
