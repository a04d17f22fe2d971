/*
 * Simulates one emitter's particles in a packed array whose first _count entries are live. OnFrame
 * calls Advance, which reads the transform through BeginStep, ages and moves the particles in
 * UpdateParticles, then adds new ones in EmitOverStep. Particle data stay in the chosen simulation
 * space; the conversion helpers use the frame that BeginStep stored, so it must run before them.
 * Randomness has two sources: a running sequence for emission, and a hash of the particle's seed
 * for picks that must stay the same through its life. Sub-emitters are other systems that receive
 * particles through EmitFromParent.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// A particle emitter simulated on the CPU, stepped once per frame by its own every-frame call. The main values
/// sit on the system itself (and on <see cref="main"/>), the modules are handles onto the system's stored values
/// (<see cref="emission"/>, <see cref="shape"/>, ...). The simulation covers emission over time, over distance
/// and in bursts, start values, gravity, lifetime, the velocity, force, limit, size, colour, rotation and
/// texture-sheet modules, plane collision, birth and death sub-emitters, local, world and custom simulation
/// space and the three scaling modes. Steady-state steps allocate nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>
    /// Stopped ends emission only: OnFrame goes on stepping while particles are left. Paused
    /// freezes both.
    /// </summary>
    private enum PlayState : byte { Stopped, Playing, Paused }

    /// <summary>
    /// The stores belong to this instance and are filled in a clone by CopyModules, so a new store
    /// must be added there as well.
    /// </summary>
    [NotCloned] internal readonly MainData _main = new();
    [NotCloned] internal readonly EmissionData _emission = new();
    [NotCloned] internal readonly ShapeData _shape = new();
    [NotCloned] internal readonly VelocityData _velocity = new();
    [NotCloned] internal readonly LimitVelocityData _limitVelocity = new();
    [NotCloned] internal readonly InheritVelocityData _inheritVelocity = new();
    [NotCloned] internal readonly ForceData _force = new();
    [NotCloned] internal readonly ColorOverLifetimeData _colorOverLifetime = new();
    [NotCloned] internal readonly ColorBySpeedData _colorBySpeed = new();
    [NotCloned] internal readonly SizeOverLifetimeData _sizeOverLifetime = new();
    [NotCloned] internal readonly SizeBySpeedData _sizeBySpeed = new();
    [NotCloned] internal readonly RotationOverLifetimeData _rotationOverLifetime = new();
    [NotCloned] internal readonly RotationBySpeedData _rotationBySpeed = new();
    [NotCloned] internal readonly ExternalForcesData _externalForces = new();
    [NotCloned] internal readonly CollisionData _collision = new();
    [NotCloned] internal readonly TriggerData _trigger = new();
    [NotCloned] internal readonly SubEmittersData _subEmitters = new();
    [NotCloned] internal readonly TextureSheetData _textureSheet = new();

    /// <summary>How many sub-emitter lists name this system; such a system does not play with its parent's hierarchy.</summary>
    [NotCloned] internal int _subEmitterUses;

    /// <summary>
    /// Live particles fill indices 0 to _count - 1 without gaps; later slots hold stale data.
    /// EnsureCapacity may replace the array, so a ref into it does not outlive growth.
    /// </summary>
    [NotCloned] private Particle[] _particles = Array.Empty<Particle>();
    [NotCloned] private int _count;
    [NotCloned] private PlayState _state;
    /// <summary>
    /// Turns false when a non-looping cycle ends, while _state stays Playing until the last
    /// particle is gone.
    /// </summary>
    [NotCloned] private bool _emitting;
    [NotCloned] private float _time;
    /// <summary>
    /// Seconds of start delay still to run. EmitOverStep counts it down, so it stands still while
    /// paused.
    /// </summary>
    [NotCloned] private float _delayLeft;
    /// <summary>
    /// Carries the fraction of a particle from step to step. At 10 per second and steps of 0.016 s
    /// it gains 0.16 a step, so the first particle comes on the seventh step (1.12) and 0.12 is
    /// kept.
    /// </summary>
    [NotCloned] private float _rateAccumulator;
    /// <summary>
    /// State of the xorshift generator in NextUInt. It must not be zero, since xorshift turns zero
    /// into zero for ever.
    /// </summary>
    [NotCloned] private uint _rng = 0x2545F491u;
    /// <summary>
    /// Set by PlayOne, StopOne and SimulateOne, so that OnFirstFrame does not start a system that a
    /// script has already controlled.
    /// </summary>
    [NotCloned] private bool _autoPlayDone;
    [NotCloned] private Vector3 _lastEmitterPosition;
    /// <summary>
    /// False after Restart, so the first step sees no movement; otherwise a system moved while
    /// stopped would emit over distance for the whole jump.
    /// </summary>
    [NotCloned] private bool _hasLastEmitterPosition;
    [NotCloned] private Vector3 _emitterVelocity;
    [NotCloned] private float _distanceThisStep;
    private uint _randomSeed;
    private bool _useAutoRandomSeed = true;
    /// <summary>
    /// Shared by all systems and advanced at each auto-seeded restart. Restart mixes in the
    /// instance id to set systems further apart.
    /// </summary>
    private static uint s_autoSeed = 0x9E3779B9u;

    // frame of the current step (see BeginStep)
    [NotCloned] private Vector3 _ePos;
    [NotCloned] private Quaternion _eRot = Quaternion.Identity, _eRotInv = Quaternion.Identity;
    /// <summary>
    /// _scale places shape points; _renderScale is what sizes and velocities take, and is one under
    /// Shape scaling.
    /// </summary>
    [NotCloned] private Vector3 _scale = Vector3.One, _renderScale = Vector3.One;
    /// <summary>
    /// BeginStep refreshes the custom frame only while _storage is Custom, so these values may be
    /// stale in other spaces.
    /// </summary>
    [NotCloned] private Vector3 _cPos;
    [NotCloned] private Quaternion _cRot = Quaternion.Identity, _cRotInv = Quaternion.Identity;
    /// <summary>
    /// The space in force for this step. It is World, whatever the setting says, when the custom
    /// transform is missing or destroyed.
    /// </summary>
    [NotCloned] private SimulationFrame _storage;

    // ---- modules ----

    [NotCloned] private MainModule? _mainHandle;
    /// <summary>
    /// The handle is built on the first read and kept for later reads; the other module properties
    /// work the same way.
    /// </summary>
    public MainModule main => _mainHandle ??= new(this);
    [NotCloned] private EmissionModule? _emissionHandle;
    public EmissionModule emission => _emissionHandle ??= new(this);
    [NotCloned] private ShapeModule? _shapeHandle;
    public ShapeModule shape => _shapeHandle ??= new(this);
    [NotCloned] private VelocityOverLifetimeModule? _velocityOverLifetimeHandle;
    public VelocityOverLifetimeModule velocityOverLifetime => _velocityOverLifetimeHandle ??= new(this);
    [NotCloned] private LimitVelocityOverLifetimeModule? _limitVelocityOverLifetimeHandle;
    public LimitVelocityOverLifetimeModule limitVelocityOverLifetime => _limitVelocityOverLifetimeHandle ??= new(this);
    [NotCloned] private InheritVelocityModule? _inheritVelocityHandle;
    public InheritVelocityModule inheritVelocity => _inheritVelocityHandle ??= new(this);
    [NotCloned] private ForceOverLifetimeModule? _forceOverLifetimeHandle;
    public ForceOverLifetimeModule forceOverLifetime => _forceOverLifetimeHandle ??= new(this);
    [NotCloned] private ColorOverLifetimeModule? _colorOverLifetimeHandle;
    public ColorOverLifetimeModule colorOverLifetime => _colorOverLifetimeHandle ??= new(this);
    [NotCloned] private ColorBySpeedModule? _colorBySpeedHandle;
    public ColorBySpeedModule colorBySpeed => _colorBySpeedHandle ??= new(this);
    [NotCloned] private SizeOverLifetimeModule? _sizeOverLifetimeHandle;
    public SizeOverLifetimeModule sizeOverLifetime => _sizeOverLifetimeHandle ??= new(this);
    [NotCloned] private SizeBySpeedModule? _sizeBySpeedHandle;
    public SizeBySpeedModule sizeBySpeed => _sizeBySpeedHandle ??= new(this);
    [NotCloned] private RotationOverLifetimeModule? _rotationOverLifetimeHandle;
    public RotationOverLifetimeModule rotationOverLifetime => _rotationOverLifetimeHandle ??= new(this);
    [NotCloned] private RotationBySpeedModule? _rotationBySpeedHandle;
    public RotationBySpeedModule rotationBySpeed => _rotationBySpeedHandle ??= new(this);
    [NotCloned] private ExternalForcesModule? _externalForcesHandle;
    public ExternalForcesModule externalForces => _externalForcesHandle ??= new(this);
    [NotCloned] private CollisionModule? _collisionHandle;
    public CollisionModule collision => _collisionHandle ??= new(this);
    [NotCloned] private TriggerModule? _triggerHandle;
    public TriggerModule trigger => _triggerHandle ??= new(this);
    [NotCloned] private SubEmittersModule? _subEmittersHandle;
    public SubEmittersModule subEmitters => _subEmittersHandle ??= new(this);
    [NotCloned] private TextureSheetAnimationModule? _textureSheetAnimationHandle;
    public TextureSheetAnimationModule textureSheetAnimation => _textureSheetAnimationHandle ??= new(this);

    // ---- main values (the start values read as their constant or multiplier; writing makes them constant) ----

    public float startDelay { get => CurveScalar.Get(_main.startDelay); set => _main.startDelay = new MinMaxCurve(value); }
    /// <summary>Playback position within the current cycle, in seconds.</summary>
    public float time { get => _time; set => _time = Math.Clamp(value, 0f, _main.duration); }
    /// <summary>Length of one cycle in seconds (changed through <see cref="main"/> while the system is not playing).</summary>
    public float duration => _main.duration;
    /// <summary>
    /// Scales the frame time in OnFrame; Simulate and prewarm hand their steps to Advance unscaled.
    /// </summary>
    public float playbackSpeed { get => _main.simulationSpeed; set => _main.simulationSpeed = value; }
    public float startSpeed { get => CurveScalar.Get(_main.startSpeed); set => _main.startSpeed = new MinMaxCurve(value); }
    public float startSize { get => CurveScalar.Get(_main.startSize); set => _main.startSize = new MinMaxCurve(value); }
    /// <summary>Start rotation about the view axis in degrees.</summary>
    public float startRotation { get => CurveScalar.Get(_main.startRotation); set => _main.startRotation = new MinMaxCurve(value); }
    public float startLifetime { get => CurveScalar.Get(_main.startLifetime); set => _main.startLifetime = new MinMaxCurve(value); }
    public float gravityModifier { get => CurveScalar.Get(_main.gravityModifier); set => _main.gravityModifier = new MinMaxCurve(value); }
    public bool isPlaying => _state == PlayState.Playing;
    public bool isStopped => _state == PlayState.Stopped;
    public bool isPaused => _state == PlayState.Paused;
    /// <summary>
    /// Already true during the start delay, before the first particle appears.
    /// </summary>
    public bool isEmitting => _state == PlayState.Playing && _emitting;
    public bool loop { get => _main.loop; set => _main.loop = value; }
    public bool playOnAwake { get => _main.playOnAwake; set => _main.playOnAwake = value; }
    public int particleCount => _count;

    public int maxParticles
    {
        get => _main.maxParticles;
        set
        {
            _main.maxParticles = Math.Max(0, value);
            // Lowering the limit drops the particles at the end of the array at once, without
            // firing death sub-emitters.
            if (_count > _main.maxParticles) _count = _main.maxParticles;
        }
    }

    /// <summary>
    /// Reads colorMax, which is one end of a random pair and which the gradient constructors leave
    /// at its default.
    /// </summary>
    public Color startColor { get => _main.startColor.color; set => _main.startColor = new MinMaxGradient(value); }

    /// <summary>Start rotation per axis in degrees (used when <see cref="MainModule.startRotation3D"/> is on).</summary>
    public Vector3 startRotation3D
    {
        get => new(CurveScalar.Get(_main.startRotationX), CurveScalar.Get(_main.startRotationY), CurveScalar.Get(_main.startRotation));
        set
        {
            _main.startRotationX = new MinMaxCurve(value.X);
            _main.startRotationY = new MinMaxCurve(value.Y);
            // The z angle is the same stored value as startRotation, so setting this vector
            // changes that property too.
            _main.startRotation = new MinMaxCurve(value.Z);
        }
    }

    public SimulationFrame simulationSpace
    {
        get => _main.simulationSpace;
        set
        {
            if (value == _main.simulationSpace) return;
            // Conversion comes before the assignment, because ConvertParticles must first read the
            // particles out of the old space.
            if (_count > 0) ConvertParticles(value);
            _main.simulationSpace = value;
        }
    }

    /// <summary>
    /// Live particles are not converted when this changes: their stored positions are then read
    /// relative to the new transform.
    /// </summary>
    public Transform? customSimulationSpace { get => _main.customSimulationSpace; set => _main.customSimulationSpace = value; }
    public EmitterScaling scalingMode { get => _main.scalingMode; set => _main.scalingMode = value; }

    /// <summary>The seed of the random sequence. Setting it turns <see cref="useAutoRandomSeed"/> off and restarts the sequence.</summary>
    public uint randomSeed
    {
        get => _randomSeed;
        set { _randomSeed = value; _useAutoRandomSeed = false; Reseed(value); }
    }

    /// <summary>When true (the default) every fresh start takes a new seed.</summary>
    public bool useAutoRandomSeed { get => _useAutoRandomSeed; set => _useAutoRandomSeed = value; }

    internal void SetDuration(float value)
    {
        if (_state == PlayState.Playing)
            throw new InvalidOperationException("The duration of particle system '" + name + "' cannot change while it is playing; stop it first");
        _main.duration = Math.Max(0.05f, value);
        // A time past the new end would give EmitOverStep a negative step.
        if (_time > _main.duration) _time = _main.duration;
    }

    // ---- playback ----

    /// <summary>Starts (or resumes) the system, and with <paramref name="withChildren"/> the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOne();
        // Children used as sub-emitters are left out, as parent particles drive them. The system
        // called directly plays even if it is one.
        if (withChildren) ForChildren(static ps => { if (ps._subEmitterUses == 0) ps.PlayOne(); });
    }

    /// <summary>Stops emitting; the particles live on (or are cleared with <see cref="EmitterStopAction.StopEmittingAndClear"/>).</summary>
    public void Stop(bool withChildren = true, EmitterStopAction stopBehavior = EmitterStopAction.StopEmitting)
    {
        StopOne(stopBehavior);
        // There is no test for sub-emitter use here, so those stop with the hierarchy too.
        if (withChildren) ForChildren(ps => ps.StopOne(stopBehavior));
    }

    /// <summary>Freezes the system and its particles until the next <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseOne();
        if (withChildren) ForChildren(static ps => ps.PauseOne());
    }

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true)
    {
        // Dropping the count is enough, as slots are reset on reuse. Time and play state stay, and
        // no death sub-emitters fire.
        _count = 0;
        if (withChildren) ForChildren(static ps => ps._count = 0);
    }

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds (from the start with <paramref name="restart"/>), in physics
    /// time steps with <paramref name="fixedTimeStep"/>, and leaves the system paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        SimulateOne(t, restart, fixedTimeStep);
        if (withChildren) ForChildren(ps => ps.SimulateOne(t, restart, fixedTimeStep));
    }

    /// <summary>Playing, or still holding live particles (with <paramref name="withChildren"/>: this system or one below it, or one of its sub-emitters).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_state == PlayState.Playing || _count > 0) return true;
        // Sub-emitters may sit outside this hierarchy, so they are found through the entries,
        // whatever withChildren says. They count only by the particles they hold, not by their
        // play state.
        if (_subEmitters.enabled)
            foreach (var e in _subEmitters.entries)
                if (e.system is { } s && s != this && Object.IsAlive(s) && s._count > 0) return true;
        if (!withChildren) return false;
        bool alive = false;
        ForChildren(ps => alive |= ps._state == PlayState.Playing || ps._count > 0);
        return alive;
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the shape.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // A script may call this between steps, after the transform has moved, so the frame is
        // read afresh. The start delay and the play state are not consulted.
        BeginStep();
        // EmitOne refuses once maxParticles is reached, and further tries would fail as well.
        for (int i = 0; i < count; i++) if (!EmitOne(default, false)) break;
    }

    /// <summary>Emits <paramref name="count"/> particles now with the values set in <paramref name="emitParams"/> in place of the start values.</summary>
    public void Emit(EmitParams emitParams, int count)
    {
        if (count <= 0) return;
        BeginStep();
        for (int i = 0; i < count; i++) if (!EmitOne(emitParams, true)) break;
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        // A short array receives the first particles and raises no error.
        int n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/>.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        // The size is cut to the source length and to maxParticles. The particles are taken as
        // already being in the current simulation space.
        size = Math.Min(Math.Min(size, particles.Length), _main.maxParticles);
        EnsureCapacity(size);
        Array.Copy(particles, _particles, size);
        _count = size;
    }

    /// <summary>The live particles, without copying (valid until the next step).</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Where particle <paramref name="index"/> is in the world.</summary>
    public Vector3 GetParticleWorldPosition(int index)
    {
        // The unsigned cast turns a negative index into a very large number, -1 into 4294967295,
        // so one comparison covers both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "The system has " + _count + " particles");
        // Makes a local-space particle follow the transform as it is now, not as it was at the
        // last step.
        BeginStep();
        return StorageToWorld(_particles[index].position);
    }

    /// <summary>The scale the renderer applies to local-space particles (1 for world space and for shape scaling).</summary>
    public Vector3 renderScale { get { BeginStep(); return _storage == SimulationFrame.Local ? _renderScale : Vector3.One; } }

    /// <summary>The matrix from simulation space to world space.</summary>
    public Matrix4x4 simulationToWorldMatrix
    {
        get
        {
            BeginStep();
            // System.Numerics multiplies row vectors, so the factors apply from left to right:
            // scale, rotation, translation, as in StorageToWorld.
            return _storage switch
            {
                SimulationFrame.Local => Matrix4x4.CreateScale(_renderScale) * Matrix4x4.CreateFromQuaternion(_eRot) * Matrix4x4.CreateTranslation(_ePos),
                SimulationFrame.Custom => Matrix4x4.CreateFromQuaternion(_cRot) * Matrix4x4.CreateTranslation(_cPos),
                _ => Matrix4x4.Identity,
            };
        }
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        var all = GetComponentsInChildren<ParticleSystem>(true);
        // The search can return this system itself, which the callers have already handled.
        foreach (var ps in all) if (ps != this) action(ps);
    }

    private void PlayOne()
    {
        _autoPlayDone = true;
        // A playing system is left alone, even when its cycle has ended and only its last
        // particles remain.
        if (_state == PlayState.Playing) return;
        // Resuming keeps the time, delay, random sequence and particles; only a stopped system
        // goes through Restart.
        if (_state == PlayState.Paused) { _state = PlayState.Playing; return; }
        Restart();
        if (_main.prewarm && _main.loop)
        {
            float step = 1f / 30f;
            // Runs one whole cycle in steps of 1/30 s before the first frame, so a loop appears
            // already filled. A 5 s cycle takes about 150 steps, and a start delay counts down
            // within them.
            for (float t = 0; t < _main.duration; t += step) Advance(step);
        }
    }

    /// <summary>
    /// Resets playback but not the particles: after a Stop without clearing, the old ones live on
    /// beside the new.
    /// </summary>
    private void Restart()
    {
        if (_useAutoRandomSeed)
        {
            s_autoSeed = s_autoSeed * 1664525u + 1013904223u;
            Reseed(s_autoSeed ^ (uint)instanceId);
        }
        else Reseed(_randomSeed);
        _state = PlayState.Playing;
        _emitting = true;
        _time = 0;
        _rateAccumulator = 0;
        // Draws the first number of the new sequence, so it must follow Reseed for a fixed seed to
        // give the same delay each time.
        _delayLeft = _main.startDelay.Evaluate(0, NextFloat());
        _hasLastEmitterPosition = false;
    }

    private void StopOne(EmitterStopAction behavior)
    {
        _autoPlayDone = true;
        _state = PlayState.Stopped;
        _emitting = false;
        if (behavior == EmitterStopAction.StopEmittingAndClear) _count = 0;
    }

    private void PauseOne()
    {
        // A stopped system keeps its state, so its remaining particles go on ageing.
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    private void SimulateOne(float t, bool restart, bool fixedTimeStep)
    {
        _autoPlayDone = true;
        // The count is cleared here because Restart leaves old particles in place.
        if (restart) { _count = 0; _state = PlayState.Stopped; Restart(); }
        else if (_state != PlayState.Playing)
        {
            // A paused system goes on where it was; a stopped one must restart, since Advance
            // emits only while Playing.
            if (_state == PlayState.Stopped) Restart(); else _state = PlayState.Playing;
        }
        if (t > 0)
        {
            if (fixedTimeStep)
            {
                // The floor keeps the loop below finite when the fixed step is zero.
                float step = Math.Max(Time.fixedDeltaTime, 1e-4f);
                // The last step takes what is left: t = 0.05 with a fixed step of 0.02 gives 0.02,
                // 0.02 and 0.01. A remainder of 1e-6 or less is dropped as rounding.
                while (t > 1e-6f) { float s = Math.Min(step, t); Advance(s); t -= s; }
            }
            else Advance(t);
        }
        // If the run itself brought the system to its end, it stays Stopped.
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    // ---- lifecycle ----

    protected internal override void OnFirstFrame()
    {
        // A system listed as a sub-emitter does not start here even with playOnAwake on; it waits
        // for parent particles.
        if (!_autoPlayDone && _main.playOnAwake && _subEmitterUses == 0) PlayOne();
        _autoPlayDone = true;
    }

    protected internal override void OnFrame()
    {
        if (_state == PlayState.Paused) return;
        if (_state == PlayState.Stopped && _count == 0) return;
        Advance(Time.deltaTime * _main.simulationSpeed);
    }

    protected internal override void OnDestroyed()
    {
        // Gives back the uses that the entries counted, so the other systems can play with their
        // hierarchy again once no list names them.
        foreach (var e in _subEmitters.entries)
            if (e.system is not null) e.system._subEmitterUses--;
        // Keeps a repeated call from lowering the counts twice.
        _subEmitters.entries.Clear();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        // the module stores are per instance: copy the original's values into this clone's own stores
        var src = (ParticleSystem)original;
        CopyModules(src, this, context);
    }

    // ---- simulation ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds of system time.</summary>
    internal void Advance(float dt)
    {
        // A playbackSpeed of 0 gives such a step; the emitter velocity below divides by dt.
        if (dt <= 0f) return;
        BeginStep();
        Vector3 wp = _ePos;
        if (_hasLastEmitterPosition)
        {
            var moved = wp - _lastEmitterPosition;
            // Moving 0.5 units in a step of 0.02 s gives 25 units per second.
            _emitterVelocity = moved / dt;
            _distanceThisStep = moved.Length();
        }
        else { _emitterVelocity = Vector3.Zero; _distanceThisStep = 0; }
        _lastEmitterPosition = wp;
        _hasLastEmitterPosition = true;

        // Old particles move before new ones are added, so a particle emitted in this step is not
        // also moved in it.
        UpdateParticles(dt);
        if (_state == PlayState.Playing) EmitOverStep(dt);
        // Comes last, because EmitOverStep may both end the cycle and add its final particles.
        if (_state == PlayState.Playing && !_emitting && _count == 0) _state = PlayState.Stopped;
    }

    /// <summary>
    /// Copies the transform into fields once, so the per-particle conversions need no transform
    /// access. Members that convert outside a step call it as well.
    /// </summary>
    private void BeginStep()
    {
        var t = transform;
        _ePos = t.position;
        _eRot = t.rotation;
        _eRotInv = Quaternion.Inverse(_eRot);
        // Local scaling takes this object's own scale alone; the other modes include that of its
        // parents.
        _scale = _main.scalingMode == EmitterScaling.Local ? t.localScale : t.lossyScale;
        _renderScale = _main.scalingMode == EmitterScaling.Shape ? Vector3.One : _scale;
        _storage = _main.simulationSpace;
        if (_storage == SimulationFrame.Custom)
        {
            // The setting itself is left as it is, so a transform assigned later takes effect at
            // the next call.
            var c = _main.customSimulationSpace;
            if (c is null || c.isDestroyed) _storage = SimulationFrame.World;
            else { _cPos = c.position; _cRot = c.rotation; _cRotInv = Quaternion.Inverse(_cRot); }
        }
    }

    /// <summary>
    /// One number stands for three axes: the mean of the absolute values, so a mirrored axis does
    /// not cancel another. Scale (2, -2, 5) gives 3. Local sizes are kept before the scale, hence
    /// 1.
    /// </summary>
    private float sizeScale => _storage == SimulationFrame.Local ? 1f : (MathF.Abs(_renderScale.X) + MathF.Abs(_renderScale.Y) + MathF.Abs(_renderScale.Z)) / 3f;

    /// <summary>A direction or velocity given in the system's local frame (before scale), in simulation space.</summary>
    private Vector3 LocalToStorage(Vector3 v) => _storage switch
    {
        SimulationFrame.Local => v,
        SimulationFrame.World => Vector3.Transform(v * _renderScale, _eRot),
        _ => Vector3.Transform(Vector3.Transform(v * _renderScale, _eRot), _cRotInv),
    };

    /// <summary>A world direction or velocity, in simulation space.</summary>
    private Vector3 WorldToStorage(Vector3 v) => _storage switch
    {
        SimulationFrame.Local => SafeDivide(Vector3.Transform(v, _eRotInv), _renderScale),
        SimulationFrame.World => v,
        _ => Vector3.Transform(v, _cRotInv),
    };

    /// <summary>
    /// Undoes WorldToStorage. Directions leave out the frame's position, which only the point
    /// versions add.
    /// </summary>
    private Vector3 StorageDirToWorld(Vector3 v) => _storage switch
    {
        SimulationFrame.Local => Vector3.Transform(v * _renderScale, _eRot),
        SimulationFrame.World => v,
        _ => Vector3.Transform(v, _cRot),
    };

    /// <summary>
    /// The order is scale, rotate, move. In local space with scale 2, no rotation and the emitter
    /// at x = 10, a stored x of 3 is 16 in the world.
    /// </summary>
    private Vector3 StorageToWorld(Vector3 p) => _storage switch
    {
        SimulationFrame.Local => _ePos + Vector3.Transform(p * _renderScale, _eRot),
        SimulationFrame.World => p,
        _ => _cPos + Vector3.Transform(p, _cRot),
    };

    /// <summary>
    /// Takes the steps of StorageToWorld back in reverse order, so with the same numbers 16 becomes
    /// 3 again.
    /// </summary>
    private Vector3 WorldToStoragePoint(Vector3 p) => _storage switch
    {
        SimulationFrame.Local => SafeDivide(Vector3.Transform(p - _ePos, _eRotInv), _renderScale),
        SimulationFrame.World => p,
        _ => Vector3.Transform(p - _cPos, _cRotInv),
    };

    /// <summary>
    /// A zero scale flattens its axis and the stored value cannot be recovered; 0 is used instead
    /// of an infinity or NaN that would stay in the particle.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);

    /// <summary>
    /// Goes through world space in two passes, because the helpers know only one space at a time.
    /// </summary>
    private void ConvertParticles(SimulationFrame to)
    {
        BeginStep();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.position = StorageToWorld(p.position);
            p.velocity = StorageDirToWorld(p.velocity);
        }
        // Must change before the second BeginStep, which reads it; the caller's assignment then
        // repeats the same value.
        _main.simulationSpace = to;
        BeginStep();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.position = WorldToStoragePoint(p.position);
            p.velocity = WorldToStorage(p.velocity);
        }
    }

    private void EmitOverStep(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // When the delay ends inside the step, the overshoot is left for emission: a delay of
            // 0.01 s and a step of 0.03 s leave 0.02 s.
            dt = -_delayLeft;
            _delayLeft = 0f;
            if (dt <= 0f) return;
        }
        if (!_emitting) return;
        float dur = Math.Max(_main.duration, 0.0001f);
        float remaining = dt;
        float distancePerSecond = _distanceThisStep / dt;
        while (remaining > 0f && _emitting)
        {
            float t0 = _time;
            // A step that crosses the end of the cycle is cut there. With duration 1, time 0.95
            // and dt 0.1, the first part is 0.05 long and a looping system spends the other 0.05
            // from time 0.
            float step = Math.Min(remaining, dur - t0);
            float t1 = t0 + step;
            int n = 0;
            if (_emission.enabled)
            {
                float nt = t0 / dur;
                // The rate is read once, at the start of the part, and held for its whole length.
                _rateAccumulator += _emission.rateOverTime.Evaluate(nt, NextFloat()) * step;
                if (distancePerSecond > 0f) _rateAccumulator += _emission.rateOverDistance.Evaluate(nt, NextFloat()) * distancePerSecond * step;
                n = (int)_rateAccumulator;
                _rateAccumulator -= n;
                // Bursts are added after the fraction has been put aside, as they are whole
                // particles and owe nothing to the accumulator.
                n += BurstsBetween(t0, t1);
            }
            // At the particle limit the rest of n is dropped, not carried over to a later step.
            for (int i = 0; i < n; i++) if (!EmitOne(default, false)) break;
            remaining -= step;
            _time = t1;
            // The margin takes a time just short of the end through rounding as the end, which
            // avoids a tiny extra part.
            if (_time >= dur - 1e-6f)
            {
                if (_main.loop) _time = 0f;
                else { _time = dur; _emitting = false; }
            }
            // A part has no length when the time already stood at the end of the cycle. A looping
            // system has just gone back to 0 and can go on.
            if (step <= 0f && !_main.loop) break;
        }
    }

    /// <summary>Particles due from bursts firing in the cycle window [t0, t1).</summary>
    private int BurstsBetween(float t0, float t1)
    {
        var bursts = _emission.bursts;
        int total = 0;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            float interval = burst.repeatInterval;
            int cycles = burst.cycleCount;
            int kMin, kMax;
            if (interval <= 0f || cycles == 1)
            {
                // The half-open window keeps a burst on the border of two steps from firing twice:
                // one at 0.5 is left out of [0.4, 0.5) and taken by [0.5, 0.6).
                if (burst.time < t0 || burst.time >= t1) continue;
                kMin = 0; kMax = 0;
            }
            else
            {
                // Firing k falls at time + k * interval; kMin is the first at or after t0 and kMax
                // the last before t1. With time 0, interval 0.25 and window [0.2, 0.6), kMin =
                // ceil(0.8) = 1 and kMax = ceil(2.4) - 1 = 2, the firings at 0.25 and 0.5. The
                // 1e-5 absorbs rounding on the borders.
                kMin = Math.Max(0, (int)MathF.Ceiling((t0 - burst.time) / interval - 1e-5f));
                kMax = (int)MathF.Ceiling((t1 - burst.time) / interval - 1e-5f) - 1;
                // A count of zero or less sets no limit, so the burst repeats until the cycle
                // ends.
                if (cycles > 0) kMax = Math.Min(kMax, cycles - 1);
            }
            for (int k = kMin; k <= kMax; k++)
            {
                // Each repeat is drawn on its own. At probability 1 no number is drawn, which
                // matters for the sequence a fixed seed gives.
                if (burst.probability < 1f && NextFloat() >= burst.probability) continue;
                // MathF.Round takes halves to the even number, so 2.5 gives 2 and 3.5 gives 4. A
                // negative count becomes 0 and does not eat into other bursts.
                total += Math.Max(0, (int)MathF.Round(burst.count.Evaluate(_time / Math.Max(_main.duration, 1e-4f), NextFloat())));
            }
        }
        return total;
    }

    /// <summary>
    /// Doubles from 16 up to maxParticles, so growth soon ends: with a limit of 50 the lengths are
    /// 16, 32 and 50. The array holds the request even where that is above the limit.
    /// </summary>
    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        int cap = Math.Max(16, _particles.Length * 2);
        cap = Math.Min(Math.Max(cap, needed), Math.Max(needed, _main.maxParticles));
        Array.Resize(ref _particles, cap);
    }

    /// <summary>
    /// Appends one particle, or returns false at the limit. Values flagged in ep replace the start
    /// values; ordinary emission passes a default ep with hasParams false. The caller must have run
    /// BeginStep.
    /// </summary>
    private bool EmitOne(in EmitParams ep, bool hasParams)
    {
        if (_count >= _main.maxParticles) return false;
        // Must come before the ref below is taken, since growth moves the particles to a new
        // array.
        EnsureCapacity(_count + 1);
        // Takes a single draw from the sequence; the particle's other picks are hashed from this
        // seed, each property with its own salt.
        uint seed = NextUInt();
        // Start curves are read at the position in the cycle, not at the particle's age: 2 s into
        // a 5 s cycle gives 0.4.
        float nt = _time / Math.Max(_main.duration, 1e-4f);
        ref var p = ref _particles[_count];
        // Wipes what an earlier particle left in the slot, such as its spin or insideTrigger.
        p = default;
        p.randomSeed = seed;

        float life = hasParams && ep.hasLifetime ? ep.startLifetime : _main.startLifetime.Evaluate(nt, Rand(seed, 1));
        // A lifetime of zero or less becomes 1e-4 s, so normalizedAge has a divisor above zero.
        p.startLifetime = p.remainingLifetime = Math.Max(life, 1e-4f);
        float speed = _main.startSpeed.Evaluate(nt, Rand(seed, 2));

        Vector3 size;
        if (hasParams && ep.hasSize) size = ep.startSize3D;
        else if (_main.startSize3D)
            size = new Vector3(_main.startSize.Evaluate(nt, Rand(seed, 3)), _main.startSizeY.Evaluate(nt, Rand(seed, 4)), _main.startSizeZ.Evaluate(nt, Rand(seed, 5)));
        else size = new Vector3(_main.startSize.Evaluate(nt, Rand(seed, 3)));
        // A size given by the caller is stored untouched. Start values take the scale here, except
        // in local space, where it is applied at drawing.
        if (!(hasParams && ep.hasSize)) size *= _main.scalingMode == EmitterScaling.Shape ? 1f : sizeScale;
        p.startSize3D = p.currentSize3D = size;

        // The z angle uses salt 8 with or without separate axes, so a seed keeps its z pick when
        // that setting changes.
        if (hasParams && ep.hasRotation) p.rotation3D = ep.rotation3D;
        else if (_main.startRotation3D)
            p.rotation3D = new Vector3(_main.startRotationX.Evaluate(nt, Rand(seed, 6)), _main.startRotationY.Evaluate(nt, Rand(seed, 7)), _main.startRotation.Evaluate(nt, Rand(seed, 8)));
        else p.rotation3D = new Vector3(0, 0, _main.startRotation.Evaluate(nt, Rand(seed, 8)));

        p.startColor = hasParams && ep.hasColor ? ep.startColor : _main.startColor.Evaluate(nt, Rand(seed, 9));
        p.currentColor = p.startColor;

        SampleShape(seed, out var localPos, out var dir);
        // A given position is taken as being in simulation space already.
        if (hasParams && ep.hasPosition) p.position = ep.position;
        else
        {
            Vector3 scaled = localPos * _scale;
            // Local points stay unscaled because renderScale is applied to them later. Under Shape
            // scaling renderScale is one, so the scale has to go in here.
            p.position = _storage == SimulationFrame.Local
                ? (_main.scalingMode == EmitterScaling.Shape ? scaled : localPos)
                : WorldToStoragePoint(_ePos + Vector3.Transform(scaled, _eRot));
        }
        // The shape's direction lies in the local frame and takes on the render scale, so in world
        // space a scale of 2 doubles the start speed. A given velocity is stored as it is.
        p.velocity = hasParams && ep.hasVelocity ? ep.velocity : LocalToStorage(dir * speed);
        // Local particles already travel with the emitter; adding its velocity would count that
        // motion twice.
        if (_inheritVelocity.enabled && _inheritVelocity.mode == VelocityInheritance.Initial && _storage != SimulationFrame.Local)
            p.velocity += WorldToStorage(_emitterVelocity * _inheritVelocity.curve.Evaluate(0, Rand(seed, 10)));
        // Raised before the birth event, so the parent is a live particle when the sub-emitters
        // read it.
        _count++;

        if (_subEmitters.enabled && _subEmitters.entries.Count > 0) FireSubEmitters(SubEmitterTrigger.Birth, _count - 1);
        return true;
    }

    /// <summary>
    /// Draws a point and a direction in the system's local frame from the seed alone, so the same
    /// seed and settings give the same result.
    /// </summary>
    private void SampleShape(uint seed, out Vector3 pos, out Vector3 dir)
    {
        // With the shape off, particles start at the emitter and head along local +z.
        if (!_shape.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        var s = _shape;
        float u1 = Rand(seed, 20), u2 = Rand(seed, 21), u3 = Rand(seed, 22);
        float phi = s.arc * MathUtil.Deg2Rad * u1;
        // Thickness 0 puts the points on the outer radius and 1 lets them reach the centre. Radius
        // 2, thickness 0.5 and u2 = 0.5 give 2 * (1 - 0.25) = 1.5.
        float radial = s.radius * (1f - s.radiusThickness * u2);
        switch (s.shapeType)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                dir = RandomUnit(u1, u3);
                // Folds the back half onto the front, so no direction has a negative z.
                if (s.shapeType == EmitterShape.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                pos = dir * radial;
                break;
            }
            case EmitterShape.Box:
                // Subtracting 0.5 centres the box: a width of 4 runs from -2 to 2.
                pos = new Vector3((u1 - 0.5f) * s.box.X, (u2 - 0.5f) * s.box.Y, (u3 - 0.5f) * s.box.Z);
                dir = Vector3.UnitZ;
                break;
            case EmitterShape.Circle:
            {
                var radialDir = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
                pos = radialDir * radial;
                dir = radialDir;
                break;
            }
            case EmitterShape.SingleSidedEdge:
                // Spreads the points from -radius to +radius, so the edge is twice the radius
                // long.
                pos = new Vector3((u1 * 2f - 1f) * s.radius, 0, 0);
                dir = Axes.Up;
                break;
            case EmitterShape.Rectangle:
                pos = new Vector3((u1 - 0.5f) * s.scale.X, (u2 - 0.5f) * s.scale.Y, 0);
                dir = Vector3.UnitZ;
                break;
            default:   // cone and cone volume
            {
                // A radius of zero gives no tilt and avoids a division by zero.
                float frac = s.radius > 0 ? radial / s.radius : 0f;
                // Particles lean out more the farther they start from the axis: an angle of 30
                // degrees gives 15 at half the radius.
                float tilt = s.angle * MathUtil.Deg2Rad * frac;
                float c = MathF.Cos(phi), sn = MathF.Sin(phi);
                pos = new Vector3(c * radial, sn * radial, 0);
                dir = new Vector3(c * MathF.Sin(tilt), sn * MathF.Sin(tilt), MathF.Cos(tilt));
                // Slides the start point along the particle's own direction, so it stays within
                // the cone.
                if (s.shapeType == EmitterShape.ConeVolume) pos += dir * (s.length * u3);
                break;
            }
        }
        if (s.randomDirectionAmount > 0f)
        {
            var r = RandomUnit(Rand(seed, 23), Rand(seed, 24));
            // The small z offset keeps Normalize from meeting a zero vector when the random
            // direction cancels dir, as exact opposites at an amount of 0.5 would; the NaN would
            // otherwise reach the velocity.
            dir = Vector3.Normalize(Vector3.Lerp(dir, r, s.randomDirectionAmount) + new Vector3(0, 0, 1e-6f));
        }
        if (s.rotation != Vector3.Zero)
        {
            var q = Rotations.Euler(s.rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        // Scaling after the rotation stretches along the system's axes, not the turned shape's,
        // and leaves the direction alone. The rectangle has already used scale as its size.
        if (s.shapeType != EmitterShape.Rectangle) pos *= s.scale;
        pos += s.position;
    }

    private static Vector3 RandomUnit(float u, float v)
    {
        // An even spread in z with an even angle covers the sphere evenly, as slices of equal
        // height have equal area. v = 0.5 gives z = 0 and r = 1, the equator.
        float z = 2f * v - 1f;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        float a = u * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// Takes each particle through ageing, forces, movement, collisions and triggers, then size,
    /// colour and spin; later stages read what earlier ones stored. Survivors move down to index w,
    /// so the array stays packed and in order without a second buffer.
    /// </summary>
    private void UpdateParticles(float dt)
    {
        if (_count == 0) return;
        Vector3 gravityWorld = Physics.gravity;
        // Gravity is given in world space, so it is converted once for the whole step.
        Vector3 gravity = WorldToStorage(gravityWorld);
        // A constant modifier of 0 spares the evaluation per particle; the other modes are
        // evaluated each time.
        bool gravityOn = _main.gravityModifier.mode != CurveSource.Constant || _main.gravityModifier.constantMax != 0f;
        float nt = _time / Math.Max(_main.duration, 1e-4f);
        // Collecting comes last in the test, so shapes are gathered only when wanted, and finding
        // none turns the pass off.
        bool worldCollide = _collision.enabled && _collision.type == ParticleCollisionKind.World && GatherWorldColliders();
        bool triggers = _trigger.enabled && GatherTriggerColliders();
        _triggerCallback = false;
        _collisionHitCount = 0;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // Slot i still holds the dying particle, as survivors are written at w, which
                // never passes i.
                if (_subEmitters.enabled && _subEmitters.entries.Count > 0) FireSubEmitters(SubEmitterTrigger.Death, i);
                continue;
            }
            float t = p.normalizedAge;
            uint seed = p.randomSeed;

            Vector3 accel = Vector3.Zero;
            if (gravityOn) accel += gravity * _main.gravityModifier.Evaluate(nt, Rand(seed, 30));
            if (_force.enabled)
            {
                // A randomized force draws anew at each step and so jitters; otherwise the hash
                // gives the particle one pick for life.
                float lerp = _force.randomized ? NextFloat() : Rand(seed, 31);
                var f = new Vector3(_force.x.Evaluate(t, lerp), _force.y.Evaluate(t, lerp), _force.z.Evaluate(t, lerp));
                accel += _force.space == SimulationFrame.World ? WorldToStorage(f) : LocalToStorage(f);
            }
            // Velocity changes before the position uses it (semi-implicit Euler). From rest, with
            // an acceleration of 10 and dt 0.1, the first step already moves by 0.1.
            p.velocity += accel * dt;

            // Kept apart from p.velocity because it is worked out afresh at each step; added in,
            // it would pile up from step to step.
            Vector3 animated = Vector3.Zero;
            if (_velocity.enabled)
            {
                float lerp = Rand(seed, 32);
                var v = new Vector3(_velocity.x.Evaluate(t, lerp), _velocity.y.Evaluate(t, lerp), _velocity.z.Evaluate(t, lerp));
                animated += _velocity.space == SimulationFrame.World ? WorldToStorage(v) : LocalToStorage(v);
            }
            if (_inheritVelocity.enabled && _inheritVelocity.mode == VelocityInheritance.Current && _storage != SimulationFrame.Local)
                animated += WorldToStorage(_emitterVelocity * _inheritVelocity.curve.Evaluate(t, Rand(seed, 10)));

            if (_limitVelocity.enabled) ApplyLimit(ref p, animated, t, dt);
            float speedMod = _velocity.enabled ? _velocity.speedModifier.Evaluate(t, Rand(seed, 33)) : 1f;
            p.animatedVelocity = animated;
            // The speed modifier scales the movement only, so the by-speed modules below do not
            // see it.
            p.position += (p.velocity + animated) * (speedMod * dt);

            if (_collision.enabled && _collision.type == ParticleCollisionKind.Planes && _collision.planes.Count > 0)
            {
                if (!CollidePlanes(ref p, i, t)) continue;
            }
            if (worldCollide && !CollideWorld(ref p, i, t)) continue;
            // A kill by collision or trigger skips the copy at the end of the loop, which is all
            // that removing a particle takes.
            if (triggers && !ApplyTriggers(ref p)) continue;

            // Measured after the collisions, so the by-speed modules see the speed left by a
            // bounce.
            float speed = (p.velocity + animated).Length();
            // Starts again from the birth size, so the module factors do not multiply up over the
            // steps; colour does the same.
            Vector3 size = p.startSize3D;
            if (_sizeOverLifetime.enabled)
            {
                float lerp = Rand(seed, 34);
                size *= _sizeOverLifetime.separateAxes
                    ? new Vector3(_sizeOverLifetime.x.Evaluate(t, lerp), _sizeOverLifetime.y.Evaluate(t, lerp), _sizeOverLifetime.z.Evaluate(t, lerp))
                    : new Vector3(_sizeOverLifetime.x.Evaluate(t, lerp));
            }
            if (_sizeBySpeed.enabled)
            {
                float st = SpeedT(speed, _sizeBySpeed.range), lerp = Rand(seed, 35);
                size *= _sizeBySpeed.separateAxes
                    ? new Vector3(_sizeBySpeed.x.Evaluate(st, lerp), _sizeBySpeed.y.Evaluate(st, lerp), _sizeBySpeed.z.Evaluate(st, lerp))
                    : new Vector3(_sizeBySpeed.x.Evaluate(st, lerp));
            }
            p.currentSize3D = size;

            Color color = p.startColor;
            if (_colorOverLifetime.enabled) color *= _colorOverLifetime.color.Evaluate(t, Rand(seed, 36));
            if (_colorBySpeed.enabled) color *= _colorBySpeed.color.Evaluate(SpeedT(speed, _colorBySpeed.range), Rand(seed, 37));
            p.currentColor = color;

            Vector3 spin = p.angularVelocity3D;
            if (_rotationOverLifetime.enabled)
            {
                float lerp = Rand(seed, 38);
                spin += _rotationOverLifetime.separateAxes
                    ? new Vector3(_rotationOverLifetime.x.Evaluate(t, lerp), _rotationOverLifetime.y.Evaluate(t, lerp), _rotationOverLifetime.z.Evaluate(t, lerp))
                    : new Vector3(0, 0, _rotationOverLifetime.z.Evaluate(t, lerp));
            }
            if (_rotationBySpeed.enabled)
            {
                float st = SpeedT(speed, _rotationBySpeed.range), lerp = Rand(seed, 39);
                spin += _rotationBySpeed.separateAxes
                    ? new Vector3(_rotationBySpeed.x.Evaluate(st, lerp), _rotationBySpeed.y.Evaluate(st, lerp), _rotationBySpeed.z.Evaluate(st, lerp))
                    : new Vector3(0, 0, _rotationBySpeed.z.Evaluate(st, lerp));
            }
            p.rotation3D += spin * dt;

            if (_textureSheet.enabled) p.textureFrame = TextureFrame(t, seed);

            // Until the first particle dies w equals i, and nothing needs to be copied.
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
        // Handlers run only after the count is final, so a script that reads the particles finds a
        // packed array.
        if (_triggerCallback) NotifyTrigger();
        if (_collisionHitCount > 0) NotifyCollisions();
    }

    // ---- collision with colliders and trigger volumes ----

    [NotCloned] private WorldShape[] _shapes = Array.Empty<WorldShape>();
    /// <summary>
    /// Runs parallel to _shapes and _shapeColliders: index k means the same collider in all three.
    /// </summary>
    [NotCloned] private Bounds[] _shapeBounds = Array.Empty<Bounds>();
    [NotCloned] private Collider[] _shapeColliders = Array.Empty<Collider>();
    [NotCloned] private int _shapeCount;
    [NotCloned] private WorldShape[] _triggerShapes = Array.Empty<WorldShape>();
    [NotCloned] private int _triggerCount;
    [NotCloned] private Collider[] _collisionHits = Array.Empty<Collider>();
    [NotCloned] private int _collisionHitCount;
    [NotCloned] private bool _triggerCallback;
    /// <summary>
    /// Shared by all systems to spare an allocation per message; filled and cleared by
    /// NotifyTrigger.
    /// </summary>
    private static readonly List<IParticleTriggerHandler> s_triggerScratch = new();
    private static readonly List<IParticleCollisionHandler> s_collisionScratch = new();

    private bool GatherWorldColliders()
    {
        var all = PhysicsWorld.s_colliders;
        // Sized for every collider, so the loop cannot run past the end. Old contents need no
        // copy, as filling starts at 0.
        if (_shapes.Length < all.Count) { _shapes = new WorldShape[all.Count]; _shapeBounds = new Bounds[all.Count]; _shapeColliders = new Collider[all.Count]; }
        _shapeCount = 0;
        int mask = _collision.collidesWith;
        foreach (var c in all)
        {
            // The mask holds one bit per layer: a collider on layer 3 needs the bit of value 8.
            // Triggers are left to their own pass.
            if (!PhysicsWorld.Usable(c) || c.isTrigger || (mask & (1 << c.gameObject.layer)) == 0) continue;
            c.GetWorldShape(out _shapes[_shapeCount]);
            // Worked out once per step as a cheap first test before ClosestPoint.
            _shapeBounds[_shapeCount] = _shapes[_shapeCount].Bounds();
            _shapeColliders[_shapeCount++] = c;
        }
        return _shapeCount > 0;
    }

    private bool GatherTriggerColliders()
    {
        var list = _trigger.colliders;
        if (_triggerShapes.Length < list.Count) _triggerShapes = new WorldShape[list.Count];
        _triggerCount = 0;
        // Entries that are null, of another type or not usable are passed over, so _triggerCount
        // may be below the list's length.
        foreach (var c in list)
            if (c is Collider col && PhysicsWorld.Usable(col)) col.GetWorldShape(out _triggerShapes[_triggerCount++]);
        // Ignore is 0, so the combined value equals it only when all four reactions are Ignore.
        // With no usable collider the outside reaction is off too.
        return _triggerCount > 0 && (_trigger.inside | _trigger.outside | _trigger.enter | _trigger.exit) != OverlapReaction.Ignore;
    }

    /// <summary>
    /// Takes the x size from the last step, as this step's size modules run after the collision. A
    /// size of 0.4 with radiusScale 1 gives 0.2.
    /// </summary>
    private float CollisionRadius(in Particle p) =>
        p.currentSize3D.X * 0.5f * _collision.radiusScale * (_storage == SimulationFrame.Local ? sizeScale : 1f);

    /// <summary>Bounces a particle off the solid colliders on the collision layers; false when the hit killed it.</summary>
    private bool CollideWorld(ref Particle p, int index, float t)
    {
        Vector3 wp = StorageToWorld(p.position);
        float radius = CollisionRadius(p);
        var probe = new Bounds(wp, new Vector3(radius * 2f));
        // Bounce moves wp, so the distance to later colliders is measured from the pushed-out
        // position.
        for (int k = 0; k < _shapeCount; k++)
        {
            if (!_shapeBounds[k].Intersects(probe)) continue;
            var cp = _shapes[k].ClosestPoint(wp);
            var off = wp - cp;
            float d = off.Length();
            // Touching exactly at the radius is no hit. The test for d > 0 lets a centre inside
            // the shape count even when the radius is 0.
            if (d >= radius && d > 0f) continue;
            Vector3 n;
            float push;
            // The normal points from the surface to the centre. With radius 0.5 and the centre 0.3
            // away, the push is 0.2.
            if (d > 1e-6f) { n = off / d; push = radius - d; }
            else
            {
                // inside: leave against the way it came in
                var v = StorageDirToWorld(p.velocity + p.animatedVelocity);
                // A particle that hardly moves shows no way in, so it leaves upwards.
                n = v.LengthSquared() > 1e-10f ? -Vector3.Normalize(v) : Axes.Up;
                push = radius;
            }
            if (!Bounce(ref p, ref wp, n, push, t, index)) return false;
            if (_collision.sendCollisionMessages) RecordHit(_shapeColliders[k]);
        }
        return true;
    }

    private void RecordHit(Collider c)
    {
        // Keeps one entry per collider, so a collider hit by 200 particles is reported once per
        // step.
        for (int i = 0; i < _collisionHitCount; i++) if (_collisionHits[i] == c) return;
        if (_collisionHits.Length == _collisionHitCount) Array.Resize(ref _collisionHits, Math.Max(4, _collisionHitCount * 2));
        _collisionHits[_collisionHitCount++] = c;
    }

    /// <summary>Applies the trigger actions; false when the particle is killed.</summary>
    private bool ApplyTriggers(ref Particle p)
    {
        Vector3 wp = StorageToWorld(p.position);
        float radius = p.currentSize3D.X * 0.5f * _trigger.radiusScale * (_storage == SimulationFrame.Local ? sizeScale : 1f);
        // The search ends at the first volume that holds the particle, so overlapping volumes
        // count as one.
        bool inside = false;
        for (int k = 0; k < _triggerCount && !inside; k++)
            inside = Vector3.Distance(_triggerShapes[k].ClosestPoint(wp), wp) <= radius;
        bool was = p.insideTrigger;
        p.insideTrigger = inside;
        var a = inside ? _trigger.inside : _trigger.outside;
        // Entering and leaving are changes since the last check. A new particle has insideTrigger
        // false, so one born inside counts as entering.
        var edge = inside && !was ? _trigger.enter : !inside && was ? _trigger.exit : OverlapReaction.Ignore;
        // Kill goes before Callback, so a killed particle does not itself raise the callback.
        if (a == OverlapReaction.Kill || edge == OverlapReaction.Kill) return false;
        // Only a flag is set: handlers get one call per step, however many particles asked for it.
        if (a == OverlapReaction.Callback || edge == OverlapReaction.Callback) _triggerCallback = true;
        return true;
    }

    private void NotifyTrigger()
    {
        gameObject.GetComponents(s_triggerScratch);
        foreach (var h in s_triggerScratch)
        {
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            // An exception is logged here so that the other handlers still get their call and the
            // step can finish.
            try { h.OnParticleTrigger(); } catch (Exception e) { Log.Exception(e, h as Object); }
        }
        s_triggerScratch.Clear();
    }

    private void NotifyCollisions()
    {
        for (int i = 0; i < _collisionHitCount; i++)
        {
            var c = _collisionHits[i];
            // Frees the reference, so the kept array does not hold on to a collider that is gone.
            _collisionHits[i] = null!;
            // A handler called earlier in this loop may have destroyed it.
            if (c.isDestroyed) continue;
            SendCollision(gameObject, c.gameObject);
            SendCollision(c.gameObject, gameObject);
        }
        _collisionHitCount = 0;
    }

    private static void SendCollision(GameObject to, GameObject other)
    {
        // The first of a pair of calls may have destroyed the receiver of the second.
        if (to.isDestroyed) return;
        to.GetComponents(s_collisionScratch);
        foreach (var h in s_collisionScratch)
        {
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try { h.OnParticleCollision(other); } catch (Exception e) { Log.Exception(e, h as Object); }
        }
        s_collisionScratch.Clear();
    }

    /// <summary>
    /// Places the speed within the range: 5 in a range of 2 to 6 gives 0.75. An empty or reversed
    /// range gives 0 and avoids a division by zero.
    /// </summary>
    private static float SpeedT(float speed, Vector2 range) =>
        range.Y > range.X ? Math.Clamp((speed - range.X) / (range.Y - range.X), 0f, 1f) : 0f;

    /// <summary>
    /// Judges the total velocity but changes only the particle's own part, since the animated part
    /// is set anew by its modules at each step.
    /// </summary>
    private void ApplyLimit(ref Particle p, Vector3 animated, float t, float dt)
    {
        var l = _limitVelocity;
        float lerp = Rand(p.randomSeed, 40);
        Vector3 total = p.velocity + animated;
        if (l.separateAxes)
        {
            var lim = new Vector3(l.limitX.Evaluate(t, lerp), l.limitY.Evaluate(t, lerp), l.limitZ.Evaluate(t, lerp));
            p.velocity.X = LimitAxis(p.velocity.X, total.X, lim.X, l.dampen);
            p.velocity.Y = LimitAxis(p.velocity.Y, total.Y, lim.Y, l.dampen);
            p.velocity.Z = LimitAxis(p.velocity.Z, total.Z, lim.Z, l.dampen);
        }
        else
        {
            float limit = l.limit.Evaluate(t, lerp);
            float speed = total.Length();
            // Dampen takes away a share of the excess. With no animated velocity, speed 10, limit
            // 4 and dampen 0.5 give a factor of 1 - 0.5 * 0.6 = 0.7, so 7 is left.
            if (speed > limit && speed > 0f) p.velocity *= 1f - l.dampen * (1f - limit / speed);
        }
        float drag = l.drag.Evaluate(t, lerp);
        // The floor keeps strong drag from turning the particle round: drag 30 with dt 0.05 would
        // give -0.5 and gives 0.
        if (drag > 0f) p.velocity *= MathF.Max(0f, 1f - drag * dt);
    }

    private static float LimitAxis(float v, float total, float limit, float dampen)
    {
        // The size of the total decides, so both directions along the axis have the same limit.
        // The test a > 0 guards the division when the limit is negative.
        float a = MathF.Abs(total);
        return a > limit && a > 0f ? v * (1f - dampen * (1f - limit / a)) : v;
    }

    /// <summary>Bounces a particle off the collision planes; false when the hit killed it.</summary>
    private bool CollidePlanes(ref Particle p, int index, float t)
    {
        var c = _collision;
        Vector3 wp = StorageToWorld(p.position);
        float radius = CollisionRadius(p);
        for (int k = 0; k < c.planes.Count; k++)
        {
            var plane = c.planes[k];
            if (plane is null || plane.isDestroyed) continue;
            // The open side is the one the transform's up axis points to.
            Vector3 n = plane.up, q = plane.position;
            // The signed distance is negative behind the plane, so a particle that went right
            // through is brought back: -0.3 with radius 0.1 gives a push of 0.4.
            float d = Vector3.Dot(wp - q, n);
            if (d >= radius) continue;
            if (!Bounce(ref p, ref wp, n, radius - d, t, index)) return false;
        }
        return true;
    }

    /// <summary>
    /// A hit against a surface with normal <paramref name="n"/>: pushed out by <paramref name="push"/>, speed
    /// into the surface reflected by bounce, speed along it reduced by dampen, lifetime reduced by the loss;
    /// collision sub-emitters fire. False when the hit killed the particle.
    /// </summary>
    private bool Bounce(ref Particle p, ref Vector3 wp, Vector3 n, float push, float t, int index)
    {
        var c = _collision;
        Vector3 v = StorageDirToWorld(p.velocity + p.animatedVelocity);
        float vn = Vector3.Dot(v, n);
        wp += n * push;
        p.position = WorldToStoragePoint(wp);
        // A particle already moving away or along the surface is only pushed clear; it keeps its
        // velocity and loses no lifetime.
        if (vn >= 0f) return true;
        float lerp = Rand(p.randomSeed, 41);
        Vector3 tangential = (v - vn * n) * (1f - c.dampen.Evaluate(t, lerp));
        // vn is negative here, so -vn * n points away from the surface. Velocity (3, -4, 0)
        // against normal (0, 1, 0) with dampen and bounce at 0.5 becomes (1.5, 2, 0).
        Vector3 reflected = tangential - vn * n * c.bounce.Evaluate(t, lerp);
        // The animated part is taken off so that the sum of both velocities equals the reflected
        // one.
        p.velocity = WorldToStorage(reflected) - p.animatedVelocity;
        // The loss is a share of the start lifetime, not of what is left: 0.25 of a 4 s life costs
        // 1 s.
        p.remainingLifetime -= p.startLifetime * c.lifetimeLoss.Evaluate(t, lerp);
        // Fires before the kill test, so a hit that ends the particle has its sub-emitters too.
        if (_subEmitters.enabled && _subEmitters.entries.Count > 0) FireSubEmitters(SubEmitterTrigger.Collision, index);
        float speed = reflected.Length();
        return !(p.remainingLifetime <= 0f || speed < c.minKillSpeed || speed > c.maxKillSpeed);
    }

    private int TextureFrame(float t, uint seed)
    {
        var ts = _textureSheet;
        int tiles = ts.animation == SheetAnimation.SingleRow ? ts.numTilesX : ts.numTilesX * ts.numTilesY;
        if (tiles <= 1) return 0;
        float cycleT = t * ts.cycleCount;
        cycleT -= MathF.Floor(cycleT);
        // Removing the whole cycles would turn the end of life into 0, the first tile, so it is
        // set to the end of the sheet. Earlier, 2 cycles at t = 0.75 give 1.5 and so 0.5.
        if (t >= 1f) cycleT = 1f;
        // The curve gives a share of the tiles and startFrame counts in tiles: 0.5 of 16 with a
        // start frame of 1 gives tile 9.
        int frame = (int)(ts.frameOverTime.Evaluate(cycleT, Rand(seed, 42)) * tiles + ts.startFrame.Evaluate(t, Rand(seed, 43)));
        // A share of 1 would land one past the last tile.
        frame = Math.Clamp(frame, 0, tiles - 1);
        if (ts.animation == SheetAnimation.SingleRow)
        {
            // The random row comes from the seed, so a particle keeps its row for life.
            int row = ts.useRandomRow ? (int)(Rand(seed, 44) * ts.numTilesY) : Math.Min(ts.rowIndex, ts.numTilesY - 1);
            frame += row * ts.numTilesX;
        }
        return frame;
    }

    private void FireSubEmitters(SubEmitterTrigger type, int index)
    {
        ref var parent = ref _particles[index];
        var entries = _subEmitters.entries;
        // Passed on in world space, because each sub-emitter has a simulation space of its own.
        Vector3 wp = StorageToWorld(parent.position);
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            // A system listed as its own sub-emitter is skipped; it would otherwise add to the
            // array its caller is working on.
            if (e.type != type || e.system is not { } sub || sub.isDestroyed || sub == this) continue;
            sub.EmitFromParent(wp, parent, e.properties);
        }
    }

    /// <summary>Emits this sub-emitter's bursts (or one particle when it has none) at a parent particle's world position.</summary>
    private void EmitFromParent(Vector3 worldPos, in Particle parent, SubEmitterInherit props)
    {
        // Rotation and scale come from this system's own transform; the parent particle supplies
        // the position.
        BeginStep();
        int count = 0;
        // Only the burst counts matter here; their times, repeats and probability are not read.
        foreach (var b in _emission.bursts) count += Math.Max(0, (int)MathF.Round(b.count.Evaluate(0, NextFloat())));
        if (count == 0) count = 1;
        Vector3 origin = _ePos;
        // In world and custom space EmitOne adds _ePos to the shape point, so the swap moves the
        // emission to the parent. The old value is put back after the loop for later conversions.
        _ePos = worldPos;
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne(default, false)) break;
            // Taken anew after each EmitOne, which puts the particle last and may have replaced
            // the array.
            ref var p = ref _particles[_count - 1];
            // Colour, size and lifetime multiply while rotation adds, so white and a size of 1
            // take the parent's values unchanged, and a lifetime of 0.5 under a parent of 4 s
            // gives 2 s.
            if ((props & SubEmitterInherit.InheritColor) != 0) { p.startColor *= parent.currentColor; p.currentColor = p.startColor; }
            if ((props & SubEmitterInherit.InheritSize) != 0) { p.startSize3D *= parent.currentSize3D; p.currentSize3D = p.startSize3D; }
            if ((props & SubEmitterInherit.InheritRotation) != 0) p.rotation3D += parent.rotation3D;
            if ((props & SubEmitterInherit.InheritLifetime) != 0) { p.startLifetime *= parent.startLifetime; p.remainingLifetime = p.startLifetime; }
        }
        _ePos = origin;
    }

    // ---- random numbers ----

    private void Reseed(uint seed) => _rng = seed == 0 ? 0x6C8E9CF5u : seed;

    private uint NextUInt()
    {
        uint x = _rng;
        // Xorshift with shifts 13, 17 and 5 passes through every nonzero 32-bit state before it
        // repeats.
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return x;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly; the largest result is 16777215 /
    /// 16777216, so 1 is never reached.
    /// </summary>
    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A stable random value in [0, 1) for a particle's seed and a property number.</summary>
    private static float Rand(uint seed, uint salt)
    {
        // Two properties with the same salt would get the same value and vary together, so a new
        // property needs an unused number.
        uint h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// Stores made of plain values go through CopyFields. Collision, trigger and sub-emitters hold
    /// lists that must not be shared, so they are copied by hand, and a new field in them needs a
    /// line here.
    /// </summary>
    private static void CopyModules(ParticleSystem from, ParticleSystem to, CloneContext context)
    {
        CopyFields(from._main, to._main); CopyFields(from._emission, to._emission); CopyFields(from._shape, to._shape);
        CopyFields(from._velocity, to._velocity); CopyFields(from._limitVelocity, to._limitVelocity);
        CopyFields(from._inheritVelocity, to._inheritVelocity); CopyFields(from._force, to._force);
        CopyFields(from._colorOverLifetime, to._colorOverLifetime); CopyFields(from._colorBySpeed, to._colorBySpeed);
        CopyFields(from._sizeOverLifetime, to._sizeOverLifetime); CopyFields(from._sizeBySpeed, to._sizeBySpeed);
        CopyFields(from._rotationOverLifetime, to._rotationOverLifetime); CopyFields(from._rotationBySpeed, to._rotationBySpeed);
        CopyFields(from._externalForces, to._externalForces); CopyFields(from._textureSheet, to._textureSheet);
        // The clone needs an array of its own, or a change to one system's bursts would show in
        // the other.
        to._emission.bursts = (Burst[])from._emission.bursts.Clone();
        // Replaces the reference that CopyFields took over from the source.
        to._main.customSimulationSpace = context.Remap(from._main.customSimulationSpace);
        to._collision.enabled = from._collision.enabled; to._collision.type = from._collision.type;
        to._collision.dampen = from._collision.dampen; to._collision.bounce = from._collision.bounce;
        to._collision.lifetimeLoss = from._collision.lifetimeLoss; to._collision.minKillSpeed = from._collision.minKillSpeed;
        to._collision.maxKillSpeed = from._collision.maxKillSpeed; to._collision.radiusScale = from._collision.radiusScale;
        to._collision.collidesWith = from._collision.collidesWith; to._collision.sendCollisionMessages = from._collision.sendCollisionMessages;
        to._collision.planes.Clear();
        foreach (var p in from._collision.planes) to._collision.planes.Add(context.Remap(p));
        to._trigger.enabled = from._trigger.enabled; to._trigger.inside = from._trigger.inside; to._trigger.outside = from._trigger.outside;
        to._trigger.enter = from._trigger.enter; to._trigger.exit = from._trigger.exit; to._trigger.radiusScale = from._trigger.radiusScale;
        to._trigger.colliders.Clear();
        foreach (var c in from._trigger.colliders) to._trigger.colliders.Add(context.Remap(c));
        to._subEmitters.enabled = from._subEmitters.enabled;
        to._subEmitters.entries.Clear();
        foreach (var e in from._subEmitters.entries)
        {
            var sys = context.Remap(e.system);
            to._subEmitters.entries.Add(new SubEmitterEntry { system = sys, type = e.type, properties = e.properties });
            // Counts one use per entry, to match the decrement in OnDestroyed.
            if (sys is not null) sys._subEmitterUses++;
        }
    }

    private static void CopyFields<T>(T from, T to) where T : class
    {
        // Copies public instance fields and skips readonly ones. A field that holds a reference
        // ends up shared by both stores unless the caller replaces it.
        foreach (var f in typeof(T).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
    }
}
