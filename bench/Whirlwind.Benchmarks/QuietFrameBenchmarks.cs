using BenchmarkDotNet.Attributes;
using Whirlwind.Platform;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Frames of scenes with no physics at all, so every byte in the Allocated column is the engine's and the game's own:
/// an empty scene (the host's frame alone) and the menu (GUI hooks, buttons, styles, the ad manager).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 60_000)]
public class QuietFrameBenchmarks
{
    private Host _host = null!;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => Setup(host => host.LoadScene("empty", []));

    [GlobalSetup(Target = nameof(Menu))]
    public void SetupMenu() => Setup(host => host.LoadScene("Menu"));

    private void Setup(Action<Host> load)
    {
        _host = new Host(new HeadlessBackend(1f / 60f), City.Options());
        load(_host);
        _host.Run(seconds: 2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool EmptyScene() => _host.RunFrame();

    [Benchmark]
    public bool Menu() => _host.RunFrame();
}
