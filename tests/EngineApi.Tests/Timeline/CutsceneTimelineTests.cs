/*
 * Drives CutsceneTimeline frame by frame and checks what its tracks do to the scene, which events
 * it raises and on which frame. Build makes a two-track scene whose animation clip comes from
 * Slide, and AnimCallbackProbe, when added to the hero, records that clip's events. The playback
 * tests run one frame, call Play and then advance in steps of 0.02 s, so the play head stands at
 * 0.02 times the frames run since Play. The last two tests cover storage instead: a round trip
 * through a bundle, and the refusal of arrays that contradict each other.
 */
using System.Numerics;
using EngineApi.Content;

namespace EngineApi.Tests.Timeline;

/// <summary>Takes the clip events that name the component operations the Lua callback component offers.</summary>
public sealed class AnimCallbackProbe : Behaviour
{
    /// <summary>
    /// Entries carry the frame number, so one comparison of the whole list checks order, count and
    /// timing together.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// The clip events find these methods by the names written as strings in Slide, so a rename
    /// here has to be made there as well.
    /// </summary>
    public void OnAnimStart(string animName) => calls.Add("start:" + animName + "@" + Time.frameCount);
    public void OnAnimFinish(string animName) => calls.Add("finish:" + animName + "@" + Time.frameCount);
    public void OnAnimEvent(string param) => calls.Add("event:" + param + "@" + Time.frameCount);
}

public class CutsceneTimelineTests : EngineTestBase
{
    // 0.02 s frames; a 1 s clip moving the target 0 → 10 on x, with the three callback events
    private static AnimationClip Slide(string name = "slide")
    {
        var c = new AnimationClip(name);
        // The empty path puts the curve on the animated object itself, so a track bound to Hero
        // moves Hero. The curve is linear: clip time 0.2 gives x = 2.
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        // Event times are clip times. With the clip placed at 0.2 on the timeline, as Build does,
        // the three fall due at 0.2, 0.7 and 1.2 s.
        c.AddEvent(new AnimationEvent(0f, "OnAnimStart", name));
        c.AddEvent(new AnimationEvent(0.5f, "OnAnimEvent", "half"));
        c.AddEvent(new AnimationEvent(1f, "OnAnimFinish", name));
        return c;
    }

    /// <summary>
    /// Holds the objects of one test so it can reach them after Build returns; the null! fields are
    /// only valid once Build has filled them.
    /// </summary>
    private sealed class Scene
    {
        public GameObject root = null!, hero = null!, door = null!;
        public CutsceneTimeline player = null!;
        public TimelineAsset asset = null!;
        public readonly List<string> heard = new();
    }

    /// <summary>
    /// Builds the hierarchy that the track paths are resolved against: Hero and Door are direct
    /// children of the object carrying the player. A length of 0 leaves the duration to the latest
    /// item end, here max(0.2 + 1, 0.5 + 0.5) = 1.2 s.
    /// </summary>
    private static Scene Build(float lengthSeconds = 0f)
    {
        var s = new Scene { root = new GameObject("Cutscene") };
        s.hero = new GameObject("Hero");
        s.hero.transform.SetParent(s.root.transform, false);
        s.door = new GameObject("Door");
        s.door.transform.SetParent(s.root.transform, false);
        // The door starts inactive, so seeing it active later can only come from the activation
        // track.
        s.door.SetActive(false);
        s.asset = new TimelineAsset("intro") { length = lengthSeconds };
        s.asset.AddTrack("move", TimelineTrackKind.Animation, "Hero").Add(0.2f, 1f, Slide());
        s.asset.AddTrack("door", TimelineTrackKind.Activation, "Door").Add(0.5f, 0.5f);
        s.player = s.root.AddComponent<CutsceneTimeline>();
        s.player.timeline = s.asset;
        // Both handlers write to one list, so a test can check the order of pauses and ends as
        // well as their frames.
        s.player.finished += c => s.heard.Add("finished@" + Time.frameCount);
        s.player.paused += c => s.heard.Add("paused@" + Time.frameCount);
        return s;
    }

