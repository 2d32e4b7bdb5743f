using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Player;

public class PlayerControllerTests
{
    private static (GameHost Host, SceneObject Player) Walker(int fps, float horizontal, float vertical, bool withMover = true, params SceneObject[] scenery)
    {
        var g = new GameHost(frameDelta: 1f / fps);
        var player = new SceneObject("player") { Tag = "Player" };
        var controller = new MyPlayerController();
        if (withMover)
            controller._controller = player.Add<CharacterMover>();
        player.Add(controller);
        // Level ground just under the skin of the default capsule (its foot 1 below the origin): the character stands.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -1.58f, 0);
        ground.Add(new ColliderBox { Size = new Vector3(400, 1, 400) });
        g.Load([player, ground, .. scenery]);
        g.Backend.OnInput = input =>
        {
            input.SetAxis(InputState.Horizontal, horizontal);
            input.SetAxis(InputState.Vertical, vertical);
        };
        return (g, player);
    }

    /// <summary>Signed degrees the object turned about the world's up axis, from its forward direction.</summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Angles.RadToDeg;

    [Theory]
    [InlineData(30, 1f, 10f)]
    [InlineData(60, 1f, 10f)]
    [InlineData(144, 1f, 10f)]
    [InlineData(60, -1f, -10f)]
    [InlineData(45, 0.5f, 5f)]
    public void Vertical_walks_speed_times_axis_units_a_second_along_the_facing_at_any_frame_rate(int fps, float vertical, float expected)
    {
        (GameHost g, SceneObject player) = Walker(fps, 0, vertical);
        using (g)
        {
            g.Seconds(1.0);
            Assert.Equal(1.0, g.Host.Clock.TimeExact, 4);
            Assert.Equal(expected, player.Transform.Position.Z, 3);
            Assert.Equal(0f, player.Transform.Position.X, 4);
            Assert.Equal(0f, Heading(player.Transform), 3);
        }
    }

    [Theory]
    [InlineData(30, 1f, 180f)]
    [InlineData(60, -1f, -180f)]
    [InlineData(144, 0.25f, 45f)]
    public void Horizontal_turns_about_the_own_up_axis_by_rotation_speed_times_axis_a_second(int fps, float horizontal, float expected)
    {
        (GameHost g, SceneObject player) = Walker(fps, horizontal, 0);
        using (g)
        {
            g.Seconds(1.0);
            float turned = Angles.Wrap360(Heading(player.Transform) - expected + 180f) - 180f;
            Assert.Equal(0f, turned, 2);
            Assert.Equal(Vector3.Zero, player.Transform.Position);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Both_axes_at_once_walk_a_circle_because_each_frame_walks_the_facing_from_its_start(int fps)
    {
        // 10 units a second while turning 180 degrees a second: half a circle of radius 10 / π in one second.
        (GameHost g, SceneObject player) = Walker(fps, 1, 1);
        using (g)
        {
            float radius = 10f / MathF.PI;
            var centre = new Vector3(radius, 0, 0);
            // Frame by frame the walk is a polygon: it strays from the circle by up to one frame's step.
            float slack = 0.05f + 10f / fps;
            g.Frames(1); // the first frame has no delta
            for (int i = 0; i < fps; i++)
            {
                g.Frames(1);
                Assert.InRange(Vector3.Distance(player.Transform.Position, centre), radius - slack, radius + slack);
            }
            // After the half circle it stands across the circle, facing back.
            Assert.InRange(player.Transform.Position.X, 2 * radius - slack, 2 * radius + slack);
            Assert.InRange(MathF.Abs(Heading(player.Transform)), 178f, 180f);
        }
    }

    [Fact]
    public void The_mover_stops_the_walk_at_a_wall_and_without_a_mover_nothing_moves_or_turns()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 4);
        wall.Add(new ColliderBox { Size = new Vector3(10, 10, 1) });
        (GameHost g, SceneObject player) = Walker(60, 0, 1, withMover: true, wall);
        using (g)
        {
            g.Seconds(1.0);
            // The wall's face is at 3.5; the 0.5 radius and the 0.08 skin keep the centre at 2.92.
            Assert.Equal(2.92f, player.Transform.Position.Z, 2);
        }

        (GameHost idle, SceneObject still) = Walker(60, 1, 1, withMover: false);
        using (idle)
        {
            idle.Seconds(0.5);
            Assert.Equal(Vector3.Zero, still.Transform.Position);
            Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        }
    }

    [Fact]
    public void A_frame_walks_along_the_facing_from_before_its_turn()
    {
        // Four frames a second: each turns 45 degrees, wide enough to tell the facing before the turn from after it.
        (GameHost g, SceneObject player) = Walker(4, 1, 1);
        using (g)
        {
            g.Frames(2); // the first frame has no delta
            Assert.Equal(0f, player.Transform.Position.X, 5);
            Assert.Equal(2.5f, player.Transform.Position.Z, 4);
            Assert.Equal(45f, Heading(player.Transform), 3);
            g.Frames(1);
            Vector3 second = new Vector3(MathF.Sin(MathF.PI / 4), 0, MathF.Cos(MathF.PI / 4)) * 2.5f;
            Assert.True(Vector3.Distance(new Vector3(0, 0, 2.5f) + second, player.Transform.Position) < 1e-4f, $"{player.Transform.Position}");
        }
    }
}
