namespace EngineApi;

/// <summary>
/// The frame loop: one call of <see cref="RunFrame"/> is one frame, in this order:
/// <list type="number">
/// <item>time: frame count, frame time (capped at <see cref="Time.maximumDeltaTime"/>, scaled by <see cref="Time.timeScale"/>);</item>
/// <item>input and window events: the device polls, queued input is latched into <see cref="Input"/>, then
///   application focus/pause events and user-interface events reach behaviours, the pointer follows the mouse
///   over colliders (<see cref="ColliderPointer"/>, while a live behaviour handles pointer events), then the
///   main-thread dispatcher is drained;</item>
/// <item>physics steps (as many fixed steps as the accumulated game time holds, at most
///   <see cref="Time.maximumPhysicsStepsPerFrame"/>); each step: every <see cref="Behaviour.OnPhysicsStep"/>,
///   then the physics world (<see cref="physics"/>: contacts and triggers);</item>
/// <item>first-frame calls for behaviours that became live since (including ones created by these calls);</item>
/// <item>every-frame calls (<see cref="Behaviour.OnFrame"/>);</item>
/// <item>scene load operations advance, then resumable routines resume;</item>
/// <item>after-frame calls (<see cref="Behaviour.OnAfterFrame"/>);</item>
/// <item>rendering: device begin, <see cref="renderer"/> (cameras by depth, then UI), device end;</item>
/// <item>routines waiting for the end of the frame resume;</item>
/// <item>deferred destruction (<see cref="Object.Destroy"/> due by now), then scene loads requested during the frame.</item>
/// </list>
/// A behaviour takes part in physics steps, every-frame and after-frame calls only after its first-frame
/// call, so one that is created during a frame's every-frame calls starts in the next frame.
/// Everything here runs on the main thread; other threads post work through <see cref="MainThreadDispatcher"/>.
/// </summary>
public static class FrameLoop
{
    private static readonly BehaviourList s_pending = new(b => ref b._pendingSlot);
    private static readonly BehaviourList s_frame = new(b => ref b._frameSlot);
    private static readonly BehaviourList s_physics = new(b => ref b._physicsSlot);
    private static readonly BehaviourList s_after = new(b => ref b._afterSlot);
    private static readonly BehaviourList s_events = new(b => ref b._eventSlot);

    private struct Doomed { public Object obj; public double due; }
    private static Doomed[] s_doomed = new Doomed[32];
    private static int s_doomedCount;

    private enum AppEventKind : byte { Pause, Focus }
    private struct AppEvent { public AppEventKind kind; public bool value; }
    private static readonly Queue<AppEvent> s_appEvents = new();
    private static readonly List<UIEvent> s_uiEvents = new();        // this frame's, main thread only
    private static readonly List<UIEvent> s_uiPosted = new();        // posted from any thread, under s_appEvents
    private static readonly Action<UIEvent> s_collectUiEvent = e => s_uiEvents.Add(e);

    private static IGraphicsDevice s_device = new NullGraphicsDevice();
    private static int s_pointerListeners;

    /// <summary>The device frames are drawn on (a <see cref="NullGraphicsDevice"/> until one is set).</summary>
    public static IGraphicsDevice device
    {
        get => s_device;
        set { ArgumentNullException.ThrowIfNull(value); s_device = value; Screen.SetSize(value.width, value.height); }
    }

    /// <summary>Draws the frame's cameras and UI; none draws nothing (the device still begins and ends the frame).</summary>
    public static IFrameRenderer? renderer { get; set; }

    /// <summary>The physics world stepped after each physics step's behaviour calls, if any.</summary>
    public static IPhysicsStepper? physics { get; set; }

    public static FrameStage stage { get; private set; }
    public static bool inFrame => stage != FrameStage.Idle;

    /// <summary>Live behaviours with every-frame calls (diagnostics).</summary>
    public static int frameBehaviourCount => s_frame.liveCount;

