/*
 * Advances the states of an animation controller and writes the result to an object. OnFrame or
 * OnPhysicsStep calls Update, which moves every layer's time forward, fires clip events, gathers
 * root motion from the first layer, takes transitions, then poses the object through Sample and
 * moves it through ApplyRootMotion. All layers read one shared array of parameter values that the
 * Set methods write between steps. Set-up is lazy: members that need the layers or parameters call
 * EnsureInitialized first, and assigning a controller or enabling the component can discard the
 * running state and build it anew.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// Runs a <see cref="RuntimeAnimatorController"/> on its object: per layer a current state whose clip plays at
/// the state's speed times <see cref="speed"/>, transitions taken when their conditions on the parameters hold
/// (triggers are used up by the transition that reads them), cross-fades, <see cref="Play(string, int, float)"/>
/// and <see cref="CrossFade(string, float, int, float)"/>, animation events, and root motion (the root's own
/// position and rotation curves become <see cref="deltaPosition"/> and <see cref="deltaRotation"/> and move the
/// object, unless an <see cref="IAnimatorMoveHandler"/> on it does that). Steps every frame, or every physics step
/// with <see cref="AnimatorClock.AnimatePhysics"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// The playback state of one layer. A null next means that no fade is running, and nextTime,
    /// nextFresh, fadeDuration and fadeTime then hold leftovers that must not be read.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorControllerLayer layer = null!;
        public float weight;
        public AnimatorState? current;
        /// <summary>
        /// In seconds, not wrapped: it keeps growing while the state loops, because events and root
        /// motion need to see how many clip ends a step crossed.
        /// </summary>
        public float time;
        /// <summary>
        /// Set when a state has just been entered. The first step then also fires an event lying
        /// exactly at the start time, which the half-open interval (from, to] would otherwise leave
        /// out.
        /// </summary>
        public bool fresh;
        public AnimatorState? next;
        public float nextTime;
        public bool nextFresh;
        /// <summary>
        /// Both in seconds. The fade ends in the step where fadeTime reaches fadeDuration.
        /// </summary>
        public float fadeDuration, fadeTime;
    }

    private RuntimeAnimatorController? _controller;
    [NotCloned] private LayerRun[] _layers = Array.Empty<LayerRun>();
    [NotCloned] private AnimatorControllerParameter[] _parameters = Array.Empty<AnimatorControllerParameter>();
    /// <summary>
    /// Current values, parallel to _parameters. Every kind is kept as a float: bools and triggers
    /// as 0 or 1, and ints by conversion, which is exact up to 16,777,216 in magnitude.
    /// </summary>
    [NotCloned] private float[] _values = Array.Empty<float>();
    /// <summary>
    /// From name hash to the index shared by _parameters and _values. Lookups use StringToHash, so
    /// a parameter's nameHash has to come from the same function.
    /// </summary>
    [NotCloned] private readonly Dictionary<int, int> _paramIndex = new();
    /// <summary>
    /// One binding per clip, shared by every state and layer that plays the clip.
    /// </summary>
    [NotCloned] private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    [NotCloned] private readonly List<IAnimatorMoveHandler> _moveScratch = new();
    [NotCloned] private bool _initialized;
    /// <summary>
    /// Shared by all animators and not emptied here, so an identical message is logged once even if
    /// several objects of the same name cause it every frame.
    /// </summary>
    private static readonly HashSet<string> s_warned = new();

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        // Replacing the controller drops current states, fades and parameter values. An enabled
        // animator rebuilds at once; otherwise the rebuild waits for the next member that needs it
        // or for OnEnabled.
        set { _controller = value; _initialized = false; if (_gameObject is not null && isActiveAndEnabled) Initialize(); }
    }

    public Avatar? avatar { get; set; }
    public bool isOptimizable => false;
    public bool isHuman => avatar?.isHuman ?? false;
    public bool hasRootMotion
    {
        // Answers from the controller's clips alone, whether or not applyRootMotion is on, and
        // scans them on each read.
        get
        {
            if (_controller is null) return false;
            foreach (var c in _controller.animationClips) if (c.hasRootCurves) return true;
            return false;
        }
    }
    public bool isInitialized => _initialized && _controller is not null;
    public bool applyRootMotion { get; set; }
    public bool linearVelocityBlending { get; set; }
    public bool hasTransformHierarchy => true;
    public bool stabilizeFeet { get; set; }
    public bool isMatchingTarget => false;
    public bool layersAffectMassCenter { get; set; }
    public bool logWarnings { get; set; } = true;
    /// <summary>Whether clips' animation events are delivered.</summary>
    public bool fireEvents { get; set; } = true;
    public bool keepAnimatorStateOnDisable { get; set; }

    public float humanScale => 1f;
    public float gravityWeight => 0f;
    public float feetPivotActive { get; set; }
    public float pivotWeight => 0.5f;
    /// <summary>Playback speed multiplier for every layer.</summary>
    public float speed { get; set; } = 1f;
    public float playbackTime { get; set; } = -1f;
    public float recorderStartTime { get; set; } = -1f;
    public float recorderStopTime { get; set; } = -1f;
    public float leftFeetBottomHeight => 0f;
    public float rightFeetBottomHeight => 0f;

    /// <summary>Root motion of the last step, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root-motion velocity of the last step.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Root-motion turning speed of the last step, in degrees per second.</summary>
    public Vector3 angularVelocity { get; private set; }
    /// <summary>
    /// The root and body properties all read and write the object's own transform, so setting one
    /// changes the others.
    /// </summary>
    public Vector3 rootPosition { get => transform.position; set => transform.position = value; }
    public Quaternion rootRotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 bodyPosition { get => transform.position; set => transform.position = value; }
    public Quaternion bodyRotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 pivotPosition => transform.position;
    public Vector3 targetPosition { get; private set; }
    public Quaternion targetRotation { get; private set; } = Quaternion.Identity;

    public AnimatorClock updateMode { get; set; } = AnimatorClock.Normal;
    public AnimatorCulling cullingMode { get; set; } = AnimatorCulling.AlwaysAnimate;
    public RecorderState recorderMode => RecorderState.Offline;

    public int layerCount { get { EnsureInitialized(); return _layers.Length; } }
    public int parameterCount { get { EnsureInitialized(); return _parameters.Length; } }
    /// <summary>
    /// The array is a new copy on each read, but its elements are the controller's own parameter
    /// objects. They carry the defaults; live values come from the Get methods.
    /// </summary>
    public AnimatorControllerParameter[] parameters { get { EnsureInitialized(); return (AnimatorControllerParameter[])_parameters.Clone(); } }

    // ---- hashing ----

    private static readonly uint[] s_crc = BuildCrc();
    /// <summary>
    /// Builds the table for the reflected, byte-at-a-time form of CRC-32, one entry per byte value.
    /// Entry 128, for example, is shifted right seven times to 1, and the eighth round then gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>The id of a state, tag or parameter name (CRC-32 of its UTF-16 code units' low bytes, as an int).</summary>
    public static int StringToHash(string name)
    {
        // Null and empty names share the id 0, so a state without a tag reports a tagHash of 0.
        if (string.IsNullOrEmpty(name)) return 0;
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length);
        // The worst case is three bytes for each of length + 1 characters, so names of up to 169
        // characters (510 bytes) use the stack and longer ones a heap array.
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        // The hash runs over the UTF-8 bytes of the name. Changing the encoding would change the
        // ids of names with non-ASCII characters, and ids stored elsewhere would stop matching.
        int n = System.Text.Encoding.UTF8.GetBytes(name, bytes);
        uint c = 0xFFFFFFFFu;
        for (int i = 0; i < n; i++) c = s_crc[(c ^ bytes[i]) & 0xFF] ^ (c >> 8);
        return (int)~c;
    }

    // ---- set-up ----

    private void EnsureInitialized()
    {
        if (!_initialized) Initialize();
    }

    /// <summary>
    /// Builds the run-time state from the controller: parameters at their defaults and each layer
    /// at the start of its default state. Whatever was playing or set before is lost.
    /// </summary>
    private void Initialize()
    {
        // Set even when there is no usable controller, so that later calls find empty arrays
        // instead of repeating the set-up.
        _initialized = true;
        _bound.Clear();
        _paramIndex.Clear();
        // Also true for null. With no layers Update returns early, and parameter lookups fail with
        // a warning.
        if (_controller is not AnimatorController ac)
        {
            _layers = Array.Empty<LayerRun>();
            _parameters = Array.Empty<AnimatorControllerParameter>();
            _values = Array.Empty<float>();
            return;
        }
        _parameters = ac.parameters.ToArray();
        _values = new float[_parameters.Length];
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            // If two parameters have the same hash, the later one wins and the earlier can no
            // longer be reached by name or id.
            _paramIndex[p.nameHash] = i;
            _values[i] = p.type switch
            {
                AnimParamKind.Float => p.defaultFloat,
                AnimParamKind.Int => p.defaultInt,
                AnimParamKind.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        _layers = new LayerRun[ac.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = ac.layers[i];
            // The first layer starts at full weight whatever its defaultWeight says, and
            // SetLayerWeight refuses to change it.
            _layers[i] = new LayerRun { layer = l, weight = i == 0 ? 1f : l.defaultWeight, current = l.defaultState, fresh = true };
        }
    }

    /// <summary>Forgets the bound objects (after the hierarchy below the animator changed).</summary>
    public void Rebind() { _bound.Clear(); }

    /// <summary>
    /// Binds a clip to the hierarchy on first use and keeps the binding. After objects below the
    /// animator change, Rebind must empty the cache so that the next sample looks them up again.
    /// </summary>
    private BoundClip? Bound(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (!_bound.TryGetValue(clip, out var b)) { b = new BoundClip(clip, transform); _bound[clip] = b; }
        return b;
    }

    protected internal override void OnEnabled()
    {
        // Without keepAnimatorStateOnDisable, enabling starts over from the default states, so
        // parameter values set while the component was disabled are replaced by the defaults too.
        if (!keepAnimatorStateOnDisable) _initialized = false;
        EnsureInitialized();
    }

    [NotCloned] private Renderer[]? _renderers;

    /// <summary>Culling: true when no renderer on or below the object was seen in the last frame.</summary>
    private bool Culled()
    {
        if (cullingMode == AnimatorCulling.AlwaysAnimate) return false;
        // Collected on the first check and then kept; Rebind does not refresh it. Destroyed
        // entries are skipped below.
        _renderers ??= GetComponentsInChildren<Renderer>(true);
        // An object without renderers has no visibility to go by, so it counts as seen and keeps
        // animating.
        if (_renderers.Length == 0) return false;
        foreach (var r in _renderers) if (!r.isDestroyed && r.isVisible) return false;
        return true;
    }

    protected internal override void OnFrame()
    {
        // Each clock mode is served by just one of the two callbacks. Without this test a
        // physics-clocked animator would advance twice, once per frame and once per physics step.
        if (updateMode == AnimatorClock.AnimatePhysics) return;
        Update(updateMode == AnimatorClock.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    protected internal override void OnPhysicsStep()
    {
        if (updateMode == AnimatorClock.AnimatePhysics) Update(Time.fixedDeltaTime);
    }

    // ---- parameters ----

    private int Param(int hash, AnimParamKind type, string? nameForMessage)
    {
        // Turns an id into an index into _values, or -1 with a warning if the parameter is missing
        // or of another type. Callers test for -1, so a bad name makes a setter do nothing and a
        // getter return 0 or false.
        EnsureInitialized();
        if (_paramIndex.TryGetValue(hash, out int i))
        {
            if (_parameters[i].type == type) return i;
            Warn("Parameter '" + _parameters[i].name + "' of animator on '" + name + "' is a " + _parameters[i].type + ", not a " + type);
            return -1;
        }
        Warn("Parameter '" + (nameForMessage ?? hash.ToString()) + "' does not exist on animator of '" + name + "'");
        return -1;
    }

    private void Warn(string message)
    {
        if (logWarnings && s_warned.Add(message)) Log.Warning(message, this);
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    private void SetFloat(int id, float value, string? n) { int i = Param(id, AnimParamKind.Float, n); if (i >= 0) _values[i] = value; }
    /// <summary>Moves a float towards <paramref name="value"/> with damping over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(StringToHash(name), AnimParamKind.Float, name);
        if (i < 0) return;
        // Covers the fraction deltaTime / dampTime of the remaining distance. From 0 towards 10
        // with a dampTime of 0.5 and steps of 0.1, the value becomes 2, then 3.6. A step as long
        // as dampTime lands on the target, and the clamp prevents overshoot.
        _values[i] = dampTime <= 0f ? value : _values[i] + (value - _values[i]) * Math.Clamp(deltaTime / dampTime, 0f, 1f);
    }
    public float GetFloat(string name) { int i = Param(StringToHash(name), AnimParamKind.Float, name); return i >= 0 ? _values[i] : 0f; }
    public float GetFloat(int id) { int i = Param(id, AnimParamKind.Float, null); return i >= 0 ? _values[i] : 0f; }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    private void SetInteger(int id, int value, string? n) { int i = Param(id, AnimParamKind.Int, n); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Param(StringToHash(name), AnimParamKind.Int, name); return i >= 0 ? (int)_values[i] : 0; }
    public int GetInteger(int id) { int i = Param(id, AnimParamKind.Int, null); return i >= 0 ? (int)_values[i] : 0; }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string? n) { int i = Param(id, AnimParamKind.Bool, n); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(StringToHash(name), AnimParamKind.Bool, name); return i >= 0 && _values[i] != 0f; }
    public bool GetBool(int id) { int i = Param(id, AnimParamKind.Bool, null); return i >= 0 && _values[i] != 0f; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) { int i = Param(StringToHash(name), AnimParamKind.Trigger, name); if (i >= 0) _values[i] = 1f; }
    public void SetTrigger(int id) { int i = Param(id, AnimParamKind.Trigger, null); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(StringToHash(name), AnimParamKind.Trigger, name); if (i >= 0) _values[i] = 0f; }
    public void ResetTrigger(int id) { int i = Param(id, AnimParamKind.Trigger, null); if (i >= 0) _values[i] = 0f; }

    public AnimatorControllerParameter GetParameter(int index) { EnsureInitialized(); return _parameters[index]; }

    // ---- layers and states ----

    public string GetLayerName(int layerIndex) { EnsureInitialized(); return _layers[layerIndex].layer.name; }
    /// <summary>
    /// Compares names exactly and returns the first match, or -1 if there is none.
    /// </summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureInitialized();
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].layer.name == layerName) return i;
        return -1;
    }
    public float GetLayerWeight(int layerIndex) { EnsureInitialized(); return _layers[layerIndex].weight; }
    /// <summary>
    /// Index 0 is ignored, since the base layer stays at full weight. An index past the last layer
    /// throws.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight) { EnsureInitialized(); if (layerIndex > 0) _layers[layerIndex].weight = Math.Clamp(weight, 0f, 1f); }

    public bool HasState(int layerIndex, int stateId)
    {
        EnsureInitialized();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].layer.FindState(stateId) is not null;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureInitialized();
        // An index out of range gives a default info instead of an exception. During a fade this
        // still reports the state being left.
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var r = _layers[layerIndex];
        return Info(r.layer, r.current, r.time);
    }

    /// <summary>Same as <see cref="GetCurrentAnimatorStateInfo"/>.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex) => GetCurrentAnimatorStateInfo(layerIndex);

    /// <summary>The state being faded into, or a default info when no transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        EnsureInitialized();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var r = _layers[layerIndex];
        return r.next is null ? default : Info(r.layer, r.next, r.nextTime);
    }

    public bool IsInTransition(int layerIndex)
    {
        EnsureInitialized();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].next is not null;
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        EnsureInitialized();
        if ((uint)layerIndex >= (uint)_layers.Length || _layers[layerIndex].next is null) return default;
        var r = _layers[layerIndex];
        // The duration is in seconds, and nameHash is that of the destination state.
        return new AnimatorTransitionInfo { duration = r.fadeDuration, normalizedTime = r.fadeDuration > 0 ? r.fadeTime / r.fadeDuration : 1f, nameHash = r.next!.nameHash };
    }

    /// <summary>
    /// Packs a state and its time for callers. The whole part of normalizedTime counts finished
    /// passes: 5 seconds into a 2-second loop gives 2.5.
    /// </summary>
    private AnimatorStateInfo Info(AnimatorControllerLayer layer, AnimatorState? s, float time)
    {
        if (s is null) return default;
        float len = s.Length;
        return new AnimatorStateInfo
        {
            shortNameHash = s.nameHash,
            fullPathHash = StringToHash(layer.name + "." + s.name),
            normalizedTime = time / len,
            length = len,
            speed = s.speed,
            speedMultiplier = SpeedMultiplier(s),
            tagHash = StringToHash(s.tag),
            loop = s.Loops,
        };
    }

    private float SpeedMultiplier(AnimatorState s)
    {
        if (s.speedParameter is null) return 1f;
        // Reads the value whatever the parameter's type is. A name that is not found means normal
        // speed and, unlike the Get methods, gives no warning.
        return _paramIndex.TryGetValue(StringToHash(s.speedParameter), out int i) ? _values[i] : 1f;
    }

    /// <summary>Jumps to <paramref name="stateName"/> (on <paramref name="layer"/>, or the first layer that has it) at <paramref name="normalizedTime"/> (from the start when not given).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? stateName)
    {
        if (!Find(hash, layer, out var run, out var state, stateName, "Play")) return;
        // Cancels a running fade even if the requested state is already current.
        run.next = null;
        // Playing the current state without a time lets it run on, so calling Play every frame
        // does not restart it. An explicit time, 0 included, does restart it.
        if (state != run.current || !float.IsNegativeInfinity(normalizedTime))
        {
            run.current = state;
            run.time = (float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime) * state.Length;
            run.fresh = true;
        }
        // Poses the object at once, so the new state shows without waiting for the next step.
        Sample();
    }

    /// <summary>Fades from the current state into <paramref name="stateName"/> over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Find(StringToHash(stateName), layer, out var run, out var state, stateName, "CrossFade")) return;
        // The duration is a fraction of the state being left: 0.25 from a 2-second state fades for
        // 0.5 seconds. If nothing is playing, the target's length stands in.
        float len = run.current?.Length ?? state.Length;
        Begin(run, state, normalizedTransitionDuration * len, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
    }

    /// <summary>Fades into <paramref name="stateName"/> over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Find(StringToHash(stateName), layer, out var run, out var state, stateName, "CrossFadeInFixedTime")) return;
        // Begin expects the offset as a fraction and multiplies it by the state's length again, so
        // the seconds are divided by that length here.
        Begin(run, state, fixedTransitionDuration, fixedTimeOffset / state.Length);
    }

    private bool Find(int hash, int layer, out LayerRun run, out AnimatorState state, string? stateName, string op)
    {
        EnsureInitialized();
        // A negative layer searches all layers in order and the first that has the state wins.
        // When false is returned both out values are null, so callers must stop.
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = _layers[i].layer.FindState(hash);
            if (s is null) continue;
            run = _layers[i];
            state = s;
            return true;
        }
        Warn("Animator." + op + ": state '" + (stateName ?? hash.ToString()) + "' not found" + (layer >= 0 ? " on layer " + layer : "") + " (animator of '" + name + "')");
        run = null!;
        state = null!;
        return false;
    }

    private void Begin(LayerRun run, AnimatorState to, float durationSeconds, float normalizedOffset)
    {
        // With nothing to fade from, or no time to fade in, the switch is immediate.
        if (run.current is null || durationSeconds <= 0f)
        {
            run.current = to;
            run.time = normalizedOffset * to.Length;
            run.fresh = true;
            run.next = null;
            return;
        }
        // Replaces a fade that is already running. The current state stays the source, and the
        // earlier target is dropped along with its progress.
        run.next = to;
        run.nextTime = normalizedOffset * to.Length;
        run.nextFresh = true;
        run.fadeDuration = durationSeconds;
        run.fadeTime = 0f;
    }

    // ---- stepping ----

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now (what the frame loop does each step).</summary>
    public void Update(float deltaTime)
    {
        EnsureInitialized();
        if (_layers.Length == 0) return;
        bool culled = Culled();
        // Full culling stops time, events, transitions and root motion. CullUpdateTransforms goes
        // on and only skips the Sample call at the end.
        if (culled && cullingMode == AnimatorCulling.CullCompletely) return;
        float dt = deltaTime * speed;
        var rootStartPos = Vector3.Zero;
        var rootStartRot = Quaternion.Identity;
        bool root = applyRootMotion;
        Vector3 rootDelta = Vector3.Zero;
        Quaternion rootTurn = Quaternion.Identity;

        for (int li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            if (run.current is null) continue;
            var cur = run.current;
            float prev = run.time;
            run.time += dt * cur.speed * SpeedMultiplier(cur);
            // Only the first layer drives root motion. During a fade its two states contribute by
            // their shares, the outgoing one here and the incoming one below.
            if (root && li == 0) AccumulateRoot(cur, prev, run.time, 1f - FadeFraction(run), ref rootDelta, ref rootTurn);
            FireEvents(cur, prev, run.time, run.fresh);
            run.fresh = false;
            // An event receiver may have destroyed this animator, so the step must not go on to
            // touch its transform.
            if (isDestroyed) return;

            if (run.next is { } nx)
            {
                float np = run.nextTime;
                run.nextTime += dt * nx.speed * SpeedMultiplier(nx);
                // The fade follows the animator's speed but not the states' own speeds. The
                // absolute value lets it finish during reverse playback; at speed 0 it stands
                // still.
                run.fadeTime += MathF.Abs(dt);
                if (root && li == 0) AccumulateRoot(nx, np, run.nextTime, FadeFraction(run), ref rootDelta, ref rootTurn);
                FireEvents(nx, np, run.nextTime, run.nextFresh);
                run.nextFresh = false;
                if (run.fadeTime >= run.fadeDuration)
                {
                    // The target takes over at the time it has reached, so its playback continues
                    // without a jump.
                    run.current = nx;
                    run.time = run.nextTime;
                    run.next = null;
                }
            }
            // Transitions are tested only when no fade is running, which includes the step in
            // which one has just finished. Layers run in order and share the parameters, so a
            // trigger used by an earlier layer is already cleared for the later ones.
            if (run.next is null) TryTransitions(run);
        }

        if (!culled) Sample();
        // Takes deltaTime without the speed factor, because the velocities are measured against
        // the real length of the step.
        ApplyRootMotion(root, rootDelta, rootTurn, deltaTime);
    }

    private static float FadeFraction(LayerRun r) => r.next is null ? 0f : r.fadeDuration > 0 ? Math.Clamp(r.fadeTime / r.fadeDuration, 0f, 1f) : 1f;

    private void FireEvents(AnimatorState s, float from, float to, bool includeStart)
    {
        // Nothing fires while time runs backwards.
        if (!fireEvents || s.motion is not { } clip || clip.eventsRef.Length == 0 || to < from) return;
        AnimationEventDispatch.FireBetween(gameObject, clip, from, to, includeStart, s.Loops);
    }

    private void TryTransitions(LayerRun run)
    {
        var cur = run.current!;
        // Any-state transitions come before the state's own. In both lists order is priority: the
        // first that holds is taken, and at most one per call.
        foreach (var t in run.layer.anyStateTransitions)
        {
            if (t.destinationState is null || (!t.canTransitionToSelf && t.destinationState == cur)) continue;
            if (t.conditions.Count == 0) continue;   // an any-state transition without conditions would fire forever
            if (Holds(t)) { Take(run, t); return; }
        }
        float nt = run.time / cur.Length;
        foreach (var t in cur.transitions)
        {
            if (t.destinationState is null) continue;
            if (t.hasExitTime)
            {
                // For a looping state with exitTime 0.75, position 0.8 passes, 1.2 does not and
                // 1.8 does. From 1.75 on the test always passes, so a late condition need not wait
                // for the next window. An exitTime of 1 or more counts whole passes: 2.5 needs two
                // and a half.
                bool reached = cur.Loops && t.exitTime < 1f ? nt - MathF.Floor(nt) >= t.exitTime || nt >= 1f + t.exitTime : nt >= t.exitTime;
                if (!reached) continue;
            }
            else if (t.conditions.Count == 0) continue;
            if (Holds(t)) { Take(run, t); return; }
        }
    }

    /// <summary>
    /// All conditions must hold. An unknown parameter fails the transition silently. Triggers are
    /// only read here; Take clears them, so one set early survives until the rest of its transition
    /// holds.
    /// </summary>
    private bool Holds(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (!_paramIndex.TryGetValue(StringToHash(c.parameter), out int i)) return false;
            float v = _values[i];
            bool ok = c.mode switch
            {
                ConditionTest.If => v != 0f,
                ConditionTest.IfNot => v == 0f,
                ConditionTest.Greater => v > c.threshold,
                ConditionTest.Less => v < c.threshold,
                ConditionTest.Equals => v == c.threshold,
                ConditionTest.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRun run, AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (_paramIndex.TryGetValue(StringToHash(c.parameter), out int i) && _parameters[i].type == AnimParamKind.Trigger)
                _values[i] = 0f;
        // The length of the state being left is needed here, before Begin can replace run.current.
        float dur = t.hasFixedDuration ? t.duration : t.duration * run.current!.Length;
        Begin(run, t.destinationState!, dur, t.offset);
    }

    /// <summary>Applies every layer's states at their times (blending fades and layer weights).</summary>
    private void Sample()
    {
        for (int li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            if (run.current is null || run.weight <= 0f) continue;
            bool extract = applyRootMotion && li == 0;
            ApplyState(run.current, run.time, run.weight, extract);
            // The incoming state is applied after the current one, with the layer weight scaled by
            // the fade: weight 0.5 at 40 percent gives 0.2.
            if (run.next is not null) ApplyState(run.next, run.nextTime, run.weight * FadeFraction(run), extract);
        }
    }

    private void ApplyState(AnimatorState s, float time, float weight, bool extractRoot)
    {
        var b = Bound(s.motion);
        if (b is null) return;
        // Has to be set before every Apply, because the binding may be shared with a layer that
        // does not extract root motion.
        b.extractRootMotion = extractRoot;
        b.Apply(StateClipTime(s, time), weight);
    }

    /// <summary>
    /// Maps a state's growing time to a position in its clip. With a length of 2, a cycleOffset of
    /// 0.25 and a time of 1.8, the sum is 2.3: a plain loop samples at 0.3 and a non-looping state
    /// holds at 2.
    /// </summary>
    private static float StateClipTime(AnimatorState s, float time)
    {
        float len = s.motion?.length ?? 0f;
        if (len <= 0f) return 0f;
        time += s.cycleOffset * len;
        if (s.Loops) return s.motion!.wrapMode == ClipWrap.PingPong ? ClipTime.Wrap(time, len, ClipWrap.PingPong) : MathUtil.Repeat(time, len);
        return Math.Clamp(time, 0f, len);
    }

    private void AccumulateRoot(AnimatorState s, float from, float to, float weight, ref Vector3 delta, ref Quaternion turn)
    {
        var b = Bound(s.motion);
        if (b is null || weight <= 0f || !s.motion!.hasRootCurves) return;
        float len = s.motion.length;
        if (len <= 0f) return;
        Vector3 d = Vector3.Zero;
        Quaternion q = Quaternion.Identity;
        if (s.Loops)
        {
            int c0 = (int)MathF.Floor(from / len), c1 = (int)MathF.Floor(to / len);
            // Limits the work of a huge step to the last five cycles, as event firing does.
            if (c1 - c0 > 4) c0 = c1 - 4;
            for (int c = c0; c <= c1; c++)
            {
                // A step that crosses the clip's end is split there. From 1.9 to 2.1 in a 2-second
                // clip gives 1.9 to 2 and 0 to 0.1, so the jump from the end pose back to the
                // start pose is not counted as movement.
                float a = c == c0 ? from - c * len : 0f, e = c == c1 ? to - c * len : len;
                RootSegment(b, a, e, ref d, ref q);
            }
        }
        else RootSegment(b, Math.Clamp(from, 0, len), Math.Clamp(to, 0, len), ref d, ref q);
        delta += d * weight;
        // The turn is scaled by blending from no rotation, which matches scaling the movement by
        // the weight.
        turn = Quaternion.Slerp(Quaternion.Identity, q, weight) * turn;
    }

    private static void RootSegment(BoundClip b, float a, float e, ref Vector3 d, ref Quaternion q)
    {
        // Empty and backward segments add nothing, so reverse playback produces no root motion.
        if (e <= a) return;
        b.SampleRoot(a, out var p0, out var r0, out _, out _);
        b.SampleRoot(e, out var p1, out var r1, out _, out _);
        // movement expressed in the clip's frame at the segment start, so it follows the object's facing
        d += Vector3.Transform(p1 - p0, q * Quaternion.Inverse(r0));
        // Appends the turn made within this segment. The next segment's movement is rotated by q,
        // so a clip that turns 90 degrees per pass walks its second pass in the new direction.
        q = q * (Quaternion.Inverse(r0) * r1);
    }

    private void ApplyRootMotion(bool root, Vector3 localDelta, Quaternion turn, float dt)
    {
        if (!root)
        {
            deltaPosition = Vector3.Zero; deltaRotation = Quaternion.Identity; velocity = Vector3.Zero; angularVelocity = Vector3.Zero;
            return;
        }
        var t = transform;
        // The gathered movement is relative to the object's facing, so it is rotated into world
        // space with the rotation the object has before this step's turn.
        deltaPosition = Vector3.Transform(localDelta, t.rotation);
        // Repeated quaternion products drift from unit length, hence the normalization. The turn
        // is local and is therefore multiplied on the right when applied.
        deltaRotation = Quaternion.Normalize(turn);
        velocity = dt > 0f ? deltaPosition / dt : Vector3.Zero;
        var e = Rotations.ToEuler(deltaRotation);
        angularVelocity = dt > 0f ? new Vector3(MathUtil.DeltaAngle(0, e.X), MathUtil.DeltaAngle(0, e.Y), MathUtil.DeltaAngle(0, e.Z)) / dt : Vector3.Zero;

        gameObject.GetComponents(_moveScratch);
        bool handled = false;
        foreach (var h in _moveScratch)
        {
            // Disabled handlers do not count; if no other handler is active, the built-in motion
            // below applies.
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still suppresses the built-in motion.
            handled = true;
            try { h.OnAnimatorMove(); } catch (Exception ex) { Log.Exception(ex, h as Object); }
        }
        _moveScratch.Clear();
        if (handled) return;
        t.position += deltaPosition;
        t.rotation = t.rotation * deltaRotation;
    }

    /// <summary>Applies the root motion of the last step to the object (for an <see cref="IAnimatorMoveHandler"/> that wants the default).</summary>
    public void ApplyBuiltinRootMotion()
    {
        // Meant to be called from OnAnimatorMove. When no handler is active the step has already
        // applied the same deltas, and a call would add them a second time.
        var t = transform;
        t.position += deltaPosition;
        t.rotation = t.rotation * deltaRotation;
    }

    public void SetTarget(Vector3 position, Quaternion rotation) { targetPosition = position; targetRotation = rotation; }
}
