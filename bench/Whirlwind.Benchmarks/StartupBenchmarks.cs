using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Whirlwind.Platform;

namespace Whirlwind.Benchmarks;

/// <summary>
/// Loading <c>MainCity</c> into a running host: the scene file read, every object and component built, the creation
/// and enable hooks run and the bodies placed in a new physics world. Each load starts from an empty scene, as the
/// loader's does from its own small one. The process has loaded the city before (a warm load).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class SceneLoadBenchmarks
{
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HeadlessBackend(1f / 60f), City.Options());
        _host.LoadScene("MainCity");
    }

    [IterationSetup]
    public void Empty() => _host.LoadScene("empty", []);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LoadMainCity() => _host.LoadScene("MainCity");
}

/// <summary>
/// The same work the first time in a fresh process, where none of our code has been compiled yet: the first load of
/// <c>MainCity</c>, and a host made from nothing up to the end of the first frame of the start scene.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ColdStartBenchmarks
{
    private Host? _host;

    [GlobalSetup(Target = nameof(FirstMainCityLoad))]
    public void MakeHost() => _host = new Host(new HeadlessBackend(1f / 60f), City.Options());

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void FirstMainCityLoad() => _host!.LoadScene("MainCity");

    [Benchmark]
    public bool HostToFirstStartFrame()
    {
        _host = new Host(new HeadlessBackend(1f / 60f), City.Options());
        _host.LoadScene(_host.Scenes.Catalog.StartScene!);
        return _host.RunFrame();
    }
}

/// <summary>
/// The whole game as a player starts it, headless: <c>dotnet whirlwind.dll</c> from process start (runtime start-up
/// included) until it has run the first frame of the start scene and exited.
/// </summary>
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class GameProcessBenchmarks
{
    private string _game = "";
    private string _prefs = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = FindGame();
        _prefs = Path.Combine(Directory.CreateTempSubdirectory("whirlwind-bench-").FullName, "preferences.json");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_prefs)!, recursive: true);

    [Benchmark]
    public int StartSceneFirstFrame()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The geolocation and ad traffic stays on this machine: a closed loopback port, and the ad network off.
        foreach (string arg in new[] { _game, "--headless", "--unpaced", "--frames", "1", "--prefs", _prefs, "--geo-url", "http://127.0.0.1:9/", "--ads", "off" })
            start.ArgumentList.Add(arg);
        using Process game = Process.Start(start)!;
        game.StandardOutput.ReadToEnd();
        game.StandardError.ReadToEnd();
        game.WaitForExit();
        return game.ExitCode == 0 ? 0 : throw new InvalidOperationException($"the game exited with {game.ExitCode}");
    }

    /// <summary>The game built beside this program, or beside the benchmark project's own build further up.</summary>
    private static string FindGame()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string game = Path.Combine(dir.FullName, "whirlwind.dll");
            if (File.Exists(game) && File.Exists(Path.Combine(dir.FullName, "whirlwind.runtimeconfig.json")))
                return game;
        }
        throw new FileNotFoundException($"No whirlwind.dll with its runtimeconfig above {AppContext.BaseDirectory}.");
    }
}
