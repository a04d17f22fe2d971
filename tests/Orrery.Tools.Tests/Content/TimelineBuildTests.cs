/*
 * Runs the content build on timeline files, once with a sound one and then with a table of broken
 * ones. The first test loads the built bundle and follows the links between timeline, clip and
 * template; the theory puts one bad track list at a time into the same small game and looks for
 * the message in the error output. Layout, Clip and Timeline supply the text they share. The line
 * numbers expected in Cases depend on how that text is put together, so its header cannot grow
 * without changing them.
 */
using EngineApi;
using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>Cutscene timelines as authors write them ("*.timeline.yaml"): built into a bundle with the clips
/// they play and the template that holds them, and refused with file and line when they make no sense.</summary>
[Collection("engine content")]
public sealed class TimelineBuildTests
{
    /// <summary>
    /// The pattern takes in the whole content tree, so everything lands in cut.ab and no reference
    /// crosses a bundle.
    /// </summary>
    private const string Layout = "bundles:\n  - name: cut\n    include: [\"**\"]\n";
    /// <summary>
    /// The last key and the event both lie at 1 s, which makes the clip 1 s long; the first test
    /// relies on that length.
    /// </summary>
    private const string Clip = "curves:\n  - { type: Transform, property: localPosition.x, keys: [[0, 0], [1, 4]] }\nevents:\n  - { time: 1, function: OnAnimFinish, string: walk }\n";

    private static string Timeline(string tracks) => "length: 2\ntracks:\n" + tracks;

    /// <summary>
    /// The timeline must share its clip, and the template its timeline, with what the bundle
    /// returns by name, so links are compared by identity.
    /// </summary>
    [Fact]
    public void A_timeline_and_the_template_playing_it_come_out_of_the_bundle_as_written()
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", Layout);
        g.Write("content/anim/walk.anim.yaml", Clip);
        // The clip path is relative to the timeline file, whereas the template below names the
        // timeline from the content root; both forms must resolve. The walk item leaves out its
        // duration on purpose, and the door has a gap between its items.
        g.Write("content/cut/intro.timeline.yaml", Timeline("""
              - name: walk
                kind: animation
                group: hero
                target: Body
                items:
                  - { start: 0.5, clip: ../anim/walk.anim.yaml, speed: 2 }
              - name: door
                kind: activation
                target: Set/Door
                items:
                  - { start: 0, duration: 0.25 }
                  - { start: 1, duration: 0.5 }
            """));
        // The cast's "cutscene: Intro" is the template's own root name, and it has to resolve to
        // the CutsceneTimeline component on that root.
        g.Write("content/cut/intro.tpl.yaml", """
            name: Intro
            components:
              - CutsceneTimeline:
                  timeline: cut/intro.timeline.yaml
                  playOnStart: true
              - CutsceneCast:
                  cutscene: Intro
            children:
              - name: Actors
                children:
                  - name: Hero
                    components:
                      - ActorTrackGroup:
                          groupName: hero
                      - CutscenePrefabActor:
                          prefabPath: actors/knight
            """);
        string package = Path.Combine(g.Out, "game.zip");
        var (exit, _, err) = g.Build("-o", package);
        Assert.True(exit == 0, err);

