using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using Xunit.Abstractions;

namespace Whirlwind.Game.Tests.Physics;

/// <summary>The shipped proving-ground scene, run for 20 seconds the way <c>--headless --scene PhysicsTest</c> runs it.</summary>
public class PhysicsTestSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void Twenty_seconds_of_the_physics_test_scene_whirl_the_field_lift_the_float_and_never_leave_the_numbers()
    {
        using var g = new GameHost();
        g.Host.LoadScene("PhysicsTest");
        List<SceneObject> objects = [.. g.Host.Scenes.Objects];
        List<RigidBody> bodies = [.. objects.Select(o => o.Get<RigidBody>()).OfType<RigidBody>()];
        SceneObject tornado = objects.Single(o => o.Get<TornadoGravity>() is not null);
        SceneObject water = objects.Single(o => o.Get<WaterSafing>() is not null);
        SceneObject floater = objects.Single(o => o.Name == "Float");
        SceneObject weight = objects.Single(o => o.Name == "Weight");
        List<SceneObject> loose = [.. objects.Where(o => o.Tag == "Physical" && Across(o.Transform.Position) < 12)];
        Assert.True(loose.Count >= 5);

        var turned = new Dictionary<SceneObject, float>();
        var lastAngle = loose.ToDictionary(o => o, o => Angle(o.Transform.Position));
        float floatTop = 0, weightTop = 0;
        for (int frame = 0; g.Host.Clock.TimeExact < 20 - 1e-9; frame++)
        {
            g.Frames(1);
            foreach (RigidBody b in bodies)
            {
                Assert.True(Vectors.IsFinite(b.Transform.Position) && Vectors.IsFinite(b.Position), $"{b.Object.Name} at {b.Transform.Position}");
            }
            foreach (SceneObject o in loose)
            {
                float angle = Angle(o.Transform.Position);
                turned[o] = turned.GetValueOrDefault(o) + Angles.Wrap360(angle - lastAngle[o] + 180) - 180;
                lastAngle[o] = angle;
            }
            floatTop = MathF.Max(floatTop, floater.Transform.Position.Y);
            weightTop = MathF.Max(weightTop, weight.Transform.Position.Y);
        }
        foreach ((SceneObject o, float deg) in turned)
            output.WriteLine($"{o.Name} turned {deg:0} degrees about the world's vertical axis, ends at {o.Transform.Position}");
        output.WriteLine($"float top {floatTop:0.00}, weight top {weightTop:0.00}");

        Assert.Equal(20.0, g.Host.Clock.TimeExact, 3);
        // 30 degrees a second while inside the reach: every loose body went more than once round the world's axis,
        // the way the tornado turns, and is still up in the whirl at the end.
        Assert.All(turned.Values, deg => Assert.True(deg > 360f, $"turned {deg}"));
        Assert.All(loose, o => Assert.InRange(o.Transform.Position.Y, 3f, 20f));
        // 15 N up: the 1 kg float (9.8 N) rose well off the bottom, the 3 kg weight (29.4 N) never left it.
        Assert.True(floatTop > 3f, $"float top {floatTop}");
        Assert.InRange(weightTop, 0.45f, 0.55f);
        Assert.InRange(water.Transform.Position.Y, 1.99f, 2.01f);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
    }

    /// <summary>Distance from the world's vertical axis.</summary>
    private static float Across(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);

    /// <summary>Degrees about the world's vertical axis, seen from above, growing the way the tornado turns (about the down axis).</summary>
    private static float Angle(Vector3 p) => MathF.Atan2(p.Z, p.X) * Angles.RadToDeg;
}
