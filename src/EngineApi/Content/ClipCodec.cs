/*
 * Turns animation clips and animator controllers into payload bytes and back. The format carries
 * no field names, so each read method must take fields in exactly the order its write method puts
 * them; change both together. Reading has two stages: the payload is first parsed and checked into
 * plain values, then the returned delegate builds the engine object with a BuildContext, which
 * resolves the stored references. Bad data found while parsing throws InvalidDataException, while
 * build problems detected here are raised through the context's Error. Controller states refer to
 * one another by index within their layer, with -1 for none.
 */
namespace EngineApi.Content;

/// <summary>Payloads of animation clips (curves by path, component type name and property; events) and animator controllers.</summary>
internal static class ClipCodec
{
    /// <summary>
    /// Each curve is stored as its binding (path, type, property), its two wrap modes, then a key
    /// count and the keys; ReadClip takes them in this order.
    /// </summary>
    public static void WriteClip(AnimationClip c, PayloadWriter w, WriteContext ctx)
    {
        w.F32(c.length);
        w.F32(c.frameRate);
        w.I32((int)c.wrapMode);
        w.Bool(c.legacy);
        w.Bounds(c.localBounds);
        w.U32((uint)c.curves.Count);
        foreach (var (b, curve) in c.curves)
        {
            w.String(b.path);
            // Only the simple type name is stored, without a namespace; BindingType turns it back
            // into a type on load.
            w.ShortString(b.type.Name);
            w.ShortString(b.propertyName);
            w.I32((int)curve.preWrapMode);
            w.I32((int)curve.postWrapMode);
            w.U32((uint)curve.length);
            for (int i = 0; i < curve.length; i++)
            {
                var k = curve[i];
                w.F32(k.time); w.F32(k.value); w.F32(k.inTangent); w.F32(k.outTangent);
            }
        }
        var events = c.eventsRef;
        w.U32((uint)events.Length);
        foreach (var e in events)
        {
            w.F32(e.time);
            w.String(e.functionName);
            // A null text is stored as an empty string, so it reads back as empty rather than
            // null.
            w.String(e.stringParameter ?? "");
            w.F32(e.floatParameter);
            w.I32(e.intParameter);
            // Names the event while its reference is written: if that throws, BundleWriter.ToArray
            // reads ctx.property for its error message. It is cleared afterwards so that a later
            // failure is not blamed on this event.
            ctx.property = "event " + e.functionName;
            ctx.Ref(w, e.objectReferenceParameter);
            ctx.property = "";
        }
    }

    /// <summary>
    /// GameObject has its own case because the schema lookup is for components. An unknown name
    /// stops the load during parsing, before a clip is created.
    /// </summary>
    private static Type BindingType(string name) => name switch
    {
        "GameObject" => typeof(GameObject),
        _ => ContentSchema.FindComponent(name)?.type ?? throw new InvalidDataException("a curve animates unknown component type '" + name + "'"),
    };

    /// <summary>
    /// A lambda cannot capture a ref parameter, so everything is read from the payload into locals
    /// before the delegate is made. The delegate uses only those locals and its context.
    /// </summary>
    public static Func<BuildContext, Object> ReadClip(ref PayloadReader r, string name)
    {
        float length = r.F32("length"), rate = r.F32("frame rate");
        var wrap = r.Enum<ClipWrap>("wrap mode");
        bool legacy = r.Bool("legacy flag");
        var bounds = r.Bounds();
        var curves = new (string path, Type type, string prop, AnimationCurve curve)[r.Count("curve", 24)];
        for (int i = 0; i < curves.Length; i++)
        {
            string path = r.String("curve path");
            var type = BindingType(r.ShortString("curve type"));
            string prop = r.ShortString("curve property");
            var pre = r.Enum<ClipWrap>("curve wrap mode");
            var post = r.Enum<ClipWrap>("curve wrap mode");
            var keys = new Keyframe[r.Count("key", 16)];
            // C# evaluates arguments from left to right, so these four reads yield time, value, in
            // tangent and out tangent, the order WriteClip stored them in.
            for (int k = 0; k < keys.Length; k++) keys[k] = new Keyframe(r.F32(), r.F32(), r.F32(), r.F32());
            curves[i] = (path, type, prop, new AnimationCurve(keys) { preWrapMode = pre, postWrapMode = post });
        }
        var events = new (AnimationEvent e, StoredRef obj)[r.Count("event", 22)];
        for (int i = 0; i < events.Length; i++)
        {
            var e = new AnimationEvent { time = r.F32("event time"), functionName = r.String("event function") };
            e.stringParameter = r.String("event text");
            e.floatParameter = r.F32();
            e.intParameter = r.I32();
            if (e.functionName.Length == 0) throw new InvalidDataException("an event at " + e.time + " s names no function");
            // The reference is kept in stored form next to its event, since there is no
            // BuildContext yet to resolve it.
            events[i] = (e, StoredRef.Read(ref r));
        }
        return ctx =>
        {
            var clip = new AnimationClip(name) { frameRate = rate, wrapMode = wrap, legacy = legacy, localBounds = bounds };
            foreach (var (path, type, prop, curve) in curves)
            {
                try { clip.SetCurve(path, type, prop, curve); }
                catch (ArgumentException e) { throw ctx.Error(e.Message); }
            }
            foreach (var (e, obj) in events)
            {
                // Completes the event parsed earlier; the label lets a resolve error say which
                // event holds the reference.
                e.objectReferenceParameter = ctx.Resolve<Object>(obj, "event '" + e.functionName + "'");
                clip.AddEvent(e);
            }
            // Set after the curves and events, so the stored length stands whatever adding them
            // did to it.
            clip.length = length;
            return clip;
        };
    }

