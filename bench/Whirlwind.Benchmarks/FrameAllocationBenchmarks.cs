using BenchmarkDotNet.Attributes;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Where the bytes of a frame come from. The Allocated column is everything allocated during a frame, on any thread.
/// The run also splits the bytes and prints the split at the end: Jitter's own step (between its world's PreStep and
/// PostStep, contact bookkeeping included, on all of its threads); ours, which is the main thread outside that step
/// (every hook, routine, overlap and GUI pass runs there); and the runtime's own work on other threads meanwhile
/// (the JIT recompiling hot methods, timers).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 1, iterationCount: 10, invocationCount: 30)]
public class FrameAllocationBenchmarks
{
    /// <summary>
    /// Game time before measuring: long enough that the reach's sets and lists have grown to the most members they
    /// hold, so what is left is the steady state (in the first 10 s they still grow now and then as bodies enter).
    /// </summary>
    private const double SteadyAfter = 60;

    /// <summary>The benchmark's own warm-up iteration, left out of the split.</summary>
    private const int WarmUpFrames = 30;

    private City _city = null!;
    private long _calls;
    private bool _counting;
    private long _frames;
    private long _all;
    private long _main;
    private long _jitterAll;
    private long _jitterMain;
    private long _markAll;
    private long _markMain;

    [Params(500, 2_000, 8_000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _city = City.Load(Bodies, SteadyAfter);
        // Both events come on the thread that steps the world, the main thread.
        var world = _city.Host.Scenes.Current.Physics.Jitter;
        world.PreStep += _ =>
        {
            _markAll = GC.GetTotalAllocatedBytes(precise: true);
            _markMain = GC.GetAllocatedBytesForCurrentThread();
        };
        world.PostStep += _ =>
        {
            if (!_counting)
                return;
            _jitterAll += GC.GetTotalAllocatedBytes(precise: true) - _markAll;
            _jitterMain += GC.GetAllocatedBytesForCurrentThread() - _markMain;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double all = (double)_all / _frames;
        double jitter = (double)_jitterAll / _frames;
        double ours = (double)(_main - _jitterMain) / _frames;
        Console.WriteLine($"whirlwind: allocation split at {Bodies} bodies over {_frames} frames: all {all:F1} B/frame, "
            + $"inside Jitter's step {jitter:F1} B/frame, ours {ours:F1} B/frame, runtime on other threads {all - jitter - ours:F1} B/frame");
        _city.Dispose();
    }

    [Benchmark]
    public bool CityFrame()
    {
        _counting = ++_calls > WarmUpFrames;
        long all = GC.GetTotalAllocatedBytes(precise: true);
        long main = GC.GetAllocatedBytesForCurrentThread();
        bool going = _city.Host.RunFrame();
        if (_counting)
        {
            _main += GC.GetAllocatedBytesForCurrentThread() - main;
            _all += GC.GetTotalAllocatedBytes(precise: true) - all;
            _frames++;
        }
        return going;
    }
}
