using BenchmarkDotNet.Attributes;
using Whirlwind.Platform.Time;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Whole frames of <c>MainCity</c> on the headless host at 60 frames per second: start hooks, the due physics steps
/// (physics hooks, the Jitter step, overlap hooks), frame hooks, routines, late hooks and the GUI pass; nothing is drawn.
/// An operation is one frame; an iteration is half a second of game time (30 frames, 25 physics steps), so its mean holds
/// the frames with and without a step in their real proportion. The city keeps running from iteration to iteration,
/// after a minute of play: by then the storm has gathered what it reaches. The baseline is the peer,
/// <see cref="BareCity"/>: the same bodies and forces on bare Jitter, a frame of it being the steps due in a sixtieth
/// of a second, after the same minute.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 12, invocationCount: 30)]
public class CityFrameBenchmarks
{
    private City _city = null!;
    private BareCity _bare = null!;
    private double _backlog;

    /// <summary>Loose bodies in the scene; about half start in the storm's column.</summary>
    [Params(500, 2_000, 8_000)]
    public int Bodies { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        _city = City.Load(Bodies);
        Console.WriteLine($"whirlwind: city: {_city.LooseBodies} loose bodies, {_city.InColumn} in the storm's column after the warm-up");
    }

    [GlobalSetup(Target = nameof(BareJitter))]
    public void SetupBare() => _bare = BareCity.Load(Bodies);

    [GlobalCleanup(Target = nameof(Frame))]
    public void Cleanup()
    {
        Console.WriteLine($"whirlwind: city: {_city.InColumn} of {_city.LooseBodies} loose bodies in the storm's column at the end");
        _city.Dispose();
    }

    [GlobalCleanup(Target = nameof(BareJitter))]
    public void CleanupBare() => _bare.Dispose();

    [Benchmark]
    public bool Frame() => _city.Host.RunFrame();

    /// <summary>The peer's steps due in one frame at 60 frames a second (five steps in six frames).</summary>
    [Benchmark(Baseline = true)]
    public void BareJitter()
    {
        _backlog += 1.0 / 60.0;
        while (_backlog >= Clock.FixedStep - 1e-9)
        {
            _backlog -= Clock.FixedStep;
            _bare.Step();
        }
    }
}
