using System.Linq.Expressions;
using System.Reflection;

namespace EngineApi;

/// <summary>
/// Delivers animation events: calls the operation named by the event on every live behaviour of the animated
/// object that has one. The operation of a (type, name) is found by reflection once and kept as a compiled
/// delegate; it may take nothing, or one string, float, int, engine object or <see cref="AnimationEvent"/>.
/// An event nobody receives is reported once per object and name.
/// </summary>
internal static class AnimationEventDispatch
{
    private static readonly Dictionary<(Type, string), Action<object, AnimationEvent>?> s_invokers = new();
    private static readonly HashSet<(int, string)> s_reported = new();
    private static readonly List<Behaviour> s_scratch = new();

    public static void Fire(GameObject go, AnimationEvent e, AnimationClip clip)
    {
        if (go.isDestroyed) return;
        e.clip = clip;
        bool received = false;
        go.GetComponents(s_scratch);
        // copy out: a receiver may add or remove components
        int n = s_scratch.Count;
        for (int i = 0; i < n && i < s_scratch.Count; i++)
        {
            var b = s_scratch[i];
            if (!b.isActiveAndEnabled) continue;
            var type = b.GetType();
            Action<object, AnimationEvent>? invoke;
            if (type == e._lastType && ReferenceEquals(e.functionName, e._lastName)) invoke = e._lastInvoker;
            else { invoke = Invoker(type, e.functionName); e._lastType = type; e._lastName = e.functionName; e._lastInvoker = invoke; }
            if (invoke is null) continue;
            received = true;
            try { invoke(b, e); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
        s_scratch.Clear();
        if (!received && s_reported.Add((go.instanceId, e.functionName)))
            Log.Error("Animation event '" + e.functionName + "' of clip '" + clip.name + "' has no receiver on '" + go.name + "'", go);
    }

    internal static Action<object, AnimationEvent>? Invoker(Type type, string name)
    {
        lock (s_invokers)
        {
            if (s_invokers.TryGetValue((type, name), out var inv)) return inv;
            inv = Build(type, name);
            s_invokers[(type, name)] = inv;
            return inv;
        }
    }

    private static Action<object, AnimationEvent>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? found = null;
        for (var t = type; t is not null && found is null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && Supported(ps[0].ParameterType))) { found = m; break; }
            }
        if (found is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var evt = Expression.Parameter(typeof(AnimationEvent), "evt");
        var typed = Expression.Convert(target, found.DeclaringType!);
        var p = found.GetParameters();
        Expression call;
        if (p.Length == 0) call = Expression.Call(typed, found);
        else
        {
            var pt = p[0].ParameterType;
            Expression arg =
                pt == typeof(string) ? Expression.Field(evt, nameof(AnimationEvent.stringParameter)) :
                pt == typeof(float) ? Expression.Field(evt, nameof(AnimationEvent.floatParameter)) :
                pt == typeof(int) ? Expression.Field(evt, nameof(AnimationEvent.intParameter)) :
                pt == typeof(AnimationEvent) ? evt :
                Expression.TypeAs(Expression.Field(evt, nameof(AnimationEvent.objectReferenceParameter)), pt);
            call = Expression.Call(typed, found, arg);
        }
        return Expression.Lambda<Action<object, AnimationEvent>>(call, target, evt).Compile();
    }

    private static bool Supported(Type t) =>
        t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(AnimationEvent) || typeof(Object).IsAssignableFrom(t);

    /// <summary>
    /// Fires the events of <paramref name="clip"/> whose times lie in the playback interval (from, to] (in
    /// playback seconds, growing; looping clips wrap), and at exactly <paramref name="from"/> when
    /// <paramref name="includeStart"/>. Each pass over an event fires it once.
    /// </summary>
    public static void FireBetween(GameObject go, AnimationClip clip, float from, float to, bool includeStart, bool looping)
    {
        var events = clip.eventsRef;
        if (events.Length == 0 || to < from) return;
        float len = clip.length;
        if (!looping || len <= 0f)
        {
            float a = Math.Min(from, len), b = Math.Min(to, len);
            if (b < a || (b == a && !includeStart)) return;
            FireRange(go, clip, events, a, b, includeStart);
            return;
        }
        int startCycle = (int)MathF.Floor(from / len), endCycle = (int)MathF.Floor(to / len);
        if (endCycle - startCycle > 4) startCycle = endCycle - 4;   // a huge step does not fire a storm of passes
        for (int c = startCycle; c <= endCycle; c++)
        {
            float a = c == startCycle ? from - c * len : 0f;
            float b = c == endCycle ? to - c * len : len;
            bool inclusive = c == startCycle ? includeStart : true;
            if (b < a || (b == a && !inclusive)) continue;
            FireRange(go, clip, events, a, b, inclusive);
        }
    }

    private static void FireRange(GameObject go, AnimationClip clip, AnimationEvent[] events, float a, float b, bool inclusiveStart)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].time;
            if ((inclusiveStart ? t >= a : t > a) && t <= b) Fire(go, events[i], clip);
        }
    }
}
