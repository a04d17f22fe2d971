/*
 * Times one property read or write at a time by several routes, so that their speed and allocation
 * can be set side by side. Setup runs first and fills the fields with the two components, the
 * names, the boxed values and the look-up tables; a benchmark method then makes a single access
 * from those fields. Results are grouped by category: in the four get and set categories
 * reflection by name is the baseline, while Parts has no baseline and its rows are read as
 * absolute figures.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using EngineApi;

namespace Orrery.Benchmarks.Reflection;

/// <summary>
/// One property of a transform ("position") and of a camera ("fieldOfView") read and written by name: through
/// the registry, through the accessor class (untyped and typed), and through reflection — looking the property up
/// by name on every call as a script-driven access would, and with the <see cref="PropertyInfo"/> cached.
/// The names are fresh string instances, as they arrive from scripts (no reference-equality shortcut).
/// The "Parts" rows price the pieces of one access on the camera's names: the name look-up in a
/// <c>Dictionary&lt;string,int&gt;</c> and in the frozen table the accessors use, the same look-up as a compiled <c>switch</c> on the string, and boxing the result.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]   // several processes: figures vary from one process to the next
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PropertyAccessBenchmarks
{
    private Transform _transform = null!;
    private Camera _camera = null!;
    private string _position = null!, _fieldOfView = null!;
    /// <summary>
    /// Boxed once in Setup because the untyped setters are handed an object; boxing inside a
    /// benchmark would charge an extra allocation to each write.
    /// </summary>
    private object _boxedPosition = null!, _boxedFov = null!;
    private PropertyInfo _positionProperty = null!, _fovProperty = null!;
    private Vector3 _vector = new(1, 2, 3);
    private Dictionary<string, int> _cameraNames = null!;
    private System.Collections.Frozen.FrozenDictionary<string, int> _cameraFrozen = null!;
    private float _float = 3f;

    [GlobalSetup]
    public void Setup()
    {
        // The frame loop is reset through a static call, so this comes before the first GameObject
        // is made.
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _transform = new GameObject("bench").transform;
        _camera = new GameObject("camera").AddComponent<Camera>();
        // Building from a span gives a new, uninterned string, so a comparison with the literal
        // "position" has to look at the characters instead of stopping at equal references.
        _position = new string("position".AsSpan());
        _fieldOfView = new string("fieldOfView".AsSpan());
        _boxedPosition = new Vector3(4, 5, 6);
        _boxedFov = 45f;
        // Looked up once here, so the cached rows pay for the get or set call alone. A renamed
        // property would give null and fail in those rows, not here.
        _positionProperty = typeof(Transform).GetProperty("position")!;
        _fovProperty = typeof(Camera).GetProperty("fieldOfView")!;
        // The registry is static and may already be filled in this process, so it is initialised
        // only when empty.
        if (ComponentReflectionExt.getterDict.Count == 0) ComponentReflectionExt.Init();
        // Each name maps to its position in the array, so "depth" gives 4. ToDictionary throws on
        // a repeated key, so the names must stay unique.
        _cameraNames = s_cameraNames.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.Ordinal);
        _cameraFrozen = AccessorNames.Table(s_cameraNames);
    }

    /// <summary>
    /// The order matters: the string switch below repeats these positions as its results, so a name
    /// added or moved here needs the same change there.
    /// </summary>
    private static readonly string[] s_cameraNames =
    [
        "fieldOfView", "nearClipPlane", "farClipPlane", "orthographicSize", "depth", "aspect", "orthographic", "enabled",
        "cullingMask", "pixelWidth", "pixelHeight", "backgroundColor", "rect", "pixelRect", "targetTexture",
        "cameraToWorldMatrix", "worldToCameraMatrix", "projectionMatrix", "transform", "gameObject", "tag",
    ];

    // the parts of one access

    [Benchmark, BenchmarkCategory("Parts")]
    public int Part_name_lookup_dictionary() => _cameraNames.TryGetValue(_fieldOfView, out int i) ? i : -1;

    /// <summary>
    /// Uses the same key as the dictionary row, so the gap between the two is the cost of the table
    /// type; a miss gives -1.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parts")]
    public int Part_name_lookup_frozen_table() => _cameraFrozen.TryGetValue(_fieldOfView, out int i) ? i : -1;

    /// <summary>
    /// The arms hold the same 21 names and numbers as s_cameraNames: "cullingMask" is at index 8
    /// there and returns 8 here. An unknown name falls to -1, as a miss does in the two table rows.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parts")]
    public int Part_name_lookup_string_switch() => _fieldOfView switch
    {
        "fieldOfView" => 0, "nearClipPlane" => 1, "farClipPlane" => 2, "orthographicSize" => 3, "depth" => 4, "aspect" => 5,
        "orthographic" => 6, "enabled" => 7, "cullingMask" => 8, "pixelWidth" => 9, "pixelHeight" => 10, "backgroundColor" => 11,
        "rect" => 12, "pixelRect" => 13, "targetTexture" => 14, "cameraToWorldMatrix" => 15, "worldToCameraMatrix" => 16,
        "projectionMatrix" => 17, "transform" => 18, "gameObject" => 19, "tag" => 20, _ => -1,
    };

    /// <summary>
    /// The object return type forces a new box on each call, which the memory column shows; this is
    /// the share an untyped float read pays for its result.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parts")]
    public object Part_box_float() => _float;

    // transform: read

    [Benchmark(Baseline = true), BenchmarkCategory("Transform get")]
    public object? Transform_get_reflection_by_name() => _transform.GetType().GetProperty(_position)!.GetValue(_transform);

    /// <summary>
    /// Skips the name look-up but still returns object, so the Vector3 is boxed on each read.
    /// </summary>
    [Benchmark, BenchmarkCategory("Transform get")]
    public object? Transform_get_PropertyInfo_cached() => _positionProperty.GetValue(_transform);

    /// <summary>
    /// Only the component and the name are passed, so the accessor for its type must be found at
    /// run time; compare with the class row, where the accessor class is fixed at compile time.
    /// </summary>
    [Benchmark, BenchmarkCategory("Transform get")]
    public object? Transform_get_FastGetter_registry() => ComponentReflectionExt.FastGetter(_transform, _position);

    [Benchmark, BenchmarkCategory("Transform get")]
    public object? Transform_get_FastGetter_class() => CompExt_EngineApi_TransformReflectionExt.FastGetter(_transform, _position);

    /// <summary>
    /// The result comes back as a Vector3, not an object, so this row shows a read by name without
    /// boxing the result.
    /// </summary>
    [Benchmark, BenchmarkCategory("Transform get")]
    public Vector3 Transform_get_FastGetterVector3() => CompExt_EngineApi_TransformReflectionExt.FastGetterVector3(_transform, _position);

    // transform: write

    [Benchmark(Baseline = true), BenchmarkCategory("Transform set")]
    public void Transform_set_reflection_by_name() => _transform.GetType().GetProperty(_position)!.SetValue(_transform, _boxedPosition);

    [Benchmark, BenchmarkCategory("Transform set")]
    public void Transform_set_PropertyInfo_cached() => _positionProperty.SetValue(_transform, _boxedPosition);

    [Benchmark, BenchmarkCategory("Transform set")]
    public void Transform_set_FastSetter_registry() => ComponentReflectionExt.FastSetter(_transform, _position, _boxedPosition);

    [Benchmark, BenchmarkCategory("Transform set")]
    public void Transform_set_FastSetter_class() => CompExt_EngineApi_TransformReflectionExt.FastSetter(_transform, _position, _boxedPosition);

    /// <summary>
    /// Hands over the Vector3 field itself instead of the ready-made box, so a caller holding a
    /// plain struct has nothing to box first.
    /// </summary>
    [Benchmark, BenchmarkCategory("Transform set")]
    public void Transform_set_FastSetter_typed() => CompExt_EngineApi_TransformReflectionExt.FastSetter(_transform, _position, _vector);

    // camera: read

    [Benchmark(Baseline = true), BenchmarkCategory("Camera get")]
    public object? Camera_get_reflection_by_name() => _camera.GetType().GetProperty(_fieldOfView)!.GetValue(_camera);

    [Benchmark, BenchmarkCategory("Camera get")]
    public object? Camera_get_PropertyInfo_cached() => _fovProperty.GetValue(_camera);

    [Benchmark, BenchmarkCategory("Camera get")]
    public object? Camera_get_FastGetter_registry() => ComponentReflectionExt.FastGetter(_camera, _fieldOfView);

    [Benchmark, BenchmarkCategory("Camera get")]
    public object? Camera_get_FastGetter_class() => CompExt_EngineApi_CameraReflectionExt.FastGetter(_camera, _fieldOfView);

    // camera: write

    [Benchmark(Baseline = true), BenchmarkCategory("Camera set")]
    public void Camera_set_reflection_by_name() => _camera.GetType().GetProperty(_fieldOfView)!.SetValue(_camera, _boxedFov);

    [Benchmark, BenchmarkCategory("Camera set")]
    public void Camera_set_PropertyInfo_cached() => _fovProperty.SetValue(_camera, _boxedFov);

    [Benchmark, BenchmarkCategory("Camera set")]
    public void Camera_set_FastSetter_registry() => ComponentReflectionExt.FastSetter(_camera, _fieldOfView, _boxedFov);

    [Benchmark, BenchmarkCategory("Camera set")]
    public void Camera_set_FastSetter_class() => CompExt_EngineApi_CameraReflectionExt.FastSetter(_camera, _fieldOfView, _boxedFov);

    /// <summary>
    /// Passes 45 as a plain float, the same number that _boxedFov holds, so only the way the value
    /// is handed over differs from the row above.
    /// </summary>
    [Benchmark, BenchmarkCategory("Camera set")]
    public void Camera_set_FastSetter_typed() => CompExt_EngineApi_CameraReflectionExt.FastSetter(_camera, _fieldOfView, 45f);
}
