using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Touch;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>How the window opens.</summary>
/// <param name="Dpi">Screen density to report instead of the monitor's.</param>
/// <param name="Unpaced">Draw as fast as possible instead of at the display's rate (for measuring).</param>
/// <param name="Script">Scripted input applied on top of the real input each frame.</param>
/// <param name="SizeGiven">The size came from the command line: it wins over the player's window size for this run.</param>
/// <param name="FrameData">A file for a line about the view per frame drawn (<see cref="Desktop.FrameData"/>), or null.</param>
internal sealed record WindowSettings(int Width, int Height, float? Dpi, bool Unpaced, InputScript? Script, bool SizeGiven = false, string? FrameData = null);

/// <summary>
/// The game in a native window through Raylib: keyboard, mouse and the touch controls in; the 3D scene, the
/// on-screen joystick and the GUI out; one-shot sounds; F3 frame times, F11 full screen, F12 a screenshot.
/// Raylib crashes the process when no window can open, so check <see cref="DisplayCheck.Problem"/> first.
/// </summary>
internal sealed class RaylibBackend : IHostBackend
{
    /// <summary>The smallest window the game lets itself be made.</summary>
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;

    private readonly WindowSettings _settings;
    private readonly WindowInput _input = new();
    private readonly TouchControls _touch = new();
    private TouchKey? _touchKey;
    private readonly GpuTextures _textures;
    private readonly SceneDrawing _scene;
    private readonly WindowAudio _audio;
    private readonly ScreenshotSaver _screenshots = new();
    private readonly LatePresent _present = new();
    private readonly FrameData? _frameData;
    private Log? _log;
    private GuiFonts? _fonts;
    private GuiDrawing? _gui;
    private OverlayDrawing? _overlays;
    private readonly WindowSizing _sizing;
    private bool _first = true;
    private readonly QualityProbe _qualityProbe = new();
    private bool _frameTimesShown;
    private bool _disposed;

