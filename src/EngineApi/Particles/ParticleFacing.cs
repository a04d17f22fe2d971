/*
 * Numbers the facing choices; View, being 0, is the default value.
 */
namespace EngineApi;

/// <summary>What billboards face.</summary>
public enum ParticleFacing
{
    View = 0,
    World = 1,
    Local = 2,
    Facing = 3,
    Velocity = 4,
}
