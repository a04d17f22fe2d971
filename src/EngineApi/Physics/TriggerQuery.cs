namespace EngineApi;

/// <summary>Whether queries report trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
