/*
 * Checks what Object.Instantiate does to a tree of game objects, and how objects made in the
 * template scene behave. Small Behaviour subclasses hold fields of many kinds and count their own
 * callbacks, so a test can read from a clone which fields were copied and which hooks ran. A
 * typical test builds a source, instantiates it and compares the two. TemplateTests adds the scene
 * side: it builds inside a CreateObjectsIn scope and steps frames with the runner inherited from
 * the base class.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests;

public class CloneTests : EngineTestBase
{
    private sealed class Payload { public int value; }

    /// <summary>
    /// The fields cover different cloning cases: plain values, references into and out of the tree,
    /// arrays, lists, a private field, an auto-property and an opted-out field. The test sets
    /// values that differ from the initializers, so a field that was not copied shows up.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int count = 1;
        public string title = "";
        public Vector3 offset;
        public GameObject? target;
        public Holder? peer;
        public Transform? outside;
        public Holder[] peers = [];
        public List<GameObject> nodes = new();
        public List<int> numbers = new();
        public Payload? shared;
        private float _secret;
        /// <summary>
        /// A clone shows the -1 of its own initializer; the test puts 99 on the source to tell the
        /// two apart.
        /// </summary>
        [NotCloned] public int notCloned = -1;
        /// <summary>
        /// This counter is itself a copied field, so a clone starts from the source's count rather
        /// than from 0. With 1 on the source, the clone ends at 2.
        /// </summary>
        public int createdCalls;
        public Component? hookSawOriginal;

        public float secret { get => _secret; set => _secret = value; }
        public string autoProperty { get; set; } = "";

        protected internal override void OnCreated() => createdCalls++;
        protected internal override void OnCloned(Component original, CloneContext context) => hookSawOriginal = original;
    }

    [Fact]
    public void Clone_copies_fields_and_remaps_references_inside_while_keeping_references_outside()
    {
        var world = new GameObject("world");
        var root = new GameObject("enemy");
        root.tag = Tags.Player;
        // The assertion on the clone's layer expects this name to resolve to 9.
        root.layer = LayerMask.NameToLayer("AttackCollider");
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform, false);
        arm.transform.localPosition = new Vector3(1, 0, 0);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(arm.transform, false);
        hidden.SetActive(false);

        var h = root.AddComponent<Holder>();
        var armHolder = arm.AddComponent<Holder>();
        armHolder.enabled = false;
        h.count = 7; h.title = "boss"; h.offset = new Vector3(1, 2, 3); h.secret = 0.5f; h.autoProperty = "auto";
        h.target = arm; h.peer = armHolder; h.outside = world.transform;
        // The array holds its own owner, so the clone's array has to point back at the clone.
        h.peers = [armHolder, h];
        // One node lies inside the cloned tree and one outside, so a single list needs both
        // remapping and keeping.
        h.nodes = [hidden, world];
        h.numbers = [1, 2];
        h.shared = new Payload { value = 3 };
        h.notCloned = 99;

        var clone = Object.Instantiate(root);
        var c = clone.GetComponent<Holder>()!;
        var cArm = clone.transform.Find("arm")!;
        var cHidden = cArm.Find("hidden")!;
        var cArmHolder = cArm.GetComponent<Holder>()!;

        Assert.Equal("enemy(Clone)", clone.name);
        Assert.Equal((Tags.Player, 9), (clone.tag, clone.layer));
        Assert.NotEqual(root.instanceId, clone.instanceId);
        Assert.Equal((7, "boss", new Vector3(1, 2, 3), 0.5f, "auto"), (c.count, c.title, c.offset, c.secret, c.autoProperty));
        Assert.Same(cArm.gameObject, c.target);
        Assert.Same(cArmHolder, c.peer);
        Assert.Same(world.transform, c.outside);                  // outside the hierarchy: kept
        Assert.Equal(new Holder[] { cArmHolder, c }, c.peers);
        Assert.NotSame(h.peers, c.peers);
        Assert.Equal(new[] { cHidden.gameObject, world }, c.nodes);
        c.numbers.Add(3);
        Assert.Equal(new[] { 1, 2 }, h.numbers);                  // lists are the clone's own
        Assert.Same(h.shared, c.shared);                          // other objects are shared
        Assert.Equal(-1, c.notCloned);
        Assert.Same(h, c.hookSawOriginal);
        Assert.False(cArmHolder.enabled);
        Assert.False(cHidden.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 0, 0), cArm.localPosition);
        Assert.Equal(h.createdCalls + 1, c.createdCalls);         // copied, then the clone's own OnCreated ran once after copying
        Assert.True(c.isActiveAndEnabled);
    }

    [Fact]
    public void Cloning_a_component_returns_the_clones_component_and_placement_overloads_apply()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var src = new GameObject("src");
        src.transform.position = new Vector3(1, 1, 1);
        var h = src.AddComponent<Holder>();

        // Passing a component clones the whole game object it sits on and returns the matching
        // component, which is why the name read through it is that of the cloned object.
        var c1 = Object.Instantiate(h);
        Assert.NotSame(h, c1);
        Assert.Equal("src(Clone)", c1.name);

        var c2 = Object.Instantiate(src, parent.transform);               // local values kept under the parent
        Assert.Equal(new Vector3(11, 1, 1), c2.transform.position);
        // Keeping the world position means the local one must change: under a parent at x = 10,
        // world x = 1 needs local x = -9.
        var c3 = Object.Instantiate(src, parent.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 1, 1), c3.transform.position);
        var c4 = Object.Instantiate(src, new Vector3(0, 5, 0), Rotations.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), c4.transform.position);
        // No parent was given, so the clone is a root and its scene comes from the active scene.
        Assert.Same(SceneManager.GetActiveScene(), c4.scene);
    }

    [Fact]
    public void Clone_of_destroyed_object_fails_clearly()
    {
        var go = new GameObject("gone");
        Object.DestroyImmediate(go);
        // The message must still quote the name, so the name has to remain readable after
        // DestroyImmediate.
        var e = Assert.Throws<ArgumentException>(() => Object.Instantiate(go));
        Assert.Contains("'gone'", e.Message);
    }
}

public class TemplateTests : EngineTestBase
{
    /// <summary>
    /// The two counters reveal whether a template or its clone ever ran; hp has a default of 10, so
    /// the 42 set on the template can reach a clone only by copying.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int created, frames;
        public int hp = 10;
        protected internal override void OnCreated() => created++;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void Templates_live_outside_the_loaded_scenes_and_their_clones_come_alive_in_the_active_scene()
    {
        GameObject template;
        // Objects created before the scope is disposed go to the template scene. Disposal puts the
        // creation target back, which the fresh object below confirms.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            template = new GameObject("Orc");
            var c = template.AddComponent<Counter>();
            c.hp = 42;
            var weapon = new GameObject("weapon");
            weapon.transform.SetParent(template.transform, false);
        }
        var fresh = new GameObject("after-scope");
        Assert.Same(SceneManager.GetActiveScene(), fresh.scene);

        // Frames are stepped before the counters are read, so that a template which did run would
        // have had the chance to show it.
        runner.RunFrames(2);
        var t = template.GetComponent<Counter>()!;
        Assert.Equal((0, 0), (t.created, t.frames));           // a template never runs
        Assert.False(template.activeInHierarchy);
        Assert.True(template.activeSelf);
        Assert.Null(GameObject.Find("Orc"));
        Assert.True(template.scene.isTemplateScene);

        var orc = Object.Instantiate(template);
        Assert.Same(SceneManager.GetActiveScene(), orc.scene);
        Assert.True(orc.activeInHierarchy);
        // One frame gives frames = 1, and created goes from the copied 0 to 1 through the clone's
        // own OnCreated.
        runner.RunFrame();
        var oc = orc.GetComponent<Counter>()!;
        Assert.Equal((1, 1, 42), (oc.created, oc.frames, oc.hp));
        Assert.NotNull(orc.transform.Find("weapon"));
        // Children must move to the active scene with their root, not stay behind in the template
        // scene.
        Assert.Same(orc.scene, orc.transform.Find("weapon")!.gameObject.scene);
    }
}