    /// <summary>Runs one frame whose real duration was <paramref name="unscaledDeltaSeconds"/>.</summary>
    public static void RunFrame(double unscaledDeltaSeconds)
    {
        if (inFrame) throw new InvalidOperationException("RunFrame called from inside a frame (stage " + stage + ")");
        Application.isPlaying = true;
        try
        {
            Time.BeginFrame(unscaledDeltaSeconds);

            stage = FrameStage.Input;
            s_device.PollEvents();
            InputFeed.Latch(s_collectUiEvent);
            DispatchAppEvents();
            DispatchUIEvents();
            // pointer events on colliders follow the mouse through the main camera, only while someone listens
            if (s_pointerListeners > 0) ColliderPointer.FollowMouse();
            MainThreadDispatcher.Drain();

            stage = FrameStage.Physics;
            int steps = Time.TakePhysicsSteps();
            for (int i = 0; i < steps; i++) PhysicsStep();

            stage = FrameStage.FirstFrame;
            RunFirstFrames();

            stage = FrameStage.Frame;
            s_frame.BeginWalk();
            for (int i = 0, n = s_frame.count; i < n; i++)
            {
                var b = s_frame[i];
                if (b is null) continue;
                try { b.OnFrame(); } catch (Exception e) { Log.Exception(e, b); }
            }
            s_frame.EndWalk();

            stage = FrameStage.Routines;
            SceneManager.AdvanceAsyncOperations();
            RoutineRunner.ResumeFrameWaits();

            stage = FrameStage.AfterFrame;
            s_after.BeginWalk();
            for (int i = 0, n = s_after.count; i < n; i++)
            {
                var b = s_after[i];
                if (b is null) continue;
                try { b.OnAfterFrame(); } catch (Exception e) { Log.Exception(e, b); }
            }
            s_after.EndWalk();

            stage = FrameStage.Rendering;
            s_device.BeginFrame();
            try { renderer?.Render(s_device); }
            catch (Exception e) { Log.Exception(e); }
            finally { s_device.EndFrame(); }

            stage = FrameStage.EndOfFrame;
            RoutineRunner.ResumeEndOfFrameWaits();

            stage = FrameStage.Destruction;
            RunDeferredDestruction();
            SceneManager.ApplyQueuedLoads();
        }
        finally
        {
            stage = FrameStage.Idle;
        }
    }

    private static void PhysicsStep()
    {
        Time.inFixedTimeStep = true;
        try
        {
            s_physics.BeginWalk();
            for (int i = 0, n = s_physics.count; i < n; i++)
            {
                var b = s_physics[i];
                if (b is null) continue;
                try { b.OnPhysicsStep(); } catch (Exception e) { Log.Exception(e, b); }
            }
            s_physics.EndWalk();
            try { physics?.Step(Time.fixedDeltaTime); } catch (Exception e) { Log.Exception(e); }
            Time.AdvanceFixedTime();
        }
        finally { Time.inFixedTimeStep = false; }
    }

    private static void RunFirstFrames()
    {
        if (s_pending.count == 0) return;
        s_pending.BeginWalk();
        for (int i = 0; i < s_pending.count; i++)   // grows while walking: behaviours created here start now too
        {
            var b = s_pending[i];
            if (b is null) continue;
            s_pending.Remove(b);
            b._started = true;
            Invoke(b, LifecycleEvent.FirstFrame);
            if (b._live) JoinLists(b);
        }
        s_pending.EndWalk();
        if (s_pending.liveCount == 0) s_pending.Clear();
    }

    // ---- membership ----

    internal static void Join(Behaviour b)
    {
        if (!b._started) s_pending.Add(b);
        else JoinLists(b);
        if ((b._kinds & (LifecycleKinds.AppEvents | LifecycleKinds.UIEvents)) != 0) s_events.Add(b);
        if ((b._kinds & LifecycleKinds.Pointer) != 0) s_pointerListeners++;
    }

    private static void JoinLists(Behaviour b)
    {
        var k = b._kinds;
        if ((k & LifecycleKinds.Frame) != 0) s_frame.Add(b);
        if ((k & LifecycleKinds.Physics) != 0) s_physics.Add(b);
        if ((k & LifecycleKinds.AfterFrame) != 0) s_after.Add(b);
    }

    internal static void Leave(Behaviour b)
    {
        s_pending.Remove(b);
        s_frame.Remove(b);
        s_physics.Remove(b);
        s_after.Remove(b);
        s_events.Remove(b);
        if ((b._kinds & LifecycleKinds.Pointer) != 0) s_pointerListeners--;
    }

    internal static void Invoke(Behaviour b, LifecycleEvent e)
    {
        try
        {
            switch (e)
            {
                case LifecycleEvent.Created: b.OnCreated(); break;
                case LifecycleEvent.Enabled: b.OnEnabled(); break;
                case LifecycleEvent.FirstFrame: b.OnFirstFrame(); break;
                case LifecycleEvent.Disabled: b.OnDisabled(); break;
                case LifecycleEvent.Destroyed: b.OnDestroyed(); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, b); }
    }

    // ---- application and UI events ----

    /// <summary>Reports that the application was paused (true) or resumed (false); delivered at the next frame's input stage.</summary>
    public static void PostApplicationPause(bool paused) { lock (s_appEvents) s_appEvents.Enqueue(new AppEvent { kind = AppEventKind.Pause, value = paused }); }

    /// <summary>Reports that the application gained (true) or lost (false) focus; delivered at the next frame's input stage.</summary>
    public static void PostApplicationFocus(bool focused) { lock (s_appEvents) s_appEvents.Enqueue(new AppEvent { kind = AppEventKind.Focus, value = focused }); }

    /// <summary>Queues a user-interface event for the next frame (key events from <see cref="InputFeed"/> are queued already).</summary>
    public static void PostUIEvent(UIEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (s_appEvents) s_uiPosted.Add(e);
    }

