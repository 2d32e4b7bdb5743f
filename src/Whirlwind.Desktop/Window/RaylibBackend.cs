using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Touch;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>How the window opens.</summary>
/// <param name="Dpi">Screen density to report instead of the monitor's.</param>
/// <param name="Unpaced">Draw as fast as possible instead of at the display's rate (for measuring).</param>
/// <param name="Script">Scripted input applied on top of the real input each frame.</param>
/// <param name="SizeGiven">The size came from the command line: it wins over the player's window size for this run.</param>
internal sealed record WindowSettings(int Width, int Height, float? Dpi, bool Unpaced, InputScript? Script, bool SizeGiven = false);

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

    private const float OverlayWidth = 330f;
    private const float OverlayHeight = 62f;

    private static readonly GuiStyle OverlayStyle = new() { FontSize = 14f, TextColor = new Color(0.92f, 0.95f, 1f) };

    private readonly WindowSettings _settings;
    private readonly WindowInput _input = new();
    private readonly TouchControls _touch = new();
    private TouchKey? _touchKey;
    private readonly GpuTextures _textures = new();
    private readonly SceneDrawing _scene;
    private readonly WindowAudio _audio;
    private readonly ScreenshotSaver _screenshots = new();
    private readonly List<CaptureRequest> _captures = [];
    private Log? _log;
    private GuiFonts? _fonts;
    private GuiDrawing? _gui;
    private bool _first = true;
    private bool _fullScreenKey;
    private int _appliedSettings = -1;
    private bool? _appliedFullScreen;
    private (int, int)? _appliedSize;
    private readonly QualityProbe _qualityProbe = new();
    private bool _overlay;
    private bool _screenshotWanted;
    private bool _disposed;

    /// <summary>Open the window. Throws <see cref="WindowException"/> (with the window closed again) when it cannot draw.</summary>
    public RaylibBackend(WindowSettings settings, string contentRoot)
    {
        _settings = settings;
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
        KeepRaylibFromF12();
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
            Times.Add(delta);
        }
        _first = false;
        DescribeScreen(screen);
        Vector2 pad = _input.Poll(input, delta, _touch.KeyHeld);
        _touch.Update(input, Width, Height, pad, delta);
        if (_touch.KeyHeld != Key.None)
            input.KeyDown(_touch.KeyHeld);
        _settings.Script?.Apply(time + delta, input);
        if (input.WasPressed(Key.F3))
            _overlay = !_overlay;
        if (input.WasPressed(Key.F11))
            _fullScreenKey = true;
        if (input.WasPressed(Key.F12))
            _screenshotWanted = true;
        return delta;
    }

    /// <summary>The size drawn at (the render size, which full screen may make differ from the window's) and the density.</summary>
    public void DescribeScreen(Screen screen) => screen.Update(Width, Height, _settings.Dpi ?? MonitorDpi());

    public void Draw(Host host)
    {
        _log = host.Log;
        ApplyWindowSettings(host.PlayerSettings);
        // Never under the pause menu: its screens take the place of the controls.
        _touch.JoystickInScene = !host.Paused && host.Scenes.FindActive<TouchJoystick>() is not null;
        _touchKey = host.Scenes.FindActive<TouchKey>() is { Shown: true } shown ? shown : null;
        _touch.KeyButton = _touchKey?.key ?? Key.None;
        _screenshots.Report(host.Log, GetTime());
        host.Captures.TakeRequests(_captures);
        BeginDrawing();
        DrawFrame(host);
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            _screenshots.Capture(PicturesFolder(), DateTime.Now, Width, Height);
        }
        // After the capture, so a shot never shows the line about the last one.
        if (_screenshots.Line(GetTime()) is { } line)
            DrawNotice(line, host.Log);
        KeepRaylibFromF12();
        EndDrawing();
        _audio.PlayQueued(host.Log);
        if (_qualityProbe.Measure(host.PlayerSettings, GetFrameTime(), _scene.Objects) is { } picked)
            host.Log.Line($"Graphics quality set to {picked} from the frame time measured in the first busy scene.");
    }

    /// <summary>
    /// Full screen and the window's size follow the player's settings when those change (a window the player resized by
    /// hand keeps its size until the size setting itself changes); F11 changes the setting.
    /// </summary>
    private void ApplyWindowSettings(PlayerSettings settings)
    {
        if (_fullScreenKey)
        {
            _fullScreenKey = false;
            settings.FullScreen = !settings.FullScreen;
        }
        if (settings.Version == _appliedSettings)
            return;
        _appliedSettings = settings.Version;
        if (settings.FullScreen != _appliedFullScreen)
        {
            _appliedFullScreen = settings.FullScreen;
            if (settings.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                ToggleBorderlessWindowed();
                // Back in a window: a size chosen while full screen applies now.
                if (!settings.FullScreen && _appliedSize is not null)
                    _appliedSize = (0, 0);
            }
        }
        if (settings.WindowSize != _appliedSize)
        {
            // The command line's size wins for the run it was given for, until the player picks another.
            bool first = _appliedSize is null;
            _appliedSize = settings.WindowSize;
            var (width, height) = FitOnMonitor(settings.WindowSize);
            if (!settings.FullScreen && !(first && _settings.SizeGiven) && (GetScreenWidth() != width || GetScreenHeight() != height))
                SetWindowSize(width, height);
        }
    }

    /// <summary>A window size larger than the monitor it is on scaled down, its shape kept, to fit on it.</summary>
    private static (int Width, int Height) FitOnMonitor((int Width, int Height) size)
    {
        int monitor = GetCurrentMonitor();
        float room = MathF.Min((float)GetMonitorWidth(monitor) / size.Width, (float)GetMonitorHeight(monitor) / size.Height);
        return room is > 0 and < 1 ? ((int)(size.Width * room), (int)(size.Height * room)) : size;
    }

    /// <summary>
    /// Raylib saves a screenshot of its own, on the main thread and into the working folder, in the frame end where it
    /// sees F12 go from up to down. Keeping F12 down in its key state just before every frame end means it never does:
    /// a real press still reaches the key queue, where the game reads F12 (and never asks Raylib whether F12 is held).
    /// </summary>
    private static unsafe void KeepRaylibFromF12()
    {
        const uint keyDown = 2;
        var hold = new AutomationEvent { Type = keyDown };
        hold.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(hold);
    }

    /// <summary>Draw the current state once more and save it (the end of a run, when the last frame is already shown).</summary>
    public void SaveScreenshot(Host host, string path)
    {
        BeginDrawing();
        DrawFrame(host);
        try
        {
            Screenshots.SaveBackBuffer(path, Width, Height);
        }
        finally
        {
            KeepRaylibFromF12();
            EndDrawing();
        }
    }

    private void DrawFrame(Host host)
    {
        _fonts ??= new GuiFonts(host.Assets);
        _gui ??= new GuiDrawing(_textures, _fonts);
        _scene.Draw(host, Width, Height);
        TakeRequestedCaptures(host, withGui: false);
        if (_touch.JoystickShown)
            DrawJoystick(host.Input);
        if (_touchKey is not null)
            DrawKeyButton(_touchKey.label, host.Log);
        _gui.Draw(host.Gui.DisplayList, host.Log);
        TakeRequestedCaptures(host, withGui: true);
        if (_overlay)
            DrawOverlay(_gui, host.Log);
    }

    /// <summary>The game's requests for this frame as pictures: the 3D view alone, or with the GUI over it (never the overlays).</summary>
    private void TakeRequestedCaptures(Host host, bool withGui)
    {
        for (int i = _captures.Count - 1; i >= 0; i--)
        {
            if (_captures[i].WithGui != withGui)
                continue;
            _screenshots.Capture(PicturesFolder(), _captures[i], host.Captures, Width, Height);
            _captures.RemoveAt(i);
        }
    }

    private static string PicturesFolder() =>
        Screenshots.Folder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>A one-line notice at the bottom centre of the screen, on a dark plate, sized to the screen.</summary>
    private void DrawNotice(string text, Log log)
    {
        if (_gui is null)
            return;
        NoticeStyle.FontSize = MathF.Round(MathF.Max(14f, Height * 0.024f));
        float size = NoticeStyle.FontSize;
        float width = MathF.Min(MeasureTextEx(GetFontDefault(), text, size, 1f).X * 0.9f + 2 * size, Width - 2 * size);
        // Above the frame-time overlay's corner, clear of it however wide the line is.
        var box = new Rect((Width - width) / 2f, Height - OverlayHeight - 16 - size * 1.9f, width, size * 1.9f);
        DrawRectangleRec(GuiDrawing.Rl(box), new Raylib_cs.Color(6, 9, 14, 200));
        _gui.Text(box, text, NoticeStyle, 1f, Color.White, log);
    }

    private static readonly GuiStyle NoticeStyle = new() { TextColor = new Color(0.95f, 0.97f, 1f), Alignment = TextPlacement.Center };

    /// <summary>The joystick at the bottom left; its knob shows the move axes, whichever source set them.</summary>
    private void DrawJoystick(InputState input)
    {
        Vector2 center = _touch.JoystickCenter;
        float radius = _touch.JoystickRadius;
        var knob = new Vector2(input.Axis(InputState.Horizontal), -input.Axis(InputState.Vertical));
        if (knob.LengthSquared() > 1f)
            knob = Vector2.Normalize(knob);
        DrawCircleV(center, radius, new Raylib_cs.Color(12, 16, 24, 80));
        DrawRing(center, radius - 3f, radius, 0f, 360f, 64, new Raylib_cs.Color(255, 255, 255, 130));
        DrawCircleV(center + knob * radius * 0.55f, radius * 0.42f, new Raylib_cs.Color(255, 255, 255, _touch.Steering ? 190 : 130));
    }

    /// <summary>The key button at the bottom right, brighter while held.</summary>
    private void DrawKeyButton(string label, Log log)
    {
        Vector2 center = _touch.KeyButtonCenter;
        float radius = _touch.KeyButtonRadius;
        bool held = _touch.KeyHeld != Key.None;
        DrawCircleV(center, radius, new Raylib_cs.Color(12, 16, 24, held ? 150 : 90));
        DrawRing(center, radius - 3f, radius, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, held ? 220 : 150));
        KeyButtonStyle.FontSize = MathF.Round(MathF.Max(12f, radius * 0.36f));
        _gui?.Text(new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), label, KeyButtonStyle, 1f, Color.White, log);
    }

    private static readonly GuiStyle KeyButtonStyle = new() { TextColor = new Color(0.96f, 0.97f, 1f), Alignment = TextPlacement.Center };

    private void DrawOverlay(GuiDrawing gui, Log log)
    {
        var (mean, worst) = Times.Recent();
        float last = GetFrameTime() * 1000f;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"frame {last:0.0} ms  ({(last > 0 ? 1000f / last : 0):0} fps)\nlast 2 s: mean {mean:0.0} ms, worst {worst:0.0} ms\n{_scene.Objects} objects in {_scene.DrawCalls} draw calls, {Width}x{Height}");
        // The bottom-right corner: the hint, the pause button and the panels sit at the top, the joystick bottom left.
        var box = new Rect(Width - OverlayWidth - 8, Height - OverlayHeight - 8, OverlayWidth, OverlayHeight);
        DrawRectangleRec(GuiDrawing.Rl(box), new Raylib_cs.Color(0, 0, 0, 150));
        gui.Text(new Rect(box.X + 8, box.Y + 6, box.Width - 16, box.Height - 12), text, OverlayStyle, 1f, Color.White, log);
    }

    /// <summary>
    /// Dots per inch of the window's monitor; 0 when the monitor does not say how big it is. X servers that do not know
    /// the size make one up from 96 dpi, so for exactly that the desktop's own scale (Xft.dpi) is the better guess.
    /// </summary>
    private static float MonitorDpi()
    {
        int monitor = GetCurrentMonitor();
        int millimetres = GetMonitorPhysicalWidth(monitor);
        int pixels = GetMonitorWidth(monitor);
        if (millimetres <= 0 || pixels <= 0)
            return 0f;
        float dpi = pixels / (millimetres / 25.4f);
        return MathF.Abs(dpi - 96f) < 0.5f ? 96f * GetWindowScaleDPI().X : dpi;
    }

    public void Play(SoundClip clip, float volume) => _audio.Queue(clip, volume);

    public void SetLoop(SoundLoop loop, SoundClip clip, float volume) => _audio.SetLoop(loop, clip, volume);

    public void StopLoop(SoundLoop loop) => _audio.StopLoop(loop);

    public void SetMasterGain(float gain) => _audio.SetMasterGain(gain);

    public bool SoundReady => _audio.Ready;

    /// <summary>
    /// Hand a URL that the host has checked to the desktop's opener, as one argument (never through a shell). An opener
    /// that is missing, or that ends with an error (it found no browser), is reported through <paramref name="failed"/>.
    /// </summary>
    public void OpenInBrowser(string url, Action<string> failed)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        Process opener;
        try
        {
            opener = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            const int noSuchFile = 2;
            failed(e.NativeErrorCode == noSuchFile ? "xdg-open is not available" : $"xdg-open could not be started ({e.Message})");
            return;
        }
        // The opener hands over to the browser and ends; waiting for it happens off the main thread.
        _ = Task.Run(async () =>
        {
            using (opener)
            {
                Task<string> errors = opener.StandardError.ReadToEndAsync();
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try
                {
                    await opener.WaitForExitAsync(patience.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (opener.ExitCode != 0)
                {
                    string said = (await errors).Trim();
                    failed($"xdg-open found no way to open it (exit code {opener.ExitCode}{(said.Length > 0 ? ": " + said.Split('\n')[0] : "")})");
                }
            }
        });
    }

    /// <summary>Wait for the F12 shots still being written and log where they went.</summary>
    public void FinishScreenshots() => _screenshots.Finish(_log);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        FinishScreenshots();
        _audio.Dispose();
        _input.Dispose();
        _scene.Dispose();
        _fonts?.Dispose();
        _textures.Dispose();
        CloseWindow();
    }
}
