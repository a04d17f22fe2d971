/*
 * Edits the list of sub-emitter entries of one particle system, addressed by index. Along with the
 * list it maintains a use count on each referenced system, which must go up and down with the
 * entries that name it. Adding, removing and replacing therefore all have to go through these
 * methods.
 */
namespace EngineApi;

/// <summary>
/// Other systems that emit where this system's particles are born or die. A system used as a sub-emitter
/// does not play by itself when its parent plays.
/// </summary>
public sealed class SubEmittersModule : ParticleSystemModule
{
    internal SubEmittersModule(ParticleSystem ps) : base(ps, ps._subEmitters) { }
    private SubEmittersData D => (SubEmittersData)data;

    public int subEmittersCount => D.entries.Count;

    public void AddSubEmitter(ParticleSystem subEmitter, SubEmitterTrigger type, SubEmitterInherit properties)
    {
        ArgumentNullException.ThrowIfNull(subEmitter);
        if (subEmitter == system) throw new ArgumentException("A particle system cannot be its own sub-emitter ('" + system.name + "')", nameof(subEmitter));
        D.entries.Add(new SubEmitterEntry { system = subEmitter, type = type, properties = properties });
        // Counts entries, not distinct parents: the same system added twice counts 2 and needs two
        // removals.
        subEmitter._subEmitterUses++;
    }

    public void RemoveSubEmitter(int index)
    {
        // Read first, so a bad index throws before any count changes. Later entries move down one
        // index after the removal.
        var e = D.entries[index];
        if (e.system is not null) e.system._subEmitterUses--;
        D.entries.RemoveAt(index);
    }

    public ParticleSystem? GetSubEmitterSystem(int index) => D.entries[index].system;
    public SubEmitterTrigger GetSubEmitterType(int index) => D.entries[index].type;
    public SubEmitterInherit GetSubEmitterProperties(int index) => D.entries[index].properties;

    public void SetSubEmitterSystem(int index, ParticleSystem? subEmitter)
    {
        var e = D.entries[index];
        // Releases the old system before counting the new one; setting the same system again
        // leaves its count unchanged. Null keeps the entry but empties it.
        if (e.system is not null) e.system._subEmitterUses--;
        e.system = subEmitter;
        if (subEmitter is not null) subEmitter._subEmitterUses++;
        D.entries[index] = e;
    }

    public void SetSubEmitterType(int index, SubEmitterTrigger type)
    {
        var e = D.entries[index]; e.type = type; D.entries[index] = e;
    }

    public void SetSubEmitterProperties(int index, SubEmitterInherit properties)
    {
        var e = D.entries[index]; e.properties = properties; D.entries[index] = e;
    }
}
