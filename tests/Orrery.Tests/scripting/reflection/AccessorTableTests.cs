/*
 * Checks the name-based property accessors of the engine types by reflection: each accessor class
 * must agree with reading and assigning the property itself. The large theory runs once for each
 * entry of s_names; Fixture builds like targets and picks test values, Call invokes an accessor
 * method, and Snapshot with AssertSameState compares a target set through the accessor with one
 * assigned directly. ExpectRefused checks the log line of a refused name and clears the capture,
 * so the checks for an empty log depend on refusals being handled through it. A second test covers
 * the typed getters of Transform.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using EngineApi;
using Xunit.Abstractions;

namespace Orrery.Tests.scripting.reflection;

/// <summary>
/// Every accessor class against the engine type it serves, name by name: the getter reads what the property
/// holds, the setters write exactly the property named (compared with assigning it directly), read-only and
/// foreign names are refused with the log line, and the typed overloads split the writable names by type.
/// The names below are the accessor table as documented; a name the engine type does not have yet must be
/// refused like any unknown name (they are written to the test output).
/// </summary>
public class AccessorTableTests : IDisposable
{
    // type → (readable names, writable names)
    private static readonly Dictionary<string, (string read, string write)> s_names = new()
    {
        ["Component"] = ("transform gameObject tag",
            "tag"),
        ["GameObject"] = ("transform layer activeSelf activeInHierarchy isStatic tag scene gameObject",
            "layer isStatic tag"),
        ["Transform"] = ("position localPosition eulerAngles localEulerAngles right up forward localScale lossyScale rotation localRotation parent root transform worldToLocalMatrix localToWorldMatrix childCount hierarchyCapacity hierarchyCount hasChanged gameObject tag",
            "position localPosition eulerAngles localEulerAngles right up forward localScale rotation localRotation parent hasChanged hierarchyCapacity tag"),
        ["RectTransform"] = ("rect anchorMin anchorMax anchoredPosition sizeDelta pivot offsetMin offsetMax anchoredPosition3D transform gameObject tag",
            "anchorMin anchorMax anchoredPosition sizeDelta pivot offsetMin offsetMax anchoredPosition3D tag"),
        ["Renderer"] = ("isPartOfStaticBatch enabled receiveShadows motionVectors isVisible worldToLocalMatrix localToWorldMatrix shadowCastingMode lightProbeUsage reflectionProbeUsage material sharedMaterial materials sharedMaterials bounds lightmapIndex realtimeLightmapIndex sortingLayerID sortingOrder lightmapScaleOffset realtimeLightmapScaleOffset lightProbeProxyVolumeOverride gameObject probeAnchor transform sortingLayerName tag",
            "enabled receiveShadows motionVectors shadowCastingMode lightProbeUsage reflectionProbeUsage material sharedMaterial materials sharedMaterials lightmapIndex realtimeLightmapIndex sortingLayerID sortingOrder lightmapScaleOffset realtimeLightmapScaleOffset lightProbeProxyVolumeOverride probeAnchor sortingLayerName tag"),
        ["MeshRenderer"] = ("additionalVertexStreams transform gameObject tag",
            "additionalVertexStreams tag"),
        ["SkinnedMeshRenderer"] = ("bones rootBone transform quality sharedMesh updateWhenOffscreen skinnedMotionVectors localBounds gameObject tag",
            "bones rootBone quality sharedMesh updateWhenOffscreen skinnedMotionVectors localBounds tag"),
        ["Camera"] = ("fieldOfView nearClipPlane farClipPlane orthographicSize depth aspect stereoSeparation stereoConvergence renderingPath actualRenderingPath opaqueSortMode transparencySortMode clearFlags cameraType stereoTargetEye depthTextureMode hdr orthographic stereoEnabled stereoMirrorMode useOcclusionCulling layerCullSpherical clearStencilAfterLightingPass enabled cullingMask eventMask pixelWidth pixelHeight targetDisplay commandBufferCount backgroundColor rect pixelRect targetTexture cameraToWorldMatrix worldToCameraMatrix projectionMatrix nonJitteredProjectionMatrix cullingMatrix velocity layerCullDistances transform gameObject tag",
            "fieldOfView nearClipPlane farClipPlane orthographicSize depth aspect stereoSeparation stereoConvergence renderingPath opaqueSortMode transparencySortMode clearFlags cameraType stereoTargetEye depthTextureMode hdr orthographic stereoMirrorMode useOcclusionCulling layerCullSpherical clearStencilAfterLightingPass enabled cullingMask eventMask targetDisplay backgroundColor rect pixelRect targetTexture worldToCameraMatrix projectionMatrix nonJitteredProjectionMatrix cullingMatrix layerCullDistances tag"),
        ["ParticleSystem"] = ("startDelay time duration playbackSpeed startSpeed startSize startRotation startLifetime gravityModifier isPlaying isStopped isPaused loop playOnAwake particleCount maxParticles startColor startRotation3D simulationSpace scalingMode randomSeed emission shape velocityOverLifetime limitVelocityOverLifetime inheritVelocity forceOverLifetime colorOverLifetime colorBySpeed sizeOverLifetime sizeBySpeed rotationOverLifetime rotationBySpeed externalForces collision trigger subEmitters textureSheetAnimation transform gameObject tag",
            "startDelay time playbackSpeed startSpeed startSize startRotation startLifetime gravityModifier loop playOnAwake startColor startRotation3D maxParticles simulationSpace scalingMode randomSeed tag"),
        ["ParticleSystemRenderer"] = ("renderMode alignment sortMode lengthScale velocityScale cameraVelocityScale normalDirection sortingFudge minParticleSize maxParticleSize pivot mesh meshCount transform gameObject tag",
            "renderMode alignment sortMode lengthScale velocityScale cameraVelocityScale normalDirection sortingFudge minParticleSize maxParticleSize pivot mesh tag"),
        ["AudioListener"] = ("velocityUpdateMode transform gameObject tag enabled",
            "velocityUpdateMode tag enabled"),
        ["AudioSource"] = ("volume pitch time panStereo spatialBlend reverbZoneMix dopplerLevel spread minDistance maxDistance timeSamples priority clip outputAudioMixerGroup isPlaying isVirtual loop ignoreListenerVolume playOnAwake ignoreListenerPause spatialize bypassEffects bypassListenerEffects bypassReverbZones mute enabled velocityUpdateMode rolloffMode transform gameObject tag",
            "volume pitch time panStereo spatialBlend reverbZoneMix dopplerLevel spread minDistance maxDistance timeSamples priority clip outputAudioMixerGroup loop ignoreListenerVolume playOnAwake ignoreListenerPause spatialize bypassEffects bypassListenerEffects bypassReverbZones mute enabled velocityUpdateMode rolloffMode tag"),
        ["Animation"] = ("clip playAutomatically isPlaying animatePhysics enabled wrapMode cullingType localBounds transform gameObject tag",
            "clip playAutomatically animatePhysics enabled wrapMode cullingType localBounds tag"),
        ["Animator"] = ("isOptimizable isHuman hasRootMotion isInitialized applyRootMotion linearVelocityBlending hasTransformHierarchy stabilizeFeet isMatchingTarget layersAffectMassCenter logWarnings fireEvents enabled humanScale gravityWeight feetPivotActive pivotWeight speed playbackTime recorderStartTime recorderStopTime leftFeetBottomHeight rightFeetBottomHeight deltaPosition velocity angularVelocity rootPosition bodyPosition pivotPosition targetPosition deltaRotation rootRotation bodyRotation targetRotation updateMode cullingMode recorderMode layerCount parameterCount parameters runtimeAnimatorController avatar transform gameObject tag",
            "rootPosition bodyPosition rootRotation bodyRotation applyRootMotion linearVelocityBlending stabilizeFeet layersAffectMassCenter logWarnings fireEvents enabled updateMode cullingMode feetPivotActive speed playbackTime recorderStartTime recorderStopTime runtimeAnimatorController avatar tag"),
        ["Rigidbody"] = ("velocity angularVelocity centerOfMass worldCenterOfMass inertiaTensor position drag angularDrag mass maxDepenetrationVelocity sleepThreshold maxAngularVelocity useGravity isKinematic freezeRotation detectCollisions useConeFriction constraints collisionDetectionMode interpolation inertiaTensorRotation rotation solverIterations solverVelocityIterations transform gameObject tag",
            "velocity angularVelocity centerOfMass inertiaTensor position drag angularDrag mass maxDepenetrationVelocity sleepThreshold maxAngularVelocity useGravity isKinematic freezeRotation detectCollisions useConeFriction constraints collisionDetectionMode interpolation inertiaTensorRotation rotation solverIterations solverVelocityIterations tag"),
    };

    private readonly ITestOutputHelper _out;
    private readonly LogCapture _log;

    public AccessorTableTests(ITestOutputHelper output)
    {
        _out = output;
        Log.consoleEnabled = false;
        // The level is static and other code can change it; setting it here, before the capture
        // opens, keeps the expected error lines independent of what was left behind.
        LogUtil.level = LogUtil.LogLevel.Debug;
        _log = Log.Capture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// One test case for each key, so a new entry in s_names is tested without further code.
    /// </summary>
    public static TheoryData<string> Types => new(s_names.Keys);

    /// <summary>
    /// Goes through five stages: the readable names, names that must not be readable, the writable
    /// names by each kind of setter, names that must not be writable, and the typed overloads as a
    /// set. typedAccepted, filled in the third stage, is what the last stage compares with. Types
    /// and properties are looked up at run time, so an absent one leads to other checks, not to a
    /// build error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Every_name_reads_and_writes_its_own_property_and_nothing_else(string typeName)
    {
        var engineType = typeof(Component).Assembly.GetType("EngineApi." + typeName);
        var accessor = typeof(ComponentReflectionExt).Assembly.GetType($"Orrery.CompExt_EngineApi_{typeName}ReflectionExt");
        // Without the engine type there must be no accessor class either; the case then ends as
        // passed, with a note.
        if (engineType is null)
        {
            Assert.Null(accessor);
            _out.WriteLine($"EngineApi.{typeName} does not exist yet; no accessor class");
            return;
        }
        Assert.NotNull(accessor);
        var fixture = new Fixture(typeName);
        // Taken from the accessor's own signature, so that the lookups below ask for its exact
        // parameter type.
        var self = ParamType(accessor, "FastGetter");
        var get = accessor.GetMethod("FastGetter", [self, typeof(string)])!;
        var set = accessor.GetMethod("FastSetter", [self, typeof(string), typeof(object)])!;
        string owner = "EngineApi." + typeName;
        var (readText, writeText) = s_names[typeName];
        var read = readText.Split(' ');
        var write = writeText.Split(' ');
        var missing = new List<string>();

        // reads
        var o = fixture.New();
        foreach (var name in read)
        {
            var p = Property(o, name);
            object? got = Call(get, o, name);
            // An absent property must be refused like an unknown name; ExpectRefused also clears
            // the log line, so the next name starts with an empty log.
            if (p is null) { missing.Add(name); ExpectRefused(owner, "Getter", name, got); continue; }
            // The property is read a second time for the comparison. Same decides, so two separate
            // arrays with equal elements pass.
            Assert.True(Same(p.GetValue(o), got), $"{owner} FastGetter \"{name}\" gave {got}, the property holds {p.GetValue(o)}");
            Assert.Empty(_log.Messages(LogChannel.Error));
        }

        // names outside the readable set: other engine properties, a different case, null
        foreach (var p in o.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (!read.Contains(p.Name) && p.GetIndexParameters().Length == 0)
                ExpectRefused(owner, "Getter", p.Name, Call(get, o, p.Name));
        // The first name in capitals, such as TRANSFORM, must be unknown: matching depends on
        // case.
        ExpectRefused(owner, "Getter", read[0].ToUpperInvariant(), Call(get, o, read[0].ToUpperInvariant()));
        ExpectRefused(owner, "Getter", null, Call(get, o, null));

        // writes: untyped, typed overload and (for enumerations) the integer each do what direct assignment does
        var typedAccepted = new Dictionary<Type, List<string>>();
        foreach (var name in write)
        {
            // Supplies the starting value that the test value has to differ from; the working
            // setters are tried on other targets.
            var probe = fixture.New();
            var p = Property(probe, name);
            // GetSetMethod gives null when there is no public setter, so such a property counts as
            // read-only and the accessor must refuse it.
            if (p is null || p.GetSetMethod() is null)
            {
                if (p is null) missing.Add(name); else _out.WriteLine($"{owner}.{name} is read-only on the engine type");
                // A value of the property's type is passed, so that the name and not the value
                // causes the refusal. An absent property has no type, and an int is used.
                Call(set, probe, name, Fixture.Distinct(p?.PropertyType ?? typeof(int), p?.GetValue(probe), name));
                ExpectRefused(owner, "Setter", name, null);
                continue;
            }
            // a value per target: reference values (a parent, a clip) carry state of their own
            object? before = p.GetValue(probe);
            // before is fixed for the name, so repeated calls pick equal plain values: a float
            // that starts at 1 gets 0.375 on each target. A Transform or Mesh is made anew under
            // the same name, which Same accepts as equal.
            object? Value() => Fixture.Distinct(p.PropertyType, before, name);

            var direct = fixture.New();
            p.SetValue(direct, Value());
            // If the value changed nothing, a setter that does nothing would pass the comparisons
            // below.
            if (p.PropertyType.IsValueType)
                Assert.False(Same(before, p.GetValue(direct)), $"{owner}.{name}: the test value {Value()} changes nothing; pick another");
            // Holds the other plain readable values as well as the one set, so side effects count:
            // assigning position also moves localPosition, and the accessor has to cause the same
            // changes.
            var expected = Snapshot(direct, read);

            var viaObject = fixture.New();
            Call(set, viaObject, name, Value());
            AssertSameState(expected, Snapshot(viaObject, read), owner, name, "untyped");
            // The snapshot leaves out reference properties such as a parent or a mesh, so the
            // assigned property is compared by itself as well.
            Assert.True(Same(p.GetValue(direct), p.GetValue(viaObject)), $"{owner}.{name}: untyped setter left {p.GetValue(viaObject)}");

            // tag is expected in a typed overload on Component and GameObject alone; on the other
            // types it is written through the untyped setter.
            bool typed = name != "tag" || typeName is "Component" or "GameObject";
            if (typed)
            {
                // GetMethod may settle for the object overload when no exact one exists. The
                // comparison of parameter types near the end of the test is what proves that the
                // exact overload is there.
                var overload = accessor.GetMethod("FastSetter", [self, typeof(string), p.PropertyType]);
                Assert.True(overload != null, $"{owner}: no typed setter for {p.PropertyType.Name} (\"{name}\")");
                var viaTyped = fixture.New();
                Call(overload, viaTyped, name, Value());
                AssertSameState(expected, Snapshot(viaTyped, read), owner, name, "typed");
                Assert.True(Same(p.GetValue(direct), p.GetValue(viaTyped)), $"{owner}.{name}: typed setter left {p.GetValue(viaTyped)}");
                if (!typedAccepted.TryGetValue(p.PropertyType, out var list)) typedAccepted[p.PropertyType] = list = [];
                list.Add(name);
            }

            if (p.PropertyType.IsEnum)
            {
                // Scripts can give an enum as a number, so the untyped setter has to convert an
                // integer and reach the same state.
                var viaInt = fixture.New();
                Call(set, viaInt, name, Convert.ToInt32(Value()));
                AssertSameState(expected, Snapshot(viaInt, read), owner, name, "integer");
            }

            // a value of another type raises and changes nothing
            var wrong = fixture.New();
            var fresh = Snapshot(wrong, read);
            // A string property is given a number and the others a string, so the type is wrong in
            // each case. Call unwraps the reflection exception, which lets the cast exception be
            // seen here.
            var ex = Assert.Throws<InvalidCastException>(() => Call(set, wrong, name, p.PropertyType == typeof(string) ? 42 : "not a value"));
            Assert.Contains(owner + "." + name, ex.Message);
            AssertSameState(fresh, Snapshot(wrong, read), owner, name, "rejected");
            // Null cannot be a value of a number, enum or struct and must raise; for reference
            // types it can be a proper value, so it is not tried.
            if (p.PropertyType.IsValueType)
                Assert.Throws<InvalidCastException>(() => Call(set, wrong, name, null));
            Assert.Empty(_log.Messages(LogChannel.Error));
        }

        // read-only names, other engine properties and null are not settable through the untyped setter
        var ro = fixture.New();
        var roState = Snapshot(ro, read);
        var others = ro.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name);
        // Covers readable names without a setter and engine properties outside the table. Null is
        // appended after the writable names are taken out.
        foreach (var name in read.Concat(others).Except(write).Distinct().Append(null))
        {
            // The value is null even for value types, so the name must be refused before the value
            // is cast; otherwise an InvalidCastException would end the test.
            Call(set, ro, name, null);
            ExpectRefused(owner, "Setter", name, null);
        }
        AssertSameState(roState, Snapshot(ro, read), owner, "(read-only)", "refused");

        // the typed overloads are exactly one per type, each accepting only its own names
        var overloads = accessor.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == "FastSetter" && m.GetParameters()[2].ParameterType != typeof(object)).ToList();
        // Reflection promises no order, so both sides are sorted. An overload for a type without
        // an accepted name fails here, as does a type without its overload.
        Assert.Equal(typedAccepted.Keys.OrderBy(t => t.FullName), overloads.Select(m => m.GetParameters()[2].ParameterType).OrderBy(t => t.FullName));
        foreach (var m in overloads)
        {
            var t = m.GetParameters()[2].ParameterType;
            var target = fixture.New();
            // The check above ensures that typedAccepted has an entry for t. A string overload on
            // a type other than Component or GameObject must refuse tag as well.
            foreach (var name in write.Where(n => !typedAccepted[t].Contains(n)))
            {
                Call(m, target, name, t.IsValueType ? Activator.CreateInstance(t) : null);
                ExpectRefused(owner, "Setter", name, null);
            }
        }

        // Absent names are reported and do not fail the case; each was already shown to be
        // refused.
        if (missing.Count > 0) _out.WriteLine($"{owner} lacks: {string.Join(", ", missing.Distinct())}");
    }

    [Fact]
    public void Transform_typed_getters_read_their_names_and_give_defaults_for_any_other()
    {
        // Parent, position, rotation and capacity are set to values unlike the typed getters'
        // defaults, so a getter that fell back to its default would not pass for a read.
        var parent = new GameObject("parent").transform;
        var t = new GameObject("child").transform;
        t.parent = parent;
        t.position = new Vector3(1, 2, 3);
        t.hierarchyCapacity = 9;
        t.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);

        Assert.Equal(t.position, CompExt_EngineApi_TransformReflectionExt.FastGetterVector3(t, "position"));
        Assert.Equal(t.localScale, CompExt_EngineApi_TransformReflectionExt.FastGetterVector3(t, "localScale"));
        Assert.Equal(t.localRotation, CompExt_EngineApi_TransformReflectionExt.FastGetterQuaternion(t, "localRotation"));
        Assert.Same(parent, CompExt_EngineApi_TransformReflectionExt.FastGetterTransform(t, "parent"));
        Assert.Equal(t.hasChanged, CompExt_EngineApi_TransformReflectionExt.FastGetterBoolean(t, "hasChanged"));
        Assert.Equal(t.hierarchyCapacity, CompExt_EngineApi_TransformReflectionExt.FastGetterInt32(t, "hierarchyCapacity"));
        Assert.Empty(_log.Messages(LogChannel.Error));

        // each reads only the names of its typed setter: lossyScale, root, childCount are the untyped getter's alone
        Assert.Equal(Vector3.Zero, CompExt_EngineApi_TransformReflectionExt.FastGetterVector3(t, "lossyScale"));
        // The fallback is the default Quaternion, all zeros, not the identity rotation.
        Assert.Equal(new Quaternion(0, 0, 0, 0), CompExt_EngineApi_TransformReflectionExt.FastGetterQuaternion(t, "scale"));
        Assert.Null(CompExt_EngineApi_TransformReflectionExt.FastGetterTransform(t, "root"));
        Assert.False(CompExt_EngineApi_TransformReflectionExt.FastGetterBoolean(t, "position"));
        Assert.Equal(0, CompExt_EngineApi_TransformReflectionExt.FastGetterInt32(t, "childCount"));
        Assert.Equal(0, CompExt_EngineApi_TransformReflectionExt.FastGetterInt32(t, null));
        // The six refusals are expected in call order. The fixed prefix is cut off by its length,
        // and a null name leaves an empty rest.
        Assert.Equal(
            ["lossyScale", "scale", "root", "position", "childCount", ""],
            _log.Messages(LogChannel.Error).Select(m => m["EngineApi.Transform no Getter Found : ".Length..]));
    }

    /// <summary>
    /// Exactly one error line, with this text, may be in the log, and it is cleared for the next
    /// check. Callers testing a setter pass null for got, since the log line is what they check.
    /// </summary>
    private void ExpectRefused(string owner, string kind, string? name, object? got)
    {
        Assert.Null(got);
        Assert.Equal([$"{owner} no {kind} Found : {name}"], _log.Messages(LogChannel.Error));
        _log.Clear();
    }

    /// <summary>
    /// Tells getters from setters by the number of parameters, two or three; value is ignored for a
    /// getter. Invoke wraps what the method throws, so the inner exception is thrown again for
    /// Assert.Throws to match by type.
    /// </summary>
    private static object? Call(MethodInfo m, object target, string? name, object? value = null)
    {
        try { return m.GetParameters().Length == 2 ? m.Invoke(null, [target, name]) : m.Invoke(null, [target, name, value]); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    private static Type ParamType(Type accessor, string method) =>
        accessor.GetMethods().First(m => m.Name == method && m.GetParameters().Length == 2).GetParameters()[0].ParameterType;

    /// <summary>
    /// A derived class can hide a base property with a new one of the same name, and reflection may
    /// then list both; the one declared furthest down the hierarchy is chosen. Indexers are left
    /// out, and an unknown name gives null.
    /// </summary>
    private static PropertyInfo? Property(object o, string name) =>
        o.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.Name == name && p.GetIndexParameters().Length == 0)
            .OrderByDescending(p => Depth(p.DeclaringType!)).FirstOrDefault();

    /// <summary>
    /// Counts the classes up to and including object: object gives 1, a class directly below it 2.
    /// </summary>
    private static int Depth(Type t) { int d = 0; for (var b = t; b != null; b = b.BaseType) d++; return d; }

    /// <summary>The value-type and string properties of the readable names: what a setter may change.</summary>
    private static Dictionary<string, object?> Snapshot(object o, string[] read)
    {
        var state = new Dictionary<string, object?>();
        foreach (var name in read)
        {
            var p = Property(o, name);
            // Names the engine lacks and most reference types get no entry. Two targets of the
            // same type therefore have the same keys, which the lookup in AssertSameState needs.
            if (p != null && IsPlainValue(p.PropertyType)) state[name] = p.GetValue(o);
        }
        return state;
    }

    private static void AssertSameState(Dictionary<string, object?> expected, Dictionary<string, object?> actual, string owner, string name, string how)
    {
        foreach (var (k, v) in expected)
            Assert.True(Same(v, actual[k]), $"{owner}: after the {how} set of \"{name}\", \"{k}\" is {actual[k]}, direct assignment gives {v}");
    }

    // numbers, flags, enumerations, strings and the math values; not the module views of a particle system,
    // which compare by the system they belong to
    private static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t.Namespace == "System.Numerics" || t == typeof(Color) || t == typeof(Rect) || t == typeof(Bounds);

    // engine objects compare by name as well: a renderer hands out its own copy of an assigned material
    private static bool Same(object? a, object? b)
    {
        // Sequences match when they have the same length and their elements are equal by this same
        // rule, so a Material array is compared by type and name. A string is also a sequence and
        // is left to Equals.
        if (a is IEnumerable ea && b is IEnumerable eb && a is not string)
            return ea.Cast<object?>().SequenceEqual(eb.Cast<object?>(), EqualityComparer<object?>.Create((x, y) => Same(x, y)));
        // Two different objects count as equal when type and name agree, with the copy's suffix
        // removed: 'value for material (Instance)' matches 'value for material'. This also lets
        // separate targets hold separate test objects.
        if (a is EngineApi.Object oa && b is EngineApi.Object ob && !ReferenceEquals(a, b))
            return a.GetType() == b.GetType() && oa.name.Replace(" (Instance)", "") == ob.name.Replace(" (Instance)", "");
        // Equals on boxed values compares the type too: an int 1 is not equal to a float 1, so a
        // getter has to return the property's own type.
        return Equals(a, b);
    }

    /// <summary>Fresh instances of one accessor's target, set up alike, and test values unlike the current ones.</summary>
    private sealed class Fixture(string typeName)
    {
        /// <summary>
        /// Component and Renderer are served by a concrete component, MeshFilter and MeshRenderer;
        /// a type without a case of its own is looked up by name and added to a new object.
        /// </summary>
        public object New()
        {
            switch (typeName)
            {
                case "GameObject": return new GameObject("fixture");
                case "Component": return new GameObject("fixture").AddComponent<MeshFilter>();
                case "Renderer": return new GameObject("fixture").AddComponent<MeshRenderer>();
                // A parent is set from the start, so parent does not read as null and root is not
                // the transform itself.
                case "Transform":
                    var t = new GameObject("fixture").transform;
                    t.parent = new GameObject("fixture parent").transform;
                    return t;
                case "RectTransform": return new GameObject("fixture").AddComponent<RectTransform>();
                // The clip holds one second of audio, 44100 samples at 44100 per second, so that
                // the test positions, 0.375 s and sample 3, lie inside it.
                case "AudioSource":
                    var a = new GameObject("fixture").AddComponent<AudioSource>();
                    a.clip = AudioClip.Create("fixture", 44100, 1, 44100);
                    return a;
                default:
                    var type = typeof(Component).Assembly.GetType("EngineApi." + typeName)!;
                    return new GameObject("fixture").AddComponent(type);
            }
        }

        /// <summary>
        /// Picks a value by property type. Types with a condition switch to a second choice when
        /// the current value is the first; the others give a fixed value or a new object, and the
        /// caller checks value types for a real change.
        /// </summary>
        public static object? Distinct(Type t, object? current, string name)
        {
            if (t == typeof(bool)) return current is not true;
            // Takes the first enum value unlike the current one; if the enum had no other value,
            // First would throw.
            if (t.IsEnum) return Enum.GetValues(t).Cast<object>().First(v => !v.Equals(current));
            if (t == typeof(float)) return current is 0.375f ? 0.625f : 0.375f;
            if (t == typeof(int)) return current is 3 ? 5 : 3;
            if (t == typeof(uint)) return current is 7u ? 9u : 7u;
            if (t == typeof(string)) return current is Tags.Player ? Tags.MainCamera : Tags.Player;
            if (t == typeof(Vector2)) return new Vector2(0.25f, 0.75f);
            // Has unit length (0.36 + 0.64 = 1), so a direction such as forward can take it
            // without normalisation changing it.
            if (t == typeof(Vector3)) return new Vector3(0.6f, 0f, 0.8f);
            if (t == typeof(Vector4)) return new Vector4(0.5f, 0.25f, 0.125f, 0.0625f);
            if (t == typeof(Quaternion)) return Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            if (t == typeof(Matrix4x4)) return Matrix4x4.CreatePerspectiveFieldOfView(1f, 1.5f, 0.1f, 50f);
            if (t == typeof(Color)) return new Color(0.25f, 0.5f, 0.75f, 1f);
            if (t == typeof(Rect)) return new Rect(0.1f, 0.2f, 0.5f, 0.6f);
            if (t == typeof(Bounds)) return new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
            // The property name goes into the object's own name, because Same recognises equal
            // test objects by it.
            if (t == typeof(Transform)) return new GameObject("value for " + name).transform;
            if (t == typeof(Transform[])) return new[] { new GameObject("bone a").transform, new GameObject("bone b").transform };
            if (t == typeof(GameObject)) return new GameObject("value for " + name);
            if (t == typeof(Material)) return new Material((Shader?)null, "value for " + name);
            if (t == typeof(Material[])) return new[] { new Material((Shader?)null, "a"), new Material((Shader?)null, "b") };
            if (t == typeof(Mesh)) return new Mesh("value for " + name);
            if (t == typeof(AnimationClip)) return new AnimationClip("value for " + name);
            if (t == typeof(AudioClip)) return AudioClip.Create("value for " + name, 22050, 1, 22050);
            if (t == typeof(AudioMixerGroup)) return new AudioMixerGroup("value for " + name);
            if (t == typeof(RuntimeAnimatorController)) return new AnimatorController("value for " + name);
            if (t == typeof(Avatar)) return new Avatar("value for " + name);
            if (t == typeof(RenderTexture)) return new RenderTexture(8, 8);
            if (t == typeof(float[])) return Enumerable.Range(0, 32).Select(i => (float)i).ToArray();
            // A property of a type not listed stops the test here until a value for it is added
            // above.
            throw new InvalidOperationException($"no test value for {t} (\"{name}\")");
        }
    }
}
