/*
 * Checks that RotateTor and RotateTor1 spin an object about its own down axis by twice
 * TorRotationSpeed degrees each second. Each test loads a funnel into a new GameHost and runs one
 * second of frames. TurnedAboutDown then reads the turn back, measured from the rotation the
 * funnel started with.
 */
using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Spin;

public class RotateTorTests
{
    private static float TurnedAboutDown(Quaternion from, Quaternion to)
    {
        // Angle of from⁻¹ × to, signed by the own down axis.
        Quaternion d = Quaternion.Inverse(from) * to;
        // W is the cosine of half the angle: 0.707 gives 2 × 45 = 90 degrees. Abs takes the
        // shorter way round, so results stay within 180, and the clamp keeps a W rounded past 1
        // from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f)) * Angles.RadToDeg;
        // A quaternion and its negative are the same rotation, so Y is read relative to the sign
        // of W.
        float sign = MathF.Sign(-d.Y * MathF.Sign(d.W == 0 ? 1 : d.W));
        return angle * sign;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void One_second_at_45_turns_90_degrees_about_the_own_down_axis_at_any_frame_rate(int fps)
    {
        foreach (Func<Component> make in new Func<Component>[] { () => new RotateTor { TorRotationSpeed = 45 }, () => new RotateTor1 { TorRotationSpeed = 45 } })
        {
            using var g = new GameHost(frameDelta: 1f / fps);
            var funnel = new SceneObject("funnel");
            funnel.Add(make());
            g.Load(funnel);
            g.Seconds(1.0);
            Assert.Equal(1.0, g.Host.Clock.TimeExact, 4);
            Assert.Equal(90f, TurnedAboutDown(Quaternion.Identity, funnel.Transform.Rotation), 2);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-45f, -90f)]
    [InlineData(20f, 40f)]
    public void The_rate_is_twice_the_field_and_its_sign_picks_the_direction(float speed, float expectedDegrees)
    {
        using var g = new GameHost(frameDelta: 0.01f);
        var funnel = new SceneObject("funnel");
        funnel.Add(new RotateTor { TorRotationSpeed = speed });
        g.Load(funnel);
        g.Seconds(1.0);
        Assert.Equal(expectedDegrees, TurnedAboutDown(Quaternion.Identity, funnel.Transform.Rotation), 2);
    }

    [Fact]
    public void A_tilted_object_spins_about_its_own_tilted_axis()
    {
        using var g = new GameHost();
        var funnel = new SceneObject("funnel");
        Quaternion tilt = Angles.About(Vector3.UnitX, 30);
        funnel.Transform.Rotation = tilt;
        funnel.Add(new RotateTor { TorRotationSpeed = 45 });
        g.Load(funnel);
        g.Seconds(1.0);
        // Its own up axis has not moved; a world-vertical spin would have swung it around.
        Vector3 up = funnel.Transform.Up;
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), up) < 1e-4f, $"up moved to {up}");
        // Measured from the tilt; from identity the 30 degree tilt would be mixed into the angle.
        Assert.Equal(90f, TurnedAboutDown(tilt, funnel.Transform.Rotation), 2);
    }
}
