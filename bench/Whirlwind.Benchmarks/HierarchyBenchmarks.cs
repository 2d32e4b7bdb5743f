using BenchmarkDotNet.Attributes;
using Whirlwind.Platform;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Leaving a scene whose objects hang in one long parent chain (up to the deepest a scene file may be) or under one
/// parent: every object destroyed, its links let go. The time per object should not grow with the depth or the width.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class HierarchyBenchmarks
{
    private Host _host = null!;

    [Params("chain", "family")]
    public string Shape { get; set; } = "chain";

    [Params(64, 256, 20_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new Host(new HeadlessBackend(1f / 60f), City.Options());

    [IterationSetup]
    public void Build()
    {
        var objects = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++)
            objects[i] = new SceneObject($"o{i}");
        for (int i = Objects - 1; i >= 1; i--)
            objects[i].Transform.SetParent(objects[Shape == "chain" ? i - 1 : 0].Transform, keepWorld: false);
        _host.LoadScene("deep", [objects[0]]);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LeaveScene() => _host.LoadScene("empty", []);
}
