#:project ../../../../EngineApi/EngineApi.csproj
#:property PublishAot=false
// Several types in one file: a file-based program, run as one file; its helper record stays inside it.
// Writes the property accessor classes of the folder above from the table below.
//
//   regenerate:  dotnet run src/Orrery/scripting/reflection/gen/AccessorTableGen.cs
//   verify:      dotnet run src/Orrery/scripting/reflection/gen/AccessorTableGen.cs -- --check
//
// Each row gives the names an accessor class reads and writes, grouped by kind of value. The kind is a note
// for the reader and a check: the C# type of every case comes from the engine type itself (looked up here,
// at generation time, never at run time). A name the engine type does not have, or cannot write, is left out
// of the class and listed in its header, so the output always compiles against the engine as it is; once the
// engine gains the property, regenerating picks it up. The output is plain C#, checked in and reviewed.

using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using EngineApi;

const string Table = """
    Component
      read:  transform: transform; scene object: gameObject; string: tag
      write: string: tag
    GameObject
      read:  transform: transform; int: layer; bool: activeSelf, activeInHierarchy, isStatic; string: tag; scene: scene; scene object: gameObject
      write: int: layer; bool: isStatic; string: tag
    Transform
      read:  3-vector: position, localPosition, eulerAngles, localEulerAngles, right, up, forward, localScale, lossyScale; quaternion: rotation, localRotation; transform: parent, root, transform; 4x4 matrix: worldToLocalMatrix, localToWorldMatrix; int: childCount, hierarchyCapacity, hierarchyCount; bool: hasChanged; scene object: gameObject; string: tag
      write: 3-vector: position, localPosition, eulerAngles, localEulerAngles, right, up, forward, localScale; quaternion: rotation, localRotation; transform: parent; bool: hasChanged; int: hierarchyCapacity; string: tag
    RectTransform
      read:  rectangle: rect; 2-vector: anchorMin, anchorMax; 3-vector: anchoredPosition3D; 2-vector: anchoredPosition, sizeDelta, pivot, offsetMin, offsetMax; transform: transform; scene object: gameObject; string: tag
      write: 2-vector: anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot, offsetMin, offsetMax; 3-vector: anchoredPosition3D; string: tag
    Renderer
      read:  bool: isPartOfStaticBatch, enabled, receiveShadows, motionVectors, isVisible; 4x4 matrix: worldToLocalMatrix, localToWorldMatrix; enumeration: shadowCastingMode, lightProbeUsage, reflectionProbeUsage; material: material, sharedMaterial; material array: materials, sharedMaterials; bounding box: bounds; int: lightmapIndex, realtimeLightmapIndex, sortingLayerID, sortingOrder; 4-vector: lightmapScaleOffset, realtimeLightmapScaleOffset; scene object: lightProbeProxyVolumeOverride, gameObject; transform: probeAnchor, transform; string: sortingLayerName, tag
      write: bool: enabled, receiveShadows, motionVectors; enumeration: shadowCastingMode, lightProbeUsage, reflectionProbeUsage; material: material, sharedMaterial; material array: materials, sharedMaterials; int: lightmapIndex, realtimeLightmapIndex, sortingLayerID, sortingOrder; 4-vector: lightmapScaleOffset, realtimeLightmapScaleOffset; scene object: lightProbeProxyVolumeOverride; transform: probeAnchor; string: sortingLayerName, tag
    MeshRenderer
      read:  mesh: additionalVertexStreams; transform: transform; scene object: gameObject; string: tag
      write: mesh: additionalVertexStreams; string: tag
    SkinnedMeshRenderer
      read:  transform array: bones; transform: rootBone, transform; enumeration: quality; mesh: sharedMesh; bool: updateWhenOffscreen, skinnedMotionVectors; bounding box: localBounds; scene object: gameObject; string: tag
      write: transform array: bones; transform: rootBone; enumeration: quality; mesh: sharedMesh; bool: updateWhenOffscreen, skinnedMotionVectors; bounding box: localBounds; string: tag
    Camera
      read:  float: fieldOfView, nearClipPlane, farClipPlane, orthographicSize, depth, aspect, stereoSeparation, stereoConvergence; enumeration: renderingPath, actualRenderingPath, opaqueSortMode, transparencySortMode, clearFlags, cameraType, stereoTargetEye, depthTextureMode; bool: hdr, orthographic, stereoEnabled, stereoMirrorMode, useOcclusionCulling, layerCullSpherical, clearStencilAfterLightingPass, enabled; int: cullingMask, eventMask, pixelWidth, pixelHeight, targetDisplay, commandBufferCount; colour: backgroundColor; rectangle: rect, pixelRect; render texture: targetTexture; 4x4 matrix: cameraToWorldMatrix, worldToCameraMatrix, projectionMatrix, nonJitteredProjectionMatrix, cullingMatrix; 3-vector: velocity; float array: layerCullDistances; transform: transform; scene object: gameObject; string: tag
      write: float: fieldOfView, nearClipPlane, farClipPlane, orthographicSize, depth, aspect, stereoSeparation, stereoConvergence; enumeration: renderingPath, opaqueSortMode, transparencySortMode, clearFlags, cameraType, stereoTargetEye, depthTextureMode; bool: hdr, orthographic, stereoMirrorMode, useOcclusionCulling, layerCullSpherical, clearStencilAfterLightingPass, enabled; int: cullingMask, eventMask, targetDisplay; colour: backgroundColor; rectangle: rect, pixelRect; render texture: targetTexture; 4x4 matrix: worldToCameraMatrix, projectionMatrix, nonJitteredProjectionMatrix, cullingMatrix; float array: layerCullDistances; string: tag
    ParticleSystem
      read:  float: startDelay, time, duration, playbackSpeed, startSpeed, startSize, startRotation, startLifetime, gravityModifier; bool: isPlaying, isStopped, isPaused, loop, playOnAwake; int: particleCount, maxParticles; colour: startColor; 3-vector: startRotation3D; enumeration: simulationSpace, scalingMode; unsigned int: randomSeed; module value: emission, shape, velocityOverLifetime, limitVelocityOverLifetime, inheritVelocity, forceOverLifetime, colorOverLifetime, colorBySpeed, sizeOverLifetime, sizeBySpeed, rotationOverLifetime, rotationBySpeed, externalForces, collision, trigger, subEmitters, textureSheetAnimation; transform: transform; scene object: gameObject; string: tag
      write: float: startDelay, time, playbackSpeed, startSpeed, startSize, startRotation, startLifetime, gravityModifier; bool: loop, playOnAwake; colour: startColor; 3-vector: startRotation3D; int: maxParticles; enumeration: simulationSpace, scalingMode; unsigned int: randomSeed; string: tag
    ParticleSystemRenderer
      read:  enumeration: renderMode, alignment, sortMode; float: lengthScale, velocityScale, cameraVelocityScale, normalDirection, sortingFudge, minParticleSize, maxParticleSize; 3-vector: pivot; mesh: mesh; int: meshCount; transform: transform; scene object: gameObject; string: tag
      write: enumeration: renderMode, alignment, sortMode; float: lengthScale, velocityScale, cameraVelocityScale, normalDirection, sortingFudge, minParticleSize, maxParticleSize; 3-vector: pivot; mesh: mesh; string: tag
    AudioListener
      read:  enumeration: velocityUpdateMode; transform: transform; scene object: gameObject; string: tag; bool: enabled
      write: enumeration: velocityUpdateMode; string: tag; bool: enabled
    AudioSource
      read:  float: volume, pitch, time, panStereo, spatialBlend, reverbZoneMix, dopplerLevel, spread, minDistance, maxDistance; int: timeSamples, priority; audio clip: clip; audio mixer group: outputAudioMixerGroup; bool: isPlaying, isVirtual, loop, ignoreListenerVolume, playOnAwake, ignoreListenerPause, spatialize, bypassEffects, bypassListenerEffects, bypassReverbZones, mute, enabled; enumeration: velocityUpdateMode, rolloffMode; transform: transform; scene object: gameObject; string: tag
      write: read less: isPlaying, isVirtual, transform, gameObject
    Animation
      read:  animation clip: clip; bool: playAutomatically, isPlaying, animatePhysics, enabled; enumeration: wrapMode, cullingType; bounding box: localBounds; transform: transform; scene object: gameObject; string: tag
      write: animation clip: clip; bool: playAutomatically, animatePhysics, enabled; enumeration: wrapMode, cullingType; bounding box: localBounds; string: tag
    Animator
      read:  bool: isOptimizable, isHuman, hasRootMotion, isInitialized, applyRootMotion, linearVelocityBlending, hasTransformHierarchy, stabilizeFeet, isMatchingTarget, layersAffectMassCenter, logWarnings, fireEvents, enabled; float: humanScale, gravityWeight, feetPivotActive, pivotWeight, speed, playbackTime, recorderStartTime, recorderStopTime, leftFeetBottomHeight, rightFeetBottomHeight; 3-vector: deltaPosition, velocity, angularVelocity, rootPosition, bodyPosition, pivotPosition, targetPosition; quaternion: deltaRotation, rootRotation, bodyRotation, targetRotation; enumeration: updateMode, cullingMode, recorderMode; int: layerCount, parameterCount; parameter array: parameters; animator controller: runtimeAnimatorController; avatar: avatar; transform: transform; scene object: gameObject; string: tag
      write: 3-vector: rootPosition, bodyPosition; quaternion: rootRotation, bodyRotation; bool: applyRootMotion, linearVelocityBlending, stabilizeFeet, layersAffectMassCenter, logWarnings, fireEvents, enabled; enumeration: updateMode, cullingMode; float: feetPivotActive, speed, playbackTime, recorderStartTime, recorderStopTime; animator controller: runtimeAnimatorController; avatar: avatar; string: tag
    Rigidbody
      read:  3-vector: velocity, angularVelocity, centerOfMass, worldCenterOfMass, inertiaTensor, position; float: drag, angularDrag, mass, maxDepenetrationVelocity, sleepThreshold, maxAngularVelocity; bool: useGravity, isKinematic, freezeRotation, detectCollisions, useConeFriction; enumeration: constraints, collisionDetectionMode, interpolation; quaternion: inertiaTensorRotation, rotation; int: solverIterations, solverVelocityIterations; transform: transform; scene object: gameObject; string: tag
      write: read less: worldCenterOfMass, transform, gameObject
    """;

