namespace EngineApi;

/// <summary>
/// The clip player: plays named clips on its object and the objects below it, one at a time or cross-faded,
/// with wrap modes, events and culling settings. Sampling runs every frame (or every physics step with
/// <see cref="animatePhysics"/>).
/// </summary>
public sealed class Animation : Behaviour
{
    [NotCloned] private readonly List<AnimationState> _states = new();
    private AnimationClip? _clip;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && GetState(value.name) is null && _gameObject is not null) AddClip(value, value.name);
        }
    }

    public bool playAutomatically { get; set; } = true;
    /// <summary>Used for clips whose own wrap mode is <see cref="ClipWrap.Default"/>.</summary>
    public ClipWrap wrapMode { get; set; } = ClipWrap.Default;
    public bool animatePhysics { get; set; }
    public ClipPlayerCulling cullingType { get; set; } = ClipPlayerCulling.AlwaysAnimate;
    public Bounds localBounds { get; set; }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    public AnimationState? this[string name] => GetState(name);

    private AnimationState? GetState(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.clip;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/> (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        RemoveClip(newName);
        _states.Add(new AnimationState(newName, clip, transform));
    }

    public void RemoveClip(string clipName)
    {
        for (int i = _states.Count - 1; i >= 0; i--) if (_states[i].name == clipName) _states.RemoveAt(i);
    }

    public void RemoveClip(AnimationClip clip)
    {
        for (int i = _states.Count - 1; i >= 0; i--) if (_states[i].clip == clip) _states.RemoveAt(i);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.name);

    /// <summary>Plays the named clip from its start and stops the others; false (with an error) when there is no such clip.</summary>
    public bool Play(string animation)
    {
        var s = GetState(animation);
        if (s is null)
        {
            Log.Error("Animation on '" + name + "' has no clip named '" + animation + "'", this);
            return false;
        }
        foreach (var o in _states) if (o != s) { o.enabled = false; o.weight = 0; }
        Start(s);
        s.weight = 1f;
        s._fadeSpeed = 0f;
        Sample();
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f)
    {
        var s = GetState(animation);
        if (s is null) { Log.Error("Animation on '" + name + "' has no clip named '" + animation + "'", this); return; }
        if (fadeLength <= 0f) { Play(animation); return; }
        if (!s.enabled) { Start(s); s.weight = 0f; }
        s._fadeSpeed = 1f / fadeLength;
        s._stopAfterFade = false;
        foreach (var o in _states)
            if (o != s && o.enabled) { o._fadeSpeed = -1f / fadeLength; o._stopAfterFade = true; }
    }

    private static void Start(AnimationState s)
    {
        s.enabled = true;
        s.time = s.speed < 0 ? s.length : 0f;
        s._lastTime = s.time;
        s._fresh = true;
        s._stopAfterFade = false;
    }

    public bool IsPlaying(string name) => GetState(name)?.enabled ?? false;

    /// <summary>Stops every clip (times go back to 0).</summary>
    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0; s.weight = 0; }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s is not null) { s.enabled = false; s.time = 0; s.weight = 0; }
    }

    public void Rewind() { foreach (var s in _states) s.time = 0; }
    public void Rewind(string name) { var s = GetState(name); if (s is not null) s.time = 0; }

    /// <summary>Applies the playing clips at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.enabled || s.weight > 0f) s.bound.Apply(ClipTime.Wrap(s.time, s.length, Wrap(s)), Math.Clamp(s.weight, 0f, 1f));
    }

    private ClipWrap Wrap(AnimationState s) =>
        s.wrapMode != ClipWrap.Default ? s.wrapMode : s.clip.wrapMode != ClipWrap.Default ? s.clip.wrapMode : wrapMode;

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        foreach (var s in ((Animation)original)._states)
        {
            var copy = new AnimationState(s.name, s.clip, transform) { wrapMode = s.wrapMode, speed = s.speed };
            _states.Add(copy);
        }
    }

    protected internal override void OnCreated()
    {
        if (_clip is not null && GetState(_clip.name) is null) AddClip(_clip, _clip.name);
    }

    protected internal override void OnFirstFrame()
    {
        if (playAutomatically && _clip is not null && !isPlaying) Play(_clip.name);
    }

    protected internal override void OnFrame() { if (!animatePhysics) Step(Time.deltaTime); }
    protected internal override void OnPhysicsStep() { if (animatePhysics) Step(Time.fixedDeltaTime); }

    internal void Step(float dt)
    {
        if (cullingType == ClipPlayerCulling.BasedOnRenderers && !AnyRendererVisible()) return;
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            any = true;
            float prev = s.time;
            s.time += dt * s.speed;
            if (s._fadeSpeed != 0f)
            {
                s.weight = Math.Clamp(s.weight + s._fadeSpeed * dt, 0f, 1f);
                if (s.weight >= 1f && s._fadeSpeed > 0f) s._fadeSpeed = 0f;
                if (s.weight <= 0f && s._fadeSpeed < 0f) { s._fadeSpeed = 0f; if (s._stopAfterFade) { s.enabled = false; continue; } }
            }
            var mode = Wrap(s);
            bool looping = mode is ClipWrap.Loop or ClipWrap.PingPong;
            if (s.speed >= 0f) AnimationEventDispatch.FireBetween(gameObject, s.clip, prev, s.time, s._fresh, looping);
            s._fresh = false;
            if (isDestroyed || !s.enabled) continue;
            if (!looping && mode != ClipWrap.ClampForever && s.time >= s.length)
            {
                s.time = s.length;
                s.bound.Apply(s.length, Math.Clamp(s.weight, 0f, 1f));
                // the end pose stays; the state no longer samples
                s.enabled = false;
                s.weight = 0f;
                if (mode is ClipWrap.Once or ClipWrap.Default) { s.time = 0f; }
                continue;
            }
        }
        if (any) Sample();
    }

    [NotCloned] private Renderer[]? _renderers;

    /// <summary>Whether a camera saw any renderer on this object or below it in the last frame (true when there are none).</summary>
    private bool AnyRendererVisible()
    {
        _renderers ??= GetComponentsInChildren<Renderer>(true);
        if (_renderers.Length == 0) return true;
        foreach (var r in _renderers) if (!r.isDestroyed && r.isVisible) return true;
        return false;
    }
}
