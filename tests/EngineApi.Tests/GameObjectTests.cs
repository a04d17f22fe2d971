/*
 * Pins down how game objects find, add and lose components, how messages reach them by name, and
 * how destroyed objects behave. Each test builds its own small object tree on the fresh engine
 * from EngineTestBase and needs no frames, since the operations used here take effect at once. The
 * empty behaviours A and B serve only as types to search for.
 */
using EngineApi;

namespace EngineApi.Tests;

public class GameObjectTests : EngineTestBase
{
    private sealed class A : Behaviour { }
    private sealed class B : Behaviour { }

    [Fact]
    public void Components_in_children_and_parents_respect_inactive_objects_on_request()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var aRoot = root.AddComponent<A>();
        var aLeaf = leaf.AddComponent<A>();
        var bMid = mid.AddComponent<B>();
        // The tree is now root with A, then mid with B, then leaf with A. Switching mid off also
        // makes leaf inactive in the hierarchy, though its own flag stays on.
        mid.SetActive(false);

        Assert.Same(aRoot, root.GetComponentInChildren<A>());
        Assert.Equal(new[] { aRoot }, root.GetComponentsInChildren<A>());
        Assert.Equal(new[] { aRoot, aLeaf }, root.GetComponentsInChildren<A>(includeInactive: true));
        // The only B sits on the inactive mid, so the default search finds nothing.
        Assert.Null(root.GetComponentInChildren<B>());
        Assert.Same(bMid, root.GetComponentInChildren<B>(true));
        Assert.Same(bMid, leaf.GetComponentInParent<B>(true));
        Assert.Null(leaf.GetComponentInParent<B>());
        Assert.Same(aRoot, leaf.GetComponentInParent<A>());      // leaf itself is inactive: skipped
        Assert.Same(aLeaf, leaf.GetComponentInParent<A>(true));
        Assert.Same(root.transform, root.GetComponent<Transform>());
        // Lookup also works by type name, and by a base type, which returns a component derived
        // from it.
        Assert.Same(aRoot, root.GetComponent("A"));
        Assert.Same(aRoot, root.GetComponent(typeof(Behaviour)));
        // The two are the Transform that comes with the object and the A added above.
        Assert.Equal(2, root.GetComponents<Component>().Length);
    }

    [Fact]
    public void Component_by_type_follows_destroys_additions_and_the_transform_swap()
    {
        var go = new GameObject("hero");
        // Asks before any A exists, so that a lookup which remembered this miss would fail after
        // the component is added.
        Assert.Null(go.GetComponent(typeof(A)));
        var a1 = go.AddComponent<A>();
        var a2 = go.AddComponent<A>();
        Assert.Same(a1, go.GetComponent(typeof(A)));            // a miss is not remembered
        Assert.Same(a1, go.GetComponent(typeof(Behaviour)));
        Object.DestroyImmediate(a1);
        Assert.Same(a2, go.GetComponent(typeof(A)));            // the remembered hit is gone
        Assert.Same(a2, go.GetComponent(typeof(Behaviour)));
        Assert.Same(go.transform, go.GetComponent(typeof(Transform)));
        // Adding a RectTransform replaces the plain Transform. A lookup by either base type must
        // return the new one, and for Component it still comes ahead of a2.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.GetComponent(typeof(Transform)));
        Assert.Same(rt, go.GetComponent(typeof(Component)));
    }

    /// <summary>
    /// Covers a type that is no component, a second Transform, destroying the Transform alone, and
    /// use of an object after its destruction. The first is an argument error; the others are
    /// invalid operations.
    /// </summary>
    [Fact]
    public void Bad_component_requests_fail_naming_the_object()
    {
        var go = new GameObject("hero");
        var e = Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        Assert.Contains("'hero'", e.Message);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent(typeof(Transform)));
        Assert.Throws<InvalidOperationException>(() => Object.Destroy(go.transform));
        Object.DestroyImmediate(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<A>());
        Assert.Throws<InvalidOperationException>(() => go.SetActive(true));
    }

    private sealed class Receiver : Behaviour
    {
        public string? got;
        /// <summary>
        /// Private and called by nobody directly: SendMessage has to find it by its name and pass
        /// the string through unchanged.
        /// </summary>
        private void invokeLuaCallback(string message) => got = message;
    }

    [Fact]
    public void SendMessage_calls_the_named_operation_on_components()
    {
        var go = new GameObject("OrreryApp");
        var r = go.AddComponent<Receiver>();
        Assert.True(go.SendMessage("invokeLuaCallback", "0000000042payload"));
        Assert.Equal("0000000042payload", r.got);
        // A missing receiver is reported by the return value, and becomes an exception only when
        // requireReceiver is set.
        Assert.False(go.SendMessage("noSuchOperation"));
        Assert.Throws<InvalidOperationException>(() => go.SendMessage("noSuchOperation", null, requireReceiver: true));
    }

    [Fact]
    public void Instance_ids_are_unique_and_destroyed_objects_test_false()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.NotEqual(a.instanceId, b.instanceId);
        Assert.NotEqual(a.instanceId, a.transform.instanceId);
        // The object itself is the condition here: it converts to true while alive and to false
        // once destroyed, although the reference is not null.
        Assert.True(a);
        Object.DestroyImmediate(a);
        Assert.False(a);
        // The transform goes together with its object. IsAlive also accepts null and answers
        // false.
        Assert.False(Object.IsAlive(a.transform));
        Assert.Null(GameObject.Find("a"));
        Assert.False(Object.IsAlive(null));
    }
}
