/*
 * Edits the emission shape settings of one particle system. Each property reads and writes
 * straight through to the system's own ShapeData, so the module holds no copy and a change is
 * visible to whatever reads that data next. Setters with a bounded meaning clamp their input
 * rather than throw, while the others store the value as given.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>Where particles start and which way they leave.</summary>
public sealed class ShapeModule : ParticleSystemModule
{
    internal ShapeModule(ParticleSystem ps) : base(ps, ps._shape) { }
    private ShapeData D => (ShapeData)data;

    public EmitterShape shapeType { get => D.shapeType; set => D.shapeType = value; }
    public float radius { get => D.radius; set => D.radius = value; }
    /// <summary>0 emits from the surface only, 1 from the whole volume.</summary>
    public float radiusThickness { get => D.radiusThickness; set => D.radiusThickness = Math.Clamp(value, 0f, 1f); }
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle { get => D.angle; set => D.angle = Math.Clamp(value, 0f, 90f); }
    /// <summary>
    /// Clamped to 0 to 360 degrees, so 400 is stored as 360 and -90 as 0, not wrapped to 270.
    /// </summary>
    public float arc { get => D.arc; set => D.arc = Math.Clamp(value, 0f, 360f); }
    public float length { get => D.length; set => D.length = value; }
    /// <summary>Size of the box shape.</summary>
    public Vector3 box { get => D.box; set => D.box = value; }
    public Vector3 position { get => D.position; set => D.position = value; }
    public Vector3 rotation { get => D.rotation; set => D.rotation = value; }
    public Vector3 scale { get => D.scale; set => D.scale = value; }
    /// <summary>
    /// Clamped to 0 to 1, so 1.5 reads back as 1.
    /// </summary>
    public float randomDirectionAmount { get => D.randomDirectionAmount; set => D.randomDirectionAmount = Math.Clamp(value, 0f, 1f); }
    public bool alignToDirection { get => D.alignToDirection; set => D.alignToDirection = value; }
}
