/*
 * Reads and writes component properties by string name through ComponentReflectionExt and checks
 * the returned value, the component's state and the exact error log. A call finds an accessor by
 * the component's type in getterDict or setterDict, and that accessor then looks for the name. The
 * outcomes are kept apart: a type with no key is ignored silently, an unknown name is logged, and
 * a bad value or a null component throws. The registry is static and so shared by the tests, while
 * each test has its own log capture.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.scripting.reflection;

/// <summary>The registry: exact-type look-up, the generic accessor of lights and mesh filters, log lines and errors.</summary>
public class ComponentReflectionExtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the capture starts empty and
    /// Dispose ends it before the next test here.
    /// </summary>
    private readonly LogCapture _log;

    public ComponentReflectionExtTests()
    {
        Log.consoleEnabled = false;
        LogUtil.level = LogUtil.LogLevel.Debug;
        _log = Log.Capture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Tests compare this whole list in order, so one extra or missing error line fails them as
    /// surely as a wrong text.
    /// </summary>
    private string[] Errors() => _log.Messages(LogChannel.Error);

    [Fact]
    public void Registry_holds_the_documented_types_in_order_and_a_second_Init_fails()
    {
        ComponentReflectionExt.FastGetter(new GameObject("t").transform, "position");   // fills the registry on first use
        // The order matters, because the dictionary keys are compared as a sequence. Names the
        // engine assembly does not define give null from GetType and are dropped by OfType, so the
        // expectation shrinks to the types that exist.
        string[] documented = ["MeshFilter", "SkinnedMeshRenderer", "Renderer", "Camera", "Light", "Transform", "RectTransform",
            "ParticleSystem", "ParticleSystemRenderer", "AudioListener", "AudioSource", "Animation", "Animator"];
        var present = documented.Select(n => typeof(Component).Assembly.GetType("EngineApi." + n)).OfType<Type>().ToArray();
        Assert.Equal(present, ComponentReflectionExt.getterDict.Keys);
        Assert.Equal(present, ComponentReflectionExt.setterDict.Keys);
        // A repeated Init has to throw rather than replace entries, and the key check after it
        // shows that the failed call added or removed nothing.
        Assert.Throws<ArgumentException>(ComponentReflectionExt.Init);
        Assert.Equal(present, ComponentReflectionExt.getterDict.Keys);
    }

    [Fact]
    public void Transform_position_is_read_by_exact_name_and_other_cases_are_logged()
    {
        var t = new GameObject("t").transform;
        t.parent = new GameObject("p").transform;
        t.parent.position = new Vector3(10, 0, 0);
        // Set after the parent, so it is relative to it: parent (10, 0, 0) plus local (1, 2, 3)
        // gives the world position (11, 2, 3) read below.
        t.localPosition = new Vector3(1, 2, 3);

        Assert.Equal(new Vector3(11, 2, 3), ComponentReflectionExt.FastGetter(t, "position"));
        Assert.Empty(Errors());
        Assert.Null(ComponentReflectionExt.FastGetter(t, "Position"));
        // A null name takes the same path as an unknown one: the result is null, and the log line
        // ends after the colon with nothing.
        Assert.Null(ComponentReflectionExt.FastGetter(t, null));
        Assert.Equal(["EngineApi.Transform no Getter Found : Position", "EngineApi.Transform no Getter Found : "], Errors());
    }

    [Fact]
    public void Lookup_is_by_exact_type_without_walking_up_to_a_base()
    {
        var go = new GameObject("r");
        var mr = go.AddComponent<MeshRenderer>();
        Assert.Null(ComponentReflectionExt.FastGetter(mr, "enabled"));               // no mesh renderer key; the renderer key is not consulted
        ComponentReflectionExt.FastSetter(mr, "enabled", false);
        // A new renderer is enabled, so still reading true shows that the set to false was
        // dropped.
        Assert.True(mr.enabled);
        Assert.Null(ComponentReflectionExt.FastGetter(go.AddComponent<Rigidbody>(), "mass"));
        Assert.Empty(Errors());                                                       // not a key: silence
        Assert.Same(go.transform, CompExt_EngineApi_MeshRendererReflectionExt.FastGetter(mr, "transform"));
        // The renderer accessor can serve a mesh renderer when called directly, so the null above
        // comes from the look-up by type and not from the accessor.
        Assert.Equal(true, CompExt_EngineApi_RendererReflectionExt.FastGetter(mr, "enabled"));

        // a rectangle transform is its own key, with its own names
        var rt = new GameObject("ui").AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(40, 30);
        Assert.Equal(new Vector2(40, 30), ComponentReflectionExt.FastGetter(rt, "sizeDelta"));
        Assert.Null(ComponentReflectionExt.FastGetter(rt, "position"));
        Assert.Equal(["EngineApi.RectTransform no Getter Found : position"], Errors());
    }

    public static TheoryData<string> GenericallyServed => new("Light", "MeshFilter");

    [Theory]
    [MemberData(nameof(GenericallyServed))]
    public void Lights_and_mesh_filters_answer_only_transform_gameObject_and_tag(string typeName)
    {
        var go = new GameObject("g");
        // The type is known only by name here, hence the non-generic AddComponent.
        var c = go.AddComponent(typeof(Component).Assembly.GetType("EngineApi." + typeName)!);

        Assert.Same(go.transform, ComponentReflectionExt.FastGetter(c, "transform"));
        Assert.Same(go, ComponentReflectionExt.FastGetter(c, "gameObject"));
        Assert.Equal(Tags.Untagged, ComponentReflectionExt.FastGetter(c, "tag"));
        ComponentReflectionExt.FastSetter(c, "tag", Tags.Player);
        // The tag written through the component is read back from the game object, which shows
        // where the value lands.
        Assert.Equal(Tags.Player, go.tag);
        Assert.Empty(Errors());

        string[] own = ["intensity", "color", "mesh", "sharedMesh", "enabled", "name"];
        foreach (var name in own)
            Assert.Null(ComponentReflectionExt.FastGetter(c, name));
        ComponentReflectionExt.FastSetter(c, "enabled", false);
        ComponentReflectionExt.FastSetter(c, "transform", null);
        // The lines name EngineApi.Component even for a light, because the shared accessor logs
        // them. Six failed reads come first, then two failed writes; "transform" is among the
        // writes because it can be read but not set.
        Assert.Equal(
            own.Select(n => "EngineApi.Component no Getter Found : " + n)
                .Concat(["EngineApi.Component no Setter Found : enabled", "EngineApi.Component no Setter Found : transform"]),
            Errors());
        Assert.Same(go.transform, c.transform);
    }

    [Fact]
    public void Read_only_names_are_not_settable()
    {
        var t = new GameObject("t").transform;
        // One real child makes the count 1, so an accepted write of 3 would show.
        new GameObject("child").transform.parent = t;
        ComponentReflectionExt.FastSetter(t, "childCount", 3);
        Assert.Equal(1, t.childCount);
        Assert.Equal(["EngineApi.Transform no Setter Found : childCount"], Errors());
    }

    [Fact]
    public void An_animation_wrap_mode_is_set_alike_by_value_and_by_integer()
    {
        var byValue = new GameObject("a").AddComponent<Animation>();
        var byInt = new GameObject("b").AddComponent<Animation>();
        var byLong = new GameObject("c").AddComponent<Animation>();
        ComponentReflectionExt.FastSetter(byValue, "wrapMode", ClipWrap.PingPong);
        ComponentReflectionExt.FastSetter(byInt, "wrapMode", (int)ClipWrap.PingPong);
        // A boxed long cannot be unboxed directly as an int, so this case passes only if the
        // setter converts the number.
        ComponentReflectionExt.FastSetter(byLong, "wrapMode", (long)ClipWrap.PingPong);   // integral script numbers arrive as long
        Assert.Equal(ClipWrap.PingPong, byValue.wrapMode);
        Assert.Equal(ClipWrap.PingPong, byInt.wrapMode);
        Assert.Equal(ClipWrap.PingPong, byLong.wrapMode);
        Assert.Equal(ClipWrap.PingPong, ComponentReflectionExt.FastGetter(byInt, "wrapMode"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_value_of_the_wrong_type_raises_naming_the_property_and_changes_nothing()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 2, 3);
        // The literal 1.5 is a double, which is the type the message reports after the type and
        // property name.
        var e = Assert.Throws<InvalidCastException>(() => ComponentReflectionExt.FastSetter(t, "position", 1.5));
        Assert.Equal("FastSetter: EngineApi.Transform.position takes a Vector3, not System.Double", e.Message);
        Assert.Throws<InvalidCastException>(() => ComponentReflectionExt.FastSetter(t, "position", null));
        // A game object is refused even though it has a transform: the setter does not look for
        // one.
        Assert.Throws<InvalidCastException>(() => ComponentReflectionExt.FastSetter(t, "parent", new GameObject("not a transform")));
        Assert.Equal(new Vector3(1, 2, 3), t.position);
        Assert.Null(t.parent);

        var cam = new GameObject("c").AddComponent<Camera>();
        Assert.Throws<InvalidCastException>(() => ComponentReflectionExt.FastSetter(cam, "fieldOfView", "30"));   // a script's number converts, a string does not
        // 60 is what a new camera holds, so the refused string "30" left it alone.
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_null_component_raises()
    {
        Assert.Throws<ArgumentNullException>(() => ComponentReflectionExt.FastGetter(null!, "position"));
        Assert.Throws<ArgumentNullException>(() => ComponentReflectionExt.FastSetter(null!, "position", Vector3.One));
        // Only the registry checks its argument. The accessor called directly has no such check
        // and fails on dereferencing null, hence the different exception type.
        Assert.Throws<NullReferenceException>(() => CompExt_EngineApi_TransformReflectionExt.FastGetter(null!, "position"));
    }
}
