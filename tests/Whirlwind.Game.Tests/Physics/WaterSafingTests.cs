/*
 * Runs a WaterSafing trigger zone inside a real GameHost and checks its effect on loose bodies and
 * on the player's CharacterMover. Each test builds its objects, hands them to Running, which steps
 * past the first overlap, and then advances frame by frame. The push is read back as a force from
 * the change in velocity. The player tests set the space key through OnInput and read SkinWidth,
 * or where the player ends up.
 */
using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using static Whirlwind.Game.Tests.Physics.FieldRig;

namespace Whirlwind.Game.Tests.Physics;

public class WaterSafingTests
{
    /// <summary>
    /// A ten-unit cube about the origin, reaching 5 along each axis. The tilt turns the zone's up
    /// direction: 90 degrees about x takes +Y to +Z, so a power of 12 is expected as (0, 0, 12).
    /// </summary>
    private static SceneObject Water(float power, float tiltDegrees = 0)
    {
        var o = new SceneObject("water");
        o.Transform.Rotation = Angles.About(Vector3.UnitX, tiltDegrees);
        o.Add(new ColliderBox { Size = new Vector3(10, 10, 10), IsTrigger = true });
        o.Add(new WaterSafing { power = power });
        return o;
    }

    [Theory]
    // power, tilt of the zone about x, expected force
    [InlineData(12f, 0f, 0f, 12f, 0f)]
    [InlineData(12f, 180f, 0f, -12f, 0f)]
    [InlineData(-12f, 0f, 0f, -12f, 0f)]
    [InlineData(12f, 90f, 0f, 0f, 12f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void A_physical_body_inside_is_pushed_along_the_zones_up_by_power_every_step(float power, float tilt, float fx, float fy, float fz)
    {
        // A mass other than 1 tells a force from an acceleration: 12 on 2 kg adds 0.12 to the
        // velocity in a 0.02 step, which reads back as 12. Applied as an acceleration it would
        // read 24.
        SceneObject ball = Loose("ball", new Vector3(1, 1, 1), mass: 2);
        using GameHost g = Running(Water(power, tilt), ball);
        g.Frames(1); // the first stay comes one step after the enter
        for (int i = 0; i < 3; i++)
            AssertClose(new Vector3(fx, fy, fz), ForceOfNextStep(g, ball), 1e-3f);
    }

    [Fact]
    public void Two_colliders_on_the_physical_object_are_pushed_twice_and_untagged_or_bodiless_ones_not_at_all()
    {
        SceneObject twin = Loose("twin", new Vector3(0, 0, 0), mass: 1);
        // Loose already gave the twin a sphere, so this box is its second collider inside the
        // zone: 5 for each makes the 10 expected below.
        twin.Add(new ColliderBox { Center = new Vector3(0, 1, 0), Size = new Vector3(0.2f, 0.2f, 0.2f) });
        SceneObject plain = Loose("plain", new Vector3(2, 0, 0));
        // Differs from the matching tag by case alone, so this also pins the tag comparison as
        // case-sensitive.
        plain.Tag = "physical";
        // A tagged collider on a child: the body sits on the parent, which the zone does not look at.
        SceneObject parent = Loose("parent", new Vector3(-2, 0, 0));
        // Clears the tag Loose set; otherwise the parent's own sphere would earn it a push and
        // hide what the child does.
        parent.Tag = "";
        var child = new SceneObject("child") { Tag = "Physical" };
        child.Add(new ColliderSphere { Radius = 0.1f });
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        using GameHost g = Running(Water(5), twin, plain, parent);
        g.Frames(1);
        Assert.Equal(10f, ForceOfNextStep(g, twin).Y, 3);
        Assert.Equal(0f, ForceOfNextStep(g, plain).Y, 5);
        Assert.Equal(0f, ForceOfNextStep(g, parent).Y, 5);
    }

    [Fact]
    public void The_players_skin_width_follows_the_space_key_inside_every_step_and_is_reset_on_leaving()
    {
        var player = new SceneObject("player") { Tag = "Player" };
        var mover = new CharacterMover { SkinWidth = 0.5f };
        player.Add(mover);
        bool space = false;
        using GameHost g = Running(Water(5), player);
        // The callback reads the local each time it runs, so flipping space between frames changes
        // the key for the next one.
        g.Backend.OnInput = input =>
        {
            if (space)
                input.KeyDown(Key.Space);
            else
                input.KeyUp(Key.Space);
        };
        g.Frames(1);
        // The mover started at 0.5, so the zone writes the width with the key up too.
        Assert.Equal(0.08f, mover.SkinWidth);

        space = true;
        g.Frames(1);
        Assert.Equal(3f, mover.SkinWidth);
        // Written every step: a value set in between does not last.
        mover.SkinWidth = 1f;
        g.Frames(1);
        Assert.Equal(3f, mover.SkinWidth);
        space = false;
        g.Frames(1);
        Assert.Equal(0.08f, mover.SkinWidth);

        // Leaving resets to 0.08 whatever it was.
        space = true;
        g.Frames(1);
        // Thirty units along z is well past the zone's edge at 5. Space is still held, so a step
        // inside would write 3; 0.08 can come from leaving alone.
        mover.Move(new Vector3(0, 0, 30));
        mover.SkinWidth = 0.7f;
        g.Frames(2);
        Assert.Equal(0.08f, mover.SkinWidth);
    }

    [Fact]
    public void A_player_collider_without_a_mover_on_its_own_object_is_left_alone_inside_and_on_leaving()
    {
        // The mover sits on the parent (its capsule far from the water): the zone looks on the collider's own object only.
        var parent = new SceneObject("walker");
        // The capsule's centre at z = 40 keeps the mover itself out of the zone, leaving the
        // child's sphere as the one collider inside.
        var mover = new CharacterMover { SkinWidth = 0.5f, Center = new Vector3(0, 0, 40) };
        parent.Add(mover);
        var player = new SceneObject("player") { Tag = "Player" };
        player.Add(new ColliderSphere { Radius = 0.3f });
        player.Transform.SetParent(parent.Transform);
        using GameHost g = Running(Water(5), parent);
        g.Backend.OnInput = input => input.KeyDown(Key.Space);
        g.Frames(3);
        player.Transform.LocalPosition = new Vector3(0, 0, 30);
        g.Frames(3);

        // Neither 3, the value for a step inside with space held, nor the 0.08 of leaving has
        // reached the parent's mover.
        Assert.Equal(0.5f, mover.SkinWidth);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_float_ends_on_the_ground_within_a_second_of_letting_go_of_space_or_of_walking_out_of_the_water(bool walkOut)
    {
        // The city's lake: a 28 x 3 x 28 zone on the ground, and the city's player standing in its middle.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -10, 0);
        // Twenty high and centred at -10, so its top is at y = 0, where the lake's zone begins;
        // the zone ends at y = 3.
        ground.Add(new ColliderBox { Size = new Vector3(200, 20, 200) });
        var lake = new SceneObject("lake");
        lake.Transform.Position = new Vector3(0, 1.5f, 0);
        lake.Add(new ColliderBox { Size = new Vector3(28, 3, 28), IsTrigger = true });
        lake.Add(new WaterSafing { power = 420 });
        var player = new SceneObject("player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1.05f, 0);
        var mover = new CharacterMover { Height = 2, Radius = 0.45f, SkinWidth = 0.08f };
        player.Add(mover);
        player.Add(new Whirlwind.Game.player.MyPlayerController { _controller = mover });
        bool space = true, walking = false;
        using GameHost g = Running(ground, lake, player);
        g.Backend.OnInput = input =>
        {
            if (space)
                input.KeyDown(Key.Space);
            else
                input.KeyUp(Key.Space);
            input.SetAxis(InputState.Vertical, walking ? 1 : 0);
        };
        g.Seconds(1);
        Assert.True(player.Transform.Position.Y > 2.5f, $"not floating: at {player.Transform.Position.Y}");

        if (walkOut)
        {
            walking = true;
            // The lake ends at z = 14; at 14.5 the capsule of radius 0.45 is wholly outside. The
            // time limit ends the loop if the player never gets there. Space stays held on this
            // path, so the drop must come from leaving.
            while (MathF.Abs(player.Transform.Position.Z) < 14.5f && g.Host.Clock.TimeExact < 10)
                g.Frames(1);
            walking = false;
        }
        else
        {
            space = false;
        }
        g.Seconds(1);
        // Half the height of 2 plus the skin of 0.08 gives 1.08.
        Assert.Equal(1.08f, player.Transform.Position.Y, 2); // standing: the foot one skin width above the ground
        Assert.True(mover.Grounded);
        Assert.Equal(0.08f, mover.SkinWidth);
    }
}
