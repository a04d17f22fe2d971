using System.Numerics;

namespace EngineApi;

/// <summary>
/// Moves its game object under gravity and forces at each physics step (unless kinematic) and makes its
/// colliders (on its object and below) take part in contacts. Angular values are in degrees (per second).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private BodyLocks _constraints;
    [NotCloned] internal int _worldIndex = -1;
    [NotCloned] internal Vector3 _force, _torque;
    [NotCloned] internal Vector3 _lastPosition;
    [NotCloned] internal bool _hasLastPosition;
    [NotCloned] internal Vector3 _kinematicVelocity;
    [NotCloned] private Vector3? _movePosition;
    [NotCloned] private Quaternion? _moveRotation;
    [NotCloned] private bool _sleeping;

    public Vector3 velocity { get; set; }
    /// <summary>Turning speed in degrees per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }
    /// <summary>The centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass { get; set; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);
    public Vector3 inertiaTensor { get; set; } = Vector3.One;
    public Quaternion inertiaTensorRotation { get; set; } = Quaternion.Identity;

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }
    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The mass of rigid body '" + name + "' must be a positive number");
            _mass = value;
        }
    }

    /// <summary>Largest speed at which overlapping bodies are pushed apart.</summary>
    public float maxDepenetrationVelocity { get; set; } = 1e32f;
    public float sleepThreshold { get; set; } = 0.005f;
    /// <summary>Largest turning speed, in degrees per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f * MathUtil.Rad2Deg;

    public bool useGravity { get; set; } = true;
    /// <summary>A kinematic body is moved only by its transform (or <see cref="MovePosition"/>); it still pushes dynamic bodies and raises events.</summary>
    public bool isKinematic { get; set; }
    public bool freezeRotation
    {
        get => (_constraints & BodyLocks.FreezeRotation) == BodyLocks.FreezeRotation;
        set => _constraints = value ? _constraints | BodyLocks.FreezeRotation : _constraints & ~BodyLocks.FreezeRotation;
    }
    /// <summary>When false the body's colliders take part in no contacts or triggers.</summary>
    public bool detectCollisions { get; set; } = true;
    public bool useConeFriction { get; set; }
    public BodyLocks constraints { get => _constraints; set => _constraints = value; }
    public ContactDetection collisionDetectionMode { get; set; }
    public BodySmoothing interpolation { get; set; }
    public int solverIterations { get; set; } = 6;
    public int solverVelocityIterations { get; set; } = 1;

    internal bool isDynamic => !isKinematic && IsAlive(this) && gameObject.activeInHierarchy;

    /// <summary>The velocity used for contacts: its own when dynamic, the movement of the last step when kinematic.</summary>
    internal Vector3 contactVelocity => isKinematic ? _kinematicVelocity : velocity;

    public void AddForce(Vector3 force, ForceKind mode = ForceKind.Force)
    {
        switch (mode)
        {
            case ForceKind.Force: _force += force; break;
            case ForceKind.Acceleration: _force += force * _mass; break;
            case ForceKind.Impulse: velocity += force / _mass; break;
            case ForceKind.VelocityChange: velocity += force; break;
        }
        _sleeping = false;
    }

    public void AddForce(float x, float y, float z, ForceKind mode = ForceKind.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque (degrees per second squared times mass, as this simple world has unit inertia).</summary>
    public void AddTorque(Vector3 torque, ForceKind mode = ForceKind.Force)
    {
        switch (mode)
        {
            case ForceKind.Force: _torque += torque; break;
            case ForceKind.Acceleration: _torque += torque * _mass; break;
            case ForceKind.Impulse: angularVelocity += torque / _mass; break;
            case ForceKind.VelocityChange: angularVelocity += torque; break;
        }
        _sleeping = false;
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next physics step (for kinematic bodies).</summary>
    public void MovePosition(Vector3 target) => _movePosition = target;
    public void MoveRotation(Quaternion target) => _moveRotation = target;

    public void Sleep() { _sleeping = true; velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
    public void WakeUp() => _sleeping = false;
    public bool IsSleeping() => _sleeping;

    internal override void OnAttached()
    {
        PhysicsWorld.Add(this);
        // colliders already on the object move with this body from now on
        foreach (var c in gameObject.GetComponentsInChildren<Collider>(true)) c.ForgetBody();
    }

    internal override void RunDestroyed()
    {
        PhysicsWorld.Remove(this);
        base.RunDestroyed();
        foreach (var c in gameObject.GetComponentsInChildren<Collider>(true)) c.ForgetBody();
    }

    /// <summary>One physics step of motion.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var t = transform;
        if (_movePosition is { } mp) { t.position = mp; _movePosition = null; }
        if (_moveRotation is { } mr) { t.rotation = mr; _moveRotation = null; }
        var pos = t.position;
        if (isKinematic)
        {
            _kinematicVelocity = _hasLastPosition ? (pos - _lastPosition) / dt : Vector3.Zero;
            _lastPosition = pos;
            _hasLastPosition = true;
            _force = _torque = Vector3.Zero;
            return;
        }
        if (_sleeping && _force == Vector3.Zero) { _lastPosition = pos; _hasLastPosition = true; return; }

        var v = velocity;
        if (useGravity) v += gravity * dt;
        v += _force / _mass * dt;
        if (drag > 0f) v *= 1f / (1f + drag * dt);
        v = Constrain(v, BodyLocks.FreezePositionX, BodyLocks.FreezePositionY, BodyLocks.FreezePositionZ);
        velocity = v;

        var w = angularVelocity + _torque / _mass * dt;
        if (angularDrag > 0f) w *= 1f / (1f + angularDrag * dt);
        float wl = w.Length();
        if (wl > maxAngularVelocity && wl > 0f) w *= maxAngularVelocity / wl;
        w = Constrain(w, BodyLocks.FreezeRotationX, BodyLocks.FreezeRotationY, BodyLocks.FreezeRotationZ);
        angularVelocity = w;
        _force = _torque = Vector3.Zero;

        if (v != Vector3.Zero) t.position = pos + v * dt;
        if (w != Vector3.Zero)
        {
            float angle = w.Length() * dt;
            var turn = Rotations.AngleAxis(angle, Vector3.Normalize(w));
            t.rotation = Quaternion.Normalize(turn * t.rotation);
        }
        _lastPosition = pos;
        _hasLastPosition = true;
    }

    internal Vector3 Constrain(Vector3 v, BodyLocks fx, BodyLocks fy, BodyLocks fz)
    {
        if ((_constraints & fx) != 0) v.X = 0;
        if ((_constraints & fy) != 0) v.Y = 0;
        if ((_constraints & fz) != 0) v.Z = 0;
        return v;
    }
}
