/*
 * Checks Transform and RectTransform against hand-worked positions, rotations and sizes. Most
 * tests build a small hierarchy with Node, change one part of it, and compare the local and world
 * values that follow. Others cover caching of world matrices, change flags, sibling order, lookup
 * by path and refused operations. The last two tests add the rectangle layer, where a local
 * position is derived from the parent's size, the anchors, the pivot and the anchored position.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance, so the error over all three axes together must stay below eps. Angle
    /// checks pass a looser 1e-2, since a trip through a quaternion and back costs precision.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Attaches without keeping the world placement, so a new node keeps its local values and sits
    /// exactly on its parent until a test moves it.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void World_values_compose_through_the_hierarchy_and_back()
    {
        var root = Node("root");
        root.localPosition = new Vector3(10, 0, 0);
        root.localRotation = Rotations.Euler(0, 90, 0);
        root.localScale = new Vector3(2, 2, 2);
        var child = Node("child", root);
        child.localPosition = new Vector3(0, 0, 1);   // one unit forward of root = 2 units along +X after scale and yaw

        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(-Vector3.UnitZ, child.right);
        Near(Axes.Up, child.up);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 90, 0), child.eulerAngles, 1e-2f);

        Near(new Vector3(0, 0, 1), root.InverseTransformPoint(child.position));
        // TransformVector applies rotation and scale, so unit Z becomes 2 along X;
        // TransformDirection below applies rotation alone and keeps length 1.
        Near(Vector3.UnitX * 2, root.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitX, root.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, root.InverseTransformDirection(Vector3.UnitX));
        var p = new Vector3(3, -1, 7);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, Vector3.Transform(Vector3.Transform(p, child.localToWorldMatrix), child.worldToLocalMatrix));

        // Relative to root the target is (0, 4, 0). The yaw leaves Y alone and the scale of 2
        // halves it, giving a local (0, 2, 0).
        child.position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.localPosition);
        // To face the world's way under a parent yawed by 90, the child must be turned by -90
        // locally, which the Euler angles report as 270.
        child.rotation = Quaternion.Identity;
        Near(new Vector3(0, 270, 0), child.localEulerAngles, 1e-2f);
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values_on_request()
    {
        var a = Node("a");
        a.position = new Vector3(5, 0, 0);
        a.rotation = Rotations.Euler(0, 45, 0);
        var b = Node("b");
        b.position = new Vector3(1, 2, 3);
        // The scale is equal on X and Z, so the parent's 45 degree yaw introduces no shear and the
        // world scale can be preserved exactly as (1, 3, 1).
        b.localScale = new Vector3(1, 3, 1);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.position);
        Near(new Vector3(1, 3, 1), b.lossyScale);
        Assert.Same(a, b.parent);
        Assert.Equal(1, a.childCount);

        var c = Node("c");
        c.localPosition = new Vector3(0, 0, 2);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(0, 0, 2), c.localPosition);
        // The 45 degree yaw turns the local (0, 0, 2) into about (1.414, 0, 1.414), and the
        // parent's position then adds 5 on X.
        Near(new Vector3(5 + 2 * MathF.Sqrt(0.5f), 0, 2 * MathF.Sqrt(0.5f)), c.position);

        // The omitted second argument keeps the world placement. A null parent makes b a root
        // object again, so the active scene must list it.
        b.SetParent(null);
        Near(new Vector3(1, 2, 3), b.position);
        Assert.Contains(b.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Parenting_to_itself_or_a_descendant_is_refused()
    {
        var a = Node("a");
        var b = Node("b", a);
        var e = Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Contains("'a'", e.Message);
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        // The refusal must leave the hierarchy untouched: b is still under a after both failed
        // calls.
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void World_matrices_are_recomputed_only_when_dirty_and_moving_a_root_dirties_its_subtree()
    {
        var root = Node("root");
        var mid = Node("mid", root);
        var leaf = Node("leaf", mid);
        var other = Node("other");
        // These reads bring the matrices up to date before the counter is sampled; otherwise the
        // first read in the loop would add to it.
        _ = leaf.position; _ = other.position;

        // The counter is static and shared by all transforms, so only differences from this
        // starting value mean anything.
        long before = Transform.worldMatrixRecomputeCount;
        for (int i = 0; i < 5; i++) { _ = leaf.position; _ = leaf.rotation; _ = root.localToWorldMatrix; }
        Assert.Equal(before, Transform.worldMatrixRecomputeCount);

        root.position = new Vector3(0, 1, 0);
        // Recomputation happens on reading: asking for leaf's position has to refresh root and mid
        // on the way, hence three.
        Near(new Vector3(0, 1, 0), leaf.position);
        Assert.Equal(before + 3, Transform.worldMatrixRecomputeCount);   // root, mid, leaf — not other
        _ = other.position;
        Assert.Equal(before + 3, Transform.worldMatrixRecomputeCount);
    }

    [Fact]
    public void HasChanged_is_set_on_the_subtree_by_a_change_and_stays_clear_otherwise()
    {
        var root = Node("root");
        var kid = Node("kid", root);
        // Building and parenting may already have raised the flags, so both are cleared to make
        // later values come from the steps below.
        root.hasChanged = kid.hasChanged = false;
        _ = kid.position;
        Assert.False(kid.hasChanged);
        root.localScale = new Vector3(2, 2, 2);
        Assert.True(root.hasChanged);
        Assert.True(kid.hasChanged);
        // Clears the flag but reads no matrix, so root stays dirty. Marking a subtree may not stop
        // early at a node that is already dirty, or kid would miss the next change.
        kid.hasChanged = false;
        root.localPosition = Vector3.One;      // root was still dirty: the child is flagged again all the same
        Assert.True(kid.hasChanged);
    }

    [Fact]
    public void Sibling_order_find_and_hierarchy_counts()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        var c = Node("c", root);
        Node("deep", b);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.GetSiblingIndex(), b.GetSiblingIndex(), c.GetSiblingIndex() });
        // The order goes from a, b, c to b, c, a here, then to c, b, a and finally to a, c, b.
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, Enumerable.Range(0, 3).Select(i => root.GetChild(i).name));
        c.SetSiblingIndex(0);
        Assert.Equal("c", root.GetChild(0).name);
        a.SetAsFirstSibling();
        Assert.Equal("a", root.GetChild(0).name);

        Assert.Equal("deep", root.Find("b/deep")!.name);
        Assert.Null(root.Find("b/none"));
        // Only b is switched off; deep becomes inactive through its parent, not by its own
        // setting.
        b.gameObject.SetActive(false);
        Assert.NotNull(root.Find("b/deep"));          // inactive children are found by path
        Assert.Null(GameObject.Find("deep"));         // but not by the active-object search
        Assert.Same(a.gameObject, GameObject.Find("root/a"));

        // The count covers the whole tree (root, a, b, c, deep) whichever member is asked, and
        // capacity is shared in the same way.
        Assert.Equal(5, a.hierarchyCount);
        Assert.Equal(5, root.hierarchyCapacity);
        root.hierarchyCapacity = 64;
        Assert.Equal(64, a.hierarchyCapacity);
        // A capacity of 2 could not hold the five transforms present, so it is rejected rather
        // than clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.hierarchyCapacity = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(9));
    }

    [Fact]
    public void Rotate_translate_and_look_at()
    {
        var t = Node("t");
        t.Rotate(new Vector3(0, 90, 0));
        t.Translate(Vector3.UnitZ);                 // self space: forward is now +X
        Near(Vector3.UnitX, t.position);
        // Moving along the world's Z ignores the current yaw; in self space the same call would
        // have gone to (2, 0, 0).
        t.Translate(Vector3.UnitZ, CoordinateSpace.World);
        Near(new Vector3(1, 0, 1), t.position);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.forward);
        // A turn of 90 about the world's up axis takes (x, z) to (z, -x), so (1, 0, 1) becomes (1,
        // 0, -1), and the facing direction turns with it from +Z to +X.
        t.RotateAround(Vector3.Zero, Axes.Up, 90);
        Near(new Vector3(1, 0, -1), t.position);
        Near(Vector3.UnitX, t.forward);
    }

    [Fact]
    public void Rect_children_follow_their_anchors_when_the_parent_changes_size()
    {
        var canvas = new GameObject("canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(800, 600);
        var corner = new GameObject("corner").AddComponent<RectTransform>();
        corner.SetParent(canvas, false);
        corner.anchorMin = corner.anchorMax = Vector2.One;        // top-right
        corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(50, 20);
        corner.anchoredPosition = new Vector2(-10, -10);
        var label = new GameObject("label").AddComponent<RectTransform>();
        label.SetParent(corner, false);
        label.anchorMin = Vector2.Zero; label.anchorMax = Vector2.One; label.sizeDelta = Vector2.Zero;   // fills its parent
        label.anchoredPosition = Vector2.Zero;
        // The canvas is centred on its pivot, so its top-right corner is (400, 300); the anchored
        // offset of (-10, -10) gives (390, 290).
        Near(new Vector3(390, 290, 0), corner.localPosition);

        canvas.sizeDelta = new Vector2(1024, 768);                // the screen got bigger
        // The corner moves to (512, 384) and the same offset gives (502, 374). The anchored
        // position is the stored value and the local position follows from it.
        Near(new Vector3(502, 374, 0), corner.localPosition);
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
        Near(new Vector3(502 - 25, 374 - 10, 0), label.position);   // the child's centre sits in the middle of the corner box
        Assert.Equal(new Rect(-25, -10, 50, 20), label.rect);
    }

    [Fact]
    public void Rect_transform_anchors_pivot_size_and_offsets()
    {
        var canvas = new GameObject("canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(800, 600);                 // a root: its size is its size delta
        Assert.Equal(new Rect(-400, -300, 800, 600), canvas.rect);

        var panel = new GameObject("panel").AddComponent<RectTransform>();
        // Adding a RectTransform takes the place of the object's transform, so references to the
        // earlier one should not be kept across this call.
        Assert.Same(panel, panel.gameObject.transform);
        panel.SetParent(canvas, false);
        panel.anchorMin = new Vector2(0, 0);
        panel.anchorMax = new Vector2(1, 0.5f);                   // stretched across the lower half
        panel.pivot = new Vector2(0, 0);
        panel.sizeDelta = new Vector2(-20, -10);
        panel.anchoredPosition = new Vector2(10, 5);
        // The anchors span 800 by 300 of the canvas, and the size delta is added to that: 800 - 20
        // = 780 and 300 - 10 = 290.
        Assert.Equal(new Rect(0, 0, 780, 290), panel.rect);
        Near(new Vector3(-400 + 10, -300 + 5, 0), panel.localPosition);
        Assert.Equal(new Vector2(10, 5), panel.offsetMin);
        // The upper offset is the lower one plus the size delta: (10 - 20, 5 - 10) = (-10, -5).
        Assert.Equal(new Vector2(-10, -5), panel.offsetMax);

        // Moving the upper edge keeps the lower one fixed, so the size delta becomes (-10, -5) and
        // the rectangle 790 by 295.
        panel.offsetMax = new Vector2(0, 0);
        Assert.Equal(new Vector2(10, 5), panel.offsetMin);
        Assert.Equal(new Rect(0, 0, 790, 295), panel.rect);

        panel.anchoredPosition3D = new Vector3(1, 2, -3);
        Assert.Equal(-3, panel.localPosition.Z);
        Assert.Equal(new Vector2(1, 2), panel.anchoredPosition);

        panel.localPosition = new Vector3(0, 0, 0);              // writing the position re-derives the anchored one
        // The anchor point lies at (-400, -300) in the canvas, so a local position of zero is
        // (400, 300) away from it.
        Assert.Equal(new Vector2(400, 300), panel.anchoredPosition);

        Span<Vector3> corners = stackalloc Vector3[4];
        panel.anchoredPosition3D = new Vector3(1, 2, -3);
        panel.GetWorldCorners(corners);
        // Corner 0 is the bottom-left one. With a pivot of (0, 0) it coincides with the panel's
        // own position.
        Near(new Vector3(-400 + 1, -300 + 2, -3), corners[0]);
    }
}
