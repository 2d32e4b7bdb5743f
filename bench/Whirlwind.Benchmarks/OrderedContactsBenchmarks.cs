using BenchmarkDotNet.Attributes;
using Jitter2;
using Whirlwind.Platform.Physics;

namespace Whirlwind.Benchmarks;

/// <summary>
/// What a seeded run pays for contacts found in an order that is the same in every process: one step of the standing
/// towers of <see cref="DeterministicSolveBenchmarks"/> on one thread in the regular mode (a seeded run's step), with
/// Jitter finding the contacts itself and with <see cref="OrderedContacts"/> finding them before the step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 20)]
public class OrderedContactsBenchmarks
{
    private World _world = null!;
    private OrderedContacts? _ordered;

    [Params(2_000, 8_000)]
    public int Bodies { get; set; }

    [Params(false, true)]
    public bool Ordered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { AllowDeactivation = false };
        StandingTowers.Build(_world, Bodies, multiThread: false);
        // From here on the ordered pass finds the contacts of the standing towers (Jitter's own pass is turned away).
        _ordered = Ordered ? new OrderedContacts(_world) : null;
    }

    [Benchmark]
    public void Step()
    {
        _ordered?.Find();
        _world.Step(1f / 60f, multiThread: false);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