    public static void WriteController(AnimatorController c, PayloadWriter w, WriteContext ctx)
    {
        w.U32((uint)c.parameters.Count);
        foreach (var p in c.parameters)
        {
            w.ShortString(p.name);
            w.I32((int)p.type);
            w.F32(p.defaultFloat);
            w.I32(p.defaultInt);
            w.Bool(p.defaultBool);
        }
        w.U32((uint)c.layers.Count);
        foreach (var l in c.layers)
        {
            w.ShortString(l.name);
            w.F32(l.defaultWeight);
            // Stored as a position in the layer's state list: with Idle, Walk, Run and Walk as
            // default, 1 is written. No default state is written as -1.
            w.I32(l.defaultState is null ? -1 : l.states.IndexOf(l.defaultState));
            w.U32((uint)l.states.Count);
            foreach (var s in l.states)
            {
                w.ShortString(s.name);
                ctx.property = "state " + s.name;
                ctx.Ref(w, s.motion);
                ctx.property = "";
                w.F32(s.speed);
                w.OptString(s.speedParameter);
                // A null tag becomes an empty string, whereas the speed parameter above goes
                // through OptString, which keeps null apart from empty.
                w.String(s.tag ?? "");
                w.F32(s.cycleOffset);
                // The nullable flag takes three values: 0 for false, 1 for true and 2 for not set.
                w.U8(s.loop is null ? (byte)2 : s.loop.Value ? (byte)1 : (byte)0);
                WriteTransitions(s.transitions, l, w, ctx);
            }
            WriteTransitions(l.anyStateTransitions, l, w, ctx);
        }
    }

    /// <summary>
    /// Serves both a state's own transitions and the layer's any-state ones. Destinations are
    /// indices into the states of layer l, so they can name a state that is written later.
    /// </summary>
    private static void WriteTransitions(List<AnimatorStateTransition> list, AnimatorControllerLayer l, PayloadWriter w, WriteContext ctx)
    {
        w.U32((uint)list.Count);
        foreach (var t in list)
        {
            int dest = t.destinationState is null ? -1 : l.states.IndexOf(t.destinationState);
            // IndexOf gives -1 for a state missing from the layer, the same number that means no
            // destination. This check separates the two: a null destination is stored as -1, the
            // layer's third state as 2, and another layer's state is an error.
            if (t.destinationState is not null && dest < 0)
                throw ctx.Error("a transition of layer '" + l.name + "' goes to state '" + t.destinationState.name + "' of another layer");
            w.I32(dest);
            w.Bool(t.hasExitTime); w.F32(t.exitTime); w.F32(t.duration); w.Bool(t.hasFixedDuration); w.F32(t.offset); w.Bool(t.canTransitionToSelf);
            w.U32((uint)t.conditions.Count);
            foreach (var c in t.conditions) { w.I32((int)c.mode); w.ShortString(c.parameter ?? ""); w.F32(c.threshold); }
        }
    }

    /// <summary>
    /// These records hold a parsed controller until it is built. Destinations and default states
    /// remain indices because no AnimatorState objects exist yet.
    /// </summary>
    private sealed record StateRecord(string name, StoredRef motion, float speed, string? speedParameter, string tag, float cycleOffset, byte loop, TransitionRecord[] transitions);
    private sealed record TransitionRecord(int destination, bool hasExitTime, float exitTime, float duration, bool fixedDuration, float offset, bool toSelf, AnimatorCondition[] conditions);
    private sealed record LayerRecord(string name, float weight, int defaultState, StateRecord[] states, TransitionRecord[] any);

