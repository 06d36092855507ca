/*
 * Tests the transform tree: world and local values, parenting, sibling order, change notices,
 * component searches and version counters. Most expected vectors are worked out by hand from yaw
 * turns of 90 degrees, where +Z turns to +X, and compared through Near. The listeners record
 * hierarchy notices in the order they arrive. The last test applies thousands of random operations
 * and checks the engine's values against a plain recomputation up the parent chain, and HasChanged
 * against a separately kept set.
 */
using System.Numerics;

namespace Engine.Tests.Scene;

public class HierarchyListener : Behaviour
{
    public readonly List<string> Notices = new();
    protected override void OnTransformParentChanged() => Notices.Add("parent");
    protected override void OnTransformChildrenChanged() => Notices.Add("children");
}

public class ParentChangeListener : Behaviour
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// Writes the parent's name as seen during the notice, or "-" without one, which shows on which
    /// side of the change the notice falls.
    /// </summary>
    protected override void OnBeforeTransformParentChanged() => Seen.Add("before:" + (Transform.Parent?.Name ?? "-"));
    protected override void OnTransformParentChanged() => Seen.Add("after:" + (Transform.Parent?.Name ?? "-"));
}

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void World_values_follow_the_parent_chain_and_update_when_a_parent_moves()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // scale 2 -> (0,0,2); yaw 90 -> (2,0,0); move -> (3,0,0)
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // A direction is turned but not scaled and keeps length 1; the vector on the next line is
        // scaled as well and becomes 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        parent.Position = new Vector3(0, 5, 0);
        // The child was not touched: its offset of (2,0,0) is added to the parent's new place.
        Near(new Vector3(2, 5, 0), child.Position);
        Assert.True(Matrix4x4.Invert(child.LocalToWorldMatrix, out var inv));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.One, inv), Vector3.Transform(Vector3.One, child.WorldToLocalMatrix)) < 1e-4f);

        // (0,0,4) from the parent: turned back by -90 about y gives (-4,0,0), unscaled (-2,0,0).
        child.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // To face world forward below a parent turned by 90, the child needs -90, which is
        // reported as 270.
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles);
    }

    [Fact]
    public void SetParent_keeps_world_values_by_default_and_refuses_cycles()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(10, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(10, 0, 5);
        b.SetParent(a);
        Near(new Vector3(10, 0, 5), b.Position);
        // The world offset from a is (0,0,5); turned back by 90 degrees it becomes (-5,0,0).
        Near(new Vector3(-5, 0, 0), b.LocalPosition);
        Near(Vector3.UnitZ, b.Forward);
        // b already hangs below a, so this would close a loop. The call logs an error and leaves
        // both parents as they were.
        a.SetParent(b);
        Assert.True(Logs.Contains(LogType.Error, "descendant"));
        Assert.Null(a.Parent);
        Assert.True(b.IsChildOf(a));
        // A transform counts as its own child here, so callers that mean strict descendants must
        // rule out equality themselves.
        Assert.True(b.IsChildOf(b));
        Assert.False(a.IsChildOf(b));
        Assert.Same(a, b.Root);
    }

    [Fact]
    public void Children_are_ordered_and_found_by_path()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root, false);
        new SceneObject("deep").Transform.SetParent(root.GetChild(1), false);
        Assert.Equal(3, root.ChildCount);
        Assert.Equal("deep", root.Find("y/deep")!.Name);
        Assert.Null(root.Find("y/none"));
        // Two dots climb one level, so the path goes down to y, back to root and then to x.
        Assert.Same(root.GetChild(0), root.Find("y/../x"));
        var z = root.GetChild(2);
        z.SetAsFirstSibling();
        Assert.Equal(new[] { "z", "x", "y" }, root.Select(t => t.Name));
        Assert.Equal(0, z.GetSiblingIndex());
        // Taken out and put back at position 1, so x moves up to the front: z, x, y becomes x, z,
        // y.
        z.SetSiblingIndex(1);
        Assert.Equal(new[] { "x", "z", "y" }, root.Select(t => t.Name));
        z.SetAsLastSibling();
        Assert.Equal(2, z.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
    }

    [Fact]
    public void Hierarchy_notices_and_activity_follow_reparenting()
    {
        var oldParent = new SceneObject("old");
        var newParent = new SceneObject("new");
        newParent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(oldParent.Transform);
        // The listeners are added after the first parenting, so that move leaves no entry.
        var oldListener = oldParent.AddComponent<HierarchyListener>();
        var childListener = child.AddComponent<HierarchyListener>();
        child.Transform.SetParent(newParent.Transform);
        Assert.Equal(new[] { "children" }, oldListener.Notices);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The child became inactive by moving under an inactive parent, and so receives no notice
        // of it.
        Assert.Empty(childListener.Notices);
        newParent.SetActive(true);
        // The child is active again at this point, so this move does reach its listener.
        child.Transform.SetParent(null);
        Assert.Equal(new[] { "parent" }, childListener.Notices);
    }

    [Fact]
    public void The_before_parent_change_notice_comes_while_the_old_parent_is_still_there()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var child = new SceneObject("child");
        child.Transform.SetParent(a.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var onChild = child.AddComponent<ParentChangeListener>();
        var onGrandchild = grandchild.AddComponent<ParentChangeListener>();
        child.Transform.SetParent(b.Transform);
        Assert.Equal(new[] { "before:a", "after:b" }, onChild.Seen);
        // The grandchild is told as well, although its direct parent stays the same: a change
        // higher up the chain counts.
        Assert.Equal(new[] { "before:child", "after:child" }, onGrandchild.Seen);
        child.Transform.SetParent(b.Transform); // the same parent: nothing changes, no notice
        Assert.Equal(2, onChild.Seen.Count);
    }

    [Fact]
    public void Translate_rotate_and_look_at()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Moves along the transform's own axes by default; with a yaw of 90, local Z is world X.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
        t.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, t.Forward);
        // The yaw was 180 after the previous turn, and -180 brings it back to zero.
        t.Rotate(Vector3.UnitY, -180, Space.World);
        Near(Vector3.UnitZ, t.Forward);
        // The transform stands at (2,0,2), so the target lies 7 units away along -Z.
        t.LookAt(new Vector3(2, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        t.Forward = Vector3.UnitX;
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.Up = Vector3.UnitX;
        Near(Vector3.UnitX, t.Up);
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(1, 0, 0);
        // Turns the position about the origin: a quarter turn about Y takes +X to -Z.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void Transform_can_be_swapped_for_a_subtype_keeping_place_and_children()
    {
        var parent = new SceneObject("p");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(o.Transform);
        // An object has one transform, so adding a subtype replaces it instead of adding a second.
        // Parent, child slot, children and local values have to move over, or the links in either
        // direction would point to the old one.
        var wide = o.AddComponent<Engine.Tests.Templates.WideTransform>();
        Assert.Same(wide, o.Transform);
        Assert.Same(wide, o.GetComponent<Transform>());
        Assert.Same(parent.Transform, wide.Parent);
        Assert.Same(wide, parent.Transform.GetChild(0));
        Assert.Same(wide, kid.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), wide.LocalPosition);
        var direct = new SceneObject("direct", typeof(Engine.Tests.Templates.WideTransform));
        Assert.IsType<Engine.Tests.Templates.WideTransform>(direct.Transform);
        // The transform cannot be removed by itself; the attempt is logged as an error.
        EngineObject.Destroy(o.Transform);
        Assert.True(Logs.Contains(LogType.Error, "transform"));
    }

    [Fact]
    public void Component_searches()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var leafListener = leaf.AddComponent<HierarchyListener>();
        var rootListener = root.AddComponent<HierarchyListener>();
        // The search begins with the object itself, so the root's own listener wins over the
        // leaf's.
        Assert.Same(rootListener, root.GetComponentInChildren<HierarchyListener>());
        Assert.Equal(2, root.GetComponentsInChildren<HierarchyListener>().Length);
        Assert.Same(leafListener, leaf.GetComponentInParent<HierarchyListener>());
        // mid has no listener of its own, so the search climbs to the root.
        Assert.Same(rootListener, mid.GetComponentInParent<HierarchyListener>());
        mid.SetActive(false);
        // With mid off, the leaf below it is inactive too and drops out unless inactive objects
        // are asked for.
        Assert.Single(root.GetComponentsInChildren<HierarchyListener>());
        Assert.Equal(2, root.GetComponentsInChildren<HierarchyListener>(includeInactive: true).Length);
        Assert.Same(leafListener, leafListener.GetComponent<Behaviour>());
        Assert.Single(leaf.GetComponents<Component>().OfType<HierarchyListener>());
        Assert.Same(rootListener, root.GetComponentInChildren(typeof(HierarchyListener), includeInactive: true));
        Assert.Same(leafListener, mid.GetComponentInChildren(typeof(HierarchyListener), includeInactive: true));
        Assert.Equal(2, root.GetComponentsInChildren(typeof(Behaviour), includeInactive: true).Length);
        // The leaf has a listener but is inactive, so it is passed over and the active root
        // answers.
        Assert.Same(rootListener, leaf.GetComponentInParent(typeof(HierarchyListener), includeInactive: false));
        // Two components: the transform and the listener. The search for Behaviour above counts
        // just listeners, since a transform is not a Behaviour.
        Assert.Equal(2, leaf.GetComponents(typeof(Component)).Length);
        Assert.Same(leafListener, leaf.GetComponent("HierarchyListener"));
        Assert.Null(leaf.GetComponent("NoSuchType"));
    }

    public static TheoryData<string, Action<Transform, Transform, Transform>, bool, bool> ChildrenChanges => new()
    {
        // what is done to (parent, child, grandchild), whether the parent's children version moves, and
        // whether the version of everything below the parent moves
        { "child position", (p, c, g) => c.LocalPosition = new Vector3(1, 2, 3), true, true },
        { "child rotation", (p, c, g) => c.LocalEulerAngles = new Vector3(0, 45, 0), true, true },
        { "child scale", (p, c, g) => c.LocalScale = new Vector3(2, 2, 2), true, true },
        { "child world position", (p, c, g) => c.Position = new Vector3(5, 0, 0), true, true },
        { "child added", (p, c, g) => new SceneObject("n").Transform.SetParent(p, false), true, true },
        { "child taken away", (p, c, g) => c.SetParent(null, true), true, true },
        { "children reordered", (p, c, g) => { new SceneObject("n").Transform.SetParent(p, false); c.SetAsLastSibling(); }, true, true },
        { "parent moved", (p, c, g) => p.LocalPosition = new Vector3(9, 9, 9), false, false },
        { "grandchild moved", (p, c, g) => g.LocalPosition = new Vector3(1, 0, 0), false, true },
        { "grandchild's child added", (p, c, g) => new SceneObject("n").Transform.SetParent(g, false), false, true },
        { "grandchild destroyed", (p, c, g) => EngineObject.DestroyImmediate(g.SceneObject), false, true },
        { "child read", (p, c, g) => _ = c.Position + c.LocalPosition, false, false },
    };

    [Theory]
    [MemberData(nameof(ChildrenChanges))]
    public void The_children_version_moves_exactly_when_a_childs_local_values_or_the_children_change(
        string change, Action<Transform, Transform, Transform> act, bool moves, bool treeMoves)
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(child, false);
        // Read after the tree is built, so that the parenting above does not count as a change.
        int before = parent.ChildrenLocalVersion, treeBefore = parent.DescendantsLocalVersion;
        act(parent, child, grandchild);
        // Tests whether the version differs, not by how much; a change may raise it by more than
        // one.
        Assert.True((parent.ChildrenLocalVersion != before) == moves, change);
        Assert.True((parent.DescendantsLocalVersion != treeBefore) == treeMoves, change + " (below)");
    }

    /// <summary>
    /// Moves, reads and reparentings in random order over a small tree: every world position read equals
    /// the one composed afresh from the local values up the parent chain, however stale the subtree was
    /// left by the moves before it; the inverse matrix follows; and a transform reads as changed exactly
    /// when it or one of its parents was moved or reparented since its mark was last cleared.
    /// </summary>
    [Fact]
    public void World_values_stay_right_through_any_mix_of_moves_reads_and_reparenting()
    {
        // A fixed seed repeats the same sequence, so a failure can be reproduced.
        var rnd = new Random(5);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var t = new SceneObject("n" + i).Transform;
            // Node i picks a parent among nodes 0 to i-1, so the starting tree has node 0 as its
            // root and cannot contain a loop.
            if (i > 0) t.SetParent(nodes[rnd.Next(i)], false);
            nodes.Add(t);
        }
        static Vector3 Composed(Transform t)
        {
            var m = Matrix4x4.Identity;
            for (var x = t; x != null; x = x.Parent)
            {
                // Vectors are rows in System.Numerics, so the leftmost matrix applies first:
                // scale, rotation, translation, then the same for the parent. Swapping the factors
                // would give a different position.
                m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
            }
            return m.Translation;
        }
        foreach (var n in nodes) n.HasChanged = false;
        // The expected state of HasChanged, kept apart from the engine: a node is in the set when
        // its flag should be true.
        var changed = new HashSet<Transform>();
        void Changed(Transform moved)
        {
            foreach (var n in nodes)
            {
                // IsChildOf is true for the node itself, so this marks the moved node together
                // with everything below it.
                if (n.IsChildOf(moved)) changed.Add(n);
            }
        }
        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rnd.Next(nodes.Count)];
            switch (rnd.Next(7))
            {
                case 0:
                case 1:
                    // Whole-number positions and quarter turns keep the values close to whole
                    // numbers, so rounding errors stay small over the long run.
                    t.LocalPosition = new Vector3(rnd.Next(-5, 6), rnd.Next(-5, 6), rnd.Next(-5, 6));
                    Changed(t);
                    break;
                case 2:
                    t.LocalEulerAngles = new Vector3(0, rnd.Next(0, 4) * 90, 0);
                    Changed(t);
                    break;
                case 3:
                    t.HasChanged = false;
                    // Clearing the flag affects this node alone; its children keep theirs.
                    changed.Remove(t);
                    break;
                case 4:
                    var parent = rnd.Next(4) == 0 ? null : nodes[rnd.Next(nodes.Count)];
                    // Skips a target inside t's own subtree, t included, which would form a loop.
                    // The break leaves the switch, and the check below it still runs.
                    if (parent is not null && parent.IsChildOf(t)) break;
                    // Has to come before SetParent, which overwrites the old parent. Setting the
                    // same parent again is no change, while a real move marks the subtree even if
                    // the world position is kept.
                    if (parent != t.Parent) Changed(t);
                    t.SetParent(parent, rnd.Next(2) == 0);
                    break;
                case 5:
                    // A transform's own position is the origin of its local space, so a stale
                    // inverse matrix would give something other than zero.
                    Near(Vector3.Zero, t.InverseTransformPoint(t.Position));
                    break;
                default:
                    Near(Composed(t), t.Position);
                    break;
            }
            // Looks at the node just used; the loop at the end covers the rest, including nodes
            // whose values were not read since the last moves.
            Assert.Equal(changed.Contains(t), t.HasChanged);
        }
        foreach (var t in nodes)
        {
            Near(Composed(t), t.Position);
            Assert.Equal(changed.Contains(t), t.HasChanged);
        }
    }
}
