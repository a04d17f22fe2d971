namespace EngineApi;

/// <summary>What a track of a <see cref="TimelineAsset"/> does with its target over time.</summary>
public enum TimelineTrackKind
{
    /// <summary>Samples the animation clip of the item under the play head on the target (and fires the clip's events).</summary>
    Animation = 0,
    /// <summary>Keeps the target active while the play head is inside one of its items, inactive outside them.</summary>
    Activation = 1,
}