    public static Func<BuildContext, Object> ReadController(ref PayloadReader r, string name)
    {
        var parameters = new AnimatorControllerParameter[r.Count("parameter", 15)];
        // Object initializers run in textual order, so reordering these assignments would misread
        // the payload.
        for (int i = 0; i < parameters.Length; i++)
            parameters[i] = new AnimatorControllerParameter
            {
                name = r.ShortString("parameter name"), type = r.Enum<AnimParamKind>("parameter type"),
                defaultFloat = r.F32(), defaultInt = r.I32(), defaultBool = r.Bool(),
            };
        var layers = new LayerRecord[r.Count("layer", 14)];
        for (int i = 0; i < layers.Length; i++)
        {
            string ln = r.ShortString("layer name");
            float weight = r.F32();
            int def = r.I32("default state");
            var states = new StateRecord[r.Count("state", 20)];
            for (int s = 0; s < states.Length; s++)
            {
                string sn = r.ShortString("state name");
                var motion = StoredRef.Read(ref r);
                float speed = r.F32();
                string? sp = r.OptString("speed parameter");
                string tag = r.String("state tag");
                float cycle = r.F32();
                byte loop = r.U8("loop");
                // Without this check a value such as 3 would pass the build step as false, since
                // only 2 maps to null and 1 to true.
                if (loop > 2) throw new InvalidDataException("bad loop setting " + loop);
                states[s] = new StateRecord(sn, motion, speed, sp, tag, cycle, loop, ReadTransitions(ref r));
            }
            // Checked once the state count is known, so the build can index without a further
            // test. With three states, -1 to 2 pass and 3 fails; a layer without states accepts
            // only -1.
            if (def < -1 || def >= states.Length) throw new InvalidDataException("layer '" + ln + "' has default state " + def + " of " + states.Length);
            layers[i] = new LayerRecord(ln, weight, def, states, ReadTransitions(ref r));
        }
        return ctx =>
        {
            var c = new AnimatorController(name);
            try
            {
                foreach (var p in parameters) c.AddParameter(p.name, p.type).defaultFloat = p.defaultFloat;
                // Matches parameters by position, relying on the new controller listing them in
                // the order they were added.
                for (int i = 0; i < parameters.Length; i++) { c.parameters[i].defaultInt = parameters[i].defaultInt; c.parameters[i].defaultBool = parameters[i].defaultBool; }
                foreach (var lr in layers)
                {
                    var l = c.AddLayer(lr.name);
                    l.defaultWeight = lr.weight;
                    // All states of the layer are added before the default state and transitions
                    // are set, because a transition of state 0 may lead to state 2. They must be
                    // added in stored order, or the indices would point at the wrong states.
                    foreach (var s in lr.states)
                    {
                        var st = l.AddState(s.name, ctx.Resolve<AnimationClip>(s.motion, "state '" + s.name + "'"));
                        st.speed = s.speed; st.speedParameter = s.speedParameter; st.tag = s.tag; st.cycleOffset = s.cycleOffset;
                        st.loop = s.loop == 2 ? null : s.loop == 1;
                    }
                    l.defaultState = lr.defaultState < 0 ? null : l.states[lr.defaultState];
                    for (int s = 0; s < lr.states.Length; s++) AddTransitions(l, l.states[s].transitions, lr.states[s].transitions, ctx);
                    AddTransitions(l, l.anyStateTransitions, lr.any, ctx);
                }
            }
            catch (ArgumentException e) { throw ctx.Error(e.Message); }
            return c;
        };
    }

    /// <summary>
    /// Mirrors WriteTransitions. Destinations are not range-checked here, as the method does not
    /// know the layer's states; AddTransitions does that.
    /// </summary>
    private static TransitionRecord[] ReadTransitions(ref PayloadReader r)
    {
        var list = new TransitionRecord[r.Count("transition", 24)];
        for (int i = 0; i < list.Length; i++)
        {
            int dest = r.I32("transition destination");
            bool exit = r.Bool(); float exitTime = r.F32(), duration = r.F32(); bool fixedDuration = r.Bool(); float offset = r.F32(); bool toSelf = r.Bool();
            var conds = new AnimatorCondition[r.Count("condition", 10)];
            for (int k = 0; k < conds.Length; k++) conds[k] = new AnimatorCondition(r.Enum<ConditionTest>("condition test"), r.ShortString("condition parameter"), r.F32());
            list[i] = new TransitionRecord(dest, exit, exitTime, duration, fixedDuration, offset, toSelf, conds);
        }
        return list;
    }

    /// <summary>
    /// Turns destination indices back into state objects, so it must run after the layer's states
    /// have been added.
    /// </summary>
    private static void AddTransitions(AnimatorControllerLayer l, List<AnimatorStateTransition> into, TransitionRecord[] records, BuildContext ctx)
    {
        foreach (var t in records)
        {
            // For a layer of three states, 0 to 2 select a state, -1 leaves the destination null,
            // and -2 or 3 is an error.
            if (t.destination < -1 || t.destination >= l.states.Count) throw ctx.Error("a transition of layer '" + l.name + "' goes to state #" + t.destination + " of " + l.states.Count);
            var tr = new AnimatorStateTransition
            {
                destinationState = t.destination < 0 ? null : l.states[t.destination], hasExitTime = t.hasExitTime, exitTime = t.exitTime,
                duration = t.duration, hasFixedDuration = t.fixedDuration, offset = t.offset, canTransitionToSelf = t.toSelf,
            };
            tr.conditions.AddRange(t.conditions);
            into.Add(tr);
        }
    }
}