// Registry keys in registration order, each with the accessor class it forwards to.
(string key, string accessor)[] registry =
[
    ("MeshFilter", "Component"),
    ("SkinnedMeshRenderer", "SkinnedMeshRenderer"),
    ("Renderer", "Renderer"),
    ("Camera", "Camera"),
    ("Light", "Component"),
    ("Transform", "Transform"),
    ("RectTransform", "RectTransform"),
    ("ParticleSystem", "ParticleSystem"),
    ("ParticleSystemRenderer", "ParticleSystemRenderer"),
    ("AudioListener", "AudioListener"),
    ("AudioSource", "AudioSource"),
    ("Animation", "Animation"),
    ("Animator", "Animator"),
];

// The classes whose string overload takes "tag"; elsewhere "tag" is set through the untyped setter only.
string[] tagOverload = ["Component", "GameObject"];
// The class that also has typed getters, one per typed setter overload, with the same names.
const string TypedGetterClass = "Transform";

var kinds = new Dictionary<string, Func<Type, bool>>
{
    ["float"] = t => t == typeof(float),
    ["int"] = t => t == typeof(int),
    ["unsigned int"] = t => t == typeof(uint),
    ["bool"] = t => t == typeof(bool),
    ["string"] = t => t == typeof(string),
    ["2-vector"] = t => t == typeof(Vector2),
    ["3-vector"] = t => t == typeof(Vector3),
    ["4-vector"] = t => t == typeof(Vector4),
    ["quaternion"] = t => t == typeof(Quaternion),
    ["4x4 matrix"] = t => t == typeof(Matrix4x4),
    ["colour"] = t => t == typeof(Color),
    ["rectangle"] = t => t == typeof(Rect),
    ["bounding box"] = t => t == typeof(Bounds),
    ["enumeration"] = t => t.IsEnum,
    ["transform"] = t => t == typeof(Transform),
    ["transform array"] = t => t == typeof(Transform[]),
    ["scene object"] = t => t == typeof(GameObject),
    ["scene"] = t => t == typeof(Scene),
    ["mesh"] = t => t == typeof(Mesh),
    ["material"] = t => t == typeof(Material),
    ["material array"] = t => t == typeof(Material[]),
    ["float array"] = t => t == typeof(float[]),
    ["render texture"] = t => t == typeof(RenderTexture),
    ["audio clip"] = t => t == typeof(AudioClip),
    ["animation clip"] = t => t == typeof(AnimationClip),
    ["module value"] = t => t.IsValueType,
    ["audio mixer group"] = t => !t.IsValueType,
    ["parameter array"] = t => t.IsArray,
    ["animator controller"] = t => !t.IsValueType,
    ["avatar"] = t => !t.IsValueType,
};

