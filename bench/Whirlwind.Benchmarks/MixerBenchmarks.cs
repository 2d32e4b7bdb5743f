using BenchmarkDotNet.Attributes;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Benchmarks;

/// <summary>
/// What the sound device asks of the mixer: 10 ms (480 frames) of the night city at a peak storm, its wind and rain
/// beds and the limiter, with and without 16 clip voices playing over them. It runs on the device's thread; the
/// Allocated column must stay empty.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 2_000)]
public class MixerBenchmarks
{
    private const int Frames = 480;
    private readonly float[] _out = new float[Frames * 2];
    private Host _host = null!;

    [GlobalSetup(Target = nameof(Beds))]
    public void SetupBeds() => Setup(voices: 0);

    [GlobalSetup(Target = nameof(BedsAndVoices))]
    public void SetupVoices() => Setup(voices: 16);

    private void Setup(int voices)
    {
        // Recording makes the headless host a sound device; the benchmark then renders on its own, as the device would.
        HostOptions options = City.Options();
        _host = new Host(new HeadlessBackend(1f / 60f) { Recording = new SoundRecording() }, new HostOptions
        {
            ContentRoot = options.ContentRoot,
            Seed = options.Seed,
            ComponentAssemblies = options.ComponentAssemblies,
            Settings = new Dictionary<string, string>(options.Settings) { [StormDay.TierSetting] = "5" },
        });
        _host.LoadScene("MainCityNight");
        var clip = _host.Assets.Load<SoundClip>("sounds/thunder_2")!;
        var extra = new SceneObject("voices");
        for (int i = 0; i < voices; i++)
            extra.Add<SoundLoop>().Clip = clip;
        _host.Scenes.Spawn(extra);
        _host.Run(seconds: 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float Beds()
    {
        _host.Sound.Render(_out);
        return _out[0];
    }

    [Benchmark]
    public float BedsAndVoices()
    {
        _host.Sound.Render(_out);
        return _out[0];
    }
}
