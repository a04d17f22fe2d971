namespace EngineApi;

/// <summary>
/// A call made when a clip's playback passes <see cref="time"/>: the operation named <see cref="functionName"/>
/// on the behaviours of the animated object, given one of the parameters (string, float, int, object or the event
/// itself) by the operation's parameter type, or nothing when it takes none.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public Object? objectReferenceParameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time; this.functionName = functionName; this.stringParameter = stringParameter;
    }

    // the receiver type this event met last and its invoker, so repeated firing skips the table look-up
    internal Type? _lastType;
    internal string? _lastName;
    internal Action<object, AnimationEvent>? _lastInvoker;

    /// <summary>The clip whose playback raised it (set while it is delivered).</summary>
    public AnimationClip? clip { get; internal set; }
    public AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();
}
