using System.Numerics;
using EngineApi;

/// <summary>
/// A continuous noise shake of its transform's local pose, relative to the pose it had when it started:
/// position by up to <see cref="positionShakeRange"/> per axis, rotation by up to <see cref="rotationShakeRange"/>
/// degrees per axis (the noise lies in [−1, 1], see <see cref="GradientNoise.HybridFractal"/>). Anything else that
/// moves the same local pose is overwritten every frame. Disabling it puts the pose back where it started.
/// </summary>
public class ShakeCam : Behaviour
{
    public enum NoiseType { None = 0, Position = 1, Rotation = 2, Dual = 3 }

    public float positionShakeSpeed = 0.1f;
    public Vector3 positionShakeRange = new(0.1f, 0.1f, 0.1f);
    public float rotationShakeSpeed = 0.1f;
    public Vector3 rotationShakeRange = new(4f, 4f, 4f);
    [NonSerialized] public Vector3 position;
    [NonSerialized] public Quaternion initialRotation = Quaternion.Identity;
    [NonSerialized] public Quaternion rotationQuat = Quaternion.Identity;
    public NoiseType type = NoiseType.Dual;
    private bool _startedPose;

    /// <summary>The shared smooth noise vector for <paramref name="speed"/> at the current game time: the same for every caller in a frame.</summary>
    public static Vector3 Noise(float speed)
    {
        float t = Time.time * 0.01f * speed;
        return new Vector3(GradientNoise.HybridFractal(t, 15.73f), GradientNoise.HybridFractal(t, 63.94f), GradientNoise.HybridFractal(t, 0.2f));
    }

    protected override void OnFirstFrame()
    {
        var t = transform;
        position = t.localPosition;
        initialRotation = rotationQuat = t.localRotation;
        _startedPose = true;
    }

    // a stopped shake would otherwise leave the camera wherever its last frame put it
    protected override void OnDisabled()
    {
        if (!_startedPose) return;
        transform.localPosition = position;
        transform.localRotation = initialRotation;
        rotationQuat = initialRotation;
    }

    protected override void OnFrame()
    {
        if (type is NoiseType.Position or NoiseType.Dual) ShakePosition();
        if (type is NoiseType.Rotation or NoiseType.Dual) ShakeRotation();
    }

    public void ShakePosition() => transform.localPosition = position + Noise(positionShakeSpeed) * positionShakeRange;

    public void ShakeRotation()
    {
        var e = Rotations.ToEuler(initialRotation);
        rotationQuat = Rotations.Euler(e + Noise(rotationShakeSpeed) * rotationShakeRange);
        transform.localRotation = rotationQuat;
    }
}