bool check = args.Contains("--check");
string outDir = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Here())!, ".."));
var engine = typeof(Component).Assembly;
var nullability = new NullabilityInfoContext();
var written = new Dictionary<string, string>();
var report = new StringBuilder();
var present = new HashSet<string>();

foreach (var row in ParseTable(Table))
{
    var type = engine.GetType("EngineApi." + row.type);
    if (type is null)
    {
        report.AppendLine($"EngineApi.{row.type}: no such engine type, accessor class not written");
        continue;
    }
    present.Add(row.type);
    written[ClassName(row.type) + ".g.cs"] = EmitClass(row.type, type, row.read, row.write);
}
written["ComponentReflectionExt.Init.g.cs"] = EmitRegistry();

int stale = 0;
foreach (var (file, text) in written)
{
    string path = Path.Combine(outDir, file);
    bool same = File.Exists(path) && File.ReadAllText(path) == text;
    if (same) continue;
    if (check) { Console.Error.WriteLine("out of date: " + path); stale++; }
    else { File.WriteAllText(path, text); Console.WriteLine("wrote " + path); }
}
foreach (var old in Directory.GetFiles(outDir, "CompExt_EngineApi_*.g.cs"))
{
    if (written.ContainsKey(Path.GetFileName(old))) continue;
    if (check) { Console.Error.WriteLine("not produced by the table: " + old); stale++; }
    else { File.Delete(old); Console.WriteLine("removed " + old); }
}
Console.Write(report.ToString());
return stale == 0 ? 0 : 1;

