namespace EngineApi;

/// <summary>The space particles live in once emitted.</summary>
public enum SimulationFrame
{
    /// <summary>Relative to the system's transform: particles follow it.</summary>
    Local = 0,
    /// <summary>In the world: particles stay where they were emitted when the system moves.</summary>
    World = 1,
    /// <summary>Relative to <see cref="ParticleSystem.customSimulationSpace"/>.</summary>
    Custom = 2,
}
