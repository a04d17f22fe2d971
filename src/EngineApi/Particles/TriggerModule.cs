namespace EngineApi;

/// <summary>
/// What happens to particles inside, outside, entering and leaving the listed colliders: nothing, killed, or a
/// call to the <see cref="IParticleTriggerHandler"/>s on the system's object (once per step).
/// </summary>
public sealed class TriggerModule : ParticleSystemModule
{
    internal TriggerModule(ParticleSystem ps) : base(ps, ps._trigger) { }
    private TriggerData D => (TriggerData)data;

    public OverlapReaction inside { get => D.inside; set => D.inside = value; }
    public OverlapReaction outside { get => D.outside; set => D.outside = value; }
    public OverlapReaction enter { get => D.enter; set => D.enter = value; }
    public OverlapReaction exit { get => D.exit; set => D.exit = value; }
    public float radiusScale { get => D.radiusScale; set => D.radiusScale = value; }
    public int colliderCount => D.colliders.Count;

    public void SetCollider(int index, Component? collider) => SetAt(D.colliders, index, collider, "Collider");
    public Component? GetCollider(int index) => GetAt(D.colliders, index);
}
