using System.Numerics;
using EngineApi;

/// <summary>
/// Rescales the particle systems under a scene object by a factor. A system's authored values are captured
/// the first time it is met (keyed by its transform's instance id) and every later scaling multiplies those,
/// so scalings are absolute: 2 then 3 gives 3 times the authored size. A negative factor mirrors: sizes,
/// speeds, gravity and the shape take its absolute value, the transform and the module vectors its sign.
/// </summary>
public static class ParticleScaler
{
    /// <summary>The authored values of one particle system, as captured on first sight (a class, so that
    /// scripts can read its fields; captures are never changed after they are stored).</summary>
    public sealed class InitScale
    {
        public Vector3 scale;
        public float gravity;
        public float curveScalar;
        public float constantMin;
        public float constantMax;
        public float startSize;
        public float startSpeed;
        public float radius;
        public Vector3 localPosition;
        public Vector3 box;
        public MinMaxCurve[] velocity = new MinMaxCurve[3];
        public MinMaxCurve[] limitVelocity = new MinMaxCurve[3];
        public MinMaxCurve[] force = new MinMaxCurve[3];
    }

    internal static readonly ParticleScalerOptions defaultOptions = new();
    internal static readonly Dictionary<int, InitScale> initScaleDict = new();

    /// <summary>Forgets every capture: the next scaling of any system captures its current values afresh.</summary>
    public static void Clear() => initScaleDict.Clear();

    /// <summary>Scales <paramref name="particle"/> through its transform only (its own scale, scaling mode local).</summary>
    public static void ScaleByTransform(ParticleSystem particle, float scale)
    {
        ArgumentNullException.ThrowIfNull(particle);
        var main = particle.main;
        main.scalingMode = EmitterScaling.Local;
        var r = PopulateDict(particle);
        particle.transform.localScale = r.scale * scale;
    }

    /// <summary>Transform scaling of every active system on <paramref name="root"/> and below; descendants are
    /// always included (<paramref name="includeChildren"/> is kept for callers that pass it).</summary>
    public static void ScaleByTransform(GameObject root, float scale, bool includeChildren)
    {
        if (root is null) return;
        var systems = root.GetComponentsInChildren<ParticleSystem>(false);
        for (int i = systems.Length - 1; i >= 0; i--) ScaleByTransform(systems[i], scale);
    }

    /// <summary>Full scaling of every active system on <paramref name="root"/> and below, last found first;
    /// null <paramref name="options"/> means every option.</summary>
    public static void ScaleSystem(GameObject root, float scale, bool includeChildren, ParticleScalerOptions? options)
    {
        if (root is null) return;
        var systems = root.GetComponentsInChildren<ParticleSystem>(false);
        for (int i = systems.Length - 1; i >= 0; i--) ScaleSystem(systems[i], scale, false, options);
    }

    internal static void ScaleSystem(ParticleSystem particles, float scale, bool scalePosition, ParticleScalerOptions? options)
    {
        var o = options ?? defaultOptions;
        var r = PopulateDict(particles);
        float a = MathF.Abs(scale);
        particles.startSize = r.startSize * a;
        particles.gravityModifier = r.gravity * a;
        particles.startSpeed = r.startSpeed * a;
        var shape = particles.shape;
        shape.radius = r.radius * a;
        shape.box = r.box * a;

        var vel = particles.velocityOverLifetime;
        var force = particles.forceOverLifetime;
        var limit = particles.limitVelocityOverLifetime;
        // an enabled module moves particles in the system's own frame: rescaling the transform would scale them twice
        if (!vel.enabled && !force.enabled && !limit.enabled)
        {
            ScaleByTransform(particles, scale);
            particles.transform.localPosition = r.localPosition * scale;
        }
        if (o.velocity)
        {
            vel.x = ScaleMinMaxCurve2(r.velocity[0], scale);
            vel.y = ScaleMinMaxCurve2(r.velocity[1], scale);
            vel.z = ScaleMinMaxCurve2(r.velocity[2], scale);
        }
        if (o.clampVelocity)
        {
            limit.limitX = ScaleMinMaxCurve2(r.limitVelocity[0], scale);
            limit.limitY = ScaleMinMaxCurve2(r.limitVelocity[1], scale);
            limit.limitZ = ScaleMinMaxCurve2(r.limitVelocity[2], scale);
        }
        if (o.force)
        {
            force.x = ScaleMinMaxCurve2(r.force[0], scale);
            force.y = ScaleMinMaxCurve2(r.force[1], scale);
            force.z = ScaleMinMaxCurve2(r.force[2], scale);
        }
    }

    internal static InitScale PopulateDict(ParticleSystem particle)
    {
        var t = particle.transform;
        int key = t.GetInstanceID();
        if (initScaleDict.TryGetValue(key, out var found)) return found;
        var shape = particle.shape;
        var vel = particle.velocityOverLifetime;
        var force = particle.forceOverLifetime;
        var limit = particle.limitVelocityOverLifetime;
        var r = new InitScale
        {
            scale = t.localScale,
            gravity = particle.gravityModifier,
            box = shape.box,
            radius = shape.radius,
            startSize = particle.startSize,
            startSpeed = particle.startSpeed,
            localPosition = t.localPosition,
            velocity = [vel.x, vel.y, vel.z],
            force = [force.x, force.y, force.z],
            limitVelocity = [limit.limitX, limit.limitY, limit.limitZ],
        };
        initScaleDict[key] = r;
        return r;
    }

    /// <summary>A constant-mode copy: curves are dropped, so a curve or two constants become the maximum constant times the factor.</summary>
    internal static MinMaxCurve ScaleMinMaxCurve2(MinMaxCurve curve, float scale) => new()
    {
        mode = CurveSource.Constant,
        curveMultiplier = curve.curveMultiplier * scale,
        constantMin = curve.constantMin * scale,
        constantMax = curve.constantMax * scale,
    };
}