        var b = ContentBundle.LoadFromMemory(Entries(package)["bundles/cut.ab"])!;
        try
        {
            var tl = b.LoadAsset<TimelineAsset>("assets/cut/intro.timeline")!;
            Assert.Equal(2f, tl.duration);
            var walk = tl.FindTrack("walk")!;
            Assert.Equal((TimelineTrackKind.Animation, "hero", "Body"), (walk.kind, walk.group, walk.targetPath));
            // The duration is the clip's 1 s as it stands: speed 2 is stored beside it and does
            // not halve it.
            var item = walk.clips.Single();
            // no duration given: the clip's own length
            Assert.Equal((0.5f, 1f, 2f), (item.start, item.duration, item.speed));
            // The item must hold the bundle's own clip, not a second copy built into the timeline.
            Assert.Same(b.LoadAsset<AnimationClip>("walk"), item.clip);
            Assert.Equal([0f, 1f], tl.FindTrack("door")!.clips.Select(c => c.start));
            var template = b.LoadAsset<GameObject>("intro")!;
            var player = template.GetComponent<CutsceneTimeline>()!;
            Assert.Same(tl, player.timeline);
            Assert.True(player.playOnStart);
            Assert.Equal("hero", template.GetComponentInChildren<ActorTrackGroup>(true)!.groupName);
            // the framework's cutscene components are content too
            Assert.Same(player, template.GetComponent<Game.CutsceneCast>()!.Cutscene);
            Assert.Equal("actors/knight", template.GetComponentInChildren<Game.CutscenePrefabActor>(true)!.prefabPath);
        }
        finally { b.Unload(true); }
    }

    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "unknown track kind", "  - { name: a, kind: dance, items: [{ start: 0, duration: 1 }] }\n",
            ["content/cut/t.timeline.yaml:3:", "\"dance\" is not one of animation, activation"] },
        { "track declared twice", "  - { name: a, kind: activation, items: [{ start: 0, duration: 1 }] }\n  - { name: a, kind: activation, items: [{ start: 0, duration: 1 }] }\n",
            ["content/cut/t.timeline.yaml:4:", "track \"a\" is declared twice"] },
        { "animation item without a clip", "  - { name: a, kind: animation, items: [{ start: 0, duration: 1 }] }\n",
            ["content/cut/t.timeline.yaml:3:", "an animation item needs \"clip\""] },
        { "activation item with a clip", "  - { name: a, kind: activation, items: [{ start: 0, duration: 1, clip: anim/walk.anim.yaml }] }\n",
            ["content/cut/t.timeline.yaml:3:", "an activation item plays no clip"] },
        { "clip that is missing", "  - { name: a, kind: animation, items: [{ start: 0, clip: anim/run.anim.yaml }] }\n",
            ["content/cut/t.timeline.yaml:3:", "missing asset: content/anim/run.anim.yaml does not exist"] },
        { "clip of the wrong kind", "  - { name: a, kind: animation, items: [{ start: 0, clip: data/n.txt }] }\n",
            ["content/cut/t.timeline.yaml:3:", "is a DataAsset; the property holds a AnimationClip"] },
        { "negative start", "  - { name: a, kind: activation, items: [{ start: -1, duration: 1 }] }\n",
            ["content/cut/t.timeline.yaml:3:", "starts at 0 or later"] },
        { "zero duration", "  - { name: a, kind: activation, items: [{ start: 0, duration: 0 }] }\n",
            ["content/cut/t.timeline.yaml:3:", "lasts more than 0 seconds"] },
        { "overlapping items", "  - name: a\n    kind: activation\n    items:\n      - { start: 0, duration: 1 }\n      - { start: 0.5, duration: 1 }\n",
            ["content/cut/t.timeline.yaml:7:", "overlaps the one from 0 s to 1 s"] },
        { "unknown key", "  - { name: a, kind: activation, target: X, taget: Y, items: [{ start: 0, duration: 1 }] }\n",
            ["content/cut/t.timeline.yaml:3:", "taget"] },
        { "no tracks", "",
            ["content/cut/t.timeline.yaml:", "needs \"tracks\""] },
    };

    /// <summary>
    /// The label takes no part in the build; it names the case in the test list and in the failure
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_timeline_that_makes_no_sense_fails_the_build_with_its_file_and_line(string what, string tracks, string[] expected)
    {
        using var g = new TestGame();
        Scripts(g);
        g.Write("content/bundles.yaml", Layout);
        g.Write("content/anim/walk.anim.yaml", Clip);
        // Gives the wrong-kind case a file that exists but is no clip. The missing-clip case names
        // run.anim.yaml, which is not written.
        g.Write("content/data/n.txt", "x");
        // With no track text the value becomes "~", YAML's null, so the key is present but holds
        // nothing.
        g.Write("content/cut/t.timeline.yaml", "length: 2\ntracks:" + (tracks.Length == 0 ? " ~\n" : "\n" + tracks));
        string package = Path.Combine(g.Out, "game.zip");
        var (exit, _, err) = g.Build("-o", package);
        Assert.True(exit == 1, what + ": the build should fail\n" + err);
        // The pieces are looked for one by one, so the wording between them may change.
        foreach (string e in expected) Assert.Contains(e, err);
        // A refused build must leave no package behind.
        Assert.False(File.Exists(package));
    }
}
