/*
 * Passes a rotation and scale set from code down to a particle effect's children and shader
 * parameters. Setting Rotation goes through Quat, and setting Scale goes through ScaleRatio; each
 * setter drops changes too small to matter before touching the children. The first frame collects
 * the child lists, fills the matrix and hands this root to the scaling components. After that,
 * OnFrame publishes the root's position when it has moved and refreshes those components.
 */
using System.Numerics;
using EngineApi;
using Orrery;

/// <summary>
/// The root of a particle effect whose rotation and scale are run-time values: it turns and scales its direct
/// children (all but the one named "particles"), hands the scale's x to <see cref="ParticleScaler"/>, and keeps
/// the parameter block the scaling-aware particle shaders read ("_RootRSMat" rotation-scale, "_RootPos").
/// </summary>
public class QxParticleRoot : Behaviour
{
    public bool noFlip;
    public GameObject? goParticles;
    public Vector3 rotation;
    public Quaternion quat = Rotations.Euler(0, 0, 0);
    public Vector3 scale = Vector3.One;
    public Matrix4x4 transformMatrix;
    public ParameterBlock? propertyBlock;
    public float scaleRatio = 1f;
    public GameObject[]? others;
    public QxParticleScaling[]? scalingComps;
    public bool hasScalingComps;

    public ParameterBlock PropertyBlock => propertyBlock ??= new ParameterBlock();

    public Matrix4x4 TransformMatrix => transformMatrix;

    public Vector3 Rotation
    {
        get => rotation;
        set
        {
            // The angles are stored even when Quat finds the turn too small to apply.
            if (!NearlyEqual(value, rotation)) Quat = Rotations.Euler(value);
            rotation = value;
        }
    }

    public Quaternion Quat
    {
        get => quat;
        set
        {
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so turns below roughly 0.16 degrees are ignored.
            if (Quaternion.Dot(value, quat) > 0.999999f) return;
            quat = value;
            foreach (var go in Others) if (go is not null && !go.isDestroyed) go.transform.localRotation = value;
            updatePropertyBlock();
        }
    }

    public Vector3 Scale
    {
        get => scale;
        set
        {
            // Runs before the comparison: with noFlip, (-1, 1, 1) becomes (1, 1, 1) and counts as
            // no change on an unscaled root.
            if (noFlip) value.X = MathF.Abs(value.X);
            if (NearlyEqual(value, scale)) return;
            scale = value;
            foreach (var go in Others) if (go is not null && !go.isDestroyed) go.transform.localScale = value;
            // Only x reaches the particle values; a change in y or z alone stops at the child
            // transforms.
            ScaleRatio = value.X;
            updatePropertyBlock();
        }
    }

    public float ScaleRatio
    {
        get => scaleRatio;
        set
        {
            if (value == scaleRatio) return;
            scaleRatio = value;
            // Passes the full factor, not the step from the old one, because ParticleScaler
            // multiplies captured values.
            foreach (var go in Others) if (go is not null && !go.isDestroyed) ParticleScaler.ScaleSystem(go, value, true, null);
        }
    }

    /// <summary>The direct children except "particles", last index first; built once.</summary>
    public GameObject[] Others
    {
        get
        {
            // Children added after the first read are not picked up while the cached array stands.
            if (others is not null) return others;
            var t = transform;
            var list = new List<GameObject>(t.childCount);
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).gameObject;
                // The loop runs downwards, so among several children of this name the one with the
                // lowest index is kept.
                if (child.name == "particles") goParticles = child;
                else list.Add(child);
            }
            return others = list.ToArray();
        }
    }

    /// <summary>Every <see cref="QxParticleScaling"/> on the root and below, inactive ones included; built once.</summary>
    public QxParticleScaling[] ScalingComps => scalingComps ??= gameObject.GetComponentsInChildren<QxParticleScaling>(true);

    protected override void OnFirstFrame()
    {
        // Read only for its side effect: building the list also finds goParticles.
        if (goParticles is null) _ = Others;
        var comps = ScalingComps;
        if (comps.Length > 0)
        {
            // Must come before updatePropertyBlock, which returns early while this is false; the
            // matrix is then in place before Init runs.
            hasScalingComps = true;
            updatePropertyBlock();
            foreach (var c in comps) c.Init(this);
        }
        else if (OrreryApp.Running) enabled = false;
    }

    protected override void OnFrame()
    {
        if (!hasScalingComps) return;
        var t = transform;
        if (t.hasChanged)
        {
            var p = t.position;
            PropertyBlock.SetVector("_RootPos", new Vector4(p, 1f));
            // Cleared so that the position is sent again only after another transform change.
            t.hasChanged = false;
        }
        // hasScalingComps is set only after the array has been built, which the null-forgiving
        // mark relies on.
        var comps = scalingComps!;
        for (int i = 0; i < comps.Length; i++)
            if (comps[i] is { isDestroyed: false } c) c.RefreshPositionAndScale();
    }

    protected override void OnDestroyed()
    {
        others = null;
        scalingComps = null;
        propertyBlock = null;
        goParticles = null;
    }

    private void updatePropertyBlock()
    {
        if (!hasScalingComps) return;
        // With row vectors the scale applies first, along the unrotated axes: scale (2, 1, 1) and
        // a quarter turn about Z take (1, 0, 0) to (2, 0, 0), then (0, 2, 0). Position is left
        // out, as it travels in "_RootPos".
        transformMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(quat);
        PropertyBlock.SetMatrix("_RootRSMat", transformMatrix);
    }

    /// <summary>
    /// Compares squared distance, so the tolerance is a distance of 0.00001.
    /// </summary>
    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
