/*
 * Gives access to the main settings of one particle system. Most properties read and write the
 * system's main data directly, while duration, simulationSpace and maxParticles are set through
 * the system itself. The multiplier properties change the stored curve through CurveScalar, so a
 * curve and its multiplier are two views of one value.
 */
namespace EngineApi;

/// <summary>The system's main values: duration, looping, start values, gravity, simulation space and scaling.</summary>
public sealed class MainModule
{
    private readonly ParticleSystem _ps;
    internal MainModule(ParticleSystem ps) { _ps = ps; }
    /// <summary>
    /// Looked up from the system on each access, unlike the other modules, which hand their data
    /// object to a base class at construction.
    /// </summary>
    private MainData D => _ps._main;

    /// <summary>
    /// Reads come from the data, but writes must go through SetDuration; assigning the data
    /// directly would bypass the system's own handling.
    /// </summary>
    public float duration { get => D.duration; set => _ps.SetDuration(value); }
    public bool loop { get => D.loop; set => D.loop = value; }
    public bool prewarm { get => D.prewarm; set => D.prewarm = value; }
    public MinMaxCurve startDelay { get => D.startDelay; set => D.startDelay = value; }
    /// <summary>
    /// What is set depends on the curve's mode: the constant itself in constant mode, or the factor
    /// applied to the curves in curve modes. Setting 2 on a constant 5 therefore gives 2, not 10.
    /// </summary>
    public float startDelayMultiplier { get => CurveScalar.Get(D.startDelay); set => CurveScalar.Set(ref D.startDelay, value); }
    public MinMaxCurve startLifetime { get => D.startLifetime; set => D.startLifetime = value; }
    public float startLifetimeMultiplier { get => CurveScalar.Get(D.startLifetime); set => CurveScalar.Set(ref D.startLifetime, value); }
    public MinMaxCurve startSpeed { get => D.startSpeed; set => D.startSpeed = value; }
    public float startSpeedMultiplier { get => CurveScalar.Get(D.startSpeed); set => CurveScalar.Set(ref D.startSpeed, value); }
    public bool startSize3D { get => D.startSize3D; set => D.startSize3D = value; }
    public MinMaxCurve startSize { get => D.startSize; set => D.startSize = value; }
    public float startSizeMultiplier { get => CurveScalar.Get(D.startSize); set => CurveScalar.Set(ref D.startSize, value); }
    /// <summary>
    /// Shares its storage with startSize, so setting either one, or startSizeMultiplier, changes
    /// both. Only Y and Z have curves of their own.
    /// </summary>
    public MinMaxCurve startSizeX { get => D.startSize; set => D.startSize = value; }
    public MinMaxCurve startSizeY { get => D.startSizeY; set => D.startSizeY = value; }
    public MinMaxCurve startSizeZ { get => D.startSizeZ; set => D.startSizeZ = value; }
    public bool startRotation3D { get => D.startRotation3D; set => D.startRotation3D = value; }
    /// <summary>Start rotation about the view axis, in degrees.</summary>
    public MinMaxCurve startRotation { get => D.startRotation; set => D.startRotation = value; }
    /// <summary>
    /// Also changes startRotationZ, which uses the same stored curve.
    /// </summary>
    public float startRotationMultiplier { get => CurveScalar.Get(D.startRotation); set => CurveScalar.Set(ref D.startRotation, value); }
    public MinMaxCurve startRotationX { get => D.startRotationX; set => D.startRotationX = value; }
    public MinMaxCurve startRotationY { get => D.startRotationY; set => D.startRotationY = value; }
    /// <summary>
    /// Rotation about the view axis is the Z rotation, so this is startRotation under another name;
    /// X and Y are stored separately.
    /// </summary>
    public MinMaxCurve startRotationZ { get => D.startRotation; set => D.startRotation = value; }
    public MinMaxGradient startColor { get => D.startColor; set => D.startColor = value; }
    public MinMaxCurve gravityModifier { get => D.gravityModifier; set => D.gravityModifier = value; }
    public float gravityModifierMultiplier { get => CurveScalar.Get(D.gravityModifier); set => CurveScalar.Set(ref D.gravityModifier, value); }
    /// <summary>
    /// Written through the system's own property rather than into the data, as with duration.
    /// </summary>
    public SimulationFrame simulationSpace { get => D.simulationSpace; set => _ps.simulationSpace = value; }
    public Transform? customSimulationSpace { get => D.customSimulationSpace; set => D.customSimulationSpace = value; }
    public float simulationSpeed { get => D.simulationSpeed; set => D.simulationSpeed = value; }
    public EmitterScaling scalingMode { get => D.scalingMode; set => D.scalingMode = value; }
    public bool playOnAwake { get => D.playOnAwake; set => D.playOnAwake = value; }
    /// <summary>
    /// The limit is also set through the system, so keep that route when changing this setter.
    /// </summary>
    public int maxParticles { get => D.maxParticles; set => _ps.maxParticles = value; }
}