string EmitClass(string typeName, Type type, List<(string kind, string name)> read, List<(string kind, string name)> write)
{
    string owner = "EngineApi." + typeName;
    var left = new List<string>();
    var readOnly = new List<string>();
    var readable = new List<Member>();
    foreach (var (kind, name) in read)
    {
        var m = FindMember(type, name);
        if (m is null) { left.Add(name); continue; }
        CheckKind(owner, kind, name, m.type);
        readable.Add(m);
    }
    var writable = new List<(Member m, string kind)>();
    foreach (var (kind, name) in write)
    {
        var m = FindMember(type, name);
        if (m is null) { if (!left.Contains(name)) left.Add(name); continue; }
        if (!m.canWrite) { readOnly.Add(name); continue; }
        CheckKind(owner, kind, name, m.type);
        writable.Add((m, kind));
    }
    if (left.Count > 0) report.AppendLine($"{owner}: not on the engine type: {string.Join(", ", left)}");
    if (readOnly.Count > 0) report.AppendLine($"{owner}: read-only on the engine type: {string.Join(", ", readOnly)}");

    // typed setter overloads: one per C# type among the writable names, in order of first appearance
    var overloads = new List<(Type type, List<Member> members)>();
    foreach (var (m, _) in writable)
    {
        if (m.name == "tag" && !tagOverload.Contains(typeName)) continue;
        var group = overloads.FindIndex(o => o.type == m.type);
        if (group < 0) overloads.Add((m.type, [m]));
        else overloads[group].members.Add(m);
    }

    var sb = new StringBuilder();
    sb.AppendLine("// <auto-generated>");
    sb.AppendLine("// Written by gen/AccessorTableGen.cs from its accessor table; change the table and regenerate.");
    if (left.Count > 0) Wrap(sb, $"Not on {owner} yet, so not accepted here: ", left);
    if (readOnly.Count > 0) Wrap(sb, $"Read-only on {owner}, so readable but not settable here: ", readOnly);
    sb.AppendLine("// </auto-generated>");
    sb.AppendLine("#nullable enable");
    sb.AppendLine("using System.Collections.Frozen;");
    sb.AppendLine("using System.Numerics;");
    sb.AppendLine("using System.Runtime.CompilerServices;");
    sb.AppendLine("using EngineApi;");
    sb.AppendLine();
    sb.AppendLine("namespace Orrery;");
    sb.AppendLine();
    sb.AppendLine($"/// <summary>Property access by name for <see cref=\"{Cs(type)}\"/>: one hash look-up of the name and one switch");
    sb.AppendLine("/// per call. Unknown names are logged and change nothing.</summary>");
    sb.AppendLine($"public static class {ClassName(typeName)}");
    sb.AppendLine("{");
    sb.AppendLine($"    private const string NoGetter = \"{owner} no Getter Found : \";");
    sb.AppendLine($"    private const string NoSetter = \"{owner} no Setter Found : \";");
    string self = Cs(type);

    // untyped getter
    sb.AppendLine();
    sb.AppendLine("    private static FrozenDictionary<string, int>? s_get;");
    sb.AppendLine();
    sb.AppendLine("    /// <summary>The named property, value types boxed; null (and a log line) for a name this type does not read.</summary>");
    sb.AppendLine($"    public static object? FastGetter({self} o, string? propertyName)");
    sb.AppendLine("    {");
    Lookup(sb, "s_get");
    for (int i = 0; i < readable.Count; i++)
        sb.AppendLine($"                case {i}: return o.{readable[i].name};");
    sb.AppendLine("            }");
    sb.AppendLine("        }");
    sb.AppendLine("        LogUtil.Error(NoGetter + propertyName);");
    sb.AppendLine("        return null;");
    sb.AppendLine("    }");
    TableBuilder(sb, "s_get", readable.Select(m => m.name));
    sb.AppendLine();
    sb.AppendLine("    /// <summary>Whether <see cref=\"FastGetter\"/> reads <paramref name=\"propertyName\"/> (the Lua side serves those names itself).</summary>");
    sb.AppendLine("    public static bool CanGet(string? propertyName) => propertyName != null && (s_get ?? GetNames()).ContainsKey(propertyName);");

    // untyped setter
    sb.AppendLine();
    sb.AppendLine("    private static FrozenDictionary<string, int>? s_set;");
    sb.AppendLine();
    sb.AppendLine("    /// <summary>Assigns the named property from a boxed value of its type (an enumeration also from its integer;");
    sb.AppendLine("    /// references also null). A value of another type raises <see cref=\"InvalidCastException\"/> and changes nothing.</summary>");
    sb.AppendLine($"    public static void FastSetter({self} o, string? propertyName, object? value)");
    sb.AppendLine("    {");
    Lookup(sb, "s_set");
    for (int i = 0; i < writable.Count; i++)
        sb.AppendLine($"                case {i}: o.{writable[i].m.name} = {Convert(writable[i].m, owner, i)}; return;");
    sb.AppendLine("            }");
    sb.AppendLine("        }");
    sb.AppendLine("        LogUtil.Error(NoSetter + propertyName);");
    sb.AppendLine("    }");
    TableBuilder(sb, "s_set", writable.Select(w => w.m.name));

    // typed setters
    for (int g = 0; g < overloads.Count; g++)
    {
        var (t, members) = overloads[g];
        string field = "s_set" + FieldSuffix(t);
        bool nullableParam = !t.IsValueType;
        sb.AppendLine();
        sb.AppendLine($"    private static FrozenDictionary<string, int>? {field};");
        sb.AppendLine();
        sb.AppendLine($"    /// <summary>Assigns a {Cs(t).Replace("<", "&lt;").Replace(">", "&gt;")} property: {string.Join(", ", members.Select(m => "\"" + m.name + "\""))}.</summary>");
        sb.AppendLine($"    public static void FastSetter({self} o, string? propertyName, {Cs(t)}{(nullableParam ? "?" : "")} value)");
        sb.AppendLine("    {");
        Lookup(sb, field);
        for (int i = 0; i < members.Count; i++)
            sb.AppendLine($"                case {i}: o.{members[i].name} = value{(nullableParam && !members[i].acceptsNull ? "!" : "")}; return;");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine("        LogUtil.Error(NoSetter + propertyName);");
        sb.AppendLine("    }");
        TableBuilder(sb, field, members.Select(m => m.name));
    }

    // typed getters, with a default on an unknown name
    if (typeName == TypedGetterClass)
    {
        foreach (var (t, members) in overloads)
        {
            string field = "s_get" + FieldSuffix(t);
            bool reference = !t.IsValueType;
            string fallback = t == typeof(Quaternion) ? "new Quaternion(0f, 0f, 0f, 0f)" : t == typeof(Vector3) ? "Vector3.Zero" : reference ? "null" : "default";
            sb.AppendLine();
            sb.AppendLine($"    private static FrozenDictionary<string, int>? {field};");
            sb.AppendLine();
            sb.AppendLine($"    /// <summary>Reads a {Cs(t)} property: {string.Join(", ", members.Select(m => "\"" + m.name + "\""))}; {fallback} (and a log line) for any other name.</summary>");
            sb.AppendLine($"    public static {Cs(t)}{(reference ? "?" : "")} FastGetter{t.Name}({self} o, string? propertyName)");
            sb.AppendLine("    {");
            Lookup(sb, field);
            for (int i = 0; i < members.Count; i++)
                sb.AppendLine($"                case {i}: return o.{members[i].name};");
            sb.AppendLine("            }");
            sb.AppendLine("        }");
            sb.AppendLine("        LogUtil.Error(NoGetter + propertyName);");
            sb.AppendLine($"        return {fallback};");
            sb.AppendLine("    }");
            TableBuilder(sb, field, members.Select(m => m.name));
        }
    }
    sb.AppendLine("}");
    return sb.ToString();
}

