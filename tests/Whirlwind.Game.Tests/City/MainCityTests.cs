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

        // The multi-threaded solver makes every run a little different, and the count at one instant swings
        // widely as debris is flung out and drawn back, so judge the storm by its average over eight seconds.
        g.Seconds(4);
        var airborne = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            g.Seconds(0.5);
            airborne.Add(loose.Count(b => b.Position.Y > 3 && new Vector2(b.Position.X, b.Position.Z).Length() < 30));
        }
        Assert.True(airborne.Average() >= 20, $"only {airborne.Average():0.#} bodies are up in the storm on average");
        Assert.All(loose, b =>
        {
            Assert.True(Vectors.IsFinite(b.Position) && Vectors.IsFinite(b.Velocity), $"{b.Object.Name} went non-finite");
            // Under a heap of cars a light body can be pressed a couple of metres into the ground's 20 m slab
            // (Jitter's soft contacts), but nothing falls out of the world.
            Assert.InRange(b.Position.Y, -5f, 120f);
            Assert.InRange(new Vector2(b.Position.X, b.Position.Z).Length(), 0f, 260f);
        });
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: "));
    }
}
