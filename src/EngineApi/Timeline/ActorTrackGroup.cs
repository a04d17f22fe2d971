namespace EngineApi;

/// <summary>
/// Names a group of tracks of the cutscene above it: the tracks whose group is <see cref="groupName"/> drive the
/// objects below <see cref="actor"/> (its own transform while none is set). Scripts that load an actor's template
/// at run time put the clone here, so one authored timeline plays on whichever actor the scene got.
/// </summary>
public sealed class ActorTrackGroup : Component
{
    public string groupName = "";
    public Transform? actor;

    /// <summary>The transform the group's track paths start from.</summary>
    public Transform actorRoot => actor is not null && IsAlive(actor) ? actor : transform;
}