// The look-up at the head of every accessor function. The table is built by a method of its own, kept out of
// line: building it inline would give every call the stack frame of the name list.
void Lookup(StringBuilder sb, string field)
{
    sb.AppendLine($"        if (propertyName != null && ({field} ?? {TableMethod(field)}()).TryGetValue(propertyName, out int index))");
    sb.AppendLine("        {");
    sb.AppendLine("            switch (index)");
    sb.AppendLine("            {");
}

void TableBuilder(StringBuilder sb, string field, IEnumerable<string> names)
{
    sb.AppendLine();
    sb.AppendLine("    [MethodImpl(MethodImplOptions.NoInlining)]");
    sb.AppendLine($"    private static FrozenDictionary<string, int> {TableMethod(field)}() => {field} = AccessorNames.Table(");
    var line = new StringBuilder("        ");
    var list = names.Select(n => "\"" + n + "\"").ToList();
    for (int i = 0; i < list.Count; i++)
    {
        string item = list[i] + (i < list.Count - 1 ? "," : "");
        if (line.Length + item.Length + 1 > 118) { sb.AppendLine(line.ToString().TrimEnd()); line.Clear().Append("        "); }
        line.Append(item).Append(' ');
    }
    sb.AppendLine(line.ToString().TrimEnd() + ");");
}

