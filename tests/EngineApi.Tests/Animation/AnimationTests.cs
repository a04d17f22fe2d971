/*
 * Runs the engine's animation code frame by frame and checks what it leaves behind: transform
 * values, component members, recorded event calls and log messages. Small builders make clips
 * whose value at a given time is easy to work out, a test attaches them to a game object through
 * the legacy player or an Animator, and the runner from the test base advances time. The expected
 * numbers rest on a frame of 0.02 s, and a clip that starts on the first frame is already advanced
 * by it. Settings such as playAutomatically therefore have to be made before that frame is run.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Animation;

/// <summary>Receives animation events by name.</summary>
public sealed class EventReceiver : Behaviour
{
    /// <summary>
    /// Keeps calls in order of arrival, so one comparison checks which events fired, how often and
    /// in what sequence.
    /// </summary>
    public readonly List<string> calls = new();
    public void Step() => calls.Add("Step");
    public void Say(string s) => calls.Add("Say:" + s);
    public void Count(int n) => calls.Add("Count:" + n);
    public void Amount(float f) => calls.Add("Amount:" + f);
    /// <summary>
    /// The tests build their events without a clip, so the engine has to fill it in before the
    /// call.
    /// </summary>
    public void Whole(AnimationEvent e) => calls.Add("Whole:" + e.clip!.name + "@" + e.time);
    /// <summary>
    /// Animation curves bind to this field and the next by name, so renaming either breaks the
    /// curve test.
    /// </summary>
    public bool triggerEffect;
    public float level;
}

public class AnimationTests : EngineTestBase
{
    /// <summary>
    /// Builds a straight ramp from 0, so x is to * time / length: with the defaults, 5 at 0.5 s.
    /// With the default path the curve drives the sampled object itself.
    /// </summary>
    private static AnimationClip MoveX(string name = "move", float to = 10f, float length = 1f, ClipWrap wrap = ClipWrap.Once, string path = "")
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, to));
        return clip;
    }

    [Fact]
    public void Curve_evaluates_keys_with_hermite_segments_and_wraps()
    {
        var c = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(2f, c.Evaluate(1f), 4);
        Assert.Equal(4f, c.Evaluate(5f), 4);     // clamped after the end
        // Time 3 wraps to 3 - 2 = 1, which gives 2 again.
        c.postWrapMode = ClipWrap.Loop;
        Assert.Equal(2f, c.Evaluate(3f), 4);
        // Time 2.5 is 0.5 past the end, so it is reflected to 1.5 and gives 3.
        c.postWrapMode = ClipWrap.PingPong;
        Assert.Equal(3f, c.Evaluate(2.5f), 4);
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // With flat tangents at both ends the segment follows 3t² - 2t³, about 0.028 at t = 0.1,
        // well below the straight line.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void Clip_curves_move_the_root_and_a_child_by_path()
    {
        var root = new GameObject("root");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(arm.transform, false);
        var clip = MoveX();
        // A path lists child names from the sampled root downward, separated by slashes. The
        // member may be spelled m_LocalScale as well as in the localPosition style.
        clip.SetCurve("Arm/Hand", typeof(Transform), "m_LocalScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(5f, root.transform.localPosition.X, 3);
        Assert.Equal(2f, hand.transform.localScale.Y, 3);
        Assert.Equal(45f, arm.transform.localEulerAngles.Y, 2);
        Assert.Equal(1f, clip.length);
        // An unknown member is refused when the curve is set, not later when the clip is sampled.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "colour", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void Clip_curves_drive_component_members_and_the_active_flag()
    {
        var go = new GameObject("fx");
        var child = new GameObject("glow");
        child.transform.SetParent(go.transform, false);
        var r = go.AddComponent<EventReceiver>();
        var clip = new AnimationClip("drive");
        // A float curve drives the bool: it reads false at 0.1 s, well before the key of 1 at 0.5
        // s, and true at 0.75 s, between two keys of 1.
        clip.SetCurve("", typeof(EventReceiver), "triggerEffect", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1)));
        clip.SetCurve("", typeof(EventReceiver), "level", AnimationCurve.Linear(0, 0, 1, 2));
        // Naming GameObject as the type reaches the active flag, which belongs to the object and
        // not to a component.
        clip.SetCurve("glow", typeof(GameObject), "m_IsActive", AnimationCurve.Constant(0, 1, 0));
        clip.SampleAnimation(go, 0.1f);
        Assert.False(r.triggerEffect);
        Assert.False(child.activeSelf);
        clip.SampleAnimation(go, 0.75f);
        Assert.True(r.triggerEffect);
        Assert.Equal(1.5f, r.level, 3);
    }

    [Fact]
    public void Legacy_player_plays_samples_each_frame_and_stops_at_the_end()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<EngineApi.Animation>();
        Assert.True(anim.playAutomatically);
        Assert.Equal(ClipWrap.Default, anim.wrapMode);
        Assert.Equal(ClipPlayerCulling.AlwaysAnimate, anim.cullingType);
        anim.clip = MoveX();
        runner.RunFrame();                 // plays automatically at its first frame
        Assert.True(anim.isPlaying);
        Assert.True(anim.IsPlaying("move"));
        runner.RunFrames(24);              // 0.5 s: the first frame played 0.02 s already
        Assert.Equal(5f, go.transform.localPosition.X, 2);
        // 55 frames in all make 1.1 s, past the 1 s length. A Once clip then stops but leaves its
        // last value, 10, on the transform.
        runner.RunFrames(30);
        Assert.False(anim.isPlaying);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.False(anim.Play("missing"));
        Assert.True(log.Contains(LogChannel.Error, "missing"));
    }

    [Fact]
    public void Looping_clip_calls_its_event_once_per_pass()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<EngineApi.Animation>();
        var clip = MoveX(wrap: ClipWrap.Loop);
        clip.AddEvent(new AnimationEvent(0.5f, "Step"));
        // The clip's own name is "move"; Play finds it by the name it was registered under.
        anim.AddClip(clip, "walk");
        // Keeps the first frame from starting anything, so the 110 frames below are counted from
        // Play.
        anim.playAutomatically = false;
        runner.RunFrame();
        anim.Play("walk");
        runner.RunFrames(110);    // 2.2 s: passes at 0.5 and 1.5
        // The next pass would come at 2.5 s, so exactly two calls are due; wrapping from 1 s to 0
        // must neither lose nor repeat one.
        Assert.Equal(new[] { "Step", "Step" }, r.calls);
        Assert.True(anim.isPlaying);
    }

    /// <summary>
    /// The receiver's methods take a string, an int, a float or the event itself, and the player
    /// must pass the part of the event that fits.
    /// </summary>
    [Fact]
    public void Events_pass_the_parameter_the_method_takes_and_a_missing_receiver_is_reported_once()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<EventReceiver>();
        var clip = MoveX();
        clip.AddEvent(new AnimationEvent(0.1f, "Say", "hi"));
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Count", intParameter = 3 });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Amount", floatParameter = 1.5f });
        clip.AddEvent(new AnimationEvent(0.4f, "Whole"));
        // Two events name a method the receiver lacks, yet the check at the end accepts just one
        // error for both.
        clip.AddEvent(new AnimationEvent(0.5f, "Nobody"));
        clip.AddEvent(new AnimationEvent(0.6f, "Nobody"));
        var anim = go.AddComponent<EngineApi.Animation>();
        anim.clip = clip;
        runner.RunFrames(60);
        Assert.Equal(new[] { "Say:hi", "Count:3", "Amount:1.5", "Whole:move@0.4" }, r.calls);
        Assert.Single(log.Messages(LogChannel.Error), m => m.Contains("Nobody"));
    }

    [Fact]
    public void CrossFade_blends_then_hands_over()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<EngineApi.Animation>();
        anim.playAutomatically = false;
        var a = new AnimationClip("a") { wrapMode = ClipWrap.Loop };
        // Constant curves at 0 and 10 make y a direct reading of the blend: 10 times the weight of
        // b.
        a.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 0));
        var b = new AnimationClip("b") { wrapMode = ClipWrap.Loop };
        b.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 10));
        anim.AddClip(a, "a"); anim.AddClip(b, "b");
        runner.RunFrame();
        anim.Play("a");
        anim.CrossFade("b", 0.5f);
        // 12 frames are 0.24 s of the 0.5 s fade, which puts y near 4.8 for an even blend.
        runner.RunFrames(12);   // about half-way
        float y = go.transform.localPosition.Y;
        Assert.InRange(y, 2f, 8f);
        // 32 frames make 0.64 s, beyond the fade. Clip a loops and would not end by itself, so the
        // finished fade has to stop it.
        runner.RunFrames(20);
        Assert.Equal(10f, go.transform.localPosition.Y, 3);
        Assert.False(anim.IsPlaying("a"));
    }
}

public class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// The curve is constant, so x identifies the clip at whatever time it is sampled; the length
    /// still matters for exit times and loop counts.
    /// </summary>
    private static AnimationClip Clip(string name, float x, bool loop = true, float length = 1f)
    {
        var c = new AnimationClip(name) { wrapMode = loop ? ClipWrap.Loop : ClipWrap.Once };
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, length, x));
        return c;
    }

    /// <summary>
    /// Builds one layer in which x shows the state that is playing: 0 for Idle, 1 for Run, 2 for
    /// Jump, and a value in between during a fade.
    /// </summary>
    private static (Animator animator, AnimatorController controller) Make()
    {
        var ctl = new AnimatorController("hero");
        ctl.AddParameter("Jump", AnimParamKind.Trigger);
        ctl.AddParameter("Speed", AnimParamKind.Float);
        ctl.AddParameter("Grounded", AnimParamKind.Bool).defaultBool = true;
        ctl.AddParameter("Combo", AnimParamKind.Int);
        var layer = ctl.AddLayer("Base");
        // No default state is chosen here; the tests expect the layer to start in Idle, the first
        // one added.
        var idle = layer.AddState("Idle", Clip("idle", 0));
        var run = layer.AddState("Run", Clip("run", 1));
        var jump = layer.AddState("Jump", Clip("jump", 2, loop: false));
        jump.tag = "Air";
        idle.AddTransition(jump).AddCondition(ConditionTest.If, 0, "Jump").duration = 0f;
        idle.AddTransition(run).AddCondition(ConditionTest.Greater, 0.5f, "Speed").duration = 0.2f;
        // This transition has no condition: the jump returns to Idle once it has played through,
        // exit time 1 being one full length of its clip.
        var back = jump.AddTransition(idle, hasExitTime: true);
        back.exitTime = 1f; back.duration = 0f;
        var go = new GameObject("hero");
        var an = go.AddComponent<Animator>();
        // Assigning the controller has to initialise the animator at once, since tests read states
        // and parameters before running a frame.
        an.runtimeAnimatorController = ctl;
        return (an, ctl);
    }

    [Fact]
    public void Defaults_follow_the_property_table()
    {
        // No controller is assigned, hence no layers and isInitialized false.
        var an = new GameObject("a").AddComponent<Animator>();
        Assert.Equal(1f, an.speed);
        Assert.False(an.applyRootMotion);
        Assert.True(an.fireEvents);
        Assert.True(an.logWarnings);
        Assert.False(an.isHuman);
        Assert.False(an.isInitialized);
        Assert.Equal(AnimatorClock.Normal, an.updateMode);
        Assert.Equal(AnimatorCulling.AlwaysAnimate, an.cullingMode);
        Assert.Equal(RecorderState.Offline, an.recorderMode);
        Assert.Equal(0, an.layerCount);
        Assert.Equal(Quaternion.Identity, an.deltaRotation);
        Assert.Equal(-1f, an.playbackTime);
    }

    [Fact]
    public void Starts_in_the_default_state_with_parameters_at_their_defaults()
    {
        var (an, _) = Make();
        Assert.True(an.isInitialized);
        Assert.Equal(1, an.layerCount);
        Assert.Equal(4, an.parameterCount);
        Assert.True(an.GetBool("Grounded"));
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Base.Idle"));
        an.SetInteger("Combo", 3);
        Assert.Equal(3, an.GetInteger("Combo"));
        // An unknown parameter gives a warning in the log, not an exception.
        an.SetFloat("Missing", 1f);
        Assert.True(log.Contains(LogChannel.Warning, "Missing"));
    }

    [Fact]
    public void Trigger_takes_its_transition_once_and_is_used_up()
    {
        var (an, _) = Make();
        runner.RunFrames(2);
        an.SetTrigger("Jump");
        // One frame is enough because the transition has duration 0, and the jump pose, x = 2, is
        // applied in that same frame.
        runner.RunFrame();
        var info = an.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Jump"));
        Assert.True(info.IsTag("Air"));
        Assert.False(info.loop);
        Assert.Equal(2f, an.transform.localPosition.X, 3);
        Assert.Equal(Animator.StringToHash("Jump"), info.shortNameHash);
        runner.RunFrames(55);   // jump ends (exit time 1) and returns to idle; the trigger does not fire again
        Assert.True(an.GetCurrentStateInfo(0).IsName("Idle"));
        // A trigger that had stayed set would send Idle back to Jump within these frames.
        runner.RunFrames(5);
        Assert.True(an.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Float_condition_starts_a_timed_cross_fade()
    {
        var (an, _) = Make();
        runner.RunFrame();
        // 1 exceeds the 0.5 threshold, so the next frame starts the 0.2 fade to Run.
        an.SetFloat("Speed", 1f);
        runner.RunFrame();
        Assert.True(an.IsInTransition(0));
        Assert.True(an.GetNextAnimatorStateInfo(0).IsName("Run"));
        runner.RunFrame();
        float mid = an.transform.localPosition.X;
        Assert.InRange(mid, 0.01f, 0.99f);
        runner.RunFrames(12);
        Assert.False(an.IsInTransition(0));
        Assert.True(an.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(1f, an.transform.localPosition.X, 3);
    }

    [Fact]
    public void Play_jumps_at_once_and_normalized_time_counts_loops()
    {
        var (an, _) = Make();
        runner.RunFrame();
        // Starts half-way through the clip. State and pose are checked with no frame in between,
        // so Play has to apply both itself.
        an.Play("Run", 0, 0.5f);
        Assert.True(an.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(0.5f, an.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(1f, an.transform.localPosition.X, 3);
        an.speed = 2f;
        runner.RunFrames(50);   // 1 s at double speed
        // 2 s of play on a 1 s clip adds 2 to the starting 0.5; normalizedTime keeps whole loops
        // instead of wrapping at 1.
        Assert.Equal(2.5f, an.GetCurrentStateInfo(0).normalizedTime, 2);
        an.Play("Nowhere");
        Assert.True(log.Contains(LogChannel.Warning, "Nowhere"));
        an.CrossFade("Idle", 0.5f);
        Assert.True(an.IsInTransition(0));
    }

    [Fact]
    public void Animator_events_call_the_named_method_once_per_loop()
    {
        var (an, ctl) = Make();
        var r = an.gameObject.AddComponent<EventReceiver>();
        // The event is added to Idle's clip after the controller was assigned, and it still has to
        // fire.
        ctl.layers[0].states[0].motion!.AddEvent(new AnimationEvent(0.25f, "Step"));
        runner.RunFrames(101);    // 2 s of idle after the first frame
        // The passes come at 0.25 s and 1.25 s. The second after this one crosses 2.25 s, where
        // fireEvents being off must hold the count at 2.
        Assert.Equal(new[] { "Step", "Step" }, r.calls);
        an.fireEvents = false;
        runner.RunFrames(50);
        Assert.Equal(2, r.calls.Count);
    }

    private sealed class MoveTaker : Behaviour, IAnimatorMoveHandler
    {
        public int calls;
        public Vector3 total;
        /// <summary>
        /// Sums the motion handed over, so the test can show that it arrives although the object
        /// stands still.
        /// </summary>
        public void OnAnimatorMove() { calls++; total += GetComponent<Animator>()!.deltaPosition; }
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_facing_or_goes_to_the_move_handler()
    {
        var ctl = new AnimatorController();
        var clip = new AnimationClip("walk") { wrapMode = ClipWrap.Loop };
        // 2 units along z per 1 s pass, which is 0.04 a frame.
        clip.SetCurve("", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 2));
        ctl.AddLayer("Base").AddState("Walk", clip);
        var go = new GameObject("walker");
        go.transform.rotation = Rotations.Euler(0, 90, 0);   // facing +X
        var an = go.AddComponent<Animator>();
        an.applyRootMotion = true;
        an.runtimeAnimatorController = ctl;
        Assert.True(an.hasRootMotion);
        // 1.5 s at 2 units per second gives 3. Where the clip wraps, its z falls from 2 to 0, and
        // that drop must not count as a step back.
        runner.RunFrames(76);   // 1.5 s of walking, across a loop
        Assert.Equal(3f, go.transform.position.X, 1);
        Assert.Equal(0f, go.transform.position.Z, 2);
        Assert.Equal(2f, an.velocity.X, 1);

        // From here the handler receives the motion and the animator no longer moves the object
        // itself.
        var taker = go.AddComponent<MoveTaker>();
        var before = go.transform.position;
        runner.RunFrames(10);
        // Nine calls allow for one frame without a call; 9 * 0.04 = 0.36 still clears the 0.3
        // limit below.
        Assert.True(taker.calls >= 9);
        Assert.Equal(before, go.transform.position);
        Assert.True(taker.total.X > 0.3f);
    }

    [Fact]
    public void StringToHash_is_crc32_of_the_name()
    {
        // This is the standard CRC-32 check value for these nine digits. It exceeds int.MaxValue,
        // so the cast has to be unchecked and the hash is negative.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }
}
