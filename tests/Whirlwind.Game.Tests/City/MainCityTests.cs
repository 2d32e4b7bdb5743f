using Whirlwind.Game.physics;
using Whirlwind.Game.storm;
using Xunit.Abstractions;

namespace Whirlwind.Game.Tests.City;

public class MainCityTests(ITestOutputHelper output)
{
    /// <summary>
    /// What the test host's seed makes of the city at EF3 in a minute: the exact figures of <see cref="StormFigures.Exact"/>.
    /// The physics of a seeded run repeats body for body, in any process and after any other test, so any change to
    /// the storm, the city or the physics shows here. When a change is meant, run
    /// `dotnet test tests/Whirlwind.Game.Tests -c Release --filter MainCityTests --logger "console;verbosity=detailed"`
    /// and paste the line the test prints after its figures.
    /// </summary>
    private const string CityFigures =
        "433 loose, 161 samples, near 228.950, above 3 m 0.8017, above 20 m 0.4511, median 17.577 m, lifted 299, thrown 425, back 449, highest 89.91 m, positions 0adfeee93521eab3";

    /// <summary>
    /// A simulated minute of the storm with the test host's seed, judged from t = 20 s (the probe's figures go to the
    /// test output). What the storm must do: most of what is near the funnel is up in the air, a good share of it
    /// high, and it draws in the streets' loose objects too, while nothing leaves the city or goes wrong (the bounds:
    /// half above 3 m, a tenth above 20 m, a median of 7 m, almost half of all loose bodies lifted above 5 m). Then the
    /// exact figures. The night city holds the day city's bodies, so its storm is the same.
    /// </summary>
    [Theory]
    [InlineData("MainCity", CityFigures)]
    [InlineData("MainCityNight", CityFigures)]
    public void The_storm_lifts_whirls_and_draws_in_the_city_and_the_city_stays_together(string scene, string figures)
    {
        // The storm held at EF3 the whole time: everything but the buildings' parts let go (the storm day is measured on its own).
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/", [StormDay.TierSetting] = "3" });
        g.Host.LoadScene(scene);
        Assert.NotNull(g.Host.Scenes.FindActive<TornadoGravity>());
        // The walls round the city stand on the ground's edge, 10 m thick: nothing gets past their middle.
        float walls = g.Host.Scenes.Objects.Single(o => o.Name == "Ground").Transform.LocalScale.X / 2 + 5;
        float wallTop = g.Host.Scenes.Objects.Where(o => o.Name == "CityEdge").Min(o => o.Transform.Position.Y + o.Transform.LocalScale.Y / 2);

        StormFigures f = StormProbe.Run(g.Host, scene, until: 60);
        output.WriteLine(f.ToString());
        output.WriteLine(f.Exact);

        Assert.True(f.LooseBodies >= 300, $"{f.LooseBodies} loose bodies");
        Assert.True(f.Above3 >= 0.45, $"{f.Above3:P0} of the bodies near the axis are above 3 m");
        Assert.True(f.Above20 >= 0.09, $"{f.Above20:P0} of the bodies near the axis are above 20 m");
        Assert.True(f.MedianHeight >= 7, $"the median height near the axis is {f.MedianHeight:0.0} m");
        Assert.True(f.LiftedAbove5 >= 0.45 * f.LooseBodies, $"only {f.LiftedAbove5} of {f.LooseBodies} loose bodies were lifted above 5 m");
        Assert.True(f.ThrownOut > 0 && f.DrawnBack > 0, $"{f.ThrownOut} thrown out, {f.DrawnBack} drawn back");
        Assert.Equal(0, f.NonFinite);
        // Under a heap a light body can be pressed a couple of metres into the ground's 20 m slab, and one thrown
        // against a wall a little into the wall (Jitter's soft contacts), but nothing falls out of the world, gets
        // through its walls or over them.
        Assert.InRange(f.Lowest, -5f, 0f);
        Assert.InRange(f.Outermost, 0f, walls);
        Assert.InRange(f.Highest, 0f, wallTop);
        // The storm's own pull moves debris at up to about 45 m/s; a body far faster than that was shot out of an
        // overlap (a standing body carried round into a wall was, at hundreds of metres a second).
        Assert.True(f.Fastest <= 80f, $"fastest {f.Fastest:0} m/s: {f.FastestWhere}");
        Assert.Equal(0, f.Warnings);
        Assert.Equal(figures, f.Exact);
    }
}