static string TableMethod(string field) => char.ToUpperInvariant(field[2]) + field[3..] + "Names";

string Convert(Member m, string owner, int i)
{
    string t = Cs(m.type);
    string fail = $"throw AccessorValue.Mismatch(value, \"{owner}\", \"{m.name}\", \"{t}\")";
    string at = $"\"{owner}\", \"{m.name}\"";
    // A script's numbers arrive as long (integral) or double, its vectors as the vector type it built: the
    // setter converts them to the property's own type rather than refusing every value that is not boxed exactly.
    if (m.type.IsEnum)
        return $"value is {t} e{i} ? e{i} : ({t})AccessorValue.ToInt64(value, {at}, \"{t}\")";
    if (m.type == typeof(float)) return $"AccessorValue.ToSingle(value, {at})";
    if (m.type == typeof(double)) return $"AccessorValue.ToDouble(value, {at})";
    if (m.type == typeof(int)) return $"AccessorValue.ToInt32(value, {at})";
    if (m.type == typeof(uint)) return $"AccessorValue.ToUInt32(value, {at})";
    if (m.type == typeof(long)) return $"AccessorValue.ToInt64(value, {at}, \"long\")";
    if (m.type == typeof(Vector2)) return $"AccessorValue.ToVector2(value, {at})";
    if (m.type == typeof(Vector3)) return $"AccessorValue.ToVector3(value, {at})";
    if (m.type == typeof(Vector4)) return $"AccessorValue.ToVector4(value, {at})";
    if (m.type.IsValueType)
        return $"value is {t} v{i} ? v{i} : {fail}";
    return $"value is null ? null{(m.acceptsNull ? "" : "!")} : value as {t} ?? {fail}";
}

