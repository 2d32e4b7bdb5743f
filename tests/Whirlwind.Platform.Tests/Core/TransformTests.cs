/*
 * Checks positions, rotations, parenting and facing of scene objects against results worked out by
 * hand. Most tests use bare objects without a host; the one about a destroyed target needs a host,
 * because destruction takes effect when a frame ends. The expected values rest on +z as forward,
 * +y as up, angles in degrees and a child's offset being scaled and turned by its parent.
 */
using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations in single precision leave small errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_child_follows_its_parent_and_keeps_its_world_pose_when_reparented()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Angles.About(Vector3.UnitY, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local +z, scaled by 2, turned 90 degrees about y: +x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); the turn about y leaves it alone and the
        // parent's scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(null);
        // Detaching keeps the world pose by default, unlike the first SetParent call above, which
        // passed keepWorld: false.
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b already hangs under a, so this would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Turning_about_a_point_moves_and_turns_about_world_axes()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(5, 1, 0);
        o.Transform.Rotation = Angles.About(Vector3.UnitX, 90);
        o.Transform.TurnAbout(Vector3.Zero, new Vector3(0, -1, 0), 90);
        // -90 about world up takes +x to +z.
        Near(new Vector3(0, 1, 5), o.Transform.Position);
        // System.Numerics applies the right-hand quaternion first: the object's starting turn
        // about x, then the turn about the world's y axis.
        Quaternion expected = Angles.About(Vector3.UnitY, -90) * Angles.About(Vector3.UnitX, 90);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Turning_by_euler_angles_happens_in_the_objects_own_frame()
    {
        var o = new SceneObject();
        o.Transform.Rotation = Angles.About(Vector3.UnitZ, 90); // own up is now world -x
        // In the object's own frame this turn takes +z to +x, and the earlier turn about z carries
        // that +x to world +y. A turn about the world's y axis would have given +x instead.
        o.Transform.TurnLocal(new Vector3(0, 90, 0));
        // About its own up (world -x) by 90: forward +z goes to +y.
        Near(Vector3.UnitY, o.Transform.Forward);
    }

    [Fact]
    public void Directions_are_turned_but_not_scaled()
    {
        var o = new SceneObject();
        o.Transform.LocalScale = new Vector3(5, 5, 5);
        o.Transform.Rotation = Angles.About(Vector3.UnitY, 180);
        // The half turn flips z while the length stays 2; with the scale applied it would be 10.
        Near(new Vector3(0, 0, -2), o.Transform.DirectionToWorld(new Vector3(0, 0, 2)));
    }

    [Fact]
    public void Facing_a_point_or_a_transform_turns_forward_toward_it()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 0, 1);
        // The target is (1, 10, 11), which seen from (1, 0, 1) lies along (0, 10, 10).
        o.Transform.Face(new Vector3(1, 10, 1) + new Vector3(0, 0, 10), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, 10, 10)), o.Transform.Forward);

        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(-9, 0, 1);
        o.Transform.Face(target.Transform, Vector3.UnitY);
        Near(-Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Facing_a_destroyed_transform_does_nothing()
    {
        using var t = new TestHost();
        var target = new SceneObject("target");
        var o = new SceneObject("o");
        t.Load(target, o);
        target.Destroy();
        // Destroy only marks the object; it is gone once this frame has ended.
        t.Frames(1);
        Quaternion before = o.Transform.Rotation;
        // Puts the target off to the side, so that facing it would show as a changed rotation.
        target.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Face(target.Transform, Vector3.UnitY);
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void Local_euler_angles_are_read_in_0_to_360()
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(-50, -10, 0);
        Vector3 e = o.Transform.LocalEulerAngles;
        // The angles written as -50 and -10 come back with 360 added, as 310 and 350.
        Assert.Equal(310f, e.X, 3);
        Assert.Equal(350f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
    }
}
