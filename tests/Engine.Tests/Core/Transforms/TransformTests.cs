/*
 * Checks the transform hierarchy: conversion between local and world space, Euler angles,
 * parenting, sibling order and path lookup. World values derive from the chain of parents, so
 * several tests set a pose at one level and read it at another. The last test reads a world
 * matrix, changes something along the chain and compares the result with a product built from
 * local values alone. Vector comparisons mostly go through a small distance tolerance, because the
 * conversions round.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_position_a_transform_stands_at_is_no_move(bool rect)
    {
        var parent = new SceneObject("parent", typeof(RectTransform)).Transform;
        // At this scale the world position (1, 2, 3) is about (100, 200, 300) locally, so
        // converting there and back can round to a slightly different value.
        parent.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var t = (rect ? new SceneObject("t", typeof(RectTransform)) : new SceneObject("t")).Transform;
        t.SetParent(parent, false);
        t.Position = new Vector3(1, 2, 3);
        var watch = new Engine.UI.PoseWatch();
        watch.Watch(t);
        // Takes up whatever watching and placing left pending, so the later calls report only what
        // changes after this point.
        watch.Take();
        _ = t.LocalToWorldMatrix;

        t.Position = new Vector3(1, 2, 3);
        Assert.False(watch.Take());
        // A real move of half a unit must still be reported, so the check above cannot pass by
        // ignoring all sets.
        t.Position = new Vector3(1, 2, 3.5f);
        Assert.True(watch.Take());
    }

    /// <summary>
    /// Each x lies within 90 degrees of zero (350 is -10, 300 is -60). An x beyond that has an
    /// equal rotation with x inside the range, so the same three angles need not come back. 89 sits
    /// close to the pole at 90, where y and z can no longer be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 270, 5)]
    [InlineData(300, 120, 0)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var q = EngineMath.EulerToQuaternion(x, y, z);
        var back = EngineMath.QuaternionToEuler(q);
        Assert.True(EngineMath.ApproximatelyEqual(q, EngineMath.EulerToQuaternion(back)));
        // Looser than the default tolerance, as angles recovered near the pole lose precision.
        Near(new Vector3(x, y, z), back, 1e-2f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Turning by y first would send forward to right, where the x turn leaves it, so this
        // result tells the two orders apart.
        var q = EngineMath.EulerToQuaternion(90, 90, 0);
        // X by 90 turns forward to down; Y by 90 then turns... down stays down. Z first: right stays right under Z=0.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // With y first, right would go to backward and the z turn would leave it there.
        var r = EngineMath.EulerToQuaternion(0, 90, 90);
        // Z by 90 turns right to up, Y leaves up alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
        // Y by 90 turns forward to right.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EngineMath.EulerToQuaternion(0, 90, 0)));
    }

    [Fact]
    public void World_and_local_round_trip_under_rotated_non_uniformly_scaled_parents()
    {
        var grand = new SceneObject("g");
        grand.Transform.LocalPosition = new Vector3(1, 2, 3);
        grand.Transform.LocalEulerAngles = new Vector3(10, 70, -20);
        // Uneven scale above the parent's 45 degree turn shears the child's space, so dividing by
        // scale one axis at a time would not undo it.
        grand.Transform.LocalScale = new Vector3(2, 1, 3);
        var parent = new SceneObject("p");
        parent.Transform.SetParent(grand.Transform, false);
        parent.Transform.LocalPosition = new Vector3(-4, 0.5f, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);

        var target = new Vector3(7, -3, 11);
        // The setter has to go back through both parents to find the local position that lands on
        // the target.
        child.Transform.Position = target;
        Near(target, child.Transform.Position);

        var rot = EngineMath.EulerToQuaternion(20, 30, 40);
        child.Transform.Rotation = rot;
        Assert.True(EngineMath.ApproximatelyEqual(rot, child.Transform.Rotation));

        var p = new Vector3(0.3f, -2, 5);
        // Each pair has to undo itself: points use translation, rotation and scale, directions
        // rotation only, and vectors rotation and scale.
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        Near(p, child.Transform.InverseTransformDirection(child.Transform.TransformDirection(p)));
        Near(p, child.Transform.InverseTransformVector(child.Transform.TransformVector(p)));
        // Directions ignore scale; vectors do not.
        Assert.Equal(p.Length(), child.Transform.TransformDirection(p).Length(), 3);
    }

    [Fact]
    public void Point_transform_applies_scale_then_rotation_then_translation()
    {
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(10, 0, 0);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        // (0, 0, 1) scales to (0, 0, 2), turns to (2, 0, 0) and moves to (12, 0, 0). Scaling last
        // would double the offset too and give 22.
        Near(new Vector3(12, 0, 0), t.TransformPoint(Vector3.UnitZ));
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void SetParent_keeps_world_pose_or_local_values()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(1, 1, 1);
        a.Transform.SetParent(parent.Transform);
        // By default the world pose is kept and the local values are rewritten: the local position
        // becomes (-0.5, 0.5, -2) and the local scale 0.5, which the parent's 2 brings back to 1.
        Near(new Vector3(1, 1, 1), a.Transform.Position);
        Near(Vector3.One, a.Transform.LossyScale);

        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 1);
        b.Transform.SetParent(parent.Transform, false);
        // Passing false keeps the local numbers, so the object jumps in the world instead.
        Assert.Equal(new Vector3(1, 1, 1), b.Transform.LocalPosition);

        b.Transform.SetParent(null);
        Assert.Contains(b, SceneManager.ActiveScene.GetRootObjects());
        // Leaving the parent keeps the world pose: (1, 1, 1) scales to (2, 2, 2), turns to (2, 2,
        // -2) and ends at (7, 2, -2).
        Near(parent.Transform.TransformPoint(Vector3.One), b.Transform.Position);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Refused with a logged error and no exception, leaving the hierarchy as it was. A cycle
        // would make a walk up the parents endless.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void Sibling_order_and_path_lookup()
    {
        var root = new SceneObject("Root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        var c = root.Transform.Find("c")!;
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        // The order goes from c, a, b to a, c, b, and moving c last then restores a, b, c.
        c.SetSiblingIndex(1);
        Assert.Equal(1, c.GetSiblingIndex());
        c.SetAsLastSibling();
        Assert.Equal(2, c.GetSiblingIndex());

        new SceneObject("deep").Transform.SetParent(c);
        Assert.Same(c.Find("deep"), root.Transform.Find("c/deep"));
        Assert.Same(c.Find("deep")!.SceneObject, SceneObject.Find("/Root/c/deep"));
        // Without a leading slash the path may start at an object below the roots, as c does here.
        Assert.Same(c.Find("deep")!.SceneObject, SceneObject.Find("c/deep"));
        // A leading slash ties the first name to a scene root, and c is only a child.
        Assert.Null(SceneObject.Find("/c"));
        c.SceneObject.SetActive(false);
        // The scene-wide search passes over inactive objects, while the search from a transform
        // still finds them.
        Assert.Null(SceneObject.Find("/Root/c/deep"));
        Assert.NotNull(root.Transform.Find("c/deep"));
    }

    [Fact]
    public void A_path_with_a_leading_slash_starts_at_the_scene_roots_whatever_transform_is_asked()
    {
        var root = new SceneObject("Root");
        var other = new SceneObject("Other");
        // A second "Root" below Other tells a lookup among the scene roots from one among the
        // children.
        var inner = new SceneObject("Root");
        inner.Transform.SetParent(other.Transform);
        new SceneObject("leaf").Transform.SetParent(root.Transform);
        // Inactive, to show that a lookup from a transform finds roots that are switched off as
        // well.
        root.SetActive(false);

        Assert.Same(root.Transform, other.Transform.Find("/Root"));
        Assert.Same(root.Transform.GetChild(0), inner.Transform.Find("/Root/leaf"));
        // leaf exists, but under Root and not as a root itself.
        Assert.Null(root.Transform.Find("/leaf"));
        Assert.Same(inner.Transform, other.Transform.Find("Root"));
    }

    /// <summary>A change that moves the grandchild in the world, made after its world matrix was read.</summary>
    public static TheoryData<string> Changes() => new()
    {
        "root position", "root rotation", "root scale", "root euler", "parent local position", "own rotation",
        "reparent", "reparent keeping local", "rect parent size", "rect parent pivot", "rect parent anchors",
        "rect own anchored", "rect own offsets", "copied pose",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_world_matrix_follows_every_change_of_the_transform_or_a_parent(string change)
    {
        // Cases whose name starts with "rect" cast to RectTransform below, so all three levels are
        // built with one.
        var rect = change.StartsWith("rect", StringComparison.Ordinal);
        var root = new SceneObject("root", rect ? new[] { typeof(RectTransform) } : Type.EmptyTypes).Transform;
        var parent = new SceneObject("parent", rect ? new[] { typeof(RectTransform) } : Type.EmptyTypes).Transform;
        var child = new SceneObject("child", rect ? new[] { typeof(RectTransform) } : Type.EmptyTypes).Transform;
        var other = new SceneObject("other").Transform;
        // Away from the origin, so moving under it or copying its pose changes the result.
        other.Position = new Vector3(7, 8, 9);
        parent.SetParent(root, false);
        child.SetParent(parent, false);
        // Ties the child to its parent's upper-right corner, so that changes of the parent's size,
        // pivot or anchors move it.
        if (child is RectTransform c) c.AnchorMin = c.AnchorMax = new Vector2(1, 1);
        root.Position = new Vector3(1, 2, 3);
        parent.LocalPosition = new Vector3(0, 1, 0);
        child.LocalPosition = new Vector3(1, 0, 0);
        // This read fills the kept matrix that the change must then let go. The point lies off the
        // child's origin, because the child's own rotation would not move the origin.
        var before = child.TransformPoint(Vector3.UnitZ);

        // The labels must match the names in Changes exactly. A name without a case changes
        // nothing, and the last assertion then fails.
        switch (change)
        {
            case "root position": root.Position += Vector3.UnitX; break;
            case "root rotation": root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1); break;
            case "root scale": root.LocalScale = new Vector3(2, 1, 3); break;
            case "root euler": root.LocalEulerAngles = new Vector3(10, 20, 30); break;
            case "parent local position": parent.LocalPosition = new Vector3(0, 5, 0); break;
            case "own rotation": child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1); break;
            case "reparent": parent.SetParent(other, false); break;
            case "reparent keeping local": child.SetParent(other, false); break;
            case "rect parent size": ((RectTransform)parent).SizeDelta = new Vector2(300, 40); break;
            case "rect parent pivot": ((RectTransform)parent).Pivot = new Vector2(0, 1); break;
            case "rect parent anchors": ((RectTransform)parent).AnchorMax = new Vector2(1, 1); break;
            case "rect own anchored": ((RectTransform)child).AnchoredPosition = new Vector2(-20, 3); break;
            case "rect own offsets": ((RectTransform)child).OffsetMin = new Vector2(-70, -70); break;
            case "copied pose": root.CopyPoseFrom(other); break;
        }

        // What a transform computed from scratch gives: the local matrices multiplied up the chain.
        var expected = Matrix4x4.Identity;
        // Row vectors multiply from the left, so the child's own matrix comes first and each
        // parent's is appended on the right.
        for (var t = child; t is not null; t = t.Parent)
        {
            expected *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                        * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        Near(Vector3.Transform(Vector3.UnitZ, expected), child.TransformPoint(Vector3.UnitZ));
        // Guards the comparison above, which a change without effect would pass even with a stale
        // matrix.
        Assert.NotEqual(before, child.TransformPoint(Vector3.UnitZ));
    }
}