    /// <summary>
    /// Open the window, which takes over <paramref name="textures"/> (some may be decoding already). Throws
    /// <see cref="WindowException"/> (with the window closed again) when it cannot draw.
    /// </summary>
    public RaylibBackend(WindowSettings settings, string contentRoot, GpuTextures textures)
    {
        _settings = settings;
        _textures = textures;
        _sizing = new WindowSizing(settings.SizeGiven);
        // Before the window: a path that cannot be written ends the run before anything opens.
        _frameData = settings.FrameData is { } frameData ? FrameData.Open(frameData) : null;
        // Raylib's own notes go to stdout, among the game's log lines; we check what matters ourselves. Its warnings
        // stay on while the window opens: one says when GLFW cannot open the window after all, which ends the run.
        DisplayCheck.WatchRaylib();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: with software rendering it costs more than the rest of a simple frame.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!settings.Unpaced)
            flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, "Whirlwind");
        DisplayCheck.WindowOpened();
        SetTraceLogLevel(TraceLogLevel.Error);
        // Below this the menus and the on-screen controls no longer fit side by side.
        SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Escape belongs to the game (its pause menu), not to Raylib; so does F12, whose capture Raylib would take on the
        // main thread, into the working folder.
        SetExitKey(KeyboardKey.Null);
        ScreenshotSaver.KeepRaylibFromF12();
        while (GetKeyPressed() != 0)
        {
        }
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(settings.Unpaced ? 0 : refresh > 0 ? refresh : 60);
        try
        {
            _scene = SceneDrawing.Load(contentRoot, _textures);
        }
        catch
        {
            _frameData?.Dispose();
            CloseWindow();
            throw;
        }
        _audio = new WindowAudio();
    }

    /// <summary>Frame times so far, for the summary of a timed run.</summary>
    public FrameTimes Times { get; } = new();

    public int Width => GetRenderWidth();

    public int Height => GetRenderHeight();

    public float? BeginFrame(double time, InputState input, Screen screen)
    {
        if (WindowShouldClose())
            return null;
        float delta = 0f;
        if (!_first)
        {
            delta = GetFrameTime();
            Times.Add(delta, _scene.Objects);
        }
        _first = false;
        DescribeScreen(screen);
        Vector2 pad = _input.Poll(input, delta, _touch.KeyHeld);
        _touch.Update(input, Width, Height, pad, delta);
        if (_touch.KeyHeld != Key.None)
            input.KeyDown(_touch.KeyHeld);
        _settings.Script?.Apply(time + delta, input);
        if (input.WasPressed(Key.F3))
            _frameTimesShown = !_frameTimesShown;
        if (input.WasPressed(Key.F11))
            _sizing.ToggleFullScreen();
        if (input.WasPressed(Key.F12))
            _screenshots.Want();
        return delta;
    }

    /// <summary>The size drawn at (the render size, which full screen may make differ from the window's) and the density.</summary>
    public void DescribeScreen(Screen screen) => screen.Update(Width, Height, _settings.Dpi ?? WindowSizing.MonitorDpi());

    public void Draw(Host host)
    {
        _scene.Prepare(host, Width, Height);
        _present.Present();
        _log = host.Log;
        _sizing.Apply(host.PlayerSettings);
        // Never under the pause menu: its screens take the place of the controls.
        _touch.JoystickInScene = !host.Paused && host.Scenes.FindActive<TouchJoystick>() is not null;
        _touchKey = host.Scenes.FindActive<TouchKey>() is { Shown: true } shown ? shown : null;
        _touch.KeyButton = _touchKey?.key ?? Key.None;
        _screenshots.Report(host.Log, GetTime());
        _screenshots.TakeRequests(host.Captures);
        BeginDrawing();
        DrawFrame(host);
        _frameData?.Write(host, _scene.NearestBody);
        _screenshots.CaptureIfWanted(Width, Height);
        // After the capture, so a shot never shows the line about the last one.
        if (_screenshots.Line(GetTime()) is { } line)
            _overlays?.Notice(line, Width, Height, _touch, host.Log);
        _present.HandOver();
        _audio.Update(host.Log);
        if (_qualityProbe.Measure(host.PlayerSettings, GetFrameTime(), _scene.Objects) is { } picked)
            host.Log.Line($"Graphics quality set to {picked} (automatic) from the frame time measured in this busy scene.");
    }

    public void SceneLoaded(Host host) => _scene.Prefetch(host);

    /// <summary>Draw the current state once more and save it (the end of a run, when the last frame is already shown).</summary>
    public void SaveScreenshot(Host host, string path)
    {
        _present.Present();
        BeginDrawing();
        DrawFrame(host);
        try
        {
            Screenshots.SaveBackBuffer(path, Width, Height);
        }
        finally
        {
            ScreenshotSaver.KeepRaylibFromF12();
            EndDrawing();
        }
    }

    private void DrawFrame(Host host)
    {
        _fonts ??= new GuiFonts(host.Assets);
        _gui ??= new GuiDrawing(_textures, _fonts);
        _overlays ??= new OverlayDrawing(_gui);
        _scene.Draw(host, Width, Height);
        _screenshots.CaptureRequested(host.Captures, withGui: false, Width, Height);
        if (_touch.JoystickShown)
            OverlayDrawing.Joystick(_touch, host.Input);
        if (_touchKey is not null)
            _overlays.KeyButton(_touch, _touchKey.label, host.Log);
        _gui.Draw(host.Gui.DisplayList, host.Log);
        _screenshots.CaptureRequested(host.Captures, withGui: true, Width, Height);
        if (_frameTimesShown)
            _overlays.FrameTimes(Times, _scene.Objects, _scene.DrawCalls, Width, Height, host.Log);
    }

    public void ConnectSound(SoundMixer mixer) => _audio.Connect(mixer);

    public bool Focused => IsWindowFocused();

    public bool SoundReady => _audio.Ready;

    public void OpenInBrowser(string url, Action<string> failed) => BrowserOpener.Open(url, failed);

    /// <summary>Wait for the F12 shots still being written and log where they went.</summary>
    public void FinishScreenshots() => _screenshots.Finish(_log);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _present.Present();
        FinishScreenshots();
        _audio.Dispose();
        _input.Dispose();
        _scene.Dispose();
        _fonts?.Dispose();
        _textures.Dispose();
        _frameData?.Dispose();
        CloseWindow();
    }
}
