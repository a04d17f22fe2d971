/*
 * Turns parsed YAML into runtime animation objects, either a clip with its curves and events or a
 * controller with its parameters, layers, states and transitions. Both entry points build their
 * object step by step while walking the YAML tree, and the first invalid node throws through
 * yaml.Fail, so a caller gets a complete object or an exception. The clip side checks curve
 * targets against ContentSchema and needs no other asset, while the controller side goes through
 * the importer to turn each state's motion into a clip. Within a controller the order matters:
 * parameters come before layers, and a layer's states before its default state and transitions,
 * because later steps look names up in what earlier ones added.
 */
using EngineApi;
using EngineApi.Content;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Animation clips ("*.anim.yaml": <c>frameRate</c>, <c>wrap</c>, <c>curves</c> of { path, type, property,
/// keys [[time, value(, inTangent, outTangent)], …] }, <c>events</c> of { time, function, string, float, int })
/// and animator controllers ("*.ctrl.yaml": <c>parameters</c> of { name, type, default }, <c>layers</c> of
/// { name, weight, default, states of { name, motion, speed, tag, loop }, transitions of { from (a state or
/// "any"), to, exitTime, duration, conditions [[test, parameter(, threshold)], …] } }).
/// A curve's component type must be one the content schema knows and its property (before any ".x") one
/// of that type's; a state's motion is a clip by path; transitions and conditions must name states and
/// parameters that exist.
/// </summary>
internal static class ClipImport
{
    /// <summary>
    /// Starts from an empty clip and overwrites only the settings present in the YAML, so an
    /// omitted frameRate or wrap keeps whatever AnimationClip starts with. Curves and events are
    /// both optional, and a clip with neither is still returned.
    /// </summary>
    public static AnimationClip ImportClip(AssetImporter importer, SourceAsset asset, YamlFile yaml)
    {
        _ = importer;
        var map = yaml.Mapping(yaml.root, "an animation clip");
        yaml.OnlyKeys(map, "an animation clip", "frameRate", "wrap", "curves", "events");
        var clip = new AnimationClip(asset.name);
        if (YamlFile.Get(map, "frameRate") is { } fr) clip.frameRate = yaml.Float(fr, "frameRate", property: "frameRate");
        if (YamlFile.Get(map, "wrap") is { } w) clip.wrapMode = TextureImport.EnumValue<ClipWrap>(yaml, w, "wrap");
        if (YamlFile.Get(map, "curves") is { } curves)
        {
            // The cast binds before the null check, so a single mapping written without its list
            // dash is refused here rather than read as one curve.
            foreach (var c in curves as YamlSequenceNode ?? throw yaml.Fail(curves, "\"curves\" must be a list", property: "curves"))
            {
                var cm = yaml.Mapping(c, "a curve");
                yaml.OnlyKeys(cm, "a curve", "path", "type", "property", "keys");
                string path = YamlFile.Get(cm, "path") is { } pn ? yaml.Text(pn, "path", property: "path") : "";
                var typeNode = YamlFile.Get(cm, "type") ?? throw yaml.Fail(cm, "a curve needs \"type\" (a component type)");
                string typeName = yaml.Text(typeNode, "type", path, "type");
                var schema = ContentSchema.FindComponent(typeName)
                    ?? throw yaml.Fail(typeNode, "unknown component type \"" + typeName + "\"", path, "type");
                var propNode = YamlFile.Get(cm, "property") ?? throw yaml.Fail(cm, "a curve needs \"property\"", path);
                string property = yaml.Text(propNode, "property", path, "property");
                // Only the part before the first dot is looked up in the schema, while SetCurve
                // receives the full name. For "size.x" the schema is asked for "size" and the
                // curve is stored under "size.x".
                string baseName = property.Split('.')[0];
                if (schema.Find(baseName) is null)
                    throw yaml.Fail(propNode, "unknown property \"" + baseName + "\" of " + typeName, path, typeName + "." + property);
                var keysNode = YamlFile.Get(cm, "keys") as YamlSequenceNode ?? throw yaml.Fail(cm, "a curve needs \"keys\", a list of [time, value]", path, property);
                var keys = new List<Keyframe>();
                foreach (var k in keysNode)
                {
                    var seq = k as YamlSequenceNode;
                    // A key that is not a list counts as zero items, so it fails the same length
                    // test as a list of the wrong size. Three numbers are refused too, because the
                    // tangents are only accepted as a pair.
                    int n = seq?.Children.Count ?? 0;
                    if (n is not (2 or 4)) throw yaml.Fail(k, "a key is [time, value] or [time, value, inTangent, outTangent]", path, property);
                    var f = yaml.Floats(k, n, "a key", path, property);
                    keys.Add(n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
                }
                // The curve is bound to the type the schema resolved, not to the text in the YAML.
                clip.SetCurve(path, schema.type, property, new AnimationCurve([.. keys]));
            }
        }
        if (YamlFile.Get(map, "events") is { } events)
        {
            foreach (var e in events as YamlSequenceNode ?? throw yaml.Fail(events, "\"events\" must be a list", property: "events"))
            {
                var em = yaml.Mapping(e, "an event");
                yaml.OnlyKeys(em, "an event", "time", "function", "string", "float", "int");
                var ev = new AnimationEvent(
                    yaml.Float(YamlFile.Get(em, "time") ?? throw yaml.Fail(em, "an event needs \"time\""), "time", property: "time"),
                    yaml.Text(YamlFile.Get(em, "function") ?? throw yaml.Fail(em, "an event needs \"function\""), "function", property: "function"));
                if (YamlFile.Get(em, "string") is { } s) ev.stringParameter = yaml.Text(s, "string", property: "string");
                if (YamlFile.Get(em, "float") is { } fl) ev.floatParameter = yaml.Float(fl, "float", property: "float");
                if (YamlFile.Get(em, "int") is { } i) ev.intParameter = yaml.Int(i, "int", property: "int");
                clip.AddEvent(ev);
            }
        }
        return clip;
    }

    /// <summary>
    /// Errors inside a layer carry the layer name, or "layer/state" for a state's own settings, so
    /// that equal state names in different layers can be told apart in a message.
    /// </summary>
    public static AnimatorController ImportController(AssetImporter importer, SourceAsset asset, YamlFile yaml)
    {
        var map = yaml.Mapping(yaml.root, "an animator controller");
        yaml.OnlyKeys(map, "an animator controller", "parameters", "layers");
        var ctrl = new AnimatorController(asset.name);
        // Every declared parameter with its kind, compared case-sensitively. It catches
        // duplicates, and conditions in all layers are checked against it, so it must be full
        // before the first layer is read.
        var kinds = new Dictionary<string, AnimParamKind>(StringComparer.Ordinal);
        if (YamlFile.Get(map, "parameters") is { } ps)
        {
            foreach (var p in ps as YamlSequenceNode ?? throw yaml.Fail(ps, "\"parameters\" must be a list", property: "parameters"))
            {
                var pm = yaml.Mapping(p, "a parameter");
                yaml.OnlyKeys(pm, "a parameter", "name", "type", "default");
                string name = yaml.Text(YamlFile.Get(pm, "name") ?? throw yaml.Fail(pm, "a parameter needs \"name\""), "name", property: "parameters");
                // A parameter without a type is a Float, which also decides how its default is
                // parsed below.
                var kind = YamlFile.Get(pm, "type") is { } t ? TextureImport.EnumValue<AnimParamKind>(yaml, t, "type") : AnimParamKind.Float;
                if (!kinds.TryAdd(name, kind)) throw yaml.Fail(pm, "parameter \"" + name + "\" is declared twice", property: "parameters");
                var param = ctrl.AddParameter(name, kind);
                if (YamlFile.Get(pm, "default") is { } d)
                {
                    // The kind selects which default field is written; every kind other than Float
                    // and Int is read as a boolean.
                    if (kind == AnimParamKind.Float) param.defaultFloat = yaml.Float(d, "default", property: name);
                    else if (kind == AnimParamKind.Int) param.defaultInt = yaml.Int(d, "default", property: name);
                    else param.defaultBool = yaml.Bool(d, "default", property: name);
                }
            }
        }
        // A missing "layers" and one that is not a list give the same error, but an empty list
        // passes and yields a controller without layers.
        var layers = YamlFile.Get(map, "layers") as YamlSequenceNode ?? throw yaml.Fail(map, "an animator controller needs \"layers\"");
        foreach (var l in layers)
        {
            var lm = yaml.Mapping(l, "a layer");
            yaml.OnlyKeys(lm, "a layer", "name", "weight", "default", "states", "transitions");
            string lname = YamlFile.Get(lm, "name") is { } ln ? yaml.Text(ln, "name") : "Base Layer";
            var layer = ctrl.AddLayer(lname);
            if (YamlFile.Get(lm, "weight") is { } wt) layer.defaultWeight = yaml.Float(wt, "weight", lname, "weight");
            var states = YamlFile.Get(lm, "states") as YamlSequenceNode ?? throw yaml.Fail(lm, "a layer needs \"states\"", lname);
            foreach (var s in states)
            {
                var sm = yaml.Mapping(s, "a state");
                yaml.OnlyKeys(sm, "a state", "name", "motion", "speed", "tag", "loop");
                string sname = yaml.Text(YamlFile.Get(sm, "name") ?? throw yaml.Fail(sm, "a state needs \"name\"", lname), "name", lname);
                // State names must be unique within their layer because State below takes the
                // first match. Another layer may reuse the name.
                if (layer.states.Any(x => x.name == sname)) throw yaml.Fail(sm, "state \"" + sname + "\" is declared twice", lname + "/" + sname);
                // A missing motion and an explicit YAML null both give a state without a clip.
                // Anything else is resolved as a reference that must yield an AnimationClip.
                AnimationClip? motion = YamlFile.Get(sm, "motion") is { } mn && !YamlFile.IsNull(mn)
                    ? (AnimationClip)importer.Reference(yaml, mn, typeof(AnimationClip), asset, lname + "/" + sname, "motion") : null;
                var st = layer.AddState(sname, motion);
                if (YamlFile.Get(sm, "speed") is { } sp) st.speed = yaml.Float(sp, "speed", lname + "/" + sname, "speed");
                if (YamlFile.Get(sm, "tag") is { } tg) st.tag = yaml.Text(tg, "tag", lname + "/" + sname, "tag");
                if (YamlFile.Get(sm, "loop") is { } lp) st.loop = yaml.Bool(lp, "loop", lname + "/" + sname, "loop");
            }
            // Finds a state of the current layer by exact name, so a transition cannot reach into
            // another layer. It searches what has been added so far, hence its use only after the
            // loop over the states.
            AnimatorState State(YamlNode node, string property)
            {
                string n = yaml.Text(node, property, lname, property);
                return layer.states.FirstOrDefault(x => x.name == n)
                    ?? throw yaml.Fail(node, "layer \"" + lname + "\" has no state \"" + n + "\"", lname, property);
            }
            if (YamlFile.Get(lm, "default") is { } dn) layer.defaultState = State(dn, "default");
            // Without transitions the layer is finished, and the loop moves on to the next one.
            if (YamlFile.Get(lm, "transitions") is not { } ts) continue;
            foreach (var t in ts as YamlSequenceNode ?? throw yaml.Fail(ts, "\"transitions\" must be a list", lname))
            {
                var tm = yaml.Mapping(t, "a transition");
                yaml.OnlyKeys(tm, "a transition", "from", "to", "exitTime", "duration", "conditions");
                var fromNode = YamlFile.Get(tm, "from") ?? throw yaml.Fail(tm, "a transition needs \"from\" (a state or \"any\")", lname);
                var to = State(YamlFile.Get(tm, "to") ?? throw yaml.Fail(tm, "a transition needs \"to\"", lname), "to");
                // The lower-case word "any" is taken before state names are searched, so a state
                // called "any" can be a target but not a source. "Any" would be looked up as an
                // ordinary state.
                var tr = yaml.Text(fromNode, "from", lname, "from") == "any" ? layer.AddAnyStateTransition(to) : State(fromNode, "from").AddTransition(to);
                // Writing exitTime at all switches the exit time on, even with the value 0;
                // leaving it out keeps the transition's initial setting.
                if (YamlFile.Get(tm, "exitTime") is { } et) { tr.hasExitTime = true; tr.exitTime = yaml.Float(et, "exitTime", lname, "exitTime"); }
                if (YamlFile.Get(tm, "duration") is { } du) tr.duration = yaml.Float(du, "duration", lname, "duration");
                if (YamlFile.Get(tm, "conditions") is not { } cs) continue;
                foreach (var c in cs as YamlSequenceNode ?? throw yaml.Fail(cs, "\"conditions\" must be a list", lname, "conditions"))
                {
                    var seq = c as YamlSequenceNode;
                    // The threshold may be left out, so two or three items are valid; with two, 0
                    // is passed on as the threshold.
                    if (seq is null || seq.Children.Count is < 2 or > 3)
                        throw yaml.Fail(c, "a condition is [test, parameter] or [test, parameter, threshold]", lname, "conditions");
                    var test = TextureImport.EnumValue<ConditionTest>(yaml, seq.Children[0], "conditions");
                    string param = yaml.Text(seq.Children[1], "a parameter", lname, "conditions");
                    if (!kinds.ContainsKey(param))
                        throw yaml.Fail(seq.Children[1], "no parameter \"" + param + "\" (declare it under \"parameters\")", lname, "conditions");
                    float threshold = seq.Children.Count == 3 ? yaml.Float(seq.Children[2], "threshold", lname, "conditions") : 0;
                    // The argument order differs from the YAML: [test, parameter, threshold] is
                    // passed as test, threshold, parameter.
                    tr.AddCondition(test, threshold, param);
                }
            }
        }
        return ctrl;
    }
}
