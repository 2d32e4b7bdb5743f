using BenchmarkDotNet.Attributes;
using Whirlwind.Platform;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Where the bytes of a frame come from. The Allocated column is everything allocated during a frame, on any thread.
/// For the city, the run also counts what was allocated between the Jitter world's PreStep and PostStep (its own
/// step, contact bookkeeping included, on all of its threads) and prints the split at the end: the rest is ours.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 1, iterationCount: 10, invocationCount: 30)]
public class FrameAllocationBenchmarks
{
    private City _city = null!;
    private long _frames;
    private long _all;
    private long _inJitter;
    private long _mark;

    /// <summary>
    /// Game time before measuring: long enough that the reach's sets and lists have grown to the most members they
    /// hold, so what is left is the steady state (in the first 10 s they still grow now and then as bodies enter).
    /// </summary>
    private const double SteadyAfter = 60;

    [Params(500, 2_000, 8_000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _city = City.Load(Bodies, SteadyAfter);
        var world = _city.Host.Scenes.Current.Physics.Jitter;
        world.PreStep += _ => _mark = GC.GetTotalAllocatedBytes(precise: true);
        world.PostStep += _ => _inJitter += GC.GetTotalAllocatedBytes(precise: true) - _mark;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double all = (double)_all / _frames;
        double jitter = (double)_inJitter / _frames;
        Console.WriteLine($"whirlwind: allocation split at {Bodies} bodies over {_frames} frames: all {all:F1} B/frame, "
            + $"inside Jitter's step {jitter:F1} B/frame, ours {all - jitter:F1} B/frame");
        _city.Dispose();
    }

    [Benchmark]
    public bool CityFrame()
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        bool going = _city.Host.RunFrame();
        _all += GC.GetTotalAllocatedBytes(precise: true) - before;
        _frames++;
        return going;
    }
}
