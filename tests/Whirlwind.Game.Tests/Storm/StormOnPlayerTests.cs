/*
 * Tests what the storm does to a walking character: wind, the core, flying bodies and the limits
 * of the city. Rig builds a small scene with the storm pinned at one tier and wires StormOnPlayer
 * to the day, mover and controller by hand before loading. The walk is a constant vertical axis
 * fed in through the backend. Rig hands the running host to its caller, so each test disposes it
 * with its own using block.
 */
using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Storm;

public class StormOnPlayerTests
{
    /// <summary>
    /// Half the city's width: the character must stay within 60 m of the centre on both x and z.
    /// </summary>
    private const float City = 60f;

    /// <summary>A storm pinned at <paramref name="tier"/>, level ground, and a walking character at <paramref name="at"/> facing +x.</summary>
    private static (GameHost Host, SceneObject Player, StormDay Day, StormOnPlayer Storm) Rig(int tier, Vector3 at, float vertical, params SceneObject[] more)
    {
        var g = new GameHost(frameDelta: 1f / 60f, settings: new Dictionary<string, string> { [StormDay.TierSetting] = tier.ToString() });
        var dayObject = new SceneObject("StormDay");
        StormDay day = dayObject.Add<StormDay>();
        var player = new SceneObject("player") { Tag = "Player" };
        player.Transform.Position = at;
        // A quarter turn about the up axis takes +z to +x.
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var mover = player.Add<CharacterMover>();
        var controller = player.Add<MyPlayerController>();
        controller._controller = mover;
        var storm = player.Add<StormOnPlayer>();
        (storm.day, storm.mover, storm.controller, storm.cityHalfSize) = (day, mover, controller, City);
        var ground = new SceneObject("ground");
        // The city's ground: its top at 0, where a character at 1.05 stands.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The ground reaches 200 m out and has no wall at 60, so in this scene only
        // StormOnPlayer's cityHalfSize can hold the character in.
        ground.Add(new ColliderBox { Size = new Vector3(400, 1, 400) });
        g.Load([dayObject, player, ground, .. more]);
        g.Backend.OnInput = input => input.SetAxis(InputState.Vertical, vertical);
        return (g, player, day, storm);
    }

    [Theory]
    // tier, start, walk: out past the city's edge, from under the ground, through the wind at the peak, standing
    [InlineData(5, 55f, -1f, 1f)]
    [InlineData(5, 30f, -6f, 0f)]
    [InlineData(5, -20f, 0f, 1f)]
    [InlineData(2, 58f, 0f, 1f)]
    [InlineData(0, 59.5f, 0f, 0f)]
    public void Whatever_the_storm_and_the_walk_the_character_stays_inside_the_city_and_above_the_ground(int tier, float x, float y, float vertical)
    {
        (GameHost g, SceneObject player, _, _) = Rig(tier, new Vector3(x, y, 5), vertical);
        using (g)
        {
            // Five seconds, checked after each frame, so even one frame outside fails. The
            // character that starts at -6 must be above the ground again after the first frame.
            for (int frame = 0; frame < 300; frame++)
            {
                g.Frames(1);
                Vector3 p = player.Transform.Position;
                // A standing character is at 1.05; 0.95 leaves 0.1 m for settling.
                Assert.True(MathF.Abs(p.X) <= City && MathF.Abs(p.Z) <= City && p.Y >= 0.95f, $"frame {frame}: the character at {p}");
            }
        }
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.4f, 1.2f)]
    [InlineData(3, 1.8f, 4f)]
    [InlineData(5, 3.5f, 7f)]
    public void The_wind_pushes_the_character_round_the_funnel_harder_with_each_tier(int tier, float least, float most)
    {
        (GameHost g, SceneObject player, _, _) = Rig(tier, new Vector3(30, 1.05f, 0), 0f);
        using (g)
        {
            // Lets the character settle first, so that the first frames do not count as being
            // pushed.
            g.Frames(2);
            Vector3 before = player.Transform.Position;
            g.Seconds(1.0);
            Vector3 moved = player.Transform.Position - before;
            // At +x the storm carries things toward +z.
            Assert.InRange(moved.Z, least, most);
        }
    }

    [Fact]
    public void Standing_in_the_peak_wind_the_character_is_carried_round_but_never_into_the_core()
    {
        (GameHost g, SceneObject player, StormDay day, _) = Rig(5, new Vector3(25, 1.05f, 0), 0f);
        using (g)
        {
            g.Seconds(20.0);
            // At EF5 reaching the core would end the day, so a day still running also shows that
            // the character was not taken.
            Assert.False(day.IsOver);
            // The storm stands at the origin, so the length of x and z is the distance from its
            // axis.
            Assert.True(new Vector2(player.Transform.Position.X, player.Transform.Position.Z).Length() > day.CoreRadius + 5f);
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Walking_into_the_core_at_EF3_or_more_ends_the_day(int tier, bool taken)
    {
        (GameHost g, _, StormDay day, _) = Rig(tier, new Vector3(-12, 1.05f, 0), 1f);
        using (g)
        {
            g.Seconds(2.0);
            Assert.Equal(taken, day.IsOver);
            Assert.Equal(taken ? StormOnPlayer.TakenReason : null, day.EndReason);
            Assert.Equal(taken ? 1 : 0, g.Lines.Count(l => l.StartsWith("Storm day over: peak EF", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_heavy_body_flying_into_the_character_knocks_it_down_for_a_moment()
    {
        var car = new SceneObject("Car") { Tag = "Physical" };
        car.Transform.Position = new Vector3(40, 1.05f, 0);
        var body = car.Add<RigidBody>();
        (body.Mass, body.AffectedByGravity) = (900f, false);
        car.Add<ColliderSphere>();
        (GameHost g, _, _, StormOnPlayer storm) = Rig(0, new Vector3(50, 1.05f, 0), 0f, car);
        using (g)
        {
            g.Frames(2);
            // At 15 m/s the car covers 12 m in the 0.8 s that follow, more than the 10 m between
            // the two centres.
            body.Velocity = new Vector3(15, 0, 0);
            g.Seconds(0.8);
            Assert.True(storm.KnockedDown);
            Assert.False(storm.controller!.Enabled, "a knocked-down character does not walk");
            // The hit came before this point, so a full downSeconds from here is more than enough
            // for the character to get up.
            g.Seconds(storm.downSeconds + 0.1);
            Assert.False(storm.KnockedDown);
            Assert.True(storm.controller.Enabled);
            // One blow counts once, however many frames the two stay in contact.
            Assert.Equal(1, storm.Knockdowns);
        }
    }
}
