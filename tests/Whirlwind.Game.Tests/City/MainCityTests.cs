using System.Numerics;
using Whirlwind.Game.physics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;

namespace Whirlwind.Game.Tests.City;

public class MainCityTests
{
    [Theory]
    [InlineData("MainCity")]
    [InlineData("MainCityNight")]
    public void The_tornado_lifts_and_whirls_debris_and_the_city_stays_together(string scene)
    {
        using var g = new GameHost();
        g.Host.LoadScene(scene);
        List<RigidBody> loose = g.Host.Scenes.Objects.Where(o => o.Tag == "Physical")
            .Select(o => o.Get<RigidBody>()!).ToList();
        Assert.True(loose.Count >= 300, $"{loose.Count} loose bodies");
        var reach = g.Host.Scenes.FindActive<TornadoGravity>()!;
        Assert.Equal(Vector3.Zero, reach.Transform.Position with { Y = 0 });

        g.Seconds(12);

        var airborne = loose.Where(b => b.Position.Y > 3 && new Vector2(b.Position.X, b.Position.Z).Length() < 30).ToList();
        Assert.True(airborne.Count >= 20, $"only {airborne.Count} bodies are up in the storm");
        Assert.All(loose, b =>
        {
            Assert.True(Vectors.IsFinite(b.Position) && Vectors.IsFinite(b.Velocity), $"{b.Object.Name} went non-finite");
            Assert.InRange(b.Position.Y, -1f, 120f);
            Assert.InRange(new Vector2(b.Position.X, b.Position.Z).Length(), 0f, 260f);
        });
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: "));
    }
}
