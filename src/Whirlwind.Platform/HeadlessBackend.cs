using System.Diagnostics;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform;

/// <summary>
/// Runs the host without a window: a scripted clock with exact frame deltas and scripted input.
/// Tests, CI, benchmarks and <c>--headless</c> runs of the real game use it. Nothing is drawn and nothing is heard.
/// </summary>
public sealed class HeadlessBackend(float frameDelta = 1f / 60f, int width = 1280, int height = 720, float dpi = 96f) : IHostBackend
{
    private readonly Stopwatch _wall = new();
    private bool _first = true;

    /// <summary>The delta of every following frame; tests may change it between frames.</summary>
    public float FrameDelta { get; set; } = frameDelta;

    public InputScript? Script { get; set; }

    /// <summary>Never let simulated time run ahead of the wall clock (for network answers, which take real time).</summary>
    public bool Paced { get; set; }

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = dpi;

    /// <summary>One-shots the game played, in order, with their volumes before the master gain. Its room is made up front, so playing a sound allocates nothing.</summary>
    public List<(SoundClip Clip, float Volume)> Played { get; } = new(PlayedKept);

    /// <summary>How many one-shots <see cref="Played"/> keeps; older ones are dropped so long runs stay bounded.</summary>
    public const int PlayedKept = 4096;

    /// <summary>The loops playing now and their volumes (before the master gain).</summary>
    public Dictionary<SoundLoop, (SoundClip Clip, float Volume)> Loops { get; } = [];

    /// <summary>The master gain the host asked for last.</summary>
    public float MasterGain { get; private set; } = 1f;

    /// <summary>URLs the game opened.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Frames drawn so far.</summary>
    public long Draws { get; private set; }

    /// <summary>Called at the start of each frame after scripted input, to push input by hand (tests).</summary>
    public Action<InputState>? OnInput { get; set; }

    public float? BeginFrame(double time, InputState input, Screen screen)
    {
        float delta = _first ? 0f : FrameDelta;
        _first = false;
        screen.Update(Width, Height, Dpi);
        Script?.Apply(time + delta, input);
        OnInput?.Invoke(input);
        if (Paced)
        {
            if (!_wall.IsRunning)
                _wall.Start();
            double ahead = time + delta - _wall.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return delta;
    }

    public void DescribeScreen(Screen screen) => screen.Update(Width, Height, Dpi);

    public void Draw(Host host) => Draws++;

    public void Play(SoundClip clip, float volume)
    {
        if (Played.Count >= PlayedKept)
            Played.RemoveRange(0, PlayedKept / 4);
        Played.Add((clip, volume));
    }

    public void SetLoop(SoundLoop loop, SoundClip clip, float volume) => Loops[loop] = (clip, volume);

    public void StopLoop(SoundLoop loop) => Loops.Remove(loop);

    public void SetMasterGain(float gain) => MasterGain = gain;

    /// <summary>Set to a reason to have every page fail to open, as on a machine without a browser.</summary>
    public string? NoBrowser { get; set; }

    public void OpenInBrowser(string url, Action<string> failed)
    {
        Opened.Add(url);
        if (NoBrowser is { } reason)
            failed(reason);
    }

    public void Dispose()
    {
    }
}
