/*
 * Checks two components that set an object's rotation: LookAtCam, which turns a sign toward the
 * main camera, and LockRotation, which holds a world orientation against parents and other
 * components. Each test builds objects, loads them into a GameHost and runs frames before reading
 * the transforms. For the lock the order matters: it keeps the rotation the object has when the
 * lock is created, so tests set that rotation before adding it.
 */
using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Effects;

public class OrientationTests
{
    private static SceneObject CameraAt(Vector3 p)
    {
        var cam = new SceneObject("camera");
        cam.Add<Camera>();
        cam.Transform.Position = p;
        return cam;
    }

    [Fact]
    public void A_sign_faces_the_moving_camera_each_frame_and_keeps_up_in_the_vertical_plane()
    {
        using var g = new GameHost();
        SceneObject cam = CameraAt(new Vector3(3, 10, 4));
        var sign = new SceneObject("sign");
        sign.Add<LookAtCam>();
        g.Load(cam, sign);
        g.Frames(1);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(3, 10, 4)), sign.Transform.Forward) < 1e-4f);
        // (4, 0, -3) is the normal of that plane: its dot product with (3, 0, 4) is 12 - 12 = 0.
        // Up must have no part along it, to four decimals.
        Vector3 up = sign.Transform.Up;
        // The vertical plane through the sign and the camera contains (3, 0, 4) and (0, 1, 0).
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Normalize(new Vector3(4, 0, -3))), 4);
        // The plane alone would also allow a sign hanging upside down.
        Assert.True(up.Y > 0);

        cam.Transform.Position = new Vector3(-5, 0, 0);
        g.Frames(1);
        Assert.True(Vector3.Distance(-Vector3.UnitX, sign.Transform.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void The_sign_keeps_its_up_toward_the_up_hint(float x, float y, float z)
    {
        using var g = new GameHost();
        SceneObject cam = CameraAt(new Vector3(0, 0, 5));
        var sign = new SceneObject("sign");
        // Both hints are at right angles to the view direction (0, 0, 1), so up must equal the
        // hint and not merely lean toward it.
        sign.Add<LookAtCam>().v = new Vector3(x, y, z);
        g.Load(cam, sign);
        g.Frames(1);
        Assert.True(Vector3.Distance(Vector3.UnitZ, sign.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), sign.Transform.Up) < 1e-4f, $"up {sign.Transform.Up}");
    }

    [Fact]
    public void Without_a_main_camera_the_sign_does_not_turn()
    {
        using var g = new GameHost();
        var sign = new SceneObject("sign");
        sign.Transform.Rotation = Angles.About(Vector3.UnitY, 33);
        sign.Add<LookAtCam>();
        g.Load(sign);
        g.Frames(3);
        // Compared exactly, since the rotation should be left untouched, not worked out again.
        Assert.Equal(Angles.About(Vector3.UnitY, 33), sign.Transform.Rotation);
    }

    [Fact]
    public void A_locked_child_of_a_spinning_parent_keeps_its_world_orientation_and_moves_with_the_parent()
    {
        using var g = new GameHost();
        var parent = new SceneObject("ring");
        // The speed is not plain degrees per second: 90 gives a quarter turn in half a second.
        parent.Add(new RotateTor { TorRotationSpeed = 90 });
        var marker = new SceneObject("marker");
        marker.Transform.SetParent(parent.Transform);
        marker.Transform.LocalPosition = new Vector3(5, 0, 0);
        Quaternion start = Angles.About(Vector3.UnitZ, 20);
        marker.Transform.Rotation = start;
        marker.Add<LockRotation>();
        // Only the parent is handed over; the marker comes along as its child.
        g.Load(parent);
        g.Seconds(0.5); // the ring turns 90 degrees
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(start, marker.Transform.Rotation)) > 0.99999f);
        // The quarter turn carries the marker from (5, 0, 0) to (0, 0, 5): the lock holds the
        // orientation but not the position.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), marker.Transform.Position) < 1e-3f, $"{marker.Transform.Position}");
    }

    /// <summary>Turns its object in the frame hook and notes what it saw, to show what the lock lets through.</summary>
    public sealed class Turner : Component
    {
        public Quaternion Seen;

        protected override void OnFrame()
        {
            // Turns first and reads afterwards, so Seen holds the rotation before the lock puts it
            // back.
            Transform.TurnLocal(new Vector3(0, 45, 0));
            Seen = Transform.Rotation;
        }
    }

    [Fact]
    public void Others_see_the_turned_rotation_during_the_frame_but_the_drawn_one_is_locked()
    {
        using var g = new GameHost();
        var o = new SceneObject("o");
        var turner = o.Add<Turner>();
        o.Add<LockRotation>();
        g.Load(o);
        g.Frames(1);
        Assert.True(MathF.Abs(Quaternion.Dot(Angles.About(Vector3.UnitY, 45), turner.Seen)) > 0.99999f);
        // The lock acts after the frame hooks, so the 45 degrees Turner saw are gone once the
        // frame ends.
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Fact]
    public void The_lock_holds_the_orientation_of_its_creation_not_of_its_start()
    {
        using var g = new GameHost();
        var o = new SceneObject("o");
        Quaternion created = Angles.About(Vector3.UnitX, 30);
        o.Transform.Rotation = created;
        o.Add<LockRotation>();
        g.Load(o);
        // Turned after the creation hook, before the first frame (and with it the start hook).
        o.Transform.Rotation = Angles.About(Vector3.UnitY, 70);
        g.Frames(1);
        // The 30 degrees about X win over the later 70 about Y; a lock that read its rotation at
        // the start hook would hold the 70.
        Assert.True(MathF.Abs(Quaternion.Dot(created, o.Transform.Rotation)) > 0.99999f);
    }
}
