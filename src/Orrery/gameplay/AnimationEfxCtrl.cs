using EngineApi;
using Orrery;

namespace Game;

/// <summary>
/// Spawns an effect under its own object when <see cref="triggerEffect"/> rises (an animation clip or the scene
/// drives the flag), and removes spawned effects once all their particles are gone. The effect is the template
/// "prefab/misc/" + the name of <see cref="effectPrefab"/>, loaded through the asset helper without a time limit.
/// </summary>
public sealed class AnimationEfxCtrl : Behaviour
{
    public GameObject? effectPrefab;
    public bool triggerEffect;
    private bool _preTrigger;

    private static readonly List<ParticleSystem> s_systems = new();

    protected override void OnFrame()
    {
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.isDestroyed && IsFinished(child)) Destroy(child);
        }
        if (effectPrefab is null || !IsAlive(effectPrefab)) return;
        if (triggerEffect && !_preTrigger)
        {
            // a failing load raises here before preTrigger moves: the attempt, and its error, repeat each frame while the flag holds
            var fx = BundleHelper.LoadAndCreate("prefab/misc/" + effectPrefab.name, -1);
            fx.transform.SetParent(t, false);
        }
        _preTrigger = triggerEffect;
    }

    /// <summary>True when no particle system on any descendant of <paramref name="go"/> is alive (its own are not
    /// looked at); an object without children is finished.</summary>
    internal static bool IsFinished(GameObject go)
    {
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            s_systems.Clear();
            c.GetComponents(s_systems);
            foreach (var ps in s_systems) if (ps.IsAlive(true)) { s_systems.Clear(); return false; }
            s_systems.Clear();
            if (!IsFinished(c)) return false;
        }
        return true;
    }
}
