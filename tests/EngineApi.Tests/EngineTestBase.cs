/*
 * Gives engine tests a clean start and a way to observe callbacks. The engine keeps its state in
 * statics, which is why parallel test runs are switched off for the assembly and why
 * EngineTestBase resets the frame loop both before and after a test. Recorder turns lifecycle
 * callbacks into lines of text, so a test can compare the order of events with a plain list.
 */
using EngineApi;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace EngineApi.Tests;

/// <summary>Each test starts on a fresh engine with a deterministic runner (1/50 s frames) and a log capture.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessRunner runner;
    protected readonly LogCapture log;

    protected EngineTestBase(float frameTime = 0.02f)
    {
        // The reset comes first, so that the runner and the log capture attach to a fresh engine.
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        runner = new HeadlessRunner(frameTime);
        log = Log.Capture();
    }

    public virtual void Dispose()
    {
        // The list is static and would otherwise carry on collecting for the next test.
        Recorder.shared = null;
        log.Dispose();
        FrameLoop.Reset();
    }
}

/// <summary>Records its lifecycle calls as "name:Event" into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>Where recorders without their own list write (set by a test before creating them).</summary>
    public static List<string>? shared;
    /// <summary>
    /// Takes precedence over the shared list. It can only be set after AddComponent returns, so
    /// calls made inside AddComponent still go to the shared list.
    /// </summary>
    public List<string>? calls;
    public string label = "";
    public Action<Recorder>? onCreated, onFirstFrame, onFrame, onAfterFrame, onPhysics, onDestroyed, onEnabled, onDisabled;

    /// <summary>
    /// Uses the label, or the object's name when the label is empty, as in "a:Frame1". With neither
    /// list set the entry is dropped.
    /// </summary>
    private void Add(string e) => (calls ?? shared)?.Add((label.Length > 0 ? label : name) + ":" + e);

    /// <summary>
    /// Here and below the entry is written before the hook runs, so it is present even if the hook
    /// throws or destroys the object.
    /// </summary>
    protected internal override void OnCreated() { Add("Created"); onCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Add("Enabled"); onEnabled?.Invoke(this); }
    protected internal override void OnFirstFrame() { Add("FirstFrame"); onFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Add("Frame" + Time.frameCount); onFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Add("Physics"); onPhysics?.Invoke(this); }
    protected internal override void OnAfterFrame() { Add("After" + Time.frameCount); onAfterFrame?.Invoke(this); }
    protected internal override void OnDisabled() { Add("Disabled"); onDisabled?.Invoke(this); }
    protected internal override void OnDestroyed() { Add("Destroyed"); onDestroyed?.Invoke(this); }
    protected internal override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
    protected internal override void OnApplicationFocus(bool focused) => Add("Focus:" + focused);
    protected internal override void OnApplicationQuit() => Add("Quit");
}
