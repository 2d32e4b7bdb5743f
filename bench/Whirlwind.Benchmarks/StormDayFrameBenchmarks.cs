using BenchmarkDotNet.Attributes;
using Whirlwind.Game.storm;

namespace Whirlwind.Benchmarks;

/// <summary>
/// The storm day's heaviest frame as the player meets it: <c>MainCity</c> as shipped (its loose objects and the
/// buildings' breakable parts, no crates added) with the day held at its peak tier, EF5, from the start, after a minute
/// of play, when the parts the storm can take near the funnel have come loose and whirl with the rest. One operation is
/// one headless frame, as in <see cref="CityFrameBenchmarks"/> (whose city is this one with crates added); the target
/// is the 2,000-body frame's, 5 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 12, invocationCount: 30)]
public class StormDayFrameBenchmarks
{
    private City _city = null!;

    [GlobalSetup]
    public void Setup()
    {
        _city = City.Load(looseBodies: 0, tier: City.PeakTier);
        Console.WriteLine($"whirlwind: storm day at EF{City.PeakTier}: {Describe()} after the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"whirlwind: storm day at EF{City.PeakTier}: {Describe()} at the end");
        _city.Dispose();
    }

    [Benchmark]
    public bool Frame() => _city.Host.RunFrame();

    private string Describe()
    {
        var holds = new List<StormHold>();
        _city.Host.Scenes.FindAllActive(holds);
        StormDay? day = _city.Host.Scenes.FindActive<StormDay>();
        return $"tier EF{day?.Tier}, {holds.Count(h => h.Released)} of {holds.Count} held parts and heavy things loose, "
            + $"{_city.Host.Scenes.Current.Physics.BodyCount} bodies in the physics world, {_city.InColumn} loose bodies in the storm's column";
    }
}
