/*
 * Checks how MyCameraRotation places and aims a camera around a player, by running whole frames of
 * a small game with scripted pointer movement and comparing the camera's offset with hand-worked
 * vectors. Rig loads the two objects and feeds the pointer axes; a test passes the movement to
 * Frame and then reads Offset. The turns add up from frame to frame, so the order of the Frame
 * calls within a test matters. The start hook's test builds its own game, because it needs a third
 * object loaded ahead of the others.
 */
using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Player;

public class CameraRotationTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(Vector3 playerAt, bool withPlayer = true)
        {
            Player = new SceneObject("player");
            Player.Transform.Position = playerAt;
            Camera = new SceneObject("camera");
            // Far from the (0, 10, 10) offset that the tests expect, so a camera that was placed
            // can be told from one left alone.
            Camera.Transform.Position = new Vector3(3, 4, 5);
            Camera.Add(new MyCameraRotation { player = withPlayer ? Player.Transform : null });
            Game.Load(Player, Camera);
            // Drag is read when a frame asks for input and then cleared, so one movement counts in
            // one frame only, however many follow.
            Game.Backend.OnInput = input =>
            {
                input.SetAxis(InputState.PointerX, Drag.X);
                input.SetAxis(InputState.PointerY, Drag.Y);
                Drag = Vector2.Zero;
            };
        }

        public GameHost Game { get; } = new();
        public SceneObject Player { get; }
        public SceneObject Camera { get; }

        /// <summary>The pointer movement of the next frame (degrees, as turnSpeed is 1).</summary>
        public Vector2 Drag { get; set; }

        /// <summary>
        /// Measured along the world axes, so a turn of the player alone does not change it.
        /// </summary>
        public Vector3 Offset => Camera.Transform.Position - Player.Transform.Position;

        /// <summary>
        /// Drag has to be set before the frame runs, because the input callback picks it up during
        /// that frame.
        /// </summary>
        public void Frame(float mouseX = 0, float mouseY = 0)
        {
            Drag = new Vector2(mouseX, mouseY);
            Game.Frames(1);
        }

        /// <summary>
        /// The limit of 0.99999 allows about 0.26 degrees. From the starting offset, 14.14 away,
        /// aiming at the player's origin instead of 0.1 above it is about 0.29 degrees off and
        /// fails.
        /// </summary>
        public void LooksJustAbovePlayer()
        {
            Vector3 target = Player.Transform.Position + new Vector3(0, 0.1f, 0);
            Vector3 expected = Vector3.Normalize(target - Camera.Transform.Position);
            Assert.True(Vector3.Dot(expected, Camera.Transform.Forward) > 0.99999f, $"looking {Camera.Transform.Forward}, not {expected}");
        }

        public void Dispose() => Game.Dispose();
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_camera_starts_ten_up_and_ten_back_from_the_player_wherever_it_stands_and_follows_its_position_only()
    {
        using var rig = new Rig(new Vector3(5, 2, -3));
        rig.Frame();
        AssertClose(new Vector3(0, 10, 10), rig.Offset);
        rig.LooksJustAbovePlayer();

        rig.Player.Transform.Position += new Vector3(4, 1, 7);
        rig.Player.Transform.TurnLocal(new Vector3(0, 90, 0));
        rig.Frame();
        AssertClose(new Vector3(0, 10, 10), rig.Offset);
        rig.LooksJustAbovePlayer();
    }

    [Fact]
    public void Mouse_X_turns_the_offset_about_the_world_vertical_by_its_value_in_degrees()
    {
        using var rig = new Rig(Vector3.Zero);
        rig.Frame(mouseX: 90);
        AssertClose(new Vector3(10, 10, 0), rig.Offset);
        // The turns add up: 90 - 45 leaves 45 degrees from the start, so X and Z are both 10 · sin
        // 45° = 7.0711 while the height stays 10.
        rig.Frame(mouseX: -45);
        AssertClose(new Vector3(7.0711f, 10, 7.0711f), rig.Offset);
        rig.LooksJustAbovePlayer();
    }

    [Fact]
    public void Mouse_Y_turns_about_the_world_x_axis_so_it_does_nothing_once_the_offset_lies_along_x()
    {
        using var rig = new Rig(Vector3.Zero);
        rig.Frame(mouseY: 45);              // (0, 10, 10) → (0, 0, 14.142)
        AssertClose(new Vector3(0, 0, 14.1421f), rig.Offset);
        rig.Frame(mouseX: 90);              // → (14.142, 0, 0)
        AssertClose(new Vector3(14.1421f, 0, 0), rig.Offset);
        rig.Frame(mouseY: 30);
        AssertClose(new Vector3(14.1421f, 0, 0), rig.Offset);
    }

    [Fact]
    public void Both_axes_in_one_frame_apply_the_vertical_turn_first()
    {
        using var rig = new Rig(Vector3.Zero);
        rig.Frame(mouseX: 90, mouseY: 45);
        // Vertical first: (0, 0, 14.142), then horizontal: (14.142, 0, 0). The other order would give (10, 7.07, 7.07).
        AssertClose(new Vector3(14.1421f, 0, 0), rig.Offset);
    }

    [Fact]
    public void A_long_vertical_drag_goes_over_the_top_and_under_without_a_limit_at_a_constant_distance()
    {
        using var rig = new Rig(Vector3.Zero);
        rig.Frame();
        float highest = float.MinValue, lowest = float.MaxValue;
        // 72 frames of 5 degrees make one full circle. After 9 frames the camera is straight above
        // the player and after 45 straight below, so the steps land on both extremes of ±14.142,
        // the length of (0, 10, 10). The look check runs there too, where the view is parallel to
        // the world vertical.
        for (int i = 0; i < 72; i++)
        {
            rig.Frame(mouseY: -5);
            highest = MathF.Max(highest, rig.Offset.Y);
            lowest = MathF.Min(lowest, rig.Offset.Y);
            Assert.Equal(14.142f, rig.Offset.Length(), 3);
            rig.LooksJustAbovePlayer();
            // Index 17 is the 18th frame, and 18 · 5 = 90 degrees. The tolerance is wider here,
            // and wider still after the full circle, because rounding builds up over the frames.
            if (i == 17)
                AssertClose(new Vector3(0, 10, -10), rig.Offset, 2e-3f); // 90 degrees on: past the top, behind
        }
        Assert.Equal(14.142f, highest, 2);
        Assert.Equal(-14.142f, lowest, 2);
        AssertClose(new Vector3(0, 10, 10), rig.Offset, 5e-3f); // a full circle brings it back
    }

    [Fact]
    public void Without_a_player_the_camera_is_neither_moved_nor_turned()
    {
        using var rig = new Rig(Vector3.Zero, withPlayer: false);
        Quaternion start = rig.Camera.Transform.Rotation;
        rig.Frame(mouseX: 30, mouseY: 20);
        rig.Frame();
        // Compared exactly, without a tolerance: with no player nothing may be written to the
        // transform, even with movement on both axes.
        Assert.Equal(new Vector3(3, 4, 5), rig.Camera.Transform.Position);
        Assert.Equal(start, rig.Camera.Transform.Rotation);
    }

    /// <summary>Notes, in its frame hook, the rotation of a transform as the frame hooks before it left it.</summary>
    public sealed class RotationWitness : Component
    {
        public Transform? watched;
        public Quaternion? Seen;

        /// <summary>
        /// Only the first frame's rotation is kept, as later frames find Seen already set. The
        /// watched transform must be assigned before that frame.
        /// </summary>
        protected override void OnFrame() => Seen ??= watched!.Rotation;
    }

    [Fact]
    public void The_start_hook_turns_the_camera_to_5_5_5_degrees_before_the_first_look_at()
    {
        using var g = new GameHost();
        var player = new SceneObject("player");
        var camera = new SceneObject("camera");
        camera.Add(new MyCameraRotation { player = player.Transform });
        // The witness's frame hook runs first: it sees what the start hooks (all run before any frame hook) left.
        var first = new SceneObject("witness");
        var witness = first.Add<RotationWitness>();
        witness.watched = camera.Transform;
        g.Load(first, player, camera);
        g.Frames(1);
        // The absolute value is needed because q and -q are the same rotation. The dot product is
        // the cosine of half the angle between them, so the limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Angles.FromEuler(5, 5, 5), witness.Seen!.Value)) > 0.99999f, $"{witness.Seen}");
    }
}
