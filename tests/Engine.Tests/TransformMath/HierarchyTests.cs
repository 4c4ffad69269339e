/*
 * Checks how transforms combine through parents: placement on reparenting, world matrices and
 * directions, path lookup, and the rules for parent and sibling changes. The tests build small
 * trees of scene objects in the current world, which the base class resets before each test.
 * Expected positions are worked out by hand and compared after rounding, because the products of
 * rotations carry float noise.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.TransformMath;

public sealed class HierarchyTests : WorldTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_or_the_local_placement(bool keepWorld)
    {
        var parent = new SceneObject("Parent").Transform;
        // The parent is moved, turned and scaled before the child is attached, so the two modes of
        // SetParent give different results.
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = MathUtil.Euler(10, 0, 0);

        child.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Assert.True(MathUtil.ApproximatelyEqual(new Vector3(0, 0, 1), Round(child.Position)));
            Assert.True(Same(MathUtil.Euler(10, 0, 0), child.Rotation));
            // To keep a world scale of 1 under a parent scaled by 2, the child's local scale has
            // to become 0.5.
            Assert.Equal(1f, child.LossyScale.X, 5);
        }
        else
        {
            Assert.Equal(new Vector3(0, 0, 1), child.LocalPosition);
            // Parent turned +Z towards +X and doubled it.
            Assert.True(MathUtil.ApproximatelyEqual(new Vector3(3, 2, 3), Round(child.Position)));
            // The right-hand quaternion is applied first, so this is the child's own turn followed
            // by the parent's.
            Assert.True(Same(MathUtil.Euler(0, 90, 0) * MathUtil.Euler(10, 0, 0), child.Rotation));
        }
        Assert.Same(parent, child.Parent);
        // Both objects started as roots; once attached, the child no longer counts as one.
        Assert.Equal(1, World.Current.Scene.RootCount);
    }

    [Fact]
    public void World_matrices_and_point_mappings_agree_and_follow_parent_changes()
    {
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(0, 1, 0);
        // The parent turns after the child was attached and placed, so the child's world values
        // must follow. A quarter turn about Z takes (0, 1, 0) to (-1, 0, 0).
        parent.LocalRotation = MathUtil.Euler(0, 0, 90);

        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(-1, 0, 0), Round(child.Position)));
        var point = new Vector3(0.5f, -2, 3);
        Assert.True(MathUtil.ApproximatelyEqual(point, Round(child.InverseTransformPoint(child.TransformPoint(point)))));
        // Compared without rounding or tolerance: TransformPoint must give the very result of
        // multiplying by the matrix.
        Assert.Equal(child.TransformPoint(point), Vector3.Transform(point, child.LocalToWorldMatrix));
        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(0, 1, 0), Round(child.Right)));

        // Position has already been read once, so a world value held from before this move would
        // fail: 10 - 1 = 9.
        parent.LocalPosition = new Vector3(10, 0, 0);
        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(9, 0, 0), Round(child.Position)));
    }

    [Fact]
    public void Rotations_are_normalised_on_assignment_and_look_at_points_forward()
    {
        var t = new SceneObject().Transform;
        // This quaternion has length √8, about 2.83; the setter has to store it at length 1.
        t.LocalRotation = new Quaternion(0, 2, 0, 2);
        Assert.Equal(1f, t.LocalRotation.Length(), 6);

        // From (1, 0, 1) the first target lies straight along +Z and the second along +X, which is
        // a yaw of 90 degrees.
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5), Vector3.UnitY);
        Assert.True(MathUtil.ApproximatelyEqual(Vector3.UnitZ, Round(t.Forward)));
        t.LookAt(new Vector3(5, 0, 1), Vector3.UnitY);
        Assert.True(MathUtil.ApproximatelyEqual(Vector3.UnitX, Round(t.Forward)));
        Assert.Equal(90f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Paths_find_children_below_a_node_including_inactive_ones()
    {
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.SetParent(root);
        b.SetParent(a);
        // B is inactive during the lookups below, so a search that skipped inactive objects would
        // return null.
        b.SceneObject.SetActive(false);

        Assert.Same(b, root.Find("A/B"));
        Assert.Same(a, root.Find("A"));
        // A path starts at the direct children and is not searched for deeper down, so the
        // grandchild B is not found by its bare name.
        Assert.Null(root.Find("B"));
        // The path leaves out the node it is relative to, so root.Find accepts it; without an
        // argument it starts at the topmost parent.
        Assert.Equal("A/B", b.GetPath(root));
        Assert.Equal("Root/A/B", b.GetPath());
        Assert.True(b.IsChildOf(root));
        Assert.Same(root, b.Root);
    }

    [Fact]
    public void Parenting_into_its_own_subtree_is_refused_and_sibling_order_is_kept()
    {
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.SetParent(root);
        b.SetParent(root);

        // Either call would make root its own ancestor. The refusal must leave the tree as it was,
        // since the sibling checks below still expect A and B under root.
        Assert.Throws<ArgumentException>(() => root.SetParent(a));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
        // Moving B to the front shifts A from index 0 to 1.
        b.SetSiblingIndex(0);
        Assert.Equal(new[] { "B", "A" }, root.Children.Select(c => c.Name));
        Assert.Equal(1, a.GetSiblingIndex());
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
}