string EmitRegistry()
{
    var sb = new StringBuilder();
    sb.AppendLine("// <auto-generated>");
    sb.AppendLine("// Written by gen/AccessorTableGen.cs from its registry list; change the list and regenerate.");
    var missing = registry.Where(r => engine.GetType("EngineApi." + r.key) is null || !present.Contains(r.accessor)).Select(r => r.key).ToList();
    if (missing.Count > 0) Wrap(sb, "Not registered until the engine has them: ", missing);
    sb.AppendLine("// </auto-generated>");
    sb.AppendLine("#nullable enable");
    sb.AppendLine("using EngineApi;");
    sb.AppendLine();
    sb.AppendLine("namespace Orrery;");
    sb.AppendLine();
    sb.AppendLine("public static partial class ComponentReflectionExt");
    sb.AppendLine("{");
    sb.AppendLine("    /// <summary>Adds the getter and setter of every supported component type, keyed by the exact type. Runs once; a");
    sb.AppendLine("    /// second call fails on the duplicate keys.</summary>");
    sb.AppendLine("    public static void Init()");
    sb.AppendLine("    {");
    bool first = true;
    foreach (var (key, accessor) in registry)
    {
        if (missing.Contains(key)) continue;
        if (!first) sb.AppendLine();
        first = false;
        string cls = ClassName(accessor);
        string cast = accessor == "Component" ? "c" : $"({accessor})c";
        sb.AppendLine($"        getterDict.Add(typeof({key}), static (c, n) => {cls}.FastGetter({cast}, n));");
        sb.AppendLine($"        getterNames.Add(typeof({key}), {cls}.CanGet);");
        sb.AppendLine($"        setterDict.Add(typeof({key}), static (c, n, v) => {cls}.FastSetter({cast}, n, v));");
    }
    sb.AppendLine("    }");
    sb.AppendLine("}");
    return sb.ToString();
}

void CheckKind(string owner, string kind, string name, Type actual)
{
    if (!kinds.TryGetValue(kind, out var fits)) throw new InvalidOperationException($"unknown kind of value '{kind}' at {owner}.{name}");
    if (!fits(actual)) report.AppendLine($"{owner}.{name}: listed as {kind}, the engine has {Cs(actual)} (mapped as the engine has it)");
}

