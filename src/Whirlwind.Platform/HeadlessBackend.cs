using System.Diagnostics;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform;

/// <summary>
/// Runs the host without a window: a scripted clock with exact frame deltas and scripted input.
/// Tests, CI, benchmarks and <c>--headless</c> runs of the real game use it. Nothing is drawn; sound is rendered only into a <see cref="Recording"/>.
/// </summary>
public sealed class HeadlessBackend(float frameDelta = 1f / 60f, int width = 1280, int height = 720, float dpi = 96f) : IHostBackend
{
    private readonly Stopwatch _wall = new();
    private bool _first = true;
    private SoundMixer? _mixer;
    private long _framesHeard;

    /// <summary>The delta of every following frame; tests may change it between frames.</summary>
    public float FrameDelta { get; set; } = frameDelta;

    public InputScript? Script { get; set; }

    /// <summary>Never let simulated time run ahead of the wall clock (for network answers, which take real time).</summary>
    public bool Paced { get; set; }

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = dpi;

    /// <summary>
    /// Set to record what the game sounds like: each frame renders the mixer for that frame's time, so a sound the game
    /// started at some time is found at that time in the recording. Null (the default) renders nothing.
    /// </summary>
    public SoundRecording? Recording { get; set; }

    /// <summary>Whether the game's window has the focus; tests may take it away.</summary>
    public bool Focused { get; set; } = true;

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
        // The sounds of the frame before start at its end: this frame's stretch of sound follows from them.
        if (Recording is { } recording && _mixer is { } mixer)
        {
            long until = (long)Math.Round((time + delta) * SoundMixer.SampleRate);
            recording.RenderFrom(mixer, (int)(until - _framesHeard));
            _framesHeard = until;
        }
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

    public void ConnectSound(SoundMixer mixer) => _mixer = mixer;

    /// <summary>Sound is heard while it is recorded.</summary>
    public bool SoundReady => Recording is not null;

    public void Draw(Host host) => Draws++;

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
