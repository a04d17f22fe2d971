/*
 * Checks the effect spawner, the hierarchy search and layer helpers, and the self-hiding
 * component. The spawner tests write a one-template bundle to disk, set the trigger flag before a
 * frame runs, and count the children under the spawner's object. WriteSpark and Spawner meet only
 * through the name "spark", so both have to use the same one. The hierarchy test works on a single
 * chain of objects whose active flags and layers carry over from one assertion to the next, so its
 * order matters.
 */
using EngineApi;
using EngineApi.Content;
using Game;
using Orrery.Tests.content;

namespace Orrery.Tests.gameplay;

/// <summary>The effect spawner against a real bundle of effect templates, and the hierarchy helpers' edge cases.</summary>
[Collection(FilesCollection.Name)]
public class GameplayHelperTests : BundleHelperFixture
{
    /// <summary>prefab/misc/spark.ab with the template "spark": a child whose looping particle system keeps it alive.</summary>
    private void WriteSpark(bool withParticles = true)
    {
        // Declared outside the block because the bundle writer and the final destroy still need it
        // after object creation has left the template scene.
        GameObject template;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            template = new GameObject("spark");
            // its own systems are not looked at: without children below it, it counts as finished
            if (!withParticles) template.AddComponent<ParticleSystem>().loop = true;
            if (withParticles)
            {
                var glow = new GameObject("glow");
                glow.transform.SetParent(template.transform, false);
                var ps = glow.AddComponent<ParticleSystem>();
                // The looping child keeps each spawned copy unfinished, so the child count in the
                // trigger test equals the number of spawns.
                ps.loop = true;
            }
        }
        var w = new BundleWriter("prefab/misc/spark.ab");
        w.AddAsset("assets/prefab/misc/spark.tpl", template);
        WriteRaw("prefab/misc/spark.ab", w.ToArray());
        WriteManifest([("prefab/misc/spark.ab", [])]);
        // The bundle's bytes are already written, so the live object can go; what the spawner
        // loads then comes from the file.
        EngineApi.Object.DestroyImmediate(template);
    }

    private static AnimationEfxCtrl Spawner()
    {
        var host = new GameObject("sword");
        var ctrl = host.AddComponent<AnimationEfxCtrl>();
        ctrl.effectPrefab = new GameObject("spark");     // only its name counts: the template comes from prefab/misc/
        return ctrl;
    }

    // the trigger flag frame by frame, and how many effects that spawns
    [Theory]
    [InlineData("111", 1)]
    [InlineData("101", 2)]
    [InlineData("1100110", 2)]
    [InlineData("000", 0)]
    public void A_rising_trigger_spawns_one_effect(string frames, int spawned)
    {
        App();
        WriteSpark();
        var ctrl = Spawner();
        runner.RunFrame();
        // Only a change from 0 to 1 counts. "1100110" rises at its first and fifth characters and
        // gives two effects, while the held second and sixth add nothing. The frame before the
        // loop runs with the flag still down, so a leading 1 is a rise too.
        foreach (char f in frames)
        {
            ctrl.triggerEffect = f == '1';
            runner.RunFrame();
        }
        Assert.Equal(spawned, ctrl.transform.childCount);
        if (spawned > 0) Assert.Equal("spark(Clone)", ctrl.transform.GetChild(0).name);
        Assert.Empty(log.Messages(LogChannel.Error).Concat(log.Messages(LogChannel.Exception)));
    }

    [Fact]
    public void Finished_effects_go_and_a_failing_load_repeats_while_the_flag_holds()
    {
        App();
        WriteSpark(withParticles: false);
        var ctrl = Spawner();
        runner.RunFrame();
        ctrl.triggerEffect = true;
        runner.RunFrame();                    // spawned: a live system on its top object, but no children, so finished
        Assert.Equal(1, ctrl.transform.childCount);
        runner.RunFrame();                    // destroyed by the next frame's clean-up
        runner.RunFrame();
        Assert.Equal(0, ctrl.transform.childCount);

        // The renamed prefab points at a bundle that was never written. The flag is set once and
        // left up: a successful spawn would use up the rise, but a failed load has to be tried
        // again in each of the three frames.
        var broken = Spawner();
        broken.effectPrefab!.name = "nothing";
        broken.triggerEffect = true;
        runner.RunFrames(3);
        var errors = log.Messages(LogChannel.Exception).Concat(log.Messages(LogChannel.Error)).Where(m => m.Contains("prefab/misc/nothing")).ToList();
        // At least three rather than exactly three, since both log channels are joined and one
        // failure may write more than one line.
        Assert.True(errors.Count >= 3, "the failing load should repeat each frame: " + string.Join(" | ", errors));
        Assert.Equal(0, broken.transform.childCount);
    }

    private static (Transform a, Transform b, Transform c) Chain()
    {
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        b.SetParent(a, false);
        var c = new GameObject("C").transform;
        c.SetParent(b, false);
        return (a, b, c);
    }

    [Fact]
    public void Hierarchy_helpers_at_their_edges()
    {
        var (a, b, c) = Chain();
        Assert.Equal("A/B/C", c.FindPath());
        Assert.Equal("A", a.FindPath());
        Assert.Same(a, a.FindByName("A"));                  // the transform itself
        // B stays inactive for the rest of the test, which takes C out of the active hierarchy as
        // well. That is why the later search for "C" without inactive objects finds nothing, while
        // "A" is still found.
        b.gameObject.SetActive(false);
        Assert.Same(c, a.FindByName("C"));                  // inactive ones included
        Assert.Null(a.FindByName("c"));                     // ordinal
        Assert.Same(b, a.FirstChild());
        Assert.Null(c.FirstChild());

        b.SetLayer(4, recursive: false);
        Assert.Equal((0, 4, 0), (a.gameObject.layer, b.gameObject.layer, c.gameObject.layer));
        // The name has to resolve to layer 5, and the recursive call overwrites the 4 that B alone
        // was given above.
        a.SetLayer("UI", recursive: true);
        Assert.Equal((5, 5, 5), (a.gameObject.layer, b.gameObject.layer, c.gameObject.layer));
        a.gameObject.SetLayer(8, includeChildren: true);
        Assert.Equal(8, c.gameObject.layer);
        var e = Assert.Throws<ArgumentException>(() => a.SetLayer("Nowhere", true));
        Assert.Contains("no layer named \"Nowhere\"", e.Message);

        Assert.Null(CommonUtility.findChildByName(null, "C", true));
        Assert.Null(CommonUtility.findChildByName(a.gameObject, "C", includeInactive: false));
        Assert.Same(c.gameObject, CommonUtility.findChildByName(a.gameObject, "C", includeInactive: true));
        Assert.Same(a.gameObject, CommonUtility.findChildByName(a.gameObject, "A", includeInactive: false));
        Assert.Null(CommonUtils.findPrefabPath("A"));
        Assert.Null(CommonUtility.loadObject("assets/none.tpl"));
    }

    [Fact]
    public void HideSelf_plays_its_hide_state_and_hides_on_request()
    {
        var ctrl = new AnimatorController("box");
        var layer = ctrl.AddLayer("Base");
        var idle = layer.AddState("Idle", null);
        layer.AddState(HideSelf.HideState, null);
        // With Idle as the default, the hide state can only be current later because onHide asked
        // for it.
        layer.defaultState = idle;
        var go = new GameObject("Box");
        go.AddComponent<RectTransform>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        var hide = go.AddComponent<HideSelf>();
        hide.hideSelfAnim = anim;
        runner.RunFrame();
        Assert.Same(go.transform, hide.cachedTransform);
        hide.onHide();
        // The animator needs a frame to act on the request. onHide leaves the object's
        // deactivation to the separate hide call below.
        runner.RunFrame();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HideSelf.HideState));
        hide.hide();
        Assert.False(go.activeSelf);
    }
}