    private static void DispatchAppEvents()
    {
        while (true)
        {
            AppEvent ev;
            lock (s_appEvents) { if (!s_appEvents.TryDequeue(out ev)) return; }
            if (ev.kind == AppEventKind.Pause) Application.isPaused = ev.value; else Application.isFocused = ev.value;
            s_events.BeginWalk();
            for (int i = 0, n = s_events.count; i < n; i++)
            {
                var b = s_events[i];
                if (b is null || (b._kinds & LifecycleKinds.AppEvents) == 0) continue;
                try
                {
                    if (ev.kind == AppEventKind.Pause) b.OnApplicationPause(ev.value);
                    else b.OnApplicationFocus(ev.value);
                }
                catch (Exception e) { Log.Exception(e, b); }
            }
            s_events.EndWalk();
        }
    }

    private static void DispatchUIEvents()
    {
        lock (s_appEvents)
        {
            if (s_uiPosted.Count > 0) { s_uiEvents.AddRange(s_uiPosted); s_uiPosted.Clear(); }
        }
        if (s_uiEvents.Count == 0) return;
        for (int q = 0; q < s_uiEvents.Count; q++)
        {
            var ev = s_uiEvents[q];
            s_events.BeginWalk();
            for (int i = 0, n = s_events.count; i < n && !ev.consumed; i++)
            {
                var b = s_events[i];
                if (b is null || (b._kinds & LifecycleKinds.UIEvents) == 0) continue;
                try { b.OnUIEvent(ev); } catch (Exception e) { Log.Exception(e, b); }
            }
            s_events.EndWalk();
        }
        s_uiEvents.Clear();
    }

    // ---- destruction ----

    internal static void QueueDestroy(Object obj, float delaySeconds)
    {
        if (obj._destroyQueued && delaySeconds <= 0)
        {
            // bring an already queued delayed destruction forward
            for (int i = 0; i < s_doomedCount; i++) if (s_doomed[i].obj == obj) s_doomed[i].due = Math.Min(s_doomed[i].due, Time.timeAsDouble);
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        if (s_doomedCount == s_doomed.Length) Array.Resize(ref s_doomed, s_doomedCount * 2);
        s_doomed[s_doomedCount++] = new Doomed { obj = obj, due = Time.timeAsDouble + Math.Max(0, delaySeconds) };
    }

    private static void RunDeferredDestruction()
    {
        if (s_doomedCount == 0) return;
        double now = Time.timeAsDouble;
        // destroyed objects may queue more: walk by index while the count grows
        for (int i = 0; i < s_doomedCount; i++)
        {
            if (s_doomed[i].due > now + 1e-6) continue;   // float frame times: tolerate rounding
            var obj = s_doomed[i].obj;
            s_doomed[i].obj = null!;
            s_doomed[i].due = double.MaxValue;
            try { DestroyImmediateQueued(obj); } catch (Exception e) { Log.Exception(e, obj); }
        }
        int w = 0;
        for (int r = 0; r < s_doomedCount; r++)
            if (s_doomed[r].obj is not null) s_doomed[w++] = s_doomed[r];
        Array.Clear(s_doomed, w, s_doomedCount - w);
        s_doomedCount = w;
    }

    private static void DestroyImmediateQueued(Object obj)
    {
        obj._destroyQueued = false;
        Object.DestroyImmediate(obj);
    }

    /// <summary>Ends the run: application-quit calls to live behaviours, then every scene is unloaded (disabled and destroyed events).</summary>
    public static void Shutdown()
    {
        s_events.BeginWalk();
        for (int i = 0, n = s_events.count; i < n; i++)
        {
            var b = s_events[i];
            if (b is null || (b._kinds & LifecycleKinds.AppEvents) == 0) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { Log.Exception(e, b); }
        }
        s_events.EndWalk();
        SceneManager.UnloadEverything();
        Application.isPlaying = false;
    }

    /// <summary>Back to a fresh engine: all objects destroyed without events, clocks and input reset, a new empty scene. For tests and restarts.</summary>
    public static void Reset()
    {
        if (inFrame) throw new InvalidOperationException("Reset called from inside a frame");
        ContentBundle.ResetAll();
        SceneManager.ResetAll();
        s_pending.Clear(); s_frame.Clear(); s_physics.Clear(); s_after.Clear(); s_events.Clear();
        s_pointerListeners = 0;
        ColliderPointer.Reset();
        Array.Clear(s_doomed); s_doomedCount = 0;
        lock (s_appEvents) { s_appEvents.Clear(); s_uiEvents.Clear(); s_uiPosted.Clear(); }
        RoutineRunner.Reset();
        MainThreadDispatcher.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        RenderingState.Reset();
        renderer = null;
        physics = null;
        s_device = new NullGraphicsDevice();
        Screen.SetSize(s_device.width, s_device.height);
        stage = FrameStage.Idle;
    }
}
