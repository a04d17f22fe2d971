namespace EngineApi;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the objects below its own: animation tracks sample their clips (and
/// fire the clips' events on the animated object, as a clip player does), activation tracks switch their targets
/// on inside their items and off outside them. <see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>,
/// <see cref="Skip"/>; <see cref="finished"/> is raised when the play head reaches the end (or <see cref="Skip"/>
/// puts it there), <see cref="paused"/> when <see cref="Pause"/> halts a playing cutscene. Time advances in the
/// every-frame stage by the scaled frame time (or the unscaled one with <see cref="useUnscaledTime"/>).
/// </summary>
public sealed class CutsceneTimeline : Behaviour
{
    public TimelineAsset? timeline;
    public bool playOnStart;
    /// <summary>Starts over at the end instead of finishing (<see cref="finished"/> is then never raised).</summary>
    public bool loop;
    public bool useUnscaledTime;
    public float speed = 1f;

    /// <summary>Raised with this cutscene when its play head reaches the end.</summary>
    [field: NotCloned] public event Action<CutsceneTimeline>? finished;
    /// <summary>Raised with this cutscene when a playing cutscene is paused.</summary>
    [field: NotCloned] public event Action<CutsceneTimeline>? paused;

    [NotCloned] private CutsceneState _state;
    [NotCloned] private float _time;
    [NotCloned] private Transform?[]? _targets;
    [NotCloned] private TimelineAsset? _boundTimeline;
    [NotCloned] private Dictionary<(AnimationClip, Transform), BoundClip>? _bound;
    [NotCloned] private HashSet<string>? _reportedMissing;

    private const float EndTolerance = 1e-4f;

    public CutsceneState state => _state;
    public bool isPlaying => _state == CutsceneState.Playing;
    /// <summary>The play head in seconds.</summary>
    public float time => _time;
    public float duration => timeline?.duration ?? 0f;

    protected internal override void OnFirstFrame()
    {
        if (playOnStart && _state == CutsceneState.Stopped) Play();
    }

    /// <summary>Starts from the beginning when stopped, goes on from the play head when paused. False (with an
    /// error naming the object) when there is no timeline.</summary>
    public bool Play()
    {
        if (timeline is null || !IsAlive(timeline))
        {
            Log.Error("CutsceneTimeline on '" + name + "' has no timeline to play", this);
            return false;
        }
        if (_state == CutsceneState.Paused) { _state = CutsceneState.Playing; return true; }
        if (_state == CutsceneState.Playing) return true;
        RefreshBindings();
        _state = CutsceneState.Playing;
        _time = 0f;
        Evaluate(0f, 0f, true);
        return true;
    }

    /// <summary>Halts a playing cutscene where it is and raises <see cref="paused"/>; does nothing otherwise.</summary>
    public void Pause()
    {
        if (_state != CutsceneState.Playing) return;
        _state = CutsceneState.Paused;
        Raise(paused, "paused");
    }

    /// <summary>Ends playback and puts the play head back to the start; raises nothing.</summary>
    public void Stop()
    {
        _state = CutsceneState.Stopped;
        _time = 0f;
    }

    /// <summary>Jumps to the end (the events in between are not fired), applies the end and finishes.</summary>
    public void Skip()
    {
        if (_state == CutsceneState.Stopped || timeline is null) return;
        float end = duration;
        _time = end;
        Evaluate(end, end, false);
        Finish();
    }

    /// <summary>Moves the play head and applies the tracks there without firing events.</summary>
    public void SetTime(float seconds)
    {
        if (timeline is null) return;
        if (_targets is null || _boundTimeline != timeline) RefreshBindings();
        _time = Math.Clamp(seconds, 0f, duration);
        Evaluate(_time, _time, false);
    }

    /// <summary>Finds every track's target again (after actors were swapped or objects added).</summary>
    public void RefreshBindings()
    {
        _boundTimeline = timeline;
        _bound = null;
        var tl = timeline;
        if (tl is null) { _targets = null; return; }
        var groups = GetComponentsInChildren<ActorTrackGroup>(true);
        _targets = new Transform?[tl.tracks.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            var track = tl.tracks[i];
            Transform? root = transform;
            if (track.group.Length > 0)
            {
                root = null;
                foreach (var g in groups) if (g.groupName == track.group) { root = g.actorRoot; break; }
            }
            var target = root is null ? null : track.targetPath.Length == 0 ? root : root.Find(track.targetPath);
            _targets[i] = target;
            if (target is null && (_reportedMissing ??= new()).Add(track.name + "\n" + track.group + "\n" + track.targetPath))
                Log.Warning("CutsceneTimeline on '" + name + "': track '" + track.name + "' finds no object at '" + track.targetPath + "'"
                    + (track.group.Length > 0 ? " of actor group '" + track.group + "'" : "") + "; it is skipped", this);
        }
    }

    protected internal override void OnFrame()
    {
        if (_state != CutsceneState.Playing || timeline is null) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        if (dt <= 0f) return;
        float end = duration;
        float prev = _time, now = prev + dt;
        // frame times summed in float fall a hair short of an end they should meet
        if (now < end - EndTolerance) { _time = now; Evaluate(prev, now, true); return; }
        if (loop && end > 0f)
        {
            Evaluate(prev, end, true);
            if (_state != CutsceneState.Playing) return;
            _time = now - end * MathF.Floor(now / end);
            Evaluate(0f, _time, true, includeStart: true);
            return;
        }
        _time = end;
        Evaluate(prev, end, true);
        if (_state == CutsceneState.Playing) Finish();
    }

    private void Finish()
    {
        _state = CutsceneState.Stopped;
        Raise(finished, "finished");
    }

    private void Raise(Action<CutsceneTimeline>? handlers, string what)
    {
        if (handlers is null) return;
        // each subscriber on its own: one that throws does not keep the others from hearing it
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<CutsceneTimeline>)d)(this); }
            catch (Exception e) { Log.Error("CutsceneTimeline on '" + name + "': a " + what + " handler failed: " + e.Message, this); }
        }
    }

    /// <summary>Applies every track at <paramref name="now"/>; with <paramref name="fire"/>, fires the clip events
    /// passed in (prev, now] (and at prev itself when the playback just started there).</summary>
    private void Evaluate(float prev, float now, bool fire, bool includeStart = false)
    {
        var tl = timeline;
        if (tl is null) return;
        if (_targets is null || _boundTimeline != tl) RefreshBindings();
        bool fromStart = includeStart || (prev == 0f && now == 0f);
        for (int i = 0; i < tl.tracks.Count && i < _targets!.Length; i++)
        {
            var target = _targets[i];
            if (target is null || !IsAlive(target)) continue;
            var track = tl.tracks[i];
            if (track.kind == TimelineTrackKind.Activation)
            {
                bool on = false;
                foreach (var c in track.clips) if (now >= c.start && (now < c.end || (now == c.end && now >= duration))) { on = true; break; }
                if (target.gameObject.activeSelf != on) target.gameObject.SetActive(on);
                continue;
            }
            foreach (var c in track.clips)
            {
                if (c.clip is null) continue;
                bool under = now >= c.start && now <= c.end;
                if (fire && now >= c.start && prev <= c.end)
                {
                    float a = c.LocalTime(MathF.Max(prev, c.start)), b = c.LocalTime(MathF.Min(now, c.end));
                    bool startHere = fromStart || prev < c.start || (prev == c.start && includeStart);
                    AnimationEventDispatch.FireBetween(target.gameObject, c.clip, a, b, startHere, c.clip.isLooping);
                    if (_state == CutsceneState.Stopped || isDestroyed) return;
                }
                if (under) Bound(c.clip, target).Apply(ClipTime.Wrap(c.LocalTime(now), c.clip.length, c.clip.wrapMode), 1f);
            }
        }
    }

    private BoundClip Bound(AnimationClip clip, Transform target)
    {
        _bound ??= new();
        if (!_bound.TryGetValue((clip, target), out var b)) _bound[(clip, target)] = b = new BoundClip(clip, target);
        return b;
    }
}