Member? FindMember(Type type, string name)
{
    var p = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.Name == name && p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null)
        .OrderByDescending(p => Depth(p.DeclaringType!)).FirstOrDefault();
    if (p != null)
        return new Member(name, p.PropertyType, p.GetSetMethod() != null, !p.PropertyType.IsValueType && nullability.Create(p).WriteState != NullabilityState.NotNull);
    var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
    if (f != null)
        return new Member(name, f.FieldType, !f.IsInitOnly, !f.FieldType.IsValueType && nullability.Create(f).WriteState != NullabilityState.NotNull);
    return null;
}

static int Depth(Type t) { int d = 0; for (var b = t; b != null; b = b.BaseType) d++; return d; }

static string ClassName(string type) => $"CompExt_EngineApi_{type}ReflectionExt";

static string FieldSuffix(Type t) => t.IsArray ? FieldSuffix(t.GetElementType()!) + "Array" : t.Name;

static string Cs(Type t)
{
    if (t.IsArray) return Cs(t.GetElementType()!) + "[]";
    if (t == typeof(float)) return "float";
    if (t == typeof(int)) return "int";
    if (t == typeof(uint)) return "uint";
    if (t == typeof(bool)) return "bool";
    if (t == typeof(string)) return "string";
    if (t == typeof(double)) return "double";
    if (t == typeof(long)) return "long";
    if (t.IsGenericType) throw new InvalidOperationException("generic property types are not supported: " + t);
    string name = t.IsNested ? Cs(t.DeclaringType!) + "." + t.Name : t.Name;
    if (t.IsNested || t.Namespace is "EngineApi" or "System.Numerics") return name;
    return "global::" + t.Namespace + "." + name;
}

static void Wrap(StringBuilder sb, string lead, List<string> names)
{
    var line = new StringBuilder("// " + lead);
    for (int i = 0; i < names.Count; i++)
    {
        string item = names[i] + (i < names.Count - 1 ? "," : ".");
        if (line.Length + item.Length + 1 > 118) { sb.AppendLine(line.ToString().TrimEnd()); line.Clear().Append("//   "); }
        line.Append(item).Append(' ');
    }
    sb.AppendLine(line.ToString().TrimEnd());
}

static List<(string type, List<(string kind, string name)> read, List<(string kind, string name)> write)> ParseTable(string text)
{
    var rows = new List<(string, List<(string, string)>, List<(string, string)>)>();
    var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    for (int i = 0; i < lines.Length; i += 3)
    {
        string type = lines[i];
        var read = Groups(lines[i + 1], "read:");
        var write = lines[i + 2].StartsWith("write: read less:", StringComparison.Ordinal)
            ? Less(read, lines[i + 2]["write: read less:".Length..])
            : Groups(lines[i + 2], "write:");
        rows.Add((type, read, write));
    }
    return rows;

    static List<(string, string)> Groups(string line, string lead)
    {
        if (!line.StartsWith(lead, StringComparison.Ordinal)) throw new InvalidOperationException("expected '" + lead + "': " + line);
        var list = new List<(string, string)>();
        foreach (var group in line[lead.Length..].Split(';', StringSplitOptions.TrimEntries))
        {
            int colon = group.IndexOf(':');
            string kind = group[..colon].Trim();
            foreach (var name in group[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries))
            {
                if (list.Exists(e => e.Item2 == name)) throw new InvalidOperationException("name listed twice: " + name);
                list.Add((kind, name));
            }
        }
        return list;
    }

    static List<(string, string)> Less(List<(string, string)> read, string names)
    {
        var drop = names.Split(',', StringSplitOptions.TrimEntries);
        foreach (var d in drop) if (!read.Exists(r => r.Item2 == d)) throw new InvalidOperationException("not a read name: " + d);
        return read.Where(r => !drop.Contains(r.Item2)).ToList();
    }
}

static string Here([CallerFilePath] string path = "") => path;

sealed record Member(string name, Type type, bool canWrite, bool acceptsNull);