    /// <summary>
    /// Walks through the timeline at 0.4, 0.6 and 1.1 s and then past its end, which covers the
    /// time before, inside and after the door's item.
    /// </summary>
    [Fact]
    public void Tracks_animate_and_activate_over_time_and_the_end_is_heard_once()
    {
        var s = Build();
        var probe = s.hero.AddComponent<AnimCallbackProbe>();
        runner.RunFrame();
        Assert.True(s.player.Play());
        Assert.Equal(1.2f, s.player.duration, 4);
        runner.RunFrames(20);                  // t = 0.4: the slide runs, the door is still shut
        // The clip began at 0.2, so at 0.4 its own time is 0.2 and x is 0.2 * 10 = 2.
        Assert.Equal(2f, s.hero.transform.localPosition.X, 2);
        Assert.False(s.door.activeSelf);
        runner.RunFrames(10);                  // t = 0.6
        Assert.True(s.door.activeSelf);
        Assert.Equal(4f, s.hero.transform.localPosition.X, 2);
        runner.RunFrames(25);                  // t = 1.1: the door's item is over
        Assert.False(s.door.activeSelf);
        Assert.Empty(s.heard);
        Assert.True(s.player.isPlaying);
        runner.RunFrames(10);
        Assert.Equal(CutsceneState.Stopped, s.player.state);
        // The last pose stays after the end: the hero is not put back to x = 0.
        Assert.Equal(10f, s.hero.transform.localPosition.X, 2);
        // One frame ran before Play, and 1.2 s / 0.02 s is 60 frames, hence frame 61, although 65
        // frames have run by now.
        Assert.Equal(["finished@" + (1 + 60)], s.heard);
        // each event once, in order, on the first frame whose time passes it (summed float frame times fall a hair short of 0.2 at frame 11)
        Assert.Equal(["start:slide@12", "event:half@37", "finish:slide@61"], probe.calls);
        runner.RunFrames(5);
        Assert.Single(s.heard);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The list of heard events grows only through Pause and Skip here; the frame numbers in it
    /// show that both raise their event inside the call, without waiting for a frame.
    /// </summary>
    [Fact]
    public void Pause_is_heard_and_holds_the_play_head_stop_and_skip_do_what_they_say()
    {
        var s = Build();
        runner.RunFrame();
        s.player.Play();
        runner.RunFrames(30);
        s.player.Pause();
        s.player.Pause();                      // not playing any more: nothing more to hear
        float held = s.player.time;
        runner.RunFrames(10);
        Assert.Equal(held, s.player.time);
        Assert.Equal(CutsceneState.Paused, s.player.state);
        Assert.Equal(["paused@31"], s.heard);
        s.player.Play();                       // goes on from where it stood
        runner.RunFrame();
        Assert.Equal(held + 0.02f, s.player.time, 4);
        s.player.Stop();
        // Stop rewinds to 0, unlike Pause, so the Play below begins from the start.
        Assert.Equal((CutsceneState.Stopped, 0f), (s.player.state, s.player.time));
        Assert.Single(s.heard);                // stopping raises nothing
        s.player.Play();
        // No frame runs between Play and Skip, so the hero's x = 10 comes from Skip applying the
        // end of the timeline itself. The count is still 1 + 30 + 10 + 1 = 42.
        s.player.Skip();
        Assert.Equal(10f, s.hero.transform.localPosition.X, 2);
        Assert.Equal(["paused@31", "finished@42"], s.heard);
    }

    /// <summary>
    /// The copy is made before anything plays and gets no timeline of its own here, so it must
    /// carry the reference over while binding the tracks to its own children.
    /// </summary>
    [Fact]
    public void A_clone_plays_on_its_own_objects_and_hears_only_its_own_subscribers()
    {
        var s = Build();
        var clone = Object.Instantiate(s.root);
        var player = clone.GetComponent<CutsceneTimeline>()!;
        var heard = new List<string>();
        player.finished += _ => heard.Add("clone finished");
        runner.RunFrame();
        player.Play();
        player.Skip();
        Assert.Equal(["clone finished"], heard);
        Assert.Empty(s.heard);                                  // the original's subscribers were not copied
        Assert.Equal(10f, clone.transform.Find("Hero")!.localPosition.X, 2);
        // The first hero has not moved, which shows the clone's track was bound by path below the
        // clone and not to the hero of the source hierarchy.
        Assert.Equal(0f, s.hero.transform.localPosition.X);
    }

    /// <summary>
    /// Wrapping keeps the overshoot: 70 frames are 1.4 s, and 1.4 - 1.2 leaves the play head at
    /// 0.2, not at 0.
    /// </summary>
    [Fact]
    public void A_looping_cutscene_starts_over_and_never_finishes()
    {
        var s = Build();
        s.player.loop = true;
        runner.RunFrame();
        s.player.Play();
        runner.RunFrames(70);                  // 1.4 s into a 1.2 s timeline
        Assert.True(s.player.isPlaying);
        Assert.Equal(0.2f, s.player.time, 3);
        Assert.Empty(s.heard);
    }

    /// <summary>
    /// A track with a group name looks up its path below the group's actor, not below the cutscene
    /// root. "Body" exists only under Knight, so finding it proves the redirection.
    /// </summary>
    [Fact]
    public void Actor_groups_send_their_tracks_to_the_actor_a_script_put_there()
    {
        var root = new GameObject("Cutscene");
        var actors = new GameObject("Actors");
        actors.transform.SetParent(root.transform, false);
        var slot = new GameObject("HeroSlot");
        slot.transform.SetParent(actors.transform, false);
        var group = slot.AddComponent<ActorTrackGroup>();
        group.groupName = "hero";
        var asset = new TimelineAsset("t");
        asset.AddTrack("walk", TimelineTrackKind.Animation, "Body", "hero").Add(0f, 1f, Slide());
        var player = root.AddComponent<CutsceneTimeline>();
        player.timeline = asset;

        // an actor loaded at run time, elsewhere in the scene
        var actor = new GameObject("Knight");
        var body = new GameObject("Body");
        body.transform.SetParent(actor.transform, false);
        // The actor is assigned after the timeline but before Play, so the binding has to read the
        // group no earlier than this.
        group.actor = actor.transform;
        runner.RunFrame();
        player.Play();
        runner.RunFrames(25);
        // This clip starts at 0, so 25 frames give clip time 0.5 and x = 5.
        Assert.Equal(5f, body.transform.localPosition.X, 2);
        // The slot only marks the group; the animation must not land on it.
        Assert.Equal(Vector3.Zero, slot.transform.localPosition);
        Assert.Empty(log.Messages(LogChannel.Warning));
    }

    /// <summary>
    /// Two ways for a target to be missing: a path that leads nowhere and a group nobody declared.
    /// Both added items end at 1 s, so the duration stays 1.2 s and the end still falls on frame
    /// 61.
    /// </summary>
    [Fact]
    public void A_track_whose_object_is_missing_warns_once_and_the_others_play()
    {
        var s = Build();
        s.asset.AddTrack("ghost", TimelineTrackKind.Activation, "Nobody/Here").Add(0f, 1f);
        s.asset.AddTrack("cast", TimelineTrackKind.Activation, "", "villain").Add(0f, 1f);
        runner.RunFrame();
        s.player.Play();
        runner.RunFrames(70);
        Assert.Equal(["finished@61"], s.heard);
        var warnings = log.Messages(LogChannel.Warning);
        // Counting after 70 frames shows that a missing target is reported once per track and not
        // once per frame.
        Assert.Equal(2, warnings.Count(w => w.Contains("track '")));
        Assert.Contains(warnings, w => w.Contains("'ghost'") && w.Contains("Nobody/Here"));
        Assert.Contains(warnings, w => w.Contains("'cast'") && w.Contains("actor group 'villain'"));
    }

    /// <summary>
    /// The throwing handler is subscribed before the recording one, because only that order shows
    /// that later subscribers are still reached.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_hears_it()
    {
        var s = Build();
        var order = new List<string>();
        s.player.finished += _ => throw new InvalidOperationException("boom");
        s.player.finished += _ => order.Add("second");
        runner.RunFrame();
        s.player.Play();
        s.player.Skip();
        Assert.Equal(["second"], order);
        Assert.Contains(log.Messages(LogChannel.Error), m => m.Contains("finished handler failed: boom"));
        // Without a timeline Play returns false and logs an error naming the object, and does not
        // throw.
        Assert.False(new GameObject("empty").AddComponent<CutsceneTimeline>().Play());
        Assert.Contains(log.Messages(LogChannel.Error), m => m.Contains("'empty' has no timeline"));
    }

    [Fact]
    public void A_timeline_survives_a_bundle_and_a_damaged_one_is_refused_by_name()
    {
        var clip = Slide("walk");
        var tl = new TimelineAsset("intro") { length = 3 };
        // After start, duration and clip come the offset into the clip and the speed. Values other
        // than the defaults are needed, or a field lost in storage would go unnoticed.
        tl.AddTrack("walk", TimelineTrackKind.Animation, "Hero", "hero").Add(0.5f, 1f, clip, 0.25f, 2f);
        var door = tl.AddTrack("door", TimelineTrackKind.Activation, "Set/Door");
        // Added out of order on purpose, so the check on start times below sees the sorting.
        door.Add(1f, 0.5f);
        door.Add(0f, 0.25f);
        var w = new BundleWriter("cut.ab");
        w.AddAsset("assets/anim/walk.anim", clip);
        w.AddAsset("assets/cut/intro.timeline", tl);
        var b = ContentBundle.LoadFromMemory(w.ToArray())!;
        var back = b.LoadAsset<TimelineAsset>("intro")!;
        // The explicit length of 3 wins over the latest item end, which is 0.5 + 1 = 1.5 s.
        Assert.Equal(3f, back.duration);
        Assert.Equal(["walk", "door"], back.tracks.Select(t => t.name));
        var item = back.tracks[0].clips.Single();
        Assert.Equal(("Hero", "hero", 0.5f, 1f, 0.25f, 2f), (back.tracks[0].targetPath, back.tracks[0].group, item.start, item.duration, item.clipIn, item.speed));
        // The clip is stored as a reference to the other asset, so both routes must lead to the
        // same loaded object and not to two copies.
        Assert.Same(b.LoadAsset<AnimationClip>("walk"), item.clip);
        Assert.Equal([0f, 1f], back.tracks[1].clips.Select(c => c.start));   // kept in start order
        Assert.Null(back.tracks[1].clips[0].clip);
        b.Unload(true);

    }

    [Theory]
    [InlineData("lengths", "its item arrays differ in length")]
    [InlineData("track", "item 0 names track 7 of 1")]
    [InlineData("kind", "track 0 has unknown kind 9")]
    [InlineData("duration", "lasts more than 0 seconds")]
    [InlineData("start", "starts at a time of 0 or more")]
    [InlineData("length", "bad length NaN")]
    public void Stored_arrays_that_do_not_make_a_timeline_are_refused_naming_it(string damage, string message)
    {
        // One activation track with one item, on which each case then damages a single thing, so
        // the message can be tied to that damage.
        var bad = new TimelineAsset("broken")
        {
            _trackNames = ["a"], _trackKinds = [1], _trackPaths = [""], _trackGroups = [""],
            _itemTracks = [0], _itemStarts = [0f], _itemDurations = [1f], _itemClipIns = [0f], _itemSpeeds = [1f], _itemClips = [null],
        };
        // A new data row needs its own case here; an unmatched name would leave the arrays
        // undamaged.
        switch (damage)
        {
            case "lengths": bad._itemSpeeds = []; break;
            case "track": bad._itemTracks = [7]; break;
            case "kind": bad._trackKinds = [9]; break;
            case "duration": bad._itemDurations = [0f]; break;
            // NaN fails every ordered comparison, so a test for start < 0 would let it pass; the
            // check has to demand a start of 0 or more.
            case "start": bad._itemStarts = [float.NaN]; break;
            case "length": bad.length = float.NaN; break;
        }
        // The check runs in the hook called after reading, and Assert.Throws accepts this exact
        // exception type only, not a derived one.
        var e = Assert.Throws<InvalidDataException>(bad.OnAfterRead);
        Assert.Contains("timeline 'broken'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
